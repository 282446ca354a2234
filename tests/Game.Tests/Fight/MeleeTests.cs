/*
 * Covers the basic attack from the press to its effects on both fighters: when a press is
 * accepted, what it costs, how four steps chain into a combo, and how confirmed hits arm a
 * knock-down. Tests press through the fighter's attack call, through the real key, or skip the
 * swing and hand the attack collider straight to the victim, depending on how much of the path
 * they check. The swing sound doubles as the sign of an accepted press. Animation states are read
 * only after a step or more, since the animator follows the press later.
 */
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class MeleeTests
{
    [Fact]
    public void A_punch_goes_from_the_press_to_the_hurt_opponent_and_back_to_the_attackers_ki()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P; var e = f.E;
        int ki = p.Vitals.currentKi, hp = e.Vitals.currentHP;
        int damage = p.Melee.attackPoint!.GetComponent<DamageInfo>()!.damage;

        p.General.Attack();
        Assert.Equal(1, f.Audio.PlayCount(Sfx.PunchSwing));
        Assert.Equal(ki - p.Skills.ki_attack, p.Vitals.currentKi);
        Assert.True(p.Body.Velocity.X > 0, "the step lunges forward");
        Assert.Equal(CombatFunc.AttackTrigger.ATTACK1_1, p.Melee.currentComboState);

        bool colliderOn = false, hurtSeen = false;
        // Stops at the first loss of health or after 40 frames. The collider is on for only part
        // of the clip, so its state is gathered over all the frames.
        for (int i = 0; i < 40 && e.Vitals.currentHP == hp; i++)
        {
            f.Host.Step();
            colliderOn |= p.AttackCollider.Enabled;
        }
        Assert.Equal("Attack 1-1", p.State);
        Assert.True(colliderOn, "the clip switches the hit box on");
        Assert.Equal(hp - damage, e.Vitals.currentHP);
        Assert.True(p.AttackPoint.attacked);
        Assert.True(e.General.hurt);
        hurtSeen = e.Anim.MainAnim()!.GetBool("Hurt");
        Assert.True(hurtSeen);
        // The press took its cost at once and the landed hit paid the attacker a reward, so both
        // appear in the sum.
        Assert.Equal(ki - p.Skills.ki_attack + p.Skills.ki_power_up, p.Vitals.currentKi);
        Assert.Equal(1, p.Melee.apCounter);

        var sparks = f.Start.GetComponent<StartFight>() != null ? CombatProps.instance!.objectPool!.poolDic[EffectTemplates.HitSpark.Name] : null;
        Assert.Contains(sparks!, s => s.ActiveInHierarchy);

        // The hurt flag is set by the hit itself, but the animator needs a few frames to reach the
        // matching state.
        f.Host.Step(5);
        Assert.StartsWith("Hurt", e.State);
        f.Host.StepSeconds(0.5f);
        Assert.False(e.General.hurt);
        Assert.False(p.AttackCollider.Enabled);
    }

    [Fact]
    public void Presses_are_refused_without_ki_under_lock_or_too_soon()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        // One below the cost is the highest ki at which the press must still be refused.
        p.Vitals.currentKi = p.Skills.ki_attack - 1;
        p.General.Attack();
        Assert.Equal(0, f.Audio.PlayCount(Sfx.PunchSwing));

        p.Vitals.currentKi = 30;
        p.Anim.DisableControl();
        p.General.Attack();
        Assert.Equal(0, f.Audio.PlayCount(Sfx.PunchSwing));
        p.Anim.EnableControl();

        p.General.Attack();
        Assert.Equal(1, f.Audio.PlayCount(Sfx.PunchSwing));
        f.Host.Step();
        p.General.Attack();   // inside punchMinDisableTime
        Assert.Equal(1, f.Audio.PlayCount(Sfx.PunchSwing));
        // From 30 ki just one point is gone, so only the accepted press was charged and the
        // refused ones cost nothing.
        Assert.Equal(29, p.Vitals.currentKi);
    }

    /// <summary>
    /// Ki and its ceiling both spent: charging cannot raise ki and every skill costs some, so the press is
    /// free, and the landed punch refills ki and ceiling. With ki below the ceiling the press is refused
    /// (charging is the way back).
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 40, false)]
    public void A_fighter_with_ki_and_ceiling_spent_punches_for_free(int ki, int ceiling, bool accepted)
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P; var e = f.E;
        (p.Vitals.currentKi, p.Vitals.currentTKi) = (ki, ceiling);
        int hp = e.Vitals.currentHP;
        p.General.Attack();
        Assert.Equal(accepted ? 1 : 0, f.Audio.PlayCount(Sfx.PunchSwing));
        // Ki is unchanged in both cases, once because the press was refused and once because it
        // was free.
        Assert.Equal(ki, p.Vitals.currentKi);
        if (!accepted) return;
        Assert.True(f.Host.StepUntil(() => e.Vitals.currentHP < hp, 40), "the free punch never landed");
        Assert.True(p.Vitals.currentKi > 0 && p.Vitals.currentTKi >= p.Vitals.currentKi, $"ki {p.Vitals.currentKi} / {p.Vitals.currentTKi} after the hit");
    }

    [Fact]
    public void Four_steps_chain_the_fifth_press_only_closes_the_sequence_and_the_sixth_starts_again()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        // Enough ki for all presses. The opponent is not brought close, and the exact total
        // checked below holds only if no landed punch pays ki back.
        p.Vitals.currentKi = p.Vitals.currentTKi = 100;
        string[] expected = { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4" };
        foreach (var state in expected)
        {
            Assert.True(f.Punch(p));
            f.Host.Step(2);
            Assert.Equal(state, p.State);
        }
        // The fifth press is accepted, heard and charged like the others, yet it starts no new
        // step and only returns the combo state to NONE.
        Assert.True(f.Punch(p));
        Assert.Equal(CombatFunc.AttackTrigger.NONE, p.Melee.currentComboState);
        Assert.Equal(5, f.Audio.PlayCount(Sfx.PunchSwing));
        Assert.Equal(100 - 5 * p.Skills.ki_attack, p.Vitals.currentKi);
        f.Host.Step();
        Assert.NotEqual("Attack 1-1", p.State);
        Assert.True(f.Punch(p));
        Assert.Equal(CombatFunc.AttackTrigger.ATTACK1_1, p.Melee.currentComboState);
    }

    [Theory]
    [InlineData(8)]    // mashing
    [InlineData(15)]   // four presses a second
    [InlineData(18)]   // waiting for each step to play out
    public void Four_presses_on_the_attack_key_at_a_players_pace_run_the_combo_into_a_knock_down(int framesBetweenPresses)
    {
        var f = new FightScene().UntilControl();
        var p = f.P; var e = f.E;
        var pp = p.Go.Transform.Position;
        // The enemy is placed by hand because CloseIn would switch off the player's movement, and
        // this test wants the real key handled with steering active.
        e.Go.Transform.Position = new(pp.X + 1.2f, pp.Y, pp.Z);
        e.Go.GetComponent<KiClash.Game.AI.EnemyAI>()!.isTraining = false;
        e.Go.GetComponent<KiClash.Game.AI.EnemyAI>()!.Enabled = false;   // damageable, but no brain fighting back
        f.Host.Step();
        var seen = new HashSet<string>();
        int hp = e.Vitals.currentHP;
        for (int frame = 0; frame < 4 * framesBetweenPresses + 60; frame++)
        {
            // With a spacing of 8 the key goes down at frames 0, 8, 16 and 24 and up two frames
            // later, so each one is a fresh press. The 60 extra frames let the combo rush play
            // out.
            if (frame % framesBetweenPresses == 0 && frame < 4 * framesBetweenPresses) f.Host.KeyDown(KiClash.Engine.Input.Key.J);
            if (frame % framesBetweenPresses == 2) f.Host.KeyUp(KiClash.Engine.Input.Key.J);
            f.Host.Step();
            seen.Add(p.State);
        }
        Assert.Equal(4, f.Audio.PlayCount(Sfx.PunchSwing));
        foreach (var state in new[] { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4", "Combo" })
            Assert.Contains(state, seen);
        Assert.True(f.Audio.PlayCount(Sfx.KnockdownHit) >= 1, $"no knock-down; the enemy lost {hp - e.Vitals.currentHP} HP");
        // The four steps land at most 1 + 1 + 1 + 2 = 5 blows, so a sixth has to come from the
        // combo rush.
        Assert.True(p.AttackPoint.confirmedHits >= 6, $"only {p.AttackPoint.confirmedHits} blows landed");
    }

    [Fact]
    public void The_fourth_step_lands_both_of_its_blows()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P;
        p.Vitals.currentKi = p.Vitals.currentTKi = 100;
        // Waiting for idle lets each step finish, so the next press continues the chain and the
        // fourth one below is the two-blow step.
        for (int press = 0; press < 3; press++) { Assert.True(f.Punch(p)); f.Host.StepUntil(() => p.State == "Idle", 60); }
        // The earlier hits moved the opponent, so it is put back in reach before the step under
        // test.
        var pp = p.Go.Transform.Position;
        f.E.Go.Transform.Position = new(pp.X + 1.2f, pp.Y, pp.Z);
        Assert.True(f.Punch(p));
        f.Host.Step();
        Assert.Equal("Attack 1-4", p.State);
        // Read after the step has begun, so the difference counts only the blows of this swing.
        int before = p.AttackPoint.confirmedHits;
        f.Host.StepUntil(() => p.State != "Attack 1-4", 60);
        Assert.Equal(2, p.AttackPoint.confirmedHits - before);
    }

    [Fact]
    public void A_combo_window_lasts_from_its_first_press_and_then_resets_everything()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        Assert.True(f.Punch(p));
        // The counter and the armed tag are set by hand so that the reset at the end of the window
        // has something visible to undo.
        p.Melee.apCounter = 3;
        p.Melee.SetKnockDownTag();
        f.Host.StepSeconds(p.Melee.comboMaxTime + 0.05f);
        Assert.False(p.Melee.isCombo);
        Assert.Equal(0, p.Melee.apCounter);
        Assert.Equal("AttackPoint", p.Melee.attackPoint!.Tag);
        Assert.Equal(CombatFunc.AttackTrigger.NONE, p.Melee.currentComboState);
    }

    [Fact]
    public void One_swing_lands_once_and_an_armed_swing_knocks_down_then_counts_again_from_one()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P; var e = f.E;
        int hp = e.Vitals.currentHP, damage = p.Melee.attackPoint!.GetComponent<DamageInfo>()!.damage;
        // Two contacts from the same swing, given directly without physics. The attack point
        // remembers that it has landed, so the second does nothing until ResetAttackPoint opens a
        // new swing.
        e.Vitals.ReceiveHit(p.AttackCollider);
        e.Vitals.ReceiveHit(p.AttackCollider);
        Assert.Equal(hp - damage, e.Vitals.currentHP);
        Assert.Equal(1, p.AttackPoint.confirmedHits);

        // One short of the limit, so the next confirmed hit reaches it: 4 + 1 = 5 arms the swing
        // and sets the counter back to 0.
        p.Melee.apCounter = CombatProps.instance!.pointToKnockDown - 1;
        p.AttackPoint.ResetAttackPoint();
        e.Vitals.ReceiveHit(p.AttackCollider);                 // the fifth confirmed hit arms the swing
        Assert.Equal("KnockDownPoint", p.Melee.attackPoint.Tag);
        Assert.Equal(0, p.Melee.apCounter);
        p.AttackPoint.ResetAttackPoint();
        e.Vitals.ReceiveHit(p.AttackCollider);                 // the armed hit is a knock-down
        Assert.Equal(1, f.Audio.PlayCount(Sfx.KnockdownHit));
        Assert.True(e.General.knockBack);
        Assert.Equal("AttackPoint", p.Melee.attackPoint.Tag);
        // The knock-down hit itself counts as the first of the next series, so the counter stands
        // at 1 and not 0.
        Assert.Equal(1, p.Melee.apCounter);
    }

    [Fact]
    public void An_attack_object_without_an_attack_point_still_hurts()
    {
        var f = new FightScene().UntilControl().CloseIn();
        int hp = f.E.Vitals.currentHP;
        // This object carries damage but no attack point, so the hit path has to cope without a
        // swing to mark or an attacker to credit.
        f.Hit(f.E, "AttackPoint", 7);
        Assert.Equal(hp - 7, f.E.Vitals.currentHP);
        Assert.True(f.E.General.hurt);
        f.Hit(f.E, "Shield", 2);
        f.Hit(f.E, "Untagged", 50);
        // The shield's 2 adds to the first 7 for a loss of 9, while the untagged object's 50 is
        // ignored because the tag decides whether a contact hurts.
        Assert.Equal(hp - 9, f.E.Vitals.currentHP);
    }
}
