using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;

namespace KiClash.Game.Fight.Hud;

/// <summary>
/// The pause table, the results panel and the sound panel shown with both, over a dimmed stage. Built
/// hidden; the pause and the match end show them. Every button is also reachable from the keyboard and
/// the pad (see <see cref="DesktopControls"/>).
/// </summary>
internal static class MatchEndPanels
{
    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.06f, 0.7f);
    private static readonly Color Ink = new(1f, 0.97f, 0.88f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);
    // the choice (keys, pad and mouse share one) is lit, grows and wears the gold ring; a button under the
    // pointer that is not the choice only warms a little; the others rest a shade darker
    private static readonly Color Resting = new(0.84f, 0.84f, 0.88f, 1f);
    private static readonly Color Hover = new(0.95f, 0.9f, 0.8f, 1f);
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 ButtonSize = new(300, 112);

    public static void Build(World w, UiSkin skin, UIController ui, Transform parent)
    {
        BuildPause(w, skin, ui, parent);
        BuildResults(w, skin, ui, parent);
        // drawn over both tables, since it shows with either
        BuildVolume(w, skin, ui, parent);
    }

    private static GameObject Dimmed(World w, string name, Transform parent)
    {
        var go = HudKit.Fill(w, name, parent);
        // the backdrop takes the touches, so nothing under it can be pressed
        HudKit.Image(go, ShapeSprites.Pixel, Backdrop, raycast: true);
        return go;
    }

    private static void BuildPause(World w, UiSkin skin, UIController ui, Transform parent)
    {
        var table = Dimmed(w, "Pause Table", parent);
        var panel = HudKit.Node(w, "Panel", table.Transform, Mid, new(0, 80), new(760, 470));
        HudKit.Sliced(panel, skin.Panel, Color.White);
        Title(w, skin, panel.Transform, "Paused", 440);
        var resume = Button(w, skin.Button, panel.Transform, "Resume", new(-170, 20));
        var menu = Button(w, skin.ButtonSecondary, panel.Transform, "Menu", new(170, 20));
        var settings = Button(w, skin.ButtonSecondary, panel.Transform, "Settings", new(-170, -120));
        var quit = Button(w, skin.ButtonSecondary, panel.Transform, "Quit", new(170, -120));
        resume.OnClick.Add(() => PauseSystem.instance?.Pause());
        menu.OnClick.Add(ui.LoadScene);
        settings.OnClick.Add(ui.OpenSettings);
        // the stored settings are written as the run ends, and the save file after every change: nothing is lost
        quit.OnClick.Add(() => w.RequestQuit());
        ui.pauseButtons = new UiButton?[] { resume, menu, settings, quit };
        ui.pauseTable = table;
        table.SetActive(false);
    }

    private static void BuildResults(World w, UiSkin skin, UIController ui, Transform parent)
    {
        var table = Dimmed(w, "End Table", parent);
        var panel = HudKit.Node(w, "Panel", table.Transform, Mid, new(0, 50), new(900, 840));
        HudKit.Sliced(panel, skin.Panel, Color.White);
        var pt = panel.Transform;

        var outcome = HudKit.Node(w, "End Text", pt, new(0.5f, 1), new(0, -30), new(820, 170), new(0.5f, 1));
        var endText = HudKit.Text(outcome, "", 150, Gold);
        endText.OutlineWidth = 6f;

        // the pay: coins, then keys, each a coin or key picture and the amount
        var coinLine = Line(w, pt, "Coins", skin.Coin, new(96, 96), 92, out var coinText);
        var keyLine = Line(w, pt, "Keys", skin.Key, new(112, 70), -13, out var keyText);
        _ = coinLine; _ = keyLine;

        var claim = Button(w, skin.Button, pt, "Double it", new(0, -128), new(420, 100));
        claim.OnClick.Add(ui.WatchForX2);
        var retry = Button(w, skin.Button, pt, "Retry", new(-170, -248));
        var menu = Button(w, skin.ButtonSecondary, pt, "Menu", new(170, -248));
        retry.OnClick.Add(ui.Reload);
        menu.OnClick.Add(ui.LoadScene);

        ui.endTable = table;
        ui.endText = endText;
        ui.coinText = coinText;
        ui.lumorbText = keyText;
        ui.claimX2Btn = claim.GameObject;
        // under retry and menu, clear of the frame's edge
        var save = Button(w, skin.ButtonSecondary, pt, "Save replay", new(0, -353), new(420, 80), out var saveCaption);
        saveCaption.FontSize = 38;
        save.OnClick.Add(ui.SaveReplay);
        ui.saveReplayBtn = save.GameObject;
        ui.saveReplayText = saveCaption;
        save.GameObject.SetActive(false);
        ui.endButtons = new UiButton?[] { retry, menu, claim, save };
        table.SetActive(false);
    }

    private static void BuildVolume(World w, UiSkin skin, UIController ui, Transform parent)
    {
        var volume = HudKit.Node(w, "Volume", parent, new(0.5f, 0), new(0, 40), new(460, 120), new(0.5f, 0));
        HudKit.Sliced(volume, skin.PanelInset, new Color(1, 1, 1, 0.95f), 0.8f);
        var sound = Button(w, skin.ButtonSecondary, volume.Transform, "Sound: On", Vector2.Zero, new(400, 92), out var caption);
        caption.FontSize = 38;
        sound.OnClick.Add(ui.MuteUnmute);
        ui.sfxText = caption;
        ui.soundButton = sound;
        ui.volume = volume;
        volume.SetActive(false);
    }

    private static void Title(World w, UiSkin skin, Transform panel, string text, float width)
    {
        var plate = HudKit.Node(w, "Title", panel, new(0.5f, 1), new(0, 44), new(width, 110), new(0.5f, 1));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        var label = HudKit.Fill(w, "Label", plate.Transform, 0, 8, 0, 0);
        HudKit.Text(label, text, 60, Ink);
    }

    /// <summary>A pay line: the picture and, right of it, the amount (the amount's object is the whole line).</summary>
    private static GameObject Line(World w, Transform panel, string name, Sprite icon, Vector2 iconSize, float y, out UiText amount)
    {
        var line = HudKit.Node(w, name, panel, Mid, new(40, y), new(360, 100));
        amount = HudKit.Text(line, "000", 76, Ink, TextAlign.MiddleLeft);
        var pic = HudKit.Node(w, "Icon", line.Transform, new(0, 0.5f), new(-24, 0), iconSize, new(1, 0.5f));
        HudKit.Image(pic, icon, Color.White).PreserveAspect = true;
        return line;
    }

    private static UiButton Button(World w, ButtonSkin look, Transform parent, string text, Vector2 pos, Vector2? size = null)
        => Button(w, look, parent, text, pos, size, out _);

    private static UiButton Button(World w, ButtonSkin look, Transform parent, string text, Vector2 pos, Vector2? size, out UiText caption)
    {
        var go = HudKit.Node(w, text, parent, Mid, pos, size ?? ButtonSize);
        var img = HudKit.Sliced(go, look.Normal, Color.White, 0.8f);
        img.RaycastTarget = true;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        var colors = ColorBlock.Default;
        colors.Normal = Resting;
        colors.Selected = Color.White;
        colors.Highlighted = Hover;
        button.Colors = colors;
        go.AddComponent(new FocusGrow { button = button });
        var label = HudKit.Fill(w, "Label", go.Transform, 12, 14, 12, 6);
        caption = HudKit.Text(label, text, 44, Color.White);
        return button;
    }
}

/// <summary>A panel button grows a little while it is the choice (real time: the pause stops scaled time).</summary>
internal sealed class FocusGrow : Component
{
    public UiButton? button;
    public float grown = 1.1f, rate = 8f;

    protected override void OnFrame()
    {
        if (button == null) return;
        float target = button.IsSelected ? grown : 1f;
        var s = Transform.LocalScale;
        if (s.X == target) return;
        float k = Math.Clamp(rate * Time.UnscaledDeltaTime, 0f, 1f);
        float x = MathF.Abs(target - s.X) < 0.002f ? target : s.X + (target - s.X) * k;
        Transform.LocalScale = new Vector3(x, x, 1f);
    }
}
