using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's, in canvas units (reference pixels), y up.
/// The anchors are fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right): equal anchors
/// pin the element to a point, different anchors stretch it with the parent. The size is the anchors'
/// span plus <see cref="SizeDelta"/> (so with equal anchors <see cref="SizeDelta"/> is the size). The
/// pivot (0..1 inside the element) sits at <see cref="AnchoredPosition"/> from the anchors' reference
/// point. The object's <see cref="Transform.LocalScale"/> scales the element and its children around
/// the pivot; a negative x scale mirrors them. Positions and sizes are worked out each frame by the UI.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    [NotCopied] internal UiFrame frame;
    [NotCopied] internal float screenScale = 1f;
    [NotCopied] internal float screenHeight;
    [NotCopied] internal long layoutCount = -1;

    /// <summary>True once the UI has placed this element at least once.</summary>
    /// <summary>Makes sure the latest layout holds for this frame (the UI lays out on demand); always false.</summary>
    private bool Fresh()
    {
        if (gameObject?.World is { } w) UiSystem.Of(w).LayoutIfStale();
        return false;
    }

    public bool HasLayout { get { Fresh(); return layoutCount >= 0; } }

    /// <summary>Width and height in the element's own units, from the latest layout.</summary>
    public Vector2 Size { get { Fresh(); return frame.Local.Size; } }

    /// <summary>The element's rectangle relative to its pivot, in its own units (latest layout).</summary>
    public RectF LocalRect { get { Fresh(); return frame.Local; } }

    /// <summary>The rectangle in canvas units (y up, origin bottom-left of the canvas), latest layout.</summary>
    public RectF CanvasRect { get { Fresh(); return frame.CanvasRect; } }

    /// <summary>The rectangle in screen pixels (y down, origin top-left), latest layout.</summary>
    public RectF ScreenRect { get { Fresh(); return frame.ScreenRect(screenScale, screenHeight); } }

    /// <summary>Screen pixels per own unit (canvas scale times the scales up to this element).</summary>
    public Vector2 PixelScale => Fresh() ? default : new(MathF.Abs(frame.Scale.X) * screenScale, MathF.Abs(frame.Scale.Y) * screenScale);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>A screen point in the element's own units relative to its pivot (y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Fresh();
        var canvas = new Vector2(screen.X / screenScale, (screenHeight - screen.Y) / screenScale);
        return new Vector2(Div(canvas.X - frame.Origin.X, frame.Scale.X), Div(canvas.Y - frame.Origin.Y, frame.Scale.Y));
    }

    /// <summary>A movement in screen pixels as a movement in this element's own units (y up).</summary>
    public Vector2 ScreenDeltaToLocal(Vector2 delta)
        => Fresh() ? default : new(Div(delta.X, frame.Scale.X * screenScale), Div(-delta.Y, frame.Scale.Y * screenScale));

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Pins the element to one anchor point with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Sets the size for the current anchors (the size delta that gives it in the latest parent size).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentSize;
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    private Vector2 ParentSize
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UiRect>();
                if (r != null) return r.Size;
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c.CanvasSize;
            }
            return Vector2.Zero;
        }
    }

    /// <summary>This element's pivot position and rectangle in a parent rectangle given relative to the parent's pivot.</summary>
    public void ComputeIn(RectF parent, out Vector2 pivotPosition, out RectF local)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        pivotPosition = new Vector2(ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X, ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y);
        local = new RectF(-w * Pivot.X, -h * Pivot.Y, w, h);
    }
}

/// <summary>Where an element lies: its pivot in canvas units, the scale from its units to canvas units, and its rectangle around the pivot.</summary>
internal struct UiFrame
{
    public Vector2 Origin;
    public Vector2 Scale;
    public RectF Local;

    public readonly RectF CanvasRect
        => new RectF(Origin.X + Scale.X * Local.X, Origin.Y + Scale.Y * Local.Y, Scale.X * Local.Width, Scale.Y * Local.Height).Normalized();

    public readonly RectF ScreenRect(float k, float screenHeight)
    {
        var c = CanvasRect;
        return new RectF(c.X * k, screenHeight - (c.Y + c.Height) * k, c.Width * k, c.Height * k);
    }

    public readonly UiFrame Child(UiRect r)
    {
        r.ComputeIn(Local, out var pivotPos, out var local);
        var s = r.Transform.LocalScale;
        return new UiFrame
        {
            Origin = Origin + Scale * pivotPos,
            Scale = Scale * new Vector2(s.X, s.Y),
            Local = local,
        };
    }
}
