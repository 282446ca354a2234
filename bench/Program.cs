using KiClash.Bench;
using KiClash.Game.Content.Sound;

// "sound-levels": synthesises the sound bank and the music and prints each sound's peak, loudness,
// category target and tail (not a frame benchmark, so it is not in the list run by default).
if (args is ["sound-levels"])
{
    for (int i = 0; i < SoundBank.Count; i++) SoundBank.Render(i);   // once cold, so the code is compiled
    var sw = System.Diagnostics.Stopwatch.StartNew();
    for (int i = 0; i < SoundBank.Count; i++) SoundBank.Render(i);
    Console.WriteLine($"the effect bank synthesised on one thread in {sw.Elapsed.TotalMilliseconds:F0} ms");
    sw.Restart();
    var rows = SoundLevels.MeasureAll();
    Console.Write(SoundLevels.Report(rows));
    Console.WriteLine($"made and measured in {sw.Elapsed.TotalMilliseconds:F0} ms");
    long effects = 0, music = 0;
    for (int i = 0; i < SoundBank.Count; i++) effects += SoundBank.Get(i).StoredBytes;
    foreach (var t in MusicLibrary.All) music += MusicLibrary.Get(t).StoredBytes;
    Console.WriteLine($"kept for the run: effects {effects / 1048576.0:F1} MiB (floats), music {music / 1048576.0:F1} MiB (16-bit)");
    return 0;
}
// the runtime's cast table grown to its full size before anything is measured, as the game does at start
KiClash.Engine.CastCacheWarmup.Run();
return BenchMain.Run(args);
