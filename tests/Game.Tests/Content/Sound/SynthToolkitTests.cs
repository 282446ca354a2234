using KiClash.Game.Content.Sound;
using static KiClash.Game.Tests.Content.Sound.SoundChecks;

namespace KiClash.Game.Tests.Content.Sound;

public class SynthToolkitTests
{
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

        var plain = render[crossfade..];
        Assert.True(WrapStep(plain) > 10 * MeanStep(plain), "fixture should have an audible cut");

        var loop = SoundMix.WrapLoop(render, crossfade, frames, crossfade);
        Assert.Equal(frames, loop.Length);
        Assert.True(WrapStep(loop) <= 3 * MeanStep(loop), $"wrap {WrapStep(loop)} vs step {MeanStep(loop)}");
        Assert.Equal(render[crossfade], loop[0]);
    }

    [Fact]
    public void Wrapping_leaves_a_tone_tuned_to_the_loop_untouched()
    {
        const int frames = 22050, crossfade = 4410;
        float hz = Dsp.LoopHz(441.3f, frames / 44100f);
        var render = Tone(hz, crossfade + frames);
        var loop = SoundMix.WrapLoop(render, crossfade, frames, crossfade);
        for (int i = 0; i < frames; i++) Assert.True(MathF.Abs(loop[i] - render[crossfade + i]) < 2e-3f, $"sample {i} changed");
    }

    [Fact]
    public void Loop_start_is_the_gentlest_upward_zero_crossing_in_the_window()
    {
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
            differs |= x != c.Next();
            sum += x;
        }
        Assert.True(differs);
        Assert.True(Math.Abs(sum / 10000) < 0.03, "noise should centre on zero");
    }
}

public class LoudnessTests
{
    private static float[] Sine(float hz, float amplitude, float seconds, int channels = 1)
    {
        int frames = (int)(seconds * 44100);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / 44100f);
        return s;
    }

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
