namespace KiClash.Game.Content.Sound;

/// <summary>
/// Integrated loudness in LUFS, after ITU-R BS.1770: each channel is K-weighted (a +4 dB high shelf above
/// about 1.7 kHz, then a high-pass at about 38 Hz, both designed for the sample rate by the bilinear
/// transform), the mean square is taken over 400 ms blocks that overlap by 75 %, a block's loudness is
/// −0.691 + 10·log10 of its channels' summed mean squares, and the blocks are gated: first at −70 LUFS,
/// then at 10 LU under the mean of the blocks that passed. Left and right count the same.
/// A sound shorter than a block is measured as one block over <see cref="ShortSoundWindowSeconds"/>
/// (or its own length when longer): the ear sums a short burst over about a tenth of a second, so a
/// 45 ms click and a 300 ms chime are compared over the time it takes to hear them.
/// </summary>
public static class Loudness
{
    /// <summary>Blocks are four steps long (400 ms), one step apart.</summary>
    public const float StepSeconds = 0.1f;
    public const float AbsoluteGate = -70f;
    public const float RelativeGate = -10f;
    /// <summary>The shortest stretch a sound is measured over.</summary>
    public const float ShortSoundWindowSeconds = 0.1f;
    /// <summary>Reported for silence.</summary>
    public const float Silent = -120f;

    /// <summary>Integrated loudness of interleaved samples.</summary>
    public static float Integrated(ReadOnlySpan<float> samples, int channels = 1, int sampleRate = Dsp.SampleRate)
    {
        int frames = samples.Length / channels;
        if (frames == 0) return Silent;
        // K-weighted squares, summed over the channels and over each 100 ms step; a block is four steps
        int step = (int)MathF.Round(StepSeconds * sampleRate);
        int steps = (frames + step - 1) / step;
        var stepSums = new double[steps];
        for (int c = 0; c < channels; c++)
        {
            var f = KWeighting.For(sampleRate);
            for (int i = 0; i < frames; i++)
            {
                double y = f.Process(samples[i * channels + c]);
                stepSums[i / step] += y * y;
            }
        }
        int block = 4 * step;
        if (frames < block)
        {
            int window = Math.Max(frames, (int)MathF.Round(ShortSoundWindowSeconds * sampleRate));
            double sum = 0;
            foreach (double v in stepSums) sum += v;
            return ToLufs(sum / window);
        }
        int count = (frames - block) / step + 1;
        var z = new double[count];
        for (int j = 0; j < count; j++) z[j] = (stepSums[j] + stepSums[j + 1] + stepSums[j + 2] + stepSums[j + 3]) / block;

        double absMean = GatedMean(z, ToMeanSquare(AbsoluteGate));
        if (absMean <= 0) return Silent;
        double relMean = GatedMean(z, absMean * Math.Pow(10, RelativeGate / 10.0));
        return ToLufs(relMean > 0 ? relMean : absMean);
    }

    private static double GatedMean(double[] z, double threshold)
    {
        double sum = 0;
        int n = 0;
        foreach (double v in z)
            if (v > threshold) { sum += v; n++; }
        return n == 0 ? 0 : sum / n;
    }

    private static double ToMeanSquare(float lufs) => Math.Pow(10, (lufs + 0.691) / 10.0);

    private static float ToLufs(double meanSquare) =>
        meanSquare <= 1e-20 ? Silent : (float)Math.Max(Silent, -0.691 + 10.0 * Math.Log10(meanSquare));

    /// <summary>Largest sample magnitude in dBFS.</summary>
    public static float PeakDb(ReadOnlySpan<float> samples)
    {
        float p = SoundMix.Peak(samples);
        return p <= 1e-9f ? Silent : 20f * MathF.Log10(p);
    }

    /// <summary>
    /// How far a one-shot has died away: the level of a stretch of 5 % of its length (2 to 25 ms) ending
    /// <paramref name="framesBeforeEnd"/> before its end, against its loudest stretch of that length, in dB (mono).
    /// </summary>
    public static float TailDb(ReadOnlySpan<float> samples, int framesBeforeEnd = 0)
    {
        samples = samples[..Math.Max(0, samples.Length - framesBeforeEnd)];
        int w = Math.Max(1, Math.Min(samples.Length, Math.Clamp(samples.Length / 20, Dsp.Frames(0.002f), Dsp.Frames(0.025f))));
        double loudest = 0, run = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            run += (double)samples[i] * samples[i];
            if (i >= w) run -= (double)samples[i - w] * samples[i - w];
            if (i >= w - 1 && run > loudest) loudest = run;
        }
        double last = 0;
        for (int i = samples.Length - w; i < samples.Length; i++) last += (double)samples[i] * samples[i];
        if (loudest <= 0) return Silent;
        return last <= 0 ? Silent : (float)(10.0 * Math.Log10(last / loudest));
    }

    /// <summary>The two K-weighting biquads in series (double precision: the 38 Hz pole sits close to 1).</summary>
    private struct KWeighting
    {
        private Biquad shelf, highPass;

        public static KWeighting For(int sampleRate) => new()
        {
            shelf = Biquad.HighShelf(1681.974450955532, 3.999843853973347, 0.7071752369554196, sampleRate),
            highPass = Biquad.HighPass(38.13547087602444, 0.5003270373238773, sampleRate),
        };

        public double Process(double x) => highPass.Process(shelf.Process(x));
    }

    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, z1, z2;

        /// <summary>The weighting's shelf, in the form whose analogue prototype gives the published 48 kHz coefficients.</summary>
        public static Biquad HighShelf(double hz, double gainDb, double q, int rate)
        {
            double k = Math.Tan(Math.PI * hz / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0,
                b1 = 2 * (k * k - vh) / a0,
                b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2 * (k * k - 1) / a0,
                a2 = (1 - k / q + k * k) / a0,
            };
        }

        /// <summary>The weighting's high-pass: numerator 1, −2, 1 as published.</summary>
        public static Biquad HighPass(double hz, double q, int rate)
        {
            double k = Math.Tan(Math.PI * hz / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad { b0 = 1, b1 = -2, b2 = 1, a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0 };
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
