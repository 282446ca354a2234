/*
 * Checks what becomes of hits on the player's fighter: whether a punch is dodged and whether a hit
 * turns into ki. A stage is built from a tuning, punches come through EnemyPunch and other hits
 * through HitPlayer, which is given a tag and a damage, and the outcome is read from the health,
 * ki, sound counts and particles. Dodging is random at instinctRate, so the rate test repeats the
 * punch and accepts a range. The absorption test runs a table of cases, each on a stage of its
 * own.
 */
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Boost.BoostStage;
using static KiClash.Game.Tests.Specials.SpecialStage;

namespace KiClash.Game.Tests.Boost;

/// <summary>The dodging instinct against punches, and ki absorbed from hits.</summary>
public class DodgeAndAbsorbTests
{
    private static StageFight Dodger() => Stage(Tuning(SpecialSkill.isEnergyBall, "/dodge", t => t with { IsInstinct = true }));

    /// <summary>
    /// At rate 30, 300 punches should give about 90 dodges with a spread of about 8, so 65 to 115
    /// allows some three spreads either way. Rates 0 and 100 leave nothing to chance and must match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(30f, 65, 115)]
    [InlineData(100f, 300, 300)]
    public void Punches_reaching_a_dodger_in_control_are_dodged_at_its_rate(float rate, int min, int max)
    {
        var f = Dodger();
        var sm = f.PlayerSkills;
        Assert.Equal(30f, sm.instinctRate);   // the default
        sm.instinctRate = rate;
        var ap = f.Enemy.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<AttackPoint>()!;
        int dodges = 0, hurts = 0;
        for (int i = 0; i < 300; i++)
        {
            // Each round restores place, health and control: a dodge leaves the player behind the
            // enemy, a landed punch costs health, and without control no dodge can happen.
            StageFight.Place(f.Player, -3f, 0, 1);
            f.PlayerHM.currentHP = f.PlayerHM.maxHP;
            f.PlayerAnim.EnableControl();
            int tele = AudioManager.instance!.PlayCount(Sfx.Teleport);
            EnemyPunch(f);
            // Full health is the sign of a dodge, which works only because it was refilled just
            // before the punch.
            if (f.PlayerHM.currentHP == f.PlayerHM.maxHP)
            {
                dodges++;
                // behind the puncher (at 3, facing left), facing it, with the teleport's sound; the swing has not landed
                Assert.Equal(5.5f, f.Player.Transform.Position.X, 3);
                Assert.Equal(-1, StageFight.Facing(f.Player));
                Assert.Equal(tele + 1, AudioManager.instance.PlayCount(Sfx.Teleport));
                Assert.False(ap.attacked);
            }
            else
            {
                hurts++;
                Assert.True(ap.attacked);
            }
        }
        Assert.InRange(dodges, min, max);
        Assert.Equal(300, dodges + hurts);
    }

    [Fact]
    public void A_dodger_without_control_and_hits_other_than_punches_are_never_dodged()
    {
        var f = Dodger();
        // At rate 100 a punch that may be dodged would be, so any lost health below comes from the
        // rule under test and not from luck.
        f.PlayerSkills.instinctRate = 100f;
        int hp = f.PlayerHM.currentHP;
        f.PlayerAnim.DisableControl();
        EnemyPunch(f);
        Assert.True(f.PlayerHM.currentHP < hp, "a dodger mid-animation is hurt normally");

        foreach (var tag in new[] { "FireBall", "Beam", "SpecialSkill", "KnockDownPoint", "Stun" })
        {
            f.PlayerAnim.EnableControl();
            // Damage adds up over the tags, so the health is read afresh before each hit.
            hp = f.PlayerHM.currentHP;
            HitPlayer(f, tag, 2);
            Assert.True(hp - 2 == f.PlayerHM.currentHP, tag);
        }
    }

    public static TheoryData<bool, int, string, int> Absorbing => new()
    {
        // a fighter with ki_hurt absorbs from stuns, fireballs, specials and beams, never from punches or shields
        { false, 2, "FireBall", 2 }, { false, 2, "Stun", 2 }, { false, 2, "SpecialSkill", 2 }, { false, 2, "Beam", 2 },
        { false, 2, "Punch", 0 }, { false, 2, "KnockDownPoint", 0 }, { false, 2, "Shield", 0 },
        // an absorbing body also from punches and knock-downs
        { true, 3, "Punch", 3 }, { true, 3, "KnockDownPoint", 3 }, { true, 3, "FireBall", 3 }, { true, 3, "Shield", 0 },
        // without ki_hurt nothing, even for an absorbing body
        { true, 0, "Punch", 0 }, { true, 0, "FireBall", 0 },
    };

    [Theory]
    [MemberData(nameof(Absorbing))]
    public void Hits_give_ki_hurt_and_show_one_particle_of_the_fighters_absorption_effect(bool isKiAbsorb, int kiHurt, string hit, int gain)
    {
        // The name carries both values, such as /absorbTrue3, so different tunings get different
        // names.
        var f = Stage(Tuning(SpecialSkill.isEnergyBall, $"/absorb{isKiAbsorb}{kiHurt}", t => t with { IsKiAbsorb = isKiAbsorb, KiHurt = kiHurt }));
        var sm = f.PlayerSkills;
        // The two effects depend on different settings: an absorbing body with no ki_hurt has UEFx
        // but no absorbFx.
        Assert.Equal(isKiAbsorb, sm.UEFx != null);
        Assert.Equal(kiHurt >= 1, sm.absorbFx != null);
        Assert.All(new[] { sm.UEFx, sm.absorbFx }, e => Assert.True(e == null || (!e.GameObject.ActiveSelf && e.Transform.Parent == f.Player.Transform)));
        // Different starting values make a mix-up of the two ki amounts visible.
        f.PlayerHM.currentKi = 10;
        f.PlayerHM.currentTKi = 20;

        if (hit == "Punch") EnemyPunch(f); else HitPlayer(f, hit, 1);

        Assert.Equal(10 + gain, f.PlayerHM.currentKi);
        Assert.Equal(20 + gain, f.PlayerHM.currentTKi);
        // With both settings on, both effects exist, and only UEFx may emit.
        var shown = isKiAbsorb ? sm.UEFx : sm.absorbFx;
        var other = isKiAbsorb ? sm.absorbFx : sm.UEFx;
        if (shown != null)
        {
            Assert.Equal(gain > 0 ? 1 : 0, shown.ParticleCount);
            Assert.Equal(gain > 0, shown.GameObject.ActiveSelf);
        }
        Assert.True(other == null || other.ParticleCount == 0);
    }
}
