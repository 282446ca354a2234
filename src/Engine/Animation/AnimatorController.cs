namespace KiClash.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; }
    public int Id { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
    internal int index;

    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        Id = Animator.StringToHash(name);
    }
}

public enum ConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    True,
    /// <summary>Bool is false.</summary>
    False,
    /// <summary>Trigger is set (consumed when the transition is taken).</summary>
    Trigger,
    /// <summary>Int equals the threshold.</summary>
    Equals,
    /// <summary>Int differs from the threshold.</summary>
    NotEqual,
    /// <summary>Int or float is greater than the threshold.</summary>
    Greater,
    /// <summary>Int or float is less than the threshold.</summary>
    Less,
}

/// <summary>One test of a parameter in a transition.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition IsTrue(string bool_) => new(bool_, ConditionMode.True);
    public static AnimatorCondition IsFalse(string bool_) => new(bool_, ConditionMode.False);
    public static AnimatorCondition Trigger(string trigger) => new(trigger, ConditionMode.Trigger);
    public static AnimatorCondition IntEquals(string int_, int value) => new(int_, ConditionMode.Equals, value);
    public static AnimatorCondition IntNotEqual(string int_, int value) => new(int_, ConditionMode.NotEqual, value);
    public static AnimatorCondition Greater(string param, float value) => new(param, ConditionMode.Greater, value);
    public static AnimatorCondition Less(string param, float value) => new(param, ConditionMode.Less, value);
}

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/> when every condition holds and,
/// with <see cref="HasExitTime"/>, once the source state's normalised time reaches <see cref="ExitTime"/>
/// (on a looping state below 1: each time a loop passes that fraction; otherwise from then on).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorGraph graph;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; } = 1f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float DestinationOffset { get; set; }
    /// <summary>For transitions from any state: whether it may re-enter the state the machine is in (default false).</summary>
    public bool CanTransitionToSelf { get; set; }

    // compiled
    internal int destIndex;
    internal int[] condParams = Array.Empty<int>();
    internal ConditionMode[] condModes = Array.Empty<ConditionMode>();
    internal float[] condThresholds = Array.Empty<float>();
    internal bool[] condIsTrigger = Array.Empty<bool>();

    internal AnimatorTransition(AnimatorGraph graph, AnimatorState destination)
    {
        this.graph = graph;
        Destination = destination;
    }

    public AnimatorTransition When(AnimatorCondition condition)
    {
        graph.ThrowIfFrozen();
        conditions.Add(condition);
        return this;
    }

    public AnimatorTransition WhenTrue(string boolParam) => When(AnimatorCondition.IsTrue(boolParam));
    public AnimatorTransition WhenFalse(string boolParam) => When(AnimatorCondition.IsFalse(boolParam));
    public AnimatorTransition OnTrigger(string trigger) => When(AnimatorCondition.Trigger(trigger));

    public AnimatorTransition WithExitTime(float normalizedTime = 1f)
    {
        graph.ThrowIfFrozen();
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        DestinationOffset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    internal void Compile(Dictionary<int, AnimatorParameter> parameters, string where)
    {
        destIndex = Destination.index;
        int n = conditions.Count;
        condParams = new int[n];
        condModes = new ConditionMode[n];
        condThresholds = new float[n];
        condIsTrigger = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var c = conditions[i];
            if (!parameters.TryGetValue(Animator.StringToHash(c.Parameter), out var p) || p.Name != c.Parameter)
                throw new InvalidOperationException($"{where}: transition to '{Destination.Name}' tests unknown parameter '{c.Parameter}'");
            bool ok = c.Mode switch
            {
                ConditionMode.True => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.False => p.Type == AnimatorParameterType.Bool,
                ConditionMode.Trigger => p.Type == AnimatorParameterType.Trigger,
                ConditionMode.Equals or ConditionMode.NotEqual => p.Type == AnimatorParameterType.Int,
                ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float,
                _ => false,
            };
            if (!ok) throw new InvalidOperationException($"{where}: condition {c.Mode} does not apply to {p.Type} parameter '{p.Name}'");
            condParams[i] = p.index;
            condModes[i] = c.Mode == ConditionMode.True && p.Type == AnimatorParameterType.Trigger ? ConditionMode.Trigger : c.Mode;
            condThresholds[i] = c.Threshold;
            condIsTrigger[i] = p.Type == AnimatorParameterType.Trigger;
        }
    }
}

/// <summary>A state: a name, a clip played at a speed, looping or holding its last frame, its transitions and its hooks.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<StateHook> hooks = new();
    private readonly AnimatorGraph graph;

    public string Name { get; }
    public int Id { get; }
    public AnimatorLayer Layer { get; }
    /// <summary>The clip of the base controller (a specialised controller may play another).</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    /// <summary>Loop the clip; otherwise hold its last frame while the normalised time keeps growing past 1.</summary>
    public bool Loop { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    /// <summary>Hook prototypes: each machine gets its own copy of each.</summary>
    public IReadOnlyList<StateHook> Hooks => hooks;

    internal int index;                 // across all layers of the graph
    internal AnimatorTransition[] transitionArray = Array.Empty<AnimatorTransition>();

    internal AnimatorState(AnimatorGraph graph, AnimatorLayer layer, string name, AnimationClip? clip, bool loop, float speed)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.graph = graph;
        Layer = layer;
        Name = name;
        Id = Animator.StringToHash(name);
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        graph.ThrowIfFrozen();
        if (destination.Layer != Layer) throw new ArgumentException("a transition stays inside its layer", nameof(destination));
        var t = new AnimatorTransition(graph, destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a hook prototype to this state.</summary>
    public AnimatorState AddHook(StateHook prototype)
    {
        graph.ThrowIfFrozen();
        hooks.Add(prototype ?? throw new ArgumentNullException(nameof(prototype)));
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>One state machine of a controller: its states, the state it starts in and its any-state transitions.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private readonly AnimatorGraph graph;
    private AnimatorState? defaultState;

    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    internal AnimatorTransition[] anyArray = Array.Empty<AnimatorTransition>();
    internal AnimatorState[] stateArray = Array.Empty<AnimatorState>();

    internal AnimatorLayer(AnimatorGraph graph, string name, int index)
    {
        this.graph = graph;
        Name = name;
        Index = index;
    }

    /// <summary>The state the machine starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set
        {
            graph.ThrowIfFrozen();
            if (value != null && value.Layer != this) throw new ArgumentException("the default state belongs to this layer");
            defaultState = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, bool loop = false, float speed = 1f)
    {
        graph.ThrowIfFrozen();
        foreach (var s in states)
            if (s.Name == name) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var st = new AnimatorState(graph, this, name, clip, loop, speed);
        states.Add(st);
        return st;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        graph.ThrowIfFrozen();
        if (destination.Layer != this) throw new ArgumentException("a transition stays inside its layer", nameof(destination));
        var t = new AnimatorTransition(graph, destination);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>The graph shared by a controller and all its specialisations.</summary>
internal sealed class AnimatorGraph
{
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorLayer> layers = new();
    public bool frozen;
    public readonly string name;

    // compiled
    public Dictionary<int, AnimatorParameter> byId = new();
    public AnimatorState[] states = Array.Empty<AnimatorState>();

    public AnimatorGraph(string name) => this.name = name;

    public void ThrowIfFrozen()
    {
        if (frozen) throw new InvalidOperationException($"animator controller '{name}' is already in use and its graph cannot change");
    }

    public void Freeze()
    {
        if (frozen) return;
        var ids = new Dictionary<int, AnimatorParameter>();
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            p.index = i;
            if (ids.TryGetValue(p.Id, out var clash))
                throw new InvalidOperationException($"animator controller '{name}': parameters '{clash.Name}' and '{p.Name}' have the same id");
            ids.Add(p.Id, p);
        }
        var all = new List<AnimatorState>();
        foreach (var l in layers)
            foreach (var s in l.States) { s.index = all.Count; all.Add(s); }
        foreach (var l in layers)
        {
            l.stateArray = l.States.ToArray();
            foreach (var t in l.AnyStateTransitions) t.Compile(ids, $"'{name}' layer '{l.Name}' any state");
            l.anyArray = l.AnyStateTransitions.ToArray();
            foreach (var s in l.States)
            {
                foreach (var t in s.Transitions) t.Compile(ids, $"'{name}' state '{s.Name}'");
                s.transitionArray = s.Transitions.ToArray();
            }
        }
        byId = ids;
        states = all.ToArray();
        frozen = true;
    }
}

/// <summary>
/// Animation state machine data shared by every animator that plays it (and by every copy of a template):
/// parameters, layers of states with clips, transitions and hook prototypes. <see cref="Specialize"/> makes a
/// controller with the same graph and other clips (one per character). The graph and its clips freeze when
/// the first animator plays the controller.
/// </summary>
public sealed class AnimatorController
{
    private readonly AnimatorGraph graph;
    private readonly AnimatorController? baseController;
    private readonly Dictionary<AnimationClip, AnimationClip> clipReplacements = new();
    private readonly Dictionary<AnimatorState, AnimationClip?> stateClips = new();
    private volatile Compiled? compiled;

    public string Name { get; }
    /// <summary>The controller this one specialises, or null.</summary>
    public AnimatorController? BaseController => baseController;

    public AnimatorController(string name)
    {
        Name = name;
        graph = new AnimatorGraph(name);
    }

    private AnimatorController(string name, AnimatorController baseController)
    {
        Name = name;
        this.baseController = baseController;
        graph = baseController.graph;
    }

    public IReadOnlyList<AnimatorParameter> Parameters => graph.parameters;
    public IReadOnlyList<AnimatorLayer> Layers => graph.layers;

    /// <summary>Layer 0, made on first use.</summary>
    public AnimatorLayer BaseLayer => graph.layers.Count > 0 ? graph.layers[0] : AddLayer("Base Layer");

    public AnimatorLayer AddLayer(string name)
    {
        graph.ThrowIfFrozen();
        var l = new AnimatorLayer(graph, name, graph.layers.Count);
        graph.layers.Add(l);
        return l;
    }

    /// <summary>Adds a state to layer 0.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, bool loop = false, float speed = 1f)
        => BaseLayer.AddState(name, clip, loop, speed);

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination) => destination.Layer.AddAnyStateTransition(destination);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => Add(new AnimatorParameter(name, AnimatorParameterType.Bool) { DefaultBool = defaultValue });
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => Add(new AnimatorParameter(name, AnimatorParameterType.Int) { DefaultInt = defaultValue });
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => Add(new AnimatorParameter(name, AnimatorParameterType.Float) { DefaultFloat = defaultValue });
    public AnimatorParameter AddTrigger(string name) => Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    private AnimatorParameter Add(AnimatorParameter p)
    {
        graph.ThrowIfFrozen();
        foreach (var q in graph.parameters)
            if (q.Name == p.Name) throw new ArgumentException($"controller '{Name}' already has a parameter '{p.Name}'");
        graph.parameters.Add(p);
        return p;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in graph.parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>A controller with this graph (states, transitions, hooks, parameters) whose clips can be replaced.</summary>
    public AnimatorController Specialize(string name) => new(name, this);

    /// <summary>Every state playing <paramref name="original"/> plays <paramref name="replacement"/> instead.</summary>
    public AnimatorController ReplaceClip(AnimationClip original, AnimationClip replacement)
    {
        ThrowIfCompiled();
        clipReplacements[original] = replacement;
        return this;
    }

    /// <summary>The state named <paramref name="stateName"/> on layer <paramref name="layer"/> plays <paramref name="clip"/>.</summary>
    public AnimatorController SetStateClip(string stateName, AnimationClip? clip, int layer = 0)
    {
        ThrowIfCompiled();
        var st = graph.layers[layer].FindState(stateName) ?? throw new ArgumentException($"no state '{stateName}' on layer {layer}", nameof(stateName));
        stateClips[st] = clip;
        return this;
    }

    private void ThrowIfCompiled()
    {
        if (compiled != null) throw new InvalidOperationException($"animator controller '{Name}' is already in use and cannot change");
    }

    /// <summary>The clip a state plays under this controller.</summary>
    public AnimationClip? ClipOf(AnimatorState state)
    {
        if (stateClips.TryGetValue(state, out var c)) return c;
        var clip = baseController != null ? baseController.ClipOf(state) : state.Clip;
        if (clip != null && clipReplacements.TryGetValue(clip, out var r)) return r;
        return clip;
    }

    // Controllers and clips are shared between worlds, which may run on several threads (tests).
    private static readonly object compileGate = new();

    internal Compiled Compile()
    {
        if (compiled != null) return compiled;
        lock (compileGate) return compiled ??= CompileLocked();
    }

    private Compiled CompileLocked()
    {
        if (graph.layers.Count == 0 || graph.layers[0].States.Count == 0)
            throw new InvalidOperationException($"animator controller '{Name}' has no states");
        graph.Freeze();
        var states = graph.states;
        var clips = new AnimationClip?[states.Length];
        var trackBase = new int[states.Length];
        var eventBase = new int[states.Length];
        var seen = new Dictionary<AnimationClip, (int tracks, int events)>();
        int tracks = 0, events = 0;
        for (int i = 0; i < states.Length; i++)
        {
            var clip = ClipOf(states[i]);
            clips[i] = clip;
            if (clip == null) continue;
            if (!seen.TryGetValue(clip, out var b))
            {
                clip.Freeze();
                b = (tracks, events);
                tracks += clip.trackArray.Length;
                events += clip.eventArray.Length;
                seen.Add(clip, b);
            }
            trackBase[i] = b.tracks;
            eventBase[i] = b.events;
        }
        var layerDefaults = new int[graph.layers.Count];
        for (int l = 0; l < layerDefaults.Length; l++)
            layerDefaults[l] = graph.layers[l].DefaultState?.index ?? -1;
        return new Compiled(this, graph, clips, trackBase, eventBase, tracks, events, layerDefaults);
    }

    public override string ToString() => $"AnimatorController({Name})";

    internal sealed class Compiled
    {
        public readonly AnimatorController Controller;
        public readonly AnimatorParameter[] Parameters;
        public readonly Dictionary<int, AnimatorParameter> ById;
        public readonly AnimatorState[] States;
        public readonly AnimatorLayer[] Layers;
        public readonly AnimationClip?[] Clips;
        public readonly int[] TrackBase, EventBase, LayerDefaults;
        public readonly int TrackCount, EventCount;

        public Compiled(AnimatorController controller, AnimatorGraph g, AnimationClip?[] clips, int[] trackBase, int[] eventBase,
            int tracks, int events, int[] layerDefaults)
        {
            Controller = controller;
            Parameters = g.parameters.ToArray();
            ById = g.byId;
            States = g.states;
            Layers = g.layers.ToArray();
            Clips = clips;
            TrackBase = trackBase;
            EventBase = eventBase;
            TrackCount = tracks;
            EventCount = events;
            LayerDefaults = layerDefaults;
        }
    }
}
