using System.Numerics;
using System.Runtime.CompilerServices;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Art;

/// <summary>How a filled area is coloured.</summary>
public enum PaintKind { Solid, Linear, Radial }

/// <summary>
/// A fill: a solid colour, a linear gradient between two points or a radial gradient around a centre.
/// Points and radius are in the same units as the shapes (they follow the canvas transform).
/// </summary>
public readonly record struct Paint(PaintKind Kind, Color A, Color B, Vector2 P0, Vector2 P1, float Radius)
{
    public static Paint Solid(Color c) => new(PaintKind.Solid, c, c, default, default, 0);
    public static Paint Linear(Vector2 from, Color a, Vector2 to, Color b) => new(PaintKind.Linear, a, b, from, to, 0);
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => new(PaintKind.Radial, inner, outer, centre, default, radius);
    public static implicit operator Paint(Color c) => Solid(c);
}

/// <summary>
/// Software rasteriser for the game's generated pictures. Coordinates are float pixels, y down, after
/// <see cref="Transform"/>. Shapes are filled with exact area coverage per pixel (antialiased edges),
/// scanline by scanline over the shape's bounds only, and blended source-over. Pixels are kept as
/// premultiplied floats; <see cref="ToImage"/> returns straight-alpha bytes.
/// One canvas belongs to one painter at a time (not thread-safe); paint different frames on
/// different canvases in parallel.
/// </summary>
public sealed class Canvas
{
    private readonly float[] px;              // premultiplied R G B A
    private ClipMask? clip;                   // coverage multiplier over a rectangle (0 outside), null = no clip
    private readonly Stack<ClipMask?> clipStack = new();
    private readonly Stack<ClipMask> clipPool = new();
    private float[] acc = new float[1024];    // coverage accumulation over a shape's bounds
    private Vector2[] tmp = new Vector2[256];
    private readonly VectorPath scratch = new();
    private Matrix3x2 transform = Matrix3x2.Identity;
    private float transformScale = 1f;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Maps shape coordinates to canvas pixels (identity by default).</summary>
    public Matrix3x2 Transform
    {
        get => transform;
        set
        {
            transform = value;
            transformScale = MathF.Sqrt(MathF.Abs(value.M11 * value.M22 - value.M12 * value.M21));
            if (transformScale <= 0) transformScale = 1f;
        }
    }

    /// <summary>Uniform size factor of the transform (how many pixels one shape unit spans).</summary>
    public float TransformScale => transformScale;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas size {width}x{height} must be positive");
        Width = width;
        Height = height;
        px = Rent(width * height * 4);
    }

    // ------------------------------------------------------------------ reused pixel buffers

    /// <summary>Canvases smaller than this many floats (64×64 pixels) always get their own buffer: they cost little.</summary>
    private const int SmallestRecycled = 64 * 64 * 4;
    [ThreadStatic] private static List<float[]>? spare;
    [ThreadStatic] private static List<float[]>? lent;
    [ThreadStatic] private static int recyclingDepth;

    /// <summary>
    /// While the returned scope is open, canvases made on this thread take their pixels from buffers that
    /// earlier scopes on it handed back (cleared first, so a canvas starts transparent as ever), and hand theirs
    /// back when it closes: a painter that makes canvas after canvas of the same sizes (the sprites of an
    /// atlas) then allocates each size once. Only for canvases that are dropped by the end of the scope.
    /// <see cref="KeepSpares"/> sets how long the spares are kept.
    /// </summary>
    public static RecyclingScope Recycling()
    {
        recyclingDepth++;
        return new RecyclingScope(lent?.Count ?? 0);
    }

    /// <summary>Keeps the spare buffers of this thread's scopes until the returned scope closes (then drops them).</summary>
    public static SparesScope KeepSpares() => new(spare == null);

    public readonly struct RecyclingScope(int lentBefore) : IDisposable
    {
        public void Dispose()
        {
            recyclingDepth--;
            if (lent == null) return;
            if (spare != null) for (int i = lent.Count - 1; i >= lentBefore; i--) spare.Add(lent[i]);
            lent.RemoveRange(lentBefore, lent.Count - lentBefore);
        }
    }

    public readonly struct SparesScope : IDisposable
    {
        private readonly bool owner;
        internal SparesScope(bool owner)
        {
            this.owner = owner;
            if (owner) spare = new List<float[]>();
        }
        public void Dispose() { if (owner) spare = null; }
    }

    /// <summary>A cleared buffer of floats, taken from and handed back to this thread's spares as a canvas's pixels are (image filters' scratch).</summary>
    internal static float[] Rent(int length)
    {
        if (recyclingDepth == 0 || length < SmallestRecycled) return new float[length];
        float[]? buffer = null;
        if (spare != null)
            for (int i = spare.Count - 1; i >= 0; i--)
                if (spare[i].Length == length) { buffer = spare[i]; spare.RemoveAt(i); Array.Clear(buffer); break; }
        buffer ??= new float[length];
        (lent ??= new List<float[]>()).Add(buffer);
        return buffer;
    }

    private Canvas(Canvas other)
    {
        Width = other.Width;
        Height = other.Height;
        px = (float[])other.px.Clone();
        clip = other.clip?.Copy();
        Transform = other.transform;
    }

    public Canvas Clone() => new(this);

    // ------------------------------------------------------------------ pixels

    /// <summary>Straight-alpha colour of one pixel (transparent outside).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        float a = px[i + 3];
        if (a <= 1e-6f) return Color.Clear;
        return new(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>Alpha of one pixel (0 outside).</summary>
    public float AlphaAt(int x, int y) =>
        (uint)x >= (uint)Width || (uint)y >= (uint)Height ? 0f : px[(y * Width + x) * 4 + 3];

    public RgbaImage ToImage()
    {
        var img = new RgbaImage(Width, Height);
        CopyTo(img, 0, 0);
        return img;
    }

    /// <summary>Writes this canvas (straight alpha bytes) into an image at (dx, dy), replacing those pixels.</summary>
    public void CopyTo(RgbaImage dst, int dx, int dy) => CopyRegionTo(dst, 0, 0, Width, Height, dx, dy);

    /// <summary>
    /// Writes a rectangle of this canvas (straight alpha bytes) into an image at (dx, dy), replacing those
    /// pixels. Different rectangles of one image may be written from different threads.
    /// </summary>
    public void CopyRegionTo(RgbaImage dst, int sx, int sy, int w, int h, int dx, int dy)
    {
        var o = dst.Pixels;
        for (int y = 0; y < h; y++)
        {
            int fy = sy + y, ty = dy + y;
            if ((uint)fy >= (uint)Height || (uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < w; x++)
            {
                int fx = sx + x, tx = dx + x;
                if ((uint)fx >= (uint)Width || (uint)tx >= (uint)dst.Width) continue;
                int i = (fy * Width + fx) * 4;
                int j = (ty * dst.Width + tx) * 4;
                float a = px[i + 3];
                if (a <= 0.5f / 255f) { o[j] = o[j + 1] = o[j + 2] = o[j + 3] = 0; continue; }
                float inv = 1f / a;
                o[j] = ToByte(px[i] * inv);
                o[j + 1] = ToByte(px[i + 1] * inv);
                o[j + 2] = ToByte(px[i + 2] * inv);
                o[j + 3] = ToByte(a);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>Replaces every pixel with the colour (no blending).</summary>
    public void Clear(Color c)
    {
        float a = c.A;
        float r = c.R * a, g = c.G * a, b = c.B * a;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    // ------------------------------------------------------------------ shapes

    private VectorPath Begin()
    {
        scratch.Clear();
        scratch.DetailScale = transformScale;
        return scratch;
    }

    /// <summary>A reusable path with this canvas's curve detail, for building multi-part shapes.</summary>
    public VectorPath NewPath() => new() { DetailScale = transformScale };

    public void FillRect(float x, float y, float w, float h, Color c) => Fill(Begin().AddRect(x, y, w, h), c);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c) =>
        Fill(Begin().AddRoundedRect(x, y, w, h, radius), c);

    public void FillCircle(float cx, float cy, float r, Color c) => Fill(Begin().AddCircle(new(cx, cy), r), c);

    public void FillEllipse(float cx, float cy, float rx, float ry, float rotationDeg, Color c) =>
        Fill(Begin().AddEllipse(new(cx, cy), rx, ry, rotationDeg), c);

    /// <summary>Fills a polygon with the non-zero winding rule (concave and self-crossing outlines work).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        Fill(Begin().AddPolygon(points), c);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        if (points.Length < 3) return;
        Fill(Begin().AddPolygon(points), paint);
    }

    /// <summary>Strokes a polyline with round joins and caps; overlaps blend once.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color c, bool closed = false) =>
        Fill(Begin().AddStroke(points, width, closed), c);

    /// <summary>A tapered limb: circles of radiusA at a and radiusB at b joined by their tangents.</summary>
    public void FillCapsule(Vector2 a, Vector2 b, float radiusA, float radiusB, Color c) =>
        Fill(Begin().AddCapsule(a, b, radiusA, radiusB), c);

    public void FillLinearGradientRect(float x, float y, float w, float h, Color top, Color bottom) =>
        Fill(Begin().AddRect(x, y, w, h), Paint.Linear(new(x, y), top, new(x, y + h), bottom));

    public void FillRadialGradient(float cx, float cy, float r, Color inner, Color outer) =>
        Fill(Begin().AddCircle(new(cx, cy), r), Paint.Radial(new(cx, cy), r, inner, outer));

    /// <summary>Fills a shape, then nothing else: the union of its contours is covered once.</summary>
    public void Fill(VectorPath path, Paint paint) => Rasterize(path, paint, 1f, 0f);

    // ------------------------------------------------------------------ clipping

    /// <summary>A coverage mask over a rectangle of the canvas; everything outside the rectangle is clipped away.</summary>
    private sealed class ClipMask
    {
        public float[] Data = Array.Empty<float>();
        public int X, Y, W, H;

        public void Reset(int x, int y, int w, int h)
        {
            X = x; Y = y; W = Math.Max(0, w); H = Math.Max(0, h);
            int n = W * H;
            if (Data.Length < n) Data = new float[n];
            else Array.Clear(Data, 0, n);
        }

        public ClipMask Copy()
        {
            var m = new ClipMask();
            m.Reset(X, Y, W, H);
            Array.Copy(Data, m.Data, W * H);
            return m;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(int x, int y)
        {
            x -= X; y -= Y;
            return (uint)x < (uint)W && (uint)y < (uint)H ? Data[y * W + x] : 0f;
        }
    }

    private ClipMask RentMask() => clipPool.Count > 0 ? clipPool.Pop() : new ClipMask();

    /// <summary>Limits later drawing to the inside of the shape (antialiased); intersects with an existing clip.</summary>
    public void PushClip(VectorPath path)
    {
        var mask = RentMask();
        if (Accumulate(path, out int bx0, out int by0, out int w, out int h))
        {
            mask.Reset(bx0, by0, w, h);
            int stride = w + 2;
            var parent = clip;
            for (int y = 0; y < h; y++)
            {
                float sum = 0;
                int ls = y * stride;
                for (int x = 0; x < w; x++)
                {
                    sum += acc[ls + x];
                    acc[ls + x] = 0;
                    float cov = MathF.Min(1f, MathF.Abs(sum));
                    if (parent != null && cov > 0) cov *= parent.At(bx0 + x, by0 + y);
                    mask.Data[y * w + x] = cov;
                }
                acc[ls + w] = 0; acc[ls + w + 1] = 0;
            }
        }
        else mask.Reset(0, 0, 0, 0);
        clipStack.Push(clip);
        clip = mask;
    }

    /// <summary>Limits later drawing to where this canvas already has paint (weighted by its alpha).</summary>
    public void PushClipToAlpha()
    {
        var mask = RentMask();
        int x0 = clip?.X ?? 0, y0 = clip?.Y ?? 0, w = clip?.W ?? Width, h = clip?.H ?? Height;
        mask.Reset(x0, y0, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = px[((y0 + y) * Width + x0 + x) * 4 + 3];
                mask.Data[y * w + x] = clip == null ? a : a * clip.Data[y * w + x];
            }
        clipStack.Push(clip);
        clip = mask;
    }

    public void PopClip()
    {
        if (clipStack.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        if (clip != null) clipPool.Push(clip);
        clip = clipStack.Pop();
    }

    // ------------------------------------------------------------------ rasteriser

    private int TransformPoints(VectorPath path, out float minX, out float minY, out float maxX, out float maxY)
    {
        var src = path.Points;
        if (tmp.Length < src.Length) tmp = new Vector2[Math.Max(src.Length, tmp.Length * 2)];
        minX = minY = float.MaxValue; maxX = maxY = float.MinValue;
        bool identity = transform.IsIdentity;
        for (int i = 0; i < src.Length; i++)
        {
            var p = identity ? src[i] : Vector2.Transform(src[i], transform);
            tmp[i] = p;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return src.Length;
    }

    /// <summary>Accumulates signed area coverage of all contours over the bounds; returns false if nothing is visible.</summary>
    private bool Accumulate(VectorPath path, out int bx0, out int by0, out int w, out int h)
    {
        bx0 = by0 = w = h = 0;
        if (path.PointCount < 3 || path.ContourCount == 0) return false;
        TransformPoints(path, out float minX, out float minY, out float maxX, out float maxY);
        if (!(maxX > 0 && maxY > 0 && minX < Width && minY < Height)) return false;
        bx0 = Math.Max(0, (int)MathF.Floor(minX));
        by0 = Math.Max(0, (int)MathF.Floor(minY));
        int bx1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        int by1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        if (clip != null)
        {
            bx0 = Math.Max(bx0, clip.X); by0 = Math.Max(by0, clip.Y);
            bx1 = Math.Min(bx1, clip.X + clip.W); by1 = Math.Min(by1, clip.Y + clip.H);
        }
        w = bx1 - bx0; h = by1 - by0;
        if (w <= 0 || h <= 0) return false;
        int stride = w + 2;
        int need = stride * h;
        if (acc.Length < need) acc = new float[Math.Max(need, acc.Length * 2)];
        float ox = bx0, oy = by0;
        int start = 0;
        foreach (int end in path.Ends)
        {
            for (int i = start; i < end; i++)
            {
                var a = tmp[i];
                var b = tmp[i + 1 < end ? i + 1 : start];
                ClippedLine(a.X - ox, a.Y - oy, b.X - ox, b.Y - oy, w, h, stride);
            }
            start = end;
        }
        return true;
    }

    /// <summary>Splits a line at the left and right bounds; parts outside become vertical lines on the bound.</summary>
    private void ClippedLine(float x0, float y0, float x1, float y1, int w, int h, int stride)
    {
        if (y0 == y1) return;
        if (x0 >= 0 && x1 >= 0 && x0 <= w && x1 <= w) { Line(x0, y0, x1, y1, h, stride); return; }
        // parameters where the line crosses x = 0 and x = w
        float t0 = float.NaN, t1 = float.NaN;
        float dx = x1 - x0;
        if (dx != 0)
        {
            float ta = (0 - x0) / dx, tb = (w - x0) / dx;
            if (ta > 0 && ta < 1) t0 = ta;
            if (tb > 0 && tb < 1) t1 = tb;
        }
        Span<float> ts = stackalloc float[4];
        int n = 0;
        ts[n++] = 0;
        if (!float.IsNaN(t0)) ts[n++] = t0;
        if (!float.IsNaN(t1)) ts[n++] = t1;
        ts[n++] = 1;
        if (n == 4 && ts[1] > ts[2]) (ts[1], ts[2]) = (ts[2], ts[1]);
        float dy = y1 - y0;
        for (int k = 0; k + 1 < n; k++)
        {
            float ya = y0 + dy * ts[k], yb = y0 + dy * ts[k + 1];
            float xa = Math.Clamp(x0 + dx * ts[k], 0, w), xb = Math.Clamp(x0 + dx * ts[k + 1], 0, w);
            float xm = x0 + dx * (ts[k] + ts[k + 1]) * 0.5f;
            if (xm <= 0) xa = xb = 0;
            else if (xm >= w) xa = xb = w;
            Line(xa, ya, xb, yb, h, stride);
        }
    }

    /// <summary>Signed area accumulation of one line (x inside [0, w]).</summary>
    private void Line(float x0, float y0, float x1, float y1, int h, int stride)
    {
        if (y0 == y1) return;
        float dir;
        if (y0 < y1) dir = 1f;
        else { dir = -1f; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0) { x -= y0 * dxdy; y0 = 0; }
        if (y1 > h) y1 = h;
        if (y0 >= y1) return;
        int yStart = (int)y0;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        var a = acc;
        int maxX = stride - 2;
        for (int y = yStart; y < yEnd; y++)
        {
            int ls = y * stride;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa, xb;
            if (x < xnext) { xa = x; xb = xnext; } else { xa = xnext; xb = x; }
            if (xa < 0) xa = 0;
            if (xb > maxX) xb = maxX;
            float xaf = MathF.Floor(xa);
            int xai = (int)xaf;
            float xbc = MathF.Ceiling(xb);
            int xbi = (int)xbc;
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (xa + xb) - xaf;
                a[ls + xai] += d - d * xmf;
                a[ls + xai + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (xb - xa);
                float xaFrac = xa - xaf;
                float a0 = 0.5f * s * (1 - xaFrac) * (1 - xaFrac);
                float xbFrac = xb - xbc + 1;
                float am = 0.5f * s * xbFrac * xbFrac;
                a[ls + xai] += d * a0;
                if (xbi == xai + 2) a[ls + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - xaFrac);
                    a[ls + xai + 1] += d * (a1 - a0);
                    float ds = d * s;
                    for (int xi = xai + 2; xi < xbi - 1; xi++) a[ls + xi] += ds;
                    float a2 = a1 + (xbi - xai - 3) * s;
                    a[ls + xbi - 1] += d * (1 - a2 - am);
                }
                a[ls + xbi] += d * am;
            }
            x = xnext;
        }
    }

    /// <summary>Fills the union of a path's contours; mode 0 = source-over, 1 = erase (destination-out).</summary>
    private void Rasterize(VectorPath path, Paint paint, float alpha, float mode)
    {
        if (!Accumulate(path, out int bx0, out int by0, out int w, out int h)) return;
        int stride = w + 2;

        // paint set-up in pixel space
        float sr = 0, sg = 0, sb = 0, sa = 0, er = 0, eg = 0, eb = 0, ea = 0;
        Premul(paint.A, out sr, out sg, out sb, out sa);
        Premul(paint.B, out er, out eg, out eb, out ea);
        Vector2 p0 = Vector2.Transform(paint.P0, transform), p1 = Vector2.Transform(paint.P1, transform);
        Vector2 gd = p1 - p0;
        float gInv = gd.LengthSquared() > 1e-9f ? 1f / gd.LengthSquared() : 0f;
        float rInv = paint.Radius > 0 ? 1f / (paint.Radius * transformScale) : 0f;
        var kind = paint.Kind;
        var c = clip;

        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            int ls = y * stride;
            int py = by0 + y;
            int row = py * Width + bx0;
            float fy = py + 0.5f;
            for (int x = 0; x < w; x++)
            {
                sum += acc[ls + x];
                acc[ls + x] = 0;
                float cov = MathF.Abs(sum);
                if (cov < 1f / 1024f) continue;
                if (cov > 1f) cov = 1f;
                int pi = row + x;
                if (c != null) { cov *= c.Data[(py - c.Y) * c.W + (bx0 + x - c.X)]; if (cov <= 0f) continue; }
                cov *= alpha;
                float r, g, b, a;
                if (kind == PaintKind.Solid) { r = sr; g = sg; b = sb; a = sa; }
                else
                {
                    float t;
                    float fx = bx0 + x + 0.5f;
                    if (kind == PaintKind.Linear) t = ((fx - p0.X) * gd.X + (fy - p0.Y) * gd.Y) * gInv;
                    else
                    {
                        float ddx = fx - p0.X, ddy = fy - p0.Y;
                        t = MathF.Sqrt(ddx * ddx + ddy * ddy) * rInv;
                    }
                    t = t < 0 ? 0 : t > 1 ? 1 : t;
                    r = sr + (er - sr) * t; g = sg + (eg - sg) * t; b = sb + (eb - sb) * t; a = sa + (ea - sa) * t;
                }
                int i = pi * 4;
                if (mode == 0f)
                {
                    float k = 1f - a * cov;
                    px[i] = r * cov + px[i] * k;
                    px[i + 1] = g * cov + px[i + 1] * k;
                    px[i + 2] = b * cov + px[i + 2] * k;
                    px[i + 3] = a * cov + px[i + 3] * k;
                }
                else
                {
                    float k = 1f - a * cov;
                    px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; px[i + 3] *= k;
                }
            }
            acc[ls + w] = 0; acc[ls + w + 1] = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Premul(Color c, out float r, out float g, out float b, out float a)
    {
        a = Math.Clamp(c.A, 0f, 1f);
        r = Math.Clamp(c.R, 0f, 1f) * a; g = Math.Clamp(c.G, 0f, 1f) * a; b = Math.Clamp(c.B, 0f, 1f) * a;
    }

    /// <summary>Removes paint inside the shape (alpha of the paint says how much).</summary>
    public void Erase(VectorPath path, float amount = 1f) => Rasterize(path, Color.White, amount, 1f);

    // ------------------------------------------------------------------ whole-canvas effects

    /// <summary>
    /// Adds an outline of the given thickness (pixels) around everything drawn so far, behind it: the
    /// painted area is dilated and the band is filled with the colour, antialiased at its outer edge.
    /// </summary>
    public void Outline(float thickness, Color c)
    {
        if (thickness <= 0) return;
        // bounds of paint, grown by the band
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                if (px[row + x * 4 + 3] >= 0.5f)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
            }
        }
        if (maxX < 0) return;
        int grow = (int)MathF.Ceiling(thickness) + 2;
        int x0 = Math.Max(0, minX - grow), y0 = Math.Max(0, minY - grow);
        int x1 = Math.Min(Width - 1, maxX + grow), y1 = Math.Min(Height - 1, maxY + grow);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        var dist = new float[w * h];
        const float Inf = 1e12f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                dist[y * w + x] = px[((y0 + y) * Width + x0 + x) * 4 + 3] >= 0.5f ? 0f : Inf;
        DistanceTransform(dist, w, h);

        Premul(c, out float cr, out float cg, out float cb, out float ca);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt(dist[y * w + x]);
                float o = thickness + 1f - d;
                if (o <= 0) continue;
                if (o > 1) o = 1;
                int i = ((y0 + y) * Width + x0 + x) * 4;
                float k = 1f - px[i + 3];
                if (k <= 0) continue;
                float oa = o * k;
                px[i] += cr * oa; px[i + 1] += cg * oa; px[i + 2] += cb * oa; px[i + 3] += ca * oa;
            }
        }
    }

    /// <summary>Squared Euclidean distance transform (exact, separable), in place.</summary>
    private static void DistanceTransform(float[] f, int w, int h)
    {
        int n = Math.Max(w, h);
        var line = new float[n];
        var outp = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = f[y * w + x];
            Dt1(line, h, outp, v, z);
            for (int y = 0; y < h; y++) f[y * w + x] = outp[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(f, y * w, line, 0, w);
            Dt1(line, w, outp, v, z);
            Array.Copy(outp, 0, f, y * w, w);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Meet(float[] f, int q, int p) => ((f[q] + (float)q * q) - (f[p] + (float)p * p)) / (2f * q - 2f * p);

    private static void Dt1(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            while (s <= z[k]) { k--; s = Meet(f, q, v[k]); }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    /// <summary>Blends an image with its top-left corner at (x, y) (pixels, bilinear when fractional).</summary>
    public void DrawImage(RgbaImage img, float x, float y, float alpha = 1f)
    {
        var s = img.Pixels;
        DrawSampled(img.Width, img.Height, x, y, alpha, (int i, out float r, out float g, out float b, out float a) =>
        {
            a = s[i + 3] * (1f / 255f);
            r = s[i] * (1f / 255f) * a; g = s[i + 1] * (1f / 255f) * a; b = s[i + 2] * (1f / 255f) * a;
        });
    }

    /// <summary>Blends another canvas with its top-left corner at (x, y).</summary>
    public void DrawCanvas(Canvas src, float x, float y, float alpha = 1f)
    {
        var s = src.px;
        DrawSampled(src.Width, src.Height, x, y, alpha, (int i, out float r, out float g, out float b, out float a) =>
        {
            r = s[i]; g = s[i + 1]; b = s[i + 2]; a = s[i + 3];
        });
    }

    private delegate void Sampler(int index, out float r, out float g, out float b, out float a);

    private void DrawSampled(int sw, int sh, float x, float y, float alpha, Sampler sample)
    {
        if (alpha <= 0) return;
        alpha = MathF.Min(alpha, 1f);
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        bool exact = fx < 1e-4f && fy < 1e-4f;
        int x0 = Math.Max(0, ix), y0 = Math.Max(0, iy);
        int x1 = Math.Min(Width, ix + sw + (exact ? 0 : 1)), y1 = Math.Min(Height, iy + sh + (exact ? 0 : 1));
        var c = clip;
        for (int dy = y0; dy < y1; dy++)
        {
            for (int dx = x0; dx < x1; dx++)
            {
                float r, g, b, a;
                if (exact)
                {
                    sample(((dy - iy) * sw + (dx - ix)) * 4, out r, out g, out b, out a);
                }
                else
                {
                    // source pixel centres around this destination pixel
                    float sx = dx - x, sy = dy - y;
                    int sx0 = (int)MathF.Floor(sx), sy0 = (int)MathF.Floor(sy);
                    float tx = sx - sx0, ty = sy - sy0;
                    r = g = b = a = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int qx = sx0 + (k & 1), qy = sy0 + (k >> 1);
                        if ((uint)qx >= (uint)sw || (uint)qy >= (uint)sh) continue;
                        float wgt = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
                        sample((qy * sw + qx) * 4, out float qr, out float qg, out float qb, out float qa);
                        r += qr * wgt; g += qg * wgt; b += qb * wgt; a += qa * wgt;
                    }
                }
                float m = alpha;
                if (c != null) m *= c.At(dx, dy);
                if (a * m <= 0) continue;
                int i = (dy * Width + dx) * 4;
                float kk = 1f - a * m;
                px[i] = r * m + px[i] * kk;
                px[i + 1] = g * m + px[i + 1] * kk;
                px[i + 2] = b * m + px[i + 2] * kk;
                px[i + 3] = a * m + px[i + 3] * kk;
            }
        }
    }
}
