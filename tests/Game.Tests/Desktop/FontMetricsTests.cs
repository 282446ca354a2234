using KiClash.Desktop;

namespace KiClash.Game.Tests.Desktop;

public class FontMetricsTests
{
    /// <summary>Two bakes whose advances differ, so the width shows which one measured: 10 px a letter at 20, 22 px at 40.</summary>
    private static FontMetrics TwoSizes()
    {
        var small = new float[FontMetrics.AdvanceTableSize];
        var big = new float[FontMetrics.AdvanceTableSize];
        foreach (char c in "ab?") { small[c] = 10; big[c] = 22; }
        small['W'] = 18; big['W'] = 40;
        return new FontMetrics([(20, small), (40, big)]);
    }

    [Theory]
    [InlineData("ab", 20f, 20f)]       // the small bake as it is
    [InlineData("ab", 10f, 10f)]       // scaled down from the small bake
    [InlineData("ab", 21.7f, 21.7f)]   // a little larger still draws from the small bake (20 ≥ 0.92 × 21.7)
    [InlineData("ab", 22f, 24.2f)]     // past that, from the big one: 2 × 22 × 22/40
    [InlineData("ab", 80f, 88f)]       // larger than every bake: the largest, scaled up
    [InlineData("aW", 20f, 28f)]
    [InlineData("", 20f, 0f)]
    public void A_line_is_measured_in_the_bake_it_is_drawn_from(string text, float size, float expected)
        => Assert.Equal(expected, TwoSizes().LineWidth(text, size), 3);

    [Theory]
    [InlineData("z")]         // a letter the font lacks
    [InlineData("\u4E2D")]    // beyond the table
    public void A_character_the_font_lacks_counts_as_a_question_mark(string text)
        => Assert.Equal(TwoSizes().LineWidth("?", 20f), TwoSizes().LineWidth(text, 20f));

    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Lato-Bold.ttf");

    /// <summary>
    /// The shipped font rasterised as the window does, before any window: a line's width follows its size
    /// across the bakes (each rounds its advances to whole pixels), and wide letters measure wider.
    /// </summary>
    [Fact]
    public void The_shipped_font_is_measured_alike_at_every_size()
    {
        var metrics = FontMetrics.OfFontFile(ShippedPath);
        Assert.NotNull(metrics);
        const string line = "Two fighters. One winner. Every drop of ki.";
        float perPixel = metrics.LineWidth(line, 28f) / 28f;
        Assert.InRange(perPixel, 11f, 25f);   // a quarter to a half of an em a character
        foreach (float size in new[] { 12f, 40f, 56f, 90f, 112f, 200f })
            Assert.InRange(metrics.LineWidth(line, size) / size, perPixel * 0.95f, perPixel * 1.05f);
        Assert.True(metrics.LineWidth("WWWW", 56f) > 2 * metrics.LineWidth("iiii", 56f));
        Assert.True(metrics.LineWidth("Ł€→★", 56f) > 0);
    }

    /// <summary>Anything but the shipped copy gives no widths (the window draws with the built-in font then), and is never rasterised.</summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("one byte changed")]
    public void A_font_file_that_is_not_the_shipped_one_gives_no_widths(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("kc-font").FullName;
        try
        {
            string path = Path.Combine(dir, "Lato-Bold.ttf");
            var font = File.ReadAllBytes(ShippedPath);
            switch (kind)
            {
                case "a folder": Directory.CreateDirectory(path); break;
                case "cut short": File.WriteAllBytes(path, font[..(font.Length / 2)]); break;
                case "one byte more": File.WriteAllBytes(path, [.. font, 0]); break;
                case "one byte changed": font[font.Length / 3] ^= 0x41; File.WriteAllBytes(path, font); break;
            }
            Assert.Null(FontMetrics.OfFontFile(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Sizes_must_come_smallest_first_with_whole_tables()
    {
        var table = new float[FontMetrics.AdvanceTableSize];
        Assert.Throws<ArgumentException>(() => new FontMetrics([]));
        Assert.Throws<ArgumentException>(() => new FontMetrics([(40, table), (20, table)]));
        Assert.Throws<ArgumentException>(() => new FontMetrics([(20, new float[10])]));
    }
}
