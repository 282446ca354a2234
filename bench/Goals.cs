using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace KiClash.Bench;

/// <summary>
/// Every performance goal of the game measured in one go, each figure printed beside its goal with whether it
/// holds: throughput (fresh processes of the ahead-of-time build, pinned to one core), zero garbage (the worst
/// single frame of the fight benches, the transformations and the roster), linear growth (the projectile curve)
/// and, when there is a display, the window's start-up and memory against the bare window's (several runs of
/// each, medians and ranges). <c>--long</c> adds a ten-minute windowed run whose memory must stay flat.
/// Exits with 1 when a goal is not met (a goal that could not be measured, such as the window's with no display,
/// is said so and does not count either way).
/// <c>--window-only</c> measures the window's goals alone.
/// <c>dotnet run -c Release --project bench -- goals [--core K] [--runs N] [--window-runs N] [--window-only] [--long [MINUTES]]</c>
/// </summary>
public static partial class Goals
{
    private const double FirstFrameRatio = 1.5, ReadyRatio = 2.0, PeakRatio = 2.0, FlatTolerance = 0.05;
    private const int GameFrames = 300, BareFrames = 120;

    private sealed class Tally
    {
        public readonly List<(string name, string figure, string goal, bool? met)> Rows = [];

        public void Add(string name, string figure, string goal, bool? met)
        {
            Rows.Add((name, figure, goal, met));
            Console.WriteLine($"{Mark(met),-15}{name}: {figure} (goal: {goal})");
        }

        public static string Mark(bool? met) => met switch { true => "[met]", false => "[NOT met]", null => "[not measured]" };
    }

    public static int Run(string[] args)
    {
        int? core = null;
        int runs = 5, windowRuns = 5, longMinutes = 0;
        bool windowOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--core" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int k) && k >= 0 && k < Machine.Cores) core = k;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else if (args[i] == "--window-runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int w) && w > 0) windowRuns = w;
            else if (args[i] == "--window-only") windowOnly = true;
            else if (args[i] == "--long")
                longMinutes = i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int m) && m > 0 ? int.Parse(args[++i], CultureInfo.InvariantCulture) : 10;
            else
            {
                Console.Error.WriteLine($"goals: unknown or bad option '{args[i]}' (have --core K, --runs N, --window-runs N, --window-only, --long [MINUTES])");
                return 2;
            }
        }
        var clock = Stopwatch.StartNew();
        int pin = core ?? Machine.IdlestCore();
        Console.WriteLine($"goals: {Machine.Cores} cores, load average {Machine.LoadAverage()} (1, 5, 15 minutes); core {pin}{(core == null ? " (the least busy one)" : "")} "
            + "for the throughput runs (fresh processes pinned to it) and the garbage and growth benches (this process pinned to it); the windowed runs unpinned");
        var tally = new Tally();

        if (!windowOnly)
        {
            Throughput(tally, pin, runs);
            using (PinTo(pin))
            {
                Garbage(tally);
                Growth(tally);
            }
        }
        Window(tally, windowRuns);
        if (longMinutes > 0) FlatMemory(tally, longMinutes);

        int met = tally.Rows.Count(r => r.met == true), failed = tally.Rows.Count(r => r.met == false), unmeasured = tally.Rows.Count(r => r.met == null);
        Console.WriteLine();
        Console.WriteLine($"== summary: {met} met, {failed} not met, {unmeasured} not measured, in {clock.Elapsed.TotalSeconds:F0} s; load average now {Machine.LoadAverage()}");
        foreach (var (name, figure, goal, ok) in tally.Rows) Console.WriteLine($"{Tally.Mark(ok),-15}{name}: {figure} (goal: {goal})");
        return failed > 0 ? 1 : 0;
    }

    private static void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine($"== {title}");
    }

    private static void Throughput(Tally tally, int core, int runs)
    {
        Section($"throughput: {runs} fresh processes of the ahead-of-time build, each pinned to core {core}, each timing its first whole CPU-against-CPU fight");
        var program = AheadOfTime.Ensure(Console.Out);
        var r = program == null ? null : KiClash.Bench.Throughput.Measure(program.Value, core, runs, Console.Out);
        if (r == null) { tally.Add("throughput", "could not be measured (above)", $">= {KiClash.Bench.Throughput.Goal:N0} fight frames/s", null); return; }
        tally.Add("throughput", $"{r.Value.Describe()} over {runs} runs", $">= {KiClash.Bench.Throughput.Goal:N0}, from the first fight, one core", r.Value.Met);
    }

    private static void Garbage(Tally tally)
    {
        Section("zero garbage: the most one frame allocated (after each bench's warm-up; transform and roster: every frame they measure)");
        foreach (var name in new[] { "fight", "fight-cpu", "beams", "fireballs" })
        {
            var r = BenchMain.Measure(BenchMain.Registry[name]());
            tally.Add($"garbage {name}", $"worst frame {r.WorstBytes} bytes, {r.AllocatingFrames} of {r.Frames} frames allocating, {r.BytesPerFrame:F1} bytes/frame on average",
                "0 bytes in every frame", r.WorstBytes == 0);
        }

        // the transformation bench prints its figures and closes with a line that ends in whether its goal of 0 is met
        var captured = new StringWriter();
        var console = Console.Out;
        Console.SetOut(captured);
        try { TransformBench.Run([]); }
        finally { Console.SetOut(console); }
        string text = captured.ToString();
        var summary = text.Split('\n').LastOrDefault(l => l.StartsWith("transform:", StringComparison.Ordinal))?.Trim();
        bool? transformMet = summary == null ? null : summary.EndsWith("goal 0: met", StringComparison.Ordinal) ? true
            : summary.EndsWith("goal 0: NOT met", StringComparison.Ordinal) ? false : null;
        var worst = WorstFrame().Match(summary ?? "");
        tally.Add("garbage transform", transformMet == null ? "its figure could not be read from what it printed:\n" + text
            : $"worst frame {(worst.Success ? worst.Groups[1].Value : "?")} bytes, changes of form included ({summary!["transform: ".Length..]})", "0 bytes in every frame", transformMet);

        var roster = RosterBench.Measure(3000, 4, TextWriter.Null);
        tally.Add("garbage roster", $"worst frame {roster.WorstFrame} bytes over {roster.Frames:N0} frames of 19 pairings ({roster.WorstSteadyFrame} in steady frames, "
            + $"{roster.SteadyBytes} bytes in {roster.SteadyFrames:N0} of them); {roster.FailedStarts} failed starts", "0 bytes in every frame, every start reaching the fight",
            roster.WorstFrame == 0 && roster.FailedStarts == 0);
    }

    [GeneratedRegex(@"(?:the worst frame|the most any (?:fight )?frame allocated:) (\d+) bytes")]
    private static partial Regex WorstFrame();

    private static void Growth(Tally tally)
    {
        Section("linear growth: the physics load with 10, 100, 1,000 and 2,000 live projectiles (five runs each, the same frames in every run)");
        var c = BenchMain.ProjectileCurve(Console.Out);
        var us = c.Micros;
        tally.Add("1,000 projectiles", $"{us[2]:F1} us/frame", "<= 150 us", c.ThousandMet);
        tally.Add("2,000 projectiles", $"{us[3]:F1} us/frame, {us[3] / us[2]:F2} x 1,000 (10: {us[0]:F1}, 100: {us[1]:F1} us)", "<= 2 x 1,000", c.DoubleMet);
    }

    /// <summary>Pins this process (every thread of it) to one core until disposed, where the platform allows it.</summary>
    private static Restore PinTo(int core)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return new Restore(null, 0);
        using var self = Process.GetCurrentProcess();
        var before = self.ProcessorAffinity;
        self.ProcessorAffinity = (nint)(1L << core);
        return new Restore(self.Id, before);
    }

    private sealed class Restore(int? id, nint mask) : IDisposable
    {
        public void Dispose()
        {
            if (id == null || (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())) return;
            using var self = Process.GetCurrentProcess();
            self.ProcessorAffinity = mask;
        }
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) || OperatingSystem.IsWindows();

    /// <summary>The game's window program and the bare window, built (or found up to date) as Release builds; null when a build failed.</summary>
    private static (string game, string bare)? BuildWindowPrograms(string root)
    {
        foreach (var project in new[] { "src/Desktop/KiClash.Desktop.csproj", "bench/BareWindow/KiClash.BareWindow.csproj" })
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            foreach (var a in new[] { "build", project, "-c", "Release", "-m:4", "--nologo", "-v", "q" }) psi.ArgumentList.Add(a);
            var (code, output, errors) = Machine.Run(psi);
            if (code != 0) { Console.Error.WriteLine($"goals: building {project} failed ({code}):\n{output}{errors}"); return null; }
        }
        string exe = OperatingSystem.IsWindows() ? ".exe" : "";
        return (Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "KiClash" + exe),
                Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "KiClash.BareWindow" + exe));
    }

    private static readonly string[] WindowFigures = ["firstFrameMs", "readyMs", "peakMemoryMB", "frameMs", "worstFrameMs", "fps"];

    private static void Window(Tally tally, int runs)
    {
        Section($"window: the game's \"{KiClash.Game.Services.SceneNames.Stage}\" against the bare window, {runs} runs each, one after the other, unpinned");
        string[] goals = ["first frame", "ready", "peak working set"];
        string[] limits = [$"<= {FirstFrameRatio} x the bare window's first frame", $"<= {ReadyRatio} x the bare window's first frame", $"<= {PeakRatio} x the bare window's peak"];
        void Unmeasured(string why)
        {
            Console.WriteLine(why);
            for (int i = 0; i < goals.Length; i++) tally.Add($"window {goals[i]}", why, limits[i], null);
        }
        if (!HasDisplay) { Unmeasured("no display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1280x720x24\" to measure the window"); return; }
        var root = Machine.RepositoryRoot();
        if (root == null) { Unmeasured("the repository this program was built from was not found"); return; }
        var programs = BuildWindowPrograms(root);
        if (programs == null) { Unmeasured("the window programs could not be built (above)"); return; }
        var counts = DrawCount.FightAverage();
        Console.WriteLine($"a fight frame draws {counts.Sprites} textured sprites and {counts.Glyphs} glyphs on average: the bare window draws {counts.Total} textured sprites a frame");

        var bareFirst = new List<double>();
        var barePeak = new List<double>();
        var game = WindowFigures.ToDictionary(f => f, _ => new List<double>());
        for (int r = 0; r < runs; r++)
        {
            var bare = RunWindow(programs.Value.bare, ["--frames", BareFrames.ToString(CultureInfo.InvariantCulture), "--sprites", counts.Total.ToString(CultureInfo.InvariantCulture)], "bare ", 60_000);
            if (bare == null) { Unmeasured("the bare window failed (above)"); return; }
            bareFirst.Add(bare["firstFrameMs"]);
            barePeak.Add(bare["peakMemoryMB"]);
            var data = Directory.CreateTempSubdirectory("kc-goals-");
            Dictionary<string, double>? figures;
            try
            {
                figures = RunWindow(programs.Value.game, ["--scene", KiClash.Game.Services.SceneNames.Stage, "--frames", GameFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName], "status ", 120_000);
            }
            finally { data.Delete(recursive: true); }
            if (figures == null) { Unmeasured("the game's window run failed (above)"); return; }
            foreach (var f in WindowFigures) game[f].Add(figures.TryGetValue(f, out double v) ? v : double.NaN);
            Console.WriteLine($"  run {r + 1}: bare first frame {bare["firstFrameMs"]:F0} ms, peak {bare["peakMemoryMB"]:F0} MB; game "
                + string.Join(", ", WindowFigures.Select(f => $"{f} {game[f][^1]:F1}")));
        }
        double bareFirstMedian = Machine.Median(bareFirst), barePeakMedian = Machine.Median(barePeak);
        Console.WriteLine($"bare window: first frame {Machine.Spread(bareFirst)} ms, peak working set {Machine.Spread(barePeak)} MB");
        Console.WriteLine($"game: {string.Join("; ", WindowFigures.Select(f => $"{f} {Spread(game[f])}"))}");
        void Ratio(string name, string figure, double bareValue, double limit, string unit, string goal)
        {
            var values = game[figure];
            if (values.Any(double.IsNaN)) { tally.Add(name, $"the status line of a run had no {figure}", goal, false); return; }
            double median = Machine.Median(values);
            tally.Add(name, $"{figure} {Machine.Spread(values)} {unit}, median {median / bareValue:F3} x the bare window's {bareValue:F1} {unit} (at most {limit * bareValue:F1})", goal, median <= limit * bareValue);
        }
        Ratio("window first frame", "firstFrameMs", bareFirstMedian, FirstFrameRatio, "ms", limits[0]);
        Ratio("window ready", "readyMs", bareFirstMedian, ReadyRatio, "ms", limits[1]);
        Ratio("window peak working set", "peakMemoryMB", barePeakMedian, PeakRatio, "MB", limits[2]);
        OtherFights(tally, programs.Value.game, root, barePeakMedian, Math.Min(runs, 3), limits[2]);
    }

    /// <summary>Frames of the other fights' runs: long enough for every texture of the fight to be on the GPU.</summary>
    private const int OtherFightFrames = 600;

    /// <summary>
    /// The peak working set of fights other than the seed's: the pair with the most fighter art (the most atlas pages a
    /// fighter holds at once: a form and its next, read ahead) on the stage of <see cref="HeavyStage"/>, and a quick match reached from the
    /// title through the lobby by recorded keys (what a player does; the lobby's pictures come before the fight's); and the
    /// heaviest pair again with the player's fighter charging through each of its changes of form.
    /// Each the median of <paramref name="runs"/> runs against the bare window's median peak.
    /// </summary>
    private static void OtherFights(Tally tally, string game, string root, double barePeak, int runs, string goal)
    {
        var (a, b, mb) = HeaviestPair();
        string quickMatch = Path.Combine(root, "bench", "inputs", "quick-match.txt");
        var fights = new (string name, string[] args)[]
        {
            ($"window peak working set, {a.Id} against {b.Id} on \"{HeavyStage}\" (the most fighter art: {mb:F0} MB of atlas pages, a form and its next)",
                ["--fighters", $"{a.Id},{b.Id}", "--scene", HeavyStage, "--frames", OtherFightFrames.ToString(CultureInfo.InvariantCulture)]),
            ($"window peak working set, the same with {a.Id} charging from frame 200 (the keys of bench/inputs/charge.txt: each change of form it has)",
                ["--fighters", $"{a.Id},{b.Id}", "--scene", HeavyStage, "--input", Path.Combine(root, "bench", "inputs", "charge.txt"), "--frames", ChargeFrames.ToString(CultureInfo.InvariantCulture)]),
            ("window peak working set, a quick match from the title through the lobby (recorded keys, seed 3)",
                ["--input", quickMatch, "--seed", "3", "--frames", (QuickMatchFightFrame + OtherFightFrames).ToString(CultureInfo.InvariantCulture)]),
        };
        foreach (var (name, args) in fights)
        {
            var peaks = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var data = Directory.CreateTempSubdirectory("kc-goals-");
                Dictionary<string, double>? figures;
                try { figures = RunWindow(game, [.. args, "--data-dir", data.FullName], "status ", 120_000); }
                finally { data.Delete(recursive: true); }
                if (figures == null || !figures.TryGetValue("peakMemoryMB", out double peak)) { tally.Add(name, "a run failed (above)", goal, false); peaks.Clear(); break; }
                peaks.Add(peak);
            }
            if (peaks.Count == 0) continue;
            double median = Machine.Median(peaks);
            Console.WriteLine($"  {name}: peakMemoryMB {Machine.Spread(peaks)}");
            tally.Add(name, $"peakMemoryMB {Machine.Spread(peaks)} MB, median {median / barePeak:F3} x the bare window's {barePeak:F1} MB (at most {PeakRatio * barePeak:F1})", goal, median <= PeakRatio * barePeak);
        }
    }

    /// <summary>Frames of the charging run: Kaito, holding the charge from frame 200, changes form near frames 440 and 760.</summary>
    private const int ChargeFrames = 1000;

    /// <summary>The stage of the heaviest pair's run (every stage's layers have the same sizes).</summary>
    private const string HeavyStage = "Scene 4";

    /// <summary>The frame of the quick-match input by which its fight has started (the loading screen takes about four seconds).</summary>
    private const int QuickMatchFightFrame = 900;

    /// <summary>The two different fighters a player can pick who hold the most atlas pages at once (see <see cref="ArtMB"/>).</summary>
    internal static (KiClash.Game.Fight.Templates.FighterTuning A, KiClash.Game.Fight.Templates.FighterTuning B, double MB) HeaviestPair()
    {
        var roster = KiClash.Game.Fight.Templates.FighterRoster.Listed(bonusJoined: true);
        var weights = roster.Select(t => (t, mb: ArtMB(t))).OrderByDescending(w => w.mb).ThenBy(w => w.t.Id, StringComparer.Ordinal).ToArray();
        return (weights[0].t, weights[1].t, weights[0].mb + weights[1].mb);
    }

    /// <summary>The most atlas pages a fighter holds at once in a fight: a form and the next one (read ahead), over its forms.</summary>
    private static double ArtMB(KiClash.Game.Fight.Templates.FighterTuning tuning)
    {
        double most = 0;
        for (var t = tuning; t != null; t = Next(t))
            most = Math.Max(most, PagesMB(t) + (Next(t) is { } n ? PagesMB(n) : 0));
        return most;
    }

    private static KiClash.Game.Fight.Templates.FighterTuning? Next(KiClash.Game.Fight.Templates.FighterTuning t) =>
        t.NextForm == null ? null : KiClash.Game.Fight.Templates.FighterRoster.Find(t.NextForm);

    private static double PagesMB(KiClash.Game.Fight.Templates.FighterTuning t)
    {
        double bytes = 0;
        foreach (var page in KiClash.Game.Content.Fighters.FighterArtLibrary.Shared.Get(t.LookId).Atlases) bytes += (double)page.Width * page.Height * 4;
        return bytes / (1024 * 1024);
    }

    private static string Spread(List<double> values) => values.Any(double.IsNaN) ? "missing in a run" : Machine.Spread(values, "F1");

    /// <summary>Runs a window program and reads the numbers of its closing line (the one starting with <paramref name="prefix"/>, JSON after it); null when it failed.</summary>
    private static Dictionary<string, double>? RunWindow(string exe, string[] args, string prefix, int timeoutMs)
    {
        if (!File.Exists(exe)) { Console.Error.WriteLine($"goals: {exe} is missing"); return null; }
        var (code, output, errors) = Machine.Run(Machine.Pinned(exe, args, null), timeoutMs: timeoutMs);
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (code != 0 || line == null) { Console.Error.WriteLine($"goals: {Path.GetFileName(exe)} {string.Join(' ', args)} failed ({code}):\n{output}{errors}"); return null; }
        return Numbers(line[prefix.Length..]);
    }

    private static Dictionary<string, double> Numbers(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var result = new Dictionary<string, double>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) result[p.Name] = p.Value.GetDouble();
        return result;
    }

    /// <summary>A long windowed fight: its resident memory sampled every 15 s must stay flat once painted (after the first minute).</summary>
    private static void FlatMemory(Tally tally, int minutes)
    {
        Section($"memory over {minutes} minutes: the game's \"{KiClash.Game.Services.SceneNames.Stage}\" in a window, its resident memory sampled every 15 s");
        string goal = $"flat: no sample after the first minute above the first minute's by more than {FlatTolerance:P0}";
        var root = Machine.RepositoryRoot();
        var programs = HasDisplay && root != null ? BuildWindowPrograms(root) : null;
        if (programs == null) { tally.Add("memory flat", "not measured: no display, or the game could not be built", goal, null); return; }
        var samples = new List<(double seconds, double mb)>();
        var data = Directory.CreateTempSubdirectory("kc-goals-");
        int code;
        try
        {
            string frames = (minutes * 60 * 60).ToString(CultureInfo.InvariantCulture);
            var psi = Machine.Pinned(programs.Value.game, ["--scene", KiClash.Game.Services.SceneNames.Stage, "--frames", frames, "--data-dir", data.FullName], null);
            (code, _, _) = Machine.Run(psi, started: p =>
            {
                var since = Stopwatch.StartNew();
                while (!p.WaitForExit(15_000))
                {
                    double mb = ResidentMB(p.Id);
                    if (mb <= 0) continue;
                    samples.Add((since.Elapsed.TotalSeconds, mb));
                    Console.WriteLine($"  {since.Elapsed.TotalSeconds,5:F0} s: {mb:F0} MB");
                }
            }, timeoutMs: (minutes + 3) * 60_000);
        }
        finally { data.Delete(recursive: true); }
        var baseline = samples.FirstOrDefault(s => s.seconds >= 60);
        if (code != 0 || baseline.mb <= 0) { tally.Add("memory flat", $"the run failed ({code}) or gave no sample after a minute", goal, false); return; }
        double highest = samples.Where(s => s.seconds >= 60).Max(s => s.mb);
        tally.Add("memory flat", $"{baseline.mb:F0} MB at {baseline.seconds:F0} s, at most {highest:F0} MB after it, {samples[^1].mb:F0} MB at the end ({samples.Count} samples)",
            goal, highest <= baseline.mb * (1 + FlatTolerance));
    }

    /// <summary>The resident memory of a process in MB (Linux), 0 where it cannot be read.</summary>
    private static double ResidentMB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
