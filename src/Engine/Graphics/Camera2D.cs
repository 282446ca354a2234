using System.Numerics;

namespace KiClash.Engine.Graphics;

/// <summary>
/// An orthographic camera looking at the world from its object's position. It shows
/// <see cref="OrthographicSize"/> world units above and below its centre; the width follows from the
/// screen's aspect ratio. Screen positions are pixels from the top-left corner, y down.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;
    /// <summary>The colour behind everything (dimmed by the global light like the world).</summary>
    public Color BackgroundColor = new(0.08f, 0.09f, 0.14f, 1f);
    /// <summary>Of several enabled cameras the one of highest depth is the main camera.</summary>
    public int Depth;
    /// <summary>Added to the centre only where the world is drawn (a screen shake): nothing that plays reads it.</summary>
    public Vector2 DrawOffset;

    [NotCopied] private RenderRegistry? registry;

    private RenderRegistry Registry => registry ??= RenderRegistry.Of(World);

    protected internal override void OnEnabled() => Registry.Add(this);
    protected internal override void OnDisabled() => registry?.Remove(this);

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect => Registry.Aspect;
    public Vector2 ScreenSize => Registry.ScreenSize;
    public float HalfHeight => OrthographicSize;
    public float HalfWidth => OrthographicSize * Aspect;
    public Vector2 Center => Transform.Position2D;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Registry.ScreenSize.Y / (2f * MathF.Max(1e-6f, OrthographicSize));

    /// <summary>The world rectangle in view.</summary>
    public RectF ViewBounds
    {
        get
        {
            var c = Center;
            float hw = HalfWidth, hh = HalfHeight;
            return new RectF(c.X - hw, c.Y - hh, 2 * hw, 2 * hh);
        }
    }

    public Vector2 WorldToScreen(Vector2 world) => View.WorldToScreen(world);
    public Vector2 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    /// <summary>The mapping of this frame as a value (what the drawing backend uses).</summary>
    public CameraView View => new(Center + DrawOffset, OrthographicSize, Registry.ScreenSize);

    /// <summary>The view of a world with no camera: centred on the origin, 5 units above and below.</summary>
    public static CameraView DefaultView(Vector2 screenSize) => new(Vector2.Zero, 5f, screenSize);
}

/// <summary>An orthographic mapping between world units (y up) and screen pixels (y down, origin top-left).</summary>
public readonly record struct CameraView(Vector2 Center, float HalfHeight, Vector2 ScreenSize)
{
    public float PixelsPerUnit => ScreenSize.Y / (2f * MathF.Max(1e-6f, HalfHeight));

    public Vector2 WorldToScreen(Vector2 world)
    {
        float k = PixelsPerUnit;
        return new Vector2(ScreenSize.X * 0.5f + (world.X - Center.X) * k, ScreenSize.Y * 0.5f - (world.Y - Center.Y) * k);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float k = PixelsPerUnit;
        return new Vector2(Center.X + (screen.X - ScreenSize.X * 0.5f) / k, Center.Y - (screen.Y - ScreenSize.Y * 0.5f) / k);
    }
}
