namespace KiClash.Engine;

/// <summary>
/// Game time. Frame time is scaled by <see cref="TimeScale"/> (0 pauses: no physics steps, zero frame
/// time, scaled waits frozen). Inside a physics step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class EngineTime
{
    private float timeScale = 1f;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest unscaled frame time the loop accepts; a slower frame is treated as this long.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Most physics steps run in one frame; beyond that the backlog is dropped so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 12;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds of this frame even inside a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double TimeSinceStart { get; internal set; }
    public double UnscaledTimeSinceStart { get; internal set; }
    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Frames completed (0 during the first frame).</summary>
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Physics steps run in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    internal double accumulator;

    /// <summary>Drops the part of a physics step carried over from earlier frames, so steps fall on the same frames from here on in any run.</summary>
    public void RestartSteps() => accumulator = 0;
}
