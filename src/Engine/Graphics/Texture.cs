namespace KiClash.Engine.Graphics;

/// <summary>
/// A texture known by size. Its pixels come from a generator that runs only when somebody asks for
/// them (the window's renderer), so headless runs never paint anything.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private readonly Func<RgbaImage>? generator;
    private RgbaImage? image;
    private readonly object gate = new();

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixel look.</summary>
    public bool Smooth { get; init; } = true;
    /// <summary>Slot for the drawing backend (its GPU handle); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>
    /// What the pixels carry: <see cref="TextureChannels.IntensityAlpha"/> says only red (as intensity) and alpha
    /// matter, so a backend may keep two bytes a pixel (greyscale art that colour variants are mapped from).
    /// </summary>
    public TextureChannels Channels { get; init; } = TextureChannels.Rgba;
    /// <summary>
    /// For a colour variant: the greyscale texture it is mapped from (same size), with <see cref="Ramp"/>. A backend
    /// that maps intensities while drawing draws the source through the ramp and never makes this texture's pixels;
    /// one that cannot asks for them as for any texture, and they are painted by the ramp's rule.
    /// </summary>
    public Texture? RampSource { get; }
    /// <summary>The ramp of a colour variant (with <see cref="RampSource"/>), else null.</summary>
    public ColorRamp? Ramp { get; }

    public Texture(string name, int width, int height, Func<RgbaImage> generator)
        : this(name, width, height, generator, ramped: false) { }

    /// <summary>A colour variant of <paramref name="source"/>: its pixels are <paramref name="ramp"/> applied to the source's.</summary>
    public Texture(string name, Texture source, ColorRamp ramp)
        : this(name, source.Width, source.Height, () => ramp.Apply(source.GetImage()), ramped: true)
    {
        RampSource = source;
        Ramp = ramp;
    }

    private Texture(string name, int width, int height, Func<RgbaImage> generator, bool ramped)
    {
        Name = name;
        Width = width;
        Height = height;
        this.generator = generator;
        var painter = generator.Method.DeclaringType?.Assembly;
        made.AddOrUpdate(name, static (_, m) => m, static (_, seen, m) => seen.Width == m.Width && seen.Height == m.Height ? seen : seen with { Clash = true },
            new MadeTexture(name, width, height, painter, false, ramped));
    }

    /// <summary>
    /// A texture name made in this process: its size, the assembly of its painter, whether the name was also made
    /// with another size, and whether it is a colour variant mapped from a greyscale texture.
    /// </summary>
    public readonly record struct MadeTexture(string Name, int Width, int Height, System.Reflection.Assembly? Painter, bool Clash, bool Ramped = false);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, MadeTexture> made = new(StringComparer.Ordinal);

    /// <summary>
    /// Every texture name painted by code that this process has made so far, once per name (a few hundred at
    /// most): what checks hold against the list of baked textures, so that no painter is left out of it.
    /// </summary>
    public static IReadOnlyCollection<MadeTexture> MadeSoFar => made.Values.ToArray();

    public Texture(string name, RgbaImage image)
    {
        Name = name;
        Width = image.Width;
        Height = image.Height;
        this.image = image;
    }

    public bool PixelsReady => image != null;

    /// <summary>The pixels, generated on first call (thread-safe, so generation can run on worker threads).</summary>
    public RgbaImage GetImage()
    {
        if (image != null) return image;
        lock (gate)
        {
            if (image != null) return image;
            var made = generator!();
            if (made.Width != Width || made.Height != Height)
                throw new InvalidOperationException($"texture '{Name}' generated {made.Width}x{made.Height}, declared {Width}x{Height}");
            image = made;
            return image;
        }
    }

    /// <summary>Drops the CPU copy once the backend holds the GPU copy.</summary>
    public void ReleaseCpuCopy()
    {
        if (generator != null) lock (gate) image = null;
    }
}

/// <summary>What a texture's pixels carry.</summary>
public enum TextureChannels : byte
{
    /// <summary>Colour and alpha.</summary>
    Rgba,
    /// <summary>Intensity in red, and alpha; green and blue repeat red or say nothing.</summary>
    IntensityAlpha,
}
