using System.Runtime.CompilerServices;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// Shared constants and small maths for the sound synthesiser: sample rate, a table sine, note pitches,
/// decibels and saturation curves.
/// </summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const float InvSampleRate = 1f / SampleRate;
    public const float Tau = MathF.PI * 2f;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (any value; 1 = one full turn).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float cycles) => SineUnit(cycles - MathF.Floor(cycles));

    /// <summary>Sine of a phase already in 0..1 cycles (table with linear interpolation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineUnit(float phase01)
    {
        float idx = phase01 * TableSize;
        int i = (int)idx;
        if ((uint)i >= TableSize) i = i < 0 ? 0 : TableSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (idx - i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>
    /// Rounds a frequency to a whole number of cycles over <paramref name="loopSeconds"/>, so a tone
    /// repeats exactly when the loop wraps.
    /// </summary>
    public static float LoopHz(float hz, float loopSeconds)
    {
        float cycles = MathF.Max(1f, MathF.Round(hz * loopSeconds));
        return cycles / loopSeconds;
    }

    /// <summary>Smooth saturation (tanh). Never reaches ±1, so it cannot flatten peaks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saturate(float x) => MathF.Tanh(x);

    /// <summary>
    /// Cheap tanh-like curve for dense signals (music bus). Exact tanh shape near zero; keep the input
    /// below ±3 or it flattens.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Drive into tanh, rescaled so a full-scale input stays near full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Drive(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>Exponential decay factor per sample that falls by 60 dB over <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(float seconds) =>
        seconds <= 0f ? 0f : MathF.Exp(-6.9077554f / (seconds * SampleRate));

    /// <summary>Per-sample factor for a time constant (falls to 1/e after <paramref name="tau"/> seconds).</summary>
    public static float TauPerSample(float tau) => tau <= 0f ? 0f : MathF.Exp(-1f / (tau * SampleRate));

    /// <summary>Constant-power pan, −1 = left, +1 = right.</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * 0.125f; // 0..0.25 cycles: a quarter turn
        left = SineUnit(a + 0.25f);   // cos
        right = SineUnit(a);          // sin
    }
}
