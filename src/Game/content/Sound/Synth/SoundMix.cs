namespace KiClash.Game.Content.Sound;

/// <summary>
/// Whole-buffer helpers that finish a sound: DC removal, anti-click fades, peak normalising and the
/// crossfade that turns a rendered stretch into a seamless loop.
/// </summary>
public static class SoundMix
{
    /// <summary>−1 dBFS: the loudest peak any finished sound reaches.</summary>
    public static readonly float PeakCeiling = Dsp.DbToGain(-1f);

    public static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 0; i < s.Length; i++) { float a = MathF.Abs(s[i]); if (a > m) m = a; }
        return m;
    }

    /// <summary>Scales so the loudest sample has magnitude <paramref name="peak"/> (silent input stays silent).</summary>
    public static void Normalise(Span<float> s, float peak)
    {
        float m = Peak(s);
        if (m <= 1e-9f) return;
        Scale(s, peak / m);
    }

    /// <summary>
    /// Scales interleaved samples to an integrated loudness (<see cref="Loudness"/>), but never past the
    /// −1 dBFS ceiling: a sound too peaky to get there stays as loud as its peak allows (the level report
    /// and its test show it). Silent input stays silent.
    /// </summary>
    public static void SetLoudness(Span<float> s, int channels, float lufs)
    {
        float now = Loudness.Integrated(s, channels);
        if (now <= Loudness.Silent) return;
        float gain = Dsp.DbToGain(lufs - now);
        float peak = Peak(s);
        if (peak * gain > PeakCeiling) gain = PeakCeiling / peak;
        Scale(s, gain);
    }

    public static void Scale(Span<float> s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="offset"/> (clipped to dst).</summary>
    public static void AddInto(Span<float> dst, ReadOnlySpan<float> src, int offset, float gain)
    {
        int n = Math.Min(src.Length, dst.Length - offset);
        for (int i = 0; i < n; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Subtracts the mean, so the sound has no DC at all. Keeps a loop a loop.</summary>
    public static void RemoveMean(Span<float> s, int channels = 1)
    {
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            int count = 0;
            for (int i = c; i < s.Length; i += channels) { sum += s[i]; count++; }
            if (count == 0) continue;
            float mean = (float)(sum / count);
            for (int i = c; i < s.Length; i += channels) s[i] -= mean;
        }
    }

    /// <summary>Runs a DC blocker over a one-shot (mono).</summary>
    public static void BlockDc(Span<float> s)
    {
        var dc = new DcBlocker();
        for (int i = 0; i < s.Length; i++) s[i] = dc.Process(s[i]);
    }

    /// <summary>Raised-cosine fade in over the first and fade out over the last samples (mono).</summary>
    public static void FadeEdges(Span<float> s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length / 2);
        fadeOut = Math.Min(fadeOut, s.Length / 2);
        for (int i = 0; i < fadeIn; i++) s[i] *= 0.5f - 0.5f * Dsp.SineUnit(0.25f + 0.5f * i / fadeIn);
        for (int i = 0; i < fadeOut; i++)
        {
            float g = 0.5f - 0.5f * Dsp.SineUnit(0.25f + 0.5f * i / fadeOut);
            s[s.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Cuts a seamless loop of <paramref name="frames"/> frames out of a longer steady render, starting at
    /// <paramref name="start"/>. The loop's last <paramref name="crossfade"/> frames fade over to what came
    /// just before <paramref name="start"/>, so the last sample flows into the first. The fade keeps the
    /// power steady for what the two overlapping stretches have in common: content that repeats exactly
    /// (tones tuned with <see cref="Dsp.LoopHz"/>, correlation 1) is crossed at equal gain and passes
    /// unchanged; unrelated content (noise, correlation 0) at equal power, so it does not dip by 3 dB in the
    /// middle; a mix of both in between, by the measured correlation. Interleaved with <paramref name="channels"/> channels.
    /// </summary>
    public static float[] WrapLoop(ReadOnlySpan<float> render, int start, int frames, int crossfade, int channels = 1)
    {
        if (start < crossfade || (start + frames) * channels > render.Length)
            throw new ArgumentException("render must cover the crossfade before the start and the whole loop", nameof(render));
        var loop = render.Slice(start * channels, frames * channels).ToArray();
        int fadeFrom = frames - crossfade;
        for (int c = 0; c < channels; c++)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int i = 0; i < crossfade; i++)
            {
                double a = loop[(fadeFrom + i) * channels + c], b = render[(start - crossfade + i) * channels + c];
                ab += a * b; aa += a * a; bb += b * b;
            }
            float r = aa > 0 && bb > 0 ? (float)Math.Clamp(ab / Math.Sqrt(aa * bb), 0, 1) : 1f;
            for (int i = 0; i < crossfade; i++)
            {
                float t = (i + 0.5f) / crossfade;
                float toLeadIn = 0.5f - 0.5f * Dsp.SineUnit(0.25f + 0.5f * t); // 0 → 1
                float fromLoop = 1f - toLeadIn;
                float norm = 1f / MathF.Sqrt(fromLoop * fromLoop + toLeadIn * toLeadIn + 2f * r * fromLoop * toLeadIn);
                int k = (fadeFrom + i) * channels + c;
                float leadIn = render[(start - crossfade + i) * channels + c];
                loop[k] = (loop[k] * fromLoop + leadIn * toLeadIn) * norm;
            }
        }
        return loop;
    }

    /// <summary>
    /// The gentlest upward zero crossing in [<paramref name="from"/>, <paramref name="to"/>) of a mono signal:
    /// a loop cut there starts from (almost) silence. Returns <paramref name="from"/> when there is none.
    /// </summary>
    public static int QuietUpwardCrossing(ReadOnlySpan<float> s, int from, int to)
    {
        int best = from;
        float bestSlope = float.MaxValue;
        for (int i = Math.Max(from, 1); i < Math.Min(to, s.Length); i++)
        {
            float a = s[i - 1], b = s[i];
            if (a < 0f && b >= 0f && b - a < bestSlope) { bestSlope = b - a; best = i; }
        }
        return best;
    }
}
