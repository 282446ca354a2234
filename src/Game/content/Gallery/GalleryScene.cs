using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Game.Content.Gallery;

/// <summary>
/// The scene "Gallery": every picture and sound the game makes, page by page. Left and right turn the
/// pages (one per fighter, then effects, stages, the UI skin, the sound effects and the music), up and
/// down pick the item on a page (a pose, an effect, a stage, a sound), Page Up and Page Down jump a
/// section, Enter or Space plays the chosen sound.
/// </summary>
public static class GalleryScene
{

    public static readonly Color Backdrop = Color.FromHex("#15142A");
    public static readonly Color Ink = Color.FromHex("#F4F1EA");
    public static readonly Color Muted = Color.FromHex("#A9B4D6");
    public static readonly Color Accent = Color.FromHex("#FFB23A");

    public static void Build(World w)
    {
        var camera = w.CreateObject("Main Camera", new Vector3(0, 0, -10), new Camera2D { OrthographicSize = 2.4f, BackgroundColor = Backdrop });
        camera.Tag = "MainCamera";
        w.CreateObject("Global Light", Vector3.Zero, new Light2D());

        var canvasObj = w.CreateObject("Canvas", Vector3.Zero, new Canvas());
        var root = canvasObj.Transform;
        // the page's own UI goes first, under the caption and its bands, so a stage's sky never swallows the text
        var content = Ui(root, "Page UI").Stretch();
        var band = new Color(0.03f, 0.03f, 0.08f, 0.55f);
        Image(root, "Caption Band", ShapeSprites.Pixel, band, out var captionBand);
        captionBand.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1920, 196), new Vector2(0.5f, 1));
        Image(root, "Hint Band", ShapeSprites.Pixel, band, out var hintBand);
        hintBand.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1920, 96), new Vector2(0.5f, 0));
        var title = Text(root, "Title", "", 54, TextAlign.UpperLeft, Ink, out var titleRect);
        titleRect.Place(new Vector2(0, 1), new Vector2(48, -28), new Vector2(1400, 70), new Vector2(0, 1));
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        var item = Text(root, "Item", "", 34, TextAlign.UpperLeft, Accent, out var itemRect);
        itemRect.Place(new Vector2(0, 1), new Vector2(50, -100), new Vector2(1500, 46), new Vector2(0, 1));
        var detail = Text(root, "Detail", "", 26, TextAlign.UpperLeft, Muted, out var detailRect);
        detailRect.Place(new Vector2(0, 1), new Vector2(52, -148), new Vector2(1500, 36), new Vector2(0, 1));
        var pageNo = Text(root, "Page Number", "", 30, TextAlign.UpperRight, Muted, out var pageNoRect);
        pageNoRect.Place(new Vector2(1, 1), new Vector2(-48, -34), new Vector2(500, 40), new Vector2(1, 1));
        var hint = Text(root, "Hint", "", 26, TextAlign.MiddleCenter, new Color(1, 1, 1, 0.75f), out var hintRect);
        hintRect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1800, 36), new Vector2(0.5f, 0));
        var status = Text(root, "Status", "", 36, TextAlign.MiddleCenter, Ink, out var statusRect);
        statusRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 60));

        var sound = new AudioSource { Volume = 0.8f };
        var gallery = new Gallery
        {
            Camera = camera.GetComponent<Camera2D>(), TitleText = title, ItemText = item, DetailText = detail,
            PageText = pageNo, HintText = hint, StatusText = status, UiRoot = content.Transform, Speaker = sound,
        };
        w.CreateObject("Gallery", Vector3.Zero, sound, gallery);
    }

    // ------------------------------------------------------------------ UI helpers for the pages

    /// <summary>A new UI object under <paramref name="parent"/>, returned as the rectangle it is laid out by.</summary>
    internal static UiRect Ui(Transform parent, string name)
    {
        var world = parent.GameObject.World ?? throw new InvalidOperationException($"'{parent.GameObject.Name}' is a template, not in a world");
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent(new UiRect());
        go.Layer = Layers.IndexOf("UI");
        return rect;
    }

    internal static UiText Text(Transform parent, string name, string text, float size, TextAlign align, Color color, out UiRect rect)
    {
        rect = Ui(parent, name);
        var t = new UiText { Text = text, FontSize = size, Alignment = align, Color = color, WordWrap = false };
        rect.GameObject.AddComponent(t);
        return t;
    }

    internal static UiImage Image(Transform parent, string name, Sprite? sprite, Color color, out UiRect rect, ImageType type = ImageType.Simple)
    {
        rect = Ui(parent, name);
        var img = new UiImage { Sprite = sprite, Color = color, Type = type, RaycastTarget = false };
        rect.GameObject.AddComponent(img);
        return img;
    }
}
