/*
 * Plays single combat events in a running fight and checks what they do to bodies, control, Ki,
 * effects and the match score. Most tests bring a FightScene to the point of control, trigger one
 * event through Hit, Punch or a skill call, and then step the host until its timed effects show.
 * Timings come from the shared CombatProps instance, which is read after the scene exists. Facing
 * is read from the sign of LocalScale.X: positive looks right, negative looks left.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class ReactionAndSkillTests
{
    [Fact]
    public void A_hurt_pushes_away_from_the_attacker_then_settles_and_frees_control()
    {
        var f = new FightScene().UntilControl();
        var e = f.E;
        float x0 = e.Go.Transform.Position.X;   // the player stands left, facing right: the push goes right
        f.Hit(e, "FireBall", 1);
        Assert.False(e.Anim.CanControl());
        f.Host.Step(2);
        Assert.True(e.Go.Transform.Position.X > x0);
        // The extra 0.05 s carries the wait past the end of the hurt, so the checks don't fall on
        // its last step.
        f.Host.StepSeconds(CombatProps.instance!.hurtTime + 0.05f);
        Assert.False(e.General.hurt);
        Assert.Equal(0f, e.Body.Velocity.X, 3);
        Assert.True(e.Anim.CanControl());
    }

    [Fact]
    public void A_hurt_that_cuts_a_swing_short_keeps_control_locked_until_it_ends()
    {
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P;
        Assert.True(f.Punch(p));
        f.Host.Step(2);
        // Confirms that the swing is under way; otherwise the hit would not cut anything short.
        Assert.Equal("Attack 1-1", p.State);
        // The victim is the player this time, so the call names the enemy's attack, which the hits
        // on the enemy leave out.
        f.Hit(p, "FireBall", 1, "Enemy_Attack");
        f.Host.Step();
        Assert.StartsWith("Hurt", p.State);
        // Control is checked on each step of the hurt, because the interrupted swing could release
        // it midway and a check at the end would miss that.
        while (p.General.hurt)
        {
            Assert.False(p.Anim.CanControl(), "the cut swing freed control during the hurt");
            f.Host.Step();
        }
        Assert.True(p.Anim.CanControl());
    }

    [Fact]
    public void Fighters_standing_without_steering_keep_facing_each_other()
    {
        // neither side steers here: resting on the floor leaves only a tiny drift in the bodies' velocity
        var f = new FightScene().UntilControl().CloseIn();
        var p = f.P; var e = f.E;
        Assert.True(f.Punch(p));
        // Long enough for both the swing and the victim's hurt to finish, which the control check
        // confirms before facing is judged.
        f.Host.StepSeconds(1.5f);
        Assert.True(p.Anim.CanControl() && e.Anim.CanControl());
        Assert.True(p.Go.Transform.LocalScale.X > 0, "the attacker turned its back on the opponent");
        Assert.True(e.Go.Transform.LocalScale.X < 0, "the victim turned its back on the attacker");
    }

    [Fact]
    public void A_hurt_next_to_a_wall_bounces_off_it_and_turns_away()
    {
        var f = new FightScene().UntilControl();
        var e = f.E;
        // Half a unit from the right wall, close enough for the hurt to count as a bounce.
        e.Go.Transform.Position = new Vector3(StageScene.HalfWidth - 0.5f, 0, 0);
        e.Go.Transform.LocalScale = new Vector3(1, 1, 1);     // facing the wall
        f.Host.Step();
        f.Hit(e, "FireBall", 1);
        f.Host.Step(2);
        Assert.True(e.General.bounced);
        // The bounce sets a speed of three times hurtForce; the minus sign points left, away from
        // the right wall.
        Assert.Equal(-3f * CombatProps.instance!.hurtForce, e.Body.Velocity.X, 3);
        // Scale X stays positive, so the body travels left while still looking right.
        Assert.True(e.Go.Transform.LocalScale.X > 0, "it faces against the bounce, toward the wall");
    }

    [Fact]
    public void After_a_stun_later_hurts_settle_with_the_body_fully_stopped()
    {
        var f = new FightScene().UntilControl();
        var e = f.E;
        f.Hit(e, "Stun", 1);
        Assert.True(e.General.stun);
        // A stun starts the hurt counter at half of hurtTime.
        Assert.Equal(CombatProps.instance!.hurtTime * 0.5f, e.General.hurtCounter, 4);
        f.Host.StepSeconds(0.2f);
        e.Go.Transform.Position += new Vector3(0, 2f, 0);   // in the air
        f.Hit(e, "FireBall", 1);
        // Waits for the settling part of the hurt, when the counter has dropped below hurtTime *
        // (1 - hurtTimeScale) but has not run out. With a hurtTimeScale of 0.3, that is below 70
        // percent of hurtTime.
        f.Host.StepUntil(() => e.General.hurtCounter < CombatProps.instance.hurtTime * (1 - CombatProps.instance.hurtTimeScale) && e.General.hurtCounter > 0, 30);
        f.Host.Step(3);
        // every step of the settle zeroes the vertical speed too: only one step of gravity is ever in it
        float oneStepOfGravity = 9.81f * HealthManager.NormalGravity * 0.02f;
        // Were the vertical speed not zeroed on each step, the three steps just taken would add up
        // to more than one step of gravity.
        Assert.InRange(e.Body.Velocity.Y, -oneStepOfGravity - 1e-3f, 0f);
        Assert.Equal(0f, e.Body.Velocity.X, 3);
    }

    [Fact]
    public void A_knock_back_follows_the_attackers_facing()
    {
        var f = new FightScene().UntilControl();
        var p = f.P; var e = f.E;
        p.Go.Transform.LocalScale = new Vector3(-1, 1, 1);     // the attacker faces left although the victim is to its right
        f.Host.Step();
        // Set again because the step may have turned the fighter back toward its opponent.
        p.Go.Transform.LocalScale = new Vector3(-1, 1, 1);
        e.Skills.SetKnockBack(true, p.Go.Transform);
        // The victim stands to the right, yet flies left: the direction comes from the attacker's
        // scale and not from where the two stand.
        Assert.True(e.Body.Velocity.X < 0);
        Assert.True(e.General.knockBack);
    }

    [Fact]
    public void Rapid_fireballs_grow_and_a_pause_resets_them()
    {
        var f = new FightScene().UntilControl();
        var s = f.P.Skills;
        var template = s.fireBall!;
        int baseDamage = template.GetComponent<DamageInfo>()!.damage;
        float baseScale = template.Transform.LocalScale.Y;

        var balls = new List<KiClash.Engine.GameObject>();
        // sizes as thrown: a ball then gathers from nothing up to that size
        var thrownScale = new List<float>();
        // A gap of 0.1 s keeps the series going, while the 0.25 s pause further down ends it.
        Release(); f.Host.StepSeconds(0.1f);
        Release(); f.Host.StepSeconds(0.1f);
        Release();
        Assert.Equal(baseDamage, Damage(balls[0]));
        // Damage grows by a factor of 1.06 per ball in the series and is cut to a whole number: a
        // base of 20 gives 20, then 21 (21.2), then 22 (22.47).
        Assert.Equal((int)(1.06f * baseDamage), Damage(balls[1]));
        // Size grows more slowly than damage, by 3 percent for the second ball.
        Assert.Equal(baseScale * 1.03f, thrownScale[1], 4);
        Assert.Equal((int)(1.06f * 1.06f * baseDamage), Damage(balls[2]));
        f.Host.StepSeconds(0.25f);
        Release();
        // After the pause the fourth ball is back at the base damage, not at a third power of
        // 1.06.
        Assert.Equal(baseDamage, Damage(balls[3]));
        Assert.Equal(4, f.Audio.PlayCount(Sfx.FireballRelease));

        // A thrown ball carries the template's name, so the new one is found as an object of that
        // name not yet in the list. Its scale is stored before the next step can change it.
        void Release()
        {
            int before = f.Host.World.Objects.Count;
            s.Release_Fireball();
            foreach (var o in f.Host.World.Objects)
                if (o.Name == template.Name && !balls.Contains(o)) { balls.Add(o); thrownScale.Add(o.Transform.LocalScale.Y); }
        }
        static int Damage(KiClash.Engine.GameObject b) => b.GetComponent<DamageInfo>()!.damage;
    }

    [Fact]
    public void Fireball_press_needs_its_full_price()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        // One Ki short must cost nothing; with exactly the price, the press goes through and
        // leaves 0.
        p.Vitals.currentKi = p.Skills.ki_skill_2 - 1;
        p.Skills.Skill2();
        Assert.Equal(p.Skills.ki_skill_2 - 1, p.Vitals.currentKi);
        p.Vitals.currentKi = p.Skills.ki_skill_2;
        p.Skills.Skill2();
        Assert.Equal(0, p.Vitals.currentKi);
        // Ki is paid at the press, but the ball leaves later, when the throw clip reaches its
        // release; hence the wait of up to 60 steps.
        Assert.True(f.Host.StepUntil(() => f.Audio.PlayCount(Sfx.FireballRelease) == 1, 60), "the throw clip releases the ball");
    }

    [Fact]
    public void The_aura_shows_only_in_calm_or_charging_states_and_never_on_a_hidden_fighter()
    {
        var f = new FightScene();
        var p = f.P;
        var aura = p.Skills.thunderAura!;
        f.Host.Step(3);
        Assert.False(aura.ActiveSelf);          // hidden at the start, even in its first pose
        f.UntilControl();
        f.Host.Step();
        Assert.Equal("Idle", p.State);
        Assert.True(aura.ActiveSelf);
        Assert.True(f.Punch(p));
        f.Host.Step(2);
        Assert.False(aura.ActiveSelf);
        // The punch has to be over first, or the aura would be off because of the attack and the
        // check on the clear colour would prove nothing.
        f.Host.StepSeconds(0.5f);
        p.Go.GetComponent<SpriteRenderer>()!.Color = Color.Clear;
        f.Host.Step();
        Assert.False(aura.ActiveSelf);
    }

    [Fact]
    public void Charging_reuses_one_dust_plays_the_side_loop_and_keeps_the_transformation_gauge()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        // Starts above zero so that a drain during the charge would be visible.
        p.Vitals.transformKi = 10;
        p.General.PowerUp();
        // The state is reached through the animation and not at once, so the test waits for it by
        // name.
        Assert.True(f.Host.StepUntil(() => p.State == "PowerUp", 120));
        Assert.True(f.Audio.IsPlayingSFX(Sfx.ChargeLoopA));
        float gauge = p.Vitals.transformKi;
        f.Host.StepSeconds(0.3f);
        Assert.True(p.Vitals.transformKi > gauge, "charge ticks fill the gauge and it does not drain while charging");
        var dust = FindDust(p);
        Assert.True(dust!.ActiveSelf);
        p.General.PowerOff();
        f.Host.Step(2);
        Assert.False(f.Audio.IsPlayingSFX(Sfx.ChargeLoopA));
        Assert.False(dust.ActiveSelf);
        p.General.PowerUp();
        Assert.True(f.Host.StepUntil(() => p.State == "PowerUp", 120));
        // The second charge must switch the same dust object back on instead of making another.
        Assert.Same(dust, FindDust(p));
        Assert.True(dust.ActiveSelf);

        // Looks through the direct children whether they are active or not, and gives null when
        // none has the name.
        static KiClash.Engine.GameObject? FindDust(Side s)
        {
            foreach (var c in s.Go.Transform.Children) if (c.GameObject.Name == "ChargeDust") return c.GameObject;
            return null;
        }
    }

    [Theory]
    [InlineData(0, false)]   // the player side falls with the enemy at 0 points: the next bout
    [InlineData(1, true)]    // ... with the enemy at 1 point: the match ends
    public void A_quick_match_is_played_to_two_won_bouts(int enemyPoints, bool ends)
    {
        var f = new FightScene();
        var menuGo = f.Host.World.CreateObject("Menu");
        var menu = menuGo.AddComponent<Menu>();
        // Lets the Menu component start before its mode and score are set.
        f.Host.Step();
        menu.mode = GameModes.Quick;
        menu.eQuick = enemyPoints;
        f.UntilControl();
        // Far more than a full bar, so the player falls in one hit and the enemy scores: 0 becomes
        // 1 and leads to the next bout, 1 becomes 2 and ends the match.
        f.P.Vitals.TakeDamage(10_000);
        Assert.Equal(enemyPoints + 1, menu.eQuick);
        Assert.Equal(ends, PauseSystem.instance!.ended);
        Assert.Equal(!ends, PauseSystem.instance.nextBout);
    }
}
