/*
 * Holds the sound bank to its rules on lookup, looping, loudness, clean edges and repeatable
 * synthesis. Tests compare clips from SoundBank.Get with fresh output from SoundBank.Render, and
 * the loudness tests share one lazily measured table, Levels. AssertSeamless also serves the music
 * tests. The classes in the shared collection do not run beside each other, which the render
 * counters depend on.
 */
using KiClash.Game.Content.Sound;
using static KiClash.Game.Tests.Content.Sound.SoundChecks;

namespace KiClash.Game.Tests.Content.Sound;

/// <summary>Sound tests share one collection: the render counters must not see other tests' synthesis.</summary>
[CollectionDefinition("Synthesised sound")]
public sealed class SynthesisedSoundCollection { }

[Collection("Synthesised sound")]
public class SoundBankTests
{
    /// <summary>
    /// Built from SoundBank.Count, so a row added to the bank is tested without a change here.
    /// </summary>
    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SoundBank.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Every_number_the_game_plays_has_a_clip_whose_length_is_known_without_synthesis()
    {
        // Taken before any clip is touched; comparing them at the end shows that fetching clips
        // and reading their lengths rendered nothing. The counts need not be zero, as other tests
        // may have rendered already.
        int sfxBefore = SoundBank.RenderCount, musicBefore = MusicLibrary.RenderCount;

        Assert.True(SoundBank.Count >= 34, $"only {SoundBank.Count} effects; the game plays numbers up to 33");
        for (int i = 0; i < SoundBank.Count; i++)
        {
            var clip = SoundBank.Get(i);
            var info = SoundBank.Info(i);
            Assert.Equal(44100, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            Assert.True(clip.FrameCount > 0, $"effect {i} has no length");
            Assert.Equal(info.FrameCount, clip.FrameCount);
            Assert.Equal(info.Name, clip.Name);
            // A second Get must return the same instance, not an equal copy.
            Assert.Same(clip, SoundBank.Get(i));
        }
        foreach (var track in MusicLibrary.All)
        {
            var clip = MusicLibrary.Get(track);
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 20f, 40f);
        }

        Assert.Equal(sfxBefore, SoundBank.RenderCount);
        Assert.Equal(musicBefore, MusicLibrary.RenderCount);
    }

    [Fact]
    public void Sounds_the_game_stops_are_loops_and_sounds_it_fires_are_one_shots()
    {
        foreach (int n in new[] { 20, 27, 28, 31, 32, 33 }) Assert.True(SoundBank.Info(n).Loop, $"{n} must loop");
        foreach (int n in new[] { 1, 4, 13, 15, 18, 19, 21 }) Assert.False(SoundBank.Info(n).Loop, $"{n} must not loop");
        Assert.True(SoundBank.Info(1).Seconds < 0.1f, "a menu click has to be very short");
    }

    [Fact]
    public void Numbers_outside_the_table_are_refused()
    {
        // These are the nearest invalid numbers on either side of the range 0 to Count - 1.
        foreach (int number in new[] { -1, SoundBank.Count })
        {
            Assert.False(SoundBank.TryGet(number, out _));
            Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Get(number));
        }
        Assert.True(SoundBank.TryGet(0, out var first));
        Assert.Same(SoundBank.Get(0), first);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Effect_is_deterministic_levelled_and_free_of_clicks_clipping_and_dc(int number)
    {
        var info = SoundBank.Info(number);
        var cached = SoundBank.Get(number).GetSamples();
        // Render synthesises again instead of returning the cached clip, so equal hashes show that
        // the result depends on the number alone.
        var fresh = SoundBank.Render(number);

        Assert.Equal(Hash(cached), Hash(fresh));
        Assert.Equal(info.FrameCount, fresh.Length);

        // -1 dBFS as an amplitude, about 0.891; the small allowance below absorbs float rounding.
        float ceiling = MathF.Pow(10f, -1f / 20f);
        float peak = Peak(fresh);
        Assert.True(peak <= ceiling + 1e-5f, $"{info.Name}: peak {peak} above −1 dBFS");
        Assert.True(Rms(fresh, 0, fresh.Length) > 0.02, $"{info.Name} is nearly silent");
        Assert.True(LongestFlatTop(fresh) <= 1, $"{info.Name} is clipped flat");
        Assert.True(Math.Abs(Mean(fresh)) < 0.003, $"{info.Name}: DC offset {Mean(fresh)}");

        // A loop is judged by how its end meets its start, so it may begin away from zero. A
        // one-shot is heard against silence and must start and end close to zero.
        if (info.Loop) AssertSeamless(info.Name, fresh, 1, 0);
        else
        {
            Assert.True(Math.Abs(fresh[0]) < 1e-3f, $"{info.Name} starts with a click ({fresh[0]})");
            Assert.True(Math.Abs(fresh[^1]) < 1e-3f, $"{info.Name} ends with a click ({fresh[^1]})");
        }
    }

    /// <summary>
    /// The jump from the last sample back to the first is an ordinary step, and the loop is not faded out
    /// and in around the seam (which would pass the jump check but pump audibly on every repeat).
    /// <paramref name="edgeSeconds"/> is the stretch compared at each side; music gets a longer one, since a
    /// short breath before the downbeat is part of the tune.
    /// </summary>
    internal static void AssertSeamless(string name, float[] s, int channels, int channel, float edgeSeconds = 0.05f)
    {
        double step = MeanStep(s, channel, channels);
        double wrap = WrapStep(s, channel, channels);
        // The jump may be up to three times the average step between samples. The added 1e-4 keeps
        // a very smooth signal, whose average step is tiny, from failing over rounding.
        Assert.True(wrap <= 3 * step + 1e-4, $"{name} ch{channel}: wrap step {wrap:F4} vs typical {step:F4}");

        int frames = s.Length / channels;
        // Edge length in frames, which assumes 44100 Hz: the default 0.05 s gives 2205 frames and
        // the 0.25 s used for music gives 11025.
        int edge = (int)(44100 * edgeSeconds);
        double all = Rms(s, 0, frames, channel, channels);
        double head = Rms(s, 0, edge, channel, channels);
        double tail = Rms(s, frames - edge, edge, channel, channels);
        // Each edge must keep more than 0.3 of the whole loop's RMS, so neither may fall more than
        // about 10.5 dB below it.
        Assert.True(head > 0.3 * all && tail > 0.3 * all, $"{name} ch{channel}: level dips at the seam ({head:F3}/{tail:F3} vs {all:F3})");
    }

    /// <summary>Every sound measured once for the level tests (the bank and the music are made once per run anyway).</summary>
    private static readonly Lazy<(List<SoundLevel> Rows, string Report)> Levels = new(() =>
    {
        // The Lazy runs this once, on the first read of Value, and later tests reuse the rows and
        // the report they append to failure messages.
        var rows = SoundLevels.MeasureAll();
        return (rows, SoundLevels.Report(rows));
    });

    [Fact]
    public void Every_sound_sits_at_its_category_loudness_and_the_loops_stay_under_the_blows()
    {
        var (rows, report) = Levels.Value;
        Assert.All(rows, r => Assert.True(MathF.Abs(r.OffTarget) <= SoundLevels.Tolerance,
            $"{r.Name} is {r.OffTarget:+0.0;-0.0} dB off its {r.Category} loudness\n{report}"));
        // One row per effect and per track, so a sound left out of the measuring cannot pass
        // unnoticed.
        Assert.Equal(SoundBank.Count + MusicLibrary.All.Count, rows.Count);
        // LUFS values are negative and rise with loudness, so Min finds the quietest hit. If that
        // were -14, loops and music would have to stay below -17.
        float quietestHit = rows.Where(r => r.Category == SoundCategory.Hit).Min(r => r.Lufs);
        float loudestLoop = rows.Where(r => r.Category is SoundCategory.Loop or SoundCategory.Music).Max(r => r.Lufs);
        Assert.True(loudestLoop < quietestHit - 3f, $"loops and music reach {loudestLoop:0.0} LUFS, the quietest hit is {quietestHit:0.0}\n{report}");
    }

    [Fact]
    public void Every_one_shot_dies_away_before_its_closing_fade_and_is_silent_at_its_end()
    {
        var (rows, report) = Levels.Value;
        // Loops are skipped because they repeat and have no closing fade to measure.
        foreach (var r in rows.Where(r => !r.Loop))
        {
            // Both levels are in dB, so lower is quieter: the sound must have decayed to -20 by
            // the time its fade starts and to -40 at its end.
            Assert.True(r.FadeStartDb <= -20f, $"{r.Name} is still at {r.FadeStartDb:0.0} dB where its fade begins: the fade would cut it\n{report}");
            Assert.True(r.TailDb <= -40f, $"{r.Name} ends at {r.TailDb:0.0} dB\n{report}");
        }
    }

    [Fact]
    public void Effects_made_on_many_threads_at_once_match_the_single_threaded_ones()
    {
        var parallel = new string[SoundBank.Count];
        // Each index writes only its own slot, so the array needs no lock; state shared between
        // renders would show up as a different hash.
        Parallel.For(0, SoundBank.Count, i => parallel[i] = Hash(SoundBank.Render(i)));
        GameAudio.WarmUpAll();
        for (int i = 0; i < SoundBank.Count; i++)
            Assert.Equal(Hash(SoundBank.Get(i).GetSamples()), parallel[i]);
    }
}
