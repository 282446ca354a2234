/*
 * Checks how save files in the NRBF format are read and written. Two hand-built record graphs must
 * load to a known Data, broken files must be set aside while the game starts from zero, and a FIFO
 * or folder in the file's place must do no harm. SaveFileWriter's output is checked by decoding it
 * with the platform's NrbfDecoder. NrbfBytes builds most of the input, the writer itself the cases
 * that spoil a valid save. In the tests that go through SaveWorld, the bytes must be on disk
 * before w.Save is first read, since that sets off the load.
 */
using System.Formats.Nrbf;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Game.Progress;
using KiClash.Game.Progress.Persistence;
using static KiClash.Game.Tests.Progress.NrbfBytes;

namespace KiClash.Game.Tests.Progress;

public class SaveFileTests
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so without this a difference in a field
    /// would be missing from both texts and pass unseen.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
    private static string Json(Data d) => JsonSerializer.Serialize(d, Fields);

    /// <summary>
    /// The platform serialiser's form of a class named "Data" of another library: maps by reference, the second
    /// map's class by id, a name written once and referred to from the second map, the empty map without pairs.
    /// </summary>
    private static byte[] PlatformForm() => new NrbfBytes()
        .Header().Library(2, "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
        .Class(1, "Data", 2, DataMembers)
        .I32(900).I32(4).Ref(3).Ref(4).Ref(5).Flag(true).String(6, "2025/12/31").Flag(true).I32(0).Null().Ref(7).Ref(8).I32(3)
        .Class(3, MapType, null, MapMembers).I32(2).Ref(9).I32(3).Ref(10)
        .ClassWithId(4, 3).I32(1).Ref(9).I32(3).Ref(11)
        .Class(5, MapType, null, Int("Version"), new("Comparer", TSystemClass, ComparerType), Int("HashSize")).I32(0).Ref(9).I32(0)
        .IntArray(7, 5, 6, 7, 8).IntArray(8, 5, 7)
        .Class(9, ComparerType, null)
        .ClassArray(10, 2, PairType).Class(12, PairType, null, PairMembers).String(13, "Kaito").Flag(true)
            .ClassWithId(14, 12).String(15, "Mira").Flag(false)
        .ClassArray(11, 1, PairType).ClassWithId(16, 12).Ref(13).Flag(true)
        .End().ToArray();

    /// <summary>
    /// Other forms of the same kind of graph: members in another order and typed as objects, maps and arrays
    /// inline, the pairs as an object array, a null comparer, a date referred to before it is written, no
    /// third map at all (a null record), a number as a typed primitive record.
    /// </summary>
    private static byte[] OtherForms() => new NrbfBytes()
        .Header().Library(7, "Legacy.Game, Version=2.3.0.0, Culture=neutral, PublicKeyToken=null")
        .Class(1, "Legacy.Save.Data", 7, Obj("winner"), Str("lastDay"), Ints("fighters1"), Int("coins"), Obj("keyValuePairs"),
            Int("keys"), Bool("claimed"), Obj("unlocked"), Obj("notUnlockYet"), Bool("startedBF"), Int("sCounter"), Obj("fighters2"), Ints("fighters3"))
        .Byte(8).Byte(PInt32).I32(12).Ref(30).Ref(2).I32(-40)
        .Class(3, MapType, null, Int("Version"), Obj("Comparer"), Int("HashSize"), new("KeyValuePairs", TObjectArray)).I32(9).Null().I32(5)
            .ObjectArray(4, 2).Class(5, PairType, null, PairMembers).String(6, "Ren").Flag(true).ClassWithId(8, 5).String(9, "Sora").Flag(true)
        .I32(6).Flag(false).Ref(10).Null().Flag(false).I32(1).Ref(11).Ref(12)
        .IntArray(2, 12, 1, 2, 3, 4, 5, 6, 7)
        .ClassWithId(10, 3).I32(1).Null().I32(3).Ref(13)
        .IntArray(11, 12, 2, 4, 6).IntArray(12, 0, 0)
        .ObjectArray(13, 2).ClassWithId(14, 5).Ref(6).Flag(true).ClassWithId(15, 5).Ref(9).Flag(true)
        .String(30, "2026/01/05")
        .End().ToArray();

    /// <summary>
    /// Members left out of an expected Data keep its defaults. That is part of the check:
    /// notUnlockYet is an empty map in one file and a null record in the other, and both must load
    /// as the default. fighters1 is set to null explicitly because the file holds a null record
    /// there.
    /// </summary>
    public static TheoryData<string, Data> Fixtures => new()
    {
        {
            nameof(PlatformForm), new Data
            {
                coins = 900, keys = 4, keyValuePairs = new() { ["Kaito"] = true, ["Mira"] = false }, unlocked = new() { ["Kaito"] = true },
                claimed = true, lastDay = "2025/12/31", startedBF = true, fighters1 = null, fighters2 = new[] { 5, 6, 7, 8 }, fighters3 = new[] { 5, 7 }, winner = 3,
            }
        },
        {
            nameof(OtherForms), new Data
            {
                coins = -40, keys = 6, keyValuePairs = new() { ["Ren"] = true, ["Sora"] = true }, unlocked = new() { ["Ren"] = true, ["Sora"] = true },
                lastDay = "2026/01/05", sCounter = 1, fighters1 = new[] { 12, 1, 2, 3, 4, 5, 6, 7 }, fighters2 = new[] { 12, 2, 4, 6 }, fighters3 = new[] { 0, 0 }, winner = 12,
            }
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Hand_built_files_in_other_record_forms_load(string fixture, Data expected)
    {
        // Every name but PlatformForm falls through to OtherForms, so a further fixture needs its
        // own branch here as well as its entry above.
        var bytes = fixture == nameof(PlatformForm) ? PlatformForm() : OtherForms();
        // Comparing the JSON texts covers the whole record at once, with the contents of arrays
        // and maps, and the order of map entries too.
        Assert.Equal(Json(expected), Json(SaveFileReader.Read(bytes)));

        // and through the game: the file stays where it is, nothing is logged as an error
        var w = new SaveWorld();
        File.WriteAllBytes(w.FilePath, bytes);
        Assert.Equal(expected.coins, w.Save.GetCoins());
        Assert.Equal(expected.keyValuePairs, w.Save.keyValuePairs);
        Assert.True(File.Exists(w.FilePath));
        Assert.Empty(w.CorruptFiles());
        Assert.DoesNotContain(w.World.Log.Lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void The_file_written_is_the_platform_form_of_the_record()
    {
        // The data covers the forms the writer has to choose between: a map with two pairs, one
        // with a single pair, one left at its default, and a text and an array that are null.
        var data = new Data
        {
            coins = 7, keys = 1, keyValuePairs = new() { ["Kaito"] = true, ["Mira"] = false }, unlocked = new() { ["Kaito"] = true },
            lastDay = null, fighters1 = null,
        };
        var bytes = new SaveFileWriter().Write(data).ToArray();
        // Decoding with the platform's library instead of SaveFileReader keeps a mistake shared by
        // our writer and reader from passing.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal(typeof(Data).FullName, root.TypeName.FullName);
        Assert.Equal(typeof(Data).Assembly.FullName, root.TypeName.AssemblyName!.FullName);
        // The order counts as well as the names; it must be that of NrbfBytes.DataMembers.
        Assert.Equal(DataMembers.Select(m => m.Name), root.MemberNames);
        Assert.Null(root.GetSerializationRecord("lastDay"));
        Assert.Null(root.GetSerializationRecord("fighters1"));
        // fighters2 is not set above, so this relies on Data giving it a non-null array by
        // default.
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, root.GetArrayRecord("fighters2")!.RecordType);

        // the maps: the dictionary's own members; the empty one without pairs; one comparer for all three
        var map = root.GetClassRecord("keyValuePairs")!;
        var empty = root.GetClassRecord("notUnlockYet")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, map.RecordType);
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, map.MemberNames);
        Assert.Equal(new[] { "Version", "Comparer", "HashSize" }, empty.MemberNames);
        Assert.StartsWith("System.Collections.Generic.Dictionary`2[[System.String, mscorlib", map.TypeName.FullName);
        var comparer = map.GetClassRecord("Comparer")!;
        Assert.StartsWith("System.Collections.Generic.GenericEqualityComparer`1[[System.String", comparer.TypeName.FullName);
        // The decoder resolves references to one id to one object, so the same instance shows that
        // the comparer was written once and then referred to.
        Assert.Same(comparer, root.GetClassRecord("unlocked")!.GetClassRecord("Comparer"));
        // Only a lower bound, enough for the two entries; the exact table size is left open.
        Assert.True(map.GetInt32("HashSize") >= 2);

        var pairs = map.GetArrayRecord("KeyValuePairs")!;
        Assert.Equal(SerializationRecordType.BinaryArray, pairs.RecordType);
        var items = ((SZArrayRecord<SerializationRecord>)pairs).GetArray();
        Assert.Equal(new[] { ("Kaito", true), ("Mira", false) }, items.Cast<ClassRecord>().Select(p => (p.GetString("key")!, p.GetBoolean("value"))));
        Assert.StartsWith("System.Collections.Generic.KeyValuePair`2[[System.String", items[0]!.TypeName.FullName);
        Assert.Equal(SerializationRecordType.ClassWithId, ((ClassRecord)items[1]!).RecordType);   // the pair's class written once

        Assert.Equal(0x0B, bytes[^1]);   // the end record, and nothing after it
    }

    private const string Lib = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Id 1 is the root and id 2 the library, so the cases below number their own records from 3.
    /// The values of the members must follow in the order the members are given.
    /// </summary>
    private static NrbfBytes Root(params Member[] members) => new NrbfBytes().Header().Library(2, Lib).Class(1, "Data", 2, members);
    /// <summary>
    /// Typed as plain objects, so a case can put a null or a reference to any record in these
    /// places and the stream still matches its declared types.
    /// </summary>
    private static readonly Member[] ObjectMap = { Int("Version"), Obj("Comparer"), Int("HashSize"), Obj("KeyValuePairs") };

    private static byte[] Valid() => new SaveFileWriter().Write(new Data
    {
        coins = 10, keyValuePairs = new() { ["Kaito"] = true, ["Mira"] = false }, unlocked = new() { ["Kaito"] = true },
        notUnlockYet = new() { ["Mira"] = false }, lastDay = "2026/01/01", fighters1 = new int[8],
    }).ToArray();

    /// <summary>
    /// Builds one broken file for each name. Most cases are well formed up to a single defect, so
    /// that a particular check has to catch it and not a general decoding error.
    /// </summary>
    private static byte[] Hostile(string name)
    {
        switch (name)
        {
            case "empty": return Array.Empty<byte>();
            // The fixed seed gives the same 64 bytes in every run.
            case "garbage": var g = new byte[64]; new Random(5).NextBytes(g); return g;
            // A complete valid save padded with zeros to one byte over the cap; what stands at its
            // start is still readable.
            case "over the size cap": var big = Valid(); Array.Resize(ref big, SaveSystem.MaxFileBytes + 1); return big;
            // Drops the end record and the eight bytes before it.
            case "truncated": return Valid()[..^9];
            case "a text at the root": return new NrbfBytes().Header().String(1, "Data").End().ToArray();
            case "an array at the root": return new NrbfBytes().Header().IntArray(1, 1, 2).End().ToArray();
            // The member is a proper integer named coins, so only the class name gives the file
            // away. The names that load in the fixtures are "Data" and "Legacy.Save.Data".
            case "another class at the root": return new NrbfBytes().Header().Library(2, Lib).Class(1, "Save.Settings", 2, Int("coins")).I32(5).End().ToArray();
            case "coins as text": return Root(Str("coins")).String(3, "lots").End().ToArray();
            // The same typed integer record is accepted for winner in OtherForms; here it stands
            // where a text belongs.
            case "a date that is a number": return Root(Obj("lastDay")).Byte(8).Byte(PInt32).I32(5).End().ToArray();
            case "a map that is an integer array": return Root(Obj("keyValuePairs")).Ref(3).IntArray(3, 1, 2).End().ToArray();
            // Id 1 is the root, so the graph is a cycle: the map's value leads back to the object
            // that holds it.
            case "a map that is the record itself": return Root(Obj("keyValuePairs")).Ref(1).End().ToArray();
            case "pairs that are their own map":
                return Root(Map("keyValuePairs")).Ref(3).Class(3, MapType, null, ObjectMap).I32(0).Null().I32(3).Ref(3).End().ToArray();
            case "a pair without a name":
                return Root(Map("keyValuePairs")).Ref(3).Class(3, MapType, null, ObjectMap).I32(0).Null().I32(3).Ref(4)
                    .ObjectArray(4, 1).Class(5, PairType, null, PairMembers).Null().Flag(true).End().ToArray();
            case "tournament entrants as texts": return Root(Obj("fighters1")).Ref(3).Byte(17).I32(3).I32(1).String(4, "x").End().ToArray();
            // Claims 2,147,483,647 integers and supplies two. Reserving the array from the claimed
            // length would take about 8 GB.
            case "an integer array of absurd length": return Root(Ints("fighters1")).Ref(3).Byte(15).I32(3).I32(int.MaxValue).Byte(PInt32).I32(1).I32(2).End().ToArray();
            case "a pair array of absurd length":
                return Root(Map("keyValuePairs")).Ref(3).Class(3, MapType, null, ObjectMap).I32(0).Null().I32(3).Ref(4)
                    .ClassArray(4, 1_000_000_000, PairType).End().ToArray();
            case "more pairs than any roster":
            {
                // The array claims one entry more than the limit, and this first pair, "c0", also
                // defines the class the others refer to.
                var n = Root(Map("keyValuePairs")).Ref(3).Class(3, MapType, null, ObjectMap).I32(0).Null().I32(3).Ref(4)
                    .ObjectArray(4, SaveFileReader.MaxMapEntries + 1).Class(5, PairType, null, PairMembers).String(6, "c0").Flag(true);
                // Adds MaxMapEntries further pairs, which makes one too many in total. The ids run
                // 12 and 13, then 14 and 15, clear of those used above, and the names all differ,
                // so merging duplicates could not bring the count under the limit.
                for (int i = 1; i <= SaveFileReader.MaxMapEntries; i++) n.ClassWithId(10 + 2 * i, 5).String(11 + 2 * i, "c" + i).Flag(true);
                return n.End().ToArray();
            }
            // Length7 writes this length as FF FF FF FF 07, four groups of seven bits and the last
            // three, but only eight bytes of text follow.
            case "a text of absurd length": return Root(Str("lastDay")).Byte(6).I32(3).Length7(int.MaxValue).Raw(new byte[8]).End().ToArray();
            // One character over the limit, in lastDay: the limit on names holds for this text
            // too.
            case "a name longer than any": return Root(Str("lastDay")).String(3, new string('x', SaveFileReader.MaxNameLength + 1)).End().ToArray();
            case "objects nested a hundred thousand deep":
            {
                // Each Node holds the next one inline as its only member, and the final Null
                // closes the chain. A reader that recursed once per object could overflow the
                // stack, which .NET cannot catch, so the whole test run would end.
                var n = Root(Obj("keyValuePairs")).Class(3, "Node", 2, Obj("next"));
                for (int i = 0; i < 100_000; i++) n.ClassWithId(4 + i, 3);
                return n.Null().End().ToArray();
            }
            case "a reference to nothing": return Root(Obj("keyValuePairs")).Ref(99).End().ToArray();
            // Id 3 is given to a text and then to an integer array, so the reference to it has no
            // single meaning.
            case "two records with one id": return Root(Obj("keyValuePairs"), Str("lastDay")).Ref(3).String(3, "a").IntArray(3, 1).End().ToArray();
            // A name in HostileFiles without a case fails its test here instead of passing
            // unnoticed.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Each text must equal a case label in Hostile. A case that is not listed here is never run.
    /// </summary>
    public static TheoryData<string> HostileFiles => new()
    {
        "empty", "garbage", "over the size cap", "truncated", "a text at the root", "an array at the root", "another class at the root",
        "coins as text", "a date that is a number", "a map that is an integer array", "a map that is the record itself",
        "pairs that are their own map", "a pair without a name", "tournament entrants as texts", "an integer array of absurd length",
        "a pair array of absurd length", "more pairs than any roster", "a text of absurd length", "a name longer than any",
        "objects nested a hundred thousand deep", "a reference to nothing", "two records with one id",
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_bad_file_is_kept_aside_logged_once_and_the_game_starts_from_zero(string kind)
    {
        var bytes = Hostile(kind);
        // Checks the fixtures themselves: one byte over the cap is allowed, for the case that
        // needs it.
        Assert.True(bytes.Length <= SaveSystem.MaxFileBytes + 1);
        var w = new SaveWorld();
        File.WriteAllBytes(w.FilePath, bytes);

        // Counts this thread's allocations only, so nothing but the load may stand between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var save = w.Save;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0, 0, 0, 0, null), (save.GetCoins(), save.GetKeys(), save.keyValuePairs.Count, save.sCounter, save.lastDay));
        Assert.False(File.Exists(w.FilePath));
        var aside = Assert.Single(w.CorruptFiles());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The one error line must name the kept file, so that a player or maintainer can find it.
        Assert.Single(w.World.Log.Lines, l => l.StartsWith("[error]") && l.Contains(aside));
        // A file set aside is reported by its own error line, without the LoadFail message on top.
        Assert.Equal(0, w.LogCount(SaveSystem.LoadFail));
        // 48L << 20 is 50,331,648 bytes. Buffers sized from the lengths claimed in the absurd
        // cases would go far beyond it.
        Assert.InRange(allocated, 0, 48L << 20);   // a small file costs little, whatever it claims

        // the next save writes a fresh file beside the kept one
        save.AddCoins(5);
        // No step of the game runs in between, so AddCoins itself must have written the file. It
        // holds 5 because the save started from zero.
        Assert.Equal(5, SaveSystem.Load(w.FilePath, new DebugLog())!.coins);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void Something_other_than_a_file_in_its_place_neither_hangs_nor_throws(string kind)
    {
        // Elsewhere the test passes without checking anything, as mkfifo is needed.
        if (!OperatingSystem.IsLinux()) return;
        var w = new SaveWorld();
        if (kind == "folder") Directory.CreateDirectory(w.FilePath);
        else System.Diagnostics.Process.Start("mkfifo", w.FilePath)!.WaitForExit();
        var save = w.Save;   // a FIFO with no writer would block a plain open for ever
        Assert.Equal(0, save.GetCoins());
        // Both kinds must give the same single error.
        Assert.Single(w.World.Log.Lines, l => l.StartsWith("[error]") && l.Contains("not a regular file"));
        save.AddCoins(3);    // a FIFO was moved aside, so this save lands; a folder stays, and the save failure is logged
        // File.Exists is false for a directory, so the one assertion expects a file after the FIFO
        // and still none where the folder stays.
        Assert.Equal(kind == "fifo", File.Exists(w.FilePath));
    }
}
