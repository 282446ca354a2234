using KiClash.Desktop;

namespace KiClash.Game.Tests.Desktop;

public class FontCheckTests
{
    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Lato-Bold.ttf"));

    [Fact]
    public void The_shipped_font_passes()
        => Assert.True(FontCheck.LooksLikeFont(Shipped()));

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("cut short")]
    [InlineData("header only")]
    [InlineData("table past the end")]
    public void Damaged_or_foreign_files_are_turned_away(string kind)
    {
        var font = Shipped();
        byte[] data = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "garbage\n"u8.ToArray(),
            "cut short" => font[..3000],
            "header only" => font[..12],
            _ => WithTableLength(font, 0x7FFFFFFF),
        };
        Assert.False(FontCheck.LooksLikeFont(data));
    }

    private static byte[] WithTableLength(byte[] font, uint length)
    {
        var copy = (byte[])font.Clone();
        // the first table record's length field (bytes 24..27)
        copy[24] = (byte)(length >> 24); copy[25] = (byte)(length >> 16); copy[26] = (byte)(length >> 8); copy[27] = (byte)length;
        return copy;
    }
}
