using System.Collections.Concurrent;
using System.Reflection;

namespace KiClash.Engine.Animation;

internal enum EventSignature : byte { None, Int, Float, String }

/// <summary>The receivers of one clip event on one animated object, bound once.</summary>
internal sealed class EventBinding
{
    public int componentCount;
    /// <summary>The receivers: the first <see cref="count"/> entries of the arrays.</summary>
    public int count;
    public Component[] targets = Array.Empty<Component>();
    public Delegate[] calls = Array.Empty<Delegate>();
    public EventSignature[] signatures = Array.Empty<EventSignature>();
    public bool warned;
}

/// <summary>Finds the public method an event calls on a component type (cached per type, name and argument).</summary>
internal static class EventBinder
{
    /// <summary>A component type, an event's method name and its argument.</summary>
    private readonly record struct Key(Type Type, string Name, EventArgument Arg);

    /// <summary>
    /// Compares keys field by field: the default comparer of a tuple holding an enum boxes the enum to hash it in
    /// code compiled ahead of time (a published build), and an event bound again in a fight looks up here.
    /// </summary>
    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key x, Key y) => x.Type == y.Type && x.Arg == y.Arg && string.Equals(x.Name, y.Name, StringComparison.Ordinal);
        public int GetHashCode(Key k) => HashCode.Combine(k.Type, StringComparer.Ordinal.GetHashCode(k.Name), (int)k.Arg);
    }

    private static readonly ConcurrentDictionary<Key, (MethodInfo?, EventSignature)> cache = new(new KeyComparer());

    public static (MethodInfo? method, EventSignature signature) Resolve(Type type, string name, EventArgument arg)
        => cache.GetOrAdd(new Key(type, name, arg), static key =>
        {
            var (t, n, a) = key;
            MethodInfo? best = null;
            var bestSig = EventSignature.None;
            int bestRank = int.MaxValue;
            if (!MethodsOf(t).TryGetValue(n, out var named)) return (null, EventSignature.None);
            foreach (var m in named)
            {
                if (m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                EventSignature sig;
                if (ps.Length == 0) sig = EventSignature.None;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) sig = EventSignature.Int;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) sig = EventSignature.Float;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) sig = EventSignature.String;
                else continue;
                // the overload matching the argument the clip gives wins, then no argument, then the rest
                int rank = (int)sig == (int)a ? 0 : sig == EventSignature.None ? 1 : 2 + (int)sig;
                if (rank < bestRank) { bestRank = rank; best = m; bestSig = sig; }
            }
            return (best, bestSig);
        });

    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> methodsByType = new();

    /// <summary>A class's public instance methods by name, read once per class.</summary>
    private static Dictionary<string, MethodInfo[]> MethodsOf(Type t) => methodsByType.GetOrAdd(t, static type =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public).GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal));

    /// <summary>What a binding held before it is bound again (one per thread, made at the first binding).</summary>
    [ThreadStatic] private static List<(Component target, Delegate call)>? before;

    /// <summary>
    /// Binds the event to the live components of the object that have its method. Bound again (a component came
    /// or went: a fighter's player-only parts leave a CPU fighter when it starts), a binding keeps its arrays
    /// when the receivers fit and the call of each receiver it had, so only a new receiver allocates.
    /// </summary>
    public static void Bind(EventBinding b, GameObject go, AnimationEvent e)
    {
        var comps = go.components;
        var old = before ??= new List<(Component, Delegate)>(8);
        old.Clear();
        for (int i = 0; i < b.count; i++) old.Add((b.targets[i], b.calls[i]));
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].isDestroyed && Resolve(comps[i].GetType(), e.FunctionName, e.Argument).method != null) n++;
        if (n > b.targets.Length)
        {
            b.targets = new Component[n];
            b.calls = new Delegate[n];
            b.signatures = new EventSignature[n];
        }
        int k = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            var (m, sig) = Resolve(c.GetType(), e.FunctionName, e.Argument);
            if (m == null) continue;
            Delegate? call = null;
            for (int j = 0; j < old.Count; j++)
                if (ReferenceEquals(old[j].target, c)) { call = old[j].call; break; }   // a component's type, so its method, never changes
            call ??= Delegate.CreateDelegate(sig switch
            {
                EventSignature.Int => typeof(Action<int>),
                EventSignature.Float => typeof(Action<float>),
                EventSignature.String => typeof(Action<string>),
                _ => typeof(Action),
            }, c, m);
            b.targets[k] = c;
            b.calls[k] = call;
            b.signatures[k] = sig;
            k++;
        }
        for (int i = k; i < b.targets.Length; i++) { b.targets[i] = null!; b.calls[i] = null!; }   // hold no component that left
        b.count = k;
        b.componentCount = comps.Count;
        old.Clear();
    }

    public static bool Stale(EventBinding b, GameObject go)
    {
        if (b.componentCount != go.components.Count) return true;
        var t = b.targets;
        for (int i = 0; i < b.count; i++) if (t[i].isDestroyed) return true;
        return false;
    }
}
