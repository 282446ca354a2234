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
        ["fight"] = () => new FightBench(),
        ["fight-hud"] = () => new FightBench(withView: true),
        ["fight-cpu"] = () => new CpuFightBench(),
        ["fight-cpu-nofire"] = () => new CpuFightBench(withFireballs: false),
        ["beams"] = () => new BeamBench(),
        ["fireballs"] = () => new FireballBench(),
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
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < b.MeasuredFrames; i++) b.Frame();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / b.MeasuredFrames:F1} us/frame, {bytes / (double)b.MeasuredFrames:F1} bytes allocated/frame over {b.MeasuredFrames} frames ({b.Describe()})");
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
