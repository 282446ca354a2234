using System.Diagnostics;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// The whole roster in the fight. First every fighter (forms and the bonus fighter too) is started on every
/// stage, as the program starts a stage on its own, and must reach the fight with no logged error and be
/// named in the status line. Then a cycle of CPU-against-CPU pairings that puts every fighter on both sides
/// (one stage each in turn) is measured frame by frame: time and garbage per frame, with the frames that copy
/// or remove an object (a thrown ball, a burst, a sphere), or wake a copy for the first time, and the few frames
/// after them counted apart from the steady fight frames, which must allocate nothing.
/// <c>dotnet run -c Release --project bench -- roster [--frames N] [--level L]</c>; with the environment variable
/// <c>KC_ROSTER_TRACE=1</c> it also prints every steady frame that allocates, with both fighters' states.
/// Exit code 1 when a start fails or a steady frame allocates.
/// </summary>
public static class RosterBench
{
    /// <summary>Frames after an object is copied or removed that still count as its frames (the copy's set-up and first steps).</summary>
    public const int SettleFrames = 10;

    /// <summary>What the roster run found: failed starts, and the garbage of its measured fight frames.</summary>
    public readonly record struct Result(int FailedStarts, int AllocatingPairings, long SteadyFrames, long SteadyBytes, long WorstSteadyFrame, long WorstFrame, long Frames);

    public static int Run(string[] args)
    {
        int frames = 3000, level = 4;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[++i], out int l) && AiLevel.IsValid(l)) level = l;
            else { Console.Error.WriteLine($"roster: unknown or bad option '{args[i]}'"); return 2; }
        }
        var r = Measure(frames, level, Console.Out);
        return r.FailedStarts + r.AllocatingPairings == 0 ? 0 : 1;
    }

    /// <summary>Starts every fighter everywhere, then measures the pairings, <paramref name="frames"/> frames each, writing the table to <paramref name="log"/>.</summary>
    public static Result Measure(int frames, int level, TextWriter log)
    {
        var paths = GamePaths.Temporary();
        try
        {
            int bad = StartEverywhere(paths, log);
            return MeasurePairings(paths, frames, level, log) with { FailedStarts = bad };
        }
        finally
        {
            try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Every fighter on every stage, on the player's side against the next fighter (so each is also on the enemy's side everywhere).</summary>
    private static int StartEverywhere(GamePaths paths, TextWriter log)
    {
        var all = FighterRoster.WithForms;
        int bad = 0, runs = 0;
        var sw = Stopwatch.StartNew();
        foreach (var stage in FightStages.All)
            for (int i = 0; i < all.Count; i++)
            {
                var (p, e) = (all[i], all[(i + 1) % all.Count]);
                var host = new EngineHost(GameScenes.CreateRegistry((p, e)), i + 1, paths).LoadScene(stage.SceneName);
                bool started = host.StepUntil(() => StartFight.instance?.player?.GetComponent<PlayerAnim>()?.CanControl() == true
                    && StartFight.instance.enemy?.GetComponent<PlayerAnim>()?.CanControl() == true, 600);
                host.Step(60);
                using var status = JsonDocument.Parse(host.StatusJson());
                var root = status.RootElement;
                string? pn = root.TryGetProperty("player", out var pj) ? pj.GetProperty("template").GetString() : null;
                string? en = root.TryGetProperty("enemy", out var ej) ? ej.GetProperty("template").GetString() : null;
                int errors = root.GetProperty("logErrors").GetInt32();
                runs++;
                if (!started || pn != p.Id || en != e.Id || errors > 0)
                {
                    bad++;
                    log.WriteLine($"FAILED to start: {p.Id} vs {e.Id} on {stage.SceneName}: started {started}, status names {pn} and {en}, {errors} logged errors");
                }
            }
        log.WriteLine($"roster: {runs} starts ({all.Count} fighters on each of {FightStages.All.Count} stages, on both sides) in {sw.Elapsed.TotalSeconds:F1} s, {bad} failed");
        return bad;
    }

    private static Result MeasurePairings(GamePaths paths, int frames, int level, TextWriter log)
    {
        var all = FighterRoster.WithForms;
        int bad = 0;
        bool trace = Environment.GetEnvironmentVariable("KC_ROSTER_TRACE") == "1";
        log.WriteLine($"| pairing | stage | us/frame | bytes/frame (all) | worst frame (bytes) | steady frames | bytes in steady frames | copies and removals |");
        log.WriteLine("|---|---|---|---|---|---|---|---|");
        long totalSteady = 0, totalSteadyBytes = 0, worstSteady = 0, worstAll = 0, allFrames = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var (p, e) = (all[i], all[(i + 1) % all.Count]);
            var stage = FightStages.All[i % FightStages.All.Count];
            var host = new EngineHost(GameScenes.CreateRegistry(), 7 + i, paths);
            WatchFight.Load(host, stage.SceneName, level, p, e, timeScale: 1f);
            WatchFight.AwaitControl(host, 600);
            var pv = StartFight.instance!.player!.GetComponent<HealthManager>()!;
            var ev = StartFight.instance.enemy!.GetComponent<HealthManager>()!;

            // warm up: the first exchanges fill the pool, the engine's lists and the JIT
            var warm = Stopwatch.StartNew();
            for (int f = 0; f < 1200 || warm.Elapsed.TotalSeconds < 1.0; f++) Frame(host, pv, ev);
            GC.Collect();

            long allBytes = 0, steadyFrames = 0, steadyBytes = 0, changes = 0, worst = 0;
            int sinceChange = SettleFrames;
            var seenActive = new HashSet<GameObject>(host.World.Objects.Where(o => o.ActiveInHierarchy));
            var sw = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                int objects = host.World.Objects.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                Frame(host, pv, ev);
                sw.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                allBytes += used;
                worst = Math.Max(worst, used);
                // outside the measured span: did an object appear, go, or wake for the first time (a copy's set-up)?
                bool changed = host.World.Objects.Count != objects;
                string woke = "";
                foreach (var o in host.World.Objects)
                    if (o.ActiveInHierarchy && seenActive.Add(o)) { changed = true; if (trace) woke += o.Name + " "; }
                if (changed) { sinceChange = 0; changes++; }
                else if (sinceChange < SettleFrames) sinceChange++;
                else
                {
                    steadyFrames++;
                    steadyBytes += used;
                    worstSteady = Math.Max(worstSteady, used);
                    if (used > 0 && trace)
                        log.WriteLine($"   {used} bytes: {pv.Name} {pv.GetComponent<PlayerAnim>()?.MainAnim()?.CurrentStateName}, {ev.Name} {ev.GetComponent<PlayerAnim>()?.MainAnim()?.CurrentStateName}");
                }
            }
            totalSteady += steadyFrames;
            worstAll = Math.Max(worstAll, worst);
            allFrames += frames;
            totalSteadyBytes += steadyBytes;
            if (steadyBytes > 0) bad++;
            log.WriteLine($"| {p.Id} vs {e.Id} | {stage.SceneName} | {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} | {allBytes / (double)frames:F1} | {worst} | {steadyFrames} | {steadyBytes} | {changes} |");
        }
        log.WriteLine($"roster: {all.Count} pairings at level {AiLevel.For(level).Name}, {frames} frames each: {totalSteadyBytes} bytes in {totalSteady} steady fight frames"
            + (bad > 0 ? $"; {bad} pairings allocate in steady frames" : "") + $"; the most one frame allocated: {worstAll} bytes (steady frames: {worstSteady})");
        return new Result(0, bad, totalSteady, totalSteadyBytes, worstSteady, worstAll, allFrames);
    }

    /// <summary>One fight frame, the fighters kept alive and in their first form so the pairing stays.</summary>
    private static void Frame(EngineHost host, HealthManager pv, HealthManager ev)
    {
        if (pv.currentHP < 60) pv.currentHP = pv.maxHP;
        if (ev.currentHP < 60) ev.currentHP = ev.maxHP;
        pv.transformKi = ev.transformKi = 0;
        host.Step();
    }
}
