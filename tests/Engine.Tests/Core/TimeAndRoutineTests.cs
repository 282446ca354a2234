/*
 * Checks that waits and physics steps follow scaled time, that routines and delayed calls end with
 * their object, and that seeded random draws repeat. The time tests build a world through
 * TestWorlds.Host, step it frame by frame and compare frame numbers or counts. Waiter is the
 * component their routines and delayed calls run on; the random test needs no world.
 */
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Waiter : Component
    {
        public readonly List<long> resumedAtFrame = new();
        public float seconds;
        public bool unscaled;
        protected override void OnFirstActive() => StartRoutine(Run());
        private IEnumerator<Wait> Run()
        {
            // Each wait begins when the one before ends, which is why the resumes are evenly
            // spaced. The loop has no exit of its own and runs until the routine is stopped or its
            // object is switched off.
            while (true)
            {
                yield return unscaled ? Wait.UnscaledSeconds(seconds) : Wait.Seconds(seconds);
                resumedAtFrame.Add(Time.FrameCount);
            }
        }
    }

    [Theory]
    // Started in frame 1; 0.1 s later at 60 fps is frame 7, then every 6 frames.
    [InlineData(1f, false, new long[] { 7, 13, 19 })]
    [InlineData(0.5f, false, new long[] { 13 })]        // half speed: every 12 frames
    [InlineData(2f, false, new long[] { 4, 7, 10, 13, 16, 19 })]
    [InlineData(0f, false, new long[0])]                 // paused: frozen
    [InlineData(0f, true, new long[] { 7, 13, 19 })]    // real-time waits ignore the pause
    public void Wait_steps_follow_the_time_scale(float scale, bool unscaled, long[] expected)
    {
        Waiter w = null!;
        var host = TestWorlds.Host(world => w = world.CreateObject("w").AddComponent(new Waiter { seconds = 0.1f, unscaled = unscaled }));
        // Set before the first step, so the wait begun in frame 1 is scaled from its start: at 0.5
        // a frame counts 1/120 s and 0.1 s takes 12 frames.
        host.World.Time.TimeScale = scale;
        host.Step(19);
        Assert.Equal(expected, w.resumedAtFrame);
    }

    [Theory]
    [InlineData(1f, 60, 50)]    // 60 frames of 1/60 s at 0.02 s a step
    [InlineData(0.5f, 60, 25)]
    [InlineData(2f, 60, 100)]
    [InlineData(0f, 60, 0)]
    public void Physics_steps_come_from_accumulated_scaled_time(float scale, int frames, int steps)
    {
        var host = TestWorlds.Host(_ => { });
        host.World.Time.TimeScale = scale;
        int total = 0;
        // At scale 1 a frame adds 0.0167 s against a step of 0.02 s, so some frames run no step
        // and the sum over all frames is what can be compared.
        for (int i = 0; i < frames; i++) { host.Step(); total += host.World.Time.StepsThisFrame; }
        Assert.Equal(steps, total);
    }

    [Fact]
    public void A_very_slow_frame_runs_a_capped_number_of_steps()
    {
        var host = TestWorlds.Host(_ => { });
        host.FrameTime = 5f;   // a five-second stall
        host.Step();
        // Without the cap, 5 s would ask for 250 steps of 0.02 s. The next frame adds less than
        // one step, so two or more there would mean leftover time was kept.
        Assert.True(host.World.Time.StepsThisFrame <= host.World.Time.MaxStepsPerFrame);
        host.FrameTime = 1 / 60f;
        host.Step();
        Assert.InRange(host.World.Time.StepsThisFrame, 0, 1);   // the backlog did not carry over
    }

    [Fact]
    public void Wait_steps_end_with_their_object_and_can_be_stopped()
    {
        Waiter w = null!;
        var host = TestWorlds.Host(world => w = world.CreateObject("w").AddComponent(new Waiter { seconds = 0.05f }));
        // The 0.05 s wait begun in frame 1 ends in frame 4 and gives one entry; the 12 frames
        // after switching off would add more if the routine lived on.
        host.Step(4);
        w.GameObject.SetActive(false);
        host.Step(12);
        Assert.Single(w.resumedAtFrame);
        Assert.Equal(0, host.World.Routines.Count);

        w.GameObject.SetActive(true);
        // Switching back on does not restart the Waiter's own loop; the final count leaves no room
        // for it. Count adds its first entry inside StartRoutine, before the next step.
        var r = w.StartRoutine(Count(w));
        host.Step(2);
        w.StopRoutine(r);
        host.Step(5);
        Assert.False(r.IsRunning);
        Assert.Equal(4, w.resumedAtFrame.Count);   // the earlier wait, then at once and in each of the two frames before the stop
    }

    private static IEnumerator<Wait> Count(Waiter w)
    {
        while (true) { w.resumedAtFrame.Add(-1); yield return Wait.NextFrame; }
    }

    [Fact]
    public void Delayed_calls_run_each_start_after_its_delay_stop_with_the_object_and_allocate_nothing_once_warm()
    {
        Waiter w = null!;
        var host = TestWorlds.Host(world => w = (Waiter)world.CreateObject("w").AddComponent(new Waiter { seconds = 1000f }));
        host.Step();
        // Room for 64 entries, so the 23 added here never make the list grow, which would count as
        // an allocation below.
        var ran = new List<(long frame, float value)>(64);
        var calls = new DelayedCalls(w, v => ran.Add((host.World.Time.FrameCount, v)));
        calls.Start(0.11f, 1f);                // after frame 1 (1/60 s) + 0.11 s: in frame 8
        host.Step(2);
        calls.Start(0.11f, 2f);                // overlapping starts each run: 3/60 + 0.11 s, frame 10
        calls.Start(0.04f, 3f);                // and 3/60 + 0.04 s, frame 6
        Assert.True(calls.AnyRunning);
        host.Step(10);
        Assert.Equal(new[] { (6L, 3f), (8L, 1f), (10L, 2f) }, ran);
        Assert.False(calls.AnyRunning);

        calls.Start(0.05f, 4f);
        calls.StopAll();
        // Start 4 is dropped by StopAll and start 5 by switching the object off, so ran keeps its
        // 3 entries.
        calls.Start(0.05f, 5f);
        w.GameObject.SetActive(false);          // switched off: its wait steps end
        host.Step(10);
        Assert.Equal(3, ran.Count);

        w.GameObject.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three frames are 0.05 s, enough for both delays, so each round adds two entries: 3 + 10
        // * 2 = 23.
        for (int i = 0; i < 10; i++) { calls.Start(0.02f, i); calls.Start(0.01f, i); host.Step(3); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(23, ran.Count);
    }

    [Fact]
    public void Same_seed_gives_the_same_numbers_and_draws_respect_their_ranges()
    {
        var a = new GameRandom(42); var b = new GameRandom(42); var c = new GameRandom(43);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 100)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 100)).ToArray());
        Assert.NotEqual(seqA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 100)).ToArray());
        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);   // max is excluded
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(0.8f, 1.2f)), v => Assert.InRange(v, 0.8f, 1.2f));
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
    }
}
