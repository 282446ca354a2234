using KiClash.Desktop;
using Raylib_cs;

namespace KiClash.Game.Tests.Desktop;

/// <summary>The keys the window keeps for itself never reach the game, so Alt+Enter presses no panel button.</summary>
public class WindowKeysTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, true, true)]
    [InlineData(KeyboardKey.KpEnter, true, true)]
    [InlineData(KeyboardKey.F11, false, true)]
    [InlineData(KeyboardKey.Enter, false, false)]
    [InlineData(KeyboardKey.KpEnter, false, false)]
    [InlineData(KeyboardKey.J, true, false)]
    [InlineData(KeyboardKey.Escape, true, false)]
    public void A_key_the_window_uses_is_kept_from_the_game(KeyboardKey key, bool alt, bool windowOnly)
    {
        Assert.Equal(windowOnly, WindowKeys.IsWindowKey(key, alt));
        // what the window toggles full screen on is exactly what it keeps
        bool toggles = WindowKeys.TogglesFullScreen(key == KeyboardKey.F11, key == KeyboardKey.Enter, key == KeyboardKey.KpEnter, alt);
        Assert.Equal(windowOnly, toggles);
    }
}
