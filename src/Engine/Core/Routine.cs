namespace KiClash.Engine;

/// <summary>What a wait step waits for before it goes on.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Scaled, Unscaled, Routine, Until }
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Routine? Other;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float seconds, Routine? other, Func<bool>? condition)
    { Kind = kind; Duration = seconds; Other = other; Condition = condition; }

    /// <summary>Wait until the next frame's wait-step phase.</summary>
    public static Wait NextFrame => default;
    /// <summary>Wait scaled seconds (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float s) => new(WaitKind.Scaled, s, null, null);
    /// <summary>Wait real seconds, ignoring the time scale.</summary>
    public static Wait UnscaledSeconds(float s) => new(WaitKind.Unscaled, s, null, null);
    /// <summary>Wait until another wait step has finished.</summary>
    public static Wait For(Routine r) => new(WaitKind.Routine, 0, r, null);
    /// <summary>Wait until the condition is true (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, null, condition);
}

/// <summary>A running wait step on a component.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? steps;
    internal Component owner;
    internal Wait current;
    internal double resumeAt;
    internal long startedFrame;
    internal RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator<Wait> steps)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        this.steps = steps;
    }

    public bool IsRunning => steps != null;
    public Component Owner => owner;

    public void Stop()
    {
        if (steps == null) return;
        steps = null;
        owner.routines?.Remove(this);
    }
}

/// <summary>Runs the wait steps of one world, after the frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private readonly List<Routine> adding = new();
    private bool ticking;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count + adding.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a wait step on destroyed {owner}");
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a wait step on '{owner.Name}': the object is inactive");
        var r = new Routine(this, owner, steps) { startedFrame = world.Time.FrameCount };
        (owner.routines ??= new List<Routine>()).Add(r);
        Advance(r);
        if (r.IsRunning) (ticking ? adding : running).Add(r);
        return r;
    }

    private void Advance(Routine r)
    {
        var steps = r.steps!;
        bool more;
        try { more = steps.MoveNext(); }
        catch (Exception e)
        {
            world.Log.Error($"wait step on {r.owner} failed: {e}");
            more = false;
        }
        if (!r.IsRunning) return;   // stopped itself while running
        if (!more) { r.Stop(); return; }
        r.current = steps.Current;
        var t = world.Time;
        r.resumeAt = r.current.Kind switch
        {
            Wait.WaitKind.Scaled => t.TimeSinceStart + r.current.Duration,
            Wait.WaitKind.Unscaled => t.UnscaledTimeSinceStart + r.current.Duration,
            _ => 0,
        };
        r.startedFrame = t.FrameCount;
    }

    private bool IsDue(Routine r)
    {
        var t = world.Time;
        return r.current.Kind switch
        {
            Wait.WaitKind.NextFrame => t.FrameCount > r.startedFrame,
            Wait.WaitKind.Scaled => t.TimeSinceStart >= r.resumeAt - 1e-9,
            Wait.WaitKind.Unscaled => t.UnscaledTimeSinceStart >= r.resumeAt - 1e-9,
            Wait.WaitKind.Routine => r.current.Other == null || !r.current.Other.IsRunning,
            Wait.WaitKind.Until => r.current.Condition == null || r.current.Condition(),
            _ => true,
        };
    }

    internal void Tick()
    {
        ticking = true;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning && IsDue(r)) Advance(r);
        }
        ticking = false;
        running.RemoveAll(static r => !r.IsRunning);
        if (adding.Count > 0) { running.AddRange(adding); adding.Clear(); }
    }

    /// <summary>Ends every wait step whose owner sits on this object or below it.</summary>
    internal void StopAllOn(GameObject obj)
    {
        foreach (var c in obj.components) c.StopAllRoutines();
        foreach (var child in obj.Transform.children) StopAllOn(child.GameObject);
    }
}
