using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>
/// Draws on a <see cref="Canvas"/> through a move-and-scale, so one painter routine can paint a full-size
/// stage layer and, at a fraction of the size, the same scene in a chooser preview. With a wrap width,
/// every shape that crosses the left or right edge is drawn a second time on the other side, which makes
/// horizontally repeating strips seamless.
/// </summary>
public readonly struct Pen
{
    public Canvas Canvas { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }
    public float Scale { get; }
    /// <summary>Local width after which the picture repeats (0: no wrapping).</summary>
    public float Wrap { get; }

    public Pen(Canvas canvas, float offsetX = 0, float offsetY = 0, float scale = 1, float wrap = 0)
    {
        Canvas = canvas; OffsetX = offsetX; OffsetY = offsetY; Scale = scale; Wrap = wrap;
    }

    private float X(float x) => OffsetX + x * Scale;
    private float Y(float y) => OffsetY + y * Scale;

    /// <summary>Calls <paramref name="draw"/> with 0 and with each shift that a shape spanning [x0, x1] needs to wrap.</summary>
    private void ForCopies<T>(float x0, float x1, in T args, Action<Pen, float, T> draw)
    {
        draw(this, 0, args);
        if (Wrap <= 0) return;
        if (x0 < 0) draw(this, Wrap, args);
        if (x1 > Wrap) draw(this, -Wrap, args);
    }

    /// <summary>
    /// True when a band [x, x + w] covers the whole repeat width: it is then drawn once, cut to [0, Wrap].
    /// Drawing it with its wrapped copies would paint the overhang twice, and a translucent band would
    /// show a bright or dark column where two tiles meet.
    /// </summary>
    private bool SpansWrap(ref float x, ref float w)
    {
        if (Wrap <= 0 || x > 0 || x + w < Wrap) return false;
        x = 0; w = Wrap;
        return true;
    }

    public void Rect(float x, float y, float w, float h, Color c)
    {
        if (SpansWrap(ref x, ref w)) { Canvas.FillRect(X(x), Y(y), w * Scale, h * Scale, c); return; }
        ForCopies(x, x + w, (x, y, w, h, c), static (p, dx, a) =>
            p.Canvas.FillRect(p.X(a.x + dx), p.Y(a.y), a.w * p.Scale, a.h * p.Scale, a.c));
    }

    public void RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        ForCopies(x, x + w, (x, y, w, h, r, c), static (p, dx, a) =>
            p.Canvas.FillRoundedRect(p.X(a.x + dx), p.Y(a.y), a.w * p.Scale, a.h * p.Scale, a.r * p.Scale, a.c));
    }

    public void Circle(float cx, float cy, float r, Color c)
    {
        ForCopies(cx - r, cx + r, (cx, cy, r, c), static (p, dx, a) =>
            p.Canvas.FillCircle(p.X(a.cx + dx), p.Y(a.cy), a.r * p.Scale, a.c));
    }

    public void Ellipse(float cx, float cy, float rx, float ry, float rotDeg, Color c)
    {
        float m = MathF.Max(rx, ry);
        ForCopies(cx - m, cx + m, (cx, cy, rx, ry, rotDeg, c), static (p, dx, a) =>
            p.Canvas.FillEllipse(p.X(a.cx + dx), p.Y(a.cy), a.rx * p.Scale, a.ry * p.Scale, a.rotDeg, a.c));
    }

    public void VGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (SpansWrap(ref x, ref w)) { Canvas.FillLinearGradientRect(X(x), Y(y), w * Scale, h * Scale, top, bottom); return; }
        ForCopies(x, x + w, (x, y, w, h, top, bottom), static (p, dx, a) =>
            p.Canvas.FillLinearGradientRect(p.X(a.x + dx), p.Y(a.y), a.w * p.Scale, a.h * p.Scale, a.top, a.bottom));
    }

    public void Radial(float cx, float cy, float r, Color inner, Color outer)
    {
        ForCopies(cx - r, cx + r, (cx, cy, r, inner, outer), static (p, dx, a) =>
            p.Canvas.FillRadialGradient(p.X(a.cx + dx), p.Y(a.cy), a.r * p.Scale, a.inner, a.outer));
    }

    public void Capsule(Vector2 a, Vector2 b, float ra, float rb, Color c)
    {
        float x0 = MathF.Min(a.X - ra, b.X - rb), x1 = MathF.Max(a.X + ra, b.X + rb);
        ForCopies(x0, x1, (a, b, ra, rb, c), static (p, dx, q) =>
            p.Canvas.FillCapsule(p.P(q.a, dx), p.P(q.b, dx), q.ra * p.Scale, q.rb * p.Scale, q.c));
    }

    public void Line(Vector2 a, Vector2 b, float width, Color c) => Capsule(a, b, width * 0.5f, width * 0.5f, c);

    private Vector2 P(Vector2 v, float dx) => new(X(v.X + dx), Y(v.Y));

    public void Polygon(ReadOnlySpan<Vector2> pts, Color c)
    {
        if (pts.Length < 3) return;
        Bounds(pts, out float x0, out float x1);
        Emit(pts, c, 0, 0, false, true);
        if (Wrap <= 0) return;
        if (x0 < 0) Emit(pts, c, Wrap, 0, false, true);
        if (x1 > Wrap) Emit(pts, c, -Wrap, 0, false, true);
    }

    public void Polyline(ReadOnlySpan<Vector2> pts, float width, Color c, bool closed = false)
    {
        if (pts.Length < 2) return;
        Bounds(pts, out float x0, out float x1);
        x0 -= width; x1 += width;
        Emit(pts, c, 0, width, closed, false);
        if (Wrap <= 0) return;
        if (x0 < 0) Emit(pts, c, Wrap, width, closed, false);
        if (x1 > Wrap) Emit(pts, c, -Wrap, width, closed, false);
    }

    /// <summary>Fills a polygon with a straight gradient from colour a at point <paramref name="from"/> to b at <paramref name="to"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Vector2 from, Color a, Vector2 to, Color b)
    {
        if (pts.Length < 3) return;
        Bounds(pts, out float x0, out float x1);
        EmitGradient(pts, from, a, to, b, 0);
        if (Wrap <= 0) return;
        if (x0 < 0) EmitGradient(pts, from, a, to, b, Wrap);
        if (x1 > Wrap) EmitGradient(pts, from, a, to, b, -Wrap);
    }

    private void EmitGradient(ReadOnlySpan<Vector2> pts, Vector2 from, Color a, Vector2 to, Color b, float dx)
    {
        Span<Vector2> buf = pts.Length <= 256 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) buf[i] = P(pts[i], dx);
        Canvas.FillPolygon(buf, Paint.Linear(P(from, dx), a, P(to, dx), b));
    }

    private void Emit(ReadOnlySpan<Vector2> pts, Color c, float dx, float width, bool closed, bool fill)
    {
        Span<Vector2> buf = pts.Length <= 256 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) buf[i] = P(pts[i], dx);
        if (fill) Canvas.FillPolygon(buf, c);
        else Canvas.StrokePolyline(buf, width * Scale, c, closed);
    }

    private static void Bounds(ReadOnlySpan<Vector2> pts, out float x0, out float x1)
    {
        x0 = float.MaxValue; x1 = float.MinValue;
        foreach (var v in pts) { x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); }
    }

    /// <summary>Fills the union of several circles (x, y, radius) once, so overlaps of a translucent colour do not darken.</summary>
    public void Blob(ReadOnlySpan<Vector3> circles, Color c)
    {
        if (circles.Length == 0) return;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var q in circles) { x0 = MathF.Min(x0, q.X - q.Z); x1 = MathF.Max(x1, q.X + q.Z); }
        EmitBlob(circles, c, 0);
        if (Wrap <= 0) return;
        if (x0 < 0) EmitBlob(circles, c, Wrap);
        if (x1 > Wrap) EmitBlob(circles, c, -Wrap);
    }

    private void EmitBlob(ReadOnlySpan<Vector3> circles, Color c, float dx)
    {
        var path = Canvas.NewPath();
        foreach (var q in circles) path.AddCircle(new Vector2(X(q.X + dx), Y(q.Y)), q.Z * Scale);
        Canvas.Fill(path, c);
    }

    /// <summary>A star with <paramref name="points"/> tips between radii <paramref name="rOuter"/> and <paramref name="rInner"/>.</summary>
    public void Star(float cx, float cy, float rOuter, float rInner, int points, float rotDeg, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2];
        float rot = rotDeg * MathF.PI / 180f;
        for (int i = 0; i < points * 2; i++)
        {
            float ang = rot + i * MathF.PI / points;
            float r = (i & 1) == 0 ? rOuter : rInner;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        Polygon(pts, c);
    }

    /// <summary>A circle outline.</summary>
    public void Ring(float cx, float cy, float r, float width, Color c, int segments = 0)
    {
        if (segments <= 0) segments = Math.Clamp((int)(r * Scale * 0.6f), 16, 160);
        Span<Vector2> pts = segments <= 256 ? stackalloc Vector2[segments] : new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float ang = i * MathF.Tau / segments;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        Polyline(pts, width, c, closed: true);
    }

    /// <summary>An arc outline from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (y down, so positive angles turn clockwise).</summary>
    public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, Color c, int segments = 24)
    {
        Span<Vector2> pts = stackalloc Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float ang = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        Polyline(pts, width, c);
    }

    /// <summary>A tapered stroke (a wedge from a to b with widths wa, wb), drawn as a quad plus round ends.</summary>
    public void Taper(Vector2 a, Vector2 b, float wa, float wb, Color c) => Capsule(a, b, wa * 0.5f, wb * 0.5f, c);
}
