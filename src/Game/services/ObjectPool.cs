using System.Numerics;
using KiClash.Engine;

namespace KiClash.Game.Services;

/// <summary>
/// The fight scene's pool of effect copies, keyed by template name. Copies wait inactive; a request hands
/// out the first inactive one, and an effect returns by switching itself off. Nothing is ever destroyed.
/// </summary>
public sealed class ObjectPool : Component
{
    public Dictionary<string, List<GameObject>> poolDic = new(StringComparer.Ordinal);

    /// <summary>Makes sure the pool of <paramref name="template"/>'s name holds at least <paramref name="size"/> copies.</summary>
    public void CreatePool(int size, GameObject? template)
    {
        if (template == null) return;
        string key = template.Name;
        if (!poolDic.TryGetValue(key, out var list))
        {
            list = new List<GameObject>(Math.Max(size, 0));
            poolDic[key] = list;
        }
        for (int i = list.Count; i < size; i++) list.Add(MakeCopy(template));
    }

    /// <summary>A free (inactive) object of the pool <paramref name="name"/>; grows the pool by one when all are in use.</summary>
    public GameObject? GetObject(string name)
    {
        if (!poolDic.TryGetValue(name, out var list))
        {
            Log.WarnOnce("pool:" + name, $"no pool named '{name}'");
            return null;
        }
        GameObject? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed) continue;          // someone destroyed a pooled effect: never hand it out
            first ??= o;
            if (!o.ActiveInHierarchy) return o;
        }
        if (first == null)
        {
            Log.WarnOnce("pool-empty:" + name, $"pool '{name}' has nothing to copy");
            return null;
        }
        var grown = MakeCopy(first);
        list.Add(grown);
        return grown;
    }

    /// <summary>Takes a free object, activates it and puts it at (x, y, z).</summary>
    public GameObject? OPInstantiate(string name, float x, float y, float z)
    {
        var o = GetObject(name);
        if (o == null) return null;
        o.SetActive(true);
        o.Transform.Position = new Vector3(x, y, z);
        return o;
    }

    public int Count(string name) => poolDic.TryGetValue(name, out var l) ? l.Count : 0;

    private GameObject MakeCopy(GameObject original)
    {
        var copy = World.Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation);
        copy.SetActive(false);
        return copy;
    }
}
