using System.Diagnostics;
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// The long soak: whole CPU-against-CPU matches, one after another in one process, across every stage,
/// every pairing of fighters and every pairing of levels (each brain at its own level), each match with
/// its own seed. Every frame it checks both fighters for positions that are not numbers and for bodies
/// inside a wall; every match it counts the errors the engine logged (a component that threw is logged
/// and skipped) and whether the match was decided. A match in which neither fighter loses HP for
/// <see cref="Options.StuckSeconds"/> game seconds, or that is not decided within
/// <see cref="Options.MaxSeconds"/>, is stuck. Prints one line per match with a fault and a summary;
/// exit code 1 when any match had one.
/// <c>dotnet run -c Release --project bench -- soak [--matches N] [--first K] [--stuck-seconds S] [--max-seconds S] [--quiet]</c>
/// </summary>
public static class Soak
{
    public sealed record Options(int Matches = 1000, int First = 0, float StuckSeconds = 60f, float MaxSeconds = 900f, bool Quiet = false);

    /// <summary>How far a body may reach into a wall at the end of a frame (rounding of the contact solver).</summary>
    public const float WallTolerance = 0.02f;

    public sealed record MatchPlan(int Index, string Stage, FighterTuning Player, FighterTuning Enemy, int PlayerLevel, int EnemyLevel, int Seed)
    {
        public override string ToString() => $"#{Index} {Stage} {Player.Id} L{PlayerLevel} vs {Enemy.Id} L{EnemyLevel} seed {Seed}";
    }

    public sealed class MatchResult
    {
        public required MatchPlan Plan { get; init; }
        public bool Decided, Stuck, NaN;
        public int Errors, WallFrames, TurnedWallFrames;
        public float DeepestInWall, DeepestTurned;
        public double GameSeconds;
        public string? Detail;
        public bool Faulty => Stuck || NaN || Errors > 0 || WallFrames > 0;
    }

    /// <summary>The stages the soak fights on: every fight stage.</summary>
    public static IReadOnlyList<string> Stages => FightStages.Names;

    /// <summary>The fighters: the whole roster and the bonus fighter (the transformed forms come by transforming).</summary>
    public static IReadOnlyList<FighterTuning> Fighters { get; } = [.. FighterRoster.All, FighterRoster.Bonus];

    /// <summary>
    /// The index-th match of the soak's cycle. The fighter pairing and the level pairing run through their
    /// cycles side by side (their lengths share no factor, so every fighter pairing meets every level pairing
    /// once in their product), and the stage turns with every match.
    /// </summary>
    public static MatchPlan Plan(int index)
    {
        int n = Fighters.Count;
        int pair = index % (n * n);
        int levels = index % 16;
        var stage = Stages[(index + index / (n * n * 16)) % Stages.Count];
        return new MatchPlan(index, stage, Fighters[pair % n], Fighters[pair / n], levels % 4 + 1, levels / 4 + 1, index + 1);
    }

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (FormatException e) { Console.Error.WriteLine("soak: " + e.Message); return 2; }

        var paths = GamePaths.Temporary();
        var sw = Stopwatch.StartNew();
        int decided = 0, stuck = 0, nan = 0, errors = 0, walls = 0, turned = 0, turnedFrames = 0, faulty = 0;
        float deepest = 0f, deepestTurned = 0f;
        double gameSeconds = 0, longest = 0;
        for (int n = 0; n < o.Matches; n++)
        {
            var r = RunMatch(Plan(o.First + n), o, paths);
            if (r.Decided) decided++;
            if (r.Stuck) stuck++;
            if (r.NaN) nan++;
            if (r.Errors > 0) errors++;
            if (r.WallFrames > 0) walls++;
            if (r.TurnedWallFrames > 0) turned++;
            turnedFrames = Math.Max(turnedFrames, r.TurnedWallFrames);
            deepest = MathF.Max(deepest, r.DeepestInWall);
            deepestTurned = MathF.Max(deepestTurned, r.DeepestTurned);
            gameSeconds += r.GameSeconds;
            if (r.Decided) longest = Math.Max(longest, r.GameSeconds);
            if (r.Faulty)
            {
                faulty++;
                Console.WriteLine($"FAULT {r.Plan}: {(r.Stuck ? "stuck " : "")}{(r.NaN ? "NaN " : "")}"
                    + $"{(r.Errors > 0 ? r.Errors + " errors " : "")}{(r.WallFrames > 0 ? $"{r.WallFrames} frames in a wall (deepest {r.DeepestInWall:F3}) " : "")}{r.Detail}");
            }
            else if (!o.Quiet && (n + 1) % 250 == 0)
                Console.WriteLine($"  {n + 1} matches, {sw.Elapsed.TotalSeconds:F0} s");
        }
        Console.WriteLine($"soak: {o.Matches} matches (#{o.First}..#{o.First + o.Matches - 1}) in {sw.Elapsed.TotalSeconds:F1} s: "
            + $"{decided} decided, {stuck} stuck, {errors} with errors, {nan} with NaN positions, {walls} with a body in a wall "
            + $"(deepest {deepest:F3}), {turned} with a body turned to aim leaning into a wall (deepest {deepestTurned:F3}, at most {turnedFrames} frames in a match); {gameSeconds / Math.Max(1, o.Matches):F1} game s per match on average, longest decided {longest:F1} s");
        try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
        return faulty == 0 ? 0 : 1;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Int() => int.TryParse(Next(), out int v) && v >= 0 ? v : throw new FormatException($"{args[i - 1]} needs a whole number");
            float Seconds() => float.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out float v) && v > 0 ? v : throw new FormatException($"{args[i - 1]} needs seconds");
            o = args[i] switch
            {
                "--matches" => o with { Matches = Int() },
                "--first" => o with { First = Int() },
                "--stuck-seconds" => o with { StuckSeconds = Seconds() },
                "--max-seconds" => o with { MaxSeconds = Seconds() },
                "--quiet" => o with { Quiet = true },
                var a => throw new FormatException($"unknown option '{a}'"),
            };
        }
        return o;
    }

    public static MatchResult RunMatch(MatchPlan plan, Options o, GamePaths paths)
    {
        var r = new MatchResult { Plan = plan };
        var host = new EngineHost(GameScenes.CreateRegistry(), plan.Seed, paths);
        var world = host.World;
        int logged = 0;
        try
        {
            WatchFight.Load(host, plan.Stage, plan.PlayerLevel, plan.Player, plan.Enemy);

            var props = CombatProps.instance!;
            var walls = new[] { props.LBox, props.RBox };
            double start = world.Time.UnscaledTimeSinceStart;
            double lastHurt = start;
            int lastHp = -1;
            while (true)
            {
                host.Step();
                var sf = StartFight.instance;
                var p = sf?.player;
                var e = sf?.enemy;
                if (p == null || e == null) { r.Detail = "no fighters"; r.Stuck = true; break; }
                SetLevel(p, plan.PlayerLevel);
                SetLevel(e, plan.EnemyLevel);
                var ph = p.GetComponent<HealthManager>();
                var eh = e.GetComponent<HealthManager>();
                double now = world.Time.UnscaledTimeSinceStart;
                if (ph == null || eh == null) continue;   // a transformation swaps the fighter this frame

                if (!Finite(p.Transform.Position) || !Finite(e.Transform.Position))
                {
                    r.NaN = true;
                    r.Detail = $"positions {p.Transform.Position} / {e.Transform.Position}";
                    break;
                }
                CheckWalls(p, walls, r);
                CheckWalls(e, walls, r);

                int hp = ph.currentHP * 100_000 + eh.currentHP;
                if (hp != lastHp) { lastHp = hp; lastHurt = now; }
                if (ph.currentHP <= 0 || eh.currentHP <= 0)
                {
                    r.Decided = true;
                    r.GameSeconds = now - start;
                    break;
                }
                if (now - lastHurt > o.StuckSeconds || now - start > o.MaxSeconds)
                {
                    r.Stuck = true;
                    r.GameSeconds = now - start;
                    r.Detail = $"after {now - start:F0} s: {Describe(p, ph)} | {Describe(e, eh)}";
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            r.Errors++;
            r.Detail = ex.GetType().Name + ": " + ex.Message;
        }
        foreach (var line in world.Log.Lines)
            if (line.StartsWith("[error]", StringComparison.Ordinal))
            {
                logged++;
                r.Detail ??= line.Length > 300 ? line[..300] : line;
            }
        r.Errors += logged;
        return r;
    }

    private static void SetLevel(GameObject fighter, int level)
    {
        var brain = fighter.GetComponent<EnemyAI>();
        if (brain != null && brain.hard != level) brain.hard = level;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// How far the fighter's solid body reaches into either wall: the horizontal extent of its capsule as the
    /// physics has it (exact for a capsule, turned or not) against the wall faces, where the two overlap in height.
    /// </summary>
    private static void CheckWalls(GameObject fighter, BoxCollider2D?[] walls, MatchResult r)
    {
        var body = fighter.GetComponent<CapsuleCollider2D>();
        if (body == null || !body.Enabled) return;
        var b = body.Bounds;
        float minX = b.Min.X, maxX = b.Max.X, minY = b.Min.Y, maxY = b.Max.Y;
        float depth = 0f;
        foreach (var w in walls)
        {
            if (w == null) continue;
            var wb = w.Bounds;
            if (maxY <= wb.Min.Y || minY >= wb.Max.Y) continue;
            float dx = MathF.Min(maxX, wb.Max.X) - MathF.Max(minX, wb.Min.X);
            if (dx > 0) depth = MathF.Max(depth, dx);
        }
        if (depth <= WallTolerance) return;
        // a body that turns with a fighter aiming (fireball, beam) leans about the feet; the physics steps push
        // it out again, so that is counted apart from a body placed in a wall
        float turn = (fighter.Transform.Rotation % 360f + 360f) % 360f;
        if (!body.Upright && turn > 0.5f && turn < 359.5f)
        {
            r.TurnedWallFrames++;
            r.DeepestTurned = MathF.Max(r.DeepestTurned, depth);
            return;
        }
        r.WallFrames++;
        if (depth > r.DeepestInWall)
        {
            r.DeepestInWall = depth;
            r.Detail = $"{fighter.Name} at x {fighter.Transform.Position.X:F3} turned {fighter.Transform.LocalRotation:F0} in state {fighter.GetComponent<PlayerAnim>()?.MainAnim()?.CurrentStateName}";
        }
    }

    private static string Describe(GameObject f, HealthManager h)
    {
        var anim = f.GetComponent<PlayerAnim>();
        var brain = f.GetComponent<EnemyAI>();
        return $"{f.Name} x {f.Transform.Position.X:F2} y {f.Transform.Position.Y:F2} HP {h.currentHP} ki {h.currentKi}/{h.currentTKi} "
            + $"state {anim?.MainAnim()?.CurrentStateName} control {anim?.CanControl()} brain L{brain?.hard} counter {brain?.stateCounter:F2} powerUp {brain?.powerUp}";
    }
}
