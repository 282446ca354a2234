using System.Buffers.Binary;
using KiClash.Desktop;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;

namespace KiClash.Game.Tests.Desktop;

/// <summary>Textures baked into files and read back by a window: the same pixels, or painted when the file is not right.</summary>
public sealed class BakedArtTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kc-art-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Deterministic noise of an odd size: every byte matters and rows do not line up with anything.</summary>
    private static Texture Noise(string name = "test/noise", int w = 37, int h = 23, int seed = 5) => new(name, w, h, () =>
    {
        var img = new RgbaImage(w, h);
        new Random(seed).NextBytes(img.Pixels);
        return img;
    });

    private static byte[] Painted(Texture t)
    {
        byte[] px = t.GetImage().Pixels.ToArray();
        t.ReleaseCpuCopy();
        return px;
    }

    private (ArtFolder Art, DebugLog Log) Open(int bandBytes = TextureBands.BandBytes)
    {
        var log = new DebugLog();
        return (ArtFolder.Open(dir, ArtBaker.Key, log, bandBytes)!, log);
    }

    /// <summary>
    /// What the window does with a stream: lets it read ahead as a texture on the GPU may, takes its bands in
    /// order as they come and puts them into the picture. The picture when the last band came, null when the
    /// stream was refused; the rows taken either way. No more band buffers are held than the stream may fill ahead.
    /// </summary>
    private static (byte[]? Pixels, int Rows) Drain(TextureBands bands)
    {
        bands.Capacity = TextureBands.OpenCapacity;
        var picture = new byte[bands.Width * bands.Height * 4];
        int next = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            Assert.InRange(bands.BuffersHeld, 0, TextureBands.OpenCapacity);
            if (!bands.TryTake(out var band))
            {
                if (bands.Refused != null) return (null, next);
                bands.Wait(100);
                continue;
            }
            Assert.Equal(next, band.Y);
            band.Pixels.CopyTo(picture.AsSpan(next * bands.Width * 4));
            next += band.Rows;
            bands.Return();
            if (band.Last)
            {
                Assert.Equal(bands.Height, next);
                return (picture, next);
            }
        }
        throw new TimeoutException($"no band after row {next}");
    }

    [Fact]
    public void Baked_textures_load_back_byte_identical_to_painting_and_the_folder_keeps_only_what_was_baked()
    {
        File.WriteAllText(Path.Combine(dir, "gone" + BakedTexture.Extension), "a texture the game no longer makes");
        var textures = new[] { Noise(), Noise("test/a name with spaces", 5, 3), ShapeSprites.RoundedRect(12, 3).Texture, FighterArtLibrary.Shared.Get("kaito").Avatar.Texture };
        ArtBaker.Bake(dir, textures, []);

        Assert.False(File.Exists(Path.Combine(dir, "gone" + BakedTexture.Extension)));
        Assert.Equal(textures.Select(t => $"{t.Name} {t.Width}x{t.Height} {BakedTexture.FileName(t.Name)}").Prepend(ArtBaker.KeyLine(ArtBaker.Key)),
            File.ReadAllLines(Path.Combine(dir, ArtBaker.ListFile)));
        var (art, log) = Open();
        Assert.False(art.Has("test/gone"));
        foreach (var t in textures)
        {
            Assert.True(art.Has(t.Name), t.Name);
            Assert.False(t.PixelsReady);   // the bake let go of what it painted
            using var read = art.TryOpen(t, _ => Assert.Fail("painted instead"));
            Assert.NotNull(read);
            Assert.Equal(Painted(t), Drain(read).Pixels);
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_colour_variant_left_out_of_the_bake_streams_from_its_greyscale_source_mapped_through_its_ramp()
    {
        var grey = Noise("test/grey", 41, 29, seed: 9);
        var ramp = new ColorRamp("test/ramp", () => { var e = new byte[ColorRamp.Size * 4]; new Random(3).NextBytes(e); return e; });
        var variant = new Texture("test/grey-variant", grey, ramp);
        ArtBaker.Bake(dir, [grey], []);
        var (art, log) = Open(bandBytes: 41 * 4 * 5);   // bands of 5 rows: several of them, the last one short

        var painted = Painted(variant);
        using var read = art.TryOpen(variant, _ => Assert.Fail("painted instead"));
        Assert.NotNull(read);
        Assert.Equal(painted, Drain(read).Pixels);
        Assert.Empty(log.Lines);
        // a variant without its source's file is painted, as any texture without one
        var orphan = new Texture("test/orphan-variant", Noise("test/never-baked", 41, 29), ramp);
        Assert.Null(art.TryOpen(orphan, _ => { }));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Without_a_complete_bake_of_this_code_there_is_no_art_folder_and_one_line_says_so()
    {
        var log = new DebugLog();
        Assert.Null(ArtFolder.Open(Path.Combine(dir, "missing"), ArtBaker.Key, log));
        File.WriteAllBytes(Path.Combine(dir, BakedTexture.FileName("test/noise")), []);   // files, but the list that ends a bake is not there
        Assert.Null(ArtFolder.Open(dir, ArtBaker.Key, log));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("no baked art", StringComparison.Ordinal)));
        // a whole bake by other code: one line for the folder, none for each texture
        ArtBaker.Bake(dir, [Noise()], []);
        var other = ArtBaker.Key.ToArray();
        other[0] ^= 1;
        Assert.Null(ArtFolder.Open(dir, other, log));
        Assert.Single(log.Lines, l => l.Contains("stale bake", StringComparison.Ordinal));
        Assert.NotNull(ArtFolder.Open(dir, ArtBaker.Key, log));
    }

    public enum Fault { Missing, StaleKey, OtherSize, OtherTexture, HugeSize, OtherVersion, NotBaked, Empty, Truncated, HeaderOnly, PixelByteFlipped, ChecksumFlipped, ExtraPixels, Folder }

    /// <param name="onTheWay">Found as its rows stream (after the stream was handed over and some bands taken), not when it is opened.</param>
    [Theory]
    [InlineData(Fault.Missing, "no baked file", false)]
    [InlineData(Fault.StaleKey, "stale key", false)]
    [InlineData(Fault.OtherSize, "size 36x23, not 37x23", false)]
    [InlineData(Fault.OtherTexture, "holds texture 'test/other'", false)]
    [InlineData(Fault.HugeSize, "size 2000000000x2000000000", false)]
    [InlineData(Fault.OtherVersion, "format version 9", false)]
    [InlineData(Fault.NotBaked, "not a baked texture", false)]
    [InlineData(Fault.Empty, "truncated header", false)]
    [InlineData(Fault.Truncated, "truncated", true)]
    [InlineData(Fault.HeaderOnly, "truncated: 0 of", false)]
    [InlineData(Fault.PixelByteFlipped, "refused", true)]
    [InlineData(Fault.ChecksumFlipped, "damaged", true)]
    [InlineData(Fault.ExtraPixels, "more pixels than the size holds", true)]
    [InlineData(Fault.Folder, "refused", false)]
    public void A_missing_stale_or_damaged_file_is_painted_instead_with_one_line_in_the_log(Fault fault, string reason, bool onTheWay)
    {
        var texture = Noise();
        string path = Path.Combine(dir, BakedTexture.FileName(texture.Name));
        ArtBaker.Bake(dir, [texture], []);
        byte[] good = File.ReadAllBytes(path);
        int header = 54 + texture.Name.Length;   // magic, version, reserved, width, height, key, name length, name
        byte[] Baked(string name, int w, int h, byte[] key, int seed = 5)
        {
            using var s = new MemoryStream();
            var img = Noise(name, w, h, seed).GetImage();
            BakedTexture.Write(s, name, w, h, key, img.Pixels);
            return s.ToArray();
        }
        byte[] Patched(Action<byte[]> patch) { var b = good.ToArray(); patch(b); return b; }
        byte[]? bytes = fault switch
        {
            Fault.Missing => null,
            Fault.StaleKey => Baked(texture.Name, 37, 23, new byte[BakedTexture.KeyLength]),
            Fault.OtherSize => Baked(texture.Name, 36, 23, ArtBaker.Key),
            Fault.OtherTexture => Baked("test/other", 37, 23, ArtBaker.Key),
            Fault.HugeSize => Patched(b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 2_000_000_000); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 2_000_000_000); }),
            Fault.OtherVersion => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 9)),
            Fault.NotBaked => "PNG pictures, sounds, save files and anything else of this length are not read here"u8.ToArray(),
            Fault.Empty => [],
            Fault.Truncated => good[..(header + (good.Length - header) / 2)],
            Fault.HeaderOnly => good[..header],
            Fault.PixelByteFlipped => Patched(b => b[header + (b.Length - header) / 2] ^= 0x10),
            Fault.ChecksumFlipped => Patched(b => b[^1] ^= 0x01),
            Fault.ExtraPixels => ExtraPixels(),
            Fault.Folder => null,
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        File.Delete(path);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        if (fault == Fault.Folder) Directory.CreateDirectory(path);

        // bands of 4 rows: the first two are read before the stream is handed over, the rest as they are taken
        var (art, log) = Open(bandBytes: 37 * 4 * 4);
        var queue = new PaintQueue(1_000_000, (_, e) => Assert.Fail(e.Message), art.TryOpen);
        queue.Enqueue(texture);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int taken = -1;
        while (!texture.PixelsReady && DateTime.UtcNow < deadline)
        {
            // taken as the window takes it; the last band never comes, so nothing of it is shown
            if (queue.TakeLoaded(texture) is { } bands)
                using (bands)
                {
                    var (shown, rows) = Drain(bands);
                    Assert.Null(shown);
                    taken = rows;
                }
            Thread.Sleep(2);
        }

        Assert.Equal(onTheWay, taken >= 0);
        Assert.False(queue.IsLoaded(texture));
        Assert.True(texture.PixelsReady, "painted instead");
        Assert.Equal(Noise().GetImage().Pixels, texture.GetImage().Pixels);
        var line = Assert.Single(log.Lines);
        Assert.False(art.Has(texture.Name), "a texture whose file was refused is not let go of to be read again");
        Assert.Contains("'test/noise'", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);

        // the same pixels as the noise, one row more than the size holds
        byte[] ExtraPixels()
        {
            using var s = new MemoryStream();
            var img = Noise(texture.Name, 37, 24).GetImage();
            BakedTexture.Write(s, texture.Name, 37, 24, ArtBaker.Key, img.Pixels);
            var b = s.ToArray();
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 23);
            return b;
        }
    }

    [Fact]
    public void Reads_start_at_once_while_paintings_wait_for_the_budget_and_their_pixels_are_handed_over_once()
    {
        ArtBaker.Bake(dir, [Noise("test/big-read", 1024, 1024)], []);
        var (art, _) = Open();
        using var hold = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var painting = new Texture("test/big-paint", 1024, 1024, () => { started.Set(); hold.Wait(); return new RgbaImage(1024, 1024); });
        var waiting = Noise("test/big-waits", 1024, 1024);
        var read = Noise("test/big-read", 1024, 1024);
        var ready = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var queue = new PaintQueue(1, (_, e) => Assert.Fail(e.Message), art.TryOpen, t => ready.Enqueue(t.Name));
        queue.Enqueue(painting);   // no baked file: painted, holding the whole budget
        Assert.True(started.Wait(20_000));
        queue.Enqueue(waiting);
        Thread.Sleep(100);
        Assert.False(waiting.PixelsReady, "the second painting waits its turn");
        queue.Enqueue(read);
        Assert.True(SpinWait.SpinUntil(() => queue.IsLoaded(read), 20_000), "a read does not wait for paintings");
        Assert.False(waiting.PixelsReady);
        var bands = queue.TakeLoaded(read)!;
        using (bands)
        {
            Assert.Null(queue.TakeLoaded(read));
            // a 4 MB picture in bands of 512 KB: a stream not taken from holds two of them, one taken from a few more
            Assert.Equal(128, bands.BandRows);
            Assert.InRange(bands.BuffersHeld, 1, TextureBands.WaitingCapacity);
            Assert.Equal(Noise("test/big-read", 1024, 1024).GetImage().Pixels, Drain(bands).Pixels);
        }
        Assert.True(SpinWait.SpinUntil(() => bands.BuffersHeld == 0, 5000), "the stream let go of its bands");   // its worker may be finishing its turn
        hold.Set();
        Assert.True(SpinWait.SpinUntil(() => waiting.PixelsReady && ready.Count == 3, 20_000));
        Assert.Equal(["test/big-paint", "test/big-read", "test/big-waits"], ready.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_stream_stopped_half_way_or_forgotten_before_it_was_taken_reads_no_further_and_lets_go_of_its_bands()
    {
        ArtBaker.Bake(dir, [Noise("test/big-read", 1024, 1024)], []);
        var (art, log) = Open();
        var texture = Noise("test/big-read", 1024, 1024);

        // stopped by the window half-way (its texture released at a scene change), its worker in the middle of a band
        var bands = art.TryOpen(texture, _ => Assert.Fail("painted instead"))!;
        Assert.True(bands.Fill());
        bands.Capacity = TextureBands.OpenCapacity;
        Assert.True(bands.Wait(20_000));
        Assert.True(bands.TryTake(out var first));
        Assert.Equal(0, first.Y);
        bands.Return();
        bands.Dispose();
        Assert.False(bands.TryTake(out _), "a stopped stream gives no more bands");
        Assert.False(bands.Wait(20_000), "nor waits for one");
        Assert.True(SpinWait.SpinUntil(() => bands.BuffersHeld == 0, 5000), "the stream let go of its bands");
        Assert.Null(bands.Refused);

        // forgotten while it waits to be taken (the window never made it on the GPU)
        var queue = new PaintQueue(1_000_000, (_, e) => Assert.Fail(e.Message), art.TryOpen);
        queue.Enqueue(texture);
        Assert.True(SpinWait.SpinUntil(() => queue.IsLoaded(texture), 20_000));
        queue.Forget(texture);
        Assert.False(queue.IsLoaded(texture));
        Assert.Null(queue.TakeLoaded(texture));
        queue.Enqueue(texture);   // and asked for again: streamed anew, whole
        Assert.True(SpinWait.SpinUntil(() => queue.IsLoaded(texture), 20_000));
        using (var again = queue.TakeLoaded(texture)!) Assert.Equal(Noise("test/big-read", 1024, 1024).GetImage().Pixels, Drain(again).Pixels);
        Assert.Empty(log.Lines);
    }
}
