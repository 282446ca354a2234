/*
 * Plays a versus match through the menus with MenuWalk and checks that the win's coins reach the
 * live save, the file on disk and the lobby label. A second MenuWalk over the same folder then
 * stands for the next run and must start with those coins.
 */
using System.Text.Json;
using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Tests.Frontend;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Progress;

public class SaveAcrossRunsTests
{
    [Fact]
    public void A_won_versus_match_pays_into_the_save_file_and_the_next_run_starts_with_those_coins()
    {
        var folder = new SaveWorld().Folder;
        var paths = new GamePaths(folder, folder);

        var g = new MenuWalk(paths: paths);
        g.Do(Press, Press, Press, Press, Press);   // title, versus, the first fighter, its confirm, the opponent's
        Assert.Equal("Play", g.Focused);
        g.Do(Press);
        g.UntilFight();
        // Far more damage than a fight needs, so the match ends here and the wait below, at most
        // 1800 steps, only covers the way to the results panel.
        g.EnemyHM.TakeDamage(1_000_000);
        Assert.True(g.Host.StepUntil(() => g.ResultsShown, 60 * 30), "no results panel");
        Assert.Equal("Win", KiClash.Game.Fight.UIController.instance!.endText!.Text);
        Assert.Equal(Lobby.DefaultMenuCoins, GetData.instance!.GetCoins());
        // Read back from disk with its own log, while the results panel is still open: the payout
        // must be stored before the player leaves it.
        Assert.Equal(Lobby.DefaultMenuCoins, SaveSystem.Load(Path.Combine(folder, SaveSystem.FileName), new DebugLog())!.coins);
        g.PanelReady().Do(Right, Press);           // the results panel's "Menu"
        g.Host.Step();
        Assert.Equal(MenuScene.Name, g.Scene);
        Assert.Equal(Lobby.DefaultMenuCoins.ToString(), g.Lobby.coins!.Text);

        // the game quits and starts again over the same folder
        var again = new MenuWalk(paths: paths);
        again.Do(Press);
        Assert.Equal(Lobby.DefaultMenuCoins.ToString(), again.Lobby.coins!.Text);
        using var status = JsonDocument.Parse(again.Host.StatusJson());
        Assert.Equal(Lobby.DefaultMenuCoins, status.RootElement.GetProperty("saveStart").GetProperty("coins").GetInt32());
        Assert.False(again.World.Log.Contains(SaveSystem.LoadFail));
    }
}
