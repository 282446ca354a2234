using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>One stop of a colour ramp: at intensity <see cref="At"/> (0..1) the colour is <see cref="Color"/>.</summary>
public readonly record struct RampStop(float At, Color Color);

/// <summary>
/// Whole-picture passes that the shape painter does not offer: soft blur for glows, colour ramps for
/// greyscale energy art, glow halos, grain. They work straight on <see cref="RgbaImage"/> pixels.
/// </summary>
public static class ImageOps
{
    /// <summary>Soft blur (three box passes ≈ Gaussian) in premultiplied space so transparent edges stay clean. In place.</summary>
    public static RgbaImage Blur(RgbaImage img, int radius, int passes = 3)
    {
        if (radius <= 0) return img;
        int w = img.Width, h = img.Height, n = w * h;
        var buf = Canvas.Rent(n * 4);
        var px = img.Pixels;
        for (int i = 0; i < n; i++)
        {
            float a = px[i * 4 + 3] / 255f;
            buf[i * 4] = px[i * 4] / 255f * a;
            buf[i * 4 + 1] = px[i * 4 + 1] / 255f * a;
            buf[i * 4 + 2] = px[i * 4 + 2] / 255f * a;
            buf[i * 4 + 3] = a;
        }
        var tmp = Canvas.Rent(n * 4);
        for (int p = 0; p < passes; p++)
        {
            BoxPass(buf, tmp, w, h, radius, horizontal: true);
            BoxPass(tmp, buf, w, h, radius, horizontal: false);
        }
        for (int i = 0; i < n; i++)
        {
            float a = buf[i * 4 + 3];
            if (a <= 1e-5f) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = px[i * 4 + 3] = 0; continue; }
            px[i * 4] = ToByte(buf[i * 4] / a);
            px[i * 4 + 1] = ToByte(buf[i * 4 + 1] / a);
            px[i * 4 + 2] = ToByte(buf[i * 4 + 2] / a);
            px[i * 4 + 3] = ToByte(a);
        }
        return img;
    }

    private static void BoxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        int step = horizontal ? 4 : w * 4;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int start = horizontal ? line * w * 4 : line * 4;
            for (int c = 0; c < 4; c++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++)
                {
                    int j = Math.Clamp(k, 0, len - 1);
                    sum += k < 0 || k >= len ? 0 : src[start + j * step + c];
                }
                for (int i = 0; i < len; i++)
                {
                    dst[start + i * step + c] = sum * inv;
                    int add = i + r + 1, sub = i - r;
                    if (add < len) sum += src[start + add * step + c];
                    if (sub >= 0) sum -= src[start + sub * step + c];
                }
            }
        }
    }

    /// <summary>
    /// Colours a greyscale picture by the rule of <see cref="ColorRamp"/>: each pixel's red channel is read as
    /// intensity and replaced by the ramp's colour at that intensity; alpha is the source alpha times the ramp
    /// colour's alpha. Returns a new picture.
    /// </summary>
    public static RgbaImage GradientMap(RgbaImage src, ReadOnlySpan<RampStop> ramp)
    {
        Span<byte> lut = stackalloc byte[ColorRamp.Size * 4];
        RampTable(ramp, lut);
        return ColorRamp.Apply(src, lut);
    }

    /// <summary>The ramp at each of the 256 intensities v / 255, as RGBA bytes.</summary>
    public static void RampTable(ReadOnlySpan<RampStop> ramp, Span<byte> lut)
    {
        for (int v = 0; v < ColorRamp.Size; v++)
        {
            var c = Sample(ramp, v / 255f);
            lut[v * 4] = c.R8; lut[v * 4 + 1] = c.G8; lut[v * 4 + 2] = c.B8; lut[v * 4 + 3] = c.A8;
        }
    }

    public static Color Sample(ReadOnlySpan<RampStop> ramp, float t)
    {
        if (t <= ramp[0].At) return ramp[0].Color;
        for (int i = 1; i < ramp.Length; i++)
            if (t <= ramp[i].At)
            {
                float span = ramp[i].At - ramp[i - 1].At;
                return Color.Lerp(ramp[i - 1].Color, ramp[i].Color, span <= 0 ? 1 : (t - ramp[i - 1].At) / span);
            }
        return ramp[^1].Color;
    }

    /// <summary>Replaces colour by a vertical ramp (top of the picture = ramp start) keeping each pixel's alpha. In place.</summary>
    public static RgbaImage VerticalRamp(RgbaImage img, ReadOnlySpan<RampStop> ramp, int top = 0, int bottom = -1)
    {
        if (bottom < 0) bottom = img.Height - 1;
        var px = img.Pixels;
        for (int y = 0; y < img.Height; y++)
        {
            var c = Sample(ramp, bottom == top ? 0 : Math.Clamp((y - top) / (float)(bottom - top), 0, 1));
            byte r = c.R8, g = c.G8, b = c.B8;
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (px[i + 3] == 0) continue;
                px[i] = r; px[i + 1] = g; px[i + 2] = b;
            }
        }
        return img;
    }

    /// <summary>Source-over of <paramref name="src"/> onto <paramref name="dst"/> (same size). In place on dst.</summary>
    public static RgbaImage Over(RgbaImage dst, RgbaImage src, float alpha = 1f)
    {
        var s = src.Pixels; var d = dst.Pixels;
        for (int i = 0; i < s.Length; i += 4)
        {
            float sa = s[i + 3] / 255f * alpha;
            if (sa <= 0) continue;
            float da = d[i + 3] / 255f;
            float oa = sa + da * (1 - sa);
            float kd = da * (1 - sa) / oa, ks = sa / oa;
            d[i] = ToByte((s[i] * ks + d[i] * kd) / 255f);
            d[i + 1] = ToByte((s[i + 1] * ks + d[i + 1] * kd) / 255f);
            d[i + 2] = ToByte((s[i + 2] * ks + d[i + 2] * kd) / 255f);
            d[i + 3] = ToByte(oa);
        }
        return dst;
    }

    /// <summary>Adds a blurred halo of <paramref name="color"/> behind the picture's shapes. In place.</summary>
    public static RgbaImage Glow(RgbaImage img, int radius, Color color, float strength = 1f)
    {
        var halo = new RgbaImage(img.Width, img.Height);
        var s = img.Pixels; var h = halo.Pixels;
        byte r = color.R8, g = color.G8, b = color.B8;
        for (int i = 0; i < s.Length; i += 4)
        {
            h[i] = r; h[i + 1] = g; h[i + 2] = b;
            h[i + 3] = (byte)(s[i + 3] * color.A);
        }
        Blur(halo, radius);
        if (strength != 1f)
        {
            var hp = halo.Pixels;
            for (int i = 3; i < hp.Length; i += 4) hp[i] = (byte)Math.Min(255, (int)(hp[i] * strength));
        }
        Over(halo, img);
        Buffer.BlockCopy(halo.Pixels, 0, img.Pixels, 0, img.Pixels.Length);
        return img;
    }

    /// <summary>Multiplies every alpha by <paramref name="k"/>. In place.</summary>
    public static RgbaImage ScaleAlpha(RgbaImage img, float k)
    {
        var px = img.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = ToByte(px[i] / 255f * k);
        return img;
    }

    /// <summary>Fine lightness noise on visible pixels inside a rectangle (rock, earth, worn paint). In place.</summary>
    public static RgbaImage Grain(RgbaImage img, ulong seed, float amount, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        if (w < 0) w = img.Width - x0;
        if (h < 0) h = img.Height - y0;
        var px = img.Pixels;
        int x1 = Math.Min(img.Width, x0 + w), y1 = Math.Min(img.Height, y0 + h);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (px[i + 3] == 0) continue;
                float n = (Hash(seed, x, y) - 0.5f) * 2f * amount * 255f;
                px[i] = ClampByte(px[i] + n);
                px[i + 1] = ClampByte(px[i + 1] + n);
                px[i + 2] = ClampByte(px[i + 2] + n);
            }
        return img;
    }

    /// <summary>Deterministic value in [0, 1) for a pixel.</summary>
    public static float Hash(ulong seed, int x, int y)
    {
        ulong z = seed ^ ((ulong)(uint)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static byte ClampByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
