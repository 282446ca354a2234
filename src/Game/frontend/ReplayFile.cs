using System.Globalization;
using System.Text;
using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Game.Frontend;

/// <summary>A replay that cannot be played: damaged, of another version, or not readable. The message says which, for a person.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// One saved match: what the mode menu carried into the stage, the seed the match was played with, the
/// input of every frame from the stage's first frame to the results, and the outcome as it was, so a
/// playback can tell whether it came out the same. A text file: the version line first, then one setting a
/// line, then <c>input</c> and the recorded input lines (frames counted from the stage's first frame).
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The replay format this build writes and plays; a change to the fight that would play an old replay differently raises it.</summary>
    public const int Version = 1;
    public const string Magic = "kiclash-replay";
    /// <summary>The folder under the data folder where replays live.</summary>
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    /// <summary>A replay file is refused beyond this size (a long match is well under 1 MiB).</summary>
    public const long MaxBytes = 16L << 20;

    public int Seed;
    public string Stage = "";
    public string Player = "", Enemy = "";
    public string Mode = "";
    public bool TwoPlayer, Training;
    public int Hard = 2;
    public float TimeScale = 1f, HpScale = 1f;
    public int PQuick, EQuick;
    /// <summary>The screen the match was played on (pointer positions are in its pixels); 0 when unknown.</summary>
    public float ScreenWidth, ScreenHeight;
    /// <summary>The match's length in frames: the frame the results came up in.</summary>
    public int Frames;
    /// <summary>Each fighter as it ended ("Kaito 120 30 Idle"), compared with the playback's.</summary>
    public string Outcome = "";
    public InputRecording Input = new();

    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(Magic).Append(' ').Append(Version).Append('\n');
        s.Append("seed ").Append(Seed.ToString(c)).Append('\n');
        s.Append("stage ").Append(Stage).Append('\n');
        s.Append("player ").Append(Player).Append('\n');
        s.Append("enemy ").Append(Enemy).Append('\n');
        s.Append("mode ").Append(Mode).Append('\n');
        s.Append("two-player ").Append(TwoPlayer ? 1 : 0).Append('\n');
        s.Append("training ").Append(Training ? 1 : 0).Append('\n');
        s.Append("level ").Append(Hard.ToString(c)).Append('\n');
        s.Append("speed ").Append(TimeScale.ToString("R", c)).Append('\n');
        s.Append("hp ").Append(HpScale.ToString("R", c)).Append('\n');
        s.Append("bouts ").Append(PQuick.ToString(c)).Append(' ').Append(EQuick.ToString(c)).Append('\n');
        if (ScreenWidth > 0 && ScreenHeight > 0)
            s.Append("screen ").Append(ScreenWidth.ToString("R", c)).Append(' ').Append(ScreenHeight.ToString("R", c)).Append('\n');
        s.Append("frames ").Append(Frames.ToString(c)).Append('\n');
        s.Append("outcome ").Append(Outcome).Append('\n');
        s.Append("input\n");
        foreach (var (frame, e) in Input.Events) s.Append(e.ToLine(frame)).Append('\n');
        return s.ToString();
    }

    public void Save(string path) => SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(ToText()));

    /// <summary>Reads a replay file; anything wrong with it is a <see cref="ReplayException"/> with a clear message.</summary>
    public static ReplayFile Load(string path)
    {
        string text;
        try
        {
            // a regular file only (a FIFO or a device in its place would hang or fill memory), and never past the cap
            text = Encoding.UTF8.GetString(SafeFile.ReadAllBytes(path, MaxBytes));
        }
        catch (FileNotFoundException) { throw new ReplayException($"there is no replay file '{path}'"); }
        catch (DirectoryNotFoundException) { throw new ReplayException($"there is no replay file '{path}'"); }
        catch (FileTooLargeException) { throw new ReplayException($"the replay file is damaged: it is more than a replay holds ({SafeFile.Size(MaxBytes)})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay file cannot be read: {e.Message}");
        }
        return Parse(text);
    }

    public static ReplayFile Parse(string text)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var head = lines[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 2 || head[0] != Magic)
            throw new ReplayException("this is not a replay file, or it is damaged: its first line is not a replay's version line");
        if (!int.TryParse(head[1], NumberStyles.None, c, out int version))
            throw new ReplayException("the replay file is damaged: its version line has no version number");
        if (version < Version)
            throw new ReplayException($"this replay was saved by an older version of the game (replay version {version}; this one plays version {Version}), whose matches play differently: it cannot be shown");
        if (version > Version)
            throw new ReplayException($"this replay was saved by a newer version of the game (replay version {version}; this one plays version {Version}): it cannot be shown");

        var r = new ReplayFile();
        var seen = new HashSet<string>();
        int at = 1;
        for (; at < lines.Length; at++)
        {
            string line = lines[at].Trim();
            if (line.Length == 0) continue;
            if (line == "input") break;
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space], value = space < 0 ? "" : line[(space + 1)..].Trim();
            string Where() => $"the replay file is damaged: line {at + 1}";
            int Int(int min, int max) => int.TryParse(value, NumberStyles.AllowLeadingSign, c, out int v) && v >= min && v <= max
                ? v : throw new ReplayException($"{Where()}: '{key}' needs a whole number from {min} to {max}");
            float Float(float min, float max) => float.TryParse(value, NumberStyles.Float, c, out float v) && v >= min && v <= max
                ? v : throw new ReplayException($"{Where()}: '{key}' needs a number from {min} to {max}");
            bool Flag() => value switch { "0" => false, "1" => true, _ => throw new ReplayException($"{Where()}: '{key}' needs 0 or 1") };
            string Name() => value.Length is > 0 and <= 64 ? value : throw new ReplayException($"{Where()}: '{key}' needs a name");
            switch (key)
            {
                case "seed": r.Seed = Int(int.MinValue, int.MaxValue); break;
                case "stage": r.Stage = Name(); break;
                case "player": r.Player = Name(); break;
                case "enemy": r.Enemy = Name(); break;
                case "mode": r.Mode = Name(); break;
                case "two-player": r.TwoPlayer = Flag(); break;
                case "training": r.Training = Flag(); break;
                case "level": r.Hard = Int(1, 4); break;
                case "speed": r.TimeScale = Float(0.1f, 4f); break;
                case "hp": r.HpScale = Float(0.1f, 10f); break;
                case "frames": r.Frames = Int(1, int.MaxValue); break;
                case "outcome": r.Outcome = value; break;
                case "screen":
                {
                    var w = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (w.Length != 2 || !float.TryParse(w[0], NumberStyles.Float, c, out r.ScreenWidth) || !float.TryParse(w[1], NumberStyles.Float, c, out r.ScreenHeight)
                        || !(r.ScreenWidth is >= 1 and <= 100_000) || !(r.ScreenHeight is >= 1 and <= 100_000))
                        throw new ReplayException($"{Where()}: 'screen' needs a width and a height in pixels");
                    break;
                }
                case "bouts":
                {
                    var w = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (w.Length != 2 || !int.TryParse(w[0], NumberStyles.None, c, out r.PQuick) || !int.TryParse(w[1], NumberStyles.None, c, out r.EQuick)
                        || r.PQuick > 2 || r.EQuick > 2)
                        throw new ReplayException($"{Where()}: 'bouts' needs two counts of won bouts from 0 to 2");
                    break;
                }
                default: throw new ReplayException($"{Where()}: unknown setting '{(key.Length > 40 ? key[..40] + "…" : key)}'");
            }
            seen.Add(key);
        }
        foreach (var needed in new[] { "seed", "stage", "player", "enemy", "mode", "frames" })
            if (!seen.Contains(needed)) throw new ReplayException($"the replay file is damaged: it has no '{needed}' line");
        if (at >= lines.Length) throw new ReplayException("the replay file is damaged: its input is missing (no 'input' line)");

        try { r.Input = InputRecording.Parse(string.Join('\n', lines, at + 1, lines.Length - at - 1), "replay input"); }
        catch (FormatException e)
        {
            throw new ReplayException($"the replay file is damaged: {e.Message} (lines counted from the one after 'input', line {at + 1})");
        }
        return r;
    }
}
