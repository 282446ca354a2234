using System.Collections.Concurrent;
using System.Reflection;

namespace KiClash.Engine.Animation;

internal enum EventSignature : byte { None, Int, Float, String }

/// <summary>The receivers of one clip event on one animated object, bound once.</summary>
internal sealed class EventBinding
{
    public int componentCount;
    public Component[] targets = Array.Empty<Component>();
    public Delegate[] calls = Array.Empty<Delegate>();
    public EventSignature[] signatures = Array.Empty<EventSignature>();
    public bool warned;
}

/// <summary>Finds the public method an event calls on a component type (cached per type, name and argument).</summary>
internal static class EventBinder
{
    private static readonly ConcurrentDictionary<(Type, string, EventArgument), (MethodInfo?, EventSignature)> cache = new();

    public static (MethodInfo? method, EventSignature signature) Resolve(Type type, string name, EventArgument arg)
        => cache.GetOrAdd((type, name, arg), static key =>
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

    public static void Bind(EventBinding b, GameObject go, AnimationEvent e)
    {
        var comps = go.components;
        // a component that gets no event went (a fighter's player-only parts leave a CPU fighter when it starts):
        // the receivers are the same, so keep them rather than building the same arrays again
        if (SameReceivers(b, comps, e)) { b.componentCount = comps.Count; return; }
        var targets = new List<Component>();
        var calls = new List<Delegate>();
        var sigs = new List<EventSignature>();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            var (m, sig) = Resolve(c.GetType(), e.FunctionName, e.Argument);
            if (m == null) continue;
            Type dt = sig switch
            {
                EventSignature.Int => typeof(Action<int>),
                EventSignature.Float => typeof(Action<float>),
                EventSignature.String => typeof(Action<string>),
                _ => typeof(Action),
            };
            targets.Add(c);
            calls.Add(Delegate.CreateDelegate(dt, c, m));
            sigs.Add(sig);
        }
        b.componentCount = comps.Count;
        b.targets = targets.ToArray();
        b.calls = calls.ToArray();
        b.signatures = sigs.ToArray();
    }

    /// <summary>The live components of the object that take the event are exactly the bound ones, in order.</summary>
    private static bool SameReceivers(EventBinding b, List<Component> comps, AnimationEvent e)
    {
        var bound = b.targets;
        int k = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed || Resolve(c.GetType(), e.FunctionName, e.Argument).method == null) continue;
            if (k >= bound.Length || !ReferenceEquals(bound[k], c)) return false;   // a component's type, so its method, never changes
            k++;
        }
        return k == bound.Length;
    }

    public static bool Stale(EventBinding b, GameObject go)
    {
        if (b.componentCount != go.components.Count) return true;
        var t = b.targets;
        for (int i = 0; i < t.Length; i++) if (t[i].isDestroyed) return true;
        return false;
    }
}
