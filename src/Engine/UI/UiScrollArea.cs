using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.UI;

/// <summary>
/// A viewport (this object's rectangle) over a larger <see cref="Content"/> (a direct child). Dragging
/// anywhere on it, or turning the mouse wheel over it, moves the content, which is kept covering the
/// viewport (a content smaller than the viewport stays at the top-left). What lies outside the
/// viewport is cut off and takes no pointer hits. A drag cancels the click of a button it started on.
/// </summary>
public sealed class UiScrollArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiRect? Content;
    public bool Horizontal = false, Vertical = true;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity = 60f;
    /// <summary>Cut off (and do not hit) what lies outside the viewport.</summary>
    public bool Clip = true;

    [NotCopied] public bool IsDragging;

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;
    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnDrag(PointerEventData e)
    {
        var view = GetComponent<UiRect>();
        if (view == null || !view.HasLayout) return;
        MoveContent(view.ScreenDeltaToLocal(e.Delta));
    }

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what is above: the content moves down. Without vertical scrolling the wheel scrolls sideways.
        MoveContent(Vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0));
    }

    /// <summary>Moves the content by a distance in viewport units, then keeps it in range.</summary>
    public void MoveContent(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        ClampContent();
    }

    /// <summary>Scroll position as fractions: x 0 left … 1 right, y 0 bottom … 1 top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return new Vector2(0, 1);
            float ox = content.Width - view.Width, oy = content.Height - view.Height;
            return new Vector2(ox > 0 ? Math.Clamp((view.X - content.X) / ox, 0, 1) : 0,
                               oy > 0 ? Math.Clamp((view.Y - content.Y) / oy, 0, 1) : 1);
        }
        set
        {
            if (Content == null || !Bounds(out var view, out var content)) return;
            float ox = content.Width - view.Width, oy = content.Height - view.Height;
            var shift = Vector2.Zero;
            if (ox > 0) shift.X = (view.X - ox * Math.Clamp(value.X, 0, 1)) - content.X;
            if (oy > 0) shift.Y = (view.Y - oy * Math.Clamp(value.Y, 0, 1)) - content.Y;
            Content.AnchoredPosition += shift;
            ClampContent();
        }
    }

    /// <summary>Keeps the content covering the viewport on the scrolling axes.</summary>
    public void ClampContent()
    {
        if (Content == null || !Bounds(out var view, out var c)) return;
        var shift = Vector2.Zero;
        if (c.Width <= view.Width) shift.X = view.X - c.X;
        else if (c.X > view.X) shift.X = view.X - c.X;
        else if (c.XMax < view.XMax) shift.X = view.XMax - c.XMax;
        if (c.Height <= view.Height) shift.Y = view.YMax - c.YMax;
        else if (c.YMax < view.YMax) shift.Y = view.YMax - c.YMax;
        else if (c.Y > view.Y) shift.Y = view.Y - c.Y;
        if (!Horizontal) shift.X = 0;
        if (!Vertical) shift.Y = 0;
        Content.AnchoredPosition += shift;
    }

    /// <summary>Viewport and content rectangles in the viewport's own units, from the current settings.</summary>
    private bool Bounds(out RectF view, out RectF content)
    {
        view = content = default;
        var v = GetComponent<UiRect>();
        if (v == null || Content == null) return false;
        view = v.LocalRect;
        Content.ComputeIn(view, out var pivot, out var local);
        var s = Content.Transform.LocalScale;
        content = new RectF(pivot.X + local.X * s.X, pivot.Y + local.Y * s.Y, local.Width * s.X, local.Height * s.Y).Normalized();
        return true;
    }
}
