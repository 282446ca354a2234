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
    /// carrier (a 2.8 kHz bell with a 7.7 kHz modulator reaches past 30 kHz), and made sample by sample
    /// those fold back as off-key whistles. So the bell is made from its sidebands instead: a carrier
    /// <paramref name="hz"/> phase-modulated by <paramref name="ratio"/> × <paramref name="hz"/> at depth β
    /// is exactly the sum over k of J_k(β) · sin(2π (hz + k·ratio·hz) t), and only the sidebands under
    /// <see cref="BellTopHz"/> are summed. The same sound as the FM oscillator below the top, nothing above it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(float[] b, float at, float hz, float ratio, float index, float tau, float gain)
    {
        int s0 = Start(b, at);
        int n = Math.Min(Dsp.Frames(tau * 7f), b.Length - s0);
        float fm = hz * ratio;
        int reach = (int)MathF.Ceiling(index) + 5;   // beyond |k| = β + 5, J_k(β) is under −80 dB
        Span<int> order = stackalloc int[2 * reach + 1];
        Span<float> sign = stackalloc float[2 * reach + 1];
        Span<Osc> osc = stackalloc Osc[2 * reach + 1];
        Span<float> freq = stackalloc float[2 * reach + 1];
        int count = 0;
        for (int k = -reach; k <= reach; k++)
        {
            float f = hz + k * fm;
            if (MathF.Abs(f) >= BellTopHz || MathF.Abs(f) < 1f) continue;   // above the band, or still (no sound)
            order[count] = k;
            sign[count] = f < 0 ? -1f : 1f;                                    // sin(−x) = −sin(x)
            freq[count] = MathF.Abs(f);
            osc[count] = new Osc();
            count++;
        }
        Span<float> level = stackalloc float[count], step = stackalloc float[count];
        var amp = new Decay(1f, tau);
        float fall = Dsp.TauPerSample(tau * 0.5f);
        float beta = index;
        for (int i = 0; i < n; i++)
        {
            if ((i & (BellBlock - 1)) == 0)
            {
                // the sideband levels glide to where they will be one block on
                float next = beta * MathF.Pow(fall, Math.Min(BellBlock, n - i));
                for (int j = 0; j < count; j++)
                {
                    float target = (float)BesselJ(order[j], next) * sign[j];
                    float now = i == 0 ? (float)BesselJ(order[j], beta) * sign[j] : level[j];
                    if (order[j] != 0 && MathF.Abs(now) < BellQuiet && MathF.Abs(target) < BellQuiet)
                    {
                        // the depth only falls, so a side band this faint stays faint: drop it
                        count--;
                        order[j] = order[count]; sign[j] = sign[count]; freq[j] = freq[count];
                        osc[j] = osc[count]; level[j] = level[count]; step[j] = step[count];
                        j--;
                        continue;
                    }
                    level[j] = now;
                    step[j] = (target - now) / BellBlock;
                }
                beta = next;
            }
            float y = 0f;
            for (int j = 0; j < count; j++)
            {
                y += osc[j].Sine(freq[j]) * level[j];
                level[j] += step[j];
            }
            float a = amp.Next();
            if (i < 30) a *= i / 30f;
            b[s0 + i] += y * a * gain;
        }
    }

    /// <summary>Highest sideband a bell sounds.</summary>
    public const float BellTopHz = 20000f;

    /// <summary>A side band under this level (−90 dB) is left out.</summary>
    private const float BellQuiet = 3e-5f;

    /// <summary>Samples between updates of a bell's sideband levels (a power of two).</summary>
    private const int BellBlock = 16;

    /// <summary>Bessel function of the first kind J_k(x), for whole k and the depths bells use (|x| up to about 8).</summary>
    public static double BesselJ(int k, double x)
    {
        if (k < 0) return (k % 2 == 0 ? 1 : -1) * BesselJ(-k, x);
        double half = x / 2, term = 1;
        for (int i = 1; i <= k; i++) term *= half / i;   // (x/2)^k / k!
        double sum = term, q = -half * half;
        for (int m = 1; m < 60; m++)
        {
            term *= q / (m * (double)(m + k));
            sum += term;
            if (Math.Abs(term) < 1e-12 * Math.Max(1, Math.Abs(sum))) break;
        }
        return sum;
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
