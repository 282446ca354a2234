using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs window: the game's window size, flags and frame rate, drawing a given number of textured
// sprites a frame (what a fight frame draws: `bench -- draw-count` counts them) from a texture made at start,
// and nothing else. It prints one line, `bare {json}`: the first frame's time on screen in milliseconds
// since the process started (as the game's `firstFrameMs`), the peak working set in MB (as the game's
// `peakMemoryMB`), the sprites drawn a frame and the frames run.
//   KiClash.BareWindow [--frames N] [--sprites N]
int frames = 120, sprites = 211;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
    else if (args[i] == "--sprites" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int s) && s >= 0) sprites = s;
    else
    {
        Console.Error.WriteLine($"unknown or bad option '{args[i]}' (have --frames N, --sprites N)");
        return 2;
    }
}

DateTime start;
using (var self = Process.GetCurrentProcess()) start = self.StartTime;
double Since() => (DateTime.Now - start).TotalMilliseconds;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1280, 720, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}
Raylib.SetTargetFPS(60);

// a 256x256 picture of soft rings, made here
var image = Raylib.GenImageColor(256, 256, Color.Blank);
for (int y = 0; y < 256; y++)
    for (int x = 0; x < 256; x++)
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(127.5f, 127.5f)) / 128f;
        if (d >= 1) continue;
        byte a = (byte)(255 * (1 - d));
        Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(120 + 100 * MathF.Sin(d * 12)), (byte)(90 + 80 * d), (byte)200, a));
    }
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);

double firstFrame = -1;
int run = 0;
for (; run < frames && !Raylib.WindowShouldClose(); run++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 23, 36, 255));
    for (int i = 0; i < sprites; i++)
    {
        float x = (i * 97 + run * 3) % 1280, y = (i * 53) % 720, size = 40 + i % 5 * 30;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(x, y, size, size), new Vector2(size / 2, size / 2), i * 7 % 360, Color.White);
    }
    Raylib.EndDrawing();
    if (firstFrame < 0) firstFrame = Since();
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();

double peak;
using (var self = Process.GetCurrentProcess()) peak = self.PeakWorkingSet64 / (1024.0 * 1024.0);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare {{\"firstFrameMs\":{firstFrame:F1},\"peakMemoryMB\":{peak:F1},\"sprites\":{sprites},\"frames\":{run}}}"));
return 0;
