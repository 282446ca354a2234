using System.Numerics;
using System.Runtime.CompilerServices;

namespace KiClash.Engine.Graphics;

/// <summary>
/// What a world shows: the live renderers (sprites and particles), the cameras, the global light and
/// the size of the screen the world is drawn to. Renderers, cameras and lights join it when enabled
/// and leave it when disabled. Reach it with <c>world.Render</c>; one registry per world.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<World, RenderRegistry> registries = new();

    /// <summary>Default screen size of a world no window draws: the window's default size.</summary>
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly List<Renderer> renderers = new(512);   // sized for a fight: a growing list allocates
    private readonly List<Renderer> sorted = new(512);
    private readonly List<Camera2D> cameras = new(2);
    private readonly List<Light2D> lights = new(2);
    private long nextSequence;
    private Vector2 screenSize = DefaultScreenSize;

    public World World { get; }

    private RenderRegistry(World world) => World = world;

    /// <summary>The registry of a world (made on first use).</summary>
    public static RenderRegistry Of(World world) => registries.GetValue(world, static w => new RenderRegistry(w));

    /// <summary>Size of the screen in pixels; the window sets it every frame, tests may set it.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
    }

    /// <summary>
    /// How many times, within a scene, the game changed the pictures it shows or holds ready (a fighter replaced
    /// by its next form, which holds the form after it ready instead). A window compares it after each frame:
    /// on a change it takes off the GPU what nothing shows any more and reads ahead what is new. A scene load
    /// needs no count: a window plans its textures then anyway.
    /// </summary>
    public int PictureChanges { get; private set; }

    /// <summary>Says the pictures the world shows or holds ready changed (see <see cref="PictureChanges"/>).</summary>
    public void PicturesChanged() => PictureChanges++;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => screenSize.X / screenSize.Y;

    /// <summary>Live renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera2D> Cameras => cameras;

    /// <summary>The camera the world is seen through: the enabled camera of highest depth (the first enabled among equals), or null.</summary>
    public Camera2D? MainCamera
    {
        get
        {
            Camera2D? best = null;
            for (int i = 0; i < cameras.Count; i++)
                if (best == null || cameras[i].Depth > best.Depth) best = cameras[i];
            return best;
        }
    }

    /// <summary>The global light: the most recently enabled one, or null (full brightness).</summary>
    public Light2D? GlobalLight => lights.Count > 0 ? lights[^1] : null;

    /// <summary>How bright the world is drawn (1 without a light). The UI is never dimmed.</summary>
    public float LightIntensity => GlobalLight?.Intensity ?? 1f;

    /// <summary>The colour the world's sprites are multiplied by: the light's colour times its intensity, alpha 1.</summary>
    public Color WorldTint
    {
        get
        {
            var l = GlobalLight;
            if (l == null) return Color.White;
            float k = MathF.Max(0, l.Intensity);
            return new Color(l.Color.R * k, l.Color.G * k, l.Color.B * k, 1f);
        }
    }

    internal void Add(Renderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        r.sequence = nextSequence++;
        renderers.Add(r);
        if (!r.inSorted) { r.inSorted = true; sorted.Add(r); }   // a renderer left and back before the next sort keeps its entry
    }

    internal void Remove(Renderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[slot] = moved;
        moved.registrySlot = slot;
        renderers.RemoveAt(last);
        r.registrySlot = -1;
        sortedStale = true;   // leaves the drawing order at the next sort: no search through it now
    }

    private bool sortedStale;

    internal void Add(Camera2D c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera2D c) => cameras.Remove(c);
    internal void Add(Light2D l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light2D l) => lights.Remove(l);

    /// <summary>
    /// The live renderers in drawing order, back to front: by sorting layer, then sort order, then depth
    /// (larger z is farther away and drawn first), then the order they were enabled. The list is the
    /// registry's own and is valid until the next call.
    /// </summary>
    public IReadOnlyList<Renderer> SortedRenderers()
    {
        if (sortedStale)
        {
            int w = 0;
            for (int i = 0; i < sorted.Count; i++)
            {
                var r = sorted[i];
                if (r.registrySlot < 0) { r.inSorted = false; continue; }
                sorted[w++] = r;
            }
            sorted.RemoveRange(w, sorted.Count - w);
            sortedStale = false;
        }
        for (int i = 0; i < sorted.Count; i++) sorted[i].RefreshSortKey();
        // Insertion sort: stable, allocation-free, and close to linear on the nearly sorted list of the last frame.
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && Renderer.DrawsAfter(sorted[j], item))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = item;
        }
        return sorted;
    }
}

/// <summary>Reaching a world's presentation registries.</summary>
public static class RenderWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's renderers, cameras, light and screen size.</summary>
        public RenderRegistry Render => RenderRegistry.Of(world);
    }
}
