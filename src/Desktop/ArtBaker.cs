using System.Diagnostics;
using System.IO.Compression;
using KiClash.Engine.Graphics;
using KiClash.Game.Content;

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
            var (pixelBytes, fileBytes) = Bake(dir, all, ArtCatalogue.Sources);
            output.WriteLine($"baked {all.Count} textures ({pixelBytes / 1e6:F0} MB of pixels, {fileBytes / 1e6:F1} MB of files) into {Path.GetFullPath(dir)} in {clock.Elapsed.TotalSeconds:F1} s");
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

    /// <summary>
    /// Bakes <paramref name="textures"/> into <paramref name="dir"/> (made if missing), removes the folder's
    /// other baked files and writes the list last; <paramref name="sources"/> (textures others are made from)
    /// are painted first and kept painted until the end, every other texture's pixels are dropped once written.
    /// Returns the bytes of pixels and of files.
    /// </summary>
    public static (long PixelBytes, long FileBytes) Bake(string dir, IReadOnlyList<Texture> textures, IReadOnlyCollection<Texture> sources)
    {
        long pixelBytes = 0, fileBytes = 0;
        Directory.CreateDirectory(dir);
        // the list goes first and comes back last: a folder cut off half-way is not taken for a whole one
        File.Delete(Path.Combine(dir, ListFile));
        var kept = new HashSet<Texture>(sources.Where(textures.Contains));
        var rest = textures.Where(t => !kept.Contains(t)).OrderByDescending(t => (long)t.Width * t.Height).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 4 };
        foreach (var group in new[] { kept.ToArray(), rest })
            Parallel.ForEach(group, parallel, t =>
            {
                long written = Bake(t, dir);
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
        return (pixelBytes, fileBytes);
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } a ? Unwrap(a.InnerExceptions[0]) : e;

    private static long Bake(Texture t, string dir)
    {
        var img = t.GetImage();
        string path = Path.Combine(dir, BakedTexture.FileName(t.Name));
        long length = 0;
        WriteReplacing(path, s =>
        {
            BakedTexture.Write(s, t.Name, t.Width, t.Height, Key, img.Pixels, CompressionLevel.Fastest);
            length = s.Length;
        });
        return length;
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
