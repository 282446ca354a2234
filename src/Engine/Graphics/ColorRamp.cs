namespace KiClash.Engine.Graphics;

/// <summary>
/// A colour for each of the 256 intensities of a greyscale picture: how a colour variant of greyscale art is
/// made from it. The rule (<see cref="Apply"/>): a pixel's red channel is its intensity and picks the entry; the
/// entry's colour replaces the pixel's, and the alpha is the pixel's alpha times the entry's; a fully
/// transparent pixel stays (0, 0, 0, 0). A backend that can map intensities while drawing draws the greyscale
/// texture through the ramp instead of holding a coloured copy; the entries are worked out the first time
/// they are read, so a headless run makes none.
/// </summary>
public sealed class ColorRamp
{
    public const int Size = 256;
    private readonly Func<byte[]> make;
    private byte[]? entries;
    private readonly object gate = new();

    public string Name { get; }
    /// <summary>Slot for the drawing backend (its GPU copy of the entries); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <param name="make">Makes the entries: <see cref="Size"/> RGBA colours, 4 bytes each, intensity 0 first.</param>
    public ColorRamp(string name, Func<byte[]> make)
    {
        Name = name;
        this.make = make;
    }

    /// <summary>The entries, RGBA, intensity 0 first (made on first call, thread-safe).</summary>
    public ReadOnlySpan<byte> Entries
    {
        get
        {
            if (entries != null) return entries;
            lock (gate)
            {
                if (entries != null) return entries;
                var e = make();
                if (e.Length != Size * 4) throw new InvalidOperationException($"ramp '{Name}' made {e.Length} bytes, not {Size * 4}");
                entries = e;
                return entries;
            }
        }
    }

    /// <summary>The coloured copy of a greyscale picture (a new picture).</summary>
    public RgbaImage Apply(RgbaImage greyscale) => Apply(greyscale, Entries);

    /// <summary>Maps a picture through <paramref name="lut"/> (<see cref="Size"/> RGBA entries) by the rule above.</summary>
    public static RgbaImage Apply(RgbaImage src, ReadOnlySpan<byte> lut)
    {
        var dst = new RgbaImage(src.Width, src.Height);
        Map(src.Pixels, dst.Pixels, lut);
        return dst;
    }

    /// <summary>Maps RGBA pixels in place (a band of a picture's rows, say) by the rule above.</summary>
    public void ApplyInPlace(Span<byte> rgba) => Map(rgba, rgba, Entries);

    /// <summary>Maps RGBA pixels from <paramref name="src"/> to <paramref name="dst"/>, which may be the same memory.</summary>
    private static void Map(ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> lut)
    {
        if (lut.Length != Size * 4) throw new ArgumentException($"{lut.Length} bytes of entries, not {Size * 4}", nameof(lut));
        if (src.Length % 4 != 0 || dst.Length != src.Length) throw new ArgumentException($"{src.Length} bytes of RGBA pixels into {dst.Length}", nameof(src));
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
            int v = src[i] * 4;
            dst[i] = lut[v]; dst[i + 1] = lut[v + 1]; dst[i + 2] = lut[v + 2];
            dst[i + 3] = (byte)((a * lut[v + 3] + 127) / 255);
        }
    }
}
