using System.Numerics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Physics;

public class ShapeQueryTests
{
    /// <summary>
    /// A beam: a horizontal capsule 4 long and 0.5 thick starting at its object's origin (offset half the
    /// length), on an object turned by <paramref name="angle"/> degrees and mirrored when <paramref name="mirrored"/>.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 3.0f, 0.0f, true)]
    [InlineData(0f, false, -0.3f, 0.0f, false)]   // behind the origin, past the rounded end
    [InlineData(0f, false, 3.95f, 0.1f, true)]    // inside the rounded tip
    [InlineData(0f, false, 4.0f, 0.3f, false)]    // would touch a box of the same size at its corner, misses the round tip
    [InlineData(90f, false, 0.0f, 3.0f, true)]
    [InlineData(90f, false, 3.0f, 0.0f, false)]
    [InlineData(0f, true, -3.0f, 0.0f, true)]     // mirrored: the beam points left
    [InlineData(0f, true, 3.0f, 0.0f, false)]
    [InlineData(30f, true, -2.598f, -1.5f, true)] // mirrored and turned: 30° below the left
    [InlineData(30f, true, -2.598f, 1.5f, false)]
    [InlineData(45f, false, 2.2f, 1.75f, true)]   // 0.32 off the axis: within the 0.25 radius plus the probe
    [InlineData(45f, false, 2.4f, 1.5f, false)]
    public void A_turned_and_mirrored_beam_capsule_overlaps_exactly_what_it_covers(float angle, bool mirrored, float px, float py, bool expected)
    {
        var s = new PhysicsScene();
        var beam = s.World.CreateObject("Beam");
        beam.Transform.LocalRotation = angle;
        beam.Transform.LocalScale = new Vector3(mirrored ? -1 : 1, 1, 1);
        var capsule = beam.AddComponent(new CapsuleCollider2D
        {
            Direction = CapsuleDirection2D.Horizontal, Size = new Vector2(4, 0.5f), Offset = new Vector2(2, 0), IsTrigger = true,
        });
        var probe = s.World.CreateObject("Probe");
        probe.Transform.LocalPosition = new Vector3(px, py, 0);
        var circle = probe.AddComponent(new CircleCollider2D { Radius = 0.1f });

        Assert.Equal(expected, capsule.Overlaps(circle));
        Assert.Equal(expected, circle.Overlaps(capsule));
        // the same answer through the contact path, once a body is involved
        probe.AddComponent(new Rigidbody2D { IsKinematic = true });
        probe.AddComponent(new ContactLog(s.Log));
        s.Step();
        Assert.Equal(expected, s.Log.Contains("Probe+Beam"));
    }

    [Fact]
    public void A_turned_capsule_has_the_bounds_and_closest_point_of_its_turned_shape()
    {
        var s = new PhysicsScene();
        var beam = s.World.CreateObject("Beam");
        beam.Transform.LocalRotation = 90f;
        var capsule = beam.AddComponent(new CapsuleCollider2D
        {
            Direction = CapsuleDirection2D.Horizontal, Size = new Vector2(4, 0.5f), Offset = new Vector2(2, 0),
        });
        var b = capsule.Bounds;
        Assert.Equal(-0.25f, b.Min.X, 5);
        Assert.Equal(0.25f, b.Max.X, 5);
        Assert.Equal(0f, b.Min.Y, 5);
        Assert.Equal(4f, b.Max.Y, 5);
        var p = capsule.ClosestPoint(new Vector2(2, 1));
        Assert.Equal(0.25f, p.X, 5);
        Assert.Equal(1f, p.Y, 5);
    }

    [Fact]
    public void The_ground_test_finds_floors_on_its_layers_only_while_they_are_enabled()
    {
        var s = new PhysicsScene();
        Layers.Register("Ground");
        var floor = s.Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), "Ground");
        var platform = s.Box("Platform", new Vector2(5, 2), new Vector2(2, 0.2f), "Ground");
        s.Box("Decor", new Vector2(0, -0.5f), new Vector2(20, 1));   // "Default": not ground
        var ground = LayerMask.Of("Ground");
        var physics = s.World.Physics;

        Assert.Same(floor, physics.OverlapCircle(new Vector2(0, 0.45f), 0.5f, ground));   // feet just above the floor
        Assert.Null(physics.OverlapCircle(new Vector2(0, 0.6f), 0.5f, ground));           // in the air
        Assert.Same(floor, physics.OverlapCircle(new Vector2(0, 0.5f), 0.5f, ground));    // touching counts

        var found = new List<Collider> { floor };   // cleared by the query
        Assert.Equal(2, physics.OverlapCircleAll(new Vector2(4.5f, 1f), 3f, ground, found));
        Assert.Equal(new Collider[] { floor, platform }, found);

        floor.Enabled = false;
        Assert.Null(physics.OverlapCircle(new Vector2(0, 0.45f), 0.5f, ground));
        floor.Enabled = true;
        platform.GameObject.SetActive(false);
        Assert.Equal(1, physics.OverlapCircleAll(new Vector2(4.5f, 1f), 3f, ground, found));
        Assert.Same(floor, physics.OverlapCircle(new Vector2(0, 0.45f), 0.5f, ground));
    }
}
