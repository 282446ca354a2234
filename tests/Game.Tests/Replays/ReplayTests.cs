/*
 * Plays a match from the menus to its results, saves it as a replay, and checks that playing the
 * file back ends on the same frame with the same fighter state. PlayAndSave yields the file plus
 * the live frame and fighter text, Playback builds a second host for that file, and Fighters gives
 * the text by which both runs are compared. The other tests cover the lobby's replay list, the
 * pacing of playback, and how the loader and parser refuse input they cannot use.
 */
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Tests.Frontend;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Replays;

/// <summary>Matches recorded from the lobby, saved from the results panel and played back to the same end.</summary>
public class ReplayTests
{
    /// <summary>The fighters' blocks of a host's status line.</summary>
    private static string Fighters(EngineHost host)
    {
        // The raw JSON of both blocks is joined, so two runs match only if these values are
        // written identically. Other parts of the status, such as the replay block, stay out of
        // the comparison.
        using var status = JsonDocument.Parse(host.StatusJson());
        var root = status.RootElement;
        return root.GetProperty("player").GetRawText() + root.GetProperty("enemy").GetRawText();
    }

    /// <summary>A versus match against the CPU from the bootstrap, fought on the keys to its results, saved as a replay.</summary>
    private static (string Path, long Frame, string Fighters) PlayAndSave() => PlayAndSave(out _);

    private static (string Path, long Frame, string Fighters) PlayAndSave(out MenuWalk walk)
    {
        var g = walk = new MenuWalk();
        g.Do(Press);                            // the title
        g.Do(Press, Press, Press, Press);       // versus, the first card, confirm, confirm the drawn opponent
        g.Do(Press);                            // Fight!
        g.UntilFight();
        g.FightToResults(60 * 240);
        Assert.True(g.ResultsShown);
        var ui = UIController.instance!;
        Assert.True(ui.saveReplayBtn!.ActiveSelf, "the results offer no \"Save replay\"");
        // Frame and fighter state are read before saving, with no host step in between; they are
        // the end a playback has to reach.
        var recorder = g.Menu.GetComponent<ReplayRecorder>()!;
        long frame = recorder.Frame;
        string fighters = Fighters(g.Host);
        ui.SaveReplay();
        Assert.Equal("Replay saved", ui.saveReplayText!.Text);
        var files = Directory.GetFiles(ReplayPlayback.Folder(g.World), "*" + ReplayFile.Extension);
        // Assert.Single returns the one file found and fails on none or several, so the replay
        // folder must be empty before the walk starts.
        return (Assert.Single(files), frame, fighters);
    }

    private static EngineHost Playback(ReplayFile replay, float speed)
    {
        var scenes = GameScenes.CreateRegistry();
        scenes.Register(ReplayPlayback.SceneName, w => ReplayPlayback.Begin(w, replay, speed));
        var host = new EngineHost(scenes, seed: 99);   // another run seed: the match has its own
        // The live match ran in the same process, so the fight statics are reset for the new world
        // before its scene is built.
        FightStatics.ResetFor(host.World);
        host.LoadScene(ReplayPlayback.SceneName);
        return host;
    }

    [Fact]
    public void A_saved_match_plays_back_to_the_same_end_at_normal_and_at_four_times_speed()
    {
        var (path, liveFrame, liveFighters) = PlayAndSave();
        var replay = ReplayFile.Load(path);
        // A nearly empty replay would pass the comparisons below without proving much, so a
        // minimum length and number of inputs is required first.
        Assert.True(replay.Frames > 100 && replay.Input.Events.Count > 10, "the replay holds no match");

        foreach (float speed in new[] { 1f, 4f })
        {
            var host = Playback(replay, speed);
            var playback = ReplayPlayback.Active(host.World)!;
            Assert.Equal(speed, playback.Speed);
            // the window's pacing: the speed decides how many frames one displayed frame runs
            int passes = 0;
            // The inner loop rechecks Played after each step so that a batch stops exactly on
            // liveFrame: at speed 4, with two frames left, it runs two of its four steps. The pass
            // limit turns a stalled playback into a failed assertion instead of an endless loop.
            while (playback.Played < liveFrame && passes++ < 100_000)
                for (int n = playback.StepsFor(1); n > 0 && playback.Played < liveFrame; n--) host.Step();
            Assert.Equal(liveFrame, playback.Played);
            Assert.True(playback.Same, $"at {speed}×: saved '{replay.Outcome}' at {replay.Frames}, played '{playback.EndOutcome}' at {playback.EndFrame}");
            Assert.Equal(liveFighters, Fighters(host));
            using var status = JsonDocument.Parse(host.StatusJson());
            Assert.Equal("same", status.RootElement.GetProperty("replay").GetProperty("result").GetString());
            Assert.True(UIController.instance!.endTable!.ActiveInHierarchy);
            Assert.False(UIController.instance.saveReplayBtn!.ActiveSelf, "a replay offers to save itself again");
        }
    }

    [Fact]
    public void The_lobby_lists_saved_replays_newest_first_plays_one_and_shows_why_a_damaged_one_cannot_play()
    {
        var (path, liveFrame, liveFighters) = PlayAndSave(out var g);
        g.PanelReady().Do(Right, Press);   // "Menu"
        g.Host.Step();
        Assert.Equal(MenuScene.Name, g.Scene);
        var list = g.Lobby.replays!;
        g.Lobby.replaysEntry!.Click();
        Assert.Equal("replays", g.Lobby.OpenScreen);
        // One match was saved, so the first row holds its path and the second is null.
        Assert.Equal(path, list.Paths[0]);
        Assert.Null(list.Paths[1]);
        Assert.Equal(list.rows[0]!.GameObject.Name, g.Focused);

        // a newer file that is damaged comes first, and says what is wrong when chosen
        string bad = Path.Combine(Path.GetDirectoryName(path)!, "zz broken" + ReplayFile.Extension);
        // The header is complete; the damage is in the input line, where 'sideways' stands in the
        // place of 'down'.
        File.WriteAllText(bad, "kiclash-replay 1\nseed 5\nstage Scene 1\nplayer Kaito\nenemy Mira\nmode Menu\nframes 10\ninput\n3 key sideways D\n");
        // A write time one minute ahead makes this file clearly the newest. Going back and
        // reopening the screen then lets the list pick it up.
        File.SetLastWriteTimeUtc(bad, DateTime.UtcNow.AddMinutes(1));
        g.Do(Back);
        g.Lobby.replaysEntry!.Click();
        Assert.Equal(bad, list.Paths[0]);
        g.Do(Press);
        Assert.StartsWith("The replay file is damaged", list.Message);
        Assert.Equal(MenuScene.Name, g.Scene);

        // the saved one plays to its end, without the viewer's keys
        g.Do(Down, Press);
        Assert.Equal(path, list.Paths[1]);
        var playback = ReplayPlayback.Active(g.World);
        Assert.NotNull(playback);
        // The limit is the recorded length plus 120 steps, which leaves some slack but still fails
        // a playback that stalls.
        Assert.True(g.Host.StepUntil(() => playback.Played >= liveFrame, (int)liveFrame + 120));
        Assert.True(playback.Same, $"played '{playback.EndOutcome}'");
        Assert.Equal(liveFighters, Fighters(g.Host));
        playback.Leave();
        g.Host.Step(2);
        Assert.Equal(MenuScene.Name, g.Scene);
        Assert.Null(ReplayPlayback.Active(g.World));
        Assert.True(g.Shown(g.Lobby.home), "the lobby is not back");
        Assert.False(Menu.instance!.isReplay);
    }

    [Fact]
    public void Pausing_and_frame_steps_hold_the_playback_and_speeds_stay_in_range()
    {
        var p = new ReplayPlayback();
        Assert.Equal(1f, p.Speed);
        Assert.Equal(4, p.StepsFor(4));
        // Three calls take the speed from 1 to 4, and StepsFor(3) then gives 3 × 4 = 12 steps.
        p.Faster(); p.Faster(); p.Faster();
        Assert.Equal(4f, p.Speed);
        Assert.Equal(12, p.StepsFor(3));
        for (int i = 0; i < 6; i++) p.Slower();
        Assert.Equal(0.25f, p.Speed);
        // Fractions carry over between calls: 0.25, 0.5, 0.75, then 1, so the fourth call is the
        // first to yield a step. The order of the calls matters.
        Assert.Equal(new[] { 0, 0, 0, 1 }, new[] { p.StepsFor(1), p.StepsFor(1), p.StepsFor(1), p.StepsFor(1) });
        p.TogglePause();
        Assert.Equal(0, p.StepsFor(10));
        // While paused, each StepFrame stores one step; the next StepsFor hands out both and
        // leaves none for the call after it.
        p.StepFrame();
        p.StepFrame();
        Assert.Equal(2, p.StepsFor(1));
        Assert.Equal(0, p.StepsFor(1));
        p.TogglePause();
        p.StepFrame();   // not paused: a frame step does nothing
        // Zero displayed frames contribute nothing from the speed, so a result above 0 would have
        // to be a step left by StepFrame.
        Assert.Equal(0, p.StepsFor(0));
    }

    /// <summary>
    /// Optional settings such as level and hp are left out here; the round-trip test below shows
    /// the values they get.
    /// </summary>
    private const string Good = "kiclash-replay 1\nseed 5\nstage Scene 1\nplayer Kaito\nenemy Mira\nmode Menu\nframes 10\ninput\n3 key down D\n";

    [Theory]
    [InlineData("kiclash-replay 0\nseed 5\n", "older version")]
    [InlineData("kiclash-replay 7\nseed 5\n", "newer version")]
    [InlineData("hello\n", "not a replay file")]
    [InlineData("", "not a replay file")]
    [InlineData("kiclash-replay one\n", "no version number")]
    [InlineData("kiclash-replay 1\nseed 5\nstage Scene 1\nplayer Kaito\nenemy Mira\nmode Menu\nframes 10\n", "no 'input' line")]
    [InlineData("kiclash-replay 1\nseed 5\nstage Scene 1\nplayer Kaito\nenemy Mira\nmode Menu\ninput\n", "no 'frames' line")]
    [InlineData("kiclash-replay 1\nseed x\n", "line 2: 'seed' needs a whole number")]
    [InlineData("kiclash-replay 1\nlevel 9\n", "'level' needs a whole number from 1 to 4")]
    [InlineData("kiclash-replay 1\ncolour red\n", "unknown setting 'colour'")]
    [InlineData("kiclash-replay 1\nscreen 0 720\n", "'screen' needs a width and a height")]
    [InlineData("kiclash-replay 1\nseed 5\nstage Scene 1\nplayer Kaito\nenemy Mira\nmode Menu\nframes 10\ninput\n3 key down Banana\n", "damaged")]
    public void A_damaged_or_foreign_replay_is_refused_with_a_clear_message(string text, string says)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Parse(text));
        Assert.Contains(says, e.Message);
    }

    /// <summary>A FIFO or a device in a replay's place is refused at once with a clear message, never read (it would hang or fill memory).</summary>
    [Fact]
    public async Task A_FIFO_or_a_device_in_place_of_a_replay_is_refused_at_once()
    {
        // Needs a Unix-like system, for mkfifo as well as for /dev/zero.
        string fifo = Path.Combine(Path.GetTempPath(), "kc-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
        try
        {
            foreach (var path in new[] { fifo, "/dev/zero" })
            {
                // Opening a FIFO without a writer can block and /dev/zero never ends, so Load runs
                // on its own task against a ten-second delay. If the delay wins, Assert.Same fails
                // and the test does not hang.
                var load = Task.Run(() => ReplayFile.Load(path));
                Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
                var e = await Assert.ThrowsAsync<ReplayException>(() => load);
                Assert.Contains("cannot be read", e.Message);
            }
        }
        finally { File.Delete(fifo); }
    }

    [Fact]
    public void A_replay_reads_back_as_written_and_one_naming_an_unknown_fighter_or_stage_is_refused()
    {
        var r = ReplayFile.Parse(Good);
        // Writing spells out the settings missing from Good between mode and frames, and adds an
        // empty outcome after frames. No screen line appears unless one was given.
        Assert.Equal(Good.Replace("frames 10\n", "two-player 0\ntraining 0\nlevel 2\nspeed 1\nhp 1\nbouts 0 0\nframes 10\noutcome \n"), r.ToText());
        Assert.Equal(r.ToText(), ReplayFile.Parse(r.ToText()).ToText());
        var sized = ReplayFile.Parse(Good.Replace("frames 10", "screen 1280 720\nframes 10"));
        Assert.Equal((1280f, 720f), (sized.ScreenWidth, sized.ScreenHeight));
        Assert.Contains("screen 1280 720\n", sized.ToText());
        var scenes = GameScenes.CreateRegistry();
        Assert.Null(ReplayPlayback.WhyNot(scenes, r));
        // Parse accepts names it does not know; WhyNot is what rejects them, and it returns null
        // when the replay can be played.
        Assert.Contains("no fighter 'Nobody'", ReplayPlayback.WhyNot(scenes, ReplayFile.Parse(Good.Replace("enemy Mira", "enemy Nobody"))));
        Assert.Contains("no stage 'Scene 9'", ReplayPlayback.WhyNot(scenes, ReplayFile.Parse(Good.Replace("Scene 1", "Scene 9"))));
    }
}
