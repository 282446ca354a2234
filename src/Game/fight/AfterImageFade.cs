using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Fight;

/// <summary>
/// An after-image keeps the tint it was shown with and fades to nothing over its life (the time its
/// <see cref="DestroyOverTime"/> gives it), so a dash leaves a trail that thins out behind the fighter.
/// </summary>
public sealed class AfterImageFade : Component
{
    [NotCopied] private SpriteRenderer? sr;
    [NotCopied] private Color start;
    [NotCopied] private float age, life;

    protected override void OnEnabled()
    {
        sr ??= GetComponent<SpriteRenderer>();
        if (sr == null) return;
        start = sr.Color;
        age = 0f;
        life = GetComponent<DestroyOverTime>()?.timeToDestroy ?? 0.25f;
    }

    protected override void OnFrame()
    {
        if (sr == null || life <= 0f) return;
        age += Time.DeltaTime;
        float k = Math.Clamp(1f - age / life, 0f, 1f);
        sr.Color = start with { A = start.A * k };
    }
}
