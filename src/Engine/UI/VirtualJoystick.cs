using System.Numerics;
using KiClash.Engine.Input;

namespace KiClash.Engine.UI;

public enum JoystickAxes : byte { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// The on-screen stick. A pointer pressed on it takes it over; while dragged the stick reads the
/// pointer's offset from the centre over the radius (half the smaller side), kept inside the unit
/// circle, y up; letting go returns it to 0. The keyboard (arrows and WASD; a diagonal reads 0.707 on
/// each axis) and a gamepad's left stick and d-pad feed the same values: on each axis the source with
/// the largest magnitude wins, so any of them steers and none cancels another.
/// <see cref="Horizontal"/> and <see cref="Vertical"/> are in [−1, 1]; <see cref="Direction"/> is both.
/// The <see cref="Handle"/> knob follows the combined value.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public UiRect? Handle;
    /// <summary>How far the knob travels, as a fraction of the radius.</summary>
    public float HandleRange = 1f;
    /// <summary>Pointer offsets below this fraction of the radius read 0.</summary>
    public float DeadZone;
    public JoystickAxes Axes = JoystickAxes.Both;
    public bool UseKeyboard = true;
    /// <summary>False: only WASD steer (the arrows belong to a second player).</summary>
    public bool UseArrows = true;
    /// <summary>The keys that push the stick besides the arrows (WASD by default; <see cref="Key.None"/>: that way takes no key).</summary>
    public Key KeyLeft = Key.A, KeyRight = Key.D, KeyUp = Key.W, KeyDown = Key.S;
    public bool UseGamepad = true;
    /// <summary>The pad that steers: −1 any pad, 0 the first, 1 the second.</summary>
    public int Pad = -1;
    /// <summary>Gamepad stick deflections below this read 0.</summary>
    public float PadDeadZone = 0.2f;

    [NotCopied] private Vector2 pointerValue;
    [NotCopied] private int activePointer = -1;

    /// <summary>The pointer steering the stick, or −1.</summary>
    public int ActivePointer => activePointer;
    /// <summary>The value from the pointer alone.</summary>
    public Vector2 PointerValue => pointerValue;

    public float Horizontal => Combined.X;
    public float Vertical => Combined.Y;
    public Vector2 Direction => Combined;

    private Vector2 Combined
    {
        get
        {
            if (!IsActiveAndEnabled) return Vector2.Zero;
            var v = pointerValue;
            var input = World.Input;
            if (UseKeyboard) v = AbsMax(v, BoundKeyValue(input));
            if (UseGamepad) v = AbsMax(v, PadValue(input));
            if (Axes == JoystickAxes.HorizontalOnly) v.Y = 0;
            else if (Axes == JoystickAxes.VerticalOnly) v.X = 0;
            return v;
        }
    }

    private static Vector2 AbsMax(Vector2 a, Vector2 b)
        => new(MathF.Abs(b.X) > MathF.Abs(a.X) ? b.X : a.X, MathF.Abs(b.Y) > MathF.Abs(a.Y) ? b.Y : a.Y);

    /// <summary>Arrows and WASD as a stick: each axis −1, 0 or 1; a diagonal is normalised to length 1.</summary>
    public static Vector2 KeyValue(InputState input, bool arrows = true)
    {
        float x = 0, y = 0;
        if ((arrows && input.IsHeld(Key.Right)) || input.IsHeld(Key.D)) x += 1;
        if ((arrows && input.IsHeld(Key.Left)) || input.IsHeld(Key.A)) x -= 1;
        if ((arrows && input.IsHeld(Key.Up)) || input.IsHeld(Key.W)) y += 1;
        if ((arrows && input.IsHeld(Key.Down)) || input.IsHeld(Key.S)) y -= 1;
        if (x != 0 && y != 0) { x *= 0.70710677f; y *= 0.70710677f; }
        return new Vector2(x, y);
    }

    private Vector2 BoundKeyValue(InputState input)
    {
        float x = 0, y = 0;
        if ((UseArrows && input.IsHeld(Key.Right)) || (KeyRight != Key.None && input.IsHeld(KeyRight))) x += 1;
        if ((UseArrows && input.IsHeld(Key.Left)) || (KeyLeft != Key.None && input.IsHeld(KeyLeft))) x -= 1;
        if ((UseArrows && input.IsHeld(Key.Up)) || (KeyUp != Key.None && input.IsHeld(KeyUp))) y += 1;
        if ((UseArrows && input.IsHeld(Key.Down)) || (KeyDown != Key.None && input.IsHeld(KeyDown))) y -= 1;
        if (x != 0 && y != 0) { x *= 0.70710677f; y *= 0.70710677f; }
        return new Vector2(x, y);
    }

    private Vector2 PadValue(InputState input)
    {
        var v = new Vector2(input.Axis(PadAxis.LeftX, Pad), input.Axis(PadAxis.LeftY, Pad));
        if (v.Length() < PadDeadZone) v = Vector2.Zero;
        else if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        float dx = 0, dy = 0;
        if (input.IsHeld(PadButton.DpadRight, Pad)) dx += 1;
        if (input.IsHeld(PadButton.DpadLeft, Pad)) dx -= 1;
        if (input.IsHeld(PadButton.DpadUp, Pad)) dy += 1;
        if (input.IsHeld(PadButton.DpadDown, Pad)) dy -= 1;
        if (dx != 0 && dy != 0) { dx *= 0.70710677f; dy *= 0.70710677f; }
        return AbsMax(v, new Vector2(dx, dy));
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (activePointer >= 0) return;
        activePointer = e.PointerId;
        e.UseDragThreshold = false;
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == activePointer) SetFromPointer(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != activePointer) return;
        activePointer = -1;
        pointerValue = Vector2.Zero;
    }

    protected internal override void OnDisabled()
    {
        activePointer = -1;
        pointerValue = Vector2.Zero;
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || !rect.HasLayout) return;
        var r = rect.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0) return;
        var v = (screen - r.Center) / radius;
        v.Y = -v.Y;
        float len = v.Length();
        if (len > 1) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        pointerValue = v;
    }

    protected internal override void OnLateFrame()
    {
        if (Handle == null) return;
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var size = rect.HasLayout ? rect.Size : rect.SizeDelta;
        float radius = MathF.Min(size.X, size.Y) * 0.5f;
        Handle.AnchoredPosition = Direction * radius * HandleRange;
    }
}
