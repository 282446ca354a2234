namespace KiClash.Engine.Hosting;

/// <summary>
/// Turns the real time between displayed frames into a whole number of fixed simulation frames, so a
/// window runs the game at the same fixed frame time as a headless run: the same input on the same frames
/// plays the same game, whatever the display's rate. Time left over waits for the next displayed frame.
/// The first displayed frame runs one frame. A displayed frame later than <see cref="MaxStepsPerFrame"/>
/// frames' worth (a stall: a scene load, the window being moved) runs one frame and drops the rest, so the
/// game slows down for a moment instead of piling the missed frames onto the next displayed one.
/// </summary>
public sealed class FixedStepClock
{
    private double owed;
    private bool started;
    private int ahead;

    public FixedStepClock(float step = EngineHost.DefaultFrameTime, int maxStepsPerFrame = 4)
    {
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step));
        Step = step;
        MaxStepsPerFrame = Math.Max(1, maxStepsPerFrame);
    }

    /// <summary>The fixed frame time, seconds.</summary>
    public float Step { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>Real time not yet turned into frames, seconds (less than one step after every call).</summary>
    public double Owed => owed;

    /// <summary>
    /// Counts <paramref name="frames"/> run before the first displayed frame (a window runs the first one
    /// on a worker while it opens): the displayed frames that follow run that many fewer.
    /// </summary>
    public void RanAhead(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ahead += frames;
    }

    /// <summary>How many fixed frames to run for <paramref name="realSeconds"/> of real time since the last displayed frame.</summary>
    public int StepsFor(double realSeconds)
    {
        int steps = Due(realSeconds);
        int done = Math.Min(steps, ahead);
        ahead -= done;
        return steps - done;
    }

    private int Due(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0) owed += realSeconds;
        if (!started)
        {
            started = true;
            owed = Math.Max(0, owed - Step);
            if (owed >= Step) owed = 0;
            return 1;
        }
        if (owed > MaxStepsPerFrame * (double)Step)
        {
            owed = 0;
            return 1;
        }
        // a hair of rounding must not cost a frame at exactly the display's rate
        int steps = (int)Math.Floor(owed / Step + 1e-6);
        owed = Math.Max(0, owed - steps * (double)Step);
        return steps;
    }
}
