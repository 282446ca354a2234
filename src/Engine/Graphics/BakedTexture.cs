using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using KiClash.Engine;

namespace KiClash.Engine.Graphics;

/// <summary>
/// A texture's pixels painted ahead of time into a file, so a window can read them instead of painting.
/// The file: an 8-byte magic, the format version (u16), the pixel format (u16: <see cref="PixelFormat"/>), width
/// and height (i32), the content key (32 bytes: which painting code made the pixels), the texture's name (u16
/// length, UTF-8), then the pixels, top first, as one zlib stream (its Adler-32 checks them): RGBA rows
/// (width × height × 4 bytes), or BC7 blocks (<see cref="Bc7"/>: width and height multiples of 4, a row of
/// blocks after another, 16 bytes a block, so width × height bytes). All numbers little-endian.
/// A file is taken only when everything matches the texture asked for: its name, its size, the key of the
/// code running now, a known pixel format and exactly the bytes of intact pixels its size and format hold;
/// anything else is refused with the reason, and the caller paints instead.
/// </summary>
public static class BakedTexture
{
    public const string Extension = ".kcart";
    public const int FormatVersion = 2;

    /// <summary>How a file stores its pixels.</summary>
    public enum PixelFormat : ushort
    {
        /// <summary>RGBA rows, 4 bytes a pixel.</summary>
        Rgba8 = 0,
        /// <summary>BC7 blocks of 4 × 4 pixels, 16 bytes each, a row of blocks after another.</summary>
        Bc7 = 1,
    }

    /// <summary>The bytes of pixels of a texture of this size stored in this format.</summary>
    public static long PixelBytes(int width, int height, PixelFormat format) =>
        format == PixelFormat.Bc7 ? Bc7.EncodedBytes(width, height) : (long)width * height * 4;
    public const int KeyLength = 32;
    /// <summary>Largest width or height a file may declare (the biggest texture the game makes is 4096).</summary>
    public const int MaxSide = 8192;
    public const int MaxNameBytes = 512;
    private const int FixedHeader = 8 + 2 + 2 + 4 + 4 + KeyLength + 2;

    private static ReadOnlySpan<byte> Magic => "KCART\r\n\x1a"u8;

    public enum Outcome { Loaded, Missing, Refused }

    /// <summary>
    /// The key of the painting code: the module version ids of the two assemblies that paint, side by side
    /// (a rebuilt assembly with any change gets a new id), so pixels baked by other code are never taken.
    /// </summary>
    public static byte[] ContentKey(Assembly engine, Assembly game)
    {
        var key = new byte[KeyLength];
        engine.ManifestModule.ModuleVersionId.TryWriteBytes(key);
        game.ManifestModule.ModuleVersionId.TryWriteBytes(key.AsSpan(16));
        return key;
    }

    /// <summary>
    /// The file name of a texture's baked pixels: the name with every character other than a letter, a
    /// digit or '-' written as '_' and two hex digits ("fighter/kaito/atlas0" is "fighter_2fkaito_2fatlas0.kcart").
    /// </summary>
    public static string FileName(string textureName)
    {
        var sb = new StringBuilder(textureName.Length + 16);
        foreach (char c in textureName)
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-') sb.Append(c);
            else if (c < 0x100) sb.Append('_').Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append("_u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Append(Extension).ToString();
    }

    /// <summary>
    /// Writes a texture's header and its pixels (<paramref name="pixels"/>: RGBA rows, or BC7 blocks with
    /// <paramref name="format"/> <see cref="PixelFormat.Bc7"/>), compressed at <paramref name="level"/>.
    /// </summary>
    public static void Write(Stream to, string name, int width, int height, ReadOnlySpan<byte> key, ReadOnlySpan<byte> pixels, CompressionLevel level = CompressionLevel.Fastest, PixelFormat format = PixelFormat.Rgba8)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height}");
        if (format is not (PixelFormat.Rgba8 or PixelFormat.Bc7)) throw new ArgumentOutOfRangeException(nameof(format), $"pixel format {format}");
        if (format == PixelFormat.Bc7 && !Bc7.Fits(width, height)) throw new ArgumentException($"{width}x{height} is not made of whole 4x4 blocks", nameof(width));
        if (pixels.Length != PixelBytes(width, height, format)) throw new ArgumentException($"{pixels.Length} bytes of {format} pixels for {width}x{height}", nameof(pixels));
        if (key.Length != KeyLength) throw new ArgumentException($"the key has {key.Length} bytes, not {KeyLength}", nameof(key));
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > MaxNameBytes) throw new ArgumentException($"name longer than {MaxNameBytes} bytes", nameof(name));
        Span<byte> head = stackalloc byte[FixedHeader];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(head[10..], (ushort)format);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], width);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], height);
        key.CopyTo(head[20..]);
        BinaryPrimitives.WriteUInt16LittleEndian(head[(20 + KeyLength)..], (ushort)nameBytes.Length);
        to.Write(head);
        to.Write(nameBytes);
        using var z = new ZLibStream(to, level, leaveOpen: true);
        z.Write(pixels);
    }

    /// <summary>The most bytes a well-formed file for a texture of this size can have.</summary>
    public static long MaxFileBytes(int width, int height)
    {
        long raw = (long)width * height * 4;
        // its fastest level codes incompressible data with fixed codes, at most 9 bits a byte
        return FixedHeader + MaxNameBytes + raw + raw / 8 + 65536;
    }

    /// <summary>
    /// Reads the baked pixels of texture <paramref name="name"/> (<paramref name="width"/> × <paramref name="height"/>)
    /// from <paramref name="path"/> into <paramref name="pixels"/> (width × height × 4 bytes) in one go: what
    /// <see cref="TryOpen"/> and one <see cref="BandReader.Read"/> of every row say. <see cref="Outcome.Missing"/>:
    /// no such file. <see cref="Outcome.Refused"/>: a file that is not a baked texture, another format version,
    /// another texture, another size, another key, too long, truncated or damaged (<paramref name="why"/> says
    /// which); <paramref name="pixels"/> may then hold anything and must not be shown. Blocks are decoded to RGBA.
    /// </summary>
    public static Outcome TryRead(string path, string name, int width, int height, ReadOnlySpan<byte> key, Span<byte> pixels, out string? why)
    {
        if (pixels.Length != (long)width * height * 4) throw new ArgumentException($"{pixels.Length} bytes for {width}x{height}", nameof(pixels));
        var outcome = TryOpen(path, name, width, height, key, out var reader, out why, takesBlocks: false);
        if (outcome != Outcome.Loaded) return outcome;
        using (reader) return reader!.Read(pixels, out _, out why) == BandReader.Result.Last ? Outcome.Loaded : Outcome.Refused;
    }

    /// <summary>
    /// Opens the baked file of texture <paramref name="name"/> to read its rows a band at a time: <see cref="Outcome.Loaded"/>
    /// with <paramref name="reader"/> when its header is of this texture, size, key and format (the pixels are
    /// judged as they are read); otherwise <see cref="Outcome.Missing"/> or <see cref="Outcome.Refused"/> as for <see cref="TryRead"/>.
    /// With <paramref name="takesBlocks"/> a file of BC7 blocks gives its blocks, else it is decoded to RGBA rows as it is read.
    /// </summary>
    public static Outcome TryOpen(string path, string name, int width, int height, ReadOnlySpan<byte> key, out BandReader? reader, out string? why, bool takesBlocks = false)
    {
        reader = null;
        why = null;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height}");
        FileStream fs;
        try { fs = SafeFile.OpenRead(path, MaxFileBytes(width, height)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Outcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return Outcome.Refused; }
        reader = Open(fs, name, width, height, key, out why, takesBlocks);
        return reader != null ? Outcome.Loaded : Outcome.Refused;
    }

    /// <summary>
    /// A band reader over <paramref name="stream"/> (which it owns and disposes), or null with the reason when its
    /// header is not of this texture, size, key and format (the stream is disposed then). With
    /// <paramref name="takesBlocks"/> a file of BC7 blocks gives its blocks, else it is decoded to RGBA rows.
    /// </summary>
    public static BandReader? Open(Stream stream, string name, int width, int height, ReadOnlySpan<byte> key, out string? why, bool takesBlocks = false)
    {
        try
        {
            why = ReadHeader(stream, name, width, height, key, out var format);
            if (why == null) return new BandReader(stream, width, height, format, takesBlocks || format == PixelFormat.Rgba8 ? format : PixelFormat.Rgba8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        stream.Dispose();
        return null;
    }

    /// <summary>
    /// A baked file's pixels read a band of whole rows at a time, top first, into buffers of the caller's: as the file
    /// stores them, or a file's BC7 blocks decoded to RGBA rows (<see cref="Output"/>). A file of blocks is read in
    /// bands of whole rows of blocks (<see cref="RowStep"/>: 4 rows). Nothing read is known good until the last
    /// band: the stream's end and its checksum come after the last row, so only <see cref="Result.Last"/> says the
    /// whole picture is intact; a band may be shown only then. Not thread-safe.
    /// </summary>
    public sealed class BandReader : IDisposable
    {
        public enum Result { More, Last, Refused }

        private readonly Stream file;
        private readonly ZLibStream z;
        private string? refusal;
        private bool ended;
        /// <summary>A row of blocks read before it is decoded (a file of blocks read as RGBA), else null.</summary>
        private byte[]? blockRow;

        internal BandReader(Stream file, int width, int height, PixelFormat stored, PixelFormat output)
        {
            this.file = file;
            Width = width;
            Height = height;
            Stored = stored;
            Output = output;
            z = new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true);
            if (stored == PixelFormat.Bc7 && output == PixelFormat.Rgba8) blockRow = new byte[Bc7.EncodedBytes(width, 4)];
        }

        public int Width { get; }
        public int Height { get; }
        /// <summary>How the file stores its pixels.</summary>
        public PixelFormat Stored { get; }
        /// <summary>What the bands hold: RGBA rows, or BC7 blocks.</summary>
        public PixelFormat Output { get; }
        /// <summary>Bytes a row of pixels takes in a band: 4 a pixel as RGBA, 1 as blocks (a row of blocks holds 4 rows).</summary>
        public int RowBytes => Output == PixelFormat.Bc7 ? Width : Width * 4;
        /// <summary>A band holds a multiple of this many rows (but the last): 4 for a file of blocks, else 1.</summary>
        public int RowStep => Stored == PixelFormat.Bc7 ? 4 : 1;
        /// <summary>Rows read so far (the next band starts there).</summary>
        public int RowsRead { get; private set; }

        /// <summary>
        /// Reads the next rows into <paramref name="into"/>: as many whole rows as it holds (a multiple of <see cref="RowStep"/>),
        /// or the rows left. <see cref="Result.More"/>: rows follow. <see cref="Result.Last"/>: these were the last rows and the
        /// stream ends there, intact. <see cref="Result.Refused"/>: truncated, damaged or longer than the size
        /// holds (<paramref name="why"/>); nothing read from this file may be shown, and every later read says the same.
        /// </summary>
        public Result Read(Span<byte> into, out int rows, out string? why)
        {
            rows = 0;
            why = refusal;
            if (refusal != null) return Result.Refused;
            if (ended) throw new InvalidOperationException("every row was read");
            rows = Math.Min(into.Length / RowBytes / RowStep * RowStep, Height - RowsRead);
            if (rows <= 0) throw new ArgumentException($"{into.Length} bytes hold no {RowStep} rows of {RowBytes} bytes", nameof(into));
            try
            {
                long storedRow = Stored == PixelFormat.Bc7 ? Width : (long)Width * 4;
                if (blockRow == null)
                {
                    var band = into[..(rows * RowBytes)];
                    int got = z.ReadAtLeast(band, band.Length, throwOnEndOfStream: false);
                    if (got < band.Length) return Truncated(got, storedRow, out rows, out why);
                }
                else
                {
                    for (int y = 0; y < rows; y += 4)
                    {
                        int got = z.ReadAtLeast(blockRow, blockRow.Length, throwOnEndOfStream: false);
                        if (got < blockRow.Length) return Truncated((long)y * Width + got, storedRow, out rows, out why);
                        if (!Bc7.Decode(blockRow, Width, 4, into[(y * RowBytes)..]))
                            return Refuse($"damaged: a block of a mode that is not read, in rows {RowsRead + y}-{RowsRead + y + 3}", out rows, out why);
                    }
                }
                RowsRead += rows;
                if (RowsRead < Height) return Result.More;
                // the end of the stream, where its checksum is compared
                Span<byte> extra = stackalloc byte[1];
                if (z.Read(extra) != 0) return Refuse("more pixels than the size holds", out rows, out why);
                ended = true;
                blockRow = null;
                return Result.Last;
            }
            catch (InvalidDataException e) { return Refuse($"damaged: {e.Message}", out rows, out why); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Refuse(e.Message, out rows, out why); }
        }

        private Result Truncated(long gotInBand, long storedRow, out int rows, out string? why) =>
            Refuse($"truncated: {RowsRead * storedRow + gotInBand} of {Height * storedRow} bytes of pixels", out rows, out why);

        private Result Refuse(string reason, out int rows, out string? why)
        {
            rows = 0;
            why = refusal = reason;
            return Result.Refused;
        }

        public void Dispose()
        {
            z.Dispose();
            file.Dispose();
        }
    }

    private static string? ReadHeader(Stream fs, string name, int width, int height, ReadOnlySpan<byte> key, out PixelFormat format)
    {
        format = PixelFormat.Rgba8;
        Span<byte> head = stackalloc byte[FixedHeader];
        if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return "truncated header";
        if (!head[..8].SequenceEqual(Magic)) return "not a baked texture";
        int version = BinaryPrimitives.ReadUInt16LittleEndian(head[8..]);
        if (version != FormatVersion) return $"format version {version}, not {FormatVersion}";
        int w = BinaryPrimitives.ReadInt32LittleEndian(head[12..]), h = BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
        if (w != width || h != height) return $"size {w}x{h}, not {width}x{height}";
        format = (PixelFormat)BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
        if (format is not (PixelFormat.Rgba8 or PixelFormat.Bc7)) return $"pixel format {(int)format}, not one this program reads";
        if (format == PixelFormat.Bc7 && !Bc7.Fits(w, h)) return $"BC7 blocks of a size {w}x{h} that is not made of whole blocks";
        if (!head.Slice(20, KeyLength).SequenceEqual(key)) return "painted by other code (stale key)";
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[(20 + KeyLength)..]);
        if (nameLength > MaxNameBytes) return "name too long";
        Span<byte> stored = stackalloc byte[nameLength];
        if (fs.ReadAtLeast(stored, nameLength, throwOnEndOfStream: false) < nameLength) return "truncated header";
        int expected = Encoding.UTF8.GetByteCount(name);
        Span<byte> wanted = stackalloc byte[Math.Min(expected, MaxNameBytes + 1)];
        if (expected > MaxNameBytes || Encoding.UTF8.GetBytes(name, wanted) != nameLength || !stored.SequenceEqual(wanted))
            return $"holds texture '{Encoding.UTF8.GetString(stored)}'";
        return null;
    }
}
