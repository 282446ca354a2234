/*
 * Checks the effect animations, their atlases and the colour ramps that tint them. Looking up art
 * must only lay out frames, with pixels painted when GetImage is called, so the lookup tests
 * assert that PixelsReady is still false. Tests that need pixels therefore paint atlases from the
 * Create methods rather than the ones the lookups share, which would otherwise make the results
 * depend on test order. ArtChecks supplies the pixel measurements, and the greyscale tests share
 * one helper that compares a grey atlas with its ember variant.
 */
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Tests.Content.World;

public class EffectArtTests
{
    /// <summary>
    /// Walking the enums means a newly added kind is covered without touching the tests. Shapes and
    /// auras are taken both in grey and in a colour, since the two are separate lookups.
    /// </summary>
    private static IEnumerable<EffectAnimation> EveryAnimation()
    {
        foreach (var k in Enum.GetValues<EffectKind>()) yield return EffectArt.Get(k);
        foreach (var s in Enum.GetValues<EnergyShape>()) { yield return EffectArt.EnergyGreyscale(s); yield return EffectArt.Energy(s, EnergyColor.Violet); }
        foreach (var a in Enum.GetValues<AuraKind>()) { yield return EffectArt.Aura(a); yield return EffectArt.Aura(a, new Color(0.2f, 0.9f, 0.4f)); }
    }

    [Fact]
    public void Every_effect_has_frames_sizes_and_pivots_without_painting()
    {
        // The list is built once and checked for painted pixels only at the end, so reading sizes,
        // regions and pivots in between is held to the same rule as the lookup.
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
        // Overlap matters only between sprites on the same texture: drawing one would show a piece
        // of the other.
        foreach (var atlas in EffectArt.BaseAtlases) ArtChecks.AssertPackedCleanly(atlas.Sprites);
        Assert.All(anims, a => Assert.False(a.First.Texture.PixelsReady, $"{a.Name} was painted just by being looked up"));
    }

    [Fact]
    public void Colour_lookups_are_cached_and_share_the_greyscale_layout()
    {
        var gold = new Color(1f, 0.7f, 0.1f);
        Assert.Same(EffectArt.Aura(AuraKind.Flame, gold), EffectArt.Aura(AuraKind.Flame, gold));
        var results = new EffectAnimation[16];
        // Sixteen lookups race for one key. A cache that checks and then adds without coordination
        // could hand out two different instances, which the reference comparison would catch.
        Parallel.For(0, results.Length, i => results[i] = EffectArt.Energy(EnergyShape.Shield, EnergyColor.Jade));
        Assert.All(results, r => Assert.Same(results[0], r));
        var grey = EffectArt.EnergyGreyscale(EnergyShape.BeamBody);
        var blue = EffectArt.Beam(EnergyColor.Azure).Body;
        Assert.NotSame(grey.First.Texture, blue.First.Texture);
        // The regions are compared by value: the textures differ, but a frame sits at the same
        // rectangle in both.
        Assert.Equal(grey.First.Region, blue.First.Region);
    }

    /// <summary>
    /// Four frames at 16 per second last 0.25 s. At 0.20 s the position is 3.2, so frame 3; at 0.33
    /// s it is 5.28, and 5 wraps to 1. A one-shot clamps instead: 10 s gives the last frame and -1
    /// s the first.
    /// </summary>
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
        // Only a one-shot can finish, and of the rows above only the one at 10 s has passed the
        // 0.25 s duration.
        Assert.Equal(!loop && seconds >= anim.Duration, anim.IsFinished(seconds));
    }

    [Fact]
    public void Painting_is_deterministic_and_every_sprite_has_real_content()
    {
        // Two sets are painted separately and compared by hash, so any unseeded randomness or
        // leftover state in the painters shows up as a difference.
        var first = EffectArt.CreateBaseAtlases();
        var second = EffectArt.CreateBaseAtlases();
        for (int i = 0; i < first.Length; i++)
        {
            var img = first[i].Texture.GetImage();
            Assert.Equal(ArtChecks.Hash(img), ArtChecks.Hash(second[i].Texture.GetImage()));
            foreach (var s in first[i].Sprites)
            {
                // Pixels with alpha under 8 are not counted, and the colour count stops at 64, so
                // a minimum above that could not be met.
                var (visible, colours) = ArtChecks.Content(img, s.Region);
                // the screen flash is meant to be plain white; everything else must show some shape
                int minColours = s.Name.StartsWith("screen-flash") || s.Name.StartsWith("p-") ? 2 : 6;
                // At least about 2 % must be visible: a 64 × 64 region gives 4096 / 50 = 81, so it
                // needs 82 pixels.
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

    [Fact]
    public void Aura_and_charge_art_is_greyscale_and_its_colour_variant_keeps_the_shape()
    {
        foreach (var grey in EffectArt.CreateAuraGreyAtlases()) AssertGreyAndEmberVariantKeepsShape(grey);
    }

    /// <summary>
    /// Every visible pixel grey (so the two bytes a pixel the window keeps, intensity and alpha, lose nothing),
    /// and the ember variant, painted as a window that cannot draw through ramps paints it, is exactly the
    /// palette's gradient map of the grey: the same shape, warm.
    /// </summary>
    private static void AssertGreyAndEmberVariantKeepsShape(SpriteAtlas grey)
    {
        Assert.Equal(TextureChannels.IntensityAlpha, grey.Texture.Channels);
        var img = grey.Texture.GetImage();
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            // Colour under zero alpha is never seen, so it is left out of the grey check.
            if (img.Pixels[i + 3] == 0) continue;
            if (img.Pixels[i] != img.Pixels[i + 1] || img.Pixels[i] != img.Pixels[i + 2])
                Assert.Fail($"{grey.Name}: pixel {i / 4} is ({img.Pixels[i]}, {img.Pixels[i + 1]}, {img.Pixels[i + 2]}), not grey");
        }
        var variant = grey.Derive("ember", EnergyPalette.Ember.ColorRamp).Texture;
        Assert.Same(grey.Texture, variant.RampSource);
        var ember = variant.GetImage();
        // The whole buffer is compared byte for byte, so the derived texture and the palette's own
        // mapping must round alike.
        Assert.Equal(EnergyPalette.Ember.Apply(img).Pixels, ember.Pixels);
        int coloured = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            Assert.Equal(img.Pixels[i + 3] == 0, ember.Pixels[i + 3] == 0);
            // Equality alone would also pass if the mapping left the picture grey. This counts
            // fairly opaque pixels whose red beats blue by more than 40 and asks for over 2 % of
            // the atlas.
            if (ember.Pixels[i + 3] > 128 && ember.Pixels[i] > ember.Pixels[i + 2] + 40) coloured++;
        }
        Assert.True(coloured > img.Width * img.Height / 50, $"the ember variant of {grey.Name} is not warm");
    }

    [Fact]
    public void Coloured_atlases_are_their_greyscale_atlas_through_the_palettes_one_ramp()
    {
        var palette = EnergyPalette.FromColor(new Color(0.9f, 0.3f, 0.6f));
        var variants = new (SpriteAtlas Variant, Texture Grey)[]
        {
            (EffectArt.EnergyAtlas(EnergyShape.BeamHead, palette), EffectArt.EnergyGreyscale(EnergyShape.BeamHead).First.Texture),
            (EffectArt.AuraAtlas(AuraKind.Lightning, palette), EffectArt.Aura(AuraKind.Lightning).First.Texture),
            (EffectArt.ChargeAtlas(palette), EffectArt.ChargeGreyAtlas.Texture),
        };
        foreach (var (variant, grey) in variants)
        {
            Assert.Same(grey, variant.Texture.RampSource);
            // Reference equality: the variants of one palette share a single ramp object, not
            // equal copies.
            Assert.Same(palette.ColorRamp, variant.Texture.Ramp);
            Assert.False(variant.Texture.PixelsReady, $"{variant.Name} was painted by being looked up");
        }
        // the ramp's entry v is what the gradient map gives intensity v, so drawing through it matches the painted copy
        var levels = new RgbaImage(256, 1);
        // A 256 × 1 strip in which pixel v is opaque grey of level v, so mapping it lists the
        // palette's answer for each intensity in order.
        for (int v = 0; v < 256; v++) { levels.Pixels[v * 4] = levels.Pixels[v * 4 + 1] = levels.Pixels[v * 4 + 2] = (byte)v; levels.Pixels[v * 4 + 3] = 255; }
        Assert.Equal(palette.Apply(levels).Pixels, palette.ColorRamp.Entries.ToArray());
        Assert.NotSame(palette.ColorRamp, EnergyPalette.Azure.ColorRamp);
    }

    [Fact]
    public void Beam_body_tiles_without_a_seam()
    {
        // The groups and the created atlases run in the same order, so a group's index picks its
        // atlas. If no group held the beam body, FindIndex would give -1 and the indexing would
        // throw.
        var grey = EffectArt.CreateEnergyGreyAtlases()[Array.FindIndex(EffectArt.EnergyGroups, g => g.Shapes.Contains(EnergyShape.BeamBody))];
        var img = grey.Texture.GetImage();
        var bodies = grey.Frames("beam-body", EffectArt.EnergyEntries[(int)EnergyShape.BeamBody].Frames);
        foreach (var f in bodies)
        {
            // The ratio divides the worst step near the join by the average inner step plus 1.
            // With an inner average of 3, a step of 8 gives exactly 2.0, the most allowed.
            double ratio = ArtChecks.SeamRatio(img, f.Region);
            Assert.True(ratio <= 2.0, $"{f.Name} seam ratio {ratio:F2}");
        }
    }
}
