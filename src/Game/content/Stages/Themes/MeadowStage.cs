/*
 * Paints a grassy plain in four layer overrides, with clouds in Sky, peaks and hills in Far, trees
 * and bushes in Mid, and turf with flowers in Ground. Inside a layer, distant shapes are drawn
 * first and nearer ones cover them. Named seeds feed either a local generator or a StageKit helper
 * directly, so the order of draws from a local generator is part of the picture. RoundTree takes
 * its colours as arguments instead of reading this palette, which lets other code in the assembly
 * draw the same tree in other tints.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>Grassy plain: bright sky with big clouds, snowy peaks behind green hills, round trees, flowered grass.</summary>
public sealed class MeadowStage : StagePainter
{
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#2378DA")), new(0.5f, Color.FromHex("#77BDF2")),
        new(0.8f, Color.FromHex("#CDEBFF")), new(1f, Color.FromHex("#E8F7FF")),
    ];
    public static readonly Color CloudLight = Color.FromHex("#FFFFFF");
    public static readonly Color CloudShade = Color.FromHex("#C4DCF2");
    public static readonly Color PeakBody = Color.FromHex("#7E9CCB");
    public static readonly Color PeakLit = Color.FromHex("#A9C3E6");
    public static readonly Color Snow = Color.FromHex("#F4F9FF");
    public static readonly Color HillFar = Color.FromHex("#7DBE7A");
    public static readonly Color HillFarLow = Color.FromHex("#9FD08C");
    public static readonly Color HillNear = Color.FromHex("#5DAA55");
    public static readonly Color HillNearLow = Color.FromHex("#79BD64");
    public static readonly Color Trunk = Color.FromHex("#6B4A32");
    public static readonly Color TrunkLit = Color.FromHex("#8E6644");
    public static readonly Color Leaf = Color.FromHex("#3C8F45");
    public static readonly Color LeafLit = Color.FromHex("#62B556");
    public static readonly Color LeafDark = Color.FromHex("#2A6A36");
    public static readonly Color GrassBack = Color.FromHex("#74C14E");
    public static readonly Color GrassFront = Color.FromHex("#4C9A36");
    public static readonly Color GrassTip = Color.FromHex("#9ADB6A");
    public static readonly Color GrassDark = Color.FromHex("#3C7F2C");
    /// <summary>
    /// Order matters: Ground picks petals from the whole array but uses index 1, the yellow, for
    /// flower centres.
    /// </summary>
    public static readonly Color[] Flowers = [Color.FromHex("#FFFFFF"), Color.FromHex("#FFE14D"), Color.FromHex("#FF8FC8"), Color.FromHex("#B48CFF")];

    public override string Id => "meadow";
    public override string DisplayName => "Windward Meadow";
    public override Color Mood => Color.FromHex("#5DBB5A");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        StageKit.Sky(p, c.W, c.H, SkyBands);
        var rng = new ArtRandom(Seed("clouds"));
        for (int i = 0; i < 9; i++)
        {
            float x = (i + rng.Range(0.1f, 0.9f)) * c.W / 9, y = c.YOf(rng.Range(5f, 11.5f));
            // Clouds in the top 40% of the image are enlarged to 108 to 204, and lower ones shrunk
            // to about 77 to 145, so those near the horizon look farther away.
            float size = rng.Range(90, 170) * (y < c.H * 0.4f ? 1.2f : 0.85f);
            Cloud(p, x, y, size, CloudLight, CloudShade, rng.NextULong());
        }
        for (int i = 0; i < 6; i++)
            Streak(p, rng.Range(0, c.W), c.YOf(rng.Range(9f, 12.5f)), rng.Range(200, 380), rng.Range(8, 14), CloudLight.WithAlpha(0.5f));
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        Ridge(p, c.W, c.YOf(1.5f), c.H, 6, 1.6f * c.U, 3.6f * c.U, Seed("peaks"), PeakBody, PeakLit, Snow);
        // Mist laid over the peaks but under the hills, so it whitens only the feet of the
        // mountains. YOf falls as height rises, so 1.2 minus 2.6 gives a positive pixel height.
        p.VGradient(-2, c.YOf(2.6f), c.W + 4, c.YOf(1.2f) - c.YOf(2.6f), Snow.WithAlpha(0), Snow.WithAlpha(0.5f));
        // The far hills must come before the near ones, whose lower base line lets them overlap
        // the front.
        Profile(p, c.W, c.H, Waves(c.W, c.YOf(1.15f), Seed("hills-far"), (2, 0.28f * c.U), (5, 0.12f * c.U)), HillFar, HillFarLow, c.YOf(1.6f));
        Profile(p, c.W, c.H, Waves(c.W, c.YOf(0.55f), Seed("hills-near"), (3, 0.3f * c.U), (7, 0.08f * c.U)), HillNear, HillNearLow, c.YOf(1f));
    }

    /// <summary>
    /// x and baseY mark the foot of the trunk and all sizes are fractions of h, so a tree scales as
    /// a whole. The seed changes only the crown.
    /// </summary>
    internal static void RoundTree(Pen p, float x, float baseY, float h, ulong seed, Color trunk, Color trunkLit, Color leaf, Color lit, Color dark)
    {
        var rng = new ArtRandom(seed);
        // The trunk stops at 0.55 h, inside the crown's central disc, which reaches down to 0.44
        // h. The foliage painted later hides the cut end.
        p.Taper(V(x, baseY), V(x, baseY - h * 0.55f), h * 0.11f, h * 0.07f, trunk);
        p.Taper(V(x - h * 0.02f, baseY), V(x - h * 0.02f, baseY - h * 0.5f), h * 0.04f, h * 0.025f, trunkLit);
        p.Taper(V(x, baseY - h * 0.42f), V(x + h * 0.18f, baseY - h * 0.62f), h * 0.04f, h * 0.02f, trunk);
        float cy = baseY - h * 0.68f, r = h * 0.3f;
        Span<Vector3> blobs = stackalloc Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            // Blobs sit 60 degrees apart with at most 15 of jitter, so neighbours stay at least 30
            // degrees apart and keep their order round the crown.
            float a = i * 60 + rng.Range(-15, 15);
            var d = EffectPainters.Dir(a) * r * 0.62f;
            blobs[i] = new Vector3(x + d.X, cy + d.Y * 0.8f, r * rng.Range(0.55f, 0.72f));
        }
        // The passes must stay separate: all shadows go down before any leaf colour, or one blob's
        // shadow would darken its neighbour. The larger dark circles, shifted right and down,
        // remain visible as a rim on that side.
        foreach (var b in blobs) p.Circle(b.X + r * 0.06f, b.Y + r * 0.1f, b.Z, dark);
        p.Circle(x, cy, r * 0.8f, leaf);
        foreach (var b in blobs) p.Circle(b.X, b.Y, b.Z * 0.9f, leaf);
        // Highlights go only on blobs that are not far right of or below the crown's centre, which
        // keeps the light coming from the upper left.
        foreach (var b in blobs) if (b.X < x + r * 0.2f && b.Y < cy + r * 0.2f) p.Circle(b.X - b.Z * 0.2f, b.Y - b.Z * 0.25f, b.Z * 0.5f, lit);
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        float baseY = c.YOf(0.45f);
        var rng = new ArtRandom(Seed("trees"));
        float[] xs = [180, 420, 980, 1240, 1700];
        float[] hs = [2.6f, 1.8f, 3f, 2f, 2.4f];
        // Positions are pixels and heights are units, paired by index, so both arrays must grow
        // together.
        for (int i = 0; i < xs.Length; i++)
            RoundTree(p, xs[i], baseY, hs[i] * c.U, rng.NextULong(), Trunk, TrunkLit, Leaf, LeafLit, LeafDark);
        for (int i = 0; i < 10; i++)
        {
            float x = rng.Range(0, c.W), r = rng.Range(0.25f, 0.45f) * c.U;
            // Two dark lobes form the back of the bush; the leaf circle and its highlight then
            // overlap them.
            p.Circle(x - r * 0.6f, baseY - r * 0.4f, r * 0.7f, LeafDark);
            p.Circle(x + r * 0.5f, baseY - r * 0.35f, r * 0.75f, LeafDark);
            p.Circle(x, baseY - r * 0.6f, r, Leaf);
            p.Circle(x - r * 0.3f, baseY - r * 0.9f, r * 0.45f, LeafLit);
        }
        p.VGradient(-2, c.YOf(2f), c.W + 4, baseY - c.YOf(2f) + 6, Snow.WithAlpha(0), Snow.WithAlpha(0.15f));
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        float back = c.YOf(0.5f);
        p.VGradient(-2, back, c.W + 4, c.H - back, GrassBack, GrassFront);
        var rng = new ArtRandom(Seed("grass"));
        // mown stripes that widen towards the viewer
        for (int i = 0; i < 5; i++)
        {
            // Squaring the fractions makes the stripes widen. With i = 1 a stripe covers 0.04 to
            // 0.09 of the ground's depth, and with i = 4 it covers 0.64 to 0.81.
            float y0 = back + (c.H - back) * (i / 5f) * (i / 5f), y1 = back + (c.H - back) * ((i + 0.5f) / 5f) * ((i + 0.5f) / 5f);
            p.Rect(-2, y0, c.W + 4, y1 - y0, GrassTip.WithAlpha(0.12f));
        }
        // The fringe has its own seed and takes nothing from rng, so changing it leaves the tufts
        // and flowers in place.
        Grass(p, 0, c.W, back + 6, 16, 7, GrassTip, Seed("fringe"));
        for (int row = 0; row < 6; row++)
        {
            float y = back + 30 + row * (c.H - back - 40) / 6f;
            // 0 at the back edge, 1 at the bottom of the image. Tufts and flowers grow with it,
            // and rows are painted from back to front so nearer ones overlap.
            float depth = (y - back) / (c.H - back);
            for (int i = 0; i < 24; i++)
            {
                float x = rng.Range(0, c.W);
                Grass(p, x, x + 30 + 40 * depth, y + rng.Range(-10, 10), 10 + 22 * depth, 4 + 5 * depth, rng.Next() < 0.5f ? GrassDark : GrassTip, rng.NextULong());
            }
            for (int i = 0; i < 16; i++)
            {
                float x = rng.Range(0, c.W), fy = y + rng.Range(-12, 12);
                // Relies on the upper bound of RangeInt being excluded, as Flowers.Length itself
                // is not a valid index.
                var col = Flowers[rng.RangeInt(0, Flowers.Length)];
                float r = 2.5f + 4 * depth;
                // 1.2566 radians is a fifth of a full turn, which spaces the five petals evenly.
                for (int k = 0; k < 5; k++) p.Circle(x + MathF.Cos(k * 1.2566f) * r, fy + MathF.Sin(k * 1.2566f) * r, r * 0.75f, col);
                p.Circle(x, fy, r * 0.6f, Flowers[1]);
            }
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 21, 0.03f);
    }
}
