using System.Reflection;
using System.Runtime.Loader;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Game.Content;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Gallery;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game.Tests.Content;

/// <summary>The list of textures the build bakes: everything the game makes is on it, under names that tell different pictures apart.</summary>
public sealed class ArtCatalogueTests
{
    /// <summary>
    /// Builds every scene (a few frames each), every fighter with its forms, and every item of every gallery
    /// page, then returns each texture painted by the engine or the game that is not on the catalogue (or
    /// not at its size, or made at two sizes under one name). Colour variants of greyscale art are not baked:
    /// a window draws their greyscale source, which is made (and so checked) with them. Run in a fresh copy of the assemblies, so no
    /// texture made earlier by another check hides one.
    /// </summary>
    public static string[] MadeButNotCatalogued()
    {
        var scenes = GameScenes.CreateRegistry();
        foreach (string name in scenes.Names.ToArray())
        {
            var host = new EngineHost(GameScenes.CreateRegistry()).LoadScene(name);
            for (int i = 0; i < 30; i++) host.Step();
        }
        foreach (var t in FighterRoster.WithForms) FighterTemplates.Get(t);
        var gallery = new EngineHost(GameScenes.CreateRegistry()).LoadScene(Services.SceneNames.Gallery);
        gallery.Step();
        var g = gallery.FindComponent<Gallery>()!;
        for (int page = 0; page < g.Pages.Count; page++)
            for (int item = 0; item < g.Pages[page].ItemCount; item++)
            {
                g.GoTo(page, item);
                gallery.StepUntil(() => { if (!g.Showing) Thread.Sleep(1); return g.Showing; }, 5000);
                gallery.Step();
            }

        var catalogue = ArtCatalogue.All().ToDictionary(t => t.Name, StringComparer.Ordinal);
        var painters = new[] { typeof(Texture).Assembly, typeof(ArtCatalogue).Assembly };
        return Texture.MadeSoFar
            .Where(m => painters.Contains(m.Painter) && !m.Ramped)
            .Where(m => m.Clash || !catalogue.TryGetValue(m.Name, out var t) || t.Width != m.Width || t.Height != m.Height)
            .Select(m => $"{m.Name} {m.Width}x{m.Height}{(m.Clash ? " (also made at another size)" : "")}")
            .Order(StringComparer.Ordinal).ToArray();
    }

    private sealed class Fresh(string dir) : AssemblyLoadContext("fresh art", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(dir, name.Name + ".dll");
            return name.Name!.StartsWith("KiClash", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    [Fact]
    public void Every_texture_a_scene_a_fighter_or_the_gallery_makes_is_in_the_catalogue()
    {
        var here = typeof(ArtCatalogueTests).Assembly;
        var context = new Fresh(Path.GetDirectoryName(here.Location)!);
        try
        {
            var copy = context.LoadFromAssemblyPath(here.Location);
            var check = copy.GetType(typeof(ArtCatalogueTests).FullName!)!.GetMethod(nameof(MadeButNotCatalogued))!;
            Assert.NotSame(typeof(Texture).Assembly, check.DeclaringType!.Assembly);
            var missing = (string[])check.Invoke(null, null)!;
            Assert.Empty(missing);
        }
        finally { context.Unload(); }
    }

    [Fact]
    public void The_catalogue_names_each_texture_once_and_tells_palettes_with_the_same_body_colour_apart()
    {
        var all = ArtCatalogue.All();
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(all.Count, all.Select(t => BakedTexture.FileName(t.Name)).Distinct(StringComparer.Ordinal).Count());
        // a named colour and a palette grown from its body colour share the body colour, not the pixels
        var named = EnergyPalette.Of(EnergyColor.Azure);
        var grown = EnergyPalette.FromColor(named.Main);
        Assert.Equal(named.Main, grown.Main);
        Assert.NotEqual(EffectArt.AuraAtlas(AuraKind.Flame, named).Texture.Name, EffectArt.AuraAtlas(AuraKind.Flame, grown).Texture.Name);
    }
}
