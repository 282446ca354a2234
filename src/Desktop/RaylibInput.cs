using System.Numerics;
using System.Text;
using KiClash.Engine.Input;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// Turns the window's keyboard, mouse, wheel, typed characters and first two gamepads (each read apart) into the engine's
/// input events, queued for the next frame (so a recording of a windowed run holds real play). The
/// mouse is pointer 0; the library's desktop platform reports no separate touches (its one "touch"
/// is the mouse). Gamepad stick y is turned round so that up is positive, like the world.
/// <para>Keys are taken from the library's queue of key presses as well as from its state at the poll, so a
/// key tapped faster than a frame still counts as a press (<see cref="PolledKeys"/>). The mouse buttons and the
/// gamepad are only known as the library's state once a frame.</para>
/// </summary>
/// <summary>
/// The keys the window keeps for itself, which never reach the game: F11, and Enter (the main one or the
/// keypad's) while Alt is held, both of which toggle full screen, so Alt+Enter presses no panel button.
/// </summary>
public static class WindowKeys
{
    public static bool IsWindowKey(KeyboardKey k, bool alt)
        => k == KeyboardKey.F11 || (alt && (k == KeyboardKey.Enter || k == KeyboardKey.KpEnter));

    /// <summary>True when this frame's keys ask for the full-screen toggle.</summary>
    public static bool TogglesFullScreen(bool f11Pressed, bool enterPressed, bool kpEnterPressed, bool alt)
        => f11Pressed || (alt && (enterPressed || kpEnterPressed));
}

internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private static readonly int[] KeyIndex = BuildKeyIndex();
    private readonly PolledKeys keys = new(KeyMap.Length);
    private readonly bool[] padDown = new bool[PadMap.Length * InputState.MaxPads];
    private readonly bool[] padPresent = new bool[InputState.MaxPads];
    private readonly HashSet<string> padsNamed = new();
    private bool focused = true;
    private readonly KiClash.Engine.DebugLog? log;

    public RaylibInput(KiClash.Engine.DebugLog? log = null) => this.log = log;
    private readonly float[] axes = new float[(int)PadAxis.Count * InputState.MaxPads];
    private readonly StringBuilder typed = new();
    /// <summary>The most characters one paste hands on (a text field keeps far fewer).</summary>
    private const int MaxPaste = 4096;
    private Vector2 mouse = new(float.NaN, float.NaN);
    private bool mouseDown;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }

    /// <summary>Our index of each library key code, or −1.</summary>
    private static int[] BuildKeyIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyMap.Length; i++) index[(int)KeyMap[i].Raylib] = i;
        return index;
    }

    /// <summary>Queues the changes since the last call.</summary>
    public void Poll(InputState input)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // every press that arrived since the last frame, also one already let go again
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int i = (uint)code < (uint)KeyIndex.Length ? KeyIndex[code] : -1;
            if (i >= 0 && !WindowKeys.IsWindowKey(KeyMap[i].Raylib, alt)) keys.Pressed(i, KeyMap[i].Key, input);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i].Raylib;
            // a window key reads as up to the game (an Enter already held when Alt came down is let go)
            keys.Poll(i, KeyMap[i].Key, Raylib.IsKeyDown(k) && !WindowKeys.IsWindowKey(k, alt), input);
        }
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // Ctrl+V (or Shift+Insert) pastes the clipboard's text as typed text; the text field keeps what it takes
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) typed.Append(clip.Length > MaxPaste ? clip[..MaxPaste] : clip);
        }
        if (typed.Length > 0) input.Queue(InputEvent.TextTyped(typed.ToString()));

        var pos = Raylib.GetMousePosition();
        if (pos != mouse)
        {
            mouse = pos;
            input.Queue(InputEvent.PointerMove(0, pos));
        }
        bool md = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (md != mouseDown)
        {
            mouseDown = md;
            input.Queue(md ? InputEvent.PointerDown(0, pos) : InputEvent.PointerUp(0, pos));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Queue(InputEvent.Wheel(wheel));

        // each pad is read every frame, so one plugged in mid-match plays at once
        for (int pad = 0; pad < InputState.MaxPads; pad++) PollPad(input, pad);

        // the fight pauses when the window loses the focus (the keys and pads then play something else)
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            input.Queue(InputEvent.Focus(nowFocused));
        }
    }

    /// <summary>
    /// A pad that comes or goes: its name is logged the first time it is seen (a pad the library's mapping
    /// database does not know reads nothing; its mapping can be added in the config folder's
    /// gamecontrollerdb.txt), and one that goes away mid-run is told to the game.
    /// </summary>
    private void PadPresence(InputState input, int pad, bool present)
    {
        if (present == padPresent[pad]) return;
        padPresent[pad] = present;
        if (!present) { input.Queue(InputEvent.PadLost(pad)); return; }
        string name = Raylib.GetGamepadName_(pad) ?? "";
        if (padsNamed.Add(name))
            log?.Info($"pad {pad + 1} connected: \"{name}\" ({Raylib.GetGamepadAxisCount(pad)} axes); a pad that reads nothing lacks a mapping: add one to {WindowRunner.MappingsFile} in the config folder");
    }

    private void PollPad(InputState input, int pad)
    {
        int o = pad * PadMap.Length, ao = pad * (int)PadAxis.Count;
        bool available = Raylib.IsGamepadAvailable(pad);
        PadPresence(input, pad, available);
        if (available)
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                bool down = Raylib.IsGamepadButtonDown(pad, PadMap[i].Raylib);
                if (down == padDown[o + i]) continue;
                padDown[o + i] = down;
                input.Queue(down ? InputEvent.PadDown(PadMap[i].Button, pad) : InputEvent.PadUp(PadMap[i].Button, pad));
            }
            Axis(input, pad, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            Axis(input, pad, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            Axis(input, pad, PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
            Axis(input, pad, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            Axis(input, pad, PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            Axis(input, pad, PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        else
        {
            for (int i = 0; i < PadMap.Length; i++)
                if (padDown[o + i]) { padDown[o + i] = false; input.Queue(InputEvent.PadUp(PadMap[i].Button, pad)); }
            for (int a = 0; a < (int)PadAxis.Count; a++) Axis(input, pad, (PadAxis)a, 0f);
        }
    }

    /// <summary>Queues an axis only when it moved noticeably, so a resting stick does not flood recordings.</summary>
    private void Axis(InputState input, int pad, PadAxis axis, float value)
    {
        int at = pad * (int)PadAxis.Count + (int)axis;
        value = MathF.Round(Math.Clamp(value, -1f, 1f), 3);
        if (MathF.Abs(value - axes[at]) < 0.01f && !(value == 0 && axes[at] != 0)) return;
        axes[at] = value;
        input.Queue(InputEvent.PadAxisValue(axis, value, pad));
    }
}
