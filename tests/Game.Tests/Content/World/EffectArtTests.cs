using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Tests.Content.World;

public class EffectArtTests
{
    private static IEnumerable<EffectAnimation> EveryAnimation()
    {
        foreach (var k in Enum.GetValues<EffectKind>()) yield return EffectArt.Get(k);
        foreach (var s in Enum.GetValues<EnergyShape>()) { yield return EffectArt.EnergyGreyscale(s); yield return EffectArt.Energy(s, EnergyColor.Violet); }
        foreach (var a in Enum.GetValues<AuraKind>()) { yield return EffectArt.Aura(a); yield return EffectArt.Aura(a, new Color(0.2f, 0.9f, 0.4f)); }
    }

    [Fact]
    public void Every_effect_has_frames_sizes_and_pivots_without_painting()
    {
        var anims = EveryAnimation().ToList();
        foreach (var a in anims)
        {
            Assert.True(a.Fps > 0, a.Name);
            foreach (var f in a.Frames)
            {
                ArtChecks.AssertSanePivot(f);
                // every frame of one animation has one size, so the effect does not jump while playing
                Assert.Equal(a.First.Region.Width, f.Region.Width);
                Assert.Equal(a.First.Region.Height, f.Region.Height);
            }
        }
        foreach (var p in Enum.GetValues<ParticleKind>()) ArtChecks.AssertSanePivot(EffectArt.Particle(p));
        // the fireball sizes really differ, smallest to largest
        Assert.True(EffectArt.Fireball(EnergyColor.Azure, FireballSize.Small).First.Size.X < EffectArt.Fireball(EnergyColor.Azure, FireballSize.Medium).First.Size.X);
        Assert.True(EffectArt.Fireball(EnergyColor.Azure, FireballSize.Medium).First.Size.X < EffectArt.Fireball(EnergyColor.Azure, FireballSize.Large).First.Size.X);
        // effects are at the fighters' scale, banners in HUD pixels
        Assert.Equal(128f, EffectArt.Get(EffectKind.HitSpark).First.PixelsPerUnit);
        Assert.Equal(1f, EffectArt.Sprite(EffectKind.FightBanner).PixelsPerUnit);
        foreach (var atlas in EffectArt.BaseAtlases) ArtChecks.AssertPackedCleanly(atlas.Sprites);
        Assert.All(anims, a => Assert.False(a.First.Texture.PixelsReady, $"{a.Name} was painted just by being looked up"));
    }

    [Fact]
    public void Colour_lookups_are_cached_and_share_the_greyscale_layout()
    {
        var gold = new Color(1f, 0.7f, 0.1f);
        Assert.Same(EffectArt.Aura(AuraKind.Flame, gold), EffectArt.Aura(AuraKind.Flame, gold));
        var results = new EffectAnimation[16];
        Parallel.For(0, results.Length, i => results[i] = EffectArt.Energy(EnergyShape.Shield, EnergyColor.Jade));
        Assert.All(results, r => Assert.Same(results[0], r));
        var grey = EffectArt.EnergyGreyscale(EnergyShape.BeamBody);
        var blue = EffectArt.Beam(EnergyColor.Azure).Body;
        Assert.NotSame(grey.First.Texture, blue.First.Texture);
        Assert.Equal(grey.First.Region, blue.First.Region);
    }

    [Theory]
    [InlineData(true, 0.00f, 0)]
    [InlineData(true, 0.20f, 3)]
    [InlineData(true, 0.33f, 1)]   // 5.3 frames in: wrapped round to frame 1
    [InlineData(false, 0.20f, 3)]
    [InlineData(false, 10f, 3)]    // a one-shot holds its last frame
    [InlineData(false, -1f, 0)]
    public void FrameAt_wraps_loops_and_holds_one_shots(bool loop, float seconds, int expected)
    {
        var tex = new Texture("t", 4, 1, () => new RgbaImage(4, 1));
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite("f" + i, tex, new RectInt(i, 0, 1, 1), default)).ToArray();
        var anim = new EffectAnimation("a", frames, 16f, loop);
        Assert.Same(frames[expected], anim.FrameAt(seconds));
        Assert.Equal(!loop && seconds >= anim.Duration, anim.IsFinished(seconds));
    }

    [Fact]
    public void Painting_is_deterministic_and_every_sprite_has_real_content()
    {
        var first = EffectArt.CreateBaseAtlases();
        var second = EffectArt.CreateBaseAtlases();
        for (int i = 0; i < first.Length; i++)
        {
            var img = first[i].Texture.GetImage();
            Assert.Equal(ArtChecks.Hash(img), ArtChecks.Hash(second[i].Texture.GetImage()));
            foreach (var s in first[i].Sprites)
            {
                var (visible, colours) = ArtChecks.Content(img, s.Region);
                // the screen flash is meant to be plain white; everything else must show some shape
                int minColours = s.Name.StartsWith("screen-flash") || s.Name.StartsWith("p-") ? 2 : 6;
                Assert.True(visible > s.Region.Width * s.Region.Height / 50, $"{s.Name} is nearly blank ({visible} px)");
                Assert.True(colours >= minColours, $"{s.Name} is flat ({colours} colours)");
            }
        }
    }

    [Fact]
    public void Energy_art_is_greyscale_and_its_colour_variant_keeps_the_shape()
    {
        foreach (var grey in EffectArt.CreateEnergyGreyAtlases()) AssertGreyAndEmberVariantKeepsShape(grey);
    }

    private static void AssertGreyAndEmberVariantKeepsShape(SpriteAtlas grey)
    {
        var img = grey.Texture.GetImage();
        for (int i = 0; i < img.Pixels.Length; i += 4 * 97)
        {
            Assert.Equal(img.Pixels[i], img.Pixels[i + 1]);
            Assert.Equal(img.Pixels[i], img.Pixels[i + 2]);
        }
        var ember = grey.Derive("ember", EnergyPalette.Ember.Apply).Texture.GetImage();
        int coloured = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            Assert.Equal(img.Pixels[i + 3] == 0, ember.Pixels[i + 3] == 0);
            if (ember.Pixels[i + 3] > 128 && ember.Pixels[i] > ember.Pixels[i + 2] + 40) coloured++;
        }
        Assert.True(coloured > img.Width * img.Height / 50, $"the ember variant of {grey.Name} is not warm");
    }

    [Fact]
    public void Beam_body_tiles_without_a_seam()
    {
        var grey = EffectArt.CreateEnergyGreyAtlases()[Array.FindIndex(EffectArt.EnergyGroups, g => g.Shapes.Contains(EnergyShape.BeamBody))];
        var img = grey.Texture.GetImage();
        var bodies = grey.Frames("beam-body", EffectArt.EnergyEntries[(int)EnergyShape.BeamBody].Frames);
        foreach (var f in bodies)
        {
            double ratio = ArtChecks.SeamRatio(img, f.Region);
            Assert.True(ratio <= 2.0, $"{f.Name} seam ratio {ratio:F2}");
        }
    }
}
