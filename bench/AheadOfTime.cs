using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KiClash.Bench;

/// <summary>
/// The bench as the game ships: published for this platform, self-contained and compiled ahead of time as one
/// ReadyToRun image with the framework (the bench's project file says how), so a fresh process runs optimised
/// code from its first frame. <see cref="Ensure"/> publishes it into bench/obj/aot, or finds it up to date
/// there (the publish is incremental: a second one with nothing changed takes about two seconds).
/// </summary>
public static class AheadOfTime
{
    /// <summary>True when this program is itself that build (its composite image lies beside it).</summary>
    public static bool IsThisProgram => File.Exists(Path.Combine(AppContext.BaseDirectory, "KiClash.Bench.r2r.dll"));

    /// <summary>The ahead-of-time build to start, published or found up to date first, saying so on <paramref name="log"/>; null (said on standard error) when it cannot be had.</summary>
    public static Throughput.Launch? Ensure(TextWriter log)
    {
        if (IsThisProgram)
        {
            log.WriteLine("timing this program, the ahead-of-time build");
            return new Throughput.Launch(Environment.ProcessPath!, []);
        }
        var root = Machine.RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("no ahead-of-time build: the repository this program was built from was not found (run it from the repository, or time this program with --here)");
            return null;
        }
        string rid = RuntimeInformation.RuntimeIdentifier;
        string dir = Path.Combine(root, "bench", "obj", "aot");
        log.WriteLine($"the ahead-of-time build: dotnet publish bench -c Release -r {rid} -o bench/obj/aot (self-contained, one ReadyToRun image with the framework)");
        var sw = Stopwatch.StartNew();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        foreach (var a in new[] { "publish", Path.Combine("bench", "KiClash.Bench.csproj"), "-c", "Release", "-r", rid, "-o", dir, "-m:4", "--nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        var (code, output, errors) = Machine.Run(psi);
        string exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "KiClash.Bench.exe" : "KiClash.Bench");
        if (code != 0 || !File.Exists(exe))
        {
            Console.Error.WriteLine($"the publish failed ({code}):\n{output}{errors}");
            return null;
        }
        log.WriteLine($"  published (or found up to date) in {sw.Elapsed.TotalSeconds:F1} s");
        return new Throughput.Launch(exe, []);
    }
}
