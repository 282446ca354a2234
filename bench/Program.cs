using KiClash.Bench;
using KiClash.Game.Content.Sound;

// "sound-levels": synthesises the sound bank and the music and prints each sound's peak, loudness,
// category target and tail (not a frame benchmark, so it is not in the list run by default).
if (args is ["sound-levels"])
{
    var sw = System.Diagnostics.Stopwatch.StartNew();
    var rows = SoundLevels.MeasureAll();
    Console.Write(SoundLevels.Report(rows));
    Console.WriteLine($"made and measured in {sw.Elapsed.TotalMilliseconds:F0} ms");
    return 0;
}
return BenchMain.Run(args);
