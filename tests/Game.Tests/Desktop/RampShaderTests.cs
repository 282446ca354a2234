using KiClash.Desktop;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using Raylib_cs;

namespace KiClash.Game.Tests.Desktop;

/// <summary>When colour variants are drawn through the ramp shader, and the two-byte greyscale the GPU gets.</summary>
public sealed class RampShaderTests
{
    /// <summary>
    /// Passed to Refusal as the id that means failure: a compile that returns this number must
    /// count as refused, just as 0 does.
    /// </summary>
    private const uint DefaultShader = 3;

    [Theory]
    [InlineData(GlVersion.OpenGl33, 12u, true)]
    [InlineData(GlVersion.OpenGl43, 12u, true)]
    [InlineData(GlVersion.OpenGl21, 12u, true)]
    [InlineData(GlVersion.OpenGl33, DefaultShader, false)]   // the library's answer to a source that does not compile
    [InlineData(GlVersion.OpenGl33, 0u, false)]
    [InlineData(GlVersion.OpenGl11, 12u, false)]             // no shaders at all: never compiled
    [InlineData(GlVersion.OpenGlEs20, 12u, false)]
    public void Ramps_are_drawn_by_shader_only_where_one_compiles_for_the_GL(GlVersion gl, uint compiledId, bool drawn)
    {
        var compiled = new List<string>();
        // The lambda records what it is asked to compile, so the list can prove both a single
        // compile and none.
        string? why = RampShader.Refusal(gl, source => { compiled.Add(source); return compiledId; }, DefaultShader);
        Assert.Equal(drawn, why == null);
        if (RampShader.SourceFor(gl) is { } source)
        {
            Assert.Equal([source], compiled);
            // the source speaks the GL's shading language
            Assert.StartsWith(gl == GlVersion.OpenGl21 ? "#version 120" : "#version 330", source);
        }
        else Assert.Empty(compiled);
    }

    [Fact]
    public void Packing_in_place_keeps_each_pixels_red_and_alpha()
    {
        // Tens digit is the pixel, units digit the channel, so 10 and 13 are the red and alpha of
        // the first pixel.
        byte[] rgba = [10, 11, 12, 13, 20, 21, 22, 23, 30, 31, 32, 33];
        IntensityAlphaPixels.PackInPlace(rgba);
        Assert.Equal(new byte[] { 10, 13, 20, 23, 30, 33 }, rgba[..6]);
        // Six bytes are one and a half RGBA pixels.
        Assert.Throws<ArgumentException>(() => IntensityAlphaPixels.PackInPlace(new byte[6]));
    }

    [Fact]
    public void A_shown_colour_variant_keeps_its_greyscale_source_on_the_gpu_too()
    {
        var world = new World(new WorldOptions { Paths = GamePaths.Temporary() });
        var aura = EffectArt.Aura(AuraKind.Flame, EnergyPalette.Of(EnergyColor.Jade));
        world.CreateObject("Aura").AddComponent<SpriteRenderer>().Sprite = aura.First;
        var shown = new ShownTextures();
        shown.Collect(world, sceneChange: true);
        var variant = aura.First.Texture;
        Assert.Contains(variant.Id, shown.Shown);
        Assert.Contains(variant.RampSource!.Id, shown.Shown);
        // Collecting must not trigger the painters of either texture.
        Assert.False(variant.PixelsReady || variant.RampSource.PixelsReady);
    }
}
