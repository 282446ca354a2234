using System.Globalization;
using System.Numerics;

namespace KiClash.Engine.Input;

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, Wheel, PadDown, PadUp, PadAxis, Text }

/// <summary>
/// One input event. Pointer positions are in window pixels from the top-left; pointer 0 is the mouse,
/// higher ids are touches. Recorded-input files hold one event a line:
/// <c>FRAME key down|up KEY</c>, <c>FRAME pointer down|move|up ID X Y</c>, <c>FRAME wheel DY</c>,
/// <c>FRAME pad down|up BUTTON</c>, <c>FRAME axis AXIS VALUE</c>, <c>FRAME text TEXT</c>; '#' starts a comment.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, int PointerId = 0, Vector2 Position = default,
    float Value = 0, PadButton Button = PadButton.None, PadAxis Axis = PadAxis.LeftX, string? Text = null)
{
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent PointerDown(int id, Vector2 p) => new(InputEventKind.PointerDown, PointerId: id, Position: p);
    public static InputEvent PointerMove(int id, Vector2 p) => new(InputEventKind.PointerMove, PointerId: id, Position: p);
    public static InputEvent PointerUp(int id, Vector2 p) => new(InputEventKind.PointerUp, PointerId: id, Position: p);
    public static InputEvent Wheel(float dy) => new(InputEventKind.Wheel, Value: dy);
    public static InputEvent PadDown(PadButton b) => new(InputEventKind.PadDown, Button: b);
    public static InputEvent PadUp(PadButton b) => new(InputEventKind.PadUp, Button: b);
    public static InputEvent PadAxisValue(PadAxis a, float v) => new(InputEventKind.PadAxis, Axis: a, Value: v);
    public static InputEvent TextTyped(string t) => new(InputEventKind.Text, Text: t);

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
            InputEventKind.PadDown => $"{frame} pad down {Button}",
            InputEventKind.PadUp => $"{frame} pad up {Button}",
            InputEventKind.PadAxis => string.Format(c, "{0} axis {1} {2}", frame, Axis, Value),
            _ => $"{frame} text {Text}",
        };
    }
}

/// <summary>Frame-indexed input events: recorded from play, written to a file and played back.</summary>
public sealed class InputRecording
{
    private readonly List<(long Frame, InputEvent Event)> events = new();
    public IReadOnlyList<(long Frame, InputEvent Event)> Events => events;

    public void Add(long frame, InputEvent e)
    {
        if (frame < 1) throw new ArgumentOutOfRangeException(nameof(frame), "frames count from 1");
        int i = events.Count;
        while (i > 0 && events[i - 1].Frame > frame) i--;   // keep frame order, stable within a frame
        events.Insert(i, (frame, e));
    }

    public string ToText() => string.Join('\n', events.Select(e => e.Event.ToLine(e.Frame))) + "\n";

    public void Save(string path) => File.WriteAllText(path, ToText());

    public static InputRecording Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses the text format; a bad line raises a <see cref="FormatException"/> naming the line.</summary>
    public static InputRecording Parse(string text, string source = "input")
    {
        var rec = new InputRecording();
        var c = CultureInfo.InvariantCulture;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                long frame = long.Parse(p[0], c);
                InputEvent e = p[1] switch
                {
                    "key" => p[2] == "down" ? InputEvent.KeyDown(Enum.Parse<Key>(p[3], true))
                           : p[2] == "up" ? InputEvent.KeyUp(Enum.Parse<Key>(p[3], true)) : throw new FormatException("key down|up"),
                    "pointer" => p[2] switch
                    {
                        "down" => InputEvent.PointerDown(int.Parse(p[3], c), new Vector2(float.Parse(p[4], c), float.Parse(p[5], c))),
                        "move" => InputEvent.PointerMove(int.Parse(p[3], c), new Vector2(float.Parse(p[4], c), float.Parse(p[5], c))),
                        "up" => InputEvent.PointerUp(int.Parse(p[3], c), new Vector2(float.Parse(p[4], c), float.Parse(p[5], c))),
                        _ => throw new FormatException("pointer down|move|up"),
                    },
                    "wheel" => InputEvent.Wheel(float.Parse(p[2], c)),
                    "pad" => p[2] == "down" ? InputEvent.PadDown(Enum.Parse<PadButton>(p[3], true))
                           : p[2] == "up" ? InputEvent.PadUp(Enum.Parse<PadButton>(p[3], true)) : throw new FormatException("pad down|up"),
                    "axis" => InputEvent.PadAxisValue(Enum.Parse<PadAxis>(p[2], true), float.Parse(p[3], c)),
                    "text" => InputEvent.TextTyped(line[(line.IndexOf("text", StringComparison.Ordinal) + 5)..]),
                    _ => throw new FormatException($"unknown event '{p[1]}'"),
                };
                rec.Add(frame, e);
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                throw new FormatException($"{source}:{lineNo}: cannot read '{raw.Trim()}' ({ex.Message})", ex);
            }
        }
        return rec;
    }
}
