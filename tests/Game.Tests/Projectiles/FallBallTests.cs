using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Projectiles;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Projectiles.BallStage;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>Balls that rain down on the opponent, on the real stage: launch, the aim at the top, landing, clashes, removal.</summary>
public class FallBallTests
{
    private static List<FallBall> Balls(StageFight f)
    {
        var all = new List<FallBall>();
        f.World.FindComponents(all);
        all.RemoveAll(b => b.IsDestroyed);
        return all;
    }

    /// <summary>One test ball under a holder, as a skill effect carries it.</summary>
    private static GameObject Volley(Action<FallBall> set, float gravityScale = 1f, string tag = "FireBall")
    {
        var holder = new GameObject("TestVolley");
        var go = new GameObject("TestFallBall") { Tag = tag };
        go.Transform.SetParent(holder.Transform);
        go.AddComponent(new CircleCollider2D { Radius = 0.3f, IsTrigger = true });
        go.AddComponent(new Rigidbody2D { GravityScale = gravityScale });
        go.AddComponent(new DamageInfo { damage = 5 });
        var ball = new FallBall { isFall = true, startVel = 10f, accomTime = 0.1f, explodeFx = EffectTemplates.Blast("TestBlast", 0) };
        set(ball);
        go.AddComponent(ball);
        return holder;
    }

    [Theory]
    [InlineData(true, 6f)]     // across the stage
    [InlineData(true, -3f)]    // close by
    [InlineData(false, 6f)]    // the enemy's volley onto the player
    public void A_volley_rises_almost_straight_up_then_comes_down_on_the_opponent(bool player, float ex)
    {
        var f = Stage(ex: ex);
        var tuning = FighterRoster.Kaito.Mortar;
        var target = player ? f.Enemy : f.Player;
        var targetHM = player ? f.EnemyHM : f.PlayerHM;
        int hp = targetHM.currentHP;
        var holder = Launch(f, EffectTemplates.MortarVolley(FighterRoster.Kaito), Hands(f, player), player);
        f.Host.Step();

        var balls = Balls(f);
        Assert.Equal(tuning.Count, balls.Count);
        string layer = player ? "Player_Attack" : "Enemy_Attack";
        foreach (var b in balls)
        {
            Assert.Null(b.Transform.Parent);                      // it left the holder
            Assert.Equal(layer, b.GameObject.LayerName);
            Assert.Same(target, b.Enemy);
            float heading = b.Transform.Rotation;
            Assert.InRange(heading, 85f, 94f);
            Assert.Equal(MathF.Round(heading), heading);
            Assert.Equal(tuning.StartVel, b.GetComponent<Rigidbody2D>()!.Velocity.Length(), 0);
            Assert.True(b.Transform.LocalScale.X < tuning.Scale * 0.5f, "a ball starts small and grows");
        }

        var endX = new Dictionary<FallBall, float>();
        float topY = float.MinValue;
        Assert.True(f.Host.StepUntil(() =>
        {
            foreach (var b in balls)
            {
                if (b.IsDestroyed) continue;
                topY = MathF.Max(topY, b.Transform.Position.Y);
                endX[b] = b.Transform.Position.X;
            }
            return balls.TrueForAll(b => b.IsDestroyed);
        }, 600), "the balls never burst");

        Assert.True(topY > Hands(f, player).Y + 3f, $"the balls went up first (top {topY})");
        // each was aimed at the top and burst after striking, where the opponent stands
        Assert.All(balls, b => Assert.True(b.Reached && b.StartedDestroy));
        foreach (var x in endX.Values) Assert.InRange(x, target.Transform.Position.X - 0.8f, target.Transform.Position.X + 0.8f);
        // every ball struck, and every ball's blast caught the opponent once more (the next step)
        Assert.Equal(hp - tuning.Count * tuning.Damage, targetHM.currentHP);
        f.Host.StepSeconds(1f);
        Assert.Equal(hp - tuning.Count * (tuning.Damage + tuning.BurstDamage), targetHM.currentHP);
        Assert.True(holder.IsDestroyed, "the empty holder lingers");
        // the blasts and the strike sparks are copies that go when they have played
        Assert.Equal(0, Count<Explosion>(f, e => e.Name == "MortarBlast"));
        Assert.Null(f.World.Find("CopiedHitSpark"));
        Assert.DoesNotContain(f.World.Objects, o => o.Name == "CopiedHitSpark" && !o.IsDestroyed);
    }

    [Fact]
    public void Launch_headings_are_whole_degrees_from_85_to_94_so_a_ball_drifts_either_way()
    {
        var f = Stage();
        var seen = new HashSet<int>();
        var template = Volley(b => b.accomTime = 5f, gravityScale: 0f);
        for (int i = 0; i < 60; i++) Launch(f, template, new Vector2(-6f + i * 0.2f, 4f));
        f.Host.Step();
        foreach (var b in Balls(f))
        {
            float h = b.Transform.Rotation;
            Assert.Equal(MathF.Round(h), h);
            seen.Add((int)h);
        }
        // every whole degree from 85 to 94, and no other
        Assert.Equal(Enumerable.Range(85, 10), seen.OrderBy(h => h));
    }

    [Fact]
    public void A_ball_that_misses_lands_on_the_floor_and_bursts_its_wait_later()
    {
        var f = Stage(ex: 2f);
        // the opponent is out of reach of attacks (as after a knock-out): the ball comes down on the floor under it
        f.Enemy.LayerName = "Default";
        var ball = Launch(f, Volley(b => b.waitToDestroy = 0.3f), new Vector2(-2f, 1f)).Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        double landed = -1;
        float landY = 0, topVx = float.NaN, expectedVx = 0;
        Assert.True(f.Host.StepUntil(() =>
        {
            if (float.IsNaN(topVx) && ball.Reached)
            {
                // aimed at the top: k × (target x − x) / the time the fall takes to the chest, k from 1 to 1.3
                var p = ball.Transform.Position;
                var e = f.Enemy.Transform.Position;
                var v = ball.GetComponent<Rigidbody2D>()!.Velocity;
                topVx = v.X;
                float h = p.Y - (e.Y + 1.5f);
                expectedVx = (e.X - p.X) / ((v.Y + MathF.Sqrt(v.Y * v.Y + 2f * 9.81f * h)) / 9.81f);
                Assert.Equal(0f, ball.Transform.Rotation);   // level, facing its way
            }
            if (landed < 0 && ball.StartedDestroy) { landed = f.World.Time.TimeSinceStart; landY = ball.Transform.Position.Y; }
            return ball.IsDestroyed;
        }, 600));
        Assert.InRange(topVx / expectedVx, 0.97f, 1.33f);
        Assert.InRange(landY, -0.4f, 0.4f);                       // on the floor top
        Assert.InRange(f.World.Time.TimeSinceStart - landed, 0.3 - 0.02, 0.3 + 0.04);
        Assert.Equal(1, Count<Explosion>(f, e => e.Name == "TestBlast"));
    }

    [Theory]
    [InlineData(-7f, 1f, 1f, 10f)]    // far to the left, launched low
    [InlineData(-3f, 4f, 1f, 10f)]    // close, launched high
    [InlineData(2f, 0.5f, 1f, 8f)]    // under the chest at the launch
    [InlineData(6f, 3f, 2f, 12f)]     // heavier, faster
    [InlineData(9f, 2f, 0.5f, 6f)]    // light and slow, across the stage
    public void A_mortar_ball_comes_down_on_the_opponents_chest_from_any_distance_and_height(float dx, float y, float gravityScale, float speed)
    {
        var f = Stage(px: -8f, ex: 0f);
        f.Enemy.LayerName = "Default";   // out of reach of attacks: the ball passes the chest and shows where it was aimed
        f.Enemy.Transform.Position = new Vector3(-dx * 0.1f, 0, 0);
        var e = f.Enemy.Transform.Position;
        var ball = Launch(f, Volley(b => b.startVel = speed, gravityScale), new Vector2(e.X + dx, y)).Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        float chest = e.Y + FallBall.ChestHeight;
        var last = ball.Transform.Position2D;
        float crossX = float.NaN;
        bool rose = false;
        Assert.True(f.Host.StepUntil(() =>
        {
            var p = ball.Transform.Position2D;
            rose |= p.Y > chest + 1f;
            if (rose && last.Y > chest && p.Y <= chest) crossX = last.X + (p.X - last.X) * (last.Y - chest) / (last.Y - p.Y);
            last = p;
            return !float.IsNaN(crossX) || ball.IsDestroyed;
        }, 900), "the ball never came down");
        Assert.True(ball.Reached);
        Assert.InRange(crossX, e.X - 0.03f, e.X + 0.03f);
    }

    [Fact]
    public void A_ball_that_falls_far_below_the_arena_is_removed_without_a_burst()
    {
        var f = Stage();
        // launched under the floor, barely rising: nothing stops it on the way down
        var ball = Launch(f, Volley(b => b.startVel = 0.1f), new Vector2(0f, -2.6f)).Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        float last = 0;
        Assert.True(f.Host.StepUntil(() => { if (!ball.IsDestroyed) last = ball.Transform.Position.Y; return ball.IsDestroyed; }, 600));
        float limit = 10f * CombatProps.instance!.limitBox!.Bounds.Min.Y;
        Assert.InRange(last, limit - 1f, limit + 0.001f);
        Assert.False(ball.StartedDestroy);
        Assert.Contains("out", f.World.Log.Lines[^1]);
        Assert.Equal(0, Count<Explosion>(f, e => e.Name == "TestBlast"));
    }

    [Theory]
    [InlineData("AttackPoint", false)]   // lower rank: passes
    [InlineData("Untagged", false)]
    [InlineData("FireBall", true)]       // equal rank: bursts at once
    [InlineData("Beam", true)]
    public void A_ball_bursts_at_once_on_an_attack_of_equal_or_higher_rank(string tag, bool bursts)
    {
        var f = Stage();
        // a still ball (no gravity, long gathering) that an obstacle reaches
        var ball = Launch(f, Volley(b => { b.accomTime = 10f; b.startVel = 0f; b.waitToDestroy = 5f; }, gravityScale: 0f), new Vector2(0f, 4f))
            .Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        f.Host.Step();
        Obstacle(f, tag, "Enemy_Attack", new Vector2(0f, 4f), new Vector2(1f, 1f));
        f.Host.Step(3);
        Assert.Equal(bursts, ball.IsDestroyed);
        Assert.False(ball.StartedDestroy);
        Assert.Equal(bursts ? 1 : 0, Count<Explosion>(f, e => e.Name == "TestBlast"));
    }

    [Fact]
    public void A_strike_heals_a_vampiric_throwers_side_and_freezes_an_idle_ball_animation()
    {
        var f = Stage(ex: 0f);
        f.PlayerHM.currentHP = 50;
        var template = EffectTemplates.MortarVolley(FighterRoster.Kaito with { Id = "VampTest", Mortar = new() { Count = 1, WaitToDestroy = 2f } });
        var holder = Launch(f, template, new Vector2(0f, 6f));
        var ball = holder.Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        ball.isVamp = true;
        ball.vampRate = 0.5f;
        ball.stopAnimWhenCol = true;
        Assert.True(f.Host.StepUntil(() => ball.StartedDestroy, 300));
        Assert.Equal(50 + 2, f.PlayerHM.currentHP);                // half of 5, cut to a whole point
        Assert.Equal(0f, ball.GetComponent<KiClash.Engine.Animation.Animator>()!.Speed);
    }

    [Theory]
    [InlineData(-10f, -1.3f)]   // from low on the left: the curve rises to the chest
    [InlineData(-6f, 3f)]       // from high on the left
    [InlineData(4f, 2f)]        // from the right, toward the left
    [InlineData(8f, 0.5f)]
    [InlineData(0f, 4f)]        // straight above: it drops to the chest
    public void A_curving_ball_follows_its_parabola_through_the_opponents_chest(float dx, float dy)
    {
        var f = Stage(ex: 0f);
        f.Enemy.LayerName = "Default";   // nothing stops it: the whole curve shows
        var e = f.Enemy.Transform.Position;
        var start = new Vector2(e.X + dx, e.Y + FallBall.ChestHeight + dy);
        var ball = Launch(f, Volley(b => { b.isFall = false; b.isCurve = true; b.startVel = 3f; b.accomTime = 0f; }), start)
            .Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        f.Host.Step();
        var (a, b) = ball.Curve;
        Assert.Equal(dy, b, 4);
        Assert.Equal(dx == 0f ? 0f : -dy / (dx * dx), a, 6);

        float closest = float.MaxValue, heightThere = float.NaN;
        for (int i = 0; i < 300 && closest > 0.0001f; i++)
        {
            var p = ball.Transform.Position2D;
            if (dx != 0f) Assert.Equal(start.Y + a * (p.X - start.X) * (p.X - start.X), p.Y, tolerance: 1e-3f);   // on its curve
            else Assert.Equal(start.X, p.X, 4);
            float off = MathF.Abs(p.X - e.X) + (dx == 0f ? MathF.Abs(p.Y - start.Y + dy) : 0f);
            if (off < closest) { closest = off; heightThere = p.Y; }
            f.Host.Step();
        }
        Assert.InRange(closest, 0f, 0.07f);   // within a step of the opponent's x (a step is 3 × 0.02)
        Assert.Equal(e.Y + FallBall.ChestHeight, heightThere, 1);
    }

    [Fact]
    public void A_curving_ball_moves_on_the_launchers_speed_too_and_ignores_the_floor()
    {
        var f = Stage(ex: 6f);
        var template = Volley(b => { b.isFall = false; b.isCurve = true; b.startVel = 2f; b.accomTime = 0f; b.waitToDestroy = 0.1f; }, gravityScale: 1f);
        var holder = f.World.Instantiate(template, new Vector3(-4f, 0.2f, 0), 0f);
        holder.LayerName = "Player_Attack";
        var ball = holder.Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.Velocity = new Vector2(1f, -1f);   // what a launcher gives it
        int steps = 0;
        for (int i = 0; i < 20; i++) { f.Host.Step(); steps += f.World.Time.StepsThisFrame; }
        Assert.True(body.IsKinematic);
        // through the chest: c = 0.2 - 1.5, d = -10
        var (a, b) = ball.Curve;
        Assert.Equal(-1.3f, b, 4);
        Assert.Equal(-1.3f / -10f / 10f, a, 6);
        float t = steps * 0.02f, u = 2f * t;
        Assert.Equal(-4f + u + 1f * t, ball.Transform.Position.X, 3);
        Assert.Equal(0.2f + a * u * u - 1f * t, ball.Transform.Position.Y, 3);
        Assert.True(ball.Transform.Position.Y < 0f, "below the floor top by now");
        Assert.True(ball.Transform.LocalScale.X < 0, "heading down, its art is mirrored");
        Assert.False(ball.StartedDestroy, "the floor does not stop a curving ball");
    }
}
