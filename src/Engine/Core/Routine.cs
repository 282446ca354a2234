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

    /// <summary>In the scheduler's list (a reused routine is never put there twice).</summary>
    internal bool scheduled;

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
    // sized for a fight from the start: a list that grows in a frame allocates
    private readonly List<Routine> running = new(256);
    private readonly List<Routine> adding = new(64);
    private bool ticking;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count + adding.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a wait step on destroyed {owner}");
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a wait step on '{owner.Name}': the object is inactive");
        var r = new Routine(this, owner, steps) { startedFrame = world.Time.FrameCount };
        Begin(r);
        return r;
    }

    /// <summary>Starts a finished routine object again with new steps (see <see cref="DelayedCalls"/>).</summary>
    internal void Restart(Routine r, Component owner, IEnumerator<Wait> steps)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a wait step on destroyed {owner}");
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a wait step on '{owner.Name}': the object is inactive");
        r.owner = owner;
        r.steps = steps;
        r.current = default;
        r.resumeAt = 0;
        r.startedFrame = world.Time.FrameCount;
        Begin(r);
    }

    private void Begin(Routine r)
    {
        (r.owner.routines ??= new List<Routine>()).Add(r);
        Advance(r);
        if (r.IsRunning && !r.scheduled)
        {
            r.scheduled = true;
            (ticking ? adding : running).Add(r);
        }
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

    // made with the type, not at the first tick that finds a step finished (a lambda's delegate is made on first use)
    private static readonly Predicate<Routine> finished = static r =>
    {
        if (r.IsRunning) return false;
        r.scheduled = false;
        return true;
    };

    internal void Tick()
    {
        ticking = true;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning && IsDue(r)) Advance(r);
        }
        ticking = false;
        running.RemoveAll(finished);
        if (adding.Count > 0) { running.AddRange(adding); adding.Clear(); }
    }

    /// <summary>Ends every wait step whose owner sits on this object or below it.</summary>
    internal void StopAllOn(GameObject obj)
    {
        foreach (var c in obj.components) c.StopAllRoutines();
        foreach (var child in obj.Transform.children) StopAllOn(child.GameObject);
    }
}

/// <summary>
/// A wait step a component starts again and again: after a delay in scaled seconds, an action runs with a
/// value given at the start. It behaves as <c>StartRoutine</c> of "wait the delay, then act" (it is one of the
/// component's wait steps, runs in the wait-step phase and stops when the object is switched off), but its
/// step objects are kept and started again, so a start allocates nothing once as many have run at once as
/// ever will.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Component owner;
    private readonly Action<float> then;
    private readonly List<Step> steps = new(8);

    /// <summary>Four starts may overlap (a lock renewed by hits in a row) before a fifth step object is made.</summary>
    public DelayedCalls(Component owner, Action<float> then)
    {
        this.owner = owner;
        this.then = then;
        for (int i = 0; i < 4; i++) steps.Add(new Step(this, owner.World.Routines, owner));
        // the owner's list of running steps has room for these four too, so starting them never grows it
        owner.routineRoom += 4;
        var running = owner.routines ??= new List<Routine>(owner.routineRoom);
        if (running.Capacity < owner.routineRoom) running.Capacity = owner.routineRoom;
    }

    /// <summary>Runs the action with <paramref name="value"/> after <paramref name="seconds"/>; each start runs on its own.</summary>
    public void Start(float seconds, float value = 0f)
    {
        Step? step = null;
        for (int i = 0; i < steps.Count; i++)
            if (!steps[i].Routine.IsRunning) { step = steps[i]; break; }
        if (step == null)
        {
            step = new Step(this, owner.World.Routines, owner);
            steps.Add(step);
        }
        step.Arm(seconds, value);
        owner.World.Routines.Restart(step.Routine, owner, step);
    }

    /// <summary>A start is still waiting.</summary>
    public bool AnyRunning
    {
        get
        {
            for (int i = 0; i < steps.Count; i++) if (steps[i].Routine.IsRunning) return true;
            return false;
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < steps.Count; i++) steps[i].Routine.Stop();
    }

    private sealed class Step : IEnumerator<Wait>
    {
        private readonly DelayedCalls calls;
        public readonly Routine Routine;
        private float seconds, value;
        private int state;
        private Wait current;

        public Step(DelayedCalls calls, RoutineScheduler scheduler, Component owner)
        {
            this.calls = calls;
            Routine = new Routine(scheduler, owner, this) { steps = null };
        }

        public void Arm(float s, float v) { seconds = s; value = v; state = 0; }

        public Wait Current => current;
        object System.Collections.IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                current = Wait.Seconds(seconds);
                return true;
            }
            if (state == 1)
            {
                state = 2;
                calls.then(value);
            }
            return false;
        }

        public void Reset() => state = 0;
        public void Dispose() { }
    }
}
