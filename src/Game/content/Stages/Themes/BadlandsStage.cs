/*
 * Paints the four layers of one rocky stage from procedural shapes, with no stored artwork. The
 * base class picks Sky, Far, Mid or Ground by role; each draws back to front through the context's
 * pen, so later strokes cover earlier ones. Heights are given in world units and turned into pixel
 * rows with YOf and U. Random generators are rebuilt from fixed seeds on each call, so preview
 * tiles and the full-size texture get the same scenery. Finish runs afterwards, on full-size
 * images alone.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>Rocky wasteland: dusty blue sky, red mesas, rock spires and cracked ochre earth.</summary>
public sealed class BadlandsStage : StagePainter
{
    // palette
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#2F5FA8")), new(0.45f, Color.FromHex("#7FA9D8")),
        new(0.7f, Color.FromHex("#EBC493")), new(1f, Color.FromHex("#F6D7A6")),
    ];
    public static readonly Color Sun = Color.FromHex("#FFF6DC");
    public static readonly Color SunGlow = Color.FromHex("#FFE3A8");
    /// <summary>
    /// Laid at low alpha over the sky, far and mid layers, so a change here shifts the distance
    /// tint of all three.
    /// </summary>
    public static readonly Color Haze = Color.FromHex("#FFF1DC");
    public static readonly Color MesaFar = Color.FromHex("#C7978A");
    public static readonly Color MesaFarLit = Color.FromHex("#DDB19C");
    public static readonly Color Mesa = Color.FromHex("#A45A4C");
    public static readonly Color MesaLit = Color.FromHex("#C97B5E");
    public static readonly Color MesaBand = Color.FromHex("#8E4A40");
    public static readonly Color Rock = Color.FromHex("#8B4A30");
    public static readonly Color RockLit = Color.FromHex("#C2744A");
    public static readonly Color RockDark = Color.FromHex("#5C2D1E");
    public static readonly Color DeadWood = Color.FromHex("#5A3A2A");
    public static readonly Color EarthBack = Color.FromHex("#D29A62");
    public static readonly Color EarthFront = Color.FromHex("#B97A45");
    public static readonly Color EarthLight = Color.FromHex("#E6B47A");
    /// <summary>
    /// Also serves as the shadow tint under the edge stones and along the back and front of the
    /// ground.
    /// </summary>
    public static readonly Color Crack = Color.FromHex("#7A4526");
    public static readonly Color Pebble = Color.FromHex("#9A6440");

    /// <summary>
    /// Seed mixes this id into its random seeds, so renaming it rearranges the scenery as well as
    /// changing the key used for lookups and texture names.
    /// </summary>
    public override string Id => "badlands";
    public override string DisplayName => "Ochre Badlands";
    public override Color Mood => Color.FromHex("#E08A4A");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        StageKit.Sky(p, c.W, c.H, SkyBands);
        // Rows grow downwards: on the 1024-row sky at 64 pixels per unit, height 7.5 gives (-3 +
        // 16 - 7.5) × 64 = row 352.
        float sx = c.W * 0.7f, sy = c.YOf(7.5f);
        p.Radial(sx, sy, 260, SunGlow.WithAlpha(0.75f), SunGlow.WithAlpha(0));
        p.Circle(sx, sy, 70, Sun);
        var rng = new ArtRandom(Seed("streaks"));
        for (int i = 0; i < 14; i++)
        {
            // Streaks may start near the right edge and run past it; the pen's wrap at the layer
            // width carries them on at the left.
            float x = rng.Range(0, c.W), y = c.YOf(rng.Range(4.5f, 11f));
            Streak(p, x, y, rng.Range(180, 420), rng.Range(10, 22), Haze.WithAlpha(rng.Range(0.35f, 0.6f)));
        }
        // The band overshoots both sides by 2 pixels to cover the full width, and thickens
        // downwards from height 2.4 to the floor line.
        p.VGradient(-2, c.YOf(2.4f), c.W + 4, c.YOf(0f) - c.YOf(2.4f), Haze.WithAlpha(0), Haze.WithAlpha(0.55f));
    }

    /// <summary>Flat-topped mesas: periodic run of plateaus with steep sides.</summary>
    private static void Mesas(Pen p, float w, float baseY, float bottom, ulong seed, float minH, float maxH, Color body, Color lit, Color? band)
    {
        var rng = new ArtRandom(seed);
        var pts = new List<Vector2> { V(0, bottom) };
        float x = 0;
        // The outline starts and ends at this height, and the mesa feet rest on it too, so
        // neighbouring tiles meet without a step.
        float y0 = baseY - minH * 0.2f;
        pts.Add(V(0, y0));
        var tops = new List<(float X0, float X1, float Y)>();
        while (x < w - 40)
        {
            float gap = rng.Range(40, 160);
            float width = rng.Range(140, 380);
            // The first mesa that would not fit ends the run, even if a narrower one could; the
            // rest stays flat up to the edge.
            if (x + gap + width > w - 30) break;
            float top = baseY - rng.Range(minH, maxH);
            float a = x + gap, b = a + width, slope = (baseY - top) * 0.35f;
            pts.Add(V(a - slope, baseY - minH * 0.2f));
            pts.Add(V(a, top + 6));
            pts.Add(V(a + 8, top));
            pts.Add(V(b - 8, top));
            pts.Add(V(b, top + 6));
            pts.Add(V(b + slope, baseY - minH * 0.2f));
            tops.Add((a, b, top));
            x = b + slope;
        }
        pts.Add(V(w, y0));
        pts.Add(V(w, bottom));
        p.Polygon(pts.ToArray(), body);
        foreach (var (a, b, top) in tops)
        {
            // Must match the slope used for the outline above, or the lit face would no longer
            // follow the mesa's side.
            float slope = (baseY - top) * 0.35f;
            // lit left face and a lit cap
            p.Polygon([V(a + 8, top), V(a + (b - a) * 0.3f, top), V(a + (b - a) * 0.22f, baseY - minH * 0.2f), V(a - slope, baseY - minH * 0.2f), V(a, top + 6)], lit);
            if (band is Color bc)
            {
                // The band sits 45% of the way down and widens by 45% of the slope to follow the
                // sides: a mesa 200 high has slope 70, so it reaches 31.5 pixels beyond each end
                // of the cap.
                float by = top + (baseY - top) * 0.45f;
                p.Rect(a - slope * 0.45f, by, b - a + slope * 0.9f, (baseY - top) * 0.08f, bc);
            }
        }
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        Mesas(p, c.W, c.YOf(0.8f), c.H, Seed("far-mesas"), 1.2f * c.U, 2.6f * c.U, MesaFar, MesaFarLit, null);
        // Drawn second and from a lower base, so this darker, banded range stands in front of the
        // pale one.
        Mesas(p, c.W, c.YOf(0.2f), c.H, Seed("mesas"), 0.9f * c.U, 2.2f * c.U, Mesa, MesaLit, MesaBand);
        p.VGradient(-2, c.YOf(1.2f), c.W + 4, c.H - c.YOf(1.2f), Haze.WithAlpha(0), Haze.WithAlpha(0.35f));
    }

    private static void Spire(Pen p, float x, float baseY, float height, float width, ulong seed)
    {
        var rng = new ArtRandom(seed);
        float top = baseY - height;
        Span<Vector2> body = [V(x - width, baseY), V(x - width * 0.55f, baseY - height * 0.45f), V(x - width * 0.35f, top + width * 0.3f),
            V(x - width * 0.05f, top), V(x + width * 0.3f, top + width * 0.2f), V(x + width * 0.5f, baseY - height * 0.5f), V(x + width * 1.05f, baseY)];
        p.Polygon(body, Rock);
        // The first four points repeat the body's left outline so the edges coincide; the last two
        // return through the inside of the rock.
        Span<Vector2> lit = [V(x - width, baseY), V(x - width * 0.55f, baseY - height * 0.45f), V(x - width * 0.35f, top + width * 0.3f),
            V(x - width * 0.05f, top), V(x - width * 0.1f, baseY - height * 0.5f), V(x - width * 0.35f, baseY)];
        p.Polygon(lit, RockLit);
        for (int i = 0; i < 3; i++)
        {
            float y = top + height * (0.3f + 0.2f * i) + rng.Range(-6, 6);
            p.Line(V(x - width * 0.5f, y), V(x + width * 0.45f, y + rng.Range(-8, 8)), 4, RockDark.WithAlpha(0.6f));
        }
    }

    private static void DeadTree(Pen p, float x, float baseY, float h)
    {
        p.Taper(V(x, baseY), V(x + h * 0.05f, baseY - h), h * 0.09f, h * 0.03f, DeadWood);
        p.Taper(V(x + h * 0.02f, baseY - h * 0.55f), V(x - h * 0.3f, baseY - h * 0.85f), h * 0.05f, h * 0.015f, DeadWood);
        p.Taper(V(x + h * 0.04f, baseY - h * 0.7f), V(x + h * 0.32f, baseY - h * 0.95f), h * 0.045f, h * 0.012f, DeadWood);
        // This twig starts on the left branch, so its offsets must move with that branch.
        p.Taper(V(x - h * 0.18f, baseY - h * 0.72f), V(x - h * 0.26f, baseY - h * 1.0f), h * 0.025f, h * 0.01f, DeadWood);
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        // Slightly below the ground's back edge at 0.5, so the ground strip in front hides the
        // feet of the props.
        float baseY = c.YOf(0.45f);
        var rng = new ArtRandom(Seed("mid"));
        // Fixed centres in layer pixels, paired by index with the heights; even with jitter, the
        // spires stay clear of both tile edges.
        float[] spires = [150, 700, 1420, 1820];
        float[] heights = [3.1f, 1.7f, 2.6f, 1.5f];
        for (int i = 0; i < spires.Length; i++)
            Spire(p, spires[i] + rng.Range(-40, 40), baseY, heights[i] * c.U, rng.Range(0.42f, 0.6f) * c.U, rng.NextULong());
        DeadTree(p, 860, baseY, 2.1f * c.U);
        for (int i = 0; i < 9; i++)
            Boulder(p, rng.Range(0, c.W), baseY + 6, rng.Range(0.25f, 0.6f) * c.U, Rock, RockLit, RockDark.WithAlpha(0.5f), rng.NextULong());
        // distance haze over the lower half of the props
        p.VGradient(-2, c.YOf(2.5f), c.W + 4, baseY - c.YOf(2.5f) + 8, Haze.WithAlpha(0), Haze.WithAlpha(0.22f));
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        // With the current plan, back is row 0 and floor is row 64 of 384.
        float back = c.YOf(0.5f), floor = c.YOf(0f);
        p.VGradient(-2, back, c.W + 4, c.H - back, EarthBack, EarthFront);
        p.Rect(-2, back, c.W + 4, 10, EarthLight);
        // Stones, cracks and pebbles draw from this one generator in turn, so changing the number
        // of stones also moves everything after them.
        var rng = new ArtRandom(Seed("ground"));
        // a line of stones along the back edge
        for (int i = 0; i < 40; i++)
            Boulder(p, rng.Range(0, c.W), back + rng.Range(4, 16), rng.Range(6, 16), Pebble, EarthLight, Crack.WithAlpha(0.35f), rng.NextULong());
        // cracks: bigger towards the front
        // a soft shadow where the props meet the floor, darker earth towards the front
        p.VGradient(-2, back, c.W + 4, 40, Crack.WithAlpha(0.28f), Crack.WithAlpha(0));
        p.VGradient(-2, c.H * 0.7f, c.W + 4, c.H * 0.3f + 2, Crack.WithAlpha(0), Crack.WithAlpha(0.25f));
        // Allocated once outside the loop and fully refilled for each crack.
        Span<Vector2> crack = stackalloc Vector2[12];
        for (int i = 0; i < 22; i++)
        {
            float y = floor + rng.Range(12, c.H - floor - 12);
            // Runs from 0 at the back edge to 1 at the front and scales the crack: row 76 gives
            // about 0.2, so a length near 84 pixels, while row 372 gives about 0.97 and 215.
            float depth = (y - back) / (c.H - back);
            float x = rng.Range(0, c.W), len = 50 + 170 * depth, thick = 1.5f + 4 * depth;
            // a jagged wedge: wide in the middle, sharp at both ends
            for (int k = 0; k < 6; k++)
            {
                // The sine is zero at both ends and widest between. Upper points fill slots 0 to 5
                // and lower ones 11 down to 6, so the outline goes round without crossing itself.
                float t = k / 5f, half = thick * MathF.Sin(t * MathF.PI);
                float jy = rng.Range(-1f, 1f) * 5 * (1 + depth * 2);
                crack[k] = V(x + t * len, y + jy - half);
                crack[11 - k] = V(x + t * len, y + jy + half);
            }
            p.Polygon(crack, Crack.WithAlpha(0.75f));
            p.Line(crack[3], crack[3] + V(rng.Range(-24, 24), rng.Range(8, 20) * (1 + depth)), 1 + 2 * depth, Crack.WithAlpha(0.6f));
        }
        for (int i = 0; i < 60; i++)
        {
            float y = rng.Range(floor, c.H);
            float depth = (y - back) / (c.H - back);
            p.Ellipse(rng.Range(0, c.W), y, 3 + 7 * depth, 2 + 4 * depth, 0, Pebble.WithAlpha(0.85f));
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        // The sky gets no grain, which keeps its gradients smooth.
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 11, 0.035f);
        if (role == StageLayerRole.Mid || role == StageLayerRole.Far) ImageOps.Grain(image, 12, 0.02f);
    }
}
