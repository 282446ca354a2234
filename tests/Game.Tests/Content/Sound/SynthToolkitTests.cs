/*
 * Checks the synthesiser's building blocks by measuring what they produce, at 44100 samples a
 * second. Most tests render into a plain float array and compare it with a value worked out by
 * hand or with a second, simpler calculation of the same signal. Hash-free measurements such as
 * level and step size come from SoundChecks, while the private helpers here make test tones and
 * read a single frequency out of a buffer. Oscillators, noise and decays carry state from one Next
 * call to the next, so paired generators must be advanced in lockstep.
 */
using KiClash.Game.Content.Sound;
using static KiClash.Game.Tests.Content.Sound.SoundChecks;

namespace KiClash.Game.Tests.Content.Sound;

public class SynthToolkitTests
{
    /// <summary>
    /// The noise seed is fixed, so a given set of arguments renders the same samples on each run
    /// and the limits below cannot fail by chance.
    /// </summary>
    private static float[] Tone(float hz, int frames, float noise = 0f)
    {
        var osc = new Osc();
        var n = new Noise(7);
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = 0.8f * osc.Sine(hz) + noise * n.Next();
        return s;
    }

    [Fact]
    public void Wrapping_a_loop_hides_the_cut_that_a_plain_cut_leaves()
    {
        const int frames = 22050, crossfade = 4410;
        var render = Tone(441.3f, crossfade + frames, noise: 0.05f); // 220.65 cycles: the cut lands mid-wave

        // This starts where the wrapped loop starts, so both cuts cover the same stretch. The tone
        // alone steps by about 0.032 on average (0.8 × 4 × 441.3 / 44100). Without a jump well
        // above that, the check on the wrapped loop would prove nothing.
        var plain = render[crossfade..];
        Assert.True(WrapStep(plain) > 10 * MeanStep(plain), "fixture should have an audible cut");

        // The loop starts at 4410 and the fade is 4410 long, so the render holds exactly one
        // fade's worth of sound ahead of the loop start.
        var loop = SoundMix.WrapLoop(render, crossfade, frames, crossfade);
        Assert.Equal(frames, loop.Length);
        Assert.True(WrapStep(loop) <= 3 * MeanStep(loop), $"wrap {WrapStep(loop)} vs step {MeanStep(loop)}");
        // Exact equality: the blend belongs in the loop's tail, and its first sample must come
        // through unchanged.
        Assert.Equal(render[crossfade], loop[0]);
    }

    [Fact]
    public void Wrapping_leaves_a_tone_tuned_to_the_loop_untouched()
    {
        const int frames = 22050, crossfade = 4410;
        // A half-second loop holds whole cycles only at even frequencies, for example 221 cycles
        // at 442 Hz. The two stretches being blended then carry the same wave in the same phase.
        float hz = Dsp.LoopHz(441.3f, frames / 44100f);
        var render = Tone(hz, crossfade + frames);
        var loop = SoundMix.WrapLoop(render, crossfade, frames, crossfade);
        // Blending two equal waves keeps the level only if the weights add up to 1. An equal-power
        // fade would reach 0.707 + 0.707 = 1.41 here, while a linear one would fail the noise loop
        // test further down, so a change to the fade must be tried against both.
        for (int i = 0; i < frames; i++) Assert.True(MathF.Abs(loop[i] - render[crossfade + i]) < 2e-3f, $"sample {i} changed");
    }

    [Fact]
    public void Loop_start_is_the_gentlest_upward_zero_crossing_in_the_window()
    {
        // The signal rises through zero at index 2 (a step of 0.8), at 5 (0.15) and at 7 (0.8).
        // The result is the index of the first sample above zero, and the short window ending at 4
        // leaves only the crossing at 2.
        var s = new float[] { 0.5f, -0.4f, 0.4f, 0.3f, -0.1f, 0.05f, -0.2f, 0.6f };
        Assert.Equal(5, SoundMix.QuietUpwardCrossing(s, 1, s.Length));
        Assert.Equal(2, SoundMix.QuietUpwardCrossing(s, 1, 4));
    }

    [Fact]
    public void Seeded_noise_repeats_for_a_seed_and_differs_between_seeds()
    {
        var a = new Noise(42); var b = new Noise(42); var c = new Noise(43);
        bool differs = false;
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            // The compound |= calls c.Next() on each pass even once differs is true, which keeps
            // the three generators in step; a short-circuiting || would not.
            differs |= x != c.Next();
            sum += x;
        }
        Assert.True(differs);
        // Values spread evenly over -1..1 give a mean with a standard error near 0.0058 over 10000
        // draws, so 0.03 leaves about five of them.
        Assert.True(Math.Abs(sum / 10000) < 0.03, "noise should centre on zero");
    }
}

public class LoudnessTests
{
    /// <summary>
    /// Samples are interleaved and each channel gets the same value, so a stereo tone carries twice
    /// the summed power of a mono one.
    /// </summary>
    private static float[] Sine(float hz, float amplitude, float seconds, int channels = 1)
    {
        int frames = (int)(seconds * 44100);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / 44100f);
        return s;
    }

    /// <summary>
    /// A full-scale sine has a mean square of 0.5, and 10·log10(0.5) is -3.01. Amplitude 0.1 takes
    /// off 20 more, and summing two equal channels turns -23.01 into -20.0.
    /// </summary>
    [Theory]
    [InlineData(997f, 1f, 1, -3.01f, 0.05f)]     // the reference: a full-scale 1 kHz tone in one channel
    [InlineData(997f, 0.1f, 1, -23.01f, 0.05f)]  // 20 dB down
    [InlineData(997f, 0.1f, 2, -20.0f, 0.05f)]   // the same in both channels adds 3 dB
    [InlineData(8000f, 0.1f, 1, -19.5f, 0.5f)]   // the K-weighting's high shelf lifts the top by 3 to 4 dB
    [InlineData(30f, 0.1f, 1, -32f, 1.5f)]       // and its high-pass takes the rumble down
    public void Tones_measure_as_the_weighting_says(float hz, float amplitude, int channels, float lufs, float tolerance) =>
        Assert.Equal(lufs, Loudness.Integrated(Sine(hz, amplitude, 3f, channels), channels), tolerance);

    [Fact]
    public void Silence_and_much_quieter_stretches_are_gated_out()
    {
        // Two seconds of tone in an eight-second buffer: averaging over all of it would read 6 dB
        // low, far outside the 0.5 tolerance.
        var loud = Sine(997f, 0.1f, 2f);
        var withSilence = new float[loud.Length * 4];
        loud.CopyTo(withSilence, 0);
        // 6 s of silence after it change nothing but the blocks that straddle the end (a third of a dB)
        Assert.Equal(-23.01f, Loudness.Integrated(withSilence), 0.5f);

        var withWhisper = new float[loud.Length * 4];
        loud.CopyTo(withWhisper, 0);
        var whisper = Sine(997f, 0.001f, 6f);                                 // 40 dB down: under the relative gate
        whisper.CopyTo(withWhisper, loud.Length);
        Assert.Equal(-23.01f, Loudness.Integrated(withWhisper), 0.5f);
        // Zero power has no logarithm, so silence has to come back as the agreed constant.
        Assert.Equal(Loudness.Silent, Loudness.Integrated(new float[44100]));
    }

    [Fact]
    public void A_sound_shorter_than_a_block_is_measured_over_at_least_a_tenth_of_a_second()
    {
        // 50 ms of tone: half the short-sound window, so 3 dB under the same tone held
        Assert.Equal(-23.01f - 3.01f, Loudness.Integrated(Sine(997f, 0.1f, 0.05f)), 0.2f);
        Assert.Equal(-23.01f, Loudness.Integrated(Sine(997f, 0.1f, 0.2f)), 0.2f);
    }
}

public class SweptAndBandLimitedSoundTests
{
    /// <summary>
    /// The result is not scaled by count or window, so only ratios between calls with the same
    /// count mean anything. The range from..from + count must lie inside the buffer.
    /// </summary>
    private static double Goertzel(float[] s, int from, int count, float hz)
    {
        // Hann-windowed single-bin DFT magnitude
        double w = 2 * Math.PI * hz / 44100, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < count; i++)
        {
            double x = s[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1)));
            double s0 = x + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2);
    }

    [Fact]
    public void A_gliding_tone_sounds_at_the_glide_frequency_all_the_way_down()
    {
        // the knockout's falling tone: 420 Hz down to 70 Hz over 1.1 s, held for 1.3 s
        var b = new float[Dsp.Frames(1.3f)];
        Layers.Glide(b, 0f, 1.3f, 420f, 70f, 1.1f, 0.001f, 100f, 0f, 1f);
        // Sweep gives the intended frequency at each sample. Taking phase as frequency × time,
        // instead of adding it up, would make a falling tone drop below this curve.
        var sweep = new Sweep(420f, 70f, 1.1f);
        var expected = new float[b.Length];
        for (int i = 0; i < b.Length; i++) expected[i] = sweep.Next();
        const int window = 4410;
        for (int from = 0; from + window <= b.Length; from += window)
        {
            int ups = 0;
            // One crossing in a 0.1 s window counts as 10 Hz, hence the fixed 10 Hz of slack
            // below; the 8 % covers the glide moving within the window.
            for (int i = from + 1; i < from + window; i++) if (b[i - 1] < 0 && b[i] >= 0) ups++;
            float heard = ups / 0.1f, want = expected[from + window / 2];
            Assert.True(MathF.Abs(heard - want) <= 0.08f * want + 10f, $"at {from / 44100f:0.0} s the tone is at {heard:0} Hz, the glide at {want:0} Hz");
        }
    }

    [Fact]
    public void A_loop_of_noise_keeps_its_level_through_the_crossfade()
    {
        const int frames = 44100, crossfade = 8820;
        var noise = new Noise(5);
        var render = new float[crossfade + frames];
        for (int i = 0; i < render.Length; i++) render[i] = noise.Next() * 0.5f;
        var loop = SoundMix.WrapLoop(render, crossfade, frames, crossfade);
        double steady = SoundChecks.Rms(loop, 0, frames - crossfade);
        // These 3000 samples are centred on frame 39690, the middle of the fade, while the steady
        // part ends at 35280 where the fade begins.
        double middle = SoundChecks.Rms(loop, frames - crossfade / 2 - 1500, 3000);   // equal gain dips 3 dB here
        Assert.InRange(20 * Math.Log10(middle / steady), -0.6, 0.6);
    }

    [Fact]
    public void An_fm_bell_far_above_nyquist_leaves_no_folded_tones()
    {
        // the key's bell: 2.8 kHz carrier, 2.76 × modulator (7.73 kHz), index 2.5: sidebands to 35 kHz
        var b = new float[Dsp.Frames(0.5f)];
        Layers.Bell(b, 0f, 2800f, 2.76f, 2.5f, 2f, 1f);
        const int from = 2000, count = 8192;
        float fm = 2800f * 2.76f;
        double strongest = Goertzel(b, from, count, 2800f + fm);                    // first upper sideband
        Assert.True(Goertzel(b, from, count, 2800f + 2 * fm) > 0.3 * strongest);      // a real partial at 18.3 kHz is kept
        // The three sidebands at 25984, 28112 and 33712 Hz would fold to 18116, 15988 and 10388
        // Hz. The last comes out negative here, which reads the same because Goertzel uses only
        // the cosine. Two of them lie just 140 Hz from real partials, so the long Hann window is
        // needed to tell them apart.
        foreach (float folded in new[] { 44100f - (2800f + 3 * fm), 44100f - (4 * fm - 2800f), 2800f + 4 * fm - 44100f })
        {
            double db = 20 * Math.Log10(Goertzel(b, from, count, folded) / strongest);
            Assert.True(db < -60, $"a folded sideband at {folded:0} Hz sounds at {db:0} dB");
        }
    }

    [Fact]
    public void Below_the_top_a_bell_made_from_its_sidebands_is_the_fm_bell_itself()
    {
        // 300 Hz carrier, 1.41 × modulator, depth 3: every sideband that matters lies far under the top
        const float hz = 300f, ratio = 1.41f, index = 3f, tau = 0.3f;
        var bell = new float[Dsp.Frames(0.6f)];
        Layers.Bell(bell, 0f, hz, ratio, index, tau, 1f);
        var fm = new FmOsc();
        var amp = new Decay(1f, tau);
        var bright = new Decay(index, tau * 0.5f);
        double err = 0, sig = 0;
        for (int i = 0; i < bell.Length; i++)
        {
            float a = amp.Next();
            // The reference needs the same 30-sample fade-in as the bell: silent at sample 0, half
            // level at 15. Otherwise the onset would count as error.
            if (i < 30) a *= i / 30f;
            float want = fm.Next(hz, ratio, bright.Next()) * a;
            err += (bell[i] - want) * (double)(bell[i] - want);
            sig += want * (double)want;
        }
        Assert.True(Math.Sqrt(err / sig) < 0.01, $"the sideband sum is {100 * Math.Sqrt(err / sig):0.00} % off the fm bell");
    }

    [Fact]
    public void Crackle_pops_snap_in_the_upper_mids_instead_of_hissing_over_the_whole_band()
    {
        var c = new Crackle(9);
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++) s[i] = c.Next(200f);
        double rms = SoundChecks.Rms(s, 0, s.Length);
        Assert.True(rms > 1e-3, "the crackle should pop");
        double step = 0;
        for (int i = 1; i < s.Length; i++) step += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        // A steady tone steps by 2·sin(πf / 44100) times its level: 0.21 at 1.5 kHz and 0.70 at 5
        // kHz, both under the 0.9 limit.
        step = Math.Sqrt(step / (s.Length - 1));
        // white noise steps by √2 × its level; a band around 1.5..5 kHz by well under one
        Assert.True(step < 0.9 * rms, $"steps {step:0.0000} vs level {rms:0.0000}");
    }

    [Fact]
    public void The_victory_timpani_plays_each_bar_in_its_chord()
    {
        var song = Songs.Compose(MusicTrack.Victory);
        var timpani = song.Notes.Where(n => n.Voice == Voice.Timpani).ToList();
        Assert.NotEmpty(timpani);
        foreach (var n in timpani)
        {
            int bar = n.Step / SongPlan.StepsPerBar;
            // First throws if no bass note falls exactly on the bar's opening step, so a bar with
            // timpani but no bass there fails too.
            var root = song.Notes.First(b => b.Voice == Voice.Bass && b.Step == bar * SongPlan.StepsPerBar);   // the bass opens each bar on the root
            // The remainder by 12 ignores the octave: notes 36 and 48 count as the same pitch.
            Assert.True(n.Midi % 12 == root.Midi % 12, $"bar {bar}: timpani {n.Midi}, chord root {root.Midi}");
        }
    }
}
