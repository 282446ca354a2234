/*
 * Drives a started fight with queued pad, key and pointer input and reads the result from the
 * body's velocity, the animator and the HUD. Walking and charging are tested together because they
 * share the stick: a deflection past the dead zone both moves the fighter and ends a charge. Two
 * states are kept apart throughout: whether the charge button is held (pressing) and whether the
 * fighter charges (the animator's PowerUp flag). The last tests cover how the on-screen controls
 * fade in and out by input and by stored mode.
 */
using KiClash.Game.Progress;
using KiClash.Engine.Input;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Controls;

/// <summary>Steering by the stick, its dead zone and locks; the charge button and the stick that cancels it.</summary>
public class ControlsTests
{
    /// <summary>
    /// Sends both axes each time, so a call that gives only x also centres y. The stick then stays
    /// deflected until the next axis event, also through later steps.
    /// </summary>
    private static void Stick(StageFight f, float x, float y = 0f)
    {
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftX, x));
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, y));
        f.Host.Step(2);
    }

    /// <summary>
    /// The speed does not grow with the deflection: 0.21 must give the full moveSpeed, just as 1
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.2f, 0)]    // exactly the dead zone still stands
    [InlineData(0.21f, 1)]
    [InlineData(-0.2f, 0)]
    [InlineData(-0.21f, -1)]
    [InlineData(1f, 1)]
    public void The_stick_walks_at_the_fighters_speed_only_past_its_dead_zone(float x, int direction)
    {
        var f = new StageFight().Started();
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        Stick(f, x);
        float speed = f.Player.GetComponent<CombatFunc>()!.moveSpeed;
        Assert.Equal(direction * speed, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Control is a lock set on the fighter; the other two are animator states in which a skill
    /// moves it.
    /// </summary>
    public enum Lock { Control, ForwardShot, FWA }

    [Theory]
    [InlineData(Lock.Control)]
    [InlineData(Lock.ForwardShot)]
    [InlineData(Lock.FWA)]
    public void Under_a_lock_or_in_a_rush_state_the_stick_leaves_the_skill_its_velocity(Lock kind)
    {
        var f = new StageFight().Started();
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        var animator = f.PlayerAnim.MainAnim()!;
        switch (kind)
        {
            case Lock.Control: f.PlayerAnim.DisableControl(); break;
            case Lock.ForwardShot: animator.Play("Forward_Shot"); break;
            default:
                f.Player.GetComponent<GeneralPoint>()!.forwardAtkCounter = 2f;   // the rush runs on
                animator.Play("FWA");
                break;
        }
        f.Host.Step();
        // Makes sure the rush state was really entered; otherwise the velocity check would test an
        // ordinary walk. The control lock has no state to compare.
        Assert.True(kind == Lock.Control || f.PlayerAnim.CompareCurrentState(kind == Lock.FWA ? "FWA" : "Forward_Shot"));
        // Stands in for a skill's push. Steering would overwrite it with a leftward speed, as the
        // stick goes fully left next.
        rb.Velocity = new(3f, rb.Velocity.Y);
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftX, -1f));
        f.Host.Step();
        Assert.Equal(3f, rb.Velocity.X, 3);
    }

    [Fact]
    public void In_watch_mode_the_player_fighter_has_no_steering_and_the_controls_are_hidden()
    {
        var f = new StageFight(mode: GameModes.Watch).Started();
        Assert.Null(f.Player.GetComponent<PlayerMovement>());
        Assert.Null(f.Player.GetComponent<PlayerAttack>());
        Assert.False(f.Ui.navigation!.ActiveSelf);
        Assert.False(f.Ui.aiButton!.ActiveSelf);   // the developer toggle shows only in a developer's run
    }

    [Fact]
    public void A_developers_run_shows_the_training_toggle_and_it_flips_the_enemys_training()
    {
        // Set before loading, and by a copy that changes only this one flag of the platform.
        var f = new StageFight(beforeLoad: w => w.Platform = w.Platform with { IsDeveloper = true }).Started();
        Assert.True(f.Ui.aiButton!.ActiveInHierarchy);
        var brain = f.Enemy.GetComponent<KiClash.Game.AI.EnemyAI>()!;
        Assert.True(brain.isTraining);
        f.Ui.SetEnemyAI();
        Assert.False(brain.isTraining);
        // out of training the enemy fights on its own
        var start = f.Enemy.Transform.Position;
        f.Host.StepSeconds(10f);
        int actions = 0;
        // Count is the end marker and is left out; the sum covers the moves from Walk onward.
        for (var m = KiClash.Game.AI.AiMove.Walk; m < KiClash.Game.AI.AiMove.Count; m++) actions += brain.tally[m];
        Assert.True(actions > 0, "the enemy took no action in 10 s");
        // Either sign is enough, since an enemy may hurt the player without leaving its place.
        Assert.True(f.PlayerHM.currentHP < f.PlayerHM.maxHP || f.Enemy.Transform.Position != start, "the enemy neither moved nor hurt the player");
    }

    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0f, -0.08f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0f, 0.3f, false)]   // the vertical axis counts too
    public void Moving_the_stick_off_centre_cancels_a_charge(float x, float y, bool stillCharging)
    {
        var f = new StageFight().Started();
        var ui = f.Ui;
        var animator = f.PlayerAnim.MainAnim()!;
        // The rows only bracket that threshold: 0.08 keeps the charge and 0.3 ends it. With the
        // usual dead zone of 0.2 the small values would never reach the HUD.
        ui.joystick!.PadDeadZone = 0f;   // let small deflections through, to see the HUD's own threshold
        ui.powerUpBtn!.BtnDown();
        f.Host.Step();
        Assert.True(animator.GetBool("PowerUp"));
        Stick(f, x, y);
        Assert.Equal(stillCharging, animator.GetBool("PowerUp"));
        Assert.True(ui.powerUpBtn.pressing);   // the button itself is still held
    }

    /// <summary>
    /// The distance from the centre counts, not each axis alone: 0.15 and 0.12 give about 0.19, and
    /// −0.13 twice gives about 0.18, both under 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.12f, true)]    // a drifting stick resting inside the dead zone (0.19 from the centre)
    [InlineData(-0.13f, -0.13f, true)]
    [InlineData(0.25f, 0f, false)]      // past it: the same one dead zone moves and cancels
    public void One_dead_zone_for_walking_and_for_cancelling_a_charge(float x, float y, bool stillCharging)
    {
        var f = new StageFight().Started();
        var ui = f.Ui;
        var animator = f.PlayerAnim.MainAnim()!;
        f.Host.KeyDown(Key.I);
        f.Host.Step(2);
        Assert.True(animator.GetBool("PowerUp"));
        Stick(f, x, y);
        // With the charge key still down, the extra frames show that a deflected stick also keeps
        // the charge from starting again.
        f.Host.Step(10);
        Assert.Equal(stillCharging, animator.GetBool("PowerUp"));
        // Ties both effects together: the stick reads as zero exactly when the charge goes on.
        Assert.Equal(stillCharging, ui.joystick!.Horizontal == 0f);
        f.Host.KeyUp(Key.I);
    }

    [Fact]
    public void A_charge_key_held_through_the_intro_or_a_step_charges_once_the_fighter_is_free_and_still()
    {
        // Not started yet, so the key goes down during the intro and no new press arrives once
        // control is given.
        var f = new StageFight();
        f.Host.Step(5);
        f.Host.KeyDown(Key.I);   // held from before the fight banner
        f.Started();
        f.Host.Step(3);
        var animator = f.PlayerAnim.MainAnim()!;
        Assert.True(animator.GetBool("PowerUp"));
        // a step cancels it; standing still with the key held charges again
        f.Host.KeyDown(Key.D);
        // The charge key stays down during the step, so the charge must return without another
        // press.
        f.Host.Step(5);
        Assert.False(animator.GetBool("PowerUp"));
        f.Host.KeyUp(Key.D);
        f.Host.Step(5);
        Assert.True(animator.GetBool("PowerUp"));
        f.Host.KeyUp(Key.I);
        f.Host.Step(3);
        Assert.False(animator.GetBool("PowerUp"));
    }

    [Fact]
    public void Charging_ticks_raise_ki_and_the_gauge_and_releasing_stops_it()
    {
        var f = new StageFight().Started();
        var hm = f.PlayerHM;
        int ki = hm.currentKi;
        f.Ui.powerUpBtn!.BtnDown();
        f.Host.StepSeconds(1f);
        Assert.True(f.PlayerAnim.CompareCurrentState("PowerUp"));
        Assert.True(hm.currentKi > ki);
        Assert.True(hm.transformKi > 0f);
        f.Ui.powerUpBtn.BtnUp();
        Assert.False(f.Ui.powerUpBtn.pressing);
        f.Host.Step(2);
        Assert.False(f.PlayerAnim.MainAnim()!.GetBool("PowerUp"));
        // Sampled two frames after the release, once the flag has fallen. Any later tick would
        // show as a difference after the half second.
        int after = hm.currentKi;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(after, hm.currentKi);
    }

    [Fact]
    public void A_press_under_control_lock_holds_the_button_but_starts_no_charge()
    {
        var f = new StageFight().Started();
        f.PlayerAnim.DisableControl();
        f.Ui.powerUpBtn!.BtnDown();
        f.Host.Step();
        // The press is remembered even though the lock blocks the charge, so the two must be read
        // separately.
        Assert.True(f.Ui.powerUpBtn.pressing);
        Assert.False(f.PlayerAnim.MainAnim()!.GetBool("PowerUp"));
    }

    [Fact]
    public void A_held_button_grows_to_its_scale_in_its_time_and_shrinks_back()
    {
        var f = new StageFight().Started();
        var pulse = f.Ui.btn_attack!.GetComponent<ControlBtn>()!;
        pulse.scale = 2f;
        pulse.timeToScale = 0.1f;
        pulse.BtnClick();
        f.Host.StepSeconds(0.05f);
        float mid = pulse.Transform.LocalScale.X;
        // Half of the 0.1 s is over, so the scale should be near 1.5. One frame at 60 a second is
        // worth about 0.17, hence the wide range.
        Assert.InRange(mid, 1.3f, 1.7f);
        f.Host.StepSeconds(0.06f);
        // At 0.11 s the time has run out, and the scale must stop at exactly 2 instead of running
        // on to 2.1.
        Assert.Equal(2f, pulse.Transform.LocalScale.X);
        pulse.BtnUp();
        f.Host.StepSeconds(0.11f);
        Assert.Equal(1f, pulse.Transform.LocalScale.X);
        Assert.Equal(1f, pulse.Transform.LocalScale.Y);
    }

    [Fact]
    public void On_a_desktop_the_on_screen_controls_stay_hidden_until_a_click_lands_on_them_and_hide_again_for_keys()
    {
        var f = new StageFight().Started();
        var touch = f.World.FindComponent<DesktopControls>()!.touchControls!;
        Assert.Equal(0f, touch.Alpha);
        // The faded group is the direct parent of the punch button, so its alpha governs that
        // button.
        Assert.Same(touch.GameObject, f.Ui.btn_attack!.Transform.Parent!.GameObject);
        // a click on the stage or on the pause button is not a use of the controls
        var free = new System.Numerics.Vector2(640, 420);
        f.Host.PointerDown(free);
        f.Host.Step();
        f.Host.PointerUp(free);
        // Long enough for a fade to show, had the click wrongly started one.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, touch.Alpha);

        // hidden, the punch button still takes a click, and the click brings the controls up
        f.Host.StepSeconds(1.5f);
        Assert.Equal("Idle", f.PlayerAnim.MainAnim()!.CurrentStateName);
        var at = f.Ui.btn_attack.GetComponent<KiClash.Engine.UI.UiRect>()!.ScreenRect.Center;
        f.Host.PointerDown(at);
        // The pointer is held for three frames so the attack has begun before the release.
        f.Host.Step(3);
        f.Host.PointerUp(at);
        Assert.Equal("Attack 1-1", f.PlayerAnim.MainAnim()!.CurrentStateName);
        f.Host.StepSeconds(0.4f);
        Assert.Equal(1f, touch.Alpha);

        f.Host.TapKey(Key.J);
        f.Host.StepSeconds(0.1f);
        Assert.InRange(touch.Alpha, 0.05f, 0.95f);   // on its way, not a jump
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, touch.Alpha);
        // The HUD has a group of its own, which must stay at 1 while the touch group is at 0.
        Assert.Equal(1f, f.Ui.navigation!.GetComponent<KiClash.Engine.UI.UiGroup>()!.Alpha);   // the HUD's own show and hide is untouched

        // on a phone they start in full
        var phone = new StageFight(beforeLoad: w => w.Platform = new KiClash.Engine.PlatformInfo(true, false, false)).Started();
        Assert.Equal(1f, phone.World.FindComponent<DesktopControls>()!.touchControls!.Alpha);
    }

    [Theory]
    [InlineData(StoredKeys.TouchAlways, 1f, true)]
    [InlineData(StoredKeys.TouchNever, 0f, false)]
    public void The_stored_mode_shows_the_controls_always_or_never(int mode, float alpha, bool clickWorks)
    {
        var f = new StageFight(beforeLoad: w => w.Settings.SetInt(StoredKeys.TouchControls, mode)).Started();
        var touch = f.World.FindComponent<DesktopControls>()!.touchControls!;
        // In the auto mode a key hides the controls, so this shows that the fixed mode holds
        // against it. The wait lets the fighter settle before the click.
        f.Host.TapKey(Key.L);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(alpha, touch.Alpha);
        var at = f.Ui.btn_attack!.GetComponent<KiClash.Engine.UI.UiRect>()!.ScreenRect.Center;
        f.Host.PointerDown(at);
        f.Host.Step(3);
        f.Host.PointerUp(at);
        Assert.Equal(clickWorks, f.PlayerAnim.MainAnim()!.CurrentStateName == "Attack 1-1");
        // Time for a fade: in the auto mode the click would have brought the controls up, but here
        // the alpha must not move.
        f.Host.StepSeconds(0.4f);
        Assert.Equal(alpha, touch.Alpha);
    }
}
