using System.Numerics;
using System.Runtime.InteropServices;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// Runs the game in a window: 1280×720 by default, resizable, titled "Ki Clash", vsync and 60 frames
/// per second. Each frame the window's input is queued into the world, the world runs one frame of the
/// measured real frame time, and the world (through the camera, under the light) and then the UI are
/// drawn. F11 or Alt+Enter toggles full screen. With <c>--frames N</c> it stops after N frames, and
/// with <c>--screenshot PATH</c> the last frame is read back and written there as PNG.
/// </summary>
public static class WindowRunner
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string Title = "Ki Clash";

    public static int Run(CommandLine options, SceneRegistry scenes, string scene, InputRecording? playback)
    {
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"KiClash: no display to open a window on ({why}).");
            Console.Error.WriteLine("KiClash: run with --headless to play without a window.");
            return Program.ExitNoDisplay;
        }

        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            Headless = false,
            Scenes = scenes,
            Paths = GamePaths.Resolve(options.DataDir),
            Links = null,
            LogToStderr = true,
            LogToFile = true,
        });
        var host = new EngineHost(world);
        InputRecording? recording = options.RecordFile != null ? new InputRecording() : null;
        world.Input.Recorder = recording;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("KiClash: the window could not be opened; run with --headless to play without a window.");
            world.Log.Close();
            return Program.ExitNoDisplay;
        }
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not "quit"
        Raylib.SetTargetFPS(60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var text = new RaylibText(world.Log);
        var renderer = new RaylibRenderer(world.Log, text);
        var audio = new RaylibAudio(world.Log);
        var input = new RaylibInput();
        var previousMeasurer = UiText.Measurer;
        UiText.Measurer = text;
        world.Scenes.SceneLoaded += _ => { renderer.WarmUp(world); audio.WarmUp(world); };

        int exit = Program.ExitOk;
        bool shot = false;
        try
        {
            world.Render.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.LoadScene(scene);
            if (playback != null) host.Play(playback);
            int limit = options.Frames ?? int.MaxValue;
            while (host.Frames < limit && !Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)
                    || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    Raylib.ToggleBorderlessWindowed();
                input.Poll(world.Input);
                world.Render.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                float dt = Raylib.GetFrameTime();
                host.FrameTime = dt > 0 ? dt : EngineHost.DefaultFrameTime;
                host.Step();
                audio.Update(world);

                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                renderer.DrawUi(world);
                if (options.Screenshot != null && host.Frames >= limit) { Capture(options.Screenshot, world.Log); shot = true; }
                Raylib.EndDrawing();
            }
            if (options.Screenshot != null && !shot)
            {
                // Closed before the last frame: write what the window showed at the end.
                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                renderer.DrawUi(world);
                Capture(options.Screenshot, world.Log);
                Raylib.EndDrawing();
            }
            world.Settings.Save();
            recording?.Save(options.RecordFile!);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"KiClash: the game failed: {e}");
            exit = Program.ExitFailed;
        }
        finally
        {
            UiText.Measurer = previousMeasurer;
            audio.Dispose();
            renderer.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
            Console.WriteLine("status " + host.StatusJson());
            world.Log.Close();
        }
        return exit;
    }

    /// <summary>Reads back what has been drawn this frame and writes it as PNG (the folder is made if needed).</summary>
    private static void Capture(string path, DebugLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The library picks the format by the file's extension, so write a .png and move it where asked.
            bool png = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            string target = png ? full : full + ".tmp.png";
            if (!Raylib.ExportImage(image, target)) throw new IOException($"the screenshot could not be written to {full}");
            if (!png) File.Move(target, full, overwrite: true);
            log.Info($"screenshot written to {full} ({image.Width}x{image.Height})");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
