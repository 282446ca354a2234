/*
 * Checks that a run can be repeated exactly from its seed and recorded input, and covers the small
 * services around the engine: the text form of recordings, link opening, dates and file paths. For
 * the first, Run builds a new host, plays the input and turns the final world into a string, so
 * that two runs can be compared as text.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;

namespace KiClash.Engine.Tests.Core;

public class DeterminismAndPlatformTests
{
    /// <summary>Wanders by random steps and reacts to a key: enough to show two runs diverging.</summary>
    private sealed class Wanderer : Component
    {
        public Vector2 velocity;
        protected override void OnPhysicsStep()
        {
            velocity += new Vector2(Random.Range(-1f, 1f), Random.Range(-1f, 1f)) * 0.1f;
            // Makes the path depend on input as well as on the seed: velocity grows by 1% in each
            // physics step while the key is held.
            if (Input.IsHeld(Key.J)) velocity *= 1.01f;
            Transform.LocalPosition += new Vector3(velocity * Time.DeltaTime, 0);
        }
        protected override void OnFrame() { if (Random.Range(0, 100) < 3) StartRoutine(Spin()); }
        private IEnumerator<Wait> Spin() { yield return Wait.Seconds(Random.Range(0.05f, 0.3f)); Transform.LocalRotation += 15f; }
    }

    /// <summary>
    /// Each call has its own registry, host and world, so two runs share only the seed and the
    /// recording. The R format writes a float so that it reads back as the same value, and a
    /// difference in the last bit therefore shows in the text.
    /// </summary>
    private static string Run(int seed, InputRecording input)
    {
        var scenes = new SceneRegistry().Register("w", w => { for (int i = 0; i < 5; i++) w.CreateObject("w" + i).AddComponent<Wanderer>(); });
        var host = new EngineHost(scenes, seed).LoadScene("w");
        host.Play(input);
        host.Step(300);
        return string.Join(";", host.World.Objects.Select(o => $"{o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Rotation:R}"));
    }

    [Fact]
    public void Same_seed_and_input_give_the_same_world_bit_for_bit()
    {
        var input = InputRecording.Parse("10 key down J\n120 key up J\n200 pointer down 0 640 360 # a click\n201 pointer up 0 640 360\n");
        Assert.Equal(Run(5, input), Run(5, input));
        // These two guard the check above: a world that ignored its seed or its input would pass
        // it too. The empty recording leaves out the key held from frame 10 to 120.
        Assert.NotEqual(Run(5, input), Run(6, input));
        Assert.NotEqual(Run(5, input), Run(5, new InputRecording()));
    }

    [Fact]
    public void Recorded_input_round_trips_through_its_text_form_and_bad_lines_name_their_place()
    {
        var rec = new InputRecording();
        // Added out of frame order on purpose; frame 1 must come first when the text is read back.
        rec.Add(3, InputEvent.KeyDown(Key.Space));
        rec.Add(1, InputEvent.PointerDown(2, new Vector2(10.5f, 20f)));
        rec.Add(4, InputEvent.PadAxisValue(PadAxis.LeftX, -0.75f));
        var back = InputRecording.Parse(rec.ToText());
        Assert.Equal(rec.Events, back.Events);
        Assert.Equal(1, back.Events[0].Frame);
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse("1 key down J\n2 jump now\n", "moves.txt"));
        Assert.Contains("moves.txt:2", e.Message);
    }

    [Theory]
    [InlineData("https://example.org/ki-clash", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_absolute_web_links_are_opened(string url, bool opened)
    {
        // The return value, the list of opened links and the log must agree: a link is either
        // opened and listed, or refused and logged.
        var log = new DebugLog();
        var links = new RecordingLinkOpener(log);
        Assert.Equal(opened, links.Open(url));
        Assert.Equal(opened ? 1 : 0, links.Opened.Count);
        Assert.Equal(!opened, log.Contains("link refused"));
    }

    [Fact]
    public void Dates_use_the_games_text_form()
    {
        // The time of day is dropped on writing, and a parsed date is midnight. Day-first text and
        // null give false, not an exception.
        Assert.Equal("2026/12/03", DateText.ToText(new DateTime(2026, 12, 3, 23, 59, 0)));
        Assert.True(DateText.TryParse("2026/02/28", out var d));
        Assert.Equal(new DateTime(2026, 2, 28), d);
        Assert.False(DateText.TryParse("28/02/2026", out _));
        Assert.False(DateText.TryParse(null, out _));
    }

    [Fact]
    public void Data_folder_override_beats_the_environment_and_xdg()
    {
        var p = GamePaths.Resolve("/tmp/kc-override-test");
        // The settings file lies directly in the given folder; the log need only be somewhere
        // below it.
        Assert.Equal("/tmp/kc-override-test", Path.GetDirectoryName(p.SettingsFile));
        Assert.StartsWith("/tmp/kc-override-test", p.LogFile);
    }
}
