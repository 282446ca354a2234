using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using static KiClash.Game.Content.Stages.StageKit;
using ArtCanvas = KiClash.Game.Content.Art.Canvas;

namespace KiClash.Game.Content.Stages;

/// <summary>
/// The small moving props of the stages and the menus: a bird in three wing beats, a floating rock in three
/// shapes, a paper lantern, a cloud, an ember in two glows, and the band of clouds that drifts over the lobby.
/// Each is painted the first time a window asks for it; headless runs know only the sizes.
/// </summary>
public static class PropArt
{
    private static readonly Lazy<Sprite[]> birds = new(() =>
    [
        Make("prop-bird-0", 128, 80, new(0.5f, 0.5f), 160f, c => Bird(c, 0)),
        Make("prop-bird-1", 128, 80, new(0.5f, 0.5f), 160f, c => Bird(c, 1)),
        Make("prop-bird-2", 128, 80, new(0.5f, 0.5f), 160f, c => Bird(c, 2)),
    ]);

    private static readonly Lazy<Sprite[]> rocks = new(() =>
    [
        Make("prop-rock-0", 200, 176, new(0.5f, 0.5f), 128f, c => Rock(c, 11)),
        Make("prop-rock-1", 200, 176, new(0.5f, 0.5f), 128f, c => Rock(c, 23)),
        Make("prop-rock-2", 200, 176, new(0.5f, 0.5f), 128f, c => Rock(c, 37)),
    ]);

    private static readonly Lazy<Sprite[]> debris = new(() =>
    [
        Make("prop-debris-0", 160, 144, new(0.5f, 0.5f), 128f, c => PaintDebris(c, 5)),
        Make("prop-debris-1", 160, 144, new(0.5f, 0.5f), 128f, c => PaintDebris(c, 17)),
    ]);

    private static readonly Lazy<Sprite> lantern = new(() => Make("prop-lantern", 96, 160, new(0.5f, 0.5f), 128f, Lantern));
    private static readonly Lazy<Sprite> cloud = new(() => Make("prop-cloud", 512, 208, new(0.5f, 0.5f), 100f, c => CloudPuff(c, 5)));
    private static readonly Lazy<Sprite[]> embers = new(() =>
    [
        Make("prop-ember-0", 48, 48, new(0.5f, 0.5f), 128f, c => Ember(c, 1f)),
        Make("prop-ember-1", 48, 48, new(0.5f, 0.5f), 128f, c => Ember(c, 0.7f)),
    ]);
    private static readonly Lazy<Sprite> cloudBand = new(() => Make("menu-cloud-band", 1920, 320, new(0.5f, 0.5f), 100f, CloudBand));

    /// <summary>A bird seen from the side, wings up, level and down (white: the renderer tints it).</summary>
    public static IReadOnlyList<Sprite> Birds => birds.Value;
    public static IReadOnlyList<Sprite> Rocks => rocks.Value;
    /// <summary>Broken chunks of stone that look right at any turn (no grass, no underside).</summary>
    public static IReadOnlyList<Sprite> Debris => debris.Value;
    public static Sprite Lantern() => lantern.Value;
    public static Sprite Cloud() => cloud.Value;
    public static IReadOnlyList<Sprite> Embers => embers.Value;
    /// <summary>A strip of clouds that repeats seamlessly side by side (1920 wide, for the menu canvas); opaque, so a see-through tint shows no overlaps.</summary>
    public static Sprite CloudBand() => cloudBand.Value;

    private static Sprite Make(string name, int w, int h, Vector2 pivot, float ppu, Action<ArtCanvas> paint)
    {
        var texture = new Texture(name, w, h, () =>
        {
            var cv = new ArtCanvas(w, h);
            paint(cv);
            return cv.ToImage();
        });
        return Sprite.Whole(name, texture, pivot, ppu);
    }

    private static void Bird(ArtCanvas cv, int beat)
    {
        var p = new Pen(cv);
        var white = Color.White;
        float cx = 64, cy = 42;
        // wings from the shoulders, up, level or down
        float tipY = beat switch { 0 => 6f, 1 => 36f, _ => 70f };
        float midY = beat switch { 0 => 22f, 1 => 38f, _ => 54f };
        Span<Vector2> left = [V(cx - 4, cy - 2), V(cx - 26, midY), V(cx - 58, tipY), V(cx - 30, midY + 8), V(cx - 6, cy + 6)];
        Span<Vector2> right = [V(cx + 2, cy - 2), V(cx + 20, midY), V(cx + 50, tipY), V(cx + 26, midY + 8), V(cx + 6, cy + 6)];
        p.Polygon(left, white);
        p.Polygon(right, white);
        p.Ellipse(cx, cy + 2, 22, 8, -4, white);
        p.Circle(cx + 22, cy - 2, 7, white);
        Span<Vector2> beak = [V(cx + 28, cy - 4), V(cx + 38, cy - 1), V(cx + 28, cy + 1)];
        p.Polygon(beak, white);
        Span<Vector2> tail = [V(cx - 20, cy), V(cx - 36, cy - 6), V(cx - 34, cy + 10)];
        p.Polygon(tail, white);
    }

    private static void Rock(ArtCanvas cv, ulong seed)
    {
        var p = new Pen(cv);
        var body = Color.FromHex("#6B5B73");
        var lit = Color.FromHex("#9A8AA0");
        var dark = Color.FromHex("#3B3045");
        // the hanging underside of a chunk of floating ground, then its top
        var rng = new ArtRandom(seed);
        Span<Vector2> under = [V(28, 78), V(172, 78), V(rng.Range(118, 134), 130), V(rng.Range(92, 106), 168), V(rng.Range(64, 80), 126)];
        p.Polygon(under, dark);
        Boulder(p, 100, 84, 66, body, lit, dark.WithAlpha(0.6f), seed);
        p.Ellipse(100, 40, 60, 10, 0, Color.FromHex("#7FA66A"));
    }

    private static void PaintDebris(ArtCanvas cv, ulong seed)
    {
        var p = new Pen(cv);
        var rng = new ArtRandom(seed);
        const int n = 7;
        Span<Vector2> pts = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n + rng.Range(-0.25f, 0.25f);
            float r = rng.Range(42f, 66f);
            pts[i] = V(80 + MathF.Cos(a) * r * 1.1f, 72 + MathF.Sin(a) * r * 0.9f);
        }
        p.Polygon(pts, Color.FromHex("#5E5466"));
        Span<Vector2> lit = [pts[4], pts[5], pts[6], V(80, 72)];
        p.Polygon(lit, Color.FromHex("#8C8096"));
        p.Polyline(pts, 4, Color.FromHex("#2E2836"), closed: true);
    }

    private static void Lantern(ArtCanvas cv)
    {
        var p = new Pen(cv);
        p.Radial(48, 92, 46, Color.FromHex("#FFD27A").WithAlpha(0.55f), Color.FromHex("#FFB347").WithAlpha(0f));
        p.Line(V(48, 0), V(48, 44), 3, Color.FromHex("#3A2A1E"));
        p.RoundRect(30, 40, 36, 10, 3, Color.FromHex("#3A2A1E"));
        p.RoundRect(22, 48, 52, 80, 22, Color.FromHex("#E2483A"));
        p.RoundRect(32, 54, 14, 66, 7, Color.FromHex("#FF8A5C").WithAlpha(0.8f));
        for (int i = 0; i < 3; i++) p.Rect(22, 66 + i * 18, 52, 3, Color.FromHex("#B2302A"));
        p.RoundRect(30, 126, 36, 10, 3, Color.FromHex("#3A2A1E"));
        p.Line(V(48, 136), V(48, 156), 4, Color.FromHex("#F2B33D"));
    }

    private static void CloudPuff(ArtCanvas cv, ulong seed)
    {
        var p = new Pen(cv);
        StageKit.Cloud(p, 256, 150, 150, Color.FromHex("#FFFFFF").WithAlpha(0.95f), Color.FromHex("#C9CCE6").WithAlpha(0.9f), seed);
    }

    private static void Ember(ArtCanvas cv, float glow)
    {
        var p = new Pen(cv);
        p.Radial(24, 24, 23, Color.FromHex("#FFB347").WithAlpha(0.9f * glow), Color.FromHex("#FF4A1C").WithAlpha(0f));
        p.Circle(24, 24, 6 * glow + 2, Color.FromHex("#FFF2C2"));
    }

    private static void CloudBand(ArtCanvas cv)
    {
        // the pen wraps at the width, so the strip's ends meet
        var p = new Pen(cv, wrap: 1920);
        var rng = new ArtRandom(7);
        for (int i = 0; i < 7; i++)
        {
            float x = i * 1920f / 7 + rng.Range(-60, 60), y = rng.Range(150, 240), size = rng.Range(90, 150);
            StageKit.Cloud(p, x, y, size, Color.FromHex("#FFE3D6"), Color.FromHex("#B48BB8"), (ulong)(i + 3));
        }
        for (int i = 0; i < 5; i++) Streak(p, rng.Range(0, 1920), rng.Range(40, 110), rng.Range(180, 360), rng.Range(6, 12), Color.FromHex("#FFD7C2").WithAlpha(0.6f));
    }
}
