/*
 * Turns a particle kind and a size into a picture. A switch draws shapes through a Pen onto a
 * fresh canvas, mostly in proportion to w and h, and the canvas becomes an image at the end. Smoke
 * and Ring return early, because their blur works on image pixels and so needs the converted
 * picture.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>White and grey particle sprites (the emitter colours them).</summary>
internal static class ParticlePainters
{
    public static RgbaImage Paint(int kind, int frame, int w, int h)
    {
        var cv = new Canvas(w, h);
        // No offset, scale or wrap is passed, so Pen coordinates are canvas pixels.
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        var white = Color.White;
        switch ((ParticleKind)kind)
        {
            case ParticleKind.SoftDot:
                p.Radial(cx, cy, w * 0.5f, white, white.WithAlpha(0));
                break;
            case ParticleKind.Spark:
                p.Taper(new(w * 0.06f, cy), new(w * 0.94f, cy), 2, h * 0.55f, white.WithAlpha(0.55f));
                // Drawn second so the opaque core lies over the translucent sheath; both widen
                // towards +x.
                p.Taper(new(w * 0.2f, cy), new(w * 0.9f, cy), 1, h * 0.3f, white);
                break;
            case ParticleKind.Star:
                p.Radial(cx, cy, w * 0.3f, white.WithAlpha(0.7f), white.WithAlpha(0));
                p.Star(cx, cy, w * 0.48f, w * 0.07f, 4, -90, white);
                // Turned 45 degrees, so the four short tips fall between the long ones.
                p.Star(cx, cy, w * 0.24f, w * 0.05f, 4, -45, white.WithAlpha(0.8f));
                break;
            case ParticleKind.Smoke:
            {
                var rng = ArtRandom.For("p-smoke");
                for (int i = 0; i < 7; i++)
                {
                    var at = new Vector2(cx, cy) + EffectPainters.Dir(i * 51) * w * rng.Range(0.1f, 0.2f);
                    float r = w * rng.Range(0.16f, 0.24f);
                    p.Circle(at.X, at.Y + r * 0.15f, r, new Color(0.72f, 0.72f, 0.72f, 0.9f));
                    p.Circle(at.X - r * 0.2f, at.Y - r * 0.2f, r * 0.7f, new Color(0.95f, 0.95f, 0.95f, 0.9f));
                }
                var img = cv.ToImage();
                return ImageOps.Blur(img, 3);
            }
            case ParticleKind.Ember:
                p.Radial(cx, cy, w * 0.5f, white, white.WithAlpha(0));
                p.Circle(cx, cy, w * 0.18f, white);
                break;
            case ParticleKind.Debris:
                EffectPainters.Rock(p, new Vector2(cx, cy), w * 0.4f, 15, new Color(0.55f, 0.55f, 0.55f), new Color(0.85f, 0.85f, 0.85f));
                // Outline takes no shape, only what the canvas holds, so the rock must come first.
                cv.Outline(1.5f, new Color(0.25f, 0.25f, 0.25f));
                break;
            case ParticleKind.Ring:
                // The 7 pixel stroke does not scale: at w = 64 it reaches 25.6 + 3.5 = 29.1 of 32,
                // but below w = 35 it crosses the edge.
                p.Ring(cx, cy, w * 0.4f, 7, white);
                return ImageOps.Blur(cv.ToImage(), 2);
            case ParticleKind.Shard:
            {
                Span<Vector2> tri = [new(1, cy), new(w - 1, 2), new(w * 0.7f, h - 2)];
                p.Polygon(tri, white);
                break;
            }
        }
        // A kind without a case arrives here with nothing drawn.
        return cv.ToImage();
    }
}
