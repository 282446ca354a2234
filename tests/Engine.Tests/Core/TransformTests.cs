/*
 * Checks how transforms combine parent and child placement, what reparenting keeps, and how
 * component and name lookups treat inactive objects. The two placement tests use bare GameObjects
 * without a world; the lookup test needs one, so it builds its tree through TestWorlds.Host.
 */
using System.Numerics;
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Mirroring_a_parent_mirrors_its_children_positions_and_facing()
    {
        var fighter = new GameObject("fighter");
        var hand = new GameObject("hand");
        hand.Transform.SetParent(fighter.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.5f, 1f, 0);
        fighter.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.Equal(new Vector2(2.5f, 1f), hand.Transform.Position2D);
        fighter.Transform.LocalScale = new Vector3(-1, 1, 1);   // turn to face left
        // The parent's scale acts on the child's local offset: 2 - 0.5 = 1.5.
        Assert.Equal(new Vector2(1.5f, 1f), hand.Transform.Position2D);
        Assert.True(hand.Transform.IsMirrored);
        fighter.Transform.LocalRotation = 90;
        // Scale comes before rotation: the offset (0.5, 1) becomes (-0.5, 1), the turn makes it
        // (-1, -0.5), and adding the parent's (2, 0) gives (1, -0.5).
        var p = hand.Transform.Position2D;
        Assert.Equal(1f, p.X, 4);       // mirrored then rotated a quarter turn
        Assert.Equal(-0.5f, p.Y, 4);
        Assert.Equal(90f, hand.Transform.Rotation);
    }

    [Theory]
    [InlineData(true, 3f, 4f)]    // keep the world place: local becomes relative to the new parent
    [InlineData(false, 1f, 1f)]   // keep the local values: the world place moves with the parent
    public void Reparenting_keeps_world_or_local_place_as_asked(bool keepWorld, float worldX, float worldY)
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(-2, -3, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        child.Transform.SetParent(parent.Transform, keepWorld);
        var p = child.Transform.Position2D;
        // A kept world place stays (3, 4), which takes a local place of (2.5, 3.5); kept local
        // values give -2 + 6 = 4 and -3 + 8 = 5.
        Assert.Equal(keepWorld ? worldX : -2 + 2 * 3, p.X, 4);
        Assert.Equal(keepWorld ? worldY : -3 + 2 * 4, p.Y, 4);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // Refused because it would close a loop: the parent would hang under its own child.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Lookups_reach_parents_and_children_with_or_without_inactive_ones()
    {
        GameObject root = null!, kid = null!;
        TestWorlds.Host(w =>
        {
            root = w.CreateObject("root");
            root.AddComponent<Journal>();
            kid = w.CreateObject("kid", root.Transform);
            var grandkid = w.CreateObject("grandkid", kid.Transform);
            grandkid.AddComponent(new Journal { label = "deep" });
            // The grandkid is not switched off itself, but counts as inactive through its parent,
            // so the searches below that skip inactive objects leave it out.
            kid.SetActive(false);
        });
        Assert.Same(root.GetComponent<Journal>(), kid.GetComponentInParent<Journal>());                 // up from a bare child
        Assert.Equal("deep", kid.Transform.GetChild(0).GameObject.GetComponentInParent<Journal>()!.label); // own one first
        var all = new List<Journal>();
        root.GetComponentsInChildren(all, includeInactive: false);
        Assert.Single(all);
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(2, all.Count);
        // The root's own Journal comes first, then those further down.
        Assert.Equal("deep", all[1].label);
        Assert.Null(TestWorldsFind(root, "grandkid"));   // inactive objects are not found by name
        Assert.NotNull(root.Transform.Find("grandkid"));
    }

    /// <summary>
    /// Searches the whole world, not just below the given object, which serves only to reach its
    /// world and must belong to one.
    /// </summary>
    private static GameObject? TestWorldsFind(GameObject anyLive, string name) => anyLive.World!.Find(name);
}
