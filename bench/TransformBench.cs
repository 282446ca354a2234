using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Bench;

/// <summary>
/// Transformations in a fight: Kaito against Mira by default, both CPU brains at "Impossible"; every ten seconds
/// of fight the gauge of each fighter that can still transform is filled (the player's at the middle of the ten
/// seconds, the enemy's at the end, or both in the same frame with <c>--together</c>), so both go through their
/// forms, and HP is topped up so nobody is knocked out. Every fight frame is measured: the bench prints the
/// bytes allocated in each frame in which a fighter was replaced by its next form (and in the two after it),
/// the worst single frame of the whole fight and how many frames allocated at all; the goal is 0 everywhere.
/// <c>--matches N</c> plays the fight N times in one process (each a new scene load), <c>--seed S</c> sets the
/// seed, <c>--fighters A,B</c> the pair.
/// <c>dotnet run -c Release --project bench -- transform</c>
/// </summary>
public static class TransformBench
{
    private const int FightFrames = 40 * 60;

    public static int Run(string[] args)
    {
        int seed = 7, matches = 1;
        bool together = false;
        string a = "Kaito", b = "Mira";
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--matches" when i + 1 < args.Length: matches = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--together": together = true; break;
                case "--fighters" when i + 1 < args.Length:
                    var pair = args[++i].Split(',');
                    if (pair.Length != 2) { Console.Error.WriteLine("--fighters takes two names: A,B"); return 2; }
                    (a, b) = (pair[0].Trim(), pair[1].Trim());
                    break;
                default: Console.Error.WriteLine($"transform: unknown option '{args[i]}'"); return 2;
            }
        var pa = FighterRoster.Find(a);
        var pb = FighterRoster.Find(b);
        if (pa == null || pb == null) { Console.Error.WriteLine($"transform: no fighter named '{(pa == null ? a : b)}'"); return 2; }

        var host = new EngineHost(GameScenes.CreateRegistry(), seed, GamePaths.Temporary());
        long worstAll = 0;
        for (int m = 0; m < matches; m++)
        {
            // the menu kept from the last match names the forms its fighters ended in
            if (Menu.instance.Exists()) Menu.instance.players = [FighterTemplates.Get(pa), FighterTemplates.Get(pb)];
            WatchFight.Load(host, SceneNames.Stage, level: 4, pa, pb);
            if (!WatchFight.AwaitControl(host, 1200)) { Console.Error.WriteLine("transform: the fighters never got control"); return 1; }
            worstAll = Math.Max(worstAll, Fight(host, together, matches > 1 ? $"match {m + 1}: " : ""));
        }
        if (matches > 1) Console.WriteLine($"transform: {matches} matches; the most any frame allocated: {worstAll} bytes; goal 0: {(worstAll == 0 ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>One fight of <see cref="FightFrames"/> frames; the most one of its frames allocated.</summary>
    private static long Fight(EngineHost host, bool together, string prefix)
    {
        var sf = StartFight.instance!;
        int changes = 0, allocating = 0, collections = 0, whileCompiling = 0;
        long worst = 0, worstChange = 0, total = 0;
        int worstFrame = -1;
        var report = new List<string>();
        int after = 0;
        for (int frame = 0; frame < FightFrames; frame++)
        {
            TopUp(sf.player, frame % 600 == (together ? 599 : 299));
            TopUp(sf.enemy, frame % 600 == 599);
            var p = sf.player;
            var e = sf.enemy;
            int g0 = GC.CollectionCount(0);
            long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - a0;
            collections += GC.CollectionCount(0) - g0;
            total += used;
            if (used > 0)
            {
                allocating++;
                // the runtime compiling code on this thread in the frame (a method's first call) may grow its own tables then
                if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != j0) whileCompiling++;
            }
            if (used > worst) { worst = used; worstFrame = frame; }
            bool pc = sf.player != p, ec = sf.enemy != e;
            if (pc || ec)
            {
                changes += (pc ? 1 : 0) + (ec ? 1 : 0);
                after = 3;
                string what = string.Join(" and ", new[] { pc ? $"{p!.Name} -> {sf.player!.Name}" : null, ec ? $"{e!.Name} -> {sf.enemy!.Name}" : null }.Where(s => s != null));
                report.Add($"{prefix}frame {frame}: {what}: {used} bytes");
            }
            else if (after > 0) report[^1] += $", then {used}";
            if (pc || ec || after > 0) { worstChange = Math.Max(worstChange, used); after--; }
        }
        foreach (var l in report) Console.WriteLine(l);
        Console.WriteLine($"{prefix}transform: {changes} transformations; the most a transformation frame (or the two after it) allocated: {worstChange} bytes; "
            + $"the most any frame allocated: {worst} bytes" + (worstFrame >= 0 ? $" (frame {worstFrame})" : "")
            + $"; {allocating} of {FightFrames} frames allocating ({whileCompiling} of them while the runtime compiled code on this thread), "
            + $"{total / (double)FightFrames:0.##} bytes a frame on average, {collections} collections during them; goal 0: {(worst == 0 ? "met" : "NOT met")}");
        return worst;
    }

    /// <summary>Keeps a fighter's HP up; with <paramref name="fill"/>, fills its gauge when it has a form left.</summary>
    private static void TopUp(GameObject? f, bool fill)
    {
        var hm = f?.GetComponent<HealthManager>();
        if (hm == null) return;
        if (hm.currentHP < 100) hm.currentHP = hm.maxHP;
        if (fill && f!.GetComponent<SkillManager>()?.nextTransform != null) hm.transformKi = hm.transformKiMax;
    }
}
