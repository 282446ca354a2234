using System.Numerics;
using KiClash.Engine.UI;

namespace KiClash.Desktop;

/// <summary>
/// Widths of text in the game's font, from each baked size's glyph advances alone (no GPU): a line is
/// measured in the smallest bake at least as large as it is drawn (a little smaller passes) and scaled to
/// the size asked for; a character the font lacks counts as wide as "?". It exists as soon as the glyphs
/// are rasterised, so a scene built before the window is open fits its text to the font it will be drawn in.
/// Measuring allocates nothing.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>Characters below this have a width of their own (Latin, punctuation, arrows, the star).</summary>
    public const int AdvanceTableSize = 0x2200;

    private readonly (int Size, float[] Advance)[] sizes;

    /// <param name="sizes">The baked sizes, smallest first, each with its advances indexed by character.</param>
    public FontMetrics(IReadOnlyList<(int Size, float[] Advance)> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (sizes.Count == 0) throw new ArgumentException("a font has at least one size", nameof(sizes));
        this.sizes = new (int, float[])[sizes.Count];
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].Advance is not { Length: AdvanceTableSize }) throw new ArgumentException($"size {sizes[i].Size}: an advance table has {AdvanceTableSize} entries", nameof(sizes));
            if (i > 0 && sizes[i].Size <= sizes[i - 1].Size) throw new ArgumentException("sizes go smallest first", nameof(sizes));
            this.sizes[i] = sizes[i];
        }
    }

    /// <summary>
    /// The font file at <paramref name="path"/> rasterised at the window's sizes and measured (no window
    /// needed); null when it is missing, unreadable or not the copy the game ships, as the window then falls
    /// back to the built-in font.
    /// </summary>
    public static FontMetrics? OfFontFile(string path) => RaylibText.MetricsOfFile(path);

    /// <summary>True when a bake of <paramref name="bakeSize"/> pixels is used for text drawn at <paramref name="pixelSize"/> (or any smaller).</summary>
    public static bool Fits(int bakeSize, float pixelSize) => bakeSize >= pixelSize * 0.92f;

    /// <summary>Width in pixels of one line drawn at <paramref name="pixelSize"/>.</summary>
    public float LineWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        var (baseSize, adv) = sizes[^1];
        for (int i = 0; i < sizes.Length; i++)
            if (Fits(sizes[i].Size, pixelSize)) { (baseSize, adv) = sizes[i]; break; }
        float w = 0;
        float missing = adv['?'];
        foreach (char c in text) w += c < AdvanceTableSize && adv[c] != 0 ? adv[c] : missing;
        return w * (pixelSize / baseSize);
    }

    Vector2 ITextMeasurer.MeasureLine(string fontId, ReadOnlySpan<char> text, float fontSize) => new(LineWidth(text, fontSize), fontSize);
}
