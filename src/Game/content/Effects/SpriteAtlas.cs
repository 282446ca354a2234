using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>
/// Many sprites sharing one texture (one GPU upload, fewer texture switches while drawing). The layout
/// is computed from the declared sizes alone, so every sprite's region and pivot is known before a
/// single pixel is painted; the pixels come when the renderer first asks the texture for them.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> byName;

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyList<Sprite> Sprites { get; }

    internal SpriteAtlas(string name, Texture texture, Sprite[] sprites)
    {
        Name = name;
        Texture = texture;
        Sprites = sprites;
        byName = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        foreach (var s in sprites) byName.Add(s.Name, s);
    }

    public Sprite this[string name] => byName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"atlas '{Name}' has no sprite '{name}'");
    public bool TryGet(string name, out Sprite sprite) => byName.TryGetValue(name, out sprite!);

    /// <summary>The frames "name#0", "name#1", ... in order.</summary>
    public Sprite[] Frames(string name, int count)
    {
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = this[FrameName(name, i)];
        return frames;
    }

    public static string FrameName(string name, int index) => name + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The same layout on a colour variant of this (greyscale) atlas: a texture that says it is this one mapped
    /// through <paramref name="ramp"/> (<see cref="Texture.RampSource"/>), so a renderer can draw this atlas
    /// through the ramp; its own pixels are painted only for a renderer that asks for them.
    /// </summary>
    public SpriteAtlas Derive(string name, ColorRamp ramp) => WithTexture(name, new Texture(name, Texture, ramp));

    private SpriteAtlas WithTexture(string name, Texture texture)
    {
        var sprites = new Sprite[Sprites.Count];
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = Sprites[i];
            sprites[i] = new Sprite(s.Name, texture, s.Region, s.Pivot, s.PixelsPerUnit);
        }
        return new SpriteAtlas(name, texture, sprites);
    }
}

/// <summary>Collects sprite entries (size, pivot, painter) and packs them into a <see cref="SpriteAtlas"/>.</summary>
public sealed class AtlasBuilder
{
    private readonly record struct Entry(string Name, int Width, int Height, Vector2 Pivot, float PixelsPerUnit, Func<RgbaImage> Paint);

    private readonly List<Entry> entries = new();
    private readonly string name;
    private readonly float pixelsPerUnit;
    private readonly int padding;

    /// <param name="padding">Gap around each sprite; it is filled with the sprite's own edge pixels so smooth sampling never picks up a neighbour.</param>
    public AtlasBuilder(string name, float pixelsPerUnit, int padding = 2)
    {
        this.name = name;
        this.pixelsPerUnit = pixelsPerUnit;
        this.padding = padding;
    }

    public int Count => entries.Count;

    /// <summary>What the painted pixels carry (<see cref="TextureChannels.IntensityAlpha"/> for greyscale art).</summary>
    public TextureChannels Channels { get; init; } = TextureChannels.Rgba;

    public AtlasBuilder Add(string spriteName, int width, int height, Vector2 pivot, Func<RgbaImage> paint, float pixelsPerUnit = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{spriteName}' has size {width}x{height}");
        entries.Add(new Entry(spriteName, width, height, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : this.pixelsPerUnit, paint));
        return this;
    }

    /// <summary>Adds frames "name#0".."name#(count-1)", each painted by <paramref name="paint"/>(frame index).</summary>
    public AtlasBuilder AddFrames(string spriteName, int count, int width, int height, Vector2 pivot, Func<int, RgbaImage> paint, float pixelsPerUnit = 0)
    {
        for (int i = 0; i < count; i++)
        {
            int frame = i;
            Add(SpriteAtlas.FrameName(spriteName, i), width, height, pivot, () => paint(frame), pixelsPerUnit);
        }
        return this;
    }

    public SpriteAtlas Build()
    {
        if (entries.Count == 0) throw new InvalidOperationException($"atlas '{name}' has no sprites");
        var (width, height, places) = Pack();
        var list = entries.ToArray();
        int pad = padding;
        string atlasName = name;
        var texture = new Texture(name, width, height, () => Paint(atlasName, width, height, list, places, pad)) { Channels = Channels };
        var sprites = new Sprite[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            sprites[i] = new Sprite(e.Name, texture, new RectInt(places[i].X, places[i].Y, e.Width, e.Height), e.Pivot, e.PixelsPerUnit);
        }
        return new SpriteAtlas(name, texture, sprites);
    }

    private static RgbaImage Paint(string atlasName, int width, int height, Entry[] list, (int X, int Y)[] places, int pad)
    {
        var atlas = new RgbaImage(width, height);
        // each worker reuses the canvases of the sprites it painted before for the next ones of the same size
        Parallel.For(0, list.Length, Canvas.KeepSpares, (i, _, spares) =>
        {
            var e = list[i];
            RgbaImage img;
            using (Canvas.Recycling()) img = e.Paint();
            if (img.Width != e.Width || img.Height != e.Height)
                throw new InvalidOperationException($"sprite '{e.Name}' in atlas '{atlasName}' painted {img.Width}x{img.Height}, declared {e.Width}x{e.Height}");
            // Every entry owns a disjoint cell (sprite plus its gutter), so parallel writes never overlap.
            atlas.Blit(img, places[i].X, places[i].Y);
            Extrude(atlas, places[i].X, places[i].Y, e.Width, e.Height, pad);
            return spares;
        }, spares => spares.Dispose());
        return atlas;
    }

    /// <summary>Copies the sprite's border pixels outward into its gutter.</summary>
    private static void Extrude(RgbaImage atlas, int x, int y, int w, int h, int pad)
    {
        if (pad <= 0) return;
        var px = atlas.Pixels;
        int stride = atlas.Width * 4;
        for (int row = y; row < y + h; row++)
        {
            int left = row * stride + x * 4, right = row * stride + (x + w - 1) * 4;
            for (int k = 1; k <= pad; k++)
            {
                if (x - k >= 0) Buffer.BlockCopy(px, left, px, left - k * 4, 4);
                if (x + w - 1 + k < atlas.Width) Buffer.BlockCopy(px, right, px, right + k * 4, 4);
            }
        }
        int x0 = Math.Max(0, x - pad), x1 = Math.Min(atlas.Width, x + w + pad);
        for (int k = 1; k <= pad; k++)
        {
            if (y - k >= 0) Buffer.BlockCopy(px, y * stride + x0 * 4, px, (y - k) * stride + x0 * 4, (x1 - x0) * 4);
            if (y + h - 1 + k < atlas.Height) Buffer.BlockCopy(px, (y + h - 1) * stride + x0 * 4, px, (y + h - 1 + k) * stride + x0 * 4, (x1 - x0) * 4);
        }
    }

    /// <summary>Shelf packing, tallest first; picks the narrowest power-of-two width that keeps the atlas roughly square.</summary>
    private (int Width, int Height, (int X, int Y)[] Places) Pack()
    {
        var order = new int[entries.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = entries[b].Height.CompareTo(entries[a].Height);
            if (c != 0) return c;
            c = entries[b].Width.CompareTo(entries[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });
        int widest = 0;
        foreach (var e in entries) widest = Math.Max(widest, e.Width + 2 * padding);
        for (int width = 256; width <= 4096; width *= 2)
        {
            if (width < widest) continue;
            var places = new (int X, int Y)[entries.Count];
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                int cw = entries[i].Width + 2 * padding, ch = entries[i].Height + 2 * padding;
                if (x + cw > width) { y += shelf; x = 0; shelf = 0; }
                places[i] = (x + padding, y + padding);
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
            int height = (y + shelf + 3) & ~3;
            if (height <= width || width == 4096)
            {
                if (height > 4096) break;
                return (width, height, places);
            }
        }
        throw new InvalidOperationException($"atlas '{name}' does not fit in 4096x4096; split it");
    }
}
