/*
 * Turns a command line into one run of the game and an exit code. Main parses the options and
 * answers help and art baking at once. Otherwise it settles the replay, the fighters, the scene
 * registry, the output places and the recorded input in turn, and the first problem ends the run
 * with a line on stderr and ExitUsage. What passes goes to WindowRunner, or to RunHeadless, which
 * steps the engine itself and prints its figures and a status line. The chosen scene name and its
 * registry must be settled before either runner starts.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;

namespace KiClash.Desktop;

public static class Program
{
    /// <summary>
    /// 0 done; 2 bad command line, unknown scene or fighter, unreadable input file or a place that takes no
    /// --record or --screenshot file; 3 no display; 4 the game failed while running; 5 the run finished but
    /// something it had to write (log, stored settings, save file, recording, screenshot) could not be written.
    /// </summary>
    public const int ExitOk = 0, ExitUsage = 2, ExitNoDisplay = 3, ExitFailed = 4, ExitWriteFailed = 5;

    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"KiClash: {e.Message}");
            Console.Error.WriteLine("Try 'KiClash --help'.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return ExitOk;
        }
        if (options.BakeArtDir != null) return ArtBaker.Run(options.BakeArtDir, Console.Out, Console.Error);
        // Called ahead of the checks below, so any of them can still return ExitUsage after the
        // window's early start has begun.
        if (!options.Headless) WindowRunner.StartEarly();
        CastCacheWarmup.Start();   // on a worker: a fight frame then never grows the runtime's cast table

        string scene = options.Scene ?? GameScenes.StartScene;
        KiClash.Game.Frontend.ReplayFile? replay = null;
        if (options.ReplayFile != null)
        {
            try { replay = KiClash.Game.Frontend.ReplayFile.Load(options.ReplayFile); }
            catch (KiClash.Game.Frontend.ReplayException e)
            {
                Console.Error.WriteLine($"KiClash: --replay: {e.Message}");
                return ExitUsage;
            }
        }
        // Runs while scene is still the asked-for or start scene, because the pair goes into the
        // registry; a replay replaces the name only afterwards, so --fighters is judged against
        // the scene named here even when a replay is given.
        if (!TryChooseFighters(options, scene, out var pair, out string? problem))
        {
            Console.Error.WriteLine($"KiClash: {problem}");
            return ExitUsage;
        }
        var scenes = GameScenes.CreateRegistry(pair);
        if (replay != null)
        {
            if (KiClash.Game.Frontend.ReplayPlayback.WhyNot(scenes, replay) is { } bad)
            {
                Console.Error.WriteLine($"KiClash: --replay: {bad}");
                return ExitUsage;
            }
            // A non-null local for the lambda to capture, which runs only when the scene is
            // created. Reassigning scene below makes the replay win over --scene.
            var saved = replay;
            float speed = options.ReplaySpeed;
            scene = KiClash.Game.Frontend.ReplayPlayback.SceneName;
            scenes.Register(scene, w => KiClash.Game.Frontend.ReplayPlayback.Begin(w, saved, speed));
        }
        // Must follow the replay's Register call, or the replay's own scene name would be refused
        // as unknown.
        if (!scenes.Contains(scene))
        {
            Console.Error.WriteLine($"KiClash: there is no scene named '{scene}'. Scenes: {string.Join(", ", scenes.Names.Select(n => $"'{n}'"))}");
            return ExitUsage;
        }

        // Checked before the run, so a bad path is refused at once and not after all the frames
        // have been played.
        foreach (var (option, path) in new[] { ("--record", options.RecordFile), ("--screenshot", options.Screenshot) })
        {
            if (path == null) continue;
            string? why = RunFiles.WhyNotWritable(path);
            if (why == null) continue;
            Console.Error.WriteLine($"KiClash: {option}: {why}");
            return ExitUsage;
        }

        if (RunFiles.WhyNoDataFolder(options.DataDir) is { } noFolder)
        {
            Console.Error.WriteLine($"KiClash: {noFolder}");
            return ExitUsage;
        }

        InputRecording? playback = null;
        if (options.InputFile != null)
        {
            // Only reading and format errors count as a bad command line; any other exception
            // leaves Main unhandled.
            try { playback = InputRecording.Load(options.InputFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"KiClash: cannot read input file: {e.Message}");
                return ExitUsage;
            }
        }

        return options.Headless ? RunHeadless(options, scenes, scene, playback, replay) : WindowRunner.Run(options, scenes, scene, playback);
    }

    /// <summary>
    /// Who fights in a fight scene the program starts on its own: the two of <c>--fighters</c>, or a pair drawn
    /// from the seed. An unknown name is refused with the list of names.
    /// </summary>
    private static bool TryChooseFighters(CommandLine options, string scene, out (FighterTuning, FighterTuning)? pair, out string? problem)
    {
        // A null pair with a true result means a scene that is not a fight and no --fighters:
        // nothing to choose, and no error.
        pair = null;
        problem = null;
        bool fightScene = FightStages.Find(scene) != null;
        if (options.Fighters == null)
        {
            if (fightScene) pair = FighterRoster.PairForSeed(options.Seed);
            return true;
        }
        if (!fightScene)
        {
            problem = $"--fighters needs a fight scene, and '{scene}' is not one. Fight scenes: {string.Join(", ", FightStages.Names.Select(n => $"'{n}'"))}";
            return false;
        }
        var chosen = new FighterTuning[2];
        for (int i = 0; i < 2; i++)
        {
            var t = FighterRoster.FindByName(options.Fighters[i]);
            if (t == null)
            {
                problem = $"there is no fighter named '{options.Fighters[i]}'. Fighters: {string.Join(", ", FighterRoster.WithForms.Select(f => $"'{f.Id}'"))}";
                return false;
            }
            chosen[i] = t;
        }
        pair = (chosen[0], chosen[1]);
        return true;
    }

    /// <summary>
    /// Runs the scene without a window until the frame total is reached or the game asks to quit.
    /// </summary>
    private static int RunHeadless(CommandLine options, SceneRegistry scenes, string scene, InputRecording? playback, KiClash.Game.Frontend.ReplayFile? replay)
    {
        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            Headless = true,
            Scenes = scenes,
            Paths = GamePaths.Resolve(options.DataDir),
            Links = new RecordingLinkOpener(),
            LogToStderr = true,
            LogToFile = true,
        });
        if (options.Developer) world.Platform = world.Platform with { IsDeveloper = true };
        var host = new EngineHost(world);
        var figures = new FrameFigures();
        InputRecording? recording = options.RecordFile != null ? new InputRecording() : null;
        // Set before the scene loads, so input is captured from the first frame; null when no
        // recording was asked for.
        world.Input.Recorder = recording;
        bool recorded = true;
        try
        {
            host.LoadScene(scene);
            if (playback != null) host.Play(playback);
            // An explicit --frames wins. Otherwise a replay of 600 frames gets 602, and a plain
            // run gets 60.
            int total = options.Frames ?? (replay != null ? replay.Frames + 2 : 60);
            while (host.Frames < total && !world.QuitRequested)
            {
                // a replay runs as many frames per pass as its speed asks (the same frames at any speed)
                int steps = KiClash.Game.Frontend.ReplayPlayback.Active(world) is { } replaying ? Math.Max(1, replaying.StepsFor(1)) : 1;
                // The limits are tested again for each step: if a pass asks for 4 steps with 2
                // frames left, it stops after 2. Math.Max above keeps a pass at one step or more,
                // so the outer loop cannot spin without advancing.
                for (int i = 0; i < steps && host.Frames < total && !world.QuitRequested; i++)
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    host.Step();
                    figures.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            // Reached only when the loop ends without an exception; a failed run leaves the
            // settings unsaved.
            world.Settings.Save();
            if (recording != null) recorded = RunFiles.SaveRecording(recording, options.RecordFile!, world.Log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"KiClash: the game failed: {e}");
            // the input up to the failure is what shows it again
            if (recording != null) RunFiles.SaveRecording(recording, options.RecordFile!, world.Log);
            figures.Write(host);
            Console.WriteLine("status " + host.StatusJson());
            world.Log.Close();
            return ExitFailed;
        }
        // Closed only after SaveRecording, which is handed the log.
        world.Log.Close();
        figures.Write(host);
            Console.WriteLine("status " + host.StatusJson());
        // recorded starts true, so a run without --record does not report a lost recording.
        return RunFiles.Outcome(world, (!recorded, "the recording"));
    }
}
