namespace KiClash.Game.Progress;

/// <summary>
/// The save record: the thirteen fields of the player's progress, with the names, types and order of
/// <see cref="GetData"/>. Built from the live <see cref="GetData"/> by copying every field (the maps and arrays
/// are shared, not copied, while they are written); written to and read from "data.ss3". Its defaults are the
/// values at creation.
/// </summary>
[Serializable]
public sealed class Data
{
    public int coins;
    public int keys;
    public Dictionary<string, bool> keyValuePairs = new(StringComparer.Ordinal);
    public Dictionary<string, bool> unlocked = new(StringComparer.Ordinal);
    public Dictionary<string, bool> notUnlockYet = new(StringComparer.Ordinal);
    public bool claimed;
    public string? lastDay;
    public bool startedBF;
    public int sCounter;
    public int[]? fighters1;
    public int[]? fighters2 = new int[4];
    public int[]? fighters3 = new int[2];
    public int winner;
}
