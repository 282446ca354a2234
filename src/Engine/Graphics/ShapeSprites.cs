using System.Numerics;

namespace KiClash.Engine.Graphics;

/// <summary>
/// Plain white shapes painted in code with soft (anti-aliased) edges, for UI panels, buttons, the
/// joystick and particles: tint them with a colour. Each shape is made once per process and shared;
/// its pixels are painted only when a window first draws it.
/// </summary>
public static class ShapeSprites
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>A white square: a solid rectangle when stretched.</summary>
    public static Sprite Pixel => Get("pixel", 4, 4, 0, () => Paint(4, 4, (_, _) => 1f));

    /// <summary>A filled disc of <paramref name="diameter"/> pixels.</summary>
    public static Sprite Circle(int diameter = 128) => Get($"circle{diameter}", diameter, diameter, 0, () =>
    {
        float r = diameter * 0.5f;
        return Paint(diameter, diameter, (x, y) => Coverage(r - Dist(x, y, r, r)));
    });

    /// <summary>A ring of <paramref name="diameter"/> pixels with a stroke of <paramref name="thickness"/> pixels.</summary>
    public static Sprite Ring(int diameter = 128, int thickness = 8) => Get($"ring{diameter}-{thickness}", diameter, diameter, 0, () =>
    {
        float r = diameter * 0.5f;
        return Paint(diameter, diameter, (x, y) =>
        {
            float dist = Dist(x, y, r, r);
            return MathF.Min(Coverage(r - dist), Coverage(dist - (r - thickness)));
        });
    });

    /// <summary>A dot that fades from opaque in the middle to clear at the rim (glows, sparks).</summary>
    public static Sprite SoftDot(int diameter = 64) => Get($"softdot{diameter}", diameter, diameter, 0, () =>
    {
        float r = diameter * 0.5f;
        return Paint(diameter, diameter, (x, y) =>
        {
            float t = Math.Clamp(1f - Dist(x, y, r, r) / r, 0f, 1f);
            return t * t * (3f - 2f * t);
        });
    });

    /// <summary>
    /// A rounded rectangle whose corners have <paramref name="radius"/> pixels, nine-sliced so it
    /// stretches to any size with round corners; <paramref name="outline"/> &gt; 0 paints only a frame of that width.
    /// </summary>
    public static Sprite RoundedRect(int radius = 24, int outline = 0)
    {
        int size = radius * 2 + 4;
        return Get($"rrect{radius}-{outline}", size, size, radius + 1, () => Paint(size, size, (x, y) =>
        {
            float d = RoundedRectDistance(x, y, size, size, radius);
            float inside = Coverage(-d);
            return outline > 0 ? MathF.Min(inside, Coverage(d + outline)) : inside;
        }));
    }

    /// <summary>A vertical white gradient, opaque at the top and clear at the bottom.</summary>
    public static Sprite VerticalFade(int height = 64) => Get($"vfade{height}", 4, height, 0, () =>
        Paint(4, height, (_, y) => 1f - (y + 0.5f) / height));

    private static Sprite Get(string key, int w, int h, int border, Func<RgbaImage> paint)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            var tex = new Texture("shape-" + key, w, h, paint);
            s = new Sprite(key, tex, new RectInt(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f)
            {
                Border = new Vector4(border, border, border, border),
            };
            cache[key] = s;
            return s;
        }
    }

    private static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Signed distance to a rounded rectangle filling a w×h image (negative inside).</summary>
    private static float RoundedRectDistance(int x, int y, int w, int h, float r)
    {
        float px = x + 0.5f - w * 0.5f, py = y + 0.5f - h * 0.5f;
        float hx = w * 0.5f - 1f - r, hy = h * 0.5f - 1f - r;
        float qx = MathF.Abs(px) - hx, qy = MathF.Abs(py) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float Coverage(float signedInside) => Math.Clamp(signedInside + 0.5f, 0f, 1f);

    private static RgbaImage Paint(int w, int h, Func<int, int, float> alpha)
    {
        var img = new RgbaImage(w, h);
        var px = img.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha(x, y) * 255f), 0, 255);
            }
        return img;
    }
}
