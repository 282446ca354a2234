using System.Numerics;
using System.Runtime.CompilerServices;

namespace KiClash.Engine.Graphics;

/// <summary>An axis-aligned rectangle of floats: <see cref="X"/>, <see cref="Y"/> is its minimum corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The same area with a non-negative width and height (a mirrored rectangle has negative ones).</summary>
    public RectF Normalized()
    {
        float x = Width < 0 ? X + Width : X, y = Height < 0 ? Y + Height : Y;
        return new RectF(x, y, MathF.Abs(Width), MathF.Abs(Height));
    }

    /// <summary>Inside, edges included at the minimum and excluded at the maximum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    /// <summary>The common part of two rectangles (zero size when they do not meet).</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})");
}
