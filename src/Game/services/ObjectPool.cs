using System.Numerics;
using KiClash.Engine;

namespace KiClash.Game.Services;

/// <summary>
/// The fight scene's pool of effect copies, keyed by template name. Copies wait inactive; a request hands
/// out the first inactive one, and an effect returns by switching itself off. Nothing is ever destroyed.
/// <para>Each pool keeps the places of its copies that went inactive in a min-heap (a copy tells the pool
/// when it is switched off), so a request finds the first free copy without walking the list, and one made
/// when every copy is busy grows the pool at once: the cost of a request does not grow with the pool.</para>
/// </summary>
public sealed class ObjectPool : Component
{
    public Dictionary<string, List<GameObject>> poolDic = new(StringComparer.Ordinal);

    [NotCopied] private Dictionary<List<GameObject>, FreePlaces>? free;
    [NotCopied] private Dictionary<GameObject, (FreePlaces places, int index)>? placeOf;
    [NotCopied] private Action<GameObject>? onDeactivated;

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
        for (int i = list.Count; i < size; i++) Append(list, MakeCopy(template));
    }

    /// <summary>A free (inactive) object of the pool <paramref name="name"/>; grows the pool by one when all are in use.</summary>
    public GameObject? GetObject(string name)
    {
        if (!poolDic.TryGetValue(name, out var list))
        {
            Log.WarnOnce("pool:" + name, $"no pool named '{name}'");
            return null;
        }
        var places = PlacesOf(list);
        // the lowest place that went inactive and still is (places that became busy again are dropped here)
        while (places.Count > 0)
        {
            var o = list[places.Min];
            if (!o.IsDestroyed && !o.ActiveInHierarchy) return o;
            places.PopMin();
        }
        // Every copy is busy: each one that goes inactive says so (the whole tree under an object switched
        // off does), and each one joined the places when it was made. The pool grows by a copy of the first
        // copy not destroyed (someone destroyed a pooled effect: it is never handed out nor copied).
        while (places.FirstLive < list.Count && list[places.FirstLive].IsDestroyed) places.FirstLive++;
        if (places.FirstLive == list.Count)
        {
            Log.WarnOnce("pool-empty:" + name, $"pool '{name}' has nothing to copy");
            return null;
        }
        var grown = MakeCopy(list[places.FirstLive]);
        Append(list, grown);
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

    private FreePlaces PlacesOf(List<GameObject> list)
    {
        free ??= new Dictionary<List<GameObject>, FreePlaces>(ReferenceEqualityComparer.Instance);
        if (!free.TryGetValue(list, out var places)) free[list] = places = new FreePlaces();
        return places;
    }

    private void Append(List<GameObject> list, GameObject copy)
    {
        var places = PlacesOf(list);
        int index = list.Count;
        list.Add(copy);
        placeOf ??= new Dictionary<GameObject, (FreePlaces, int)>(ReferenceEqualityComparer.Instance);
        placeOf[copy] = (places, index);
        copy.Deactivated += onDeactivated ??= Freed;
        places.Push(index);
    }

    private void Freed(GameObject o)
    {
        if (placeOf != null && placeOf.TryGetValue(o, out var at)) at.places.Push(at.index);
    }

    /// <summary>A min-heap of list places, each at most once.</summary>
    private sealed class FreePlaces
    {
        private int[] heap = new int[8];
        private bool[] queued = new bool[8];
        public int Count { get; private set; }
        public int Min => heap[0];
        /// <summary>No copy before this place is live (a destroyed copy never comes back).</summary>
        public int FirstLive;

        public void Push(int index)
        {
            if (index >= queued.Length) Array.Resize(ref queued, Math.Max(index + 1, queued.Length * 2));
            if (queued[index]) return;
            queued[index] = true;
            if (Count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
            int i = Count++;
            while (i > 0)
            {
                int parent = (i - 1) / 2;
                if (heap[parent] <= index) break;
                heap[i] = heap[parent];
                i = parent;
            }
            heap[i] = index;
        }

        public void PopMin()
        {
            queued[heap[0]] = false;
            int last = heap[--Count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= Count) break;
                int c = l + 1 < Count && heap[l + 1] < heap[l] ? l + 1 : l;
                if (heap[c] >= last) break;
                heap[i] = heap[c];
                i = c;
            }
            if (Count > 0) heap[i] = last;
        }
    }
}
