using System.Numerics;
using System.Runtime.CompilerServices;

namespace KiClash.Engine.Graphics;

/// <summary>
/// BC7 (the BPTC block format of GL 4.2 and later): a 4 × 4 block of RGBA pixels in 16 bytes, one byte a pixel.
/// A block is 128 bits read from the lowest bit of its first byte: the mode as that many zero bits and a one,
/// then the mode's fields. This codec writes three of the eight modes, all with one subset:
/// mode 6 (RGBA endpoints of 7 bits with a p-bit each, 4-bit indices on one line through colour and alpha),
/// mode 5 (colour endpoints of 7 bits with 2-bit indices, and alpha apart with 8-bit endpoints and 2-bit indices,
/// so an opaque outline beside transparent pixels keeps both exactly) and mode 4 (colour of 5 bits and alpha of
/// 6 apart, one of them with 3-bit indices). Each block is encoded in every mode that fits and keeps the one with
/// the least error. Its decoder reads those three modes (and the reserved mode 8, which decodes to transparent
/// black); the partitioned modes 0–3 and 7 are not read (<see cref="DecodeBlock"/> says so).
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
    /// pixels left as they were) for a partitioned mode, which this decoder does not read.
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
    }

    /// <summary>An error below which no other mode is tried (about one step of one channel in every pixel).</summary>
    private const long GoodEnough = 16 * 255;

    /// <summary>A block's pixels as numbers, with the weight of each channel's error.</summary>
    private ref struct Block
    {
        public Span<int> P;      // 16 × RGBA
        public Span<int> W;      // 16 × RGBA: a colour channel weighs its pixel's colour weight (0–255), alpha 255
        public bool Solid, AlphaVaries, ColourCounts;

        public Block(ReadOnlySpan<byte> rgba, ReadOnlySpan<byte> weight, Span<int> p, Span<int> w)
        {
            P = p;
            W = w;
            for (int i = 0; i < 64; i++) P[i] = rgba[i];
            Solid = true;
            ColourCounts = false;
            AlphaVaries = false;
            for (int i = 0; i < 16; i++)
            {
                W[i * 4] = W[i * 4 + 1] = W[i * 4 + 2] = weight[i];
                W[i * 4 + 3] = 255;
                ColourCounts |= weight[i] != 0;
                AlphaVaries |= rgba[i * 4 + 3] != rgba[3];
                for (int c = 0; c < 4; c++) Solid &= rgba[i * 4 + c] == rgba[c];
            }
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
            for (int c = 0; c < count; c++)
            {
                int ch = first + c;
                float w = b.W[i * 4 + ch] + 1;
                sw[c] += w;
                mean[c] += w * b.P[i * 4 + ch];
            }
        for (int c = 0; c < count; c++) mean[c] /= sw[c];
        Span<float> cov = stackalloc float[16];
        cov.Clear();
        Span<float> d = stackalloc float[4];
        for (int i = 0; i < 16; i++)
        {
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
            // pixels whose colour does not count do not stretch a colour-only line
            if (count == 3 && b.W[i * 4] + b.W[i * 4 + 1] + b.W[i * 4 + 2] == 0 && anyCounts) continue;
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

    // ------------------------------------------------------------------ quality

    /// <summary>
    /// How far decoded pixels are from the painted ones: PSNR of the colour with each pixel weighted by its painted
    /// alpha (infinity when nothing differs or nothing is visible), PSNR of alpha, and the worst pixel (the largest
    /// alpha difference, or colour difference scaled by the painted alpha, 0–255).
    /// </summary>
    public readonly record struct Quality(double ColourPsnr, double AlphaPsnr, int WorstPixel)
    {
        public static Quality Measure(ReadOnlySpan<byte> painted, ReadOnlySpan<byte> decoded)
        {
            if (painted.Length != decoded.Length || painted.Length % 4 != 0) throw new ArgumentException("pictures of different sizes");
            double colour = 0, colourWeight = 0, alpha = 0;
            int worst = 0;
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
            }
            return new Quality(Psnr(colourWeight > 0 ? colour / colourWeight : 0), Psnr(alpha / (painted.Length / 4)), worst);
        }

        private static double Psnr(double mse) => mse <= 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);

        public override string ToString() =>
            FormattableString.Invariant($"colour {Db(ColourPsnr)} dB, alpha {Db(AlphaPsnr)} dB, worst pixel {WorstPixel}");

        private static string Db(double v) => double.IsPositiveInfinity(v) ? "inf" : v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
