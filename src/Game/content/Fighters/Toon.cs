using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Fighters;

/// <summary>
/// Cel-shaded shape painting on a canvas: every part gets a dark ink band, a shadow tone and a lit
/// tone. The lit tone is the part itself shifted toward the light and clipped to the part, so the
/// shadow is a crescent on the side away from the light (the back and the underside of the figure).
/// Shapes are given in figure space; the canvas transform maps them to pixels. One instance per canvas.
/// </summary>
public sealed class Toon
{
    public Canvas Canvas { get; }
    private readonly VectorPath shape, lit, line, extra;
    private Vector2[] buf = new Vector2[512];

    /// <summary>Ink band width around parts, figure units.</summary>
    public float InkWidth = 1.7f;
    public Color Ink = Color.FromHex("#17121f");
    /// <summary>Direction toward the light in figure space (y up): front and above.</summary>
    public Vector2 Light = Vector2.Normalize(new Vector2(0.62f, 0.78f));
    /// <summary>How dark shadows are (0..1).</summary>
    public float ShadeAmount = 0.34f;

    /// <summary>
    /// When set, nothing is painted: every shape only grows <see cref="Bounds"/> (figure space, ink
    /// included). Used to find a frame's size and pivot from the same geometry that paints it.
    /// </summary>
    public bool Measuring;
    private float mnX = float.MaxValue, mnY = float.MaxValue, mxX = float.MinValue, mxY = float.MinValue;

    public (float minX, float minY, float maxX, float maxY) Bounds => (mnX, mnY, mxX, mxY);

    public void ResetBounds() { mnX = mnY = float.MaxValue; mxX = mxY = float.MinValue; }

    private void Extend(VectorPath p, float grow)
    {
        foreach (var q in p.Points)
        {
            if (q.X - grow < mnX) mnX = q.X - grow;
            if (q.X + grow > mxX) mxX = q.X + grow;
            if (q.Y - grow < mnY) mnY = q.Y - grow;
            if (q.Y + grow > mxY) mxY = q.Y + grow;
        }
    }

    /// <summary>Fills a path (or measures it).</summary>
    public void Fill(VectorPath p, KiClash.Game.Content.Art.Paint paint)
    {
        if (Measuring) Extend(p, 0.5f);
        else Canvas.Fill(p, paint);
    }

    public void PushClip(VectorPath p) { if (!Measuring) Canvas.PushClip(p); }
    public void PopClip() { if (!Measuring) Canvas.PopClip(); }

    public Toon(Canvas canvas)
    {
        Canvas = canvas;
        shape = canvas.NewPath();
        lit = canvas.NewPath();
        line = canvas.NewPath();
        extra = canvas.NewPath();
    }

    private void Reset()
    {
        float d = Canvas.TransformScale;
        shape.Clear(); lit.Clear(); line.Clear();
        shape.DetailScale = lit.DetailScale = line.DetailScale = d;
    }

    /// <summary>Scratch path for callers that build their own shapes (valid until the next call).</summary>
    public VectorPath Scratch()
    {
        extra.Clear();
        extra.DetailScale = Canvas.TransformScale;
        return extra;
    }

    // -------------------------------------------------------------- primitives

    /// <summary>A limb segment: tapered capsule with ink, shadow and light.</summary>
    public void Capsule(Vector2 a, Vector2 b, float ra, float rb, Color col, float litShift = 0.42f, float ink = -1f)
    {
        Reset();
        float w = ink < 0 ? InkWidth : ink;
        shape.AddCapsule(a, b, ra, rb);
        if (Measuring) { Extend(shape, w + 0.5f); return; }
        line.AddCapsule(a, b, ra + w, rb + w);
        var o = Light * (MathF.Max(ra, rb) * litShift);
        lit.AddCapsule(a + o, b + o, ra, rb);
        Paint(col);
    }

    /// <summary>Two joined limb segments (a to b to c) as one piece with one outline (trousers, sleeves).</summary>
    public void Capsule2(Vector2 a, Vector2 b, Vector2 c, float ra, float rb, float rc, Color col, float litShift = 0.42f)
    {
        Reset();
        float w = InkWidth;
        shape.AddCapsule(a, b, ra, rb).AddCapsule(b, c, rb, rc);
        if (Measuring) { Extend(shape, w + 0.5f); return; }
        line.AddCapsule(a, b, ra + w, rb + w).AddCapsule(b, c, rb + w, rc + w);
        var o = Light * (MathF.Max(ra, MathF.Max(rb, rc)) * litShift);
        lit.AddCapsule(a + o, b + o, ra, rb).AddCapsule(b + o, c + o, rb, rc);
        Paint(col);
    }

    /// <summary>
    /// A limb as one piece with one ink line: a rounded cap at the root (a shoulder), the segment a to b
    /// and, unless <paramref name="c"/> is null, the segment b to c, so neither the cap nor the joint shows a seam.
    /// </summary>
    public void Limb(Vector2 cap, float capR, Vector2 a, Vector2 b, Vector2? c, float ra, float rb, float rb2, float rc, Color col, float litShift = 0.42f)
    {
        Reset();
        float w = InkWidth;
        AddLimb(shape, Vector2.Zero, 0);
        if (Measuring) { Extend(shape, w + 0.5f); return; }
        AddLimb(line, Vector2.Zero, w);
        AddLimb(lit, Light * (MathF.Max(MathF.Max(ra, rb), MathF.Max(rb2, rc)) * litShift), 0);
        Paint(col);

        void AddLimb(VectorPath p, Vector2 o, float grow)
        {
            if (capR > 0) p.AddCircle(cap + o, capR + grow);
            p.AddCapsule(a + o, b + o, ra + grow, rb + grow);
            if (c is Vector2 end) p.AddCapsule(b + o, end + o, rb2 + grow, rc + grow);
        }
    }

    public void Circle(Vector2 c, float r, Color col, float litShift = 0.38f, float ink = -1f) =>
        Ellipse(c, r, r, 0, col, litShift, ink);

    public void Ellipse(Vector2 c, float rx, float ry, float rotDeg, Color col, float litShift = 0.38f, float ink = -1f)
    {
        Reset();
        float w = ink < 0 ? InkWidth : ink;
        shape.AddEllipse(c, rx, ry, rotDeg);
        if (Measuring) { Extend(shape, w + 0.5f); return; }
        line.AddEllipse(c, rx + w, ry + w, rotDeg);
        var o = Light * (MathF.Min(rx, ry) * litShift);
        lit.AddEllipse(c + o, rx, ry, rotDeg);
        Paint(col);
    }

    /// <summary>A polygon part (smoothed when <paramref name="smooth"/>).</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color col, float litShift = 3f, bool smooth = true, float ink = -1f)
    {
        Reset();
        var p = smooth ? Smooth(pts, 4) : pts;
        shape.AddPolygon(p, true);
        float w = ink < 0 ? InkWidth : ink;
        if (Measuring) { Extend(shape, w + 0.5f); return; }
        line.AddPath(shape);
        if (w > 0) line.AddContourStrokes(shape, w);
        var o = Light * litShift;
        AddShifted(lit, p, o);
        Paint(col);
    }

    /// <summary>
    /// Fills a part made of several colour zones (e.g. a torso with a jacket and trousers): one ink band
    /// around the whole shape, then each zone clipped to its polygon with its own shadow and light.
    /// </summary>
    public void Zoned(ReadOnlySpan<Vector2> outlinePts, float litShift, ReadOnlySpan<Zone> zones, bool smooth = true)
    {
        Reset();
        var p = smooth ? Smooth(outlinePts, 4) : outlinePts;
        shape.AddPolygon(p, true);
        if (Measuring) { Extend(shape, InkWidth + 0.5f); return; }
        line.AddPath(shape);
        line.AddContourStrokes(shape, InkWidth);
        AddShifted(lit, p, Light * litShift);
        Canvas.Fill(line, Ink);
        Canvas.PushClip(shape);
        foreach (var z in zones)
        {
            var zp = Scratch();
            zp.AddPolygon(z.Area, true);
            Canvas.PushClip(zp);
            Canvas.Fill(shape, Shading.Shadow(z.Color, ShadeAmount));
            Canvas.Fill(lit, z.Color);
            Canvas.PopClip();
        }
        Canvas.PopClip();
    }

    public readonly record struct Zone(Vector2[] Area, Color Color);

    private static void AddShifted(VectorPath path, ReadOnlySpan<Vector2> pts, Vector2 o)
    {
        Span<Vector2> tmp = pts.Length <= 256 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) tmp[i] = pts[i] + o;
        path.AddPolygon(tmp, true);
    }

    private void Paint(Color col)
    {
        Canvas.Fill(line, Ink);
        Canvas.Fill(shape, Shading.Shadow(col, ShadeAmount));
        Canvas.PushClip(shape);
        Canvas.Fill(lit, col);
        Canvas.PopClip();
    }

    /// <summary>Paints inside the last part only (highlights, details) until <see cref="EndInside"/>.</summary>
    public void BeginInside() => PushClip(shape);
    public void EndInside() => PopClip();

    /// <summary>Flat fill without ink or shading.</summary>
    public void Flat(ReadOnlySpan<Vector2> pts, Color col, bool smooth = true)
    {
        var p = Scratch();
        p.AddPolygon(smooth ? Smooth(pts, 4) : pts, true);
        Fill(p, col);
    }

    public void FlatCircle(Vector2 c, float r, Color col)
    {
        var p = Scratch();
        p.AddCircle(c, r);
        Fill(p, col);
    }

    public void FlatEllipse(Vector2 c, float rx, float ry, float rotDeg, Color col)
    {
        var p = Scratch();
        p.AddEllipse(c, rx, ry, rotDeg);
        Fill(p, col);
    }

    /// <summary>An ink line (round caps), width in figure units.</summary>
    public void Line(ReadOnlySpan<Vector2> pts, float width, Color? col = null, bool closed = false)
    {
        var p = Scratch();
        p.AddStroke(pts, width, closed);
        Fill(p, col ?? Ink);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color? col = null)
    {
        Span<Vector2> two = [a, b];
        Line(two, width, col);
    }

    /// <summary>A stroke that tapers from width w0 to w1 along a polyline (brush-like ink).</summary>
    public void Taper(ReadOnlySpan<Vector2> pts, float w0, float w1, Color? col = null)
    {
        var p = Scratch();
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float t0 = (float)i / (pts.Length - 1), t1 = (float)(i + 1) / (pts.Length - 1);
            p.AddCapsule(pts[i], pts[i + 1], (w0 + (w1 - w0) * t0) * 0.5f, (w0 + (w1 - w0) * t1) * 0.5f);
        }
        Fill(p, col ?? Ink);
    }

    // -------------------------------------------------------------- curves

    /// <summary>Closed Catmull-Rom curve through the points, <paramref name="steps"/> segments per span (reused buffer).</summary>
    public ReadOnlySpan<Vector2> Smooth(ReadOnlySpan<Vector2> pts, int steps)
    {
        int n = pts.Length;
        int need = n * steps;
        if (buf.Length < need) buf = new Vector2[need * 2];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            for (int s = 0; s < steps; s++)
            {
                float t = (float)s / steps;
                buf[k++] = CatmullRom(p0, p1, p2, p3, t);
            }
        }
        return buf.AsSpan(0, k);
    }

    /// <summary>Open Catmull-Rom curve (ends included) into a new array.</summary>
    public static Vector2[] SmoothOpen(ReadOnlySpan<Vector2> pts, int steps)
    {
        int n = pts.Length;
        if (n < 3) return pts.ToArray();
        var r = new Vector2[(n - 1) * steps + 1];
        int k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(n - 1, i + 2)];
            for (int s = 0; s < steps; s++) r[k++] = CatmullRom(p0, p1, p2, p3, (float)s / steps);
        }
        r[k] = pts[n - 1];
        return r;
    }

    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
