/*
 * Checks the fight stages twice over: first their layout as looked up, then their painted pixels.
 * The layout tests read the shared stages and require that nothing has been painted yet, so the
 * painting test works on sets from CreateFresh instead. Layers are listed back to front with the
 * sky first, and ArtChecks measures their content, seams and packing.
 */
using KiClash.Game.Content.Stages;

namespace KiClash.Game.Tests.Content.World;

public class StageArtTests
{
    [Fact]
    public void At_least_five_stages_with_two_to_four_layers_are_laid_out_without_painting()
    {
        var all = StageArt.All;
        Assert.True(all.Count >= 5);
        // Stages are fetched by id, so two with the same id would leave one unreachable.
        Assert.Equal(all.Count, all.Select(s => s.Id).Distinct().Count());
        foreach (var st in all)
        {
            Assert.False(string.IsNullOrWhiteSpace(st.DisplayName));
            Assert.InRange(st.Layers.Count, 2, 4);
            Assert.Same(st, StageArt.Get(st.Id));
            Assert.Equal(StageArt.PreviewWidth, st.Preview.Region.Width);
            Assert.Equal(StageArt.PreviewHeight, st.Preview.Region.Height);
            // Starting below zero lets a first layer with parallax 0 pass; equal neighbours are
            // allowed too.
            float lastParallax = -1;
            foreach (var layer in st.Layers)
            {
                ArtChecks.AssertSanePivot(layer.Sprite);
                Assert.InRange(layer.Parallax, 0f, 1f);
                Assert.True(layer.Parallax >= lastParallax, $"{layer.Name}: layers must go back to front");
                lastParallax = layer.Parallax;
                // Tiles repeat at TileWidth, so a value other than the sprite's own width would
                // leave gaps or overlaps between copies.
                Assert.Equal(layer.Sprite.Size.X, layer.TileWidth, 3);
                Assert.True(layer.Sprite.Texture.Width <= 4096 && layer.Sprite.Texture.Height <= 4096);
                Assert.False(layer.Sprite.Texture.PixelsReady, $"{layer.Name} was painted just by being looked up");
            }
            var ground = st.Ground;
            Assert.Equal(1f, ground.Parallax);
            Assert.True(ground.WorldY < st.FloorY && ground.TopY > st.FloorY, "the ground strip must hold the floor line");
            // The depth is measured down from world height 0, so a strip starting at -2 has a
            // ground height of 2.
            Assert.Equal(-ground.WorldY, st.GroundHeight, 3);
            var sky = st.Layers[0];
            Assert.True(sky.WorldY <= -2f && sky.TopY >= 10f, "the sky must fill the view at the widest zoom");
            Assert.True(sky.TileWidth >= 16f, "a sky tile must be wider than the widest view");
        }
        Assert.False(StageArt.PreviewAtlas.Texture.PixelsReady);
        ArtChecks.AssertPackedCleanly(StageArt.PreviewAtlas.Sprites);
        Assert.False(StageArt.TryGet("no-such-stage", out _));
        Assert.Throws<KeyNotFoundException>(() => StageArt.Get("no-such-stage"));
    }

    [Fact]
    public void Tile_origin_follows_the_camera_by_the_parallax_factor()
    {
        var st = StageArt.All[0];
        var sky = st.Layers[0];
        var ground = st.Ground;
        // moving the camera 10 units moves the ground tiles 0 units relative to the world and the sky almost all the way
        Assert.Equal(ground.TileOrigin(0), ground.TileOrigin(10), 3);
        // With a parallax of 0.1, ten units of camera travel carry the sky's tiles 9 units along,
        // so the sky slips only 1 unit across the view.
        Assert.Equal(10 * (1 - sky.Parallax), sky.TileOrigin(10) - sky.TileOrigin(0), 3);
    }

    [Fact]
    public void Painted_layers_are_deterministic_seamless_and_cover_what_they_must()
    {
        // Two independent sets let the hashes show whether painting repeats exactly, and leave the
        // shared stages unpainted for the layout test.
        var (first, firstPreviews) = StageArt.CreateFresh();
        var (second, _) = StageArt.CreateFresh();
        var previews = firstPreviews.Texture.GetImage();
        for (int s = 0; s < first.Length; s++)
        {
            var st = first[s];
            for (int l = 0; l < st.Layers.Count; l++)
            {
                var layer = st.Layers[l];
                var img = layer.Sprite.Texture.GetImage();
                Assert.Equal(ArtChecks.Hash(img), ArtChecks.Hash(second[s].Layers[l].Sprite.Texture.GetImage()));
                var whole = layer.Sprite.Region;
                var (visible, colours) = ArtChecks.Content(img, whole);
                Assert.True(colours >= 16, $"{layer.Name} is flat");
                Assert.True(visible > whole.Width * whole.Height / 20, $"{layer.Name} is nearly empty");
                double seam = ArtChecks.SeamRatio(img, whole);
                Assert.True(seam <= 2.5, $"{layer.Name} shows a seam when tiled (ratio {seam:F2})");
                // The sky has nothing behind it, so a single see-through pixel would show as a
                // hole.
                if (layer.Role == StageLayerRole.Sky)
                    Assert.Equal(whole.Width * whole.Height, ArtChecks.Content(img, whole).Visible);
                if (layer.Role == StageLayerRole.Ground)
                {
                    // below the floor line every pixel is solid ground
                    int floorRow = (int)((layer.TopY - st.FloorY) * layer.Sprite.PixelsPerUnit);
                    // Image rows count down from the layer's top: a top 0.5 units above the floor
                    // at 100 pixels per unit puts the floor at row 50. The rectangle is in texture
                    // coordinates, so the ground sprite has to start at the texture's corner.
                    var below = new KiClash.Engine.Graphics.RectInt(0, floorRow, whole.Width, whole.Height - floorRow);
                    Assert.Equal(below.Width * below.Height, ArtChecks.Content(img, below).Visible);
                }
            }
            var (pv, pc) = ArtChecks.Content(previews, st.Preview.Region);
            // A preview must fill its rectangle completely.
            Assert.Equal(StageArt.PreviewWidth * StageArt.PreviewHeight, pv);
            Assert.True(pc >= 32, $"{st.Id} preview is flat");
        }
    }
}
