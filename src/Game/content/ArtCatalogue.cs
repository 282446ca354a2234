using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Skin;
using KiClash.Game.Content.Stages;

namespace KiClash.Game.Content;

/// <summary>
/// Every texture the game can draw, nothing painted: what the program bakes into files ahead of time
/// (<c>--bake-art</c>). A check builds every scene and fighter and holds each texture they make against
/// this list, so a new painter cannot be left out unnoticed (a texture missing here is painted at run time).
/// </summary>
public static class ArtCatalogue
{
    /// <summary>The shapes the game's screens ask for (the sizes are fixed in their code).</summary>
    private static IEnumerable<Sprite> Shapes() =>
    [
        ShapeSprites.Pixel,
        ShapeSprites.Circle(), ShapeSprites.Circle(32), ShapeSprites.Circle(96), ShapeSprites.Circle(256),
        ShapeSprites.Ring(), ShapeSprites.Ring(64, 10), ShapeSprites.Ring(256, 10),
        ShapeSprites.SoftDot(), ShapeSprites.SoftDot(128),
        ShapeSprites.RoundedRect(), ShapeSprites.RoundedRect(12), ShapeSprites.RoundedRect(14), ShapeSprites.RoundedRect(16, 2),
        ShapeSprites.RoundedRect(16, 6), ShapeSprites.RoundedRect(20), ShapeSprites.RoundedRect(20, 3), ShapeSprites.RoundedRect(22, 2),
        ShapeSprites.RoundedRect(22, 7), ShapeSprites.RoundedRect(28),
        ShapeSprites.VerticalFade(), ShapeSprites.VerticalFade(128),
    ];

    /// <summary>The greyscale atlases the colour variants are mapped from (a bake that also paints variants keeps these painted meanwhile).</summary>
    public static IReadOnlyList<Texture> Sources =>
        [.. EffectArt.EnergyGreyAtlases.Select(a => a.Texture), .. EffectArt.AuraGreyAtlases.Select(a => a.Texture), EffectArt.ChargeGreyAtlas.Texture];

    /// <summary>Every texture, each once, in a fixed order (colour variants of greyscale art aside: see <see cref="Texture.RampSource"/>).</summary>
    public static IReadOnlyList<Texture> All()
    {
        var list = new List<Texture>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(Texture t) { if (seen.Add(t.Name)) list.Add(t); }
        void AddSprites(IEnumerable<Sprite> sprites) { foreach (var s in sprites) Add(s.Texture); }

        foreach (var look in FighterLooks.All)
            foreach (var t in FighterArtLibrary.Shared.Get(look.Id).Textures) Add(t);

        foreach (var theme in StageArt.All)
            foreach (var layer in theme.Layers) Add(layer.Sprite.Texture);
        Add(StageArt.PreviewAtlas.Texture);
        AddSprites(PropArt.Birds);
        AddSprites(PropArt.Rocks);
        AddSprites(PropArt.Debris);
        AddSprites(PropArt.Embers);
        AddSprites([PropArt.Lantern(), PropArt.Cloud(), PropArt.CloudBand()]);

        foreach (var atlas in EffectArt.BaseAtlases) Add(atlas.Texture);
        Add(EffectArt.ChargeGreyAtlas.Texture);
        // the coloured energy, aura and charge atlases are not here: each is its greyscale atlas (above) drawn
        // through its palette's ramp, and a window that cannot draw so paints the copies it shows

        var skin = UiSkin.Default;
        AddSprites(skin.AllSprites);
        AddSprites(Shapes());
        foreach (var t in EngineDemoScene.Textures()) Add(t);
        return list;
    }
}
