/*
 * Checks that music tracks loop cleanly in stereo and render identically each time. The loop test
 * measures each channel of the cached clip with the SoundChecks helpers and shares AssertSeamless
 * with SoundBankTests. The other test renders tracks in parallel and compares their hashes with
 * the cached clips.
 */
using KiClash.Engine.Audio;
using KiClash.Game.Content.Sound;
using static KiClash.Game.Tests.Content.Sound.SoundChecks;

namespace KiClash.Game.Tests.Content.Sound;

[Collection("Synthesised sound")]
public class MusicTests
{
    [Theory]
    [InlineData(MusicTrack.Menu)]
    [InlineData(MusicTrack.Fight)]
    [InlineData(MusicTrack.Victory)]
    [InlineData(MusicTrack.Meadow)]
    [InlineData(MusicTrack.Ruins)]
    [InlineData(MusicTrack.Temple)]
    [InlineData(MusicTrack.Ridge)]
    [InlineData(MusicTrack.Caldera)]
    public void Track_is_a_clean_seamless_stereo_loop(MusicTrack track)
    {
        var clip = MusicLibrary.Get(track);
        var s = clip.GetSamples();
        // Samples are interleaved left and right, so each frame holds two.
        Assert.Equal(clip.FrameCount * 2, s.Length);

        // This is -1 dBFS as an amplitude, about 0.891.
        float ceiling = MathF.Pow(10f, -1f / 20f);
        for (int ch = 0; ch < 2; ch++)
        {
            string name = track.ToString();
            float peak = Peak(s, ch, 2);
            Assert.True(peak <= ceiling + 2e-5f, $"{name}: peak {peak}");   // within 16-bit rounding
            Assert.True(Rms(s, 0, clip.FrameCount, ch, 2) > 0.02, $"{name} is nearly silent");
            Assert.True(LongestFlatTop(s, ch, 2) <= 1, $"{name} is clipped flat");
            Assert.True(Math.Abs(Mean(s, ch, 2)) < 0.002, $"{name}: DC offset");
            SoundBankTests.AssertSeamless(name, s, 2, ch, edgeSeconds: 0.25f);
            Assert.True(Math.Abs(s[ch]) < 0.05f, $"{name}: starts with a click ({s[ch]})");
        }
    }

    [Fact]
    public void Tracks_are_the_same_every_time_even_rendered_side_by_side()
    {
        var tracks = MusicLibrary.All.ToArray();
        var parallel = new string[tracks.Length];
        // Render goes round the clips that Get returns. Its floats are converted to 16-bit first,
        // since the clips are compared in that form, and each index writes only its own slot, so
        // no lock is needed.
        Parallel.For(0, tracks.Length, i => parallel[i] = Hash(AudioClip.ToPcm16(MusicLibrary.Render(tracks[i]))));
        MusicLibrary.WarmUp();
        for (int i = 0; i < tracks.Length; i++)
        {
            var clip = MusicLibrary.Get(tracks[i]);
            Assert.Equal(Hash(clip.GetPcm16()), parallel[i]);
            // Two bytes per sample per channel; a float copy kept alongside would raise the total.
            Assert.Equal(clip.FrameCount * clip.Channels * 2L, clip.StoredBytes);   // kept as 16-bit only
        }
    }
}
