using System.Diagnostics;
using System.IO.Compression;
using KiClash.Engine.Graphics;
using KiClash.Game.Content;
using KiClash.Game.Content.Fighters;

namespace KiClash.Desktop;

/// <summary>
/// <c>--bake-art DIR</c>: paints every texture of <see cref="ArtCatalogue"/> and writes each into DIR as a
/// <see cref="BakedTexture"/> file under the key of the code that painted it, removes files of textures the
/// game no longer makes, and writes <see cref="ListFile"/> (one texture a line) last. The build runs it into
/// the program's <see cref="ArtFolder.FolderName"/> folder.
/// </summary>
public static class ArtBaker
{
    /// <summary>
    /// Written last: its presence says the folder is complete (the build's mark that the bake is done). Its
    /// first line is <see cref="KeyLine"/>, then a line a texture: name, size, file name.
    /// </summary>
    public const string ListFile = "textures.txt";

    /// <summary>The list's first line: the key of the code that baked the folder.</summary>
    public static string KeyLine(byte[] key) => "key " + Convert.ToHexStringLower(key);

    /// <summary>The key of the painting code of this program: the engine's and the game's assemblies.</summary>
    public static byte[] Key { get; } = BakedTexture.ContentKey(typeof(Texture).Assembly, typeof(ArtCatalogue).Assembly);

    public static int Run(string dir, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var all = ArtCatalogue.All();
            var baked = Bake(dir, all, ArtCatalogue.Sources);
            output.WriteLine($"baked {all.Count} textures ({baked.PixelBytes / 1e6:F0} MB of pixels, {baked.FileBytes / 1e6:F1} MB of files) into {Path.GetFullPath(dir)} in {clock.Elapsed.TotalSeconds:F1} s");
            foreach (string line in BlockLines(baked.Blocks)) output.WriteLine(line);
            return Program.ExitOk;
        }
        catch (Exception e) when (Unwrap(e) is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"KiClash: --bake-art: {Unwrap(e).Message}");
            return Program.ExitWriteFailed;
        }
        catch (Exception e)
        {
            errors.WriteLine($"KiClash: --bake-art: painting failed: {e}");
            return Program.ExitFailed;
        }
    }

    /// <summary>Textures of at least this many pixels are tried as BC7 blocks.</summary>
    public const long BlockPixels = 512 * 512;

    /// <summary>
    /// What a texture's blocks must reach, decoded, against its painted pixels to be baked as blocks (else it is baked
    /// as RGBA rows): the colour's PSNR weighted by alpha, alpha's PSNR, the worst pixel (0–255) and the share of
    /// pixels far off. The worst pixel of a page of millions is a lone pixel where three colours meet in one block
    /// (an outline between a sleeve and a belt): its bound catches a broken encoding, the share catches many such.
    /// </summary>
    public readonly record struct QualityGate(double MinColourPsnr, double MinAlphaPsnr, int MaxWorstPixel, double MaxFarShare)
    {
        public bool Passes(Bc7.Quality q) => q.ColourPsnr >= MinColourPsnr && q.AlphaPsnr >= MinAlphaPsnr && q.WorstPixel <= MaxWorstPixel && q.FarShare <= MaxFarShare;
    }

    public static QualityGate Gate { get; } = new(MinColourPsnr: 38, MinAlphaPsnr: 40, MaxWorstPixel: 160, MaxFarShare: 0.001);

    /// <summary>A texture tried as blocks: its figures and whether it was baked so.</summary>
    public readonly record struct BlockFigures(string Name, long Pixels, Bc7.Quality Quality, bool Blocks);

    public sealed record Result(long PixelBytes, long FileBytes, IReadOnlyList<BlockFigures> Blocks);

    /// <summary>
    /// Whether a texture is tried as blocks: a fighter's atlas page (most of a fight's texture memory, and a small part
    /// of the screen: the software GL samples blocks several times slower than RGBA, so the stage's layers, drawn over
    /// the whole screen, stay RGBA), full colour (greyscale art keeps its two bytes a pixel and is the source colour
    /// variants are mapped from as RGBA rows), big enough and made of whole 4 × 4 blocks.
    /// </summary>
    public static bool TriedAsBlocks(Texture t, ISet<Texture> rampSources) =>
        FighterArt.IsAtlasPage(t.Name) && t.Channels == TextureChannels.Rgba && t.RampSource == null && !rampSources.Contains(t)
        && Bc7.Fits(t.Width, t.Height) && (long)t.Width * t.Height >= BlockPixels;

    /// <summary>
    /// Bakes <paramref name="textures"/> into <paramref name="dir"/> (made if missing), removes the folder's
    /// other baked files and writes the list last; <paramref name="sources"/> (textures others are made from)
    /// are painted first and kept painted until the end, every other texture's pixels are dropped once written.
    /// Big textures go as BC7 blocks where their decoded blocks pass the <see cref="Gate"/>.
    /// Returns the bytes of pixels and of files, and the figures of every texture tried as blocks.
    /// </summary>
    public static Result Bake(string dir, IReadOnlyList<Texture> textures, IReadOnlyCollection<Texture> sources)
    {
        long pixelBytes = 0, fileBytes = 0;
        var rampSources = new HashSet<Texture>(textures.Select(t => t.RampSource).OfType<Texture>());
        var figures = new System.Collections.Concurrent.ConcurrentBag<BlockFigures>();
        Directory.CreateDirectory(dir);
        // the list goes first and comes back last: a folder cut off half-way is not taken for a whole one
        File.Delete(Path.Combine(dir, ListFile));
        var kept = new HashSet<Texture>(sources.Where(textures.Contains));
        var rest = textures.Where(t => !kept.Contains(t)).OrderByDescending(t => (long)t.Width * t.Height).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 4 };
        foreach (var group in new[] { kept.ToArray(), rest })
            Parallel.ForEach(group, parallel, t =>
            {
                long written = Bake(t, dir, TriedAsBlocks(t, rampSources), figures);
                Interlocked.Add(ref fileBytes, written);
                Interlocked.Add(ref pixelBytes, (long)t.Width * t.Height * 4);
                if (!kept.Contains(t)) t.ReleaseCpuCopy();
            });
        foreach (var t in kept) t.ReleaseCpuCopy();

        var names = new HashSet<string>(textures.Select(t => BakedTexture.FileName(t.Name)), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*" + BakedTexture.Extension))
            if (!names.Contains(Path.GetFileName(file))) File.Delete(file);
        var list = KeyLine(Key) + '\n' + string.Join('\n', textures.Select(t => $"{t.Name} {t.Width}x{t.Height} {BakedTexture.FileName(t.Name)}")) + '\n';
        WriteReplacing(Path.Combine(dir, ListFile), s => s.Write(System.Text.Encoding.UTF8.GetBytes(list)));
        return new Result(pixelBytes, fileBytes, figures.OrderBy(f => f.Name, StringComparer.Ordinal).ToArray());
    }

    /// <summary>The bake's lines about blocks: how many textures went as blocks, the weakest figures, and each texture the gate kept as RGBA.</summary>
    public static IEnumerable<string> BlockLines(IReadOnlyList<BlockFigures> figures)
    {
        var blocks = figures.Where(f => f.Blocks).ToArray();
        if (figures.Count == 0) yield break;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        string line = string.Create(ci, $"BC7: {blocks.Length} of {figures.Count} big textures baked as blocks ({blocks.Sum(f => f.Pixels) / 1e6:F0} MB of blocks for {blocks.Sum(f => f.Pixels) * 4 / 1e6:F0} MB of pixels)");
        if (blocks.Length > 0)
        {
            var c = blocks.MinBy(f => f.Quality.ColourPsnr);
            var a = blocks.MinBy(f => f.Quality.AlphaPsnr);
            var w = blocks.MaxBy(f => f.Quality.WorstPixel);
            var far = blocks.MaxBy(f => f.Quality.FarShare);
            line += string.Create(ci, $"; lowest colour PSNR {c.Quality.ColourPsnr:F1} dB ({c.Name}), median {Median(blocks.Select(f => f.Quality.ColourPsnr)):F1}; lowest alpha PSNR {a.Quality.AlphaPsnr:F1} dB ({a.Name}); worst pixel {w.Quality.WorstPixel} ({w.Name}); most pixels off by more than {Bc7.Quality.Far}: {far.Quality.FarShare * 100:F3} % ({far.Name})");
        }
        yield return line + string.Create(ci, $"; gate: colour >= {Gate.MinColourPsnr} dB, alpha >= {Gate.MinAlphaPsnr} dB, worst pixel <= {Gate.MaxWorstPixel}, at most {Gate.MaxFarShare * 100} % off by more than {Bc7.Quality.Far}");
        foreach (var f in figures.Where(f => !f.Blocks)) yield return $"BC7: {f.Name} kept as RGBA by the gate: {f.Quality}";
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } a ? Unwrap(a.InnerExceptions[0]) : e;

    private static long Bake(Texture t, string dir, bool tryBlocks, System.Collections.Concurrent.ConcurrentBag<BlockFigures> figures)
    {
        var img = t.GetImage();
        string path = Path.Combine(dir, BakedTexture.FileName(t.Name));
        byte[]? blocks = null;
        if (tryBlocks)
        {
            blocks = new byte[Bc7.EncodedBytes(t.Width, t.Height)];
            Bc7.Encode(img.Pixels, t.Width, t.Height, blocks);
            // judged as the window will show them: decoded by the same rules
            var decoded = new byte[img.Pixels.Length];
            var quality = DecodeAll(blocks, t.Width, t.Height, decoded) ? Bc7.Quality.Measure(img.Pixels, decoded) : new Bc7.Quality(0, 0, 255, 1);
            bool pass = Gate.Passes(quality);
            figures.Add(new BlockFigures(t.Name, (long)t.Width * t.Height, quality, pass));
            if (!pass) blocks = null;
        }
        long length = 0;
        WriteReplacing(path, s =>
        {
            if (blocks != null) BakedTexture.Write(s, t.Name, t.Width, t.Height, Key, blocks, CompressionLevel.Fastest, BakedTexture.PixelFormat.Bc7);
            else BakedTexture.Write(s, t.Name, t.Width, t.Height, Key, img.Pixels, CompressionLevel.Fastest);
            length = s.Length;
        });
        return length;
    }

    /// <summary>Decodes a texture's blocks in bands of rows over the cores; false when a block is of a mode that is not read.</summary>
    private static bool DecodeAll(byte[] blocks, int width, int height, byte[] rgba)
    {
        const int BandRows = 64;
        bool ok = true;
        Parallel.For(0, (height + BandRows - 1) / BandRows, band =>
        {
            int y = band * BandRows, rows = Math.Min(BandRows, height - y);
            if (!Bc7.Decode(blocks.AsSpan((int)Bc7.EncodedBytes(width, y)), width, rows, rgba.AsSpan(y * width * 4))) ok = false;
        });
        return ok;
    }

    /// <summary>Writes a file beside the target and renames it over it, so a reader never sees half a file.</summary>
    private static void WriteReplacing(string path, Action<FileStream> write)
    {
        string tmp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16)) write(fs);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
