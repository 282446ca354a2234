/*
 * Paints the dusk backdrop that stands behind the lobby menus, with its palette held apart from
 * the drawing code. Paint works back to front on one canvas: sky, sun, clouds, ridges, cliffs,
 * rocks and embers, so each step covers part of the one before and the order matters. The canvas
 * is then turned into an image, and only after that does the vignette darken its pixels directly.
 * Most positions are fractions of the width and height, while rock, ember and line sizes are plain
 * pixels and don't grow with the canvas.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Stages;

namespace KiClash.Game.Content.Skin;

/// <summary>Colours of the lobby backdrop.</summary>
public static class LobbyStyle
{
    /// <summary>
    /// Stops run from 0 at the top of the picture to 1 at the bottom, in rising order. The same
    /// array colours the stripes across the sun, so editing a stop changes both, and writing to an
    /// element at run time would alter later paintings.
    /// </summary>
    public static readonly RampStop[] Sky =
    [
        new(0f, Color.FromHex("#120A36")), new(0.32f, Color.FromHex("#4A1A66")),
        new(0.52f, Color.FromHex("#C23A48")), new(0.66f, Color.FromHex("#FF9A3C")), new(1f, Color.FromHex("#FFC870")),
    ];
    public static readonly Color Sun = Color.FromHex("#FFE9A8");
    public static readonly Color SunGlow = Color.FromHex("#FF9A3C");
    public static readonly Color Ray = Color.FromHex("#FFFFFF");
    public static readonly Color MountainFar = Color.FromHex("#7A2A5C");
    public static readonly Color MountainFarLit = Color.FromHex("#A2466A");
    public static readonly Color Mountain = Color.FromHex("#3A1046");
    public static readonly Color MountainLit = Color.FromHex("#5A1E5A");
    public static readonly Color Cliff = Color.FromHex("#14061E");
    public static readonly Color CliffRim = Color.FromHex("#FF8A4A");
    public static readonly Color Cloud = Color.FromHex("#FF7A5A");
    public static readonly Color Ember = Color.FromHex("#FFD27A");
    public static readonly Color Vignette = Color.FromHex("#0A0418");
}

/// <summary>The lobby backdrop: a fiery dusk over mountain peaks, framed by dark cliffs, with room in the middle for menus.</summary>
internal static class LobbyPainter
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static RgbaImage Paint(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        StageKit.Sky(p, w, h, LobbyStyle.Sky);
        var sun = V(w * 0.5f, h * 0.6f);
        // sunburst rays
        for (int i = 0; i < 28; i += 2)
        {
            // The circle is cut into 28 slices of about 12.9 degrees and only the even ones are
            // filled, giving 14 rays with equal gaps: i = 2 covers roughly 25.7 to 38.6 degrees.
            // The rays are w long, which carries them past the corners of a landscape canvas.
            float a0 = i * 360f / 28, a1 = (i + 1) * 360f / 28;
            p.Polygon([sun, sun + EffectPainters.Dir(a0) * w, sun + EffectPainters.Dir(a1) * w], LobbyStyle.Ray.WithAlpha(0.06f));
        }
        p.Radial(sun.X, sun.Y, h * 0.6f, LobbyStyle.SunGlow.WithAlpha(0.7f), LobbyStyle.SunGlow.WithAlpha(0));
        p.Circle(sun.X, sun.Y, h * 0.22f, LobbyStyle.Sun);
        // stripes cut across the lower half of the sun
        for (int i = 0; i < 5; i++)
        {
            // Stripes start at 0.62h, 0.66h and so on to 0.78h, growing from 3 to 11.8 pixels
            // thick. Each takes the sky's colour at its own height, so the sun looks sliced open,
            // and is 0.48h wide against the disc's 0.44h, so it cuts right across.
            float y = sun.Y + h * (0.02f + i * 0.04f);
            p.Rect(sun.X - h * 0.24f, y, h * 0.48f, 3 + i * 2.2f, ImageOps.Sample(LobbyStyle.Sky, y / h));
        }
        // One seeded generator serves both clouds and embers. The nine clouds make 45 calls before
        // the first ember, so adding a cloud or another random value here also moves the embers.
        var rng = new ArtRandom(77);
        for (int i = 0; i < 9; i++)
            StageKit.Streak(p, rng.Range(-100, w), h * rng.Range(0.25f, 0.55f), rng.Range(200, 480), rng.Range(8, 18), LobbyStyle.Cloud.WithAlpha(rng.Range(0.25f, 0.5f)));
        StageKit.Ridge(p, w, h * 0.74f, h, 7, h * 0.1f, h * 0.24f, 5, LobbyStyle.MountainFar, LobbyStyle.MountainFarLit);
        StageKit.Ridge(p, w, h * 0.86f, h, 5, h * 0.08f, h * 0.2f, 9, LobbyStyle.Mountain, LobbyStyle.MountainLit);
        // framing cliffs with a rim of sunset light
        Span<Vector2> left = [V(-4, h), V(-4, h * 0.3f), V(w * 0.06f, h * 0.36f), V(w * 0.1f, h * 0.55f), V(w * 0.16f, h * 0.62f), V(w * 0.2f, h * 0.82f), V(w * 0.3f, h * 0.9f), V(w * 0.36f, h)];
        Span<Vector2> leftRim = [V(w * 0.06f, h * 0.36f), V(w * 0.1f, h * 0.55f), V(w * 0.16f, h * 0.62f), V(w * 0.2f, h * 0.82f), V(w * 0.3f, h * 0.9f)];
        // The rim repeats the cliff's inner corner points and is drawn first, so the cliff's fill
        // hides the half of the line that lies inside it. Move a corner in both lists, or the
        // light comes away from the edge.
        p.Polyline(leftRim, 6, LobbyStyle.CliffRim);
        p.Polygon(left, LobbyStyle.Cliff);
        Span<Vector2> right = [V(w + 4, h), V(w + 4, h * 0.22f), V(w * 0.93f, h * 0.3f), V(w * 0.9f, h * 0.5f), V(w * 0.84f, h * 0.6f), V(w * 0.8f, h * 0.78f), V(w * 0.7f, h * 0.88f), V(w * 0.62f, h)];
        Span<Vector2> rightRim = [V(w * 0.93f, h * 0.3f), V(w * 0.9f, h * 0.5f), V(w * 0.84f, h * 0.6f), V(w * 0.8f, h * 0.78f), V(w * 0.7f, h * 0.88f)];
        p.Polyline(rightRim, 6, LobbyStyle.CliffRim);
        p.Polygon(right, LobbyStyle.Cliff);
        // floating rocks
        FloatingRock(p, w * 0.2f, h * 0.2f, 46);
        FloatingRock(p, w * 0.83f, h * 0.14f, 34);
        FloatingRock(p, w * 0.72f, h * 0.36f, 20);
        // rising embers
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(h * 0.2f, h);
            float r = rng.Range(1.2f, 3.4f);
            p.Radial(x, y, r * 4, LobbyStyle.Ember.WithAlpha(0.35f), LobbyStyle.Ember.WithAlpha(0));
            p.Circle(x, y, r, LobbyStyle.Ember.WithAlpha(rng.Range(0.5f, 1f)));
        }
        // vignette
        var img = cv.ToImage();
        // Needs the finished image, since it blends over everything painted so far.
        Vignette(img, LobbyStyle.Vignette, 0.65f);
        return img;
    }

    private static void FloatingRock(Pen p, float x, float y, float s)
    {
        // Top and body share their two outer corners, so no gap opens between them. The rock
        // reaches 1.6s to the left, 1.5s to the right and 1.5s down from its anchor: about 74, 69
        // and 69 pixels for s = 46.
        Span<Vector2> top = [V(x - s * 1.6f, y), V(x - s, y - s * 0.3f), V(x + s * 0.6f, y - s * 0.35f), V(x + s * 1.5f, y - s * 0.05f)];
        Span<Vector2> body = [V(x - s * 1.6f, y), V(x + s * 1.5f, y - s * 0.05f), V(x + s * 0.7f, y + s * 0.6f), V(x + s * 0.1f, y + s * 1.5f), V(x - s * 0.5f, y + s * 0.7f)];
        p.Polygon(body, LobbyStyle.Cliff);
        p.Polygon(top, LobbyStyle.MountainLit);
        p.Line(V(x - s * 1.4f, y - s * 0.02f), V(x + s * 1.3f, y - s * 0.08f), 3, LobbyStyle.CliffRim);
    }

    private static void Vignette(RgbaImage img, Color c, float strength)
    {
        var px = img.Pixels;
        float cx = img.Width / 2f, cy = img.Height / 2f;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float dx = (x - cx) / cx, dy = (y - cy) / cy;
                // Distance is 0 in the centre and 1 at the middle of the top edge; the 0.8 weakens
                // the sides. Nothing changes up to 0.6. With strength 0.65 the blend is about 0.24
                // at the middle of a side, 0.33 at the top and 0.60 in a corner.
                float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                float k = Math.Clamp((d - 0.6f) / 0.8f, 0, 1) * strength;
                if (k <= 0) continue;
                // Four bytes per pixel, row by row. The fourth is left alone, so alpha stays as it
                // was.
                int i = (y * img.Width + x) * 4;
                px[i] = (byte)(px[i] + (c.R8 - px[i]) * k);
                px[i + 1] = (byte)(px[i + 1] + (c.G8 - px[i + 1]) * k);
                px[i + 2] = (byte)(px[i + 2] + (c.B8 - px[i + 2]) * k);
            }
    }
}
