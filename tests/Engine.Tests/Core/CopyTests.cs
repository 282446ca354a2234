using System.Numerics;
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class CopyTests
{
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
    }

    private sealed class Payload { public int value; }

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
        Assert.Equal(new[] { childA, outside }, la.list);
        Assert.NotSame(links.list, la.list);
        Assert.Same(childA.GetComponent<Links>(), la.array[0]);
        Assert.Equal((5, "hi"), (la.number, la.text));
        Assert.Same(payload, la.shared);                     // plain data is shared
        Assert.NotSame(links.owned, la.owned);               // marked data is copied with its owner
        Assert.Same(childA, la.owned!.target);
        la.callback!();
        Assert.Equal((1, 0), (la.calls, links.calls));      // the delegate was re-bound to the copy
        Assert.Equal(new Vector3(11, 2, 0), childA.Transform.Position);
        Assert.Equal(a.Name, b.Name);
        Assert.NotSame(la, b.GetComponent<Links>());
        Assert.Same(root, links.GameObject);                  // the template is untouched
        Assert.Same(child, links.insideObject);
    }

    [Fact]
    public void Copy_of_a_live_object_is_a_new_live_object()
    {
        GameObject first = null!, second = null!;
        var host = TestWorlds.Host(w =>
        {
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
