using System.Numerics;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.MatchEnd;

/// <summary>The fight's panels on a desktop: the help overlay, Escape on the results, presses held from the fight, one shared choice, quit.</summary>
public class PanelTests
{
    private static StageFight Fight() => new StageFight(mode: GameModes.Versus, menuSetup: m => m.timeScale = 1.2f).Started();

    private static void Pad(StageFight f, PadButton b)
    {
        f.Host.Queue(InputEvent.PadDown(b));
        f.Host.Step();
        f.Host.Queue(InputEvent.PadUp(b));
        f.Host.Step();
    }

    [Fact]
    public void F1_help_pauses_the_fight_and_shows_alone_over_the_pause_panel_then_gives_both_back()
    {
        var f = Fight();
        var ui = f.Ui;
        var help = ui.desktopControls!.help!;
        f.Enemy.GetComponent<EnemyAI>()!.isTraining = false;

        // from the fight: the help stops time (a CPU brain that fights stands still), F1 again gives the match speed back
        f.Host.TapKey(Key.F1);
        Assert.True(help.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        var enemyAt = f.Enemy.Transform.Position;
        f.Host.Step(60);
        Assert.Equal(enemyAt, f.Enemy.Transform.Position);
        f.Host.TapKey(Key.J);   // the fight's keys rest under it
        Assert.Equal("Idle", f.PlayerAnim.MainAnim()!.CurrentStateName);
        f.Host.TapKey(Key.F1);
        Assert.False(help.ActiveSelf);
        Assert.Equal(1.2f, f.World.Time.TimeScale);

        // over the pause panel: the panel and the sound button go while the help is up, and come back paused
        f.Host.TapKey(Key.Escape);
        Assert.True(ui.pauseTable!.ActiveSelf);
        f.Host.TapKey(Key.F1);
        Assert.True(help.ActiveSelf);
        Assert.False(ui.pauseTable.ActiveSelf || ui.volume!.ActiveSelf);
        f.Host.TapKey(Key.Escape);   // Escape closes the help, not the pause
        Assert.False(help.ActiveSelf);
        Assert.True(ui.pauseTable.ActiveSelf && ui.volume!.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Escape_on_the_results_panel_does_nothing()
    {
        var f = Fight();
        var ui = f.Ui;
        ui.End();
        f.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            f.Host.TapKey(Key.Escape);
            Pad(f, PadButton.Start);
        }
        Assert.True(ui.endTable!.ActiveSelf && ui.volume!.ActiveSelf);
        Assert.False(ui.UI!.ActiveSelf || ui.pauseTable!.ActiveSelf);
        Assert.Equal(1.2f, f.World.Time.TimeScale);
        Assert.True(ui.soundButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_results_buttons_sit_inside_the_panel_frame_apart_from_each_other()
    {
        var f = Fight();
        var ui = f.Ui;
        ui.End();
        f.Host.Step();
        foreach (var b in ui.endButtons) b!.GameObject.SetActive(true);   // every button the panel can show
        var frame = ui.endTable!.Transform.Find("Panel")!.GameObject.GetComponent<UiRect>()!.CanvasRect;
        const float border = 16;   // the frame's gold edge and a little air
        var rects = ui.endButtons.Select(b => (b!.GameObject.Name, R: b.GameObject.GetComponent<UiRect>()!.CanvasRect)).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= frame.X + border && r.Y >= frame.Y + border && r.X + r.Width <= frame.X + frame.Width - border
                && r.Y + r.Height <= frame.Y + frame.Height - border, $"{name} ({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}) reaches the frame ({frame.X:0},{frame.Y:0} {frame.Width:0}x{frame.Height:0})");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].R, rects[j].R);
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{rects[i].Name} and {rects[j].Name} overlap");
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_takes_no_press_held_from_the_fight_nor_one_in_its_first_moment(bool pad)
    {
        var f = Fight();
        var ui = f.Ui;
        int loads = f.World.Scenes.LoadCount;
        // the jump is still held as the results come up, and let go later
        f.Host.Queue(pad ? InputEvent.PadDown(PadButton.South) : InputEvent.KeyDown(Key.Space));
        f.Host.Step();
        ui.End();
        f.Host.StepSeconds(1f);
        f.Host.Queue(pad ? InputEvent.PadUp(PadButton.South) : InputEvent.KeyUp(Key.Space));
        f.Host.Step();
        Assert.Equal(loads, f.World.Scenes.LoadCount);
        // a fresh press at once after a panel shows goes nowhere either
        ui.Reload();
        f.Host.Step();
        f.Started();
        f.Ui.End();
        f.Host.Step();
        if (pad) Pad(f, PadButton.South); else f.Host.TapKey(Key.Enter);
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        // once up a moment, the press is Retry's
        MatchEndTests.Ready(f);
        if (pad) Pad(f, PadButton.South); else f.Host.TapKey(Key.KeypadEnter);
        Assert.Equal(loads + 2, f.World.Scenes.LoadCount);
    }

    [Fact]
    public void The_mouse_keys_and_pad_share_one_choice_that_moves_by_place()
    {
        var f = Fight();
        var ui = f.Ui;
        var focus = ui.panelFocus!;
        f.Host.TapKey(Key.Escape);
        MatchEndTests.Ready(f);
        string? Chosen() => focus.Current?.GameObject.Name;
        Assert.Equal("Resume", Chosen());

        // by place: down from Resume is Settings, right of it Quit; Shift+Tab walks back, Tab forward
        f.Host.TapKey(Key.Down);
        Assert.Equal("Settings", Chosen());
        f.Host.TapKey(Key.Right);
        Assert.Equal("Quit", Chosen());
        f.Host.KeyDown(Key.LeftShift);
        f.Host.TapKey(Key.Tab);
        f.Host.KeyUp(Key.LeftShift);
        f.Host.Step();
        Assert.Equal("Settings", Chosen());
        f.Host.TapKey(Key.Tab);
        Assert.Equal("Quit", Chosen());
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 1f));   // the stick works the panel too
        f.Host.Step();
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 0f));
        f.Host.Step();
        Assert.Equal("Menu", Chosen());

        // the pointer moving onto the sound button makes it the choice: Enter then presses it, not Resume
        var sound = ui.soundButton!.GetComponent<UiRect>()!.ScreenRect.Center;
        f.Host.PointerMove(sound);
        f.Host.Step();
        Assert.Equal(ui.soundButton.GameObject.Name, Chosen());
        f.Host.TapKey(Key.Enter);
        Assert.True(AudioManager.instance!.sfxMute);
        Assert.Equal(0f, f.World.Time.TimeScale);

        // the pad's B goes back to the fight from the pause panel
        Pad(f, PadButton.East);
        Assert.Equal(1.2f, f.World.Time.TimeScale);
        Assert.False(ui.pauseTable!.ActiveSelf);
    }

    [Fact]
    public void Resume_shows_the_hud_where_it_was_and_quit_ends_the_run()
    {
        var f = Fight();
        var ui = f.Ui;
        var side = ui.UI!.Transform.Find("Player Side")!.GameObject.GetComponent<UiRect>()!;
        var home = side.AnchoredPosition;
        f.Host.TapKey(Key.Escape);
        f.Host.TapKey(Key.Escape);
        Assert.True(ui.UI.ActiveSelf);
        Assert.Equal(home, side.AnchoredPosition);   // no float-in replayed
        f.Host.Step(5);
        Assert.Equal(home, side.AnchoredPosition);

        f.Host.TapKey(Key.Escape);
        Assert.False(f.World.QuitRequested);
        ui.pauseButtons[3]!.Click();
        Assert.Equal("Quit", ui.pauseButtons[3]!.GameObject.Name);
        Assert.True(f.World.QuitRequested);
    }

    [Theory]
    [InlineData(true)]    // the window loses the focus
    [InlineData(false)]   // a pad goes away
    public void Losing_the_focus_or_a_pad_pauses_a_running_fight_and_never_resumes_it(bool focus)
    {
        var f = Fight();
        var ui = f.Ui;
        f.Host.Queue(focus ? InputEvent.Focus(false) : InputEvent.PadLost(0));
        f.Host.Step();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(ui.pauseTable!.ActiveSelf);
        // back again, or a second loss: still paused
        f.Host.Queue(focus ? InputEvent.Focus(true) : InputEvent.PadLost(0));
        f.Host.Step();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(ui.pauseTable.ActiveSelf);
        // over the results it does nothing
        f.Host.TapKey(Key.Escape);
        ui.End();
        f.Host.Queue(focus ? InputEvent.Focus(false) : InputEvent.PadLost(0));
        f.Host.Step();
        Assert.False(ui.pauseTable.ActiveSelf);
        Assert.True(ui.endTable!.ActiveSelf);
    }
}
