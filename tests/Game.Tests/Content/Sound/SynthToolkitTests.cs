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
