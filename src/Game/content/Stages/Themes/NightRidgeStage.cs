/*
 * Paints a moonlit scene in four layer overrides: Sky holds stars, aurora and moon, Far two
 * ridges, Mid pines and fireflies, and Ground dark grass with glowing caps. Light sources are
 * built from a fading Radial with a solid shape on top, so the halo has to be drawn first. Mid
 * calls PineTree, which uses no random numbers itself; variety comes from the positions and
 * heights passed in. Each local generator is read in a fixed sequence, so moving or adding a draw
 * rearranges what follows it in that layer.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;

namespace KiClash.Game.Content.Stages.Themes;

/// <summary>Night sky: starfield and a great moon over moonlit ridges, pines with fireflies, blue grass.</summary>
public sealed class NightRidgeStage : StagePainter
{
    public static readonly RampStop[] SkyBands =
    [
        new(0f, Color.FromHex("#050820")), new(0.5f, Color.FromHex("#111B4A")),
        new(0.85f, Color.FromHex("#2C3F82")), new(1f, Color.FromHex("#3B4F92")),
    ];
    public static readonly Color StarColor = Color.FromHex("#F2F4FF");
    public static readonly Color Moon = Color.FromHex("#F6F2DA");
    public static readonly Color MoonShade = Color.FromHex("#D9D3B6");
    public static readonly Color MoonGlow = Color.FromHex("#9FB2FF");
    public static readonly Color Aurora = Color.FromHex("#3CF0B0");
    public static readonly Color RidgeFar = Color.FromHex("#24306A");
    public static readonly Color RidgeFarLit = Color.FromHex("#3A4C92");
    /// <summary>
    /// Shares its name with the StageKit helper called in Far. C# skips a field when it resolves a
    /// call, so Ridge(...) is the helper and a bare Ridge is this colour.
    /// </summary>
    public static readonly Color Ridge = Color.FromHex("#161F4A");
    public static readonly Color RidgeLit = Color.FromHex("#2A3A78");
    public static readonly Color Pine = Color.FromHex("#0D1533");
    public static readonly Color PineRim = Color.FromHex("#2B4088");
    public static readonly Color Firefly = Color.FromHex("#E8FF8A");
    public static readonly Color GrassBack = Color.FromHex("#1E3152");
    public static readonly Color GrassFront = Color.FromHex("#101C34");
    public static readonly Color GrassTip = Color.FromHex("#3C5E96");
    public static readonly Color Glowcap = Color.FromHex("#7AE8FF");

    public override string Id => "night";
    public override string DisplayName => "Moonlit Ridge";
    public override Color Mood => Color.FromHex("#5A78E0");

    protected override void Sky(in LayerContext c)
    {
        var p = c.P;
        StageKit.Sky(p, c.W, c.H, SkyBands);
        Stars(p, c.W, c.H, 420, Seed("stars"), StarColor, c.YOf(1.5f));
        // a wavy aurora ribbon
        var rng = new ArtRandom(Seed("aurora"));
        for (int i = 0; i < 40; i++)
        {
            float x = i * c.W / 40f;
            // Two full sine waves fit the width, so the ribbon has the same height at both edges
            // and repeats without a step.
            float y = c.YOf(9.5f) + MathF.Sin(i / 40f * MathF.Tau * 2) * 50;
            // Each capsule is nearly transparent; where neighbours overlap, the colour builds up
            // into a ribbon.
            p.Capsule(V(x, y), V(x + 8, y - rng.Range(120, 200)), 26, 8, Aurora.WithAlpha(0.08f));
        }
        float mx = c.W * 0.62f, my = c.YOf(7.4f);
        p.Radial(mx, my, 330, MoonGlow.WithAlpha(0.45f), MoonGlow.WithAlpha(0));
        p.Circle(mx, my, 120, Moon);
        // The craters are fixed offsets from the moon's centre. The outermost reaches about 80
        // pixels out, well inside the radius of 120, so a larger offset has to respect that limit.
        p.Circle(mx + 30, my + 24, 28, MoonShade);
        p.Circle(mx - 44, my - 30, 18, MoonShade);
        p.Circle(mx - 20, my + 52, 14, MoonShade);
        p.Circle(mx + 56, my - 40, 11, MoonShade);
    }

    protected override void Far(in LayerContext c)
    {
        var p = c.P;
        Ridge(p, c.W, c.YOf(1.3f), c.H, 7, 1.4f * c.U, 3.2f * c.U, Seed("far"), RidgeFar, RidgeFarLit);
        Ridge(p, c.W, c.YOf(0.4f), c.H, 5, 0.9f * c.U, 2f * c.U, Seed("near"), Ridge, RidgeLit);
        p.VGradient(-2, c.YOf(1.2f), c.W + 4, c.H - c.YOf(1.2f), MoonGlow.WithAlpha(0), MoonGlow.WithAlpha(0.12f));
    }

    /// <summary>
    /// x is the trunk's centre and baseY its foot. h is a scale and not the exact height: the
    /// fourth tier peaks at 0.81 h + 0.34 h, or 1.15 h.
    /// </summary>
    private static void PineTree(Pen p, float x, float baseY, float h)
    {
        // The trunk reaches 0.2 h while the lowest tier starts at 0.15 h, so the overlap hides the
        // join.
        p.Rect(x - h * 0.03f, baseY - h * 0.2f, h * 0.06f, h * 0.2f, Pine);
        for (int k = 0; k < 4; k++)
        {
            float t = k / 4f;
            // Each tier rises by 0.22 h but is 0.34 h tall, so it overlaps the one below. Its
            // half-width shrinks from 0.3 h to 0.12 h.
            float ty = baseY - h * (0.15f + 0.22f * k), half = h * (0.3f - 0.06f * k);
            float top = ty - h * 0.34f;
            // The last two points lift the middle of the bottom edge by 6 pixels, which leaves the
            // branch tips hanging.
            p.Polygon([V(x - half, ty), V(x, top), V(x + half, ty), V(x + half * 0.4f, ty - 6), V(x - half * 0.4f, ty - 6)], Pine);
            p.Polygon([V(x + 4, top + 6), V(x + half, ty), V(x + half * 0.6f, ty - 4)], PineRim);
            _ = t;
        }
    }

    protected override void Mid(in LayerContext c)
    {
        var p = c.P;
        float baseY = c.YOf(0.45f);
        var rng = new ArtRandom(Seed("pines"));
        for (int i = 0; i < 12; i++)
        {
            float x = (i + rng.Range(0.1f, 0.9f)) * c.W / 12;
            // Leaves clearings at slots 2, 6 and 10, giving nine pines. The position is drawn
            // before the skip, so an empty slot still uses one random number.
            if (i % 4 == 2) continue;
            PineTree(p, x, baseY + 4, rng.Range(1.6f, 3.2f) * c.U);
        }
        for (int i = 0; i < 30; i++)
        {
            // Fireflies hover 0.3 to 3 units above the foot line and are painted after the pines,
            // so they glow in front of them.
            float x = rng.Range(0, c.W), y = baseY - rng.Range(0.3f, 3f) * c.U;
            p.Radial(x, y, 14, Firefly.WithAlpha(0.6f), Firefly.WithAlpha(0));
            p.Circle(x, y, 2.5f, Firefly);
        }
    }

    protected override void Ground(in LayerContext c)
    {
        var p = c.P;
        float back = c.YOf(0.5f);
        p.VGradient(-2, back, c.W + 4, c.H - back, GrassBack, GrassFront);
        p.Rect(-2, back, c.W + 4, 6, GrassTip.WithAlpha(0.7f));
        Grass(p, 0, c.W, back + 5, 14, 7, GrassTip, Seed("fringe"));
        var rng = new ArtRandom(Seed("grass"));
        for (int row = 0; row < 6; row++)
        {
            float y = back + 30 + row * (c.H - back - 40) / 6f;
            // Perspective factor, 0 at the back edge and 1 at the bottom. Tufts go from 10 pixels
            // tall towards 32 as it rises.
            float depth = (y - back) / (c.H - back);
            for (int i = 0; i < 22; i++)
            {
                float x = rng.Range(0, c.W);
                // About six tufts in ten take the light tip colour; the rest use the near-black
                // pine colour for contrast.
                Grass(p, x, x + 30 + 40 * depth, y + rng.Range(-10, 10), 10 + 22 * depth, 4 + 5 * depth, rng.Next() < 0.6f ? GrassTip.WithAlpha(0.8f) : Pine, rng.NextULong());
            }
            for (int i = 0; i < 4; i++)
            {
                // Four caps per row, 24 in all, painted after their own row's tufts but before the
                // next row, whose grass may cover them.
                float x = rng.Range(0, c.W), gy = y + rng.Range(-10, 10);
                p.Radial(x, gy, 16 + 10 * depth, Glowcap.WithAlpha(0.45f), Glowcap.WithAlpha(0));
                p.Ellipse(x, gy, 5 + 3 * depth, 3 + 2 * depth, 0, Glowcap);
            }
        }
    }

    public override void Finish(StageLayerRole role, RgbaImage image)
    {
        if (role == StageLayerRole.Ground) ImageOps.Grain(image, 51, 0.025f);
    }
}
