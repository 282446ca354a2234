/*
 * Acts as the command line of the bench: the first argument either hands control to one of the
 * larger tools or names benchmarks from a table. For the latter, Run makes each benchmark from its
 * factory, Measure drives it through setup, warm-up and timed frames, and Print writes the
 * resulting line. Benchmarks meet this code only through IBenchmark, so a new one needs an
 * implementation and a table entry. The projectile curve is measured separately, because its goals
 * compare several loads with each other.
 */
using System.Diagnostics;

namespace KiClash.Bench;

/// <summary>
/// Measures frame cost and garbage per frame of the game's hot loops. Run with
/// <c>dotnet run -c Release --project bench [-- NAME]</c>; each benchmark prints one line.
/// </summary>
public static class BenchMain
{
    /// <summary>
    /// The values are factories, so a benchmark is built only when its turn comes. The keys are the
    /// names accepted on the command line and listed when a name is unknown.
    /// </summary>
    private static readonly Dictionary<string, Func<IBenchmark>> all = new()
    {
        ["frame-loop"] = () => new FrameLoopBench(),
        ["physics"] = () => new PhysicsBench(),
        ["presentation"] = () => new PresentationBench(),
        ["menu"] = () => new MenuBench(),
        ["menu-home"] = () => new MetaBench(MetaBench.Screen.Home),
        ["menu-shop"] = () => new MetaBench(MetaBench.Screen.Shop),
        ["menu-tournament"] = () => new MetaBench(MetaBench.Screen.Tournament),
        ["fight"] = () => new FightBench(),
        ["fight-hud"] = () => new FightBench(withView: true),
        ["fight-cpu"] = () => new CpuFightBench(),
        ["fight-cpu-nofire"] = () => new CpuFightBench(withFireballs: false),
        ["beams"] = () => new BeamBench(),
        ["projectiles-10"] = () => new PhysicsBench(10),
        ["projectiles-100"] = () => new PhysicsBench(100),
        ["projectiles-1000"] = () => new PhysicsBench(1000),
        ["projectiles-2000"] = () => new PhysicsBench(2000),
        ["fireballs"] = () => new FireballBench(),
        ["save"] = () => new SaveBench(SaveBench.Kind.Save),
        ["save-encode"] = () => new SaveBench(SaveBench.Kind.Encode),
        ["load"] = () => new SaveBench(SaveBench.Kind.Load),
        ["load-decode"] = () => new SaveBench(SaveBench.Kind.Decode),
    };

    /// <summary>Adds a benchmark (other files register theirs in <see cref="Registry"/>).</summary>
    public static IDictionary<string, Func<IBenchmark>> Registry => all;

    /// <summary>Sets up, warms up (by count and by time, so the JIT has finished optimising the hot paths) and measures.</summary>
    public static BenchResult Measure(IBenchmark b)
    {
        b.Setup();
        var warm = Stopwatch.StartNew();
        // Both conditions must be met before warm-up ends. At 100 us a frame, 600 frames take only
        // 0.06 s, so it goes on to about 20,000 frames; a slow benchmark runs its full count even
        // past two seconds.
        for (int i = 0; i < b.WarmupFrames || warm.Elapsed.TotalSeconds < 2.0; i++) b.Frame();
        // Clears away what setup and warm-up left behind, so that garbage is less likely to
        // trigger a collection in the timed frames.
        GC.Collect();
        // This counter only grows, whatever is collected, and covers the current thread alone:
        // allocations a benchmark makes on other threads do not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long worstBytes = 0, worstTicks = 0, allocFrames = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < b.MeasuredFrames; i++)
        {
            // The clock is read outside the allocation counter, so a frame's time includes the two
            // counter reads.
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            b.Frame();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long t1 = Stopwatch.GetTimestamp();
            if (a1 - a0 > worstBytes) worstBytes = a1 - a0;
            if (a1 > a0) allocFrames++;
            if (t1 - t0 > worstTicks) worstTicks = t1 - t0;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the frame count gives microseconds a frame: 300 ms over
        // 3,000 frames is 100. Describe runs after the byte total is taken, so the text it builds
        // is not charged to the benchmark.
        return new BenchResult(total * 1000 / b.MeasuredFrames, worstTicks * 1e6 / Stopwatch.Frequency, bytes / (double)b.MeasuredFrames,
            worstBytes, allocFrames, b.MeasuredFrames, b.Describe());
    }

    private static void Print(string name, BenchResult r) =>
        Console.WriteLine($"{name}: {r.MicrosPerFrame:F1} us/frame (worst {r.WorstMicros:F0} us), {r.BytesPerFrame:F1} bytes allocated/frame, "
            + $"worst frame {r.WorstBytes} bytes, {r.AllocatingFrames} frames allocating, over {r.Frames} frames ({r.Description})");

    /// <summary>What the projectile curve measured: microseconds a frame at each count of <see cref="ProjectileCounts"/>.</summary>
    public readonly record struct Curve(double[] Micros)
    {
        /// <summary>1,000 projectiles within 0.15 ms a frame.</summary>
        public bool ThousandMet => Micros[2] <= 150;
        /// <summary>2,000 within twice what 1,000 cost.</summary>
        public bool DoubleMet => Micros[3] <= 2 * Micros[2];
    }

    /// <summary>
    /// The order matters: Curve and the goal line read positions 2 and 3 as 1,000 and 2,000
    /// projectiles.
    /// </summary>
    public static readonly int[] ProjectileCounts = [10, 100, 1000, 2000];

    /// <summary>
    /// The physics load with 10, 100, 1,000 and 2,000 live projectiles, and the goals: 1,000 within 0.15 ms a
    /// frame, 2,000 within twice what 1,000 cost (how it is measured: <see cref="PhysicsBench.MeasureCurve"/>).
    /// </summary>
    public static Curve ProjectileCurve(TextWriter log)
    {
        var us = PhysicsBench.MeasureCurve(ProjectileCounts, log);
        var c = new Curve(us);
        log.WriteLine($"goal: 1,000 projectiles <= 150 us/frame: {us[2]:F1} us, {(c.ThousandMet ? "met" : "NOT met")}; "
            + $"2,000 <= 2 x 1,000: {us[3] / us[2]:F2} x, {(c.DoubleMet ? "met" : "NOT met")}");
        return c;
    }

    /// <summary>
    /// The tool names are tested before the table, so a benchmark registered under one of them
    /// cannot be reached as the first argument. Tools receive the arguments after their own name,
    /// and their return value becomes this method's.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args[1..]);
        // Returns 0 whether or not the goals are met; the verdict is only in the printed text.
        if (args.Length > 0 && args[0] == "projectiles") { ProjectileCurve(Console.Out); return 0; }
        if (args.Length > 0 && args[0] == "goals") return Goals.Run(args[1..]);
        if (args.Length > 0 && args[0] == "throughput") return Throughput.Run(args[1..]);
        if (args.Length > 0 && args[0] == "transform") return TransformBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "throughput-once") return Throughput.Once(args[1..]);
        if (args.Length > 0 && args[0] == "roster") return RosterBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "draw-count")
        {
            var c = DrawCount.FightAverage();
            Console.WriteLine($"a fight frame draws {c.Sprites} textured sprites and {c.Glyphs} glyphs ({c.Total} textured quads) on average over 600 frames");
            return 0;
        }
        var names = args.Length > 0 ? args : all.Keys.ToArray();
        foreach (var name in names)
        {
            // Names are checked one at a time, so benchmarks listed before an unknown one have
            // already run and printed when this returns 2.
            if (!all.TryGetValue(name, out var make)) { Console.Error.WriteLine($"unknown benchmark '{name}'; have: {string.Join(", ", all.Keys)}"); return 2; }
            Print(name, Measure(make()));
        }
        return 0;
    }
}

/// <summary>What one benchmark measured.</summary>
public readonly record struct BenchResult(double MicrosPerFrame, double WorstMicros, double BytesPerFrame, long WorstBytes, long AllocatingFrames, int Frames, string Description);

/// <summary>
/// Measure calls Setup once, then Frame for warm-up and measurement without a break, then Describe
/// once. State built up during warm-up is therefore still there in the timed frames.
/// </summary>
public interface IBenchmark
{
    /// <summary>
    /// A minimum, since Measure also warms up for at least two seconds.
    /// </summary>
    int WarmupFrames => 600;
    /// <summary>
    /// Must be above zero, because the averages are divided by it.
    /// </summary>
    int MeasuredFrames => 3000;
    void Setup();
    void Frame();
    string Describe();
}
