/*
 * Runs a real fight headlessly through StageFight and checks the signals it gives back on the HUD,
 * in sound and in animation. Each test starts its own fight, writes ki or deals damage directly on
 * the health managers, then steps the host so that the frame logic can react before anything is
 * asserted. Refusals and sounds are running totals, so a test compares them with what was there
 * before or with the exact number of events it caused.
 */
using KiClash.Engine.Input;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Controls;

/// <summary>What the fight tells the player: a refused press, the combo count, the gong, the winner's pose.</summary>
public class FeedbackTests
{
    /// <summary>
    /// The ki rows use 0 or a huge amount that is cut to the maximum, so no row depends on a
    /// skill's actual price. Space with 0 ki is the control: the same tap, yet no shake, flash or
    /// sound.
    /// </summary>
    [Theory]
    // key, ki the player has (under a full ceiling) → refused
    [InlineData(Key.K, 0, true)]       // a fireball without its ki
    [InlineData(Key.L, 0, true)]       // the special without its ki
    [InlineData(Key.J, 0, true)]       // a punch without its ki
    [InlineData(Key.K, 10_000, false)]
    [InlineData(Key.Space, 0, false)]  // a jump costs no ki: never a refusal
    public void A_move_pressed_without_its_ki_shakes_its_button_flashes_the_ki_bar_and_sounds(Key key, int ki, bool refused)
    {
        var f = new StageFight().Started();
        var ui = f.Ui;
        f.PlayerHM.currentKi = Math.Min(ki, f.PlayerHM.maxKi);
        f.PlayerHM.currentTKi = f.PlayerHM.maxKi;
        f.Host.Step();
        // The total before the tap is the baseline, so only sounds caused by this tap count.
        int denied = AudioManager.instance!.PlayCount(Sfx.UiDenied);
        f.Host.TapKey(key);
        var button = key switch { Key.K => ui.btn_skill2, Key.L => ui.btn_skill3, Key.J => ui.btn_attack, _ => ui.btn_jump };
        Assert.Equal(refused ? 1 : 0, ui.Refusals);
        Assert.Equal(refused, button!.GetComponent<ButtonShake>()!.Shaking);
        Assert.Equal(refused, ui.playerKiFlash!.Flashing);
        Assert.Equal(denied + (refused ? 1 : 0), AudioManager.instance.PlayCount(Sfx.UiDenied));
        // Both effects must end by themselves: 0.6 s later nothing may still shake or flash.
        f.Host.StepSeconds(0.6f);
        Assert.False(button.GetComponent<ButtonShake>()!.Shaking);
        Assert.False(ui.playerKiFlash.Flashing);
    }

    [Fact]
    public void A_refusal_while_charging_names_the_beam_and_none_comes_under_a_lock()
    {
        var f = new StageFight().Started();
        var ui = f.Ui;
        var skm = f.PlayerSkills;
        // Enough ki for the fireball but not for the beam, so a refusal can only come from the
        // beam's price; the next assertion guards that assumption.
        f.PlayerHM.currentKi = f.PlayerHM.currentTKi = Math.Max(skm.ki_skill_2, 1);
        Assert.True(f.PlayerHM.currentKi < skm.ki_beam);
        f.Host.KeyDown(Key.I);
        f.Host.Step(2);
        Assert.True(ui.powerUpBtn!.pressing);
        // Ki is set again in case the charging frames changed it.
        f.PlayerHM.currentKi = Math.Max(skm.ki_skill_2, 1);
        f.Host.TapKey(Key.K);   // the beam, short of ki: refused, no beam
        Assert.Equal(1, ui.Refusals);
        Assert.NotEqual("Beam_Ready", f.PlayerAnim.MainAnim()!.CurrentStateName);
        f.Host.KeyUp(Key.I);
        f.Host.Step(2);

        // under a lock the press is not a ki matter
        f.PlayerHM.currentKi = 0;
        f.PlayerAnim.DisableControl();
        f.Host.TapKey(Key.K);
        // Still 1, the refusal counted earlier: a second one would make it 2.
        Assert.Equal(1, ui.Refusals);
    }

    [Fact]
    public void The_combo_counter_counts_a_run_of_hits_and_forgets_it_after_a_pause()
    {
        var f = new StageFight().Started();
        var counter = f.World.FindComponent<ComboCounter>()!;
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        // With its AI off the enemy does not fight back, which keeps EnemyHits at 0.
        brain.Enabled = false;
        // The ten frames between hits must stay shorter than the counter's window, or the run
        // would break up.
        for (int i = 0; i < 3; i++) { f.EnemyHM.TakeDamage(5); f.Host.Step(10); }
        Assert.Equal(3, counter.PlayerHits);
        Assert.True(counter.playerText!.GameObject.ActiveSelf);
        Assert.Equal("3 HITS", counter.playerText.Text);
        Assert.Equal(0, counter.EnemyHits);
        f.Host.StepSeconds(counter.window + 0.1f);
        Assert.Equal(0, counter.PlayerHits);
        f.EnemyHM.TakeDamage(5);
        f.Host.Step();
        Assert.Equal(1, counter.PlayerHits);   // a new run
    }

    [Fact]
    public void The_intro_sounds_the_gong_and_the_winner_strikes_a_pose_in_the_end_shot()
    {
        var f = new StageFight();
        f.Started();
        Assert.Equal(1, AudioManager.instance!.PlayCount(Sfx.RoundGong));
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
        // More damage than a fighter's health, so one hit ends the fight.
        f.EnemyHM.TakeDamage(1_000_000);
        Assert.True(f.Host.StepUntil(() => CameraController.instance!.Ended, 600));
        f.Host.Step(3);
        Assert.Equal("Victory", f.PlayerAnim.MainAnim()!.CurrentStateName);
        Assert.NotEqual("Victory", f.EnemyAnim.MainAnim()!.CurrentStateName);
    }
}
