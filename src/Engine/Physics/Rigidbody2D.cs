using System.Numerics;

namespace KiClash.Engine.Physics;

/// <summary>
/// A 2D body. A dynamic body falls with the world's gravity times <see cref="GravityScale"/> (fighters use
/// 5), moves by its velocity and is stopped by solid colliders (floor, walls). A kinematic body moves by its
/// velocity only: no gravity, never pushed. Rotation is never changed by the simulation. Colliders on this
/// object and on children without a body of their own belong to it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; registeredIn?.StructureChanged(); }
    }
    private bool isKinematic;
    /// <summary>When false the body and its colliders take no part in the simulation (no moves, no contacts, no queries).</summary>
    public bool Simulated
    {
        get => simulated;
        set { if (simulated == value) return; simulated = value; registeredIn?.StructureChanged(); }
    }
    private bool simulated = true;

    [NotCopied] internal int slot = -1;
    /// <summary>Tells bodies apart in the broad phase (0: none yet; given when first registered).</summary>
    [NotCopied] internal int id;
    /// <summary>The object's transform while registered.</summary>
    [NotCopied] internal Transform? xf;
    [NotCopied] internal PhysicsWorld? registeredIn;
    // room for a few colliders from the start: a body first met by the physics in a fight (a projectile made
    // ahead) then fills them without growing them, which would allocate
    [NotCopied] internal readonly List<Collider> attached = new(4);
    [NotCopied] internal readonly List<Collider> solids = new(4);

    /// <summary>World position of the body's object in the view plane.</summary>
    public Vector2 Position
    {
        get => (xf ?? Transform).Position2D;
        set => (xf ?? Transform).Position2D = value;
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);
    protected internal override void OnDisabled() => registeredIn?.Unregister(this);
}
