/*
 * Checks the text form of recorded input in both directions, and the ranges an event must keep.
 * ToText and Parse must undo each other, while a bad line makes Parse throw with the source name
 * and line number. Load must also refuse a path that is not a regular file. InputRangeTests
 * applies the same limits to events queued from code, which are dropped without an exception.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using KiClash.Engine.Input;

namespace KiClash.Engine.Tests.Core;

/// <summary>The recorded-input file: every event --record writes reads back the same, bad lines are refused by number, order and size are handled.</summary>
public class InputFileTests
{
    /// <summary>Every kind of event, and texts that a plain word format loses: spaces, '#', quotes, non-ASCII, a backslash.</summary>
    [Fact]
    public void Every_kind_of_event_that_is_recorded_reads_back_the_same()
    {
        var rec = new InputRecording();
        // The numbers include ones that short rounding would change, such as 0.333333343, so the
        // text must carry enough digits to restore each float.
        var events = new[]
        {
            InputEvent.KeyDown(Key.J), InputEvent.KeyUp(Key.LeftShift),
            InputEvent.PointerDown(0, new Vector2(640.25f, 360f)), InputEvent.PointerMove(9, new Vector2(-3.5f, 1e-3f)), InputEvent.PointerUp(3, new Vector2(0, 719.875f)),
            InputEvent.Wheel(-2.5f),
            InputEvent.PadDown(PadButton.South), InputEvent.PadUp(PadButton.DpadLeft),
            InputEvent.PadAxisValue(PadAxis.RightTrigger, 0.333333343f), InputEvent.PadAxisValue(PadAxis.LeftY, -1f),
            InputEvent.Focus(false), InputEvent.Focus(true), InputEvent.PadLost(1),
            InputEvent.PadDown(PadButton.West, 2), InputEvent.PadAxisValue(PadAxis.LeftX, -0.5f, 3),
            InputEvent.TextTyped(" "), InputEvent.TextTyped("  two  spaces  "), InputEvent.TextTyped("#not a comment"),
            InputEvent.TextTyped("say \"hi\" \\ back"), InputEvent.TextTyped("é ü 空手 🥋"), InputEvent.TextTyped("tab\there"),
        };
        // Frames start at 1, as Parse refuses frame 0. One event per frame also fixes the order in
        // the file.
        for (int i = 0; i < events.Length; i++) rec.Add(i + 1, events[i]);
        string text = rec.ToText();
        var back = InputRecording.Parse(text);
        Assert.Equal(rec.Events, back.Events);
        // Writing what was read must give the same text again, so a recording does not drift when
        // it is loaded and saved repeatedly.
        Assert.Equal(text, back.ToText());
    }

    /// <summary>
    /// Outside quotes a # starts a comment, and the space before it is not part of the text. Inside
    /// quotes it is an ordinary character.
    /// </summary>
    [Theory]
    [InlineData("5 text hello # a comment", "hello")]   // bare text as older files have it
    [InlineData("5 text \"a # b\" # a comment", "a # b")]
    public void Text_in_quotes_is_exact_and_bare_text_reads_as_written(string line, string expected)
        => Assert.Equal(expected, InputRecording.Parse(line).Events[0].Event.Text);

    /// <summary>Names only, each number in its range: anything else is refused with the file, the line number and a short excerpt.</summary>
    [Theory]
    [InlineData("key down 99999")]
    [InlineData("key down -1")]
    [InlineData("key down Count")]
    [InlineData("key down None")]
    [InlineData("key down J,K")]
    [InlineData("key sideways J")]
    [InlineData("pad down 777")]
    [InlineData("pad down Count")]
    [InlineData("axis 42 0.5")]
    [InlineData("axis LeftX 1.5")]
    [InlineData("axis LeftX NaN")]
    [InlineData("pointer down 10 1 1")]
    [InlineData("pointer down -1 1 1")]
    [InlineData("pointer down 0 Infinity 1")]
    [InlineData("pointer down 0 1")]
    [InlineData("wheel 1e30")]
    [InlineData("text \"unclosed")]
    [InlineData("text \"a\" b")]
    [InlineData("jump now")]
    [InlineData("window focus")]
    [InlineData("window pad lost 7")]
    public void A_bad_line_is_refused_with_its_number(string line)
    {
        // The bad line comes third, after a good line and a comment, so comment lines must be
        // counted too. Enum.Parse by itself would accept numbers and lists such as J,K, and Count
        // and None are real names of the enum, so the parser has to rule these out itself.
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse("1 key down J\n# fine\n3 " + line + "\n", "moves.txt"));
        Assert.StartsWith("moves.txt:3: cannot read '3 ", e.Message);
    }

    /// <summary>
    /// The frame must be a plain whole number from 1 up that fits its type; 1e3 is refused although
    /// it equals 1000. With no source name given, messages use "input".
    /// </summary>
    [Theory]
    [InlineData("0 key down J")]
    [InlineData("-4 key down J")]
    [InlineData("99999999999 key down J")]
    [InlineData("1e3 key down J")]
    public void A_frame_out_of_range_is_refused(string line)
        => Assert.Contains("input:1:", Assert.Throws<FormatException>(() => InputRecording.Parse(line)).Message);

    [Fact]
    public void A_long_bad_line_is_echoed_as_a_short_excerpt()
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse("1 key down " + new string('Q', 5000)));
        // The limit covers the whole message, source name and line number included, so only a
        // small part of the 5,000 characters may appear.
        Assert.True(e.Message.Length < 300, e.Message);
    }

    /// <summary>
    /// A file out of frame order is sorted once, keeping the order within a frame (200,000 reversed lines:
    /// an insert per line into a sorted list made this take over twenty seconds).
    /// </summary>
    [Fact]
    public void Lines_out_of_frame_order_are_sorted_once_keeping_the_order_within_a_frame()
    {
        var sb = new StringBuilder();
        for (int f = 200_000; f >= 1; f--) sb.Append(f).Append(" key down A\n");
        // With the line from the loop, frame 7 now has three events, far apart in the file. They
        // must come out as down A, up A, down B, which takes a stable sort; List.Sort does not
        // promise to keep equal items in order.
        sb.Append("7 key up A\n7 key down B\n");
        var rec = InputRecording.Parse(sb.ToString());
        Assert.Equal(200_002, rec.Events.Count);
        for (int i = 1; i < rec.Events.Count; i++) Assert.True(rec.Events[i - 1].Frame <= rec.Events[i].Frame);
        var seventh = rec.Events.Where(e => e.Frame == 7).Select(e => e.Event).ToArray();
        Assert.Equal(new[] { InputEvent.KeyDown(Key.A), InputEvent.KeyUp(Key.A), InputEvent.KeyDown(Key.B) }, seventh);
    }

    [Fact]
    public async Task A_FIFO_or_a_device_as_the_input_file_is_refused_at_once()
    {
        string fifo = Path.Combine(Path.GetTempPath(), "kc-in-" + Guid.NewGuid().ToString("N"));
        Process.Start("mkfifo", fifo).WaitForExit();
        try
        {
            foreach (var path in new[] { fifo, "/dev/zero" })
            {
                // Opening a FIFO with no writer blocks, and /dev/zero never ends, so a plain read
                // would hang. Loading on another thread against a ten-second delay turns a hang
                // into a failed check.
                var load = Task.Run(() => InputRecording.Load(path));
                Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
                // The task has already finished here; awaiting it brings out the exception it
                // ended with.
                await Assert.ThrowsAsync<NotRegularFileException>(() => load);
            }
        }
        finally { File.Delete(fifo); }
    }
}

/// <summary>Events queued from code with values out of range are dropped, never applied or recorded.</summary>
public class InputRangeTests
{
    [Fact]
    public void Events_out_of_range_are_dropped_and_not_recorded()
    {
        var host = new KiClash.Engine.Hosting.EngineHost(new SceneRegistry().Register("s", _ => { })).LoadScene("s");
        var rec = new InputRecording();
        // The recorder must be attached before the step, as that is when queued events are
        // applied.
        host.World.Input.Recorder = rec;
        // Ten events out of range, then a valid one. The valid key comes last to show that the
        // dropped ones do not stop what follows them.
        foreach (var e in new[]
        {
            InputEvent.KeyDown((Key)99999), InputEvent.KeyDown((Key)(-1)), InputEvent.KeyDown(Key.Count), InputEvent.KeyUp(Key.None),
            InputEvent.PadDown((PadButton)777), InputEvent.PadAxisValue((PadAxis)42, 0.5f), InputEvent.PadAxisValue(PadAxis.LeftX, float.NaN),
            InputEvent.PointerDown(10, new Vector2(1, 1)), InputEvent.PointerMove(0, new Vector2(float.PositiveInfinity, 0)), InputEvent.Wheel(float.NaN),
            InputEvent.KeyDown(Key.J),
        }) host.Queue(e);
        host.Step();
        Assert.True(host.World.Input.IsHeld(Key.J));
        Assert.Equal(new[] { InputEvent.KeyDown(Key.J) }, rec.Events.Select(e => e.Event));
        // Parse throws on a value out of range, so this also shows that whatever was recorded can
        // be read back.
        Assert.Equal(rec.Events.Count, InputRecording.Parse(rec.ToText()).Events.Count);
    }
}
