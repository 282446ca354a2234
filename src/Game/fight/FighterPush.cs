using KiClash.Engine;
using KiClash.Engine.Physics;

namespace KiClash.Game.Fight;

/// <summary>
/// The fighters' push boxes. Two fighters on the ground never stand inside each other: before each
/// physics step, where this step's movement would bring them closer than <see cref="minGap"/>, both are
/// moved apart by half of what is missing (a wall takes its side's share over to the other), so a walking
/// fighter pushes the other along at half its speed and a lunge in the corner stops in front of the
/// victim instead of passing through it. A fighter in the air (a jump, a dash through the air, a fall)
/// has no push box, and a teleport crosses because the sides are taken from where the fighters stand.
/// One per stage scene.
/// </summary>
public sealed class FighterPush : Component
{
    /// <summary>The closest two fighters on the ground may stand, origin to origin (the bodies' width).</summary>
    public float minGap = 0.85f;
    /// <summary>A fighter whose feet are more than this above the floor is in the air.</summary>
    public float groundSlack = 0.12f;
    /// <summary>Half a body's width: how close to a wall's face an origin may be pushed.</summary>
    public float bodyHalfWidth = 0.4f;

    [NotCopied] private bool playerLeft = true;

    /// <summary>How often this match a push has moved the fighters (read by tests).</summary>
    public int Pushes { get; private set; }

    // Before each physics step: where this step's velocities would bring them too close. Other
    // components may still change a velocity later in the same step, so what is left is taken out again
    // at the end of the frame, where the fighters are drawn and read.
    protected override void OnPhysicsStep() => Resolve(Time.DeltaTime);

    protected override void OnLateFrame() => Resolve(0f);

    private void Resolve(float dt)
    {
        var sf = StartFight.instance;
        var props = CombatProps.instance;
        if (sf.IsMissing() || props.IsMissing()) return;
        var p = sf.player;
        var e = sf.enemy;
        if (p.IsMissing() || e.IsMissing() || !p.ActiveInHierarchy || !e.ActiveInHierarchy) return;
        var pb = p.GetComponent<Rigidbody2D>();
        var eb = e.GetComponent<Rigidbody2D>();
        if (pb == null || eb == null || !pb.Simulated || !eb.Simulated) return;

        float floor = props.DBox != null ? props.DBox.Bounds.Max.Y : 0f;
        var pp = pb.Position;
        var ep = eb.Position;
        float dx = ep.X - pp.X;
        // at the same x the facing tells the sides (a teleport behind the opponent turns to face it)
        playerLeft = MathF.Abs(dx) > 0.05f ? dx > 0f : p.Transform.LocalScale.X > 0f;
        if (pp.Y > floor + groundSlack || ep.Y > floor + groundSlack) return;

        // where this step's velocities take them (at the end of a frame: where they stand)
        float px = pp.X + pb.Velocity.X * dt, ex = ep.X + eb.Velocity.X * dt;
        float left = playerLeft ? px : ex, right = playerLeft ? ex : px;
        float missing = minGap - (right - left);
        if (missing <= 1e-4f) return;

        float lo = props.LBox != null ? props.LBox.Bounds.Max.X + bodyHalfWidth : float.NegativeInfinity;
        float hi = props.RBox != null ? props.RBox.Bounds.Min.X - bodyHalfWidth : float.PositiveInfinity;
        float leftX = playerLeft ? pp.X : ep.X, rightX = playerLeft ? ep.X : pp.X;
        // each takes half; one that a wall stops passes the rest to the other
        float moveLeft = missing * 0.5f, moveRight = missing * 0.5f;
        float roomLeft = MathF.Max(0f, left - lo), roomRight = MathF.Max(0f, hi - right);
        if (moveLeft > roomLeft) { moveRight += moveLeft - roomLeft; moveLeft = roomLeft; }
        if (moveRight > roomRight) { moveLeft = MathF.Min(roomLeft, moveLeft + moveRight - roomRight); moveRight = roomRight; }
        leftX -= moveLeft;
        rightX += moveRight;
        Pushes++;
        if (playerLeft)
        {
            pb.Position = new(leftX, pp.Y);
            eb.Position = new(rightX, ep.Y);
        }
        else
        {
            eb.Position = new(leftX, ep.Y);
            pb.Position = new(rightX, pp.Y);
        }
    }
}
