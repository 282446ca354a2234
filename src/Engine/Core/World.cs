using System.Numerics;

namespace KiClash.Engine;

/// <summary>
/// The live game: every scene object, the clock, the wait steps, physics, animation, input, stored
/// settings and scene loading. One world runs on one thread; tests may run several worlds side by side.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    /// <summary>The world whose frame, scene build or start-up is running on this thread.</summary>
    public static World? Current => current;

    // Sized for a fight from the start, so that its first throws and changes do not grow them (a growing list allocates).
    private readonly List<GameObject> roots = new(512);
    private readonly List<GameObject> liveObjects = new(1024);
    private readonly List<Component?> frameList = new(1024), stepList = new(512), lateList = new(256);
    private bool frameListDirty, stepListDirty, lateListDirty;
    private List<Component> startQueue = new(256), startQueueNext = new();
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<(GameObject obj, double at)> delayedDestroys = new(64);
    private readonly HashSet<GameObject> keptAcrossLoads = new();

    public EngineTime Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public Input.InputState Input { get; } = new();
    public StoredSettings Settings { get; }
    public GamePaths Paths { get; }
    public IDateClock Clock { get; set; }
    public ILinkOpener Links { get; set; }
    public PlatformInfo Platform { get; set; } = PlatformInfo.Desktop;
    public SceneManager Scenes { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Animation.AnimationSystem Animation { get; }
    /// <summary>A frame is running (<see cref="RunFrame"/>), as opposed to drawing or set-up between frames.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True when no window draws this world.</summary>
    public bool Headless { get; }

    /// <summary>
    /// Set by <see cref="RequestQuit"/>: the program ends the run after the frame in progress, saving the
    /// stored settings as at any other end.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to end the run (the game's Quit buttons).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Things that run at fixed points of the frame besides components (the window's backend, tests).</summary>
    public event Action<World>? BeforeDraw;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Headless = options.Headless;
        Paths = options.Paths ?? GamePaths.Resolve(null);
        Log = new DebugLog(options.LogToStderr, options.LogToFile && Paths.Stores ? Paths.LogFile : null);
        if (!Paths.Stores) Log.Warn(Paths.WhyNotStored!);
        Random = new GameRandom(options.Seed);
        Clock = options.Clock ?? new SystemDateClock();
        Links = options.Links ?? new SystemLinkOpener(Log);
        Settings = new StoredSettings(Paths.Stores ? Paths.SettingsFile : null, Log);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.Scenes ?? new SceneRegistry());
        Physics = new Physics.PhysicsWorld(this);
        Animation = new Animation.AnimationSystem(this);
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => liveObjects;

    // ------------------------------------------------------------------ objects

    /// <summary>Creates an empty live object at the top of the hierarchy.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name, this);
        liveObjects.Add(go);
        roots.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates a live object with components already set up, then runs their created/enabled hooks.</summary>
    public GameObject CreateObject(string name, Vector3 position, params Component[] components)
    {
        var go = CreateObject(name);
        go.Transform.LocalPosition = position;
        foreach (var c in components) go.AddComponent(c);
        return go;
    }

    public GameObject Instantiate(GameObject original, Vector2 position, float rotation = 0f)
        => Instantiate(original, new Vector3(position, original.Transform.LocalPosition.Z), rotation);

    /// <summary>
    /// Copies a template (or a live object) into this world at a world position and rotation. The copy is
    /// deep: child objects and every component's fields; references to objects and components inside the
    /// copied tree point to the copies, references outside stay as they are; lists and arrays are new.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f)
    {
        var copy = NewCopy(original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        AttachCopy(copy);
        return copy;
    }

    /// <summary>Copies under a parent, keeping the original's local place.</summary>
    public GameObject Instantiate(GameObject original, Transform parent)
    {
        var copy = NewCopy(original);
        roots.Remove(copy);
        parent.AdoptCopy(copy.Transform);
        AttachCopy(copy);
        return copy;
    }

    // ------------------------------------------------------------------ spare copies of templates

    /// <summary>Most retired copies kept per template.</summary>
    public const int MaxSparesPerTemplate = 16;

    private readonly Dictionary<GameObject, Queue<GameObject>> spares = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A copy of a template is made from a retired copy of the same template when there is one: a copy
    /// destroyed in this scene keeps its objects, components and containers, and the next copy of its
    /// template is copied into them (the oldest retired first), so copying a template allocates nothing
    /// once warm. Live objects are always copied afresh.
    /// </summary>
    private GameObject NewCopy(GameObject original)
    {
        if (!original.IsTemplate) return ObjectCopier.Copy(original, this);
        GameObject? copy = null;
        if (spares.TryGetValue(original, out var queue))
            while (queue.Count > 0)
            {
                var s = queue.Dequeue();
                if (s.Transform.Parent != null || !ObjectCopier.SameShape(original, s)) continue;   // changed since it was retired
                ObjectCopier.CopyInto(original, s, this, register: true);
                copy = s;
                break;
            }
        copy ??= ObjectCopier.Copy(original, this);
        copy.copiedFrom = original;
        return copy;
    }

    /// <summary>
    /// As <see cref="Prewarm(GameObject?, int)"/>, and one copy ahead of each template the template's components
    /// refer to (<paramref name="referenceCount"/> more of each, as other users may take the ones waiting), to
    /// the given depth (a fighter's form with the effects it copies when it starts and the projectiles it throws).
    /// </summary>
    public void PrewarmWithReferences(GameObject? template, int count, int referenceCount = 3, int depth = 2)
    {
        if (template == null || !template.IsTemplate) return;
        Prewarm(template, count);
        if (depth > 0) PrewarmReferences(template, referenceCount, depth);
    }

    /// <summary>
    /// <paramref name="more"/> more copies ahead of each template that <paramref name="owner"/>'s components refer
    /// to (owner may be live: the stage's combat settings name the effects every fighter copies when it starts).
    /// </summary>
    public void PrewarmReferences(GameObject owner, int more, int depth = 1)
    {
        var refs = new List<GameObject>();
        ObjectCopier.ReferencedTemplates(owner, refs);
        foreach (var r in refs) PrewarmWithReferences(r, SpareCount(r) + more, more, depth - 1);
    }

    /// <summary>Makes sure <paramref name="count"/> retired copies of a template wait, so its next copies allocate nothing.</summary>
    public void Prewarm(GameObject? template, int count)
    {
        if (template == null || !template.IsTemplate || template.IsDestroyed) return;
        count = Math.Min(count, MaxSparesPerTemplate);
        if (!spares.TryGetValue(template, out var queue)) spares[template] = queue = new Queue<GameObject>(count);
        while (queue.Count < count)
        {
            var copy = ObjectCopier.Copy(template, this, register: false);
            copy.copiedFrom = template;
            PrepareAhead(copy);
            MarkRetired(copy);
            queue.Enqueue(copy);
        }
    }

    /// <summary>Retired copies waiting for <paramref name="template"/>.</summary>
    public int SpareCount(GameObject template) => spares.TryGetValue(template, out var q) ? q.Count : 0;

    private void PrepareAhead(GameObject go)
    {
        using var scope = Enter();
        foreach (var c in go.components)
        {
            if (c.hooks == HookMask.Unknown) c.hooks = HooksOf(c.GetType());   // looked up now, not when it first comes alive in a fight
            try { c.PrepareAhead(); }
            catch (Exception e) { Log.Error($"preparing a copy of {c} failed: {e.Message}"); }
        }
        foreach (var child in go.Transform.children) PrepareAhead(child.GameObject);
    }

    private static void MarkRetired(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.components) c.isDestroyed = true;
        foreach (var child in go.Transform.children) MarkRetired(child.GameObject);
    }

    private void Retire(GameObject obj)
    {
        var template = obj.copiedFrom!;
        if (template.IsDestroyed || !ObjectCopier.SameShape(template, obj)) return;
        if (!spares.TryGetValue(template, out var queue)) spares[template] = queue = new Queue<GameObject>();
        if (queue.Count < MaxSparesPerTemplate) queue.Enqueue(obj);
    }

    private void AttachCopy(GameObject copy)
    {
        using (Enter())
        {
            if (copy.ActiveInHierarchy) ActivateTree(copy);
        }
    }

    internal void RegisterCopiedObject(GameObject go, bool isRoot)
    {
        liveObjects.Add(go);
        if (isRoot) roots.Add(go);
    }

    internal void AddRoot(GameObject go) { if (!go.IsDestroyed && !roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World != this) throw new InvalidOperationException($"'{obj.Name}' is not in this world (templates are never destroyed)");
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.TimeSinceStart + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Keeps a top-level object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        keptAcrossLoads.Add(root);
    }

    public bool IsKeptAcrossLoads(GameObject obj) => keptAcrossLoads.Contains(obj.Transform.Root.GameObject);

    // ------------------------------------------------------------------ lookups

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in liveObjects)
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in liveObjects)
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed) results.Add(go);
    }

    /// <summary>An active live object by name (first in creation order), or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in liveObjects)
            if (go.Name == name && go.ActiveInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    /// <summary>The first live component of a type, active or not.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in liveObjects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var go in liveObjects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            go.GetComponents(results);
        }
    }

    internal Scope Enter() => new(this);

    internal readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        public Scope(World w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }
}

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    public GamePaths? Paths { get; init; }
    public IDateClock? Clock { get; init; }
    public ILinkOpener? Links { get; init; }
    public SceneRegistry? Scenes { get; init; }
    public bool LogToStderr { get; init; }
    public bool LogToFile { get; init; }
}
