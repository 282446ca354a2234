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

    [Fact]
    public void Sizes_must_come_smallest_first_with_whole_tables()
    {
        var table = new float[FontMetrics.AdvanceTableSize];
        Assert.Throws<ArgumentException>(() => new FontMetrics([]));
        Assert.Throws<ArgumentException>(() => new FontMetrics([(40, table), (20, table)]));
        Assert.Throws<ArgumentException>(() => new FontMetrics([(20, new float[10])]));
    }
}
