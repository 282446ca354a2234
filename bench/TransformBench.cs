using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// Transformations in a fight: Kaito against Mira, both CPU brains at "Impossible"; every ten seconds of
/// fight the gauge of a fighter that can still transform is filled, so both go through their forms. Prints the bytes allocated in each
/// frame in which a fighter was replaced by its next form (and in the two frames after it), which must be
/// none, and the most any fight frame allocated.
/// <c>dotnet run -c Release --project bench -- transform</c>
/// </summary>
public static class TransformBench
{
    public static int Run(string[] args)
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 7, GamePaths.Temporary());
        WatchFight.Load(host, SceneNames.Stage, level: 4, FighterRoster.Find("Kaito")!, FighterRoster.Find("Mira")!);
        WatchFight.AwaitControl(host, 1200);
        var sf = StartFight.instance!;
        int changes = 0;
        long worst = 0, worstChange = 0;
        int worstFrame = -1;
        var report = new List<string>();
        int after = 0;
        for (int frame = 0; frame < 60 * 60 && changes < 4; frame++)
        {
            foreach (var f in new[] { sf.player, sf.enemy })
            {
                var hm = f?.GetComponent<HealthManager>();
                if (hm == null) continue;
                if (hm.currentHP < 100) hm.currentHP = hm.maxHP;
                // a form lasts ten seconds of fight before the gauge is filled again
                if (frame % 600 == 599 && f!.GetComponent<KiClash.Game.Skills.SkillManager>()?.nextTransform != null) hm.transformKi = hm.transformKiMax;
            }
            string p = sf.player!.Name, e = sf.enemy!.Name;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (used > worst) { worst = used; worstFrame = frame; }
            bool changed = sf.player!.Name != p || sf.enemy!.Name != e;
            if (changed)
            {
                changes++;
                after = 3;
                report.Add($"frame {frame}: {(sf.player.Name != p ? p + " -> " + sf.player.Name : e + " -> " + sf.enemy.Name)}: {used} bytes");
            }
            else if (after > 0) report[^1] += $", then {used}";
            if (changed || after > 0) { worstChange = Math.Max(worstChange, used); after--; }
        }
        foreach (var l in report) Console.WriteLine(l);
        Console.WriteLine($"transform: {changes} transformations; the most a transformation frame (or the two after it) allocated: {worstChange} bytes; "
            + $"the most any frame allocated: {worst} bytes (frame {worstFrame}); goal 0: {(worstChange == 0 ? "met" : "NOT met")}");
        return 0;
    }
}
