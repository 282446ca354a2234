using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Game.Fight.Hud;

/// <summary>A screen banner that slams in (shrinking from large while it fades in) and, if told to, leaves after a while.</summary>
public sealed class HudBanner : Component
{
    public float popTime = 0.18f;
    public float popScale = 1.8f;
    /// <summary>Seconds shown before it fades away; below 0 it stays.</summary>
    public float hideAfter = -1f;
    public float fadeTime = 0.25f;

    [NotCopied] private float t = -1f;
    [NotCopied] private UiImage? image;

    protected override void OnEnabled()
    {
        image ??= GetComponent<UiImage>();
        t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (t < 0f) return;
        t += Time.DeltaTime;
        Apply();
        if (hideAfter >= 0f && t >= hideAfter + fadeTime) { t = -1f; GameObject.SetActive(false); }
    }

    private void Apply()
    {
        float k = popTime > 0f ? Math.Clamp(t / popTime, 0f, 1f) : 1f;
        float e = 1f - (1f - k) * (1f - k);
        float s = popScale + (1f - popScale) * e;
        Transform.LocalScale = new Vector3(s, s, 1f);
        float a = e;
        if (hideAfter >= 0f && t > hideAfter) a *= 1f - Math.Clamp((t - hideAfter) / MathF.Max(1e-4f, fadeTime), 0f, 1f);
        if (image != null) image.Color = new Color(1f, 1f, 1f, a);
    }
}
