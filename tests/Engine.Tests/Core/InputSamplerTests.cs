using System.Globalization;
using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;

namespace KiClash.Engine.Tests.Core;

/// <summary>
/// The window's input between frames: several polls of a library that reports only states (the mouse button,
/// the pads) gathered into each frame's events, so that what a poll saw is never lost to the frame.
/// </summary>
public class InputSamplerTests
{
    private static readonly Vector2 At = new(40, 30);

    /// <summary>
    /// Frames split by '|', each the states its polls saw ('d' down, 'u' up); then what the game reads each
    /// frame: pressed, released, held ("PR-") and how many presses the frame's events hold.
    /// </summary>
    [Theory]
    [InlineData("u d u", "PR-1")]                        // down and up between two frames: a press all the same
    [InlineData("d u d u | u", "PR-2 ---0")]             // two taps in a frame: one press to the game, two in the events (two clicks to the UI)
    [InlineData("d d | d | u u", "P-H1 --H0 -R-0")]      // held across frames
    [InlineData("d | u d", "P-H1 PRH1")]                 // let go and pressed again between two frames
    [InlineData("u | u d u d", "---0 PRH2")]             // a tap, then pressed again and held
    public void A_button_seen_down_at_any_poll_is_pressed_in_its_frame(string frames, string expected)
    {
        string got = Play(frames, (sampler, poll) =>
        {
            sampler.Polled();
            sampler.Pointer(At, poll == "d");
            sampler.PadButtonState(1, PadButton.South, poll == "d");
        }, input =>
        {
            ref readonly var p = ref input.Pointer(0);
            string mouse = Reads(p.PressedThisFrame, p.ReleasedThisFrame, p.IsDown, Count(input, InputEventKind.PointerDown));
            string pad = Reads(input.WasPressed(PadButton.South, 1), input.WasReleased(PadButton.South, 1), input.IsHeld(PadButton.South, 1), Count(input, InputEventKind.PadDown));
            Assert.Equal(mouse, pad);   // the mouse button and a pad button are gathered alike
            Assert.False(input.IsHeld(PadButton.South, 0));   // on the pad that pressed it only
            return mouse;
        });
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// With a source that counts every release of the mouse button as it happens: each poll is the button's
    /// state ('u', 'd'), the source's count so far, and 'x' when the pointer is not over the window, a
    /// millisecond apart ('w' waits a tenth of a second); then what the game reads each frame, as above. A click
    /// the polls missed is queued at the poll after the one whose count shows it; one the polls saw is not
    /// counted twice, whichever saw it first; one counted before the pointer has been over the window a while
    /// is not made up.
    /// </summary>
    [Theory]
    [InlineData("u0 u0 u1 u1", "PR-1")]                  // down and up between two polls: made up from the count
    [InlineData("u0 u0 u2 u2", "PR-2")]                  // two such clicks
    [InlineData("u0 u0 u1 | u1", "---0 PR-1")]           // counted at a frame's last poll: in the next frame
    [InlineData("u0 d0 u1 u1 | u1", "PR-1 ---0")]        // the polls saw it too: once
    [InlineData("u0 d0 u0 u0 u1 u1", "PR-1")]            // the polls saw it before the source did: once
    [InlineData("u0 d0 d1 u1 u1", "PR-1")]               // the source counted the release a poll before the library had it: once
    [InlineData("d0 d0 d1 d1 | u1 u2 u2", "PRH2 -R-0")]  // let go and pressed again between two polls
    [InlineData("u0x u1x u1 u1 | u1", "---0 ---0")]      // a click elsewhere, then the pointer comes over the window
    [InlineData("u0x u0 u1 u1 | u1", "---0 ---0")]       // ... and the source counts that click late
    [InlineData("u0x u0 w u0 u1 u1", "PR-1")]            // over the window a while: its clicks count again
    public void A_click_between_two_polls_comes_from_a_source_that_counts_releases(string frames, string expected)
    {
        double now = 0;
        string got = Play(frames, (sampler, poll) =>
        {
            if (poll == "w") { now += 0.1; return; }
            now += 0.001;
            sampler.Pointer(At, poll[0] == 'd');
            sampler.PointerReleases(poll[1] - '0', !poll.EndsWith('x'), now);
        }, input =>
        {
            ref readonly var p = ref input.Pointer(0);
            return Reads(p.PressedThisFrame, p.ReleasedThisFrame, p.IsDown, Count(input, InputEventKind.PointerDown));
        });
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// With a pad's own device counting its button's releases as they happen: each poll is the library's state of
    /// the button ('u', 'd') and the device's count so far ('n' alone: the pad is read from another device from
    /// now on); then what the game reads each frame on the second pad, as above. A press the polls missed is
    /// queued at the poll after the one whose count shows it, once the device has counted a release the polls saw
    /// at about the same poll; a device never seen to agree (another pad, or buttons named otherwise) makes up
    /// nothing, and one plugged in anew must agree again.
    /// </summary>
    [Theory]
    [InlineData("u0 d0 u1 u1 | u1 u2 u2", "PR-1 PR-1")]            // a normal press shows the device agrees; then a tap between two polls
    [InlineData("u0 u1 u1 | u2 u2", "---0 ---0")]                  // a device never seen agreeing makes nothing up
    [InlineData("u0 d0 u0 u0 u0 u0 u1 u1 | u2 u2", "PR-1 ---0")]   // ... nor one that counts releases far from the polls' (another pad's)
    [InlineData("u0 d0 u1 u1 | u3 u3", "PR-1 PR-2")]               // two taps between two polls
    [InlineData("u0 d0 u1 u1 | u2 | u2", "PR-1 ---0 PR-1")]        // counted at a frame's last poll: in the next frame
    [InlineData("u0 d0 u1 u1 | d1 u2 u2", "PR-1 PR-1")]            // the polls saw it too: once
    [InlineData("d0 u0 u0 u1 u1", "PR-1")]                         // the polls saw it before the device counted it: once
    [InlineData("u0 d0 d1 u1 u1", "PR-1")]                         // the device counted it a poll before the library had it: once
    [InlineData("u0 d0 u1 | d1 d2 d2 | u2 u3", "PR-1 PRH2 -R-0")]  // let go and pressed again between two polls
    [InlineData("u0 d0 u1 u1 | n u5 u6 u6", "PR-1 ---0")]          // another device: believed only once it agrees
    [InlineData("u0 d0 u1 u1 | n u5 d5 u6 u6 | u7 u7", "PR-1 PR-1 PR-1")]  // ... which it does here
    public void A_pad_press_between_two_polls_comes_from_the_pads_own_count_of_releases(string frames, string expected)
    {
        string got = Play(frames, (sampler, poll) =>
        {
            if (poll == "n") { sampler.PadSourceChanged(1); return; }
            sampler.Polled();
            sampler.PadButtonState(1, PadButton.South, poll[0] == 'd');
            sampler.PadButtonReleases(1, PadButton.South, long.Parse(poll[1..], CultureInfo.InvariantCulture));
        }, input =>
        {
            Assert.False(input.IsHeld(PadButton.South, 0) || input.WasPressed(PadButton.South, 0));   // the second pad's only
            return Reads(input.WasPressed(PadButton.South, 1), input.WasReleased(PadButton.South, 1), input.IsHeld(PadButton.South, 1), Count(input, InputEventKind.PadDown));
        });
        Assert.Equal(expected, got);
    }

    /// <summary>The window's polls with a pad's count of releases allocate nothing once warm, presses made up included.</summary>
    [Fact]
    public void Polls_with_a_pads_count_allocate_nothing()
    {
        var sampler = new InputSampler(0);
        var counts = new long[InputState.MaxPads * (int)PadButton.Count];
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                for (int poll = 0; poll < 16; poll++)
                {
                    sampler.Polled();
                    for (int pad = 0; pad < InputState.MaxPads; pad++)
                        for (var b = PadButton.South; b < PadButton.Count; b++)
                        {
                            bool down = poll == 1 && f % 2 == 0;   // a normal press every other frame, a tap between polls in the others
                            ref long count = ref counts[pad * (int)PadButton.Count + (int)b];
                            if ((poll == 2 && f % 2 == 0) || (poll == 5 && f % 2 == 1)) count++;
                            sampler.PadButtonState(pad, b, down);
                            sampler.PadButtonReleases(pad, b, count);
                        }
                }
                sampler.EndFrame(null);
            }
        }
        Frames(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sampler.PadPressed(3, PadButton.DpadRight));   // the last frame's tap was made up
    }

    /// <summary>
    /// Plays frames split by '|', each a list of polls split by spaces, through a sampler into a game that
    /// steps once a frame, and gives what <paramref name="read"/> made of each frame, joined by spaces.
    /// </summary>
    private static string Play(string frames, Action<InputSampler, string> poll, Func<InputState, string> read)
    {
        var host = new EngineHost(new SceneRegistry());
        var input = host.World.Input;
        var sampler = new InputSampler(0);
        var got = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            foreach (var one in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)) poll(sampler, one);
            sampler.EndFrame(input);
            host.Step();
            got.Add(read(input));
        }
        return string.Join(' ', got);
    }

    private static string Reads(bool pressed, bool released, bool held, int presses)
        => $"{(pressed ? 'P' : '-')}{(released ? 'R' : '-')}{(held ? 'H' : '-')}{presses}";

    private static int Count(InputState input, InputEventKind kind) => input.FrameEvents.Count(e => e.Kind == kind);

    /// <summary>
    /// A stick's value at each poll, frames split by '|'; then the value the game reads each frame. A push
    /// past the threshold (0.5) that is back before the frame ends still reads for one frame.
    /// </summary>
    [Theory]
    [InlineData("0 1 0 | 0 | 0", "1 0 0")]               // flicked and back inside a frame: seen for a frame
    [InlineData("0 0.3 0 | 0", "0 0")]                   // a wobble short of the threshold is not kept
    [InlineData("1 | 1 | 0.2", "1 1 0.2")]               // held, then let go: no frame late
    [InlineData("0.6 0.2 0.8 0.1 | 0.1", "0.6 0.1")]     // two flicks in a frame read as one
    [InlineData("-1 1 0 | 0", "1 0")]                    // from one side to the other and back
    [InlineData("0 0.9 0 | 0 0.9 | 0.9", "0.9 0.9 0.9")] // pushed again before its return reached the game: held
    public void A_stick_pushed_past_the_threshold_between_frames_reads_for_a_frame(string frames, string expected)
    {
        string got = Play(frames,
            (sampler, poll) => sampler.PadAxisValue(0, PadAxis.LeftX, float.Parse(poll, CultureInfo.InvariantCulture)),
            input => input.Axis(PadAxis.LeftX).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// A display faster than the game ends frames of polls that the game does not step: the presses wait in
    /// the queue for its next frame, and a flicked trigger's return waits until the game has stepped with the push.
    /// </summary>
    [Fact]
    public void Displayed_frames_without_a_game_frame_lose_nothing()
    {
        var host = new EngineHost(new SceneRegistry());
        var input = host.World.Input;
        var sampler = new InputSampler(0);
        void Poll(bool down, float trigger)
        {
            sampler.Pointer(At, down);
            sampler.PadAxisValue(0, PadAxis.RightTrigger, trigger);
        }
        Poll(true, 0); Poll(false, 1); Poll(false, 0);
        sampler.EndFrame(input);   // no step after this displayed frame
        Poll(false, 0);
        sampler.EndFrame(input);
        host.Step();
        Assert.True(input.Pointer(0).PressedThisFrame);
        Assert.Equal(1f, input.Axis(PadAxis.RightTrigger));
        sampler.EndFrame(input);
        host.Step();
        Assert.Equal(0f, input.Axis(PadAxis.RightTrigger));
    }

    /// <summary>
    /// Between polls the mouse's place is passed on only where it was pressed or let go and where it ended;
    /// the wheel is summed over the frame and typed text joined; control characters and invalid code points
    /// are left out; dropped frames (a replay plays) give the game nothing, and the window's own reading of
    /// the pad's presses is the frame's either way.
    /// </summary>
    [Fact]
    public void A_frame_of_polls_gives_the_game_each_change_once_in_order()
    {
        var host = new EngineHost(new SceneRegistry());
        var input = host.World.Input;
        var sampler = new InputSampler(0);
        sampler.Pointer(new Vector2(1, 1), false);
        sampler.Pointer(new Vector2(2, 2), false);
        sampler.Pointer(new Vector2(3, 3), true);
        sampler.Pointer(new Vector2(4, 4), true);
        sampler.Pointer(new Vector2(5, 5), false);
        sampler.Pointer(new Vector2(6, 6), false);
        sampler.Wheel(1); sampler.Wheel(-0.5f); sampler.Wheel(float.NaN);
        foreach (int c in new[] { 'h', 7, 'é', 0x1F600, 0xD800, 127, 0x110000 }) sampler.Typed(c);
        sampler.EndFrame(input);
        host.Step();
        Assert.Equal(new[]
        {
            "1 pointer move 0 3 3", "1 pointer down 0 3 3", "1 pointer move 0 5 5", "1 pointer up 0 5 5",
            "1 pointer move 0 6 6", "1 wheel 0.5",
        }, input.FrameEvents.Where(e => e.Kind != InputEventKind.Text).Select(e => e.ToLine(1)));
        Assert.Equal("hé\U0001F600", input.TypedText);

        sampler.PadButtonState(0, PadButton.Start, true);
        sampler.PadButtonState(0, PadButton.Start, false);
        sampler.Pointer(new Vector2(7, 7), true);
        sampler.EndFrame(null);
        host.Step();
        Assert.Empty(input.FrameEvents);
        Assert.True(sampler.PadPressed(0, PadButton.Start));
        sampler.EndFrame(input);
        Assert.False(sampler.PadPressed(0, PadButton.Start));
    }
}
