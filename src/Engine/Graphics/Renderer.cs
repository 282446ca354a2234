namespace KiClash.Engine.Graphics;

/// <summary>How a renderer's colours meet what is already drawn.</summary>
public enum BlendMode : byte
{
    /// <summary>Ordinary see-through drawing.</summary>
    Alpha,
    /// <summary>Colours add up (glows, ki sparks).</summary>
    Additive,
}

/// <summary>
/// Base of everything drawn in the world. A renderer is in its world's <see cref="RenderRegistry"/>
/// while it is enabled on an active object, and drawn through the main camera under the global light.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Coarse drawing group: a higher layer is always drawn over a lower one.</summary>
    public int SortingLayer;
    /// <summary>Order inside a layer: higher is drawn later (on top).</summary>
    public int SortingOrder;
    public BlendMode Blend = BlendMode.Alpha;
    /// <summary>Drawn at full brightness whatever the global light (ki that glows on a dimmed stage).</summary>
    public bool Unlit;

    [NotCopied] internal int registrySlot = -1;
    [NotCopied, KeptOnReuse] internal bool inSorted;   // a reused copy may still have an entry waiting to leave the drawing order
    [NotCopied] internal long sequence;
    [NotCopied] private RenderRegistry? registry;
    [NotCopied] private float sortDepth;

    /// <summary>True while the renderer is in its world's registry.</summary>
    public bool IsRegistered => registrySlot >= 0;

    protected internal override void OnEnabled()
    {
        registry ??= RenderRegistry.Of(World);
        registry.Add(this);
    }

    protected internal override void OnDisabled() => registry?.Remove(this);

    internal void RefreshSortKey() => sortDepth = Transform.Position.Z;

    /// <summary>True when <paramref name="a"/> must be drawn after (over) <paramref name="b"/>.</summary>
    internal static bool DrawsAfter(Renderer a, Renderer b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer > b.SortingLayer;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        if (a.sortDepth != b.sortDepth) return a.sortDepth < b.sortDepth;
        return a.sequence > b.sequence;
    }
}
