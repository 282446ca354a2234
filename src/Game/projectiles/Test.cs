using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;

namespace KiClash.Game.Projectiles;

/// <summary>
/// A trial curved shot: it turns toward its target's chest when it starts and flies along that heading at
/// <see cref="velocity"/>; past half of its flight time it lifts itself more and more each frame, up to
/// twice <see cref="curveHeight"/> per frame at the planned time of arrival.
/// </summary>
public sealed class Test : Component
{
    public Transform? targetTransform;
    /// <summary>Flight speed, units per second.</summary>
    public float velocity;
    public float curveHeight;
    /// <summary>Seconds flown.</summary>
    public float elapsedTime;
    public Rigidbody2D? theRB;

    private float deltaH;
    private float totalTime;

    public float TotalTime => totalTime;
    public float DeltaH => deltaH;

    /// <summary>Height of the target's chest above its feet.</summary>
    public const float ChestHeight = Fireball.ChestHeight;

    protected override void OnFirstActive()
    {
        if (targetTransform == null) return;
        Transform.Rotation = FollowEnemyRotZ();
        totalTime = Vector2.Distance(Transform.Position2D, targetTransform.Position2D) / velocity;
    }

    protected override void OnFrame()
    {
        if (targetTransform == null) return;
        if (elapsedTime > totalTime * 0.5f) deltaH = elapsedTime / totalTime * 2f * curveHeight;
        if (theRB != null) theRB.Velocity = ProjectileKit.Direction(Transform.Rotation) * velocity;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + deltaH, p.Z);
        elapsedTime += Time.DeltaTime;
    }

    /// <summary>Angle in degrees from the object to the target's chest.</summary>
    public float FollowEnemyRotZ()
    {
        if (targetTransform == null) return Transform.Rotation;
        var d = targetTransform.Position2D + new Vector2(0, ChestHeight) - Transform.Position2D;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}
