using KiClash.Engine.Input;
using KiClash.Game.Frontend;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// The window's keys and first pad while a replay plays (the game's own input then comes from the replay):
/// Space, P or the pad's Start pause and resume; → / = or the d-pad's right go faster, ← / − or the d-pad's
/// left slower (0.25× to 4×); N or the right shoulder steps one frame while paused; Escape, Backspace or the
/// pad's B (right face button) leave for the lobby. Presses are the frame's (every poll's), as the game's are.
/// </summary>
internal static class ReplayKeys
{
    public static void Read(ReplayPlayback replay, RaylibInput input)
    {
        bool Key(KeyboardKey k) => input.KeyPressed(k);
        bool Pad(PadButton b) => input.PadPressed(0, b);
        if (Key(KeyboardKey.Space) || Key(KeyboardKey.P) || Pad(PadButton.Start)) replay.TogglePause();
        if (Key(KeyboardKey.Right) || Key(KeyboardKey.Equal) || Pad(PadButton.DpadRight)) replay.Faster();
        if (Key(KeyboardKey.Left) || Key(KeyboardKey.Minus) || Pad(PadButton.DpadLeft)) replay.Slower();
        if (Key(KeyboardKey.N) || Pad(PadButton.RightShoulder)) replay.StepFrame();
        if (Key(KeyboardKey.Escape) || Key(KeyboardKey.Backspace) || Pad(PadButton.East)) replay.Leave();
    }
}
