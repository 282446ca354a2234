using System.Buffers.Binary;
using System.Text;

namespace KiClash.Game.Tests.Progress;

/// <summary>
/// Builds MS-NRBF byte streams record by record, straight from the published record layouts, so tests can
/// hand-build save files in any record form (and broken ones) without any serialiser.
/// </summary>
internal sealed class NrbfBytes
{
    private readonly List<byte> b = new();

    public const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string MapType = "System.Collections.Generic.Dictionary`2[[System.String, " + Mscorlib + "],[System.Boolean, " + Mscorlib + "]]";
    public const string PairType = "System.Collections.Generic.KeyValuePair`2[[System.String, " + Mscorlib + "],[System.Boolean, " + Mscorlib + "]]";
    public const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Mscorlib + "]]";

    // member kinds (BinaryTypeEnum) and primitive kinds (PrimitiveTypeEnum)
    public const byte TPrimitive = 0, TString = 1, TObject = 2, TSystemClass = 3, TClass = 4, TObjectArray = 5, TStringArray = 6, TPrimitiveArray = 7;
    public const byte PBoolean = 1, PInt32 = 8;

    /// <summary>A member: its name, its kind and the extra type information the kind needs (a primitive kind, a type name, or a type name and library).</summary>
    public readonly record struct Member(string Name, byte Kind, object? Extra = null);

    public static Member Int(string name) => new(name, TPrimitive, PInt32);
    public static Member Bool(string name) => new(name, TPrimitive, PBoolean);
    public static Member Str(string name) => new(name, TString);
    public static Member Map(string name) => new(name, TSystemClass, MapType);
    public static Member Obj(string name) => new(name, TObject);
    public static Member Ints(string name) => new(name, TPrimitiveArray, PInt32);

    public byte[] ToArray() => b.ToArray();
    public int Length => b.Count;

    public NrbfBytes Byte(byte v) { b.Add(v); return this; }
    public NrbfBytes I32(int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); b.AddRange(s.ToArray()); return this; }
    public NrbfBytes Flag(bool v) => Byte(v ? (byte)1 : (byte)0);

    public NrbfBytes Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        return Length7(bytes.Length).Raw(bytes);
    }

    public NrbfBytes Length7(int n)
    {
        uint u = (uint)n;
        while (u >= 0x80) { b.Add((byte)(u | 0x80)); u >>= 7; }
        b.Add((byte)u);
        return this;
    }

    public NrbfBytes Raw(byte[] bytes) { b.AddRange(bytes); return this; }

    public NrbfBytes Header(int rootId = 1) => Byte(0).I32(rootId).I32(-1).I32(1).I32(0);
    public NrbfBytes Library(int id, string name) => Byte(12).I32(id).Text(name);
    public NrbfBytes End() => Byte(11);
    public NrbfBytes Null() => Byte(10);
    public NrbfBytes Ref(int id) => Byte(9).I32(id);
    public NrbfBytes String(int id, string value) => Byte(6).I32(id).Text(value);
    public NrbfBytes ClassWithId(int id, int metadataId) => Byte(1).I32(id).I32(metadataId);

    /// <summary>ClassWithMembersAndTypes (a class of a named library) or, without a library, SystemClassWithMembersAndTypes.</summary>
    public NrbfBytes Class(int id, string name, int? libraryId, params Member[] members)
    {
        Byte(libraryId.HasValue ? (byte)5 : (byte)4).I32(id).Text(name).I32(members.Length);
        foreach (var m in members) Text(m.Name);
        foreach (var m in members) Byte(m.Kind);
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case TPrimitive or TPrimitiveArray: Byte((byte)m.Extra!); break;
                case TSystemClass: Text((string)m.Extra!); break;
                case TClass: var (n, lib) = ((string, int))m.Extra!; Text(n).I32(lib); break;
            }
        }
        if (libraryId.HasValue) I32(libraryId.Value);
        return this;
    }

    public NrbfBytes IntArray(int id, params int[] values)
    {
        Byte(15).I32(id).I32(values.Length).Byte(PInt32);
        foreach (var v in values) I32(v);
        return this;
    }

    /// <summary>ArraySingleObject: the elements follow as records.</summary>
    public NrbfBytes ObjectArray(int id, int length) => Byte(16).I32(id).I32(length);

    /// <summary>A single-dimension BinaryArray of a system class: the elements follow as records.</summary>
    public NrbfBytes ClassArray(int id, int length, string elementType) => Byte(7).I32(id).Byte(0).I32(1).I32(length).Byte(TSystemClass).Text(elementType);

    /// <summary>The thirteen members of the save record, in their order.</summary>
    public static readonly Member[] DataMembers =
    {
        Int("coins"), Int("keys"), Map("keyValuePairs"), Map("unlocked"), Map("notUnlockYet"), Bool("claimed"),
        Str("lastDay"), Bool("startedBF"), Int("sCounter"), Ints("fighters1"), Ints("fighters2"), Ints("fighters3"), Int("winner"),
    };

    /// <summary>The members of a map that holds pairs.</summary>
    public static readonly Member[] MapMembers =
        { Int("Version"), new("Comparer", TSystemClass, ComparerType), Int("HashSize"), new("KeyValuePairs", TSystemClass, PairType + "[]") };

    public static readonly Member[] PairMembers = { Str("key"), Bool("value") };
}
