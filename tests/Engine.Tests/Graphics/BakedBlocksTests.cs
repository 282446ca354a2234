/*
 * Checks reading of baked BC7 files in bands, both passed through as blocks and decoded to RGBA.
 * Blocks paints and encodes a picture, File bakes it and applies one Fault, and Cases crosses the
 * faults with both outputs and several buffer sizes. The main test joins the bands into a picture
 * and compares it with freshly made blocks, or expects a refusal with its reason. A second test
 * covers what the writer refuses.
 */
using System.Buffers.Binary;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Graphics;

/// <summary>
/// A baked file of BC7 blocks read in bands of whole rows of blocks, handed over as blocks or decoded to RGBA rows:
/// the bands make the picture in order, and a file cut short or damaged anywhere is refused before its last band.
/// </summary>
public sealed class BakedBlocksTests
{
    /// <summary>
    /// Both divide by 4, giving 9 blocks across and 6 rows of blocks. At 16 bytes a block, a row of
    /// pixels counts as 36 bytes in block form.
    /// </summary>
    private const int W = 36, H = 24;
    private static readonly byte[] Key = Enumerable.Range(1, BakedTexture.KeyLength).Select(i => (byte)i).ToArray();

    public enum Fault { None, MiddleFlipped, ChecksumFlipped, Truncated, ExtraBlockRow, UnreadMode }

    /// <summary>Blocks of a painted picture: soft round shapes on transparency.</summary>
    private static byte[] Blocks(int height, bool unreadMode = false)
    {
        var rgba = new byte[W * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < W; x++)
            {
                // d is the squared distance from (18, 12), and alpha falls in two steps as it
                // grows: x = 26 on row 12 gives 64, so alpha 128.
                int o = (y * W + x) * 4, d = (x - 18) * (x - 18) + (y - 12) * (y - 12);
                rgba[o] = (byte)(x * 7); rgba[o + 1] = (byte)(y * 10); rgba[o + 2] = 90; rgba[o + 3] = (byte)(d < 60 ? 255 : d < 120 ? 128 : 0);
            }
        var blocks = new byte[Bc7.EncodedBytes(W, height)];
        Bc7.Encode(rgba, W, height, blocks);
        if (unreadMode)
        {
            // a two-subset block in the third row of blocks
            int at = 2 * (W / 4) * Bc7.BlockBytes + 3 * Bc7.BlockBytes;
            // Byte 336 starts the fourth block of that row, which covers pixel rows 8-11, the rows
            // the expected reason names.
            blocks.AsSpan(at, Bc7.BlockBytes).Clear();
            // The lowest set bit gives a block's mode, here mode 1, which Bc7.Decode turns down.
            blocks[at] = 1 << 1;
        }
        return blocks;
    }

    private static byte[] File(Fault fault)
    {
        using var s = new MemoryStream();
        int h = fault == Fault.ExtraBlockRow ? H + 4 : H;
        BakedTexture.Write(s, "test/blocks", W, h, Key, Blocks(h, fault == Fault.UnreadMode), format: BakedTexture.PixelFormat.Bc7);
        var b = s.ToArray();
        // The flips and the cut land past the header, so the file still opens and the fault shows
        // only while bands are read.
        int header = 54 + "test/blocks".Length;
        switch (fault)
        {
            case Fault.MiddleFlipped: b[header + (b.Length - header) / 2] ^= 0x10; break;
            case Fault.ChecksumFlipped: b[^1] ^= 0x01; break;
            case Fault.Truncated: b = b[..(header + (b.Length - header) / 2)]; break;
            // The file holds 28 rows but now claims 24, so pixels are left over after the last
            // claimed row.
            case Fault.ExtraBlockRow: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), H); break;
        }
        return b;
    }

    public static TheoryData<Fault, bool, int> Cases()
    {
        var data = new TheoryData<Fault, bool, int>();
        foreach (var fault in Enum.GetValues<Fault>())
            foreach (bool blocks in new[] { true, false })
                foreach (int rows in new[] { 4, 6, 16, H, 64 })   // a row of blocks, a buffer of rows not a whole row of blocks, one that does not divide the height, all, more
                    data.Add(fault, blocks, rows);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_of_blocks_come_in_order_as_blocks_or_decoded_and_only_an_intact_file_ends(Fault fault, bool takesBlocks, int bufferRows)
    {
        using var reader = BakedTexture.Open(new MemoryStream(File(fault)), "test/blocks", W, H, Key, out string? openWhy, takesBlocks);
        Assert.Null(openWhy);
        Assert.Equal(BakedTexture.PixelFormat.Bc7, reader!.Stored);
        Assert.Equal(takesBlocks ? BakedTexture.PixelFormat.Bc7 : BakedTexture.PixelFormat.Rgba8, reader.Output);
        int rowBytes = takesBlocks ? W : W * 4;
        Assert.Equal(rowBytes, reader.RowBytes);
        var picture = new byte[H * rowBytes];
        var band = new byte[bufferRows * rowBytes];
        // A band holds whole rows of blocks: a buffer of 6 rows takes 4, and one of 64 takes all
        // 24. With 16, the second band has the 8 rows left.
        int step = Math.Min(bufferRows / 4 * 4, H), next = 0;
        BakedTexture.BandReader.Result result;
        string? why;
        while ((result = reader.Read(band, out int rows, out why)) != BakedTexture.BandReader.Result.Refused)
        {
            Assert.Equal(Math.Min(step, H - next), rows);
            // Copied before the check for Last, because the last band carries pixels too.
            band.AsSpan(0, rows * rowBytes).CopyTo(picture.AsSpan(next * rowBytes));
            next += rows;
            if (result == BakedTexture.BandReader.Result.Last) break;
        }

        bool refused = fault != Fault.None && !(fault == Fault.UnreadMode && takesBlocks);   // the GPU reads every mode; this decoder not
        if (!refused)
        {
            Assert.Equal(BakedTexture.BandReader.Result.Last, result);
            var blocks = Blocks(H, fault == Fault.UnreadMode);
            if (takesBlocks) Assert.Equal(blocks, picture);
            else
            {
                var decoded = new byte[W * H * 4];
                Assert.True(Bc7.Decode(blocks, W, H, decoded));
                Assert.Equal(decoded, picture);
            }
            return;
        }
        Assert.Equal(BakedTexture.BandReader.Result.Refused, result);
        // Earlier bands may already have been handed out, but the final one must be held back when
        // the file is refused.
        Assert.True(next < H, "a damaged file gave all its rows");
        // MiddleFlipped has no fixed wording here, so for it only the refusal is checked.
        string? reason = fault switch
        {
            Fault.Truncated => "truncated", Fault.ExtraBlockRow => "more pixels than the size holds", Fault.ChecksumFlipped => "damaged",
            Fault.UnreadMode => "a block of a mode that is not read, in rows 8-11", _ => null,
        };
        if (reason != null) Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(BakedTexture.PixelFormat.Bc7, 37, 24)]
    [InlineData(BakedTexture.PixelFormat.Bc7, 36, 22)]
    [InlineData((BakedTexture.PixelFormat)7, 36, 24)]
    public void A_writer_refuses_blocks_that_do_not_fit_and_formats_it_does_not_know(BakedTexture.PixelFormat format, int w, int h)
    {
        // The length suits the size at one byte a pixel for blocks or four otherwise, so it is not
        // what causes the refusal.
        byte[] pixels = new byte[format == BakedTexture.PixelFormat.Bc7 ? w * h : w * h * 4];
        Assert.ThrowsAny<ArgumentException>(() => BakedTexture.Write(new MemoryStream(), "test/blocks", w, h, Key, pixels, format: format));
        // and RGBA bytes said to be blocks are the wrong length
        Assert.Throws<ArgumentException>(() => BakedTexture.Write(new MemoryStream(), "test/blocks", 36, 24, Key, new byte[36 * 24 * 4], format: BakedTexture.PixelFormat.Bc7));
    }
}
