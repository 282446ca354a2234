using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Desktop;

/// <summary>Runs the game in a window.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine options, SceneRegistry scenes, string scene, InputRecording? playback)
    {
        Console.Error.WriteLine("KiClash: the window is not available in this build yet; run with --headless.");
        return Program.ExitNoDisplay;
    }
}
