using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Progress;

namespace KiClash.Game.Fight;

/// <summary>
/// Keyboard and gamepad play of the fight, through the same handlers as the on-screen buttons: a key
/// works a button only when the button itself could be pressed, and the button pulses as if touched.
/// Moving is the on-screen stick's own keyboard and gamepad reading (arrows, A/D, left stick, d-pad).
/// F1 shows and hides the help panel.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>The keyboard's lines of the help panel, with the keys as bound (an action, two spaces or more, what to press).</summary>
    public static string KeyboardHelp(Services.KeyBindings b)
    {
        string K(Services.FightAction a) => Services.KeyBindings.KeyName(b.KeyOf(a));
        return "KEYBOARD\n" +
            $"Move         {K(Services.FightAction.Left)}  {K(Services.FightAction.Right)}   or  arrows\n" +
            $"Punch        {K(Services.FightAction.Punch)}\n" +
            $"Fireball     {K(Services.FightAction.Fireball)}    beam while charging\n" +
            $"Special      {K(Services.FightAction.Special)}\n" +
            $"Jump         {K(Services.FightAction.Jump)}   again in the air\n" +
            $"Dash         {K(Services.FightAction.Dash)}   teleport while charging\n" +
            $"Charge       hold {K(Services.FightAction.Charge)}   moving stops it\n" +
            "Pause        Esc\n" +
            "Help         F1";
    }

    /// <summary>The keyboard's lines of the help panel when two play: player 1's keys, then player 2's.</summary>
    public const string TwoPlayerHelp =
        "KEYBOARD  (P1 / P2)\n" +
        "Move         A D   /   Left Right\n" +
        "Punch        F   /   keypad 1\n" +
        "Fireball     G   /   keypad 2\n" +
        "Special      H   /   keypad 3\n" +
        "Jump         R or W   /   keypad 4 or Up\n" +
        "Dash         T   /   keypad 5\n" +
        "Charge       hold Y   /   hold keypad 6\n" +
        "Pause        Esc\n" +
        "Help         F1";

    /// <summary>The pad's lines of the help panel, with the buttons as bound.</summary>
    public static string GamepadHelp(Services.KeyBindings b)
    {
        string P(Services.FightAction a) => Services.KeyBindings.PadName(b.PadOf(a));
        return "GAMEPAD\n" +
            "Move         left stick  or  d-pad\n" +
            $"Punch        {P(Services.FightAction.Punch)}\n" +
            $"Fireball     {P(Services.FightAction.Fireball)}\n" +
            $"Special      {P(Services.FightAction.Special)}\n" +
            $"Jump         {P(Services.FightAction.Jump)}\n" +
            $"Dash         {P(Services.FightAction.Dash)}\n" +
            $"Charge       hold {P(Services.FightAction.Charge)}\n" +
            "Pause        Start  or  Back";
    }

    /// <summary>The help panel's four columns (keyboard actions and keys, pad actions and buttons), refreshed when it opens.</summary>
    public UiText?[] helpColumns = new UiText?[4];
    [NotCopied] private int helpVersion = -1;

    /// <summary>Writes the bound keys into the help panel, if they changed since it last showed.</summary>
    public void RefreshHelp()
    {
        var b = Services.KeyBindings.Of(World);
        if (helpVersion == b.Version) return;
        helpVersion = b.Version;
        Columns(TwoPlayer.IsOn ? TwoPlayerHelp : KeyboardHelp(b), helpColumns[0], helpColumns[1]);
        Columns(GamepadHelp(b), helpColumns[2], helpColumns[3]);
    }

    /// <summary>Splits help lines into the action column and the keys column (the first line is the heading).</summary>
    public static (string Actions, string Keys) SplitColumns(string help)
    {
        var lines = help.Split('\n');
        var actions = new System.Text.StringBuilder();
        var keys = new System.Text.StringBuilder();
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int gap = line.IndexOf("  ", StringComparison.Ordinal);
            actions.Append(gap < 0 ? line : line[..gap]).Append('\n');
            keys.Append(gap < 0 ? "" : line[gap..].Trim()).Append('\n');
        }
        return (actions.ToString(), keys.ToString());
    }

    private static void Columns(string help, UiText? actions, UiText? keys)
    {
        var (a, k) = SplitColumns(help);
        if (actions != null) actions.Text = a;
        if (keys != null) keys.Text = k;
    }

    /// <summary>A trigger pressed further than this holds the charge.</summary>
    public const float TriggerThreshold = FightKeys.TriggerThreshold;

    /// <summary>The player-side keys: the left hand and the first pad when two play, else the keys bound in the settings and any pad.</summary>
    public FightKeys Keys => TwoPlayer.IsOn ? FightKeys.PlayerOne : SoloKeys;

    [NotCopied] private FightKeys? soloKeys;
    [NotCopied] private int soloVersion = -1;

    /// <summary>One player's keys as bound now (made again only when a binding changes).</summary>
    private FightKeys SoloKeys
    {
        get
        {
            var b = Services.KeyBindings.Of(World);
            if (soloKeys == null || soloVersion != b.Version) { soloKeys = FightKeys.FromBindings(b); soloVersion = b.Version; }
            return soloKeys;
        }
    }

    /// <summary>The help panel toggled with F1.</summary>
    public GameObject? help;

    /// <summary>
    /// The on-screen stick and buttons. On a desktop, in the "auto" mode of the stored setting, they start
    /// hidden but still take a click; a click or touch on one of them shows them all, and a key or the pad
    /// hides them again, so they never cover a fighter at the right wall; "always" shows
    /// them, "never" takes them away. On a phone "auto" shows them.
    /// </summary>
    public UiGroup? touchControls;

    /// <summary>How fast the on-screen controls fade, in opacity per real second.</summary>
    public const float TouchFadeRate = 3f;
    /// <summary>A stick or trigger pushed further than this counts as playing on the pad.</summary>
    public const float PadUseThreshold = 0.5f;

    [NotCopied] private bool chargeHeld;
    [NotCopied] private float touchTarget = 1f;
    [NotCopied] private int touchMode;

    /// <summary>The on-screen controls as the stored setting asks; the settings screen calls it when that changes.</summary>
    public void ApplyTouchMode()
    {
        touchMode = StoredKeys.ReadTouchControls(World.Settings);
        if (touchMode == StoredKeys.TouchAuto && !World.Platform.IsDesktop) touchMode = StoredKeys.TouchAlways;
        if (touchControls == null) return;
        touchTarget = touchMode == StoredKeys.TouchAlways ? 1f : 0f;
        touchControls.Alpha = touchTarget;
        touchControls.BlocksRaycasts = touchMode != StoredKeys.TouchNever;
    }

    /// <summary>True while the on-screen controls are (becoming) visible.</summary>
    public bool TouchControlsShown => touchTarget > 0f;

    protected override void OnFirstActive() => ApplyTouchMode();

    protected override void OnFrame()
    {
        var input = Input;
        if (input.WasPressed(Key.F1) || (HelpShown && (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East) || input.WasPressed(PadButton.Back))))
            ToggleHelp();
        FadeTouchControls(input);

        var ui = UIController.instance;
        if (ui.IsMissing()) return;
        // an advert over the screen has the keys
        if (Ads.AdvertService.IsShowing(World)) { ReleaseCharge(ui); return; }
        // under a panel the fight's keys rest: the panel's focus has them
        if (ui.PanelShown) { ReleaseCharge(ui); return; }
        // with the on-screen controls hidden (watching two CPU fighters) the keys do nothing either
        if (ui.navigation != null && !ui.navigation.ActiveInHierarchy) { ReleaseCharge(ui); return; }
        RefusedTouches(ui, input);

        var keys = Keys;
        if (ui.joystick != null)
        {
            var j = ui.joystick;
            j.UseArrows = keys.Arrows; j.Pad = keys.Pad;
            // the stick's keys walk as bound; up and down take none, so a key bound to an action never reads as a push
            j.KeyLeft = keys.Left[0]; j.KeyRight = keys.Right[0]; j.KeyUp = Key.None; j.KeyDown = Key.None;
        }
        if (Press(ui.btn_attack, keys.PunchPressed(input), keys.PunchReleased(input))) ui.Attack();
        if (Press(ui.btn_skill2, keys.FireballPressed(input), keys.FireballReleased(input))) ui.Skill2();
        if (Press(ui.btn_skill3, keys.SpecialPressed(input), keys.SpecialReleased(input))) ui.Skill3();
        if (Press(ui.btn_jump, keys.JumpPressed(input), keys.JumpReleased(input))) ui.Jump();
        if (Press(ui.btn_skill0, keys.DashPressed(input), keys.DashReleased(input))) ui.Skill0();

        bool charge = keys.ChargeHeld(input);
        if (charge && !chargeHeld)
        {
            if (ui.btn_charge == null || ui.btn_charge.IsInteractable)
            {
                chargeHeld = true;
                ui.powerUpBtn?.BtnDown();
                Pulse(ui.btn_charge, true);
            }
        }
        else if (!charge && chargeHeld) ReleaseCharge(ui);
        else if (charge && chargeHeld) KeepCharging(ui);
    }

    /// <summary>
    /// The charge key held through a lock (the intro, a hurt, a skill) or a step: once the fighter is free
    /// again and stands still, the charge starts, as the key says, without a second press.
    /// </summary>
    private static void KeepCharging(UIController ui)
    {
        var gp = ui.PlayerGeneralPoint;
        var anim = ui.player?.GetComponent<PlayerAnim>();
        if (gp == null || anim == null || !anim.CanControl()) return;
        var main = anim.MainAnim();
        if (main == null || main.GetBool("PowerUp")) return;
        var j = ui.joystick;
        if (j != null && (j.Horizontal != 0f || j.Vertical != 0f)) return;
        gp.PowerUp();
    }

    /// <summary>True while the help overlay is up (it pauses the fight and draws alone).</summary>
    public bool HelpShown => help != null && help.ActiveSelf;

    [NotCopied] private bool helpPaused;
    [NotCopied] private bool helpHidPause, helpHidResults, helpHidVolume, helpHidSettings;

    /// <summary>
    /// F1: the help overlay, which pauses the fight (unless it is already paused) and shows alone: the
    /// pause table, the results or the settings under it go while it is up and come back after.
    /// </summary>
    public void ToggleHelp()
    {
        if (help == null) return;
        var ui = UIController.instance;
        var time = Time;
        if (!help.ActiveSelf)
        {
            helpPaused = time.TimeScale > 0f;
            if (helpPaused) time.TimeScale = 0f;
            helpHidPause = Hide(ui?.pauseTable);
            helpHidResults = Hide(ui?.endTable);
            helpHidVolume = Hide(ui?.volume);
            helpHidSettings = Hide(ui?.settingsPanel);
            RefreshHelp();
            help.SetActive(true);
            return;
        }
        help.SetActive(false);
        if (helpHidPause) ui?.pauseTable?.SetActive(true);
        if (helpHidResults) ui?.endTable?.SetActive(true);
        if (helpHidVolume) ui?.volume?.SetActive(true);
        if (helpHidSettings) ui?.settingsPanel?.SetActive(true);
        if (helpPaused && time.TimeScale == 0f) time.TimeScale = PauseSystem.MatchSpeed;
        helpPaused = false;
    }

    private static bool Hide(GameObject? panel)
    {
        if (panel == null || !panel.ActiveSelf) return false;
        panel.SetActive(false);
        return true;
    }

    /// <summary>In the "auto" mode the on-screen controls follow the device in use: shown once a pointer lands on them, hidden for keys and pad.</summary>
    private void FadeTouchControls(InputState input)
    {
        if (touchControls == null || touchMode != StoredKeys.TouchAuto) return;
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when OnTouchControls(touchControls.Transform, e.Position): touchTarget = 1f; break;
                case InputEventKind.KeyDown:
                case InputEventKind.PadDown: touchTarget = 0f; break;
                case InputEventKind.PadAxis when MathF.Abs(e.Value) > PadUseThreshold: touchTarget = 0f; break;
            }
        }
        float a = touchControls.Alpha, step = TouchFadeRate * Time.UnscaledDeltaTime;
        if (a != touchTarget) touchControls.Alpha = a < touchTarget ? MathF.Min(touchTarget, a + step) : MathF.Max(touchTarget, a - step);
    }

    /// <summary>A touch or click on a dimmed on-screen button (which does not fire) is refused visibly when ki is what it lacks.</summary>
    private void RefusedTouches(UIController ui, InputState input)
    {
        if (touchControls == null || touchMode == StoredKeys.TouchNever) return;
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Kind != InputEventKind.PointerDown) continue;
            var hit = UiSystem.Of(World).Raycast(events[i].Position);
            var button = hit?.GetComponent<UiButton>();
            if (button != null && !button.IsInteractable) ui.RefuseIfKiShort(button);
        }
    }

    /// <summary>True when a press at this screen point lands on the stick or one of the on-screen buttons.</summary>
    private bool OnTouchControls(Transform root, System.Numerics.Vector2 screen)
    {
        var hit = UiSystem.Of(World).Raycast(screen);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    private void ReleaseCharge(UIController ui)
    {
        if (!chargeHeld) return;
        chargeHeld = false;
        ui.powerUpBtn?.BtnUp();
        Pulse(ui.btn_charge, false);
    }

    /// <summary>
    /// A key press works the button as a touch would: only when it is usable, with its pulse. True when the
    /// caller should run the button's handler (called directly, so no delegate is made per frame).
    /// </summary>
    private static bool Press(UiButton? button, bool pressed, bool released)
    {
        bool works = pressed && (button == null || button.IsInteractable);
        // a dimmed button pressed for want of ki says so
        if (pressed && !works) UIController.instance?.RefuseIfKiShort(button);
        if (works) Pulse(button, true);
        if (released) Pulse(button, false);
        return works;
    }

    private static void Pulse(UiButton? button, bool down)
    {
        var pulse = button?.GetComponent<ControlBtn>();
        if (pulse == null) return;
        if (down) pulse.BtnClick(); else pulse.BtnUp();
    }
}
