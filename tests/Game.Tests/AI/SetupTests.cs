/*
 * Checks the settings that computer fighters start a fight with. CpuFight builds a fight from a
 * menu level and mode, with a hook that writes stored settings before the load, and StageFight
 * builds one without a menu. The tests then read the EnemyAI components on the two fighters. The
 * last test uses TacticRig instead, because it has to change the level after setup and run a
 * single step of the brain by hand.
 */
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Tests.Controls;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.AI;

/// <summary>Which fighters get a brain, and the level and timings each brain plays with.</summary>
public class SetupTests
{
    [Theory]
    [InlineData(GameModes.Versus, 1, null, 1, 3.2f, 15f)]
    [InlineData(GameModes.Versus, 2, null, 2, 2.8f, 10f)]
    [InlineData(GameModes.Quick, 3, null, 3, 1f, 0f)]
    [InlineData(GameModes.Versus, 4, null, 4, 1f, 0f)]
    [InlineData(GameModes.Versus, 0, null, 2, 2.8f, 10f)]    // out of range plays as "Medium"
    [InlineData(GameModes.Versus, 7, null, 2, 2.8f, 10f)]
    [InlineData(GameModes.Tour, 1, 4, 4, 1f, 0f)]          // a tournament keeps the level it was entered at
    [InlineData(GameModes.Tour, 3, null, 3, 1f, 0f)]
    [InlineData(GameModes.Tour, 3, 9, 2, 2.8f, 10f)]
    [InlineData(GameModes.Versus, 1, 4, 1, 3.2f, 15f)]       // the stored tournament level is for tournaments only
    public void The_level_comes_from_the_menu_or_the_stored_tournament_level(string mode, int menuHard, int? tourHard, int level, float powerUpTime, float skill3Time)
    {
        var f = new CpuFight(menuHard, mode: mode, training: true, beforeLoad: w =>
        {
            // With null the key stays unwritten, so the tournament row with level 3 and no stored
            // value falls back to the menu's 3. A stored 9 is out of range and gives 2, not the
            // menu's 3.
            if (tourHard is int t) w.Settings.SetInt("tourHard", t);
        }).Started();
        var b = f.EnemyBrain;
        Assert.Equal(level, b.hard);
        Assert.Equal((powerUpTime, skill3Time), (b.powerUpTime, b.skill3Time));
        Assert.Equal((1f, 0f, 0f, 10f), (b.moveTime, b.punchTime, b.skill2Time, b.dashTime));
        Assert.Equal(CombatProps.instance!.jumpForce / 9.8f / HealthManager.NormalGravity, b.jumpTime, 5);
        // Levels count from 1 and the array from 0, so level 2 reads index 1, "Medium".
        Assert.Equal(new[] { "Easy", "Medium", "Hard", "Impossible" }[level - 1], b.Level.Name);
    }

    [Theory]
    [InlineData(GameModes.Versus, false)]
    [InlineData(GameModes.Quick, false)]
    [InlineData(GameModes.Watch, true)]
    public void Only_watch_mode_gives_the_player_side_a_brain(string mode, bool playerHasBrain)
    {
        var f = new CpuFight(3, mode: mode).Started();
        Assert.Equal(playerHasBrain, f.PlayerBrain != null);
        Assert.NotNull(f.Enemy.GetComponent<EnemyAI>());
        if (playerHasBrain)
        {
            Assert.Same(f.Enemy, f.PlayerBrain!.enemy);
            Assert.False(f.PlayerBrain.isTraining);
        }
        Assert.Same(f.Player, f.EnemyBrain.enemy);
    }

    [Fact]
    public void Without_a_menu_the_enemy_is_a_level_1_training_dummy_and_the_player_has_no_brain()
    {
        var f = new StageFight().Started();
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        Assert.True(brain.isTraining);
        Assert.Equal(1, brain.hard);
        Assert.Null(f.Player.GetComponent<EnemyAI>());
        f.Host.Step(300);
        // The tallies are summed, so one walk, punch or charge in the 300 frames fails the test.
        Assert.Equal(0, brain.tally[AiMove.Walk] + brain.tally[AiMove.Melee] + brain.tally[AiMove.Charge]);
        Assert.Equal(100, f.PlayerHM.currentHP * 100 / f.PlayerHM.maxHP);
    }

    [Fact]
    public void A_level_written_during_the_fight_takes_effect_at_the_next_step()
    {
        var rig = new TacticRig(1, "far");
        rig.Brain.hard = 4;
        rig.Think();
        Assert.Equal(("Impossible", 1f), (rig.Brain.Level.Name, rig.Brain.powerUpTime));
        // Zero is out of range, and the step writes the replacement 2 back into the field itself.
        rig.Brain.hard = 0;
        rig.Think();
        Assert.Equal(2, rig.Brain.hard);
    }
}
