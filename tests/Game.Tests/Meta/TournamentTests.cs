using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Tests.Frontend;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Meta;

/// <summary>The tournament screen and its matches: the draw, the bracket, each transition with its prize, the reset, and restarts.</summary>
public class TournamentTests
{
    private const int FightFrames = 60 * 240;

    /// <summary>From the home screen to a declared bracket, by the keys (or the pad): Tournament, Start, the first card, Declare.</summary>
    private static void DeclareByInput(MetaRun run)
    {
        var g = run.Walk;
        if (g.Focused != "Tournament") g.Do(Right);
        Assert.Equal("Tournament", g.Focused);
        g.Do(Press);
        Assert.True(g.Shown(run.Lobby.tour));
        Assert.False(g.Shown(run.Lobby.scrollArea), "grid");
        Assert.True(g.Shown(run.Tour.startBtn), "start");
        Assert.Equal("Start", g.Focused);
        g.Do(Press);
        Assert.True(g.Shown(run.Tour.selectFighterTable) && g.Shown(run.Lobby.scrollArea));
        Assert.Equal(run.Roster.characters[0].Name, g.Focused);
        g.Do(Press);
        Assert.Equal("Declare", g.Focused);
        g.Do(Press);
        Assert.Equal(1, run.Data.sCounter);
        Assert.False(g.Shown(run.Lobby.scrollArea));
        Assert.Equal("Fight", g.Focused);
    }

    /// <summary>The Fight button, the match played on the keys to its results, and back to the lobby: whether the player won.</summary>
    private static bool PlayMatchByInput(MetaRun run)
    {
        var g = run.Walk;
        Assert.Equal("Fight", g.Focused);
        g.Do(Press);
        Assert.Equal(GameModes.Tour, g.Menu.mode);
        g.UntilFight();
        FightBot.Play(g, FightFrames);
        Assert.True(g.ResultsShown, "the match never ended");
        bool won = g.PlayerHM.currentHP > 0;
        g.PanelReady().Do(Right, Press);   // "Menu"
        g.Host.Step();
        Assert.Equal(MenuScene.Name, g.Scene);
        Assert.Equal("Tournament", g.Focused);   // the lobby comes back on the entry of the mode just played
        return won;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_tournament_is_played_by_the_keys_or_the_pad_and_survives_a_restart_between_matches(bool pad)
    {
        var run = new MetaRun(pad: pad, before: d => d.World.Settings.SetInt(StoredKeys.Hard, 1));
        var menu = run.Walk.Menu;
        int prizeWin = menu.winnerCoin / 2, prizeFinal = menu.silverCoin / 2, prizeSemi = menu.cuCoin / 2;   // "Easy" halves them
        int matches = 0, expectedCoins = 0;
        bool restarted = false;
        // the player's side is played on the keys against the CPU at "Easy", and loses more often than not: new
        // tournaments are started (every one a whole tournament of its own) until a quarter-final is won
        for (int attempt = 0; attempt < 24 && !restarted; attempt++)
        {
            DeclareByInput(run);
            var entrants = run.Data.fighters1!.ToArray();
            Assert.Equal(8, entrants.Distinct().Count());
            Assert.Equal(0, entrants[0]);   // the first card: the player's slot is entry 0
            bool won = PlayMatchByInput(run);
            matches++;
            Assert.Equal(won ? 2 : 4, run.Data.sCounter);
            Assert.Equal(expectedCoins, run.Data.GetCoins());   // a quarter-final pays nothing
            if (!won) continue;   // out at once, the rest played out: the next attempt is a new tournament

            // the game quits between the quarter-final and the semi-final, and starts again over the same folder
            var bracket = run.File();
            run = run.Restart(pad: pad);
            restarted = true;
            run.Walk.Do(Right, Press);
            Assert.Equal(2, run.Data.sCounter);
            Assert.Equal(bracket.fighters1, run.Data.fighters1);
            Assert.Equal(bracket.fighters2, run.Data.fighters2);
            Assert.All(run.Tour.avts2, a => Assert.Equal(Tournament.Filled, a!.Color));
            Assert.Equal(Tournament.Undecided, run.Tour.avts3[0]!.Color);
            Assert.Contains("Semi-final", run.Tour.stageText!.Text);
            while (run.Data.sCounter is 2 or 3)
            {
                int stage = run.Data.sCounter;
                won = PlayMatchByInput(run);
                matches++;
                if (stage == 2 && !won) expectedCoins += prizeSemi;
                if (stage == 3) expectedCoins += won ? prizeWin : prizeFinal;
                Assert.Equal(expectedCoins, run.Data.GetCoins());
                if (run.Data.sCounter != 4) run.Walk.Do(Press);   // back on the tournament screen
            }
        }
        Assert.True(restarted, "no quarter-final was won in 24 tournaments");
        run.Walk.Do(Press);
        Assert.Equal("Start", run.Walk.Focused);
        Assert.Equal(4, run.Data.sCounter);
        Assert.Equal(4, run.File().sCounter);
        Assert.Equal(expectedCoins, run.File().coins);
        Assert.Equal(Tournament.Filled, run.Tour.winnerImg!.Color);
        Assert.Contains(run.Data.winner, run.Data.fighters3!);
        Assert.True(run.Walk.Shown(run.Tour.startBtn), "a finished tournament offers a new one");
        Assert.True(matches >= 2);
    }

    /// <summary>A bracket declared through the screen with the first card as the player's fighter, then moved on by the table operations.</summary>
    private static MetaRun AtStage(int stage, Action<GetData>? before = null)
    {
        var run = new MetaRun(before: before);
        run.Lobby.GoToTour();
        run.Tour.TourSelectFighter();
        run.Card(run.Roster.characters[0].Name).Select();
        run.Tour.DeclareTour();
        if (stage >= 2) run.Data.SetTableS2(true);
        if (stage >= 3) run.Data.SetTableS3(true);
        Assert.Equal(stage, run.Data.sCounter);
        return run;
    }

    [Theory]
    // stage played, the player wins → the stage after, the coins paid (at "Medium": the menu's amounts)
    [InlineData(1, true, 2, 0)]
    [InlineData(1, false, 4, 0)]     // out in the quarter-final: the rest is played out at once, no prize
    [InlineData(2, true, 3, 0)]
    [InlineData(2, false, 4, 150)]   // a losing semi-finalist: cuCoin
    [InlineData(3, true, 4, 600)]    // the winner: winnerCoin
    [InlineData(3, false, 4, 300)]   // the losing finalist: silverCoin
    public void Each_match_moves_the_bracket_on_and_pays_its_prize(int stage, bool playerWins, int after, int prize)
    {
        var run = AtStage(stage);
        var before = run.Data.ToRecord();
        var f1 = before.fighters1!.ToArray();
        var f2 = before.fighters2!.ToArray();
        var f3 = before.fighters3!.ToArray();
        var roster = run.Roster.characters.ToList();
        run.Tour.Fight();
        var g = run.Walk;
        g.UntilFight();
        int[] table = stage switch { 1 => f1, 2 => f2, _ => f3 };
        Assert.Same(roster[table[1]], g.Menu.players[1]);
        Assert.Same(roster[f1[0]], g.Menu.players[0]);
        (playerWins ? g.EnemyHM : g.PlayerHM).TakeDamage(1_000_000);
        Assert.True(g.Host.StepUntil(() => g.ResultsShown, 60 * 30), "no results panel");

        var d = run.Data;
        Assert.Equal(after, d.sCounter);
        Assert.Equal(prize, d.GetCoins());
        Assert.Equal(prize > 0, UIController.instance!.claimX2Btn!.ActiveSelf);   // the doubled-prize offer comes with a prize
        switch (stage, playerWins)
        {
            case (1, false):
                Assert.Equal(f1[1], d.fighters2![0]);
                for (int k = 0; k < 2; k++) Assert.Contains(d.fighters3![k], new[] { d.fighters2[2 * k], d.fighters2[2 * k + 1] });
                Assert.Contains(d.winner, d.fighters3!);
                break;
            case (2, true):
                Assert.Equal(f1[0], d.fighters3![0]);
                Assert.Contains(d.fighters3[1], new[] { f2[2], f2[3] });
                break;
            case (2, false):
                Assert.Equal(f2[1], d.fighters3![0]);
                Assert.Contains(d.winner, d.fighters3);
                break;
            case (3, _):
                Assert.Equal(playerWins ? f1[0] : f3[1], d.winner);
                break;
        }
        var file = run.File();
        Assert.Equal((d.sCounter, d.GetCoins(), d.winner), (file.sCounter, file.coins, file.winner));
    }

    [Fact]
    public void A_reset_leaves_black_silhouettes_the_start_button_and_no_tournament_in_the_file()
    {
        var run = AtStage(2);
        run.Tour.ResetTour();
        var all = run.Tour.avts1.Concat(run.Tour.avts2).Concat(run.Tour.avts3).Append(run.Tour.winnerImg).ToList();
        Assert.Equal(15, all.Count);
        Assert.All(all, a => Assert.Equal(Tournament.Silhouette, a!.Color));
        Assert.True(run.Tour.startBtn!.ActiveSelf);
        Assert.False(run.Tour.fightBtn!.ActiveSelf);
        var file = run.File();
        Assert.Equal(0, file.sCounter);
        Assert.Null(file.fighters1);
        // a new draw after a finished or dropped tournament: fresh entrants, the player's always first
        run.Tour.TourSelectFighter();
        var second = run.Roster.characters[1];
        run.Card(second.Name).Select();
        Assert.True(run.Tour.declareBtn!.ActiveSelf);
        run.Tour.DeclareTour();
        Assert.Equal(1, run.Data.sCounter);
        Assert.Equal(1, run.Data.fighters1![0]);
        Assert.Equal(8, run.Data.fighters1.Distinct().Count());
        Assert.All(run.Tour.avts1, a => Assert.Equal(Tournament.Filled, a!.Color));
        // the choice's preview and name go with it: the bracket shows the fighters in their slots only
        Assert.All(run.Roster.PIs, p => Assert.False(run.Walk.Shown(p!.GameObject)));
        Assert.All(run.Roster.names, n => Assert.False(run.Walk.Shown(n!.GameObject) && n.Text.Length > 0, $"\"{n.Text}\" stays on the bracket"));
        Assert.Equal(Tournament.Undecided, run.Tour.winnerImg!.Color);
    }

    [Fact]
    public void The_difficulty_of_the_start_holds_for_the_whole_tournament()
    {
        var run = new MetaRun(before: d => d.World.Settings.SetInt(StoredKeys.Hard, 3));
        run.Lobby.GoToTour();
        run.Tour.TourSelectFighter();
        Assert.Equal(3, run.World.Settings.GetInt(StoredKeys.TourHard));
        run.Card(run.Roster.characters[0].Name).Select();
        run.Tour.DeclareTour();
        run.Lobby.StartSet();
        run.Lobby.Hard();   // the lobby's level goes to "Impossible" during the tournament
        Assert.Equal(4, run.Walk.Menu.hard);
        int baseWin = run.Walk.Menu.winnerCoin;
        run.Lobby.GoToTour();
        run.Tour.Fight();
        Assert.Equal(baseWin * 2, run.Walk.Menu.winnerCoin);   // "Hard" doubles; "Impossible" would triple
        Assert.Equal(3, run.World.Settings.GetInt(StoredKeys.TourHard));
    }

    [Fact]
    public void Back_during_the_fighter_choice_closes_only_the_choice()
    {
        var run = new MetaRun();
        run.Lobby.GoToTour();
        run.Tour.TourSelectFighter();
        run.Card(run.Roster.characters[0].Name).Select();
        run.Walk.Do(Back);
        Assert.True(run.Walk.Shown(run.Lobby.tour));
        Assert.False(run.Walk.Shown(run.Tour.selectFighterTable));
        Assert.False(run.Walk.Shown(run.Lobby.scrollArea));
        Assert.False(run.Walk.Shown(run.Tour.declareBtn));
        Assert.True(run.Walk.Shown(run.Tour.startBtn));
        Assert.Equal("Start", run.Walk.Focused);
        Assert.Equal(0, run.Data.sCounter);
        run.Walk.Do(Back);
        Assert.True(run.Walk.Shown(run.Lobby.home));
    }

    [Fact]
    public void A_saved_bracket_naming_a_fighter_the_roster_lacks_is_dropped_with_a_message()
    {
        var saved = new KiClash.Game.Tests.Progress.SaveWorld();
        saved.Save.SetSCounter(1, new[] { 0, 1, 2, 3, 4, 5, 6, 99 });
        var folder = saved.Folder;
        var run = new MetaRun(folder);
        Assert.Equal(0, run.Data.sCounter);
        Assert.Null(run.File().fighters1);
        Assert.True(run.World.Log.Contains("the roster does not have"));
        run.Lobby.GoToTour();
        Assert.True(run.Tour.startBtn!.ActiveSelf);
        run.Tour.Fight();
        Assert.False(run.Walk.Menu.MatchStarting);
    }
}
