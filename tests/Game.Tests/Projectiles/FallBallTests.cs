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
                // aimed at the top: k × (x − target x) × (gravity × −9.81) / √|2 × height above the chest|, k from 1 to 1.3
                var p = ball.Transform.Position;
                var e = f.Enemy.Transform.Position;
                topVx = ball.GetComponent<Rigidbody2D>()!.Velocity.X;
                expectedVx = (p.X - e.X) * -9.81f / MathF.Sqrt(MathF.Abs(2f * (p.Y - (e.Y + 1.5f))));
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

    [Fact]
    public void A_curving_ball_steps_along_its_parabola_on_the_launchers_speed_and_ignores_the_floor()
    {
        var f = Stage(ex: 6f);
        var template = Volley(b => { b.isFall = false; b.isCurve = true; b.startVel = 2f; b.accomTime = 0f; b.waitToDestroy = 0.1f; }, gravityScale: 1f);
        var holder = f.World.Instantiate(template, new Vector3(-4f, 0.2f, 0), 0f);
        holder.LayerName = "Player_Attack";
        var ball = holder.Transform.GetChild(0).GameObject.GetComponent<FallBall>()!;
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1f, -1f);   // what a launcher gives it
        f.Host.Step();
        var body = ball.GetComponent<Rigidbody2D>()!;
        Assert.True(body.IsKinematic);
        // through the chest: c = 0.2 - 1.5, d = -10
        var (a, b) = ball.Curve;
        Assert.Equal(-1.3f, b, 4);
        Assert.Equal(-1.3f / -10f / 10f, a, 6);
        Assert.Equal(-45f, ball.Transform.Rotation, 3);
        var p0 = ball.Transform.Position2D;
        f.Host.Step();
        int steps = f.World.Time.StepsThisFrame;
        float s = 2f * 0.02f;
        var expected = p0 + steps * (new Vector2(s, b + a * s * s) + body.Velocity * 0.02f);
        Assert.Equal(expected.X, ball.Transform.Position.X, 3);
        Assert.Equal(expected.Y, ball.Transform.Position.Y, 3);
        Assert.True(ball.Transform.LocalScale.X < 0, "heading down, its art is mirrored");
        Assert.False(ball.StartedDestroy, "the floor does not stop a curving ball");
    }
}
