/*
 * Runs a headless World for physics tests. Shapes are placed with Object or Box, Step advances the
 * frames, and contact callbacks arrive as strings. Each ContactLog that Object attaches writes to
 * the scene's one list, so entries of different objects stand in the order their callbacks ran.
 * TakeLog hands over what came in since the last call.
 */
using System.Numerics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Physics;

public enum Body { None, Dynamic, Kinematic }

/// <summary>A headless world stepped one physics step per frame, with helpers to place shapes.</summary>
internal sealed class PhysicsScene
{
    public readonly World World = new(new WorldOptions { Paths = GamePaths.Temporary() });
    /// <summary>Every contact callback of every <see cref="ContactLog"/>, in call order: "receiver+other" or "receiver-other".</summary>
    public readonly List<string> Log = new();

    /// <summary>
    /// Matches the frame time that Step passes, so 50 steps make one second; tests count steps on
    /// that.
    /// </summary>
    public PhysicsScene() => World.Time.FixedDeltaTime = 0.02f;

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.RunFrame(0.02f);
    }

    public List<string> TakeLog()
    {
        // Copied before clearing, because the ContactLogs hold this same list and it must stay in
        // place.
        var copy = new List<string>(Log);
        Log.Clear();
        return copy;
    }

    public GameObject Object(string name, Vector2 position, string layer = "Default", Body body = Body.None, Transform? parent = null, bool logged = true)
    {
        var go = World.CreateObject(name, parent);
        go.LayerName = layer;
        go.Transform.LocalPosition = new Vector3(position, 0);
        // Gravity starts at zero, so a dynamic body stays put until a test sets its own scale.
        if (body != Body.None) go.AddComponent(new Rigidbody2D { IsKinematic = body == Body.Kinematic, GravityScale = 0f });
        if (logged) go.AddComponent(new ContactLog(Log));
        return go;
    }

    public BoxCollider2D Box(string name, Vector2 position, Vector2 size, string layer = "Default", Body body = Body.None, bool trigger = false, Transform? parent = null)
    {
        var go = Object(name, position, layer, body, parent);
        return go.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
    }
}

/// <summary>Writes every contact callback it receives to a shared log.</summary>
internal sealed class ContactLog : Component
{
    private readonly List<string> log;
    public ContactLog(List<string> log) => this.log = log;
    public ContactLog() : this(new List<string>()) { }
    public Action<ContactLog, Collider>? OnBegin;

    protected override void OnContactBegin(Collider other)
    {
        // Logged before the handler runs, so callbacks the handler sets off are listed after this
        // one.
        log.Add($"{Name}+{other.Name}");
        OnBegin?.Invoke(this, other);
    }

    protected override void OnContactEnd(Collider other) => log.Add($"{Name}-{other.Name}");
}
