using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>Where the fighter stands inside an aura frame (pixels of the 320x448 frame, y down).</summary>
public static class AuraLayout
{
    /// <summary>Centre of the body the aura wraps.</summary>
    public static readonly Vector2 BodyCentre = new(160, 300);
    /// <summary>Half-width and half-height of the ring of flames around the body.</summary>
    public static readonly Vector2 BodyRadii = new(92, 138);
    public const int FlameTongues = 22;
}

/// <summary>Greyscale aura loops: flames licking upward around the body, or crackling lightning.</summary>
internal static class AuraPainters
{
    public static RgbaImage Paint(int kind, int frame, int w, int h) => (AuraKind)kind switch
    {
        AuraKind.Flame => Flame(frame, w, h),
        _ => Lightning(frame, w, h),
    };

    private static Color G(float v, float a = 1f) => EnergyPainters.G(v, a);

    /// <summary>
    /// The flame silhouette: the body ellipse with pointed tongues all round, stretched upward at the top.
    /// Each tongue's height breathes on its own phase over the loop.
    /// </summary>
    private static void Silhouette(Pen p, float t, float scale, float reach, int tongues, float shift, Color c, int salt)
    {
        const int N = 160;
        Span<Vector2> pts = stackalloc Vector2[N];
        var centre = AuraLayout.BodyCentre;
        var radii = AuraLayout.BodyRadii * scale;
        float feet = centre.Y + AuraLayout.BodyRadii.Y * 0.98f;
        for (int i = 0; i < N; i++)
        {
            float th = i / (float)N * MathF.Tau;
            var normal = new Vector2(MathF.Cos(th), MathF.Sin(th));
            var e = centre + new Vector2(normal.X * radii.X * (1 - 0.28f * MathF.Max(0, normal.Y)), normal.Y * radii.Y);
            float up = MathF.Max(0, -normal.Y);
            float side = 1 - MathF.Abs(normal.Y);
            float x = th / MathF.Tau * tongues + shift;
            int j = (int)MathF.Floor(x);
            float tri = 1 - MathF.Abs((x - j) * 2 - 1);
            float spike = tri * tri * (3 - 2 * tri);
            spike *= spike;
            float seed = ImageOps.Hash((ulong)salt, j % tongues, 7);
            float wave = 0.5f + 0.5f * MathF.Sin((t * (1 + j % 2) + seed) * MathF.Tau);
            float d = (8 + 22 * side + 150 * up * up) * reach * spike * (0.6f + 0.55f * wave) + 6 * reach;
            var dir = Vector2.Normalize(normal * (1 - up * 0.5f) + new Vector2(0, -(0.35f + up)));
            var pt = e + dir * d;
            pt.X += MathF.Sin((t + seed) * MathF.Tau) * 7 * up * spike;
            if (pt.Y > feet) pt.Y = feet + (pt.Y - feet) * 0.15f;
            pts[i] = pt;
        }
        p.Polygon(pts, c);
    }

    private static RgbaImage Flame(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float t = f / (float)EffectArt.AuraEntries[(int)AuraKind.Flame].Frames;
        var c = AuraLayout.BodyCentre;
        var r = AuraLayout.BodyRadii;
        Silhouette(p, t, 1f, 1f, 12, 0f, G(0.36f, 0.62f), 1);
        Silhouette(p, t + 0.3f, 0.86f, 0.78f, 11, 0.45f, G(0.6f, 0.55f), 2);
        Silhouette(p, t + 0.6f, 0.7f, 0.55f, 9, 0.2f, G(0.82f, 0.42f), 3);
        p.Ellipse(c.X, c.Y + r.Y * 0.1f, r.X * 0.55f, r.Y * 0.7f, 0, G(0.7f, 0.25f));
        // rising wisps
        var rng = ArtRandom.For("aura-wisps");
        for (int i = 0; i < 9; i++)
        {
            float x = c.X + rng.Range(-r.X, r.X) * 0.9f;
            float life = (t + rng.Next()) % 1f;
            float y = c.Y - r.Y * 0.5f - life * (r.Y * 1.1f);
            float size = rng.Range(6, 11) * (1 - life * 0.7f);
            p.Capsule(new(x, y), new(x, y - size * 3.4f), size, 1, G(0.85f, 0.75f * (1 - life)));
        }
        var img = cv.ToImage();
        ImageOps.Blur(img, 2, 2);
        return ImageOps.Glow(img, 7, G(0.3f), 0.7f);
    }

    private static RgbaImage Lightning(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        var rng = ArtRandom.For("aura-bolts", f);
        var c = AuraLayout.BodyCentre;
        var radii = AuraLayout.BodyRadii;
        Span<Vector2> bolt = stackalloc Vector2[10];
        Span<Vector2> branch = stackalloc Vector2[5];
        int bolts = 5 + f % 2;
        for (int b = 0; b < bolts; b++)
        {
            float ang = rng.Range(0, MathF.Tau);
            var start = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang) * 0.9f) * radii * rng.Range(0.55f, 0.95f);
            var dir = Vector2.Normalize(new Vector2(MathF.Cos(ang) * 0.6f, -1f + MathF.Sin(ang) * 0.3f));
            float len = rng.Range(90, 170);
            var n = new Vector2(-dir.Y, dir.X);
            for (int i = 0; i < bolt.Length; i++)
            {
                float k = i / (float)(bolt.Length - 1);
                bolt[i] = start + dir * (k * len) + n * (i == 0 ? 0 : rng.Range(-1f, 1f) * 16);
            }
            p.Polyline(bolt, 8, G(0.45f, 0.55f));
            p.Polyline(bolt, 3, G(1f));
            // one fork off the middle
            int at = rng.RangeInt(2, 6);
            var fdir = Vector2.Normalize(dir + n * rng.Range(-1.2f, 1.2f));
            var fn = new Vector2(-fdir.Y, fdir.X);
            for (int i = 0; i < branch.Length; i++)
                branch[i] = bolt[at] + fdir * (i * len * 0.12f) + fn * (i == 0 ? 0 : rng.Range(-1f, 1f) * 9);
            p.Polyline(branch, 5, G(0.45f, 0.5f));
            p.Polyline(branch, 2, G(0.95f));
        }
        // sparks jumping around the body
        for (int i = 0; i < 10; i++)
        {
            float ang = rng.Range(0, MathF.Tau);
            var at = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radii * rng.Range(0.7f, 1.15f);
            p.Star(at.X, at.Y, rng.Range(5, 10), 1.5f, 4, rng.Range(0, 90), G(1f, 0.9f));
        }
        return ImageOps.Glow(cv.ToImage(), 7, G(0.35f), 0.9f);
    }
}
