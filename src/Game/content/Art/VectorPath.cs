using System.Numerics;

namespace KiClash.Game.Content.Art;

/// <summary>
/// A set of closed contours (polygons) that a <see cref="Canvas"/> fills in one pass with the non-zero
/// rule. The shape builders (circle, ellipse, capsule, rounded rectangle, stroke) always emit contours of
/// the same orientation, so any mix of them fills as their union without double-blending the overlaps.
/// Not thread-safe: each painter keeps its own.
/// </summary>
public sealed class VectorPath
{
    private Vector2[] points = new Vector2[256];
    private int count;
    private readonly List<int> ends = new();

    /// <summary>How many pixels one path unit covers on the canvas; only used to choose curve detail.</summary>
    public float DetailScale { get; set; } = 1f;

    public int PointCount => count;
    public int ContourCount => ends.Count;
    internal ReadOnlySpan<Vector2> Points => points.AsSpan(0, count);
    internal List<int> Ends => ends;

    public void Clear()
    {
        count = 0;
        ends.Clear();
    }

    private void Add(Vector2 p)
    {
        if (count == points.Length) Array.Resize(ref points, points.Length * 2);
        points[count++] = p;
    }

    private int ContourStart => ends.Count == 0 ? 0 : ends[^1];

    /// <summary>Closes the contour started since the last one; optionally turns it to the common orientation.</summary>
    private void EndContour(bool normalise)
    {
        int start = ContourStart;
        int n = count - start;
        if (n < 3) { count = start; return; }
        if (normalise)
        {
            float area = 0;
            for (int i = start; i < count; i++)
            {
                var a = points[i];
                var b = points[i + 1 < count ? i + 1 : start];
                area += a.X * b.Y - b.X * a.Y;
            }
            if (area < 0) Array.Reverse(points, start, n);
        }
        ends.Add(count);
    }

    /// <summary>Adds a polygon as given (its own winding counts, so holes and concave outlines work).</summary>
    public VectorPath AddPolygon(ReadOnlySpan<Vector2> polygon, bool normaliseOrientation = false)
    {
        foreach (var p in polygon) Add(p);
        EndContour(normaliseOrientation);
        return this;
    }

    public VectorPath AddRect(float x, float y, float w, float h)
    {
        if (w <= 0 || h <= 0) return this;
        Add(new(x, y)); Add(new(x + w, y)); Add(new(x + w, y + h)); Add(new(x, y + h));
        EndContour(true);
        return this;
    }

    /// <summary>Number of segments for a full turn of a circle of radius r (path units).</summary>
    internal int Segments(float r)
    {
        float rp = MathF.Abs(r * DetailScale);
        if (rp < 0.5f) return 6;
        // chord error below ~0.08 px
        float step = MathF.Acos(MathF.Max(-1f, 1f - 0.08f / rp)) * 2f;
        int n = (int)MathF.Ceiling(MathF.Tau / MathF.Max(step, 1e-3f));
        return Math.Clamp(n, 8, 360);
    }

    public VectorPath AddCircle(Vector2 c, float r) => AddEllipse(c, r, r, 0f);

    public VectorPath AddEllipse(Vector2 c, float rx, float ry, float rotationDeg)
    {
        if (rx <= 0 || ry <= 0) return this;
        int n = Segments(MathF.Max(rx, ry));
        float k = AreaCompensation(n);
        rx *= k; ry *= k;
        float rot = rotationDeg * (MathF.PI / 180f);
        float cr = MathF.Cos(rot), sr = MathF.Sin(rot);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float ex = MathF.Cos(a) * rx, ey = MathF.Sin(a) * ry;
            Add(new(c.X + ex * cr - ey * sr, c.Y + ex * sr + ey * cr));
        }
        EndContour(true);
        return this;
    }

    /// <summary>Radius factor that makes an inscribed n-gon enclose the same area as its circle.</summary>
    private static float AreaCompensation(int n)
    {
        float a = MathF.Tau / n;
        return MathF.Sqrt(a / MathF.Sin(a));
    }

    /// <summary>Arc points (inclusive of both ends) from angle a0 to a1 (radians, a1 may be below a0).</summary>
    private void Arc(Vector2 c, float r, float a0, float a1)
    {
        int full = Segments(r);
        int n = Math.Max(1, (int)MathF.Ceiling(full * MathF.Abs(a1 - a0) / MathF.Tau));
        float step = MathF.Abs(a1 - a0) / n;
        float rk = step > 1e-4f ? r * MathF.Sqrt(step / MathF.Sin(step)) : r;
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            float ri = i == 0 || i == n ? r : rk;   // the ends stay on the circle so tangents meet exactly
            Add(new(c.X + MathF.Cos(a) * ri, c.Y + MathF.Sin(a) * ri));
        }
    }

    public VectorPath AddRoundedRect(float x, float y, float w, float h, float radius)
    {
        if (w <= 0 || h <= 0) return this;
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        if (r <= 0.01f) return AddRect(x, y, w, h);
        const float H = MathF.PI / 2;
        Arc(new(x + w - r, y + r), r, -H, 0);
        Arc(new(x + w - r, y + h - r), r, 0, H);
        Arc(new(x + r, y + h - r), r, H, 2 * H);
        Arc(new(x + r, y + r), r, 2 * H, 3 * H);
        EndContour(true);
        return this;
    }

    /// <summary>A limb: two circles joined by their outer tangents (radius may taper from a to b).</summary>
    public VectorPath AddCapsule(Vector2 a, Vector2 b, float radiusA, float radiusB)
    {
        radiusA = MathF.Max(radiusA, 0); radiusB = MathF.Max(radiusB, 0);
        float d = Vector2.Distance(a, b);
        if (d <= MathF.Abs(radiusA - radiusB) + 1e-4f)
        {
            return radiusA >= radiusB ? AddCircle(a, radiusA) : AddCircle(b, radiusB);
        }
        float baseAngle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        float phi = MathF.Acos(Math.Clamp((radiusA - radiusB) / d, -1f, 1f));
        if (radiusB > 0.01f) Arc(b, radiusB, baseAngle - phi, baseAngle + phi);
        else Add(b);
        if (radiusA > 0.01f) Arc(a, radiusA, baseAngle + phi, baseAngle + MathF.Tau - phi);
        else Add(a);
        EndContour(true);
        return this;
    }

    /// <summary>A polyline of the given width with round joins and caps, as a union of contours.</summary>
    public VectorPath AddStroke(ReadOnlySpan<Vector2> pts, float width, bool closed = false)
    {
        if (pts.Length == 0 || width <= 0) return this;
        float r = width * 0.5f;
        int segs = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-5f) continue;
            var n = new Vector2(-d.Y, d.X) * (r / len);
            Add(a + n); Add(b + n); Add(b - n); Add(a - n);
            EndContour(true);
        }
        for (int i = 0; i < pts.Length; i++) AddCircle(pts[i], r);
        return this;
    }

    /// <summary>Adds every contour of another path.</summary>
    public VectorPath AddPath(VectorPath other)
    {
        int start = 0;
        foreach (int end in other.ends)
        {
            for (int i = start; i < end; i++) Add(other.points[i]);
            ends.Add(count);
            start = end;
        }
        return this;
    }

    /// <summary>Adds an outline band around every contour: a stroke of width 2*thickness along each.</summary>
    public VectorPath AddContourStrokes(VectorPath source, float thickness)
    {
        if (thickness <= 0) return this;
        int start = 0;
        var src = source.points;
        foreach (int end in source.ends.ToArray())
        {
            AddStroke(src.AsSpan(start, end - start), thickness * 2f, closed: true);
            start = end;
        }
        return this;
    }
}
