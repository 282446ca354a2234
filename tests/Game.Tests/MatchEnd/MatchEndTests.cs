/*
 * Plays fights to their end and checks what follows: the pause, the timed camera shots, the next
 * bout of a quick match, the results panel with its payout, and the panel's Retry and Menu
 * buttons. Fight builds a stage and, for a tournament, seeds the bracket in the save. Tests that
 * need a running match then call Started. Time moves only when a test steps the host, so waits are
 * measured on the world clock, which stands still at time scale 0. The save, menu, camera, audio
 * and pause objects are reached through static instances, so they are read after the stage is
 * built.
 */
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.MatchEnd;

public class MatchEndTests
{
    /// <summary>
    /// Returns the stage before the match has started, so a caller that needs a running fight
    /// chains Started(). The bracket is written after construction because GetData.instance is read
    /// from the built stage. A tourStage of 0 leaves the save as it is.
    /// </summary>
    private static StageFight Fight(string mode = GameModes.Versus, Action<Menu>? setup = null, int tourStage = 0)
    {
        var f = new StageFight(mode: mode, menuSetup: setup);
        if (tourStage > 0) Bracket(GetData.instance!, tourStage);
        return f;
    }

    /// <summary>A running tournament at a stage: the player (10) against 11, then 12, then 14 in the final.</summary>
    private static void Bracket(GetData save, int stage)
    {
        // Neighbours meet, so the player at index 0 faces index 1 of the round's array: 11 in
        // fighters1, 12 in fighters2, 14 in fighters3. The results test relies on these numbers
        // when it names the winner of a lost stage.
        save.fighters1 = new[] { 10, 11, 12, 13, 14, 15, 16, 17 };
        save.fighters2 = new[] { 10, 12, 14, 16 };
        save.fighters3 = new[] { 10, 14 };
        save.sCounter = stage;
    }

    private static GetData Save => GetData.instance!;

    /// <summary>Lets the enemy side take damage (the fixture's menu makes it a training dummy).</summary>
    private static void Damageable(StageFight f)
    {
        // Clearing isTraining is what lets damage through. Disabling the brain as well keeps the
        // enemy from acting by itself while a test measures times and positions.
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
    }

    private static double Now(StageFight f) => f.World.Time.TimeSinceStart;

    /// <summary>Waits until a panel just shown takes presses (it holds them back a moment).</summary>
    internal static void Ready(StageFight f)
        => Assert.True(f.Host.StepUntil(() => f.Ui.panelFocus is { Arming: false }, 60), "the panel never took presses");

    [Fact]
    public void The_back_key_pauses_and_resumes_at_the_match_speed_and_the_pause_table_resumes_too()
    {
        var f = Fight(setup: m => m.timeScale = 1.2f).Started();
        var ui = f.Ui;
        // A baseline, because the count may not start at 0; the test then looks for exactly one
        // more click.
        int clicks = AudioManager.instance!.PlayCount(Sfx.UiClick);
        Assert.Equal(1.2f, f.World.Time.TimeScale);

        f.Host.TapKey(Key.Escape);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(ui.pauseTable!.ActiveSelf && ui.volume!.ActiveSelf);
        Assert.False(ui.UI!.ActiveSelf);
        Assert.Equal(clicks + 1, AudioManager.instance.PlayCount(Sfx.UiClick));
        // Clock and position are compared exactly, without a tolerance, since at time scale 0
        // thirty steps must add nothing at all.
        var t = Now(f); var at = f.Player.Transform.Position;
        f.Host.Step(30);
        Assert.Equal(t, Now(f));
        Assert.Equal(at, f.Player.Transform.Position);
        // the fight's keys do nothing under the pause table
        f.Host.TapKey(Key.J);
        Assert.Equal("Idle", f.PlayerAnim.GetComponent<KiClash.Engine.Animation.Animator>()!.CurrentStateName);

        f.Host.TapKey(Key.Escape);
        Assert.Equal(1.2f, f.World.Time.TimeScale);   // the match speed, not 1
        Assert.False(ui.pauseTable.ActiveSelf || ui.volume.ActiveSelf);
        Assert.True(ui.UI.ActiveSelf);

        // the HUD's pause button, then Enter presses the table's first button: Resume
        ui.pauseBtn!.Click();
        Assert.Equal(0f, f.World.Time.TimeScale);
        // The release is only queued here and is handled by a later step, so the resume checked
        // next comes from the press alone.
        f.Host.Queue(InputEvent.PadDown(PadButton.Start));
        f.Host.Step();
        f.Host.Queue(InputEvent.PadUp(PadButton.Start));
        Assert.Equal(1.2f, f.World.Time.TimeScale);
        ui.pauseBtn.Click();
        // An Enter sent while the panel is still arming would be held back, and the table would
        // stay open.
        Ready(f);
        f.Host.TapKey(Key.Enter);
        Assert.Equal(1.2f, f.World.Time.TimeScale);
        Assert.False(ui.pauseTable.ActiveSelf);
    }

    [Fact]
    public void A_knock_out_waits_a_third_shows_the_enemy_then_the_player_then_the_results()
    {
        var f = Fight(setup: m => { m.timeScale = 1f; m.matchCoins = 120; }).Started();
        Damageable(f);
        // The fighters stand at different X positions so that the camera's X tells which of them
        // it is showing.
        StageFight.Place(f.Player, -1.5f, 0, 1);
        StageFight.Place(f.Enemy, 1f, 0, -1);
        f.Host.Step();
        var ui = f.Ui; var cam = CameraController.instance!;
        float wait = StartFight.instance!.waitToEndTime;
        // Taken just before the knock-out, so all three waits below are measured from the same
        // moment.
        double t0 = Now(f);
        f.EnemyHM.TakeDamage(100_000);
        PauseSystem.instance!.End();   // a second knock-out in the same instant: still one results panel
        Assert.False(f.PlayerAnim.CanControl());
        Assert.False(ui.navigation!.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => cam.Ended, 600));
        // The schedule is wait/3 to the enemy shot, one more wait to the player shot, and one more
        // to the results. With a wait of 3 that would be 1, 4 and 7 seconds after the knock-out.
        // The tolerance of 0.02 leaves room for the clock moving in whole steps.
        Assert.InRange(Now(f) - t0, wait / 3 - 0.02, wait / 3 + 0.02);
        Assert.Equal(1f, cam.Transform.Position.X, 3);
        f.Host.StepUntil(() => cam.Transform.Position.X != 1f, 600);
        Assert.InRange(Now(f) - t0, wait / 3 + wait - 0.02, wait / 3 + wait + 0.02);
        // Compared with the player's current position rather than the -1.5 set above, so any
        // movement since then does not matter.
        Assert.Equal(f.Player.Transform.Position.X, cam.Transform.Position.X, 3);
        Assert.False(ui.endTable!.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => ui.endTable.ActiveSelf, 600));
        Assert.InRange(Now(f) - t0, wait / 3 + 2 * wait - 0.02, wait / 3 + 2 * wait + 0.02);
        Assert.False(ui.UI!.ActiveSelf);
        Assert.True(ui.volume!.ActiveSelf);
        Assert.Equal("Win", ui.endText!.Text);
        Assert.Equal("120", ui.coinText!.Text);
        // Steps well past the panel's opening, so a second payout from the doubled End() would
        // show up as 240 coins instead of 120.
        f.Host.Step(300);
        Assert.Equal(120, Save.GetCoins());
        Assert.Equal(120, SaveSystem.Load(f.World)!.coins);   // paid into the save file at once
        Assert.Equal(1, f.World.Settings.GetInt(UIController.InterKey));
    }

    [Fact]
    public void The_end_waits_stand_still_while_paused()
    {
        var f = Fight(setup: m => m.timeScale = 1f).Started();
        f.PlayerHM.TakeDamage(100_000);
        // Pause() toggles: this call stops time just after the knock-out, and the second one below
        // lets it run again. The 600 steps between them are the same number the test later allows
        // for the whole sequence to finish.
        PauseSystem.instance!.Pause();
        f.Host.Step(600);
        Assert.False(f.Ui.endTable!.ActiveSelf);
        Assert.False(CameraController.instance!.Ended);
        PauseSystem.instance.Pause();
        Assert.True(f.Host.StepUntil(() => f.Ui.endTable.ActiveSelf, 600));
        Assert.Equal("Lose", f.Ui.endText!.Text);
    }

    [Fact]
    public void A_quick_match_plays_the_next_bout_after_the_wait_and_ends_at_two_won_bouts()
    {
        var f = Fight(GameModes.Quick, m => { m.timeScale = 1f; m.matchCoins = 80; }).Started();
        Damageable(f);
        int loads = f.World.Scenes.LoadCount;
        float wait = StartFight.instance!.waitToEndTime;
        f.EnemyHM.TakeDamage(100_000);
        // The bout is counted at the knock-out itself, before the wait and the scene load. The
        // count lives on the menu object, which outlasts the reload, so the second win below
        // brings it to 2.
        Assert.Equal((1, 0), (Menu.instance!.pQuick, Menu.instance.eQuick));
        Assert.True(PauseSystem.instance!.nextBout);
        Assert.False(f.PlayerAnim.CanControl());
        // Stops just short of the wait to show that nothing loads early; the five steps after it
        // cross the boundary.
        f.Host.StepSeconds(wait - 0.05f);
        Assert.Equal(loads, f.World.Scenes.LoadCount);
        f.Host.Step(5);
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);

        // the new bout: full HP, the first player marker white, the enemy's not
        f.Started();
        Assert.Equal(f.EnemyHM.maxHP, f.EnemyHM.currentHP);
        Assert.Equal(Color.White, f.Ui.pP[0]!.Color);
        Assert.NotEqual(Color.White, f.Ui.pP[1]!.Color);
        Assert.NotEqual(Color.White, f.Ui.eP[0]!.Color);

        // The reload brings a new enemy that is a training dummy again, so it has to be made
        // damageable once more.
        Damageable(f);
        f.EnemyHM.TakeDamage(100_000);
        Assert.Equal(2, Menu.instance.pQuick);
        Assert.True(PauseSystem.instance.ended);
        Assert.True(f.Host.StepUntil(() => f.Ui.endTable!.ActiveSelf, 900));
        // The load count has not moved since the second bout began, so the deciding win leads to
        // the results and not to a third bout. The 80 coins are paid once for the match, not once
        // per bout.
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        Assert.Equal("Win", f.Ui.endText!.Text);
        Assert.Equal(80, Save.GetCoins());
    }

    /// <summary>
    /// Tournament rows run with matchCoins at 0, so their 150, 300 and 600 come from the stage
    /// reached. Winning stage 1 or 2 pays nothing, as the tournament goes on to the next stage. A
    /// loss, or a won final, moves the stage to 4. Watch pays 50 although matchCoins is 120.
    /// </summary>
    public static TheoryData<string, int, bool, string, int, bool, int, int> Results => new()
    {
        // mode, tournament stage, player won → text shown, coins paid, double-reward button, prize level, stage after
        { GameModes.Versus, 0, true, "120", 120, true, 0, 0 },
        { GameModes.Quick, 0, true, "120", 120, true, 0, 0 },
        { GameModes.Watch, 0, true, "50", 50, true, 0, 0 },
        { GameModes.Versus, 0, false, "000", 0, false, 0, 0 },
        { GameModes.Tour, 1, true, "000", 0, false, 0, 2 },
        { GameModes.Tour, 1, false, "000", 0, false, 0, 4 },
        { GameModes.Tour, 2, true, "000", 0, false, 0, 3 },
        { GameModes.Tour, 2, false, "150", 150, true, 2, 4 },
        { GameModes.Tour, 3, true, "600", 600, true, 4, 4 },
        { GameModes.Tour, 3, false, "300", 300, true, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_results_pay_by_mode_and_tournament_stage(string mode, int stage, bool won, string shown, int paid, bool claim, int prizeLevel, int stageAfter)
    {
        var f = Fight(mode, m => { m.matchCoins = mode == GameModes.Tour ? 0 : 120; m.matchLumorbs = 7; }, stage);
        f.Host.Step(60);
        // End() reads the winner from the player's HP. Setting the field directly gives a loss
        // without starting the timed knock-out sequence that TakeDamage would set off.
        if (!won) f.PlayerHM.currentHP = 0;
        f.Ui.End();
        Assert.Equal(won ? "Win" : "Lose", f.Ui.endText!.Text);
        Assert.Equal(shown, f.Ui.coinText!.Text);
        Assert.Equal(paid, Save.GetCoins());
        Assert.Equal(0, Save.GetKeys());
        Assert.Equal(claim, f.Ui.claimX2Btn!.ActiveSelf);
        Assert.Equal(prizeLevel, f.Ui.playerTourStopPoint);
        Assert.Equal(mode != GameModes.Tour, f.Ui.lumorbText!.GameObject.ActiveSelf);
        // the stage's result in the bracket: the player (10) on a win, the stage's opponent on a loss
        Assert.Equal(stageAfter, Save.sCounter);
        if (stage > 0)
        {
            // The winner of a stage goes into slot 0 of the next round's array, and the winner of
            // the final into winner. Bracket already holds 10 in those slots, so a loss shows as
            // an overwrite: losing stage 2 turns fighters3[0] from 10 into 12.
            int recorded = stage switch { 1 => Save.fighters2![0], 2 => Save.fighters3![0], _ => Save.winner };
            Assert.Equal(won ? 10 : stage switch { 1 => 11, 2 => 12, _ => 14 }, recorded);
        }
        Assert.True(f.Ui.endTable!.ActiveSelf);
        Assert.False(f.Ui.UI!.ActiveSelf);
    }

    [Fact]
    public void Retry_replays_at_the_match_speed_menu_discards_the_menu_and_sound_toggles()
    {
        // Starts with one bout already lost, so the test can see whether the count survives Retry
        // and goes away with Menu.
        var f = Fight(GameModes.Quick, m => { m.timeScale = 1.2f; m.eQuick = 1; }).Started();
        var ui = f.Ui;
        var audio = AudioManager.instance!;

        // sound, on the panel shown with the pause: the caption follows the toggle
        PauseSystem.instance!.Pause();
        ui.soundButton!.Click();
        Assert.True(audio.sfxMute);
        Assert.Equal("Sound: Off", ui.sfxText!.Text);
        ui.soundButton.Click();
        Assert.Equal("Sound: On", ui.sfxText.Text);

        // Enter on the results panel presses its first button, Retry (here during the pause)
        int loads = f.World.Scenes.LoadCount;
        ui.End();
        Ready(f);
        f.Host.TapKey(Key.Enter);
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        // The panel was opened at time scale 0, so Retry has to bring back the menu's 1.2 or the
        // new fight would stand still.
        Assert.Equal(1.2f, f.World.Time.TimeScale);
        Assert.Equal(1, Menu.instance!.eQuick);

        // Menu: the mode menu goes (the bout counts with it) and the menu scene loads
        f.Started();
        PauseSystem.instance.Pause();
        f.Ui.End();
        Ready(f);
        // Retry is the first choice on the panel, so one step to the right reaches Menu before
        // Enter presses it.
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Enter);
        Assert.Null(Menu.instance);
        // With the mode menu gone its 1.2 no longer applies, and the menu scene runs at normal
        // speed.
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(loads + 2, f.World.Scenes.LoadCount);
        Assert.Equal(SceneNames.Menu, f.World.Scenes.ActiveSceneName);
    }
}
