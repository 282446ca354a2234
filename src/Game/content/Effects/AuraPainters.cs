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

    /// <summary>
    /// The charge column: a tall pillar of energy twice a fighter's height, swelling and shrinking over the
    /// loop, tongues licking off its top, streaks rushing upward through it and a flare on the ground at the
    /// feet; a white-hot core around the body. Its feet are at the bottom centre of the frame.
    /// </summary>
    internal static RgbaImage Charge(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float t = f / (float)EffectArt.ChargeEntry.Frames;
        float pulse = 1f + 0.16f * MathF.Sin(t * MathF.Tau);
        float cx = w / 2f, feet = h * (1f - EffectArt.ChargeEntry.PivotY);
        float top = feet - (h * 0.9f) * (0.93f + 0.07f * pulse);
        // three nested columns, darker and wider outside
        (float width, float reach, float grey, float alpha)[] layers = [(0.34f, 1f, 0.34f, 0.6f), (0.26f, 0.86f, 0.6f, 0.55f), (0.16f, 0.66f, 0.9f, 0.5f)];
        const int N = 40;
        Span<Vector2> col = stackalloc Vector2[2 * N + 2];
        for (int l = 0; l < layers.Length; l++)
        {
            var (width, reach, grey, alpha) = layers[l];
            float half = w * width * pulse;
            float height = (feet - top) * reach;
            for (int i = 0; i <= N; i++)
            {
                float v = i / (float)N;              // 0 at the feet, 1 at the top
                float swell = MathF.Sin(MathF.Min(1f, v / 0.35f) * MathF.PI / 2f);
                float taper = 1f - Smooth(0.55f, 1f, v) * 0.92f;
                float ripple = 1f + 0.07f * MathF.Sin(v * 19f - t * MathF.Tau * 2f + l);
                float hw = half * (0.55f + 0.45f * swell) * taper * ripple;
                float y = feet - v * height;
                col[i] = new Vector2(cx - hw, y);
                col[2 * N + 1 - i] = new Vector2(cx + hw, y);
            }
            p.Polygon(col, G(grey, alpha));
            // flame tongues off the upper part of the column
            int tongues = 7 - l * 2;
            for (int k = 0; k < tongues; k++)
            {
                float u = tongues == 1 ? 0f : k / (float)(tongues - 1) * 2f - 1f;
                float seed = ImageOps.Hash(31, k + l * 11, 5);
                float wave = 0.5f + 0.5f * MathF.Sin((t * 2f + seed) * MathF.Tau);
                var b0 = new Vector2(cx + u * half * 0.62f, feet - height * (0.6f + 0.08f * (1 - MathF.Abs(u))));
                var tip = new Vector2(b0.X + u * 12f + MathF.Sin((t + seed) * MathF.Tau) * 8f, b0.Y - height * (0.22f + 0.2f * wave) * (1.1f - 0.4f * MathF.Abs(u)));
                p.Taper(b0, tip, half * 0.55f, 2f, G(grey, alpha));
            }
        }
        // streaks rushing upward
        var rng = ArtRandom.For("charge-streaks");
        for (int i = 0; i < 16; i++)
        {
            float x = cx + rng.Range(-1f, 1f) * w * 0.28f;
            float life = (t * 2f + rng.Next()) % 1f;
            float y = feet - 20f - life * (feet - top) * 0.95f;
            float len = rng.Range(36, 80) * (0.6f + 0.4f * pulse);
            p.Taper(new Vector2(x, y), new Vector2(x, y - len), rng.Range(3f, 6f), 1f, G(1f, 0.85f * (1f - life * life)));
        }
        // the flare on the ground, swelling with the pulse
        p.Ellipse(cx, feet - 4f, w * 0.36f * pulse, 14f * pulse, 0, G(0.8f, 0.6f));
        p.Ellipse(cx, feet - 4f, w * 0.26f * pulse, 7f * pulse, 0, G(1f, 0.8f));
        var img = cv.ToImage();
        ImageOps.Blur(img, 2, 2);
        return ImageOps.Glow(img, 8, G(0.3f), 0.8f);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
