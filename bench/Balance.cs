/*
 * Plays CPU-against-CPU matches for every ordered pair of the chosen fighters and turns the
 * results into a report and an exit code. Control starts in Run, which parses the options and has
 * Plans build a numbered match list. With one job the matches run in this process; otherwise
 * RunWorkers starts copies of the program, and each rebuilds the same list from the same arguments
 * and plays its share. A match's Index is the key that ties it all together: it selects the
 * worker, travels in the worker's output line and leads Report back to the plan. The plan list
 * must therefore come out identical in each process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// The balance round-robin: every roster fighter against every other, on both sides, with several seeds,
/// two CPU brains at one level (by default "Hard"), the stages taken in turn. Prints each fighter's overall
/// win rate, a win-rate table per pairing and the average match length in game seconds, and checks the
/// balance rules: every fighter wins 35–65 % overall, every pairing's matches average 20–90 s, and every
/// match ends in a knock-out within five minutes of game time. Exit code 1 when a rule is broken.
/// Matches are spread over worker processes (the same program with <c>--worker K</c>).
/// <c>dotnet run -c Release --project bench -- balance [--seeds N] [--seed-base B] [--jobs J] [--level L] [--fighters A,B,...]</c>
/// </summary>
public static class Balance
{
    /// <summary>
    /// Worker below zero marks the parent process; zero or more makes this process a worker that
    /// plays the matches whose index leaves that remainder when divided by Jobs. A null Fighters
    /// means the whole roster.
    /// </summary>
    public sealed record Options(int Seeds = 12, int Jobs = 4, int Level = 3, string[]? Fighters = null, int Worker = -1, int SeedBase = 0);

    /// <summary>
    /// In game seconds, counted from the moment the fighters can be controlled, so the time spent
    /// waiting for that does not use up the limit.
    /// </summary>
    public const float MaxSeconds = 300f;
    public const float MinWinRate = 0.35f, MaxWinRate = 0.65f;
    public const float MinAverageSeconds = 20f, MaxAverageSeconds = 90f;

    /// <summary>
    /// Index is the plan's position in the list from Plans. Worker selection and the lookup in
    /// Report both rely on that, so a list must not be filtered or reordered afterwards.
    /// </summary>
    public sealed record MatchPlan(int Index, FighterTuning Player, FighterTuning Enemy, int Seed, string Stage);

    /// <summary>One match: who won (0 the player side, 1 the enemy side, −1 nobody within the limit), how long it took, and how many forms were taken.</summary>
    public readonly record struct MatchResult(int Index, int Winner, double Seconds, int Transforms, string? Fault, Moves Player = default, Moves Enemy = default);

    /// <summary>What a side's brain started in a match: special skills, fireballs, beams.</summary>
    public readonly record struct Moves(int Specials, int Fireballs, int Beams)
    {
        /// <summary>
        /// A missing fighter, one without an EnemyAI, or one whose tally is null gives three zeros
        /// instead of failing the match.
        /// </summary>
        public static Moves Of(GameObject? fighter)
        {
            var t = fighter?.GetComponent<EnemyAI>()?.tally;
            return t == null ? default : new Moves(t[AiMove.Skill3], t[AiMove.Skill2], t[AiMove.Beam]);
        }
    }

    /// <summary>
    /// The matches: every ordered pairing once per seed, the stages taken in turn so that each pairing meets
    /// every stage equally often when the seeds are a multiple of the stage count. A match's seed and stage
    /// come from the two names and the seed number alone, so the order of the roster does not change them.
    /// </summary>
    public static IReadOnlyList<MatchPlan> Plans(Options o)
    {
        // An unknown name throws FormatException, which Run reports as a bad option. ToList makes
        // that happen here, before any match is planned.
        var fighters = o.Fighters == null ? FighterRoster.All : o.Fighters.Select(n => FighterRoster.FindByName(n) ?? throw new FormatException($"no fighter named '{n}'")).ToList();
        var list = new List<MatchPlan>();
        var stages = FightStages.Names;
        // Seed numbers start one above SeedBase, so runs can be extended without repeats: base 0
        // with 12 seeds uses 1 to 12, and base 12 continues with 13 to 24.
        for (int s = o.SeedBase + 1; s <= o.SeedBase + o.Seeds; s++)
            foreach (var p in fighters)
                foreach (var e in fighters)
                {
                    if (p == e) continue;
                    uint h = Hash(p.Id + "|" + e.Id);
                    // The pair's hash gives a starting stage and the seed number steps on from it.
                    // With four stages and a hash leaving remainder 1, seeds 1, 2, 3, 4 take
                    // stages 2, 3, 0, 1. Unsigned arithmetic keeps the index from going negative.
                    var stage = stages[(int)((h + (uint)s) % (uint)stages.Count)];
                    // list.Count is read before the add, so it equals the position the plan is
                    // about to get. The mask clears the top bit, which keeps the seed non-negative
                    // as an int.
                    list.Add(new MatchPlan(list.Count, p, e, (int)(Hash(p.Id + "|" + e.Id + "|" + s) & 0x7fffffff), stage));
                }
        return list;
    }

    /// <summary>FNV-1a of a text: the same on every run and machine.</summary>
    private static uint Hash(string text)
    {
        // string.GetHashCode would not do here: .NET randomises it per process, so workers and
        // parent would disagree on seeds and stages.
        uint h = 2166136261;
        // Each UTF-16 char is mixed in whole, not byte by byte, and the multiplication is meant to
        // wrap at 32 bits. Changing either would change the seed and stage of the planned matches.
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// Returns 0 when all rules hold, 1 when a match failed or a rule is broken, and 2 when there
    /// is no valid report: bad options, a failed worker or missing results. A worker returns 0
    /// whatever its matches' outcomes, since faults travel in its lines.
    /// </summary>
    public static int Run(string[] args)
    {
        Options o;
        IReadOnlyList<MatchPlan> plans;
        // Plans belongs inside the try because fighter names are only looked up there, and a wrong
        // one should end as a usage message like any other bad option.
        try { o = Parse(args); plans = Plans(o); }
        catch (FormatException e) { Console.Error.WriteLine("balance: " + e.Message); return 2; }

        if (o.Worker >= 0)
        {
            var paths = GamePaths.Temporary();
            // Workers split the list by remainder, so no two share a match: with four jobs, worker
            // 1 plays 1, 5, 9 and so on. Neighbouring matches go to different workers, which
            // spreads each pairing's load.
            foreach (var plan in plans)
                if (plan.Index % o.Jobs == o.Worker)
                {
                    var r = RunMatch(plan, o.Level, paths);
                    // This line is the protocol between worker and parent: RunWorkers reads the
                    // fields by position, so both must change together. The invariant culture
                    // fixes the decimal point, and a null fault is written as an empty field.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"R\t{r.Index}\t{r.Winner}\t{r.Seconds:F3}\t{r.Transforms}\t{r.Fault}\t{r.Player.Specials}\t{r.Player.Fireballs}\t{r.Player.Beams}\t{r.Enemy.Specials}\t{r.Enemy.Fireballs}\t{r.Enemy.Beams}"));
                }
            // A folder that cannot be removed because of an IOException is left behind, because an
            // unhandled exception would make the exit code non-zero and the parent would throw
            // away all results.
            try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
            return 0;
        }

        var sw = Stopwatch.StartNew();
        var results = o.Jobs <= 1 ? RunHere(plans, o) : RunWorkers(args, o);
        if (results == null) return 2;
        return Report(plans, results, o, sw.Elapsed.TotalSeconds);
    }

    private static MatchResult[] RunHere(IReadOnlyList<MatchPlan> plans, Options o)
    {
        var paths = GamePaths.Temporary();
        // Select is lazy; ToArray is what plays the matches, one after another in plan order. It
        // has to finish before the data folder they share is deleted.
        var results = plans.Select(p => RunMatch(p, o.Level, paths)).ToArray();
        try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
        return results;
    }

    /// <summary>Starts <see cref="Options.Jobs"/> copies of this program, each playing every J-th match, and gathers their lines.</summary>
    private static MatchResult[]? RunWorkers(string[] args, Options o)
    {
        // Under the dotnet host the process path is dotnet itself, which needs the assembly's path
        // as its first argument. A native executable is started directly, without that prefix.
        string self = Environment.ProcessPath ?? "dotnet";
        var prefix = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") prefix.Add(typeof(Balance).Assembly.Location);
        var procs = new List<Process>();
        var lines = new List<string>[o.Jobs];
        for (int k = 0; k < o.Jobs; k++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("balance");
            // The parent's own arguments are passed on unchanged, so each worker arrives at the
            // same plan list and the same job count; only the worker number is added.
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--worker");
            psi.ArgumentList.Add(k.ToString(CultureInfo.InvariantCulture));
            var proc = Process.Start(psi)!;
            var mine = lines[k] = new List<string>();
            // The handler runs on other threads, hence the lock. Declaring the list inside the
            // loop gives each process its own, and a null Data only signals the end of the output.
            proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mine) mine.Add(e.Data); };
            // Reading has to start before the wait below: a worker whose output pipe filled up
            // would block on writing and never exit.
            proc.BeginOutputReadLine();
            procs.Add(proc);
        }
        bool ok = true;
        foreach (var p in procs)
        {
            // Without a timeout, WaitForExit also waits until the redirected output has been read
            // to its end, so the lists are complete and can be read without the lock afterwards.
            p.WaitForExit();
            if (p.ExitCode != 0) ok = false;
        }
        if (!ok) { Console.Error.WriteLine("balance: a worker failed"); return null; }
        var results = new List<MatchResult>();
        foreach (var l in lines.SelectMany(x => x))
        {
            // Other text a worker may print, such as engine messages, is skipped; only lines with
            // the result mark are parsed.
            if (!l.StartsWith("R\t", StringComparison.Ordinal)) continue;
            // Split keeps empty fields, so the move counts stay at positions 6 to 11 even when the
            // fault is empty.
            var f = l.Split('\t');
            results.Add(new MatchResult(int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
                double.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture), f[5].Length > 0 ? f[5] : null,
                new Moves(I(f[6]), I(f[7]), I(f[8])), new Moves(I(f[9]), I(f[10]), I(f[11]))));
        }
        // The lines arrive grouped by worker (0, 4, 8, then 1, 5, 9). Sorting puts them back in
        // plan order, so failures are listed the same way whatever the job count.
        return results.OrderBy(r => r.Index).ToArray();
        static int I(string t) => int.Parse(t, CultureInfo.InvariantCulture);
    }

    /// <summary>Plays one match from the fight banner to the knock-out (or the time limit).</summary>
    public static MatchResult RunMatch(MatchPlan plan, int level, GamePaths paths)
    {
        // A new host with the plan's own seed is made for each match, so the random sequence does
        // not depend on which matches this process played before.
        var host = new EngineHost(GameScenes.CreateRegistry(), plan.Seed, paths);
        var world = host.World;
        try
        {
            WatchFight.Load(host, plan.Stage, level, plan.Player, plan.Enemy, timeScale: 1f);
            if (!WatchFight.AwaitControl(host, 1200))
                return new MatchResult(plan.Index, -1, 0, 0, "the fight never started");
            double start = world.Time.TimeSinceStart;
            string pName = StartFight.instance!.player!.Name, eName = StartFight.instance.enemy!.Name;
            int transforms = 0;
            while (world.Time.TimeSinceStart - start < MaxSeconds)
            {
                host.Step();
                // Both fighters are read again after each step because StartFight may hold a
                // different object by then; a reference kept from before the loop could be out of
                // date.
                var p = StartFight.instance?.player;
                var e = StartFight.instance?.enemy;
                if (p == null || e == null) return new MatchResult(plan.Index, -1, world.Time.TimeSinceStart - start, transforms, "a fighter went missing");
                // A changed object name is what counts as a transformation. The new name is
                // remembered, so a form is counted once and not on each following step.
                if (p.Name != pName) { pName = p.Name; transforms++; }
                if (e.Name != eName) { eName = e.Name; transforms++; }
                var ph = p.GetComponent<HealthManager>();
                var eh = e.GetComponent<HealthManager>();
                // A step in which either health component is absent is passed over rather than
                // treated as a fault; the loop condition still ends the match at the time limit.
                if (ph == null || eh == null) continue;
                // The player's health decides first, so when both reach zero in the same step the
                // enemy side is given the win.
                if (ph.currentHP <= 0 || eh.currentHP <= 0)
                    return new MatchResult(plan.Index, ph.currentHP <= 0 ? 1 : 0, world.Time.TimeSinceStart - start, transforms, null, Moves.Of(p), Moves.Of(e));
            }
            return new MatchResult(plan.Index, -1, world.Time.TimeSinceStart - start, transforms, "no knock-out in five minutes");
        }
        catch (Exception ex)
        {
            // An exception becomes this match's fault and the remaining matches go on. Tabs and
            // newlines are replaced because the text has to fit in one field of one output line.
            return new MatchResult(plan.Index, -1, 0, 0, (ex.GetType().Name + " " + ex.Message).Replace('\t', ' ').Replace('\n', ' '));
        }
    }

    private static int Report(IReadOnlyList<MatchPlan> plans, MatchResult[] results, Options o, double elapsed)
    {
        // A lost or extra result would silently distort the rates, so the counts must agree before
        // anything is added up.
        if (results.Length != plans.Count) { Console.Error.WriteLine($"balance: {results.Length} results for {plans.Count} matches"); return 2; }
        // The player side alone is enough to find all fighters, since each pairing is planned in
        // both orders. Their order here sets the row and column numbers of the arrays below.
        var fighters = plans.Select(p => p.Player).Distinct().ToList();
        int n = fighters.Count;
        int Idx(FighterTuning t) => fighters.IndexOf(t);
        var wins = new int[n, n];      // row beat column
        var games = new int[n, n];
        var seconds = new double[n, n];
        var moves = new (int s, int f, int b, int m)[n];
        var failures = new List<string>();
        int transformed = 0;
        foreach (var r in results)
        {
            var plan = plans[r.Index];
            int a = Idx(plan.Player), b = Idx(plan.Enemy);
            if (r.Transforms > 0) transformed++;
            // A faulted match stays out of wins, games and times, but its entry in failures makes
            // the exit code 1.
            if (r.Fault != null) { failures.Add($"{plan.Player.Id} vs {plan.Enemy.Id} on {plan.Stage}, seed {plan.Seed}: {r.Fault}"); continue; }
            // Both cells are raised, so games and seconds are symmetric and a cell covers the
            // pairing on both sides. It follows that wins[a, b] + wins[b, a] equals games[a, b].
            games[a, b]++; games[b, a]++;
            seconds[a, b] += r.Seconds; seconds[b, a] += r.Seconds;
            if (r.Winner == 0) wins[a, b]++; else wins[b, a]++;
            moves[a] = (moves[a].s + r.Player.Specials, moves[a].f + r.Player.Fireballs, moves[a].b + r.Player.Beams, moves[a].m + 1);
            moves[b] = (moves[b].s + r.Enemy.Specials, moves[b].f + r.Enemy.Fireballs, moves[b].b + r.Enemy.Beams, moves[b].m + 1);
        }

        var sb = new StringBuilder();
        var decided = results.Where(r => r.Fault == null).ToList();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"balance: {results.Length} matches ({n} fighters, every pairing on both sides, {o.Seeds} seeds, level {AiLevel.For(o.Level).Name}, each pairing on the stages in turn) in {elapsed:F0} s; "
            + $"{failures.Count} without a knock-out, {transformed} with a transformation; average match {decided.Average(r => r.Seconds):F1} game s (shortest {decided.Min(r => r.Seconds):F1}, longest {decided.Max(r => r.Seconds):F1})"));
        sb.AppendLine();
        sb.AppendLine("| fighter | price | wins | matches | win rate | average match (game s) | specials / fireballs / beams a match |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        var broken = new List<string>();
        foreach (var f in fighters.OrderByDescending(f => Rate(wins, games, Idx(f))))
        {
            int i = Idx(f);
            int w = 0, g = 0; double s = 0;
            for (int j = 0; j < n; j++) { w += wins[i, j]; g += games[i, j]; s += seconds[i, j]; }
            float rate = g == 0 ? 0 : w / (float)g;
            var mv = moves[i];
            float per = Math.Max(1, mv.m);
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {f.Id} | {(f.OpenAtStart ? "open" : f.Price.ToString(CultureInfo.InvariantCulture))} | {w} | {g} | {rate * 100:F0} % | {(g == 0 ? 0 : s / g):F1} | {mv.s / per:F1} / {mv.f / per:F1} / {mv.b / per:F1} |"));
            // The limits themselves pass. The unrounded rate is compared, so 17 wins in 26 (65.4
            // %) is out of balance although it prints as 65 %.
            if (rate < MinWinRate || rate > MaxWinRate) broken.Add($"{f.Id} wins {rate * 100:F0} % overall");
        }
        sb.AppendLine();
        sb.AppendLine("Win rate of the row's fighter against the column's (both sides, all seeds):");
        sb.AppendLine();
        sb.Append("| |");
        foreach (var f in fighters) sb.Append(' ').Append(Short(f)).Append(" |");
        sb.AppendLine();
        sb.Append("|---|");
        foreach (var _ in fighters) sb.Append("---|");
        sb.AppendLine();
        double shortest = double.MaxValue, longest = 0;
        string shortPair = "", longPair = "";
        for (int i = 0; i < n; i++)
        {
            sb.Append("| ").Append(fighters[i].Id).Append(" |");
            for (int j = 0; j < n; j++)
            {
                if (i == j || games[i, j] == 0) { sb.Append(" – |"); continue; }
                // Integer division cuts the percentage down: 2 wins in 3 shows as 66.
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" {100 * wins[i, j] / games[i, j]} |"));
                // Times are symmetric, so only the upper half is judged; otherwise each pairing
                // outside the limits would be reported twice.
                if (j < i) continue;
                double avg = seconds[i, j] / games[i, j];
                if (avg < shortest) { shortest = avg; shortPair = $"{fighters[i].Id}–{fighters[j].Id}"; }
                if (avg > longest) { longest = avg; longPair = $"{fighters[i].Id}–{fighters[j].Id}"; }
                if (avg < MinAverageSeconds || avg > MaxAverageSeconds)
                    broken.Add(string.Create(CultureInfo.InvariantCulture, $"{fighters[i].Id}–{fighters[j].Id} average {avg:F1} s"));
            }
            sb.AppendLine();
        }
        sb.AppendLine();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Average match per pairing: shortest {shortest:F1} s ({shortPair}), longest {longest:F1} s ({longPair})."));
        foreach (var f in failures) sb.AppendLine("FAILED: " + f);
        foreach (var b in broken) sb.AppendLine("OUT OF BALANCE: " + b);
        Console.Write(sb.ToString());
        return failures.Count == 0 && broken.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Adds up one fighter's row over all opponents; Report uses it to sort the table. No games
    /// gives 0 rather than a division by zero.
    /// </summary>
    private static float Rate(int[,] wins, int[,] games, int i)
    {
        int w = 0, g = 0;
        for (int j = 0; j < wins.GetLength(1); j++) { w += wins[i, j]; g += games[i, j]; }
        return g == 0 ? 0 : w / (float)g;
    }

    /// <summary>
    /// Shortens column headings only: five letters stay whole, six are cut to four. Rows carry the
    /// full id.
    /// </summary>
    private static string Short(FighterTuning f) => f.Id.Length <= 5 ? f.Id : f.Id[..4];

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own increment then passes it. For "--seeds 12"
            // at 0, it returns the text at 1 and leaves i there.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // Next has already moved i when this message is built, so the option's name is one
            // place back.
            int Int(int min) => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min ? v : throw new FormatException($"{args[i - 1]} needs a whole number of at least {min}");
            o = args[i] switch
            {
                "--seeds" => o with { Seeds = Int(1) },
                "--seed-base" => o with { SeedBase = Int(0) },
                "--jobs" => o with { Jobs = Int(1) },
                "--level" => o with { Level = Int(1) is var l && AiLevel.IsValid(l) ? l : throw new FormatException("--level is 1 to 4") },
                "--fighters" => o with { Fighters = Next().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) },
                "--worker" => o with { Worker = Int(0) },
                var a => throw new FormatException($"unknown option '{a}'"),
            };
        }
        // A null list means the whole roster and passes; one name, or only commas, would leave no
        // pairing to play.
        if (o.Fighters is { Length: < 2 }) throw new FormatException("--fighters needs at least two names");
        return o;
    }
}
