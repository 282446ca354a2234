using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Animation;

/// <summary>
/// An animation state machine on an object: plays an <see cref="AnimatorController"/>, holds its
/// parameters and, per layer, the current state and the time in it.
/// <para>Each update (after the frame updates and wait steps) and per layer: the time advances by the frame
/// time × <see cref="Speed"/> × the state's speed; the clip's discrete tracks take the value of the last key
/// passed over, then its events passed over fire in time order, once per pass of the clip (a long frame over
/// a looping clip fires each pass in turn); the state's update hooks run; then at most one transition is
/// taken: any-state transitions first, then the state's own, the first whose conditions hold. Taking it
/// consumes the triggers it tests, runs the old state's exit hooks, then the new state's enter hooks, then
/// applies the new clip's keys at its start (and fires events exactly at its start time).</para>
/// <para>Disabled (<see cref="Component.Enabled"/> false), the machine holds its state and parameters; parameters
/// set meanwhile take effect once it is enabled. When its object is deactivated and activated again it starts
/// over from the default state with the parameters' starting values, unless
/// <see cref="KeepStateWhenDeactivated"/>. A frame with no time (paused) does not update it.</para>
/// <para>Parameters are set by name or by id (<see cref="StringToHash"/>, to hash a name once). A name the
/// controller lacks, or of another kind, is logged once and ignored. Nothing here allocates per frame.</para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;

    /// <summary>Playback speed of every layer (0 freezes the clips; negative counts as 0).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Whether deactivating and reactivating the object keeps the state and parameters.</summary>
    public bool KeepStateWhenDeactivated { get; set; }
    /// <summary>Run on unscaled frame time (menus that move while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    private struct LayerState
    {
        public int State;          // index into the controller's states, -1 for a layer without states
        public double Time;        // seconds of clip time since the state was entered (not wrapped)
        public float EntryNorm;
        public bool Entered;       // false: the state's entry (hooks, first keys) is still to come
        public int Generation;     // changes whenever the state changes
        public bool Changing;
        public int PendingPlay;
        public float PendingPlayNorm;
    }

    private struct TrackTarget
    {
        public GameObject? Object;
        public ISpriteSink? Sink;
        public Collider? Collider;
        public bool Resolved;
        public bool Warned;
    }

    [NotCopied, KeptOnReuse] private AnimatorController.Compiled? rt;
    [NotCopied, KeptOnReuse] private int[] ints = Array.Empty<int>();
    [NotCopied, KeptOnReuse] private float[] floats = Array.Empty<float>();
    [NotCopied, KeptOnReuse] private LayerState[] layers = Array.Empty<LayerState>();
    [NotCopied, KeptOnReuse] private StateHook[][] stateHooks = Array.Empty<StateHook[]>();
    [NotCopied, KeptOnReuse] private TrackTarget[] targets = Array.Empty<TrackTarget>();
    [NotCopied, KeptOnReuse] private EventBinding?[] bindings = Array.Empty<EventBinding?>();
    [NotCopied, KeptOnReuse] private HashSet<int>? warned;
    [NotCopied] private bool resetOnEnable;
    [NotCopied] private bool warnedNoController;
    [NotCopied] private Sprite? currentSprite;
    [NotCopied] internal int slot = -1;
    [NotCopied] internal AnimationSystem? registeredIn;

    private const int MaxPassesPerUpdate = 64;

    /// <summary>The controller played; setting another starts the machine afresh.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            rt = null;
            if (gameObject != null && isCreated) EnsureRuntime();
        }
    }

    /// <summary>The stable id of a parameter or state name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return (int)h;
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnCreated() => EnsureRuntime();

    protected internal override void OnEnabled()
    {
        if (resetOnEnable)
        {
            resetOnEnable = false;
            if (rt != null) ResetMachine();
        }
        World.Animation.Register(this);
    }

    protected internal override void OnDisabled()
    {
        registeredIn?.Unregister(this);
        // still enabled: the object was deactivated (or is being destroyed)
        if (enabled && !KeepStateWhenDeactivated) resetOnEnable = true;
    }

    /// <summary>
    /// A reused copy keeps its machine when it plays the same controller: its state hooks go back to their
    /// prototypes and the machine starts afresh, as a new copy's would, without allocating.
    /// </summary>
    internal override void PrepareForReuse()
    {
        var c = rt;
        if (c == null) return;
        if (controller == null || controller.Compile() != c)
        {
            rt = null;
            ints = Array.Empty<int>(); floats = Array.Empty<float>(); layers = Array.Empty<LayerState>();
            stateHooks = Array.Empty<StateHook[]>(); targets = Array.Empty<TrackTarget>(); bindings = Array.Empty<EventBinding?>();
            warned = null;
            return;
        }
        for (int i = 0; i < c.States.Length; i++)
        {
            var protos = c.States[i].Hooks;
            var inst = stateHooks[i];
            for (int h = 0; h < inst.Length; h++) ObjectCopier.CopyOver(protos[h], inst[h]);
        }
        Array.Clear(targets);
        warned?.Clear();
        for (int l = 0; l < layers.Length; l++) layers[l].Generation++;
        ResetMachine();
    }

    /// <summary>A copy made ahead builds its machine now (the first use then finds it and starts it afresh).</summary>
    protected internal override void PrepareAhead()
    {
        if (!EnsureRuntime()) return;
        foreach (var state in rt!.States)
            foreach (var hook in state.Hooks) ObjectCopier.Prepare(hook.GetType());   // its reuse copies them over
    }

    private bool EnsureRuntime()
    {
        if (rt != null) return true;
        if (controller == null) return false;
        var c = controller.Compile();
        rt = c;
        ints = new int[c.Parameters.Length];
        floats = new float[c.Parameters.Length];
        layers = new LayerState[c.Layers.Length];
        stateHooks = new StateHook[c.States.Length][];
        for (int i = 0; i < c.States.Length; i++)
        {
            var protos = c.States[i].Hooks;
            if (protos.Count == 0) { stateHooks[i] = Array.Empty<StateHook>(); continue; }
            var inst = new StateHook[protos.Count];
            for (int h = 0; h < inst.Length; h++) inst[h] = protos[h].CreateInstance();
            stateHooks[i] = inst;
        }
        targets = new TrackTarget[c.TrackCount];
        bindings = new EventBinding?[c.EventCount];
        warned ??= new HashSet<int>();
        BindEvents();
        ResetMachine();
        return true;
    }

    /// <summary>
    /// Finds every clip event's receivers now, when the animator is made, so that the first time an event
    /// fires in a fight it finds them bound and allocates nothing.
    /// </summary>
    private void BindEvents()
    {
        var c = rt!;
        var go = gameObject;
        if (go == null) return;
        for (int s = 0; s < c.States.Length; s++)
        {
            var clip = c.Clips[s];
            if (clip == null) continue;
            var events = clip.eventArray;
            int first = c.EventBase[s];
            for (int i = 0; i < events.Length; i++)
            {
                if (bindings[first + i] != null) continue;   // a clip shared by states binds once
                var b = bindings[first + i] = new EventBinding();
                EventBinder.Bind(b, go, events[i]);
            }
        }
    }

    private void ResetMachine()
    {
        var c = rt!;
        for (int i = 0; i < c.Parameters.Length; i++)
        {
            var p = c.Parameters[i];
            ints[i] = p.Type switch
            {
                AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
                AnimatorParameterType.Int => p.DefaultInt,
                _ => 0,
            };
            floats[i] = p.DefaultFloat;
        }
        for (int l = 0; l < layers.Length; l++)
        {
            int gen = layers[l].Generation + 1;
            layers[l] = new LayerState { State = c.LayerDefaults[l], Generation = gen, PendingPlay = -1 };
        }
        currentSprite = null;
    }

    private bool Alive => isLive && !isDestroyed;

    // ------------------------------------------------------------------ queries

    public int LayerCount => EnsureRuntime() ? layers.Length : 0;

    /// <summary>Name of the current state of layer 0 ("" without a controller).</summary>
    public string CurrentStateName => GetCurrentStateName(0);

    public string GetCurrentStateName(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return "";
        int s = layers[layer].State;
        return s < 0 ? "" : rt!.States[s].Name;
    }

    /// <summary>True when the current state of the layer has exactly this name.</summary>
    public bool IsInState(string stateName, int layer = 0)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return false;
        int s = layers[layer].State;
        return s >= 0 && string.Equals(rt!.States[s].Name, stateName, StringComparison.Ordinal);
    }

    public bool IsInState(int stateId, int layer = 0)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return false;
        int s = layers[layer].State;
        return s >= 0 && rt!.States[s].Id == stateId;
    }

    /// <summary>Seconds of clip time spent in the current state of the layer.</summary>
    public float GetStateTime(int layer = 0)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return 0f;
        return (float)layers[layer].Time;
    }

    /// <summary>Time in the current state as a fraction of its clip (not wrapped: 2.25 is a quarter into the third loop).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return 0f;
        ref var L = ref layers[layer];
        if (L.State < 0) return 0f;
        return (float)(L.Time / LengthOf(L.State));
    }

    public float StateTime => GetStateTime(0);
    public float NormalizedTime => GetNormalizedTime(0);

    /// <summary>The sprite last shown by a sprite track on this object.</summary>
    public Sprite? CurrentSprite => currentSprite;

    private double LengthOf(int state) => rt!.Clips[state]?.Length ?? 1.0;

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => EnsureRuntime() && rt!.ById.TryGetValue(StringToHash(name), out var p) && p.Name == name;

    private int Param(int id, AnimatorParameterType type, string? name)
    {
        if (!EnsureRuntime())
        {
            if (!warnedNoController)
            {
                warnedNoController = true;
                Warn($"animator-none:{gameObject?.Name}", $"animator on '{gameObject?.Name}' has no controller; parameter '{name ?? id.ToString()}' ignored");
            }
            return -1;
        }
        if (rt!.ById.TryGetValue(id, out var p) && (name == null || p.Name == name))
        {
            if (p.Type == type) return p.index;
            if (warned!.Add(id ^ (int)type * 0x3779b9)) Warn($"animator-kind:{rt.Controller.Name}:{p.Name}:{type}",
                $"animator '{GameObject.Name}' ({rt.Controller.Name}): parameter '{p.Name}' is a {p.Type}, not a {type}; ignored");
            return -1;
        }
        if (warned!.Add(id)) Warn($"animator-param:{rt.Controller.Name}:{name ?? id.ToString()}",
            $"animator '{GameObject.Name}' ({rt.Controller.Name}) has no parameter '{name ?? id.ToString()}'; ignored");
        return -1;
    }

    private void Warn(string key, string message)
    {
        if (gameObject?.World != null) World.Log.WarnOnce(key, message);
    }

    public void SetBool(string name, bool value) => SetBoolAt(Param(StringToHash(name), AnimatorParameterType.Bool, name), value);
    public void SetBool(int id, bool value) => SetBoolAt(Param(id, AnimatorParameterType.Bool, null), value);
    private void SetBoolAt(int i, bool value) { if (i >= 0) ints[i] = value ? 1 : 0; }

    public bool GetBool(string name) => GetIntAt(Param(StringToHash(name), AnimatorParameterType.Bool, name)) != 0;
    public bool GetBool(int id) => GetIntAt(Param(id, AnimatorParameterType.Bool, null)) != 0;

    public void SetInteger(string name, int value) => SetIntAt(Param(StringToHash(name), AnimatorParameterType.Int, name), value);
    public void SetInteger(int id, int value) => SetIntAt(Param(id, AnimatorParameterType.Int, null), value);
    public int GetInteger(string name) => GetIntAt(Param(StringToHash(name), AnimatorParameterType.Int, name));
    public int GetInteger(int id) => GetIntAt(Param(id, AnimatorParameterType.Int, null));
    private void SetIntAt(int i, int value) { if (i >= 0) ints[i] = value; }
    private int GetIntAt(int i) => i >= 0 ? ints[i] : 0;

    public void SetFloat(string name, float value) => SetFloatAt(Param(StringToHash(name), AnimatorParameterType.Float, name), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorParameterType.Float, null), value);
    public float GetFloat(string name) => GetFloatAt(Param(StringToHash(name), AnimatorParameterType.Float, name));
    public float GetFloat(int id) => GetFloatAt(Param(id, AnimatorParameterType.Float, null));
    private void SetFloatAt(int i, float value) { if (i >= 0) floats[i] = value; }
    private float GetFloatAt(int i) => i >= 0 ? floats[i] : 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetIntAt(Param(StringToHash(name), AnimatorParameterType.Trigger, name), 1);
    public void SetTrigger(int id) => SetIntAt(Param(id, AnimatorParameterType.Trigger, null), 1);
    public void ResetTrigger(string name) => SetIntAt(Param(StringToHash(name), AnimatorParameterType.Trigger, name), 0);
    public void ResetTrigger(int id) => SetIntAt(Param(id, AnimatorParameterType.Trigger, null), 0);
    public bool GetTrigger(string name) => GetIntAt(Param(StringToHash(name), AnimatorParameterType.Trigger, name)) != 0;

    // ------------------------------------------------------------------ play

    /// <summary>
    /// Switches the layer to a state at once, starting at a normalised time (0 to 1 within the first pass):
    /// the current state's exit hooks run, then the new state's enter hooks (none of either before the
    /// machine's first update). Called from a hook during a state change, it happens right after that change.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f, int layer = 0) => PlayIndex(FindState(stateName, StringToHash(stateName), layer), normalizedTime, layer);

    public void Play(int stateId, float normalizedTime = 0f, int layer = 0) => PlayIndex(FindState(null, stateId, layer), normalizedTime, layer);

    private int FindState(string? name, int id, int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)layers.Length) return -1;
        var states = rt!.Layers[layer].stateArray;
        for (int i = 0; i < states.Length; i++)
            if (states[i].Id == id && (name == null || states[i].Name == name)) return states[i].index;
        if (warned!.Add(id ^ 0x5bd1e995)) Warn($"animator-state:{rt.Controller.Name}:{layer}:{name ?? id.ToString()}",
            $"animator '{GameObject.Name}' ({rt.Controller.Name}) has no state '{name ?? id.ToString()}' on layer {layer}; ignored");
        return -1;
    }

    private void PlayIndex(int state, float normalizedTime, int layer)
    {
        if (state < 0) return;
        if (float.IsNaN(normalizedTime) || normalizedTime < 0) normalizedTime = 0;
        ref var L = ref layers[layer];
        if (L.Changing) { L.PendingPlay = state; L.PendingPlayNorm = normalizedTime; return; }
        if (!L.Entered)
        {
            L.State = state;
            L.EntryNorm = normalizedTime;
            L.Generation++;
            return;
        }
        ChangeState(layer, state, normalizedTime);
    }

    // ------------------------------------------------------------------ update

    internal void Tick(float scaledDeltaTime)
    {
        if (!EnsureRuntime()) return;
        float dt = UseUnscaledTime ? World.Time.UnscaledDeltaTime : scaledDeltaTime;
        if (!(dt > 0f)) return;
        for (int l = 0; l < layers.Length; l++)
        {
            if (!Alive) return;
            if (layers[l].State >= 0) TickLayer(l, dt);
        }
    }

    private void TickLayer(int l, float dt)
    {
        var c = rt!;
        if (!layers[l].Entered)
        {
            EnterState(l, layers[l].State, layers[l].EntryNorm);
            if (!Alive || rt != c) return;
        }
        int gen = layers[l].Generation;
        int s = layers[l].State;
        var st = c.States[s];
        var clip = c.Clips[s];
        double len = clip?.Length ?? 1.0;
        double prev = layers[l].Time;
        double advance = (double)dt * Speed * st.Speed;
        if (advance > 0) layers[l].Time = prev + advance;
        double cur = layers[l].Time;

        if (clip != null && cur > prev)
        {
            ApplyTracks(s, clip, prev, cur, st.Loop);
            if (!Alive || !Same(c, l, gen)) return;
            FireEvents(l, gen, s, clip, prev, cur, st.Loop);
            if (!Alive || !Same(c, l, gen)) return;
        }

        var hs = stateHooks[s];
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i].OnStateUpdate(this); }
            catch (Exception e) { World.Log.Error($"state hook {hs[i].GetType().Name}.OnStateUpdate on '{GameObject.Name}' failed: {e}"); }
            if (!Alive || !Same(c, l, gen)) return;
        }

        var t = FindTransition(l, s, prev / len, cur / len, st.Loop);
        if (t != null) TakeTransition(l, t);
    }

    private AnimatorTransition? FindTransition(int l, int s, double prevN, double curN, bool loop)
    {
        var any = rt!.Layers[l].anyArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.destIndex == s && !t.CanTransitionToSelf) continue;
            if (Holds(t, prevN, curN, loop)) return t;
        }
        var own = rt.States[s].transitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], prevN, curN, loop)) return own[i];
        return null;
    }

    private bool Holds(AnimatorTransition t, double prevN, double curN, bool loop)
    {
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            bool reached = loop && e < 1.0
                ? Math.Floor(curN - e) > Math.Floor(prevN - e)
                : curN >= e;
            if (!reached) return false;
        }
        var ps = t.condParams;
        for (int i = 0; i < ps.Length; i++)
        {
            int p = ps[i];
            float th = t.condThresholds[i];
            bool ok = t.condModes[i] switch
            {
                ConditionMode.True => ints[p] != 0,
                ConditionMode.False => ints[p] == 0,
                ConditionMode.Trigger => ints[p] != 0,
                ConditionMode.Equals => ints[p] == (int)th,
                ConditionMode.NotEqual => ints[p] != (int)th,
                ConditionMode.Greater => rt!.Parameters[p].Type == AnimatorParameterType.Int ? ints[p] > th : floats[p] > th,
                ConditionMode.Less => rt!.Parameters[p].Type == AnimatorParameterType.Int ? ints[p] < th : floats[p] < th,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void TakeTransition(int l, AnimatorTransition t)
    {
        var ps = t.condParams;
        for (int i = 0; i < ps.Length; i++)
            if (t.condIsTrigger[i]) ints[ps[i]] = 0;
        ChangeState(l, t.destIndex, t.DestinationOffset);
    }

    private void ChangeState(int l, int to, float norm)
    {
        var c = rt;
        for (int guard = 0; guard < 8; guard++)
        {
            layers[l].Changing = true;
            layers[l].PendingPlay = -1;
            int from = layers[l].State;
            if (from >= 0 && layers[l].Entered)
            {
                var hs = stateHooks[from];
                for (int i = 0; i < hs.Length; i++)
                {
                    if (isDestroyed || rt != c) break;
                    try { hs[i].OnStateExit(this); }
                    catch (Exception e) { World.Log.Error($"state hook {hs[i].GetType().Name}.OnStateExit on '{GameObject.Name}' failed: {e}"); }
                }
            }
            if (rt != c) return;
            EnterState(l, to, norm);
            if (rt != c) return;
            int pending = layers[l].PendingPlay;
            if (pending < 0)
            {
                layers[l].Changing = false;
                return;
            }
            to = pending;
            norm = layers[l].PendingPlayNorm;
        }
        layers[l].Changing = false;
        layers[l].PendingPlay = -1;
        World.Log.Warn($"animator '{GameObject.Name}': state hooks keep switching states; stopped");
    }

    /// <summary>Enters a state: enter hooks, then the clip's keys at the start time and events exactly there.</summary>
    private void EnterState(int l, int s, float norm)
    {
        var c = rt!;
        bool wasChanging = layers[l].Changing;
        layers[l].Changing = true;
        layers[l].State = s;
        double len = LengthOf(s);
        layers[l].Time = norm * len;
        layers[l].Entered = true;
        int gen = ++layers[l].Generation;
        var hs = stateHooks[s];
        for (int i = 0; i < hs.Length; i++)
        {
            if (isDestroyed || rt != c) return;
            try { hs[i].OnStateEnter(this); }
            catch (Exception e) { World.Log.Error($"state hook {hs[i].GetType().Name}.OnStateEnter on '{GameObject.Name}' failed: {e}"); }
        }
        var clip = c.Clips[s];
        if (clip != null && Same(c, l, gen))
        {
            double t0 = layers[l].Time;
            double local = c.States[s].Loop ? t0 - Math.Floor(t0 / len) * len : Math.Min(t0, len);
            ApplyEntryKeys(s, clip, local);
            if (Same(c, l, gen))
            {
                var times = clip.eventTimes;
                for (int i = 0; i < times.Length; i++)
                {
                    if (times[i] < local) continue;
                    if (times[i] > local) break;
                    Fire(c.EventBase[s] + i, clip.eventArray[i]);
                    if (!Same(c, l, gen)) break;
                }
            }
        }
        if (rt != c) return;
        layers[l].Changing = wasChanging;
        if (!wasChanging && layers[l].PendingPlay >= 0) ChangeState(l, layers[l].PendingPlay, layers[l].PendingPlayNorm);
    }

    /// <summary>Nothing replaced the controller, destroyed the machine or changed the layer's state.</summary>
    private bool Same(AnimatorController.Compiled c, int l, int gen) => rt == c && !isDestroyed && layers[l].Generation == gen;

    // ------------------------------------------------------------------ tracks

    /// <summary>Index of the last key with lo &lt; time ≤ hi, or -1.</summary>
    private static int LastIn(float[] times, double lo, double hi)
    {
        int a = 0, b = times.Length - 1, found = -1;
        while (a <= b)
        {
            int m = (a + b) >> 1;
            if (times[m] <= hi) { found = m; a = m + 1; }
            else b = m - 1;
        }
        return found >= 0 && times[found] > lo ? found : -1;
    }

    /// <summary>The last key passed over between two unwrapped clip times, or -1.</summary>
    private static int LastCrossed(float[] times, double prev, double cur, double len, bool loop)
    {
        if (times.Length == 0) return -1;
        if (!loop) return prev >= len ? -1 : LastIn(times, prev, Math.Min(cur, len));
        long kStart = (long)Math.Floor(prev / len), kEnd = (long)Math.Floor(cur / len);
        for (long k = kEnd; k >= kStart; k--)
        {
            double lo = k == kStart ? prev - k * len : -1.0;
            double hi = Math.Min(cur - k * len, len);
            int i = LastIn(times, lo, hi);
            if (i >= 0) return i;
            if (k - 1 > kStart) return times.Length - 1;   // a whole pass lies between: its last key
        }
        return -1;
    }

    private void ApplyTracks(int s, AnimationClip clip, double prev, double cur, bool loop)
    {
        var tracks = clip.trackArray;
        double len = clip.Length;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            int k = LastCrossed(tr.times, prev, cur, len, loop);
            if (k < 0) continue;
            Apply(rt!.TrackBase[s] + i, tr, k);
            if (!Alive) return;
        }
    }

    private void ApplyEntryKeys(int s, AnimationClip clip, double local)
    {
        var tracks = clip.trackArray;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            int k = LastIn(tr.times, double.NegativeInfinity, local);
            if (k < 0) continue;
            Apply(rt!.TrackBase[s] + i, tr, k);
            if (isDestroyed) return;
        }
    }

    private void Apply(int slotIndex, ClipTrack tr, int key)
    {
        ref var t = ref targets[slotIndex];
        if (!Resolve(ref t, tr)) return;
        try
        {
            switch (tr.Kind)
            {
                case TrackKind.Sprite:
                    var sp = tr.sprites[key];
                    if (t.Object == gameObject) currentSprite = sp;
                    t.Sink?.SetSprite(sp);
                    break;
                case TrackKind.Active:
                    t.Object!.SetActive(tr.values[key]);
                    break;
                case TrackKind.Collider:
                    if (t.Collider != null) t.Collider.Enabled = tr.values[key];
                    break;
            }
        }
        catch (Exception e) { World.Log.Error($"clip track '{tr.Path}' ({tr.Kind}) on '{GameObject.Name}' failed: {e}"); }
    }

    private bool Resolve(ref TrackTarget t, ClipTrack tr)
    {
        if (t.Resolved && t.Object != null && !t.Object.IsDestroyed
            && (tr.Kind != TrackKind.Collider || (t.Collider != null && !t.Collider.isDestroyed)))
        {
            if (tr.Kind == TrackKind.Sprite && (t.Sink == null || (t.Sink is Component sc && sc.isDestroyed)))
                t.Sink = t.Object.GetComponent<ISpriteSink>();
            return true;
        }
        t.Resolved = true;
        t.Object = FindPath(tr.Path);
        t.Sink = null;
        t.Collider = null;
        if (t.Object != null)
        {
            if (tr.Kind == TrackKind.Sprite) t.Sink = t.Object.GetComponent<ISpriteSink>();
            else if (tr.Kind == TrackKind.Collider) t.Collider = t.Object.GetComponent<Collider>();
        }
        bool ok = t.Object != null && (tr.Kind != TrackKind.Collider || t.Collider != null);
        if (!ok)
        {
            t.Resolved = false;
            if (!t.Warned)
            {
                t.Warned = true;
                Warn($"animator-path:{GameObject.Name}:{tr.Path}:{tr.Kind}",
                    $"animator '{GameObject.Name}': clip track {tr.Kind} finds nothing at '{tr.Path}'; skipped");
            }
        }
        return ok;
    }

    private GameObject? FindPath(string path)
    {
        var go = GameObject;
        if (path.Length == 0) return go;
        if (path.IndexOf('/') < 0) return go.Transform.Find(path)?.GameObject;
        var t = go.Transform;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (part.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            }
            if (next == null) return null;
            t = next;
            start = end + 1;
        }
        return t.GameObject;
    }

    // ------------------------------------------------------------------ events

    private void FireEvents(int l, int gen, int s, AnimationClip clip, double prev, double cur, bool loop)
    {
        var times = clip.eventTimes;
        if (times.Length == 0) return;
        double len = clip.Length;
        int baseIndex = rt!.EventBase[s];
        if (!loop)
        {
            if (prev >= len) return;
            FirePass(l, gen, baseIndex, clip, prev, Math.Min(cur, len));
            return;
        }
        long kStart = (long)Math.Floor(prev / len), kEnd = (long)Math.Floor(cur / len);
        if (kEnd - kStart > MaxPassesPerUpdate) kStart = kEnd - MaxPassesPerUpdate;
        for (long k = kStart; k <= kEnd; k++)
        {
            double lo = k == kStart && prev >= k * len ? prev - k * len : -1.0;
            double hi = Math.Min(cur - k * len, len);
            if (!FirePass(l, gen, baseIndex, clip, lo, hi)) return;
        }
    }

    /// <summary>Fires the events with lo &lt; time ≤ hi; false when the machine stopped or changed state meanwhile.</summary>
    private bool FirePass(int l, int gen, int baseIndex, AnimationClip clip, double lo, double hi)
    {
        var times = clip.eventTimes;
        for (int i = 0; i < times.Length; i++)
        {
            double t = times[i];
            if (t <= lo) continue;
            if (t > hi) break;
            var c = rt;
            Fire(baseIndex + i, clip.eventArray[i]);
            if (!Alive || rt != c || layers[l].Generation != gen) return false;
        }
        return true;
    }

    private void Fire(int index, AnimationEvent e)
    {
        var go = GameObject;
        var b = bindings[index];
        if (b == null) { b = bindings[index] = new EventBinding(); EventBinder.Bind(b, go, e); }
        else if (EventBinder.Stale(b, go)) EventBinder.Bind(b, go, e);
        if (b.count == 0)
        {
            if (!b.warned)
            {
                b.warned = true;
                Warn($"animator-event:{go.Name}:{e.FunctionName}", $"animation event '{e.FunctionName}' has no receiver on '{go.Name}'");
            }
            return;
        }
        var calls = b.calls;
        for (int i = 0; i < b.count; i++)
        {
            if (b.targets[i].isDestroyed) continue;
            try
            {
                switch (b.signatures[i])
                {
                    case EventSignature.Int: ((Action<int>)calls[i])(e.Int); break;
                    case EventSignature.Float: ((Action<float>)calls[i])(e.Float); break;
                    case EventSignature.String: ((Action<string?>)calls[i])(e.String); break;
                    default: ((Action)calls[i])(); break;
                }
            }
            catch (Exception ex) { World.Log.Error($"animation event '{e.FunctionName}' on {b.targets[i]} failed: {ex}"); }
        }
    }
}
