using System.Runtime.InteropServices;
using KiClash.Engine;

namespace KiClash.Desktop;

/// <summary>
/// Textures kept on the GPU as BC7 blocks (GL's BPTC format, GL_COMPRESSED_RGBA_BPTC_UNORM): a byte a pixel
/// where RGBA takes four. Raylib has no such pixel format, so these are made and filled by GL calls of their own
/// into the window's context (on Linux through libGL.so.1), then drawn and deleted by Raylib like any texture
/// (its calls go by the texture's id). Where the GL lacks BPTC or its entry points cannot be found, or
/// <c>KICLASH_BPTC=0</c> is set, <see cref="Open"/> returns null and baked blocks are decoded to RGBA instead.
/// Main thread only, with the window open.
/// </summary>
public sealed unsafe class BptcTextures
{
    public const int GL_COMPRESSED_RGBA_BPTC_UNORM = 0x8E8C;
    private const int GL_TEXTURE_2D = 0x0DE1, GL_VERSION = 0x1F02, GL_EXTENSIONS = 0x1F03, GL_NUM_EXTENSIONS = 0x821D, GL_TEXTURE_BINDING_2D = 0x8069;

    private readonly delegate* unmanaged<int, int, nint> getStringi;
    private readonly delegate* unmanaged<int, int*, void> getIntegerv;
    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<int, uint*, void> deleteTextures;
    private readonly delegate* unmanaged<int, uint, void> bindTexture;
    private readonly delegate* unmanaged<int> getError;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, void*, void> compressedTexImage2D;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> compressedTexSubImage2D;

    private BptcTextures(nint lib)
    {
        getStringi = (delegate* unmanaged<int, int, nint>)Entry(lib, "glGetStringi");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Entry(lib, "glGetIntegerv");
        genTextures = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glGenTextures");
        deleteTextures = (delegate* unmanaged<int, uint*, void>)Entry(lib, "glDeleteTextures");
        bindTexture = (delegate* unmanaged<int, uint, void>)Entry(lib, "glBindTexture");
        getError = (delegate* unmanaged<int>)Entry(lib, "glGetError");
        compressedTexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, void*, void>)Entry(lib, "glCompressedTexImage2D");
        compressedTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry(lib, "glCompressedTexSubImage2D");
    }

    private bool HasEntryPoints =>
        getStringi != null && getIntegerv != null && genTextures != null && deleteTextures != null && bindTexture != null
        && getError != null && compressedTexImage2D != null && compressedTexSubImage2D != null;

    /// <summary>
    /// Whether textures go to the GPU as BC7 blocks: on Linux (the only place the entry points are looked up),
    /// every entry point found, not switched off, and a GL that has BPTC: a desktop GL of version 4.2 or later, or
    /// one naming the extension (ARB on desktop GL, EXT on GL ES).
    /// </summary>
    public static bool Decide(bool linux, bool entryPoints, bool switchedOff, string? version, IEnumerable<string> extensions)
    {
        if (!linux || !entryPoints || switchedOff) return false;
        foreach (var e in extensions)
            if (e is "GL_ARB_texture_compression_bptc" or "GL_EXT_texture_compression_bptc") return true;
        if (version == null || version.StartsWith("OpenGL ES", StringComparison.Ordinal)) return false;
        // "4.5 (Core Profile) Mesa 24.2.8": the major and minor numbers first
        int dot = version.IndexOf('.');
        if (dot <= 0 || !int.TryParse(version.AsSpan(0, dot), out int major)) return false;
        int end = dot + 1;
        while (end < version.Length && char.IsAsciiDigit(version[end])) end++;
        if (!int.TryParse(version.AsSpan(dot + 1, end - dot - 1), out int minor)) return false;
        return major > 4 || (major == 4 && minor >= 2);
    }

    /// <summary>Whether <c>KICLASH_BPTC</c> switches compressed textures off ("0", "off", "no", "false").</summary>
    public static bool SwitchedOff(string? value) => value?.Trim().ToLowerInvariant() is "0" or "off" or "no" or "false";

    /// <summary>The window's BC7 textures, or null (logged) where they cannot be made: blocks are decoded then.</summary>
    public static BptcTextures? Open(DebugLog log)
    {
        bool off = SwitchedOff(Environment.GetEnvironmentVariable("KICLASH_BPTC"));
        BptcTextures? gl = null;
        string? version = null;
        var extensions = new List<string>();
        if (OperatingSystem.IsLinux() && !off && NativeLibrary.TryLoad("libGL.so.1", out nint lib))
        {
            gl = new BptcTextures(lib);
            var getString = (delegate* unmanaged<int, nint>)Entry(lib, "glGetString");
            if (getString != null) version = Marshal.PtrToStringUTF8(getString(GL_VERSION));
            if (gl.HasEntryPoints)
            {
                int n = 0;
                gl.getIntegerv(GL_NUM_EXTENSIONS, &n);
                for (int i = 0; i < n; i++) if (Marshal.PtrToStringUTF8(gl.getStringi(GL_EXTENSIONS, i)) is { } e) extensions.Add(e);
                gl.getError();   // a GL without the count says so here; nothing else is affected
            }
        }
        bool entryPoints = gl is { HasEntryPoints: true };
        if (!Decide(OperatingSystem.IsLinux(), entryPoints, off, version, extensions))
        {
            log.Info(off ? "BC7 textures switched off (KICLASH_BPTC): baked blocks are decoded to RGBA"
                : !OperatingSystem.IsLinux() ? "BC7 textures are made on Linux only: baked blocks are decoded to RGBA"
                : !entryPoints ? "the GL's entry points for BC7 textures were not found: baked blocks are decoded to RGBA"
                : $"the GL ({version ?? "version unknown"}) has no BC7 (BPTC) textures: baked blocks are decoded to RGBA");
            return null;
        }
        // one block made and filled: a GL that claims the format but refuses it is found here, not in a fight
        uint id = gl!.Make(4, 4);
        Span<byte> block = stackalloc byte[16];
        block[0] = 1 << 6;
        bool ok = id != 0;
        if (ok) fixed (byte* p = block) ok = gl.Upload(id, 0, 4, 4, p);
        if (id != 0) gl.deleteTextures(1, &id);
        if (!ok)
        {
            log.Warn("the GL refused a BC7 texture: baked blocks are decoded to RGBA");
            return null;
        }
        log.Info("BC7 textures kept compressed on the GPU");
        return gl;
    }

    /// <summary>A texture of BC7 blocks of this size (multiples of 4) with no pixels yet, or 0 when the GL refuses it.</summary>
    public uint Make(int width, int height)
    {
        while (getError() != 0) { }   // errors left by earlier calls are not this one's
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        int before = 0;
        getIntegerv(GL_TEXTURE_BINDING_2D, &before);
        bindTexture(GL_TEXTURE_2D, id);
        compressedTexImage2D(GL_TEXTURE_2D, 0, GL_COMPRESSED_RGBA_BPTC_UNORM, width, height, 0, (int)Engine.Graphics.Bc7.EncodedBytes(width, height), null);
        bindTexture(GL_TEXTURE_2D, (uint)before);
        if (getError() == 0) return id;
        deleteTextures(1, &id);
        return 0;
    }

    /// <summary>Puts rows <paramref name="y"/>..+<paramref name="rows"/> (multiples of 4) of blocks into a texture; false when the GL refused them.</summary>
    public bool Upload(uint id, int y, int width, int rows, byte* blocks)
    {
        while (getError() != 0) { }
        int before = 0;
        getIntegerv(GL_TEXTURE_BINDING_2D, &before);
        bindTexture(GL_TEXTURE_2D, id);
        compressedTexSubImage2D(GL_TEXTURE_2D, 0, 0, y, width, rows, GL_COMPRESSED_RGBA_BPTC_UNORM, (int)Engine.Graphics.Bc7.EncodedBytes(width, rows), blocks);
        bindTexture(GL_TEXTURE_2D, (uint)before);
        return getError() == 0;
    }

    /// <summary>An entry point: exported by the library, or else handed out by GLX.</summary>
    private static void* Entry(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out nint p) && p != 0) return (void*)p;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out nint gpa) && gpa != 0)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* n = bytes) return (void*)((delegate* unmanaged<byte*, nint>)gpa)(n);
        }
        return null;
    }
}
