/*
 * Plays special skills on the real stage, frame by frame, and checks what they do to position,
 * velocity, HP, animator state and hit objects. Most tests begin with Started, which builds the
 * stage through SpecialStage, grants 100 ki and calls Skill3; the test then steps the host until a
 * state or a projectile shows up, and measures from there. Checks on damage and distance compare
 * two readings, so the first has to be taken before the steps that change it. The last tests break
 * into a special with SetHurt and follow the fighter back to Idle.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using KiClash.Game.Tests.Projectiles;
using static KiClash.Game.Tests.Specials.SpecialStage;

namespace KiClash.Game.Tests.Specials;

/// <summary>How each special plays out on the stage: the slide, the rush, the shield, the sphere, spawn spots, and being hit mid-skill.</summary>
public class SpecialPlayTests
{
    /// <summary>
    /// When a tuning is passed it alone decides the special and kind is ignored, so both arguments
    /// should name the same skill. No frame is stepped after Skill3: the animator has not entered
    /// the skill's state yet on return, which is why callers wait with StepUntil.
    /// </summary>
    private static StageFight Started(SpecialSkill kind, float px = -3f, float ex = 3f, FighterTuning? t = null)
    {
        var f = t != null ? Stage(t, px, ex) : Stage(kind, px, ex);
        GiveKi(f, 100);
        f.PlayerSkills.Skill3();
        return f;
    }

    [Fact]
    public void The_forward_shot_slides_the_fighter_ahead_and_its_ball_flies_level_along_the_facing_striking_as_it_passes()
    {
        // facing left, so a ball that ignored the mirror would fly the wrong way
        var f = Stage(SpecialSkill.isForwardShot, px: 4f, ex: -3f);
        GiveKi(f, 100);
        int hp = f.EnemyHM.currentHP;
        float x0 = f.Player.Transform.Position.X;
        f.PlayerSkills.Skill3();
        // The assertion also guards the index below: without a live ball, taking element 0 of the
        // list would throw instead of failing with a clear result.
        Assert.True(f.Host.StepUntil(() => Live<Fireball>(f, "ForwardShot_").Count > 0, 60));
        f.Host.Step(6);
        Assert.True(f.Player.Transform.Position.X < x0 - 0.5f, "the fighter slides toward the opponent");
        var ball = Live<Fireball>(f, "ForwardShot_")[0];
        float y = ball.Transform.Position.Y;
        float bx = ball.Transform.Position.X;
        f.Host.Step(5);
        Assert.True(ball.Transform.Position.X < bx, "the ball flies left with its thrower");
        Assert.Equal(y, ball.Transform.Position.Y, 2);
        Assert.True(f.Host.StepUntil(() => f.EnemyHM.currentHP < hp, 120));
        f.Host.StepSeconds(1f);
        int dealt = hp - f.EnemyHM.currentHP;
        // One strike is worth ForwardShot.Damage, so a total above it needs at least a second one.
        // The second stepped after the first loss of HP gives the passing ball time for that.
        Assert.True(dealt > FighterRoster.Kaito.ForwardShot.Damage, $"several strikes, {dealt} dealt");
        Assert.True(In(f, "Idle") && f.PlayerAnim.CanControl());
        // Velocity left over from the slide would keep the fighter drifting in Idle.
        Assert.Equal(0f, f.Player.GetComponent<Rigidbody2D>()!.Velocity.X, 3);
    }

    [Fact]
    public void The_rush_runs_ahead_hits_again_and_again_and_stops_when_its_time_is_over()
    {
        var f = Started(SpecialSkill.isFWA, px: -5f, ex: 0f);
        int hp = f.EnemyHM.currentHP;
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        float x0 = f.Player.Transform.Position.X;
        f.Host.Step(5);
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        // The speed is positive because the fighter faces right, and gravity is off so that the
        // run stays level.
        Assert.Equal(f.PlayerSkills.skill3MoveSpeed, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.GravityScale);
        Assert.True(f.Host.StepUntil(() => In(f, "Idle"), 120));
        Assert.True(f.Player.Transform.Position.X > x0 + 2f, "the rush carried the fighter forward");
        // Integer division drops a remainder: a loss of three times Rush.Damage and a bit more
        // still counts as 3 hits.
        int hits = (hp - f.EnemyHM.currentHP) / FighterRoster.Kaito.Rush.Damage;
        Assert.True(hits >= 3, $"the rush hits repeatedly ({hits})");
        Assert.False(HitObject(f).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bursting_rush_bursts_once_at_the_first_touch_and_its_run_stops_there()
    {
        // The suffix gives this tuning an Id of its own, Kaito/isFWA/boom, so it is not mistaken
        // for the plain rush under Kaito/isFWA.
        var t = Tuning(SpecialSkill.isFWA, "/boom", x => x with { Rush = x.Rush with { IsBoom = true, Damage = 2 } });
        var f = Started(SpecialSkill.isFWA, px: -5f, ex: 0f, t: t);
        var pool = CombatProps.instance!.objectPool!;
        // Pooled objects stay in the pool while switched off, so a burst is counted by ActiveSelf
        // and not by the size of the list.
        int ActiveBursts() => pool.poolDic["Explosion"].Count(o => o.ActiveSelf);
        int hp = f.EnemyHM.currentHP;
        Assert.True(f.Host.StepUntil(() => f.EnemyHM.currentHP < hp, 90), "the rush reaches the opponent");
        float x = f.Player.Transform.Position.X;
        Assert.Equal(1, ActiveBursts());
        // The limit of 10 frames is what proves the point: the plain rush is given 120 to run out,
        // so reaching Idle this soon means the touch ended it.
        Assert.True(f.Host.StepUntil(() => In(f, "Idle"), 10), "the run stops at the first touch");
        Assert.False(HitObject(f).attacked, "cleared when the state is left");
        Assert.True(f.Player.Transform.Position.X - x < 0.5f, "no further run");
        Assert.Equal(1, ActiveBursts());
    }

    [Fact]
    public void A_bursting_rush_held_on_the_opponent_hits_on_but_bursts_only_once()
    {
        var t = Tuning(SpecialSkill.isFWA, "/boom", x => x with { Rush = x.Rush with { IsBoom = true, Damage = 2 } });
        var f = Started(SpecialSkill.isFWA, px: -5f, ex: 0f, t: t);
        var pool = CombatProps.instance!.objectPool!;
        // The rush has to be in FWA before the component is disabled below, because the test needs
        // a rush that has started normally and only lacks its ending.
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        // the fighter's tick would end the rush at the first touch: without it the rush stays on the opponent
        f.Player.GetComponent<GeneralPoint>()!.Enabled = false;
        int hp = f.EnemyHM.currentHP;
        Assert.True(f.Host.StepUntil(() => f.EnemyHM.currentHP < hp, 90), "the rush reaches the opponent");
        f.Host.Step(8);
        Assert.True(In(f, "FWA"), "held");
        Assert.True(HitObject(f).attacked, "attacked");
        // The one burst is taken out first, then the rest is divided by the tuned damage of 2. A
        // loss of ExplosionDamage + 6 gives 3 touches, while a burst with a single touch gives 1
        // and fails.
        int touches = (hp - f.EnemyHM.currentHP - EffectTemplates.ExplosionDamage) / 2;
        Assert.True(touches >= 2, $"{touches} touches");
        Assert.Equal(1, pool.poolDic["Explosion"].Count(o => o.ActiveSelf));
    }

    /// <summary>
    /// Each row holds the skill, what it runs into, and whether that ends it. The second value is a
    /// tag, or "wall:" followed by the name the obstacle should carry.
    /// </summary>
    [Theory]
    [InlineData(SpecialSkill.isFWA, "FireBall", false)]      // a rush passes fireballs ...
    [InlineData(SpecialSkill.isFWA, "AttackPoint", false)]   // ... and punches
    [InlineData(SpecialSkill.isFWA, "SpecialSkill", true)]   // and bursts against another rush,
    [InlineData(SpecialSkill.isFWA, "Beam", true)]           // a beam,
    [InlineData(SpecialSkill.isFWA, "Shield", true)]         // a shield
    [InlineData(SpecialSkill.isFWA, "wall:RightWall", true)] // and the wall ahead,
    [InlineData(SpecialSkill.isFWA, "wall:LeftWall", false)] // not the one behind
    [InlineData(SpecialSkill.isShield, "Beam", false)]       // a shield gives way to nothing ...
    [InlineData(SpecialSkill.isShield, "Shield", true)]      // ... but another shield
    [InlineData(SpecialSkill.isShield, "wall:RightWall", true)]
    public void A_strong_contact_ends_the_skill_with_a_burst(SpecialSkill kind, string what, bool ends)
    {
        // The opponent stands 12 units away, so that the obstacle placed below is what the skill
        // meets in the few frames stepped.
        var f = Started(kind, px: -5f, ex: 7f);
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        var hit = HitObject(f);
        var box = hit.GetComponent<Collider>()!.Bounds;
        // The spot lies 0.1 inside the right edge of the hit box at half its height. The fighter
        // faces right, so the obstacle overlaps the front of the skill from the first frame.
        var at = new Vector2(box.Max.X - 0.1f, (box.Min.Y + box.Max.Y) / 2);
        GameObject obstacle;
        if (what.StartsWith("wall:"))
        {
            obstacle = BallStage.Obstacle(f, "Terrain", "Ground", at, new Vector2(0.3f, 0.3f));
            // Cutting five characters turns "wall:RightWall" into "RightWall". Both walls are put
            // at the same spot, so the differing results of the rush rows come from the name and
            // not from the position.
            obstacle.Name = what[5..];
        }
        else obstacle = BallStage.Obstacle(f, what, "Enemy_Attack", at, new Vector2(0.3f, 0.3f));
        f.Host.Step(3);
        // Three frames are too few for the skill to run out by itself, so Idle here can be
        // credited to the contact, and a row expecting false must still be out of Idle.
        Assert.Equal(ends, In(f, "Idle"));
        if (ends) Assert.False(hit.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The longer ForwardAtkTime keeps the shield up through the 40 frames of the fireball's flight
    /// and the three of the opponent's touch, which one test checks in a row.
    /// </summary>
    private static readonly FighterTuning LongShield = Tuning(SpecialSkill.isShield, "/long", x => x with { ForwardAtkTime = 2.5f });

    [Fact]
    public void The_shield_pins_its_owner_stops_a_fireball_and_hurts_an_opponent_that_touches_it()
    {
        var f = Started(SpecialSkill.isShield, px: -2f, ex: 5f, t: LongShield);
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        float x = f.Player.Transform.Position.X;
        Assert.True(rb.IsKinematic);

        // a fireball of the opponent flies into it
        int hp = f.PlayerHM.currentHP;
        var ball = BallStage.Launch(f, EffectTemplates.Fireball(FighterRoster.Mira), BallStage.Hands(f, player: false), player: false);
        // Velocity and position are checked in every frame, since a push that was undone by the
        // end of the flight would escape a single check after the loop.
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            Assert.Equal(Vector2.Zero, rb.Velocity);
            Assert.Equal(x, f.Player.Transform.Position.X, 3);
        }
        // The order matters: the component is only asked for when the object is not destroyed. A
        // ball that has begun its destruction counts as stopped too.
        Assert.True(ball.IsDestroyed || ball.GetComponent<Fireball>()!.StartedDestroy, "the fireball is stopped");
        Assert.Equal(hp, f.PlayerHM.currentHP);

        int ehp = f.EnemyHM.currentHP;
        StageFight.Place(f.Enemy, x + 1.2f, 0, -1);
        f.Host.Step(3);
        // The loss must be exactly one ShieldObject.Damage, so three frames of contact count as a
        // single hit.
        Assert.Equal(ehp - FighterRoster.Kaito.ShieldObject.Damage, f.EnemyHM.currentHP);

        Assert.True(f.Host.StepUntil(() => In(f, "Idle"), 120));
        Assert.False(rb.IsKinematic);
    }

    [Fact]
    public void The_shield_keeps_its_owner_inside_the_walls()
    {
        var f = Started(SpecialSkill.isShield, px: -2f, ex: 5f);
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        // something carries the fighter past the right wall: the shield brings its body back against the wall's face
        var props = CombatProps.instance!;
        // The inner face of the right wall is the smallest X of its box, so this puts the fighter
        // 3 units beyond it.
        f.Player.Transform.Position = new Vector3(props.RBox!.Bounds.Min.X + 3f, 0, 0);
        f.Host.Step();
        var body = f.Player.GetComponent<CapsuleCollider2D>()!.Bounds;
        Assert.Equal(props.RBox.Bounds.Min.X, body.Max.X, 3);
    }

    [Fact]
    public void The_self_destruct_holds_the_fighter_until_its_sphere_bursts_then_frees_it()
    {
        var f = Started(SpecialSkill.isSelfDestroy, px: -2f, ex: 0f);
        int hp = f.EnemyHM.currentHP;
        Assert.True(f.Host.StepUntil(() => Live<SelfDestroyBall>(f, "SelfDestruct_").Count > 0, 60));
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        Assert.True(rb.IsKinematic);
        Assert.False(f.PlayerAnim.CanControl());
        // Live leaves out destroyed and inactive objects, so a count of 0 means the sphere is
        // gone.
        Assert.True(f.Host.StepUntil(() => Live<SelfDestroyBall>(f, "SelfDestruct_").Count == 0, 300), "the sphere bursts");
        f.Host.Step(2);
        Assert.True(In(f, "Idle"));
        Assert.True(f.PlayerAnim.CanControl());
        Assert.False(rb.IsKinematic);
        // BurstDamage is a lower bound, which leaves room for damage dealt by the sphere before it
        // bursts.
        Assert.True(hp - f.EnemyHM.currentHP >= FighterRoster.Kaito.SelfDestruct.BurstDamage, "the burst caught the opponent");
    }

    [Fact]
    public void The_energy_ball_appears_where_the_skill_names()
    {
        // Every spot gets a new stage: balls left from the spot before would make the Single calls
        // below throw.
        foreach (var spot in new[] { AppearAtEnemySpot.down, AppearAtEnemySpot.center, AppearAtEnemySpot.front })
        {
            var f = Stage(SpecialSkill.isEnergyBall, px: -4f, ex: 3f);
            var sm = f.PlayerSkills;
            // These positions are read before the release, because the release turns the fighter
            // and moves its hands.
            var e = Pos(f.Enemy);
            var hands = Pos(sm.attackPoint!);
            // With the opponent at (3, 0), center expects both balls at (3, 1.5), while down puts
            // the main ball at X 3 on the floor's top edge and the extra one at (3, 0).
            var (main, extra) = spot switch
            {
                // the ball on the ground under the opponent, the extra ball on the opponent itself
                AppearAtEnemySpot.down => (new Vector2(e.X, CombatProps.instance!.DBox!.Bounds.Max.Y), e),
                AppearAtEnemySpot.center => (e + new Vector2(0, 1.5f), e + new Vector2(0, 1.5f)),
                _ => (hands, hands),
            };
            sm.energyBallExtra = EffectTemplates.Fireball(FighterRoster.Kaito);
            sm.skillSpawnSpot = spot;
            // The release methods are called directly instead of through Skill3, so placement is
            // tested without the animation and its timing.
            sm.Release_Skill_EnergyBall();
            // the first release turned the fighter to the opponent: the hands moved with it
            if (spot == AppearAtEnemySpot.front) extra = Pos(sm.attackPoint!);
            Assert.NotEqual(0f, f.Player.Transform.LocalRotation);
            sm.Release_EnergyBall_Extra();
            var a = Live<Fireball>(f, "EnergyBall_").Single();
            var b = Live<Fireball>(f, "Fireball_Kaito").Single();
            Assert.True(Vector2.Distance(main, Pos(a.GameObject)) < 1e-4f, $"{spot}: {Pos(a.GameObject)}");
            Assert.True(Vector2.Distance(extra, Pos(b.GameObject)) < 1e-4f, $"{spot} extra: {Pos(b.GameObject)}");
            Assert.Equal("Player_Attack", a.GameObject.LayerName);
            Assert.Equal("Player_Attack", b.GameObject.LayerName);
        }
    }

    [Fact]
    public void A_fighter_hit_in_its_rush_drops_the_rush_and_its_hit_object_and_gets_control_back_after_the_hurt()
    {
        // The fighters are 14 units apart, so that the hurt ends the rush and not a contact with
        // the opponent.
        var f = Started(SpecialSkill.isFWA, px: -7f, ex: 7f);
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        f.Player.GetComponent<GeneralPoint>()!.SetHurt(true);
        f.Host.Step(2);
        Assert.False(In(f, "FWA"));
        Assert.False(HitObject(f).GameObject.ActiveSelf);
        // The rush runs with gravity at 0; unless leaving it early restores the value, the fighter
        // would float.
        Assert.Equal(HealthManager.NormalGravity, f.Player.GetComponent<Rigidbody2D>()!.GravityScale);
        Assert.False(f.PlayerAnim.CanControl());
        Assert.True(f.Host.StepUntil(() => In(f, "Idle") && f.PlayerAnim.CanControl(), 120));
        Assert.False(HitObject(f).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fighter_hit_before_its_release_frame_throws_nothing()
    {
        var f = Started(SpecialSkill.isForwardShot);
        // One frame is enough to enter the state but comes before the release frame, and that is
        // the gap this test needs.
        f.Host.Step();
        Assert.True(In(f, "Forward_Shot"));
        f.Player.GetComponent<GeneralPoint>()!.SetHurt(true);
        // The wait reaches past the moment at which the ball would have left, so an empty list
        // means it was cancelled and not merely late.
        f.Host.StepSeconds(1f);
        Assert.Empty(Live<Fireball>(f, "ForwardShot_"));
        Assert.True(In(f, "Idle") && f.PlayerAnim.CanControl());
    }

    [Fact]
    public void A_fighter_hit_in_its_self_destruct_is_freed_while_the_sphere_still_bursts()
    {
        var f = Started(SpecialSkill.isSelfDestroy, px: -2f, ex: 0f);
        Assert.True(f.Host.StepUntil(() => Live<SelfDestroyBall>(f, "SelfDestruct_").Count > 0, 60));
        // The sphere must already exist here: a hurt before the release would test a different
        // case, the one in which nothing is thrown.
        f.Player.GetComponent<GeneralPoint>()!.SetHurt(true);
        f.Host.Step(2);
        Assert.False(In(f, "Self Destroy"));
        Assert.False(f.Player.GetComponent<Rigidbody2D>()!.IsKinematic);
        Assert.True(f.Host.StepUntil(() => Live<SelfDestroyBall>(f, "SelfDestruct_").Count == 0, 300));
        // The owner left the state long before the burst, so the animator flag must be off by now
        // even though nobody was waiting in "Self Destroy" for the sphere.
        Assert.False(Animator(f).GetBool("SelfDestroy"));
        Assert.True(f.Host.StepUntil(() => In(f, "Idle") && f.PlayerAnim.CanControl(), 120));
    }
}
