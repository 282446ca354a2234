using System.Formats.Nrbf;

namespace KiClash.Game.Progress.Persistence;

/// <summary>A save file that cannot be taken as a save record; the message says why.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads a save record from MS-NRBF bytes through the platform's safe decoder, which builds records and never
/// loads a type. The record is read by member name, from any record form the format allows for the same graph
/// (class metadata written once and referred to by id, strings written once and referenced, objects inline or
/// by reference, the map's pairs as a typed or an object array) and from any library name. A map's pairs are
/// its "KeyValuePairs"; "Version", "Comparer" and "HashSize" are ignored, and no "KeyValuePairs" is an empty map.
/// A member that is missing keeps its value at creation. Everything else (a root that is not a save record, a
/// member of the wrong kind, a null name, counts over the limits below) is a <see cref="SaveFileException"/>.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Most names one map may hold, and most entries of a tournament table: far beyond any roster.</summary>
    public const int MaxMapEntries = 4096, MaxTableEntries = 256, MaxNameLength = 256;

    private static readonly PayloadOptions Options = new();

    public static Data Read(byte[] bytes)
    {
        SerializationRecord root;
        try
        {
            // a seekable stream: the decoder checks every length it reads against what is left
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveFileException($"not a readable object graph ({e.GetType().Name}: {e.Message})", e);
        }
        if (root is not ClassRecord record) throw new SaveFileException($"the root object is a {root.RecordType} record, not a save record");
        string name = record.TypeName.FullName;
        if (!IsSaveRecordName(name)) throw new SaveFileException($"the root object is a '{name}', not a save record");
        try
        {
            var d = new Data
            {
                coins = Int(record, "coins", 0),
                keys = Int(record, "keys", 0),
                keyValuePairs = Map(record, "keyValuePairs"),
                unlocked = Map(record, "unlocked"),
                notUnlockYet = Map(record, "notUnlockYet"),
                claimed = Bool(record, "claimed"),
                lastDay = String(record, "lastDay"),
                startedBF = Bool(record, "startedBF"),
                sCounter = Int(record, "sCounter", 0),
                fighters1 = Ints(record, "fighters1", null),
                fighters2 = Ints(record, "fighters2", new int[4]),
                fighters3 = Ints(record, "fighters3", new int[2]),
                winner = Int(record, "winner", 0),
            };
            return d;
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveFileException($"the save record does not hold what it should ({e.GetType().Name}: {e.Message})", e);
        }
    }

    /// <summary>"Data" in any namespace or library.</summary>
    public static bool IsSaveRecordName(string fullName)
        => fullName == "Data" || fullName.EndsWith(".Data", StringComparison.Ordinal) || fullName.EndsWith("+Data", StringComparison.Ordinal);

    private static int Int(ClassRecord r, string member, int fallback)
        => r.HasMember(member) ? r.GetInt32(member) : fallback;

    private static bool Bool(ClassRecord r, string member)
        => r.HasMember(member) && r.GetBoolean(member);

    private static string? String(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) return null;
        string? s = r.GetString(member);
        if (s != null && s.Length > MaxNameLength) throw new SaveFileException($"'{member}' is {s.Length} characters long");
        return s;
    }

    private static int[]? Ints(ClassRecord r, string member, int[]? fallback)
    {
        if (!r.HasMember(member)) return fallback;
        var array = r.GetArrayRecord(member);
        if (array == null) return null;
        if (array is not SZArrayRecord<int> ints) throw new SaveFileException($"'{member}' is not an array of 32-bit integers");
        if (ints.Length > MaxTableEntries) throw new SaveFileException($"'{member}' has {ints.Length} entries");
        return ints.GetArray();
    }

    private static Dictionary<string, bool> Map(ClassRecord r, string member)
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (!r.HasMember(member)) return map;
        var record = r.GetClassRecord(member);
        if (record == null) return map;
        string type = record.TypeName.FullName;
        if (!type.StartsWith("System.Collections.Generic.Dictionary`2[", StringComparison.Ordinal))
            throw new SaveFileException($"'{member}' is a '{type}', not a map");
        if (!record.HasMember("KeyValuePairs")) return map;
        var pairs = record.GetArrayRecord("KeyValuePairs");
        if (pairs == null) return map;
        if (pairs.Rank != 1 || pairs is not SZArrayRecord<SerializationRecord> items)
            throw new SaveFileException($"the pairs of '{member}' are not a list of records");
        if (items.Length > MaxMapEntries) throw new SaveFileException($"'{member}' has {items.Length} pairs");
        foreach (var item in items.GetArray(allowNulls: false))
        {
            if (item is not ClassRecord pair || !pair.TypeName.FullName.StartsWith("System.Collections.Generic.KeyValuePair`2[", StringComparison.Ordinal))
                throw new SaveFileException($"a pair of '{member}' is a {item?.RecordType.ToString() ?? "null"} record, not a key/value pair");
            string key = pair.GetString("key") ?? throw new SaveFileException($"a pair of '{member}' has no name");
            if (key.Length > MaxNameLength) throw new SaveFileException($"a name in '{member}' is {key.Length} characters long");
            map[key] = pair.GetBoolean("value");
        }
        return map;
    }
}
