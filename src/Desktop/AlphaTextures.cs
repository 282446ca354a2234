using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// One-channel textures read by the GPU as white with that channel as their alpha: the font's glyph
/// atlases, which the library makes grey and alpha with the grey always full, so half their bytes say
/// nothing. The library has no call for a texture's channel order, so the GL function it loaded for
/// itself is used, where its build exposes it (not every platform's does); elsewhere the atlases stay grey
/// and alpha. Either way the text is drawn the same, pixel for pixel.
/// </summary>
internal static unsafe class AlphaTextures
{
    private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

    /// <summary>Where the library keeps its pointer to glTexParameteri (filled in when the window opens), or 0.</summary>
    private static readonly nint slot = FindSlot();

    private static nint FindSlot()
    {
        try
        {
            var library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out var address) ? address : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return 0; }
    }

    /// <summary>True when atlases can be made one channel (known before the window opens).</summary>
    public static bool Supported => slot != 0;

    /// <summary>True once the window is open and the function is there to call.</summary>
    public static bool Ready => slot != 0 && *(nint*)slot != 0;

    /// <summary>Makes a one-channel texture read as (1, 1, 1, channel). Needs <see cref="Ready"/>.</summary>
    public static void ReadAsAlpha(Texture2D texture)
    {
        if (!Ready) throw new InvalidOperationException("no GL function to set a texture's channels with");
        var set = (delegate* unmanaged<int, int, int, void>)*(nint*)slot;
        Rlgl.EnableTexture(texture.Id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
    }
}
