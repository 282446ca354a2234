namespace KiClash.Engine;

/// <summary>
/// Where the game keeps its files. The data folder (save file, log, caches) is
/// $XDG_DATA_HOME/ki-clash (default ~/.local/share/ki-clash); stored settings live in
/// $XDG_CONFIG_HOME/ki-clash (default ~/.config/ki-clash). <c>--data-dir DIR</c> or the environment
/// variable KICLASH_DATA_DIR put everything, settings included, under one folder (tests, portable installs).
/// Folders are created on first use. Without an override, a usable HOME or the XDG folders, nothing is
/// stored (<see cref="Stores"/>).
/// </summary>
public sealed class GamePaths
{
    public const string EnvDataDir = "KICLASH_DATA_DIR";
    public const string AppFolder = "ki-clash";

    private readonly string dataDir;
    private readonly string configDir;

    public GamePaths(string dataDir, string configDir)
    {
        this.dataDir = Path.GetFullPath(dataDir);
        this.configDir = Path.GetFullPath(configDir);
        Stores = true;
    }

    private GamePaths(string why)
    {
        dataDir = configDir = "";
        Stores = false;
        WhyNotStored = why;
    }

    /// <summary>
    /// False when there is no folder to keep anything in (no usable HOME and no XDG folders): the run keeps
    /// its settings and progress in memory and writes no log file.
    /// </summary>
    public bool Stores { get; }

    /// <summary>Why nothing is stored (when <see cref="Stores"/> is false).</summary>
    public string? WhyNotStored { get; }

    /// <summary>The folder for the game's data, created on demand.</summary>
    /// <exception cref="IOException">there is no such folder (see <see cref="Stores"/>)</exception>
    public string DataDir { get { if (!Stores) throw new IOException(WhyNotStored); Directory.CreateDirectory(dataDir); return dataDir; } }
    public string ConfigDir { get { if (!Stores) throw new IOException(WhyNotStored); Directory.CreateDirectory(configDir); return configDir; } }
    public string SettingsFile => Stores ? Path.Combine(configDir, "settings.json") : throw new IOException(WhyNotStored);
    public string LogFile => Stores ? Path.Combine(dataDir, "ki-clash.log") : throw new IOException(WhyNotStored);

    /// <summary>
    /// Resolves the folders: an explicit override first, then KICLASH_DATA_DIR, then the XDG folders
    /// ($XDG_DATA_HOME and $XDG_CONFIG_HOME when they are absolute, otherwise under $HOME). Without an
    /// override and without a usable HOME (unset, empty, relative or not a folder) for a folder the XDG
    /// variables do not give, nothing is stored: the world-writable temporary folder is no place for them.
    /// </summary>
    public static GamePaths Resolve(string? dataDirOverride, Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        string? single = !string.IsNullOrWhiteSpace(dataDirOverride) ? dataDirOverride : env(EnvDataDir);
        if (!string.IsNullOrWhiteSpace(single)) return new GamePaths(single, single);
        string? home = env("HOME");
        bool homeUsable = !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home);
        string? Xdg(string variable, string fallback)
        {
            var v = env(variable);
            // XDG says relative values are invalid and must be ignored.
            if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
            return homeUsable ? Path.Combine(home!, fallback) : null;
        }
        string? data = Xdg("XDG_DATA_HOME", ".local/share"), config = Xdg("XDG_CONFIG_HOME", ".config");
        if (data == null || config == null)
            return new GamePaths($"no folder to keep settings and progress in (HOME is {(string.IsNullOrEmpty(home) ? "not set" : "'" + home + "', not a usable folder")}, "
                + $"and XDG_{(data == null ? "DATA" : "CONFIG")}_HOME is not set); nothing is stored this run. Give one with --data-dir DIR or {EnvDataDir}");
        return new GamePaths(Path.Combine(data, AppFolder), Path.Combine(config, AppFolder));
    }

    /// <summary>A throwaway pair of folders under the system temp folder (tests).</summary>
    public static GamePaths Temporary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ki-clash-" + Guid.NewGuid().ToString("N")[..12]);
        return new GamePaths(dir, dir);
    }
}
