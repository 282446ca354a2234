using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Fight.Hud;

namespace KiClash.Game.Frontend;

/// <summary>Builders for the menu screens on the UI skin, in canvas units of a 1920×1080 screen.</summary>
internal static class MenuKit
{
    public static readonly Color Ink = new(1f, 0.97f, 0.88f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color Soft = new(0.82f, 0.84f, 0.95f, 1f);
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.06f, 0.72f);
    /// <summary>Buttons rest a shade darker; the focused or hovered one is lit.</summary>
    private static readonly Color Resting = new(0.86f, 0.86f, 0.9f, 1f);

    public static GameObject Node(World w, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        => HudKit.Node(w, name, parent, anchor, pos, size, pivot);

    public static GameObject Fill(World w, string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
        => HudKit.Fill(w, name, parent, left, bottom, right, top);

    public static UiText Text(World w, string name, Transform parent, string text, float size, Color color,
        Vector2 anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.MiddleCenter, Vector2? pivot = null)
    {
        var go = Node(w, name, parent, anchor, pos, box, pivot);
        return HudKit.Text(go, text, size, color, align);
    }

    public static UiImage Panel(GameObject go, UiSkin skin, bool inset = false, float alpha = 1f)
        => HudKit.Sliced(go, inset ? skin.PanelInset : skin.Panel, new Color(1, 1, 1, alpha));

    /// <summary>A heading on the title plate, pinned to the top centre.</summary>
    public static GameObject Heading(World w, UiSkin skin, Transform parent, string text, float width = 560, float y = -28)
    {
        var plate = Node(w, "Heading", parent, new(0.5f, 1), new(0, y), new(width, 116), new(0.5f, 1));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        var label = Fill(w, "Label", plate.Transform, 0, 10, 0, 0);
        HudKit.Text(label, text, 62, Ink);
        return plate;
    }

    /// <summary>A skinned push button with a caption; it grows a little while focused or hovered.</summary>
    public static UiButton Button(World w, ButtonSkin look, Transform parent, string name, string caption, Vector2 anchor, Vector2 pos,
        Vector2 size, float fontSize = 46, Vector2? pivot = null)
        => Button(w, look, parent, name, caption, anchor, pos, size, fontSize, pivot, out _);

    public static UiButton Button(World w, ButtonSkin look, Transform parent, string name, string caption, Vector2 anchor, Vector2 pos,
        Vector2 size, float fontSize, Vector2? pivot, out UiText label)
        => Button(w, look, parent, name, caption, anchor, pos, size, fontSize, pivot, out label, out _);

    /// <summary>A button as above, handing back its caption and the caption's rectangle (inset in the plate).</summary>
    public static UiButton Button(World w, ButtonSkin look, Transform parent, string name, string caption, Vector2 anchor, Vector2 pos,
        Vector2 size, float fontSize, Vector2? pivot, out UiText label, out UiRect labelRect)
    {
        var go = Node(w, name, parent, anchor, pos, size, pivot ?? new Vector2(0.5f, 0.5f));
        var img = HudKit.Sliced(go, look.Normal, Color.White, 0.8f);
        img.RaycastTarget = true;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        Lit(button);
        go.AddComponent(new FocusGrow { button = button, grown = 1.06f });
        var l = HudKit.Fill(w, "Label", go.Transform, out labelRect, 14, 16, 14, 6);
        label = HudKit.Text(l, caption, fontSize, Color.White);
        return button;
    }

    /// <summary>A button made of a picture (a stage preview, a card): the picture is its graphic.</summary>
    public static UiButton PictureButton(GameObject go, UiImage picture)
    {
        picture.RaycastTarget = true;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = picture;
        Lit(button);
        go.AddComponent(new FocusGrow { button = button, grown = 1.05f });
        return button;
    }

    private static void Lit(UiButton button)
    {
        var colors = ColorBlock.Default;
        colors.Normal = Resting;
        colors.Selected = Color.White;
        colors.Highlighted = Color.White;
        button.Colors = colors;
    }

    /// <summary>A full-screen dimmed layer that takes every touch, for a panel over the screen.</summary>
    public static GameObject Dimmed(World w, string name, Transform parent)
    {
        var go = Fill(w, name, parent);
        HudKit.Image(go, ShapeSprites.Pixel, Backdrop, raycast: true);
        return go;
    }

    public static UiImage Picture(World w, string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = Node(w, name, parent, anchor, pos, size, pivot);
        var img = HudKit.Image(go, sprite, Color.White);
        img.PreserveAspect = true;
        return img;
    }
}
