using System.Runtime.InteropServices;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace KiClash.Desktop;

/// <summary>
/// Draws colour variants of greyscale art as their one greyscale texture through a fragment shader that looks
/// each fragment's intensity up in the variant's ramp (a 256 × 1 texture, 1 KB a palette), so one GPU copy of the
/// greyscale atlas serves every colour instead of a full RGBA copy each. The lookup hits texel centres, so an
/// 8-bit intensity gets exactly the entry the painted copy would; the sprite's tint, alpha and blend mode apply
/// as to any sprite. The greyscale is filtered before it is mapped, so only where a sprite's edge is smoothed
/// do the colours differ from the painted copy's. Where the shader cannot be made (no shaders in the GL, or it
/// does not compile) <see cref="Works"/> is false, one line says so, and variants are drawn from their painted copies.
/// </summary>
public sealed unsafe class RampShader : IDisposable
{
    /// <summary>A ramp's GPU copy.</summary>
    private sealed class GpuRamp
    {
        public RTexture Texture;
    }

    private const string Glsl330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D ramp;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 grey = texture(texture0, fragTexCoord);
            vec4 c = texture(ramp, vec2(grey.r * (255.0 / 256.0) + 0.5 / 256.0, 0.5));
            finalColor = vec4(c.rgb, c.a * grey.a) * fragColor * colDiffuse;
        }
        """;

    private const string Glsl120 = """
        #version 120
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D ramp;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 grey = texture2D(texture0, fragTexCoord);
            vec4 c = texture2D(ramp, vec2(grey.r * (255.0 / 256.0) + 0.5 / 256.0, 0.5));
            gl_FragColor = vec4(c.rgb, c.a * grey.a) * fragColor * colDiffuse;
        }
        """;

    /// <summary>The fragment shader for a GL, or null where the GL runs no shaders the library can load.</summary>
    public static string? SourceFor(GlVersion gl) => gl switch
    {
        GlVersion.OpenGl33 or GlVersion.OpenGl43 => Glsl330,
        GlVersion.OpenGl21 => Glsl120,
        _ => null,
    };

    /// <summary>
    /// Whether ramps are drawn by shader: given the GL and what compiling its source gave (the library hands back
    /// its default shader when a source does not compile), null when it can, else the reason.
    /// </summary>
    public static string? Refusal(GlVersion gl, Func<string, uint> compile, uint defaultShader)
    {
        string? source = SourceFor(gl);
        if (source == null) return $"the GL ({gl}) runs no shaders the library loads";
        uint id = compile(source);
        return id == 0 || id == defaultShader ? "the ramp shader did not compile" : null;
    }

    private readonly Shader shader;
    private readonly int rampLocation;
    private readonly List<GpuRamp> ramps = new();
    private bool on;
    private ColorRamp? bound;

    /// <summary>True when colour variants are drawn through ramps.</summary>
    public bool Works { get; }

    private RampShader(Shader shader, int rampLocation, bool works)
    {
        this.shader = shader;
        this.rampLocation = rampLocation;
        Works = works;
    }

    /// <summary>Makes the shader (the window must be open); logs one line when it cannot be made.</summary>
    internal static RampShader Open(DebugLog log)
    {
        var gl = Rlgl.GetVersion();
        Shader made = default;
        string? why = Refusal(gl, source =>
        {
            using var text = source.ToUtf8Buffer();
            made = Raylib.LoadShaderFromMemory(null, text.AsPointer());
            return made.Id;
        }, Rlgl.GetShaderIdDefault());
        int location = why == null ? Raylib.GetShaderLocation(made, "ramp") : -1;
        if (why == null && location < 0) why = "the ramp shader has no ramp sampler";
        if (why != null)
        {
            if (made.Id != 0 && made.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(made);
            log.Info($"colour variants are drawn from coloured copies of their own: {why}");
            return new RampShader(default, -1, false);
        }
        return new RampShader(made, location, true);
    }

    /// <summary>The ramp's GPU copy, made on first use (1 KB).</summary>
    private RTexture Gpu(ColorRamp ramp)
    {
        if (ramp.BackendHandle is GpuRamp g) return g.Texture;
        var entries = ramp.Entries;
        RTexture tex;
        fixed (byte* p = entries)
        {
            var image = new Image { Data = p, Width = ColorRamp.Size, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var made = new GpuRamp { Texture = tex };
        ramp.BackendHandle = made;
        ramps.Add(made);
        return tex;
    }

    /// <summary>
    /// Makes what is drawn next go through <paramref name="ramp"/> (null: drawn plainly). Quads already batched
    /// under another ramp are drawn first, since a batch binds one ramp for all its quads.
    /// </summary>
    public void Use(ColorRamp? ramp)
    {
        if (ramp == null)
        {
            if (!on) return;
            Raylib.EndShaderMode();
            on = false;
            bound = null;
            return;
        }
        if (ReferenceEquals(ramp, bound)) return;
        var tex = Gpu(ramp);
        if (!on)
        {
            Raylib.BeginShaderMode(shader);   // draws what was batched before
            on = true;
        }
        else if (bound != null) Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValueTexture(shader, rampLocation, tex);
        bound = ramp;
    }

    /// <summary>
    /// The blend mode changed: the library drew its batch and forgot the extra sampler, so the ramp is named again
    /// before the next quad (the shader stays).
    /// </summary>
    public void BatchDrawn() => bound = null;

    public void Dispose()
    {
        foreach (var r in ramps) if (r.Texture.Id != 0) Raylib.UnloadTexture(r.Texture);
        ramps.Clear();
        if (Works) Raylib.UnloadShader(shader);
    }
}

/// <summary>Greyscale pixels kept two bytes each (intensity, alpha), read by the GPU as (i, i, i, a).</summary>
public static unsafe class IntensityAlphaPixels
{
    /// <summary>
    /// Writes each RGBA pixel's red and alpha as two bytes to <paramref name="to"/>, which may be
    /// <paramref name="from"/> itself (each pixel is read before anything is written over it).
    /// </summary>
    public static void Pack(byte* from, byte* to, int pixels)
    {
        for (int i = 0; i < pixels; i++)
        {
            byte r = from[i * 4], a = from[i * 4 + 3];
            to[i * 2] = r;
            to[i * 2 + 1] = a;
        }
    }

    /// <summary>Packs RGBA pixels into the first half of their own buffer (two bytes a pixel).</summary>
    public static void PackInPlace(Span<byte> rgba)
    {
        if (rgba.Length % 4 != 0) throw new ArgumentException($"{rgba.Length} bytes is not a whole number of RGBA pixels", nameof(rgba));
        fixed (byte* p = rgba) Pack(p, p, rgba.Length / 4);
    }

    /// <summary>Native memory for <paramref name="pixels"/> two-byte pixels (free with <see cref="NativeMemory.Free"/>).</summary>
    public static byte* Allocate(int pixels) => (byte*)NativeMemory.Alloc((nuint)pixels * 2);
}
