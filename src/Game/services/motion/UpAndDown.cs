using System.Numerics;
using KiClash.Engine;

namespace KiClash.Game.Services;

/// <summary>
/// A bobbing prop: it rises and sinks at <see cref="velocity"/> between <see cref="deltaHeight"/> above and
/// below a centre, turning once it is past either edge. The centre is drawn at start: where it stands, or
/// <see cref="deltaHeight"/> above or below that, so copies of one prop do not bob in step.
/// </summary>
public sealed class UpAndDown : Component
{
    public float deltaHeight = 0.25f;
    public float velocity = 0.3f;

    [NotCopied] private Vector2 startPos;
    [NotCopied] private bool uping;

    public Vector2 Centre => startPos;
    public bool Rising => uping;

    protected override void OnFirstActive()
    {
        var p = Transform.LocalPosition;
        int draw = MotionRandom.Of(World).Range(0, 3);
        float dy = draw == 2 ? deltaHeight : draw == 1 ? -deltaHeight : 0f;
        startPos = new Vector2(p.X, p.Y + dy);
        uping = false;
    }

    protected override void OnFrame()
    {
        var t = Transform;
        var p = t.LocalPosition;
        if (p.Y > startPos.Y + deltaHeight) uping = false;
        else if (p.Y < startPos.Y - deltaHeight) uping = true;
        float dy = velocity * Time.DeltaTime;
        t.LocalPosition = new Vector3(p.X, uping ? p.Y + dy : p.Y - dy, 0);
    }
}
