namespace KiClash.Desktop;

/// <summary>A cheap look at a font file before the rasteriser, which trusts every offset in it, is given it.</summary>
public static class FontCheck
{
    /// <summary>
    /// A TrueType/OpenType file whose table directory lies inside the file. The rasteriser trusts the file's
    /// offsets, so a damaged or foreign file is turned away here rather than crashing the game.
    /// </summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = Be32(data, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) return false;
        int tables = (data[4] << 8) | data[5];
        if (tables == 0 || 12 + tables * 16 > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            ulong offset = Be32(data, rec + 8), length = Be32(data, rec + 12);
            if (offset + length > (ulong)data.Length) return false;
        }
        return true;
    }

    private static uint Be32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
