/*
 * Paints a volcano scene as four overrides, Sky, Far, Mid and Ground, that share one palette of
 * static colours. Each takes the pen from its LayerContext and works from back to front, so the
 * order of the calls decides what covers what. Heights go through c.YOf, where a larger argument
 * gives a smaller pixel y, and c.U scales sizes. Each layer method seeds its own random generator
 * by name, so an extra draw in one shifts the later draws there but leaves the other layers alone.
 * Finish then works on a layer's image according to its role.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>Volcano caldera: ash-red sky, a fuming cone with lava runs, obsidian crags and glowing cracks.</summary>
public sealed class CalderaStage : StagePainter
{
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#1A0A12")), new(0.45f, Color.FromHex("#4E1418")),
        new(0.78f, Color.FromHex("#B8381C")), new(1f, Color.FromHex("#F0862C")),
    ];
    public static readonly Color Ash = Color.FromHex("#2A1418");
    public static readonly Color AshLight = Color.FromHex("#5A2A26");
    public static readonly Color Ember = Color.FromHex("#FFB040");
    public static readonly Color ConeFar = Color.FromHex("#3A1A1C");
    public static readonly Color Cone = Color.FromHex("#24100F");
    public static readonly Color ConeLit = Color.FromHex("#5C2418");
    public static readonly Color Lava = Color.FromHex("#FF7A1A");
    public static readonly Color LavaHot = Color.FromHex("#FFE066");
    public static readonly Color Crag = Color.FromHex("#2E1A1C");
    public static readonly Color CragLit = Color.FromHex("#6A3326");
    public static readonly Color BasaltBack = Color.FromHex("#3E2622");
    public static readonly Color BasaltFront = Color.FromHex("#1E1210");
    public static readonly Color BasaltLight = Color.FromHex("#6A3C2E");

    public override string Id => "caldera";
    public override string DisplayName => "Magma Caldera";
    public override Color Mood => Color.FromHex("#FF7A1A");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        // The StageKit prefix is required, because a bare Sky call would find this class's own Sky
        // method before the statically imported one.
        StageKit.Sky(p, c.W, c.H, SkyBands);
        var rng = new ArtRandom(Seed("ash"));
        // One cloud per slot a seventh of the width wide. The 0.2 to 0.8 offset keeps neighbouring
        // centres at least 0.4 of a slot apart, so they spread out without looking evenly placed.
        for (int i = 0; i < 7; i++)
            Cloud(p, (i + rng.Range(0.2f, 0.8f)) * c.W / 7, c.YOf(rng.Range(7f, 12f)), rng.Range(110, 180), AshLight, Ash, rng.NextULong(), 0.85f);
        for (int i = 0; i < 120; i++)
            p.Circle(rng.Range(0, c.W), rng.Range(0, c.YOf(1f)), rng.Range(1f, 2.6f), Ember.WithAlpha(rng.Range(0.3f, 0.9f)));
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        Ridge(p, c.W, c.YOf(1f), c.H, 6, 0.8f * c.U, 2f * c.U, Seed("far"), ConeFar, Color.Lerp(ConeFar, ConeLit, 0.5f));
        // the volcano: a wide cone with a broken crater and lava runs
        float cx = c.W * 0.55f, baseY = c.YOf(0.2f), top = c.YOf(4.8f), crater = 1.1f * c.U;
        // The glow comes before the cone so that the cone hides its lower part and only the light
        // above the rim shows.
        p.Radial(cx, top + 10, 2.2f * c.U, Lava.WithAlpha(0.55f), Lava.WithAlpha(0));
        p.Polygon([V(cx - 4.8f * c.U, baseY), V(cx - crater, top + 10), V(cx - crater * 0.4f, top + 24), V(cx + crater * 0.2f, top + 6), V(cx + crater, top + 14), V(cx + 5.2f * c.U, baseY)], Cone);
        // The lit flank reuses the cone's left outline. Its third point lies two thirds along the
        // first rim edge, where the outline is at about top + 19.3, so top + 20 stays just inside
        // the silhouette.
        p.Polygon([V(cx - 4.8f * c.U, baseY), V(cx - crater, top + 10), V(cx - crater * 0.6f, top + 20), V(cx - 2.2f * c.U, baseY)], ConeLit);
        p.Ellipse(cx, top + 14, crater * 0.9f, 12, 0, Lava);
        p.Ellipse(cx, top + 12, crater * 0.6f, 6, 0, LavaHot);
        var rng = new ArtRandom(Seed("lava"));
        // lava runs: tapering streams that wander down the slopes
        for (int i = 0; i < 4; i++)
        {
            // i - 1.5 centres the four runs, which start at -0.75, -0.25, 0.25 and 0.75 of the
            // crater half-width.
            float sx = cx + (i - 1.5f) * crater * 0.5f;
            // The jitter of 0.3 is smaller than the least lean of 0.4, so a run on the left always
            // drifts left and one on the right drifts right.
            float dir = (i - 1.5f) * 0.8f + rng.Range(-0.3f, 0.3f);
            float len = rng.Range(0.45f, 0.8f);
            var prev = V(sx, top + 16);
            for (int k = 1; k <= 10; k++)
            {
                float t = k / 10f;
                var next = V(sx + dir * t * 1.8f * c.U + MathF.Sin(t * 7 + i * 2) * 12, top + 16 + t * (baseY - top) * len);
                // Narrows from about 13 pixels at k = 1 to 3.5 at k = 10.
                float wth = 14 * (1 - t * 0.75f);
                p.Line(prev, next, wth + 8, Lava.WithAlpha(0.3f));
                p.Line(prev, next, wth, Lava);
                // The hot core covers k = 1 to 5 only, so the lower half of a run looks cooler.
                if (t < 0.6f) p.Line(prev, next, wth * 0.4f, LavaHot);
                prev = next;
            }
        }
        // fumes drifting off the crater (kept inside the layer)
        Span<Vector3> fume = stackalloc Vector3[9];
        for (int k = 0; k < fume.Length; k++)
        {
            // The 1f makes this a float division; t runs from 0 to 1 inclusive over the nine
            // circles. X and Y are the centre and Z the radius, which grows from 34 to 94.
            float t = k / (fume.Length - 1f);
            fume[k] = new(cx + t * 300 + MathF.Sin(t * 4) * 30, top - t * 2.2f * c.U, 34 + 60 * t);
        }
        p.Blob(fume, Ash.WithAlpha(0.75f));
    }

    /// <summary>
    /// x is the centre line, baseY the foot, h the full height and w the half-width. The seed
    /// affects only the height of the seam.
    /// </summary>
    private static void CragRock(Pen p, float x, float baseY, float h, float w, ulong seed)
    {
        var rng = new ArtRandom(seed);
        float top = baseY - h;
        Span<Vector2> body = [V(x - w, baseY), V(x - w * 0.7f, baseY - h * 0.5f), V(x - w * 0.25f, top), V(x + w * 0.1f, top + h * 0.18f), V(x + w * 0.35f, top + h * 0.05f), V(x + w * 0.8f, baseY - h * 0.4f), V(x + w, baseY)];
        p.Polygon(body, Crag);
        p.Polygon([V(x - w, baseY), V(x - w * 0.7f, baseY - h * 0.5f), V(x - w * 0.25f, top), V(x - w * 0.2f, baseY)], CragLit);
        // a glowing seam
        float sy = top + h * rng.Range(0.35f, 0.6f);
        // The seam starts 0.35 to 0.6 of h below the top and drops another 0.4, so it ends no
        // lower than the foot.
        p.Polyline([V(x - w * 0.1f, sy), V(x + w * 0.1f, sy + h * 0.12f), V(x + w * 0.05f, sy + h * 0.25f), V(x + w * 0.3f, sy + h * 0.4f)], 5, Lava);
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        float baseY = c.YOf(0.45f);
        var rng = new ArtRandom(Seed("crags"));
        float[] xs = [140, 700, 1180, 1760];
        float[] hs = [2.4f, 1.5f, 2.9f, 1.8f];
        // xs holds pixel positions and hs heights in units, paired by index. Adding a crag means
        // extending both arrays.
        for (int i = 0; i < xs.Length; i++)
            CragRock(p, xs[i], baseY, hs[i] * c.U, rng.Range(0.6f, 0.9f) * c.U, rng.NextULong());
        for (int i = 0; i < 10; i++)
            Boulder(p, rng.Range(0, c.W), baseY + 4, rng.Range(0.2f, 0.45f) * c.U, Crag, CragLit, Ash.WithAlpha(0.6f), rng.NextULong());
        // Heat haze that fades in downwards and ends 6 pixels below the foot line. Starting at -2
        // with 4 extra pixels of width covers both side edges.
        p.VGradient(-2, c.YOf(1.5f), c.W + 4, baseY - c.YOf(1.5f) + 6, Lava.WithAlpha(0), Lava.WithAlpha(0.15f));
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        float back = c.YOf(0.5f), floor = c.YOf(0f);
        p.VGradient(-2, back, c.W + 4, c.H - back, BasaltBack, BasaltFront);
        p.Rect(-2, back, c.W + 4, 8, BasaltLight);
        var rng = new ArtRandom(Seed("cracks"));
        // Allocated once and refilled for each crack, since stackalloc inside the loop would use
        // more stack on every pass.
        Span<Vector2> crack = stackalloc Vector2[8];
        for (int i = 0; i < 16; i++)
        {
            float x = rng.Range(0, c.W), y = rng.Range(floor + 10, c.H - 20);
            // Runs from 0 at the back edge to 1 at the bottom of the image and drives the
            // perspective. At 0.5 a crack has steps of 39 pixels, a jitter of up to 12, and widths
            // of 12, 5 and 2.5.
            float depth = (y - back) / (c.H - back);
            for (int k = 0; k < crack.Length; k++) crack[k] = V(x + k * (24 + 30 * depth), y + rng.Range(-1f, 1f) * 8 * (1 + depth));
            p.Polyline(crack, 8 + 8 * depth, Lava.WithAlpha(0.35f));
            p.Polyline(crack, 3 + 4 * depth, Lava);
            // Points 2 to 5 only, so the hot core stops short of both ends of the crack.
            p.Polyline(crack[2..6], 1.5f + 2 * depth, LavaHot);
        }
        for (int i = 0; i < 30; i++)
        {
            float y = rng.Range(back + 10, c.H);
            float depth = (y - back) / (c.H - back);
            Boulder(p, rng.Range(0, c.W), y, 4 + 10 * depth, Crag, BasaltLight, Ash.WithAlpha(0.5f), rng.NextULong());
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 61, 0.04f);
    }
}
