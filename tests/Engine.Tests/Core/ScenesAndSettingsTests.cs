/*
 * Covers scene changes and the settings store, both through their visible results. The scene tests
 * share a two-scene registry and step the host until a requested load takes effect. The settings
 * tests write through one StoredSettings and read through a second one on the same path, so a
 * value can only arrive by way of the disk. Those that choose their own folder delete it at the
 * end.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;

namespace KiClash.Engine.Tests.Core;

public class ScenesAndSettingsTests
{
    /// <summary>
    /// Gives a host already in scene "one", with one object that a load destroys and one marked to
    /// survive it; both write to the returned log, which is how a test sees who was destroyed.
    /// </summary>
    private static (EngineHost host, List<string> log) TwoScenes()
    {
        var log = new List<string>();
        var scenes = new SceneRegistry()
            .Register("one", w =>
            {
                w.CreateObject("local").AddComponent(new Journal { log = log, label = "local" });
                var kept = w.CreateObject("kept");
                kept.AddComponent(new Journal { log = log, label = "kept" });
                w.KeepAcrossLoads(kept);
            })
            .Register("two", w => w.CreateObject("fresh"));
        return (new EngineHost(scenes).LoadScene("one"), log);
    }

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_kept_at_the_end_of_the_frame()
    {
        var (host, log) = TwoScenes();
        host.Step();
        // Only requests the load: the active name stays "one" until the next Step has finished.
        host.World.Scenes.LoadScene("two");
        Assert.Equal("one", host.World.Scenes.ActiveSceneName);   // not until the frame ends
        host.Step();
        Assert.Equal("two", host.World.Scenes.ActiveSceneName);
        Assert.Contains("local:destroyed", log);
        Assert.DoesNotContain("kept:destroyed", log);
        Assert.NotNull(host.Find("kept"));
        Assert.NotNull(host.Find("fresh"));
        Assert.Null(host.Find("local"));
        // An unknown name is refused at the request itself, without a Step.
        Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("nowhere"));
    }

    [Fact]
    public void Background_load_reports_progress_up_to_point_nine_then_completes()
    {
        var (host, _) = TwoScenes();
        var op = host.World.Scenes.LoadSceneInBackground("two");
        var seen = new List<float>();
        // The cap of 20 frames makes a load that never completes fail at the assertion below
        // rather than hang the test.
        while (!op.IsDone && seen.Count < 20) { host.Step(); seen.Add(op.Progress); }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(seen.Count >= 4, "the load should take several frames");
        // The last value is left out because it is the 1 of the finished load; the 1e-6 allows for
        // float rounding at 0.9.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f + 1e-6f));
        Assert.Equal(seen.OrderBy(p => p), seen);   // never goes backwards
        Assert.Equal("two", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Stored_settings_round_trip_odd_keys_and_survive_a_restart()
    {
        // A fresh GUID keeps runs from sharing a file. The folder is not created here, so Save has
        // to make it.
        string dir = Path.Combine(Path.GetTempPath(), "kc-settings-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "settings.json");
        var log = new DebugLog();
        var s = new StoredSettings(file, log);
        s.SetInt("Hard", 3);
        s.SetFloat("sfxVolume", -40f);
        s.SetString("Giftcode_\"quote\" \\ \n {x}", "used");
        // Set and deleted before the save, so the key must be missing from the reloaded store too.
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Save();
        // No temporary file may be left beside the settings once Save returns.
        Assert.False(File.Exists(file + ".tmp"));

        var again = new StoredSettings(file, log);
        Assert.Equal(3, again.GetInt("Hard"));
        Assert.Equal(-40f, again.GetFloat("sfxVolume"));
        Assert.Equal("used", again.GetString("Giftcode_\"quote\" \\ \n {x}"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("sfxVolume", 7));   // a float key read as int gives the default
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Three kinds of unreadable content: broken JSON, well-formed JSON that the store still
    /// rejects, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\":1,\"entries\":{}}")]
    [InlineData("")]
    public void A_corrupt_settings_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kc-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, content);
        var log = new DebugLog();
        var s = new StoredSettings(file, log);
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(file));
        // The bad file is kept under a new name whose ending varies, hence the wildcard; exactly
        // one such copy is expected.
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.True(log.Contains("could not be read"));
        // The store must stay usable after the failure: a new value is saved to the original path
        // and read back.
        s.SetInt("Hard", 2);
        s.Save();
        Assert.Equal(2, new StoredSettings(file, log).GetInt("Hard"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Settings_changed_in_a_frame_are_on_disk_after_that_frame()
    {
        var paths = GamePaths.Temporary();
        var host = new EngineHost(new SceneRegistry().Register("s", _ => { }), paths: paths).LoadScene("s");
        host.World.Settings.SetInt("speedIdx", 2);
        // Save is not called here; stepping the frame is what writes the change.
        host.Step();
        Assert.Equal(2, new StoredSettings(paths.SettingsFile, new DebugLog()).GetInt("speedIdx"));
    }
}
