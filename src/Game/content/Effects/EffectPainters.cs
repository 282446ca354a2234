/*
 * Paints the frames of the full-colour effects. EffectPainters.Paint turns a kind and a frame
 * number into a call to one private painter, which draws on a new canvas and returns the finished
 * image. Most animated painters turn the frame into progress t from 0 to 1, while ChargeDust uses
 * a looping phase instead. Random streams are requested by a fixed name without the frame, so a
 * given ray, rock or puff draws the same values in each frame and only t moves it. Layers go from
 * back to front, and where a glow or fade is used it comes after the drawing.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>Colours of the full-colour effects (hits, bursts, explosions, dust, ki particles, flash).</summary>
public static class EffectStyle
{
    /// <summary>
    /// The Spark colours are shared: HitSpark uses them, and Explosion uses them for its opening
    /// flash and its glow, so a change here shows in both.
    /// </summary>
    public static readonly Color SparkCore = Color.FromHex("#FFFFFF");
    public static readonly Color SparkInner = Color.FromHex("#FFF27A");
    public static readonly Color SparkOuter = Color.FromHex("#FF9A1F");
    public static readonly Color SparkGlow = Color.FromHex("#FF6A00");

    public static readonly Color BurstHot = Color.FromHex("#FFF6C8");
    public static readonly Color BurstMid = Color.FromHex("#FFCB2E");
    public static readonly Color BurstEdge = Color.FromHex("#FF4F14");
    public static readonly Color DebrisBase = Color.FromHex("#5B4636");
    public static readonly Color DebrisLight = Color.FromHex("#9C8068");

    /// <summary>Fire of an explosion from hottest to coolest, then its smoke.</summary>
    public static readonly RampStop[] FireRamp =
    [
        new(0f, Color.FromHex("#4A4450")),   // smoke
        new(0.22f, Color.FromHex("#7A2E1C")),
        new(0.45f, Color.FromHex("#E8401A")),
        new(0.65f, Color.FromHex("#FF9420")),
        new(0.85f, Color.FromHex("#FFE15A")),
        new(1f, Color.FromHex("#FFFDF0")),
    ];
    public static readonly Color SmokeDark = Color.FromHex("#4E4A55");
    public static readonly Color SmokeLight = Color.FromHex("#8C8796");
    /// <summary>
    /// Drawn as a partly transparent outline around the explosion while it is still hot; the last
    /// part of the animation has no outline.
    /// </summary>
    public static readonly Color FireInk = Color.FromHex("#4A0E00");

    /// <summary>
    /// The Dust colours serve the dash, jump and charge puffs alike. DustInk is applied only
    /// through DustCanvasDone.
    /// </summary>
    public static readonly Color DustBase = Color.FromHex("#E9E1D3");
    public static readonly Color DustShade = Color.FromHex("#B3A794");
    public static readonly Color DustLight = Color.FromHex("#FFFDF7");
    public static readonly Color DustInk = Color.FromHex("#5E5244");
    public static readonly Color Pebble = Color.FromHex("#6D6255");
    public static readonly Color PebbleLight = Color.FromHex("#A79A86");

    public static readonly Color AbsorbGlow = Color.FromHex("#38D8FF");
    public static readonly Color AbsorbCore = Color.FromHex("#F2FFFF");
    public static readonly Color DrainGlow = Color.FromHex("#C01CFF");
    public static readonly Color DrainCore = Color.FromHex("#2A0040");
}

/// <summary>Paints the full-colour effects, one frame at a time on its own canvas (safe to run in parallel).</summary>
internal static class EffectPainters
{
    /// <summary>
    /// The two Ki effects, the flash and the banners take no frame, so they give the same picture
    /// whatever frame is passed. A kind outside the listed values throws.
    /// </summary>
    public static RgbaImage Paint(int kind, int frame, int w, int h) => (EffectKind)kind switch
    {
        EffectKind.HitSpark => HitSpark(frame, w, h),
        EffectKind.DestructionBurst => DestructionBurst(frame, w, h),
        EffectKind.Explosion => Explosion(frame, w, h),
        EffectKind.DashPuff => DashPuff(frame, w, h),
        EffectKind.JumpDust => JumpDust(frame, w, h),
        EffectKind.ChargeDust => ChargeDust(frame, w, h),
        EffectKind.KiAbsorb => KiAbsorb(w, h),
        EffectKind.KiDrain => KiDrain(w, h),
        EffectKind.ScreenFlash => Flash(w, h),
        EffectKind.FightBanner => BannerPainter.Fight(w, h),
        EffectKind.KnockOutBanner => BannerPainter.KnockOut(w, h),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The enum value is the index into EffectEntries, so the table must keep the enum's order. The
    /// result is a float so that f / (Frames - 1) is not an integer division. Painters that divide
    /// by Frames - 1 need at least two frames, since one frame would give 0 / 0.
    /// </summary>
    private static float Frames(EffectKind k) => EffectArt.EffectEntries[(int)k].Frames;
    /// <summary>
    /// Fast start, slow finish: 0.5 gives 0.75 and 1 gives 1. Past 1 the curve turns back down (1.4
    /// gives 0.84), which is why callers that speed up t cap it with Min(1, ...).
    /// </summary>
    internal static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
    /// <summary>
    /// Angles are in degrees and y grows downwards, so 0 points right, 90 down and 270 up.
    /// </summary>
    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

    /// <summary>A thin wedge from radius r0 to a point at radius r1 (a ray of a spark).</summary>
    internal static void Ray(Pen p, Vector2 c, float deg, float r0, float r1, float width, Color col)
    {
        var d = Dir(deg);
        var n = new Vector2(-d.Y, d.X) * (width * 0.5f);
        // The order runs round the outline: one base corner, the tip, the other base corner, then
        // a point behind the base. That last point closes the back as a wedge, and for a wide ray
        // with a small r0 it passes the centre, so neighbouring rays merge without a hole.
        Span<Vector2> pts = [c + d * r0 + n, c + d * r1, c + d * r0 - n, c + d * (r0 - width * 0.6f)];
        p.Polygon(pts, col);
    }

    private static RgbaImage HitSpark(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        var c = new Vector2(w / 2f, h / 2f);
        float t = f / (Frames(EffectKind.HitSpark) - 1);
        var rng = ArtRandom.For("hit-spark");
        // Reach grows from 40 to 92 and is full at t = 1 / 1.4, about 0.71; after that the rays
        // only get thinner.
        float reach = 40 + 52 * EaseOut(MathF.Min(1, t * 1.4f));
        float width = 22 * (1 - t) + 5;
        // long outer rays, then shorter inner rays, then the white heart
        for (int i = 0; i < 9; i++)
        {
            // Nine rays 40 degrees apart with up to 12 degrees of jitter stay at least 16 degrees
            // from each other. The draws per ray must keep their number and order (angle, length,
            // width), or all later rays change shape.
            float ang = i * 40 + rng.Range(-12, 12);
            float len = reach * rng.Range(0.7f, 1.05f);
            Ray(p, c, ang, 8 + 20 * t, len, width * rng.Range(0.8f, 1.2f), EffectStyle.SparkOuter);
        }
        var rng2 = ArtRandom.For("hit-spark", 2);
        for (int i = 0; i < 9; i++)
        {
            float ang = i * 40 + 20 + rng2.Range(-10, 10);
            Ray(p, c, ang, 6 + 18 * t, reach * rng2.Range(0.55f, 0.8f), width * 0.7f, EffectStyle.SparkInner);
        }
        // The white heart shrinks from radius 34 to about 11 and is then dropped, leaving the rays
        // and ring to finish the effect.
        if (t < 0.75f)
        {
            float core = 30 * (1 - t) + 4;
            p.Star(c.X, c.Y, core * 1.6f, core * 0.7f, 4, 45 + f * 10, EffectStyle.SparkInner);
            p.Circle(c.X, c.Y, core, EffectStyle.SparkCore);
        }
        if (t > 0.15f) p.Ring(c.X, c.Y, 22 + 66 * t, 7 * (1 - t) + 1.5f, EffectStyle.SparkCore.WithAlpha(1 - t * 0.8f));
        var img = cv.ToImage();
        // The return value is ignored here, so this relies on Glow changing img itself. It runs
        // before the fade so that the halo fades together with the spark.
        ImageOps.Glow(img, 6, EffectStyle.SparkGlow, 0.9f);
        // Alpha goes from 1 at t = 0.55 to 0.2 at t = 1, so the last frame is faint but not empty.
        if (t > 0.55f) ImageOps.ScaleAlpha(img, 1 - (t - 0.55f) / 0.45f * 0.8f);
        return img;
    }

    private static RgbaImage DestructionBurst(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        var c = new Vector2(w / 2f, h / 2f);
        float t = f / (Frames(EffectKind.DestructionBurst) - 1);
        float grow = EaseOut(MathF.Min(1, t * 1.3f));
        // shock ring
        p.Ring(c.X, c.Y, 44 + 106 * grow, 20 * (1 - t) + 3, EffectStyle.BurstHot.WithAlpha(1 - t * 0.7f));
        // jagged burst star, bright early, shrinking late
        float star = t < 0.4f ? 60 + 160 * t : 124 * (1.25f - t);
        // The star radius climbs from 60 towards 124 at t = 0.4, then goes on from about 105 and
        // shrinks to 31 at t = 1.
        if (star > 4)
        {
            var rng = ArtRandom.For("burst-star");
            Span<Vector2> pts = stackalloc Vector2[28];
            // Even points are spike tips and odd points are notches, giving 14 spikes that turn 4
            // degrees per frame. The random factors repeat each frame, so the star keeps its
            // outline while it turns and changes size.
            for (int i = 0; i < 28; i++)
            {
                float ang = i * 360f / 28 + f * 4;
                float r = (i & 1) == 0 ? star * rng.Range(0.8f, 1.1f) : star * rng.Range(0.38f, 0.5f);
                pts[i] = c + Dir(ang) * r;
            }
            p.Polygon(pts, EffectStyle.BurstEdge);
            // Pulls the same points 30 percent towards the centre, overwriting them, so the outer
            // polygon must already be painted.
            for (int i = 0; i < pts.Length; i++) pts[i] = c + (pts[i] - c) * 0.7f;
            p.Polygon(pts, EffectStyle.BurstMid);
            p.Circle(c.X, c.Y, star * 0.36f, EffectStyle.BurstHot);
        }
        // rock debris thrown outward
        var rr = ArtRandom.For("burst-debris");
        for (int i = 0; i < 12; i++)
        {
            float ang = i * 30 + rr.Range(-14, 14);
            float dist = (26 + 120 * EaseOut(t)) * rr.Range(0.75f, 1.1f);
            float size = rr.Range(7, 14) * (1 - t * 0.4f);
            // The last term is gravity: it adds 30 px downwards by the end, but only 7.5 px at
            // half time.
            var at = c + Dir(ang) * dist + new Vector2(0, 30 * t * t);
            // Neighbouring rocks spin in opposite directions, up to 200 degrees over the effect.
            Rock(p, at, size, ang + t * 200 * (i % 2 == 0 ? 1 : -1), EffectStyle.DebrisBase, EffectStyle.DebrisLight);
        }
        var img = cv.ToImage();
        ImageOps.Glow(img, 8, EffectStyle.BurstEdge, 0.8f);
        if (t > 0.6f) ImageOps.ScaleAlpha(img, 1 - (t - 0.6f) / 0.4f * 0.85f);
        return img;
    }

    /// <summary>
    /// Builds a five-cornered stone around its centre. Also used for the charge pebbles, which pass
    /// translucent colours.
    /// </summary>
    internal static void Rock(Pen p, Vector2 at, float size, float rotDeg, Color baseC, Color light)
    {
        Span<Vector2> pts = stackalloc Vector2[5];
        // Uneven corner distances make the stone lopsided. They are fixed, so a rock keeps its
        // shape between frames and only size and rotation vary.
        float[] k = [1f, 0.75f, 1.1f, 0.7f, 0.95f];
        for (int i = 0; i < 5; i++) pts[i] = at + Dir(rotDeg + i * 72) * size * k[i];
        p.Polygon(pts, baseC);
        // The lit facet spans three neighbouring corners and the centre, so it turns with the rock
        // instead of staying on top.
        Span<Vector2> top = [pts[0], pts[1], at, pts[4]];
        p.Polygon(top, light);
    }

    /// <summary>A cel-shaded dust or smoke ball: shadow below, body, lit cap.</summary>
    internal static void Puff(Pen p, float cx, float cy, float r, Color body, Color shade, Color light)
    {
        // The order matters: the full-size shade goes first, shifted down and right, and the
        // smaller body covers all but a crescent of it. The shade reaches 1.14 r below cy, which
        // callers must allow for when they set a puff on the ground.
        p.Circle(cx + r * 0.08f, cy + r * 0.14f, r, shade);
        p.Circle(cx - r * 0.04f, cy - r * 0.02f, r * 0.9f, body);
        p.Circle(cx - r * 0.3f, cy - r * 0.34f, r * 0.42f, light);
    }

    private static RgbaImage Explosion(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float t = f / (Frames(EffectKind.Explosion) - 1);
        // The centre sits below the middle of the canvas to leave room for the cloud, which climbs
        // as t grows.
        var c = new Vector2(w / 2f, h * 0.58f);
        float radius = 38 + 86 * EaseOut(MathF.Min(1, t * 1.7f));
        float rise = 46 * t * t;
        // The first frame is a flash only and returns early, so it has no puffs, embers, outline
        // or fade.
        if (f == 0)
        {
            p.Star(c.X, c.Y, 120, 34, 8, 22, EffectStyle.SparkInner);
            p.Circle(c.X, c.Y, 56, EffectStyle.SparkCore);
            var first = cv.ToImage();
            return ImageOps.Glow(first, 10, EffectStyle.SparkGlow, 1f);
        }
        var rng = ArtRandom.For("explosion");
        const int Puffs = 16;
        Span<Vector4> puffs = stackalloc Vector4[Puffs];
        for (int i = 0; i < Puffs; i++)
        {
            // The square root spreads the puffs evenly over the disc; without it they would crowd
            // at the centre.
            float ang = rng.Range(0, 360), dist = MathF.Sqrt(rng.Next()) * 0.62f;
            float r = rng.Range(0.34f, 0.56f) * (1.1f - dist * 0.5f);
            // Puffs near the centre get up to 0.3 extra heat and those at distance 0.62 about
            // 0.11, so the rim cools first.
            float heat = rng.Range(-0.12f, 0.12f) + (1 - dist) * 0.3f;
            // Packed as X = angle, Y = distance, Z = radius and W = heat offset; distance and
            // radius are still to be scaled by the cloud radius.
            puffs[i] = new Vector4(ang, dist, r, heat);
        }
        // heat falls with time; the outer puffs cool first
        float baseHeat = 1.05f - t * 1.15f;
        // Two passes put all shadows under all bodies. In a single pass the shadow of a later puff
        // would darken the lit body of an earlier one.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Puffs; i++)
            {
                var q = puffs[i];
                var at = c + Dir(q.X) * q.Y * radius * 1.2f - new Vector2(0, rise * (0.6f + q.Y));
                float r = q.Z * radius * (1 + t * 0.35f);
                // At t = 0.5 the base heat is 0.475, so a centre puff without jitter gets 0.525
                // (red to orange) and a rim puff about 0.34 (dark red). At t = 1 no puff gets
                // above 0.07, so the whole cloud is smoke.
                float heat = Math.Clamp(baseHeat + q.W - 0.25f, 0, 1);
                var col = ImageOps.Sample(EffectStyle.FireRamp, heat);
                if (pass == 0) p.Circle(at.X + r * 0.1f, at.Y + r * 0.16f, r, Shading.Shadow(col, 0.35f));
                else
                {
                    p.Circle(at.X - r * 0.04f, at.Y - r * 0.03f, r * 0.88f, col);
                    p.Circle(at.X - r * 0.26f, at.Y - r * 0.3f, r * 0.46f, ImageOps.Sample(EffectStyle.FireRamp, Math.Clamp(heat + 0.18f, 0, 1)));
                }
            }
        }
        // embers flying out
        var er = ArtRandom.For("explosion-embers");
        for (int i = 0; i < 14; i++)
        {
            // 180 to 360 is the upper half of the circle, and the second draw lets embers stray up
            // to 30 degrees below the horizontal.
            float ang = er.Range(180, 360) + er.Range(-30, 30);
            var at = c + Dir(ang) * (radius * (0.6f + 1.1f * t) * er.Range(0.7f, 1.2f));
            p.Circle(at.X, at.Y, er.Range(2.5f, 5f) * (1 - t * 0.6f), ImageOps.Sample(EffectStyle.FireRamp, 0.9f - t * 0.3f));
        }
        if (t < 0.6f) cv.Outline(3f, EffectStyle.FireInk.WithAlpha(0.75f));
        var img = cv.ToImage();
        // The glow weakens from near 0.8 to 0.24 as the fire cools and stops at half time, just as
        // the fade begins.
        if (t < 0.5f) ImageOps.Glow(img, 9, EffectStyle.SparkGlow, 0.7f * (1 - t * 1.6f) + 0.1f);
        if (t > 0.5f) ImageOps.ScaleAlpha(img, 1 - (t - 0.5f) / 0.5f * 0.9f);
        return img;
    }

    /// <summary>
    /// Outlines what is on the canvas at the time of the call. Call it after the puffs and before
    /// streaks or rings that must stay without ink.
    /// </summary>
    private static void DustCanvasDone(Canvas cv) => cv.Outline(2.5f, EffectStyle.DustInk.WithAlpha(0.55f));

    private static RgbaImage DashPuff(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float t = f / (Frames(EffectKind.DashPuff) - 1);
        float ground = h * 0.78f;
        var rng = ArtRandom.For("dash-puff");
        for (int i = 0; i < 7; i++)
        {
            float k = i / 6f; // 0 near the fighter (right), 1 far behind (left)
            // Puffs start between 0.82 w and 0.16 w and drift left, the rear ones three times as
            // far (39 px against 13). They are painted from front to rear, so the larger rear
            // puffs overlap the smaller ones.
            float x = w * (0.82f - 0.66f * k) - 26 * t * (0.5f + k);
            float r = (9 + 17 * k) * (0.6f + 0.7f * EaseOut(t)) * rng.Range(0.85f, 1.15f);
            float y = ground - r * 0.7f - 10 * t * k;
            Puff(p, x, y, r, EffectStyle.DustBase, EffectStyle.DustShade, EffectStyle.DustLight);
        }
        DustCanvasDone(cv);
        // air streaks
        var sr = ArtRandom.For("dash-lines");
        for (int i = 0; i < 4; i++)
        {
            float y = h * sr.Range(0.18f, 0.6f);
            float x1 = w * (0.95f - 0.25f * t) - sr.Range(0, 20);
            float len = 50 + 80 * EaseOut(t);
            p.Taper(new Vector2(x1, y), new Vector2(x1 - len, y), 5, 1, Color.White.WithAlpha(0.85f));
        }
        var img = cv.ToImage();
        if (t > 0.45f) ImageOps.ScaleAlpha(img, 1 - (t - 0.45f) / 0.55f * 0.9f);
        return img;
    }

    private static RgbaImage JumpDust(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float t = f / (Frames(EffectKind.JumpDust) - 1);
        float ground = h * 0.8f, cx = w / 2f;
        var rng = ArtRandom.For("jump-dust");
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                float k = i / 4f;
                // Offsets from the middle run from 16 px (inner) and 28 px (outer) at the start to
                // 40 and 130 px at the end, so each side fans out as it moves.
                float x = cx + side * (16 + (24 + 78 * k) * EaseOut(t) + 12 * k);
                float r = (8 + 14 * (1 - k * 0.5f)) * (0.55f + 0.6f * EaseOut(t)) * rng.Range(0.85f, 1.15f);
                float y = ground - r * 0.75f - 16 * t * (1 - k);
                Puff(p, x, y, r, EffectStyle.DustBase, EffectStyle.DustShade, EffectStyle.DustLight);
            }
        DustCanvasDone(cv);
        // Painted after the outline so the pale ground ring gets no ink; it is gone at t = 1.
        p.Ellipse(cx, ground, 36 + 110 * EaseOut(t), 8 + 10 * t, 0, Color.White.WithAlpha(0.3f * (1 - t)));
        var img = cv.ToImage();
        if (t > 0.4f) ImageOps.ScaleAlpha(img, 1 - (t - 0.4f) / 0.6f * 0.9f);
        return img;
    }

    private static RgbaImage ChargeDust(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float n = Frames(EffectKind.ChargeDust);
        // Divides by n, not n - 1, because this effect loops: frame n would equal frame 0, so the
        // last frame must stop one step short.
        float phase = f / n;
        float ground = h * 0.88f, cx = w / 2f;
        var rng = ArtRandom.For("charge-dust");
        // dust rolling outward along the ground, each puff on its own loop
        for (int i = 0; i < 12; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            float off = rng.Next();
            // Each puff starts at its own point of the loop and wraps round. With phase 0.75 and
            // offset 0.5, life is 0.25.
            float life = (phase + off) % 1f;
            float x = cx + side * (56 + 110 * life);
            float r = 14 + 18 * MathF.Sin(life * MathF.PI);
            Puff(p, x, ground - r * 0.7f - 6 * life, r, EffectStyle.DustBase, EffectStyle.DustShade, EffectStyle.DustLight);
        }
        DustCanvasDone(cv);
        var puffs = cv.ToImage();
        // Only the puffs and their ink are made translucent. That is why they have their own
        // canvas, which is then copied under the pebbles and wind.
        ImageOps.ScaleAlpha(puffs, 0.85f);
        var cv2 = new Canvas(w, h);
        var q = new Pen(cv2);
        cv2.DrawImage(puffs, 0, 0);
        // pebbles lifted by the power-up
        var pr = ArtRandom.For("charge-pebbles");
        for (int i = 0; i < 14; i++)
        {
            float x = cx + pr.Range(-170, 170);
            // Keeps the middle clear for the fighter by pushing close pebbles outwards: an offset
            // of 10 becomes 50, and -10 becomes -50.
            if (MathF.Abs(x - cx) < 40) x += x < cx ? -40 : 40;
            float off = pr.Next();
            float life = (phase + off) % 1f;
            float y = ground - 6 - life * h * 0.78f;
            float size = pr.Range(5, 10) * (1 - life * 0.4f);
            // Opacity falls slowly at first (0.75 at half life) and nears 0 at the top, which
            // hides the jump back to the ground.
            var col = EffectStyle.Pebble.WithAlpha(1 - life * life);
            Rock(q, new Vector2(x, y), size, off * 360 + life * 180, col, EffectStyle.PebbleLight.WithAlpha(1 - life * life));
        }
        // upward wind streaks
        var wr = ArtRandom.For("charge-wind");
        for (int i = 0; i < 8; i++)
        {
            float x = cx + wr.Range(-150, 150);
            float life = (phase + wr.Next()) % 1f;
            float y = ground - 10 - life * h * 0.6f;
            float sway = MathF.Sin(life * MathF.Tau + i) * 8;
            // The sine makes a streak invisible at both ends of its life, so its wrap from top to
            // bottom does not show.
            q.Taper(new Vector2(x, y), new Vector2(x + sway, y - 46), 6, 1.5f, Color.White.WithAlpha(0.5f * MathF.Sin(life * MathF.PI)));
        }
        return cv2.ToImage();
    }

    private static RgbaImage KiAbsorb(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        // The end colour is the same hue at zero alpha, so the glow fades out at the canvas edge.
        // Sizes here follow w alone, so the canvas should be at least as tall as it is wide.
        p.Radial(cx, cy, w * 0.5f, EffectStyle.AbsorbGlow.WithAlpha(0.85f), EffectStyle.AbsorbGlow.WithAlpha(0));
        p.Star(cx, cy, w * 0.46f, w * 0.06f, 4, 0, EffectStyle.AbsorbCore.WithAlpha(0.9f));
        p.Circle(cx, cy, w * 0.14f, EffectStyle.AbsorbCore);
        return cv.ToImage();
    }

    private static RgbaImage KiDrain(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        p.Radial(cx, cy, w * 0.5f, EffectStyle.DrainGlow.WithAlpha(0.9f), EffectStyle.DrainGlow.WithAlpha(0));
        // Three arcs of 80 degrees leave gaps of 40 between them.
        for (int i = 0; i < 3; i++)
            p.Arc(cx, cy, w * 0.3f, i * 120, i * 120 + 80, 3, Color.FromHex("#FF9CF5"), 12);
        p.Circle(cx, cy, w * 0.16f, EffectStyle.DrainCore);
        p.Ring(cx, cy, w * 0.16f, 2.5f, Color.FromHex("#FF6AF0"));
        return cv.ToImage();
    }

    private static RgbaImage Flash(int w, int h)
    {
        var cv = new Canvas(w, h);
        // The even white covers the whole canvas, and the radial then lifts the centre to full
        // opacity. Its radius of 0.62 w runs past the left and right edges, so the falloff shows
        // no rim there.
        cv.Clear(Color.White.WithAlpha(0.82f));
        new Pen(cv).Radial(w / 2f, h / 2f, w * 0.62f, Color.White, Color.White.WithAlpha(0));
        return cv.ToImage();
    }
}
