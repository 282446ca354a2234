using System.Numerics;

namespace KiClash.Engine.Graphics;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode : byte
{
    /// <summary>The sprite at its own size (pixels over pixels per unit).</summary>
    Simple,
    /// <summary>The sprite stretched over <see cref="SpriteRenderer.Size"/>.</summary>
    Stretched,
    /// <summary>The sprite repeated at its own size over <see cref="SpriteRenderer.Size"/> (the last tile cut off).</summary>
    Tiled,
    /// <summary>
    /// The sprite repeated along x only: each tile is as tall as <see cref="SpriteRenderer.Size"/> and keeps the
    /// sprite's proportions, the last tile cut off. A strip that grows in height and length (a beam) stays unsquashed.
    /// </summary>
    TiledX,
}

/// <summary>
/// Draws a sprite in the world at its object's place. The sprite's pivot sits on the object's origin;
/// a negative x scale up the hierarchy mirrors it (that is how a fighter faces left), and so does
/// <see cref="FlipX"/>. A colour of alpha 0 hides it (the fight hides fighters with (0, 0, 0, 0)).
/// In the <see cref="SpriteDrawMode.Stretched"/> and tiled modes the drawn
/// width and height are <see cref="Size"/>: a beam's length is its drawn width.
/// </summary>
public class SpriteRenderer : Renderer, KiClash.Engine.Animation.ISpriteSink
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    /// <summary>Drawn width and height in the object's local units, for the stretched and tiled modes.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Shows another sprite (the animation's frames arrive here).</summary>
    public void SetSprite(Sprite? sprite) => Sprite = sprite;

    /// <summary>Width and height drawn in local units, before the object's scale.</summary>
    public Vector2 LocalDrawSize => DrawMode == SpriteDrawMode.Simple ? Sprite?.Size ?? Vector2.Zero : Size;

    /// <summary>True when something would be drawn: a sprite, a visible colour and a non-empty size.</summary>
    public bool IsVisible => Sprite != null && Color.A > 0f && IsActiveAndEnabled && LocalDrawSize.X != 0 && LocalDrawSize.Y != 0;

    /// <summary>
    /// Where and how to draw: the pivot's world position, the world size, the world rotation (degrees,
    /// anticlockwise) and the mirroring, taken apart from the object's world matrix.
    /// </summary>
    public SpriteDraw GetDraw()
    {
        var m = Transform.WorldMatrix;
        var local = LocalDrawSize;
        // Row 1 is the local y axis in the world; scale y is never taken as negative, so a mirror shows up as a flipped x axis.
        float syLen = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float sxLen = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float phi = syLen > 0 ? MathF.Atan2(-m.M21, m.M22) : MathF.Atan2(m.M12, m.M11);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        bool mirrored = det < 0;
        return new SpriteDraw(
            new Vector2(m.M31, m.M32),
            new Vector2(MathF.Abs(local.X) * sxLen, MathF.Abs(local.Y) * syLen),
            phi * (180f / MathF.PI),
            FlipX ^ mirrored ^ (local.X < 0),
            FlipY ^ (local.Y < 0),
            Sprite?.Pivot ?? new Vector2(0.5f, 0.5f));
    }

    /// <summary>The four corners of the drawn area in the world (bottom-left, bottom-right, top-right, top-left of the sprite).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var size = LocalDrawSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        if (FlipX) { x0 = -x0; x1 = -x1; }
        if (FlipY) { y0 = -y0; y1 = -y1; }
        var m = Transform.WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        corners[1] = Vector2.Transform(new Vector2(x1, y0), m);
        corners[2] = Vector2.Transform(new Vector2(x1, y1), m);
        corners[3] = Vector2.Transform(new Vector2(x0, y1), m);
    }

    /// <summary>The smallest world rectangle around the drawn area.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }
}

/// <summary>A sprite placement taken apart for a drawing backend.</summary>
/// <param name="Position">World position of the pivot.</param>
/// <param name="Size">World width and height, always positive.</param>
/// <param name="Rotation">World rotation in degrees, anticlockwise.</param>
/// <param name="FlipX">Draw the picture mirrored left to right.</param>
/// <param name="FlipY">Draw the picture upside down.</param>
/// <param name="Pivot">The pivot inside the drawn area, (0, 0) bottom-left, before any flip.</param>
public readonly record struct SpriteDraw(Vector2 Position, Vector2 Size, float Rotation, bool FlipX, bool FlipY, Vector2 Pivot);
