/*
 * Paints the two fight banners as whole pictures, with their words, ramps and colours held in
 * BannerStyle. Fight and KnockOut each draw a backdrop, lay over it the lettering that Word makes
 * on a canvas of the same size, and add a glow last. Word takes its metrics and shapes from
 * BlockLetters. Nothing is kept between calls, since each one draws on canvases it creates itself.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>Look of the two fight banners.</summary>
public static class BannerStyle
{
    /// <summary>
    /// Each character needs a glyph in BlockLetters, or its dictionary lookup throws while the word
    /// is being measured.
    /// </summary>
    public const string FightWord = "FIGHT!";
    public const string KnockOutWord = "K.O.!";
    public const float Slant = 0.2f;

    /// <summary>Letter fill from top to bottom.</summary>
    public static readonly RampStop[] FightFill =
    [
        new(0f, Color.FromHex("#FFFFF4")),
        new(0.36f, Color.FromHex("#FFE55C")),
        new(0.62f, Color.FromHex("#FF9A12")),
        new(1f, Color.FromHex("#E0260B")),
    ];
    public static readonly RampStop[] KnockOutFill =
    [
        new(0f, Color.FromHex("#FFFFFF")),
        new(0.3f, Color.FromHex("#FFF0A0")),
        new(0.55f, Color.FromHex("#FFC21A")),
        new(1f, Color.FromHex("#D8460A")),
    ];
    public static readonly Color LetterInk = Color.FromHex("#2B0700");
    public static readonly Color LetterRim = Color.FromHex("#FFF6D0");
    public static readonly Color Shine = Color.FromHex("#FFFFFF");

    public static readonly Color BandDark = Color.FromHex("#7A0A12");
    public static readonly Color BandMain = Color.FromHex("#D2182A");
    public static readonly Color BandEdge = Color.FromHex("#FFD23A");

    public static readonly Color BurstOuter = Color.FromHex("#C8101E");
    public static readonly Color BurstInner = Color.FromHex("#FF7A12");
    public static readonly Color BurstCore = Color.FromHex("#FFD84A");
}

/// <summary>Paints "FIGHT!" and "K.O.!" as word art: block letters with a hot gradient, heavy ink and a backdrop.</summary>
internal static class BannerPainter
{
    /// <summary>The word alone: gradient-filled letters with a dark ink band and a light rim.</summary>
    private static RgbaImage Word(string text, int w, int h, float letterHeight, RampStop[] fill, float ink, float rim)
    {
        float slant = BannerStyle.Slant;
        // The lean pushes the letter tops right by Height * slant = 2 grid units, so that counts
        // once towards the width. FIGHT! measures 45.2 units; at 198 px tall, (45.2 + 2) * 19.8 is
        // about 935 px, centred in 1024.
        float wordW = (BlockLetters.Measure(text) + BlockLetters.Height * slant) * letterHeight / BlockLetters.Height;
        float x = (w - wordW) / 2f, y = (h - letterHeight) / 2f;
        var mask = new Canvas(w, h);
        BlockLetters.Draw(new Pen(mask), text, x, y, letterHeight, slant, Color.White);
        var letters = mask.ToImage();
        // The ramp spans the letters' own rows, not the canvas, so stops 0 and 1 land on their top
        // and bottom.
        ImageOps.VerticalRamp(letters, fill, (int)y, (int)(y + letterHeight));
        var cv = new Canvas(w, h);
        // a glossy shine line across the upper third of each letter
        cv.DrawImage(letters, 0, 0);
        // The letters must already be drawn, because their alpha is the clip that trims the
        // canvas-wide shine.
        cv.PushClipToAlpha();
        var shine = new Pen(cv);
        Span<Vector2> band = [new(0, y + letterHeight * 0.3f), new(w, y + letterHeight * 0.18f), new(w, y + letterHeight * 0.26f), new(0, y + letterHeight * 0.38f)];
        shine.Polygon(band, BannerStyle.Shine.WithAlpha(0.55f));
        // Pop before outlining, or the outlines would be confined to the letters.
        cv.PopClip();
        // The order runs outward from the letters: ink, light rim, then thinner ink.
        cv.Outline(ink, BannerStyle.LetterInk);
        cv.Outline(rim, BannerStyle.LetterRim);
        cv.Outline(ink * 0.45f, BannerStyle.LetterInk);
        return cv.ToImage();
    }

    public static RgbaImage Fight(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // slanted speed band behind the word
        float bh = h * 0.5f, by = h * 0.27f, lean = bh * 0.5f;
        // Both ends lean by half the band's height, and the right side sits 6 px higher.
        Span<Vector2> band = [new(40 + lean, by), new(w - 20, by - 6), new(w - 20 - lean, by + bh - 6), new(40, by + bh)];
        p.Polygon(band, BannerStyle.BandDark);
        // Insets of 10 px above and 8 px below leave dark strips for the edge lines.
        Span<Vector2> inner = [new(40 + lean, by + 10), new(w - 20, by + 4), new(w - 20 - lean, by + bh - 14), new(40, by + bh - 8)];
        cv.FillPolygon(inner, Paint.Linear(new(0, by), BannerStyle.BandMain, new(0, by + bh), BannerStyle.BandDark));
        p.Line(new(40 + lean, by + 3), new(w - 20, by - 3), 5, BannerStyle.BandEdge);
        p.Line(new(40, by + bh - 3), new(w - 20 - lean, by + bh - 9), 5, BannerStyle.BandEdge);
        var rng = ArtRandom.For("fight-lines");
        for (int i = 0; i < 9; i++)
        {
            float y = by + bh * rng.Range(0.15f, 0.85f);
            float x0 = rng.Range(30, w * 0.4f), len = rng.Range(120, 320);
            p.Taper(new(x0, y), new(x0 + len, y - 3), 2, 6, Color.White.WithAlpha(rng.Range(0.25f, 0.55f)));
        }
        var word = Word(BannerStyle.FightWord, w, h, h * 0.66f, BannerStyle.FightFill, 9, 4);
        cv.DrawImage(word, 0, 0);
        var img = cv.ToImage();
        return ImageOps.Glow(img, 10, BannerStyle.BurstInner.WithAlpha(0.8f), 0.8f);
    }

    public static RgbaImage KnockOut(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        // jagged explosion burst behind the letters, wider than tall
        var rng = ArtRandom.For("ko-burst");
        const int Spikes = 22;
        // Two points per spike: even indices are tips, odd ones the notches between them.
        Span<Vector2> pts = stackalloc Vector2[Spikes * 2];
        for (int i = 0; i < Spikes * 2; i++)
        {
            float ang = i * MathF.PI / Spikes;
            float r = (i & 1) == 0 ? rng.Range(0.88f, 1f) : rng.Range(0.55f, 0.66f);
            // At 900x340 the radii reach 423 and 163.2 px, leaving 6.8 px above and below for the
            // 5 px outline.
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r * w * 0.47f, cy + MathF.Sin(ang) * r * h * 0.48f);
        }
        p.Polygon(pts, BannerStyle.BurstOuter);
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(cx, cy) + (pts[i] - new Vector2(cx, cy)) * 0.78f;
        p.Polygon(pts, BannerStyle.BurstInner);
        // This shrinks the already shrunken points, so the core is 0.78 * 0.7 = 0.546 of the outer
        // burst; changing the first factor moves both.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(cx, cy) + (pts[i] - new Vector2(cx, cy)) * 0.7f;
        p.Polygon(pts, BannerStyle.BurstCore);
        // Outlined before the word is added, so this ink follows only the burst.
        cv.Outline(5, BannerStyle.LetterInk);
        var word = Word(BannerStyle.KnockOutWord, w, h, h * 0.6f, BannerStyle.KnockOutFill, 10, 4);
        cv.DrawImage(word, 0, 0);
        var img = cv.ToImage();
        return ImageOps.Glow(img, 12, BannerStyle.BurstOuter.WithAlpha(0.9f), 0.7f);
    }
}
