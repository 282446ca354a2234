/*
 * Synthesises the music's sounds. Instruments.Render picks a method by voice, which writes one
 * note sample by sample from oscillators, filters and envelopes created anew in that call, so
 * nothing carries over between notes. The span's length decides how many samples are made, while
 * gate, counted in samples, decides how long the note is held; a span shorter than gate plus
 * ReleaseSeconds cuts the tail off. DrumKit works the other way: it renders each drum into its own
 * buffer once and shares the result.
 */
using System.Runtime.CompilerServices;
using static KiClash.Game.Content.Sound.Layers;

namespace KiClash.Game.Content.Sound;

/// <summary>The band: one mono voice per note, written into a scratch span. No allocation per note.</summary>
internal static class Instruments
{
    /// <summary>How long a voice rings after its note ends (to −60 dB).</summary>
    public static float ReleaseSeconds(Voice v) => v switch
    {
        Voice.Bass => 0.05f,
        Voice.Pad => 0.7f,
        Voice.Strings => 0.5f,
        Voice.Lead => 0.18f,
        Voice.SawLead => 0.14f,
        Voice.Brass => 0.22f,
        Voice.Power => 0.08f,
        Voice.Timpani => 2.0f,   // a struck drum rings on whatever the written length
        _ => 0.15f,
    };

    /// <summary>Share of the written length the note is held (the rest is a breath before the next one).</summary>
    public static float GateFraction(Voice v) => v switch
    {
        Voice.Power => 0.7f,
        Voice.Bass => 0.85f,
        Voice.Pluck => 0.5f,
        Voice.Pad or Voice.Strings => 1f,
        _ => 0.9f,
    };

    /// <summary>
    /// Overwrites the whole span, so the scratch need not be cleared first. Voices without a case
    /// of their own are played by Pluck.
    /// </summary>
    public static void Render(Voice v, float hz, float velocity, int gate, Span<float> dst)
    {
        switch (v)
        {
            case Voice.Bass: Bass(hz, velocity, gate, dst); break;
            // The last three numbers are attack in seconds, filter cutoff in Hz and vibrato in
            // semitones. The pad's vibrato must stay 0, because Ensemble picks the pad or strings
            // release by testing it.
            case Voice.Pad: Ensemble(hz, velocity, gate, dst, 0.22f, 1500f, 0.0f); break;
            case Voice.Strings: Ensemble(hz, velocity, gate, dst, 0.10f, 2600f, 0.12f); break;
            case Voice.Lead: Lead(hz, velocity, gate, dst, false); break;
            case Voice.SawLead: Lead(hz, velocity, gate, dst, true); break;
            case Voice.Brass: Brass(hz, velocity, gate, dst); break;
            case Voice.Power: Power(hz, velocity, gate, dst); break;
            // Takes no gate: the stroke dies away by its own decays, however long the note is
            // written.
            case Voice.Timpani: Timpani(hz, velocity, dst); break;
            default: Pluck(hz, velocity, gate, dst); break;
        }
    }

    /// <summary>
    /// A saw at the note and a square an octave below go through a closing low-pass filter, with a
    /// sine at the note added after it. The attribute has the JIT optimise the loop fully on the
    /// first call instead of starting with slower code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Bass(float hz, float vel, int gate, Span<float> dst)
    {
        var saw = new Osc(); var sq = new Osc(0.25f); var sub = new Osc();
        var filter = new Svf(2000f, 1.1f);
        var env = new Adsr(0.003f, 0.2f, 0.75f, ReleaseSeconds(Voice.Bass), gate * Dsp.InvSampleRate);
        // Velocity sets the brightness of the attack: at 1 the cutoff starts near 160 + 2600 =
        // 2760 Hz, at 0.5 near 1460 Hz, and both fall towards 160 Hz.
        var sweep = new Decay(2600f * vel, 0.07f);
        for (int i = 0; i < dst.Length; i++)
        {
            float cut = 160f + sweep.Next();
            // Retuning the filter on every eighth sample saves work. The sweep still advances on
            // each sample, or its decay would last eight times as long. Sample 0 qualifies, so the
            // cutoff given at construction isn't heard.
            if ((i & 7) == 0) filter.Set(cut, 1.1f);
            // The sine bypasses the filter, so the fundamental keeps its weight once the cutoff
            // has dropped.
            float x = filter.Low(saw.Saw(hz) * 0.7f + sq.Square(hz * 0.5f) * 0.3f) + sub.Sine(hz) * 0.6f;
            dst[i] = Dsp.SoftClip(x * 1.4f) * env.Next();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Ensemble(float hz, float vel, int gate, Span<float> dst, float attack, float cutoff, float vibrato)
    {
        var a = new Osc(0.1f); var b = new Osc(0.45f); var c = new Osc(0.8f);
        var vib = new Osc();
        var filter = new Svf(cutoff, 0.7f);
        // Vibrato doubles as the switch between the two callers: above 0 means strings, 0 means
        // pad.
        var env = new Adsr(attack, 0.9f, 0.8f, vibrato > 0 ? ReleaseSeconds(Voice.Strings) : ReleaseSeconds(Voice.Pad), gate * Dsp.InvSampleRate);
        float depth = vibrato * 0.0578f; // semitones to a frequency ratio (×ln2/12)
        for (int i = 0; i < dst.Length; i++)
        {
            float f = hz * (1f + depth * vib.Sine(5.2f));
            // The outer saws are about 10 cents below and above the middle one, and their slow
            // beating makes one note sound like a group. The factor 0.33 below brings the sum of
            // three back to about the level of one.
            float x = a.Saw(f * 0.9942f) + b.Saw(f) + c.Saw(f * 1.0058f);
            dst[i] = filter.Low(x) * 0.33f * env.Next() * vel;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Lead(float hz, float vel, int gate, Span<float> dst, bool saw)
    {
        var o1 = new Osc(); var o2 = new Osc(0.3f); var o3 = new Osc();
        var vib = new Osc();
        var filter = new Svf(3000f, saw ? 1.5f : 1.0f);
        var env = new Adsr(saw ? 0.003f : 0.006f, 0.25f, 0.8f, ReleaseSeconds(saw ? Voice.SawLead : Voice.Lead), gate * Dsp.InvSampleRate);
        var sweep = new Decay(3000f * vel, saw ? 0.15f : 0.25f);
        int vibStart = Dsp.Frames(0.16f);
        for (int i = 0; i < dst.Length; i++)
        {
            // Vibrato waits 0.16 s, then deepens over 8000 samples, so short notes stay straight.
            // The vibrato oscillator runs from the start at zero depth, and the ramp lets it come
            // in without a pitch jump.
            float depth = i < vibStart ? 0f : MathF.Min(1f, (i - vibStart) / 8000f) * 0.0173f; // up to 0.3 semitone
            float f = hz * (1f + depth * vib.Sine(5.6f));
            float cut = (saw ? 2200f : 1500f) + sweep.Next();
            if ((i & 7) == 0) filter.Set(cut, saw ? 1.5f : 1.0f);
            // The saw lead is two saws about 14 cents apart plus a square an octave below; the
            // plain lead is a square with a quieter saw about 7 cents sharp.
            float x = saw
                ? o1.Saw(f) + o2.Saw(f * 1.008f) + o3.Square(f * 0.5f) * 0.3f
                : o1.Square(f, 0.35f) + o2.Saw(f * 1.004f) * 0.6f;
            x = filter.Low(x);
            if (saw) x = Dsp.SoftClip(x * 1.3f);
            dst[i] = x * 0.5f * env.Next() * vel;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Brass(float hz, float vel, int gate, Span<float> dst)
    {
        var a = new Osc(); var b = new Osc(0.33f); var c = new Osc(0.66f);
        var vib = new Osc();
        var filter = new Svf(800f, 0.9f);
        var env = new Adsr(0.025f, 0.35f, 0.85f, ReleaseSeconds(Voice.Brass), gate * Dsp.InvSampleRate);
        int swell = Dsp.Frames(0.07f);
        int vibStart = Dsp.Frames(0.25f);
        // At velocity 1 this is 3900, so the cutoff climbs from 300 to 4200 Hz and then settles
        // near 300 + 0.65 × 3900 = 2835 Hz.
        float top = 500f + 3400f * vel;
        for (int i = 0; i < dst.Length; i++)
        {
            // Rises from 0 to 1 during the swell, then eases down to 0.65. Both branches give 1
            // where they meet, as 0.65 + 0.35 × e^0 = 1, so the cutoff doesn't jump.
            float open = i < swell ? (float)i / swell : 0.65f + 0.35f * MathF.Exp(-(i - swell) / 9000f);
            if ((i & 7) == 0) filter.Set(300f + top * open, 0.9f);
            // 0.0087 is about 0.15 semitone.
            float depth = i < vibStart ? 0f : 0.0087f;
            float f = hz * (1f + depth * vib.Sine(5.0f));
            float x = a.Saw(f) + b.Saw(f * 1.005f) + c.Saw(f * 0.995f);
            dst[i] = Dsp.SoftClip(filter.Low(x) * 0.5f) * env.Next() * vel;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Power(float hz, float vel, int gate, Span<float> dst)
    {
        var a = new Osc(); var b = new Osc(0.5f);
        var tone = new Svf(3200f, 0.8f);
        var body = new OnePoleHighPass(90f);
        var env = new Adsr(0.002f, 0.15f, 0.8f, ReleaseSeconds(Voice.Power), gate * Dsp.InvSampleRate);
        for (int i = 0; i < dst.Length; i++)
        {
            float x = a.Saw(hz) + b.Saw(hz * 1.006f);
            // The order shapes the sound: lows are thinned out before the clipping so they don't
            // dominate the distortion, and the low-pass comes after it to soften the harmonics
            // that clipping adds.
            x = Dsp.SoftClip(body.Process(x) * 2.2f);
            dst[i] = tone.Low(x) * 0.45f * env.Next() * vel;
        }
    }

    /// <summary>
    /// A timpani tuned to the note: the head's pitch settles from a third above onto the note as the
    /// stroke's tension eases, with the drum's octave partial and a felt thud under it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Timpani(float hz, float vel, Span<float> dst)
    {
        var head = new Osc(); var octave = new Osc(0.25f);
        var amp = new Decay(1f, 0.45f);
        var upper = new Decay(0.25f, 0.2f);
        // The pitch starts at 1.36 × hz and the excess shrinks by a constant factor per sample: a
        // 100 Hz note starts at 136 Hz and is near 113 Hz after 0.06 s.
        float bend = 0.36f, settle = Dsp.TauPerSample(0.06f);
        // Seeded from the pitch, so the same note gets the same noise on each render.
        var noise = new Noise((uint)(hz * 16f));
        var felt = new Svf(500f, 0.7f);
        var thud = new Decay(0.5f, 0.02f);
        for (int i = 0; i < dst.Length; i++)
        {
            float f = hz * (1f + bend);
            bend *= settle;
            float x = Dsp.Drive(head.Sine(f), 1.2f) * amp.Next() + octave.Sine(2f * f) * upper.Next();
            x += felt.Low(noise.Next()) * thud.Next();
            // Ramps the first 40 samples up from 0, since there is no attack envelope here to
            // prevent a click.
            if (i < 40) x *= i / 40f;
            dst[i] = x * vel * 0.8f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Pluck(float hz, float vel, int gate, Span<float> dst)
    {
        var a = new Osc(); var b = new Osc(0.5f);
        var filter = new Svf(4000f, 1.2f);
        // Sustain is 0, so the note fades out even while it is held.
        var env = new Adsr(0.002f, 0.25f, 0f, ReleaseSeconds(Voice.Pluck), gate * Dsp.InvSampleRate);
        var sweep = new Decay(4500f * vel, 0.06f);
        for (int i = 0; i < dst.Length; i++)
        {
            float cut = 400f + sweep.Next();
            if ((i & 7) == 0) filter.Set(cut, 1.2f);
            float x = filter.Low(a.Saw(hz) + b.Square(hz) * 0.5f);
            dst[i] = x * 0.5f * env.Next() * vel;
        }
    }
}

/// <summary>Drum sounds, made once (on first use, by whichever song renders first) and reused for every hit.</summary>
internal static class DrumKit
{
    /// <summary>
    /// Songs rendering at the same time wait for one build and then read the same arrays, so
    /// writing into them would change the drum for all.
    /// </summary>
    private static readonly Lazy<float[][]> shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The kit shared by all songs; read-only once made.</summary>
    public static float[][] Shared => shared.Value;

    /// <summary>
    /// Makes a new kit on each call; Shared keeps one. Rows are indexed by the value of Drum, and a
    /// member added without an entry here would leave its row null.
    /// </summary>
    public static float[][] Build()
    {
        var kit = new float[Enum.GetValues<Drum>().Length][];
        kit[(int)Drum.Kick] = Make(0.40f, b =>
        {
            Thump(b, 0f, 170f, 48f, 0.035f, 0.13f, 1.0f, 1.6f);
            NoiseBurst(b, 0f, NoiseColour.High, 3000f, 0.7f, 0.002f, 0.35f, 1001);
        });
        kit[(int)Drum.Snare] = Make(0.30f, b =>
        {
            Thump(b, 0f, 260f, 185f, 0.02f, 0.05f, 0.6f);
            NoiseBurst(b, 0f, NoiseColour.Band, 3200f, 0.6f, 0.065f, 1.0f, 1002);
            NoiseBurst(b, 0f, NoiseColour.High, 6000f, 0.7f, 0.035f, 0.35f, 1003);
        });
        kit[(int)Drum.ClosedHat] = Make(0.08f, b =>
        {
            NoiseBurst(b, 0f, NoiseColour.High, 8000f, 0.7f, 0.011f, 1.0f, 1004);
            NoiseBurst(b, 0f, NoiseColour.Band, 10500f, 1.5f, 0.008f, 0.5f, 1005);
        });
        // Built like the closed hat, but with bursts about ten times longer in a longer buffer.
        kit[(int)Drum.OpenHat] = Make(0.45f, b =>
        {
            NoiseBurst(b, 0f, NoiseColour.High, 7500f, 0.7f, 0.11f, 1.0f, 1006);
            NoiseBurst(b, 0f, NoiseColour.Band, 10000f, 1.5f, 0.08f, 0.4f, 1007);
        });
        kit[(int)Drum.Crash] = Make(2.2f, b =>
        {
            NoiseBurst(b, 0f, NoiseColour.High, 4500f, 0.7f, 0.55f, 1.0f, 1008);
            NoiseBurst(b, 0f, NoiseColour.Band, 8500f, 0.9f, 0.35f, 0.5f, 1009);
            NoiseBurst(b, 0f, NoiseColour.Band, 3000f, 1.0f, 0.05f, 0.4f, 1010);
        });
        kit[(int)Drum.TomLow] = Make(0.6f, b =>
        {
            Thump(b, 0f, 150f, 95f, 0.05f, 0.14f, 1f, 1.3f);
            NoiseBurst(b, 0f, NoiseColour.Band, 1500f, 0.8f, 0.02f, 0.25f, 1011);
        });
        // The low tom's recipe with higher frequencies and shorter times.
        kit[(int)Drum.TomHigh] = Make(0.5f, b =>
        {
            Thump(b, 0f, 220f, 150f, 0.04f, 0.11f, 1f, 1.3f);
            NoiseBurst(b, 0f, NoiseColour.Band, 2000f, 0.8f, 0.02f, 0.25f, 1012);
        });
        return kit;
    }

    /// <summary>
    /// Turns a recipe into a finished one-shot: the callback writes its layers into a silent buffer
    /// whose length limits the sound.
    /// </summary>
    private static float[] Make(float seconds, Action<float[]> fill)
    {
        var b = new float[Dsp.Frames(seconds)];
        fill(b);
        // Fades just the last 0.01 s, so a tail cut by the buffer's end doesn't click while the
        // attack stays sharp.
        SoundMix.FadeEdges(b, 0, Dsp.Frames(0.01f));
        // Comes last, so the peak is measured on the finished sound. Levels in a recipe therefore
        // count relative to each other: doubling them all changes nothing unless a layer distorts.
        SoundMix.Normalise(b, 1f);
        return b;
    }
}
