using System.Numerics;

namespace KiClash.Engine;

/// <summary>
/// One behaviour on one scene object. The world calls the lifecycle hooks in this order:
/// created (once) → enabled → first active (once, before the first physics step or frame update) →
/// every physics step / every frame / late frame → disabled → destroyed.
/// Fields of a component are copied when its object is copied (see <see cref="World.Instantiate(GameObject, Vector3, float)"/>).
/// </summary>
public abstract class Component
{
    // Engine bookkeeping; never copied (copying stops at this class).
    internal GameObject? gameObject;
    internal bool enabled = true;
    internal bool isCreated;
    internal bool isStarted;
    internal bool isStartQueued;
    internal bool isLive;          // OnEnabled has run and OnDisabled has not
    internal bool isDestroyed;
    internal HookMask hooks = HookMask.Unknown;
    internal int frameSlot = -1, stepSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;
    internal int routineRoom;   // steps its delayed calls may run at once (room kept in routines)

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");
    public Transform Transform => GameObject.Transform;
    public World World => gameObject?.World ?? throw new InvalidOperationException($"{GetType().Name} is on a template, not in a world");
    public EngineTime Time => World.Time;
    public GameRandom Random => World.Random;
    public DebugLog Log => World.Log;
    public Input.InputState Input => World.Input;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>The object is destroyed, or the component was removed.</summary>
    public bool IsDestroyed => isDestroyed || (gameObject?.IsDestroyed ?? false);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && isLive;

    // ---- lifecycle hooks ----
    /// <summary>Once, when the object is created or copied while active (else at its first activation).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the component becomes enabled on an object active in the hierarchy.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time it stops being enabled-and-active (disable, deactivation, destruction).</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the component's first physics step or frame update.</summary>
    protected internal virtual void OnFirstActive() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed physics step (0.02 scaled seconds), before the simulation moves bodies.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>Every frame after all other per-frame work (animation included).</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>Once, when the object is destroyed or the component removed.</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>A trigger contact with <paramref name="other"/> began.</summary>
    protected internal virtual void OnContactBegin(Physics.Collider other) { }
    /// <summary>A trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnContactEnd(Physics.Collider other) { }

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // ---- objects ----
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f) => World.Instantiate(original, position, rotation);
    public GameObject Instantiate(GameObject original, Vector2 position, float rotation = 0f) => World.Instantiate(original, new Vector3(position, 0), rotation);
    public GameObject Instantiate(GameObject original, Transform parent) => World.Instantiate(original, parent);
    public void Destroy(GameObject obj, float delaySeconds = 0f) => World.Destroy(obj, delaySeconds);

    // ---- wait steps ----
    /// <summary>Starts a wait step: runs at once up to its first wait, then resumes after the frame updates when due.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps);
    public Routine StartRoutine(IEnumerable<Wait> steps) => World.Routines.Start(this, steps.GetEnumerator());
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    /// <summary>The engine's bookkeeping of a component whose retired object is copied into again.</summary>
    internal void ResetLifecycle(bool enabledAsCopied)
    {
        enabled = enabledAsCopied;
        isCreated = isStarted = isStartQueued = isLive = isDestroyed = false;
        frameSlot = stepSlot = lateSlot = -1;
        routines?.Clear();
    }

    /// <summary>
    /// Called on a reused copy after its fields were set from the template and its not-copied fields went
    /// back to a fresh object's values, before any hook: fields marked <see cref="KeptOnReuseAttribute"/>
    /// still hold the last life's objects and are made ready here.
    /// </summary>
    internal virtual void PrepareForReuse() { }

    /// <summary>
    /// Called on a copy made ahead of use (<see cref="World.Prewarm"/>), which is never created in the world:
    /// a component builds here what its first creation would allocate (fields marked
    /// <see cref="KeptOnReuseAttribute"/>), so the copy's first use allocates nothing.
    /// </summary>
    protected internal virtual void PrepareAhead() { }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "(none)"}";
}

[Flags]
internal enum HookMask
{
    Unknown = 1 << 31,
    None = 0,
    Frame = 1,
    Step = 2,
    Late = 4,
}

/// <summary>Fields with this mark are not copied when an object is copied; the copy keeps the field's initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// A not-copied field that a reused copy keeps (a buffer sized by shared data, a cache), for its class to
/// make ready in <see cref="Component.PrepareForReuse"/>, instead of going back to a fresh object's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>Objects of a class with this mark are copied (field by field, recursively) when a component holding them is copied, instead of being shared.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedWithOwnerAttribute : Attribute { }
