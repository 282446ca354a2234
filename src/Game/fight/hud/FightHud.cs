using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Skin;

namespace KiClash.Game.Fight.Hud;

/// <summary>
/// Builds the match HUD of a stage scene in code on the UI skin: HP, ki and transform bars with
/// portraits and won-bout markers at the top for both sides, the stick bottom left with the charge
/// button beside it, the action buttons bottom right, the keyboard and gamepad mapping with its F1 help
/// panel. Every widget is handed to the scene's <see cref="UIController"/>.
/// </summary>
public static class FightHud
{
    // Layout in canvas units of the 1920×1080 reference screen.
    private static readonly Vector2 SideMargin = new(28, -22);
    private const float BarsX = 196;
    private static readonly Vector2 HpSize = new(660, 54), KiSize = new(520, 38), GaugeSize = new(400, 28);

    // The buttons sit over the stage, so they let the fighters show through; an unusable one is a dim ghost.
    private static readonly Color Dimmed = new(0.42f, 0.42f, 0.5f, 0.5f);
    private static readonly Color IconTint = new(1f, 1f, 1f, 0.82f);

    // The right thumb's cluster: the punch in the corner, the skills on an arc around it.
    private static readonly Vector2 ArcCentre = new(-170, 170);
    private const float ArcRadius = 215, ArcButton = 132;

    /// <summary>A point on the skill arc, by its angle in degrees (0 to the right, counter-clockwise).</summary>
    private static Vector2 OnArc(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return ArcCentre + new Vector2(MathF.Cos(r), MathF.Sin(r)) * ArcRadius;
    }
    private static readonly Color UnwonMarker = new(0.28f, 0.28f, 0.34f, 0.85f);
    private static readonly Color LabelColor = new(1f, 0.97f, 0.88f, 1f);
    private static readonly Color HeadingColor = new(1f, 0.78f, 0.3f, 1f);

    /// <summary>Creates the HUD object with its <see cref="UIController"/> and every widget, and returns the controller.</summary>
    public static UIController Build(World w, out GameObject fightBanner, UiSkin? skin = null)
    {
        skin ??= UiSkin.Default;
        var root = w.CreateObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // the register must be in place before the match start creates the fighters' components
        var ui = root.AddComponent<UIController>();

        var uiAll = HudKit.Fill(w, "UI", root.Transform);
        ui.UI = uiAll;

        BuildSide(w, skin, ui, uiAll.Transform, enemySide: false);
        BuildSide(w, skin, ui, uiAll.Transform, enemySide: true);
        BuildComboCounter(w, root, uiAll.Transform);
        var touchControls = BuildNavigation(w, skin, ui, uiAll.Transform);

        // the banners of the match start and the knock-out, over the middle of the screen
        fightBanner = Banner(w, "FightBanner", EffectKind.FightBanner, root.Transform, hideAfter: 1.1f);
        ui.koDialog = Banner(w, "KO", EffectKind.KnockOutBanner, root.Transform, hideAfter: -1f);
        BuildPauseButton(w, skin, ui, uiAll.Transform);
        MatchEndPanels.Build(w, skin, ui, root.Transform);
        var settings = Frontend.SettingsPanel.Build(w, skin, root.Transform);
        settings.onBack = ui.CloseSettings;
        ui.settingsPanel = settings.GameObject;

        var help = BuildHelp(w, skin, root.Transform, out var helpTexts);
        var controls = root.AddComponent<DesktopControls>();
        controls.help = help;
        controls.touchControls = touchControls;
        controls.helpColumns = helpTexts;
        ui.desktopControls = controls;
        BuildPanelFocus(w, ui, root, help);

        var fade = HudKit.Fill(w, "Fade", root.Transform);
        var fadeImg = HudKit.Image(fade, ShapeSprites.Pixel, new Color(0, 0, 0, 0));
        var fadeAnim = fade.AddComponent<Animator>();
        fadeAnim.Controller = Skills.FadeScreen.BuildController();
        var fs = fade.AddComponent<Skills.FadeScreen>();
        fs.animator = fadeAnim;
        fs.overlay = fadeImg;

        // on the object the match start shows after the intro poses
        uiAll.AddComponent(new HudFloatIn { panels = new[] { uiAll.Transform.Find("Player Side")!, uiAll.Transform.Find("Enemy Side")! } });
        return ui;
    }

    /// <summary>How long a panel is up before it takes a press (real seconds), so a press held from the fight does not go through.</summary>
    public const float PanelArmDelay = 0.3f;

    /// <summary>
    /// The panels' one choice, shared by the mouse, the keys and the pad (the menus' focus): arrows, WASD,
    /// the d-pad or the left stick move it to the nearest button that way, Tab and Shift+Tab walk it,
    /// Enter, the keypad's Enter, Space or A press it once the panel has been up a moment and the key has
    /// been let go; the pointer moving onto a button makes it the choice. Start stays the pause.
    /// </summary>
    private static void BuildPanelFocus(World w, UIController ui, GameObject root, GameObject help)
    {
        var focus = root.AddComponent(new Frontend.MenuFocus { onlyInLayers = true, startPresses = false, armDelay = PanelArmDelay });
        focus.layers.Add(ui.pauseTable!);
        focus.layers.Add(ui.endTable!);
        if (ui.settingsPanel != null)
        {
            focus.layers.Add(ui.settingsPanel);
            var sp = ui.settingsPanel.GetComponent<Frontend.SettingsPanel>()!;
            sp.focus = focus;
            if (sp.firstButton != null) focus.PreferIn(ui.settingsPanel, sp.firstButton);
        }
        focus.layers.Add(help);   // no buttons: nothing takes a press while the help is up
        focus.shared.Add(ui.volume!);
        if (ui.pauseButtons.Length > 0 && ui.pauseButtons[0] != null) focus.PreferIn(ui.pauseTable!, ui.pauseButtons[0]!);
        if (ui.endButtons.Length > 0 && ui.endButtons[0] != null) focus.PreferIn(ui.endTable!, ui.endButtons[0]!);
        var ring = HudKit.Node(w, "Focus Ring", root.Transform, Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
        var img = HudKit.Image(ring, ShapeSprites.RoundedRect(22, 7), new Color(1f, 0.86f, 0.35f, 1f));
        img.Type = ImageType.Sliced;
        ring.SetActive(false);
        focus.ring = ring.GetComponent<UiRect>();
        ui.panelFocus = focus;
    }

    private static GameObject Banner(World w, string name, EffectKind kind, Transform parent, float hideAfter)
    {
        var sprite = EffectArt.Sprite(kind);
        var go = HudKit.Node(w, name, parent, new(0.5f, 0.5f), new(0, 140), new(sprite.Region.Width, sprite.Region.Height));
        HudKit.Image(go, sprite, Color.White);
        go.AddComponent(new HudBanner { hideAfter = hideAfter });
        go.SetActive(false);
        return go;
    }

    private static void BuildSide(World w, UiSkin skin, UIController ui, Transform parent, bool enemySide)
    {
        var anchor = enemySide ? new Vector2(1, 1) : new Vector2(0, 1);
        float sx = enemySide ? -1 : 1;
        Vector2 At(float x, float y) => new(x * sx, y);

        var side = HudKit.Node(w, enemySide ? "Enemy Side" : "Player Side", parent, anchor, new(SideMargin.X * sx, SideMargin.Y), new(880, 230), anchor);
        var st = side.Transform;

        // portrait
        var frame = HudKit.Node(w, "Portrait", st, anchor, Vector2.Zero, new(176, 176), anchor);
        HudKit.Sliced(frame, skin.PanelInset, Color.White, 0.6f);
        var avt = HudKit.Fill(w, "Avatar", frame.Transform, 12, 12, 12, 12);
        var avtImg = HudKit.Image(avt, null, Color.White);
        avtImg.PreserveAspect = true;
        if (enemySide) avt.Transform.LocalScale = new Vector3(-1, 1, 1);   // both portraits look toward the middle

        // name
        var name = HudKit.Node(w, "Name", st, anchor, At(BarsX + 8, -2), new(600, 40), anchor);
        var nameText = HudKit.Text(name, "", 34, LabelColor, enemySide ? TextAlign.MiddleRight : TextAlign.MiddleLeft);

        // HP: lagging bar under the front bar
        var hp = HudKit.Node(w, "HP", st, anchor, At(BarsX, -44), HpSize, anchor);
        HudKit.Sliced(HudKit.Fill(w, "Trough", hp.Transform), skin.BarTrough, Color.White, 0.6f);
        var hpArea = HudKit.Fill(w, "Area", hp.Transform, 14, 11, 14, 11);
        var lag = HudKit.Bar(w, "Lag", hpArea.Transform, skin.HpLagFill, Color.White, enemySide);
        var front = HudKit.Bar(w, "Front", hpArea.Transform, skin.HpFill, Color.White, enemySide);
        HudKit.Sliced(HudKit.Fill(w, "Frame", hp.Transform), skin.BarFrame, Color.White, 0.6f);
        BarLabel(w, hp.Transform, "HP", 30, enemySide);

        // ki: the reserve (ceiling) behind the ki itself, and the full-ki glow
        var ki = HudKit.Node(w, "Ki", st, anchor, At(BarsX, -104), KiSize, anchor);
        HudKit.Sliced(HudKit.Fill(w, "Trough", ki.Transform), skin.BarTrough, Color.White, 0.5f);
        var kiArea = HudKit.Fill(w, "Area", ki.Transform, 11, 8, 11, 8);
        var reserve = HudKit.Bar(w, "Reserve", kiArea.Transform, skin.KiFill, new Color(1f, 1f, 1f, 0.32f), enemySide, 0f);
        var kiBar = HudKit.Bar(w, "Ki", kiArea.Transform, skin.KiFill, Color.White, enemySide, 0f);
        HudKit.Sliced(HudKit.Fill(w, "Frame", ki.Transform), skin.BarFrame, Color.White, 0.5f);
        BarLabel(w, ki.Transform, "KI", 24, enemySide);
        // the whole bar lights red when a move is pressed without the ki for it
        var refused = HudKit.Fill(w, "Refused", ki.Transform, 4, 2, 4, 2);
        var refusedImg = HudKit.Image(refused, ShapeSprites.RoundedRect(16, 6), new Color(1f, 0.25f, 0.2f, 0f));
        refusedImg.Type = ImageType.Sliced;
        refused.SetActive(false);
        var kiFlash = ki.AddComponent(new BarFlash { overlay = refusedImg });
        var full = HudKit.Bar(w, "Full", ki.Transform, HudKit.Bordered(skin.FullKiOverlay), Color.White, enemySide, out var fullImg, out var fullRect, 1f);
        fullImg.Type = ImageType.Sliced;
        fullImg.BorderScale = 0.5f;
        fullRect.Stretch(-14, -14, -14, -14);
        full.GameObject.SetActive(false);

        // transformation gauge (shown only for a fighter that can transform)
        var gauge = HudKit.Node(w, "Transform", st, anchor, At(BarsX, -152), GaugeSize, anchor);
        HudKit.Sliced(HudKit.Fill(w, "Trough", gauge.Transform), skin.BarTrough, Color.White, 0.4f);
        var gArea = HudKit.Fill(w, "Area", gauge.Transform, 9, 6, 9, 6);
        var gBar = HudKit.Bar(w, "Gauge", gArea.Transform, skin.TransformFill, Color.White, enemySide, 0f);
        HudKit.Sliced(HudKit.Fill(w, "Frame", gauge.Transform), skin.BarFrame, Color.White, 0.4f);
        // the label of a fighter that can transform pulses softly between its colour and a lit copy over it
        var labelAnchor = enemySide ? new Vector2(0, 0.5f) : new Vector2(1, 0.5f);
        var labelPivot = enemySide ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var labelAlign = enemySide ? TextAlign.MiddleRight : TextAlign.MiddleLeft;
        var gLabel = HudKit.Node(w, "Label", gauge.Transform, labelAnchor, new(16 * sx, 0), new(200, 30), labelPivot);
        HudKit.Text(gLabel, "POWER", 24, skin.TransformColor, labelAlign);
        var lit = HudKit.Node(w, "Glow", gauge.Transform, labelAnchor, new(16 * sx, 0), new(200, 30), labelPivot);
        HudKit.Text(lit, "POWER", 24, new Color(1f, 0.96f, 0.72f, 1f), labelAlign);
        lit.SetActive(false);
        var gaugeAnim = gauge.AddComponent<Animator>();
        gaugeAnim.Controller = GaugePulse;
        gaugeAnim.Enabled = false;
        gauge.SetActive(false);

        // won bouts of a quick match (the row shows in quick matches only)
        var row = HudKit.Node(w, "Bouts", st, anchor, At(18, -188), new(120, 44), anchor);
        var marks = new UiImage?[2];
        for (int i = 0; i < marks.Length; i++)
        {
            var m = HudKit.Node(w, "Bout " + (i + 1), row.Transform, anchor, At(i * 52, 0), new(44, 44), anchor);
            marks[i] = HudKit.Image(m, skin.BoutFilled, UnwonMarker);
        }
        row.SetActive(false);

        if (enemySide)
        {
            ui.enemyAvt = avtImg; ui.enemyHpSlide = lag; ui.EHS = front; ui.enemyKiSlide = kiBar; ui.enemyTKiSlider = reserve;
            ui.eFullKiSlider = full; ui.eTransformSlider = gBar; ui.eTransformMask = gauge; ui.eTransformBarAnim = gaugeAnim; ui.eP = marks;
            ui.enemyName = nameText;
        }
        else
        {
            ui.playerAvt = avtImg; ui.playerHpSlide = lag; ui.PHS = front; ui.playerKiSlide = kiBar; ui.playerTKiSlider = reserve;
            ui.pFullKiSlider = full; ui.transformSlider = gBar; ui.transformMask = gauge; ui.pTransformBarAnim = gaugeAnim; ui.pP = marks;
            ui.playerName = nameText;
            ui.playerKiFlash = kiFlash;
        }
    }

    /// <summary>A bar's name at its inner end, in small outlined capitals that read over any fill.</summary>
    private static void BarLabel(World w, Transform bar, string text, float size, bool enemySide)
    {
        var anchor = enemySide ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var go = HudKit.Node(w, "Label", bar, anchor, new(enemySide ? -18 : 18, 1), new(80, size + 6), anchor);
        var label = HudKit.Text(go, text, size, LabelColor, enemySide ? TextAlign.MiddleRight : TextAlign.MiddleLeft);
        label.OutlineColor = new Color(0.05f, 0.04f, 0.1f, 0.9f);
        label.OutlineWidth = 3f;
        label.WordWrap = false;
    }

    /// <summary>The combo counters: under each side's bars, shown from a run's second hit.</summary>
    private static void BuildComboCounter(World w, GameObject root, Transform parent)
    {
        var counter = root.AddComponent<ComboCounter>();
        for (int side = 0; side < 2; side++)
        {
            bool enemySide = side == 1;
            var anchor = enemySide ? new Vector2(1, 1) : new Vector2(0, 1);
            var go = HudKit.Node(w, enemySide ? "Enemy Combo" : "Player Combo", parent, anchor, new(enemySide ? -230 : 230, -270), new(400, 80), anchor);
            var text = HudKit.Text(go, "", 64, HeadingColor, enemySide ? TextAlign.MiddleRight : TextAlign.MiddleLeft);
            text.OutlineColor = new Color(0.1f, 0.04f, 0.02f, 0.95f);
            text.OutlineWidth = 5f;
            text.WordWrap = false;
            go.SetActive(false);
            if (enemySide) counter.enemyText = text; else counter.playerText = text;
        }
    }

    /// <summary>The on-screen controls; returns the group that holds the stick and the buttons.</summary>
    private static UiGroup BuildNavigation(World w, UiSkin skin, UIController ui, Transform parent)
    {
        var nav = HudKit.Fill(w, "Navigation", parent);
        nav.AddComponent<UiGroup>();
        ui.navigation = nav;
        // the stick and buttons sit in their own group, which the desktop controls fade back while the
        // fight is played on keys or a pad (the navigation's own group is the HUD's show and hide)
        var touch = HudKit.Fill(w, "Touch Controls", nav.Transform);
        var touchGroup = touch.AddComponent<UiGroup>();
        var nt = touch.Transform;
        var bottomLeft = new Vector2(0, 0);
        var bottomRight = new Vector2(1, 0);
        var centre = new Vector2(0.5f, 0.5f);

        // the stick, low in the corner so the fighters stay in sight above it
        var stick = HudKit.Node(w, "Joystick", nt, bottomLeft, new(220, 215), new(300, 300), centre);
        HudKit.Image(stick, skin.JoystickBase, new Color(1, 1, 1, 0.7f), raycast: true);
        var knob = HudKit.Node(w, "Knob", stick.Transform, centre, Vector2.Zero, new(136, 136), centre);
        HudKit.Image(knob, skin.JoystickKnob, new Color(1, 1, 1, 0.9f));
        var joy = stick.AddComponent<VirtualJoystick>();
        joy.Handle = knob.GetComponent<UiRect>();
        ui.joystick = joy;

        // the charge button tucked beside the stick: the left thumb holds it while the right one fires
        var charge = ActionButton(w, "Charge", nt, bottomLeft, new(470, 95), 136, skin.IconCharge, out var chargeBtn, out _);
        var pub = charge.AddComponent<PowerUpButton>();
        chargeBtn.OnDown.Add(pub.BtnDown);
        chargeBtn.OnUp.Add(pub.BtnUp);
        ui.powerUpBtn = pub;

        // the punch in the corner and the skills on an arc around it, within the right thumb's reach
        var attack = ActionButton(w, "Attack", nt, bottomRight, ArcCentre, 210, skin.IconPunch, out var attackBtn, out _);
        attackBtn.OnDown.Add(ui.Attack);

        var jump = ActionButton(w, "Jump", nt, bottomRight, OnArc(200f), ArcButton, skin.IconJump, out var jumpBtn, out var jumpImg);
        jumpBtn.OnDown.Add(ui.Jump);
        ui.btn_jump = jumpBtn; ui.jump_btn_img = jumpImg;

        var skill2 = ActionButton(w, "Skill2", nt, bottomRight, OnArc(160f), ArcButton, skin.IconFireball, out var skill2Btn, out var skill2Img);
        var beamImg = Overlay(w, skill2, "Beam Icon", skin.IconBeam);
        skill2Btn.OnDown.Add(ui.Skill2);
        ui.btn_skill2 = skill2Btn; ui.skill2_btn_img = skill2Img; ui.beam_btn_img = beamImg;

        var dash = ActionButton(w, "Skill0", nt, bottomRight, OnArc(122f), ArcButton, skin.IconDash, out var dashBtn, out var dashImg);
        var teleImg = Overlay(w, dash, "Teleport Icon", skin.IconTeleport);
        dashBtn.OnDown.Add(ui.Skill0);
        ui.dash_btn_img = dashImg; ui.tele_btn_img = teleImg;
        ui.btn_skill0 = dashBtn;

        var skill3 = ActionButton(w, "Skill3", nt, bottomRight, OnArc(85f), ArcButton, skin.IconSpecial, out var skill3Btn, out var skill3Img);
        skill3Btn.OnDown.Add(ui.Skill3);
        ui.btn_skill3 = skill3Btn; ui.skill3_btn_img = skill3Img;
        ui.btn_attack = attackBtn;
        ui.btn_charge = chargeBtn;

        // the developer's training toggle for the enemy; the HUD keeps it hidden in the game
        var dev = HudKit.Node(w, "AI Button", parent, new(0.5f, 1), new(0, -150), new(150, 56), new(0.5f, 1));
        HudKit.Sliced(dev, skin.PanelInset, Color.White, 0.5f).RaycastTarget = true;
        var devText = HudKit.Fill(w, "Label", dev.Transform);
        HudKit.Text(devText, "AI", 28, LabelColor);
        dev.AddComponent<UiButton>().OnDown.Add(ui.SetEnemyAI);
        ui.aiButton = dev;

        var hint = HudKit.Node(w, "Hint", nav.Transform, new(0.5f, 0), new(0, 30), new(420, 34), new(0.5f, 0));
        HudKit.Text(hint, "F1  Controls", 26, new Color(1, 1, 1, 0.7f));
        return touchGroup;
    }

    /// <summary>The pause button between the two sides' bars; it stays while the on-screen controls are hidden.</summary>
    private static void BuildPauseButton(World w, UiSkin skin, UIController ui, Transform parent)
    {
        var go = HudKit.Node(w, "Pause", parent, new(0.5f, 1), new(0, -26), new(104, 96), new(0.5f, 1));
        var img = HudKit.Sliced(go, skin.PanelInset, new Color(1, 1, 1, 0.85f), 0.6f);
        img.RaycastTarget = true;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        // two bars: the pause sign
        for (int i = 0; i < 2; i++)
        {
            var bar = HudKit.Node(w, "Bar " + (i + 1), go.Transform, new(0.5f, 0.5f), new(i == 0 ? -13 : 13, 0), new(14, 46));
            HudKit.Image(bar, ShapeSprites.Pixel, LabelColor);
        }
        button.OnClick.Add(static () => PauseSystem.instance?.Pause());
        ui.pauseBtn = button;
    }

    /// <summary>
    /// A round action button: a dimmed copy of its icon as the base (what shows when the button is not
    /// usable) and the bright icon over it; it grows a little while held.
    /// </summary>
    private static GameObject ActionButton(World w, string name, Transform parent, Vector2 anchor, Vector2 pos, float size, Sprite icon,
        out UiButton button, out GameObject iconObj)
    {
        var go = HudKit.Node(w, name, parent, anchor, pos, new(size, size), new(0.5f, 0.5f));
        var baseImg = HudKit.Image(go, icon, Dimmed, raycast: true);
        button = go.AddComponent<UiButton>();
        button.TargetGraphic = baseImg;
        iconObj = Overlay(w, go, name + " Icon", icon);
        go.AddComponent<ButtonShake>();
        var pulse = go.AddComponent<ControlBtn>();
        pulse.a = baseImg;
        pulse.scale = 1.12f;
        button.OnDown.Add(pulse.BtnClick);
        button.OnUp.Add(pulse.BtnUp);
        return go;
    }

    private static GameObject Overlay(World w, GameObject button, string name, Sprite icon)
    {
        var img = HudKit.Fill(w, name, button.Transform);
        HudKit.Image(img, icon, IconTint);
        return img;
    }

    /// <summary>What the bars mean: ki and its ceiling, and the power gauge of a fighter that transforms.</summary>
    public const string BarsHelp =
        "HP  your health: at 0 the bout is lost.\n" +
        "KI  pays for punches, fireballs, beams, specials and teleports; a move without its ki is refused.\n" +
        "The darker part behind the ki is its ceiling: charging refills ki only up to it, and\n" +
        "landing hits raises it. At the ceiling, charging shows the aura but adds no ki.\n" +
        "POWER  (fighters that transform): charging fills it; full, the fighter takes its next form.";

    private static GameObject BuildHelp(World w, UiSkin skin, Transform parent, out UiText?[] helpTexts)
    {
        // below the bars, so the fight can still be read around it
        var panel = HudKit.Node(w, "Help", parent, new(0.5f, 0.5f), new(0, -50), new(1160, 820));
        HudKit.Sliced(panel, skin.Panel, new Color(1, 1, 1, 0.96f));
        var title = HudKit.Node(w, "Title", panel.Transform, new(0.5f, 1), new(0, -40), new(900, 70), new(0.5f, 1));
        HudKit.Text(title, "Controls", 56, LabelColor);
        helpTexts = new UiText?[4];
        var bindings = Services.KeyBindings.Of(w);
        HelpColumns(w, panel.Transform, DesktopControls.KeyboardHelp(bindings), 70f, helpTexts, 0);
        HelpColumns(w, panel.Transform, DesktopControls.GamepadHelp(bindings), 580f, helpTexts, 2);
        var bars = HudKit.Node(w, "Bars", panel.Transform, new(0.5f, 0), new(0, 90), new(1060, 230), new(0.5f, 0));
        HudKit.Text(bars, BarsHelp, 27, LabelColor, TextAlign.UpperLeft);
        var foot = HudKit.Node(w, "Foot", panel.Transform, new(0.5f, 0), new(0, 34), new(1000, 40), new(0.5f, 0));
        HudKit.Text(foot, "The mouse works the on-screen stick and buttons.   F1 closes this.", 26, new Color(1, 1, 1, 0.75f));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One block of the help panel: its heading, then the actions and their keys in two aligned columns
    /// (each help line is an action, a run of spaces, then what to press).
    /// </summary>
    private static void HelpColumns(World w, Transform panel, string help, float x, UiText?[] texts, int slot)
    {
        var (actions, keys) = DesktopControls.SplitColumns(help);
        var heading = HudKit.Node(w, "Heading", panel, new(0, 1), new(x, -130), new(460, 40), new(0, 1));
        HudKit.Text(heading, help[..help.IndexOf('\n')], 30, HeadingColor, TextAlign.UpperLeft).WordWrap = false;
        var a = HudKit.Node(w, "Actions", panel, new(0, 1), new(x, -178), new(150, 420), new(0, 1));
        var at = HudKit.Text(a, actions, 29, LabelColor, TextAlign.UpperLeft);
        at.WordWrap = false;
        var k = HudKit.Node(w, "Keys", panel, new(0, 1), new(x + 150, -178), new(330, 420), new(0, 1));
        var kt = HudKit.Text(k, keys, 29, Color.White, TextAlign.UpperLeft);
        kt.WordWrap = false;
        texts[slot] = at;
        texts[slot + 1] = kt;
    }

    private static AnimatorController? gaugePulse;

    /// <summary>The transform gauge's label lights up and dims while its machine runs.</summary>
    private static AnimatorController GaugePulse
    {
        get
        {
            if (gaugePulse != null) return gaugePulse;
            var clip = new AnimationClip("gauge-pulse", 1.2f).SetActive("Glow", 0f, true).SetActive("Glow", 0.6f, false);
            var c = new AnimatorController("Transform Gauge");
            c.AddState("Pulse", clip, loop: true);
            return gaugePulse = c;
        }
    }
}
