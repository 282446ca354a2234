/*
 * Checks how a special begins and what it sets free: the ki and control it needs, the animator
 * branch for its kind, the state it enters, and the object it releases or switches on. Each test
 * builds a stage with SpecialStage, sets the ki to a chosen amount and calls Skill3 directly,
 * without key input. Payment shows at once after that call, while a change of state needs at least
 * one stepped frame. The kinds part ways here: some throw an object at a key time, rush and shield
 * switch on a hit object of the fighter, and the boost plays no animation.
 */
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;
using static KiClash.Game.Tests.Specials.SpecialStage;

namespace KiClash.Game.Tests.Specials;

/// <summary>Every kind of special: what starts it, what it costs, the states it plays and what it releases, and when.</summary>
public class SpecialStartTests
{
    [Theory]
    [InlineData(SpecialSkill.isForwardShot, "Forward_Shot")]
    [InlineData(SpecialSkill.isEnergyBall, "EnergyOrb")]
    [InlineData(SpecialSkill.isSelfDestroy, "Self Destroy")]
    [InlineData(SpecialSkill.isFWA, "FWA_Ready")]
    [InlineData(SpecialSkill.isShield, "FWA_Ready")]
    [InlineData(SpecialSkill.isMultiFire, "MultiFire")]
    public void The_special_starts_only_with_ki_and_control_pays_its_price_and_plays_its_state(SpecialSkill kind, string state)
    {
        var f = Stage(kind);
        var sm = f.PlayerSkills;
        int price = sm.ki_skill_3;
        Assert.True(price > 0);

        // One ki below the price is the closest amount that must still be refused, and the refusal
        // may not take any of it.
        GiveKi(f, price - 1);
        sm.Skill3();
        f.Host.Step(2);
        Assert.Equal(price - 1, f.PlayerHM.currentKi);
        Assert.True(In(f, "Idle"), "too little ki starts nothing");

        // The surplus of 5 makes the payment exact to check: after a successful start 5 must
        // remain, neither 0 nor price + 5.
        GiveKi(f, price + 5);
        f.PlayerAnim.DisableControl();
        sm.Skill3();
        f.Host.Step(2);
        Assert.Equal(price + 5, f.PlayerHM.currentKi);
        f.PlayerAnim.EnableControl();
        // A frame is stepped with control restored and ki in hand, so a refused request that was
        // merely stored would start now and show up.
        f.Host.Step();
        Assert.True(In(f, "Idle"), "without control nothing starts");

        sm.Skill3();
        // The ki is read before the next frame, so the price has to be paid within the Skill3 call
        // itself.
        Assert.Equal(5, f.PlayerHM.currentKi);
        f.Host.Step();
        Assert.True(In(f, state), $"in {Animator(f).CurrentStateName}");
        Assert.False(f.PlayerAnim.CanControl(), "the special locks control");
    }

    [Fact]
    public void The_animator_branch_is_set_for_the_kind_and_unused_templates_are_dropped()
    {
        // Two rows are easy to misread: the rush uses the isShield branch together with the
        // shield, and the boost sets isEnergyBall although it plays no animation.
        var table = new (SpecialSkill kind, string on)[]
        {
            (SpecialSkill.isForwardShot, "isForwardShot"), (SpecialSkill.isEnergyBall, "isEnergyBall"),
            (SpecialSkill.isSelfDestroy, "isSelfDestroy"), (SpecialSkill.isFWA, "isShield"), (SpecialSkill.isShield, "isShield"),
            (SpecialSkill.isMultiFire, "isMultiFire"), (SpecialSkill.isPowerBoost, "isEnergyBall"),
        };
        string[] bools = { "isForwardShot", "isEnergyBall", "isShield", "isMultiFire", "isSelfDestroy" };
        foreach (var (kind, on) in table)
        {
            var f = Stage(kind);
            var a = Animator(f);
            // Comparing each flag with (b == on) demands that the named one is set and the other
            // four are not, so two branches can't be open together.
            foreach (var b in bools) Assert.True(a.GetBool(b) == (b == on), $"{kind}: {b}");
            var sm = f.PlayerSkills;
            // A template is kept just for the kind that uses it, with shield shared by rush and
            // shield. For the energy ball, the volley and the boost all three must be null.
            Assert.Equal(kind == SpecialSkill.isForwardShot, sm.forwardShotBall != null);
            Assert.Equal(kind == SpecialSkill.isSelfDestroy, sm.selfDestroyBall != null);
            Assert.Equal(kind is SpecialSkill.isFWA or SpecialSkill.isShield, sm.shield != null);
        }
    }

    [Fact]
    public void A_boosting_fighter_pays_and_boosts_at_once_without_any_animation()
    {
        var f = Stage(SpecialSkill.isPowerBoost);
        var sm = f.PlayerSkills;
        GiveKi(f, sm.ki_skill_3);
        // the optional start effect shows above the fighter
        sm.specialSkillFx2 = KiClash.Game.Fight.Templates.EffectTemplates.FireFlash;
        // Counted before the skill so that flashes already on the stage don't matter; the boost
        // must add exactly one.
        int flashes = Live<KiClash.Engine.Animation.Animator>(f, "FireFlash").Count;
        sm.Skill3();
        var fx = Live<KiClash.Engine.Animation.Animator>(f, "FireFlash");
        Assert.Equal(flashes + 1, fx.Count);
        Assert.Contains(fx, c => c.Transform.Position == f.Player.Transform.Position + new System.Numerics.Vector3(0, 1.5f, 0));
        Assert.Equal(0, f.PlayerHM.currentKi);
        Assert.True(sm.IsBoosted);
        // With the trigger unset the animator has nothing queued, so the fighter stays in Idle in
        // the frames that follow.
        Assert.False(Animator(f).GetTrigger("Skill3"));
        f.Host.Step(5);
        Assert.True(In(f, "Idle"));
        Assert.True(f.PlayerAnim.CanControl());
    }

    /// <summary>
    /// Kind, animator state and name prefix for the specials that throw a separate object. Rush and
    /// shield are left out because theirs is a child of the fighter that gets switched on.
    /// </summary>
    public static TheoryData<SpecialSkill, string, string> Releases => new()
    {
        { SpecialSkill.isForwardShot, "Forward_Shot", "ForwardShot_" },
        { SpecialSkill.isEnergyBall, "EnergyOrb", "EnergyBall_" },
        { SpecialSkill.isSelfDestroy, "Self Destroy", "SelfDestruct_" },
        { SpecialSkill.isMultiFire, "MultiFire", "Mortar_" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void The_skill_object_leaves_at_the_release_frame_on_the_fighters_attack_layer(SpecialSkill kind, string state, string prefix)
    {
        var f = Stage(kind);
        GiveKi(f, 100);
        f.PlayerSkills.Skill3();
        // The value -1 means nothing has been seen yet and keeps the loop going. If the object
        // never comes it stays -1, and if it comes outside the expected state it becomes
        // float.MaxValue; both fall outside the range checked below.
        float at = -1;
        for (int i = 0; i < 120 && at < 0; i++)
        {
            f.Host.Step();
            if (Live<Component>(f, prefix).Count > 0) at = In(f, state) ? Animator(f).StateTime : float.MaxValue;
        }
        float key = KeyTime(state);
        // Up to two frames of delay are accepted, never an early release. With a key time of 0.30
        // and frames of 0.02 the object may appear from 0.30 to 0.34.
        Assert.InRange(at, key, key + 2 * f.Host.FrameTime);

        f.Host.Step();   // a volley's balls take their holder's layer as they start
        var objs = Live<Collider>(f, prefix);
        Assert.NotEmpty(objs);
        foreach (var c in objs) Assert.Equal("Player_Attack", c.GameObject.LayerName);
        string tag = kind is SpecialSkill.isEnergyBall or SpecialSkill.isSelfDestroy ? "SpecialSkill" : "FireBall";
        Assert.All(objs, c => Assert.Equal(tag, c.GameObject.Tag));
        if (kind == SpecialSkill.isSelfDestroy)
            Assert.Same(f.PlayerAnim, objs[0].GetComponent<SelfDestroyBall>()!.parentAnim);
        if (kind == SpecialSkill.isMultiFire) Assert.Equal(3, objs.Count);
    }

    [Theory]
    [InlineData(SpecialSkill.isFWA, "SpecialSkill")]
    [InlineData(SpecialSkill.isShield, "Shield")]
    public void Rush_and_shield_switch_on_their_tagged_hit_object_in_FWA_and_off_when_it_ends(SpecialSkill kind, string tag)
    {
        var f = Stage(kind, px: -7f, ex: 7f);
        // The object is found although it is inactive, because HitObject includes inactive
        // children in its search.
        var hit = HitObject(f);
        Assert.Equal(tag, hit.GameObject.Tag);
        Assert.Equal("Player_Attack", hit.GameObject.LayerName);
        Assert.False(hit.GameObject.ActiveSelf);

        GiveKi(f, 100);
        f.PlayerSkills.Skill3();
        Assert.True(f.Host.StepUntil(() => In(f, "FWA"), 60));
        Assert.True(hit.GameObject.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => In(f, "Idle"), 120), "the skill's time runs out");
        Assert.False(hit.GameObject.ActiveSelf);

        // the shield switches of the object's own animation: on is the shield tag, off the knock-down tag
        hit.ShieldOff();
        Assert.Equal("KnockDownPoint", hit.GameObject.Tag);
        // The tag is set whatever the kind, so the rush's object, which began as "SpecialSkill",
        // ends up as "Shield" here too.
        f.PlayerSkills.SK_ShieldOn();
        Assert.Equal("Shield", hit.GameObject.Tag);
        Assert.True(f.PlayerAnim.CanControl());
        var rb = f.Player.GetComponent<Rigidbody2D>()!;
        Assert.False(rb.IsKinematic);
        Assert.Equal(HealthManager.NormalGravity, rb.GravityScale);
    }
}
