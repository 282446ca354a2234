/*
 * Checks the interactive controls (slider, text field, on-screen joystick) and two things beneath
 * them: pointer phases per frame and the text storage of a label. Each control has a Make helper
 * that builds it on a fresh fixture, runs one frame so that it is laid out, and returns the parts
 * a test needs. The tests then feed pointer, key, text or gamepad input and read the control's
 * value and its visible parts. The pointer test runs on a bare EngineHost without UI, and the text
 * test uses labels on their own.
 */
using System.Numerics;
using KiClash.Engine.Input;
using KiClash.Engine.UI;

namespace KiClash.Engine.Tests.Presentation;

public class SliderTests
{
    private static (UiFixture f, UiSlider s, UiRect fill) Make(SliderDirection dir)
    {
        // A 1000-unit slider centred on the canvas; its fill area is the whole slider.
        var f = new UiFixture(1920, 1080);
        var go = f.Element("Slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 40));
        go.AddComponent(new UiImage());
        var area = f.World.CreateObject("Fill Area", go.Transform);
        area.AddComponent(new UiRect().Stretch());
        // With a zero SizeDelta the fill's size comes from its anchors alone, and those are what
        // the slider moves to show its value.
        var fill = new UiRect { SizeDelta = Vector2.Zero };
        f.World.CreateObject("Fill", area.Transform).AddComponent(fill);
        var s = new UiSlider { FillRect = fill, Direction = dir };
        go.AddComponent(s);
        f.Step();
        return (f, s, fill);
    }

    [Fact]
    public void Value_is_clamped_and_reported_only_when_it_changes()
    {
        var (_, s, fill) = Make(SliderDirection.LeftToRight);
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);
        // Four assignments give three reports: the repeated 0.25 is silent, 7 is clamped to 1 and
        // -1 to 0. SetValueWithoutNotify then moves the value and the fill but calls no listener.
        s.Value = 0.25f;
        s.Value = 0.25f;
        s.Value = 7f;
        s.Value = -1f;
        s.SetValueWithoutNotify(0.6f);
        Assert.Equal(new[] { 0.25f, 1f, 0f }, seen);
        Assert.Equal(0.6f, s.Value);
        Assert.Equal(new Vector2(0.6f, 1f), fill.AnchorMax);
        Assert.Equal(Vector2.Zero, fill.AnchorMin);

        // With whole numbers on, 3.4 is rounded to 3, and the normalized value follows the rounded
        // one: 3 / 10 = 0.3.
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        Assert.Equal(0.3f, s.NormalizedValue, 5);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    public void Pressing_and_dragging_set_the_value_from_the_pointer(SliderDirection dir, float atQuarter)
    {
        var (f, s, fill) = Make(dir);
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);
        // The slider spans screen x 460..1460 at y 540.
        f.Down(new Vector2(710, 540));
        Assert.Equal(atQuarter, s.Value, 4);
        f.Move(new Vector2(1210, 540));                   // dragging starts at once, no threshold
        Assert.Equal(1 - atQuarter, s.Value, 4);
        f.Move(new Vector2(3000, 540));                   // far past the end: clamped
        f.Up(new Vector2(3000, 540));
        Assert.Equal(dir == SliderDirection.LeftToRight ? 1f : 0f, s.Value);
        // One report each for the press, the first move and the clamped move. The release at the
        // same place changes nothing and stays silent.
        Assert.Equal(3, seen.Count);
        // Right to left, the fill runs from 1 - value to the right edge, so at value 0 its left
        // anchor is 1 and it has no width.
        if (dir == SliderDirection.RightToLeft) Assert.Equal(new Vector2(1, 0), fill.AnchorMin);

        s.Interactable = false;
        // The middle of the slider would set 0.5 if the control still took input.
        f.Click(new Vector2(960, 540));
        Assert.Equal(dir == SliderDirection.LeftToRight ? 1f : 0f, s.Value);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds a field with separate text and placeholder labels and returns the screen point of its
    /// centre for clicking. A maxLength of 0 sets no limit: the tests that use it type up to ten
    /// characters and keep them.
    /// </summary>
    private static (UiFixture f, UiInputField field, UiText text, UiText placeholder, Vector2 at) Make(int maxLength = 0)
    {
        var f = new UiFixture(1920, 1080);
        var go = f.Element("Field", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 80));
        go.AddComponent(new UiImage());
        var text = new UiText();
        f.Element("Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 60), go.Transform).AddComponent(text);
        var ph = new UiText { Text = "Your name" };
        f.Element("Placeholder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 60), go.Transform).AddComponent(ph);
        var field = new UiInputField { TextComponent = text, Placeholder = ph, MaxLength = maxLength };
        go.AddComponent(field);
        f.Step();
        return (f, field, text, ph, f.ScreenOf(new Vector2(500, 500)));
    }

    /// <summary>
    /// Queues the characters as one text event and runs the frame that consumes it. It does not
    /// focus the field, so a test has to click it first.
    /// </summary>
    private static void Type(UiFixture f, string s) { f.Host.Queue(InputEvent.TextTyped(s)); f.Step(); }

    [Fact]
    public void Focus_typing_backspace_and_leaving_the_field()
    {
        var (f, field, text, ph, at) = Make();
        var ended = new List<string>();
        field.OnEndEdit.Add(ended.Add);
        Type(f, "ignored");                                  // not focused yet
        Assert.Equal("", field.Text);
        Assert.True(ph.Enabled);

        f.Click(at);
        Assert.True(field.IsFocused);
        // Focus alone hides the placeholder, even though the field is still empty.
        Assert.False(ph.Enabled);
        Type(f, "Rin\u0007");                                // control characters are dropped
        Type(f, "ko");
        Assert.Equal("Rinko", field.Text);
        Assert.Equal("Rinko", text.Text);

        f.Host.TapKey(Key.Backspace);
        f.Step();
        Assert.Equal("Rink", field.Text);

        // The field spans canvas x 300..700 and the scale is 1 here, so this press lands at x
        // 1200, outside it.
        f.Click(at + new Vector2(700, 0));                    // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Rink" }, ended);
        Type(f, "x");
        Assert.Equal("Rink", field.Text);

        // Clear works without focus and updates both labels at once, with no frame in between.
        field.Clear();
        Assert.Equal("", text.Text);
        Assert.True(ph.Enabled);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        var (f, field, _, _, at) = Make();
        f.Click(at);
        Type(f, "abcdefghij");
        f.Host.KeyDown(Key.Backspace);
        f.Step();                                            // the press deletes one
        Assert.Equal("abcdefghi", field.Text);
        // Stops 0.05 s short of the delay, so the single deletion made by the press must still be
        // the only one.
        f.Host.StepSeconds(UiInputField.RepeatDelay - 0.05f);
        Assert.Equal("abcdefghi", field.Text);               // still waiting
        f.Host.StepSeconds(0.05f + 3 * UiInputField.RepeatInterval);
        // From 9 characters, 4 to 6 left means three to five repeats. The range keeps the test
        // from depending on the exact frame in which a repeat falls.
        Assert.InRange(field.Text.Length, 4, 6);             // then one every interval
        f.Host.KeyUp(Key.Backspace);
        f.Step(30);
        // The length is taken after the release has been processed and must then hold for another
        // 30 frames.
        int left = field.Text.Length;
        f.Step(30);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Max_length_and_enter_submits_and_ends_the_edit()
    {
        var (f, field, _, _, at) = Make(maxLength: 5);
        var submitted = new List<string>();
        var changes = 0;
        field.OnSubmit.Add(submitted.Add);
        field.OnValueChanged.Add(_ => changes++);
        f.Click(at);
        // Seven characters arrive in one event and the first five are kept: input that is too long
        // is cut, not refused as a whole.
        Type(f, "Takeshi");
        Assert.Equal("Takes", field.Text);
        Type(f, "more");
        Assert.Equal("Takes", field.Text);
        // Typing into the full field leaves the text as it was, so it raises no second change
        // event.
        Assert.Equal(1, changes);
        f.Host.TapKey(Key.Enter);
        Assert.Equal(new[] { "Takes" }, submitted);
        Assert.False(field.IsFocused);
    }
}

public class JoystickTests
{
    private static (UiFixture f, VirtualJoystick stick, UiRect handle, Vector2 centre) Make()
    {
        // A 300-unit stick (radius 150 units = 100 px at 1280x720) at canvas (300, 300).
        var f = new UiFixture(1280, 720);
        var go = f.Element("Stick", Vector2.Zero, new Vector2(300, 300), new Vector2(300, 300));
        go.AddComponent(new UiImage());
        var handle = new UiRect { SizeDelta = new Vector2(100, 100) };
        f.World.CreateObject("Handle", go.Transform).AddComponent(handle);
        var stick = new VirtualJoystick { Handle = handle };
        go.AddComponent(stick);
        f.Step();
        return (f, stick, handle, f.ScreenOf(new Vector2(300, 300)));
    }

    [Fact]
    public void Dragging_reads_offset_over_radius_kept_in_the_unit_circle()
    {
        var (f, stick, handle, c) = Make();
        f.Down(c + new Vector2(50, 0), id: 2);               // half the radius to the right
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);
        f.Move(c + new Vector2(0, -100), id: 2);              // straight up (screen y grows downwards)
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(1f, stick.Vertical, 4);
        // The offset is 424 px against a radius of 100 px, so it is cut back to length 1 and keeps
        // its angle: 0.7071 on both axes, with y negative for down.
        f.Move(c + new Vector2(300, 300), id: 2);             // far down-right: on the rim
        Assert.Equal(0.7071f, stick.Horizontal, 3);
        Assert.Equal(-0.7071f, stick.Vertical, 3);
        Assert.Equal(1f, stick.Direction.Length(), 4);
        Assert.Equal(stick.Direction * 150f, handle.AnchoredPosition);   // the knob follows, in stick units

        // A second finger elsewhere does not take over.
        f.Down(c + new Vector2(-50, 0), id: 3);
        Assert.Equal(0.7071f, stick.Horizontal, 3);
        f.Up(c, id: 2);
        // Lifting the finger that steers centres the stick, although finger 3 is still down:
        // control is not handed on.
        Assert.Equal(Vector2.Zero, stick.Direction);
        f.Up(c, id: 3);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal is brought to length 1: (1, 1) becomes (0.7071,
    /// 0.7071), so keys do not steer harder diagonally than straight.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.Down, Key.Left }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Arrows_and_wasd_feed_the_same_values(Key[] keys, float h, float v)
    {
        var (f, stick, _, _) = Make();
        foreach (var k in keys) f.Host.KeyDown(k);
        f.Step();
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        foreach (var k in keys) f.Host.KeyUp(k);
        f.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Each_axis_takes_the_strongest_source_and_the_pad_stick_has_a_dead_zone()
    {
        var (f, stick, _, c) = Make();
        f.Down(c + new Vector2(30, -60), id: 1);              // pointer: (0.3, 0.6)
        f.Host.KeyDown(Key.Left);
        f.Step();
        // The larger magnitude wins on each axis, 1 against 0.3 on x. The mix is not cut back to
        // the unit circle: (-1, 0.6) is longer than 1.
        Assert.Equal(-1f, stick.Horizontal, 4);               // the key is stronger on x
        Assert.Equal(0.6f, stick.Vertical, 4);                // the pointer still steers y
        f.Host.KeyUp(Key.Left);
        f.Up(c, id: 1);

        // The key and the finger are released by now, so the pad is the only source left and 0.1
        // on both axes has to read as no input.
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftX, 0.1f));
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 0.1f));
        f.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftX, -0.8f));
        f.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 0.3f));
        f.Step();
        // Past the dead zone the pad values come through as they are, neither rescaled nor flipped
        // in sign.
        Assert.Equal(new Vector2(-0.8f, 0.3f), stick.Direction);
    }
}

public class PointerPhaseTests
{
    [Fact]
    public void Touch_phases_and_movement_per_frame()
    {
        var host = new Hosting.EngineHost(new SceneRegistry());
        var input = host.World.Input;
        host.PointerDown(new Vector2(10, 10), id: 4);
        host.Step();
        Assert.Equal(PointerPhase.Began, input.PhaseOf(4));
        // Began lasts for one frame only; a frame without an event for this pointer has no phase.
        host.Step();
        Assert.Null(input.PhaseOf(4));                         // down and still
        host.PointerMove(new Vector2(30, 5), id: 4);
        host.PointerMove(new Vector2(50, 0), id: 4);
        host.Step();
        Assert.Equal(PointerPhase.Moved, input.PhaseOf(4));
        // Both moves fall into one frame, and Delta covers them together: from (10, 10) to (50, 0)
        // is (40, -10).
        Assert.Equal(new Vector2(40, -10), input.Pointer(4).Delta);
        host.PointerUp(new Vector2(50, 0), id: 4);
        host.Step();
        Assert.Equal(PointerPhase.Ended, input.PhaseOf(4));
        host.PointerMove(new Vector2(70, 0), id: 4);           // hovering without contact is no phase
        host.Step();
        Assert.Null(input.PhaseOf(4));
    }
}

public class TextBufferTests
{
    [Fact]
    public void Text_written_from_characters_reads_back_and_a_string_set_later_wins()
    {
        var label = new UiText { Text = "start" };
        char[] scratch = "Damage 120".ToCharArray();
        label.SetText(scratch);
        // Index 7 is the "1" of 120, so a label that shared this array would now read "Damage
        // 920".
        scratch[7] = '9'; // the label keeps its own copy
        Assert.Equal("Damage 120", label.Text);
        Assert.Equal("Damage 120", label.Chars.ToString());

        label.SetText("a longer line than the buffer held before it, long enough to make it grow twice over".AsSpan());
        Assert.StartsWith("a longer line", label.Text);
        // A shorter text after a longer one must not show what is left in the buffer: Chars covers
        // the 5 current characters, not the room the buffer has.
        label.SetText("short".AsSpan());
        Assert.Equal("short", label.Text);
        Assert.Equal(5, label.Chars.Length);

        label.Text = "plain";
        Assert.Equal("plain", label.Chars.ToString());
        label.SetText("plain".AsSpan()); // the same characters from a buffer still count as new text
        Assert.Equal("plain", label.Text);
        Assert.Equal(new UiText { Text = "x" }.PreferredSize, Measure("x"));
    }

    /// <summary>
    /// Measures a string written through the character buffer, to compare with the size of the same
    /// text set as a string.
    /// </summary>
    private static Vector2 Measure(string s)
    {
        var label = new UiText();
        label.SetText(s.AsSpan());
        return label.PreferredSize;
    }
}
