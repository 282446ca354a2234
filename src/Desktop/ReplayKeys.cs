using KiClash.Game.Frontend;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// The window's keys and first pad while a replay plays (the game's own input then comes from the replay):
/// Space, P or the pad's Start pause and resume; → / = or the d-pad's right go faster, ← / − or the d-pad's
/// left slower (0.25× to 4×); N or the right shoulder steps one frame while paused; Escape, Backspace or the
/// pad's B (right face button) leave for the lobby.
/// </summary>
internal static class ReplayKeys
{
    public static void Read(ReplayPlayback replay)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        bool Pad(GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(0, b);
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P) || Pad(GamepadButton.MiddleRight)) replay.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Pad(GamepadButton.LeftFaceRight)) replay.Faster();
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Pad(GamepadButton.LeftFaceLeft)) replay.Slower();
        if (Raylib.IsKeyPressed(KeyboardKey.N) || Pad(GamepadButton.RightTrigger1)) replay.StepFrame();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace) || Pad(GamepadButton.RightFaceRight)) replay.Leave();
    }
}
