using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.UI;

namespace KiClash.Game.Fight;

/// <summary>The scale pulse of an action button: it grows to <see cref="scale"/> while held and shrinks back after.</summary>
public sealed class ControlBtn : Component
{
    /// <summary>The button's image; not read.</summary>
    public UiImage? a;
    /// <summary>Scale while held.</summary>
    public float scale = 2f;
    /// <summary>Seconds for a full unit of scale change.</summary>
    public float timeToScale = 0.1f;
    /// <summary>The button is held.</summary>
    public bool bigger;

    public void BtnClick() => bigger = true;
    public void BtnUp() => bigger = false;

    protected override void OnPhysicsStep()
    {
        float target = bigger ? scale : 1f;
        float maxStep = timeToScale > 0f ? Time.DeltaTime / timeToScale : float.MaxValue;
        var s = Transform.LocalScale;
        float x = Toward(s.X, target, maxStep), y = Toward(s.Y, target, maxStep);
        if (x != s.X || y != s.Y) Transform.LocalScale = new Vector3(x, y, s.Z);
    }

    private static float Toward(float v, float target, float maxStep)
        => MathF.Abs(target - v) <= maxStep ? target : v + MathF.Sign(target - v) * maxStep;
}
