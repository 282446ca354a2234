/*
 * Checks that a pooled burst hits once per showing and carries nothing over to the next. The first
 * test throws a real fireball and follows the burst it leaves; the second takes bursts straight
 * from the pool, once for each side. The layer is set after the pool hands a burst out and decides
 * whom it strikes, so it must be set before the stage steps.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Projectiles.BallStage;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>The pooled burst of thrown balls: one hit per showing, reset each time the pool hands it out.</summary>
public class ExplosionTests
{
    /// <summary>
    /// Reads the static CombatProps.instance, so a stage must have been built first.
    /// </summary>
    private static List<GameObject> Pool() => CombatProps.instance!.objectPool!.poolDic[EffectTemplates.Explosion.Name];

    [Fact]
    public void A_fireballs_burst_catches_the_opponent_once_even_when_it_steps_out_and_back_in()
    {
        var f = Stage(ex: -2f);
        var ball = f.PlayerSkills.fireBall!.GetComponent<DamageInfo>()!;
        int hp = f.EnemyHM.currentHP;
        f.PlayerSkills.Release_Fireball();
        Assert.True(f.Host.StepUntil(() => f.EnemyHM.currentHP < hp, 120), "the ball missed");
        // The ball's own damage ends the wait; two more steps let the burst land as well.
        f.Host.Step(2);
        Assert.Equal(hp - ball.damage - ball.fxDamage, f.EnemyHM.currentHP);
        Assert.Equal(FighterRoster.Kaito.Fireball.BurstDamage, ball.fxDamage);

        GameObject? burst = null;
        foreach (var o in Pool()) if (o.ActiveInHierarchy) burst = o;
        Assert.NotNull(burst);
        Assert.Equal("Enemy", burst!.GetComponent<Explosion>()!.enemyTag);
        // The collider goes off after the hit, which is what keeps the return below from counting
        // as a new touch.
        Assert.False(burst.GetComponent<Collider>()!.Enabled);
        var at = f.Enemy.Transform.Position;
        // Four units away is clear of the burst, so stepping back would be a fresh entry if the
        // collider were still on.
        StageFight.Place(f.Enemy, at.X + 4f, 0, -1);
        f.Host.Step(2);
        StageFight.Place(f.Enemy, at.X, 0, -1);
        f.Host.Step(2);
        // The burst must still be showing, or the unchanged HP would prove nothing.
        Assert.True(burst.ActiveInHierarchy);
        Assert.Equal(hp - ball.damage - ball.fxDamage, f.EnemyHM.currentHP);
    }

    [Fact]
    public void Handed_out_again_a_burst_starts_with_its_own_damage_its_collider_on_and_its_size_undone()
    {
        var f = Stage(ex: -2f);
        var pool = CombatProps.instance!.objectPool!;
        string name = EffectTemplates.Explosion.Name;
        var first = Pool()[0];
        int size = Pool().Count;

        // a player-side spawner that hands the burst its own damage and makes it big
        var fx = pool.OPInstantiate(name, f.Enemy.Transform.Position.X, 1.5f, 0)!;
        fx.LayerName = "Player_Attack";
        // Set after the hand-out, so the burst must read its damage when it strikes; the enemy
        // loses this 9, not the default.
        fx.GetComponent<DamageInfo>()!.damage = 9;
        fx.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        int ehp = f.EnemyHM.currentHP;
        f.Host.Step(2);
        Assert.Equal(ehp - 9, f.EnemyHM.currentHP);
        Assert.True(f.Host.StepUntil(() => !fx.ActiveInHierarchy, 120), "the burst never went back to the pool");
        // The size is undone by the time the burst is off, so the next spawner does not inherit
        // the threefold scale.
        Assert.Equal(Vector3.One, fx.Transform.LocalScale);

        // the same burst for the other side, from a spawner that leaves its damage alone
        var again = pool.OPInstantiate(name, f.Player.Transform.Position.X, 1.5f, 0)!;
        Assert.Same(first, again);
        // The 9 from the last showing is gone although this spawner set nothing.
        Assert.Equal(EffectTemplates.ExplosionDamage, again.GetComponent<DamageInfo>()!.damage);
        Assert.True(again.GetComponent<Collider>()!.Enabled);
        again.LayerName = "Enemy_Attack";
        int php = f.PlayerHM.currentHP;
        ehp = f.EnemyHM.currentHP;
        f.Host.Step(2);
        Assert.Equal(php - EffectTemplates.ExplosionDamage, f.PlayerHM.currentHP);
        // The target tag follows the new layer: the same object that struck the enemy now strikes
        // the player.
        Assert.Equal("Player", again.GetComponent<Explosion>()!.enemyTag);
        Assert.False(again.GetComponent<Collider>()!.Enabled);
        // The enemy keeps its HP, so the earlier target was not carried over.
        Assert.Equal(ehp, f.EnemyHM.currentHP);
        // Both showings came from the existing stock, with nothing added to the pool.
        Assert.Equal(size, Pool().Count);
    }
}
