using System.Numerics;
using System.Runtime.CompilerServices;

namespace KiClash.Engine.Physics;

[InlineArray(4)]
internal struct ShapeVertices
{
    private Vector2 element;
}

/// <summary>
/// A collider in world space as a convex core with a radius: a box is a four-corner core with radius 0
/// (a parallelogram when a parent is scaled unevenly and the box is rotated), a capsule is a segment with
/// a radius, a circle a single point with a radius. Every test below is exact for these shapes.
/// </summary>
internal struct Shape
{
    public ShapeVertices V;
    public int Count;          // 1 point, 2 segment, 4 box corners in order around the edge
    public float Radius;
    public Vector2 Axis0, Axis1;  // unit separating axes of the core (face normals; for a segment its normal and direction)
    public int AxisCount;
    public Vector2 Min, Max;      // world bounds, radius included
    public float Thickness;       // half of the thinnest extent: how far the shape may move in one sub-step

    public void SetPoint(Vector2 c, float radius)
    {
        V[0] = c;
        Count = 1;
        Radius = radius;
        AxisCount = 0;
        Thickness = radius;
        UpdateBounds();
    }

    public void SetSegment(Vector2 a, Vector2 b, float radius)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-7f) { SetPoint((a + b) * 0.5f, radius); return; }
        V[0] = a;
        V[1] = b;
        Count = 2;
        Radius = radius;
        var dir = d / len;
        Axis0 = new Vector2(-dir.Y, dir.X);
        Axis1 = dir;
        AxisCount = 2;
        Thickness = radius;
        UpdateBounds();
    }

    /// <summary>Corners in order around the edge: p0, p0+e0, p0+e0+e1, p0+e1.</summary>
    public void SetBox(Vector2 p0, Vector2 e0, Vector2 e1)
    {
        float l0 = e0.Length(), l1 = e1.Length();
        if (l0 < 1e-7f && l1 < 1e-7f) { SetPoint(p0 + (e0 + e1) * 0.5f, 0f); return; }
        if (l0 < 1e-7f) { SetSegment(p0 + e0 * 0.5f, p0 + e0 * 0.5f + e1, 0f); return; }
        if (l1 < 1e-7f) { SetSegment(p0 + e1 * 0.5f, p0 + e1 * 0.5f + e0, 0f); return; }
        V[0] = p0;
        V[1] = p0 + e0;
        V[2] = p0 + e0 + e1;
        V[3] = p0 + e1;
        Count = 4;
        Radius = 0f;
        Axis0 = new Vector2(-e0.Y, e0.X) / l0;
        Axis1 = new Vector2(-e1.Y, e1.X) / l1;
        AxisCount = 2;
        // distance between opposite edges = area / edge length
        float area = MathF.Abs(e0.X * e1.Y - e0.Y * e1.X);
        Thickness = 0.5f * MathF.Min(area / l0, area / l1);
        UpdateBounds();
    }

    /// <summary>
    /// <see cref="SetBox"/> for a box built before by <see cref="SetBox"/> from the same edges: the corners
    /// and bounds come out as it would make them, and its axes and thickness are already those of the edges.
    /// </summary>
    public void PlaceBox(Vector2 p0, Vector2 e0, Vector2 e1)
    {
        V[0] = p0;
        V[1] = p0 + e0;
        V[2] = p0 + e0 + e1;
        V[3] = p0 + e1;
        UpdateBounds();
    }

    public void Translate(Vector2 d)
    {
        for (int i = 0; i < Count; i++) V[i] += d;
        Min += d;
        Max += d;
    }

    private void UpdateBounds()
    {
        var mn = V[0];
        var mx = V[0];
        for (int i = 1; i < Count; i++)
        {
            mn = Vector2.Min(mn, V[i]);
            mx = Vector2.Max(mx, V[i]);
        }
        var r = new Vector2(Radius, Radius);
        Min = mn - r;
        Max = mx + r;
    }

    public readonly Vector2 Axis(int i) => i == 0 ? Axis0 : Axis1;

    public readonly void Project(Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(V[0], axis);
        for (int i = 1; i < Count; i++)
        {
            float p = Vector2.Dot(V[i], axis);
            if (p < min) min = p;
            else if (p > max) max = p;
        }
    }

    public readonly int EdgeCount => Count == 4 ? 4 : 1;

    public readonly void Edge(int i, out Vector2 a, out Vector2 b)
    {
        switch (Count)
        {
            case 1: a = b = V[0]; return;
            case 2: a = V[0]; b = V[1]; return;
            default: a = V[i]; b = V[(i + 1) & 3]; return;
        }
    }

    /// <summary>True when the point lies inside the core (only a box core has an inside).</summary>
    public readonly bool CoreContains(Vector2 p)
    {
        if (Count != 4) return false;
        for (int k = 0; k < 2; k++)
        {
            var ax = Axis(k);
            Project(ax, out float mn, out float mx);
            float q = Vector2.Dot(p, ax);
            if (q < mn || q > mx) return false;
        }
        return true;
    }

    /// <summary>The nearest point to <paramref name="p"/> on the core's outline.</summary>
    public readonly Vector2 ClosestOnCoreOutline(Vector2 p)
    {
        Vector2 best = default;
        float bestD = float.PositiveInfinity;
        int n = EdgeCount;
        for (int i = 0; i < n; i++)
        {
            Edge(i, out var a, out var b);
            var q = Geometry.ClosestOnSegment(p, a, b);
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public readonly Vector2 ClosestPoint(Vector2 p)
    {
        if (CoreContains(p)) return p;
        var c = ClosestOnCoreOutline(p);
        float d = Vector2.Distance(p, c);
        if (d <= Radius) return p;
        return c + (p - c) * (Radius / d);
    }
}

internal static class Geometry
{
    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        float t = Vector2.Dot(p - a, ab) / len2;
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return a + ab * t;
    }

    public static bool BoundsOverlap(in Shape a, in Shape b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    /// <summary>
    /// Separating-axis test of the two cores. False when an axis separates them or neither core has an
    /// axis (two points). When true, <paramref name="push"/> is the unit direction that moves
    /// <paramref name="a"/> out of <paramref name="b"/> by the least distance, <paramref name="overlap"/>.
    /// </summary>
    public static bool CoresOverlap(in Shape a, in Shape b, out Vector2 push, out float overlap)
    {
        push = default;
        overlap = float.PositiveInfinity;
        int total = a.AxisCount + b.AxisCount;
        if (total == 0) return false;
        for (int k = 0; k < total; k++)
        {
            var axis = k < a.AxisCount ? a.Axis(k) : b.Axis(k - a.AxisCount);
            a.Project(axis, out float minA, out float maxA);
            b.Project(axis, out float minB, out float maxB);
            if (maxA < minB || maxB < minA) return false;
            float up = maxB - minA;    // move a along +axis
            float down = maxA - minB;  // move a along -axis
            if (up < down)
            {
                if (up < overlap) { overlap = up; push = axis; }
            }
            else if (down < overlap) { overlap = down; push = -axis; }
        }
        return true;
    }

    /// <summary>Distance between two cores that do not overlap, with the nearest points on each.</summary>
    public static float CoreDistance(in Shape a, in Shape b, out Vector2 onA, out Vector2 onB)
    {
        float best = float.PositiveInfinity;
        onA = onB = default;
        for (int i = 0; i < a.Count; i++)
        {
            var p = a.V[i];
            var q = b.ClosestOnCoreOutline(p);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; onA = p; onB = q; }
        }
        for (int i = 0; i < b.Count; i++)
        {
            var p = b.V[i];
            var q = a.ClosestOnCoreOutline(p);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; onA = q; onB = p; }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlap(in Shape a, in Shape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (CoresOverlap(a, b, out _, out _)) return true;
        float r = a.Radius + b.Radius;
        if (r <= 0f) return a.AxisCount + b.AxisCount == 0 && a.V[0] == b.V[0];
        return CoreDistance(a, b, out _, out _) <= r;
    }

    /// <summary>
    /// How far <paramref name="a"/> sinks into <paramref name="b"/> and the unit direction that frees it.
    /// False when they do not overlap.
    /// </summary>
    public static bool Penetration(in Shape a, in Shape b, out Vector2 normal, out float depth)
    {
        float r = a.Radius + b.Radius;
        if (CoresOverlap(a, b, out normal, out float coreOverlap))
        {
            depth = coreOverlap + r;
            return true;
        }
        if (r <= 0f) { depth = 0; return false; }
        float d = CoreDistance(a, b, out var onA, out var onB);
        if (d >= r) { depth = 0; return false; }
        depth = r - d;
        normal = d > 1e-9f ? (onA - onB) / d : Vector2.UnitY;
        return true;
    }
}
