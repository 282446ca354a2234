using System.Runtime.CompilerServices;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// Attack-decay-sustain-release envelope, stepped once per sample. The gate closes after
/// <c>gateSeconds</c>; the release then falls exponentially (by 60 dB over <c>release</c> seconds).
/// </summary>
public struct Adsr
{
    private readonly float attackStep;
    private readonly float decayCoef;
    private readonly float sustain;
    private readonly float releaseCoef;
    private readonly int gateSamples;
    private int n;
    private int stage; // 0 attack, 1 decay/sustain, 2 release
    private float level;

    public Adsr(float attack, float decay, float sustain, float release, float gateSeconds)
    {
        attackStep = attack <= 0f ? 1f : 1f / (attack * Dsp.SampleRate);
        decayCoef = Dsp.DecayPerSample(MathF.Max(decay, 1e-4f));
        this.sustain = sustain;
        releaseCoef = Dsp.DecayPerSample(MathF.Max(release, 1e-4f));
        gateSamples = Math.Max(1, (int)(gateSeconds * Dsp.SampleRate));
        n = 0; stage = 0; level = 0f;
    }

    public readonly float Level => level;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (n++ == gateSamples) stage = 2;
        switch (stage)
        {
            case 0:
                level += attackStep;
                if (level >= 1f) { level = 1f; stage = 1; }
                break;
            case 1:
                level = sustain + (level - sustain) * decayCoef;
                break;
            default:
                level *= releaseCoef;
                break;
        }
        return level;
    }
}

/// <summary>Exponential decay from a start level: <c>value *= factor</c> each sample.</summary>
public struct Decay
{
    public float Value;
    private readonly float factor;

    /// <param name="tau">time constant in seconds (level falls to 37 % after tau)</param>
    public Decay(float start, float tau) { Value = start; factor = Dsp.TauPerSample(tau); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() { float v = Value; Value *= factor; return v; }
}

/// <summary>
/// Exponential glide from one value to another over a time, then holds the end value.
/// Used for pitch sweeps (zips, drops, rises) and filter sweeps.
/// </summary>
public struct Sweep
{
    private float value;
    private readonly float factor;
    private readonly float end;
    private int left;

    public Sweep(float from, float to, float seconds)
    {
        value = from; end = to;
        left = Math.Max(1, (int)(seconds * Dsp.SampleRate));
        factor = MathF.Pow(to / from, 1f / left);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = value;
        if (left > 0) { value *= factor; if (--left == 0) value = end; }
        return v;
    }
}

/// <summary>Shapes written as functions of time, for envelopes that are easier to describe than to step.</summary>
public static class Shape
{
    /// <summary>0 → 1 → 0 hump: rises over <paramref name="rise"/> seconds, then falls with time constant <paramref name="fall"/>.</summary>
    public static float Hump(float t, float rise, float fall) =>
        t < rise ? Smooth(t / rise) : MathF.Exp(-(t - rise) / fall);

    /// <summary>Smoothstep 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Geometric interpolation (for pitches and cut-offs).</summary>
    public static float ExpLerp(float a, float b, float t) => a * MathF.Pow(b / a, Math.Clamp(t, 0f, 1f));
}
