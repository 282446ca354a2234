using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Content.Stages;

/// <summary>
/// Shared scenery strokes for the stage painters: skies, clouds, stars, ridges, hills, rocks, grass.
/// Everything takes local layer pixels (y down) and draws through a <see cref="Pen"/>, so the same call
/// paints the full-size tile and the small chooser preview. Horizontal profiles are periodic in the
/// layer width so tiles join without a seam.
/// </summary>
public static class StageKit
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A sky of vertical gradient bands: stops from top (0) to bottom (1).</summary>
    public static void Sky(Pen p, float w, float h, ReadOnlySpan<RampStop> stops)
    {
        for (int i = 0; i < stops.Length - 1; i++)
        {
            float y0 = stops[i].At * h, y1 = stops[i + 1].At * h;
            p.VGradient(-2, y0 - 0.5f, w + 4, y1 - y0 + 1f, stops[i].Color, stops[i + 1].Color);
        }
    }

    /// <summary>Fills between a periodic top profile and <paramref name="bottom"/>.</summary>
    public static void Profile(Pen p, float w, float bottom, Func<float, float> top, Color c, int samples = 128)
    {
        var pts = ProfilePoints(w, bottom, top, samples);
        p.Polygon(pts, c);
    }

    public static void Profile(Pen p, float w, float bottom, Func<float, float> top, Color upper, Color lower, float gradTop, int samples = 128)
    {
        var pts = ProfilePoints(w, bottom, top, samples);
        p.Polygon(pts, V(0, gradTop), upper, V(0, bottom), lower);
    }

    private static Vector2[] ProfilePoints(float w, float bottom, Func<float, float> top, int samples)
    {
        var pts = new Vector2[samples + 3];
        pts[0] = V(0, bottom);
        for (int i = 0; i <= samples; i++)
        {
            float x = w * i / samples;
            pts[i + 1] = V(x, top(x));
        }
        pts[^1] = V(w, bottom);
        return pts;
    }

    /// <summary>A periodic wave: sum of sines with whole cycles per layer width.</summary>
    public static Func<float, float> Waves(float w, float baseY, ulong seed, params (int Cycles, float Amp)[] parts)
    {
        var phases = new float[parts.Length];
        var rng = new ArtRandom(seed);
        for (int i = 0; i < parts.Length; i++) phases[i] = rng.Range(0, MathF.Tau);
        return x =>
        {
            float y = baseY;
            for (int i = 0; i < parts.Length; i++) y -= parts[i].Amp * MathF.Sin(x / w * MathF.Tau * parts[i].Cycles + phases[i]);
            return y;
        };
    }

    /// <summary>
    /// Jagged mountain ridge across the width (periodic): <paramref name="peaks"/> summits between
    /// <paramref name="minH"/> and <paramref name="maxH"/> above <paramref name="baseY"/>, with lit left faces.
    /// </summary>
    public static void Ridge(Pen p, float w, float baseY, float bottom, int peaks, float minH, float maxH, ulong seed, Color body, Color lit, Color? snow = null)
    {
        var rng = new ArtRandom(seed);
        var tops = new Vector2[peaks * 2];
        for (int i = 0; i < peaks; i++)
        {
            float x = (i + rng.Range(0.3f, 0.7f)) * w / peaks;
            tops[2 * i] = V(x, baseY - rng.Range(minH, maxH));
            float vx = (i + 1) * w / peaks + rng.Range(-0.08f, 0.08f) * w / peaks;
            tops[2 * i + 1] = V(vx, baseY - rng.Range(minH * 0.15f, minH * 0.55f));
        }
        // the last valley sits on the right edge at the height of a valley at the left edge
        tops[^1] = V(w, tops[^1].Y);
        float startY = tops[^1].Y;
        var pts = new List<Vector2> { V(0, bottom), V(0, startY) };
        var jit = new ArtRandom(seed ^ 0x5EED);
        Vector2 prev = V(0, startY);
        foreach (var t in tops)
        {
            // rough the slope with a few kinks
            for (int k = 1; k < 4; k++)
            {
                var m = Vector2.Lerp(prev, t, k / 4f);
                pts.Add(m + V(jit.Range(-6, 6), jit.Range(-10, 10)) * (maxH / 200f));
            }
            pts.Add(t);
            prev = t;
        }
        pts.Add(V(w, bottom));
        p.Polygon(pts.ToArray(), body);
        // lit faces: from each summit down its left slope to a point below
        for (int i = 0; i < peaks; i++)
        {
            var top = tops[2 * i];
            var left = i == 0 ? V(0, startY) : tops[2 * i - 1];
            float depth = (baseY - top.Y);
            var foot = V(top.X + depth * 0.12f, Math.Min(bottom, top.Y + depth * 0.9f));
            p.Polygon([top, Vector2.Lerp(left, top, 0.15f), Vector2.Lerp(Vector2.Lerp(left, top, 0.15f), foot, 0.6f), foot], lit);
            if (snow is Color s && depth > (minH + maxH) * 0.5f)
            {
                float sh = depth * 0.22f;
                var r = Vector2.Lerp(top, tops[2 * i + 1], 0.22f);
                p.Polygon([top, Vector2.Lerp(top, left, 0.22f), V(top.X - sh * 0.1f, top.Y + sh * 0.8f), V(top.X + sh * 0.25f, top.Y + sh * 0.55f), r], s);
            }
        }
    }

    /// <summary>A cel cumulus cloud: shaded underside, lit puffs on top.</summary>
    public static void Cloud(Pen p, float cx, float cy, float size, Color light, Color shade, ulong seed, float alpha = 1f)
    {
        var rng = new ArtRandom(seed);
        int puffs = 5 + rng.RangeInt(0, 3);
        Span<Vector3> ps = stackalloc Vector3[8];
        for (int i = 0; i < puffs; i++)
        {
            float t = puffs == 1 ? 0.5f : i / (float)(puffs - 1);
            float r = size * (0.26f + 0.3f * MathF.Sin(t * MathF.PI)) * rng.Range(0.85f, 1.15f);
            ps[i] = new Vector3(cx + (t - 0.5f) * size * 1.7f, cy - r * 0.55f, r);
        }
        var sh = shade.WithAlpha(shade.A * alpha);
        var li = light.WithAlpha(light.A * alpha);
        p.Ellipse(cx, cy + size * 0.06f, size * 1.1f, size * 0.2f, 0, sh);
        for (int i = 0; i < puffs; i++) p.Circle(ps[i].X, ps[i].Y + ps[i].Z * 0.18f, ps[i].Z, sh);
        for (int i = 0; i < puffs; i++) p.Circle(ps[i].X - ps[i].Z * 0.08f, ps[i].Y - ps[i].Z * 0.06f, ps[i].Z * 0.9f, li);
    }

    /// <summary>Long flat cloud streaks (high haze).</summary>
    public static void Streak(Pen p, float x, float y, float len, float thick, Color c)
    {
        p.Capsule(V(x, y), V(x + len, y), thick * 0.5f, thick * 0.3f, c);
    }

    public static void Stars(Pen p, float w, float h, int count, ulong seed, Color c, float maxY)
    {
        var rng = new ArtRandom(seed);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, maxY) * rng.Range(0.2f, 1f);
            float b = rng.Range(0.35f, 1f);
            float r = rng.Range(0.8f, 2.2f);
            if (rng.Next() < 0.06f) p.Star(x, y, r * 4.5f, r * 0.6f, 4, 0, c.WithAlpha(b));
            p.Circle(x, y, r, c.WithAlpha(b));
        }
    }

    /// <summary>A boulder: a rounded polygon with a lit top-left face and a dark base.</summary>
    public static void Boulder(Pen p, float cx, float baseY, float size, Color body, Color lit, Color dark, ulong seed)
    {
        var rng = new ArtRandom(seed);
        const int N = 9;
        Span<Vector2> pts = stackalloc Vector2[N];
        for (int i = 0; i < N; i++)
        {
            float a = MathF.PI + i * MathF.PI / (N - 1);
            float r = size * rng.Range(0.8f, 1.05f);
            pts[i] = V(cx + MathF.Cos(a) * r * 1.2f, baseY + MathF.Sin(a) * r * 0.95f);
        }
        p.Polygon(pts, body);
        Span<Vector2> top = [pts[1], pts[2], pts[3], pts[4], V(cx, baseY - size * 0.35f), V(cx - size * 0.7f, baseY - size * 0.2f)];
        p.Polygon(top, lit);
        p.Ellipse(cx, baseY, size * 1.2f, size * 0.14f, 0, dark);
    }

    /// <summary>Blades of grass along a line.</summary>
    public static void Grass(Pen p, float x0, float x1, float y, float height, float spacing, Color c, ulong seed)
    {
        var rng = new ArtRandom(seed);
        Span<Vector2> blade = stackalloc Vector2[3];
        for (float x = x0; x < x1; x += spacing * rng.Range(0.6f, 1.3f))
        {
            float hgt = height * rng.Range(0.55f, 1.2f), lean = rng.Range(-0.45f, 0.45f) * hgt;
            float bw = spacing * 0.55f;
            blade[0] = V(x - bw, y); blade[1] = V(x + lean, y - hgt); blade[2] = V(x + bw, y);
            p.Polygon(blade, c);
        }
    }
}
