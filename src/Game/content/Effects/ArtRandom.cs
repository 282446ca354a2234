namespace KiClash.Game.Content.Effects;

/// <summary>
/// Small seeded random source for painting (SplitMix64). Every picture that scatters stars, rocks or
/// sparks builds one from a fixed seed, so the same art comes out on every run and every thread.
/// </summary>
public struct ArtRandom
{
    private ulong state;

    public ArtRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>A seed made from a name and a number, for art that is painted in several variants.</summary>
    public static ArtRandom For(string name, int salt = 0)
    {
        ulong h = 1469598103934665603UL;
        foreach (char ch in name) { h ^= ch; h *= 1099511628211UL; }
        h ^= (uint)salt; h *= 1099511628211UL;
        return new ArtRandom(h);
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform integer in [min, max).</summary>
    public int RangeInt(int min, int max) => min + (int)((NextULong() >> 33) % (ulong)Math.Max(1, max - min));

    /// <summary>Roughly bell-shaped in [-1, 1].</summary>
    public float Bell() => (Next() + Next() + Next()) * (2f / 3f) - 1f;
}
