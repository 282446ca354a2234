using KiClash.Engine;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.AI;

/// <summary>The brain's loop: what ends a running action early, and when the brain does not act at all.</summary>
public class LoopTests
{
    /// <summary>
    /// One step of the loop in a situation (tokens of <see cref="TacticRig"/>); the far band draws 99s and so
    /// decides nothing, which leaves the counter and the charge flag as the interrupts left them.
    /// </summary>
    [Theory]
    // the action has visibly ended: back in "Idle", the brain decides at once
    [InlineData(3, "far busy ki=punch", "", 0f, false)]
    [InlineData(3, "far busy ki=punch own=Start", "", 0.5f, false)]
    // an opponent's dash or teleport: one in ten at levels 1 and 2, half the time at level 3, never at level 4
    [InlineData(1, "far busy own=Start opp=Dash", "10", 0f, false)]
    [InlineData(1, "far busy own=Start opp=Tele", "11", 0.5f, false)]
    [InlineData(2, "far busy own=Start opp=Tele", "10", 0f, false)]
    [InlineData(3, "far busy own=Start opp=Dash", "50", 0f, false)]
    [InlineData(3, "far busy own=Start opp=Dash", "51", 0.5f, false)]
    [InlineData(3, "far busy charging own=PowerUp ki=punch opp=Dash", "50", 0f, false)]   // it ends a charge too
    [InlineData(4, "far busy charging own=PowerUp ki=punch opp=Dash", "0", 0.5f, true)]
    // ki at its reserve while charging: levels 3 and 4 stop at once, levels 1 and 2 only when charging is unsafe
    [InlineData(3, "far busy charging own=PowerUp ki=capped", "", 0f, false)]
    [InlineData(4, "far busy charging own=PowerUp ki=capped", "", 0f, false)]
    [InlineData(1, "far busy charging own=PowerUp ki=capped", "", 0.5f, true)]
    [InlineData(1, "far busy charging own=PowerUp ki=capped opp=Beam_Ready", "99", 0f, false)]
    [InlineData(2, "far busy charging own=PowerUp ki=capped opp=Move", "", 0f, false)]          // walks in, facing it
    [InlineData(2, "far busy charging own=PowerUp ki=capped opp=Move oppback", "", 0.5f, true)] // walks away
    [InlineData(2, "far busy charging own=PowerUp ki=punch opp=Beam_Ready", "99", 0.5f, true)]  // ki still rising: charge on
    // level 4 abandons every timed action but a charge
    [InlineData(4, "far busy own=Move", "", 0f, false)]
    [InlineData(4, "far busy charging own=PowerUp ki=punch", "", 0.5f, true)]
    [InlineData(3, "far busy own=Move", "", 0.5f, false)]
    // walls: pressed against the left wall every step decides; the right wall only stops a dash
    [InlineData(3, "x=-8.5 busy own=Start", "", 0f, false)]
    [InlineData(3, "x=8.5 busy own=Start", "", 0.5f, false)]
    [InlineData(3, "x=8.5 busy own=Dash", "", 0f, false)]
    public void Interrupts_end_the_running_action(int hard, string situation, string dice, float counterAfter, bool stillCharging)
    {
        var rig = new TacticRig(hard, situation);
        var script = dice.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        rig.Think(script);
        Assert.Equal(counterAfter, rig.Brain.stateCounter);
        Assert.Equal(stillCharging, rig.Brain.powerUp);
    }

    [Theory]
    [InlineData("nocontrol")]
    [InlineData("knockdown")]
    [InlineData("training")]
    public void Without_control_knocked_down_or_in_training_the_brain_draws_nothing_and_does_nothing(string why)
    {
        var rig = new TacticRig(4, "ki=full");
        var a = rig.Fight.EnemyAnim;
        if (why == "nocontrol") a.DisableControl();
        if (why == "knockdown") a.KnockDown_Anim();
        var body = rig.Fight.Enemy.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
        int drawn = 0;
        rig.Brain.dieSource = () => { drawn++; return 0; };
        rig.Brain.isTraining = why == "training";
        var before = rig.Fight.Enemy.Transform.Position;
        for (int i = 0; i < 120; i++) rig.Fight.Host.Step();
        Assert.Equal(0, drawn);
        Assert.Equal(0, rig.Brain.tally[AiMove.Melee] + rig.Brain.tally[AiMove.Walk] + rig.Brain.tally[AiMove.Beam]);
        Assert.Equal(before.X, rig.Fight.Enemy.Transform.Position.X, 3);
    }

    [Fact]
    public void In_a_developers_run_a_training_dummy_answers_only_the_test_keys()
    {
        var f = new CpuFight(4, mode: GameModes.Versus, training: true, beforeLoad: Developer).Started();
        var host = f.Host;
        var a = f.EnemyAnim.MainAnim()!;
        host.Step(60);
        Assert.Equal(3.5f, f.Enemy.Transform.Position.X, 2);      // never moves by itself
        host.KeyDown(KiClash.Engine.Input.Key.T);
        host.Step(2);
        Assert.True(a.GetBool("PowerUp"));
        host.KeyUp(KiClash.Engine.Input.Key.T);
        host.Step(2);
        Assert.False(a.GetBool("PowerUp"));
        host.TapKey(KiClash.Engine.Input.Key.Q);
        host.Step();
        Assert.Contains(f.World.Log.Lines, l => l.Contains("CanPU: True", StringComparison.Ordinal));
        int punches = KiClash.Game.Services.AudioManager.instance!.PlayCount(Sfx.PunchSwing);
        host.TapKey(KiClash.Engine.Input.Key.S);
        host.Step();
        Assert.Equal(punches + 1, KiClash.Game.Services.AudioManager.instance.PlayCount(Sfx.PunchSwing));
    }

    /// <summary>
    /// In a player's run the keyboard plays the fight: the punch key (J, also the dummy's jump key) and
    /// the charge-test key move only the player, and the dummy stays on the ground, calm.
    /// </summary>
    [Fact]
    public void In_a_players_run_the_dummy_ignores_the_keys_the_player_fights_with()
    {
        var f = new CpuFight(4, mode: GameModes.Versus, training: true).Started();
        var host = f.Host;
        var a = f.EnemyAnim.MainAnim()!;
        host.KeyDown(KiClash.Engine.Input.Key.T);
        host.TapKey(KiClash.Engine.Input.Key.J);
        host.Step(2);
        Assert.StartsWith("Attack 1-", f.PlayerAnim.MainAnim()!.CurrentStateName);
        host.Step(20);
        Assert.False(a.GetBool("PowerUp"));
        Assert.False(a.GetBool("Jump_Start"));
        Assert.Equal(0f, f.Enemy.Transform.Position.Y, 2);
    }

    private static void Developer(KiClash.Engine.World w) => w.Platform = w.Platform with { IsDeveloper = true };

    [Fact]
    public void Counters_run_on_frame_time_stop_at_their_first_value_at_or_below_zero_and_a_knock_down_freezes_all_but_two()
    {
        var rig = new TacticRig(3, "");
        var b = rig.Brain;
        var host = rig.Fight.Host;
        float dt = host.FrameTime * rig.Fight.World.Time.TimeScale;
        b.stateCounter = b.dashCounter = b.skill3Counter = b.skill2Counter = 2.5f * dt;
        host.Step(3);
        float stopped = 2.5f * dt - 3 * dt;
        Assert.Equal(stopped, b.stateCounter, 5);
        host.Step(5);
        Assert.All(new[] { b.stateCounter, b.dashCounter, b.skill3Counter, b.skill2Counter }, c => Assert.Equal(stopped, c, 5));

        b.stateCounter = b.dashCounter = b.skill3Counter = b.skill2Counter = 1f;
        var melee = rig.Fight.Enemy.GetComponent<CombatFunc>()!;
        melee.punchCounter = 1f;
        rig.Fight.EnemyAnim.KnockDown_Anim();
        host.Step(10);
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { b.stateCounter, b.dashCounter, b.skill3Counter });
        Assert.Equal(1f - 10 * dt, b.skill2Counter, 4);
        Assert.Equal(1f - 10 * dt, melee.punchCounter, 4);
    }

    [Fact]
    public void After_the_opponent_transforms_the_brain_finds_its_new_form_in_the_next_frame()
    {
        var f = new CpuFight(3, mode: GameModes.Versus, training: true).Started();
        var brain = f.EnemyBrain;
        var old = f.Player;
        UIController.instance!.Transform(old);
        f.Host.Step();   // the frame in which the HUD swaps the fighter; the old one goes at its end
        f.Host.Step();
        Assert.NotSame(old, f.Player);
        Assert.Same(f.Player, brain.enemy);
        Assert.Same(f.PlayerAnim, brain.enemyAnim);
        Assert.Equal(MathF.Abs(f.Enemy.Transform.Position.X - f.Player.Transform.Position.X), brain.distanceToPlayer, 4);
    }
}
