using System.Numerics;

namespace KiClash.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider follows the world transform of its object (position, rotation
/// about the view axis, scale and mirroring). A solid collider (not a trigger) on a dynamic body is pushed
/// out of other solids; a trigger reports contacts (see <see cref="PhysicsWorld"/>). Disabling the
/// component (<see cref="Component.Enabled"/>) or deactivating its object takes it out of the simulation
/// and ends its contacts.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get => offset; set { offset = value; shapeVersion = -1; } }
    private Vector2 offset;
    /// <summary>A trigger never blocks anything; it reports contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; registeredIn?.StructureChanged(); }
    }
    private bool isTrigger;

    /// <summary>
    /// The shape stands upright whatever its object's turn: it keeps the object's position, size and
    /// mirroring but not its rotation. A body that turns with its sprite (a fighter aiming a throw) would
    /// otherwise swing about its feet into a wall or the floor and be pushed out of it.
    /// </summary>
    public bool Upright { get => upright; set { upright = value; shapeVersion = -1; } }
    private bool upright;

    // Run-time bookkeeping of the physics world.
    [NotCopied] internal int id;
    [NotCopied] internal int slot = -1;
    [NotCopied] internal PhysicsWorld? registeredIn;
    [NotCopied] internal Shape shape;
    [NotCopied] internal bool hasShape;
    [NotCopied] internal Rigidbody2D? stepBody;
    [NotCopied] internal bool stepActive;
    [NotCopied] internal bool inSweep;
    /// <summary>The object's transform while registered (one reference less to follow each step).</summary>
    [NotCopied] internal Transform? xf;
    /// <summary>The transform version the world shape was built for; -1 when it must be built again.</summary>
    [NotCopied] internal int shapeVersion = -1;

    /// <summary>The collider's object layer.</summary>
    public int Layer => GameObject.Layer;
    public string LayerName => GameObject.LayerName;

    /// <summary>The enabled rigid body on this object or the nearest parent that has one, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => FindBody(GameObject);

    internal static Rigidbody2D? FindBody(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.isLive) return rb;
        }
        return null;
    }

    /// <summary>Builds the world shape from the object's current transform.</summary>
    internal abstract void BuildShape(in Matrix3x2 world, ref Shape s);

    /// <summary>Builds the world shape, unless it was built for the transform as it is now.</summary>
    internal void RefreshShape()
    {
        var t = registeredIn != null ? xf! : gameObject!.Transform;
        if (hasShape && shapeVersion == t.version) return;
        if (upright)
        {
            var scale = t.LossyScale;
            var at = t.Position2D;
            BuildShape(Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateTranslation(at), ref shape);
        }
        else BuildShape(t.WorldMatrix, ref shape);
        hasShape = true;
        shapeVersion = t.version;
        registeredIn?.ShapeBuilt(this);
    }

    /// <summary>The world shape was moved by physics: build it again next time.</summary>
    internal void ShapeMoved() => shapeVersion = -1;

    /// <summary>The world shape now (the last known one once the object is destroyed).</summary>
    internal Shape CurrentShape()
    {
        if (!IsDestroyed || !hasShape) RefreshShape();
        return shape;
    }

    /// <summary>World bounds of the shape now.</summary>
    public Bounds2D Bounds
    {
        get { var s = CurrentShape(); return new Bounds2D(s.Min, s.Max); }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point) => CurrentShape().ClosestPoint(point);

    /// <summary>True when the point lies inside or on the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var s = CurrentShape();
        return Vector2.DistanceSquared(s.ClosestPoint(point), point) <= 1e-12f;
    }

    /// <summary>Exact shape test against another collider, ignoring layers and triggers.</summary>
    public bool Overlaps(Collider other)
    {
        var a = CurrentShape();
        var b = other.CurrentShape();
        return Geometry.Overlap(a, b);
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);
    protected internal override void OnDisabled() => registeredIn?.Unregister(this);

    internal static float Len(Vector2 v) => v.Length();
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get => size; set { size = value; shapeVersion = -1; } }
    private Vector2 size = Vector2.One;

    // The edges of the last box built, and the size and the turn, scale and mirroring they came from. A box
    // that only moved has the same edges, axes and thickness: only its corners and bounds are worked out again.
    [NotCopied] private Vector2 builtE0, builtE1, builtSize;
    [NotCopied] private float builtM11, builtM12, builtM21, builtM22;

    internal override void BuildShape(in Matrix3x2 m, ref Shape s)
    {
        var half = Size * 0.5f;
        var p0 = Vector2.Transform(Offset - half, m);
        if (s.Count == 4 && Same(builtSize.X, size.X) && Same(builtSize.Y, size.Y)
            && Same(builtM11, m.M11) && Same(builtM12, m.M12) && Same(builtM21, m.M21) && Same(builtM22, m.M22))
        {
            s.PlaceBox(p0, builtE0, builtE1);
            return;
        }
        var e0 = Vector2.TransformNormal(new Vector2(Size.X, 0), m);
        var e1 = Vector2.TransformNormal(new Vector2(0, Size.Y), m);
        s.SetBox(p0, e0, e1);
        if (s.Count != 4) return;   // too thin to be a box: built in full each time
        builtE0 = e0; builtE1 = e1; builtSize = size;
        builtM11 = m.M11; builtM12 = m.M12; builtM21 = m.M21; builtM22 = m.M22;
    }

    /// <summary>The same bits (a NaN is never the same, -0 is not 0), so what is worked out from it is too.</summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider.Offset"/>; scaled by the larger of the object's scales.</summary>
public sealed class CircleCollider2D : Collider
{
    public float Radius { get => radius; set { radius = value; shapeVersion = -1; } }
    private float radius = 0.5f;

    internal override void BuildShape(in Matrix3x2 m, ref Shape s)
    {
        float sx = Len(new Vector2(m.M11, m.M12)), sy = Len(new Vector2(m.M21, m.M22));
        s.SetPoint(Vector2.Transform(Offset, m), MathF.Abs(Radius) * MathF.Max(sx, sy));
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule filling <see cref="Size"/>: the width is the diameter of a vertical capsule (the height of a
/// horizontal one); when the length is no more than the diameter it is a circle. Beams are horizontal
/// capsules on rotated, mirrored objects.
/// </summary>
public sealed class CapsuleCollider2D : Collider
{
    public Vector2 Size { get => size; set { size = value; shapeVersion = -1; } }
    private Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D Direction { get => direction; set { direction = value; shapeVersion = -1; } }
    private CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    internal override void BuildShape(in Matrix3x2 m, ref Shape s)
    {
        var ax = new Vector2(m.M11, m.M12);   // world image of local x
        var ay = new Vector2(m.M21, m.M22);   // world image of local y
        var c = Vector2.Transform(Offset, m);
        bool vertical = Direction == CapsuleDirection2D.Vertical;
        var across = vertical ? ax : ay;
        var along = vertical ? ay : ax;
        float diameter = MathF.Abs(vertical ? Size.X : Size.Y);
        float length = MathF.Abs(vertical ? Size.Y : Size.X);
        float r = 0.5f * diameter * Len(across);
        float alongLen = Len(along);
        float half = 0.5f * length * alongLen - r;
        if (half <= 0f || alongLen <= 0f) { s.SetPoint(c, r); return; }
        var dir = along / alongLen;
        s.SetSegment(c - dir * half, c + dir * half, r);
    }
}
