using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;

namespace KiClash.Game.Fight.Hud;

/// <summary>Small builders for HUD elements in canvas units of a 1920×1080 screen.</summary>
internal static class HudKit
{
    private static readonly Dictionary<Sprite, Sprite> bordered = new();

    /// <summary>A UI element under <paramref name="parent"/>, pinned to one anchor point.</summary>
    public static GameObject Node(World w, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, pos, size, pivot);
        return go;
    }

    /// <summary>A UI element that fills its parent, inset by margins.</summary>
    public static GameObject Fill(World w, string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
        => Fill(w, name, parent, out _, left, bottom, right, top);

    /// <summary>A filling UI element as above, handing back its rectangle.</summary>
    public static GameObject Fill(World w, string name, Transform parent, out UiRect rect, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = w.CreateObject(name, parent);
        rect = go.AddComponent<UiRect>().Stretch(left, bottom, right, top);
        return go;
    }

    public static UiImage Image(GameObject go, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = go.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A nine-sliced image of a skin piece.</summary>
    public static UiImage Sliced(GameObject go, NineSlice piece, Color color, float borderScale = 1f)
    {
        var img = Image(go, Bordered(piece), color);
        img.Type = ImageType.Sliced;
        img.BorderScale = borderScale;
        return img;
    }

    /// <summary>The skin piece as a sprite that carries its nine-slice border (left, bottom, right, top).</summary>
    public static Sprite Bordered(NineSlice piece)
    {
        lock (bordered)
        {
            if (bordered.TryGetValue(piece.Sprite, out var s)) return s;
            var src = piece.Sprite;
            s = new Sprite(src.Name + "-sliced", src.Texture, src.Region, src.Pivot, src.PixelsPerUnit)
            {
                Border = new Vector4(piece.Left, piece.Bottom, piece.Right, piece.Top),
            };
            bordered[src] = s;
            return s;
        }
    }

    public static UiText Text(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.OutlineColor = new Color(0.05f, 0.04f, 0.08f, 0.9f);
        t.OutlineWidth = 3f;
        return t;
    }

    /// <summary>
    /// A HUD bar: a non-interactable slider whose fill (a child stretched from the start side) shows the
    /// value. The fill area is the slider's own rectangle, which fills the parent inset by the margins.
    /// </summary>
    public static UiSlider Bar(World w, string name, Transform parent, Sprite fill, Color color, bool rightToLeft, float start = 1f,
        float left = 0, float bottom = 0, float right = 0, float top = 0)
        => Bar(w, name, parent, fill, color, rightToLeft, out _, out _, start, left, bottom, right, top);

    /// <summary>A bar as above, handing back the image that draws its fill and that image's rectangle.</summary>
    public static UiSlider Bar(World w, string name, Transform parent, Sprite fill, Color color, bool rightToLeft, out UiImage fillImage, out UiRect fillRect,
        float start = 1f, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = Fill(w, name, parent, left, bottom, right, top);
        var fillGo = Fill(w, name + " Fill", go.Transform, out fillRect);
        fillImage = Image(fillGo, fill, color);
        var s = go.AddComponent<UiSlider>();
        s.Interactable = false;
        s.TargetGraphic = null;
        s.Direction = rightToLeft ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
        s.FillRect = fillRect;
        s.SetValueWithoutNotify(start);
        return s;
    }
}
