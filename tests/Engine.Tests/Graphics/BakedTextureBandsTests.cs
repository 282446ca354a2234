using System.Buffers.Binary;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Graphics;

/// <summary>
/// A baked file read a band of rows at a time: the bands come in order and make the picture, only the last says
/// the file is whole, and a file cut short or damaged anywhere (in the middle, in its checksum, past its last row)
/// is refused before its last band, as the whole-picture read refuses it.
/// </summary>
public sealed class BakedTextureBandsTests : IDisposable
{
    private const int W = 37, H = 23;
    private static readonly byte[] Key = Enumerable.Range(1, BakedTexture.KeyLength).Select(i => (byte)i).ToArray();
    private readonly string dir = Directory.CreateTempSubdirectory("kc-bands-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public enum Fault { None, MiddleFlipped, ChecksumFlipped, Truncated, ExtraRow }

    private static byte[] Noise(int rows)
    {
        var px = new byte[W * rows * 4];
        new Random(7).NextBytes(px);
        return px;
    }

    private static byte[] File(Fault fault)
    {
        using var s = new MemoryStream();
        BakedTexture.Write(s, "test/bands", W, fault == Fault.ExtraRow ? H + 1 : H, Key, Noise(fault == Fault.ExtraRow ? H + 1 : H));
        var b = s.ToArray();
        int header = 54 + "test/bands".Length;
        switch (fault)
        {
            case Fault.MiddleFlipped: b[header + (b.Length - header) / 2] ^= 0x10; break;
            case Fault.ChecksumFlipped: b[^1] ^= 0x01; break;
            case Fault.Truncated: b = b[..(header + (b.Length - header) / 2)]; break;
            case Fault.ExtraRow: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), H); break;   // one row more than it says
        }
        return b;
    }

    public static TheoryData<Fault, int> Cases()
    {
        var data = new TheoryData<Fault, int>();
        foreach (var fault in Enum.GetValues<Fault>())
            foreach (int rows in new[] { 1, 4, 7, H, 64 })   // a row, bands that do and do not divide the height, all of it, more
                data.Add(fault, rows);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bands_come_in_order_and_only_an_intact_file_ends_with_a_last_band(Fault fault, int bandRows)
    {
        var reader = BakedTexture.Open(new MemoryStream(File(fault)), "test/bands", W, H, Key, out string? openWhy);
        Assert.Null(openWhy);
        var picture = new byte[W * H * 4];
        var band = new byte[bandRows * W * 4];
        int next = 0;
        BakedTexture.BandReader.Result result;
        string? why;
        using (reader)
        {
            while ((result = reader!.Read(band, out int rows, out why)) != BakedTexture.BandReader.Result.Refused)
            {
                Assert.Equal(Math.Min(bandRows, H - next), rows);
                band.AsSpan(0, rows * W * 4).CopyTo(picture.AsSpan(next * W * 4));
                next += rows;
                Assert.Equal(next, reader.RowsRead);
                if (result == BakedTexture.BandReader.Result.Last) break;
                Assert.True(next < H, "rows said to follow after the last row");
            }
            if (result == BakedTexture.BandReader.Result.Last) Assert.Throws<InvalidOperationException>(() => reader.Read(band, out _, out _));
            else
            {
                Assert.Equal(BakedTexture.BandReader.Result.Refused, reader.Read(band, out _, out string? again));
                Assert.Equal(why, again);
            }
        }

        if (fault == Fault.None)
        {
            Assert.Equal(BakedTexture.BandReader.Result.Last, result);
            Assert.Equal(Noise(H), picture);
        }
        else
        {
            Assert.Equal(BakedTexture.BandReader.Result.Refused, result);
            Assert.True(next < H, "a damaged file gave all its rows");
            Assert.NotNull(why);
            string? reason = fault switch { Fault.Truncated => "truncated", Fault.ExtraRow => "more pixels than the size holds", Fault.ChecksumFlipped => "damaged", _ => null };
            if (reason != null) Assert.Contains(reason, why, StringComparison.Ordinal);
            // found at the end: every band but the last was given, and the last never came
            if (fault is Fault.ChecksumFlipped or Fault.ExtraRow) Assert.Equal(H - ((H - 1) % bandRows + 1), next);
        }

        // the whole-picture read judges the file the same way, for the same reason
        string path = Path.Combine(dir, BakedTexture.FileName("test/bands"));
        System.IO.File.WriteAllBytes(path, File(fault));
        var whole = new byte[W * H * 4];
        var outcome = BakedTexture.TryRead(path, "test/bands", W, H, Key, whole, out string? wholeWhy);
        Assert.Equal(fault == Fault.None ? BakedTexture.Outcome.Loaded : BakedTexture.Outcome.Refused, outcome);
        Assert.Equal(why, wholeWhy);
        if (fault == Fault.None) Assert.Equal(Noise(H), whole);
    }
}
