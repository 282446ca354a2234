using System.Numerics;
using System.Runtime.InteropServices;

namespace KiClash.Engine.Physics;

/// <summary>
/// The 2D physics of one world: bodies, colliders, trigger contacts and overlap queries.
/// <para>One step (<see cref="Step"/>, 0.02 scaled seconds, after every component's physics-step hook):</para>
/// <list type="number">
/// <item>contact ends that are still owed (a collider disabled, deactivated or destroyed since the last step) are reported;</item>
/// <item>kinematic bodies move by their velocity;</item>
/// <item>dynamic bodies gain gravity, then move by their velocity in sub-steps no longer than half their
/// thinnest collider, and after each sub-step are pushed out of every solid collider their layer touches
/// (the velocity into the surface is removed, so a falling fighter lands and a dashing one stops at a wall);</item>
/// <item>trigger contacts are detected and reported: ends first, then begins.</item>
/// </list>
/// Everything runs in registration order (the order in which colliders and bodies were enabled), so two
/// runs with the same inputs match exactly.
/// <para>Contacts: a contact exists while two colliders overlap (touching counts), at least one is a
/// trigger, at least one belongs to a body, they do not belong to the same body and their layers touch
/// (<see cref="LayerCollisions"/>). Begin and end go to every enabled component of both colliders' objects, and of
/// the body's object when the collider sits on a child, with the other collider as argument. A collider that is
/// disabled, deactivated or destroyed ends its contacts at once; the end callbacks are delivered at the
/// start of the next step (or later in the same round of callbacks when it happens inside one), so that no
/// callback runs in the middle of another object's enable, disable or destruction. A collider enabled again
/// while still overlapping begins a new contact in the next step. Callbacks may disable, deactivate or destroy
/// anything: every contact that began in the step is still reported as begun (to the components still live),
/// also when one of its colliders was switched off by an earlier callback of the same round, and is then
/// reported as ended in that round; a collider switched off begins no new contacts until it is switched on.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    // Sized for a fight from the start, so its first exchanges do not grow them (a list that grows allocates).

    private readonly List<Collider?> colliders = new(256);
    private readonly List<Rigidbody2D?> bodies = new(128);
    private bool collidersDirty, bodiesDirty;
    private int nextColliderId = 1;
    // Which body each collider belongs to is worked out again only when that can have changed.
    private int structureVersion, builtForVersion = -1;

    /// <summary>A body came or went, a body's simulated or kinematic flag or a collider's trigger flag changed, or an object changed parent.</summary>
    internal void StructureChanged()
    {
        structureVersion++;
        rebuildAll = true;
    }

    // Since the last build only colliders came or went (each with the slot it left, -1 for one that came):
    // the next step updates what they change and leaves the rest. Anything else builds everything again.
    private bool rebuildAll = true;
    private readonly List<(Collider collider, int leftSlot)> comings = new(32);
    private readonly List<Collider> joining = new(16);
    private int holes;

    private readonly List<Contact> contacts = new(256);
    private readonly PairIndex contactIndex = new();
    private int deadContacts;
    private int nextSerial = 1;
    private long stepNumber;

    // Broad phase: what the sweep reads of every active collider, packed side by side and sorted by the left
    // edge of its bounds. The order is kept from step to step (the insertion sort only repairs what moved);
    // an entry's bounds are written when its shape is built, its layer when a layer changed, the rest when
    // the colliders or bodies changed. No entry holds a reference, so moving one is a plain copy.
    private SweepEntry[] entries = new SweepEntry[256];
    private int entryCount;
    // Per registration slot: where its entry is (-1: none), its layer and whether it is a trigger (queries read these).
    private SlotInfo[] slotInfo = new SlotInfo[256];
    // The entries are those of this structure version; while it is not the current one, built shapes are not copied.
    private int sweepFor = -1;
    private int layerEpoch, layersSeen;
    private int[] remap = new int[256];
    private int coveredSlots;
    // The slots with an entry grouped by layer, each layer's in registration order: layer L's are
    // byLayer[layerStart[L] .. layerStart[L + 1]). A query on one layer walks only those.
    private int[] byLayer = new int[256];
    private readonly int[] layerStart = new int[33];

    private struct SweepEntry
    {
        public float MinX, MaxX, MinY, MaxY;
        public int Slot;
        public int Layer;
        /// <summary>Its body's id, 0 without one.</summary>
        public int Body;
        public int Id;
        public int Flags;
    }

    private struct SlotInfo
    {
        public int Entry;
        public int Layer;
        public bool Trigger;
        /// <summary>A parent of its object carries a body: the moves of a step can move it after it was built.</summary>
        public bool UnderBody;
        /// <summary>The step in which it was built right after its kinematic body moved.</summary>
        public long BuiltAfterMove;
    }

    private const int TriggerFlag = 1;
    /// <summary>An unturned box with finite bounds: it overlaps another such box exactly when their bounds do.</summary>
    private const int BoxFlag = 2;

    // The solid colliders in registration order for the bodies' sub-steps, and the simulated bodies by kind.
    private readonly List<Collider> solids = new(64);
    private readonly List<Rigidbody2D> kinematicBodies = new(128);
    private readonly List<Rigidbody2D> dynamicBodies = new(16);
    private int nextBodyId = 1;
    // Pairs that begin a contact in this step, as (first slot << 32 | second slot): sorted, that is the order of a test of every pair.
    private ulong[] newPairs = new ulong[64];
    private int newPairCount;

    private readonly List<ContactEvent> events = new(128);
    private readonly List<ContactEvent> beginScratch = new(64);
    private readonly List<Component> receivers = new(16);
    private bool dispatching;

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    /// <summary>Which layers touch which.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();
    /// <summary>Whether the overlap queries also find triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Most sub-steps one dynamic body takes in one step.</summary>
    public int MaxSubSteps { get; set; } = 64;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        // the runtime makes the sorter of new pairs and the comparer of the colliders' list look-ups (Contains,
        // Remove) at their first use, which allocates in code compiled ahead of time; the first colliders to
        // touch, come or go would use them in a fight frame
        _ = EqualityComparer<Collider>.Default;
        Span<ulong> pairs = stackalloc ulong[2];
        pairs.Sort();
    }

    /// <summary>An object of this world changed its layer.</summary>
    internal void LayerChanged() => layerEpoch++;

    public int ColliderCount { get { int n = 0; foreach (var c in colliders) if (c != null) n++; return n; } }
    public int BodyCount { get { int n = 0; foreach (var b in bodies) if (b != null) n++; return n; } }
    /// <summary>Contacts currently open.</summary>
    public int ContactCount => contacts.Count - deadContacts;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.registeredIn != null) return;
        if (c.id == 0) c.id = nextColliderId++;
        c.xf = c.gameObject!.Transform;
        c.registeredIn = this;
        c.slot = colliders.Count;
        colliders.Add(c);
        structureVersion++;
        comings.Add((c, -1));
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        colliders[c.slot] = null;
        comings.Add((c, c.slot));
        holes++;
        c.slot = -1;
        c.registeredIn = null;
        c.stepActive = false;
        c.inSweep = false;
        collidersDirty = true;
        structureVersion++;
        EndContactsOf(c);
    }

    internal void Register(Rigidbody2D b)
    {
        if (b.registeredIn != null) return;
        if (b.id == 0) b.id = nextBodyId++;
        b.xf = b.gameObject!.Transform;
        b.registeredIn = this;
        b.slot = bodies.Count;
        bodies.Add(b);
        StructureChanged();
    }

    internal void Unregister(Rigidbody2D b)
    {
        if (b.registeredIn != this) return;
        bodies[b.slot] = null;
        b.slot = -1;
        b.registeredIn = null;
        bodiesDirty = true;
        StructureChanged();
        // Contacts that needed this body end in the next step's detection.
    }

    private void Compact()
    {
        // The colliders' list closes its gaps once they are a quarter of it (that moves every slot, so
        // everything is built again); until then a collider that comes or goes changes only what is its.
        if (collidersDirty && (rebuildAll || holes * 4 > colliders.Count + 64))
        {
            rebuildAll = true;
            holes = 0;
            if (remap.Length < colliders.Count) remap = new int[Math.Max(colliders.Count, remap.Length * 2)];
            int w = 0;
            for (int r = 0; r < colliders.Count; r++)
            {
                var c = colliders[r];
                remap[r] = c == null ? -1 : w;
                if (c == null) continue;
                c.slot = w;
                colliders[w++] = c;
            }
            // the entries follow their colliders to their new slots (those of removed ones are dropped at the rebuild)
            for (int i = 0; i < entryCount; i++)
            {
                ref int slot = ref entries[i].Slot;
                if ((uint)slot < (uint)colliders.Count) slot = remap[slot];
                else slot = -1;
            }
            colliders.RemoveRange(w, colliders.Count - w);
            collidersDirty = false;
        }
        if (bodiesDirty)
        {
            int w = 0;
            for (int r = 0; r < bodies.Count; r++)
            {
                var b = bodies[r];
                if (b == null) continue;
                b.slot = w;
                bodies[w++] = b;
            }
            bodies.RemoveRange(w, bodies.Count - w);
            bodiesDirty = false;
        }
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One physics step: move bodies, resolve against solids, then report contacts.</summary>
    internal void Step(float dt)
    {
        stepNumber++;
        Compact();
        CompactContacts();
        DispatchEvents();   // ends owed since the last step

        RefreshAll();

        for (int i = 0; i < kinematicBodies.Count; i++)
        {
            var b = kinematicBodies[i];
            var delta = b.Velocity * dt;
            if (delta != Vector2.Zero) MoveBody(b, delta);
        }
        for (int i = 0; i < dynamicBodies.Count; i++)
        {
            var b = dynamicBodies[i];
            b.Velocity += Gravity * (b.GravityScale * dt);
            MoveDynamic(b, dt);
        }

        // Transforms may have moved under bodies (a body on a moving parent), and moved shapes are built
        // again from the transforms: a shape is taken afresh unless it was built for its transform as it is.
        DetectContacts();
        DispatchEvents();
        CompactContacts();
    }

    private void RefreshAll()
    {
        if (builtForVersion != structureVersion && !rebuildAll && comings.Count * 8 <= colliders.Count + 64) UpdateComings();
        if (builtForVersion == structureVersion)
        {
            // The same colliders on the same bodies as last step. Before the moves only the shapes the moves
            // read must be fresh: the solids (pushed against, or moved with a kinematic body) and every
            // collider of a dynamic body (moved in its sub-steps); the detection takes the rest afresh.
            for (int i = 0; i < solids.Count; i++) solids[i].RefreshShape();
            for (int i = 0; i < dynamicBodies.Count; i++)
            {
                var list = dynamicBodies[i].attached;
                for (int k = 0; k < list.Count; k++) list[k].RefreshShape();
            }
            return;
        }
        builtForVersion = structureVersion;
        rebuildAll = false;
        comings.Clear();
        solids.Clear();
        kinematicBodies.Clear();
        dynamicBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            b.attached.Clear();
            b.solids.Clear();
            if (b.Simulated) (b.IsKinematic ? kinematicBodies : dynamicBodies).Add(b);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            var body = Collider.FindBody(c.GameObject);
            c.stepBody = body;
            c.stepActive = body == null || body.Simulated;
            if (body != null && c.stepActive)
            {
                body.attached.Add(c);
                if (!c.IsTrigger) body.solids.Add(c);
            }
            if (c.stepActive && !c.IsTrigger) solids.Add(c);
            if (c.stepActive) c.RefreshShape();
        }
        RebuildSweep();
    }

    /// <summary>
    /// Only colliders came or went since the last build: each one that went leaves its entry, its body's
    /// lists and the solids; each one here now joins them (after those already there, as its slot is the
    /// highest yet), with what the sweep reads of it. Bodies, parents and flags are as they were, so nothing
    /// else changes.
    /// </summary>
    private void UpdateComings()
    {
        var info = slotInfo;
        int covered = Math.Min(coveredSlots, colliders.Count);
        bool dropped = false;
        foreach (var (c, left) in comings)
        {
            if (left >= 0 && left < covered && info[left].Entry >= 0)
            {
                entries[info[left].Entry].Slot = -1;
                info[left].Entry = -1;
                dropped = true;
            }
            if (c.stepBody is { } was)
            {
                was.attached.Remove(c);
                was.solids.Remove(c);
            }
            solids.Remove(c);
            c.stepBody = null;
            c.stepActive = false;
            c.inSweep = false;
            if (c.registeredIn == this && !joining.Contains(c)) joining.Add(c);
        }
        comings.Clear();
        if (slotInfo.Length < colliders.Count) Array.Resize(ref slotInfo, Math.Max(colliders.Count, slotInfo.Length * 2));
        info = slotInfo;
        for (int i = covered; i < colliders.Count; i++) info[i] = new SlotInfo { Entry = -1 };
        coveredSlots = colliders.Count;
        if (dropped)
        {
            int w = 0;
            for (int i = 0; i < entryCount; i++)
                if (entries[i].Slot >= 0) entries[w++] = entries[i];
            entryCount = w;
        }
        // those here now, in slot order (registration order)
        for (int i = 1; i < joining.Count; i++)
        {
            var item = joining[i];
            int j = i - 1;
            while (j >= 0 && joining[j].slot > item.slot) { joining[j + 1] = joining[j]; j--; }
            joining[j + 1] = item;
        }
        foreach (var c in joining)
        {
            var body = Collider.FindBody(c.GameObject);
            c.stepBody = body;
            c.stepActive = body == null || body.Simulated;
            var up = c.xf!.Parent;
            info[c.slot] = new SlotInfo
            {
                Entry = -1, Layer = c.gameObject!.Layer, Trigger = c.IsTrigger,
                UnderBody = up != null && Collider.FindBody(up.GameObject) != null,
            };
            if (!c.stepActive) continue;
            if (body != null)
            {
                body.attached.Add(c);
                if (!c.IsTrigger) body.solids.Add(c);
            }
            if (!c.IsTrigger) solids.Add(c);
            c.RefreshShape();
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            ref var x = ref entries[entryCount++];
            x.Slot = c.slot;
            x.Layer = info[c.slot].Layer;
            x.Body = body?.id ?? 0;
            x.Id = c.id;
            CopyShape(ref x, c);
            c.inSweep = true;
        }
        joining.Clear();
        for (int i = 0; i < entryCount; i++) info[entries[i].Slot].Entry = i;
        builtForVersion = structureVersion;
        sweepFor = structureVersion;
        GroupByLayer();
    }

    /// <summary>
    /// A kinematic body's move. Its solid colliders' shapes move with it (the dynamic bodies' sub-steps push
    /// against them, and they are built again after all moves); its triggers are built at once for the new
    /// place, which is what the detection would build them for, while their data is at hand.
    /// </summary>
    private void MoveBody(Rigidbody2D b, Vector2 delta)
    {
        var list = b.attached;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            c.shape.Translate(delta);
            c.ShapeMoved();
        }
        b.xf!.TranslateWorld2D(delta);
        bool current = sweepFor == structureVersion;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsTrigger) continue;
            c.RefreshShape();
            if (current) slotInfo[c.slot].BuiltAfterMove = stepNumber;   // nothing moves it again in this step unless a parent carries a body
        }
    }

    private void MoveDynamic(Rigidbody2D b, float dt)
    {
        var own = b.solids;
        var v = b.Velocity;
        var t = b.xf!;
        var start = t.Position2D;
        var moved = Vector2.Zero;
        if (own.Count == 0)
        {
            moved = v * dt;
            TranslateAttached(b, moved);
            t.Position2D = start + moved;
            return;
        }

        float thickness = float.PositiveInfinity;
        for (int i = 0; i < own.Count; i++) thickness = MathF.Min(thickness, own[i].shape.Thickness);
        float maxStep = MathF.Max(thickness, 0.005f);
        float distance = v.Length() * dt;
        int subSteps = Math.Clamp((int)MathF.Ceiling(distance / maxStep), 1, Math.Max(1, MaxSubSteps));
        float h = dt / subSteps;

        for (int s = 0; s < subSteps; s++)
        {
            var d = v * h;
            if (d != Vector2.Zero) { TranslateAttached(b, d); moved += d; }
            // Two passes settle a corner (floor and wall at once).
            for (int pass = 0; pass < 2; pass++)
            {
                bool pushed = false;
                for (int i = 0; i < own.Count; i++)
                {
                    var mine = own[i];
                    int myLayer = mine.GameObject.Layer;
                    for (int j = 0; j < solids.Count; j++)
                    {
                        var other = solids[j];
                        if (!other.stepActive || other.stepBody == b) continue;
                        if (!LayerCollisions.Touches(myLayer, other.GameObject.Layer)) continue;
                        if (!Geometry.BoundsOverlap(mine.shape, other.shape)) continue;
                        if (!Geometry.Penetration(mine.shape, other.shape, out var n, out float depth) || depth <= 1e-6f) continue;
                        n = SnapToAxis(n);
                        var push = n * depth;
                        TranslateAttached(b, push);
                        moved += push;
                        float vn = Vector2.Dot(v, n);
                        if (vn < 0f) v -= n * vn;
                        pushed = true;
                    }
                }
                if (!pushed) break;
            }
        }
        b.Velocity = v;
        if (moved != Vector2.Zero) t.Position2D = start + moved;
    }

    /// <summary>
    /// A contact normal within a hair (under 0.06°) of an axis is taken as the axis. A rounded body resting
    /// on a flat floor gets its normal from two nearly equal points, and the rounding left in it would
    /// otherwise turn a little of every landing into sideways speed: a standing fighter would slowly slide.
    /// </summary>
    private static Vector2 SnapToAxis(Vector2 n)
    {
        const float Hair = 1e-3f;
        if (MathF.Abs(n.X) < Hair * MathF.Abs(n.Y)) return new Vector2(0f, MathF.Sign(n.Y));
        if (MathF.Abs(n.Y) < Hair * MathF.Abs(n.X)) return new Vector2(MathF.Sign(n.X), 0f);
        return n;
    }

    private static void TranslateAttached(Rigidbody2D b, Vector2 d)
    {
        var list = b.attached;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].shape.Translate(d);
            list[i].ShapeMoved();
        }
    }

    // ------------------------------------------------------------------ contacts

    private struct Contact
    {
        public ulong Key;
        public int Serial;
        public Collider A, B;
        public GameObject? BodyA, BodyB;   // the body's object when it differs from the collider's
        public long Seen;
        public bool BeginDelivered;
        /// <summary>Ended while its begin was still waiting in this round: the end follows the begin.</summary>
        public bool EndOwed;
        public bool Dead;
    }

    private readonly struct ContactEvent
    {
        public readonly ulong Key;
        public readonly int Serial;
        /// <summary>For a begin: the contact's place in the list (no compaction runs before its round is over).</summary>
        public readonly int Index;
        public readonly bool Begin;
        public readonly Collider A, B;
        public readonly GameObject? BodyA, BodyB;

        public ContactEvent(in Contact c, bool begin, int index = -1)
        {
            Key = c.Key; Serial = c.Serial; Begin = begin; Index = index;
            A = c.A; B = c.B; BodyA = c.BodyA; BodyB = c.BodyB;
        }
    }

    /// <summary>
    /// Where each open contact is in the list, by pair key: open addressing, at most half full, so a look-up
    /// is about one probe. Keys are hashed by all their bits (two ids made close together, xor-ed, would
    /// give a handful of small numbers). No key is 0 (ids start at 1): 0 marks a free place.
    /// </summary>
    private sealed class PairIndex
    {
        private ulong[] keys = new ulong[512];
        private int[] values = new int[512];
        private int count, shift = 64 - 9;

        private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);

        private int Find(ulong key)
        {
            int mask = keys.Length - 1;
            for (int i = Home(key); ; i = (i + 1) & mask)
            {
                ulong k = keys[i];
                if (k == key) return i;
                if (k == 0) return ~i;
            }
        }

        public bool TryGetValue(ulong key, out int value)
        {
            int i = Find(key);
            value = i >= 0 ? values[i] : 0;
            return i >= 0;
        }

        /// <summary>Adds a key that is not there yet, or sets the value of one that is.</summary>
        public void Set(ulong key, int value)
        {
            int i = Find(key);
            if (i >= 0) { values[i] = value; return; }
            if ((count + 1) * 2 > keys.Length)
            {
                Grow();
                i = Find(key);
            }
            keys[~i] = key;
            values[~i] = value;
            count++;
        }

        public void Remove(ulong key)
        {
            int i = Find(key);
            if (i < 0) return;
            // the keys after it that would no longer be found move up into the gap
            int mask = keys.Length - 1;
            for (int j = (i + 1) & mask; keys[j] != 0; j = (j + 1) & mask)
            {
                int h = Home(keys[j]);
                bool staysPut = i <= j ? i < h && h <= j : i < h || h <= j;
                if (staysPut) continue;
                keys[i] = keys[j];
                values[i] = values[j];
                i = j;
            }
            keys[i] = 0;
            count--;
        }

        private void Grow()
        {
            var oldKeys = keys;
            var oldValues = values;
            keys = new ulong[oldKeys.Length * 2];
            values = new int[oldKeys.Length * 2];
            shift--;
            for (int i = 0; i < oldKeys.Length; i++)
            {
                if (oldKeys[i] == 0) continue;
                int at = ~Find(oldKeys[i]);
                keys[at] = oldKeys[i];
                values[at] = oldValues[i];
            }
        }
    }

    private static ulong KeyOf(int idA, int idB)
        => idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    /// <summary>
    /// Finds the overlapping pairs by sort and sweep along x: only colliders whose bounds overlap in x are
    /// tested, so the cost grows with the colliders and the pairs that are close, not with every pair. New
    /// contacts are opened (and their begins queued) in registration order of the pair, as a test of every
    /// pair in that order would.
    /// </summary>
    private void DetectContacts()
    {
        int n = BuildSweep();
        var span = CollectionsMarshal.AsSpan(contacts);
        var e = entries;
        var touches = LayerCollisions.Rows;
        for (int s = 0; s < n; s++)
        {
            ref var a = ref e[s];
            float maxX = a.MaxX, minY = a.MinY, maxY = a.MaxY;
            uint row = touches[a.Layer];
            for (int t = s + 1; t < n; t++)
            {
                ref var b = ref e[t];
                if (b.MinX > maxX) break;
                if (b.MinY > maxY || b.MaxY < minY) continue;
                if (((a.Flags | b.Flags) & TriggerFlag) == 0) continue;
                if (a.Body == b.Body) continue;   // both without a body, or both on the same body
                if ((row & (1u << b.Layer)) == 0) continue;
                // two unturned boxes overlap exactly when their bounds do, which the sweep has just seen
                if ((a.Flags & b.Flags & BoxFlag) == 0 && !Geometry.Overlap(colliders[a.Slot]!.shape, colliders[b.Slot]!.shape)) continue;
                ulong key = KeyOf(a.Id, b.Id);
                if (contactIndex.TryGetValue(key, out int idx))
                {
                    span[idx].Seen = stepNumber;
                    continue;
                }
                if (newPairCount == newPairs.Length) Array.Resize(ref newPairs, newPairs.Length * 2);
                newPairs[newPairCount++] = a.Slot < b.Slot
                    ? (ulong)(uint)a.Slot << 32 | (uint)b.Slot
                    : (ulong)(uint)b.Slot << 32 | (uint)a.Slot;
            }
        }

        if (newPairCount > 0)
        {
            var pairs = newPairs.AsSpan(0, newPairCount);
            pairs.Sort();
            for (int p = 0; p < pairs.Length; p++)
            {
                var a = colliders[(int)(pairs[p] >> 32)]!;
                var b = colliders[(int)(uint)pairs[p]]!;
                var aBody = a.stepBody;
                var bBody = b.stepBody;
                var c = new Contact
                {
                    Key = KeyOf(a.id, b.id),
                    Serial = nextSerial++,
                    A = a,
                    B = b,
                    BodyA = aBody != null && aBody.gameObject != a.gameObject ? aBody.gameObject : null,
                    BodyB = bBody != null && bBody.gameObject != b.gameObject ? bBody.gameObject : null,
                    Seen = stepNumber,
                };
                beginScratch.Add(new ContactEvent(c, true, contacts.Count));
                contactIndex.Set(c.Key, contacts.Count);
                contacts.Add(c);
            }
            newPairCount = 0;
            span = CollectionsMarshal.AsSpan(contacts);
        }

        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (c.Dead || c.Seen == stepNumber) continue;
            EndContact(ref c);
        }
        events.AddRange(beginScratch);
        beginScratch.Clear();
    }

    /// <summary>
    /// Brings the entries up to date and into the order of their bounds' left edges; returns the count.
    /// Every active collider's shape is taken afresh in registration order (a shape built again copies its
    /// bounds into its entry, see <see cref="ShapeBuilt"/>); the insertion sort starts from the last step's
    /// order, so it only repairs what moved.
    /// </summary>
    private int BuildSweep()
    {
        if (layersSeen != layerEpoch) CopyLayers();
        var info = slotInfo;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (info[i].BuiltAfterMove == stepNumber && !info[i].UnderBody) continue;
            var c = colliders[i];
            if (c != null && c.stepActive) c.RefreshShape();   // transforms may have moved under bodies (a body on a moving parent)
        }
        int n = entryCount;
        var e = entries;
        for (int i = 1; i < n; i++)
        {
            if (e[i - 1].MinX <= e[i].MinX) continue;
            var item = e[i];
            int j = i - 1;
            while (j >= 0 && e[j].MinX > item.MinX)
            {
                e[j + 1] = e[j];
                info[e[j + 1].Slot].Entry = j + 1;
                j--;
            }
            e[j + 1] = item;
            info[item.Slot].Entry = j + 1;
        }
        return n;
    }

    /// <summary>
    /// The entries again after the colliders or bodies changed: those still active keep their order, new ones
    /// join at the end (the next sort puts them in place), and everything an entry holds is copied afresh.
    /// </summary>
    private void RebuildSweep()
    {
        var e = entries;
        int w = 0;
        for (int i = 0; i < entryCount; i++)
        {
            int slot = e[i].Slot;
            var c = (uint)slot < (uint)colliders.Count ? colliders[slot] : null;
            if (c != null && c.stepActive && c.inSweep && !c.isDestroyed) e[w++] = e[i];
            else if (c != null) c.inSweep = false;
        }
        entryCount = w;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !c.stepActive || c.inSweep || c.isDestroyed) continue;
            c.inSweep = true;
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            entries[entryCount++].Slot = i;
        }
        if (slotInfo.Length < colliders.Count) slotInfo = new SlotInfo[Math.Max(colliders.Count, slotInfo.Length * 2)];
        coveredSlots = colliders.Count;
        var info = slotInfo;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var up = c?.xf!.Parent;
            info[i] = new SlotInfo
            {
                Entry = -1, Layer = c?.gameObject!.Layer ?? 0, Trigger = c != null && c.IsTrigger,
                UnderBody = up != null && Collider.FindBody(up.GameObject) != null,
            };
        }
        e = entries;
        for (int i = 0; i < entryCount; i++)
        {
            ref var x = ref e[i];
            var c = colliders[x.Slot]!;
            x.Layer = c.gameObject!.Layer;
            x.Body = c.stepBody?.id ?? 0;
            x.Id = c.id;
            CopyShape(ref x, c);
            info[x.Slot].Entry = i;
        }
        layersSeen = layerEpoch;
        sweepFor = structureVersion;
        GroupByLayer();
    }

    /// <summary>Every entry's layer again, after an object changed its layer.</summary>
    private void CopyLayers()
    {
        var info = slotInfo;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is { } c) info[i].Layer = c.gameObject!.Layer;
        var e = entries;
        for (int i = 0; i < entryCount; i++) e[i].Layer = info[e[i].Slot].Layer;
        layersSeen = layerEpoch;
        GroupByLayer();
    }

    private void GroupByLayer()
    {
        var start = layerStart;
        Array.Clear(start);
        var info = slotInfo;
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
            if (info[i].Entry >= 0) start[info[i].Layer + 1]++;
        for (int l = 0; l < 32; l++) start[l + 1] += start[l];
        if (byLayer.Length < start[32]) byLayer = new int[Math.Max(start[32], byLayer.Length * 2)];
        Span<int> next = stackalloc int[32];
        start.AsSpan(0, 32).CopyTo(next);
        for (int i = 0; i < n; i++)
            if (info[i].Entry >= 0) byLayer[next[info[i].Layer]++] = i;
    }

    /// <summary>A registered collider's shape was built: its entry takes the new bounds.</summary>
    internal void ShapeBuilt(Collider c)
    {
        if (sweepFor != structureVersion) return;   // the entries are built again, shapes and all, before the next sweep
        int slot = c.slot;
        if ((uint)slot >= (uint)colliders.Count) return;
        int at = slotInfo[slot].Entry;
        if (at >= 0) CopyShape(ref entries[at], c);
    }

    private static void CopyShape(ref SweepEntry x, Collider c)
    {
        ref readonly var s = ref c.shape;
        x.MinX = s.Min.X; x.MaxX = s.Max.X;
        x.MinY = s.Min.Y; x.MaxY = s.Max.Y;
        x.Flags = (c.IsTrigger ? TriggerFlag : 0) | (IsUnturnedBox(s) ? BoxFlag : 0);
    }

    /// <summary>
    /// A box core without radius whose edges lie along the axes, with finite bounds: its separating axes
    /// are the x and y axes (exactly: a projection on (0, ±1) is ±y), so against another such box the
    /// exact test gives what the bounds test gives.
    /// </summary>
    private static bool IsUnturnedBox(in Shape s)
        => s.Count == 4 && s.Radius == 0f && AxisAligned(s.Axis0) && AxisAligned(s.Axis1)
           && float.IsFinite(s.Min.X) && float.IsFinite(s.Min.Y) && float.IsFinite(s.Max.X) && float.IsFinite(s.Max.Y);

    private static bool AxisAligned(Vector2 a)
        => (a.X == 0f && MathF.Abs(a.Y) == 1f) || (a.Y == 0f && MathF.Abs(a.X) == 1f);

    private void EndContactsOf(Collider col)
    {
        var span = CollectionsMarshal.AsSpan(contacts);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (!c.Dead && (c.A == col || c.B == col)) EndContact(ref c);
        }
    }

    private void EndContact(ref Contact c)
    {
        c.Dead = true;
        deadContacts++;
        contactIndex.Remove(c.Key);
        if (c.BeginDelivered) events.Add(new ContactEvent(c, false));
        else c.EndOwed = true;   // its begin is still on its way (detection queues every begin for the round that follows)
    }

    private void CompactContacts()
    {
        if (deadContacts == 0 || dispatching) return;
        int w = 0;
        for (int r = 0; r < contacts.Count; r++)
        {
            var c = contacts[r];
            if (c.Dead) continue;
            if (w != r) contactIndex.Set(c.Key, w);
            contacts[w++] = c;
        }
        contacts.RemoveRange(w, contacts.Count - w);
        deadContacts = 0;
    }

    private void DispatchEvents()
    {
        if (dispatching || events.Count == 0) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Begin)
                {
                    if ((uint)e.Index >= (uint)contacts.Count) continue;
                    ref var c = ref CollectionsMarshal.AsSpan(contacts)[e.Index];
                    if (c.Serial != e.Serial || c.BeginDelivered) continue;
                    c.BeginDelivered = true;
                }
                Deliver(e.A.gameObject, e.B, e.Begin);
                if (e.BodyA != null) Deliver(e.BodyA, e.B, e.Begin);
                Deliver(e.B.gameObject, e.A, e.Begin);
                if (e.BodyB != null) Deliver(e.BodyB, e.A, e.Begin);
                if (e.Begin)
                {
                    // ended by a callback before its begin came: its end closes it in this round
                    ref var c = ref CollectionsMarshal.AsSpan(contacts)[e.Index];
                    if (c.Serial == e.Serial && c.Dead && c.EndOwed)
                    {
                        c.EndOwed = false;
                        events.Add(new ContactEvent(c, false));
                    }
                }
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(GameObject? obj, Collider other, bool begin)
    {
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.components;
        receivers.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isLive && !c.isDestroyed) receivers.Add(c);
        }
        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c.isLive || c.isDestroyed) continue;
            try
            {
                if (begin) c.OnContactBegin(other);
                else c.OnContactEnd(other);
            }
            catch (Exception ex)
            {
                world.Log.Error($"{(begin ? "OnContactBegin" : "OnContactEnd")} of {c} failed: {ex}");
            }
        }
        receivers.Clear();
    }

    // ------------------------------------------------------------------ queries

    private bool Queryable(Collider c, LayerMask mask)
    {
        if (!mask.Contains(c.GameObject.Layer)) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        var body = Collider.FindBody(c.GameObject);
        return body == null || body.Simulated;
    }

    /// <summary>
    /// Whether the entries tell what the queries test first: no collider, body or layer changed since they
    /// were built, so a slot with an entry is one whose body (if any) is simulated, with its layer as it is.
    /// </summary>
    private bool SlotsCurrent => sweepFor == structureVersion && layersSeen == layerEpoch;

    /// <summary>
    /// The slots a query on <paramref name="mask"/> looks at, in registration order: those of its one layer
    /// when the entries are current and only one of its layers has colliders (<paramref name="grouped"/>:
    /// indexes into <see cref="byLayer"/>), else every slot.
    /// </summary>
    private (int from, int to, bool grouped) QueryRange(LayerMask mask, bool slotsCurrent)
    {
        if (!slotsCurrent) return (0, colliders.Count, false);
        uint present = 0;
        for (int l = 0; l < 32; l++)
            if (layerStart[l + 1] > layerStart[l]) present |= 1u << l;
        uint bits = mask.Bits & present;
        if (bits == 0) return (0, 0, true);
        if ((bits & (bits - 1)) != 0) return (0, colliders.Count, false);
        int layer = System.Numerics.BitOperations.TrailingZeroCount(bits);
        return (layerStart[layer], layerStart[layer + 1], true);
    }

    /// <summary>The collider of slot <paramref name="i"/> if a query on <paramref name="mask"/> tests its shape.</summary>
    private Collider? Candidate(int i, LayerMask mask, bool slotsCurrent)
    {
        if (slotsCurrent)
        {
            ref readonly var si = ref slotInfo[i];
            if (si.Entry < 0 || !mask.Contains(si.Layer) || (si.Trigger && !QueriesHitTriggers)) return null;
            return colliders[i];
        }
        var c = colliders[i];
        return c != null && Queryable(c, mask) ? c : null;
    }

    private Collider? First(in Shape probe, LayerMask mask)
    {
        bool current = SlotsCurrent;
        var (from, to, grouped) = QueryRange(mask, current);
        for (int k = from; k < to; k++)
        {
            var c = Candidate(grouped ? byLayer[k] : k, mask, current);
            if (c == null) continue;
            c.RefreshShape();
            if (Geometry.Overlap(probe, c.shape)) return c;
        }
        return null;
    }

    private int All(in Shape probe, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        bool current = SlotsCurrent;
        var (from, to, grouped) = QueryRange(mask, current);
        for (int k = from; k < to; k++)
        {
            var c = Candidate(grouped ? byLayer[k] : k, mask, current);
            if (c == null) continue;
            c.RefreshShape();
            if (Geometry.Overlap(probe, c.shape)) results.Add(c);
        }
        return results.Count;
    }

    private static Shape Circle(Vector2 center, float radius)
    {
        var s = new Shape();
        s.SetPoint(center, MathF.Abs(radius));
        return s;
    }

    private static Shape Box(Vector2 center, Vector2 size, float angleDegrees)
    {
        var m = Matrix3x2.CreateRotation(angleDegrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(center);
        var s = new Shape();
        s.SetBox(Vector2.Transform(-size * 0.5f, m), Vector2.TransformNormal(new Vector2(size.X, 0), m), Vector2.TransformNormal(new Vector2(0, size.Y), m));
        return s;
    }

    /// <summary>The first enabled collider (in registration order) on a layer of <paramref name="mask"/> that overlaps the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, LayerMask mask) => First(Circle(center, radius), mask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every such collider; returns the count. Allocates nothing.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Collider> results) => All(Circle(center, radius), mask, results);

    /// <summary>The first collider overlapping a box of <paramref name="size"/> turned by <paramref name="angleDegrees"/>, or null.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, LayerMask mask) => First(Box(center, size, angleDegrees), mask);

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees, LayerMask mask, List<Collider> results)
        => All(Box(center, size, angleDegrees), mask, results);

    /// <summary>The first collider containing the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, LayerMask mask) => First(Circle(point, 0f), mask);
}
