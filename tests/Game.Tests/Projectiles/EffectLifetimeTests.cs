/*
 * Checks the timing of small effect and hazard components by stepping a real stage frame by frame
 * and watching for changes. Stage from BallStage supplies the world, Life measures how long an
 * object stays on, and Strikes records when a fighter loses HP. Changes are seen only after a
 * whole step, so most time checks allow a frame or more of slack, while the two-fighter hazard
 * test counts frames and needs none.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Projectiles.BallStage;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>The small components of effects and hazards: lifetime, pulse, hazard zone, touch-off, the trial curved shot.</summary>
public class EffectLifetimeTests
{
    /// <summary>
    /// Builds the object without adding it to the world; the pool or World.Instantiate makes the
    /// running copies from it.
    /// </summary>
    private static GameObject Effect(string name, DestroyOverTime timer)
    {
        var go = new GameObject(name);
        go.AddComponent(timer);
        return go;
    }

    /// <summary>Scaled seconds until the object is off or gone (or the limit).</summary>
    private static double Life(StageFight f, GameObject go, double limit = 3)
    {
        double start = f.World.Time.TimeSinceStart;
        // Reaching the limit also ends the wait, so a result just above it means the object was
        // still on. The 600 bounds the wait when scaled time does not advance.
        f.Host.StepUntil(() => go.IsDestroyed || !go.ActiveInHierarchy || f.World.Time.TimeSinceStart - start > limit, 600);
        return f.World.Time.TimeSinceStart - start;
    }

    [Fact]
    public void A_pooled_effect_goes_off_its_time_after_every_showing_and_waits_while_the_game_is_paused()
    {
        var f = Stage();
        var pool = CombatProps.instance!.objectPool!;
        var template = Effect("TestSpark", new DestroyOverTime { isDisable = true, timeToDestroy = 0.3f });
        // With a pool of one, every showing must reuse the same object, which is what exposes a
        // timer left over from the showing before.
        pool.CreatePool(1, template);
        GameObject? first = null;
        for (int showing = 0; showing < 3; showing++)
        {
            var fx = pool.OPInstantiate("TestSpark", 0, 2, 0)!;
            first ??= fx;
            Assert.Same(first, fx);
            // Never early beyond rounding, and late by little more than one frame of 1/60 second.
            Assert.InRange(Life(f, fx), 0.3 - 0.001, 0.3 + 0.02);
            Assert.False(fx.IsDestroyed);
        }

        // switched off early, the next showing gets the whole time again
        var early = pool.OPInstantiate("TestSpark", 0, 2, 0)!;
        f.Host.StepSeconds(0.2f);
        // Stops the effect with about 0.1 of its 0.3 seconds left. If the timer carried on, the
        // next showing would last only that long.
        early.GetComponent<DestroyOverTime>()!.DisableNow();
        f.Host.Step();
        // The returned object is not kept because the pool has just one, so early is the object
        // shown again.
        pool.OPInstantiate("TestSpark", 0, 2, 0);
        Assert.InRange(Life(f, early), 0.3 - 0.001, 0.3 + 0.02);

        var paused = pool.OPInstantiate("TestSpark", 0, 2, 0)!;
        f.World.Time.TimeScale = 0f;
        // Ninety frames pass with no scaled time, far more than 0.3 seconds' worth, so a timer on
        // real time would have ended the effect.
        f.Host.Step(90);
        Assert.True(paused.ActiveInHierarchy, "a pause ended the effect");
        f.World.Time.TimeScale = 1f;
        Assert.InRange(Life(f, paused), 0.3 - 0.001, 0.3 + 0.02);
        // Still one object: no showing made the pool grow.
        Assert.Single(pool.poolDic["TestSpark"]);
    }

    /// <summary>
    /// The 3.0 is the default limit of Life, not an end: that copy outlasts the watch. The third
    /// row shows isDisable winning over notByTime.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.4)]   // a plain copy is destroyed after its time
    [InlineData(false, true, 3.0)]    // not by time: it stays until something else removes it
    [InlineData(true, true, 0.4)]     // switched off after every enabling, not by time or not
    public void An_effect_copy_ends_by_its_settings(bool isDisable, bool notByTime, double expected)
    {
        var f = Stage();
        var copy = f.World.Instantiate(Effect("TestEffect", new DestroyOverTime { isDisable = isDisable, notByTime = notByTime, timeToDestroy = 0.4f }), new Vector3(0, 2, 0));
        double life = Life(f, copy);
        Assert.InRange(life, expected - 0.001, expected + 0.03);
        f.Host.Step(2);
        // Only the first row, with both flags false, may end in destruction.
        Assert.Equal(!isDisable && !notByTime, copy.IsDestroyed);
        if (isDisable) Assert.False(copy.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // only the width pulses
    public void A_pulse_starts_after_its_delay_and_shrinks_on_every_second_switch(bool hasScaleY)
    {
        var f = Stage();
        var go = f.World.CreateObject("Pulse");
        go.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var pulse = go.AddComponent(new ScaleHz { scale = 2f, accomTime = 0.2f, time = 0.1f, hasScaleY = hasScaleY });
        double start = f.World.Time.TimeSinceStart;
        var changes = new List<(double t, Vector3 s)>();
        var last = go.Transform.LocalScale;
        // 0.85 seconds leaves room for the first change near 0.4 and at least three more, even if
        // each comes a frame late.
        while (f.World.Time.TimeSinceStart - start < 0.85)
        {
            f.Host.Step();
            var s = go.Transform.LocalScale;
            // Only differences are recorded, so a switch that leaves the size as it was, like the
            // first one, does not show up.
            if (s != last) { changes.Add((f.World.Time.TimeSinceStart - start, s)); last = s; }
            if (f.World.Time.TimeSinceStart - start < 0.19) Assert.False(pulse.Started);
        }
        // small after 0.2 + 2 × 0.1, then back and small again every 0.1 (each to the frame that crosses it)
        Assert.True(changes.Count >= 4, string.Join(" ", changes.Select(c => $"{c.t:0.000}:{c.s}")));
        // Divided by the scale of 2: width 2 becomes 1 and height 3 becomes 1.5, or stays 3 when
        // only the width pulses.
        var small = new Vector3(1f, hasScaleY ? 1.5f : 3f, 1f);
        var full = new Vector3(2f, 3f, 1f);
        float frame = 1f / 60f;
        Assert.InRange(changes[0].t, 0.4 - 0.001, 0.4 + 4 * frame);   // a frame to start, one per switch
        for (int i = 0; i < changes.Count; i++)
        {
            if (i > 0) Assert.InRange(changes[i].t - changes[i - 1].t, 0.1 - 0.001, 0.1 + frame + 0.001);
            // Even entries are the shrunken size and odd ones the full size, since the first
            // visible change is a shrink.
            Assert.Equal(i % 2 == 0 ? small : full, changes[i].s);
        }
        pulse.Stop();
        var frozen = go.Transform.LocalScale;
        // Half a second would hold several switches, so an unchanged size shows that Stop ended
        // the pulse, whichever size it had reached.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(frozen, go.Transform.LocalScale);
    }

    /// <summary>A hazard zone over the player's side of the stage, on a layer that touches the fighters but not "Default".</summary>
    private static BloodStage Zone(StageFight f)
    {
        // Must be set for the layer pair before the zone is stepped, or it would also meet objects
        // on Default.
        f.World.Physics.LayerCollisions.Set("Hazard", "Default", false);
        var go = f.World.CreateObject("Zone");
        go.LayerName = "Hazard";
        go.Tag = "FireBall";
        go.Transform.Position = new Vector3(-6f, 2f, 0);
        // Centred on (-6, 2), the box spans x from -9 to -3 and y from 0 to 4: it covers the
        // player at -6 and leaves out the enemy at 6.
        var box = go.AddComponent(new BoxCollider2D { Size = new Vector2(6f, 4f), IsTrigger = true });
        go.AddComponent(new DamageInfo { damage = 1 });
        return go.AddComponent(new BloodStage { boxCollider = box });
    }

    /// <summary>
    /// Steps the stage and notes the time of each frame in which HP fell. Two hits within one frame
    /// would count as one.
    /// </summary>
    private static List<double> Strikes(StageFight f, HealthManager hm, double seconds)
    {
        var times = new List<double>();
        double start = f.World.Time.TimeSinceStart;
        int hp = hm.currentHP;
        while (f.World.Time.TimeSinceStart - start < seconds)
        {
            f.Host.Step();
            if (hm.currentHP < hp) { times.Add(f.World.Time.TimeSinceStart); hp = hm.currentHP; }
        }
        return times;
    }

    [Theory]
    [InlineData(true)]    // the decisive knock-out: nobody is struck any more
    [InlineData(false)]   // the opponent's HP is gone without a knock-out: the zone no longer rests after a strike
    public void A_hazard_zone_strikes_a_fighter_in_it_every_period_while_both_live(bool knockOut)
    {
        var f = Stage();
        var zone = Zone(f);
        var times = Strikes(f, f.PlayerHM, 1.0);
        // The count is kept loose because frames and physics steps round each gap up; the gaps
        // themselves are checked next.
        Assert.InRange(times.Count, 7, 10);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], zone.period - 0.001, zone.period + 0.06);
        Assert.Empty(Strikes(f, f.EnemyHM, 0.01));   // the enemy stands outside

        // TakeDamage goes through the damage path and brings the knock-out, while setting
        // currentHP changes only the number. The two rows therefore end the fight in different
        // ways.
        if (knockOut) f.EnemyHM.TakeDamage(10000);
        else f.EnemyHM.currentHP = 0;
        var after = Strikes(f, f.PlayerHM, 1.0);
        Assert.InRange(after.Count, 0, knockOut ? 0 : 1);      // at most the strike of the box coming back
        Assert.True(zone.boxCollider!.Enabled);
    }

    /// <summary>
    /// Periods are given in whole frames: 8 frames of 0.02 make 0.16 seconds, and 3 of 1/32 make
    /// 0.09375. Different frame lengths show whether rounding ever costs or adds a frame.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 8)]
    [InlineData(0.02f, 5)]
    [InlineData(1f / 60f, 8)]
    [InlineData(1f / 32f, 3)]
    public void A_hazard_zone_over_both_fighters_strikes_each_exactly_every_period(float frame, int periodFrames)
    {
        var f = Stage(px: -2f, ex: 2f);
        f.World.Time.TimeScale = 1f;
        // If physics and frames ran at different rates, a strike could fall a frame sooner or
        // later and the exact comparison below would fail.
        f.World.Time.FixedDeltaTime = frame;   // one physics step per frame
        f.Host.FrameTime = frame;
        var zone = Zone(f);
        // Moved to the middle and widened to 8, the box spans x from -4 to 4 and holds the
        // fighters at -2 and 2.
        zone.Transform.Position = new Vector3(0f, 2f, 0);
        ((BoxCollider2D)zone.boxCollider!).Size = new Vector2(8f, 4f);
        zone.period = periodFrames * frame;
        int pHp = f.PlayerHM.currentHP, eHp = f.EnemyHM.currentHP;
        var pStrikes = new List<long>();
        var eStrikes = new List<long>();
        // Six periods plus two frames leave room for six strikes even if the first comes a few
        // frames in.
        for (int i = 0; i < 6 * periodFrames + 2; i++)
        {
            f.Host.Step();
            if (f.PlayerHM.currentHP < pHp) { pStrikes.Add(f.Host.Frames); pHp = f.PlayerHM.currentHP; }
            if (f.EnemyHM.currentHP < eHp) { eStrikes.Add(f.Host.Frames); eHp = f.EnemyHM.currentHP; }
        }
        Assert.Equal(pStrikes, eStrikes);   // both struck, in the same steps
        Assert.True(pStrikes.Count >= 6, string.Join(" ", pStrikes));
        // Compared as whole frame numbers without slack, so a drift of one frame fails.
        for (int i = 1; i < pStrikes.Count; i++) Assert.Equal(periodFrames, pStrikes[i] - pStrikes[i - 1]);
    }

    [Theory]
    [InlineData("Player_Attack", "Enemy", true)]
    [InlineData("Player_Attack", "Enemy_Attack", true)]
    [InlineData("Player_Attack", "Ground", false)]        // terrain keeps it colliding
    [InlineData("Enemy_Attack", "Player", true)]
    [InlineData("Enemy_Attack", "Player_Attack", true)]
    [InlineData("Default", "Enemy", false)]               // on neither attack layer: nothing
    public void An_attack_switches_its_collider_off_at_the_first_touch_of_the_other_side(string own, string other, bool off)
    {
        var f = Stage();
        var go = f.World.CreateObject("Attack");
        go.LayerName = own;
        // At height 8 the attack is well above both fighters, so only the obstacle can touch it.
        go.Transform.Position = new Vector3(0, 8f, 0);
        go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        var col = go.AddComponent(new CircleCollider2D { Radius = 0.5f, IsTrigger = true });
        go.AddComponent(new DisableColWhenCol { col = col });
        f.Host.Step(2);
        // Confirms the collider is on while nothing touches it, so a later change comes from the
        // obstacle.
        Assert.True(col.Enabled);
        // The obstacle covers x from 0.05 to 0.55, inside the circle's radius of 0.5. It is
        // untagged, so its layer alone decides the outcome.
        Obstacle(f, "Untagged", other, new Vector2(0.3f, 8f), new Vector2(0.5f, 0.5f));
        f.Host.Step(3);
        Assert.Equal(!off, col.Enabled);
    }

    [Fact]
    public void The_trial_shot_heads_for_the_chest_and_lifts_itself_past_half_its_flight()
    {
        var f = Stage(ex: 6f);
        var go = f.World.CreateObject("Trial");
        go.Transform.Position = new Vector3(-4f, 2f, 0);
        var body = go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        var shot = go.AddComponent(new Test { targetTransform = f.Enemy.Transform, velocity = 5f, curveHeight = 0.01f, theRB = body });
        var enemy = f.Enemy.Transform.Position2D;
        f.Host.Step();
        // The aim is 1.5 above the enemy's position. With the enemy at (6, 0) that is 10 across
        // and 0.5 down, about -2.9 degrees.
        float heading = MathF.Atan2(enemy.Y + 1.5f - 2f, enemy.X + 4f) * 180f / MathF.PI;
        Assert.Equal(heading, go.Transform.Rotation, 3);
        // Compared to the whole degree only, as the shot may have moved since its rotation was
        // set.
        Assert.Equal(shot.FollowEnemyRotZ(), go.Transform.Rotation, 0);
        // Flight time uses the distance to the enemy's position, not the raised aim: about 10.2 at
        // speed 5 gives some 2.04 seconds.
        float total = Vector2.Distance(new Vector2(-4f, 2f), enemy) / 5f;
        Assert.Equal(total, shot.TotalTime, 4);
        Assert.Equal(5f, body.Velocity.Length(), 3);

        while (shot.elapsedTime <= total * 0.5f)
        {
            Assert.Equal(0f, shot.DeltaH);
            f.Host.Step();
        }
        // The step that crossed the halfway mark still used the earlier elapsed time, so one more
        // is needed before any lift appears.
        f.Host.Step();
        // One frame is taken off because the lift is worked out before that frame's time is added.
        // At exactly half the flight the formula gives 0.5 × 2 × 0.01 = 0.01, so past it the lift
        // is larger.
        Assert.Equal((shot.elapsedTime - f.World.Time.DeltaTime) / total * 2f * 0.01f, shot.DeltaH, 4);
        Assert.True(shot.DeltaH > 0.01f);
    }
}
