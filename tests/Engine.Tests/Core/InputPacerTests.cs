using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;

namespace KiClash.Engine.Tests.Core;

/// <summary>The window's wait for its next frame, polling the input meanwhile, on a clock of the test's.</summary>
public class InputPacerTests
{
    private sealed class FakeClock(double sleepLate = 0, bool stuck = false) : IWaitClock
    {
        public double Now { get; set; } = 100;
        public void Sleep(double seconds) { if (!stuck) Now += seconds + sleepLate; }
    }

    [Theory]
    [InlineData(0.002, 0.0, 14, 15)]      // a light frame: the rest of it is waited, a poll each millisecond
    [InlineData(0.002, 0.0003, 11, 12)]   // a sleep that wakes late: fewer polls, the frame still on time
    [InlineData(0.016, 0.0, 1, 1)]        // a heavy frame: a short wait
    [InlineData(0.025, 0.0, 0, 0)]        // a late frame does not wait
    public void Waits_out_the_frame_polling_as_it_goes(double work, double sleepLate, int minPolls, int maxPolls)
    {
        var clock = new FakeClock(sleepLate);
        var pacer = new InputPacer(1 / 60.0, clock);
        var pollTimes = new List<double>();
        pacer.Wait(() => { });   // the first frame starts
        for (int frame = 0; frame < 20; frame++)
        {
            double start = clock.Now;
            clock.Now += work;
            pollTimes.Clear();
            int polls = pacer.Wait(() => pollTimes.Add(clock.Now));
            Assert.Equal(pollTimes.Count, polls);
            Assert.InRange(polls, minPolls, maxPolls);
            // the next frame starts when it is due (or at once when late), and right after the last poll
            double expectedStart = Math.Max(start + 1 / 60.0, start + work);
            Assert.InRange(clock.Now - expectedStart, -InputPacer.ShortestSleep, sleepLate + 1e-9);
            if (polls > 0) Assert.Equal(clock.Now, pollTimes[^1]);
            for (int i = 1; i < pollTimes.Count; i++) Assert.InRange(pollTimes[i] - pollTimes[i - 1], 0, InputPacer.DefaultInterval + sleepLate + 1e-9);
            Assert.Equal(clock.Now - start, pacer.LastFrameSeconds, 9);
        }
    }

    [Fact]
    public void A_clock_that_does_not_move_cannot_hold_the_window()
    {
        var clock = new FakeClock(stuck: true);
        var pacer = new InputPacer(1 / 60.0, clock);
        pacer.Wait(() => { });
        Assert.Equal(InputPacer.DefaultMaxPolls, pacer.Wait(() => { }));
    }

    /// <summary>
    /// A click of 1.2 ms (a poll apart and a little more) at every moment of the waiting part of a frame, with
    /// a library that keeps only the button's state: each reaches the game as a press in the next frame.
    /// </summary>
    [Fact]
    public void A_click_longer_than_the_poll_interval_is_never_lost()
    {
        const double work = 0.003, click = 0.0012;
        for (double offset = 0; offset + click < 1 / 60.0 - work; offset += 0.0001)
        {
            var clock = new FakeClock(sleepLate: 0.00005);
            var pacer = new InputPacer(1 / 60.0, clock);
            var host = new EngineHost(new SceneRegistry());
            var sampler = new InputSampler(0);
            pacer.Wait(() => { });
            double down = clock.Now + work + offset;
            clock.Now += work;
            pacer.Wait(() => sampler.Pointer(Vector2.Zero, clock.Now >= down && clock.Now < down + click));
            sampler.EndFrame(host.World.Input);
            host.Step();
            Assert.True(host.World.Input.Pointer(0).PressedThisFrame, $"a click {offset * 1000:0.0} ms into the wait was lost");
        }
    }
}
