using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace KiClash.Engine;

/// <summary>
/// Deep copy of an object tree for <see cref="World.Instantiate(GameObject, System.Numerics.Vector3, float)"/>.
/// Rules for each component field: values and strings are copied; references to objects, components
/// and transforms inside the copied tree are re-pointed to their copies, outside ones stay; arrays and
/// lists are new containers whose items follow the same rules; delegates whose target sits inside the
/// tree are re-bound to the copy; objects of classes marked <see cref="CopiedWithOwnerAttribute"/> are
/// copied recursively; any other object (shared data such as an animation graph) is shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Copy(GameObject original, World world)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed '{original.Name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(original, null, world, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parentCopy, World world, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        world.RegisterCopiedObject(dst, parentCopy == null);
        if (parentCopy != null) parentCopy.Transform.AdoptCopy(dst.Transform);
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.gameObject = dst;
            cc.enabled = c.enabled;
            dst.components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.children)
            if (!child.GameObject.IsDestroyed) CopyTree(child.GameObject, dst, world, map, pairs);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NotCopiedAttribute>() == null) list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, MapValue(f.GetValue(src), map));
    }

    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Component or Transform:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate d: return MapDelegate(d, map);
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(MapValue(a.GetValue(i), map), i);
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) copy.Add(MapValue(item, map));
            return copy;
        }
        if (t.GetCustomAttribute<CopiedWithOwnerAttribute>() != null)
        {
            if (map.TryGetValue(v, out var already)) return already;
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            map[v] = copy;
            CopyFields(v, copy, map);
            return copy;
        }
        return v;
    }

    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var list = d.GetInvocationList();
        Delegate? result = null;
        foreach (var single in list)
        {
            var target = single.Target;
            Delegate rebound = single;
            if (target != null && map.TryGetValue(target, out var newTarget))
                rebound = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }
}
