namespace KiClash.Engine;

/// <summary>
/// Grows the runtime's cast cache to its full size once, off the frames. The runtime remembers the outcome of
/// casts it cannot decide from the types alone (arrays, variant interfaces) in one process-wide table, which
/// starts small and doubles as it fills (to 1,024 entries is a 24,624-byte array, the last doubling to 4,096 entries
/// about 98 KB), and never grows past that. Which cast fills it depends on where types land in memory, so in some
/// runs it grew inside a fight frame. Casting a chain of nested array types (each level a new type) to a dozen
/// targets makes enough new entries to reach the full size; after that no cast allocates.
/// </summary>
public static class CastCacheWarmup
{
    /// <summary>Nesting levels cast: twelve targets each, about 2,000 entries, more than the table's growth needs.</summary>
    public const int Levels = 200;

    private static readonly object gate = new();
    private static Task? started;

    /// <summary>Starts the warm-up on a worker (once per process) and returns it; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (gate) return started ??= Task.Run(Fill);
    }

    /// <summary>Runs the warm-up on this thread, or waits for the one already started.</summary>
    public static void Run() => Start().GetAwaiter().GetResult();

    /// <summary>How many of the casts held (the count is returned so none of them is left out as unused).</summary>
    private static int Fill()
    {
        int hits = 0;
        object a = Array.Empty<object>();
        for (int level = 0; level < Levels; level++)
        {
            hits += Casts(a);
            a = Array.CreateInstance(a.GetType(), 0);
        }
        return hits;
    }

    /// <summary>Twelve casts of an array of references to arrays (so each is a covariant cast the table remembers).</summary>
    internal static int Casts(object a)
    {
        int hits = 0;
        if (a is IEnumerable<object>) hits++;
        if (a is IReadOnlyList<object>) hits++;
        if (a is IList<object>) hits++;
        if (a is ICollection<object>) hits++;
        if (a is IReadOnlyCollection<object>) hits++;
        if (a is object[]) hits++;
        if (a is IEnumerable<System.Collections.IEnumerable>) hits++;
        if (a is IReadOnlyList<System.Collections.IEnumerable>) hits++;
        if (a is IList<System.Collections.IEnumerable>) hits++;
        if (a is ICollection<System.Collections.IEnumerable>) hits++;
        if (a is IReadOnlyCollection<System.Collections.IEnumerable>) hits++;
        if (a is System.Collections.IEnumerable[]) hits++;
        return hits;
    }
}
