using System.Runtime.CompilerServices;
namespace KiClash.Game.Content.Sound;

/// <summary>
/// Reusable sound layers that effects are built from: whooshes, thumps, noise bursts, bells and tones.
/// Each adds into a buffer at an offset (in seconds) and never writes past its end.
/// </summary>
public static class Layers
{
    private static int Start(float[] b, float at) => Math.Clamp(Dsp.Frames(at), 0, b.Length);

    /// <summary>
    /// Band-passed noise whose centre glides from <paramref name="fromHz"/> up/down to <paramref name="peakHz"/>
    /// at <paramref name="peakAt"/> seconds and on to <paramref name="toHz"/>; loudness follows the same hump.
    /// The sound of something moving fast past the ear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Whoosh(float[] b, float at, float seconds, float fromHz, float peakHz, float toHz,
        float peakAt, float q, float gain, uint seed)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(seconds), b.Length - s0);
        var noise = new Noise(seed);
        var bp = new Svf(fromHz, q);
        var lp = new OnePoleLowPass(6000f);
        float tail = MathF.Max(seconds - peakAt, 0.01f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float hz, amp;
            if (t < peakAt)
            {
                float u = t / peakAt;
                hz = Shape.ExpLerp(fromHz, peakHz, u);
                amp = Shape.Smooth(u);
            }
            else
            {
                float u = (t - peakAt) / tail;
                hz = Shape.ExpLerp(peakHz, toHz, u);
                amp = (1f - u) * (1f - u);
            }
            if ((i & 7) == 0) bp.Set(hz, q);
            float x = bp.Band(noise.Next()) * 0.6f + lp.Process(noise.Next()) * 0.15f;
            b[s0 + i] += x * amp * gain;
        }
    }

    /// <summary>A sine body whose pitch drops from <paramref name="fromHz"/> to <paramref name="toHz"/> (kick or punch body).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Thump(float[] b, float at, float fromHz, float toHz, float pitchTau, float ampTau, float gain, float drive = 1f)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(ampTau * 7f), b.Length - s0);
        var osc = new Osc();
        var amp = new Decay(1f, ampTau);
        float p = Dsp.TauPerSample(pitchTau);
        float offset = fromHz - toHz;
        int attack = 40;
        for (int i = 0; i < n; i++)
        {
            float x = osc.Sine(toHz + offset);
            offset *= p;
            float a = amp.Next();
            if (i < attack) a *= (float)i / attack;
            if (drive > 1f) x = Dsp.Drive(x, drive);
            b[s0 + i] += x * a * gain;
        }
    }

    /// <summary>
    /// A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, over
    /// <paramref name="glideSeconds"/>), a sine with some saw, under a hump that rises over
    /// <paramref name="rise"/> and falls with time constant <paramref name="fall"/>. The phase is summed
    /// sample by sample, so the heard pitch is the glide's own (a sine of time × a moving frequency would
    /// sweep twice as far and turn back).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Glide(float[] b, float at, float seconds, float fromHz, float toHz, float glideSeconds,
        float rise, float fall, float sawMix, float gain)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(seconds), b.Length - s0);
        var saw = new Osc(); var sine = new Osc();
        var f = new Sweep(fromHz, toHz, glideSeconds);
        for (int i = 0; i < n; i++)
        {
            float hz = f.Next();
            float env = Shape.Hump(i * Dsp.InvSampleRate, rise, fall);
            b[s0 + i] += (saw.Saw(hz) * sawMix + sine.Sine(hz)) * env * gain;
        }
    }

    public enum NoiseColour { Low, Band, High }

    /// <summary>A filtered noise burst with an instant attack and exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBurst(float[] b, float at, NoiseColour colour, float hz, float q, float tau, float gain, uint seed)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(tau * 7f), b.Length - s0);
        var noise = new Noise(seed);
        var f = new Svf(hz, q);
        var amp = new Decay(1f, tau);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise.Next(), out float lo, out float band, out float hi);
            float x = colour switch { NoiseColour.Low => lo, NoiseColour.Band => band, _ => hi };
            float a = amp.Next();
            if (i < 16) a *= i / 16f;
            b[s0 + i] += x * a * gain;
        }
    }

    /// <summary>
    /// An FM bell or metallic ping whose brightness decays with it. FM throws sidebands far above the
    /// carrier (a 2.8 kHz bell with a 7.7 kHz modulator reaches past 30 kHz), so the bell is made at
    /// <see cref="BellOversampling"/> times the sample rate and brought down through a low-pass that
    /// removes everything above the audio band: nothing folds back as an off-key whistle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(float[] b, float at, float hz, float ratio, float index, float tau, float gain)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(tau * 7f), b.Length - s0);
        var fm = new FmOsc();
        var amp = new Decay(1f, tau);
        var bright = new Decay(index, tau * 0.5f);
        var taps = DecimatorTaps;
        int len = taps.Length;
        var history = new float[len * 2];   // each sample twice, so a window is one straight run
        int pos = 0;
        float subHz = hz / BellOversampling;
        for (int i = 0; i < n; i++)
        {
            float a = amp.Next();
            if (i < 30) a *= i / 30f;
            float idx = bright.Next();
            for (int k = 0; k < BellOversampling; k++)
            {
                float x = fm.Next(subHz, ratio, idx) * a;
                history[pos] = x;
                history[pos + len] = x;
                if (++pos == len) pos = 0;
            }
            b[s0 + i] += Dot(taps, history.AsSpan(pos, len)) * gain;
        }
    }

    /// <summary>
    /// Sum of products over four running sums (the taps' count is a multiple of four): quicker than one
    /// sum, and the same order of additions on every machine, so a bell is the same everywhere.
    /// </summary>
    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float s0 = 0f, s1 = 0f, s2 = 0f, s3 = 0f;
        b = b[..a.Length];
        for (int i = 0; i + 3 < a.Length; i += 4)
        {
            s0 += a[i] * b[i];
            s1 += a[i + 1] * b[i + 1];
            s2 += a[i + 2] * b[i + 2];
            s3 += a[i + 3] * b[i + 3];
        }
        return (s0 + s1) + (s2 + s3);
    }

    /// <summary>How many times the sample rate <see cref="Bell"/> is made at.</summary>
    public const int BellOversampling = 4;

    /// <summary>
    /// Low-pass for coming down from <see cref="BellOversampling"/> × the rate: a Blackman-windowed sinc,
    /// 128 taps, cut at 20 kHz; flat to about 16 kHz and more than 70 dB down from about 24 kHz.
    /// </summary>
    private static readonly float[] DecimatorTaps = MakeDecimator(128, 20000.0 / (Dsp.SampleRate * BellOversampling));

    private static float[] MakeDecimator(int count, double cutoff)
    {
        var t = new float[count];
        double sum = 0, mid = (count - 1) / 2.0;
        for (int i = 0; i < count; i++)
        {
            double x = i - mid;
            double sinc = x == 0 ? 2 * cutoff : Math.Sin(2 * Math.PI * cutoff * x) / (Math.PI * x);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (count - 1));
            t[i] = (float)(sinc * w);
            sum += t[i];
        }
        for (int i = 0; i < count; i++) t[i] = (float)(t[i] / sum);
        return t;
    }

    public enum Wave { Sine, Triangle, Square, Pulse, Saw }

    /// <summary>A held tone with a short attack and an exponential release after <paramref name="seconds"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] b, float at, float seconds, float hz, Wave wave, float gain,
        float attack = 0.004f, float decay = 0.2f, float sustain = 0.7f, float release = 0.08f, float lowPassHz = 8000f)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(seconds + release), b.Length - s0);
        var osc = new Osc();
        var env = new Adsr(attack, decay, sustain, release, seconds);
        var lp = new Svf(lowPassHz, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float x = wave switch
            {
                Wave.Sine => osc.Sine(hz),
                Wave.Triangle => osc.Triangle(hz),
                Wave.Square => osc.Square(hz),
                Wave.Pulse => osc.Square(hz, 0.25f),
                _ => osc.Saw(hz),
            };
            b[s0 + i] += lp.Low(x) * env.Next() * gain;
        }
    }

    /// <summary>Adds a reverb tail of the buffer's own content (mono), <paramref name="wet"/> = tail level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddReverb(float[] b, float wet, float room = 0.8f, float damping = 0.4f)
    {
        var rv = new Reverb(room, damping);
        for (int i = 0; i < b.Length; i++) b[i] += rv.Process(b[i]) * wet;
    }

    /// <summary>Adds an echo of the buffer's own content (mono).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddEcho(float[] b, float delaySeconds, float feedback, float wet, float dampHz = 4000f)
    {
        var e = new Echo(delaySeconds, feedback, dampHz);
        for (int i = 0; i < b.Length; i++) b[i] += e.Process(b[i]) * wet;
    }

    /// <summary>tanh drive over the whole buffer (levelled to full scale first, so the drive means the same
    /// whatever the layers added up to).</summary>
    public static void Saturate(float[] b, float drive)
    {
        SoundMix.Normalise(b, 1f);
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Drive(b[i], drive);
    }
}
