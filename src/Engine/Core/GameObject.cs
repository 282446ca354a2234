using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace KiClash.Engine;

/// <summary>
/// A scene object: name, tag, physics layer, active flag, place in the hierarchy and a list of
/// components. An object created with <c>new GameObject(name)</c> belongs to no world: it is a
/// template, never live, whose fields can be read and which is copied into a world with
/// <see cref="World.Instantiate(GameObject, Vector3, float)"/>. Live objects are made by a world.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    /// <summary>The template this object is a copy of (set on the copy's top object), for reusing it when destroyed.</summary>
    internal GameObject? copiedFrom;
    private bool activeSelf = true;
    private int layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The live world this object is in, or null for a template.</summary>
    public World? World { get; internal set; }
    public bool IsTemplate => World == null;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destruction was asked for and happens at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Makes a template object (no world).</summary>
    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    internal GameObject(string name, World world) : this(name) => World = world;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layer index must be 0..31");
            SetLayer(value);
        }
    }

    /// <summary>Layer by name; setting an unknown name registers it.</summary>
    public string LayerName
    {
        get => Layers.NameOf(layer);
        set => SetLayer(Layers.Register(value));
    }

    private void SetLayer(int value)
    {
        if (layer == value) return;
        layer = value;
        World?.Physics.LayerChanged();   // the physics keeps its colliders' layers beside their bounds
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        World?.OnHierarchyActivityChanged(this, was);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Raised when the object stops being active in the hierarchy, by its own switch or a parent's (after its
    /// components' disabled hooks): the object pool learns this way that a copy is free again.
    /// </summary>
    public event Action<GameObject>? Deactivated;

    internal void RaiseDeactivated() => Deactivated?.Invoke(this);

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance (its fields may be preset) and returns it. On a live active object it is created at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.gameObject = this;
        components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component (at once, with its disabled and destroyed callbacks on a live object).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.gameObject != this) return;
        if (World != null) World.DestroyComponentNow(component);
        else { components.Remove(component); component.isDestroyed = true; }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) results.Add(t);
    }

    /// <summary>This object first, then its parents upward.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World != null) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>The "is it missing?" tests the game makes before using a stored reference.</summary>
public static class MissingChecks
{
    /// <summary>True when the reference is null or its object has been destroyed.</summary>
    public static bool IsMissing([NotNullWhen(false)] this GameObject? obj) => obj is null || obj.IsDestroyed;
    public static bool IsMissing([NotNullWhen(false)] this Component? c) => c is null || c.IsDestroyed;
    /// <summary>True when the reference is set and its object lives; the compiler then knows it is not null.</summary>
    public static bool Exists([NotNullWhen(true)] this GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool Exists([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
}
