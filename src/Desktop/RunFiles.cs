using System.Text;
using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Desktop;

/// <summary>
/// The files a run writes where the command line says (the <c>--record</c> file and the <c>--screenshot</c>):
/// checked before the run starts, so a bad place costs one line and not a whole run, and written by atomic
/// replace (<see cref="SafeFile.WriteAtomic(string, Action{Stream})"/>), so a failure is reported, never thrown.
/// </summary>
public static class RunFiles
{
    /// <summary>
    /// Null when a file can be written at <paramref name="path"/>; otherwise why not, in a few words: the
    /// path is a folder, its folder does not exist, or the folder takes no new file (tried with a
    /// temporary file that is removed at once).
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({e.Message})"; }
        if (path.EndsWith('/') || Directory.Exists(full)) return $"{full} is a folder; give a file name";
        if (SafeFile.WhatIsAt(full) is { } other) return $"{full} is {other}, not a file to write";
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return $"the folder {folder} does not exist";
        string probe = Path.Combine(folder, $".ki-clash-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be written in {folder} ({e.Message})";
        }
    }

    /// <summary>
    /// Null when the folder that <c>--data-dir</c> (or KICLASH_DATA_DIR) names is a folder or can be made one;
    /// otherwise why not (a file in its place, a place where no folder can be made). Without either, the
    /// XDG folders are made when first used.
    /// </summary>
    public static string? WhyNoDataFolder(string? dataDirOption)
    {
        string option = !string.IsNullOrWhiteSpace(dataDirOption) ? "--data-dir" : GamePaths.EnvDataDir;
        string? dir = !string.IsNullOrWhiteSpace(dataDirOption) ? dataDirOption : Environment.GetEnvironmentVariable(GamePaths.EnvDataDir);
        if (string.IsNullOrWhiteSpace(dir)) return null;
        try
        {
            string full = Path.GetFullPath(dir);
            if (File.Exists(full) || SafeFile.WhatIsAt(full) is { } other && other != "a folder")
                return $"{option}: {full} is not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: no folder can be made at {dir} ({e.Message})";
        }
    }

    /// <summary>Writes the recording; false (logged) when it could not be written.</summary>
    public static bool SaveRecording(InputRecording recording, string path, DebugLog log)
    {
        try
        {
            SafeFile.WriteAtomic(Path.GetFullPath(path), Encoding.UTF8.GetBytes(recording.ToText()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"the recording could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The exit code of a run that ran to its end: <see cref="Program.ExitOk"/>, or
    /// <see cref="Program.ExitWriteFailed"/> with one line on stderr when something it had to write (the
    /// log, the stored settings, the save file, the recording, the screenshot) could not be written (the
    /// save file: its last save, as a later one writes everything).
    /// </summary>
    public static int Outcome(World world, params (bool Failed, string What)[] others)
    {
        var failed = new List<string>();
        if (world.Log.FileFailed) failed.Add("the log file");
        if (world.Settings.WriteFailed) failed.Add("the stored settings");
        if (KiClash.Game.Progress.GetData.instance is { } save && save.World == world && save.SaveFailed) failed.Add("the save file");
        foreach (var (f, what) in others) if (f) failed.Add(what);
        if (failed.Count == 0) return Program.ExitOk;
        Console.Error.WriteLine($"KiClash: the run finished, but {string.Join(", ", failed)} could not be written (see the log lines above)");
        return Program.ExitWriteFailed;
    }
}
