using System.Diagnostics;
using KiClash.Engine.Hosting;

namespace KiClash.Desktop;

/// <summary>
/// The run's frame figures for the status line: <c>frameMs</c> (average time of a frame: in a window from
/// the start of its work to the picture handed to the display, the swap included; headless one step of the
/// game), <c>worstFrameMs</c> (the longest), <c>fps</c> (frames per second over the run) and
/// <c>peakMemoryMB</c> (the most memory the process has held, its peak working set). A window leaves out the
/// first frame (start-up has its own figures) and a screenshot's frame (it waits for painting on purpose).
/// </summary>
internal sealed class FrameFigures
{
    private long frames;
    private double totalMs, worstMs;
    private long firstAt, lastAt;

    /// <summary>Counts one frame that took <paramref name="ms"/>, ending now.</summary>
    public void Frame(double ms)
    {
        long now = Stopwatch.GetTimestamp();
        if (frames == 0) firstAt = now - (long)(ms * Stopwatch.Frequency / 1000);
        lastAt = now;
        frames++;
        totalMs += ms;
        if (ms > worstMs) worstMs = ms;
    }

    public void Write(EngineHost host)
    {
        if (frames > 0)
        {
            double seconds = (lastAt - firstAt) / (double)Stopwatch.Frequency;
            host.SetFigure("frameMs", Math.Round(totalMs / frames, 3));
            host.SetFigure("worstFrameMs", worstMs);
            host.SetFigure("fps", seconds > 0 ? frames / seconds : 0);
        }
        host.SetFigure("peakMemoryMB", PeakMemoryMB());
    }

    public static double PeakMemoryMB()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException) { return 0; }
    }
}
