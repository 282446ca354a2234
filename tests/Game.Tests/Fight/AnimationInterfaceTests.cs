/*
 * Exercises the calls that animation states, hit reactions and skills make on a fighter: control
 * locks, hurt poses, state enter and exit hooks, turning towards the opponent, and the charge
 * check. Most tests build a FightScene and, where the intro would get in the way, run it on until
 * the player has control. They then call the fighter's methods or hooks directly and read the
 * resulting state. The last test goes through the real menu and stage scenes instead, to see what
 * the menu hands to the fight.
 */
using System.Numerics;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class AnimationInterfaceTests
{
    [Fact]
    public void Only_the_first_enable_after_creation_is_absorbed_and_a_timed_lock_always_frees()
    {
        var f = new FightScene();
        f.Host.Step();
        var p = f.P.Anim;
        Assert.True(p.firstLoad);           // a fresh fighter: its intro has not ended
        p.DisableControl();
        // While firstLoad is set this enable is swallowed, so control returns only with the second
        // call below.
        p.EnableControl();
        Assert.False(p.CanControl());
        p.EnableControl();
        Assert.True(p.CanControl());

        // The lock lasts 0.2 s. The hit lands at 0.12 s and the check comes at 0.22 s, when the
        // lock has run out but the hurt has not, so the hurt must not swallow the release.
        p.StartRoutine(p.DisableControlCo(0.2f));
        Assert.False(p.CanControl());
        f.Host.StepSeconds(0.12f);
        f.Hit(f.P, "FireBall", 0, "Enemy_Attack");   // a hurt starts during the lock and outlasts it
        f.Host.StepSeconds(0.1f);
        Assert.True(f.P.General.hurt);
        Assert.True(p.CanControl());
    }

    [Fact]
    public void Hurt_poses_are_drawn_each_time_and_unknown_states_never_match()
    {
        var f = new FightScene();
        f.Host.Step();
        var p = f.P.Anim;
        var seen = new HashSet<int>();
        // With three even outcomes, the chance that 60 draws miss one is below one in a billion.
        for (int i = 0; i < 60; i++) { p.SetHurtTrue(false); seen.Add(p.MainAnim()!.GetInteger("RandomNum")); }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
        Assert.False(p.CompareCurrentState("No Such State"));
        Assert.False(p.CompareCurrentState("idle"));
    }

    [Fact]
    public void Attack_point_reset_hook_does_nothing_unless_asked()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        var animator = p.Go.GetComponent<Animator>()!;
        // Both flags start set, so a hook that resets without being asked would show.
        p.AttackPoint.attacked = true;
        p.AttackCollider.Enabled = true;
        var idle = new ResetAttackPoint();
        idle.OnStateEnter(animator);
        idle.OnStateExit(animator);
        Assert.True(p.AttackPoint.attacked);
        Assert.True(p.AttackCollider.Enabled);
        var both = new ResetAttackPoint { whenEnter = true, whenExit = true };
        // Entering clears the attacked flag, and leaving switches the collider off.
        both.OnStateEnter(animator);
        Assert.False(p.AttackPoint.attacked);
        both.OnStateExit(animator);
        Assert.False(p.AttackCollider.Enabled);
    }

    [Theory]
    [InlineData(SpecialSkill.isShield)]
    [InlineData(SpecialSkill.isEnergyBall)]
    public void Leaving_a_shield_state_always_restores_normal_gravity(SpecialSkill skill)
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        // The hook reads the third skill slot: gravity goes to zero for both skills, but the body
        // turns kinematic for isShield alone.
        p.Skills.skill3 = skill;
        var animator = p.Go.GetComponent<Animator>()!;
        var hook = new SkillShieldState();
        hook.OnStateEnter(animator);
        Assert.Equal(0f, p.Body.GravityScale);
        Assert.Equal(skill == SpecialSkill.isShield, p.Body.IsKinematic);
        hook.OnStateExit(animator);
        Assert.Equal(HealthManager.NormalGravity, p.Body.GravityScale);
        Assert.False(p.Body.IsKinematic);
    }

    [Fact]
    public void Facing_the_opponent_keeps_the_scale_and_ignores_an_opponent_straight_above()
    {
        var f = new FightScene().UntilControl();
        var p = f.P; var e = f.E;
        // A negative X scale faces left. With the opponent straight above, the horizontal distance
        // is 0 and gives no side, so the facing must stay.
        p.Go.Transform.LocalScale = new Vector3(-1.25f, 1.25f, 1);
        e.Go.Transform.Position = p.Go.Transform.Position + new Vector3(0, 3, 0);
        p.Skills.FlipToEnemy();
        Assert.Equal(-1.25f, p.Go.Transform.LocalScale.X);
        // Two units to the right flips the sign, and the size 1.25 is kept.
        e.Go.Transform.Position = p.Go.Transform.Position + new Vector3(2, 0, 0);
        p.Skills.FlipToEnemy();
        Assert.Equal(1.25f, p.Go.Transform.LocalScale.X);
    }

    [Fact]
    public void Charging_is_possible_only_below_the_ceiling()
    {
        var f = new FightScene().UntilControl();
        var v = f.P.Vitals;
        // The ceiling is currentTKi: 40 of 40 leaves no room to charge, 39 of 40 does.
        v.currentKi = 40; v.currentTKi = 40;
        Assert.False(f.P.Skills.CanPU());
        v.currentKi = 39;
        Assert.True(f.P.Skills.CanPU());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_side_marker_shows_only_in_a_mirror_match(bool mirror)
    {
        var scenes = GameScenes.CreateRegistry();
        var host = new KiClash.Engine.Hosting.EngineHost(scenes);
        // The menu is created in an empty scene and must outlive the load of the stage, since the
        // fight takes its fighters from it.
        host.World.Scenes.LoadSceneNow(SceneNames.Empty);
        var menuGo = host.World.CreateObject("Menu");
        var menu = menuGo.AddComponent<Menu>();
        menu.players = new[] { FighterTemplates.Kaito, mirror ? FighterTemplates.Kaito : FighterTemplates.Mira };
        menu.timeScale = 1f;
        host.Step();
        host.World.Scenes.LoadScene(SceneNames.Stage);
        // The load is only requested above; these steps carry it out and let the fighters spawn
        // before they are read.
        host.Step(3);
        var p = StartFight.instance!.player!.GetComponent<CombatFunc>()!.tri!;
        var e = StartFight.instance.enemy!.GetComponent<CombatFunc>()!.tri!;
        if (mirror)
            Assert.Equal((CombatProps.instance!.green, CombatProps.instance.red), (p.Color, e.Color));
        else
            Assert.Equal((Color.Clear, Color.Clear), (p.Color, e.Color));
        Assert.Same(menu, Menu.instance);
        Assert.False(StartFight.instance.enemy.GetComponent<KiClash.Game.AI.EnemyAI>()!.isTraining, "the menu's training flag reaches the CPU side");
    }
}
