using System.Diagnostics;

namespace KiClash.Bench;

/// <summary>
/// Measures frame cost and garbage per frame of the game's hot loops. Run with
/// <c>dotnet run -c Release --project bench [-- NAME]</c>; each benchmark prints one line.
/// </summary>
public static class BenchMain
{
    private static readonly Dictionary<string, Func<IBenchmark>> all = new()
    {
        ["frame-loop"] = () => new FrameLoopBench(),
        ["physics"] = () => new PhysicsBench(),
        ["presentation"] = () => new PresentationBench(),
        ["menu"] = () => new MenuBench(),
        ["fight"] = () => new FightBench(),
        ["fight-hud"] = () => new FightBench(withView: true),
        ["fight-cpu"] = () => new CpuFightBench(),
        ["fight-cpu-nofire"] = () => new CpuFightBench(withFireballs: false),
        ["beams"] = () => new BeamBench(),
        ["fireballs"] = () => new FireballBench(),
        ["save"] = () => new SaveBench(SaveBench.Kind.Save),
        ["save-encode"] = () => new SaveBench(SaveBench.Kind.Encode),
        ["load"] = () => new SaveBench(SaveBench.Kind.Load),
        ["load-decode"] = () => new SaveBench(SaveBench.Kind.Decode),
    };

    /// <summary>Adds a benchmark (other files register theirs in <see cref="Registry"/>).</summary>
    public static IDictionary<string, Func<IBenchmark>> Registry => all;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args[1..]);
        if (args.Length > 0 && args[0] == "roster") return RosterBench.Run(args[1..]);
        var names = args.Length > 0 ? args : all.Keys.ToArray();
        foreach (var name in names)
        {
            if (!all.TryGetValue(name, out var make)) { Console.Error.WriteLine($"unknown benchmark '{name}'; have: {string.Join(", ", all.Keys)}"); return 2; }
            var b = make();
            b.Setup();
            // Warm up by count and by time, so the JIT has finished optimising the hot paths before we measure.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < b.WarmupFrames || warm.Elapsed.TotalSeconds < 2.0; i++) b.Frame();
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long worstBytes = 0, worstTicks = 0, allocFrames = 0;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < b.MeasuredFrames; i++)
            {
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
            Console.WriteLine($"{name}: {total * 1000 / b.MeasuredFrames:F1} us/frame (worst {worstTicks * 1e6 / Stopwatch.Frequency:F0} us), "
                + $"{bytes / (double)b.MeasuredFrames:F1} bytes allocated/frame, worst frame {worstBytes} bytes, {allocFrames} frames allocating, "
                + $"over {b.MeasuredFrames} frames ({b.Describe()})");
        }
        return 0;
    }
}

public interface IBenchmark
{
    int WarmupFrames => 600;
    int MeasuredFrames => 3000;
    void Setup();
    void Frame();
    string Describe();
}
