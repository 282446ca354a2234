using KiClash.Engine;
using KiClash.Game.Progress;
using KiClash.Game.Progress.Persistence;

namespace KiClash.Bench;

/// <summary>
/// One save or one load of "data.ss3" per frame, for a record with twenty characters and a running tournament:
/// <c>save</c> is the whole atomic write (encode, temporary file, flush to disk, rename), <c>save-encode</c> the
/// encoding alone, <c>load</c> reading and decoding the file, <c>load-decode</c> the decoding alone.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public enum Kind { Save, Encode, Load, Decode }

    private readonly Kind kind;
    private readonly DebugLog log = new() { Capacity = 16 };
    private readonly SaveFileWriter writer = new();
    private string path = "";
    private Data data = new();
    private int size;
    private byte[] bytes = Array.Empty<byte>();

    public SaveBench(Kind kind) => this.kind = kind;

    public int WarmupFrames => 300;
    public int MeasuredFrames => kind == Kind.Save ? 1000 : 5000;

    public static Data TwentyCharacters()
    {
        var d = new Data { coins = 48_250, keys = 17, claimed = true, lastDay = "2026/02/28", sCounter = 3 };
        for (int i = 0; i < 20; i++)
        {
            string name = "Fighter " + (char)('A' + i);
            d.keyValuePairs[name] = i % 2 == 0;
            if (i % 2 == 0) d.unlocked[name] = true; else d.notUnlockYet[name] = false;
        }
        d.fighters1 = new[] { 0, 5, 9, 2, 14, 7, 11, 3 };
        d.fighters2 = new[] { 0, 9, 14, 3 };
        d.fighters3 = new[] { 0, 14 };
        return d;
    }

    public void Setup()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kc-bench-save-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, SaveSystem.FileName);
        data = TwentyCharacters();
        if (!SaveSystem.Save(path, data, log)) throw new InvalidOperationException("the bench cannot write " + path);
        bytes = File.ReadAllBytes(path);
        size = bytes.Length;
    }

    public void Frame()
    {
        switch (kind)
        {
            case Kind.Save: SaveSystem.Save(path, data, log); break;
            case Kind.Encode: writer.Write(data); break;
            case Kind.Decode: SaveFileReader.Read(bytes); break;
            default: if (SaveSystem.Load(path, log) == null) throw new InvalidOperationException("the save did not load"); break;
        }
    }

    public string Describe() => $"{size} bytes on disk, 20 characters";
}
