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
    /// order as they come and puts them into the picture (RGBA rows, or blocks packed from its start). The picture when the last band came, null when the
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
            band.Pixels.CopyTo(picture.AsSpan(next * bands.RowBytes));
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

    /// <summary>A fighter's atlas page of 512 × 512: soft-edged outlined figures on transparency, or noise.</summary>
    private static Texture Page(string name, bool noise) => new(name, 512, 512, () =>
    {
        var img = new RgbaImage(512, 512);
        if (noise) { new Random(11).NextBytes(img.Pixels); return img; }
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                int cx = x % 128 - 64, cy = y % 128 - 64, d = cx * cx + cy * cy;
                var c = d > 50 * 50 ? Color.FromBytes(0, 0, 0, 0) : d > 46 * 46 ? Color.FromBytes(24, 18, 30, 255) : Color.FromBytes((byte)(150 + cx), (byte)(60 + y / 8), 50, 255);
                img.SetPixel(x, y, c);
            }
        return img;
    });

    [Fact]
    public void A_fighter_page_that_passes_the_gate_is_baked_as_blocks_within_its_bound_and_one_that_fails_stays_rgba_to_the_byte()
    {
        var smooth = Page(FighterArt.AtlasPageName("test", 0), noise: false);
        var noisy = Page(FighterArt.AtlasPageName("test", 1), noise: true);
        var other = Noise("test/not-a-page", 512, 512);
        var baked = ArtBaker.Bake(dir, [smooth, noisy, other], []);

        // the page that passed: its figures stated, read back as blocks or decoded, within the gate of the painting
        var passed = Assert.Single(baked.Blocks, f => f.Blocks);
        Assert.Equal(smooth.Name, passed.Name);
        Assert.True(ArtBaker.Gate.Passes(passed.Quality));
        var failed = Assert.Single(baked.Blocks, f => !f.Blocks);
        Assert.Equal(noisy.Name, failed.Name);
        Assert.DoesNotContain(baked.Blocks, f => f.Name == other.Name);   // not a fighter's page: not tried
        var lines = ArtBaker.BlockLines(baked.Blocks).ToArray();
        Assert.StartsWith("BC7: 1 of 2 big textures baked as blocks", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith($"BC7: {noisy.Name} kept as RGBA by the gate: colour ", StringComparison.Ordinal));

        var (art, log) = Open();
        var painted = Painted(smooth);
        foreach (bool blocks in new[] { true, false })
        {
            art.TakesBlocks = blocks;
            using var read = art.TryOpen(smooth, _ => Assert.Fail("painted instead"));
            Assert.Equal(blocks, read!.Blocks);
            var (got, _) = Drain(read);
            var rgba = got!;
            if (blocks)
            {
                rgba = new byte[512 * 512 * 4];
                Assert.True(Bc7.Decode(got.AsSpan(0, 512 * 512), 512, 512, rgba));
            }
            var q = Bc7.Quality.Measure(painted, rgba);
            Assert.Equal(passed.Quality, q);
            Assert.True(q.ColourPsnr >= 40 && q.AlphaPsnr >= 45 && q.WorstPixel <= 40, q.ToString());
        }
        // what failed the gate, and what was not tried, come back as painted
        foreach (var t in new[] { noisy, other })
        {
            using var read = art.TryOpen(t, _ => Assert.Fail("painted instead"));
            Assert.False(read!.Blocks);
            Assert.Equal(Painted(t), Drain(read).Pixels);
        }
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(true, true, false, "4.5 (Core Profile) Mesa 24.2.8", "", true)]
    [InlineData(true, true, false, "4.2.0 NVIDIA 550.1", "", true)]
    [InlineData(true, true, false, "3.3 (Core Profile) Mesa 20.0", "GL_ARB_texture_compression_bptc", true)]
    [InlineData(true, true, false, "3.3 (Core Profile) Mesa 20.0", "GL_EXT_texture_compression_s3tc GL_ARB_debug_output", false)]
    [InlineData(true, true, false, "4.1 Metal - 88", "", false)]
    [InlineData(true, true, false, "OpenGL ES 3.2 Mesa", "", false)]
    [InlineData(true, true, false, "OpenGL ES 3.2 Mesa", "GL_EXT_texture_compression_bptc", true)]
    [InlineData(true, true, false, null, "", false)]
    [InlineData(true, true, true, "4.6 Mesa", "GL_ARB_texture_compression_bptc", false)]   // switched off
    [InlineData(true, false, false, "4.6 Mesa", "GL_ARB_texture_compression_bptc", false)]  // entry points missing
    [InlineData(false, true, false, "4.6", "GL_ARB_texture_compression_bptc", false)]       // not Linux
    public void Textures_go_to_the_gpu_as_blocks_only_where_the_gl_has_bptc_and_its_entry_points_were_found(bool linux, bool entryPoints, bool off, string? version, string extensions, bool expected) =>
        Assert.Equal(expected, BptcTextures.Decide(linux, entryPoints, off, version, extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Theory]
    [InlineData("0", true)]
    [InlineData(" OFF ", true)]
    [InlineData("false", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Kiclash_bptc_switches_blocks_off_by_a_no(string? value, bool off) => Assert.Equal(off, BptcTextures.SwitchedOff(value));

    public enum Fault { Missing, StaleKey, OtherSize, OtherTexture, HugeSize, OtherVersion, OldVersion, UnknownPixelFormat, BlocksOfOddSize, NotBaked, Empty, Truncated, HeaderOnly, PixelByteFlipped, ChecksumFlipped, ExtraPixels, Folder }

    /// <param name="onTheWay">Found as its rows stream (after the stream was handed over and some bands taken), not when it is opened.</param>
    [Theory]
    [InlineData(Fault.Missing, "no baked file", false)]
    [InlineData(Fault.StaleKey, "stale key", false)]
    [InlineData(Fault.OtherSize, "size 36x23, not 37x23", false)]
    [InlineData(Fault.OtherTexture, "holds texture 'test/other'", false)]
    [InlineData(Fault.HugeSize, "size 2000000000x2000000000", false)]
    [InlineData(Fault.OtherVersion, "format version 9", false)]
    [InlineData(Fault.OldVersion, "format version 1, not 2", false)]   // a bake of RGBA rows only: baked again by the build
    [InlineData(Fault.UnknownPixelFormat, "pixel format 7", false)]
    [InlineData(Fault.BlocksOfOddSize, "not made of whole blocks", false)]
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
        int header = 54 + texture.Name.Length;   // magic, version, pixel format, width, height, key, name length, name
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
            Fault.OldVersion => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 1)),
            Fault.UnknownPixelFormat => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(10), 7)),
            Fault.BlocksOfOddSize => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(10), (ushort)BakedTexture.PixelFormat.Bc7)),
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
