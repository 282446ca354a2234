using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Game;

namespace KiClash.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitUsage = 2, ExitNoDisplay = 3, ExitFailed = 4;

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

        var scenes = GameScenes.CreateRegistry();
        string scene = options.Scene ?? GameScenes.StartScene;
        if (!scenes.Contains(scene))
        {
            Console.Error.WriteLine($"KiClash: there is no scene named '{scene}'. Scenes: {string.Join(", ", scenes.Names.Select(n => $"'{n}'"))}");
            return ExitUsage;
        }

        InputRecording? playback = null;
        if (options.InputFile != null)
        {
            try { playback = InputRecording.Load(options.InputFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"KiClash: cannot read input file: {e.Message}");
                return ExitUsage;
            }
        }

        return options.Headless ? RunHeadless(options, scenes, scene, playback) : WindowRunner.Run(options, scenes, scene, playback);
    }

    private static int RunHeadless(CommandLine options, SceneRegistry scenes, string scene, InputRecording? playback)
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
        InputRecording? recording = options.RecordFile != null ? new InputRecording() : null;
        world.Input.Recorder = recording;
        try
        {
            host.LoadScene(scene);
            if (playback != null) host.Play(playback);
            host.Step(options.Frames ?? 60);
            world.Settings.Save();
            recording?.Save(options.RecordFile!);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"KiClash: the game failed: {e}");
            Console.WriteLine("status " + host.StatusJson());
            return ExitFailed;
        }
        finally { world.Log.Close(); }
        Console.WriteLine("status " + host.StatusJson());
        return ExitOk;
    }
}
