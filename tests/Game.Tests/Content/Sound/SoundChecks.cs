using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace KiClash.Game.Tests.Content.Sound;

/// <summary>Measurements the sound tests share: the numbers we listen with.</summary>
internal static class SoundChecks
{
    public static string Hash(float[] samples) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    public static string Hash(short[] samples) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    public static float Peak(float[] s, int channel = 0, int channels = 1)
    {
        float m = 0f;
        for (int i = channel; i < s.Length; i += channels) m = MathF.Max(m, MathF.Abs(s[i]));
        return m;
    }

    public static double Rms(float[] s, int from, int count, int channel = 0, int channels = 1)
    {
        double sq = 0;
        for (int f = from; f < from + count; f++) { float x = s[f * channels + channel]; sq += x * x; }
        return Math.Sqrt(sq / count);
    }

    public static double Mean(float[] s, int channel = 0, int channels = 1)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < s.Length; i += channels) { sum += s[i]; n++; }
        return sum / n;
    }

    /// <summary>Average size of one sample-to-sample step.</summary>
    public static double MeanStep(float[] s, int channel = 0, int channels = 1)
    {
        double sum = 0;
        int frames = s.Length / channels;
        for (int f = 1; f < frames; f++) sum += Math.Abs(s[f * channels + channel] - s[(f - 1) * channels + channel]);
        return sum / (frames - 1);
    }

    /// <summary>The step the ear hears when the loop jumps from its last sample back to its first.</summary>
    public static double WrapStep(float[] s, int channel = 0, int channels = 1) =>
        Math.Abs(s[channel] - s[s.Length - channels + channel]);

    /// <summary>Longest run of identical samples sitting at the peak: a flat top means hard clipping.</summary>
    public static int LongestFlatTop(float[] s, int channel = 0, int channels = 1)
    {
        float peak = Peak(s, channel, channels);
        int best = 0, run = 0;
        for (int i = channel + channels; i < s.Length; i += channels)
        {
            bool flat = MathF.Abs(s[i]) >= 0.98f * peak && MathF.Abs(s[i] - s[i - channels]) < 1e-6f;
            run = flat ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }
}
