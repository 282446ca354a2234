namespace KiClash.Engine;

/// <summary>
/// Where the game keeps its files. The data folder (save file, log, caches) is
/// $XDG_DATA_HOME/ki-clash (default ~/.local/share/ki-clash); stored settings live in
/// $XDG_CONFIG_HOME/ki-clash (default ~/.config/ki-clash). <c>--data-dir DIR</c> or the environment
/// variable KICLASH_DATA_DIR put everything, settings included, under one folder (tests, portable installs).
/// Folders are created on first use.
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
    }

    /// <summary>The folder for the game's data, created on demand.</summary>
    public string DataDir { get { Directory.CreateDirectory(dataDir); return dataDir; } }
    public string ConfigDir { get { Directory.CreateDirectory(configDir); return configDir; } }
    public string SettingsFile => Path.Combine(configDir, "settings.json");
    public string LogFile => Path.Combine(dataDir, "ki-clash.log");

    /// <summary>Resolves the folders: an explicit override first, then KICLASH_DATA_DIR, then the XDG folders.</summary>
    public static GamePaths Resolve(string? dataDirOverride)
    {
        string? single = !string.IsNullOrWhiteSpace(dataDirOverride) ? dataDirOverride
            : Environment.GetEnvironmentVariable(EnvDataDir);
        if (!string.IsNullOrWhiteSpace(single)) return new GamePaths(single, single);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            // XDG says relative values are invalid and must be ignored.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new GamePaths(Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppFolder),
                             Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder));
    }

    /// <summary>A throwaway pair of folders under the system temp folder (tests).</summary>
    public static GamePaths Temporary()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ki-clash-" + Guid.NewGuid().ToString("N")[..12]);
        return new GamePaths(dir, dir);
    }
}
