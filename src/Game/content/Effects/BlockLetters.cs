using System.Numerics;

namespace KiClash.Game.Content.Effects;

/// <summary>
/// A tiny bold block alphabet for the fight banners, drawn as polygons on a 10-unit-tall grid (y down).
/// Only the letters the banners use are defined; pieces of one letter overlap and are filled in one colour.
/// </summary>
public static class BlockLetters
{
    public const float Height = 10f;
    public const float Spacing = 0.9f;

    private static readonly Dictionary<char, (float Width, Vector2[][] Pieces)> glyphs = new()
    {
        ['F'] = (8f, [Poly(0, 0, 8, 0, 8, 2.9f, 3.3f, 2.9f, 3.3f, 3.9f, 7, 3.9f, 7, 6.6f, 3.3f, 6.6f, 3.3f, 10, 0, 10)]),
        ['I'] = (3.3f, [Poly(0, 0, 3.3f, 0, 3.3f, 10, 0, 10)]),
        ['G'] = (8.7f,
        [
            Poly(2.3f, 0, 8.7f, 0, 8.7f, 2.9f, 3.4f, 2.9f, 3.4f, 7.1f, 8.7f, 7.1f, 8.7f, 10, 2.3f, 10, 0, 7.7f, 0, 2.3f),
            Poly(4.3f, 4.3f, 8.7f, 4.3f, 8.7f, 10, 5.5f, 10, 5.5f, 6.6f, 4.3f, 6.6f),
        ]),
        ['H'] = (8.6f, [Poly(0, 0, 3.2f, 0, 3.2f, 10, 0, 10), Poly(5.4f, 0, 8.6f, 0, 8.6f, 10, 5.4f, 10), Poly(3, 3.7f, 5.6f, 3.7f, 5.6f, 6.5f, 3, 6.5f)]),
        ['T'] = (8.6f, [Poly(0, 0, 8.6f, 0, 8.6f, 3, 0, 3), Poly(2.65f, 0, 5.95f, 0, 5.95f, 10, 2.65f, 10)]),
        ['!'] = (3.5f, [Poly(0, 0, 3.5f, 0, 2.9f, 6.8f, 0.6f, 6.8f), Poly(0.35f, 7.6f, 3.15f, 7.6f, 3.15f, 10, 0.35f, 10)]),
        ['K'] = (8.9f,
        [
            Poly(0, 0, 3.3f, 0, 3.3f, 10, 0, 10),
            Poly(3.1f, 3.9f, 5.7f, 0, 8.9f, 0, 4.9f, 6.2f, 3.1f, 6.2f),
            Poly(4.3f, 4.2f, 8.9f, 10, 5.5f, 10, 3.1f, 6.9f),
        ]),
        ['O'] = (8.8f,
        [
            Poly(0, 2.3f, 2.3f, 0, 3.4f, 0, 3.4f, 10, 2.3f, 10, 0, 7.7f),
            Poly(8.8f, 2.3f, 6.5f, 0, 5.4f, 0, 5.4f, 10, 6.5f, 10, 8.8f, 7.7f),
            Poly(3.2f, 0, 5.6f, 0, 5.6f, 2.9f, 3.2f, 2.9f),
            Poly(3.2f, 7.1f, 5.6f, 7.1f, 5.6f, 10, 3.2f, 10),
        ]),
        ['.'] = (3.3f, [Poly(0, 7, 3.3f, 7, 3.3f, 10, 0, 10)]),
        [' '] = (3f, []),
    };

    private static Vector2[] Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    public static bool Has(char c) => glyphs.ContainsKey(c);

    /// <summary>Width of a word in grid units (before slant).</summary>
    public static float Measure(string text)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += glyphs[text[i]].Width;
            if (i < text.Length - 1) w += Spacing;
        }
        return w;
    }

    /// <summary>
    /// Fills the word with its top-left at (x, y), letters <paramref name="size"/> px tall, leaning right by
    /// <paramref name="slant"/> (x shift per unit of height).
    /// </summary>
    public static void Draw(Pen pen, string text, float x, float y, float size, float slant, KiClash.Engine.Graphics.Color color, float extraSpacing = 0)
    {
        float k = size / Height;
        float cursor = 0;
        Span<Vector2> buf = stackalloc Vector2[16];
        foreach (char ch in text)
        {
            var (width, pieces) = glyphs[ch];
            foreach (var piece in pieces)
            {
                for (int i = 0; i < piece.Length; i++)
                {
                    var v = piece[i];
                    buf[i] = new Vector2(x + (cursor + v.X + (Height - v.Y) * slant) * k, y + v.Y * k);
                }
                pen.Polygon(buf[..piece.Length], color);
            }
            cursor += width + Spacing + extraSpacing;
        }
    }
}
