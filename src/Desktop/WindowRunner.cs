using System.Diagnostics;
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
/// per second (held by <see cref="InputPacer"/>, which polls the input about once a millisecond while it waits
/// for the next frame). Each displayed frame the input of the polls since the last is queued into the world
/// (<see cref="RaylibInput"/>), the world runs as many
/// frames of its fixed frame time as the real time since the last displayed frame holds
/// (<see cref="FixedStepClock"/>; the same frames a headless run plays, so a recording made in a window
/// replays headless to the same game), and the world (through the camera, under the light) and then the UI
/// are drawn. F11 or Alt+Enter toggles full screen. With <c>--frames N</c> it stops after N frames, and
/// with <c>--screenshot PATH</c> the last frame is read back and written there as PNG.
/// </summary>
public static class WindowRunner
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string Title = "Ki Clash";
    public const int FrameRate = 60;

    /// <summary>
    /// Starts on workers what a window needs first and that needs nothing from the command line's checks:
    /// the display probe and rasterising the font's glyphs (the program calls this as soon as it knows
    /// there will be a window).
    /// </summary>
    public static void StartEarly()
    {
        RaylibText.StartBaking();
        DisplayProbe.Start();
    }

    public static int Run(CommandLine options, SceneRegistry scenes, string scene, InputRecording? playback)
    {
        var startupStart = StartupClock.Now;
        StartEarly();
        // whole paths now: the run then works in the captures folder (see CapturesFolder)
        string? shotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);
        string? recordPath = options.RecordFile == null ? null : Path.GetFullPath(options.RecordFile);
        string workingFolder = Environment.CurrentDirectory;
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"KiClash: no display to open a window on ({why}).");
            Console.Error.WriteLine("KiClash: run with --headless to play without a window.");
            return Program.ExitNoDisplay;
        }

        // Opening the window is most of the start, so the main thread goes straight to it: the world is made
        // and its first scene built (and its first frame run) on workers meanwhile, then handed over.
        var previousMeasurer = UiText.Measurer;
        InputRecording? recording = options.RecordFile != null ? new InputRecording() : null;
        // the first scene's textures are read (or painted) on workers as soon as it is built: the renderer
        // needs no window for that, only for drawing and uploads
        var made = Task.Run(() =>
        {
            var (w, h) = MakeWorld(options, scenes, recording);
            var r = new RaylibRenderer(w.Log, ArtFolder.OpenBesideProgram(w.Log));
            w.Scenes.SceneLoaded += _ => r.WarmUp(w);
            return (World: w, Host: h, Renderer: r);
        });
        bool stepAhead = options.ReplayFile == null && options.Frames is null or > 1;
        var firstBuild = Task.Run(async () => BuildFirstScene((await made).Host, scene, playback, stepAhead));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("KiClash: the window could not be opened; run with --headless to play without a window.");
            try { firstBuild.Wait(); } catch (AggregateException) { }   // the log stays open until the build is done with it
            if (made.IsCompletedSuccessfully) made.Result.World.Log.Close();
            UiText.Measurer = previousMeasurer;
            return Program.ExitNoDisplay;
        }
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not "quit"
        Raylib.SetTargetFPS(0);   // the loop holds the rate itself, polling the input as it waits (InputPacer)
        var (world, host, renderer) = made.GetAwaiter().GetResult();

        var text = new RaylibText(world.Log);
        renderer.Text = text;
        var audio = new RaylibAudio(world.Log);
        var input = new RaylibInput(world.Log);
        LoadPadMappings(world);
        try { Environment.CurrentDirectory = CapturesFolder(world); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warn($"no captures folder ({e.Message}); F12 writes into {workingFolder}"); }

        int exit = Program.ExitOk;
        bool shot = false, shotFailed = false, recorded = true;
        var startup = new StartupClock(host);
        host.SetFigure("mainMs", startupStart);
        startup.Mark("windowMs");
        try
        {
            var (sceneBuilt, steppedAhead) = firstBuild.GetAwaiter().GetResult();
            host.SetFigure("sceneMs", sceneBuilt);
            UiText.Measurer = text;
            // the settings are the world's: read only once the worker is done with it
            var screenMode = new ScreenMode(options.Fullscreen, world.Settings);
            world.Scenes.SceneLoaded += _ => audio.WarmUp(world);
            audio.WarmUp(world);
            world.Render.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long limit = options.Frames ?? long.MaxValue;
            var clock = new FixedStepClock(host.FrameTime);
            if (steppedAhead) clock.RanAhead(1);
            var pacer = new InputPacer(1.0 / FrameRate, new RaylibWaitClock());
            Action poll = input.PollNow;
            while (host.Frames < limit && !Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                startup.FrameStart();
                // while a replay plays, its input plays the game and the window's keys work the playback
                var replaying = KiClash.Game.Frontend.ReplayPlayback.Active(world);
                input.EndFrame(replaying == null ? world.Input : null);
                if (replaying != null) ReplayKeys.Read(replaying, input);
                screenMode.Frame(input.FullScreenAsked, world.Input.FrameEvents);
                world.Render.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // the game steps at its fixed frame time, as many frames as the real time since the last
                // displayed frame holds (none on a fast display's in-between frames; a replay's speed scales
                // them, paused none but a frame step); the latest is drawn
                int clockSteps = clock.StepsFor(pacer.LastFrameSeconds);
                if (replaying != null) clockSteps = replaying.StepsFor(clockSteps);
                int steps = Math.Min(clockSteps, (int)Math.Min(int.MaxValue, limit - host.Frames));
                for (int i = 0; i < steps; i++) host.Step();
                renderer.FollowChanges(world);   // a form left the fight: its pages go before the next form's are read
                audio.Update(world);

                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                renderer.DrawUi(world);
                if (shotPath != null && host.Frames >= limit)
                {
                    startup.SkipFrame();
                    if (renderer.Pending > 0)
                    {
                        // the picture must show finished art: wait for what is still being painted, then draw again
                        renderer.FinishPending();
                        renderer.DrawWorld(world);
                        renderer.DrawUi(world);
                    }
                    shotFailed = !Capture(shotPath!, world.Log);
                    shot = true;
                }
                startup.FrameWorkDone(renderer.Pending);
                Raylib.EndDrawing();   // shows the frame and polls the input once
                startup.FramePresented();
                input.Read();
                pacer.Wait(poll);   // till the next frame is due, polling about once a millisecond
            }
            if (shotPath != null && !shot)
            {
                // Closed before the last frame: write what the window showed at the end.
                Raylib.BeginDrawing();
                renderer.FinishPending();
                renderer.DrawWorld(world);
                renderer.DrawUi(world);
                shotFailed = !Capture(shotPath!, world.Log);
                Raylib.EndDrawing();
            }
            host.SetFigure("inputPollsPerFrame", Math.Round(input.PollsPerFrame, 1));
            world.Settings.Save();
            if (recording != null) recorded = RunFiles.SaveRecording(recording, recordPath!, world.Log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"KiClash: the game failed: {e}");
            exit = Program.ExitFailed;
        }
        finally
        {
            UiText.Measurer = previousMeasurer;
            try { Environment.CurrentDirectory = workingFolder; } catch (IOException) { }
            audio.Dispose();
            input.Dispose();
            renderer.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
            startup.Finish();
            Console.WriteLine("status " + host.StatusJson());
            world.Log.Close();
        }
        if (exit != Program.ExitOk) return exit;
        return RunFiles.Outcome(world, (!recorded, "the recording"), (shotFailed, "the screenshot"));
    }

    private static (World World, EngineHost Host) MakeWorld(CommandLine options, SceneRegistry scenes, InputRecording? recording)
    {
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
        if (options.Developer) world.Platform = world.Platform with { IsDeveloper = true };
        world.Input.Recorder = recording;
        world.Render.ScreenSize = new Vector2(DefaultWidth, DefaultHeight);
        return (world, new EngineHost(world));
    }

    /// <summary>
    /// Builds the first scene on a worker, its text fitted to the game's font (rasterised by then, or soon),
    /// and, when <paramref name="stepAhead"/>, runs its first frame too, the one the first displayed frame
    /// would run (the bootstrap builds the menu scene in it): that frame has no input from the window yet,
    /// a recording's first frame is queued as it would be, and the window's input of the first displayed
    /// frame goes to the second. Without the font (the built-in one is there only once the window is) the
    /// frame is left to the window. Returns when the scene was built and whether its first frame ran.
    /// </summary>
    private static (double Built, bool SteppedAhead) BuildFirstScene(EngineHost host, string scene, InputRecording? playback, bool stepAhead)
    {
        var metrics = RaylibText.WaitForMetrics();
        if (metrics != null) UiText.Measurer = metrics;
        if (playback != null) host.Play(playback);
        host.LoadScene(scene);
        double built = StartupClock.Now;
        if (!stepAhead || metrics == null) return (built, false);
        host.Step();
        return (built, true);
    }

    /// <summary>Extra pad mappings (SDL's game controller database format, one pad a line) read from the config folder at start.</summary>
    public const string MappingsFile = "gamecontrollerdb.txt";

    /// <summary>Hands the config folder's extra pad mappings to the window library, if there is such a file; what it made of them is logged.</summary>
    private static void LoadPadMappings(World world)
    {
        if (!world.Paths.Stores) return;
        string path = Path.Combine(world.Paths.ConfigDir, MappingsFile);
        if (!File.Exists(path)) return;
        try
        {
            var bytes = SafeFile.ReadAllBytes(path, 1 << 20);
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            int result = Raylib.SetGamepadMappings(text);
            world.Log.Info($"pad mappings read from {path} (the window library answered {result})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"pad mappings in {path} could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// The window library takes a screenshot on F12 and records a GIF on Ctrl+F12, into the working folder.
    /// So that neither writes into a folder of the player's, the run works in the data folder's "captures"
    /// folder (the paths of the command line were made whole before). Without a data folder, a "ki-clash-captures" folder in the temporary folder.
    /// </summary>
    private static string CapturesFolder(World world)
    {
        string dir = world.Paths.Stores ? Path.Combine(world.Paths.DataDir, "captures") : Path.Combine(Path.GetTempPath(), "ki-clash-captures");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Full screen or a window, as the stored setting "fullScreen" says (the settings screen changes it)
    /// and as F11 or Alt+Enter toggle it (which store it too); <c>--fullscreen</c> starts this run in full
    /// screen without storing it. In full screen the mouse cursor hides while the keys or a pad are in use
    /// and comes back when the mouse moves.
    /// </summary>
    private sealed class ScreenMode
    {
        private readonly StoredSettings settings;
        private bool full, lastSetting, cursorHidden;

        public ScreenMode(bool startFull, StoredSettings settings)
        {
            this.settings = settings;
            lastSetting = KiClash.Game.Progress.StoredKeys.ReadFullScreen(settings);
            if (startFull || lastSetting) Set(true);
        }

        private void Set(bool on)
        {
            if (on == full) return;
            Raylib.ToggleBorderlessWindowed();
            full = on;
            if (!full && cursorHidden) { Raylib.ShowCursor(); cursorHidden = false; }
        }

        public void Frame(bool toggleKeys, IReadOnlyList<InputEvent> lastEvents)
        {
            if (toggleKeys)
            {
                Set(!full);
                lastSetting = full;
                settings.SetInt(KiClash.Game.Progress.StoredKeys.FullScreen, full ? 1 : 0);
            }
            bool setting = KiClash.Game.Progress.StoredKeys.ReadFullScreen(settings);
            if (setting != lastSetting) { lastSetting = setting; Set(setting); }
            if (!full) return;
            for (int i = 0; i < lastEvents.Count; i++)
            {
                var kind = lastEvents[i].Kind;
                if (kind is InputEventKind.KeyDown or InputEventKind.PadDown or InputEventKind.PadAxis && !cursorHidden) { Raylib.HideCursor(); cursorHidden = true; }
                else if (kind is InputEventKind.PointerMove or InputEventKind.PointerDown && cursorHidden) { Raylib.ShowCursor(); cursorHidden = false; }
            }
        }
    }

    /// <summary>
    /// Start-up figures for the status line, in milliseconds from the moment the process started:
    /// <c>windowMs</c> (the window is open), <c>sceneMs</c> (the first scene is built), <c>firstFrameMs</c>
    /// (the first frame is on screen), <c>readyMs</c> (the first frame with every picture painted and
    /// on the GPU) and <c>lobbyMs</c> (the first frame of the menu scene on screen); then <c>longestFrameMs</c>, the most work any later frame took (the wait for the
    /// display left out), which shows a stall when a scene changes or a picture is uploaded; and the frame
    /// figures (<see cref="FrameFigures"/>: average and worst frame with the swap, frames per second, peak memory).
    /// </summary>
    private sealed class StartupClock(EngineHost host)
    {
        private static readonly DateTime processStart = StartTime();
        private readonly Stopwatch frame = new();
        private bool firstShown, ready, lastPending, skip, menuShown, skipFigures;
        private double longest;
        private readonly FrameFigures figures = new();

        private static DateTime StartTime()
        {
            try { return Process.GetCurrentProcess().StartTime; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.Now; }
        }

        public static double Now => (DateTime.Now - processStart).TotalMilliseconds;

        public void Mark(string name) => host.SetFigure(name, Now);

        public void FrameStart() => frame.Restart();

        /// <summary>Leaves this frame out of the longest frame (the screenshot frame waits for painting on purpose).</summary>
        public void SkipFrame() => skip = true;

        public void FrameWorkDone(int pending)
        {
            double work = frame.Elapsed.TotalMilliseconds;
            if (firstShown && !skip) longest = Math.Max(longest, work);
            skipFigures = skip || !firstShown;
            skip = false;
            lastPending = pending > 0;
        }

        public void FramePresented()
        {
            if (!skipFigures) figures.Frame(frame.Elapsed.TotalMilliseconds);   // the swap included
            if (!firstShown) { firstShown = true; Mark("firstFrameMs"); }
            if (!ready && !lastPending) { ready = true; Mark("readyMs"); }
            if (!menuShown && host.World.Scenes.ActiveSceneName == KiClash.Game.Services.SceneNames.Menu) { menuShown = true; Mark("lobbyMs"); }
        }

        public void Finish()
        {
            if (firstShown) host.SetFigure("longestFrameMs", longest);
            figures.Write(host);
        }
    }

    /// <summary>
    /// Reads back what has been drawn this frame and writes it as PNG by atomic replace; false (logged) when
    /// the picture could not be encoded or written.
    /// </summary>
    private static unsafe bool Capture(string path, DebugLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                log.Error($"the screenshot could not be encoded ({image.Width}x{image.Height}); nothing was written to {full}");
                return false;
            }
            try { SafeFile.WriteAtomic(full, new ReadOnlySpan<byte>(png, size).ToArray()); }
            finally { Raylib.MemFree(png); }
            log.Info($"screenshot written to {full} ({image.Width}x{image.Height}, {size} bytes)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"the screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
