using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Projectiles;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Projectiles.BallStage;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>The self-destruct sphere on the real stage: growth, strikes, the burst that ends the thrower's pose, clashes.</summary>
public class SelfDestroyBallTests
{
    /// <summary>The player in its self-destruct pose with the sphere at its hands, as the special's launcher leaves it.</summary>
    private static SelfDestroyBall Launched(StageFight f, Action<SelfDestroyBall>? set = null)
    {
        var anim = f.PlayerAnim;
        anim.SetForwardShot(false);
        anim.SetEnergyBall(false);
        anim.SetSelfDestroyStart(true);
        anim.Skill_SelfDestroy_Anim();
        f.Host.Step();
        Assert.True(anim.CompareCurrentState("Self Destroy"));

        var template = EffectTemplates.SelfDestructSphere(FighterRoster.Kaito);
        var props = CombatProps.instance!;
        props.objectPool!.CreatePool(props.fwaFxSize, template.GetComponent<SelfDestroyBall>()!.hitFx);
        var ball = Launch(f, template, Hands(f)).GetComponent<SelfDestroyBall>()!;
        ball.parentAnim = anim;
        set?.Invoke(ball);
        return ball;
    }

    private static int Blasts(StageFight f) => Count<Explosion>(f, e => e.Name == "SelfDestructBlast");

    [Fact]
    public void The_sphere_swells_striking_every_period_then_bursts_when_full_and_the_pose_ends()
    {
        // close: the strikes push the opponent back, but not out of the blast's reach
        var f = Stage(px: -2f, ex: -0.6f);
        var tuning = FighterRoster.Kaito.SelfDestruct;
        var ball = Launched(f);
        var at = ball.Transform.Position2D;
        double start = f.World.Time.TimeSinceStart;
        int hp = f.EnemyHM.currentHP, strikes = 0;
        var strikeTimes = new List<double>();
        float last = 0f;
        while (!ball.IsDestroyed && f.World.Time.TimeSinceStart - start < 5)
        {
            f.Host.Step();
            // (the blast of the burst step hurts in that same step: it is not a strike of the sphere)
            if (ball.IsDestroyed) break;
            if (f.EnemyHM.currentHP < hp) { strikes++; strikeTimes.Add(f.World.Time.TimeSinceStart); hp = f.EnemyHM.currentHP; }
            float s = ball.Transform.LocalScale.X;
            Assert.True(s >= last && s <= tuning.Scale * tuning.FullSize + 1e-5f, $"growth {last} -> {s}");
            Assert.Equal(s, ball.Transform.LocalScale.Y);
            Assert.Equal(at, ball.Transform.Position2D);                 // it never moves
            last = s;
        }
        Assert.True(ball.IsDestroyed, "the sphere never burst");
        float burstSize = ball.Transform.LocalScale.Y;
        Assert.True(burstSize > tuning.Scale * tuning.FullSize - 0.1f);
        // full within 0.1 (width and height together) of its size: just before the whole growth time
        double grow = tuning.GrowTime * (1 - 0.1 / Math.Sqrt(2) / tuning.FullSize);
        Assert.InRange(f.World.Time.TimeSinceStart - start, grow - 0.04, grow + 0.04);
        Assert.True(strikes >= 3, $"struck {strikes} times");
        Assert.Equal(strikes * tuning.Damage, f.EnemyHM.GetMaxHealth() - hp);
        for (int i = 1; i < strikeTimes.Count; i++) Assert.True(strikeTimes[i] - strikeTimes[i - 1] >= tuning.PeriodTime - 0.02, string.Join(",", strikeTimes.Select(t => (t - start).ToString("0.000"))));

        f.Host.Step(3);
        Assert.False(f.PlayerAnim.CompareCurrentState("Self Destroy"), "the thrower stays in its pose");
        var blast = f.World.FindComponent<Explosion>()!;
        Assert.Equal("SelfDestructBlast", blast.Name);
        Assert.Equal("Player_Attack", blast.GameObject.LayerName);
        Assert.Equal(at, blast.Transform.Position2D);
        Assert.Equal(1.2f * burstSize, blast.Transform.LocalScale.X, 3);     // the blast's size times the sphere's
        Assert.Equal(hp - tuning.BurstDamage, f.EnemyHM.currentHP);      // and it caught the opponent once
        f.Host.StepSeconds(1f);
        Assert.Equal(hp - tuning.BurstDamage, f.EnemyHM.currentHP);
        Assert.Equal(0, Blasts(f));
    }

    [Fact]
    public void A_sphere_made_at_full_size_never_bursts_by_growth()
    {
        var f = Stage();
        var ball = Launched(f, b => b.instantAccom = true);
        var size = ball.Transform.LocalScale;
        f.Host.StepSeconds(3f);
        Assert.False(ball.IsDestroyed);
        Assert.Equal(size, ball.Transform.LocalScale);
        Assert.True(f.PlayerAnim.CompareCurrentState("Self Destroy"));
        Assert.Equal(0, Blasts(f));
    }

    [Theory]
    [InlineData("FireBall", false)]       // lower rank
    [InlineData("SpecialSkill", false)]   // equal rank: it survives
    [InlineData("Beam", true)]            // higher: it bursts at once and the pose ends
    [InlineData("Shield", true)]
    public void Only_a_strictly_stronger_attack_bursts_the_sphere(string tag, bool bursts)
    {
        var f = Stage();
        var ball = Launched(f, b => b.instantAccom = true);
        f.Host.Step();
        Obstacle(f, tag, "Enemy_Attack", ball.Transform.Position2D, new Vector2(0.5f, 0.5f));
        f.Host.Step(3);
        Assert.Equal(bursts, ball.IsDestroyed);
        Assert.Equal(bursts ? 1 : 0, Blasts(f));
        Assert.Equal(!bursts, f.PlayerAnim.CompareCurrentState("Self Destroy"));
    }

    [Fact]
    public void Without_a_burst_effect_the_sphere_just_goes()
    {
        var f = Stage();
        var ball = Launched(f, b => b.noExplodeFx = true);
        Assert.True(f.Host.StepUntil(() => ball.IsDestroyed, 300));
        f.Host.Step(2);
        Assert.Equal(0, Blasts(f));
        Assert.False(f.PlayerAnim.CompareCurrentState("Self Destroy"));
    }
}
