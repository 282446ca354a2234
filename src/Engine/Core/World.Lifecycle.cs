/*
 * Runs each frame's hooks in a fixed order and decides which components those hooks reach. A
 * component is created, made live and queued; only after its first-active hook does it get a slot
 * in the frame, step and late lists it overrides a hook for. Going dormant empties those slots,
 * and the end of the frame closes the gaps, so hooks can switch components on or off while a list
 * is being walked. Exceptions from component hooks are logged per component, and the walk goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace KiClash.Engine;

public sealed partial class World
{
    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Runs one frame of <paramref name="unscaledSeconds"/> real time. The order is fixed:
    /// <list type="number">
    /// <item>input: queued events become this frame's key and pointer state;</item>
    /// <item>physics steps: as many fixed steps of 0.02 scaled seconds as the accumulated scaled time allows
    /// (at most <see cref="EngineTime.MaxStepsPerFrame"/>); each runs pending first-active hooks, every
    /// component's physics-step hook, then the simulation and its contact callbacks;</item>
    /// <item>frame updates (after pending first-active hooks);</item>
    /// <item>wait steps that are due;</item>
    /// <item>animation: state machines advance, clip tracks and events run, transitions are taken;</item>
    /// <item>late frame updates (the camera);</item>
    /// <item>end of frame: delayed destructions that are due, destructions, a pending scene load, stored settings flushed;</item>
    /// <item>drawing, by whoever owns the window (<see cref="BeforeDraw"/> runs first).</item>
    /// </list>
    /// </summary>
    public void RunFrame(float unscaledSeconds)
    {
        // A NaN would stay in the running clocks for good once added, so it counts as a frame of
        // zero length, as does negative time.
        if (float.IsNaN(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        using var scope = Enter();
        InFrame = true;
        try { RunFrameSteps(unscaledSeconds); }
        finally { InFrame = false; }
    }

    private void RunFrameSteps(float unscaledSeconds)
    {
        var t = Time;
        t.FrameCount++;
        // Time above MaxDeltaTime is dropped from both clocks, so after a long stall they fall
        // behind real time instead of jumping.
        float udt = Math.Min(unscaledSeconds, t.MaxDeltaTime);
        float sdt = udt * t.TimeScale;
        t.UnscaledDeltaTime = udt;
        t.UnscaledTimeSinceStart += udt;
        t.FrameDeltaTime = sdt;
        t.TimeSinceStart += sdt;

        // 1. input
        Input.BeginFrame();

        // 2. physics steps
        t.accumulator += sdt;
        int steps = 0;
        float fixedDt = t.FixedDeltaTime;
        // The small tolerance lets a step run when rounding leaves the sum just short of a full
        // step. With 0.05 accumulated and steps of 0.02, two steps run and 0.01 carries over to
        // the next frame.
        while (t.accumulator + 1e-9 >= fixedDt && steps < t.MaxStepsPerFrame)
        {
            t.InPhysicsStep = true;
            t.DeltaTime = fixedDt;
            // Flushed before each step, so a component made live during one step has its
            // first-active hook run before the next step's hooks.
            FlushStarts();
            RunList(stepList, HookMask.Step);
            Physics.Step(fixedDt);
            t.accumulator -= fixedDt;
            t.FixedTime += fixedDt;
            steps++;
        }
        // At the step cap a remaining full step or more is thrown away, so one slow frame does not
        // load the next ones with catch-up steps. A remainder shorter than a step is kept.
        if (steps == t.MaxStepsPerFrame && t.accumulator >= fixedDt) t.accumulator = 0; // drop the backlog
        t.InPhysicsStep = false;
        t.StepsThisFrame = steps;
        t.DeltaTime = sdt;

        // 3. frame updates
        FlushStarts();
        RunList(frameList, HookMask.Frame);

        // 4. wait steps
        Routines.Tick();

        // 5. animation
        Animation.Update(sdt);

        // 6. late frame updates
        RunList(lateList, HookMask.Late);

        // 7. end of frame
        EndOfFrame();

        // 8. drawing happens after this returns
        BeforeDraw?.Invoke(this);
    }

    private void RunList(List<Component?> list, HookMask which)
    {
        // Count is read anew each turn, so an already started component that is enabled by a hook
        // joins the end of the list and still runs in this pass. Null entries are slots emptied by
        // Unregister.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.isLive || c.isDestroyed) continue;
            try
            {
                switch (which)
                {
                    case HookMask.Frame: c.OnFrame(); break;
                    case HookMask.Step: c.OnPhysicsStep(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e) { LogHookFailure(c, which.ToString(), e); }
        }
    }

    private void LogHookFailure(Component c, string hook, Exception e) => Log.Error($"{hook} of {c} failed: {e}");

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            // Due times are compared with scaled time, so a delay stands still while TimeScale is
            // zero.
            double now = Time.TimeSinceStart;
            // Walking backwards keeps RemoveAt from shifting entries not yet visited.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = delayedDestroys[i];
                if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (now + 1e-9 >= at) { delayedDestroys.RemoveAt(i); Destroy(obj); }
            }
        }
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        // Compacted after the destructions and the scene step, so slots they empty are closed too,
        // and at a point where RunList is not walking the lists.
        CompactLists();
        Settings.FlushIfDirty();
    }

    // ------------------------------------------------------------------ first active

    private void FlushStarts()
    {
        // The count is fixed up front: components queued by the hooks below wait for the next
        // flush. If three are queued and one hook adds a fourth, three are handled and RemoveRange
        // leaves the fourth.
        int n = startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            // Cleared even when the component is skipped, so one that went dormant while waiting
            // can be queued again when it is next enabled.
            c.isStartQueued = false;
            if (c.isStarted || c.isDestroyed || !c.isLive) continue;
            // Set before the hook, so a hook that throws is not retried; the component is still
            // registered below if it stays live.
            c.isStarted = true;
            try { c.OnFirstActive(); }
            catch (Exception e) { LogHookFailure(c, "OnFirstActive", e); }
            if (c.isLive && !c.isDestroyed) Register(c);
        }
        startQueue.RemoveRange(0, n);
    }

    // ------------------------------------------------------------------ activation

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object no hook runs yet; ActivateTree creates the component once the
        // object becomes active.
        if (!c.GameObject.ActiveInHierarchy) return;
        using var scope = Enter();
        Create(c);
        // Checked after Create because OnCreated may itself disable or destroy the component or
        // switch off its object.
        if (c.enabled && !c.isDestroyed && c.GameObject.ActiveInHierarchy) MakeLive(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // A change made before creation needs no action, since enabled is read again when the
        // object is activated.
        if (!c.isCreated || c.isDestroyed || !c.GameObject.ActiveInHierarchy) return;
        using var scope = Enter();
        if (c.enabled && !c.isLive) MakeLive(c);
        else if (!c.enabled && c.isLive) MakeDormant(c);
    }

    internal void OnHierarchyActivityChanged(GameObject go, bool wasActive)
    {
        // The caller passes the state from before its change. Switching off a child under an
        // inactive parent leaves both values false, so no hooks run.
        bool now = go.ActiveInHierarchy;
        if (wasActive == now) return;
        using var scope = Enter();
        if (now) ActivateTree(go);
        else DeactivateTree(go);
    }

    /// <summary>Runs created and enabled hooks over an object that has just become active, and its active children.</summary>
    internal void ActivateTree(GameObject go)
    {
        var comps = go.components;
        // Hooks may add components during this loop. OnComponentAdded has already brought those
        // up, and the isCreated and isLive checks keep their hooks from running twice.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            if (!go.ActiveInHierarchy) return;   // a hook switched the object off again
            Create(c);
            if (c.enabled && !c.isLive && !c.isDestroyed && go.ActiveInHierarchy) MakeLive(c);
        }
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) ActivateTree(child);
        }
    }

    private void DeactivateTree(GameObject go)
    {
        Routines.StopAllOn(go);
        DeactivateTreeHooks(go);
    }

    /// <summary>
    /// Goes through the object's own components, then its active children, then raises the object's
    /// event, so children raise theirs first. The event is skipped if the object still counts as
    /// active, as when a hook switched it back on.
    /// </summary>
    private void DeactivateTreeHooks(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isLive) MakeDormant(c);
        }
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (child.ActiveSelf) DeactivateTreeHooks(child);
        }
        if (!go.IsDestroyed && !go.ActiveInHierarchy)
        {
            try { go.RaiseDeactivated(); }
            catch (Exception e) { Log.Error($"deactivation of {go} failed: {e}"); }
        }
    }

    private void Create(Component c)
    {
        if (c.isCreated) return;
        // Set before the hook, so re-entry cannot run it twice and a failed OnCreated still counts
        // as created, which later earns the component its OnDestroyed.
        c.isCreated = true;
        try { c.OnCreated(); }
        catch (Exception e) { LogHookFailure(c, "OnCreated", e); }
    }

    private void MakeLive(Component c)
    {
        c.isLive = true;
        try { c.OnEnabled(); }
        catch (Exception e) { LogHookFailure(c, "OnEnabled", e); }
        // OnEnabled may have disabled or destroyed the component, which must then be neither
        // queued nor registered.
        if (!c.isLive || c.isDestroyed) return;
        if (!c.isStarted)
        {
            if (!c.isStartQueued) { c.isStartQueued = true; startQueue.Add(c); }
        }
        else Register(c);
    }

    private void MakeDormant(Component c)
    {
        // An entry in startQueue is left in place; FlushStarts skips it while isLive is false.
        c.isLive = false;
        Unregister(c);
        try { c.OnDisabled(); }
        catch (Exception e) { LogHookFailure(c, "OnDisabled", e); }
    }

    // ------------------------------------------------------------------ per-frame lists

    private static readonly ConcurrentDictionary<Type, HookMask> hookCache = new();

    /// <summary>
    /// A hook counts as overridden when its declaring type is not Component, so a type overriding
    /// only OnLateFrame gets just Late and enters only lateList. The lookup goes by name alone, so
    /// an overload with other parameters would make it ambiguous and throw. The cache limits the
    /// reflection to a type's first use.
    /// </summary>
    private static HookMask HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var m = HookMask.None;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod(nameof(Component.OnFrame), f)!.DeclaringType != typeof(Component)) m |= HookMask.Frame;
        if (type.GetMethod(nameof(Component.OnPhysicsStep), f)!.DeclaringType != typeof(Component)) m |= HookMask.Step;
        if (type.GetMethod(nameof(Component.OnLateFrame), f)!.DeclaringType != typeof(Component)) m |= HookMask.Late;
        return m;
    });

    /// <summary>
    /// A slot of -1 means not listed, which makes a repeated call harmless. The stored index lets
    /// Unregister find the entry without a search.
    /// </summary>
    private void Register(Component c)
    {
        if (c.hooks == HookMask.Unknown) c.hooks = HooksOf(c.GetType());
        if ((c.hooks & HookMask.Frame) != 0 && c.frameSlot < 0) { c.frameSlot = frameList.Count; frameList.Add(c); }
        if ((c.hooks & HookMask.Step) != 0 && c.stepSlot < 0) { c.stepSlot = stepList.Count; stepList.Add(c); }
        if ((c.hooks & HookMask.Late) != 0 && c.lateSlot < 0) { c.lateSlot = lateList.Count; lateList.Add(c); }
    }

    private void Unregister(Component c)
    {
        // The entry is nulled rather than removed, because removal would shift the indices held by
        // other components and upset a running walk.
        if (c.frameSlot >= 0) { frameList[c.frameSlot] = null; c.frameSlot = -1; frameListDirty = true; }
        if (c.stepSlot >= 0) { stepList[c.stepSlot] = null; c.stepSlot = -1; stepListDirty = true; }
        if (c.lateSlot >= 0) { lateList[c.lateSlot] = null; c.lateSlot = -1; lateListDirty = true; }
    }

    // made with the type: a lambda's delegate is made the first time its line runs, which may be in a fight
    private static readonly Action<Component, int> setFrameSlot = static (c, i) => c.frameSlot = i,
        setStepSlot = static (c, i) => c.stepSlot = i, setLateSlot = static (c, i) => c.lateSlot = i;
    private static readonly Predicate<GameObject> isDestroyed = static o => o.IsDestroyed;

    private void CompactLists()
    {
        if (frameListDirty) { Compact(frameList, setFrameSlot); frameListDirty = false; }
        if (stepListDirty) { Compact(stepList, setStepSlot); stepListDirty = false; }
        if (lateListDirty) { Compact(lateList, setLateSlot); lateListDirty = false; }
    }

    /// <summary>
    /// Closes gaps while keeping the order and rewrites each moved component's slot. For A, null,
    /// B, null, C the survivors land at 0, 1 and 2, and the last two entries are cut.
    /// </summary>
    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ------------------------------------------------------------------ destruction

    internal void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        using var scope = Enter();
        c.StopAllRoutines();
        if (c.isLive) MakeDormant(c);
        // A component that never had OnCreated gets no OnDestroyed either.
        if (c.isCreated)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { LogHookFailure(c, "OnDestroyed", e); }
        }
        c.isDestroyed = true;
        c.gameObject?.components.Remove(c);
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        // Count is read anew, so objects queued by a destroyed hook are handled in this same pass;
        // repeated entries are skipped by IsDestroyed.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed) continue;
            DestroyNow(obj);
        }
        destroyQueue.Clear();
        liveObjects.RemoveAll(isDestroyed);
    }

    /// <summary>Destroys an object tree at once, with its disabled and destroyed hooks.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) DeactivateTree(obj);
        else Routines.StopAllOn(obj);
        // Runs after the disabled hooks of the whole tree and before detaching, so destroyed hooks
        // can still reach the parent.
        DestroyTreeHooks(obj);
        var parent = obj.Transform.Parent;
        obj.Transform.DetachForDestroy();
        if (parent == null) roots.Remove(obj);
        keptAcrossLoads.Remove(obj);
        if (obj.copiedFrom != null) Retire(obj);
    }

    private void DestroyTreeHooks(GameObject go)
    {
        // Children go first, so a parent's OnDestroyed runs after those of its whole subtree.
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++) DestroyTreeHooks(kids[i].GameObject);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            if (c.isCreated)
            {
                try { c.OnDestroyed(); }
                catch (Exception e) { LogHookFailure(c, "OnDestroyed", e); }
            }
            c.isDestroyed = true;
        }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
    }

    /// <summary>Destroys every top-level object not kept across loads (used by scene loading).</summary>
    internal void UnloadSceneObjects()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // Hooks run by DestroyNow can remove further roots. If five roots shrink to two at
            // index 4, indices 3 and 2 are passed over and the walk resumes at 1.
            if (i >= roots.Count) continue;
            var r = roots[i];
            if (!keptAcrossLoads.Contains(r)) DestroyNow(r);
        }
        liveObjects.RemoveAll(isDestroyed);
        // Only entries destroyed by now are dropped; a kept object waiting for destruction stays
        // queued.
        destroyQueue.RemoveAll(isDestroyed);
        spares.Clear();   // their fields still point into the old scene
    }
}
