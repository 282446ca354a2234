using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace KiClash.Engine.Input;

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, Wheel, PadDown, PadUp, PadAxis, Text, Window }

/// <summary>What a <see cref="InputEventKind.Window"/> event says (its <see cref="InputEvent.Value"/>).</summary>
public enum WindowChange { FocusLost = 0, FocusGained = 1, PadLost = 2 }

/// <summary>
/// One input event. Pointer positions are in window pixels from the top-left; pointer 0 is the mouse,
/// higher ids are touches. Recorded-input files hold one event a line:
/// <c>FRAME key down|up KEY</c>, <c>FRAME pointer down|move|up ID X Y</c>, <c>FRAME wheel DY</c>,
/// <c>FRAME pad down|up BUTTON</c>, <c>FRAME axis AXIS VALUE</c>, <c>FRAME window focus lost|gained</c>,
/// <c>FRAME window pad lost N</c> (pad N went away), <c>FRAME text "TEXT"</c> (a JSON string, so
/// spaces, '#' and any character come back as they were; a bare TEXT without quotes is read as written, up to
/// a comment); '#' starts a comment.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, int PointerId = 0, Vector2 Position = default,
    float Value = 0, PadButton Button = PadButton.None, PadAxis Axis = PadAxis.LeftX, string? Text = null, int Pad = 0)
{
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent PointerDown(int id, Vector2 p) => new(InputEventKind.PointerDown, PointerId: id, Position: p);
    public static InputEvent PointerMove(int id, Vector2 p) => new(InputEventKind.PointerMove, PointerId: id, Position: p);
    public static InputEvent PointerUp(int id, Vector2 p) => new(InputEventKind.PointerUp, PointerId: id, Position: p);
    public static InputEvent Wheel(float dy) => new(InputEventKind.Wheel, Value: dy);
    /// <summary>A pad event; <paramref name="pad"/> is 0 for the first pad, 1 for the second.</summary>
    public static InputEvent PadDown(PadButton b, int pad = 0) => new(InputEventKind.PadDown, Button: b, Pad: pad);
    public static InputEvent PadUp(PadButton b, int pad = 0) => new(InputEventKind.PadUp, Button: b, Pad: pad);
    public static InputEvent PadAxisValue(PadAxis a, float v, int pad = 0) => new(InputEventKind.PadAxis, Axis: a, Value: v, Pad: pad);
    public static InputEvent TextTyped(string t) => new(InputEventKind.Text, Text: t);
    /// <summary>The window lost or got back the keyboard focus.</summary>
    public static InputEvent Focus(bool gained) => new(InputEventKind.Window, Value: gained ? (float)WindowChange.FocusGained : (float)WindowChange.FocusLost);
    /// <summary>Pad <paramref name="pad"/> went away (unplugged, out of battery).</summary>
    public static InputEvent PadLost(int pad) => new(InputEventKind.Window, Value: (float)WindowChange.PadLost, Pad: pad);
    public WindowChange Change => (WindowChange)(int)Value;

    /// <summary>Text events are written as JSON strings that keep every character but the ones JSON must escape.</summary>
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>"pad" and "axis" for the first pad, "pad2" and "axis2" for the second, and so on.</summary>
    private string PadWord(string word) => Pad == 0 ? word : word + (Pad + 1).ToString(CultureInfo.InvariantCulture);

    public string ToLine(long frame)
    {
        var c = CultureInfo.InvariantCulture;
        return Kind switch
        {
            InputEventKind.KeyDown => $"{frame} key down {Key}",
            InputEventKind.KeyUp => $"{frame} key up {Key}",
            InputEventKind.PointerDown => string.Format(c, "{0} pointer down {1} {2} {3}", frame, PointerId, Position.X, Position.Y),
            InputEventKind.PointerMove => string.Format(c, "{0} pointer move {1} {2} {3}", frame, PointerId, Position.X, Position.Y),
            InputEventKind.PointerUp => string.Format(c, "{0} pointer up {1} {2} {3}", frame, PointerId, Position.X, Position.Y),
            InputEventKind.Wheel => string.Format(c, "{0} wheel {1}", frame, Value),
            InputEventKind.PadDown => $"{frame} {PadWord("pad")} down {Button}",
            InputEventKind.PadUp => $"{frame} {PadWord("pad")} up {Button}",
            InputEventKind.PadAxis => string.Format(c, "{0} {1} {2} {3}", frame, PadWord("axis"), Axis, Value),
            InputEventKind.Window => Change switch
            {
                WindowChange.FocusLost => $"{frame} window focus lost",
                WindowChange.FocusGained => $"{frame} window focus gained",
                _ => $"{frame} window pad lost {Pad}",
            },
            _ => $"{frame} text {JsonSerializer.Serialize(Text ?? "", TextOptions)}",
        };
    }
}

/// <summary>Frame-indexed input events: recorded from play, written to a file and played back.</summary>
public sealed class InputRecording
{
    /// <summary>The longest input file read (streamed, a line at a time).</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>The longest line read; a text event of a few thousand characters fits.</summary>
    public const int MaxLineChars = 16 * 1024;
    /// <summary>The last frame a file may name (about 400 days at 60 frames a second).</summary>
    public const long MaxFrame = int.MaxValue;
    /// <summary>How far from the window a recorded pointer or wheel value may be, in pixels or notches.</summary>
    public const float MaxCoordinate = 1_000_000f;

    private readonly List<(long Frame, InputEvent Event)> events = new();
    public IReadOnlyList<(long Frame, InputEvent Event)> Events => events;

    public void Add(long frame, InputEvent e)
    {
        if (frame < 1) throw new ArgumentOutOfRangeException(nameof(frame), "frames count from 1");
        int i = events.Count;
        while (i > 0 && events[i - 1].Frame > frame) i--;   // keep frame order, stable within a frame (recording adds in order)
        events.Insert(i, (frame, e));
    }

    public string ToText() => string.Join('\n', events.Select(e => e.Event.ToLine(e.Frame))) + "\n";

    public void Save(string path) => SafeFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(ToText()));

    /// <summary>
    /// Reads an input file: a regular file of at most <see cref="MaxFileBytes"/>, streamed a line at a time.
    /// A bad line raises a <see cref="FormatException"/> naming the file, the line number and a short
    /// excerpt of the line.
    /// </summary>
    public static InputRecording Load(string path)
    {
        using var stream = SafeFile.OpenRead(path, MaxFileBytes);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader, path);
    }

    /// <summary>Parses the text format; a bad line raises a <see cref="FormatException"/> naming the line.</summary>
    public static InputRecording Parse(string text, string source = "input") => Parse(new StringReader(text), source);

    private static InputRecording Parse(TextReader reader, string source)
    {
        var read = new List<(long Frame, int Order, InputEvent Event)>();
        int lineNo = 0;
        bool sorted = true;
        long last = 0;
        for (string? raw; (raw = reader.ReadLine()) != null;)
        {
            lineNo++;
            if (raw.Length > MaxLineChars) throw Bad(source, lineNo, raw, $"longer than {MaxLineChars} characters");
            try
            {
                if (ParseLine(raw) is not { } item) continue;
                read.Add((item.Frame, read.Count, item.Event));
                if (item.Frame < last) sorted = false;
                last = item.Frame;
            }
            catch (FormatException ex)
            {
                throw Bad(source, lineNo, raw, ex.Message);
            }
        }
        // files in frame order (what --record writes) need no sort; any other order is sorted once, keeping
        // the order of the lines within a frame
        if (!sorted) read.Sort(static (a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
        var rec = new InputRecording();
        rec.events.Capacity = read.Count;
        foreach (var (frame, _, e) in read) rec.events.Add((frame, e));
        return rec;
    }

    private static FormatException Bad(string source, int lineNo, string raw, string why)
    {
        string line = raw.Trim();
        string excerpt = line.Length > 60 ? line[..60] + "…" : line;
        var clean = new System.Text.StringBuilder(excerpt.Length);
        foreach (char c in excerpt) clean.Append(char.IsControl(c) ? '?' : c);
        return new FormatException($"{source}:{lineNo}: cannot read '{clean}' ({why})");
    }

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>One line: null for a blank or comment line, else its frame and event; names only, every number in range.</summary>
    private static (long Frame, InputEvent Event)? ParseLine(string raw)
    {
        var line = raw.AsSpan().Trim();
        if (line.Length == 0 || line[0] == '#') return null;
        var frameWord = NextWord(ref line);
        if (!long.TryParse(frameWord, NumberStyles.None, C, out long frame) || frame < 1 || frame > MaxFrame)
            throw new FormatException($"the frame must be a whole number from 1 to {MaxFrame}");
        var kind = NextWord(ref line).ToString();
        if (kind == "text") return (frame, InputEvent.TextTyped(ReadText(line)));

        // everything else: words up to a comment
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        var words = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputEvent e = kind switch
        {
            "key" => KeyEvent(Words(words, 2, "key down|up KEY")),
            "pointer" => Pointer(Words(words, 4, "pointer down|move|up ID X Y")),
            "wheel" => InputEvent.Wheel(Number(Words(words, 1, "wheel DY")[0], -MaxCoordinate, MaxCoordinate, "the wheel value")),
            "pad" => PadEvent(Words(words, 2, "pad down|up BUTTON"), 0),
            "axis" => AxisEvent(Words(words, 2, "axis AXIS VALUE"), 0),
            "pad2" => PadEvent(Words(words, 2, "pad2 down|up BUTTON"), 1),
            "axis2" => AxisEvent(Words(words, 2, "axis2 AXIS VALUE"), 1),
            "pad3" => PadEvent(Words(words, 2, "pad3 down|up BUTTON"), 2),
            "axis3" => AxisEvent(Words(words, 2, "axis3 AXIS VALUE"), 2),
            "pad4" => PadEvent(Words(words, 2, "pad4 down|up BUTTON"), 3),
            "axis4" => AxisEvent(Words(words, 2, "axis4 AXIS VALUE"), 3),
            "window" => WindowEvent(words),
            _ => throw new FormatException($"unknown event '{Cut(kind)}'; events: key, pointer, wheel, pad, axis, pad2 to pad4, axis2 to axis4, window, text"),
        };
        return (frame, e);
    }

    private static InputEvent WindowEvent(string[] w)
    {
        if (w.Length == 2 && w[0] == "focus" && w[1] == "lost") return InputEvent.Focus(false);
        if (w.Length == 2 && w[0] == "focus" && w[1] == "gained") return InputEvent.Focus(true);
        if (w.Length == 3 && w[0] == "pad" && w[1] == "lost" && int.TryParse(w[2], NumberStyles.None, C, out int pad) && pad is >= 0 and < InputState.MaxPads)
            return InputEvent.PadLost(pad);
        throw new FormatException($"expected 'window focus lost|gained' or 'window pad lost N' (N from 0 to {InputState.MaxPads - 1})");
    }

    private static ReadOnlySpan<char> NextWord(ref ReadOnlySpan<char> line)
    {
        line = line.TrimStart();
        int end = 0;
        while (end < line.Length && !char.IsWhiteSpace(line[end])) end++;
        var word = line[..end];
        line = line[end..];
        if (word.Length == 0) throw new FormatException("the line ends too soon");
        return word;
    }

    /// <summary>A text event's text: a JSON string (exact), or bare text up to a comment (trimmed).</summary>
    private static string ReadText(ReadOnlySpan<char> rest)
    {
        // the one space after "text" separates; a quoted text keeps everything inside its quotes
        if (rest.Length > 0 && rest[0] == ' ') rest = rest[1..];
        var t = rest.TrimStart();
        if (t.Length > 0 && t[0] == '"')
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(t.ToString());
            var reader = new Utf8JsonReader(bytes);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) throw new FormatException("a text in quotes must be a JSON string");
                string value = reader.GetString()!;
                var after = System.Text.Encoding.UTF8.GetString(bytes, (int)reader.BytesConsumed, bytes.Length - (int)reader.BytesConsumed).AsSpan().Trim();
                if (after.Length > 0 && after[0] != '#') throw new FormatException("nothing may follow the quoted text but a comment");
                return value;
            }
            catch (JsonException ex) { throw new FormatException($"the quoted text is not a JSON string ({ex.Message})"); }
        }
        int hash = t.IndexOf('#');
        if (hash >= 0) t = t[..hash];
        t = t.Trim();
        if (t.Length == 0) throw new FormatException("a text event needs its text (write it in quotes: text \" \")");
        return t.ToString();
    }

    private static string[] Words(string[] words, int count, string form)
    {
        if (words.Length != count) throw new FormatException($"expected '{form}'");
        return words;
    }

    private static bool UpDown(string word, string what) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"{what} events are 'down' or 'up', not '{Cut(word)}'"),
    };

    private static InputEvent KeyEvent(string[] w)
    {
        bool down = UpDown(w[0], "key");
        var k = Name<Key>(w[1], "key");
        return down ? InputEvent.KeyDown(k) : InputEvent.KeyUp(k);
    }

    private static InputEvent PadEvent(string[] w, int pad)
    {
        bool down = UpDown(w[0], "pad");
        var b = Name<PadButton>(w[1], "pad button");
        return down ? InputEvent.PadDown(b, pad) : InputEvent.PadUp(b, pad);
    }

    private static InputEvent AxisEvent(string[] w, int pad) => InputEvent.PadAxisValue(Name<PadAxis>(w[0], "axis"), Number(w[1], -1f, 1f, "an axis value"), pad);

    private static InputEvent Pointer(string[] w)
    {
        if (!int.TryParse(w[1], NumberStyles.None, C, out int id) || id >= InputState.MaxPointers)
            throw new FormatException($"the pointer id must be a whole number from 0 to {InputState.MaxPointers - 1}");
        var at = new Vector2(Number(w[2], -MaxCoordinate, MaxCoordinate, "x"), Number(w[3], -MaxCoordinate, MaxCoordinate, "y"));
        return w[0] switch
        {
            "down" => InputEvent.PointerDown(id, at),
            "move" => InputEvent.PointerMove(id, at),
            "up" => InputEvent.PointerUp(id, at),
            _ => throw new FormatException($"pointer events are 'down', 'move' or 'up', not '{Cut(w[0])}'"),
        };
    }

    private static float Number(string word, float min, float max, string what)
    {
        if (!float.TryParse(word, NumberStyles.Float, C, out float v) || !float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"{what} must be a number from {min.ToString(C)} to {max.ToString(C)}, not '{Cut(word)}'");
        return v;
    }

    /// <summary>An enum value by its name only (any case): never a number, a combination or the end marker.</summary>
    private static T Name<T>(string word, string what) where T : struct, Enum
    {
        if (Names<T>.ByName.TryGetValue(word, out var v)) return v;
        throw new FormatException($"'{Cut(word)}' is not a {what} name");
    }

    private static class Names<T> where T : struct, Enum
    {
        public static readonly Dictionary<string, T> ByName = Build();

        private static Dictionary<string, T> Build()
        {
            var d = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
            foreach (var name in Enum.GetNames<T>())
                if (name is not ("None" or "Count")) d[name] = Enum.Parse<T>(name);
            return d;
        }
    }

    private static string Cut(string s) => s.Length > 24 ? s[..24] + "…" : s;
}
