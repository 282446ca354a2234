using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Progress;

/// <summary>A run of the game over one data folder, with a clock the test sets; a new run over the same folder is a restart.</summary>
internal sealed class SaveWorld
{
    public EngineHost Host { get; }
    public World World => Host.World;
    public FixedDateClock Clock { get; }
    public string Folder { get; }

    private static readonly System.Collections.Concurrent.ConcurrentBag<string> made = new();

    static SaveWorld()
    {
        // what earlier test runs could not remove
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), "kc-save-*"))
            try { if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddMinutes(-10)) Directory.Delete(old, recursive: true); }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        // the folders of every run go when the test process ends
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var dir in made)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    public SaveWorld(string? folder = null, DateTime? now = null, int seed = 1)
    {
        if (folder == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "kc-save-" + Guid.NewGuid().ToString("N")[..10]);
            made.Add(folder);
        }
        Folder = folder;
        Directory.CreateDirectory(Folder);
        Clock = new FixedDateClock(now ?? new DateTime(2026, 3, 14, 15, 0, 0));
        Host = new EngineHost(GameScenes.CreateRegistry(), seed, new GamePaths(Folder, Folder), clock: Clock);
        Host.LoadScene(SceneNames.Empty);
    }

    /// <summary>The run's save data (created, and the save file read, on first use).</summary>
    public GetData Save => GetData.Ensure(World);

    public string FilePath => Path.Combine(Folder, SaveSystem.FileName);

    /// <summary>The same folder, started again.</summary>
    public SaveWorld Restart(DateTime? now = null) => new(Folder, now ?? Clock.Now);

    public string[] CorruptFiles() => Directory.GetFiles(Folder, SaveSystem.FileName + SaveSystem.CorruptSuffix + "*");

    public int LogCount(string text) => World.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}
