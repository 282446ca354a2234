using System.Numerics;

namespace KiClash.Engine.UI;

/// <summary>How a canvas's reference resolution is fitted to the screen.</summary>
public enum CanvasScaleMode : byte
{
    /// <summary>
    /// Scale = the smaller of (screen width / reference width) and (screen height / reference height):
    /// the whole reference area always fits, and on a screen of another shape the canvas gets extra room
    /// along one axis (anchored elements spread out). The default.
    /// </summary>
    Shrink,
    /// <summary>Scale = screen height / reference height: the canvas is always 1080 units high; its width follows the screen's shape.</summary>
    MatchHeight,
    /// <summary>Scale = screen width / reference width.</summary>
    MatchWidth,
    /// <summary>Scale = 1: one canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI. Its rectangle is the whole screen, measured in canvas units: the
/// reference resolution (1920×1080) scaled to the screen by <see cref="ScaleMode"/>. UI elements are
/// its children (each with a <see cref="UiRect"/>); the UI draws over the world, canvases of higher
/// <see cref="SortOrder"/> over lower ones, and inside a canvas children over parents and later
/// siblings over earlier ones. The first canvas to run each frame routes that frame's pointer events.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);

    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Shrink;
    public int SortOrder;

    [NotCopied] private UiSystem? system;
    [NotCopied] internal long sequence;

    public UiSystem System => system ??= UiSystem.Of(World);

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        float sx = screen.X / MathF.Max(1, ReferenceResolution.X), sy = screen.Y / MathF.Max(1, ReferenceResolution.Y);
        float k = ScaleMode switch
        {
            CanvasScaleMode.MatchHeight => sy,
            CanvasScaleMode.MatchWidth => sx,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sx, sy),
        };
        return MathF.Max(1e-4f, k);
    }

    /// <summary>Screen pixels per canvas unit now.</summary>
    public float ScaleFactor => ScaleFor(System.ScreenSize);

    /// <summary>The canvas's size in canvas units now (the screen divided by the scale).</summary>
    public Vector2 CanvasSize => System.ScreenSize / ScaleFactor;

    /// <summary>A screen point (pixels, y down) in canvas units (y up, origin bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var size = System.ScreenSize;
        float k = ScaleFor(size);
        return new Vector2(screen.X / k, (size.Y - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var size = System.ScreenSize;
        float k = ScaleFor(size);
        return new Vector2(canvas.X * k, size.Y - canvas.Y * k);
    }

    protected internal override void OnEnabled() => System.Add(this);
    protected internal override void OnDisabled() => system?.Remove(this);
    protected internal override void OnFrame() => System.Update();
}
