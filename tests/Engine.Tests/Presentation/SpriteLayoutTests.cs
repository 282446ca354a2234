using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Presentation;

public class SpriteLayoutTests
{
    /// <summary>Two pages; counts how often it is asked to work itself out.</summary>
    private sealed class Pages : ISpriteLayout
    {
        public readonly Texture[] Textures = [new("p0", 64, 32, () => new RgbaImage(64, 32)), new("p1", 64, 16, () => new RgbaImage(64, 16))];
        public int Placed, Listed;

        public (Texture texture, RectInt region, Vector2 pivot) Place(int index)
        {
            Placed++;
            return (Textures[index], new RectInt(0, 0, 8, 8), new Vector2(0.5f, 0f));
        }

        IReadOnlyList<Texture> ISpriteLayout.Textures { get { Listed++; return Textures; } }
    }

    [Fact]
    public void A_sprite_from_a_layout_works_nothing_out_until_read_and_names_every_page_of_its_layout()
    {
        var layout = new Pages();
        var s = new Sprite("f", layout, 1, 128f);
        Assert.False(s.IsPlaced);
        Assert.Equal(0, layout.Placed + layout.Listed);   // made and held, nothing worked out

        // the pages to paint ahead are all the layout's, not only the one the sprite lies on
        Assert.Equal(layout.Textures, s.LayoutTextures);
        Assert.Equal(0, layout.Placed);

        Assert.Same(layout.Textures[1], s.Texture);
        Assert.Equal(new RectInt(0, 0, 8, 8), s.Region);
        Assert.Equal(1, layout.Placed);   // placed once, then known
    }

    [Fact]
    public void A_sprite_made_with_its_texture_names_that_texture_alone()
    {
        var tex = new Texture("t", 16, 16, () => new RgbaImage(16, 16));
        Assert.Equal([tex], Sprite.Whole("w", tex, Vector2.Zero).LayoutTextures);
    }
}
