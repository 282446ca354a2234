/*
 * Checks how a world copies a tree of objects: which references move over to the copy, which stay
 * as they are, and how destroyed copies are kept as spares and handed out again. Links carries a
 * field for each case, and RichTemplate builds a template around it, with Wear to spoil a copy and
 * AssertFreshCopy to judge one. The reuse tests instantiate, destroy and then step the host before
 * they read the spare count, since destruction takes effect at the end of a frame. Spares are
 * counted per template root, so the same root must be passed throughout.
 */
using System.Numerics;
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// A reference is judged by where its target lives: inside the copied tree it must point to the
    /// matching part of the copy, outside it must stay as it is. The rule holds for single fields,
    /// list items and array elements alike.
    /// </summary>
    private sealed class Links : Component
    {
        public GameObject? insideObject, outsideObject;
        public Links? sibling;
        public Transform? insideTransform;
        public List<GameObject> list = new();
        public Component[] array = Array.Empty<Component>();
        public int number;
        public string text = "";
        public Payload? shared;
        public Owned? owned;
        public Action? callback;
        public int calls;
        public void Hit() => calls++;
        /// <summary>
        /// The three marked fields keep what their initializers give, whatever the template holds.
        /// On a reused copy they must therefore be put back to -1, { 4 } and 2.
        /// </summary>
        [NotCopied] public int hits = -1;
        [NotCopied] public List<int> seen = new() { 4 };
        [NotCopied] public Payload own = new() { value = 2 };
        public int firstActives;
        /// <summary>
        /// The counter is an ordinary copied field, so a copy starts from the template's 0 and
        /// reads 1 once the hook has run.
        /// </summary>
        protected override void OnFirstActive() => firstActives++;
    }

    /// <summary>
    /// Has no attribute, so a copy holds the same instance as its template, and a change through
    /// one shows in the other.
    /// </summary>
    private sealed class Payload { public int value; }

    /// <summary>
    /// The attribute gives each copied owner an instance of its own, and the references in it are
    /// repointed too: target must become the copy's child.
    /// </summary>
    [CopiedWithOwner]
    private sealed class Owned { public int value; public GameObject? target; }

    [Fact]
    public void Copy_repoints_references_inside_the_tree_and_keeps_outside_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var childLinks = child.AddComponent<Links>();
        var payload = new Payload { value = 7 };
        var links = new Links { number = 5, text = "hi", shared = payload };
        // The component joins the tree before its references are set, and links stays the
        // template's own instance, which the last two checks rely on.
        root.AddComponent(links);
        links.insideObject = child;
        links.outsideObject = outside;
        links.sibling = childLinks;
        links.insideTransform = child.Transform;
        links.list = new List<GameObject> { child, outside };
        links.array = new Component[] { childLinks };
        links.owned = new Owned { value = 3, target = child };
        links.callback = links.Hit;

        GameObject a = null!, b = null!;
        // The copies are made in the setup callback, which has run by the time Host returns, so a
        // and b are set for the checks below.
        TestWorlds.Host(w =>
        {
            a = w.Instantiate(root, new Vector3(10, 0, 0));
            b = w.Instantiate(root, new Vector3(-10, 0, 0));
        });

        var la = a.GetComponent<Links>()!;
        var childA = a.Transform.GetChild(0).GameObject;
        Assert.Same(childA, la.insideObject);
        Assert.Same(outside, la.outsideObject);
        Assert.Same(childA.GetComponent<Links>(), la.sibling);
        Assert.Same(childA.Transform, la.insideTransform);
        // Only the inside item changes: { child, outside } becomes { childA, outside }, in the
        // same order. The next check makes sure the list itself is a separate one.
        Assert.Equal(new[] { childA, outside }, la.list);
        Assert.NotSame(links.list, la.list);
        Assert.Same(childA.GetComponent<Links>(), la.array[0]);
        Assert.Equal((5, "hi"), (la.number, la.text));
        Assert.Same(payload, la.shared);                     // plain data is shared
        Assert.NotSame(links.owned, la.owned);               // marked data is copied with its owner
        Assert.Same(childA, la.owned!.target);
        // Hit raises calls on whichever object the delegate is bound to. A delegate still bound to
        // the template would give (0, 1) instead of (1, 0).
        la.callback!();
        Assert.Equal((1, 0), (la.calls, links.calls));      // the delegate was re-bound to the copy
        // The copy is placed at (10, 0, 0) and its child keeps the local offset (1, 2, 0), which
        // adds up to (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), childA.Transform.Position);
        Assert.Equal(a.Name, b.Name);
        Assert.NotSame(la, b.GetComponent<Links>());
        Assert.Same(root, links.GameObject);                  // the template is untouched
        Assert.Same(child, links.insideObject);
    }

    /// <summary>A template with every kind of field, and a check that a copy of it is as a new copy is.</summary>
    private sealed class RichTemplate
    {
        public readonly GameObject Outside = new("outside"), Root = new("root");
        public readonly Payload Shared = new() { value = 7 };

        public RichTemplate()
        {
            var child = new GameObject("child");
            child.Transform.SetParent(Root.Transform);
            child.Transform.LocalPosition = new Vector3(1, 2, 0);
            var childLinks = child.AddComponent<Links>();
            var links = new Links { number = 5, text = "hi", shared = Shared };
            Root.AddComponent(links);
            links.insideObject = child;
            links.outsideObject = Outside;
            links.sibling = childLinks;
            links.list = new List<GameObject> { child, Outside };
            links.array = new Component[] { childLinks };
            links.owned = new Owned { value = 3, target = child };
            links.callback = links.Hit;
        }

        /// <summary>
        /// Can be called on any number of copies of one template, since it puts calls back to 0
        /// after trying the callback. It leaves out the root's position and firstActives, which
        /// depend on where the caller placed the copy and how many frames it has lived.
        /// </summary>
        public void AssertFreshCopy(GameObject copy)
        {
            var l = copy.GetComponent<Links>()!;
            var child = copy.Transform.GetChild(0).GameObject;
            Assert.Equal(("root", 1, false), (copy.Name, copy.Transform.ChildCount, copy.IsDestroyed));
            Assert.Equal((5, "hi", 0), (l.number, l.text, l.calls));
            Assert.Same(child, l.insideObject);
            Assert.Same(Outside, l.outsideObject);
            Assert.Same(child.GetComponent<Links>(), l.sibling);
            Assert.Equal(new[] { child, Outside }, l.list);
            Assert.Same(child.GetComponent<Links>(), Assert.Single(l.array));
            Assert.Same(Shared, l.shared);
            Assert.Equal(3, l.owned!.value);
            Assert.Same(child, l.owned.target);
            Assert.Equal((-1, 2), (l.hits, l.own.value));          // not copied: as a new object has them
            Assert.Equal(new[] { 4 }, l.seen);
            l.callback!();
            Assert.Equal(1, l.calls);                              // bound to this copy
            l.calls = 0;
            Assert.Equal(new Vector3(1, 2, 0), child.Transform.LocalPosition);
        }

        /// <summary>Changes everything a copy's life could change.</summary>
        public static void Wear(GameObject copy)
        {
            // Everything changed here belongs to the copy. The payload in shared is left alone
            // because the template uses the same instance, and changing it would spoil the
            // template as well.
            var l = copy.GetComponent<Links>()!;
            l.number = 99; l.text = "worn"; l.calls = 4; l.hits = 12; l.own.value = 40;
            l.seen.Add(8);
            // The list, the array and the owned data must be the copy's own. If one were shared
            // with the template, these changes would reach it and the next AssertFreshCopy would
            // fail, for example with 30 in place of 3.
            l.list.Add(copy);
            l.array[0] = l;
            l.owned!.value = 30;
            l.owned.target = null;
            l.insideObject = null;
            copy.Transform.GetChild(0).LocalPosition = new Vector3(9, 9, 0);
            copy.Name = "renamed";
        }
    }

    [Fact]
    public void A_destroyed_copy_is_reused_for_the_next_copy_and_is_then_the_same_as_a_new_one()
    {
        var t = new RichTemplate();
        var host = TestWorlds.Host(_ => { });
        var w = host.World;
        var first = w.Instantiate(t.Root, Vector3.Zero);
        // The first-active hook needs a frame to run, so the count is 1 only after this step.
        host.Step();
        Assert.Equal(1, first.GetComponent<Links>()!.firstActives);
        RichTemplate.Wear(first);
        // Held on to so that the same component and the same list can be recognised after the
        // object has been retired and brought back.
        var firstLinks = first.GetComponent<Links>()!;
        var firstSeen = firstLinks.seen;
        w.Destroy(first);
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, w.SpareCount(t.Root));

        // Takes the one spare. Its seen list was { 4, 8 } after the wear and must read { 4 } again
        // while still being the same list object.
        var second = w.Instantiate(t.Root, new Vector3(3, 0, 0));
        Assert.Same(first, second);                                  // the retired objects came back
        Assert.Same(firstSeen, second.GetComponent<Links>()!.seen);  // its list refilled in place
        t.AssertFreshCopy(second);
        Assert.Contains(second, w.Objects);
        Assert.Contains(second, w.RootObjects);
        host.Step();
        // The first life left the counter at 1. Reuse sets it back to the template's 0 and the
        // hook raises it to 1 again; a counter that was not reset would read 2.
        Assert.Equal(1, firstLinks.firstActives);                    // its hooks ran again, from the start
        // The only spare is in use as second, so this call has to build a new copy.
        t.AssertFreshCopy(w.Instantiate(t.Root, Vector3.Zero));      // a new copy beside it is the same
    }

    [Fact]
    public void Copying_a_template_again_and_again_allocates_nothing_once_warm()
    {
        var t = new RichTemplate();
        var host = TestWorlds.Host(_ => { });
        var w = host.World;
        // Two spares, because each cycle has two copies alive at once.
        w.Prewarm(t.Root, 2);
        Assert.Equal(2, w.SpareCount(t.Root));
        // Ends as it began, with both copies back as spares, so it can be repeated without the
        // pool growing or running dry. It makes no assertions, as the arrays they build would
        // count as allocations.
        void Cycle()
        {
            var a = w.Instantiate(t.Root, Vector3.Zero);
            var b = w.Instantiate(t.Root, Vector3.One);
            host.Step();
            RichTemplate.Wear(a);
            w.Destroy(a);
            w.Destroy(b);
            host.Step();
        }
        // The first rounds may still allocate, for example when a list grows to take the item Wear
        // adds. They run before the byte count is read so that only the steady state is measured.
        for (int i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, w.SpareCount(t.Root));
    }

    [Fact]
    public void A_copy_whose_shape_changed_is_not_reused_and_scene_loads_drop_spares()
    {
        var t = new RichTemplate();
        var host = TestWorlds.Host(_ => { });
        var w = host.World;
        var changed = w.Instantiate(t.Root, Vector3.Zero);
        // An extra component on one copy and a child moved out of the other: neither matches the
        // template any more, so neither may become a spare.
        changed.AddComponent<Links>();
        var moved = w.Instantiate(t.Root, Vector3.Zero);
        moved.Transform.GetChild(0).SetParent(null);
        w.Destroy(changed);
        w.Destroy(moved);
        host.Step();
        Assert.Equal(0, w.SpareCount(t.Root));
        var fresh = w.Instantiate(t.Root, Vector3.Zero);
        Assert.NotSame(changed, fresh);
        Assert.NotSame(moved, fresh);
        t.AssertFreshCopy(fresh);

        // Puts a spare in place first; without it the count would be 0 already and the scene load
        // would prove nothing.
        w.Prewarm(t.Root, 1);
        host.LoadScene("test");
        Assert.Equal(0, w.SpareCount(t.Root));
    }

    [Fact]
    public void Copy_of_a_live_object_is_a_new_live_object()
    {
        GameObject first = null!, second = null!;
        var host = TestWorlds.Host(w =>
        {
            // Made by the world and not with new, so the source is a live object and no template.
            // Its copy must be live too, under the same name, which makes two objects called
            // "pooled".
            first = w.CreateObject("pooled");
            first.AddComponent(new Links { number = 9 });
        });
        host.Step();
        second = host.World.Instantiate(first, Vector3.Zero);
        Assert.False(second.IsTemplate);
        Assert.Equal(9, second.GetComponent<Links>()!.number);
        Assert.Equal(2, host.World.Objects.Count(o => o.Name == "pooled"));
    }
}
