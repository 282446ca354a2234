using KiClash.Engine.UI;
using KiClash.Game.Frontend;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Frontend;

/// <summary>Texts on the menu screens keep clear of each other at their real font sizes.</summary>
public class MenuLayoutTests
{
    /// <summary>The line under a mode screen's heading and the grid's "Choose your fighter" do not run into each other.</summary>
    [Theory]
    [InlineData(0, "versus", "CPU Caption")]
    [InlineData(1, "quick match", "Rules")]
    [InlineData(2, "quests", "Rules")]
    public void The_line_under_the_heading_clears_the_choose_prompt(int downs, string screen, string lineName)
    {
        var g = new MenuWalk();
        g.Do(Press);
        for (int i = 0; i < downs; i++) g.Do(Down);
        g.Do(Press);
        Assert.Equal(screen, g.Lobby.OpenScreen);

        var (lineBottom, _) = Band(g, lineName);
        var (_, promptTop) = Band(g, "Choose Prompt");
        Assert.True(lineBottom >= promptTop, $"the line under the heading reaches down to {lineBottom:0}, the prompt up to {promptTop:0} (canvas units)");
    }

    /// <summary>Two people have no CPU: the versus screen's CPU level line is hidden for them and back for one player, and the empty right slot says who chooses.</summary>
    [Fact]
    public void The_CPU_level_line_and_the_opponent_hint_follow_who_plays()
    {
        var g = new MenuWalk();
        g.Do(Press);
        var line = g.Lobby.versusCpuLine;
        Assert.NotEmpty(line);
        g.Lobby.twoPlayerEntry!.Click();
        g.Host.Step();
        Assert.Equal("two players", g.Lobby.OpenScreen);
        Assert.All(line, l => Assert.False(g.Shown(l)));
        Assert.Equal("Player 2 chooses", g.Lobby.versusOpponentHint!.Text);
        g.Do(Back);
        g.Lobby.versusEntry!.Click();
        g.Host.Step();
        Assert.Equal("versus", g.Lobby.OpenScreen);
        Assert.All(line, l => Assert.True(g.Shown(l)));
        Assert.Equal("The opponent", g.Lobby.versusOpponentHint!.Text);
    }

    /// <summary>The tournament's buttons stand under its stage strip, not on it.</summary>
    [Fact]
    public void The_tournament_buttons_clear_the_stage_strip()
    {
        var g = new MenuWalk();
        g.Do(Press, Right, Press);
        Assert.Equal("tournament", g.Lobby.OpenScreen);
        var strip = g.World.Find("Stage Strip")!.GetComponent<UiRect>()!.CanvasRect;
        var tour = g.World.FindComponent<Tournament>()!;
        foreach (var button in new[] { tour.startBtn, tour.fightBtn, tour.resetBtn })
        {
            Assert.NotNull(button);
            var r = button.GetComponent<UiRect>()!.CanvasRect;   // laid out whether shown or not
            Assert.True(r.Y + r.Height <= strip.Y, $"{button.Name} reaches up to {r.Y + r.Height:0}, the strip down to {strip.Y:0}");
        }
    }

    /// <summary>The height a one-line text takes (its font size, centred in its rectangle), canvas units, y up.</summary>
    private static (float bottom, float top) Band(MenuWalk g, string name)
    {
        var go = g.World.Find(name);
        Assert.NotNull(go);
        var text = go.GetComponent<UiText>()!;
        float mid = go.GetComponent<UiRect>()!.CanvasRect.Center.Y;
        return (mid - text.FontSize / 2, mid + text.FontSize / 2);
    }
}
