namespace KiClash.Engine.Graphics;

/// <summary>
/// A CPU-side picture: 8-bit RGBA, straight alpha, rows top to bottom. Content generators paint into
/// these; the desktop backend uploads them once as GPU textures.
/// </summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width * Height * 4 bytes, R G B A per pixel, row 0 is the top row.</summary>
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>Copies <paramref name="src"/> into this image with its top-left corner at (dx, dy), no blending.</summary>
    public void Blit(RgbaImage src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = dy + y;
            if ((uint)ty >= (uint)Height) continue;
            int x0 = Math.Max(0, -dx), x1 = Math.Min(src.Width, Width - dx);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(src.Pixels, (y * src.Width + x0) * 4, Pixels, (ty * Width + dx + x0) * 4, (x1 - x0) * 4);
        }
    }
}
