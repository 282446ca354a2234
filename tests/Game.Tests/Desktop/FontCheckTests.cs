using KiClash.Desktop;

namespace KiClash.Game.Tests.Desktop;

public class FontCheckTests
{
    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Lato-Bold.ttf"));

    [Fact]
    public void The_shipped_font_passes()
        => Assert.True(FontCheck.IsShippedFont(Shipped()));

    /// <summary>
    /// Anything but the shipped copy is turned away: foreign or cut files, and damage deep inside a table that
    /// a look at the table directory cannot see (a glyph made to refer to itself, one changed byte).
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("cut short")]
    [InlineData("header only")]
    [InlineData("table past the end")]
    [InlineData("one byte inside a table")]
    [InlineData("self-referring composite glyph")]
    [InlineData("one byte more")]
    public void Damaged_or_foreign_files_are_turned_away(string kind)
    {
        var font = Shipped();
        byte[] data = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "garbage\n"u8.ToArray(),
            "cut short" => font[..3000],
            "header only" => font[..12],
            "table past the end" => WithTableLength(font, 0x7FFFFFFF),
            "one byte inside a table" => Flipped(font, font.Length / 2),
            "self-referring composite glyph" => SelfReferringGlyph(font),
            _ => [.. font, 0],
        };
        Assert.False(FontCheck.IsShippedFont(data));
    }

    private static byte[] WithTableLength(byte[] font, uint length)
    {
        var copy = (byte[])font.Clone();
        // the first table record's length field (bytes 24..27)
        copy[24] = (byte)(length >> 24); copy[25] = (byte)(length >> 16); copy[26] = (byte)(length >> 8); copy[27] = (byte)length;
        return copy;
    }

    private static byte[] Flipped(byte[] font, int at)
    {
        var copy = (byte[])font.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// The first glyph of the "glyf" table rewritten as a composite whose one component is glyph 0, itself:
    /// the directory and every table bound stay valid, so only the glyph data is wrong.
    /// </summary>
    private static byte[] SelfReferringGlyph(byte[] font)
    {
        var copy = (byte[])font.Clone();
        int tables = copy[4] << 8 | copy[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (copy[rec] != 'g' || copy[rec + 1] != 'l' || copy[rec + 2] != 'y' || copy[rec + 3] != 'f') continue;
            int glyf = copy[rec + 8] << 24 | copy[rec + 9] << 16 | copy[rec + 10] << 8 | copy[rec + 11];
            copy[glyf] = 0xFF; copy[glyf + 1] = 0xFF;            // numberOfContours −1: a composite
            int c = glyf + 10;
            copy[c] = 0x00; copy[c + 1] = 0x02;                   // flags: ARGS_ARE_XY_VALUES, no more components
            copy[c + 2] = 0x00; copy[c + 3] = 0x00;               // glyphIndex 0: itself
            copy[c + 4] = 0; copy[c + 5] = 0;                     // byte offsets
            Assert.True(LooksLikeAFontStill(copy), "the damage must leave the table directory intact");
            return copy;
        }
        throw new InvalidOperationException("no glyf table");
    }

    /// <summary>The table directory lies inside the file (what a look at the directory alone can check).</summary>
    private static bool LooksLikeAFontStill(byte[] data)
    {
        int tables = data[4] << 8 | data[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            long offset = (uint)(data[rec + 8] << 24 | data[rec + 9] << 16 | data[rec + 10] << 8 | data[rec + 11]);
            long length = (uint)(data[rec + 12] << 24 | data[rec + 13] << 16 | data[rec + 14] << 8 | data[rec + 15]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }
}
