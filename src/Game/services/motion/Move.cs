using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Physics;

namespace KiClash.Game.Services;

/// <summary>
/// A patrol along x between waypoints: from a waypoint drawn at start it walks to the next at
/// <see cref="speed"/>, facing the way it goes; within 1 unit of it the body stops for
/// <see cref="restTime"/> seconds, then heads for the one after (the list wraps round).
/// </summary>
public sealed class Move : Component
{
    public List<Transform> pos = new();
    public float speed = 1f;
    public float restTime = 1f;

    [NotCopied] private int currentPosIndex, nextPosIndex;
    [NotCopied] private Rigidbody2D? rb;
    [NotCopied] private float restCounter;

    public int CurrentIndex => currentPosIndex;
    public int NextIndex => nextPosIndex;

    protected override void OnFirstActive()
    {
        rb = GetComponent<Rigidbody2D>();
        if (pos.Count == 0) return;
        currentPosIndex = MotionRandom.Of(World).Range(0, pos.Count);
        nextPosIndex = (currentPosIndex + 1) % pos.Count;
        if (rb != null) rb.Velocity = new Vector2(speed, 0);
        Turn();
        restCounter = restTime;
    }

    protected override void OnFrame()
    {
        if (pos.Count == 0) return;
        var next = pos[nextPosIndex];
        if (next == null || MathF.Abs(Transform.Position.X - next.Position.X) >= 1f) return;
        if (rb != null) rb.Velocity = Vector2.Zero;
        restCounter -= Time.DeltaTime;
        if (restCounter > 0f) return;
        currentPosIndex = nextPosIndex;
        nextPosIndex = (nextPosIndex + 1) % pos.Count;
        Turn();
        restCounter = restTime;
    }

    private void Turn()
    {
        var next = pos[nextPosIndex];
        if (next == null) return;
        bool right = Transform.Position.X < next.Position.X;
        speed = right ? MathF.Abs(speed) : -MathF.Abs(speed);
        if (rb != null) rb.Velocity = new Vector2(speed, 0);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(right ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y, s.Z);
    }
}

/// <summary>
/// A prop that rises at <see cref="speed"/>; <see cref="Back"/> (an animation event or a caller) puts it back
/// at its start, stopped and with its animation off, for <see cref="restTime"/> seconds, after which it
/// rises again (<see cref="Continue"/>).
/// </summary>
public sealed class MoveAndReturn : Component
{
    public float speed = 1f;
    public float restTime = 1f;

    [NotCopied] private Vector3 startPos;
    [NotCopied] private float restCounter;
    [NotCopied] private Rigidbody2D? rb;
    [NotCopied] private Animator? anim;

    public float RestLeft => restCounter;

    protected override void OnFirstActive()
    {
        startPos = Transform.LocalPosition;
        rb = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
        if (rb != null) rb.Velocity = new Vector2(0, speed);
    }

    public void Back()
    {
        if (anim != null) anim.Enabled = false;
        if (rb != null) rb.Velocity = Vector2.Zero;
        restCounter = restTime;
        Transform.LocalPosition = startPos;
    }

    protected override void OnFrame()
    {
        if (restCounter > 0f) restCounter -= Time.DeltaTime;
        if (restCounter <= 0f && rb != null && rb.Velocity.LengthSquared() <= 1e-10f) Continue();
    }

    public void Continue()
    {
        if (anim != null) anim.Enabled = true;
        if (rb != null) rb.Velocity = new Vector2(0, speed);
    }
}
