using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;

namespace KiClash.Game.Skills;

/// <summary>
/// An effect that fills the whole arena when it comes on and shrinks to nothing over <see cref="time"/>
/// seconds, then switches itself off (the fighter's clip can show it again).
/// </summary>
public sealed class FullmapFx : Component
{
    private float scale;
    private float startScale;
    /// <summary>Seconds from the full size to nothing.</summary>
    public float time = 1f;

    public float Scale => scale;

    protected override void OnEnabled()
    {
        var box = CombatProps.instance?.limitBox;
        if (box.IsMissing()) return;
        var b = box.Bounds;
        float side = MathF.Max(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y);
        scale = 1.2f * side * box.Transform.LocalScale.X;
        startScale = scale;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    protected override void OnFrame()
    {
        float step = time > 0 ? startScale * Time.DeltaTime / time : float.PositiveInfinity;
        scale = MathF.Max(0f, Transform.LocalScale.X - step);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        if (scale <= 0f) GameObject.SetActive(false);
    }
}
