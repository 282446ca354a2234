namespace KiClash.Engine.Animation;

/// <summary>
/// Advances every enabled animator of a world once per frame, after the frame updates and wait steps, in
/// the order the animators were enabled. Animators enabled during this phase start in the next frame.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<Animator?> animators = new(256);   // sized for a fight: a growing list allocates
    private bool dirty;

    internal AnimationSystem(World world) => this.world = world;

    /// <summary>Animators currently running.</summary>
    public int Count { get { int n = 0; foreach (var a in animators) if (a != null) n++; return n; } }

    internal void Register(Animator a)
    {
        if (a.registeredIn != null) return;
        a.registeredIn = this;
        a.slot = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (a.registeredIn != this) return;
        animators[a.slot] = null;
        a.slot = -1;
        a.registeredIn = null;
        dirty = true;
    }

    internal void Update(float scaledDeltaTime)
    {
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null || !a.isLive || a.isDestroyed) continue;
            try { a.Tick(scaledDeltaTime); }
            catch (Exception e) { world.Log.Error($"animator on '{a.GameObject.Name}' failed: {e}"); }
        }
        if (dirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            a.slot = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        dirty = false;
    }
}
