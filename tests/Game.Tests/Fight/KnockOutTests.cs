/*
 * Plays whole fights in the headless stage scene up to and past the knock-out, and checks the
 * training dummy that cannot be knocked out. Each test waits for control, places the enemy in
 * reach, then alternates presses with host steps and reads state, health, ki and sound counts.
 * CloseIn decides whether the enemy can lose health, because it sets the training flag.
 */
using System.Text.Json;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class KnockOutTests
{
    [Fact]
    public void Full_combos_knock_the_opponent_down_and_finally_out()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P; var e = f.E;
        int knockBacks = 0, combos = 0;
        bool armed = false;
        // The cap of 150 rounds only keeps a broken fight from looping forever; the health check
        // afterwards fails if it is reached.
        for (int round = 0; round < 150 && e.Vitals.currentHP > 0; round++)
        {
            // keep the opponent in reach and the attacker fed, then mash a full sequence
            var pp = p.Go.Transform.Position;
            // Hits push the opponent away, so it is put back in reach before each sequence.
            e.Go.Transform.Position = new(pp.X + 1.2f, pp.Y, pp.Z);
            p.Vitals.currentKi = p.Vitals.currentTKi = 100;
            int before = f.Audio.PlayCount(Sfx.KnockdownHit);
            for (int press = 0; press < 4; press++) Assert.True(f.Punch(p), $"press {press} of round {round}");
            for (int i = 0; i < 45; i++)
            {
                f.Host.Step();
                // Sampled every frame because the tag returns to its normal value once the armed
                // hit has landed.
                armed |= p.Melee.attackPoint!.Tag == "KnockDownPoint";
                if (p.State == "Combo") combos = Math.Max(combos, round + 1);
            }
            if (f.Audio.PlayCount(Sfx.KnockdownHit) > before) knockBacks++;
            f.Host.StepUntil(() => p.Anim.CanControl() || e.Vitals.currentHP <= 0, 120);
        }
        Assert.True(combos > 0, "the fourth step ends in the combo rush");
        Assert.True(armed, "five confirmed hits arm the attack point");
        Assert.True(knockBacks > 0, "combos end in knock-down hits");
        Assert.Equal(0, e.Vitals.currentHP);

        // knock-out: both fighters on "Default", banner, brains stopped, no more damage
        Assert.Equal(("Default", "Default"), (p.Go.LayerName, e.Go.LayerName));
        Assert.True(UIController.instance!.koDialog!.ActiveSelf);
        Assert.True(e.Go.GetComponent<EnemyAI>()!.isTraining);
        Assert.True(e.Anim.GetKnockDown());
        Assert.True(PauseSystem.instance!.ended);
        // Health must stay at exactly 0, so damage after the knock-out may not push it below.
        e.Vitals.TakeDamage(10);
        Assert.Equal(0, e.Vitals.currentHP);

        f.Host.Step(90);
        Assert.Equal(0f, e.Body.Velocity.X);
        Assert.Contains(e.State, new[] { "KnockDown", "Lie" });

        using var status = JsonDocument.Parse(f.Host.StatusJson());
        var enemy = status.RootElement.GetProperty("enemy");
        Assert.Equal(0, enemy.GetProperty("hp").GetInt32());
        Assert.Equal(e.State, enemy.GetProperty("state").GetString());
        Assert.Equal("Mira", enemy.GetProperty("template").GetString());
        Assert.Equal("Kaito", status.RootElement.GetProperty("player").GetProperty("template").GetString());
    }

    [Fact]
    public void A_fighter_knocked_out_mid_swing_stays_locked_falls_once_and_stays_down()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P;
        Assert.True(f.Punch(p));
        f.Host.Step(2);
        Assert.Equal("Attack 1-1", p.State);
        // Far more than a fighter's health, so this one call is a knock-out in the middle of the
        // swing.
        p.Vitals.TakeDamage(10_000);
        var states = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            Assert.False(p.Anim.CanControl(), $"control came back {i} frames after the knock-out, in {p.State}");
            // Only changes of state are recorded, so a second fall or a return to idle would show
            // up as an extra entry.
            if (states.Count == 0 || states[^1] != p.State) states.Add(p.State);
        }
        Assert.Equal(new[] { "KnockDown", "Lie" }, states);
        int punches = f.Audio.PlayCount(Sfx.PunchSwing);
        p.General.Attack();
        Assert.Equal(punches, f.Audio.PlayCount(Sfx.PunchSwing));
    }

    [Fact]
    public void The_training_dummy_reacts_and_absorbs_ki_but_never_loses_hp()
    {
        var f = new FightScene().UntilControl().CloseIn(training: true);
        var e = f.E;
        int hp = e.Vitals.currentHP, ki = e.Vitals.currentKi;
        Assert.True(f.Punch(f.P));
        Assert.True(f.Host.StepUntil(() => e.General.hurt, 30));
        Assert.Equal(hp, e.Vitals.currentHP);
        // The blow counts as confirmed for the attacker although the dummy lost no health.
        Assert.Equal(1, f.P.AttackPoint.confirmedHits);

        f.Hit(e, "FireBall", 9);
        Assert.Equal(hp, e.Vitals.currentHP);
        // The starting ki was read before the punch, so the exact sum shows that the punch gave
        // the dummy none and the fire ball gave one helping.
        Assert.Equal(ki + e.Skills.ki_hurt, e.Vitals.currentKi);
    }
}
