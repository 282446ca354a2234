/*
 * Paints a fighter's two still pictures and the aura art. PaintAvatar solves the pose once to
 * locate the head, then scales and centres the figure on it over a tinted background with speed
 * lines. PaintPreview measures the posed figure, fits it to the image and paints Aura beneath it.
 * Both draw the figure on a canvas of its own and composite that last. Irregular details come from
 * StableRandom seeded by the look's Id, so the same look yields the same details, and adding or
 * reordering draws changes the ones after them.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Fighters;

/// <summary>Small deterministic random source (xorshift) seeded from a stable string hash.</summary>
public struct StableRandom
{
    /// <summary>
    /// Must stay non-zero: the shifts and XORs in NextUInt turn zero into zero, so the sequence
    /// would stick there. The seed constructor swaps a zero seed for a constant. As this is a
    /// mutable struct, a copy continues the sequence separately.
    /// </summary>
    private uint state;

    public StableRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public StableRandom(string key) : this(Hash(key)) { }

    /// <summary>FNV-1a, the same in every run and on every machine.</summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s) { h ^= c; h *= 16777619u; }
        return h;
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>
    /// Takes one draw and maps it linearly from a towards b.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Next();
}

/// <summary>The portrait (head and shoulders) and the large preview (full figure in its aura).</summary>
public static class Portraits
{
    /// <summary>Pose used for portraits: guard with the fists low enough to show the face.</summary>
    public static readonly Pose PortraitPose = FighterPoses.Guard with
    {
        Head = -2, LeadHandX = 30, LeadHandY = -34, RearHandX = 26, RearHandY = -44, Face = Expression.Fierce, Wind = 0.3f,
    };

    /// <summary>Pose for the preview: a wide stance, lead fist forward, rear fist chambered.</summary>
    public static readonly Pose ShowcasePose = FighterPoses.Guard with
    {
        HipY = 98, Lean = 6, Head = -6, LeadFootX = 32, RearFootX = -34,
        LeadHandX = 50, LeadHandY = 10, RearHandX = 0, RearHandY = -46, Face = Expression.Fierce, Wind = 0.6f,
    };

    public static RgbaImage PaintAvatar(FighterLook look, int size)
    {
        var bg = new Canvas(size, size);
        var tint = look.PortraitTint;
        bg.FillLinearGradientRect(0, 0, size, size, Shading.Light(tint, 0.25f), Shading.Shadow(tint, 0.45f));
        bg.FillRadialGradient(size * 0.5f, size * 0.42f, size * 0.55f, look.AuraColor.WithAlpha(0.55f), look.AuraColor.WithAlpha(0f));
        // speed lines
        var rnd = new StableRandom(look.Id + "/avatar");
        for (int i = 0; i < 9; i++)
        {
            // Starts may lie up to 20% of the size outside the image, because each line climbs 45%
            // of the size on its way right. The 10 pixel overshoot in x hides the line ends.
            float y0 = rnd.Range(-0.2f, 1.2f) * size;
            float w = rnd.Range(1f, 3f);
            bg.StrokePolyline([new Vector2(-10, y0), new Vector2(size + 10, y0 - size * 0.45f)], w, Color.White.WithAlpha(0.08f));
        }

        var b = new Build(look);
        var r = Rig.Solve(b, PortraitPose);
        // Makes the head's full height half the image whatever the build: with size 256 and HeadRy
        // 18.6, k = 128 / 37.2 ≈ 3.44.
        float k = size * 0.50f / (2f * b.HeadRy);
        // Transforms apply left to right: head centre to the origin, scale with y flipped from up
        // to down, then move to the target spot. The rig above must use the same pose as the Paint
        // call, or the head lands off centre.
        var fig = new Canvas(size, size)
        {
            Transform = Matrix3x2.CreateTranslation(-r.HeadCentre.X, -r.HeadCentre.Y) * Matrix3x2.CreateScale(k, -k)
                        * Matrix3x2.CreateTranslation(size * 0.48f, size * 0.47f),
        };
        new FigurePainter(fig).Paint(look, PortraitPose, 0);
        bg.DrawCanvas(fig, 0, 0);
        return bg.ToImage();
    }

    public static RgbaImage PaintPreview(FighterLook look, int size)
    {
        // Look, pose and the last argument must match the figure's Paint call below, or the fit is
        // computed for a different drawing.
        var (minX, minY, maxX, maxY) = FigurePainter.EstimateBounds(look, ShowcasePose, 3);
        // The tighter of height and width wins. At size 512, bounds 120 wide and 230 high give
        // min(1.91, 3.84) = 1.91; the cap of 2.4 below takes over for figures under about 183
        // units high.
        float k = MathF.Min(size * 0.86f / (maxY - minY), size * 0.9f / (maxX - minX));
        k = MathF.Min(k, 2.4f);
        float cx = (minX + maxX) * 0.5f;
        // Shifts the pivot so that the middle of the bounds, not the feet origin, falls on the
        // image's vertical centre line.
        float pivotX = size * 0.5f - cx * k, pivotY = size * 0.965f;
        var canvas = new Canvas(size, size);
        // aura behind the figure, in figure space
        canvas.Transform = FigurePainter.FigureTransform(pivotX, pivotY, k);
        Aura.Paint(canvas, look, new Vector2(cx, (minY + maxY) * 0.5f), (maxX - minX) * 0.5f, (maxY - minY) * 0.5f, 0);
        var fig = new Canvas(size, size) { Transform = FigurePainter.FigureTransform(pivotX, pivotY, k) };
        new FigurePainter(fig).Paint(look, ShowcasePose, 3);
        canvas.DrawCanvas(fig, 0, 0);
        return canvas.ToImage();
    }
}

/// <summary>Aura art around a figure (flame tongues or a crackling lightning shell).</summary>
public static class Aura
{
    /// <summary>Paints an aura around an ellipse (figure space, y up) given by centre and half sizes.</summary>
    public static void Paint(Canvas c, FighterLook look, Vector2 centre, float halfW, float halfH, int frame)
    {
        // Frame 0 leaves the hash unchanged; other frames alter the seed, so the shape varies by
        // frame yet repeats exactly for the same look and frame.
        var rnd = new StableRandom(StableRandom.Hash(look.Id) ^ (uint)(frame * 7919));
        float strength = Math.Clamp(look.AuraStrength, 0f, 1f);
        var col = look.AuraColor;
        var core = Shading.Light(col, 0.7f);
        float rx = halfW * (0.9f + 0.35f * strength), ry = halfH * (0.95f + 0.18f * strength);
        var glowPath = c.NewPath().AddEllipse(centre, rx * 1.25f, ry * 1.12f, 0);
        // Paint is written with its namespace because the plain name means this method inside the
        // class.
        c.Fill(glowPath, KiClash.Game.Content.Art.Paint.Radial(centre, ry * 1.12f, col.WithAlpha(0.35f + 0.3f * strength), col.WithAlpha(0f)));

        if (look.Aura == AuraKind.Flame)
        {
            // three layers of flame tongues, outer dim to inner bright
            for (int layer = 0; layer < 3; layer++)
            {
                float scale = 1f - layer * 0.17f;
                var lc = layer switch { 0 => col.WithAlpha(0.4f + 0.2f * strength), 1 => Shading.Light(col, 0.35f).WithAlpha(0.5f + 0.2f * strength), _ => core.WithAlpha(0.55f) };
                var path = c.NewPath();
                path.AddEllipse(centre - new Vector2(0, ry * 0.12f), rx * scale * 0.92f, ry * scale * 0.86f, 0);
                int tongues = 11 + layer * 2;
                for (int i = 0; i < tongues; i++)
                {
                    // Spreads the tongues over 0.08π to 0.92π, the upper half since y points up.
                    // With 11 tongues, i = 5 without jitter gives 0.5π, straight up.
                    float a = MathF.PI * (0.08f + 0.84f * (i + rnd.Range(-0.3f, 0.3f)) / (tongues - 1));
                    var basePt = centre + new Vector2(MathF.Cos(a) * rx * scale * 0.8f, MathF.Sin(a) * ry * scale * 0.55f);
                    // The sine term makes tongues tallest overhead and shorter towards the sides.
                    float h = ry * scale * rnd.Range(0.45f, 0.8f) * (0.6f + 0.5f * MathF.Sin(a)) * (0.8f + 0.4f * strength);
                    float w = rx * scale * rnd.Range(0.22f, 0.34f);
                    var tip = basePt + new Vector2(MathF.Cos(a) * w * 0.4f + rnd.Range(-0.1f, 0.1f) * w, h);
                    Span<Vector2> pts =
                    [
                        basePt + new Vector2(-w, -h * 0.2f),
                        basePt + new Vector2(-w * 0.55f, h * 0.45f),
                        tip,
                        basePt + new Vector2(w * 0.55f, h * 0.45f),
                        basePt + new Vector2(w, -h * 0.2f),
                    ];
                    path.AddPolygon(pts, true);
                }
                // Ellipse and tongues share one path and one fill, so their overlaps do not add up
                // to a denser colour within a layer.
                c.Fill(path, lc);
            }
        }
        else
        {
            // a crackling shell: a jagged outline, bright at the rim, clear in the middle
            const int N = 34;
            Span<Vector2> rim = stackalloc Vector2[N];
            for (int i = 0; i < N; i++)
            {
                float a = MathF.Tau * i / N;
                // Even points land at 1.02 to 1.12 and odd ones at 0.89 to 0.99, so the zigzag
                // survives any jitter. N must be even for the alternation to hold across the
                // closing edge.
                float k = (i % 2 == 0 ? 1.06f : 0.93f) + rnd.Range(-0.04f, 0.06f);
                rim[i] = centre + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
            }
            var shell = c.NewPath().AddPolygon(rim, true);
            c.Fill(shell, KiClash.Game.Content.Art.Paint.Radial(centre, ry * 1.05f, col.WithAlpha(0.05f), col.WithAlpha(0.55f + 0.2f * strength)));
            c.StrokePolyline(rim, 4f, Shading.Light(col, 0.3f).WithAlpha(0.7f), closed: true);
            c.StrokePolyline(rim, 1.4f, core.WithAlpha(0.9f), closed: true);
            int bolts = 5 + (int)(strength * 5);
            // Allocated once outside the loop, since stack memory is released only on return; each
            // bolt overwrites all six points.
            Span<Vector2> pts = stackalloc Vector2[6];
            for (int i = 0; i < bolts; i++)
            {
                float a = rnd.Range(0, MathF.Tau);
                var p = centre + new Vector2(MathF.Cos(a) * rx * 0.9f, MathF.Sin(a) * ry * 0.9f);
                pts[0] = p;
                for (int k = 1; k < 6; k++)
                {
                    // Recomputed from the moved point, so the bolt keeps heading for the centre
                    // despite its sideways jumps. Five steps of 0.09 ry add up to 0.45 ry of
                    // inward travel.
                    var inward = Vector2.Normalize(centre - p);
                    var side = new Vector2(-inward.Y, inward.X);
                    p += inward * (ry * 0.09f) + side * rnd.Range(-1f, 1f) * ry * 0.08f;
                    pts[k] = p;
                }
                c.StrokePolyline(pts, 3.2f, col.WithAlpha(0.8f));
                // Drawn after the wider coloured stroke so that it remains visible as a thin white
                // core.
                c.StrokePolyline(pts, 1.2f, Color.White);
            }
        }
    }
}
