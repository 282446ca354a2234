using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Graphics;

/// <summary>
/// The BC7 codec: hand-built blocks of each mode it reads decode to the values the format's rules give, and what
/// the encoder makes of typical sprite blocks decodes back exactly or within a bound.
/// </summary>
public sealed class Bc7Tests
{
    /// <summary>A block written field by field from its lowest bit, as the format lays them out.</summary>
    private sealed class BlockBits
    {
        private readonly byte[] bytes = new byte[16];
        private int at;

        public BlockBits Put(int value, int bits)
        {
            for (int i = 0; i < bits; i++, at++)
                if ((value >> i & 1) != 0) bytes[at / 8] |= (byte)(1 << (at % 8));
            return this;
        }

        public byte[] Done()
        {
            Assert.Equal(128, at);
            return bytes;
        }
    }

    private static byte[] Decode(byte[] block)
    {
        var px = new byte[64];
        Assert.True(Bc7.DecodeBlock(block, px));
        return px;
    }

    private static byte[] Pixel(byte[] px, int i) => px[(i * 4)..(i * 4 + 4)];

    [Fact]
    public void Mode_6_blocks_decode_with_p_bits_on_one_line_through_colour_and_alpha()
    {
        var b = new BlockBits().Put(1 << 6, 7);
        // R0 R1 G0 G1 B0 B1 A0 A1 (7 bits each), then p-bits 1 and 0: endpoint 0 = (255, 201, 1, 255), endpoint 1 = (0, 100, 254, 0)
        foreach (int v in new[] { 127, 0, 100, 50, 0, 127, 127, 0 }) b.Put(v, 7);
        b.Put(1, 1).Put(0, 1);
        // indices: pixel 0 (3 bits) 0, pixel 1 15, pixel 2 5 (weight 21), the rest 8 (weight 34)
        b.Put(0, 3).Put(15, 4).Put(5, 4);
        for (int i = 3; i < 16; i++) b.Put(8, 4);
        var px = Decode(b.Done());
        Assert.Equal(new byte[] { 255, 201, 1, 255 }, Pixel(px, 0));
        Assert.Equal(new byte[] { 0, 100, 254, 0 }, Pixel(px, 1));
        // ((64 - w) e0 + w e1 + 32) >> 6
        Assert.Equal(new byte[] { 171, 168, 84, 171 }, Pixel(px, 2));
        Assert.Equal(new byte[] { 120, 147, 135, 120 }, Pixel(px, 9));
    }

    [Fact]
    public void Mode_5_blocks_keep_colour_and_alpha_apart_and_rotate_a_channel_into_alpha()
    {
        // rotation 0: colour (7-bit endpoints widened by their top bit) and alpha (8-bit) with 2-bit indices each
        var b = new BlockBits().Put(1 << 5, 6).Put(0, 2);
        foreach (int v in new[] { 127, 0, 64, 32, 1, 126 }) b.Put(v, 7);   // R 255..0, G 129..64, B 2..253
        b.Put(200, 8).Put(10, 8);
        b.Put(0, 1).Put(3, 2).Put(1, 2);
        for (int i = 3; i < 16; i++) b.Put(2, 2);
        b.Put(1, 1).Put(0, 2).Put(3, 2);
        for (int i = 3; i < 16; i++) b.Put(2, 2);
        var px = Decode(b.Done());
        Assert.Equal(new byte[] { 255, 129, 2, 138 }, Pixel(px, 0));   // colour index 0, alpha index 1 (weight 21)
        Assert.Equal(new byte[] { 0, 64, 253, 200 }, Pixel(px, 1));     // colour index 3, alpha index 0
        Assert.Equal(new byte[] { 171, 108, 84, 10 }, Pixel(px, 2));    // colour index 1, alpha index 3

        // rotation 2: the block's "alpha" is green, and its "green" alpha
        var r = new BlockBits().Put(1 << 5, 6).Put(2, 2);
        foreach (int v in new[] { 0, 0, 127, 127, 0, 0 }) r.Put(v, 7);
        r.Put(7, 8).Put(7, 8);
        r.Put(0, 31).Put(0, 31);
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(new byte[] { 0, 7, 0, 255 }, Pixel(Decode(r.Done()), i)));
    }

    [Theory]
    [InlineData(0)]   // colour on the 2-bit indices, alpha on the 3-bit ones
    [InlineData(1)]   // the other way round
    public void Mode_4_blocks_give_the_3_bit_indices_to_colour_or_alpha_as_their_index_mode_says(int indexMode)
    {
        var b = new BlockBits().Put(1 << 4, 5).Put(0, 2).Put(indexMode, 1);
        foreach (int v in new[] { 31, 0, 31, 0, 31, 0 }) b.Put(v, 5);   // colour 255 .. 0 (5 bits widened)
        b.Put(63, 6).Put(0, 6);                                          // alpha 255 .. 0 (6 bits widened)
        b.Put(0, 1).Put(1, 2);                                           // the 2-bit set: pixel 0 at 0, pixel 1 at 1 (weight 21)
        for (int i = 2; i < 16; i++) b.Put(3, 2);
        b.Put(0, 2).Put(4, 3);                                           // the 3-bit set: pixel 0 at 0, pixel 1 at 4 (weight 37)
        for (int i = 2; i < 16; i++) b.Put(7, 3);
        var px = Decode(b.Done());
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(px, 0));
        (byte colour, byte alpha) = indexMode == 0 ? ((byte)171, (byte)108) : ((byte)108, (byte)171);
        Assert.Equal(new byte[] { colour, colour, colour, alpha }, Pixel(px, 1));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(px, 15));
    }

    [Fact]
    public void The_reserved_mode_decodes_to_transparent_black_and_partitioned_modes_are_not_read()
    {
        var px = Enumerable.Repeat((byte)9, 64).ToArray();
        Assert.True(Bc7.DecodeBlock(new byte[16], px));
        Assert.All(px, v => Assert.Equal(0, v));
        foreach (int mode in new[] { 0, 1, 2, 3, 7 })
        {
            var block = new byte[16];
            block[0] = (byte)(1 << mode);
            Assert.False(Bc7.DecodeBlock(block, px), $"mode {mode}");
        }
        var rows = new byte[8 * 4 * 4];
        var blocks = new byte[32];
        blocks[0] = 1 << 6;
        blocks[16] = 1 << 1;
        Assert.False(Bc7.Decode(blocks, 8, 4, rows));
    }

    private static byte[] EncodeDecode(byte[] rgba, int w, int h)
    {
        var blocks = new byte[Bc7.EncodedBytes(w, h)];
        Bc7.Encode(rgba, w, h, blocks);
        var back = new byte[rgba.Length];
        Assert.True(Bc7.Decode(blocks, w, h, back));
        return back;
    }

    [Fact]
    public void Every_solid_colour_comes_back_exactly()
    {
        // each channel through all 256 values, in blocks side by side
        var rgba = new byte[256 * 4 * 4 * 4];
        for (int v = 0; v < 256; v++)
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    int o = (y * 1024 + v * 4 + x) * 4;
                    rgba[o] = (byte)v; rgba[o + 1] = (byte)(255 - v); rgba[o + 2] = (byte)(v * 7); rgba[o + 3] = (byte)(v ^ 0x5a);
                }
        Assert.Equal(rgba, EncodeDecode(rgba, 1024, 4));
    }

    public enum Picture { TwoColours, OpaqueEdge, Gradient, SoftGlow }

    /// <summary>A 16 × 16 picture of the kind sprites are made of.</summary>
    private static byte[] Paint(Picture p)
    {
        var rgba = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                int o = (y * 16 + x) * 4;
                (int r, int g, int b, int a) = p switch
                {
                    Picture.TwoColours => ((x + y) % 3 == 0 ? (20, 24, 40, 255) : (230, 60, 50, 255)),
                    // transparent left of a slanted dark outline two pixels wide, red cloth inside
                    Picture.OpaqueEdge => x < 5 + y / 3 ? (0, 0, 0, 0) : x < 7 + y / 3 ? (25, 18, 30, 255) : (200, 45, 40, 255),
                    Picture.Gradient => (x * 16, y * 16, 255 - x * 8 - y * 4, 255),
                    Picture.SoftGlow => (255, 160 + x * 5, 40, Math.Max(0, 255 - (x * x + y * y))),
                    _ => throw new ArgumentOutOfRangeException(nameof(p)),
                };
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)b; rgba[o + 3] = (byte)a;
            }
        return rgba;
    }

    [Theory]
    [InlineData(Picture.TwoColours, 50, 45, 1)]   // a line between two colours; alpha off by one step at most (mode 6's p-bit)
    [InlineData(Picture.OpaqueEdge, 42, 55, 6)]
    [InlineData(Picture.Gradient, 38, 99, 8)]     // 16 steps a pixel across: no alpha lost at all
    [InlineData(Picture.SoftGlow, 42, 40, 8)]
    public void Sprite_blocks_come_back_within_their_bound(Picture picture, double minColourPsnr, double minAlphaPsnr, int maxWorst)
    {
        var painted = Paint(picture);
        var back = EncodeDecode(painted, 16, 16);
        var q = Bc7.Quality.Measure(painted, back);
        Assert.True(q.ColourPsnr >= minColourPsnr && q.AlphaPsnr >= minAlphaPsnr && q.WorstPixel <= maxWorst, q.ToString());
        if (picture == Picture.OpaqueEdge)
            for (int i = 3; i < painted.Length; i += 4)
                Assert.InRange(back[i] - painted[i], -1, 1);   // the outline keeps its hard edge: no halo, no see-through
    }

    [Fact]
    public void Quality_weighs_colour_by_the_painted_alpha_and_names_the_worst_pixel()
    {
        byte[] painted = [10, 10, 10, 0, 100, 100, 100, 255, 50, 50, 50, 128, 0, 0, 0, 255];
        // a transparent pixel's colour does not count; a half-transparent one's counts half
        byte[] decoded = [250, 0, 99, 0, 100, 100, 100, 255, 70, 50, 50, 128, 0, 0, 0, 251];
        var q = Bc7.Quality.Measure(painted, decoded);
        Assert.Equal(10, q.WorstPixel);   // 20 under alpha 128
        double colourMse = 128 / 255.0 * 400 / 3 / (1 + 128 / 255.0 + 1);
        Assert.Equal(10 * Math.Log10(255 * 255 / colourMse), q.ColourPsnr, 6);
        Assert.Equal(10 * Math.Log10(255 * 255 / 4.0), q.AlphaPsnr, 6);
        Assert.True(double.IsPositiveInfinity(Bc7.Quality.Measure(painted, painted).ColourPsnr));
    }
}
