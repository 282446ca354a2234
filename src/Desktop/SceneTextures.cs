using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// What a scene change does with the textures on the GPU and the ones the new scene holds. A big texture
/// (over <see cref="PaintQueue.SmallPixels"/>) that the new scene does not show leaves the GPU when it has a
/// baked file to come back from; small ones and painted ones stay. "Shown" is what the scene draws or may
/// draw at any moment without a change of screen: its sprites and particles, switched off or not (later
/// forms, pooled effects), and its UI images that are switched on. A UI image that is switched off (a screen
/// kept for later, such as the lobby's title when a fight is loaded over it) does not keep its texture: one
/// that was on the GPU leaves it and comes back when drawn, one that was not is read ahead with the rest.
/// The release comes first, so the old scene's pictures are gone before the new one's are read.
/// </summary>
public static class SceneTextures
{
    /// <summary>An uploaded texture and whether its baked file can bring it back.</summary>
    public readonly record struct OnGpu(Texture Texture, bool Baked);

    /// <param name="onGpu">Textures on the GPU now.</param>
    /// <param name="shown">Textures the new scene shows (see above).</param>
    /// <param name="hidden">Textures only its switched-off UI images hold.</param>
    /// <returns>The textures to take off the GPU, and those of <paramref name="hidden"/> to read ahead anyway.</returns>
    public static (List<Texture> Release, List<Texture> WarmHidden) Plan(IReadOnlyList<OnGpu> onGpu, IReadOnlySet<int> shown, IEnumerable<Texture> hidden)
    {
        var release = new List<Texture>();
        var released = new HashSet<int>();
        foreach (var (t, baked) in onGpu)
        {
            if (shown.Contains(t.Id) || (long)t.Width * t.Height <= PaintQueue.SmallPixels || !baked) continue;
            release.Add(t);
            released.Add(t.Id);
        }
        var warm = new List<Texture>();
        var seen = new HashSet<int>();
        foreach (var t in hidden)
            if (!released.Contains(t.Id) && !shown.Contains(t.Id) && seen.Add(t.Id)) warm.Add(t);
        return (release, warm);
    }
}
