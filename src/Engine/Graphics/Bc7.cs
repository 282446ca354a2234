using System.Numerics;
using System.Runtime.CompilerServices;

namespace KiClash.Engine.Graphics;

/// <summary>
/// BC7 (the BPTC block format of GL 4.2 and later): a 4 × 4 block of RGBA pixels in 16 bytes, one byte a pixel.
/// A block is 128 bits read from the lowest bit of its first byte: the mode as that many zero bits and a one,
/// then the mode's fields. This codec writes six of the eight modes:
/// mode 6 (one subset: RGBA endpoints of 7 bits with a p-bit each, 4-bit indices on one line through colour and
/// alpha), mode 5 (colour endpoints of 7 bits with 2-bit indices, and alpha apart with 8-bit endpoints and 2-bit
/// indices, so an opaque outline beside transparent pixels keeps both exactly), mode 4 (colour of 5 bits and alpha
/// of 6 apart, one of them with 3-bit indices); a block of one alpha may put a colour channel in alpha's place
/// (a rotation) so two of its colours get indices of their own. Blocks that one line draws badly (three colours
/// where an outline meets two) also try two subsets, each pixel's subset given by one of the format's 64 fixed
/// partitions: mode 1 (opaque, RGB of 6 bits with a p-bit shared in each subset, 3-bit indices), mode 3 (opaque, RGB
/// of 7 bits with a p-bit each, 2-bit indices) and mode 7 (RGBA of 5 bits with a p-bit each, 2-bit indices), with
/// the partition whose subsets lie nearest to a line each. Each block keeps the mode of least error.
/// Its decoder reads those six modes and the reserved mode 8 (transparent black); the three-subset modes 0 and 2 are
/// not read (<see cref="DecodeBlock"/> says so). The decoder agrees to the byte with the software GL's (Mesa's
/// llvmpipe) over thousands of random blocks of every mode it reads (checked by reading textures back from the GL).
/// The error: alpha counts everywhere; a pixel's colour counts by its alpha, and a transparent pixel's by a quarter
/// of its most opaque neighbour's, since bilinear filtering blends a transparent pixel's colour into its visible
/// neighbours (straight alpha) and nowhere else.
/// </summary>
public static class Bc7
{
    public const int BlockBytes = 16;

    private static ReadOnlySpan<byte> Weights2 => [0, 21, 43, 64];
    private static ReadOnlySpan<byte> Weights3 => [0, 9, 18, 27, 37, 46, 55, 64];
    private static ReadOnlySpan<byte> Weights4 => [0, 4, 9, 13, 17, 21, 26, 30, 34, 38, 43, 47, 51, 55, 60, 64];

    /// <summary>The 64 ways of parting a block into two subsets: bit i set puts pixel i (row by row) in the second.</summary>
    private static ReadOnlySpan<ushort> Partitions2 =>
    [
        0xCCCC, 0x8888, 0xEEEE, 0xECC8, 0xC880, 0xFEEC, 0xFEC8, 0xEC80, 0xC800, 0xFFEC, 0xFE80, 0xE800, 0xFFE8, 0xFF00, 0xFFF0, 0xF000,
        0xF710, 0x008E, 0x7100, 0x08CE, 0x008C, 0x7310, 0x3100, 0x8CCE, 0x088C, 0x3110, 0x6666, 0x366C, 0x17E8, 0x0FF0, 0x718E, 0x399C,
        0xAAAA, 0xF0F0, 0x5A5A, 0x33CC, 0x3C3C, 0x55AA, 0x9696, 0xA55A, 0x73CE, 0x13C8, 0x324C, 0x3BDC, 0x6996, 0xC33C, 0x9966, 0x0660,
        0x0272, 0x04E4, 0x4E40, 0x2720, 0xC936, 0x936C, 0x39C6, 0x639C, 0x9336, 0x9CC6, 0x817E, 0xE718, 0xCCF0, 0x0FCC, 0x7744, 0xEE22,
    ];

    /// <summary>The second subset's anchor pixel in each two-subset partition (the first subset's is pixel 0).</summary>
    private static ReadOnlySpan<byte> Anchors2 =>
    [
        15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15,
        15, 2, 8, 2, 2, 8, 8, 15, 2, 8, 2, 2, 8, 8, 2, 2,
        15, 15, 6, 8, 2, 8, 15, 15, 2, 8, 2, 2, 2, 15, 15, 6,
        6, 2, 6, 8, 15, 15, 2, 2, 15, 15, 15, 15, 15, 2, 2, 15,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Lerp(int e0, int e1, int w) => ((64 - w) * e0 + w * e1 + 32) >> 6;

    /// <summary>Bytes of blocks of a picture of this size (both sides multiples of 4).</summary>
    public static long EncodedBytes(int width, int height) => (long)(width / 4) * (height / 4) * BlockBytes;

    /// <summary>Whether a picture of this size can be stored as blocks: both sides multiples of 4.</summary>
    public static bool Fits(int width, int height) => width > 0 && height > 0 && width % 4 == 0 && height % 4 == 0;

    // ------------------------------------------------------------------ bits

    private struct Bits
    {
        private UInt128 v;
        private int at;

        public Bits(ReadOnlySpan<byte> block) { v = System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(block); at = 0; }

        public int Read(int n)
        {
            int r = (int)(v >> at) & ((1 << n) - 1);
            at += n;
            return r;
        }

        public void Write(int value, int n)
        {
            v |= (UInt128)(uint)(value & ((1 << n) - 1)) << at;
            at += n;
        }

        public readonly int Position => at;
        public readonly void Store(Span<byte> block) => System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(block, v);
    }

    // ------------------------------------------------------------------ decoding

    /// <summary>
    /// Decodes one block into <paramref name="rgba"/> (64 bytes: the 16 pixels row by row, R G B A). False (and the
    /// pixels left as they were) for a mode of three subsets (0 and 2), which this decoder does not read.
    /// </summary>
    public static bool DecodeBlock(ReadOnlySpan<byte> block, Span<byte> rgba)
    {
        int mode = BitOperations.TrailingZeroCount(block[0] | 0x100);
        var bits = new Bits(block);
        bits.Read(mode + 1);
        switch (mode)
        {
            case 8:
                rgba[..64].Clear();
                return true;
            case 6:
            {
                Span<int> e = stackalloc int[8];   // R0 R1 G0 G1 B0 B1 A0 A1
                for (int i = 0; i < 8; i++) e[i] = bits.Read(7) << 1;
                int p0 = bits.Read(1), p1 = bits.Read(1);
                for (int c = 0; c < 4; c++) { e[2 * c] |= p0; e[2 * c + 1] |= p1; }
                for (int i = 0; i < 16; i++)
                {
                    int w = Weights4[bits.Read(i == 0 ? 3 : 4)];
                    for (int c = 0; c < 4; c++) rgba[i * 4 + c] = (byte)Lerp(e[2 * c], e[2 * c + 1], w);
                }
                return true;
            }
            case 5:
            case 4:
            {
                int rotation = bits.Read(2);
                int indexMode = mode == 4 ? bits.Read(1) : 0;
                int colourBits = mode == 4 ? 5 : 7, alphaBits = mode == 4 ? 6 : 8;
                Span<int> e = stackalloc int[8];
                for (int i = 0; i < 6; i++) e[i] = Expand(bits.Read(colourBits), colourBits);
                for (int i = 6; i < 8; i++) e[i] = Expand(bits.Read(alphaBits), alphaBits);
                // mode 5: colour then alpha indices, 2 bits each; mode 4: 2-bit indices then 3-bit ones
                int firstBits = 2, secondBits = mode == 4 ? 3 : 2;
                Span<int> first = stackalloc int[16], second = stackalloc int[16];
                for (int i = 0; i < 16; i++) first[i] = bits.Read(i == 0 ? firstBits - 1 : firstBits);
                for (int i = 0; i < 16; i++) second[i] = bits.Read(i == 0 ? secondBits - 1 : secondBits);
                bool colourFirst = indexMode == 0;
                var cw = (colourFirst ? firstBits : secondBits) == 2 ? Weights2 : Weights3;
                var aw = (colourFirst ? secondBits : firstBits) == 2 ? Weights2 : Weights3;
                for (int i = 0; i < 16; i++)
                {
                    int wc = cw[colourFirst ? first[i] : second[i]], wa = aw[colourFirst ? second[i] : first[i]];
                    int o = i * 4;
                    rgba[o] = (byte)Lerp(e[0], e[1], wc);
                    rgba[o + 1] = (byte)Lerp(e[2], e[3], wc);
                    rgba[o + 2] = (byte)Lerp(e[4], e[5], wc);
                    rgba[o + 3] = (byte)Lerp(e[6], e[7], wa);
                    if (rotation != 0) (rgba[o + 3], rgba[o + rotation - 1]) = (rgba[o + rotation - 1], rgba[o + 3]);
                }
                return true;
            }
            case 1:
            case 3:
            case 7:
            {
                // two subsets: endpoints 0 and 1 for the first, 2 and 3 for the second
                int partition = bits.Read(6);
                int colourBits = mode == 1 ? 6 : mode == 3 ? 7 : 5, channels = mode == 7 ? 4 : 3;
                Span<int> e = stackalloc int[16];   // endpoint k, channel c at k * 4 + c
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 4; k++) e[k * 4 + c] = bits.Read(colourBits);
                Span<int> p = stackalloc int[4];
                if (mode == 1) { p[0] = p[1] = bits.Read(1); p[2] = p[3] = bits.Read(1); }
                else for (int k = 0; k < 4; k++) p[k] = bits.Read(1);
                for (int k = 0; k < 4; k++)
                {
                    for (int c = 0; c < channels; c++) e[k * 4 + c] = Expand(e[k * 4 + c] << 1 | p[k], colourBits + 1);
                    if (channels == 3) e[k * 4 + 3] = 255;
                }
                int indexBits = mode == 1 ? 3 : 2;
                var weights = mode == 1 ? Weights3 : Weights2;
                int parts = Partitions2[partition], anchor = Anchors2[partition];
                for (int i = 0; i < 16; i++)
                {
                    int w = weights[bits.Read(i == 0 || i == anchor ? indexBits - 1 : indexBits)];
                    int s = (parts >> i & 1) * 2;
                    for (int c = 0; c < 4; c++) rgba[i * 4 + c] = (byte)Lerp(e[s * 4 + c], e[(s + 1) * 4 + c], w);
                }
                return true;
            }
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Expand(int v, int bits) => (v << (8 - bits)) | (v >> (2 * bits - 8));

    /// <summary>
    /// Decodes whole rows of blocks into RGBA rows: <paramref name="rows"/> (a multiple of 4) pixel rows of
    /// <paramref name="width"/> from <see cref="EncodedBytes"/>(width, rows) bytes. False at the first block of a
    /// mode this decoder does not read.
    /// </summary>
    public static bool Decode(ReadOnlySpan<byte> blocks, int width, int rows, Span<byte> rgba)
    {
        if (!Fits(width, rows)) throw new ArgumentException($"{width}x{rows} is not made of whole blocks");
        if (blocks.Length < EncodedBytes(width, rows) || rgba.Length < (long)width * rows * 4) throw new ArgumentException("buffers too small for the rows");
        Span<byte> px = stackalloc byte[64];
        int bw = width / 4, stride = width * 4;
        for (int by = 0; by < rows / 4; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                if (!DecodeBlock(blocks.Slice((by * bw + bx) * BlockBytes, BlockBytes), px)) return false;
                for (int y = 0; y < 4; y++) px.Slice(y * 16, 16).CopyTo(rgba[((by * 4 + y) * stride + bx * 16)..]);
            }
        return true;
    }

    // ------------------------------------------------------------------ encoding

    /// <summary>
    /// Encodes an RGBA picture (both sides multiples of 4) into <paramref name="blocks"/>
    /// (<see cref="EncodedBytes"/>), rows of blocks top first; the rows of blocks are shared out over the cores.
    /// </summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> blocks)
    {
        if (!Fits(width, height)) throw new ArgumentException($"{width}x{height} is not made of whole blocks");
        if (rgba.Length != (long)width * height * 4 || blocks.Length != EncodedBytes(width, height)) throw new ArgumentException("buffers do not match the size");
        unsafe
        {
            fixed (byte* src = rgba, dst = blocks)
            {
                var job = (Src: (nint)src, Dst: (nint)dst, W: width, H: height);
                Parallel.For(0, height / 4, by => EncodeRow((byte*)job.Src, job.W, job.H, by, (byte*)job.Dst));
            }
        }
    }

    private static unsafe void EncodeRow(byte* src, int width, int height, int by, byte* dst)
    {
        Span<byte> px = stackalloc byte[64];
        Span<byte> weight = stackalloc byte[16];
        var all = new ReadOnlySpan<byte>(src, width * height * 4);
        int bw = width / 4;
        for (int bx = 0; bx < bw; bx++)
        {
            Gather(all, width, height, bx * 4, by * 4, px, weight);
            EncodeBlock(px, weight, new Span<byte>(dst + ((long)by * bw + bx) * BlockBytes, BlockBytes));
        }
    }

    /// <summary>
    /// The block at (x, y) and each of its pixels' colour weight: its own alpha, or a quarter of the highest alpha in
    /// its 3 × 3 neighbourhood where that is more (bilinear filtering blends a neighbour's colour in at most by half
    /// across, and the blend is then drawn at the sample's own lower alpha).
    /// </summary>
    private static void Gather(ReadOnlySpan<byte> rgba, int width, int height, int x0, int y0, Span<byte> px, Span<byte> weight)
    {
        int stride = width * 4;
        for (int y = 0; y < 4; y++) rgba.Slice((y0 + y) * stride + x0 * 4, 16).CopyTo(px[(y * 16)..]);
        // the alpha of the 6 × 6 pixels around the block, edges clamped
        Span<byte> a = stackalloc byte[36];
        for (int y = 0; y < 6; y++)
        {
            int sy = Math.Clamp(y0 + y - 1, 0, height - 1);
            for (int x = 0; x < 6; x++) a[y * 6 + x] = rgba[sy * stride + Math.Clamp(x0 + x - 1, 0, width - 1) * 4 + 3];
        }
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int m = 0;
                for (int dy = 0; dy < 3; dy++)
                    for (int dx = 0; dx < 3; dx++) m = Math.Max(m, a[(y + dy) * 6 + x + dx]);
                weight[y * 4 + x] = (byte)Math.Max(a[(y + 1) * 6 + x + 1], (m + 3) / 4);
            }
    }

    /// <summary>
    /// Encodes one block (<paramref name="rgba"/>: 16 pixels row by row) with the mode of least error;
    /// <paramref name="colourWeight"/> (0–255 a pixel) says how much each pixel's colour counts against its alpha.
    /// </summary>
    public static void EncodeBlock(ReadOnlySpan<byte> rgba, ReadOnlySpan<byte> colourWeight, Span<byte> block)
    {
        var b = new Block(rgba, colourWeight, stackalloc int[64], stackalloc int[64]);
        Span<byte> candidate = stackalloc byte[BlockBytes];
        if (b.Solid)
        {
            EncodeSolid(rgba, block);
            return;
        }
        long best = EncodeMode6(in b, block);
        if (best <= GoodEnough) return;
        // colour and alpha apart; a block of one alpha has its alpha's indices free for one colour channel instead (a rotation)
        Span<int> rp = stackalloc int[64], rw = stackalloc int[64];
        for (int rotation = 0; rotation < 4; rotation++)
        {
            if (rotation > 0 && b.AlphaVaries) break;
            var r = b;
            if (rotation > 0)
            {
                b.Rotated(rotation - 1, rp, rw);
                r.P = rp;
                r.W = rw;
            }
            for (int mode = 5; mode >= 4; mode--)
                for (int swap = 0; swap < (mode == 4 ? 2 : 1); swap++)
                {
                    if (mode == 4 && rotation == 0 && !b.AlphaVaries) continue;   // nothing to gain over mode 5
                    long e = EncodeSeparate(in r, candidate, mode, swap == 1, rotation);
                    if (e >= best) continue;
                    best = e;
                    candidate.CopyTo(block);
                    if (best <= GoodEnough) return;
                }
        }
        // two subsets, for the blocks one line does not draw well: an outline beside two colours, a rim
        if (best <= TwoSubsetsFrom) return;
        Span<int> order = stackalloc int[TriedPartitions];
        RankPartitions(in b, order);
        bool opaque = b.Opaque;
        foreach (int partition in order)
        {
            for (int mode = 1; mode <= 7; mode += 2)
            {
                if (mode == 5 || (mode != 7) != opaque) continue;   // modes 1 and 3 are opaque; 7 has alpha
                long e = EncodeTwoSubsets(in b, candidate, mode, partition, best);
                if (e >= best) continue;
                best = e;
                candidate.CopyTo(block);
            }
        }
    }

    /// <summary>Blocks whose best one-subset error is above this (about two steps of every channel of every pixel) try two subsets.</summary>
    private const long TwoSubsetsFrom = 16 * 4 * 4 * 255;

    /// <summary>Partitions encoded in full, the best by a quick estimate first.</summary>
    private const int TriedPartitions = 1;

    /// <summary>An error below which no other mode is tried (under a step of every channel of every pixel): as good, 40 % less time.</summary>
    private const long GoodEnough = 16 * 255 * 8;

    /// <summary>A block's pixels as numbers, with the weight of each channel's error.</summary>
    private ref struct Block
    {
        public Span<int> P;      // 16 × RGBA
        public Span<int> W;      // 16 × RGBA: a colour channel weighs its pixel's colour weight (0–255), alpha 255
        public bool Solid, AlphaVaries;

        public Block(ReadOnlySpan<byte> rgba, ReadOnlySpan<byte> weight, Span<int> p, Span<int> w)
        {
            P = p;
            W = w;
            for (int i = 0; i < 64; i++) P[i] = rgba[i];
            Solid = true;
            AlphaVaries = false;
            for (int i = 0; i < 16; i++)
            {
                W[i * 4] = W[i * 4 + 1] = W[i * 4 + 2] = weight[i];
                W[i * 4 + 3] = 255;
                AlphaVaries |= rgba[i * 4 + 3] != rgba[3];
                for (int c = 0; c < 4; c++) Solid &= rgba[i * 4 + c] == rgba[c];
            }
        }

        /// <summary>A block of these pixels and weights (its flags unset).</summary>
        public Block(Span<int> p, Span<int> w)
        {
            P = p;
            W = w;
            Solid = AlphaVaries = false;
        }

        /// <summary>The same block with channel <paramref name="channel"/> and alpha swapped (a rotation of modes 4 and 5).</summary>
        public readonly void Rotated(int channel, Span<int> p, Span<int> w)
        {
            P.CopyTo(p);
            W.CopyTo(w);
            for (int i = 0; i < 16; i++)
            {
                (p[i * 4 + channel], p[i * 4 + 3]) = (p[i * 4 + 3], p[i * 4 + channel]);
                (w[i * 4 + channel], w[i * 4 + 3]) = (w[i * 4 + 3], w[i * 4 + channel]);
            }
        }

        /// <summary>Whether the first three channels' errors weigh nothing anywhere.</summary>
        public readonly bool FirstThreeCount
        {
            get
            {
                for (int i = 0; i < 16; i++) if (W[i * 4] != 0 || W[i * 4 + 1] != 0 || W[i * 4 + 2] != 0) return true;
                return false;
            }
        }

        /// <summary>Whether no channel of pixel <paramref name="i"/> counts (a pixel of another subset).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Out(int i) => (W[i * 4] | W[i * 4 + 1] | W[i * 4 + 2] | W[i * 4 + 3]) == 0;

        /// <summary>Whether every pixel is opaque.</summary>
        public readonly bool Opaque
        {
            get
            {
                for (int i = 0; i < 16; i++) if (P[i * 4 + 3] != 255) return false;
                return true;
            }
        }

        /// <summary>The error of pixel <paramref name="i"/> drawn as (r, g, b, a).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly long Error(int i, int r, int g, int b, int a)
        {
            int o = i * 4;
            int dr = r - P[o], dg = g - P[o + 1], db = b - P[o + 2], da = a - P[o + 3];
            return (long)W[o] * dr * dr + (long)W[o + 1] * dg * dg + (long)W[o + 2] * db * db + (long)W[o + 3] * da * da;
        }
    }

    // a solid colour: mode 5, every pixel at colour index 1 between two endpoints chosen so it lands on the value exactly
    private static readonly (byte E0, byte E1)[] SolidTable = BuildSolidTable();

    private static (byte, byte)[] BuildSolidTable()
    {
        var table = new (byte, byte)[256];
        for (int v = 0; v < 256; v++)
        {
            int bestErr = int.MaxValue;
            for (int e0 = 0; e0 < 128 && bestErr > 0; e0++)
                for (int e1 = 0; e1 < 128; e1++)
                {
                    int err = Math.Abs(Lerp(Expand(e0, 7), Expand(e1, 7), Weights2[1]) - v);
                    if (err < bestErr) { bestErr = err; table[v] = ((byte)e0, (byte)e1); if (err == 0) break; }
                }
        }
        return table;
    }

    private static void EncodeSolid(ReadOnlySpan<byte> rgba, Span<byte> block)
    {
        var bits = new Bits();
        bits.Write(1 << 5, 6);
        bits.Write(0, 2);
        for (int c = 0; c < 3; c++)
        {
            var (e0, e1) = SolidTable[rgba[c]];
            bits.Write(e0, 7);
            bits.Write(e1, 7);
        }
        bits.Write(rgba[3], 8);
        bits.Write(rgba[3], 8);
        for (int i = 0; i < 16; i++) bits.Write(1, i == 0 ? 1 : 2);
        // alpha indices all 0
        bits.Store(block);
    }

    /// <summary>
    /// The block's principal direction among channels <paramref name="first"/>..<paramref name="first"/>+<paramref name="count"/>-1
    /// (weighted as the error weighs them) and the weighted mean.
    /// </summary>
    private static void Axis(in Block b, int first, int count, Span<float> mean, Span<float> axis)
    {
        Span<float> sw = stackalloc float[4];
        mean.Clear();
        sw.Clear();
        for (int i = 0; i < 16; i++)
        {
            if (b.Out(i)) continue;
            for (int c = 0; c < count; c++)
            {
                int ch = first + c;
                float w = b.W[i * 4 + ch] + 1;
                sw[c] += w;
                mean[c] += w * b.P[i * 4 + ch];
            }
        }
        for (int c = 0; c < count; c++) mean[c] = sw[c] > 0 ? mean[c] / sw[c] : 0;
        Span<float> cov = stackalloc float[16];
        cov.Clear();
        Span<float> d = stackalloc float[4];
        for (int i = 0; i < 16; i++)
        {
            if (b.Out(i)) continue;
            for (int c = 0; c < count; c++)
            {
                int ch = first + c;
                d[c] = (b.P[i * 4 + ch] - mean[c]) * MathF.Sqrt(b.W[i * 4 + ch] + 1);
            }
            for (int r = 0; r < count; r++)
                for (int c = 0; c < count; c++) cov[r * 4 + c] += d[r] * d[c];
        }
        // power iteration from the channel of greatest spread
        int start = 0;
        for (int c = 1; c < count; c++) if (cov[c * 5] > cov[start * 5]) start = c;
        axis.Clear();
        axis[start] = 1;
        Span<float> next = stackalloc float[4];
        for (int it = 0; it < 8; it++)
        {
            float len = 0;
            for (int r = 0; r < count; r++)
            {
                float s = 0;
                for (int c = 0; c < count; c++) s += cov[r * 4 + c] * axis[c];
                next[r] = s;
                len += s * s;
            }
            if (len < 1e-12f) break;
            len = 1 / MathF.Sqrt(len);
            for (int c = 0; c < count; c++) axis[c] = next[c] * len;
        }
    }

    /// <summary>Endpoints at the ends of the block's projection on its axis, channels first.. first+count-1.</summary>
    private static void Extremes(in Block b, int first, int count, Span<float> e0, Span<float> e1)
    {
        Span<float> mean = stackalloc float[4], axis = stackalloc float[4];
        Axis(in b, first, count, mean, axis);
        float lo = float.MaxValue, hi = float.MinValue;
        bool anyCounts = count == 3 && b.FirstThreeCount;
        for (int i = 0; i < 16; i++)
        {
            // pixels whose colour does not count do not stretch a colour-only line; pixels of another subset not at all
            if (b.Out(i) || (count == 3 && b.W[i * 4] + b.W[i * 4 + 1] + b.W[i * 4 + 2] == 0 && anyCounts)) continue;
            float t = 0;
            for (int c = 0; c < count; c++) t += (b.P[i * 4 + first + c] - mean[c]) * axis[c];
            lo = MathF.Min(lo, t);
            hi = MathF.Max(hi, t);
        }
        if (lo > hi) lo = hi = 0;
        for (int c = 0; c < count; c++)
        {
            e0[c] = Math.Clamp(mean[c] + lo * axis[c], 0, 255);
            e1[c] = Math.Clamp(mean[c] + hi * axis[c], 0, 255);
        }
    }

    /// <summary>
    /// Least-squares endpoints for the given indices (per channel, each pixel weighted as its error): where the
    /// indices leave a channel's system singular, the old endpoints stay.
    /// </summary>
    private static void Refit(in Block b, ReadOnlySpan<int> index, ReadOnlySpan<byte> weights, int first, int count, Span<float> e0, Span<float> e1)
    {
        for (int c = 0; c < count; c++)
        {
            int ch = first + c;
            double aa = 0, ab = 0, bb = 0, ax = 0, bx = 0;
            for (int i = 0; i < 16; i++)
            {
                double w = b.W[i * 4 + ch];
                double t = weights[index[i]] / 64.0, s = 1 - t;
                double x = b.P[i * 4 + ch];
                aa += w * s * s; ab += w * s * t; bb += w * t * t;
                ax += w * s * x; bx += w * t * x;
            }
            double det = aa * bb - ab * ab;
            if (Math.Abs(det) < 1e-6) continue;
            e0[c] = (float)Math.Clamp((ax * bb - bx * ab) / det, 0, 255);
            e1[c] = (float)Math.Clamp((bx * aa - ax * ab) / det, 0, 255);
        }
    }

    // ---- mode 6

    private static long EncodeMode6(in Block b, Span<byte> block)
    {
        Span<float> f0 = stackalloc float[4], f1 = stackalloc float[4];
        Extremes(in b, 0, 4, f0, f1);
        Span<int> q0 = stackalloc int[5], q1 = stackalloc int[5];   // 7-bit RGBA and the p-bit
        Span<int> idx = stackalloc int[16], bestIdx = stackalloc int[16];
        Span<int> best0 = stackalloc int[5], best1 = stackalloc int[5];
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            Quantize6(f0, q0);
            Quantize6(f1, q1);
            long err = Indices6(in b, q0, q1, idx);
            if (err < best)
            {
                best = err;
                q0.CopyTo(best0); q1.CopyTo(best1); idx.CopyTo(bestIdx);
            }
            if (err == 0 || round == 2) break;
            Refit(in b, idx, Weights4, 0, 4, f0, f1);
        }
        Write6(best0, best1, bestIdx, block);
        return best;
    }

    private static void Quantize6(ReadOnlySpan<float> e, Span<int> q)
    {
        float bestErr = float.MaxValue;
        for (int p = 0; p < 2; p++)
        {
            float err = 0;
            for (int c = 0; c < 4; c++)
            {
                int v = Math.Clamp((int)MathF.Round((e[c] - p) / 2), 0, 127);
                float d = (v << 1 | p) - e[c];
                err += d * d;
            }
            if (err < bestErr)
            {
                bestErr = err;
                for (int c = 0; c < 4; c++) q[c] = Math.Clamp((int)MathF.Round((e[c] - p) / 2), 0, 127);
                q[4] = p;
            }
        }
    }

    private static long Indices6(in Block b, ReadOnlySpan<int> q0, ReadOnlySpan<int> q1, Span<int> idx)
    {
        Span<int> pal = stackalloc int[64];
        for (int k = 0; k < 16; k++)
            for (int c = 0; c < 4; c++) pal[k * 4 + c] = Lerp(q0[c] << 1 | q0[4], q1[c] << 1 | q1[4], Weights4[k]);
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            long best = long.MaxValue;
            int bi = 0;
            for (int k = 0; k < 16; k++)
            {
                long e = b.Error(i, pal[k * 4], pal[k * 4 + 1], pal[k * 4 + 2], pal[k * 4 + 3]);
                if (e < best) { best = e; bi = k; }
            }
            idx[i] = bi;
            total += best;
        }
        return total;
    }

    private static void Write6(Span<int> q0, Span<int> q1, Span<int> idx, Span<byte> block)
    {
        if (idx[0] >= 8)
        {
            // the first pixel's index has no top bit: the line is walked the other way
            Span<int> t = stackalloc int[5];
            q0.CopyTo(t); q1.CopyTo(q0); t.CopyTo(q1);
            for (int i = 0; i < 16; i++) idx[i] = 15 - idx[i];
        }
        var bits = new Bits();
        bits.Write(1 << 6, 7);
        for (int c = 0; c < 4; c++) { bits.Write(q0[c], 7); bits.Write(q1[c], 7); }
        bits.Write(q0[4], 1);
        bits.Write(q1[4], 1);
        for (int i = 0; i < 16; i++) bits.Write(idx[i], i == 0 ? 3 : 4);
        bits.Store(block);
    }

    // ---- modes 5 and 4: colour and alpha apart

    private static long EncodeSeparate(in Block b, Span<byte> block, int mode, bool swapIndexBits, int rotation)
    {
        int colourBits = mode == 4 ? 5 : 7, alphaBits = mode == 4 ? 6 : 8;
        int colourIndexBits = mode == 4 && swapIndexBits ? 3 : 2, alphaIndexBits = mode == 4 && !swapIndexBits ? 3 : 2;
        var cw = colourIndexBits == 2 ? Weights2 : Weights3;
        var aw = alphaIndexBits == 2 ? Weights2 : Weights3;

        // colour
        Span<float> f0 = stackalloc float[4], f1 = stackalloc float[4];
        Extremes(in b, 0, 3, f0, f1);
        Span<int> c0 = stackalloc int[3], c1 = stackalloc int[3], best0 = stackalloc int[3], best1 = stackalloc int[3];
        Span<int> ci = stackalloc int[16], bestCi = stackalloc int[16];
        long bestColour = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            for (int c = 0; c < 3; c++) { c0[c] = QuantizeExpand(f0[c], colourBits); c1[c] = QuantizeExpand(f1[c], colourBits); }
            long err = ColourIndices(in b, c0, c1, colourBits, cw, ci);
            if (err < bestColour)
            {
                bestColour = err;
                c0.CopyTo(best0); c1.CopyTo(best1); ci.CopyTo(bestCi);
            }
            if (err == 0 || round == 2) break;
            Refit(in b, ci, cw, 0, 3, f0, f1);
        }

        // alpha: its lowest and highest, then a least-squares fit
        float lo = 255, hi = 0;
        for (int i = 0; i < 16; i++)
            if (b.W[i * 4 + 3] != 0) { lo = MathF.Min(lo, b.P[i * 4 + 3]); hi = MathF.Max(hi, b.P[i * 4 + 3]); }
        if (lo > hi) lo = hi = b.P[3];
        Span<float> a0 = stackalloc float[1], a1 = stackalloc float[1];
        a0[0] = lo; a1[0] = hi;
        Span<int> ai = stackalloc int[16], bestAi = stackalloc int[16];
        int qa0 = 0, qa1 = 0;
        long bestAlpha = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            int x0 = QuantizeExpand(a0[0], alphaBits), x1 = QuantizeExpand(a1[0], alphaBits);
            long err = AlphaIndices(in b, x0, x1, alphaBits, aw, ai);
            if (err < bestAlpha)
            {
                bestAlpha = err;
                qa0 = x0; qa1 = x1; ai.CopyTo(bestAi);
            }
            if (err == 0) break;
            RefitAlpha(in b, ai, aw, a0, a1);
        }

        // anchors: the first pixel's indices have no top bit
        int cMax = (1 << colourIndexBits) - 1, aMax = (1 << alphaIndexBits) - 1;
        if (bestCi[0] > cMax / 2)
        {
            for (int c = 0; c < 3; c++) (best0[c], best1[c]) = (best1[c], best0[c]);
            for (int i = 0; i < 16; i++) bestCi[i] = cMax - bestCi[i];
        }
        if (bestAi[0] > aMax / 2)
        {
            (qa0, qa1) = (qa1, qa0);
            for (int i = 0; i < 16; i++) bestAi[i] = aMax - bestAi[i];
        }
        var bits = new Bits();
        bits.Write(1 << (mode), mode + 1);
        bits.Write(rotation, 2);
        if (mode == 4) bits.Write(swapIndexBits ? 1 : 0, 1);
        for (int c = 0; c < 3; c++) { bits.Write(best0[c], colourBits); bits.Write(best1[c], colourBits); }
        bits.Write(qa0, alphaBits);
        bits.Write(qa1, alphaBits);
        // mode 5: colour indices then alpha's; mode 4: the 2-bit set then the 3-bit set
        bool colourFirst = mode == 5 || colourIndexBits == 2;
        var firstSet = colourFirst ? bestCi : bestAi;
        var secondSet = colourFirst ? bestAi : bestCi;
        int firstBits = colourFirst ? colourIndexBits : alphaIndexBits, secondBits = colourFirst ? alphaIndexBits : colourIndexBits;
        for (int i = 0; i < 16; i++) bits.Write(firstSet[i], i == 0 ? firstBits - 1 : firstBits);
        for (int i = 0; i < 16; i++) bits.Write(secondSet[i], i == 0 ? secondBits - 1 : secondBits);
        bits.Store(block);
        return bestColour + bestAlpha;
    }

    /// <summary>The value of <paramref name="bits"/> bits whose expansion to 8 bits is nearest <paramref name="v"/>.</summary>
    private static int QuantizeExpand(float v, int bits)
    {
        int max = (1 << bits) - 1;
        int q = Math.Clamp((int)MathF.Round(v * max / 255f), 0, max);
        int best = q;
        float bestErr = MathF.Abs(Expand(q, bits) - v);
        for (int d = -1; d <= 1; d += 2)
        {
            int t = q + d;
            if (t < 0 || t > max) continue;
            float e = MathF.Abs(Expand(t, bits) - v);
            if (e < bestErr) { bestErr = e; best = t; }
        }
        return best;
    }

    private static long ColourIndices(in Block b, ReadOnlySpan<int> q0, ReadOnlySpan<int> q1, int bits, ReadOnlySpan<byte> weights, Span<int> idx)
    {
        int n = weights.Length;
        Span<int> pal = stackalloc int[24];
        for (int k = 0; k < n; k++)
            for (int c = 0; c < 3; c++) pal[k * 3 + c] = Lerp(Expand(q0[c], bits), Expand(q1[c], bits), weights[k]);
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            long best = long.MaxValue;
            int bi = 0;
            int r = b.P[i * 4], g = b.P[i * 4 + 1], bl = b.P[i * 4 + 2];
            int wr = b.W[i * 4], wg = b.W[i * 4 + 1], wb = b.W[i * 4 + 2];
            for (int k = 0; k < n; k++)
            {
                int dr = pal[k * 3] - r, dg = pal[k * 3 + 1] - g, db = pal[k * 3 + 2] - bl;
                long e = (long)wr * dr * dr + (long)wg * dg * dg + (long)wb * db * db;
                if (e < best) { best = e; bi = k; }
            }
            idx[i] = bi;
            total += best;
        }
        return total;
    }

    private static long AlphaIndices(in Block b, int q0, int q1, int bits, ReadOnlySpan<byte> weights, Span<int> idx)
    {
        int n = weights.Length;
        int e0 = Expand(q0, bits), e1 = Expand(q1, bits);
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = b.P[i * 4 + 3];
            int best = int.MaxValue, bi = 0;
            for (int k = 0; k < n; k++)
            {
                int d = Lerp(e0, e1, weights[k]) - a;
                if (d * d < best) { best = d * d; bi = k; }
            }
            idx[i] = bi;
            total += (long)b.W[i * 4 + 3] * best;
        }
        return total;
    }

    private static void RefitAlpha(in Block b, ReadOnlySpan<int> idx, ReadOnlySpan<byte> weights, Span<float> a0, Span<float> a1)
    {
        double aa = 0, ab = 0, bb = 0, ax = 0, bx = 0;
        for (int i = 0; i < 16; i++)
        {
            double t = weights[idx[i]] / 64.0, s = 1 - t, x = b.P[i * 4 + 3], w = b.W[i * 4 + 3];
            aa += w * s * s; ab += w * s * t; bb += w * t * t; ax += w * s * x; bx += w * t * x;
        }
        double det = aa * bb - ab * ab;
        if (Math.Abs(det) < 1e-6) return;
        a0[0] = (float)Math.Clamp((ax * bb - bx * ab) / det, 0, 255);
        a1[0] = (float)Math.Clamp((bx * aa - ax * ab) / det, 0, 255);
    }


    // ---- modes 1, 3 and 7: two subsets

    /// <summary>
    /// The partitions whose two subsets lie nearest to a line each: each subset's spread left off its principal axis,
    /// from the sums of the pixels and their products per subset (the first subset's are the block's less the second's).
    /// </summary>
    private static void RankPartitions(in Block b, Span<int> order)
    {
        // per pixel: weight, weighted channels, weighted products (the upper triangle of 4 × 4)
        Span<float> pix = stackalloc float[16 * 15];
        Span<float> total = stackalloc float[15];
        total.Clear();
        for (int i = 0; i < 16; i++)
        {
            float w = 0;
            for (int c = 0; c < 4; c++) w += b.W[i * 4 + c];
            w = w / 4 + 1;
            var o = pix.Slice(i * 15, 15);
            o[0] = w;
            int k = 5;
            for (int c = 0; c < 4; c++)
            {
                float x = b.P[i * 4 + c];
                o[1 + c] = w * x;
                for (int d = c; d < 4; d++) o[k++] = w * x * b.P[i * 4 + d];
            }
            for (int j = 0; j < 15; j++) total[j] += o[j];
        }
        Span<float> score = stackalloc float[TriedPartitions];
        score.Fill(float.MaxValue);
        order.Clear();
        Span<float> one = stackalloc float[15], other = stackalloc float[15];
        for (int partition = 0; partition < 64; partition++)
        {
            int parts = Partitions2[partition];
            one.Clear();
            for (int i = 0; i < 16; i++)
                if ((parts >> i & 1) != 0)
                    for (int j = 0; j < 15; j++) one[j] += pix[i * 15 + j];
            for (int j = 0; j < 15; j++) other[j] = total[j] - one[j];
            float e = OffAxis(one) + OffAxis(other);
            // kept in order, the lowest first
            for (int r = 0; r < TriedPartitions; r++)
            {
                if (e >= score[r]) continue;
                for (int m = TriedPartitions - 1; m > r; m--) { score[m] = score[m - 1]; order[m] = order[m - 1]; }
                score[r] = e;
                order[r] = partition;
                break;
            }
        }
    }

    /// <summary>The spread of a subset off its principal axis, from its sums (weight, channels, products).</summary>
    private static float OffAxis(ReadOnlySpan<float> s)
    {
        float w = s[0];
        if (w <= 0) return 0;
        Span<float> cov = stackalloc float[16];
        int k = 5;
        float trace = 0;
        for (int c = 0; c < 4; c++)
            for (int d = c; d < 4; d++)
            {
                float v = s[k++] - s[1 + c] * s[1 + d] / w;
                cov[c * 4 + d] = cov[d * 4 + c] = v;
                if (c == d) trace += v;
            }
        Span<float> axis = stackalloc float[4], next = stackalloc float[4];
        int start = 0;
        for (int c = 1; c < 4; c++) if (cov[c * 5] > cov[start * 5]) start = c;
        axis.Clear();
        axis[start] = 1;
        float lambda = 0;
        for (int it = 0; it < 4; it++)
        {
            float len = 0;
            for (int r = 0; r < 4; r++)
            {
                float t = 0;
                for (int c = 0; c < 4; c++) t += cov[r * 4 + c] * axis[c];
                next[r] = t;
                len += t * t;
            }
            if (len < 1e-12f) return 0;
            lambda = MathF.Sqrt(len);
            for (int c = 0; c < 4; c++) axis[c] = next[c] / lambda;
        }
        return MathF.Max(0, trace - lambda);
    }

    /// <summary>
    /// Encodes the block in mode 1 (RGB of 6 bits and a p-bit each subset shares, 3-bit indices), 3 (RGB of 7 bits
    /// and a p-bit an endpoint, 2-bit indices) or 7 (RGBA of 5 bits and a p-bit an endpoint, 2-bit indices) with
    /// the given partition; returns its error (stops early, returning at least <paramref name="stopAt"/>, once past it).
    /// </summary>
    private static long EncodeTwoSubsets(in Block b, Span<byte> block, int mode, int partition, long stopAt)
    {
        int bitsPerChannel = mode == 1 ? 6 : mode == 3 ? 7 : 5, channels = mode == 7 ? 4 : 3, indexBits = mode == 1 ? 3 : 2;
        var weights = mode == 1 ? Weights3 : Weights2;
        int parts = Partitions2[partition];
        Span<int> q = stackalloc int[16];    // endpoint k (0..3), channel c at k * 4 + c
        Span<int> p = stackalloc int[4];
        Span<int> idx = stackalloc int[16];
        Span<int> sp = stackalloc int[64], sw = stackalloc int[64];
        long total = 0;
        for (int s = 0; s < 2; s++)
        {
            // the subset alone: the other subset's pixels weigh nothing
            b.P.CopyTo(sp);
            b.W.CopyTo(sw);
            for (int i = 0; i < 16; i++)
                if ((parts >> i & 1) != s) sw.Slice(i * 4, 4).Clear();
            var sub = new Block(sp, sw);
            total += FitSubset(in sub, mode, bitsPerChannel, channels, weights, q.Slice(s * 8, 8), p.Slice(s * 2, 2), idx);
            if (total >= stopAt) return total;
        }
        // anchors: pixel 0 for the first subset, the table's pixel for the second; their indices have no top bit
        int max = (1 << indexBits) - 1;
        for (int s = 0; s < 2; s++)
        {
            int anchor = s == 0 ? 0 : Anchors2[partition];
            if (idx[anchor] <= max / 2) continue;
            for (int c = 0; c < 4; c++) (q[s * 8 + c], q[s * 8 + 4 + c]) = (q[s * 8 + 4 + c], q[s * 8 + c]);
            (p[s * 2], p[s * 2 + 1]) = (p[s * 2 + 1], p[s * 2]);
            for (int i = 0; i < 16; i++) if ((parts >> i & 1) == s) idx[i] = max - idx[i];
        }
        var bits = new Bits();
        bits.Write(1 << mode, mode + 1);
        bits.Write(partition, 6);
        for (int c = 0; c < channels; c++)
            for (int k = 0; k < 4; k++) bits.Write(q[k * 4 + c], bitsPerChannel);
        if (mode == 1) { bits.Write(p[0], 1); bits.Write(p[2], 1); }
        else for (int k = 0; k < 4; k++) bits.Write(p[k], 1);
        int anchor2 = Anchors2[partition];
        for (int i = 0; i < 16; i++) bits.Write(idx[i], i == 0 || i == anchor2 ? indexBits - 1 : indexBits);
        bits.Store(block);
        return total;
    }

    /// <summary>
    /// Fits one subset's two endpoints (<paramref name="q"/>: endpoint 0's channels then endpoint 1's, 4 apart;
    /// <paramref name="p"/>: their p-bits, one shared in mode 1) and its pixels' indices; returns its error.
    /// </summary>
    private static long FitSubset(in Block b, int mode, int bitsPerChannel, int channels, ReadOnlySpan<byte> weights, Span<int> q, Span<int> p, Span<int> idx)
    {
        Span<float> f0 = stackalloc float[4], f1 = stackalloc float[4];
        Extremes(in b, 0, channels, f0, f1);
        Span<int> bestQ = stackalloc int[8], bestP = stackalloc int[2], bestIdx = stackalloc int[16], tryIdx = stackalloc int[16];
        Span<int> e0 = stackalloc int[4], e1 = stackalloc int[4];
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            QuantizeP(f0, f1, mode, bitsPerChannel, channels, q, p);
            for (int c = 0; c < 4; c++)
            {
                e0[c] = c < channels ? Expand(q[c] << 1 | p[0], bitsPerChannel + 1) : 255;
                e1[c] = c < channels ? Expand(q[4 + c] << 1 | p[1], bitsPerChannel + 1) : 255;
            }
            long err = 0;
            for (int i = 0; i < 16; i++)
            {
                if (b.Out(i)) continue;
                long pb = long.MaxValue;
                for (int k = 0; k < weights.Length; k++)
                {
                    int w = weights[k];
                    long e = b.Error(i, Lerp(e0[0], e1[0], w), Lerp(e0[1], e1[1], w), Lerp(e0[2], e1[2], w), Lerp(e0[3], e1[3], w));
                    if (e < pb) { pb = e; tryIdx[i] = k; }
                }
                err += pb;
            }
            if (err < best)
            {
                best = err;
                q.CopyTo(bestQ); p.CopyTo(bestP);
                for (int i = 0; i < 16; i++) if (!b.Out(i)) bestIdx[i] = tryIdx[i];
            }
            if (err == 0 || round == 2) break;
            Refit(in b, tryIdx, weights, 0, channels, f0, f1);
        }
        bestQ.CopyTo(q);
        bestP.CopyTo(p);
        for (int i = 0; i < 16; i++) if (!b.Out(i)) idx[i] = bestIdx[i];
        return best;
    }

    /// <summary>Endpoints of <paramref name="bitsPerChannel"/> bits and their p-bits nearest the fitted ones (mode 1: one p-bit for both).</summary>
    private static void QuantizeP(ReadOnlySpan<float> f0, ReadOnlySpan<float> f1, int mode, int bitsPerChannel, int channels, Span<int> q, Span<int> p)
    {
        Span<float> err = stackalloc float[4];   // endpoint e with p-bit pb at e * 2 + pb
        Span<int> t = stackalloc int[16];        // its channels at (e * 2 + pb) * 4 + c
        for (int e = 0; e < 2; e++)
            for (int pb = 0; pb < 2; pb++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    t[(e * 2 + pb) * 4 + c] = Nearest(e == 0 ? f0[c] : f1[c], pb, bitsPerChannel, out float d);
                    sum += d;
                }
                err[e * 2 + pb] = sum;
            }
        for (int e = 0; e < 2; e++)
        {
            int pb = mode == 1 ? (err[0] + err[2] <= err[1] + err[3] ? 0 : 1) : err[e * 2] <= err[e * 2 + 1] ? 0 : 1;
            p[e] = pb;
            for (int c = 0; c < channels; c++) q[e * 4 + c] = t[(e * 2 + pb) * 4 + c];
        }
    }

    /// <summary>The value of <paramref name="bits"/> bits which, with p-bit <paramref name="pb"/> below it, widens nearest <paramref name="f"/>.</summary>
    private static int Nearest(float f, int pb, int bits, out float sq)
    {
        int max = (1 << bits) - 1;
        int v = Math.Clamp((int)MathF.Round((f / 255f * ((2 << bits) - 1) - pb) / 2), 0, max), best = v;
        sq = float.MaxValue;
        for (int d = -1; d <= 1; d++)
        {
            int u = Math.Clamp(v + d, 0, max);
            float x = Expand(u << 1 | pb, bits + 1) - f;
            if (x * x < sq) { sq = x * x; best = u; }
        }
        return best;
    }

    // ------------------------------------------------------------------ quality

    /// <summary>
    /// How far decoded pixels are from the painted ones: PSNR of the colour with each pixel weighted by its painted
    /// alpha (infinity when nothing differs or nothing is visible), PSNR of alpha, the worst pixel (the largest
    /// alpha difference, or colour difference scaled by the painted alpha, 0–255), and the share of pixels off by
    /// more than <see cref="Far"/> so (0–1).
    /// </summary>
    public readonly record struct Quality(double ColourPsnr, double AlphaPsnr, int WorstPixel, double FarShare)
    {
        /// <summary>A pixel off by more than this (as <see cref="WorstPixel"/> counts) is far off.</summary>
        public const int Far = 32;

        public static Quality Measure(ReadOnlySpan<byte> painted, ReadOnlySpan<byte> decoded)
        {
            if (painted.Length != decoded.Length || painted.Length % 4 != 0) throw new ArgumentException("pictures of different sizes");
            double colour = 0, colourWeight = 0, alpha = 0;
            int worst = 0;
            long far = 0;
            for (int i = 0; i < painted.Length; i += 4)
            {
                int a = painted[i + 3];
                int da = decoded[i + 3] - a;
                alpha += da * da;
                int dmax = Math.Abs(da);
                if (a != 0)
                {
                    int dr = decoded[i] - painted[i], dg = decoded[i + 1] - painted[i + 1], db = decoded[i + 2] - painted[i + 2];
                    colour += a / 255.0 * (dr * dr + dg * dg + db * db) / 3.0;
                    colourWeight += a / 255.0;
                    dmax = Math.Max(dmax, (Math.Max(Math.Abs(dr), Math.Max(Math.Abs(dg), Math.Abs(db))) * a + 127) / 255);
                }
                worst = Math.Max(worst, dmax);
                if (dmax > Far) far++;
            }
            return new Quality(Psnr(colourWeight > 0 ? colour / colourWeight : 0), Psnr(alpha / (painted.Length / 4)), worst, far / (double)(painted.Length / 4));
        }

        private static double Psnr(double mse) => mse <= 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);

        public override string ToString() =>
            FormattableString.Invariant($"colour {Db(ColourPsnr)} dB, alpha {Db(AlphaPsnr)} dB, worst pixel {WorstPixel}, {FarShare * 100:F3} % of pixels off by more than {Far}");

        private static string Db(double v) => double.IsPositiveInfinity(v) ? "inf" : v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
