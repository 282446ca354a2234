/*
 * Follows the timed power boost from cast to end, through the punch damage, move speed, aura and
 * looping sound it changes. A cast through Skill3 needs ki and control, while PowerBoostOn is
 * called directly where only the effect matters. Time then moves on through Run or single host
 * steps until the timer is used up and the values return to their unboosted state. Sounds are read
 * from the shared AudioManager instance, where the player's side and the enemy's side have
 * separate loops.
 */
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Boost.BoostStage;
using static KiClash.Game.Tests.Specials.SpecialStage;

namespace KiClash.Game.Tests.Boost;

/// <summary>The timed power boost: its start, its damage and speed, a second boost while boosted, and its end.</summary>
public class PowerBoostTests
{
    private static AudioManager Audio => AudioManager.instance!;

    [Fact]
    public void The_boost_needs_ki_and_control_compounds_when_cast_again_and_ends_all_at_once()
    {
        var f = Stage(Booster());
        var sm = f.PlayerSkills;
        var melee = f.Player.GetComponent<CombatFunc>()!;
        var punch = Punch(f.Player);
        var aura = sm.powerBoostAura!;
        float rest = melee.startMoveSpeed;
        Assert.Equal(rest, melee.moveSpeed);
        Assert.False(aura.ActiveSelf);

        // The two refusals are tried apart: first one ki short with control, then enough ki
        // without control. The checks after them show that neither cast left a trace.
        GiveKi(f, sm.ki_skill_3 - 1);
        sm.Skill3();
        f.PlayerAnim.DisableControl();
        GiveKi(f, sm.ki_skill_3);
        sm.Skill3();
        Assert.False(sm.IsBoosted);
        Assert.Equal(10, punch.damage);
        // StartDamage is still 0 because no boost has begun; once one has run, it holds the
        // unboosted 10.
        Assert.Equal(0, sm.StartDamage);
        Assert.Equal(0, Audio.PlayCount(Sfx.PowerLoopA));

        f.PlayerAnim.EnableControl();
        sm.Skill3();
        Assert.Equal(2f, sm.PowerBoostCounter);
        // The boost multiplies damage by 1.5, so 10 becomes 15, and speed by 1.2.
        Assert.Equal(15, punch.damage);
        Assert.Equal(rest * 1.2f, melee.moveSpeed, 4);
        Assert.True(aura.ActiveSelf);
        Assert.True(Audio.IsPlayingSFX(Sfx.PowerLoopA));
        Assert.False(Audio.IsPlayingSFX(Sfx.PowerLoopB));

        // a boosted punch lands for the boosted damage
        int hp = f.EnemyHM.currentHP;
        // The hit is handed straight to the enemy with the punch's collider, so the damage is
        // checked without playing a swing.
        f.EnemyHM.ReceiveHit(f.Player.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<KiClash.Engine.Physics.Collider>()!);
        Assert.Equal(hp - 15, f.EnemyHM.currentHP);

        // again 1.5 s later: the timer starts over and both rates apply once more
        Run(f, 1.5f);
        GiveKi(f, sm.ki_skill_3);
        sm.Skill3();
        Assert.Equal(2f, sm.PowerBoostCounter);
        // 15 times 1.5 is 22.5, kept as the whole number 22; speed is now 1.2 times 1.2, or 1.44
        // times the resting speed.
        Assert.Equal(22, punch.damage);
        Assert.Equal(rest * 1.44f, melee.moveSpeed, 4);
        // This is 3.4 s after the first cast, well past its 2 s, with about 0.1 s of the second
        // left.
        Run(f, 1.9f);
        Assert.True(sm.IsBoosted, "the second boost runs its full time");
        Assert.Equal(22, punch.damage);

        // Now 2.1 s after the second cast. Damage must drop from 22 straight to 10, not back
        // through 15.
        Run(f, 0.2f);
        Assert.False(sm.IsBoosted);
        Assert.Equal(10, punch.damage);
        Assert.Equal(10, sm.StartDamage);
        Assert.Equal(rest, melee.moveSpeed);
        Assert.False(aura.ActiveSelf);
        Assert.False(Audio.IsPlayingSFX(Sfx.PowerLoopA));

        // the next boost starts from the unboosted damage again
        GiveKi(f, sm.ki_skill_3);
        sm.Skill3();
        Assert.Equal(15, punch.damage);
    }

    [Theory]
    [InlineData(1f / 32f)]   // 0.25 s is exactly eight frames: the timer lands on 0
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]       // a slow frame steps over the end
    public void A_boost_ends_when_its_time_is_used_up_whatever_the_frame_times(float frame)
    {
        var f = Stage(Booster());
        var sm = f.PlayerSkills;
        var punch = Punch(f.Player);
        f.World.Time.TimeScale = 1f;
        f.Host.FrameTime = frame;
        // Set before the cast, because the cast starts the timer.
        sm.powerBoostTime = 0.25f;
        GiveKi(f, sm.ki_skill_3);
        sm.Skill3();
        Assert.True(sm.IsBoosted);
        int frames = 0;
        // The cap of 100 frames makes a boost that never ends fail the test instead of hanging it.
        while (sm.IsBoosted && frames < 100) { f.Host.Step(); frames++; }
        // The boost ends on the first frame that reaches 0.25 s: 8 frames of 1/32, 15 of 1/60, 13
        // of 0.02 (12.5 rounded up) and 3 of 0.1 (2.5 rounded up). The small subtraction keeps a
        // rounding error just above a whole number from adding a frame.
        int due = (int)MathF.Ceiling(0.25f / frame - 1e-3f);
        Assert.Equal(due, frames);
        Assert.Equal(10, punch.damage);
        Assert.False(sm.powerBoostAura!.ActiveSelf);
        Assert.False(Audio.IsPlayingSFX(Sfx.PowerLoopA));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Each_side_plays_its_own_loop_and_a_boost_without_an_aura_is_silent(bool enemySide, bool aura)
    {
        var t = Booster(aura ? "" : "/silent", aura);
        var f = enemySide ? EnemyBooster(t) : Stage(t);
        var booster = enemySide ? f.Enemy : f.Player;
        var sm = booster.GetComponent<SkillManager>()!;
        int own = enemySide ? Sfx.PowerLoopB : Sfx.PowerLoopA;
        int other = enemySide ? Sfx.PowerLoopA : Sfx.PowerLoopB;
        Assert.Equal(aura, sm.powerBoostAura != null);

        // a boost longer than one cycle of its loop
        sm.powerBoostTime = 4f;
        // Called directly, so no ki has to be given and both sides start their boost the same way.
        sm.PowerBoostOn();
        Assert.Equal(15, Punch(booster).damage);
        Assert.Equal(aura, Audio.IsPlayingSFX(own));
        Assert.Equal(aura ? 1 : 0, Audio.PlayCount(own));
        Assert.Equal(0, Audio.PlayCount(other));
        // 3.5 s is inside the 4 s boost, and the further 0.6 s below takes it to 4.1 s, past the
        // end.
        Run(f, 3.5f);
        Assert.Equal(aura, Audio.IsPlayingSFX(own));
        // The pattern is false for a missing aura as well as for one switched off, so one check
        // serves both cases.
        Assert.Equal(aura, sm.powerBoostAura is { ActiveSelf: true });

        Run(f, 0.6f);
        Assert.Equal(10, Punch(booster).damage);
        Assert.False(Audio.IsPlayingSFX(own));
        Assert.Equal(booster.GetComponent<CombatFunc>()!.startMoveSpeed, booster.GetComponent<CombatFunc>()!.moveSpeed);
    }

    [Fact]
    public void A_boosted_fighter_that_transforms_takes_its_loop_with_it_and_its_next_form_starts_unboosted()
    {
        var t = Booster("/forms") with { CanTransform = true, NextForm = "Kaito Blaze" };
        var f = Stage(t);
        f.PlayerSkills.PowerBoostOn();
        Assert.True(Audio.IsPlayingSFX(Sfx.PowerLoopA));

        f.Ui.Transform(f.Player);
        f.Host.Step();
        Assert.Equal("Kaito Blaze", f.Player.Name);
        Assert.False(Audio.IsPlayingSFX(Sfx.PowerLoopA));
        Assert.False(f.PlayerSkills.IsBoosted);
        // The expected damage is the next form's own from the roster: neither the boosted value
        // nor the first form's damage may carry over.
        Assert.Equal(KiClash.Game.Fight.Templates.FighterRoster.KaitoBlaze.PunchDamage, Punch(f.Player).damage);
    }
}
