using System.Numerics;

namespace KiClash.Engine.Graphics;

/// <summary>Integer pixel rectangle inside a texture (x, y from the top-left).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A region of a texture with a pivot. The pivot is normalised inside the region: (0, 0) is the
/// bottom-left corner, (0.5, 0) the middle of the bottom edge (a fighter's feet), (0.5, 0.5) the centre.
/// World size is the region's pixel size divided by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    private Texture? texture;
    private RectInt region;
    private Vector2 pivot;
    private readonly ISpriteLayout? layout;
    private readonly int index;
    private volatile bool placed;

    public string Name { get; }
    public Texture Texture { get { if (!placed) Place(); return texture!; } }
    public RectInt Region { get { if (!placed) Place(); return region; } }
    public Vector2 Pivot { get { if (!placed) Place(); return pivot; } }
    public float PixelsPerUnit { get; }
    /// <summary>
    /// Edges kept unstretched when the sprite is drawn nine-sliced (UI panels and buttons): left, bottom,
    /// right, top in pixels of the region. Zero everywhere for an ordinary sprite.
    /// </summary>
    public Vector4 Border { get; init; }
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>Whether the texture, region and pivot are known (a sprite from a layout learns them when first read).</summary>
    public bool IsPlaced => placed;

    public Sprite(string name, Texture texture, RectInt region, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        this.texture = texture;
        this.region = region;
        this.pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        placed = true;
    }

    /// <summary>
    /// A sprite whose texture, region and pivot a layout works out only when one of them is first read, so
    /// code that only passes sprites around (a headless fight's animators) never pays for the layout.
    /// </summary>
    public Sprite(string name, ISpriteLayout layout, int index, float pixelsPerUnit = 100f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        this.layout = layout;
        this.index = index;
        PixelsPerUnit = pixelsPerUnit;
    }

    private void Place()
    {
        var (t, r, p) = layout!.Place(index);
        texture = t;
        region = r;
        pivot = p;
        placed = true;   // written last: a reader that sees it sees the rest
    }

    /// <summary>
    /// The textures of every sprite of this sprite's layout (for a sprite made with its texture, that texture):
    /// what a window paints ahead so that none of them waits to be painted when first drawn. Reading it works
    /// the layout out.
    /// </summary>
    public IReadOnlyList<Texture> LayoutTextures => layout?.Textures ?? [Texture];

    /// <summary>
    /// Whether <see cref="LayoutTextures"/> can be read without working anything out: a placed sprite, or one
    /// whose layout is already worked out (a frame of a fighter some other frame of which was read).
    /// </summary>
    public bool IsLaidOut => placed || layout!.IsLaidOut;

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(string name, Texture texture, Vector2 pivot, float pixelsPerUnit = 100f)
        => new(name, texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name} {Region.Width}x{Region.Height})";
}

/// <summary>Works out where the sprites made from it lie (thread-safe; asked at most once per sprite by each reader).</summary>
public interface ISpriteLayout
{
    (Texture texture, RectInt region, Vector2 pivot) Place(int index);

    /// <summary>Every texture the layout places its sprites on (works the layout out).</summary>
    IReadOnlyList<Texture> Textures { get; }

    /// <summary>Whether the layout is worked out already (reading <see cref="Textures"/> then costs nothing).</summary>
    bool IsLaidOut => true;
}
