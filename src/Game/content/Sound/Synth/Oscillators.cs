using System.Runtime.CompilerServices;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// A phase accumulator with band-limited (PolyBLEP) saw and square, plus sine and triangle.
/// A struct: keep one per voice, no allocation.
/// </summary>
public struct Osc
{
    /// <summary>Phase in cycles, 0..1.</summary>
    public float Phase;

    public Osc(float phase) { Phase = Dsp.Frac(phase); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Advance(float dt)
    {
        float p = Phase;
        float np = p + dt;
        if (np >= 1f) np -= 1f;
        if (np >= 1f || np < 0f) np = Dsp.Frac(np);
        Phase = np;
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sine(float hz) => Dsp.SineUnit(Advance(hz * Dsp.InvSampleRate));

    /// <summary>Sine with an added phase offset in cycles (phase modulation, the usual "FM").</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SinePm(float hz, float phaseOffsetCycles) =>
        Dsp.Sine(Advance(hz * Dsp.InvSampleRate) + phaseOffsetCycles);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Saw(float hz)
    {
        float dt = hz * Dsp.InvSampleRate;
        float p = Advance(dt);
        return 2f * p - 1f - PolyBlep(p, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Square(float hz, float width = 0.5f)
    {
        float dt = hz * Dsp.InvSampleRate;
        float p = Advance(dt);
        float v = p < width ? 1f : -1f;
        v += PolyBlep(p, dt);
        float q = p - width;
        if (q < 0f) q += 1f;
        v -= PolyBlep(q, dt);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Triangle(float hz)
    {
        float p = Advance(hz * Dsp.InvSampleRate);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }
}

/// <summary>Two-operator FM (phase modulation): a sine modulator bending a sine carrier.</summary>
public struct FmOsc
{
    private Osc carrier;
    private Osc modulator;

    /// <param name="hz">carrier frequency</param>
    /// <param name="ratio">modulator frequency / carrier frequency</param>
    /// <param name="index">modulation depth in radians (0 = pure sine; 1..5 = bright, bell or growl)</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float hz, float ratio, float index)
    {
        float m = modulator.Sine(hz * ratio) * index * (1f / Dsp.Tau);
        return carrier.SinePm(hz, m);
    }
}

/// <summary>Seeded white noise (xorshift32). The same seed always gives the same noise.</summary>
public struct Noise
{
    private uint state;

    public Noise(uint seed)
    {
        uint s = seed * 2654435761u + 0x9E3779B9u;
        s ^= s >> 16; s *= 0x85EBCA6Bu; s ^= s >> 13;
        state = s == 0 ? 0x12345678u : s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint NextBits()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => (int)NextBits() * (1f / 2147483648f);

    /// <summary>Uniform in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next01() => (NextBits() >> 8) * (1f / 16777216f);
}

/// <summary>
/// Sparse random pops for electric crackle: on average <c>rate</c> pops a second, each a short decaying
/// burst of noise through a band-pass whose centre each pop draws between 1.5 and 5 kHz, so the pops
/// snap and sparkle instead of hissing over the whole band. Random sign and size; small pops are more
/// common than big ones.
/// </summary>
public struct Crackle
{
    private Noise noise;
    private float level;
    private readonly float decay;
    private Svf tone;

    public Crackle(uint seed, float popSeconds = 0.004f)
    {
        noise = new Noise(seed);
        level = 0f;
        decay = Dsp.TauPerSample(popSeconds);
        tone = new Svf(3000f, 1.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float rate)
    {
        if (noise.Next01() < rate * Dsp.InvSampleRate)
        {
            float size = noise.Next01();
            level = 0.3f + 0.7f * size * size;
            tone.Set(1500f + 3500f * noise.Next01(), 1.6f);
        }
        level *= decay;
        return tone.Band(noise.Next() * level) * 2.5f;
    }
}
