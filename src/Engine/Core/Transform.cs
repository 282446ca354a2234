using System.Numerics;

namespace KiClash.Engine;

/// <summary>
/// Place of a scene object: local position (x, y and a carried depth z), rotation about the view axis
/// in degrees, and local scale. A negative x scale mirrors the object and its children; that is how
/// fighters and projectiles face left.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();
    private Matrix3x2 worldMatrix = Matrix3x2.Identity;
    private bool dirty = true;
    /// <summary>Changes with every change of the world matrix (own or a parent's), so a cached world shape knows when it is stale.</summary>
    internal int version;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees about the view axis, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>The object's local-to-world matrix in the view plane.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (dirty)
            {
                // unturned (most objects): the same matrix without the sine and cosine
                var local = localRotation == 0f
                    ? new Matrix3x2(localScale.X, 0f, 0f, localScale.Y, localPosition.X, localPosition.Y)
                    : Matrix3x2.CreateScale(localScale.X, localScale.Y)
                      * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                      * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
                worldMatrix = parent == null ? local : local * parent.WorldMatrix;
                dirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldDepth);
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - parent.WorldDepth);
        }
    }

    /// <summary>Moves the object by <paramref name="delta"/> in the world's view plane (what <c>Position2D += delta</c> does).</summary>
    internal void TranslateWorld2D(Vector2 delta)
    {
        if (parent != null) { Position2D += delta; return; }
        localPosition.X += delta.X;
        localPosition.Y += delta.Y;
        MarkDirty();
    }

    /// <summary>World position in the view plane.</summary>
    public Vector2 Position2D
    {
        get { var m = WorldMatrix; return new Vector2(m.M31, m.M32); }
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    private float WorldDepth => parent == null ? localPosition.Z : localPosition.Z + parent.WorldDepth;

    /// <summary>World rotation in degrees: the sum of the rotations up the hierarchy.</summary>
    public float Rotation
    {
        get => parent == null ? localRotation : localRotation + parent.Rotation;
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>Product of the scales up the hierarchy (negative x when mirrored an odd number of times).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// <summary>True when the object is drawn mirrored (facing left).</summary>
    public bool IsMirrored => LossyScale.X < 0;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 TransformDirection(Vector2 localDirection) => Vector2.TransformNormal(localDirection, WorldMatrix);

    /// <summary>Moves the object under a new parent (null: to the top). With <paramref name="keepWorldPosition"/>
    /// the world position, rotation and scale stay; otherwise the local values stay.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own child");
        if (newParent != null && newParent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("parent and child must belong to the same world (or both be templates)");

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        GameObject.World?.Physics.StructureChanged();   // colliders may now belong to another body
        parent?.children.Remove(this);
        if (parent == null) GameObject.World?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else GameObject.World?.AddRoot(GameObject);

        if (keepWorldPosition)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
            MarkDirty();
            Position = worldPos;
        }
        else MarkDirty();

        GameObject.World?.OnHierarchyActivityChanged(GameObject, wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void AdoptCopy(Transform copy)
    {
        copy.parent = this;
        children.Add(copy);
        copy.MarkDirty();
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        version++;
        if (dirty && children.Count == 0) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Finds a direct or deeper child by object name (depth first), or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
