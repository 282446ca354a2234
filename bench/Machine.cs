using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace KiClash.Bench;

/// <summary>
/// What the figures depend on: the number of cores, the load, and the core a measured process is pinned to.
/// Benchmarks that start processes pin them with <c>taskset</c> (where there is none, by the process's affinity).
/// </summary>
public static class Machine
{
    public static int Cores => Environment.ProcessorCount;

    /// <summary>The load average over 1, 5 and 15 minutes as the system reports it ("n/a" where it does not).</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException) { return "n/a"; }
        catch (UnauthorizedAccessException) { return "n/a"; }
    }

    /// <summary>
    /// The core that was busy least over <paramref name="sampleMs"/> (core 0, where the system's own work tends
    /// to land, only when it is the only one), from the kernel's per-core counters; 0 where they cannot be read.
    /// </summary>
    public static int IdlestCore(int sampleMs = 500)
    {
        var a = ReadBusy();
        if (a == null) return 0;
        Thread.Sleep(sampleMs);
        var b = ReadBusy();
        if (b == null) return 0;
        int best = a.Count > 1 ? 1 : 0;
        double bestBusy = double.MaxValue;
        foreach (var (core, (total0, idle0)) in a)
        {
            if (core == 0 && a.Count > 1) continue;
            if (!b.TryGetValue(core, out var t1)) continue;
            long total = t1.total - total0, idle = t1.idle - idle0;
            double busy = total > 0 ? 1 - idle / (double)total : 1;
            if (busy < bestBusy) { bestBusy = busy; best = core; }
        }
        return best;
    }

    private static Dictionary<int, (long total, long idle)>? ReadBusy()
    {
        try
        {
            var result = new Dictionary<int, (long, long)>();
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
                var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                long total = 0;
                for (int i = 1; i < p.Length; i++) total += long.Parse(p[i], CultureInfo.InvariantCulture);
                long idle = long.Parse(p[4], CultureInfo.InvariantCulture) + (p.Length > 5 ? long.Parse(p[5], CultureInfo.InvariantCulture) : 0);
                result[int.Parse(p[0].AsSpan(3), CultureInfo.InvariantCulture)] = (total, idle);
            }
            return result.Count > 0 ? result : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The CPU time this process has had, every thread of it, in seconds: to the nanosecond on Linux
    /// (<c>clock_gettime</c>), elsewhere as the platform counts it. Pinned to one core, it is the time that core
    /// worked for the process, without the time other processes held it.
    /// </summary>
    public static double ProcessCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && NativeClock.clock_gettime(NativeClock.ProcessCpuTime, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    private static class NativeClock
    {
        public const int ProcessCpuTime = 2;   // CLOCK_PROCESS_CPUTIME_ID

        [StructLayout(LayoutKind.Sequential)]
        public struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", SetLastError = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int clock_gettime(int clock, out TimeSpec time);
    }

    /// <summary>A start of <paramref name="exe"/> with <paramref name="args"/>, pinned to <paramref name="core"/> when one is given.</summary>
    public static ProcessStartInfo Pinned(string exe, IEnumerable<string> args, int? core)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool taskset = core != null && File.Exists("/usr/bin/taskset");
        psi.FileName = taskset ? "/usr/bin/taskset" : exe;
        if (taskset)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(core!.Value.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs a process to its end and gives its exit code and what it wrote (standard output, then standard error);
    /// one still running after <paramref name="timeoutMs"/> is ended (it and what it started) and gives exit code -1.
    /// </summary>
    public static (int exitCode, string output, string errors) Run(ProcessStartInfo psi, int? core = null, Action<Process>? started = null, int timeoutMs = Timeout.Infinite)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        if (core != null && psi.FileName != "/usr/bin/taskset" && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            p.ProcessorAffinity = (nint)(1L << core.Value);
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        started?.Invoke(p);
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, output.Result, errors.Result + $"\n(ended after {timeoutMs / 1000} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The folder of the repository this program was built from (the one holding KiClash.slnx), or null.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KiClash.slnx"))) return dir.FullName;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KiClash.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The median and the range of <paramref name="values"/> as "median M (LO–HI)".</summary>
    public static string Spread(IReadOnlyList<double> values, string format = "N0")
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return $"median {Median(sorted).ToString(format, CultureInfo.InvariantCulture)} ({sorted[0].ToString(format, CultureInfo.InvariantCulture)}–{sorted[^1].ToString(format, CultureInfo.InvariantCulture)})";
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
