using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Presentation;

/// <summary>Colour variants of greyscale pictures: the mapping rule, and a variant texture that paints nothing until asked.</summary>
public sealed class ColorRampTests
{
    /// <summary>Entry v: red = v, green = 255 - v, blue = 7, alpha = 128 for odd v, 255 for even.</summary>
    private static byte[] Entries()
    {
        var e = new byte[ColorRamp.Size * 4];
        for (int v = 0; v < ColorRamp.Size; v++)
        {
            e[v * 4] = (byte)v; e[v * 4 + 1] = (byte)(255 - v); e[v * 4 + 2] = 7; e[v * 4 + 3] = (byte)(v % 2 == 1 ? 128 : 255);
        }
        return e;
    }

    [Theory]
    // source R, G, B, A -> mapped R, G, B, A
    [InlineData(0, 0, 0, 255, 0, 255, 7, 255)]
    [InlineData(200, 200, 200, 255, 200, 55, 7, 255)]
    [InlineData(200, 9, 250, 255, 200, 55, 7, 255)]      // only red is the intensity
    [InlineData(201, 201, 201, 100, 201, 54, 7, 50)]     // alpha: the pixel's times the entry's, rounded
    [InlineData(201, 201, 201, 255, 201, 54, 7, 128)]
    [InlineData(90, 90, 90, 0, 0, 0, 0, 0)]              // a transparent pixel stays empty
    public void A_pixel_takes_the_entry_of_its_red_channel_and_keeps_its_alpha(int r, int g, int b, int a, int er, int eg, int eb, int ea)
    {
        var src = new RgbaImage(2, 1, [(byte)r, (byte)g, (byte)b, (byte)a, 255, 255, 255, 255]);
        var mapped = ColorRamp.Apply(src, Entries());
        Assert.Equal(new byte[] { (byte)er, (byte)eg, (byte)eb, (byte)ea }, mapped.Pixels[..4]);
        // in place (a band of rows read from a file): the same pixels
        var band = src.Pixels.ToArray();
        new ColorRamp("in-place", Entries).ApplyInPlace(band);
        Assert.Equal(mapped.Pixels, band);
        Assert.Equal(new byte[] { 255, 0, 7, 128 }, mapped.Pixels[4..]);
        Assert.Equal(new byte[] { (byte)r, (byte)g, (byte)b, (byte)a, 255, 255, 255, 255 }, src.Pixels);   // the source is not touched
    }

    [Fact]
    public void A_variant_names_its_source_and_ramp_and_paints_nothing_until_its_pixels_are_asked_for()
    {
        int painted = 0, made = 0;
        var source = new Texture("ramp-test-grey", 3, 2, () => { painted++; var img = new RgbaImage(3, 2); img.Pixels.AsSpan().Fill(100); return img; });
        var ramp = new ColorRamp("ramp-test", () => { made++; return Entries(); });
        var variant = new Texture("ramp-test-variant", source, ramp);

        Assert.Same(source, variant.RampSource);
        Assert.Same(ramp, variant.Ramp);
        Assert.Equal((3, 2), (variant.Width, variant.Height));
        Assert.Null(source.RampSource);
        Assert.Equal((0, 0), (painted, made));
        Assert.Contains(Texture.MadeSoFar, m => m.Name == "ramp-test-variant" && m.Ramped);
        Assert.Contains(Texture.MadeSoFar, m => m.Name == "ramp-test-grey" && !m.Ramped);

        var img = variant.GetImage();
        Assert.Equal((1, 1), (painted, made));
        Assert.Equal(new byte[] { 100, 155, 7, 100 }, img.Pixels[..4]);   // entry 100 is even: alpha 255 x 100 / 255
    }

    [Fact]
    public void Ramp_entries_of_the_wrong_length_are_refused()
    {
        var ramp = new ColorRamp("short", () => new byte[255 * 4]);
        Assert.Throws<InvalidOperationException>(() => ramp.Entries.Length);
        Assert.Throws<ArgumentException>(() => ColorRamp.Apply(new RgbaImage(1, 1), new byte[16]));
    }
}
