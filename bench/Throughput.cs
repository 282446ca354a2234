using System.Diagnostics;
using System.Globalization;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// Throughput of a whole fight in a fresh process: each run is a new process of this program, pinned to one
/// core, that loads "Scene 2" in watch mode (two CPU brains at "Impossible") and plays the first fight from
/// the moment both fighters have control to the knock-out, timing those frames. The goal is 150,000 fight
/// frames a second, from the first fight: no warm-up is allowed, so the figure shows how fast the code is
/// when it first runs.
/// <para>The fight is timed in the ahead-of-time build, as the game ships (<see cref="AheadOfTime"/>: published,
/// or found up to date, into bench/obj/aot), unless <c>--here</c> asks for this very program: under
/// <c>dotnet run</c> that is code compiled while it runs. Without <c>--core</c> the runs go to the least busy core.</para>
/// <c>dotnet run -c Release --project bench -- throughput [--core K] [--runs N] [--here]</c>
/// </summary>
public static class Throughput
{
    public const double Goal = 150_000;

    public static int Run(string[] args)
    {
        int? core = null;
        int runs = 5;
        bool here = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--core" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int k) && k >= 0 && k < Machine.Cores) core = k;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else if (args[i] == "--here") here = true;
            else { Console.Error.WriteLine($"throughput: unknown or bad option '{args[i]}' (have --core K, --runs N, --here)"); return 2; }
        }
        var program = here ? ThisProgram() : AheadOfTime.Ensure(Console.Out);
        if (program == null) return 1;
        int pin = core ?? Machine.IdlestCore();
        Console.WriteLine($"{Machine.Cores} cores, load average {Machine.LoadAverage()}; each run a fresh process pinned to core {pin}"
            + (core == null ? " (the least busy one)" : ""));
        var r = Measure(program.Value, pin, runs, Console.Out);
        if (r == null) return 1;
        Console.WriteLine($"goal: >= {Goal:N0} fight frames/s in a fresh process on one core: {r.Value.Describe()}, {(r.Value.Met ? "met" : "NOT met")}");
        if (here && !r.Value.Met)
            Console.WriteLine("(this program compiles its code while it runs, so much of its first fight runs code still being compiled; "
                + "without --here the bench times the ahead-of-time build)");
        return r.Value.Met ? 0 : 1;
    }

    /// <summary>
    /// What the runs measured, one figure per run: fight frames a second of wall time (<see cref="Rates"/>, what the
    /// goal is judged on) and a second of the process's CPU time (<see cref="CpuRates"/>, every thread of it). The two
    /// agree when the core was the process's alone; on a busy machine they still agree and both fall (measured at a
    /// load of 21 on 15 cores: the slow runs about 1.6 times slower than at a load of 5, start-up included), so a slow run is a slower core,
    /// not one shared with other processes.
    /// </summary>
    public readonly record struct Result(IReadOnlyList<double> Rates, IReadOnlyList<double> CpuRates)
    {
        public double Median => Machine.Median(Rates);
        public bool Met => Median >= Goal;
        public string Describe() => $"{Machine.Spread(Rates)} fight frames/s ({Machine.Spread(CpuRates)} per CPU second)";
    }

    /// <summary>A program to start: its file and the arguments that come before the bench's own.</summary>
    public readonly record struct Launch(string File, IReadOnlyList<string> Prefix);

    /// <summary>This very program, as it was started (by its own host, or as "dotnet KiClash.Bench.dll").</summary>
    public static Launch? ThisProgram()
    {
        var exe = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(exe) == "dotnet"
            ? new Launch(exe, [typeof(Throughput).Assembly.Location])
            : new Launch(exe, []);
    }

    /// <summary>Runs <paramref name="runs"/> fresh processes of <paramref name="program"/>, each pinned to <paramref name="core"/>, each
    /// playing one whole first fight (seeds 7, 8, ...), and writes each run's line to <paramref name="log"/>; null when a run failed.</summary>
    public static Result? Measure(Launch program, int core, int runs, TextWriter log)
    {
        var rates = new List<double>();
        var cpuRates = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var line = RunChild(program, core, seed: 7 + r);
            if (line == null) return null;
            log.WriteLine($"  run {r + 1}: {line}");
            var words = line.Split(' ');
            rates.Add(double.Parse(words[0], CultureInfo.InvariantCulture));
            cpuRates.Add(double.Parse(words[2], CultureInfo.InvariantCulture));
        }
        return new Result(rates, cpuRates);
    }

    private static string? RunChild(Launch program, int core, int seed)
    {
        var psi = Machine.Pinned(program.File, [.. program.Prefix, "throughput-once", seed.ToString(CultureInfo.InvariantCulture)], core);
        var (code, output, errors) = Machine.Run(psi, core);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("fight ", StringComparison.Ordinal));
        if (code != 0 || line == null) { Console.Error.WriteLine($"throughput: the run failed ({code}): {output}{errors}"); return null; }
        return line["fight ".Length..];
    }

    /// <summary>The child: one whole fight, printed as "fight WALL frames/s, CPU per CPU second (...)": fight frames a second of
    /// wall time, and a second of the CPU time the process had (every thread of it).</summary>
    public static int Once(string[] args)
    {
        var start = Stopwatch.GetTimestamp();
        int seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var host = new EngineHost(GameScenes.CreateRegistry(), seed, GamePaths.Temporary());
        WatchFight.Load(host, SceneNames.Stage, level: 4);
        if (!WatchFight.AwaitControl(host, 1200))
        {
            Console.WriteLine("the fight never started");
            return 1;
        }
        double ready = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long frames = 0;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: false);
        var t0 = Stopwatch.GetTimestamp();
        double cpu0 = Machine.ProcessCpuSeconds();
        while (frames < 60 * 300)
        {
            host.Step();
            frames++;
            var p = StartFight.instance?.player?.GetComponent<HealthManager>();
            var e = StartFight.instance?.enemy?.GetComponent<HealthManager>();
            if (p != null && e != null && (p.currentHP <= 0 || e.currentHP <= 0)) break;
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double cpu = Math.Max(1e-9, Machine.ProcessCpuSeconds() - cpu0);
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jitted;
        var jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: false) - jitTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight {frames / seconds:F0} frames/s, {frames / cpu:F0} per CPU second ({frames} frames, {frames / 60.0:F1} s of fight in {seconds * 1000:F1} ms, {cpu * 1000:F1} ms of the process's CPU time; process start to the fight's first frame {ready:F0} ms; {jitted} methods compiled during the fight, {jitMs:F1} ms)"));
        return 0;
    }
}
