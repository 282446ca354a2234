/*
 * Checks the UI skin from two sides. The first test reads only layout (sizes, pivots, nine-slice
 * borders, atlas packing) from UiSkin.Default and ends by proving that no lookup painted a
 * texture. The second paints two skins from CreateFresh, compares their hashes and then inspects
 * the pixels of the first one. Keep pixel reads on fresh skins, because the first test needs the
 * textures of Default unpainted.
 */
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Skin;

namespace KiClash.Game.Tests.Content.World;

public class UiSkinTests
{
    /// <summary>
    /// Pairs each slice with a label so that a failed border check names the piece. Both button
    /// sets contribute all three of their states.
    /// </summary>
    private static IEnumerable<(string Name, NineSlice Slice)> Slices(UiSkin s) =>
    [
        ("panel", s.Panel), ("inset", s.PanelInset), ("title", s.TitlePlate),
        ("button", s.Button.Normal), ("button pressed", s.Button.Pressed), ("button disabled", s.Button.Disabled),
        ("button2", s.ButtonSecondary.Normal), ("button2 pressed", s.ButtonSecondary.Pressed), ("button2 disabled", s.ButtonSecondary.Disabled),
        ("bar frame", s.BarFrame), ("bar trough", s.BarTrough), ("full ki", s.FullKiOverlay),
    ];

    [Fact]
    public void Every_skin_piece_exists_with_sane_size_and_borders_without_painting()
    {
        var skin = UiSkin.Default;
        foreach (var icon in Enum.GetValues<SkillIcon>()) ArtChecks.AssertSanePivot(skin.Icon(icon));
        // Same compares references, so an equal-looking copy of the icon would fail.
        Assert.Same(skin.IconBeam, skin.IconFireballCharged);
        Assert.Same(skin.IconTeleport, skin.IconDashCharged);
        foreach (var s in new[] { skin.Padlock, skin.Coin, skin.Key, skin.BoutEmpty, skin.BoutFilled, skin.JoystickBase, skin.JoystickKnob, skin.HpFill, skin.HpLagFill, skin.KiFill, skin.TransformFill })
            ArtChecks.AssertSanePivot(s);
        foreach (var (name, n) in Slices(skin))
        {
            // The comparison is strict: a piece 20 wide with borders of 10 and 10 fails, since no
            // column is left to stretch.
            Assert.True(n.Left + n.Right < n.Width && n.Top + n.Bottom < n.Height, $"{name}: borders leave no stretchable middle");
            Assert.True(n.Left > 0 && n.Top > 0 && n.Right > 0 && n.Bottom > 0, name);
        }
        Assert.NotEqual(skin.HpFrontColor, skin.HpLagColor);
        // the lobby backdrop is painted smaller but shows at full HD size
        Assert.Equal(1920f, skin.LobbyBackground.Size.X, 2);
        Assert.Equal(1080f, skin.LobbyBackground.Size.Y, 2);
        ArtChecks.AssertPackedCleanly(skin.Atlas.Sprites);
        // Stays valid only while the checks above read geometry; one that fetched an image would
        // paint the texture and fail here.
        Assert.All(skin.AllSprites, s => Assert.False(s.Texture.PixelsReady, $"{s.Name} was painted just by being looked up"));
    }

    [Fact]
    public void Painted_skin_is_deterministic_with_content_and_stretchable_bar_fills()
    {
        var a = UiSkin.CreateFresh();
        var b = UiSkin.CreateFresh();
        var img = a.Atlas.Texture.GetImage();
        // Anything random or time-based in the painting would make these two independent skins
        // differ.
        Assert.Equal(ArtChecks.Hash(img), ArtChecks.Hash(b.Atlas.Texture.GetImage()));
        Assert.Equal(ArtChecks.Hash(a.LobbyBackground.Texture.GetImage()), ArtChecks.Hash(b.LobbyBackground.Texture.GetImage()));
        foreach (var s in a.Atlas.Sprites)
        {
            var (visible, colours) = ArtChecks.Content(img, s.Region);
            // Three colours is the least that passes, so a plain one-colour rectangle counts as
            // flat.
            Assert.True(visible > 0 && colours >= 3, $"{s.Name} is blank or flat");
        }
        var lobby = a.LobbyBackground.Texture.GetImage();
        var (lv, lc) = ArtChecks.Content(lobby, a.LobbyBackground.Region);
        // The visible pixels must equal the whole image area, so the backdrop may have no hole.
        Assert.Equal(lobby.Width * lobby.Height, lv);
        Assert.True(lc >= 48);
        // a fill is stretched to the bar's fraction, so each of its rows must be one colour end to end
        foreach (var fill in new[] { a.HpFill, a.HpLagFill, a.KiFill, a.TransformFill })
            for (int y = fill.Region.Y; y < fill.Region.Y + fill.Region.Height; y++)
            {
                // The reference is taken anew for each row, so shading from top to bottom is
                // allowed.
                var left = img.GetPixel(fill.Region.X, y);
                for (int x = fill.Region.X; x < fill.Region.X + fill.Region.Width; x++) Assert.Equal(left, img.GetPixel(x, y));
            }
        // the bar frame's window is see-through so the fill shows
        var f = a.BarFrame.Sprite.Region;
        Assert.Equal(0f, img.GetPixel(f.X + f.Width / 2, f.Y + f.Height / 2).A);
    }
}
