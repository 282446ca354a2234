using System.Runtime.CompilerServices;

namespace KiClash.Game.Content.Sound;

/// <summary>One-pole low-pass (6 dB/octave), for smoothing and gentle darkening.</summary>
public struct OnePoleLowPass
{
    private float a;
    private float z;

    public OnePoleLowPass(float cutoffHz) { a = 0f; z = 0f; SetCutoff(cutoffHz); }

    public void SetCutoff(float hz) => a = 1f - MathF.Exp(-Dsp.Tau * MathF.Min(hz, 20000f) * Dsp.InvSampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) { z += a * (x - z); return z; }
}

/// <summary>One-pole high-pass (6 dB/octave): the input minus its low-passed self.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass lp;

    public OnePoleHighPass(float cutoffHz) { lp = new OnePoleLowPass(cutoffHz); }

    public void SetCutoff(float hz) => lp.SetCutoff(hz);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - lp.Process(x);
}

/// <summary>
/// State-variable filter (trapezoidal, stable under fast cut-off changes), 12 dB/octave, with low, band and
/// high outputs.
/// </summary>
public struct Svf
{
    private float a1, a2, a3, k;
    private float ic1, ic2;

    public Svf(float cutoffHz, float q) { a1 = a2 = a3 = k = 0f; ic1 = ic2 = 0f; Set(cutoffHz, q); }

    /// <param name="q">resonance: 0.5 soft, 0.707 flat, 2..8 peaky</param>
    public void Set(float cutoffHz, float q)
    {
        float fc = Math.Clamp(cutoffHz, 10f, 0.45f * Dsp.SampleRate);
        float g = MathF.Tan(MathF.PI * fc * Dsp.InvSampleRate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x, out float low, out float band, out float high)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2; band = v1; high = x - k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) { Process(x, out float l, out _, out _); return l; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x) { Process(x, out _, out float b, out _); return b; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) { Process(x, out _, out _, out float h); return h; }
}

/// <summary>DC blocker: y = x − x₁ + r·y₁ (a very low high-pass, about 15 Hz).</summary>
public struct DcBlocker
{
    private float x1, y1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = x - x1 + 0.9979f * y1;
        x1 = x; y1 = y;
        return y;
    }
}
