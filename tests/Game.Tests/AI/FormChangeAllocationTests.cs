using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.AI;

/// <summary>
/// A fight through every change of form allocates nothing: Kaito against Mira at "Impossible", each gauge filled
/// in turn (or both at once) until both fighters reach their last forms, HP kept up so the fight goes on. The
/// bytes are this thread's allocations over whole frames, which are the same on every run (no timing).
/// </summary>
public class FormChangeAllocationTests
{
    [Theory]
    [InlineData(GameModes.Watch, false, "Mira")]
    [InlineData(GameModes.Watch, true, "Mira")]    // both change in the same frame
    [InlineData("Menu", false, "Mira")]            // the player's own fighter keeps its player-only parts
    [InlineData(GameModes.Watch, false, "Kaito")]  // both sides become the same forms
    public void Changing_form_allocates_nothing_in_its_frame_or_after(string mode, bool together, string enemy)
    {
        CastCacheWarmup.Run();   // as the game and the benches do at start: the runtime's cast table grows no more
        var other = FighterRoster.Find(enemy)!;
        var f = new CpuFight(4, seed: 3, mode: mode, beforeLoad: w =>
            w.FindComponent<Menu>()!.players = [FighterTemplates.Get(FighterRoster.Kaito), FighterTemplates.Get(other)]).Started();
        // a few seconds of fight first: every kind of action once, and the runtime's first calls behind us
        Steps(f, 180);

        var names = new List<string>();
        long bytes = 0;
        for (int round = 0; round < 2; round++)
        {
            GameObject p = f.Player, e = f.Enemy;
            Fill(p);
            if (together) Fill(e);
            bytes += Steps(f, 90);   // the change, and what the new form does first
            if (!together)
            {
                Fill(e);
                bytes += Steps(f, 90);
            }
            Assert.NotSame(p, f.Player);
            Assert.NotSame(e, f.Enemy);
            names.Add(f.Player.Name + "/" + f.Enemy.Name);
        }
        var second = FighterRoster.Find(other.NextForm!)!;
        Assert.Equal(["Kaito Blaze/" + second.Id, "Kaito Zenith/" + second.NextForm], names);
        Assert.Equal(0, bytes);
    }

    private static void Fill(GameObject fighter)
    {
        Assert.NotNull(fighter.GetComponent<SkillManager>()!.nextTransform);
        var hm = fighter.GetComponent<HealthManager>()!;
        hm.transformKi = hm.transformKiMax;
    }

    /// <summary>Steps with both fighters' HP kept up; the bytes the steps allocated.</summary>
    private static long Steps(CpuFight f, int frames)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            foreach (var hm in (ReadOnlySpan<HealthManager>)[f.PlayerHM, f.EnemyHM])
                if (hm.currentHP < 100) hm.currentHP = hm.maxHP;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return total;
    }
}
