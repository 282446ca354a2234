using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.UI;

namespace KiClash.Game.Services;

/// <summary>
/// A one-shot slide of a UI element along one axis (y with <see cref="isVer"/>, else x) from
/// <see cref="startPos"/> to <see cref="targetPos"/> in <see cref="floatTime"/> seconds of physics steps (so it
/// waits while the game is paused), never overshooting; within 0.01 of the target it stops for good.
/// </summary>
public sealed class FloatAnim : Component
{
    public bool isVer;
    public float startPos, targetPos;
    public float floatTime = 0.5f;

    [NotCopied] private float dis;
    [NotCopied] private bool isFinished;
    [NotCopied] private UiRect? rect;

    public bool IsFinished => isFinished;

    protected override void OnFirstActive()
    {
        rect = GetComponent<UiRect>();
        dis = MathF.Abs(startPos - targetPos);
        if (rect == null) { isFinished = true; return; }
        var a = rect.AnchoredPosition;
        rect.AnchoredPosition = isVer ? new Vector2(a.X, startPos) : new Vector2(startPos, a.Y);
    }

    protected override void OnPhysicsStep()
    {
        if (isFinished || rect == null) return;
        var a = rect.AnchoredPosition;
        float at = isVer ? a.Y : a.X;
        // a slide of no time (or none left to go) ends where it is going
        float step = floatTime > 0f ? dis * Time.DeltaTime / floatTime : float.PositiveInfinity;
        float next = MoveTowards(at, targetPos, step);
        rect.AnchoredPosition = isVer ? new Vector2(a.X, next) : new Vector2(next, a.Y);
        if (MathF.Abs(targetPos - next) <= 0.01f) isFinished = true;
    }

    private static float MoveTowards(float from, float to, float maxStep)
        => MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
