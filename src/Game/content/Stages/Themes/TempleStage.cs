/*
 * Paints a cloud temple arena as four back-to-front pictures: Sky, Far, Mid and Ground each take a
 * layer context and draw with its pen. Pillar, GatePost and Lantern are stateless helpers that Far
 * and Mid call with an x, a base line and sizes scaled by the context's unit. Within a method,
 * later shapes cover earlier ones, so statement order is part of the picture. Random placement
 * comes from generators seeded by name, and the only shared data is the read-only palette. Finish
 * then treats the ground image alone.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>Temple arena above the clouds: misty stone pillars, a sea of cloud, red gate posts and a tiled court.</summary>
public sealed class TempleStage : StagePainter
{
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#4AA2E6")), new(0.5f, Color.FromHex("#9AD4F6")),
        new(0.82f, Color.FromHex("#FFEFD2")), new(1f, Color.FromHex("#FFF7E8")),
    ];
    /// <summary>
    /// Shares its name with the statically imported method that Sky calls. In a call C# skips a
    /// field that cannot be invoked, so Cloud(...) finds the method while a bare Cloud is this
    /// colour.
    /// </summary>
    public static readonly Color Cloud = Color.FromHex("#FFFFFF");
    public static readonly Color CloudShade = Color.FromHex("#D6E4F2");
    public static readonly Color PeakFar = Color.FromHex("#8FB4C8");
    public static readonly Color Peak = Color.FromHex("#5F8E9E");
    public static readonly Color PeakLit = Color.FromHex("#86B4BE");
    public static readonly Color Moss = Color.FromHex("#5E9A6A");
    public static readonly Color Roof = Color.FromHex("#B8352A");
    public static readonly Color RoofDark = Color.FromHex("#7E1E1A");
    public static readonly Color Lacquer = Color.FromHex("#C4392C");
    public static readonly Color LacquerLit = Color.FromHex("#E45A48");
    public static readonly Color LacquerDark = Color.FromHex("#842018");
    public static readonly Color Gold = Color.FromHex("#E9B83C");
    public static readonly Color Stone = Color.FromHex("#A9A59A");
    public static readonly Color StoneLit = Color.FromHex("#CFCABC");
    public static readonly Color StoneDark = Color.FromHex("#77736A");
    public static readonly Color Cloth = Color.FromHex("#F3EAD0");
    public static readonly Color TileBack = Color.FromHex("#D3C8AE");
    public static readonly Color TileFront = Color.FromHex("#AE9F82");
    public static readonly Color TileLine = Color.FromHex("#857760");
    public static readonly Color TileLight = Color.FromHex("#E8DFC8");

    public override string Id => "temple";
    public override string DisplayName => "Cloudpeak Temple";
    /// <summary>
    /// Same value as Lacquer but written out separately, so a change to one does not carry over to
    /// the other.
    /// </summary>
    public override Color Mood => Color.FromHex("#C4392C");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        // Needs the StageKit qualifier: a bare Sky would find this class's own override instead of
        // the imported helper.
        StageKit.Sky(p, c.W, c.H, SkyBands);
        var rng = new ArtRandom(Seed("sky"));
        // One cloud per sixth of the width, kept between 20% and 80% of its slot, so they spread
        // out without looking regular. The draws share one sequence, so an added or removed Range
        // call shifts everything drawn after it, the streaks included.
        for (int i = 0; i < 6; i++)
            Cloud(p, (i + rng.Range(0.2f, 0.8f)) * c.W / 6, c.YOf(rng.Range(7f, 11f)), rng.Range(80, 130), Cloud, CloudShade, rng.NextULong(), 0.9f);
        for (int i = 0; i < 10; i++)
            Streak(p, rng.Range(0, c.W), c.YOf(rng.Range(4f, 6.5f)), rng.Range(200, 420), rng.Range(10, 18), Cloud.WithAlpha(0.55f));
    }

    private static void Pillar(Pen p, float x, float baseY, float w, float h, Color body, Color lit, Color moss)
    {
        // Y grows downwards, so the top is the base minus the height.
        float top = baseY - h;
        p.Polygon([V(x - w * 0.5f, baseY), V(x - w * 0.44f, top + w * 0.35f), V(x - w * 0.2f, top), V(x + w * 0.25f, top + w * 0.08f), V(x + w * 0.48f, top + w * 0.4f), V(x + w * 0.5f, baseY)], body);
        // Reuses the body's three left-hand corners, so the lit face meets the outline exactly;
        // move those corners in both polygons together.
        p.Polygon([V(x - w * 0.5f, baseY), V(x - w * 0.44f, top + w * 0.35f), V(x - w * 0.2f, top), V(x - w * 0.08f, top + w * 0.1f), V(x - w * 0.2f, baseY)], lit);
        // a cap of moss that follows the slanted top and droops a little down both sides
        p.Polygon([
            V(x - w * 0.47f, top + w * 0.36f), V(x - w * 0.21f, top - w * 0.03f), V(x + w * 0.26f, top + w * 0.05f), V(x + w * 0.51f, top + w * 0.41f),
            V(x + w * 0.47f, top + w * 0.55f), V(x + w * 0.36f, top + w * 0.3f), V(x + w * 0.16f, top + w * 0.2f), V(x - w * 0.04f, top + w * 0.24f),
            V(x - w * 0.2f, top + w * 0.14f), V(x - w * 0.34f, top + w * 0.3f), V(x - w * 0.43f, top + w * 0.52f),
        ], moss);
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        var rng = new ArtRandom(Seed("pillars"));
        // The far row is tinted towards PeakFar and Cloud so that it reads as hazy, and it is
        // drawn first so the nearer peaks cover it.
        for (int i = 0; i < 9; i++)
            Pillar(p, (i + rng.Range(0.2f, 0.8f)) * c.W / 9, c.YOf(0f), rng.Range(0.9f, 1.4f) * c.U, rng.Range(3.2f, 5.4f) * c.U, PeakFar, Color.Lerp(PeakFar, Cloud, 0.3f), Color.Lerp(Moss, PeakFar, 0.5f));
        // Fixed x positions that do not follow c.W, whereas the heights below are multiples of
        // c.U.
        float[] xs = [260, 900, 1560];
        float[] hs = [4.6f, 3.4f, 5.2f];
        for (int i = 0; i < 3; i++)
        {
            float w = rng.Range(1.3f, 1.7f) * c.U;
            Pillar(p, xs[i], c.YOf(-0.3f), w, hs[i] * c.U, Peak, PeakLit, Moss);
            if (i == 1)
            {
                // a pagoda on the middle peak
                float top = c.YOf(-0.3f) - hs[i] * c.U + w * 0.1f, px = xs[i] - w * 0.05f;
                for (int k = 0; k < 3; k++)
                {
                    // Each tier stands 36 higher, where the roof below ends, and is narrower: rw
                    // is 80, 62, then 44.
                    float ty = top - k * 36, rw = 80 - k * 18;
                    p.Rect(px - rw * 0.35f, ty - 24, rw * 0.7f, 24, Cloth);
                    p.Polygon([V(px - rw, ty - 20), V(px + rw, ty - 20), V(px + rw * 0.6f, ty - 36), V(px - rw * 0.6f, ty - 36)], Roof);
                    p.Line(V(px - rw, ty - 20), V(px + rw, ty - 20), 4, RoofDark);
                }
                // Starts at top - 108, the top edge of the third roof; the 3 has to match the tier
                // count above.
                p.Line(V(px, top - 3 * 36), V(px, top - 3 * 36 - 30), 4, Gold);
            }
        }
        // the sea of cloud that hides the pillars' feet
        var cr = new ArtRandom(Seed("cloud-sea"));
        // Higher than the pillar bases at 0 and -0.3, so the fill down to the bottom edge covers
        // them, provided it is drawn after them.
        float sea = c.YOf(1.1f);
        p.Rect(-2, sea, c.W + 4, c.H - sea, Cloud);
        for (int i = 0; i < 22; i++)
        {
            float x = i * c.W / 22f + cr.Range(-20, 20);
            float r = cr.Range(50, 90);
            p.Circle(x, sea + 10, r, CloudShade);
            // Smaller and shifted up and left, which leaves the shade showing as a rim at the
            // lower right.
            p.Circle(x - 6, sea + 4, r * 0.9f, Cloud);
        }
    }

    private static void GatePost(Pen p, float x, float baseY, float h, float u)
    {
        float w = 0.32f * u;
        p.Rect(x - w * 0.5f - 6, baseY - 0.35f * u, w + 12, 0.35f * u, StoneDark);
        // The shaft stops 0.3u above the base while the foot block reaches 0.35u, so they overlap
        // by 0.05u and no gap shows. This needs h above 0.3u.
        p.Rect(x - w * 0.5f, baseY - h, w, h - 0.3f * u, Lacquer);
        p.Rect(x - w * 0.5f, baseY - h, w * 0.28f, h - 0.3f * u, LacquerLit);
        p.Rect(x + w * 0.3f, baseY - h, w * 0.2f, h - 0.3f * u, LacquerDark);
        p.Rect(x - w * 0.5f - 4, baseY - h * 0.78f, w + 8, 10, Gold);
        p.Rect(x - w * 0.5f - 4, baseY - h - 8, w + 8, 14, Gold);
    }

    private static void Lantern(Pen p, float x, float baseY, float u)
    {
        // Parts stack in units of s: foot to 0.25, stem to 1.2, housing to 1.9, roof to 2.3 and
        // knob to 2.48, so the lantern is 1.24u tall.
        float s = 0.5f * u;
        p.Rect(x - s * 0.5f, baseY - s * 0.25f, s, s * 0.25f, StoneDark);
        p.Rect(x - s * 0.15f, baseY - s * 1.2f, s * 0.3f, s, Stone);
        p.Rect(x - s * 0.42f, baseY - s * 1.9f, s * 0.84f, s * 0.7f, Stone);
        p.Rect(x - s * 0.2f, baseY - s * 1.75f, s * 0.4f, s * 0.4f, Color.FromHex("#FFE29A"));
        p.Polygon([V(x - s * 0.7f, baseY - s * 1.9f), V(x + s * 0.7f, baseY - s * 1.9f), V(x + s * 0.2f, baseY - s * 2.3f), V(x - s * 0.2f, baseY - s * 2.3f)], StoneDark);
        p.Circle(x, baseY - s * 2.36f, s * 0.12f, StoneDark);
        p.Rect(x - s * 0.42f, baseY - s * 1.9f, s * 0.12f, s * 0.7f, StoneLit);
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        // Slightly lower than the court's back edge at 0.5, so the two layers overlap instead of
        // leaving a strip between them.
        float baseY = c.YOf(0.45f);
        // two gates, each a pair of posts under a double beam with a hanging banner
        float[] gates = [420, 1450];
        foreach (float gx in gates)
        {
            float h = 3.1f * c.U, span = 2.3f * c.U;
            GatePost(p, gx - span / 2, baseY, h, c.U);
            GatePost(p, gx + span / 2, baseY, h, c.U);
            // The beam is drawn after the posts and reaches down to ty + 4, covering the upper
            // part of their gold caps, which start at ty - 2.
            float ty = baseY - h - 6;
            p.Polygon([V(gx - span * 0.78f, ty - 28), V(gx + span * 0.78f, ty - 28), V(gx + span * 0.7f, ty + 4), V(gx - span * 0.7f, ty + 4)], LacquerDark);
            p.Polygon([V(gx - span * 0.82f, ty - 44), V(gx + span * 0.82f, ty - 44), V(gx + span * 0.78f, ty - 28), V(gx - span * 0.78f, ty - 28)], Roof);
            p.Rect(gx - span * 0.6f, ty + 40, span * 1.2f, 18, Lacquer);
            p.Rect(gx - 40, ty + 58, 80, 110, Cloth);
            p.Circle(gx, ty + 105, 26, Lacquer);
            p.Circle(gx, ty + 105, 13, Cloth);
        }
        float[] lanterns = [90, 800, 1100, 1820];
        foreach (float lx in lanterns) Lantern(p, lx, baseY, c.U);
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        float back = c.YOf(0.5f);
        p.Rect(-2, back - 4, c.W + 4, 16, StoneDark);
        p.VGradient(-2, back + 12, c.W + 4, c.H - back - 12, TileBack, TileFront);
        // rows of flagstones that grow towards the viewer; every row has a whole number of stones per tile
        float y = back + 12;
        int row = 0;
        float rowH = 26;
        while (y < c.H)
        {
            // Fewer, wider stones in nearer rows: 24, 15, 10, 8, 7 and so on, never under 3.
            int count = Math.Max(3, (int)(24 / (1 + row * 0.6f)));
            // Odd rows shift by half a stone, so joints do not line up from one row to the next.
            float sw = c.W / count, off = (row % 2) * sw * 0.5f;
            for (int i = 0; i < count; i++)   // the joint at x = W is the wrapped copy of the one at 0
            {
                float x = off + i * sw;
                p.Line(V(x, y + 2), V(x, y + rowH - 2), 2 + row * 0.5f, TileLine.WithAlpha(0.7f));
            }
            p.Rect(-2, y + 1, c.W + 4, 3 + row * 0.3f, TileLight.WithAlpha(0.6f));
            y += rowH;
            // Y has already advanced, so this dark line marks the joint with the next row, whose
            // highlight starts at y + 1 and is painted over its lower part.
            p.Rect(-2, y - 1, c.W + 4, 2 + row * 0.5f, TileLine.WithAlpha(0.8f));
            // Growing the height by 1.35 gives 26, 35.1, 47.4 and so on, which makes the rows seem
            // to approach and brings y past c.H in a few passes.
            rowH *= 1.35f;
            row++;
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        // Other roles are left untouched, so sky, peaks and gates keep their flat colours.
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 41, 0.035f);
    }
}
