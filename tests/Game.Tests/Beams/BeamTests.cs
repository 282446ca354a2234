using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Beams;

/// <summary>Beams on the real stage with the real fighters: growth, hits, clashes, the end of a beam and the way in through the HUD.</summary>
public class BeamTests
{
    private static readonly List<EnergyBeam> found = new();

    private static List<EnergyBeam> Beams(StageFight f)
    {
        found.Clear();
        f.World.FindComponents(found);
        found.RemoveAll(b => b.IsDestroyed);
        return found;
    }

    private static EnergyBeam? BeamOf(StageFight f, string layer)
    {
        foreach (var b in Beams(f)) if (b.GameObject.LayerName == layer) return b;
        return null;
    }

    /// <summary>The fight with the fighters placed, facing each other, and ki to spare.</summary>
    private static StageFight Fight(float px = -6f, float ex = 6f)
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Player, px, 0, 1);
        StageFight.Place(f.Enemy, ex, 0, -1);
        f.Host.Step(3);
        foreach (var hm in new[] { f.PlayerHM, f.EnemyHM }) { hm.currentTKi = hm.maxKi; hm.currentKi = hm.maxKi - 1; }
        return f;
    }

    private static SkillManager Skills(StageFight f, bool player) => (player ? f.Player : f.Enemy).GetComponent<SkillManager>()!;

    /// <summary>Casts and steps until the beam is out; null when none came.</summary>
    private static EnergyBeam? Cast(StageFight f, bool player)
    {
        Skills(f, player).EnergyBeam();
        string layer = player ? "Player_Attack" : "Enemy_Attack";
        f.Host.StepUntil(() => BeamOf(f, layer) != null, 120);
        return BeamOf(f, layer);
    }

    [Fact]
    public void A_beam_grows_from_the_hands_for_two_seconds_then_shrinks_away_and_control_returns()
    {
        var f = Fight();
        var gl = GLController.instance!;
        var ap = f.Player.GetComponent<CombatFunc>()!.attackPoint!;
        var beam = Cast(f, player: true)!;
        Assert.NotNull(beam);
        Assert.True(f.PlayerAnim.CompareCurrentState("Beam"));
        Assert.False(f.PlayerAnim.CanControl());
        Assert.Equal(ap.Transform.Position2D, beam.Transform.Position2D);
        Assert.StartsWith("BeamLine_", beam.Name);
        Assert.Equal(0f, beam.Transform.LocalRotation);

        // the stage dims as the beam starts
        f.Host.Step();
        Assert.Equal(gl.darkLight, gl.glLight!.Intensity, 2);

        // the length grows at moveSpeed; the collider spans it with its centre at half the length
        float l0 = beam.Length;
        f.Host.StepSeconds(0.5f);
        float grown = beam.Length - l0;
        Assert.InRange(grown, beam.StartSpeed * 0.45f, beam.StartSpeed * 0.55f);
        var capsule = beam.capsuleCollider!;
        Assert.Equal(beam.Length, capsule.Size.X, 4);
        Assert.Equal(beam.Length / 2f, capsule.Offset.X, 4);
        // a beam is the fighter's length: it reaches from the hands toward the opponent
        Assert.True(beam.theSR!.GetDraw().Position.X < f.Player.Transform.Position.X + 1.5f);

        // still holding "Beam" at 2 s, yet the retraction starts then
        Assert.True(f.Host.StepUntil(() => beam.StartedDestroy, 150));
        Assert.InRange(beam.Age, EnergyBeam.MaxTime - 0.05f, EnergyBeam.MaxTime + 0.05f);
        Assert.True(f.PlayerAnim.CompareCurrentState("Beam"));
        f.Host.Step();
        Assert.Equal("KnockDownPoint", beam.Tag);
        float y = beam.Transform.LocalScale.Y;
        f.Host.Step();
        Assert.True(beam.Transform.LocalScale.Y < y, "the height shrinks");
        float len = beam.Length;
        f.Host.Step();
        Assert.Equal(len, beam.Length);                 // no more growth while it retracts

        Assert.True(f.Host.StepUntil(() => beam.IsDestroyed, 120));
        f.Host.Step(2);
        Assert.True(f.PlayerAnim.CompareCurrentState("Idle"));
        Assert.True(f.PlayerAnim.CanControl());
        // the stage comes back to full light once the dim spell is over
        f.Host.StepSeconds(gl.darkTime);
        Assert.Equal(1f, gl.glLight.Intensity);
    }

    [Theory]
    [InlineData(false)]   // normal beam: one hit on entry
    [InlineData(true)]    // full ki: the big multi-damage beam pulses
    public void A_beam_hurts_the_opponent_once_or_on_its_period(bool fullKi)
    {
        var f = Fight(px: -1f, ex: 5f);
        var caster = f.EnemyHM;
        if (fullKi) caster.currentKi = caster.maxKi;
        var target = f.PlayerHM;
        int hp = target.currentHP, hits = 0;
        float firstHit = -1f, retractAt = -1f;
        var beam = Cast(f, player: false)!;
        Assert.Equal(fullKi ? "BigBeamLine_Mira" : "BeamLine_Mira", beam.Name);
        int damage = beam.GetComponent<DamageInfo>()!.damage;
        var pool = CombatProps.instance!.objectPool!;
        int sparksSeen = 0;
        float t = 0;
        while (!beam.IsDestroyed && t < 4f)
        {
            f.Host.Step();
            t += f.Host.FrameTime;
            if (target.currentHP < hp)
            {
                hits++;
                if (firstHit < 0) firstHit = t;
                hp = target.currentHP;
            }
            if (retractAt < 0 && beam.StartedDestroy) retractAt = t;
            if (fullKi && !beam.StartedDestroy) sparksSeen = Math.Max(sparksSeen, ActiveSparks(pool));
        }
        Assert.True(beam.IsDestroyed);
        if (!fullKi)
        {
            Assert.Equal(1, hits);
            Assert.Equal(damage, f.PlayerHM.maxHP - f.PlayerHM.currentHP);
            Assert.InRange(retractAt, EnergyBeam.MaxTime - 0.1f, EnergyBeam.MaxTime + 0.1f);   // nothing stopped it
            return;
        }
        // pulses every period from the first hit until the retraction, which starts waitToDestroy after it,
        // then the shrinking beam knocks the opponent down once
        Assert.InRange(retractAt - firstHit, beam.waitToDestroy - 0.05f, beam.waitToDestroy + 0.05f);
        int pulses = (int)(beam.waitToDestroy / beam.periodTime) + 1;
        Assert.InRange(hits, pulses, pulses + 2);
        Assert.True(sparksSeen >= 1, "each pulse shows a pooled hit spark");
        Assert.True(f.Player.GetComponent<GeneralPoint>()!.knockBack || f.PlayerHM.currentHP < f.PlayerHM.maxHP - pulses * damage,
            "the retracting beam knocks the opponent down");
    }

    private static int ActiveSparks(Services.ObjectPool pool)
    {
        int n = 0;
        if (pool.poolDic.TryGetValue(EffectTemplates.HitSpark.Name, out var list))
            foreach (var o in list) if (o.ActiveInHierarchy) n++;
        return n;
    }

    [Fact]
    public void Two_opposing_beams_stop_each_other_and_both_retract_after_their_wait()
    {
        var f = Fight();
        int php = f.PlayerHM.currentHP;
        Skills(f, true).EnergyBeam();
        Skills(f, false).EnergyBeam();
        f.Host.StepUntil(() => BeamOf(f, "Player_Attack") != null && BeamOf(f, "Enemy_Attack") != null, 120);
        var a = BeamOf(f, "Player_Attack")!;
        var b = BeamOf(f, "Enemy_Attack")!;
        Assert.True(f.Host.StepUntil(() => a.moveSpeed == 0 && b.moveSpeed == 0, 120), "the beams never met");
        float met = a.Age;
        float la = a.Length, lb = b.Length;
        f.Host.StepSeconds(0.2f);
        Assert.Equal(la, a.Length);
        Assert.Equal(lb, b.Length);
        // they meet between the fighters, neither reaches the other side
        float tipA = a.Transform.Position.X + a.Length, tipB = b.Transform.Position.X - b.Length;
        Assert.InRange(tipA, -3f, 3f);
        Assert.True(tipB <= tipA + 0.6f);
        Assert.True(f.Host.StepUntil(() => a.StartedDestroy && b.StartedDestroy, 120));
        Assert.InRange(a.Age - met, a.waitToDestroy - 0.06f, a.waitToDestroy + 0.06f);
        Assert.True(f.Host.StepUntil(() => a.IsDestroyed && b.IsDestroyed, 120));
        Assert.Equal(php, f.PlayerHM.currentHP);
    }

    [Theory]
    [InlineData("AttackPoint", false)]
    [InlineData("FireBall", false)]
    [InlineData("EnergyBall", false)]
    [InlineData("Beam", true)]
    [InlineData("Shield", true)]
    public void A_beam_passes_lower_ranks_and_stops_at_equal_or_higher_ones(string tag, bool stops)
    {
        var f = Fight();
        // an opposing attack object standing in the beam's path
        var wall = f.World.CreateObject("Obstacle");
        wall.Tag = tag;
        wall.LayerName = "Enemy_Attack";
        wall.Transform.Position = new Vector3(-1f, 1.25f, 0);
        wall.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 3f), IsTrigger = true });
        var beam = Cast(f, player: true)!;
        f.Host.StepSeconds(1.2f);
        if (stops)
        {
            Assert.InRange(beam.Transform.Position.X + beam.Length, -1.5f, -0.6f);
            Assert.True(beam.StartedDestroy, "a blocked beam retracts after its wait");
        }
        else
        {
            Assert.True(beam.Transform.Position.X + beam.Length > 5f);
            Assert.False(beam.StartedDestroy);
        }
    }

    [Fact]
    public void A_block_holds_while_a_weaker_object_comes_and_goes()
    {
        var f = Fight();
        var shield = f.World.CreateObject("Shield");
        shield.Tag = "Shield";
        shield.LayerName = "Enemy_Attack";
        shield.Transform.Position = new Vector3(0f, 1.25f, 0);
        shield.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        shield.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 3f), IsTrigger = true });
        var beam = Cast(f, player: true)!;
        beam.waitToDestroy = 5f;   // keep it blocked long enough to watch
        Assert.True(f.Host.StepUntil(() => beam.IsBlocked, 120));
        // a fireball flies through the beam and away
        var ball = f.World.CreateObject("Ball");
        ball.Tag = "FireBall";
        ball.LayerName = "Enemy_Attack";
        ball.Transform.Position = new Vector3(-3f, 1.25f, 0);
        ball.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        ball.AddComponent(new CircleCollider2D { Radius = 0.3f, IsTrigger = true });
        f.Host.Step(3);
        ball.Transform.Position = new Vector3(-3f, 8f, 0);
        f.Host.Step(3);
        float l = beam.Length;
        f.Host.StepSeconds(0.3f);
        Assert.Equal(l, beam.Length);
        // the shield goes: growth resumes
        f.World.Destroy(shield);
        f.Host.StepSeconds(0.3f);
        Assert.True(beam.Length > l + 1f);
    }

    [Theory]
    [InlineData(100, 100, true)]    // full ki
    [InlineData(99, 100, false)]    // one short of full
    [InlineData(50, 50, true)]      // exactly the price, at full
    public void Full_ki_at_the_cast_fires_the_big_beam(int ki, int maxKi, bool big)
    {
        var f = Fight();
        var hm = f.PlayerHM;
        hm.maxKi = maxKi;
        hm.currentTKi = maxKi;
        hm.currentKi = ki;
        var beam = Cast(f, player: true)!;
        Assert.Equal(big ? "BigBeamLine_Kaito" : "BeamLine_Kaito", beam.Name);
        Assert.Equal(ki - Skills(f, true).ki_beam, hm.currentKi);
        Assert.Equal(maxKi - Skills(f, true).ki_beam / 2, hm.currentTKi);
    }

    [Theory]
    [InlineData(true)]    // the big beam carries a pulsing halo
    [InlineData(false)]   // the normal beam has none
    public void The_big_beams_halo_pulses_while_it_fires_and_freezes_when_it_retracts(bool big)
    {
        var f = Fight();
        var hm = f.PlayerHM;
        if (big) hm.currentKi = hm.maxKi;
        var beam = Cast(f, player: true)!;
        Assert.Equal(big, beam.hasScaleHz);
        if (!big)
        {
            Assert.Null(beam.scaleHz);
            return;
        }
        var pulse = beam.scaleHz!;
        Assert.Same(beam.Transform, pulse.Transform.Parent);   // the copy's own halo, not the template's
        var sizes = new HashSet<float>();
        while (!beam.StartedDestroy && !beam.IsDestroyed)
        {
            f.Host.Step();
            sizes.Add(pulse.Transform.LocalScale.X);
        }
        float full = BeamTemplates.HaloScale, small = full / BeamTuning.BigDefault.PulseScale;
        Assert.Contains(full, sizes);
        Assert.Contains(small, sizes);
        var frozen = pulse.Transform.LocalScale;
        for (int i = 0; i < 20 && !beam.IsDestroyed; i++)
        {
            f.Host.Step();
            Assert.Equal(frozen, pulse.Transform.LocalScale);
        }
    }

    [Theory]
    [InlineData(true, 1)]    // standing, opponent in the air: level, the way it faces
    [InlineData(false, 1)]   // in the air: aims at the opponent's chest
    [InlineData(false, -1)]  // in the air, facing away: turns to the opponent first
    public void A_standing_fighter_fires_level_and_one_in_the_air_aims_at_the_chest(bool grounded, int facing)
    {
        var f = Fight();
        var skm = Skills(f, true);
        StageFight.Place(f.Enemy, 4f, 3f, -1);
        StageFight.Place(f.Player, -2f, grounded ? 0f : 1f, facing);
        skm.grounding = grounded;
        // the aim is taken from the attack point as it is when the beam leaves, before the fighter turns
        var ap = f.Player.GetComponent<CombatFunc>()!.attackPoint!.Transform.Position;
        skm.Release_Beam();
        var beam = BeamOf(f, "Player_Attack")!;
        if (grounded)
        {
            Assert.Equal(0f, beam.Transform.LocalRotation);
            Assert.Equal(1, StageFight.Facing(beam.GameObject));
            return;
        }
        Assert.Equal(1, StageFight.Facing(f.Player));
        Assert.Equal(1, StageFight.Facing(beam.GameObject));
        float angle = MathF.Atan((3f + 1.5f - ap.Y) / (4f - ap.X)) * 180f / MathF.PI;
        Assert.Equal(angle, beam.Transform.LocalRotation, 0);
        Assert.Equal(f.Player.Transform.LocalRotation, beam.Transform.LocalRotation);
        // it leaves from the turned fighter's hands, up toward the opponent
        var origin = f.Player.GetComponent<CombatFunc>()!.attackPoint!.Transform.Position2D;
        Assert.Equal(origin, beam.Transform.Position2D);
        var along = beam.Transform.TransformPoint(Vector2.UnitX) - origin;
        Assert.True(along.X > 0 && along.Y > 0, $"the beam grows toward {along}");
    }

    [Fact]
    public void A_fighter_hurt_during_its_beam_loses_it_and_gets_control_back()
    {
        var f = Fight();
        var beam = Cast(f, player: true)!;
        f.Host.StepSeconds(0.3f);
        Assert.False(beam.StartedDestroy);
        f.Player.GetComponent<GeneralPoint>()!.SetHurt(true);
        f.Host.StepUntil(() => !f.PlayerAnim.CompareCurrentState("Beam"), 10);
        f.Host.Step(2);
        Assert.True(beam.StartedDestroy, "the beam retracts the frame after its caster left the beam state");
        Assert.True(f.Host.StepUntil(() => beam.IsDestroyed, 120));
        Assert.True(f.Host.StepUntil(() => f.PlayerAnim.CanControl() && f.PlayerAnim.CompareCurrentState("Idle"), 120));
    }

    [Theory]
    [InlineData(true)]    // the charge button held: the fireball button fires the beam
    [InlineData(false)]   // not held: a fireball
    public void The_fireball_button_fires_the_beam_while_charging(bool charging)
    {
        var f = Fight();
        var ui = f.Ui;
        if (charging) ui.powerUpBtn!.BtnDown();
        f.Host.Step(2);
        ui.Skill2();
        f.Host.StepSeconds(0.8f);
        Assert.Equal(charging, BeamOf(f, "Player_Attack") != null);
        Assert.Equal(!charging, f.World.FindComponent<Fireball>() != null);
    }

    [Fact]
    public void Holding_I_and_pressing_K_fires_the_beam_from_the_keyboard()
    {
        var f = Fight();
        f.Host.KeyDown(Key.I);
        f.Host.Step(5);
        f.Host.KeyDown(Key.K);
        f.Host.Step();
        f.Host.KeyUp(Key.K);
        Assert.True(f.Host.StepUntil(() => BeamOf(f, "Player_Attack") != null, 90), "no beam from the keys");
        f.Host.KeyUp(Key.I);
        var beam = BeamOf(f, "Player_Attack")!;
        Assert.True(f.Host.StepUntil(() => beam.IsDestroyed, 240));
        Assert.True(f.Host.StepUntil(() => f.PlayerAnim.CanControl(), 120));
    }

    [Theory]
    [InlineData(false)]   // the beam runs its course and then ends the container, with its explosion
    [InlineData(true)]    // the container is gone first: its beam retracts by itself
    public void A_containers_beam_and_the_container_end_together(bool containerGoesFirst)
    {
        var f = Fight();
        var explosion = EffectTemplates.Explosion;
        var holder = f.World.CreateObject("Container");
        holder.LayerName = "Player_Attack";
        holder.Tag = "EnergyBall";
        holder.Transform.Position = new Vector3(-2f, 3f, 0);
        var container = holder.AddComponent(new SkillContainer
        {
            beamLine = BeamTemplates.BeamLine(FighterRoster.Kaito), explodeFx = explosion,
        });
        f.Host.Step();
        container.Release_Beam();
        var beam = BeamOf(f, "Player_Attack")!;
        Assert.Same(container, beam.containerAnim);
        Assert.Null(beam.parentAnim);
        // aimed at the opponent's chest with a full-circle angle
        var e = f.Enemy.Transform.Position;
        Assert.Equal(MathF.Atan2(e.Y + 1.5f - 3f, e.X + 2f) * 180f / MathF.PI, beam.Transform.LocalRotation, 2);
        if (containerGoesFirst)
        {
            f.World.Destroy(holder);
            f.Host.Step(2);
            Assert.True(beam.StartedDestroy);
            Assert.True(f.Host.StepUntil(() => beam.IsDestroyed, 120));
            return;
        }
        f.Host.StepSeconds(1f);
        Assert.False(holder.IsDestroyed);
        Assert.True(f.Host.StepUntil(() => holder.IsDestroyed, 200));
        Assert.True(beam.IsDestroyed);
        Assert.NotNull(f.World.Find(explosion.Name));
        Assert.True(f.PlayerAnim.CanControl());
    }

    [Fact]
    public void A_beam_cast_again_while_its_start_flare_still_shows_allocates_nothing()
    {
        // a beam cut short by a hit can be cast again within the half second its flare lives: a CPU fight did so
        // and copied the flare afresh (592 bytes in a fight frame)
        CastCacheWarmup.Run();
        var f = Fight();
        var flare = f.Enemy.GetComponent<SkillManager>()!.specialSkillFx!;
        var at = f.Enemy.Transform.Position;
        f.World.Destroy(f.World.Instantiate(flare, at));   // each path run once
        f.Host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = f.World.Instantiate(flare, at);
        var second = f.World.Instantiate(flare, at);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotSame(first, second);
        Assert.Equal(0, bytes);
    }
}
