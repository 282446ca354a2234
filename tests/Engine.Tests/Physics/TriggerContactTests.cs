using System.Numerics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>An enemy body and an attack point of the player's side overlapping it.</summary>
    private static (PhysicsScene scene, BoxCollider2D body, BoxCollider2D hit) Overlapping()
    {
        var s = new PhysicsScene();
        var body = s.Box("Body", new Vector2(0, 0), new Vector2(1, 2), "Enemy", Body.Dynamic);
        var hit = s.Box("Hit", new Vector2(0.6f, 0), new Vector2(0.5f, 0.5f), "Player_Attack", trigger: true);
        return (s, body, hit);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("move apart")]
    public void A_contact_begins_once_ends_and_begins_anew_when_the_collider_comes_back(string how)
    {
        var (s, body, hit) = Overlapping();
        s.Step();
        Assert.Equal(new[] { "Body+Hit", "Hit+Body" }, s.TakeLog());
        s.Step(5);
        Assert.Empty(s.TakeLog());   // staying inside reports nothing more

        Action end = how switch
        {
            "disable collider" => () => hit.Enabled = false,
            "deactivate object" => () => hit.GameObject.SetActive(false),
            _ => () => hit.Transform.LocalPosition = new Vector3(5, 0, 0),
        };
        Action back = how switch
        {
            "disable collider" => () => hit.Enabled = true,
            "deactivate object" => () => hit.GameObject.SetActive(true),
            _ => () => hit.Transform.LocalPosition = new Vector3(0.6f, 0, 0),
        };

        end();
        s.Step();
        // The hit box's own components hear the end only while its object is active.
        var expectedEnd = how == "deactivate object" ? new[] { "Body-Hit" } : new[] { "Body-Hit", "Hit-Body" };
        Assert.Equal(expectedEnd, s.TakeLog());
        s.Step(3);
        Assert.Empty(s.TakeLog());

        back();
        s.Step();
        Assert.Equal(new[] { "Body+Hit", "Hit+Body" }, s.TakeLog());
        Assert.Equal(1, s.World.Physics.ContactCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Crowds_that_cross_each_other_open_and_close_contacts_in_the_order_of_a_test_of_every_pair(int seed)
    {
        // Boxes made in a shuffled order along x fly through each other; the contacts each step must be
        // those of testing every pair in the order the colliders were made: ends in the order the contacts
        // opened, then begins by (first made, second made).
        var rnd = new Random(seed);
        var s = new PhysicsScene();
        const int N = 16;
        var boxes = new BoxCollider2D[N];
        for (int i = 0; i < N; i++)
        {
            boxes[i] = s.Box("B" + i, new Vector2((float)(rnd.NextDouble() * 12 - 6), (float)(rnd.NextDouble() * 2)), Vector2.One, body: Body.Kinematic, trigger: true);
            boxes[i].GetComponent<Rigidbody2D>()!.Velocity = new Vector2((float)(rnd.NextDouble() * 20 - 10), 0);
        }
        var open = new List<(int a, int b)>();
        for (int step = 0; step < 60; step++)
        {
            s.Step();
            var p = boxes.Select(b => b.Transform.Position2D).ToArray();
            bool Touch(int a, int b) => MathF.Abs(p[a].X - p[b].X) <= 1f && MathF.Abs(p[a].Y - p[b].Y) <= 1f;
            var expected = new List<string>();
            foreach (var (a, b) in open.Where(c => !Touch(c.a, c.b)).ToList())
            {
                expected.Add($"B{a}-B{b}"); expected.Add($"B{b}-B{a}");
                open.Remove((a, b));
            }
            for (int a = 0; a < N; a++)
                for (int b = a + 1; b < N; b++)
                    if (Touch(a, b) && !open.Contains((a, b)))
                    {
                        expected.Add($"B{a}+B{b}"); expected.Add($"B{b}+B{a}");
                        open.Add((a, b));
                    }
            Assert.Equal(expected, s.TakeLog());
            foreach (var b in boxes)   // turn back at the ends of the lane
            {
                var rb = b.GetComponent<Rigidbody2D>()!;
                var x = b.Transform.Position2D.X;
                if ((x > 6 && rb.Velocity.X > 0) || (x < -6 && rb.Velocity.X < 0)) rb.Velocity = -rb.Velocity;
            }
        }
        Assert.Equal(open.Count, s.World.Physics.ContactCount);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(40, 2)]
    [InlineData(250, 3)]
    public void Mixed_shapes_that_move_change_layer_and_switch_off_keep_the_contacts_and_queries_of_a_test_of_every_pair(int count, int seed)
    {
        // Boxes (plain, turned, mirrored and stretched), circles and capsules, moving or still, triggers or
        // solid, on three layers. Between steps objects change layer, colliders switch off and on again and
        // bodies leave the simulation and come back.
        // After every step the contact callbacks must be those of testing every pair with the exact shapes in
        // registration order, and a circle query must find what testing every collider finds.
        var rnd = new Random(seed);
        var s = new PhysicsScene();
        string[] layers = ["Default", "Player_Attack", "Enemy_Attack"];
        float half = Math.Max(4f, count * 0.12f);
        var cols = new Collider[count];
        var bodies = new Rigidbody2D?[count];
        var active = new bool[count];
        var order = new List<int>();   // registration order of the enabled colliders
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2((float)(rnd.NextDouble() * 2 * half - half), (float)(rnd.NextDouble() * 2));
            bool moving = rnd.Next(4) != 0;
            var go = s.Object("C" + i, at, layers[rnd.Next(3)], moving ? Body.Kinematic : Body.None);
            int kind = rnd.Next(6);
            if (kind == 1) go.Transform.LocalRotation = 30f;
            if (kind == 4) go.Transform.LocalScale = new Vector3(-1.5f, 0.7f, 1f);
            if (kind == 5) go.Transform.LocalRotation = 90f;
            var size = new Vector2(0.3f + (float)rnd.NextDouble(), 0.3f + (float)rnd.NextDouble());
            Collider c = kind switch
            {
                2 => go.AddComponent(new CircleCollider2D { Radius = size.X * 0.6f }),
                3 => go.AddComponent(new CapsuleCollider2D { Size = new Vector2(size.X * 3, size.Y), Direction = CapsuleDirection2D.Horizontal }),
                _ => go.AddComponent(new BoxCollider2D { Size = size }),
            };
            c.IsTrigger = rnd.Next(10) < 7;
            cols[i] = c;
            bodies[i] = go.GetComponent<Rigidbody2D>();
            if (bodies[i] is { } rb)
            {
                rb.Velocity = new Vector2((float)(rnd.NextDouble() * 16 - 8), (float)(rnd.NextDouble() * 2 - 1));
                rb.Simulated = rnd.Next(6) != 0;
            }
            active[i] = true;
            order.Add(i);
        }
        var matrix = s.World.Physics.LayerCollisions;
        bool Live(int i) => active[i] && bodies[i]?.Simulated != false;
        bool Touch(int a, int b) => Live(a) && Live(b) && (cols[a].IsTrigger || cols[b].IsTrigger)
            && (bodies[a] != null || bodies[b] != null) && matrix.Touches(cols[a].Layer, cols[b].Layer) && cols[a].Overlaps(cols[b]);

        var open = new List<(int a, int b)>();
        var results = new List<Collider>();
        void CheckQuery()
        {
            var center = new Vector2((float)(rnd.NextDouble() * 2 * half - half), (float)(rnd.NextDouble() * 2));
            var mask = LayerMask.Of(layers[rnd.Next(3)], layers[rnd.Next(3)]);
            var expected = order.Where(i => Live(i) && mask.Contains(cols[i].Layer) && Vector2.Distance(cols[i].ClosestPoint(center), center) <= 0.7f)
                .Select(i => cols[i]).ToList();
            s.World.Physics.OverlapCircleAll(center, 0.7f, mask, results);
            Assert.Equal(expected, results);
            Assert.Equal(expected.FirstOrDefault(), s.World.Physics.OverlapCircle(center, 0.7f, mask));
        }

        for (int step = 0; step < 80; step++)
        {
            var expected = new List<string>();
            void End((int a, int b) c)
            {
                expected.Add($"C{c.a}-C{c.b}"); expected.Add($"C{c.b}-C{c.a}");
                open.Remove(c);
            }
            if (step % 5 == 4)
            {
                cols[rnd.Next(count)].GameObject.LayerName = layers[rnd.Next(3)];
                CheckQuery();   // the layers just changed
            }
            if (step % 3 == 1 && bodies[rnd.Next(count)] is { } flip)
            {
                flip.Simulated = !flip.Simulated;   // its contacts end in the detection, as if it had moved away
                CheckQuery();
            }
            void Switch(int i)
            {
                active[i] = !active[i];
                cols[i].Enabled = active[i];
                if (active[i]) order.Add(i);
                else
                {
                    order.Remove(i);
                    foreach (var c in open.Where(c => c.a == i || c.b == i).ToList()) End(c);   // ended at once, reported first
                }
            }
            if (step % 7 == 6)
            {
                Switch(rnd.Next(count));
                CheckQuery();   // the colliders just changed
            }
            if (step == 40 || step == 60)   // a third of them at once, off and then on again
            {
                for (int i = step / 20 - 2; i < count; i += 3) Switch(i);
                CheckQuery();
            }
            s.Step();
            foreach (var c in open.Where(c => !Touch(c.a, c.b)).ToList()) End(c);
            for (int x = 0; x < order.Count; x++)
                for (int y = x + 1; y < order.Count; y++)
                {
                    int a = order[x], b = order[y];
                    if (!Touch(a, b) || open.Contains((a, b))) continue;
                    expected.Add($"C{a}+C{b}"); expected.Add($"C{b}+C{a}");
                    open.Add((a, b));
                }
            Assert.Equal(expected, s.TakeLog());
            CheckQuery();
            for (int i = 0; i < count; i++)   // turn back at the ends of the lane
                if (bodies[i] is { } rb)
                {
                    var p = rb.Position;
                    if ((p.X > half && rb.Velocity.X > 0) || (p.X < -half && rb.Velocity.X < 0)) rb.Velocity = new Vector2(-rb.Velocity.X, rb.Velocity.Y);
                    if ((p.Y > 2 && rb.Velocity.Y > 0) || (p.Y < 0 && rb.Velocity.Y < 0)) rb.Velocity = new Vector2(rb.Velocity.X, -rb.Velocity.Y);
                }
        }
        Assert.Equal(open.Count, s.World.Physics.ContactCount);
    }

    [Fact]
    public void A_moving_trigger_carried_by_a_kinematic_parent_is_tested_where_the_parent_took_it()
    {
        // The shot's own body moves first (it was made first), then the carrier moves it a whole unit further:
        // the detection must see the shot where it ends up, not where its own move left it.
        var s = new PhysicsScene();
        s.Box("Target", new Vector2(1, 0), new Vector2(0.5f, 0.5f));
        var carrier = s.Object("Carrier", Vector2.Zero);
        var shot = s.Box("Shot", Vector2.Zero, new Vector2(0.5f, 0.5f), "Player_Attack", Body.Kinematic, trigger: true, parent: carrier.Transform);
        shot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0.01f, 0);
        carrier.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0f, Velocity = new Vector2(50, 0) });
        s.Step();
        Assert.Equal(new[] { "Target+Shot", "Shot+Target" }, s.TakeLog());
    }

    [Fact]
    public void Disabling_and_enabling_between_two_steps_still_ends_and_begins_the_contact()
    {
        // The multi-hit rule: a beam switches its collider off on a hit and on again later; the opponent
        // still inside is touched again.
        var (s, _, hit) = Overlapping();
        s.Step();
        s.TakeLog();
        hit.Enabled = false;
        hit.Enabled = true;
        s.Step();
        Assert.Equal(new[] { "Body-Hit", "Hit-Body", "Body+Hit", "Hit+Body" }, s.TakeLog());
    }

    [Fact]
    public void Destroying_an_object_ends_its_contacts_for_the_other_side_only()
    {
        var (s, body, hit) = Overlapping();
        s.Step();
        s.TakeLog();
        s.World.Destroy(hit.GameObject);
        s.Step();   // destroyed at the end of this frame
        s.Step();
        Assert.Equal(new[] { "Body-Hit" }, s.TakeLog());
        Assert.Equal(0, s.World.Physics.ContactCount);
    }

    [Theory]
    [InlineData(Body.Dynamic)]
    [InlineData(Body.Kinematic)]
    public void A_kinematic_attack_with_a_static_trigger_child_reports_to_the_child_the_owner_and_the_target(Body target)
    {
        var s = new PhysicsScene();
        // the attacker: a kinematic root moving right, the trigger on a child without a body of its own
        var attacker = s.Object("Attacker", new Vector2(-3, 0), "Player", Body.Kinematic);
        attacker.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
        var point = s.Object("Point", new Vector2(1, 0), "Player_Attack", parent: attacker.Transform);
        point.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
        s.Box("Target", Vector2.Zero, new Vector2(1, 2), "Enemy", target);

        int steps = 0;
        while (s.Log.Count == 0 && steps < 50) { s.Step(); steps++; }
        // Point's right edge reaches the target's left edge (-0.5) after 1.25 units of travel: step 7 at 0.2 per step.
        Assert.Equal(7, steps);
        Assert.Equal(new[] { "Point+Target", "Attacker+Target", "Target+Point" }, s.TakeLog());

        attacker.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-10, 0);
        s.Step(3);
        Assert.Equal(new[] { "Point-Target", "Attacker-Target", "Target-Point" }, s.TakeLog());
    }

    [Fact]
    public void The_other_collider_gives_its_object_tag_name_layer_bounds_and_closest_point()
    {
        var (s, body, hit) = Overlapping();
        body.Tag = "Enemy";
        Collider? seen = null;
        hit.GetComponent<ContactLog>()!.OnBegin = (_, other) => seen = other;
        s.Step();
        Assert.Same(body, seen);
        Assert.Equal(("Body", "Enemy", "Enemy"), (seen!.Name, seen.Tag, seen.LayerName));
        Assert.Equal(new Bounds2D(new Vector2(-0.5f, -1), new Vector2(0.5f, 1)), seen.Bounds);
        Assert.Equal(new Vector2(0.5f, 0.25f), seen.ClosestPoint(new Vector2(3, 0.25f)));
        Assert.Equal(new Vector2(0.1f, 0.2f), seen.ClosestPoint(new Vector2(0.1f, 0.2f)));   // inside: the point itself
    }

    [Theory]
    [InlineData("destroy self")]
    [InlineData("deactivate self")]
    public void An_object_removing_itself_inside_its_own_contact_callback_is_safe(string how)
    {
        var s = new PhysicsScene();
        s.Box("B", new Vector2(0, 0), Vector2.One, "Enemy", Body.Dynamic);
        s.Box("C", new Vector2(0.8f, 0), Vector2.One, "Enemy", Body.Dynamic);
        var shot = s.Box("Shot", new Vector2(0.4f, 0), new Vector2(0.4f, 0.4f), "Player_Attack", Body.Kinematic, trigger: true);
        shot.GetComponent<ContactLog>()!.OnBegin = (self, _) =>
        {
            if (how == "destroy self") self.Destroy(self.GameObject);
            else self.GameObject.SetActive(false);
        };

        s.Step();
        s.Step();
        s.Step();
        var log = s.TakeLog();
        if (how == "destroy self")
            // Destruction waits for the end of the frame: both contacts begin, both end in the next step.
            Assert.Equal(new[] { "B+Shot", "Shot+B", "C+Shot", "Shot+C", "B-Shot", "C-Shot" }, log);
        else
            // Gone at once: the contact with C, begun in the same step, still reaches C (the shot's own
            // components are no longer live); both contacts end within the same round of callbacks.
            Assert.Equal(new[] { "B+Shot", "Shot+B", "C+Shot", "B-Shot", "C-Shot" }, log);
        Assert.DoesNotContain(s.World.Log.Lines, l => l.StartsWith("[error]"));
        Assert.Equal(0, s.World.Physics.ContactCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zone_switching_its_collider_off_in_a_callback_still_reports_every_contact_begun_in_that_step(bool zoneFirst)
    {
        // A hazard zone over two fighters: at its first touch it switches its box off for a while.
        var s = new PhysicsScene();
        BoxCollider2D zone = null!;
        if (zoneFirst) zone = s.Box("Zone", Vector2.Zero, new Vector2(6, 2), "Player_Attack", trigger: true);
        s.Box("P", new Vector2(-2, 0), Vector2.One, "Enemy", Body.Dynamic);
        s.Box("E", new Vector2(2, 0), Vector2.One, "Enemy", Body.Dynamic);
        if (!zoneFirst) zone = s.Box("Zone", Vector2.Zero, new Vector2(6, 2), "Player_Attack", trigger: true);
        zone.GetComponent<ContactLog>()!.OnBegin = (_, _) => zone.Enabled = false;

        s.Step();
        var log = s.TakeLog();
        // both fighters hear the zone begin, then end, all in the step they were found
        foreach (var f in new[] { "P", "E" })
        {
            int begin = log.IndexOf($"{f}+Zone"), end = log.IndexOf($"{f}-Zone");
            Assert.True(begin >= 0 && end > begin, string.Join(" ", log));
        }
        Assert.Equal(0, s.World.Physics.ContactCount);
        s.Step(3);
        Assert.Empty(s.TakeLog());   // switched off, it begins nothing new

        zone.GetComponent<ContactLog>()!.OnBegin = null;
        zone.Enabled = true;
        s.Step();
        Assert.Equal(4, s.TakeLog().Count(l => l.Contains('+')));   // both contacts begin anew, on both sides
        Assert.Equal(2, s.World.Physics.ContactCount);
        Assert.DoesNotContain(s.World.Log.Lines, l => l.StartsWith("[error]"));
    }
}
