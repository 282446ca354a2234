using KiClash.Desktop;

namespace KiClash.Game.Tests.Desktop;

public class GlyphMipmapsTests
{
    [Theory]
    [InlineData(1, 1, 2, 1, 2)]
    [InlineData(4, 1, 1, 3, 7)]          // 4, 2, 1 wide
    [InlineData(1, 4, 1, 3, 7)]
    [InlineData(1024, 512, 2, 11, 1398102)]
    [InlineData(2048, 2048, 2, 12, 11184810)]
    public void A_chain_runs_down_to_one_pixel(int width, int height, int bytesPerPixel, int levels, long bytes)
    {
        Assert.Equal(levels, GlyphMipmaps.LevelCount(width, height));
        Assert.Equal(bytes, GlyphMipmaps.ChainBytes(width, height, bytesPerPixel));
    }

    /// <summary>
    /// Grey-and-alpha quads whose halving was read back from the software GL driver's own generation: the
    /// first two round differently from one 2×2 average rounded once, the last from averaging columns first.
    /// </summary>
    [Theory]
    [InlineData(249, 94, 198, 112, 164)]
    [InlineData(17, 18, 23, 227, 72)]
    [InlineData(0, 1, 0, 3, 2)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 0, 0, 0, 0)]
    public void A_level_halves_its_parent_as_the_driver_does(int topLeft, int topRight, int bottomLeft, int bottomRight, int expected)
    {
        // grey 255 over the alpha under test (how the glyph atlas is laid out)
        byte[] chain = [255, (byte)topLeft, 255, (byte)topRight, 255, (byte)bottomLeft, 255, (byte)bottomRight, 0, 0];
        GlyphMipmaps.Fill(chain, 2, 2, 2);
        Assert.Equal(new byte[] { 255, (byte)topLeft, 255, (byte)topRight, 255, (byte)bottomLeft, 255, (byte)bottomRight }, chain[..8]);
        Assert.Equal(255, chain[8]);
        Assert.Equal(expected, chain[9]);
    }

    [Fact]
    public void A_side_one_pixel_long_stays_one_pixel()
    {
        // 4×2 → 2×1 → 1×1: the last level averages two pixels side by side
        byte[] chain = [10, 20, 30, 41, 12, 22, 200, 0, 0, 0, 0];
        GlyphMipmaps.Fill(chain, 4, 2, 1);
        // (10+20+1)/2 = 15, (12+22+1)/2 = 17 → 16; (30+41+1)/2 = 36, (200+0+1)/2 = 100 → 68; (16+68+1)/2 = 42
        Assert.Equal(new byte[] { 16, 68, 42 }, chain[8..]);

        byte[] tall = [9, 100, 0];             // 1×2 → 1×1
        GlyphMipmaps.Fill(tall, 1, 2, 1);
        Assert.Equal(55, tall[2]);
    }

    /// <summary>The atlas kept as alpha alone and its chain made from that gives back the grey-and-alpha chain, byte for byte.</summary>
    [Fact]
    public void An_alpha_only_chain_is_the_grey_and_alpha_chain_without_its_grey()
    {
        var random = new Random(3);
        byte[] greyAlpha = new byte[GlyphMipmaps.ChainBytes(8, 4, 2)];
        for (int i = 0; i < 8 * 4; i++) { greyAlpha[2 * i] = 255; greyAlpha[2 * i + 1] = (byte)random.Next(256); }
        byte[] alpha = greyAlpha[..(8 * 4 * 2)];
        GlyphMipmaps.Fill(greyAlpha, 8, 4, 2);

        GlyphMipmaps.KeepAlpha(alpha);
        alpha = [.. alpha[..(8 * 4)], .. new byte[GlyphMipmaps.ChainBytes(8, 4, 1) - 8 * 4]];
        GlyphMipmaps.Fill(alpha, 8, 4, 1);
        byte[] back = new byte[greyAlpha.Length];
        GlyphMipmaps.WithFullGrey(alpha, back);
        Assert.Equal(greyAlpha, back);
        Assert.Throws<ArgumentException>(() => GlyphMipmaps.WithFullGrey(alpha, new byte[back.Length - 1]));
    }

    [Fact]
    public void A_buffer_of_the_wrong_length_or_a_picture_without_pixels_is_refused()
    {
        // a 2×2 chain of one-byte pixels is 4 + 1 bytes
        Assert.Throws<ArgumentException>(() => GlyphMipmaps.Fill(new byte[4], 2, 2, 1));
        Assert.Throws<ArgumentException>(() => GlyphMipmaps.Fill(new byte[6], 2, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphMipmaps.LevelCount(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphMipmaps.Fill(new byte[6], 2, 2, 0));
    }

    /// <summary>The game's three atlases as the library makes them, and the edges: room below the glyphs, a full atlas.</summary>
    [Theory]
    [InlineData(2048, 1051f, 1056)]
    [InlineData(1024, 687f, 704)]
    [InlineData(512, 244f, 256)]
    [InlineData(512, 252f, 256)]     // the padding just fits in the block
    [InlineData(512, 253f, 288)]     // one row more takes another block
    [InlineData(1024, 1020f, 1024)]  // never taller than it was
    public void An_atlas_is_cut_to_the_blocks_of_rows_its_glyphs_use(int height, float glyphsBottom, int cut)
        => Assert.Equal(cut, GlyphMipmaps.CroppedHeight(height, glyphsBottom, padding: 4));

    /// <summary>
    /// What a cut keeps is drawn as before: every level down to a 32nd of the size holds, in its kept rows,
    /// the bytes of the uncut atlas's level.
    /// </summary>
    [Fact]
    public void A_cut_atlas_has_the_levels_of_the_uncut_one_in_its_rows()
    {
        const int width = 16, height = 256, bpp = 1;
        int cut = GlyphMipmaps.CroppedHeight(height, 37f, padding: 4);
        Assert.Equal(64, cut);
        var rng = new Random(5);
        var full = new byte[GlyphMipmaps.ChainBytes(width, height, bpp)];
        for (int y = 0; y < 37; y++)
            for (int x = 0; x < width; x++) full[y * width + x] = (byte)rng.Next(256);
        var kept = new byte[GlyphMipmaps.ChainBytes(width, cut, bpp)];
        full.AsSpan(0, width * cut).CopyTo(kept);
        GlyphMipmaps.Fill(full, width, height, bpp);
        GlyphMipmaps.Fill(kept, width, cut, bpp);
        int atFull = 0, atKept = 0;
        for (int level = 0, w = width, hFull = height, hKept = cut; level <= 5; level++)
        {
            Assert.Equal(full.AsSpan(atFull, w * hKept).ToArray(), kept.AsSpan(atKept, w * hKept).ToArray());
            atFull += w * hFull; atKept += w * hKept;
            w = Math.Max(1, w / 2); hFull = Math.Max(1, hFull / 2); hKept = Math.Max(1, hKept / 2);
        }
    }
}
