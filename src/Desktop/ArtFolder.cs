using System.Runtime.InteropServices;
using KiClash.Engine;
using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// The folder of baked textures beside the program (<see cref="FolderName"/>, made by the build with
/// <c>--bake-art</c>): a window reads a texture's pixels from its file instead of painting them when the
/// file is there and well-formed, of the texture's name and size and of this program's painting code
/// (<see cref="ArtBaker.Key"/>). Anything else is one line in the log, and the texture is painted as before.
/// Thread-safe: textures are read on workers.
/// </summary>
public sealed class ArtFolder
{
    public const string FolderName = "art";

    private readonly string dir;
    private readonly byte[] key;
    private readonly DebugLog log;
    private readonly HashSet<string> listed;
    private readonly int bandBytes;

    private ArtFolder(string dir, byte[] key, DebugLog log, HashSet<string> listed, int bandBytes)
    {
        this.dir = dir;
        this.key = key;
        this.log = log;
        this.listed = listed;
        this.bandBytes = bandBytes;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> refused = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether streams hand a file's BC7 blocks over as they are (the GPU keeps them so); when false, blocks are
    /// decoded to RGBA rows on the reading worker. Assumed on Linux until the window's GL is asked
    /// (<see cref="BptcTextures"/>), which sets it.
    /// </summary>
    public bool TakesBlocks { get => takesBlocks; set => takesBlocks = value; }
    private volatile bool takesBlocks = OperatingSystem.IsLinux();

    /// <summary>Whether the bake listed this texture and its file was not refused when read.</summary>
    public bool Has(string textureName) => listed.Contains(textureName) && !refused.ContainsKey(textureName);

    /// <summary>The art folder in <paramref name="dir"/>, or null (logged) when no complete bake is there.</summary>
    /// <param name="bandBytes">Bytes of rows a stream of its files reads at a time (<see cref="TextureBands.BandBytes"/>).</param>
    public static ArtFolder? Open(string dir, byte[] key, DebugLog log, int bandBytes = TextureBands.BandBytes)
    {
        string list = Path.Combine(dir, ArtBaker.ListFile);
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(list, 1 << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info(e is FileNotFoundException ? $"no baked art in {dir}: every texture is painted" : $"no baked art in {dir} ({e.Message}): every texture is painted");
            return null;
        }
        var lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != ArtBaker.KeyLine(key))
        {
            log.Info($"the baked art in {dir} was made by other code (a stale bake): every texture is painted; a build bakes it again");
            return null;
        }
        // a line: the texture's name (which may hold spaces), its size, its file's name
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int last = line.LastIndexOf(' ');
            int end = last > 0 ? line.LastIndexOf(' ', last - 1) : -1;
            if (end > 0) names.Add(line[..end]);
        }
        return new ArtFolder(dir, key, log, names, bandBytes);
    }

    /// <summary>The program's own art folder.</summary>
    public static ArtFolder? OpenBesideProgram(DebugLog log) => Open(Path.Combine(AppContext.BaseDirectory, FolderName), ArtBaker.Key, log);

    /// <summary>
    /// The texture's baked file opened to stream its rows to the GPU in bands (the caller disposes it), or null when
    /// it has to be painted (logged). A file refused later, as its rows are read (truncated, damaged), is logged
    /// the same way, once, and <paramref name="paintInstead"/> is called with the texture on the reading worker.
    /// </summary>
    /// <remarks>
    /// A colour variant of greyscale art that the bake leaves out (a window draws its greyscale source through a
    /// ramp instead) streams from its source's file, each band mapped through the ramp as it is read.
    /// </remarks>
    public TextureBands? TryOpen(Texture texture, Action<Texture> paintInstead)
    {
        var from = texture.RampSource is { } source && !listed.Contains(texture.Name) ? source : texture;
        string path = Path.Combine(dir, BakedTexture.FileName(from.Name));
        // a colour variant's rows are mapped through its ramp: RGBA rows
        var outcome = BakedTexture.TryOpen(path, from.Name, texture.Width, texture.Height, key, out var reader, out string? why, takesBlocks: takesBlocks && from == texture);
        if (outcome == BakedTexture.Outcome.Loaded)
            return new TextureBands(texture, reader!, bands =>
            {
                Refuse(texture, path, BakedTexture.Outcome.Refused, bands.Refused);
                paintInstead(texture);
            }, bandBytes, from != texture ? texture.Ramp!.ApplyInPlace : null);
        Refuse(texture, path, outcome, why);
        return null;
    }

    private void Refuse(Texture texture, string path, BakedTexture.Outcome outcome, string? why)
    {
        refused[texture.Name] = true;
        log.Warn(outcome == BakedTexture.Outcome.Missing
            ? $"texture '{texture.Name}' has no baked file ({path}): painted instead"
            : $"the baked file of texture '{texture.Name}' ({path}) was refused: {why}; painted instead");
    }
}

/// <summary>
/// Pixels outside the collected heap (a band of a texture's rows: RGBA, or BC7 blocks at a byte a pixel), given back
/// to the system as soon as they are disposed (on Linux mapped pages of their own, so freeing them shrinks the process at once).
/// </summary>
public sealed unsafe class NativePixels : IDisposable
{
    private byte* data;
    public int Width { get; }
    public int Height { get; }
    public int Length { get; }
    public byte* Data => data != null ? data : throw new ObjectDisposedException(nameof(NativePixels));
    public Span<byte> Span => new(Data, Length);

    public NativePixels(int width, int height, int bytesPerPixel = 4)
    {
        if (width <= 0 || height <= 0 || bytesPerPixel is <= 0 or > 16 || (long)width * height * bytesPerPixel > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height}x{bytesPerPixel}");
        Width = width;
        Height = height;
        Length = width * height * bytesPerPixel;
        data = OperatingSystem.IsLinux() ? Map(Length) : (byte*)NativeMemory.Alloc((nuint)Length);
    }

    public void Dispose()
    {
        var d = data;
        if (d == null) return;
        data = null;
        if (OperatingSystem.IsLinux()) _ = munmap(d, (nuint)Length);   // fails only for a bad address, which this is not
        else NativeMemory.Free(d);
        GC.SuppressFinalize(this);
    }

    ~NativePixels() => Dispose();

    private const int PROT_READ = 1, PROT_WRITE = 2, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    private static byte* Map(int length)
    {
        var p = mmap(null, (nuint)length, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if ((nint)p == -1) throw new InsufficientMemoryException($"no memory for {length} bytes of pixels (errno {Marshal.GetLastPInvokeError()})");
        return (byte*)p;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(void* addr, nuint length);
}
