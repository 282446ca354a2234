using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.UI;

namespace KiClash.Game.Fight.Hud;

/// <summary>
/// The HUD's float-in: the first time the HUD is shown (the match start shows it after the intro poses)
/// the two side panels drop in from above the screen and settle, over the match start's float time. When
/// the HUD comes back after a pause, a help overlay or a panel, it is simply there as it was.
/// </summary>
public sealed class HudFloatIn : Component
{
    public Transform[] panels = Array.Empty<Transform>();
    /// <summary>How far above their place the panels start, in canvas units.</summary>
    public float rise = 320f;
    public float time = 0.6f;

    [NotCopied] private Vector2[]? home;
    [NotCopied] private float t = -1f;
    [NotCopied] private bool played;

    protected override void OnEnabled()
    {
        if (played) return;
        if (home == null || home.Length != panels.Length)
        {
            home = new Vector2[panels.Length];
            for (int i = 0; i < panels.Length; i++) home[i] = Rect(i)?.AnchoredPosition ?? Vector2.Zero;
        }
        if (StartFight.instance.Exists()) time = StartFight.instance.uiFloatTime;
        t = 0f;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (t < 0f) return;
        t += Time.DeltaTime;
        float k = time > 0f ? Math.Clamp(t / time, 0f, 1f) : 1f;
        Apply(k);
        if (k >= 1f) { t = -1f; played = true; }
    }

    private void Apply(float k)
    {
        if (home == null || home.Length != panels.Length) return;
        // ease out with a small overshoot, so the panels land with a bounce
        float e = 1f - MathF.Pow(1f - k, 3f);
        float bounce = MathF.Sin(k * MathF.PI) * 0.08f;
        float off = rise * (1f - e) - rise * bounce * (1f - k);
        for (int i = 0; i < panels.Length; i++)
        {
            var r = Rect(i);
            if (r != null) r.AnchoredPosition = home[i] + new Vector2(0, off);
        }
    }

    private UiRect? Rect(int i) => panels[i]?.GameObject.GetComponent<UiRect>();
}
