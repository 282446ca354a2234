using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Desktop;

/// <summary>
/// The textures a world shows or may show at any moment without a change of screen, as the window's warm-up
/// sees them (<see cref="SceneTextures"/> decides from them what leaves the GPU): the sprites of its sprite
/// renderers and the particles of its emitters, switched off or not (the next forms the stage holds, pooled
/// effects), and the sprites of its UI images. At a scene change only the images switched on count, those
/// switched off are listed apart (<see cref="Hidden"/>); within a scene every image counts, so a panel kept
/// for later (pause, results) keeps what was read for it. A sprite counts once its layout is worked out (one
/// not yet laid out has no page on the GPU); a destroyed object, or a retired copy waiting to be copied into
/// again, shows nothing. A colour variant of greyscale art shows its greyscale source as well.
/// </summary>
public sealed class ShownTextures
{
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<ParticleEmitter> Particles { get; } = new();
    public List<UiImage> Images { get; } = new();
    /// <summary>Ids of the textures shown.</summary>
    public HashSet<int> Shown { get; } = new();
    /// <summary>At a scene change: the textures only switched-off UI images hold.</summary>
    public List<Texture> Hidden { get; } = new();

    /// <param name="sceneChange">True when a scene was just loaded, false for a change within a scene.</param>
    public void Collect(World world, bool sceneChange)
    {
        Sprites.Clear(); Particles.Clear(); Images.Clear();
        Shown.Clear(); Hidden.Clear();
        world.FindComponents(Sprites, includeInactive: true);
        world.FindComponents(Particles, includeInactive: true);
        world.FindComponents(Images, includeInactive: true);
        foreach (var s in Sprites) Mark(s.Sprite);
        foreach (var p in Particles) Mark(p.Sprite);
        foreach (var i in Images)
        {
            if (!sceneChange || i.GameObject.ActiveInHierarchy) Mark(i.Sprite);
            else if (i.Sprite is { IsPlaced: true } s) Hidden.AddRange(s.LayoutTextures);
        }
    }

    private void Mark(Sprite? s)
    {
        if (s is not { IsLaidOut: true }) return;
        foreach (var t in s.LayoutTextures)
        {
            Shown.Add(t.Id);
            // a colour variant may be drawn as its greyscale source: that one is shown too
            if (t.RampSource is { } source) Shown.Add(source.Id);
        }
    }
}
