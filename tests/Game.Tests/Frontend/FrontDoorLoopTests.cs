/*
 * Walks through the menus by input alone, plays a match and returns to the lobby, checking scene,
 * panels and focus on the way. ToHome gets past the title, ChooseVersusPair goes on to the stage
 * panel, and a test then picks a mode there; the quick match branches off at the lobby instead.
 * UntilFight and FightToResults carry the run through the fight, and BackToLobby leaves the
 * results. Each helper expects the focus where the one before left it, so their order matters.
 */
using KiClash.Engine;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Frontend;

/// <summary>Whole runs of the game from its bootstrap to a fight and back to the lobby, on keys or the pad alone.</summary>
public class FrontDoorLoopTests
{
    /// <summary>
    /// 14,400 frames, or four minutes at 60 a second, as the limit for one bout.
    /// </summary>
    private const int FightFrames = 60 * 240;

    /// <summary>
    /// The first press only closes the title; the lobby then has its focus on Versus, where the
    /// other helpers start.
    /// </summary>
    private static MenuWalk ToHome(bool pad = false)
    {
        var g = new MenuWalk(pad);
        Assert.Equal(MenuScene.Name, g.Scene);
        var title = g.Menu.GetComponent<SplashScene>()!.gameScreen!;
        Assert.True(title.ActiveSelf, "the title screen shows at the first start");
        Assert.Equal("Title Screen", g.Focused);
        g.Do(Press);
        Assert.False(title.ActiveSelf);
        Assert.True(g.Shown(g.Lobby.home));
        Assert.Equal("Versus", g.Focused);
        return g;
    }

    /// <summary>Versus: both fighters chosen on the grid, the stage left as drawn; the focus follows each step.</summary>
    private static void ChooseVersusPair(MenuWalk g)
    {
        var roster = g.Lobby.selectCharacters!;
        g.Do(Press);
        Assert.True(g.Shown(g.Lobby.menu) && g.Shown(g.Lobby.scrollArea));
        Assert.Equal(roster.characters[0].Name, g.Focused);
        // Choosing a card moves the focus to that side's confirm button, so the next press
        // confirms without any steering.
        g.Do(Press);
        Assert.Same(roster.characters[0], roster.players[0]);
        Assert.Same(roster.selectButtons[0], g.Focus.Current);
        g.Do(Press);
        // The counter goes up on confirming, not on choosing: 1 after the first fighter, 2 after
        // the second.
        Assert.Equal(1, roster.counter);
        Assert.NotNull(roster.players[1]);   // the pre-choice
        Assert.Same(roster.selectButtons[1], g.Focus.Current);
        // the second fighter is changed on the grid: left from the opponent's confirm reaches the cards
        g.Do(Left);
        // The card is kept before the press, because choosing it moves the focus on to the confirm
        // button.
        var card = g.Focus.Current!.GetComponent<SelectMenu>();
        Assert.NotNull(card);
        g.Do(Press);
        Assert.Same(card.character, roster.players[1]);
        Assert.True(roster.PIs[0]!.GameObject.ActiveSelf && roster.PIs[1]!.GameObject.ActiveSelf, "both previews show");
        g.Do(Press);
        Assert.Equal(2, roster.counter);
        Assert.True(g.Shown(g.Menu.StagePanel));
        Assert.False(g.Shown(g.Lobby.scrollArea));
        Assert.Equal("Play", g.Focused);
        // The menu must receive the pair in the order of choice, player first.
        Assert.Equal(new[] { roster.characters[0], card.character }, g.Menu.players);
    }

    /// <summary>
    /// The focus parameter names the lobby entry that should be selected on return, which depends
    /// on the mode just played.
    /// </summary>
    private static void BackToLobby(MenuWalk g, string focus = "Versus")
    {
        Assert.True(g.ResultsShown, "no results panel");
        // The click count is compared with its earlier value because the menu walk has already
        // made clicks of its own.
        var clicks = AudioManager.instance!.PlayCount(Sfx.UiClick);
        // PanelReady comes first, so that the input is sent once the panel can take it.
        g.PanelReady().Do(Right, Press);   // Retry is chosen first; right of it is "Menu"
        g.Host.Step();
        Assert.Equal(MenuScene.Name, g.Scene);
        Assert.False(g.Menu.GetComponent<SplashScene>()!.gameScreen!.ActiveSelf, "the title shows once per run");
        Assert.True(g.Shown(g.Lobby.home));
        // A time scale left over from the fight would slow or freeze the lobby.
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.True(AudioManager.instance.PlayCount(Sfx.UiClick) > clicks);
        Assert.Equal(focus, g.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_versus_match_runs_from_the_bootstrap_to_the_results_and_back_to_the_lobby(bool pad)
    {
        var g = ToHome(pad);
        ChooseVersusPair(g);
        g.Do(Press);
        Assert.True(g.Menu.MatchStarting);
        Assert.Equal(Lobby.DefaultMenuCoins, g.Menu.matchCoins);   // "Medium" pays the base amount
        g.UntilFight();
        Assert.Equal("Menu", g.Menu.mode);
        Assert.False(g.Enemy.GetComponent<EnemyAI>()!.isTraining);
        // Read at the start of the fight, while the bar is still full, to compare with the lowest
        // value seen later.
        int maxHp = g.PlayerHM.currentHP;
        int lowest = g.FightToResults(FightFrames);
        Assert.True(lowest < maxHp, "the CPU never hit back");
        BackToLobby(g);
    }

    [Fact]
    public void A_quick_match_is_played_to_two_won_bouts_against_a_random_opponent()
    {
        var g = ToHome();
        g.Do(Down);
        Assert.Equal("Quick Match", g.Focused);
        g.Do(Press);
        Assert.True(g.Shown(g.Lobby.quickMatch));
        g.Do(Press);
        Assert.Equal("Random", g.Focused);
        g.Do(Press);
        Assert.Equal("Quick", g.Menu.mode);
        Assert.Equal(Lobby.DefaultQuickCoins, g.Menu.matchCoins);
        g.UntilFight();
        var menu = g.Menu;
        // Two wins take at most three bouts, with one win each before the last, so the limit is
        // three times that of a single bout.
        g.FightToResults(FightFrames * 3);
        Assert.Equal(2, Math.Max(menu.pQuick, menu.eQuick));
        Assert.True(menu.pQuick + menu.eQuick >= 2);
        BackToLobby(g, "Quick Match");   // the focus comes back on the entry of the mode just played
    }

    [Fact]
    public void Watching_puts_two_cpu_brains_against_each_other_until_one_falls()
    {
        var g = ToHome();
        ChooseVersusPair(g);
        g.Do(Right);
        Assert.Equal("Watch", g.Focused);
        g.Do(Press);
        Assert.Equal("CPU", g.Menu.mode);
        g.UntilFight();
        int pMax = g.PlayerHM.currentHP, eMax = g.EnemyHM.currentHP;
        // The walk sends no attacks here, so the damage checked below has to come from the two
        // brains.
        g.FightToResults(FightFrames, attack: false);
        Assert.True(g.ResultsShown);
        Assert.True(g.PlayerHM.currentHP < pMax && g.EnemyHM.currentHP < eMax, "both sides fought");
        BackToLobby(g);
    }

    [Fact]
    public void Training_is_against_a_dummy_that_neither_fights_nor_falls_and_the_pause_leads_back()
    {
        var g = ToHome();
        ChooseVersusPair(g);
        g.Do(Left);
        Assert.Equal("Training", g.Focused);
        g.Do(Press);
        Assert.True(g.Menu.isTraining);
        // Training pays no coins, unlike the other modes.
        Assert.Equal(0, g.Menu.matchCoins);
        g.UntilFight();
        Assert.True(g.Enemy.GetComponent<EnemyAI>()!.isTraining);
        int pHp = g.PlayerHM.currentHP, eHp = g.EnemyHM.currentHP;
        // Attacks for 1,200 frames; a dummy that could fall or hit back would show a results panel
        // or changed HP.
        g.FightToResults(60 * 20);
        Assert.False(g.ResultsShown);
        Assert.Equal((pHp, eHp), (g.PlayerHM.currentHP, g.EnemyHM.currentHP));
        g.Do(Back);
        // The pause stops the world's time, yet the panel must still accept input for the way out.
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.PanelReady().Do(Right, Press);
        g.Host.Step();
        Assert.Equal(MenuScene.Name, g.Scene);
        Assert.True(g.Shown(g.Lobby.home));
        // Leaving through the pause has to set time running again, since the scene was left at
        // scale 0.
        Assert.Equal(1f, g.World.Time.TimeScale);
    }
}
