namespace KiClash.Engine.Input;

/// <summary>The time a <see cref="InputPacer"/> waits on: seconds from any start, and a sleep.</summary>
public interface IWaitClock
{
    double Now { get; }
    void Sleep(double seconds);
}

/// <summary>
/// Holds a window's frames to their rate and polls the input while it waits: after a frame is shown, it
/// sleeps until the next one is due (a period after the last one began, as a frame-rate cap does), in steps
/// of at most <see cref="Interval"/>, polling after each, so a press longer than a step is seen however short
/// it is against a frame. The last poll falls at the moment the frame is due, so waiting adds no delay to what
/// the frame reads. A frame that is late already does not wait (and polls nothing more); at most
/// <see cref="MaxPolls"/> polls go into one wait, so a clock that does not move cannot hold the window.
/// </summary>
public sealed class InputPacer
{
    /// <summary>About once a millisecond.</summary>
    public const double DefaultInterval = 0.001;
    public const int DefaultMaxPolls = 64;
    /// <summary>A wait shorter than this is not slept (a sleep that short costs more than it keeps).</summary>
    public const double ShortestSleep = 0.0001;

    private readonly IWaitClock clock;
    private double frameStart = double.NaN;

    /// <param name="period">The frame time to hold to, seconds (1/60 for 60 frames a second).</param>
    public InputPacer(double period, IWaitClock clock, double interval = DefaultInterval, int maxPolls = DefaultMaxPolls)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period));
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval));
        Period = period;
        Interval = interval;
        MaxPolls = Math.Max(0, maxPolls);
        this.clock = clock;
    }

    public double Period { get; }
    public double Interval { get; }
    public int MaxPolls { get; }

    /// <summary>Real time from the start of the frame before to the start of the last one, seconds (0 before the second).</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>
    /// Waits until the next frame is due, calling <paramref name="poll"/> after each step of the wait; returns
    /// how many polls it made. The frame that follows starts when this returns.
    /// </summary>
    public int Wait(Action poll)
    {
        int polls = 0;
        if (!double.IsNaN(frameStart))
        {
            double due = frameStart + Period;
            while (polls < MaxPolls)
            {
                double left = due - clock.Now;
                if (left < ShortestSleep) break;
                clock.Sleep(Math.Min(Interval, left));
                poll();
                polls++;
            }
        }
        double now = clock.Now;
        LastFrameSeconds = double.IsNaN(frameStart) ? 0 : now - frameStart;
        frameStart = now;
        return polls;
    }
}
