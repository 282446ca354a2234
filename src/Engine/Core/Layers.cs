namespace KiClash.Engine;

/// <summary>
/// Physics layers by name. Index 0 is "Default"; the fight's layers come predefined; more can be
/// registered at start-up. At most 32 layers, so a set of layers fits a <see cref="LayerMask"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    private static readonly object gate = new();
    private static readonly List<string> names = new() { "Default", "Player", "Enemy", "Player_Attack", "Enemy_Attack", "UI" };

    public static int Count { get { lock (gate) return names.Count; } }

    /// <summary>The layer's index, or -1 for a name that was never registered.</summary>
    public static int IndexOf(string name)
    {
        lock (gate) return names.IndexOf(name);
    }

    public static string NameOf(int index)
    {
        lock (gate) return (uint)index < (uint)names.Count ? names[index] : $"Layer{index}";
    }

    /// <summary>Registers a layer name (idempotent) and returns its index.</summary>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            int i = names.IndexOf(name);
            if (i >= 0) return i;
            if (names.Count >= 32) throw new InvalidOperationException("at most 32 physics layers");
            names.Add(name);
            return names.Count - 1;
        }
    }
}

/// <summary>A set of layers as bits.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static LayerMask All => new(uint.MaxValue);
    public static LayerMask None => new(0);
    public bool Contains(int layer) => (Bits & (1u << layer)) != 0;
    public static LayerMask Of(params string[] layerNames)
    {
        uint b = 0;
        foreach (var n in layerNames)
        {
            int i = Layers.IndexOf(n);
            if (i >= 0) b |= 1u << i;
        }
        return new LayerMask(b);
    }
    public LayerMask With(int layer) => new(Bits | (1u << layer));
}
