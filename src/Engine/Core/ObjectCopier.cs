using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace KiClash.Engine;

/// <summary>
/// Deep copy of an object tree for <see cref="World.Instantiate(GameObject, System.Numerics.Vector3, float)"/>.
/// Rules for each component field: values and strings are copied; references to objects, components
/// and transforms inside the copied tree are re-pointed to their copies, outside ones stay; arrays and
/// lists are new containers whose items follow the same rules; delegates whose target sits inside the
/// tree are re-bound to the copy; objects of classes marked <see cref="CopiedWithOwnerAttribute"/> are
/// copied recursively; any other object (shared data such as an animation graph) is shared.
/// <para>Each class gets its copy code generated once, the first time one of its objects is copied, so a
/// copy reads and writes fields directly (no reflection, no boxing). A retired copy of a template (see
/// <see cref="World"/>'s spares) is copied into again: its fields are set from the template as for a new
/// copy, its containers are refilled in place, and its fields marked <see cref="NotCopiedAttribute"/> go
/// back to a fresh object's values, so it is the same as a new copy without allocating.</para>
/// </summary>
internal static class ObjectCopier
{
    /// <summary>The working state of one copy; one per thread, reused.</summary>
    internal sealed class Context
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Sources = new(), Targets = new();
        /// <summary>Copying into a retired copy: containers already there are refilled, not replaced.</summary>
        public bool Reuse;
        public bool Busy;

        public void Clear()
        {
            Map.Clear();
            Sources.Clear();
            Targets.Clear();
            Reuse = false;
            Busy = false;
        }
    }

    [ThreadStatic] private static Context? threadContext, nestedContext;

    /// <summary>The thread's context; a second one for a copy made while one runs (a reused animator's hooks).</summary>
    private static Context Rent()
    {
        var c = threadContext ??= new Context();
        if (c.Busy) c = nestedContext ??= new Context();
        if (c.Busy) c = new Context();
        c.Busy = true;
        return c;
    }

    private static void Return(Context c) => c.Clear();

    // ------------------------------------------------------------------ trees

    /// <summary>Children a copy's root can take on after it is made without growing its list.</summary>
    private const int RoomForChildren = 4;

    /// <summary>A new copy of <paramref name="original"/>'s tree; with <paramref name="register"/> false it is not put in the world's lists.</summary>
    public static GameObject Copy(GameObject original, World world, bool register = true)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed '{original.Name}'");
        var ctx = Rent();
        try
        {
            var root = CopyTree(original, null, world, ctx, register);
            // room for a few children the copy takes on later (a fighter's charge dust), so taking them never
            // grows its list in a fight; a retired copy copied into again keeps the room
            var kids = root.Transform.children;
            kids.EnsureCapacity(kids.Count + RoomForChildren);
            for (int i = 0; i < ctx.Sources.Count; i++)
            {
                var src = ctx.Sources[i];
                PlanOf(src.GetType()).CopyFields(src, ctx.Targets[i], ctx);
            }
            return root;
        }
        finally { Return(ctx); }
    }

    private static GameObject CopyTree(GameObject src, GameObject? parentCopy, World world, Context ctx, bool register)
    {
        var dst = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        if (register) world.RegisterCopiedObject(dst, parentCopy == null);
        if (parentCopy != null) parentCopy.Transform.AdoptCopy(dst.Transform);
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            var cc = (Component)PlanOf(c.GetType()).New();
            cc.gameObject = dst;
            cc.enabled = c.enabled;
            dst.components.Add(cc);
            ctx.Map[c] = cc;
            ctx.Sources.Add(c);
            ctx.Targets.Add(cc);
        }
        var kids = src.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].GameObject.IsDestroyed) CopyTree(kids[i].GameObject, dst, world, ctx, register);
        return dst;
    }

    /// <summary>
    /// True when a destroyed copy still has the template's shape (the same objects, children and component
    /// classes in the same order), so it can be copied into again.
    /// </summary>
    public static bool SameShape(GameObject template, GameObject copy)
    {
        var tc = template.components;
        var cc = copy.components;
        int n = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            if (tc[i].isDestroyed) continue;
            if (n >= cc.Count || cc[n].GetType() != tc[i].GetType()) return false;
            n++;
        }
        if (n != cc.Count) return false;
        var tk = template.Transform.children;
        var ck = copy.Transform.children;
        int m = 0;
        for (int i = 0; i < tk.Count; i++)
        {
            if (tk[i].GameObject.IsDestroyed) continue;
            if (m >= ck.Count || !SameShape(tk[i].GameObject, ck[m].GameObject)) return false;
            m++;
        }
        return m == ck.Count;
    }

    /// <summary>
    /// Makes a retired copy (same shape, see <see cref="SameShape"/>) equal to a new copy of the template;
    /// with <paramref name="register"/> its objects go back into the world's lists.
    /// </summary>
    public static void CopyInto(GameObject template, GameObject copy, World world, bool register)
    {
        var ctx = Rent();
        ctx.Reuse = true;
        try
        {
            ReviveTree(template, copy, true, world, ctx, register);
            for (int i = 0; i < ctx.Sources.Count; i++)
            {
                var src = ctx.Sources[i];
                var dst = ctx.Targets[i];
                var plan = PlanOf(src.GetType());
                plan.ResetFields(plan.Blank!, dst, ctx);
                plan.CopyFields(src, dst, ctx);
            }
            for (int i = 0; i < ctx.Targets.Count; i++) ctx.Targets[i].PrepareForReuse();
        }
        finally { Return(ctx); }
    }

    private static void ReviveTree(GameObject src, GameObject dst, bool isRoot, World world, Context ctx, bool register)
    {
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        dst.IsDestroyed = false;
        dst.IsDestroyPending = false;
        dst.World = world;
        dst.Transform.CopyLocalFrom(src.Transform);
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        if (register) world.RegisterCopiedObject(dst, isRoot);
        var comps = src.components;
        int k = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            var cc = dst.components[k++];
            cc.ResetLifecycle(c.enabled);
            ctx.Map[c] = cc;
            ctx.Sources.Add(c);
            ctx.Targets.Add(cc);
        }
        var kids = src.Transform.children;
        var mine = dst.Transform.children;
        int m = 0;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].GameObject.IsDestroyed) ReviveTree(kids[i].GameObject, mine[m++].GameObject, false, world, ctx, register);
    }

    /// <summary>
    /// Sets every field of <paramref name="target"/> (an object of the same class) to <paramref name="source"/>'s,
    /// as a member-wise clone would: the state hooks of a reused animator go back to their prototypes this way.
    /// </summary>
    public static void CopyOver(object source, object target) => PlanOf(source.GetType()).ShallowCopy(source, target, null!);

    /// <summary>Makes a class's copy code now (for objects that will be copied over in a fight).</summary>
    public static void Prepare(Type t) => PlanOf(t);

    /// <summary>
    /// The templates a template's components refer to (effects it copies when it starts, projectiles it
    /// throws), read field by field: for making copies of them ahead together with it.
    /// </summary>
    public static void ReferencedTemplates(GameObject template, List<GameObject> into)
    {
        foreach (var c in template.components)
        {
            if (c.isDestroyed) continue;
            for (var k = c.GetType(); k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var v = f.GetValue(c) switch { GameObject g => g, Component other => other.gameObject, _ => null };
                    if (v != null && v.IsTemplate && !v.IsDestroyed && v.Transform.Root != template.Transform.Root && !into.Contains(v)) into.Add(v);
                }
        }
        foreach (var child in template.Transform.children) ReferencedTemplates(child.GameObject, into);
    }

    // ------------------------------------------------------------------ per-class plans

    private static readonly ConcurrentDictionary<Type, Plan> plans = new();
    [ThreadStatic] private static HashSet<Type>? building;

    private static Plan PlanOf(Type t) => plans.TryGetValue(t, out var p) ? p : plans.GetOrAdd(t, static type => new Plan(type));

    /// <summary>A class's generated copy code.</summary>
    private sealed class Plan
    {
        private readonly Func<object>? create;
        /// <summary>Copies the copied fields from a source to a target of this class.</summary>
        public readonly Action<object, object, Context> CopyFields;
        /// <summary>Sets the target's not-copied fields to the values a new object has (the first argument is <see cref="Blank"/>).</summary>
        public readonly Action<object, object, Context> ResetFields;
        /// <summary>Sets every field of the target to the source's value, as a member-wise clone does.</summary>
        public readonly Action<object, object, Context> ShallowCopy;
        /// <summary>An object of this class as its constructor leaves it, never changed afterwards.</summary>
        public readonly object? Blank;
        public readonly bool CopiedWithOwner;
        private readonly string name;

        public Plan(Type t)
        {
            name = t.Name;
            CopiedWithOwner = t.GetCustomAttribute<CopiedWithOwnerAttribute>() != null;
            var ctor = t.IsAbstract || t.IsValueType ? null : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null)
            {
                var dm = new DynamicMethod("new_" + t.Name, typeof(object), Type.EmptyTypes, typeof(ObjectCopier).Module, skipVisibility: true);
                var il = dm.GetILGenerator();
                il.Emit(OpCodes.Newobj, ctor);
                il.Emit(OpCodes.Ret);
                create = dm.CreateDelegate<Func<object>>();
            }
            var copied = new List<FieldInfo>();
            var notCopied = new List<FieldInfo>();
            var all = new List<FieldInfo>();
            bool isComponent = typeof(Component).IsAssignableFrom(t);
            for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    all.Add(f);
                    if (f.GetCustomAttribute<NotCopiedAttribute>() == null) copied.Add(f);
                    else if (f.GetCustomAttribute<KeptOnReuseAttribute>() == null) notCopied.Add(f);
                }
            // Two fresh objects tell a field's shared initial value (null, an empty array kept in a static) from one
            // each object makes for itself (a list, a buffer), which a reused object must have reset in place.
            object? blank = null, second = null;
            if (create != null && (isComponent || CopiedWithOwner || notCopied.Count > 0))
            {
                try { blank = create(); second = create(); }
                catch (Exception) { blank = second = null; }
            }
            Blank = blank;
            // the helpers for this class's containers are made now, not at the first reuse in a fight
            foreach (var f in all)
                if (f.FieldType.IsArray || f.FieldType.IsGenericType && IsContainer(f.FieldType.GetGenericTypeDefinition())) ValueCopyOf(f.FieldType);
            // and the copy code of a fresh object's own helper objects (a brain's tally), which its reuse resets
            if (blank != null && second != null)
                foreach (var f in notCopied)
                    if (!f.FieldType.IsValueType && f.GetValue(blank) is { } own && !ReferenceEquals(own, f.GetValue(second))
                        && own is not string && own is not Delegate && own.GetType() != t)
                    {
                        if (IsContainerType(own.GetType())) ValueCopyOf(own.GetType());
                        else if ((building ??= new HashSet<Type>()).Add(t))
                        {
                            try { PlanOf(own.GetType()); }   // (a class whose helper refers back is left to its first use)
                            finally { building.Remove(t); }
                        }
                    }
            CopyFields = Emit(t, copied, null, null, forReset: false);
            ResetFields = Emit(t, notCopied, blank, second, forReset: true);
            ShallowCopy = isComponent ? static (_, _, _) => throw new InvalidOperationException("components are copied with their objects")
                : EmitShallow(t, all);
        }

        public object New() => create != null ? create() : throw new InvalidOperationException($"{name} cannot be copied: it has no parameterless constructor");

        private static Action<object, object, Context> Emit(Type t, List<FieldInfo> fields, object? blank, object? second, bool forReset)
        {
            var dm = new DynamicMethod((forReset ? "reset_" : "copy_") + t.Name, null,
                [typeof(object), typeof(object), typeof(Context)], typeof(ObjectCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            if (fields.Count > 0)
            {
                var src = il.DeclareLocal(t);
                var dst = il.DeclareLocal(t);
                il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, src);
                il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, dst);
                foreach (var f in fields)
                {
                    var ft = f.FieldType;
                    if (forReset && blank == null) break;   // no fresh object to go back to: leave the fields
                    if (forReset && !ft.IsValueType && ft != typeof(string))
                    {
                        object? a = f.GetValue(blank), b = f.GetValue(second);
                        if (ReferenceEquals(a, b) || a is string || a is Delegate) EmitPlain(il, src, dst, f);
                        else EmitCall(il, src, dst, f, nameof(ResetValue));
                        continue;
                    }
                    if (ft.IsValueType || ft == typeof(string) || IsShared(ft)) EmitPlain(il, src, dst, f);
                    else EmitValue(il, src, dst, f);
                }
            }
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object, object, Context>>();
        }

        private static Action<object, object, Context> EmitShallow(Type t, List<FieldInfo> fields)
        {
            var dm = new DynamicMethod("shallow_" + t.Name, null, [typeof(object), typeof(object), typeof(Context)], typeof(ObjectCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var src = il.DeclareLocal(t);
            var dst = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, dst);
            foreach (var f in fields) EmitPlain(il, src, dst, f);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object, object, Context>>();
        }

        /// <summary>dst.f = src.f</summary>
        private static void EmitPlain(ILGenerator il, LocalBuilder src, LocalBuilder dst, FieldInfo f)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }

        /// <summary>dst.f = copy of src.f (re-pointed, containers refilled when reusing)</summary>
        private static void EmitValue(ILGenerator il, LocalBuilder src, LocalBuilder dst, FieldInfo f)
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            if (typeof(GameObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(Transform))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, typeof(ObjectCopier).GetMethod(nameof(MapRef), BindingFlags.Static | BindingFlags.NonPublic)!);
                il.Emit(OpCodes.Castclass, ft);
            }
            else if (ft.IsSZArray)
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, typeof(ObjectCopier).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(ft.GetElementType()!));
            }
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, typeof(ObjectCopier).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(ft.GetGenericArguments()[0]));
            }
            else
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, typeof(ObjectCopier).GetMethod(nameof(MapAny), BindingFlags.Static | BindingFlags.NonPublic)!);
                il.Emit(OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }

        /// <summary>dst.f = helper(src.f, dst.f, ctx)</summary>
        private static void EmitCall(ILGenerator il, LocalBuilder src, LocalBuilder dst, FieldInfo f, string helper)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, typeof(ObjectCopier).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }

        /// <summary>A sealed class that is neither an engine object, a container, a delegate nor copied with its owner: always shared.</summary>
        private static bool IsShared(Type ft) =>
            ft.IsSealed && !ft.IsArray && !typeof(Delegate).IsAssignableFrom(ft)
            && !typeof(GameObject).IsAssignableFrom(ft) && !typeof(Component).IsAssignableFrom(ft) && ft != typeof(Transform)
            && !(ft.IsGenericType && IsContainer(ft.GetGenericTypeDefinition()))
            && ft.GetCustomAttribute<CopiedWithOwnerAttribute>() == null;
    }

    private static bool IsContainer(Type generic) =>
        generic == typeof(List<>) || generic == typeof(HashSet<>) || generic == typeof(Dictionary<,>)
        || generic == typeof(Queue<>) || generic == typeof(Stack<>);

    // ------------------------------------------------------------------ values (called by the generated code)

    internal static object? MapRef(object? v, Context ctx) => v != null && ctx.Map.TryGetValue(v, out var m) ? m : v;

    internal static T[]? CopyArray<T>(T[]? src, T[]? old, Context ctx)
    {
        if (src == null) return null;
        if (src.Length == 0) return old is { Length: 0 } && ctx.Reuse ? old : new T[0];
        var dst = ctx.Reuse && old != null && !ReferenceEquals(old, src) && old.Length == src.Length ? old : new T[src.Length];
        if (typeof(T).IsValueType) src.AsSpan().CopyTo(dst);
        else
            for (int i = 0; i < src.Length; i++) dst[i] = (T)MapAny(src[i], ReferenceEquals(dst, old) ? dst[i] : null, ctx)!;
        return dst;
    }

    internal static List<T>? CopyList<T>(List<T>? src, List<T>? old, Context ctx)
    {
        if (src == null) return null;
        bool reuse = ctx.Reuse && old != null && !ReferenceEquals(old, src);
        var dst = reuse ? old! : new List<T>(src.Count);
        if (typeof(T).IsValueType)
        {
            dst.Clear();
            dst.AddRange(src);
            return dst;
        }
        for (int i = 0; i < src.Count; i++)
        {
            object? prev = reuse && i < dst.Count ? dst[i] : null;
            var v = (T)MapAny(src[i], prev, ctx)!;
            if (i < dst.Count) dst[i] = v; else dst.Add(v);
        }
        if (dst.Count > src.Count) dst.RemoveRange(src.Count, dst.Count - src.Count);
        return dst;
    }

    private delegate object? ValueCopy(object src, object? old, Context ctx);

    private static readonly ConcurrentDictionary<Type, ValueCopy> valueCopies = new();

    /// <summary>How a value of a class other than the engine's objects, strings and delegates is copied.</summary>
    private static ValueCopy ValueCopyOf(Type t) => valueCopies.TryGetValue(t, out var c) ? c : valueCopies.GetOrAdd(t, static type =>
    {
        MethodInfo m;
        if (type.IsValueType) return static (src, old, ctx) => src;
        if (type.IsSZArray) m = typeof(ObjectCopier).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type.GetElementType()!);
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            m = typeof(ObjectCopier).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type.GetGenericArguments()[0]);
        else if (type.IsArray) return static (src, old, ctx) => CopyOtherArray((Array)src, ctx);
        else if (type.IsGenericType && IsContainer(type.GetGenericTypeDefinition())) return MakeClearer(type);
        else if (PlanOf(type).CopiedWithOwner) return CopyOwned;
        else return static (src, old, ctx) => src;
        var dm = new DynamicMethod("copy_" + type.Name, typeof(object), [typeof(object), typeof(object), typeof(Context)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Isinst, type);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, m);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<ValueCopy>();
    });

    /// <summary>An object of a class copied with its owner: one copy per source object within a tree copy.</summary>
    private static object? CopyOwned(object v, object? old, Context ctx)
    {
        if (ctx.Map.TryGetValue(v, out var already)) return already;
        var plan = PlanOf(v.GetType());
        object copy;
        if (ctx.Reuse && old != null && old.GetType() == v.GetType() && !ReferenceEquals(old, v))
        {
            copy = old;
            if (plan.Blank != null) plan.ResetFields(plan.Blank, copy, ctx);
        }
        else copy = plan.New();
        ctx.Map[v] = copy;
        plan.CopyFields(v, copy, ctx);
        return copy;
    }

    /// <summary>
    /// A reused object's own container or helper object goes back to how a fresh object has it
    /// (<paramref name="fresh"/>): refilled or emptied in place, or its fields set again.
    /// </summary>
    internal static object? ResetValue(object? fresh, object? old, Context ctx)
    {
        if (fresh == null) return null;
        var t = fresh.GetType();
        if (IsContainerType(t))
        {
            var r = ValueCopyOf(t)(fresh, old, ctx);
            if (!ReferenceEquals(r, fresh) || t.IsSZArray) return r;
            return t.IsArray ? ((Array)fresh).Clone() : Activator.CreateInstance(t, fresh);   // a fresh object's own, never shared
        }
        var plan = PlanOf(t);
        var target = old != null && old.GetType() == t && !ReferenceEquals(old, fresh) ? old : ShallowClone(fresh);
        if (plan.Blank != null) plan.ResetFields(plan.Blank, target, ctx);
        plan.CopyFields(fresh, target, ctx);
        return target;
    }

    private static readonly ConcurrentDictionary<Type, bool> containerTypes = new();

    // cached: reflection on a type may rebuild the runtime's cache of it after a collection, which allocates
    private static bool IsContainerType(Type t) => containerTypes.TryGetValue(t, out var b) ? b
        : containerTypes.GetOrAdd(t, static type => type.IsArray || type.IsGenericType && IsContainer(type.GetGenericTypeDefinition()));

    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowClone(object o) => memberwiseClone.Invoke(o, null)!;

    /// <summary>
    /// Sets, hash sets, maps, queues and stacks are shared when copying (as they always were); when a reused
    /// object's own one goes back to a fresh object's state, an empty one is emptied in place.
    /// </summary>
    private static ValueCopy MakeClearer(Type type)
    {
        var clear = type.GetMethod("Clear", Type.EmptyTypes)!;
        var count = type.GetProperty("Count")!.GetGetMethod()!;
        var dm = new DynamicMethod("clear_" + type.Name, typeof(object), [typeof(object), typeof(object), typeof(Context)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var share = il.DefineLabel();
        // reusing, the fresh one empty and ours there: empty ours and keep it; otherwise share the source's
        il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Ldfld, typeof(Context).GetField(nameof(Context.Reuse))!); il.Emit(OpCodes.Brfalse, share);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Isinst, type); il.Emit(OpCodes.Brfalse, share);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Callvirt, count); il.Emit(OpCodes.Brtrue, share);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Callvirt, clear);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ret);
        il.MarkLabel(share);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<ValueCopy>();
    }

    private static Array CopyOtherArray(Array a, Context ctx)
    {
        var copy = (Array)a.Clone();
        if (!a.GetType().GetElementType()!.IsValueType)
        {
            var idx = new int[a.Rank];
            CopyElements(a, copy, 0, idx, ctx);
        }
        return copy;
    }

    private static void CopyElements(Array src, Array dst, int dim, int[] idx, Context ctx)
    {
        for (int i = src.GetLowerBound(dim); i <= src.GetUpperBound(dim); i++)
        {
            idx[dim] = i;
            if (dim + 1 < src.Rank) CopyElements(src, dst, dim + 1, idx, ctx);
            else dst.SetValue(MapAny(src.GetValue(idx), null, ctx), idx);
        }
    }

    internal static object? MapAny(object? v, object? old, Context ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Component or Transform:
                return ctx.Map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate d: return MapDelegate(d, old as Delegate, ctx);
        }
        return ValueCopyOf(v.GetType())(v, old, ctx);
    }

    private static Delegate? MapDelegate(Delegate d, Delegate? old, Context ctx)
    {
        if (d.HasSingleTarget)
        {
            var target = d.Target;
            if (target == null || !ctx.Map.TryGetValue(target, out var newTarget)) return d;
            if (old != null && old.GetType() == d.GetType() && old.HasSingleTarget && ReferenceEquals(old.Target, newTarget) && old.Method == d.Method)
                return old;
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        }
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate rebound = single;
            if (target != null && ctx.Map.TryGetValue(target, out var newTarget))
                rebound = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }
}
