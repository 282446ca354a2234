using System.Security.Cryptography;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Tests.Content.World;

/// <summary>Pixel checks shared by the world art tests.</summary>
internal static class ArtChecks
{
    public static string Hash(RgbaImage img) => Convert.ToHexString(SHA256.HashData(img.Pixels));

    /// <summary>Visible pixels and distinct colours inside a region.</summary>
    public static (int Visible, int Colours) Content(RgbaImage img, RectInt r)
    {
        int visible = 0;
        var colours = new HashSet<uint>();
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Pixels[i + 3] < 8) continue;
                visible++;
                if (colours.Count < 64) colours.Add(BitConverter.ToUInt32(img.Pixels, i));
            }
        return (visible, colours.Count);
    }

    /// <summary>
    /// How badly the right edge of a region fails to continue into its left edge when tiled, compared with
    /// how much neighbouring columns differ anyway (1 or below: as smooth as the inside).
    /// </summary>
    public static double SeamRatio(RgbaImage img, RectInt r)
    {
        // the join itself and the few columns either side of it: a band painted twice near the edge shows as
        // a step a pixel or two in from the join even when the two edge columns match each other
        double seam = ColumnDiff(img, r, r.X + r.Width - 1, r.X);
        for (int k = 0; k < 4; k++)
        {
            seam = Math.Max(seam, ColumnDiff(img, r, r.X + k, r.X + k + 1));
            seam = Math.Max(seam, ColumnDiff(img, r, r.X + r.Width - 2 - k, r.X + r.Width - 1 - k));
        }
        double inside = 0;
        int n = 0;
        for (int x = r.X; x < r.X + r.Width - 1; x += Math.Max(1, r.Width / 64)) { inside += ColumnDiff(img, r, x, x + 1); n++; }
        inside /= n;
        return seam / (inside + 1.0);
    }

    private static double ColumnDiff(RgbaImage img, RectInt r, int xa, int xb)
    {
        double sum = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            int a = (y * img.Width + xa) * 4, b = (y * img.Width + xb) * 4;
            for (int c = 0; c < 4; c++) sum += Math.Abs(img.Pixels[a + c] - img.Pixels[b + c]);
        }
        return sum / r.Height;
    }

    public static void AssertSanePivot(Sprite s)
    {
        Assert.InRange(s.Pivot.X, 0f, 1f);
        Assert.InRange(s.Pivot.Y, 0f, 1f);
        Assert.True(s.Region.Width > 0 && s.Region.Height > 0, $"{s.Name} has an empty region");
        Assert.True(s.PixelsPerUnit > 0, s.Name);
    }

    /// <summary>Sprites lie inside their texture and no two overlap.</summary>
    public static void AssertPackedCleanly(IReadOnlyList<Sprite> sprites)
    {
        foreach (var s in sprites)
        {
            Assert.True(s.Region.X >= 0 && s.Region.Y >= 0 && s.Region.X + s.Region.Width <= s.Texture.Width && s.Region.Y + s.Region.Height <= s.Texture.Height,
                $"{s.Name} {s.Region} leaves its {s.Texture.Width}x{s.Texture.Height} texture");
            Assert.InRange(s.Texture.Width, 1, 4096);
            Assert.InRange(s.Texture.Height, 1, 4096);
        }
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                RectInt a = sprites[i].Region, b = sprites[j].Region;
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap && sprites[i].Texture == sprites[j].Texture, $"{sprites[i].Name} overlaps {sprites[j].Name}");
            }
    }
}
