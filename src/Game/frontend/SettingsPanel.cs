/*
 * Shows sound, screen and control settings as captions, and changes them through buttons. Build
 * creates the node tree, wires the buttons to the panel's methods and returns it hidden;
 * activating it runs OnEnabled, which fills the captions. The step, toggle and reset methods
 * change a setting first and then call Refresh, which reads the stored state again, so captions
 * follow what was stored. Rebinding spans several frames: Capture records the action and the
 * device and rests the focus, OnFrame searches each frame's input events, and StopCapture ends the
 * wait and wakes the focus.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The settings screen, from the lobby and from the fight's pause panel: sound-effects and music level,
/// full screen, the on-screen controls (auto, always, never), screen shake, and the fight's key and pad
/// bindings (choose an action's key or button, then press the new one; Escape cancels; "Reset keys" puts
/// the defaults back). Every change is stored at once and used at once. Its buttons are walked by the
/// screen's focus like any other.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The steps of the two level controls (0 silent … 1 full).</summary>
    public const float LevelStep = 0.1f;

    public UiText? sfxText, musicText, fullText, touchText, shakeText, status;
    /// <summary>
    /// This array and the three below run parallel to KeyBindings.Actions: index i is the same
    /// action in all of them.
    /// </summary>
    public UiText?[] keyTexts = new UiText?[KeyBindings.Actions.Length];
    public UiText?[] padTexts = new UiText?[KeyBindings.Actions.Length];
    public UiButton?[] keyButtons = new UiButton?[KeyBindings.Actions.Length];
    /// <summary>
    /// An entry stays null where the action has no pad binding; padTexts still has a label for that
    /// row.
    /// </summary>
    public UiButton?[] padButtons = new UiButton?[KeyBindings.Actions.Length];
    /// <summary>
    /// Set by Build for the screen's use; the panel itself does not read them. The first one is
    /// "Effects +".
    /// </summary>
    public UiButton? firstButton, backButton;
    /// <summary>The focus of the screen the panel is on: it rests while a new key is awaited.</summary>
    public MenuFocus? focus;
    /// <summary>Called by the Back button (and by Escape, through the screen that shows the panel).</summary>
    public Action? onBack;

    /// <summary>
    /// Index into KeyBindings.Actions of the action being rebound; -1 when nothing is awaited.
    /// </summary>
    [NotCopied] private int capturing = -1;
    /// <summary>
    /// capturePad chooses which device's presses count. captureFresh is true from Capture until the
    /// next OnFrame.
    /// </summary>
    [NotCopied] private bool capturePad, captureFresh;

    /// <summary>True while a new key or pad button is awaited for an action.</summary>
    public bool Capturing => capturing >= 0;
    public FightAction? CapturingAction => capturing >= 0 ? KeyBindings.Actions[capturing] : null;

    /// <summary>
    /// Settings may have changed while the panel was hidden, and Build leaves most captions empty,
    /// so they are read anew whenever it appears.
    /// </summary>
    protected override void OnEnabled() => Refresh();

    // ---- the controls ----

    public static float SfxLevel(StoredSettings s) => 1f + StoredKeys.ReadSfxVolume(s) / 80f;
    /// <summary>
    /// Maps the stored range -80 to 0 onto 0 to 1, the inverse of the (v - 1) * 80 used when
    /// storing: -80 gives 0, -16 gives 0.8, 0 gives 1. A stored value outside that range gives a
    /// level outside 0 to 1, which the next step clamps.
    /// </summary>
    public static float MusicLevel(StoredSettings s) => 1f + StoredKeys.ReadMusicVolume(s) / 80f;

    public void StepSfx(int by)
    {
        // Rounding to tenths keeps float error from piling up and brings a level between steps
        // back onto the grid: 0.875 goes up to 0.975 and rounds to 1, or down to 0.775 and rounds
        // to 0.8. The clamp makes a step past either end do nothing.
        float v = Math.Clamp(MathF.Round((SfxLevel(World.Settings) + by * LevelStep) * 10f) / 10f, 0f, 1f);
        // A live audio manager gets the level so that it can apply it. Refresh reads the caption's
        // level from the settings, so this relies on SetVolume storing it too; without a manager
        // the value is stored directly, 0.8 as -16.
        if (AudioManager.instance.Exists()) AudioManager.instance.SetVolume(v);
        else World.Settings.SetFloat(StoredKeys.SfxVolume, (v - 1f) * 80f);
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void StepMusic(int by)
    {
        // Same grid and clamp as StepSfx, on the music level.
        float v = Math.Clamp(MathF.Round((MusicLevel(World.Settings) + by * LevelStep) * 10f) / 10f, 0f, 1f);
        if (AudioManager.instance.Exists()) AudioManager.instance.SetMusicVolume(v);
        else World.Settings.SetFloat(StoredKeys.MusicVolume, (v - 1f) * 80f);
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void ToggleFullScreen()
    {
        // Only the setting is written here, as 1 or 0; this method does not touch the window
        // itself.
        World.Settings.SetInt(StoredKeys.FullScreen, StoredKeys.ReadFullScreen(World.Settings) ? 0 : 1);
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void CycleTouch()
    {
        // Steps 0, 1, 2 and back to 0, so the modes must be numbered 0 to 2 without gaps.
        int m = (StoredKeys.ReadTouchControls(World.Settings) + 1) % 3;
        // Stored before ApplyTouchMode is called, because that call is not handed the new mode.
        World.Settings.SetInt(StoredKeys.TouchControls, m);
        // a fight under the pause panel shows the change at once
        if (UIController.instance.Exists() && UIController.instance.World == World) UIController.instance.desktopControls?.ApplyTouchMode();
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void ToggleShake()
    {
        World.Settings.SetInt(StoredKeys.ScreenShake, StoredKeys.ReadScreenShake(World.Settings) ? 0 : 1);
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void ResetKeys()
    {
        var b = KeyBindings.Of(World);
        b.ResetToDefaults();
        // The reset changes the bindings object; this separate call writes it to the settings.
        // Bind in OnFrame is followed by the same step.
        b.Store(World.Settings);
        capturing = -1;
        SetStatus("The keys are back to the defaults.");
        AudioManager.Play(Sfx.UiClick);
        Refresh();
    }

    public void Back()
    {
        // During a wait, Back only cancels the wait and the panel stays open; onBack runs on a
        // press made when nothing is awaited.
        if (Capturing) { StopCapture("Unchanged."); return; }
        AudioManager.Play(Sfx.UiBack);
        onBack?.Invoke();
    }

    /// <summary>Waits for the next key (or pad button) for an action.</summary>
    public void Capture(FightAction action, bool pad)
    {
        // Build makes no pad button for such an action, so this guards calls from elsewhere.
        if (pad && !KeyBindings.HasPadBinding(action)) return;
        // The enum value is used as the index, so KeyBindings.Actions must list the actions in the
        // order of their values, starting at 0.
        capturing = (int)action;
        capturePad = pad;
        captureFresh = true;
        // With the focus awake, a press meant as the new binding could also move the selection or
        // press a button. StopCapture wakes it again.
        if (focus != null) focus.Enabled = false;
        SetStatus(pad ? $"Press a pad button for {KeyBindings.ActionName(action)}   (Escape: keep it)"
                      : $"Press a key for {KeyBindings.ActionName(action)}   (Escape: keep it)");
        AudioManager.Play(Sfx.UiClick);
    }

    private void StopCapture(string message)
    {
        capturing = -1;
        if (focus != null) focus.Enabled = true;
        SetStatus(message);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (capturing < 0) return;
        // the press that opened the wait is not the new key
        if (captureFresh) { captureFresh = false; return; }
        var events = Input.FrameEvents;
        var action = KeyBindings.Actions[capturing];
        var b = KeyBindings.Of(World);
        // Events are taken in order and the first accepted press ends the wait; the return leaves
        // the frame's later events unused.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.KeyDown)
            {
                // Tested before the device check, so Escape cancels a pad wait as well.
                if (e.Key == Key.Escape) { StopCapture("Unchanged."); return; }
                if (capturePad) continue;
                // A refused key changes nothing and keeps the wait open, so the player can try
                // another, even one later in the same frame.
                if (!b.Bind(action, e.Key)) { SetStatus($"{KeyBindings.KeyName(e.Key)} is kept for the menus and the window: choose another key."); continue; }
                b.Store(World.Settings);
                StopCapture($"{KeyBindings.ActionName(action)}: {KeyBindings.KeyName(e.Key)}");
                return;
            }
            if (e.Kind == InputEventKind.PadDown)
            {
                // The pattern covers both buttons and the && applies to the pair: Back or Start
                // cancels a pad wait, while a key wait ignores them like other pad presses.
                if (e.Button is PadButton.Back or PadButton.Start && capturePad) { StopCapture("Unchanged."); return; }
                if (!capturePad) continue;
                if (!b.Bind(action, e.Button)) { SetStatus($"{KeyBindings.PadName(e.Button)} is kept for the menus: choose another button."); continue; }
                b.Store(World.Settings);
                StopCapture($"{KeyBindings.ActionName(action)}: {KeyBindings.PadName(e.Button)}");
                return;
            }
        }
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }

    /// <summary>Every caption as the settings stand.</summary>
    public void Refresh()
    {
        var s = World.Settings;
        Set(sfxText, $"Effects  {Percent(SfxLevel(s))}");
        Set(musicText, $"Music  {Percent(MusicLevel(s))}");
        Set(fullText, StoredKeys.ReadFullScreen(s) ? "Full screen: On" : "Full screen: Off");
        // Any stored value other than the two named ones is shown as Auto.
        Set(touchText, StoredKeys.ReadTouchControls(s) switch
        {
            StoredKeys.TouchAlways => "On-screen controls: Always",
            StoredKeys.TouchNever => "On-screen controls: Never",
            _ => "On-screen controls: Auto",
        });
        Set(shakeText, StoredKeys.ReadScreenShake(s) ? "Screen shake: On" : "Screen shake: Off");
        var b = KeyBindings.Of(World);
        for (int i = 0; i < KeyBindings.Actions.Length; i++)
        {
            var a = KeyBindings.Actions[i];
            Set(keyTexts[i], KeyBindings.KeyName(b.KeyOf(a)));
            // An action without a pad binding gets fixed text, and PadOf is not asked for it.
            Set(padTexts[i], KeyBindings.HasPadBinding(a) ? KeyBindings.PadName(b.PadOf(a)) : "stick or d-pad");
        }
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a float such as 69.99 down to 69.
    /// </summary>
    private static string Percent(float v) => (int)MathF.Round(v * 100f) + " %";

    private static void Set(UiText? t, string text)
    {
        // A missing text is skipped, so Refresh can run on a partly built panel; an unchanged
        // caption is not assigned again.
        if (t != null && t.Text != text) t.Text = text;
    }

    // ---- building ----

    private static readonly Color Ink = new(1f, 0.97f, 0.88f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.75f);
    /// <summary>
    /// Anchor at the parent's centre: positions given with it are offsets from there, with y
    /// growing upwards.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>Builds the panel (hidden) over a dimmed backdrop under <paramref name="parent"/>.</summary>
    public static SettingsPanel Build(World w, UiSkin skin, Transform parent)
    {
        var root = HudKit.Fill(w, "Settings", parent);
        // The backdrop takes pointer hits, so a click beside the panel does not reach what lies
        // under it.
        HudKit.Image(root, ShapeSprites.Pixel, new Color(0.02f, 0.02f, 0.06f, 0.8f), raycast: true);
        var panel = HudKit.Node(w, "Panel", root.Transform, Mid, new(0, -10), new(1640, 960));
        HudKit.Sliced(panel, skin.Panel, Color.White);
        var pt = panel.Transform;
        // Added before the buttons, because their press handlers capture sp and their captions are
        // written into its fields. It sits on the root, the object that is shown and hidden.
        var sp = root.AddComponent<SettingsPanel>();

        var plate = HudKit.Node(w, "Title", pt, new(0.5f, 1), new(0, 44), new(480, 110), new(0.5f, 1));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        HudKit.Text(HudKit.Fill(w, "Label", plate.Transform, 0, 8, 0, 0), "Settings", 60, Ink);

        // left: sound, screen and controls
        float lx = -430, y = 300, row = 118;
        Button(w, skin.ButtonSecondary, pt, "Effects -", "-", new(lx - 250, y), new(96, 96), 56, () => sp.StepSfx(-1));
        sp.sfxText = Caption(w, pt, new(lx, y), 420);
        var sfxUp = Button(w, skin.ButtonSecondary, pt, "Effects +", "+", new(lx + 250, y), new(96, 96), 56, () => sp.StepSfx(1));
        // The five rows on the left lie at y 300, 182, 64, -54 and -172.
        y -= row;
        Button(w, skin.ButtonSecondary, pt, "Music -", "-", new(lx - 250, y), new(96, 96), 56, () => sp.StepMusic(-1));
        sp.musicText = Caption(w, pt, new(lx, y), 420);
        Button(w, skin.ButtonSecondary, pt, "Music +", "+", new(lx + 250, y), new(96, 96), 56, () => sp.StepMusic(1));
        y -= row;
        Button(w, skin.Button, pt, "Full Screen", "", new(lx, y), new(560, 96), 38, sp.ToggleFullScreen, out sp.fullText);
        y -= row;
        Button(w, skin.Button, pt, "Touch Controls", "", new(lx, y), new(560, 96), 38, sp.CycleTouch, out sp.touchText);
        y -= row;
        Button(w, skin.Button, pt, "Screen Shake", "", new(lx, y), new(560, 96), 38, sp.ToggleShake, out sp.shakeText);
        sp.firstButton = sfxUp;

        // right: the bindings table
        float kx = 130, keyX = 390, padX = 640, ky = 330, krow = 74;
        Label(w, pt, "Action", new(kx, ky), 220, Gold, TextAlign.MiddleLeft);
        Label(w, pt, "Keyboard", new(keyX, ky), 230, Gold, TextAlign.MiddleCenter);
        Label(w, pt, "Gamepad", new(padX, ky), 250, Gold, TextAlign.MiddleCenter);
        for (int i = 0; i < KeyBindings.Actions.Length; i++)
        {
            // Declared inside the loop so that each press handler keeps its own action; capturing
            // i instead would give every handler its final value.
            var a = KeyBindings.Actions[i];
            // The header takes the row at 330, so the first action lies at 256 and each next one
            // 74 lower.
            float ay = ky - krow * (i + 1);
            Label(w, pt, KeyBindings.ActionName(a), new(kx, ay), 220, Ink, TextAlign.MiddleLeft);
            sp.keyButtons[i] = Button(w, skin.ButtonSecondary, pt, "Key " + a, "", new(keyX, ay), new(230, 66), 30, () => sp.Capture(a, false), out sp.keyTexts[i]);
            if (KeyBindings.HasPadBinding(a))
                sp.padButtons[i] = Button(w, skin.ButtonSecondary, pt, "Pad " + a, "", new(padX, ay), new(250, 66), 28, () => sp.Capture(a, true), out sp.padTexts[i]);
            else
                sp.padTexts[i] = Label(w, pt, "", new(padX, ay), 250, Soft, TextAlign.MiddleCenter);
        }
        // The place is fixed at row nine, not taken from the number of actions. An eighth row lies
        // at -262 and this note at -346; a ninth, at -336, would run into it.
        Label(w, pt, "The arrows walk too. Escape, F1 to F3, F11, Tab, Enter and the arrows are kept for the menus and the window.",
            new(300, ky - krow * 9 - 10), 1100, Soft, TextAlign.MiddleCenter, 24);

        // the foot: status line, reset, back
        sp.status = Label(w, pt, "", new(0, -325), 1500, Ink, TextAlign.MiddleCenter, 30);
        Button(w, skin.ButtonSecondary, pt, "Reset Keys", "Reset keys", new(-220, -405), new(360, 96), 40, sp.ResetKeys);
        sp.backButton = Button(w, skin.Button, pt, "Back", "Back", new(220, -405), new(360, 96), 44, sp.Back);

        // Hidden last, once every field is set; the caller shows the panel by activating this
        // root.
        root.SetActive(false);
        return sp;
    }

    private static UiText Caption(World w, Transform parent, Vector2 pos, float width)
    {
        var go = HudKit.Node(w, "Caption", parent, Mid, pos, new(width, 90));
        return HudKit.Text(go, "", 40, Ink);
    }

    private static UiText Label(World w, Transform parent, string text, Vector2 pos, float width, Color color, TextAlign align, float size = 32)
    {
        var go = HudKit.Node(w, "Label " + text, parent, Mid, pos, new(width, 60));
        var t = HudKit.Text(go, text, size, color, align);
        t.WordWrap = false;
        return t;
    }

    /// <summary>
    /// For buttons whose text stays as built; those that Refresh rewrites use the overload that
    /// hands the caption out.
    /// </summary>
    private static UiButton Button(World w, ButtonSkin look, Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Action press)
        => Button(w, look, parent, name, text, pos, size, fontSize, press, out _);

    private static UiButton Button(World w, ButtonSkin look, Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Action press, out UiText? caption)
    {
        var go = HudKit.Node(w, name, parent, Mid, pos, size);
        var img = HudKit.Sliced(go, look.Normal, Color.White, 0.7f);
        // The image must accept pointer hits for the button to be clicked.
        img.RaycastTarget = true;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        var colors = ColorBlock.Default;
        // The resting tint is a little dark so that the selected button, in full white, stands
        // out. States not set here keep the default colours.
        colors.Normal = new Color(0.84f, 0.84f, 0.88f, 1f);
        colors.Highlighted = new Color(0.95f, 0.9f, 0.8f, 1f);
        colors.Selected = Color.White;
        button.Colors = colors;
        button.OnClick.Add(press);
        var label = HudKit.Fill(w, "Label", go.Transform, 10, 8, 10, 4);
        caption = HudKit.Text(label, text, fontSize, Color.White);
        caption.WordWrap = false;
        return button;
    }
}
