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
    public string Name { get; }
    public Texture Texture { get; }
    public RectInt Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>
    /// Edges kept unstretched when the sprite is drawn nine-sliced (UI panels and buttons): left, bottom,
    /// right, top in pixels of the region. Zero everywhere for an ordinary sprite.
    /// </summary>
    public Vector4 Border { get; init; }
    public bool HasBorder => Border != Vector4.Zero;

    public Sprite(string name, Texture texture, RectInt region, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(string name, Texture texture, Vector2 pivot, float pixelsPerUnit = 100f)
        => new(name, texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name} {Region.Width}x{Region.Height})";
}
