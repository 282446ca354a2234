using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Desktop;

/// <summary>The window's fixed simulation step: its frame counts, and a window's recording replaying headless to the same game.</summary>
public class FixedStepTests
{
    [Theory]
    [InlineData(1 / 60.0, 10, 10)]     // the display's rate: one frame each
    [InlineData(1 / 30.0, 10, 20)]     // a slow display: two each (the first displayed frame runs one)
    [InlineData(1 / 144.0, 144, 60)]   // a fast one: a second's worth in a second, none on most displayed frames
    [InlineData(0.0, 5, 1)]            // no time passed: the first displayed frame still shows a first frame
    [InlineData(0.5, 3, 3)]            // stalls: one frame each, the missed time dropped, not piled up
    public void Real_time_becomes_whole_fixed_frames(double realFrame, int displayed, int expected)
    {
        var clock = new FixedStepClock();
        int steps = 0;
        for (int i = 0; i < displayed; i++) steps += clock.StepsFor(realFrame);
        Assert.Equal(expected, steps);
        Assert.InRange(clock.Owed, 0, clock.Step);
    }

    /// <summary>Frames run before the first displayed frame (a window runs the first on a worker) come off the displayed frames that follow.</summary>
    [Theory]
    [InlineData(1 / 60.0, 1, 10, 9)]
    [InlineData(1 / 30.0, 1, 10, 19)]   // the first displayed frame runs none, the next two each
    [InlineData(1 / 60.0, 3, 10, 7)]
    [InlineData(1 / 60.0, 0, 10, 10)]
    public void Frames_run_ahead_are_not_run_again(double realFrame, int ranAhead, int displayed, int expected)
    {
        var clock = new FixedStepClock();
        clock.RanAhead(ranAhead);
        int steps = 0;
        for (int i = 0; i < displayed; i++) steps += clock.StepsFor(realFrame);
        Assert.Equal(expected, steps);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.RanAhead(-1));
    }

    /// <summary>
    /// The bootstrap's first frame (which builds the menu scene) run on a worker thread, as a window does
    /// while it opens, and the rest on this one, with keys pressed: the same game as every frame on one thread.
    /// </summary>
    [Fact]
    public void A_first_frame_run_on_another_thread_plays_the_same_game()
    {
        const int frames = 240;
        static void Play(EngineHost host, int from)
        {
            for (int f = from; f < frames; f++)
            {
                if (f % 40 == 20) host.KeyDown(f % 80 == 20 ? Key.Down : Key.Enter);
                if (f % 40 == 22) host.KeyUp(f % 80 == 22 ? Key.Down : Key.Enter);
                host.Step();
            }
        }
        var split = new EngineHost(GameScenes.CreateRegistry(), seed: 4, headless: false);
        KiClash.Game.Fight.FightStatics.ResetFor(split.World);
        var worker = new Thread(() => { split.LoadScene(SceneNames.Boot); split.Step(); });
        worker.Start();
        worker.Join();
        Assert.Equal(SceneNames.Menu, split.World.Scenes.ActiveSceneName);
        Play(split, 1);
        string splitStatus = split.StatusJson();

        var one = new EngineHost(GameScenes.CreateRegistry(), seed: 4, headless: false);
        KiClash.Game.Fight.FightStatics.ResetFor(one.World);
        one.LoadScene(SceneNames.Boot);
        Play(one, 0);
        Assert.Equal(splitStatus, one.StatusJson());
    }

    /// <summary>
    /// A window's loop on an uneven display (frames of 7 to 40 ms, a stall), with keys pressed between its
    /// simulation frames and recorded, and the recording played headless: the same status line.
    /// </summary>
    [Fact]
    public void A_recording_made_with_an_uneven_display_replays_headless_to_the_same_status()
    {
        const int frames = 900;
        var window = new EngineHost(GameScenes.CreateRegistry(), seed: 5, headless: false).LoadScene(SceneNames.Stage);
        var recording = new InputRecording();
        window.World.Input.Recorder = recording;
        var clock = new FixedStepClock(window.FrameTime);
        var random = new Random(11);
        Key[] keys = [Key.D, Key.J, Key.K, Key.Space, Key.A, Key.LeftShift, Key.I];
        var held = new HashSet<Key>();
        for (int shown = 0; window.Frames < frames; shown++)
        {
            // what the player does between two displayed frames arrives before the next simulation frame
            if (random.Next(4) == 0)
            {
                var k = keys[random.Next(keys.Length)];
                window.Queue(held.Remove(k) ? InputEvent.KeyUp(k) : InputEvent.KeyDown(k));
                held.Add(k);
            }
            double real = shown == 200 ? 0.5 : 0.007 + random.NextDouble() * 0.033;
            int steps = Math.Min(clock.StepsFor(real), frames - (int)window.Frames);
            for (int i = 0; i < steps; i++) window.Step();
        }
        Assert.True(recording.Events.Count > 50, "the player did too little to show anything");
        string windowStatus = window.StatusJson();   // the run's singletons belong to the world made last

        var headless = new EngineHost(GameScenes.CreateRegistry(), seed: 5).LoadScene(SceneNames.Stage);
        headless.Play(InputRecording.Parse(recording.ToText()));
        headless.Step(frames);
        Assert.Equal(windowStatus, headless.StatusJson());
    }
}
