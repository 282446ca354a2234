using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Fight;

/// <summary>
/// An after-image keeps the tint it was shown with and fades to nothing over its life (the time its
/// <see cref="DestroyOverTime"/> gives it), so a dash leaves a trail that thins out behind the fighter. Back in
/// its pool (switched off) it lets go of the frame it showed: a copy waiting in the pool holds no fighter's
/// pictures, so a window can take a form that left the fight off the GPU.
/// </summary>
public sealed class AfterImageFade : Component
{
    /// <summary>The fighter whose frame it shows (set when it is shown).</summary>
    [NotCopied] internal Skills.SkillManager? owner;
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

    protected override void OnDisabled()
    {
        if (sr != null) sr.Sprite = null;
        owner = null;
    }

    protected override void OnFrame()
    {
        if (sr == null || life <= 0f) return;
        age += Time.DeltaTime;
        float k = Math.Clamp(1f - age / life, 0f, 1f);
        sr.Color = start with { A = start.A * k };
    }
}
