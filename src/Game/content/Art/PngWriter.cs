/*
 * Turns an image into a PNG byte stream: signature, header chunk, one compressed pixel chunk, end
 * chunk. Save and Encode both go through Write, which passes each chunk to Chunk for its length
 * and checksum. Chunks go out strictly in order, so the output stream need not be seekable.
 */
using System.IO.Compression;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Art;

/// <summary>Writes an <see cref="RgbaImage"/> as an 8-bit RGBA PNG (screenshots, contact sheets).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Save(RgbaImage image, string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        KiClash.Engine.SafeFile.WriteAtomic(path, fs => Write(image, fs));
    }

    public static byte[] Encode(RgbaImage image)
    {
        using var ms = new MemoryStream();
        Write(image, ms);
        return ms.ToArray();
    }

    public static void Write(RgbaImage image, Stream output)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)image.Width);
        WriteBE(ihdr, 4, (uint)image.Height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        Chunk(output, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read, because disposing the compressor writes its
        // last data and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = image.Width * 4;
            // One extra byte in front holds the row's filter type.
            var row = new byte[stride + 1];
            var px = image.Pixels;
            for (int y = 0; y < image.Height; y++)
            {
                // "Sub" filter: each byte minus the same channel of the pixel to its left
                row[0] = 1;
                int o = y * stride;
                // The cast wraps modulo 256: 4 after 250 stores 10, and a decoder gets back 250 +
                // 10 = 260, so 4.
                for (int i = 0; i < stride; i++)
                    row[i + 1] = (byte)(px[o + i] - (i >= 4 ? px[o + i - 4] : 0));
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts data only, not type or checksum.
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // Starts at 4 because the checksum covers type and data but not the length.
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        WriteBE(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static void WriteBE(byte[] b, int o, uint v)
    {
        // Most significant byte first, as PNG requires: 320 becomes 0, 0, 1, 64.
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
