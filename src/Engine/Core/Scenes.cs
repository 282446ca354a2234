namespace KiClash.Engine;

/// <summary>Scene builders by name. The game's scenes are built in code.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);

    public SceneRegistry Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;
    internal Action<World>? Get(string name) => builders.TryGetValue(name, out var b) ? b : null;
}

/// <summary>A background scene load: <see cref="Progress"/> runs from 0 to 0.9 over several frames, then the scene is built and it reaches 1.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load holds at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal SceneLoadOperation(string name) => SceneName = name;
}

/// <summary>Loads scenes by name; loads take effect at the end of the frame.</summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public const int BackgroundLoadFrames = 6;

    private readonly World world;
    private string? pendingLoad;
    private SceneLoadOperation? background;

    public SceneRegistry Registry { get; }
    public string ActiveSceneName { get; private set; } = "";
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised when a scene is about to be built (the old one is gone), with its name.</summary>
    public event Action<string>? SceneBuilding;
    /// <summary>How many scenes have been built so far.</summary>
    public int LoadCount { get; private set; }

    internal SceneManager(World world, SceneRegistry registry)
    {
        this.world = world;
        Registry = registry;
    }

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Registry.Contains(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pendingLoad = name;
    }

    public void ReloadActiveScene() => LoadScene(ActiveSceneName);

    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        if (!Registry.Contains(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        background = new SceneLoadOperation(name);
        return background;
    }

    /// <summary>Builds a scene at once (start-up and tests); outside a frame only.</summary>
    public void LoadSceneNow(string name)
    {
        var build = Registry.Get(name) ?? throw new ArgumentException($"no scene named '{name}'", nameof(name));
        using var scope = world.Enter();
        world.UnloadSceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        SceneBuilding?.Invoke(name);
        build(world);
        SceneLoaded?.Invoke(name);
    }

    internal void EndOfFrame()
    {
        if (background != null)
        {
            var op = background;
            if (op.Progress < 0.9f) op.Progress = MathF.Min(0.9f, op.Progress + 0.9f / BackgroundLoadFrames);
            else if (op.AllowSceneActivation)
            {
                background = null;
                pendingLoad = null;
                LoadSceneNow(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            background = null;
            LoadSceneNow(name);
        }
    }
}
