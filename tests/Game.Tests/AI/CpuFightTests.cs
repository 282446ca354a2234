using KiClash.Game.AI;
using KiClash.Game.Fight;
using Xunit.Abstractions;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.AI;

/// <summary>Whole fights of two CPU fighters ("CPU" mode) at each level.</summary>
public class CpuFightTests(ITestOutputHelper output)
{
    /// <summary>A fight must be decided within this much game time.</summary>
    private const float MaxFightSeconds = 90f;
    /// <summary>Neither brain may go longer than this (game seconds) without starting an action while it can act.</summary>
    private const float MaxIdleSeconds = 3f;

    private const int SeedCount = 8;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Two_CPU_fighters_fight_to_a_knock_out_without_getting_stuck(int hard)
    {
        var lengths = new List<float>();
        var total = new AiTally();
        for (int seed = 1; seed <= SeedCount; seed++)
        {
            var f = new CpuFight(hard, seed).Started();
            var time = f.World.Time;
            double start = time.TimeSinceStart;
            var brains = new[] { f.PlayerBrain!, f.EnemyBrain };
            var lastAction = new[] { start, start };
            var lastCount = new[] { 0, 0 };
            while (!f.Decided && time.TimeSinceStart - start < MaxFightSeconds)
            {
                f.Host.Step();
                // a transformation replaces a fighter and its brain; keep the new ones
                if (brains[0].IsDestroyed) { total.Add(brains[0].tally); brains[0] = f.PlayerBrain!; lastCount[0] = 0; }
                if (brains[1].IsDestroyed) { total.Add(brains[1].tally); brains[1] = f.EnemyBrain; lastCount[1] = 0; }
                var anims = new[] { f.PlayerAnim, f.EnemyAnim };
                for (int i = 0; i < 2; i++)
                {
                    int n = Actions(brains[i].tally);
                    // a charge is an action that lasts (3.2 s at "Easy", twice that beside a charging opponent)
                    bool busy = !anims[i].CanControl() || anims[i].CompareCurrentState("PowerUp") || anims[i].CompareCurrentState("PowerUpReady");
                    if (n != lastCount[i] || busy) { lastCount[i] = n; lastAction[i] = time.TimeSinceStart; }
                    Assert.True(time.TimeSinceStart - lastAction[i] <= MaxIdleSeconds,
                        $"level {hard} seed {seed}: {anims[i].Name} stood {MaxIdleSeconds} s with control and no action (state {anims[i].MainAnim()!.CurrentStateName})");
                }
            }
            Assert.True(f.Decided, $"level {hard} seed {seed}: no knock-out within {MaxFightSeconds} s (HP {f.PlayerHM.currentHP} / {f.EnemyHM.currentHP})");
            lengths.Add((float)(time.TimeSinceStart - start));
            foreach (var b in brains) total.Add(b.tally);

            // once decided, both brains stand down and the fighters stay as they are
            Assert.True(brains[0].isTraining && brains[1].isTraining);
            int after = Actions(brains[0].tally) + Actions(brains[1].tally);
            f.Host.Step(120);
            Assert.Equal(after, Actions(brains[0].tally) + Actions(brains[1].tally));
        }
        output.WriteLine($"level {hard}: fight lengths {string.Join(", ", lengths.Select(l => l.ToString("F1")))} s; "
            + string.Join(" ", Enum.GetValues<AiMove>().Where(m => m != AiMove.Count).Select(m => $"{m}={total[m]}"))
            + $"; decisions near/middle/far {total.Decisions(AiBand.Near)}/{total.Decisions(AiBand.Middle)}/{total.Decisions(AiBand.Far)}");
    }

    /// <summary>
    /// Two CPU fighters up close with no ki for a punch: with some ki below its ceiling (charging can
    /// raise it) or with ki and ceiling spent (the punch is free), one of them must hurt the other soon.
    /// </summary>
    [Theory]
    [InlineData(1, 25)]
    [InlineData(2, 25)]
    [InlineData(3, 25)]
    [InlineData(4, 25)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void Two_CPU_fighters_out_of_ki_up_close_get_back_to_fighting(int hard, int ceiling)
    {
        var f = new CpuFight(hard).Started();
        CpuFight.Place(f.Player, -0.6f, 0f, 1);
        CpuFight.Place(f.Enemy, 0.6f, 0f, -1);
        foreach (var hm in new[] { f.PlayerHM, f.EnemyHM }) (hm.currentKi, hm.currentTKi) = (0, ceiling);
        int hp = f.PlayerHM.currentHP + f.EnemyHM.currentHP;
        f.Host.StepSeconds(10f);
        Assert.True(f.PlayerHM.currentHP + f.EnemyHM.currentHP < hp,
            $"level {hard}: nobody was hurt in 10 s (ki {f.PlayerHM.currentKi}/{f.PlayerHM.currentTKi} and {f.EnemyHM.currentKi}/{f.EnemyHM.currentTKi})");
    }

    /// <summary>Against a person who just stands there, a CPU fighter out of ki up close gets back to hurting them.</summary>
    [Theory]
    [InlineData(1, 25)]
    [InlineData(2, 25)]
    [InlineData(3, 25)]
    [InlineData(4, 25)]
    [InlineData(2, 0)]
    public void A_CPU_fighter_out_of_ki_beside_a_person_who_stands_still_gets_back_to_fighting(int hard, int ceiling)
    {
        var f = new CpuFight(hard, mode: GameModes.Versus).Started();
        CpuFight.Place(f.Player, -0.6f, 0f, 1);
        CpuFight.Place(f.Enemy, 0.6f, 0f, -1);
        (f.EnemyHM.currentKi, f.EnemyHM.currentTKi) = (0, ceiling);
        int hp = f.PlayerHM.currentHP;
        f.Host.StepSeconds(10f);
        Assert.True(f.PlayerHM.currentHP < hp, $"level {hard}: the person was not hurt in 10 s (CPU ki {f.EnemyHM.currentKi}/{f.EnemyHM.currentTKi})");
    }

    /// <summary>
    /// Play-feel: a beginner who walks in and mashes the punch (six presses a second, nothing else)
    /// against a level-1 CPU fighter, over eight seeds: "Easy" must be beatable.
    /// </summary>
    [Fact]
    public void A_beginner_who_walks_in_and_mashes_punch_beats_level_1_at_least_half_the_time()
    {
        int wins = BeginnerWins(1);
        output.WriteLine($"beginner wins against level 1: {wins} of 8");
        Assert.True(wins >= 4, $"the beginner won only {wins} of 8 at level 1");
    }

    /// <summary>
    /// The other end of the ladder: the same beginner must not walk through the top levels, which
    /// dash, teleport, block and punish instead of trading punches.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_same_beginner_loses_most_fights_to_the_upper_levels(int hard)
    {
        int wins = BeginnerWins(hard);
        output.WriteLine($"beginner wins against level {hard}: {wins} of 8");
        Assert.True(wins <= 3, $"the beginner won {wins} of 8 at level {hard}");
    }

    private static int BeginnerWins(int hard)
    {
        int wins = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            var f = new CpuFight(hard, seed, mode: GameModes.Versus).Started();
            f.Player.GetComponent<PlayerMovement>()!.Enabled = false;
            var tick = f.Player.GetComponent<GeneralPoint>()!;
            var body = f.Player.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
            float speed = f.Player.GetComponent<CombatFunc>()!.moveSpeed;
            int frame = 0, lastPress = -100;
            while (!f.Decided && frame < 60 * 120)
            {
                float dx = f.Enemy.Transform.Position.X - f.Player.Transform.Position.X;
                if (f.PlayerAnim.CanControl())
                {
                    if (MathF.Abs(dx) > 1.4f) body.Velocity = new(MathF.Sign(dx) * speed, body.Velocity.Y);
                    else
                    {
                        body.Velocity = new(0, body.Velocity.Y);
                        if (frame - lastPress >= 10) { tick.FlipToEnemy(); tick.Attack(); lastPress = frame; }
                    }
                }
                f.Host.Step();
                frame++;
            }
            Assert.True(f.Decided, $"level {hard} seed {seed}: the beginner's fight did not end");
            if (f.EnemyHM.currentHP <= 0) wins++;
        }
        return wins;
    }

    private static int Actions(AiTally t)
    {
        int n = 0;
        for (var m = AiMove.Walk; m < AiMove.Count; m++) n += t[m];
        return n;
    }
}
