/*
 * Keeps two opposite corners exactly as given, so the containment and overlap tests rely on Min
 * not exceeding Max on either axis.
 */
using System.Numerics;

namespace KiClash.Engine.Physics;

/// <summary>An axis-aligned rectangle in world space: a collider's bounds.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    /// <summary>Half the size.</summary>
    public Vector2 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    /// <summary>
    /// Touching counts: x spans 0..1 and 1..2 meet because 1 &lt;= 1.
    /// </summary>
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    /// <summary>
    /// A negative size puts Min above Max, and Contains then rejects every point.
    /// </summary>
    public static Bounds2D FromCenterSize(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);
}
