/*
 * Tests the key and pad bindings at three levels. The first tests use KeyBindings alone: swapping,
 * refusing, storing and loading. The next drive a running fight, where a key captured on the
 * settings screen must reach the stored settings, the controls and the help text without a
 * restart. The others cover the remaining settings, the way in and out from the lobby, and a
 * trigger whose binding was changed before the stage loaded.
 */
using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Tests.MatchEnd;

namespace KiClash.Game.Tests.Controls;

/// <summary>Key and pad bindings: one key per action, none lost by a rebind, kept in the settings, used at once; the settings screen.</summary>
public class BindingsTests
{
    /// <summary>
    /// Gives a new object on each call, so a test can load defaults from one and check a round trip
    /// through another.
    /// </summary>
    private static StoredSettings Settings() => new(null, new DebugLog());

    [Fact]
    public void Binding_a_taken_key_swaps_so_no_action_is_lost_and_a_reserved_key_is_refused()
    {
        // Nothing is stored yet, so this loads the defaults: J for the punch, K for the fireball.
        var b = KeyBindings.Load(Settings());
        Assert.True(b.Bind(FightAction.Punch, Key.K));          // K was the fireball's
        Assert.Equal(Key.K, b.KeyOf(FightAction.Punch));
        Assert.Equal(Key.J, b.KeyOf(FightAction.Fireball));     // it takes the punch's old key
        Assert.True(b.Bind(FightAction.Jump, PadButton.West));   // the punch's pad button
        // Pad buttons swap by the same rule as keys: jump gave up South when it took West.
        Assert.Equal(PadButton.South, b.PadOf(FightAction.Punch));
        foreach (var k in new[] { Key.Escape, Key.F1, Key.Left, Key.Enter, Key.Tab })
            Assert.False(b.Bind(FightAction.Dash, k));
        Assert.False(b.Bind(FightAction.Left, PadButton.North)); // walking is the stick's
        Assert.False(b.Bind(FightAction.Dash, PadButton.Start));
        Assert.False(b.Bind(FightAction.Dash, PadButton.LeftShoulder));   // training's hit boxes
        // every action keeps a key of its own
        var keys = KeyBindings.Actions.Select(b.KeyOf).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // Actions without a pad binding, such as walking left, are filtered out because they have
        // no button to compare.
        var pads = KeyBindings.Actions.Where(KeyBindings.HasPadBinding).Select(b.PadOf).ToArray();
        Assert.Equal(pads.Length, pads.Distinct().Count());
        b.ResetToDefaults();
        // The sequences are compared in order, so DefaultKeys has to list its keys in the order of
        // Actions.
        Assert.Equal(KeyBindings.DefaultKeys, KeyBindings.Actions.Select(b.KeyOf));
    }

    [Theory]
    [InlineData("key_Punch", (int)Key.U, Key.U)]              // kept
    [InlineData("key_Punch", (int)Key.K, Key.J)]              // the fireball's key twice: the defaults
    [InlineData("key_Punch", (int)Key.Escape, Key.J)]         // a reserved key: the default
    [InlineData("key_Punch", 9999, Key.J)]                    // not a key at all
    public void Stored_bindings_come_back_and_bad_ones_read_as_defaults(string name, int value, Key punch)
    {
        var s = Settings();
        s.SetInt(name, value);
        Assert.Equal(punch, KeyBindings.Load(s).KeyOf(FightAction.Punch));

        // From here on the row's values play no part: this is a round trip that runs alike for
        // each row. The bindings were loaded from other settings than the ones written, so only
        // Store can carry the two changes over.
        var b = KeyBindings.Load(Settings());
        b.Bind(FightAction.Charge, Key.O);
        b.Bind(FightAction.Dash, PadButton.LeftTrigger);
        var kept = Settings();
        b.Store(kept);
        var again = KeyBindings.Load(kept);
        Assert.Equal(Key.O, again.KeyOf(FightAction.Charge));
        Assert.Equal(PadButton.LeftTrigger, again.PadOf(FightAction.Dash));
    }

    [Fact]
    public void A_key_rebound_on_the_settings_from_the_pause_plays_at_once_and_the_help_shows_it()
    {
        var f = new StageFight(mode: GameModes.Versus).Started();
        var ui = f.Ui;
        f.Host.TapKey(Key.Escape);
        MatchEndTests.Ready(f);
        ui.pauseButtons[2]!.Click();   // Settings
        var sp = ui.settingsPanel!.GetComponent<SettingsPanel>()!;
        Assert.True(sp.GameObject.ActiveSelf);
        sp.keyButtons[(int)FightAction.Punch]!.Click();
        Assert.True(sp.Capturing);
        // Lets a frame pass so that the click and the key do not fall into the same one.
        f.Host.Step();
        f.Host.TapKey(Key.Escape);     // Escape while waiting keeps the key and stays on the settings
        Assert.False(sp.Capturing);
        Assert.True(sp.GameObject.ActiveSelf);
        sp.keyButtons[(int)FightAction.Punch]!.Click();
        f.Host.Step();
        f.Host.TapKey(Key.U);
        Assert.False(sp.Capturing);
        Assert.Equal("U", sp.keyTexts[(int)FightAction.Punch]!.Text);
        // The key is already stored while the settings screen is still open; leaving it is not
        // what saves.
        Assert.Equal((int)Key.U, f.World.Settings.GetInt("key_Punch"));

        // back to the pause panel, then the fight: U punches, J no longer does
        f.Host.TapKey(Key.Escape);
        Assert.True(ui.pauseTable!.ActiveSelf);
        f.Host.TapKey(Key.Escape);
        // The first Escape closed the settings and the second ended the pause. The match speed
        // must be back before the key checks below mean anything.
        Assert.Equal(PauseSystem.MatchSpeed, f.World.Time.TimeScale, 3);
        f.Host.TapKey(Key.J);
        f.Host.Step(2);
        // J is tried first, while the fighter stands idle, so the attack seen below can only come
        // from U.
        Assert.Equal("Idle", f.PlayerAnim.MainAnim()!.CurrentStateName);
        f.Host.TapKey(Key.U);
        f.Host.Step(2);
        Assert.Equal("Attack 1-1", f.PlayerAnim.MainAnim()!.CurrentStateName);
        f.Host.StepSeconds(1f);
        f.Host.TapKey(Key.F1);
        // Picks the second line of the second help column, where the punch's key is shown.
        Assert.Contains("U", ui.desktopControls!.helpColumns[1]!.Text.Split('\n')[1]);
    }

    [Fact]
    public void The_settings_screen_stores_each_change_and_applies_it_at_once()
    {
        var f = new StageFight(mode: GameModes.Versus).Started();
        var ui = f.Ui;
        var sp = ui.settingsPanel!.GetComponent<SettingsPanel>()!;
        // The settings are opened from the pause, which is why the back button at the end must
        // lead to the pause panel.
        PauseSystem.instance!.Pause();
        ui.OpenSettings();
        var s = f.World.Settings;

        sp.StepSfx(-1);
        sp.StepSfx(-1);
        Assert.Equal(-16f, StoredKeys.ReadSfxVolume(s), 2);
        // Each step down takes 8 off the stored volume and 10 off the shown percentage, so two
        // steps give −16 and 80 %.
        Assert.Equal("Effects  80 %", sp.sfxText!.Text);
        sp.StepMusic(-1);
        Assert.Equal(-8f, StoredKeys.ReadMusicVolume(s), 2);
        // Reads the mixer itself, since a stored value alone would not prove that the sound
        // changed.
        Assert.True(AudioManager.instance!.mainMixer!.GetFloat(AudioManager.instance.music, out float musicDb));
        Assert.Equal(-8f, musicDb, 2);
        // The first step goes from −8 to 0; the other eleven must change nothing.
        for (int i = 0; i < 12; i++) sp.StepMusic(1);   // held at full
        Assert.Equal(0f, StoredKeys.ReadMusicVolume(s), 2);

        // A toggle only flips, so these checks also rely on the starting values: shake on, full
        // screen off.
        sp.ToggleShake();
        Assert.False(StoredKeys.ReadScreenShake(s));
        sp.ToggleFullScreen();
        Assert.True(StoredKeys.ReadFullScreen(s));

        var touch = ui.desktopControls!.touchControls!;
        sp.CycleTouch();   // auto → always: shown at once
        Assert.Equal(StoredKeys.TouchAlways, StoredKeys.ReadTouchControls(s));
        Assert.Equal(1f, touch.Alpha);
        sp.CycleTouch();   // never: gone and takes no touches
        Assert.Equal(0f, touch.Alpha);
        // Zero alpha is not enough here: in the auto mode hidden controls still take a click, so
        // this mode must stop the raycasts too.
        Assert.False(touch.BlocksRaycasts);

        sp.backButton!.Click();
        Assert.False(sp.GameObject.ActiveSelf);
        Assert.True(ui.pauseTable!.ActiveSelf);
    }

    [Fact]
    public void The_lobby_opens_the_settings_by_the_keys_backs_out_onto_its_entry_and_quits()
    {
        var g = new KiClash.Game.Tests.Frontend.MenuWalk();
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Press);   // past the title
        var lobby = g.Lobby;
        g.Focus.Focus(lobby.settingsEntry);
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Press);
        Assert.True(lobby.settings!.GameObject.ActiveInHierarchy);
        // The focus must land on the plus button, because the next move goes left from it to reach
        // the minus.
        Assert.Equal("Effects +", g.Focused);
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Left, KiClash.Game.Tests.Frontend.MenuWalk.Act.Press);   // the effects' "-"
        Assert.Equal(-8f, StoredKeys.ReadSfxVolume(g.World.Settings), 2);
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Back);
        Assert.False(lobby.settings.GameObject.ActiveInHierarchy);
        Assert.Equal("Settings", g.Focused);
        // Checked before the click on Quit, so that backing out of the settings is known not to
        // quit.
        Assert.False(g.World.QuitRequested);
        g.World.Find("Quit")!.GetComponent<KiClash.Engine.UI.UiButton>()!.Click();
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void A_trigger_bound_to_another_action_no_longer_charges()
    {
        // The dash is given the left trigger and stored before the stage loads, so the fight
        // starts with the changed binding.
        var f = new StageFight(beforeLoad: w => { var b = KeyBindings.Of(w); b.Bind(FightAction.Dash, PadButton.LeftTrigger); b.Store(w.Settings); }).Started();
        var animator = f.PlayerAnim.MainAnim()!;
        f.Host.Queue(InputEvent.PadDown(PadButton.LeftTrigger));
        f.Host.Step(3);
        Assert.False(animator.GetBool("PowerUp"));
        f.Host.Queue(InputEvent.PadUp(PadButton.LeftTrigger));
        // Leaves time between the two triggers, so the second press is judged apart from the
        // first.
        f.Host.Step(30);
        f.Host.Queue(InputEvent.PadDown(PadButton.RightTrigger));   // the charge's own trigger still charges
        f.Host.Step(3);
        Assert.True(animator.GetBool("PowerUp"));
    }
}
