using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Art;

/// <summary>
/// Colour helpers for the two-tone cel look: a shadow tone is darker and leans cool (toward violet),
/// a light tone is brighter and leans warm, so flat colours read as lit from the front-top.
/// </summary>
public static class Shading
{
    /// <summary>The shadow side of a base colour (amount 0..1, 0.3 is a typical cel shade).</summary>
    public static Color Shadow(Color c, float amount = 0.3f)
    {
        float k = 1f - amount;
        return new(
            Math.Clamp(c.R * (k - amount * 0.12f), 0f, 1f),
            Math.Clamp(c.G * (k - amount * 0.05f), 0f, 1f),
            Math.Clamp(c.B * (k + amount * 0.25f) + amount * 0.04f, 0f, 1f),
            c.A);
    }

    /// <summary>The lit side or a highlight of a base colour.</summary>
    public static Color Light(Color c, float amount = 0.25f) => new(
        Math.Clamp(c.R + (1f - c.R) * amount * 1.05f, 0f, 1f),
        Math.Clamp(c.G + (1f - c.G) * amount, 0f, 1f),
        Math.Clamp(c.B + (1f - c.B) * amount * 0.85f, 0f, 1f),
        c.A);

    /// <summary>Line colour for a fill: a very dark, saturated version of it.</summary>
    public static Color Ink(Color c, float darkness = 0.78f)
    {
        float k = 1f - darkness;
        return new(c.R * k * 0.9f + 0.03f, c.G * k * 0.8f + 0.02f, c.B * k + 0.06f, 1f);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Scales brightness, keeping alpha.</summary>
    public static Color Brightness(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}
