/*
 * Paints a ruined city at dusk in four layer overrides. Far builds two skylines with Buildings,
 * Mid places three large wrecks with Tower, and Sky and Ground draw their shapes directly. Both
 * helpers take a seed and create their own generator, so editing one tower or skyline does not
 * disturb the others. Shapes are laid from back to front, with haze gradients last in Far and Mid
 * to tint what is already there. Finish handles two roles here, the ground and the middle layer.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>City ruins at dusk: smoky orange sky, broken skyline, shattered towers and cracked asphalt.</summary>
public sealed class RuinsStage : StagePainter
{
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#1E1740")), new(0.4f, Color.FromHex("#55305E")),
        new(0.72f, Color.FromHex("#D0604A")), new(1f, Color.FromHex("#F5A85C")),
    ];
    public static readonly Color Smoke = Color.FromHex("#2E2238");
    public static readonly Color SunDisc = Color.FromHex("#FFD08A");
    public static readonly Color SkylineFar = Color.FromHex("#7A4A72");
    public static readonly Color Skyline = Color.FromHex("#4A3158");
    public static readonly Color Window = Color.FromHex("#FFB866");
    public static readonly Color Concrete = Color.FromHex("#6C6678");
    public static readonly Color ConcreteLit = Color.FromHex("#9A8E98");
    public static readonly Color ConcreteDark = Color.FromHex("#433E50");
    public static readonly Color Hole = Color.FromHex("#2A2536");
    public static readonly Color Rebar = Color.FromHex("#5A3A34");
    public static readonly Color AsphaltBack = Color.FromHex("#4E4A58");
    public static readonly Color AsphaltFront = Color.FromHex("#35323F");
    public static readonly Color Curb = Color.FromHex("#8C8494");
    public static readonly Color Marking = Color.FromHex("#D9BE6A");
    public static readonly Color Crack = Color.FromHex("#24212C");
    public static readonly Color Rubble = Color.FromHex("#7A7282");

    public override string Id => "ruins";
    public override string DisplayName => "Shattered Metropolis";
    public override Color Mood => Color.FromHex("#D0604A");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        StageKit.Sky(p, c.W, c.H, SkyBands);
        // The glow and the disc repeat the same centre; move both together.
        p.Radial(c.W * 0.35f, c.YOf(2.6f), 300, SunDisc.WithAlpha(0.6f), SunDisc.WithAlpha(0));
        p.Circle(c.W * 0.35f, c.YOf(2.6f), 80, SunDisc);
        var rng = new ArtRandom(Seed("smoke"));
        // One buffer serves all four columns, since stackalloc inside the loop would take more
        // stack on each pass.
        Span<System.Numerics.Vector3> puffs = stackalloc System.Numerics.Vector3[12];
        for (int i = 0; i < 4; i++)
        {
            // a leaning smoke column rising from the skyline, one soft union per column
            float x = (i + rng.Range(0.2f, 0.8f)) * c.W / 4;
            float y = c.YOf(2f);
            for (int k = 0; k < puffs.Length; k++)
            {
                float t = k / (puffs.Length - 1f);
                // X and Y are a puff's centre and Z its radius. From t = 0 to 1 the column leans
                // 260 pixels right, rises 7.5 units and widens from 26 to 86. The i in the sine
                // gives each column a different sway.
                puffs[k] = new(x + t * 260 + MathF.Sin(t * 5 + i) * 24 + rng.Range(-10, 10), y - t * c.U * 7.5f, 26 + 60 * t);
            }
            p.Blob(puffs, Smoke.WithAlpha(0.45f));
            // Reuses the buffer for the lit side, which works only because the dark blob is
            // already painted. Each puff shrinks to 0.55 of its radius and moves up and left by
            // less than the freed margin: a radius of 86 becomes 47.3, shifted by 21.5 and 17.2,
            // so it stays inside the old circle.
            for (int k = 0; k < puffs.Length; k++) puffs[k] = new(puffs[k].X - puffs[k].Z * 0.25f, puffs[k].Y - puffs[k].Z * 0.2f, puffs[k].Z * 0.55f);
            p.Blob(puffs, Color.FromHex("#5A3A58").WithAlpha(0.35f));
        }
        for (int i = 0; i < 8; i++)
            Streak(p, rng.Range(0, c.W), c.YOf(rng.Range(3f, 8f)), rng.Range(250, 500), rng.Range(8, 16), Color.FromHex("#F29A6A").WithAlpha(0.35f));
    }

    /// <summary>
    /// Heights are pixels above baseY, but the bodies continue down to bottom so no gap shows
    /// beneath them. A null windows colour leaves the facades blank.
    /// </summary>
    private static void Buildings(Pen p, float w, float baseY, float bottom, float minH, float maxH, float minW, float maxW, ulong seed, Color body, Color? windows)
    {
        var rng = new ArtRandom(seed);
        // start a little in and let the last building run over the right edge: the pen wraps it round to
        // the left, so the tile edge falls inside one building and tiles join without a cut
        float start = minW * 0.5f, x = start;
        while (x < w + start - 10)
        {
            // The last building is clipped to end at w + start. With minW = 60 the row covers 30
            // to w + 30, and the 30 extra pixels fill the space left free at the left edge.
            float bw = MathF.Min(rng.Range(minW, maxW), w + start - x);
            if (bw < 10) break;
            float top = baseY - rng.Range(minH, maxH);
            if (rng.Next() < 0.45f)
            {
                // broken roof: a jagged bite out of one side
                float bite = rng.Range(0.2f, 0.5f) * (baseY - top);
                // The left wall drops by the full bite while the peak at 0.7 of the width keeps
                // the full height, so the skyline's maximum is unchanged.
                p.Polygon([V(x, bottom), V(x, top + bite), V(x + bw * 0.3f, top + bite * 0.3f), V(x + bw * 0.45f, top + bite * 0.8f), V(x + bw * 0.7f, top), V(x + bw, top + bite * 0.2f), V(x + bw, bottom)], body);
            }
            else
            {
                p.Rect(x, top, bw, bottom - top, body);
                // Only intact roofs get a mast, about one building in six overall (0.55 times
                // 0.3).
                if (rng.Next() < 0.3f) p.Rect(x + bw * 0.45f, top - 40, 4, 40, body);
            }
            // Unwraps the nullable colour, then walks a 22 by 26 pixel grid and lights about 12%
            // of the cells. The right margin of 14 leaves room for the 9 pixel pane: a building 90
            // wide gets columns at 10, 32 and 54.
            if (windows is Color wc)
                for (float wy = top + 20; wy < baseY - 10; wy += 26)
                    for (float wx = x + 10; wx < x + bw - 14; wx += 22)
                        if (rng.Next() < 0.12f) p.Rect(wx, wy, 9, 12, wc.WithAlpha(rng.Range(0.4f, 0.9f)));
            x += bw + rng.Range(0, 18);
        }
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        // The far row goes first and has no windows; the nearer, darker row then overlaps it.
        Buildings(p, c.W, c.YOf(0.8f), c.H, 1.5f * c.U, 4.4f * c.U, 60, 170, Seed("far"), SkylineFar, null);
        Buildings(p, c.W, c.YOf(0.4f), c.H, 0.9f * c.U, 3.2f * c.U, 90, 210, Seed("near"), Skyline, Window);
        p.VGradient(-2, c.YOf(1.6f), c.W + 4, c.H - c.YOf(1.6f), SunDisc.WithAlpha(0), Color.FromHex("#D0604A").WithAlpha(0.35f));
    }

    /// <summary>
    /// x is the left edge here, not the centre, and the tower extends w to the right and h above
    /// baseY.
    /// </summary>
    private static void Tower(Pen p, float x, float baseY, float w, float h, ulong seed)
    {
        var rng = new ArtRandom(seed);
        float top = baseY - h;
        // broken outline: the roof has fallen in on the right
        Span<Vector2> body = [V(x, baseY), V(x, top + h * 0.05f), V(x + w * 0.25f, top), V(x + w * 0.4f, top + h * 0.12f), V(x + w * 0.55f, top + h * 0.08f), V(x + w * 0.75f, top + h * 0.3f), V(x + w, top + h * 0.26f), V(x + w, baseY)];
        p.Polygon(body, Concrete);
        p.Polygon([V(x, baseY), V(x, top + h * 0.05f), V(x + w * 0.12f, top + h * 0.02f), V(x + w * 0.12f, baseY)], ConcreteLit);
        // window grid, some punched through
        float cols = MathF.Max(2, MathF.Floor(w / 46)), rows = MathF.Floor(h * 0.8f / 54);
        // A tower always has at least two columns, but one under 67.5 pixels tall gets no rows.
        // For w = 200 and h = 400 the grid is 4 columns by 5 rows.
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                // The columns share 0.72 of the width after a left margin of 0.18, and the rows
                // start 0.32 h down, below the collapsed roof.
                float wx = x + w * 0.18f + k * (w * 0.72f / cols), wy = top + h * 0.32f + r * 54;
                // Rows are counted from 0.8 h but start 0.32 h down, so the last can run too low.
                // With h = 410 there are six, and the sixth, about 401 below the top, is past the
                // limit of 370. A skipped pane uses no random number.
                if (wy > baseY - 40) continue;
                bool broken = rng.Next() < 0.25f;
                p.Rect(wx, wy, w * 0.72f / cols * 0.55f, 30, broken ? Hole : ConcreteDark);
            }
        // a blast hole: a broken rim of bare concrete around a dark gap, rebar sticking out
        float hx = x + w * rng.Range(0.35f, 0.6f), hy = top + h * rng.Range(0.4f, 0.6f), hr = w * 0.2f;
        Span<Vector2> hole = stackalloc Vector2[10];
        for (int i = 0; i < hole.Length; i++)
        {
            // Ten points 36 degrees apart with up to 10 of jitter stay in angular order, so the
            // ragged outline does not cross itself.
            float a = i * 36 + rng.Range(-10, 10);
            hole[i] = V(hx, hy) + EffectPainters.Dir(a) * hr * rng.Range(0.75f, 1.15f);
        }
        p.Polygon(hole, ConcreteLit);
        // Shrinks the same outline towards its centre and shifts it by (2, 3). The concrete
        // polygon painted before shows round it as a rim, thicker at the upper left.
        for (int i = 0; i < hole.Length; i++) hole[i] = V(hx, hy) + (hole[i] - V(hx, hy)) * 0.78f + V(2, 3);
        p.Polygon(hole, Hole);
        for (int i = 0; i < 4; i++)
        {
            float a = rng.Range(0, 360);
            var d = EffectPainters.Dir(a);
            // Each bar starts near the rim at 0.85 of the radius and points inwards to 0.4, with a
            // small vertical bend.
            p.Line(V(hx, hy) + d * hr * 0.85f, V(hx, hy) + d * hr * 0.4f + V(0, rng.Range(-6, 6)), 3, Rebar);
        }
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        float baseY = c.YOf(0.45f);
        var rng = new ArtRandom(Seed("towers"));
        // Left edges are fixed pixel positions, while sizes scale with c.U. The towers take their
        // seeds in turn, so inserting one changes the look of those after it.
        Tower(p, 60, baseY, 1.9f * c.U, 3.9f * c.U, rng.NextULong());
        Tower(p, 820, baseY, 1.5f * c.U, 2.6f * c.U, rng.NextULong());
        Tower(p, 1380, baseY, 2.2f * c.U, 4.4f * c.U, rng.NextULong());
        // a bent street lamp
        p.Line(V(620, baseY), V(620, baseY - 2.2f * c.U), 9, ConcreteDark);
        // The arm starts exactly where the post ends, and the lamp head overlaps the arm's far
        // end; the three calls share these coordinates and must move together.
        p.Line(V(620, baseY - 2.2f * c.U), V(700, baseY - 2.5f * c.U), 8, ConcreteDark);
        p.RoundRect(690, baseY - 2.55f * c.U, 50, 16, 6, Window);
        // Rubble comes after the towers and the lamp, so it covers their feet, which end in a
        // straight line at baseY.
        for (int i = 0; i < 14; i++)
            Boulder(p, rng.Range(0, c.W), baseY + 4, rng.Range(0.18f, 0.45f) * c.U, Rubble, ConcreteLit, ConcreteDark.WithAlpha(0.6f), rng.NextULong());
        p.VGradient(-2, c.YOf(3f), c.W + 4, baseY - c.YOf(3f) + 6, SunDisc.WithAlpha(0), Color.FromHex("#D0604A").WithAlpha(0.2f));
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        float back = c.YOf(0.5f), floor = c.YOf(0f);
        // sidewalk curb at the back, then the road
        p.Rect(-2, back, c.W + 4, 22, Curb);
        // A dark strip just under the 22 pixel curb. Together they take 30 pixels, which is why
        // the road starts at back + 30.
        p.Rect(-2, back + 22, c.W + 4, 8, ConcreteDark);
        p.VGradient(-2, back + 30, c.W + 4, c.H - back - 30, AsphaltBack, AsphaltFront);
        // faded lane dashes (8 per tile so tiles join)
        float ly = floor + (c.H - floor) * 0.45f;
        for (int i = 0; i < 8; i++)
        {
            float x = i * c.W / 8f + 40;
            // A slanted dash, its lower edge shifted 10 pixels right. It is painted before the
            // cracks and rubble so that they break up the marking.
            p.Polygon([V(x, ly), V(x + 150, ly), V(x + 160, ly + 14), V(x + 10, ly + 14)], Marking.WithAlpha(0.55f));
        }
        var rng = new ArtRandom(Seed("road"));
        Span<Vector2> crack = stackalloc Vector2[7];
        for (int i = 0; i < 20; i++)
        {
            float x = rng.Range(0, c.W), y = rng.Range(floor, c.H - 10);
            // 0 at the curb's back edge and 1 at the image's bottom. At 0.5 a crack's six steps
            // are 32.5 pixels each, 195 in all, and its line is 3.5 wide.
            float depth = (y - back) / (c.H - back);
            for (int k = 0; k < crack.Length; k++) crack[k] = V(x + k * (20 + 25 * depth), y + rng.Range(-1f, 1f) * 8 * (1 + depth));
            p.Polyline(crack, 2 + 3 * depth, Crack);
        }
        for (int i = 0; i < 26; i++)
        {
            // Stones start below the curb strip, and the depth taken from y sets their size, from
            // about 5 up to 17.
            float y = rng.Range(back + 30, c.H);
            float depth = (y - back) / (c.H - back);
            Boulder(p, rng.Range(0, c.W), y, 5 + 12 * depth, Rubble, Curb, Crack.WithAlpha(0.5f), rng.NextULong());
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        // The two roles get different grain arguments, and images of other roles are left as
        // painted.
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 31, 0.05f);
        if (role == StageLayerRole.Mid) ImageOps.Grain(image, 32, 0.03f);
    }
}
