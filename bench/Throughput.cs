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
/// <c>dotnet run -c Release --project bench -- throughput [--core K] [--runs N]</c>
/// </summary>
public static class Throughput
{
    public const double Goal = 150_000;

    public static int Run(string[] args)
    {
        int core = 2, runs = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--core") core = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var rates = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var line = RunChild(core, seed: 7 + r);
            if (line == null) return 1;
            Console.WriteLine($"run {r + 1}: {line}");
            rates.Add(double.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture));
        }
        rates.Sort();
        double median = rates[rates.Count / 2];
        Console.WriteLine($"goal: >= {Goal:N0} fight frames/s in a fresh process on core {core}: median {median:N0}, worst {rates[0]:N0}, "
            + $"{(median >= Goal ? "met" : "NOT met")}");
        if (median < Goal)
            Console.WriteLine("(a program compiled while it runs spends much of its first fight compiling; the shipped build is compiled "
                + "ahead of time: dotnet publish bench -c Release -r linux-x64 -o DIR, then DIR/KiClash.Bench throughput)");
        return 0;
    }

    private static string? RunChild(int core, int seed)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        bool taskset = File.Exists("/usr/bin/taskset");
        psi.FileName = taskset ? "/usr/bin/taskset" : exe;
        if (taskset) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture)); psi.ArgumentList.Add(exe); }
        // the program itself when run as "dotnet KiClash.Bench.dll"
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Throughput).Assembly.Location);
        psi.ArgumentList.Add("throughput-once");
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        if (!taskset && OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) p.ProcessorAffinity = (nint)(1L << core);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("fight ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null) { Console.Error.WriteLine($"throughput: the run failed ({p.ExitCode}): {output}"); return null; }
        return line["fight ".Length..];
    }

    /// <summary>The child: one whole fight, printed as "fight FRAMES_PER_SECOND frames/s (...)".</summary>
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
        while (frames < 60 * 300)
        {
            host.Step();
            frames++;
            var p = StartFight.instance?.player?.GetComponent<HealthManager>();
            var e = StartFight.instance?.enemy?.GetComponent<HealthManager>();
            if (p != null && e != null && (p.currentHP <= 0 || e.currentHP <= 0)) break;
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jitted;
        var jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: false) - jitTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight {frames / seconds:F0} frames/s ({frames} frames, {frames / 60.0:F1} s of fight in {seconds * 1000:F1} ms; process start to the fight's first frame {ready:F0} ms; {jitted} methods compiled during the fight, {jitMs:F1} ms)"));
        return 0;
    }
}
