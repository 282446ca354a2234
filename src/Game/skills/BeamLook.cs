using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Skills;

/// <summary>
/// How a beam looks while it lives: the body strip's flowing frames, the head riding at the tip, the glow
/// flickering at the hands. It reads the beam's drawn size each frame after the beam has grown; the
/// retraction shrinks all three through the beam's height.
/// </summary>
public sealed class BeamLook : Component
{
    public EffectAnimation? bodyArt;
    public EffectAnimation? headArt;
    public SpriteRenderer? body;
    public SpriteRenderer? head;
    public SpriteRenderer? glow;
    /// <summary>Drawn height of the body when the beam starts; the head and glow grow with a taller body.</summary>
    public float baseHeight = 1f;
    /// <summary>How far the head sits back from the tip, in body heights (its bright core overlaps the body's end).</summary>
    public float headInset = 0.1f;
    public float glowScale = 1f;
    [NotCopied] private float t;

    protected override void OnFirstActive() => body ??= GetComponent<SpriteRenderer>();

    protected override void OnLateFrame()
    {
        if (body == null) return;
        t += Time.DeltaTime;
        if (bodyArt != null) body.Sprite = bodyArt.FrameAt(t);
        var size = body.Size;
        float grow = baseHeight > 0 ? size.Y / baseHeight : 1f;
        if (head != null)
        {
            if (headArt != null) head.Sprite = headArt.FrameAt(t);
            var ht = head.Transform;
            ht.LocalPosition = new Vector3(MathF.Max(0f, size.X - headInset * size.Y), 0, ht.LocalPosition.Z);
            // a head no larger than the beam is long, so a fresh beam starts as a spark at the hands
            float k = grow * MathF.Min(1f, 0.35f + size.X / (2.5f * baseHeight));
            ht.LocalScale = new Vector3(k, k, 1);
        }
        if (glow != null)
        {
            float pulse = glowScale * grow * (1f + 0.09f * MathF.Sin(t * 38f) + 0.05f * MathF.Sin(t * 91f));
            glow.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }
    }
}

/// <summary>A one-shot flare: a sprite that swells and fades, then removes its object.</summary>
public sealed class Flare : Component
{
    public float lifeTime = 0.45f;
    public float startScale = 0.3f;
    public float endScale = 1.6f;
    [NotCopied] private float age;
    [NotCopied] private SpriteRenderer? sr;
    [NotCopied] private Color start;

    protected override void OnFirstActive()
    {
        sr = GetComponent<SpriteRenderer>();
        if (sr != null) start = sr.Color;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        if (age >= lifeTime) { Destroy(GameObject); return; }
        Apply(age / lifeTime);
    }

    private void Apply(float u)
    {
        float eased = 1f - (1f - u) * (1f - u);
        float s = startScale + (endScale - startScale) * eased;
        Transform.LocalScale = new Vector3(s, s, 1);
        if (sr != null) sr.Color = start.WithAlpha(start.A * (1f - u * u));
    }
}
