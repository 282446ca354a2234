using System.Buffers.Binary;
using System.Text;

namespace KiClash.Game.Progress.Persistence;

/// <summary>
/// Writes a <see cref="Data"/> as one MS-NRBF stream (the published binary format of serialised object graphs),
/// in the form the platform's standard serialiser gives the same graph: the header, one library record, the
/// class record of the save record with its member names and types, its member values (the maps and arrays as
/// references), then the referenced objects in the order they were first referred to, and the end record. Each
/// map is a text-to-boolean dictionary in its standard serialised form ("Version", "Comparer", "HashSize" and,
/// when it holds any pairs, "KeyValuePairs", an array of key/value pair records).
/// Nothing else goes into the file: no header of our own, no version number, no checksum.
/// </summary>
public sealed class SaveFileWriter
{
    private const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string StringArg = "[System.String, " + Mscorlib + "]";
    private const string BoolArg = "[System.Boolean, " + Mscorlib + "]";
    public const string MapType = "System.Collections.Generic.Dictionary`2[" + StringArg + "," + BoolArg + "]";
    public const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[" + StringArg + "]";
    public const string PairType = "System.Collections.Generic.KeyValuePair`2[" + StringArg + "," + BoolArg + "]";
    public static readonly string DataType = typeof(Data).FullName!;
    public static readonly string LibraryName = typeof(Data).Assembly.FullName!;

    // record types, member kinds and primitive kinds of the format
    internal const byte RecHeader = 0, RecClassWithId = 1, RecSystemClassWithMembersAndTypes = 4,
        RecClassWithMembersAndTypes = 5, RecString = 6, RecBinaryArray = 7, RecMemberReference = 9,
        RecNull = 10, RecEnd = 11, RecLibrary = 12, RecArraySinglePrimitive = 15, RecArraySingleObject = 16;
    internal const byte KindPrimitive = 0, KindString = 1, KindObject = 2, KindSystemClass = 3, KindClass = 4,
        KindObjectArray = 5, KindPrimitiveArray = 7;
    internal const byte PrimBoolean = 1, PrimInt32 = 8;

    private static readonly string[] DataMembers =
    {
        "coins", "keys", "keyValuePairs", "unlocked", "notUnlockYet", "claimed", "lastDay", "startedBF",
        "sCounter", "fighters1", "fighters2", "fighters3", "winner",
    };

    private byte[] buffer = new byte[1024];
    private int length;
    private int nextId;
    private int fullMapShapeId, emptyMapShapeId, pairShapeId;
    private readonly List<(int id, object value)> pending = new();
    private int comparerId;
    private bool comparerWritten;

    /// <summary>The bytes written by the last <see cref="Write"/>, valid until the next.</summary>
    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);
    public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);

    /// <summary>Encodes <paramref name="data"/>; the result is in <see cref="Bytes"/>.</summary>
    public ReadOnlySpan<byte> Write(Data data)
    {
        length = 0;
        nextId = 1;
        fullMapShapeId = emptyMapShapeId = pairShapeId = 0;
        comparerId = 0;
        comparerWritten = false;
        pending.Clear();

        int rootId = NewId();
        int libraryId = NewId();
        Byte(RecHeader); Int(rootId); Int(-1); Int(1); Int(0);
        Byte(RecLibrary); Int(libraryId); Text(LibraryName);

        Byte(RecClassWithMembersAndTypes);
        Int(rootId); Text(DataType); Int(DataMembers.Length);
        foreach (var m in DataMembers) Text(m);
        ReadOnlySpan<byte> kinds = new byte[]
        {
            KindPrimitive, KindPrimitive, KindSystemClass, KindSystemClass, KindSystemClass, KindPrimitive, KindString,
            KindPrimitive, KindPrimitive, KindPrimitiveArray, KindPrimitiveArray, KindPrimitiveArray, KindPrimitive,
        };
        foreach (byte k in kinds) Byte(k);
        Byte(PrimInt32); Byte(PrimInt32);
        Text(MapType); Text(MapType); Text(MapType);
        Byte(PrimBoolean); Byte(PrimBoolean); Byte(PrimInt32);
        Byte(PrimInt32); Byte(PrimInt32); Byte(PrimInt32); Byte(PrimInt32);
        Int(libraryId);

        Int(data.coins);
        Int(data.keys);
        Reference(data.keyValuePairs);
        Reference(data.unlocked);
        Reference(data.notUnlockYet);
        Bool(data.claimed);
        if (data.lastDay == null) Byte(RecNull); else StringRecord(data.lastDay);
        Bool(data.startedBF);
        Int(data.sCounter);
        Reference(data.fighters1);
        Reference(data.fighters2);
        Reference(data.fighters3);
        Int(data.winner);

        // the referenced objects, first referred to first; a map's comparer and pairs join the end of the queue
        for (int i = 0; i < pending.Count; i++)
        {
            var (id, value) = pending[i];
            switch (value)
            {
                case Dictionary<string, bool> map: MapRecord(id, map); break;
                case int[] ints: IntArrayRecord(id, ints); break;
                case PairList pairs: PairArrayRecord(id, pairs.Map); break;
                case ComparerMark: ComparerRecord(id); break;
            }
        }
        Byte(RecEnd);
        return Bytes;
    }

    private sealed record PairList(Dictionary<string, bool> Map);
    private sealed class ComparerMark { public static readonly ComparerMark Instance = new(); }

    private int NewId() => nextId++;

    private void Reference(object? value)
    {
        if (value == null) { Byte(RecNull); return; }
        int id = NewId();
        pending.Add((id, value));
        Byte(RecMemberReference); Int(id);
    }

    private void MapRecord(int id, Dictionary<string, bool> map)
    {
        bool any = map.Count > 0;
        ref int shape = ref any ? ref fullMapShapeId : ref emptyMapShapeId;
        if (shape != 0) { Byte(RecClassWithId); Int(id); Int(shape); }
        else
        {
            shape = id;
            Byte(RecSystemClassWithMembersAndTypes);
            Int(id); Text(MapType); Int(any ? 4 : 3);
            Text("Version"); Text("Comparer"); Text("HashSize");
            if (any) Text("KeyValuePairs");
            Byte(KindPrimitive); Byte(KindSystemClass); Byte(KindPrimitive);
            if (any) Byte(KindSystemClass);
            Byte(PrimInt32); Text(ComparerType); Byte(PrimInt32);
            if (any) Text(PairType + "[]");
        }
        Int(map.Count);                                   // Version: readers ignore it
        if (comparerId == 0) { comparerId = NewId(); pending.Add((comparerId, ComparerMark.Instance)); }
        Byte(RecMemberReference); Int(comparerId);         // the one default text comparer, shared
        Int(any ? HashSizeFor(map.Count) : 0);
        if (any)
        {
            int pairsId = NewId();
            pending.Add((pairsId, new PairList(map)));
            Byte(RecMemberReference); Int(pairsId);
        }
    }

    private void ComparerRecord(int id)
    {
        if (comparerWritten) return;
        comparerWritten = true;
        Byte(RecSystemClassWithMembersAndTypes); Int(id); Text(ComparerType); Int(0);
    }

    private void PairArrayRecord(int id, Dictionary<string, bool> map)
    {
        Byte(RecBinaryArray); Int(id);
        Byte(0);                        // a single-dimension array
        Int(1); Int(map.Count);         // rank, length
        Byte(KindSystemClass); Text(PairType);
        foreach (var (key, value) in map)
        {
            int pairId = NewId();
            if (pairShapeId != 0) { Byte(RecClassWithId); Int(pairId); Int(pairShapeId); }
            else
            {
                pairShapeId = pairId;
                Byte(RecSystemClassWithMembersAndTypes); Int(pairId); Text(PairType); Int(2);
                Text("key"); Text("value");
                Byte(KindString); Byte(KindPrimitive); Byte(PrimBoolean);
            }
            StringRecord(key);
            Bool(value);
        }
    }

    private void IntArrayRecord(int id, int[] values)
    {
        Byte(RecArraySinglePrimitive); Int(id); Int(values.Length); Byte(PrimInt32);
        foreach (int v in values) Int(v);
    }

    private void StringRecord(string value)
    {
        Byte(RecString); Int(NewId()); Text(value);
    }

    /// <summary>The bucket count a dictionary of this size has: the smallest prime not below it.</summary>
    private static int HashSizeFor(int count)
    {
        for (int n = Math.Max(3, count); ; n++)
        {
            bool prime = n % 2 != 0;
            for (int d = 3; prime && d * d <= n; d += 2) prime = n % d != 0;
            if (prime) return n;
        }
    }

    // ---- primitives: little-endian integers, one byte per boolean, length-prefixed UTF-8 text

    private Span<byte> Room(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    private void Byte(byte b) => Room(1)[0] = b;
    private void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);
    private void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);

    private void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        uint u = (uint)n;
        while (u >= 0x80) { Byte((byte)(u | 0x80)); u >>= 7; }
        Byte((byte)u);
        Encoding.UTF8.GetBytes(s, Room(n));
    }
}
