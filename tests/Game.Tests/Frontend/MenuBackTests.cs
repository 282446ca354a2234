using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Frontend;

/// <summary>Every screen of the lobby is left by the back key, and the focus comes back to the entry that opened it.</summary>
public class MenuBackTests
{
    [Theory]
    [InlineData("", "Versus")]
    [InlineData("D", "Quick Match")]
    [InlineData("DD", "Quests")]
    [InlineData("DDD", "Credits")]
    [InlineData("DDDL", "Settings")]
    [InlineData("DDDDLL", "Replays")]
    [InlineData("R", "Tournament")]
    [InlineData("RD", "Shop")]
    [InlineData("RDDD", "Two Players")]
    public void Back_from_a_screen_returns_to_its_entry(string moves, string entry)
    {
        var g = new MenuWalk();
        g.Do(Press);
        foreach (char m in moves) g.Do(m == 'D' ? Down : m == 'L' ? Left : Right);
        Assert.Equal(entry, g.Focused);
        g.Do(Press);
        Assert.NotEqual(entry, g.Focused);   // the screen or panel it opens has the focus
        g.Do(Back);
        Assert.Equal("home", g.Lobby.OpenScreen);
        Assert.Equal(entry, g.Focused);
    }
}
