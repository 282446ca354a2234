using System.Numerics;

namespace KiClash.Engine.Input;

/// <summary>
/// This frame's input. Events are queued (by the window, the headless runner or a recording) and become
/// the state at the start of the next frame. "Pressed" and "released" are true only in the frame the
/// change happened; a press and release inside one frame still reads as pressed that frame.
/// </summary>
public sealed class InputState : IInputQueue
{
    public const int MaxPointers = 10;
    /// <summary>Pads read apart: the first and the second (a two-player match gives each player one).</summary>
    /// <summary>Pads read at once (the window library's limit): in a fight for one, any of them plays.</summary>
    public const int MaxPads = 4;

    private readonly List<InputEvent> queue = new(64);
    private readonly List<InputEvent> frameEvents = new(64);
    private readonly bool[] held = new bool[(int)Key.Count], pressed = new bool[(int)Key.Count], released = new bool[(int)Key.Count];
    private const int PadButtons = (int)PadButton.Count, PadAxes = (int)PadAxis.Count;
    private readonly bool[] padHeld = new bool[PadButtons * MaxPads], padPressed = new bool[PadButtons * MaxPads], padReleased = new bool[PadButtons * MaxPads];
    private readonly float[] axes = new float[PadAxes * MaxPads];
    private readonly PointerState[] pointers = new PointerState[MaxPointers];
    private readonly System.Text.StringBuilder typed = new();
    private long frame;

    /// <summary>When set, every applied event is also written here with its frame.</summary>
    public InputRecording? Recorder { get; set; }

    public InputState()
    {
        for (int i = 0; i < MaxPointers; i++) pointers[i].Id = i;
    }

    /// <summary>How many frames have begun (each applies the events queued before it).</summary>
    public long FramesBegun => frame;

    /// <summary>Queues an event for the next frame.</summary>
    public void Queue(in InputEvent e) => queue.Add(e);

    /// <summary>The events applied this frame, in order (the UI reads pointer events from here).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    public bool IsHeld(Key k) => held[(int)k];
    public bool WasPressed(Key k) => pressed[(int)k];
    public bool WasReleased(Key k) => released[(int)k];
    /// <summary>A button held on any pad.</summary>
    public bool IsHeld(PadButton b) => AnyPad(padHeld, (int)b);
    public bool WasPressed(PadButton b) => AnyPad(padPressed, (int)b);
    public bool WasReleased(PadButton b) => AnyPad(padReleased, (int)b);

    private static bool AnyPad(bool[] state, int button)
    {
        for (int p = 0; p < MaxPads; p++) if (state[p * PadButtons + button]) return true;
        return false;
    }

    /// <summary>An axis of any pad: the one pushed furthest.</summary>
    public float Axis(PadAxis a)
    {
        float best = 0f;
        for (int p = 0; p < MaxPads; p++)
        {
            float v = axes[p * PadAxes + (int)a];
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }
    /// <summary>One pad alone (0 the first, 1 the second); −1 reads any pad.</summary>
    public bool IsHeld(PadButton b, int pad) => (uint)pad < MaxPads ? padHeld[pad * PadButtons + (int)b] : IsHeld(b);
    public bool WasPressed(PadButton b, int pad) => (uint)pad < MaxPads ? padPressed[pad * PadButtons + (int)b] : WasPressed(b);
    public bool WasReleased(PadButton b, int pad) => (uint)pad < MaxPads ? padReleased[pad * PadButtons + (int)b] : WasReleased(b);
    public float Axis(PadAxis a, int pad) => (uint)pad < MaxPads ? axes[pad * PadAxes + (int)a] : Axis(a);
    public float WheelDelta { get; private set; }
    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The back action: Escape on the keyboard, Back or Start on a gamepad.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasPressed(PadButton.Back) || WasPressed(PadButton.Start);

    public ref readonly PointerState Pointer(int id) => ref pointers[id];
    public Vector2 MousePosition => pointers[0].Position;

    /// <summary>
    /// What a pointer did this frame, for touch gestures: began (pressed), ended (released), moved (down and
    /// moved), or null when it is up and was not released, or is down and still. A press and release within
    /// one frame reads as ended.
    /// </summary>
    public PointerPhase? PhaseOf(int id)
    {
        ref readonly var p = ref pointers[id];
        if (p.ReleasedThisFrame) return PointerPhase.Ended;
        if (p.PressedThisFrame) return PointerPhase.Began;
        if (p.IsDown && p.MovedThisFrame) return PointerPhase.Moved;
        return null;
    }

    /// <summary>Any pointer down (mouse or touch).</summary>
    public bool AnyPointerHeld
    {
        get { for (int i = 0; i < MaxPointers; i++) if (pointers[i].IsDown) return true; return false; }
    }

    /// <summary>
    /// Forgets everything held and everything queued, without events: a fresh start that does not depend on
    /// what came before (a recorded match starts from it, and so does its playback).
    /// </summary>
    public void Clear()
    {
        queue.Clear();
        Array.Clear(held); Array.Clear(pressed); Array.Clear(released);
        Array.Clear(padHeld); Array.Clear(padPressed); Array.Clear(padReleased);
        Array.Clear(axes);
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            p.IsDown = p.PressedThisFrame = p.ReleasedThisFrame = p.MovedThisFrame = false;
        }
    }

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost { get; private set; }
    /// <summary>A pad went away this frame.</summary>
    public bool PadLost { get; private set; }
    /// <summary>The window has the keyboard focus (as far as the events have said).</summary>
    public bool HasFocus { get; private set; } = true;

    internal void BeginFrame()
    {
        frame++;
        FocusLost = PadLost = false;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            p.PressedThisFrame = p.ReleasedThisFrame = p.MovedThisFrame = false;
            p.FrameStartPosition = p.Position;
        }
        WheelDelta = 0;
        frameEvents.Clear();
        if (TypedText.Length > 0) TypedText = "";
        typed.Clear();
        for (int i = 0; i < queue.Count; i++) Apply(queue[i]);
        queue.Clear();
        if (typed.Length > 0) TypedText = typed.ToString();
    }

    /// <summary>An event the state can hold: a known key, button or axis (not None or the end marker), a pointer id in range.</summary>
    private static bool Valid(in InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => e.Key > Key.None && e.Key < Key.Count,
        InputEventKind.PadDown or InputEventKind.PadUp => e.Button > PadButton.None && e.Button < PadButton.Count,
        InputEventKind.PadAxis => e.Axis >= 0 && e.Axis < PadAxis.Count && float.IsFinite(e.Value),
        InputEventKind.Wheel => float.IsFinite(e.Value),
        InputEventKind.Text => e.Text != null,
        InputEventKind.Window => e.Value is >= 0 and <= 2 && (uint)e.Pad < MaxPads,
        _ => (uint)e.PointerId < MaxPointers && float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y),
    };

    private void Apply(in InputEvent e)
    {
        // an event out of range is dropped before anything sees or records it
        if (!Valid(e)) return;
        frameEvents.Add(e);
        Recorder?.Add(frame, e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (!held[(int)e.Key]) pressed[(int)e.Key] = true;
                held[(int)e.Key] = true; break;
            case InputEventKind.KeyUp:
                if (held[(int)e.Key]) released[(int)e.Key] = true;
                held[(int)e.Key] = false; break;
            case InputEventKind.PadDown:
            {
                if ((uint)e.Pad >= MaxPads) break;
                int b = e.Pad * PadButtons + (int)e.Button;
                if (!padHeld[b]) padPressed[b] = true;
                padHeld[b] = true; break;
            }
            case InputEventKind.PadUp:
            {
                if ((uint)e.Pad >= MaxPads) break;
                int b = e.Pad * PadButtons + (int)e.Button;
                if (padHeld[b]) padReleased[b] = true;
                padHeld[b] = false; break;
            }
            case InputEventKind.PadAxis:
                if ((uint)e.Pad >= MaxPads) break;
                axes[e.Pad * PadAxes + (int)e.Axis] = Math.Clamp(e.Value, -1f, 1f); break;
            case InputEventKind.Wheel:
                WheelDelta += e.Value; break;
            case InputEventKind.Text:
                typed.Append(e.Text); break;
            case InputEventKind.Window:
                if (e.Change == WindowChange.FocusLost) { FocusLost = true; HasFocus = false; }
                else if (e.Change == WindowChange.FocusGained) HasFocus = true;
                else PadLost = true;
                break;
            case InputEventKind.PointerDown:
            case InputEventKind.PointerMove:
            case InputEventKind.PointerUp:
                if ((uint)e.PointerId >= MaxPointers) break;
                ref var p = ref pointers[e.PointerId];
                if (e.Kind == InputEventKind.PointerMove && e.Position != p.Position) p.MovedThisFrame = true;
                p.Position = e.Position;
                if (e.Kind == InputEventKind.PointerDown) { if (!p.IsDown) p.PressedThisFrame = true; p.IsDown = true; p.PressPosition = e.Position; }
                else if (e.Kind == InputEventKind.PointerUp) { if (p.IsDown) p.ReleasedThisFrame = true; p.IsDown = false; }
                break;
        }
    }
}

public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public Vector2 PressPosition;
    public bool IsDown;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
    /// <summary>A move event changed the position this frame.</summary>
    public bool MovedThisFrame;
    /// <summary>Where the pointer was when this frame began.</summary>
    public Vector2 FrameStartPosition;
    /// <summary>Movement during this frame.</summary>
    public readonly Vector2 Delta => Position - FrameStartPosition;
}
