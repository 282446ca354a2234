using System.Diagnostics;
using System.Text;

namespace KiClash.Engine.Tests.Core;

/// <summary>
/// The stored settings and the log against hostile or failing files: values that do not fit their type,
/// links and FIFOs and devices in a file's place, files too long, corrupt files set aside twice in one
/// second, writes that keep failing, and a log on a full disk.
/// </summary>
public sealed class FileSafetyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kc-files-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(dir, "settings.json");

    public FileSafetyTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Store(params string[] entries) => "{\"format\":1,\"entries\":[" + string.Join(",", entries) + "]}";
    private const string Good = "{\"key\":\"Hard\",\"type\":\"int\",\"value\":3}";

    /// <summary>An entry whose value does not fit its type is dropped and logged; the others load, the file as read is kept aside, and saving works.</summary>
    [Theory]
    [InlineData("{\"key\":\"sfxVolume\",\"type\":\"float\",\"value\":1e39}")]     // beyond single precision: would load as infinity
    [InlineData("{\"key\":\"sfxVolume\",\"type\":\"float\",\"value\":\"loud\"}")]
    [InlineData("{\"key\":\"speedIdx\",\"type\":\"int\",\"value\":10000000000}")]
    [InlineData("{\"key\":\"speedIdx\",\"type\":\"int\",\"value\":1.5}")]
    [InlineData("{\"key\":\"speedIdx\",\"type\":\"int\",\"value\":\"2\"}")]
    [InlineData("{\"key\":\"a\",\"type\":\"string\",\"value\":7}")]
    [InlineData("{\"key\":\"a\",\"type\":\"blob\",\"value\":1}")]
    [InlineData("{\"type\":\"int\",\"value\":1}")]
    [InlineData("{\"key\":5,\"type\":\"int\",\"value\":1}")]
    [InlineData("42")]
    public void An_entry_that_does_not_fit_its_type_is_dropped_and_the_rest_loads(string bad)
    {
        string content = Store(Good, bad);
        File.WriteAllText(File_, content);
        var log = new DebugLog();
        var s = new StoredSettings(File_, log);
        Assert.Equal(1, s.Count);
        Assert.Equal(3, s.GetInt("Hard"));
        Assert.True(log.Contains("entry 2"), string.Join("\n", log.Lines));
        Assert.True(log.Contains("dropped"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"))));

        s.SetFloat("sfxVolume", -10f);
        s.Save();
        Assert.False(s.WriteFailed);
        var again = new StoredSettings(File_, log);
        Assert.Equal(2, again.Count);
        Assert.Equal(-10f, again.GetFloat("sfxVolume"));
    }

    [Fact]
    public void Writing_never_follows_a_link_at_the_file_or_at_the_old_temporary_name()
    {
        string outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "precious");
        File.CreateSymbolicLink(File_ + ".tmp", outside);
        File.CreateSymbolicLink(File_, outside);
        string logFile = Path.Combine(dir, "ki-clash.log");
        File.CreateSymbolicLink(logFile, outside);

        var log = new DebugLog(filePath: logFile);
        var s = new StoredSettings(File_, log);   // reading through the link is fine: "precious" is no store
        s.SetInt("Hard", 1);
        s.Save();
        log.Info("a line");

        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Null(new FileInfo(File_).LinkTarget);    // the store is now a file of its own
        Assert.Equal(1, new StoredSettings(File_, new DebugLog()).GetInt("Hard"));
        Assert.True(log.FileFailed);
        Assert.Empty(Directory.GetFiles(dir, ".settings.json.*.tmp"));   // no temporary file is left
    }

    /// <summary>A FIFO or a device in the store's place is refused at once (not read, not hung on), left alone and not written over.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public async Task A_FIFO_a_device_or_a_folder_in_place_of_the_store_is_refused_at_once(string kind)
    {
        if (kind == "fifo") Process.Start("mkfifo", File_).WaitForExit();
        else if (kind == "folder") Directory.CreateDirectory(File_);
        else File.CreateSymbolicLink(File_, kind);
        var log = new DebugLog();
        var load = Task.Run(() => new StoredSettings(File_, log));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));   // it must not hang
        var s = await load;
        Assert.Equal(0, s.Count);
        Assert.True(s.WriteFailed);
        Assert.True(log.Contains("is left as it is"), string.Join("\n", log.Lines));
        s.SetInt("Hard", 2);
        s.Save();
        Assert.Equal(2, s.GetInt("Hard"));   // the run goes on with the value in memory
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_store_longer_than_a_mebibyte_is_set_aside_unread()
    {
        var big = new StringBuilder(Store(Good)).Append(' ', (int)StoredSettings.MaxFileBytes).ToString();
        File.WriteAllText(File_, big);
        var log = new DebugLog();
        var s = new StoredSettings(File_, log);
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(File_));
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.True(log.Contains("more than the 1 MiB"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Two_corrupt_stores_in_the_same_second_are_both_kept()
    {
        var log = new DebugLog();
        File.WriteAllText(File_, "{ first");
        _ = new StoredSettings(File_, log);
        File.WriteAllText(File_, "{ second");
        _ = new StoredSettings(File_, log);
        var asides = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{ first", "{ second" }, asides);
        // each line names the file it really moved the store to
        foreach (var aside in Directory.GetFiles(dir, "settings.json.corrupt-*")) Assert.True(log.Contains("moved it to " + aside));
    }

    /// <summary>Frames that change the store while its folder takes no file: a few tries with growing waits, one log line, and the store on disk once it can be.</summary>
    [Fact]
    public void A_write_that_keeps_failing_is_tried_with_growing_waits_and_logged_once()
    {
        var host = new KiClash.Engine.Hosting.EngineHost(new SceneRegistry().Register("s", _ => { }), paths: new GamePaths(dir, dir)).LoadScene("s");
        var s = host.World.Settings;
        var log = host.World.Log;
        long now = 0;
        s.ClockMs = () => now;
        Directory.CreateDirectory(File_);   // nothing can be renamed over a folder
        for (int frame = 0; frame < 3600; frame++)   // a minute of frames, each changing the store
        {
            s.SetInt("frame", frame);
            now += 1000 / 60;
            host.Step();
        }
        Assert.True(s.WriteFailed);
        Assert.Single(log.Lines, l => l.Contains("could not be written"));
        // waits of 1, 2, 4, 8, 16 and 32 s: six or seven tries in a minute, not 3,600
        Assert.InRange(s.WriteAttempts, 6, 7);

        Directory.Delete(File_);
        now += (long)StoredSettings.LongestRetry.TotalMilliseconds;
        host.Step();
        Assert.False(s.WriteFailed);
        Assert.True(log.Contains("written to " + File_ + " again"));
        Assert.Equal(3599, new StoredSettings(File_, new DebugLog()).GetInt("frame"));
    }

    /// <summary>A whole-file write never replaces a FIFO or a folder standing at its name, and leaves no temporary file behind.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_whole_file_write_never_replaces_what_is_not_a_file(string kind)
    {
        string target = Path.Combine(dir, "out.bin");
        if (kind == "fifo") Process.Start("mkfifo", target).WaitForExit();
        else Directory.CreateDirectory(target);
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAtomic(target, new byte[] { 1, 2, 3 }));
        Assert.NotNull(SafeFile.WhatIsAt(target));   // still there, still not a file
        Assert.Empty(Directory.GetFiles(dir, ".out.bin.*.tmp"));
    }

    /// <summary>Temporary files that a write cut off by a kill left behind go at the next start; a fresh one (another run's write) and a link stay.</summary>
    [Fact]
    public void Temporaries_left_by_a_killed_write_are_removed_at_the_next_start()
    {
        string old = Path.Combine(dir, ".settings.json.0a1b2c3d4e5f.tmp");
        string fresh = Path.Combine(dir, ".settings.json.ffffffffffff.tmp");
        string link = Path.Combine(dir, ".settings.json.aaaaaaaaaaaa.tmp");
        File.WriteAllText(old, "{ half");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - StoredSettings.StaleTemporaryAge - TimeSpan.FromMinutes(1));
        File.WriteAllText(fresh, "{ in progress");
        File.CreateSymbolicLink(link, "/etc/hostname");
        var log = new DebugLog();
        _ = new StoredSettings(File_, log);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.True(log.Contains("removed 1 temporary file"));
    }

    /// <summary>A log on a full disk: the write that fails and the close after it never throw; the log goes on in memory and says the file failed.</summary>
    [Fact]
    public void A_log_on_a_full_disk_never_throws_and_says_its_file_failed()
    {
        var log = new DebugLog(filePath: Path.Combine(dir, "ki-clash.log"), openFile: _ => new FullDisk(acceptBytes: 40));
        log.Info("first line fits");
        log.Info("this one fills the disk");
        log.Info("and one more");
        log.Close();
        log.Close();
        Assert.True(log.FileFailed);
        Assert.True(log.Contains("and one more"));
    }

    /// <summary>A stream that takes a few bytes and then fails as a full disk does, also when flushed and closed.</summary>
    private sealed class FullDisk(int acceptBytes) : Stream
    {
        private long written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (written + count > acceptBytes) throw new IOException("No space left on device");
            written += count;
        }
        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing && written > 0) throw new IOException("No space left on device");
        }
    }
}

/// <summary>Where the game keeps its files without a usable HOME.</summary>
public sealed class GamePathsTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    [InlineData("/no/such/home")]
    public void Without_a_usable_HOME_or_XDG_folders_nothing_is_stored(string? home)
    {
        var paths = GamePaths.Resolve(null, Env(("HOME", home!)));
        Assert.False(paths.Stores);
        Assert.Contains("--data-dir", paths.WhyNotStored);
        Assert.Throws<IOException>(() => paths.DataDir);

        // a world on such paths keeps its settings in memory, writes no file, and says so once
        var world = new World(new WorldOptions { Paths = paths, LogToFile = true });
        world.Settings.SetInt("Hard", 3);
        world.Settings.Save();
        Assert.Equal(3, world.Settings.GetInt("Hard"));
        Assert.Null(world.Settings.FilePath);
        Assert.Single(world.Log.Lines, l => l.Contains("nothing is stored this run"));
    }

    [Fact]
    public void Absolute_XDG_folders_serve_without_HOME_and_a_usable_HOME_gives_the_defaults()
    {
        var xdg = GamePaths.Resolve(null, Env(("XDG_DATA_HOME", "/srv/data"), ("XDG_CONFIG_HOME", "/srv/config")));
        Assert.True(xdg.Stores);
        Assert.Equal("/srv/config/ki-clash/settings.json", xdg.SettingsFile);
        Assert.Equal("/srv/data/ki-clash/ki-clash.log", xdg.LogFile);

        string home = Path.GetTempPath().TrimEnd('/');
        var byHome = GamePaths.Resolve(null, Env(("HOME", home), ("XDG_CONFIG_HOME", "relative")));   // a relative XDG value is ignored
        Assert.Equal(Path.Combine(home, ".config/ki-clash/settings.json"), byHome.SettingsFile);
        Assert.Equal(Path.Combine(home, ".local/share/ki-clash/ki-clash.log"), byHome.LogFile);

        var single = GamePaths.Resolve("/srv/one", Env());
        Assert.Equal("/srv/one/settings.json", single.SettingsFile);
    }
}
