using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.UI;

/// <summary>
/// Something the UI draws in its object's rectangle (the parent's, when the object has no
/// <see cref="UiRect"/>). Its colour is multiplied by the state colour of the button that targets it
/// and by the opacity of the groups above it. With <see cref="RaycastTarget"/> it takes pointer
/// hits (and stops them reaching what lies below).
/// </summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Set by a button or slider that shows its state through this graphic.</summary>
    [NotCopied] internal Color tint = Color.White;

    /// <summary>The state colour applied on top of <see cref="Color"/>.</summary>
    public Color Tint => tint;

    /// <summary>The element's rectangle (own or inherited), or null outside a canvas.</summary>
    public UiRect? Rect => GetComponent<UiRect>();
}

public enum ImageType : byte
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced with the sprite's border: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only the first <see cref="UiImage.FillAmount"/> of the rectangle is drawn (bars).</summary>
    Filled,
}

public enum FillMethod : byte { Horizontal, Vertical }

/// <summary>
/// A picture (or, without a sprite, a plain rectangle of its colour). A filled image shows a
/// fraction of itself from one side, which makes health and ki bars.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal fill: 0 grows from the left, 1 from the right. Vertical fill: 0 from the bottom, 1 from the top.</summary>
    public int FillOrigin;
    private float fillAmount = 1f;
    /// <summary>Keeps the sprite's shape inside the rectangle (letterboxed), for simple images.</summary>
    public bool PreserveAspect;
    /// <summary>Nine-slice border size multiplier (sprite pixels to canvas units).</summary>
    public float BorderScale = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one pixel, one canvas unit).</summary>
    public void SetNativeSize()
    {
        var r = Rect;
        if (Sprite == null || r == null) return;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new Vector2(Sprite.Region.Width, Sprite.Region.Height);
    }
}

public enum TextAlign : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Measures text for layout; the window installs one that knows its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in canvas units of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 MeasureLine(string fontId, ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// A text label drawn with the game's font. Sizes are canvas units (the height of a line). Lines break
/// at '\n' and, with <see cref="WordWrap"/>, between words that would pass the rectangle's width.
/// </summary>
public sealed class UiText : UiGraphic
{
    /// <summary>The font the window uses for ids it does not know.</summary>
    public const string DefaultFont = "Default";

    /// <summary>How text is measured without a window: a fixed fraction of the size per character.</summary>
    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 MeasureLine(string fontId, ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.52f, fontSize);
    }

    /// <summary>The measurer used by <see cref="PreferredSize"/>; a window replaces the estimate with its fonts.</summary>
    public static ITextMeasurer Measurer { get; set; } = new EstimateMeasurer();

    private string text = "";
    private char[]? chars;
    private int charCount;
    private bool fromChars;
    private string? charsAsString;

    /// <summary>The text shown. Reading it after <see cref="SetText"/> makes a string of the characters (once per change).</summary>
    public string Text
    {
        get => fromChars ? charsAsString ??= new string(chars!, 0, charCount) : text;
        set { text = value ?? ""; fromChars = false; charsAsString = null; }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => fromChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>
    /// Shows a copy of these characters, kept in a buffer the label reuses, so text written again and again
    /// (a readout of changing numbers) makes no string each time.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (fromChars && value.SequenceEqual(chars.AsSpan(0, charCount))) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(64, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        fromChars = true;
        charsAsString = null;
    }

    public string FontId = DefaultFont;
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool WordWrap = true;
    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.15f;
    /// <summary>A drop shadow drawn under the text (alpha 0: none), offset in canvas units (y up).</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(3f, -3f);
    /// <summary>An outline around the letters (alpha 0: none) of <see cref="OutlineWidth"/> canvas units.</summary>
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth = 2f;

    /// <summary>Draw a text cursor after the last character (an input field sets it while focused).</summary>
    [NotCopied] public bool ShowCaret;

    public UiText() => RaycastTarget = false;

    /// <summary>Width (the longest line) and height of the text unwrapped, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var s = Chars;
            float w = 0;
            int lines = 0;
            while (true)
            {
                int nl = s.IndexOf('\n');
                var line = nl < 0 ? s : s[..nl];
                w = MathF.Max(w, Measurer.MeasureLine(FontId, line, FontSize).X);
                lines++;
                if (nl < 0) break;
                s = s[(nl + 1)..];
            }
            return new Vector2(w, FontSize * (1 + (lines - 1) * LineSpacing));
        }
    }
}
