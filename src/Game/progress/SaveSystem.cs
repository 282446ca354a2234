using KiClash.Engine;
using KiClash.Game.Progress.Persistence;

namespace KiClash.Game.Progress;

/// <summary>
/// The save file "data.ss3" in the data folder: one save record in MS-NRBF.
/// <para>Writing never puts progress at risk: the record goes to a new temporary file in the same folder (a
/// unique name, created exclusively), is flushed to disk, and is then renamed over "data.ss3", so the file on
/// disk is always the old record or the new one, whatever stops the game in between.</para>
/// <para>Reading never hurts the game: a file over <see cref="MaxFileBytes"/>, one that is not a readable
/// object graph, or whose root is not a save record, or whose members are of the wrong kind or absurd size,
/// is logged once and moved aside as "data.ss3.corrupt-&lt;timestamp&gt;" (kept, not overwritten by the next
/// save), and the game starts with the values at creation. Whatever the file holds, no exception leaves a load.</para>
/// </summary>
public static class SaveSystem
{
    public const string FileName = "data.ss3";
    public const string CorruptSuffix = ".corrupt-";
    /// <summary>The temporary files of the atomic replace: ".data.ss3.&lt;random&gt;.tmp" beside the save file.</summary>
    public const string TempPattern = "." + FileName + ".*.tmp";
    /// <summary>The largest save file read: a real one is well under a kilobyte per character.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>What the log says when there is no save file yet.</summary>
    public const string LoadFail = "Load Fail";

    /// <summary>The save file of a world: in its data folder.</summary>
    public static string PathOf(World world) => Path.Combine(world.Paths.DataDir, FileName);

    /// <summary>Builds a save record from <paramref name="getData"/> and writes the save file; false (logged) when it could not be written.</summary>
    /// <remarks>Without a folder to keep anything in (<see cref="GamePaths.Stores"/>) the progress stays in memory: false, nothing logged (the world said so once).</remarks>
    public static bool Save(GetData getData) => getData.World.Paths.Stores && Save(PathOf(getData.World), getData.ToRecord(), getData.World.Log);

    /// <summary>The save record of the world whose frame or scene build is running, or null.</summary>
    public static Data? Load()
    {
        var world = World.Current ?? throw new InvalidOperationException("SaveSystem.Load() needs a running world; use Load(world)");
        return Load(world);
    }

    public static Data? Load(World world) => world.Paths.Stores ? Load(PathOf(world), world.Log) : null;

    [ThreadStatic] private static SaveFileWriter? writer;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> by atomic replace.</summary>
    public static bool Save(string path, Data data, DebugLog log)
    {
        try
        {
            var w = writer ??= new SaveFileWriter();
            w.Write(data);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.WriteAtomic(path, w.Memory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"the save file {path} could not be written ({e.Message}); the progress stays in memory and the next save writes it all");
            return false;
        }
    }

    /// <summary>
    /// Reads the save record at <paramref name="path"/>: null when there is none ("Load Fail" in the log) or when
    /// the file is damaged (logged and moved aside).
    /// </summary>
    public static Data? Load(string path, DebugLog log)
    {
        byte[] bytes;
        try
        {
            RemoveLeftoverTemps(path);
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            log.Warn($"{LoadFail}: no save file at {path}; a new player starts with nothing");
            return null;
        }
        catch (Exception e) when (e is FileTooLargeException or NotRegularFileException)
        {
            SetAside(path, log, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"the save file {path} could not be read ({e.Message}); the game starts with the values at creation");
            return null;
        }
        try { return SaveFileReader.Read(bytes); }
        catch (SaveFileException e)
        {
            SetAside(path, log, e.Message);
            return null;
        }
    }

    /// <summary>Moves a damaged save file to a name of its own beside it, so no later save overwrites it.</summary>
    private static void SetAside(string path, DebugLog log, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string aside = SafeFile.MoveAside(path, CorruptSuffix.TrimStart('.') + stamp);
            log.Error($"the save file {path} could not be read ({reason}); it is kept as {aside} and the game starts with the values at creation");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the save file {path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts with the values at creation");
        }
    }

    /// <summary>Temporary files of saves that a crash interrupted: the save file itself is whole, these are not needed.</summary>
    private static void RemoveLeftoverTemps(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "." + Path.GetFileName(path) + ".*.tmp")) TryDelete(file);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
