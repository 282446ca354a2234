using KiClash.Engine.Input;
using Raylib_cs;

namespace KiClash.Desktop;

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

/// <summary>
/// Turns the window's keyboard, mouse, wheel, typed characters and first four gamepads (each read apart) into the
/// engine's input events, queued for the next frame (so a recording of a windowed run holds real play). The
/// mouse is pointer 0; the library's desktop platform reports no separate touches (its one "touch" is the mouse).
/// Gamepad stick y is turned round so that up is positive, like the world.
/// <para>The window reads the library after each of its polls: the one that ends each displayed frame and
/// the ones it makes about once a millisecond while it waits for the next (<see cref="InputPacer"/>). Each
/// reading goes into an <see cref="InputSampler"/>, so a mouse button or pad button held down for longer than
/// the time between two polls is a press, however short against a frame; keys also come from the library's
/// queue of key presses, mouse clicks from the X server's count of them (<see cref="X11Clicks"/>, where
/// there is an X server), and pad buttons from the pads' own event devices (<see cref="EvdevPads"/>, on Linux
/// where they can be read), which keep even a tap shorter than that. <see cref="EndFrame"/> hands a frame's
/// events to the game.</para>
/// </summary>
internal sealed class RaylibInput : IDisposable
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
    private readonly InputSampler sampler = new(KeyMap.Length, KiClash.Game.Frontend.MenuFocus.StickThreshold, KiClash.Game.Fight.FightKeys.TriggerThreshold);
    private readonly bool[] padPresent = new bool[InputState.MaxPads];
    private readonly HashSet<string> padsNamed = new();
    private readonly KiClash.Engine.DebugLog? log;
    /// <summary>Library key codes pressed during this frame's polls, and during the last frame's (what the window's own keys read).</summary>
    private bool[] codesPressing = new bool[KeyCodes], codesPressed = new bool[KeyCodes];
    private bool fullScreenAsking, fullScreenAsked;
    private const int KeyCodes = 512;
    /// <summary>The most characters one paste hands on (a text field keeps far fewer).</summary>
    private const int MaxPaste = 4096;

    /// <summary>The X server's count of mouse releases, where there is one.</summary>
    private readonly X11Clicks? clicks;
    /// <summary>The pads' event devices, where they can be read, and the counts each pad was read from at the last poll.</summary>
    private readonly EvdevPads? padEvents;
    private readonly PadEventDecoder?[] padSources = new PadEventDecoder?[InputState.MaxPads];

    /// <summary>Call once the window is open.</summary>
    public RaylibInput(KiClash.Engine.DebugLog? log = null)
    {
        this.log = log;
        clicks = X11Clicks.TryStart(log);
        padEvents = EvdevPads.TryStart(log);
    }

    public void Dispose()
    {
        clicks?.Dispose();
        padEvents?.Dispose();
    }

    private long pollsTotal, framesTotal;

    /// <summary>Polls a displayed frame on average (the one ending each frame's drawing included).</summary>
    public double PollsPerFrame => framesTotal == 0 ? 0 : pollsTotal / (double)framesTotal;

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

    /// <summary>Asks the library for what arrived since its last poll, and reads it.</summary>
    public void PollNow()
    {
        Raylib.PollInputEvents();
        Read();
    }

    /// <summary>
    /// Reads what the library's latest poll holds (call once after each poll, the one ending a displayed frame
    /// included: each poll forgets the key presses and characters the one before queued, and the wheel).
    /// </summary>
    public void Read()
    {
        sampler.Polled();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool paste = false;
        // every press that arrived since the poll before, also one already let go again
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code >= KeyCodes) continue;
            codesPressing[code] = true;
            var k = (KeyboardKey)code;
            if (WindowKeys.TogglesFullScreen(k == KeyboardKey.F11, k == KeyboardKey.Enter, k == KeyboardKey.KpEnter, alt)) fullScreenAsking = true;
            // Ctrl+V (or Shift+Insert) pastes the clipboard's text as typed text; the text field keeps what it takes
            if ((ctrl && k == KeyboardKey.V) || (shift && k == KeyboardKey.Insert)) paste = true;
            int i = KeyIndex[code];
            if (i >= 0 && !WindowKeys.IsWindowKey(k, alt)) sampler.KeyPressed(i, KeyMap[i].Key);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i].Raylib;
            // a window key reads as up to the game (an Enter already held when Alt came down is let go)
            sampler.KeyState(i, KeyMap[i].Key, Raylib.IsKeyDown(k) && !WindowKeys.IsWindowKey(k, alt));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) sampler.Typed(c);
        if (paste)
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) sampler.Text(clip.Length > MaxPaste ? clip[..MaxPaste] : clip);
        }

        sampler.Pointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        // a click that came and went between two polls is known from the X server's own count
        if (clicks != null)
        {
            var at = Raylib.GetWindowPosition();
            clicks.SetWindow((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            sampler.PointerReleases(clicks.Releases, Raylib.IsCursorOnScreen(), System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        }
        sampler.Wheel(Raylib.GetMouseWheelMove());

        // each pad is read at every poll, so one plugged in mid-match plays at once
        for (int pad = 0; pad < InputState.MaxPads; pad++) ReadPad(pad);

        // the fight pauses when the window loses the focus (the keys and pads then play something else)
        sampler.Focus(Raylib.IsWindowFocused());
    }

    /// <summary>
    /// Ends the frame's polls: their events go to <paramref name="game"/>, or nowhere when it is null (a
    /// replay plays the game); what the window's own keys read (<see cref="KeyPressed"/>, <see cref="PadPressed"/>,
    /// <see cref="FullScreenAsked"/>) is this frame's until the next call.
    /// </summary>
    public void EndFrame(InputState? game)
    {
        sampler.EndFrame(game);
        pollsTotal += sampler.PollsLastFrame;
        framesTotal++;
        (codesPressed, codesPressing) = (codesPressing, codesPressed);
        Array.Clear(codesPressing);
        fullScreenAsked = fullScreenAsking;
        fullScreenAsking = false;
    }

    /// <summary>The key went down during the frame's polls (window keys too).</summary>
    public bool KeyPressed(KeyboardKey key) => (uint)key < KeyCodes && codesPressed[(int)key];

    /// <summary>The pad's button went down during the frame's polls.</summary>
    public bool PadPressed(int pad, PadButton button) => sampler.PadPressed(pad, button);

    /// <summary>F11, or Enter with Alt held, was pressed during the frame's polls.</summary>
    public bool FullScreenAsked => fullScreenAsked;

    /// <summary>
    /// A pad that comes or goes: its name is logged the first time it is seen (a pad the library's mapping
    /// database does not know reads nothing; its mapping can be added in the config folder's
    /// gamecontrollerdb.txt), and one that goes away mid-run is told to the game.
    /// </summary>
    private void PadPresence(int pad, bool present)
    {
        if (present == padPresent[pad]) return;
        padPresent[pad] = present;
        if (!present) { sampler.Queue(InputEvent.PadLost(pad)); padEvents?.PadChanged(pad, null); return; }
        string name = Raylib.GetGamepadName_(pad) ?? "";
        padEvents?.PadChanged(pad, name);
        if (padsNamed.Add(name))
            log?.Info($"pad {pad + 1} connected: \"{name}\" ({Raylib.GetGamepadAxisCount(pad)} axes); a pad that reads nothing lacks a mapping: add one to {WindowRunner.MappingsFile} in the config folder");
    }

    private void ReadPad(int pad)
    {
        bool available = Raylib.IsGamepadAvailable(pad);
        PadPresence(pad, available);
        for (int i = 0; i < PadMap.Length; i++)
            sampler.PadButtonState(pad, PadMap[i].Button, available && Raylib.IsGamepadButtonDown(pad, PadMap[i].Raylib));
        PadReleases(pad);
        if (!available)
        {
            for (int a = 0; a < (int)PadAxis.Count; a++) sampler.PadAxisValue(pad, (PadAxis)a, 0f);
            return;
        }
        sampler.PadAxisValue(pad, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        sampler.PadAxisValue(pad, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        sampler.PadAxisValue(pad, PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        sampler.PadAxisValue(pad, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        sampler.PadAxisValue(pad, PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        sampler.PadAxisValue(pad, PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// <summary>A press of the pad's that came and went between two polls is known from its event device's count of releases.</summary>
    private void PadReleases(int pad)
    {
        if (padEvents == null) return;
        var source = padEvents.Source(pad);
        if (source != padSources[pad])
        {
            padSources[pad] = source;
            sampler.PadSourceChanged(pad);
        }
        if (source == null) return;
        for (int i = 0; i < PadMap.Length; i++) sampler.PadButtonReleases(pad, PadMap[i].Button, source.Releases(PadMap[i].Button));
    }
}

/// <summary>The window's wait: the process's high-resolution clock, and the library's sleep (finer than a millisecond).</summary>
internal sealed class RaylibWaitClock : IWaitClock
{
    public double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    public void Sleep(double seconds) => Raylib.WaitTime(seconds);
}
