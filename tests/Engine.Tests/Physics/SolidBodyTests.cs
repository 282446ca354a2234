/*
 * Drives solid bodies against a floor and a wall and checks where they come to rest. Most tests
 * build the same Stage, add a body, step the scene and compare position and velocity. Fighter's
 * box is 1 wide and 2 high around its position, so standing means y = 1 and touching the wall
 * means x = 9.5. Speeds are units per second at 0.02 s a step.
 */
using System.Numerics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Physics;

public class SolidBodyTests
{
    /// <summary>A stage: floor top at y = 0, a thin wall whose left face is at x = 10.</summary>
    private static PhysicsScene Stage()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector2(0, -0.05f), new Vector2(100, 0.1f));
        s.Box("Wall", new Vector2(10.1f, 5), new Vector2(0.2f, 10));
        return s;
    }

    private static Rigidbody2D Fighter(PhysicsScene s, Vector2 at, Vector2 velocity)
    {
        // Gravity and velocity are set after Box, which creates the body with gravity off.
        var box = s.Box("Fighter", at, new Vector2(1, 2), "Player", Body.Dynamic);
        var rb = box.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 5f;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>
    /// At -300 the body covers 6 units in a step while the floor is 0.1 thick, so checking only the
    /// end position would miss the floor.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]        // a drop from standing height
    [InlineData(2f, -300f)]     // a slam far faster than the floor is thick per step
    public void A_falling_fighter_lands_on_the_floor_and_rests_there(float height, float vy)
    {
        var s = Stage();
        var rb = Fighter(s, new Vector2(0, height), new Vector2(0, vy));
        s.Step(100);
        Assert.Equal(1f, rb.Position.Y, 4);   // half its height above the floor top
        // Compared exactly: landing must clear the speed, not leave a small remainder that gravity
        // adds to in each step.
        Assert.Equal(0f, rb.Velocity.Y);
        var rest = rb.Position;
        for (int i = 0; i < 50; i++)
        {
            s.Step();
            Assert.Equal(0f, rb.Velocity.Y);
            Assert.Equal(rest.Y, rb.Position.Y, 5);
        }
        Assert.Equal(0f, rb.Position.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3.5f)]
    [InlineData(3.5f)]
    [InlineData(7.31f)]
    public void A_capsule_fighter_resting_on_the_floor_gains_no_sideways_speed(float x)
    {
        var s = Stage();
        var go = s.Object("Fighter", new Vector2(x, 0.3f), "Player", Body.Dynamic);
        // The offset of half the height puts the capsule's lowest point at the object's origin, so
        // it starts 0.3 above the floor.
        go.AddComponent(new CapsuleCollider2D { Size = new Vector2(0.8f, 1.8f), Offset = new Vector2(0, 0.9f) });
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 5f;
        for (int i = 0; i < 300; i++)
        {
            s.Step();
            // No tolerance here, since a tiny sideways push per step would add up to a visible
            // slide over 300 steps.
            Assert.Equal(0f, rb.Velocity.X);
        }
        Assert.Equal(x, rb.Position.X);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(60f)]      // a dash
    [InlineData(400f)]     // a knock-back far beyond the wall's thickness per step
    public void A_fighter_running_into_a_wall_stops_at_its_face(float speed)
    {
        var s = Stage();
        var rb = Fighter(s, new Vector2(0, 1), new Vector2(speed, 0));
        float maxX = float.MinValue;
        // The slowest case needs 95 steps, 9.5 units at 0.1 each, so 150 leaves room; the loop
        // ends early once the wall has stopped the body.
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            maxX = MathF.Max(maxX, rb.Position.X);
            if (rb.Velocity.X == 0) break;
        }
        Assert.Equal(9.5f, rb.Position.X, 4);
        // Catches a body that enters the wall and is pushed back later, which the final position
        // alone would not show.
        Assert.True(maxX <= 9.5f + 1e-4f, $"went to {maxX}");
        Assert.Equal(0f, rb.Velocity.X);
        Assert.Equal(1f, rb.Position.Y, 4);   // still standing on the floor
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_solids_and_triggers_do_not_block()
    {
        var s = Stage();
        var ball = s.Box("Ball", new Vector2(9, 1), new Vector2(0.5f, 0.5f), "Player_Attack", Body.Kinematic);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
        // Overrides the zero gravity from Box; otherwise the unchanged height below would prove
        // nothing.
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 5;
        var rb = Fighter(s, new Vector2(0, 1), new Vector2(5, 0));
        s.Box("Sensor", new Vector2(1, 1), new Vector2(0.5f, 3), trigger: true);
        s.Step(50);   // one second
        var ballAt = ball.GetComponent<Rigidbody2D>()!.Position;
        Assert.Equal(19f, ballAt.X, 4);   // straight through the wall
        Assert.Equal(1f, ballAt.Y);       // no gravity
        Assert.Equal(5f, rb.Position.X, 4);   // walked through the trigger
    }
}
