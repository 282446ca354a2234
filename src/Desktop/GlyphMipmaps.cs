namespace KiClash.Desktop;

/// <summary>
/// The mipmap chain of a glyph atlas, worked out on the CPU (on the worker that rasterised the glyphs) so
/// the atlas goes to the GPU with its levels in one upload: asking the software GL driver to generate
/// them costs the first frame about 60 ms. Each level halves its parent, down to 1×1 (a side already one
/// pixel long stays one): each pair of pixels side by side is averaged and rounded up at a half, then
/// the two rows' averages the same way, which is byte for byte what the driver's own generation gives
/// for the power-of-two atlases the library packs (a 2×2 average rounded once differs in one in four).
/// </summary>
public static class GlyphMipmaps
{
    /// <summary>Levels of a <paramref name="width"/>×<paramref name="height"/> picture, itself included, down to 1×1.</summary>
    public static int LevelCount(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} has no pixels");
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return levels;
    }

    /// <summary>Bytes of every level together, level 0 first, as the upload takes them.</summary>
    public static long ChainBytes(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        int w = width, h = height;
        for (int i = LevelCount(width, height); i > 0; i--)
        {
            total += (long)w * h * bytesPerPixel;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Keeps the alpha of grey-and-alpha pixels, one byte each, in the first half of <paramref name="greyAlpha"/>
    /// (the glyph atlas's grey is always full, so nothing else is lost).
    /// </summary>
    public static void KeepAlpha(Span<byte> greyAlpha)
    {
        for (int i = 0, n = greyAlpha.Length / 2; i < n; i++) greyAlpha[i] = greyAlpha[2 * i + 1];
    }

    /// <summary>Grey-and-alpha pixels, full grey, from alpha bytes: what <see cref="KeepAlpha"/> kept, given back.</summary>
    public static void WithFullGrey(ReadOnlySpan<byte> alpha, Span<byte> greyAlpha)
    {
        if (greyAlpha.Length != alpha.Length * 2) throw new ArgumentException($"{alpha.Length} alpha bytes make {alpha.Length * 2} grey-and-alpha bytes, not {greyAlpha.Length}", nameof(greyAlpha));
        for (int i = 0; i < alpha.Length; i++) { greyAlpha[2 * i] = 255; greyAlpha[2 * i + 1] = alpha[i]; }
    }

    /// <summary>
    /// Fills every level after the first: <paramref name="chain"/> holds level 0 at its start and is
    /// <see cref="ChainBytes"/> long. Each byte of a pixel (a channel) is averaged on its own.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        long need = ChainBytes(width, height, bytesPerPixel);
        if (chain.Length != need) throw new ArgumentException($"a {width}x{height} chain of {bytesPerPixel}-byte pixels is {need} bytes, not {chain.Length}", nameof(chain));
        int w = width, h = height, at = 0, bpp = bytesPerPixel;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * bpp);
            var dst = chain.Slice(at + src.Length, nw * nh * bpp);
            // a side of one pixel is not halved: its one row (or column) is used twice
            int dx = w > 1 ? bpp : 0, dy = h > 1 ? w * bpp : 0;
            int sx = w > 1 ? 2 : 1, sy = h > 1 ? 2 : 1;
            for (int y = 0; y < nh; y++)
            {
                int row = y * sy * w * bpp, o = y * nw * bpp;
                for (int x = 0; x < nw; x++)
                {
                    int p = row + x * sx * bpp;
                    for (int c = 0; c < bpp; c++, o++)
                    {
                        int top = (src[p + c] + src[p + c + dx] + 1) >> 1;
                        int bottom = (src[p + c + dy] + src[p + c + dx + dy] + 1) >> 1;
                        dst[o] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            at += src.Length;
            w = nw; h = nh;
        }
    }

    /// <summary>
    /// Rows of a cut atlas are kept in blocks of this many, so no level down to a 32nd of the size drops a row
    /// as it halves the one above: those levels (all the text is drawn from) hold the uncut atlas's rows.
    /// </summary>
    public const int CropStep = 32;

    /// <summary>
    /// The height an atlas of <paramref name="height"/> rows is cut to when its glyphs end at row
    /// <paramref name="glyphsBottom"/> with <paramref name="padding"/> rows of room below them: the rows they
    /// use, rounded up to <see cref="CropStep"/>, never more than it has.
    /// </summary>
    public static int CroppedHeight(int height, float glyphsBottom, int padding)
    {
        int need = ((int)MathF.Ceiling(glyphsBottom) + padding + CropStep - 1) / CropStep * CropStep;
        return Math.Min(height, need);
    }
}
