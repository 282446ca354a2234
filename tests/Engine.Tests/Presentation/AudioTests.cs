/*
 * Checks playback timing, mixer levels and sample storage. The playback tests take a host and a
 * source from Make and advance real time with host.Step, at 60 frames a second, so 15 frames are
 * 0.25 s. Clip supplies silent clips, of which only the length matters. The mixer and storage
 * tests run no frames: they read each result straight after setting a value.
 */
using System.Numerics;
using KiClash.Engine.Audio;
using KiClash.Engine.Hosting;

namespace KiClash.Engine.Tests.Presentation;

public class AudioTests
{
    /// <summary>
    /// One channel at 1000 samples a second, so 0.5 s is 500 samples; the array is made by the
    /// delegate, not up front.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, 1000, 1, (int)(seconds * 1000), () => new float[(int)(seconds * 1000)]);

    private static (EngineHost host, AudioSource source) Make(AudioClip clip)
    {
        var host = new EngineHost(new SceneRegistry());
        var source = new AudioSource { Clip = clip };
        host.World.CreateObject("Speaker", Vector3.Zero, source);
        return (host, source);
    }

    [Fact]
    public void A_clip_plays_to_its_end_on_real_time_even_when_the_game_is_paused()
    {
        var clip = Clip(0.5f);
        var (host, s) = Make(clip);
        Assert.False(s.IsPlaying);
        s.Play();
        host.World.Time.TimeScale = 0;                      // pausing the game does not stop sounds
        host.Step(15);                                     // 0.25 s
        Assert.True(s.IsPlaying);
        Assert.True(host.World.Audio.IsPlaying(clip));
        Assert.Equal(0.25f, s.PlaybackTime, 3);
        // 31 frames in all, about 0.517 s, just past the end.
        host.Step(16);                                     // past 0.5 s
        Assert.False(s.IsPlaying);
        Assert.Equal(0, host.World.Audio.PlayingCount);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_stop_ends_loops_keep_going_and_pitch_speeds_up()
    {
        var (host, s) = Make(Clip(0.5f));
        s.Play();
        host.Step(24);                                     // 0.4 s in
        s.Play();
        Assert.Equal(0f, s.PlaybackTime, 4);
        // Counts starts, so a restart can be told from a sound that simply kept playing.
        Assert.Equal(2, s.PlaySerial);
        // Without the restart, 48 frames would be 0.8 s and the clip would have ended.
        host.Step(24);
        Assert.True(s.IsPlaying);                          // only 0.4 s into the restarted clip
        s.Stop();
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        host.Step(60);                                     // a second: twice round the loop
        Assert.True(s.IsPlaying);
        Assert.InRange(s.PlaybackTime, 0f, 0.5f);

        s.Loop = false;
        s.Pitch = 2f;
        s.Play();
        host.Step(16);                                     // 0.267 s at double speed is past the end
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Hiding_the_object_stops_the_sound_and_play_without_a_clip_does_nothing()
    {
        var (host, s) = Make(Clip(2f));
        s.Play();
        host.Step();
        // Deactivating takes the source off the audio list at once, without a frame in between,
        // and activating it again does not resume the sound.
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.World.Audio.Sources);
        s.GameObject.SetActive(true);
        Assert.False(s.IsPlaying);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
        // Only the first Play counts; the one without a clip leaves the counter alone.
        Assert.Equal(1, host.World.Audio.PlayCount);
    }

    [Fact]
    public void Mixer_levels_are_decibels_that_multiply_down_the_groups()
    {
        var mixer = AudioMixer.CreateStandard();
        var sfx = mixer.FindGroup(AudioMixer.SfxGroup)!;
        var (_, s) = Make(Clip(1f));
        s.OutputGroup = sfx;
        s.Volume = 0.5f;

        Assert.True(mixer.GetFloat(AudioMixer.SfxVolume, out var db));
        Assert.Equal(0f, db);
        // At 0 dB the gain is 1, so the source's own volume comes through unchanged.
        Assert.Equal(0.5f, s.EffectiveVolume, 5);

        Assert.True(mixer.SetFloat(AudioMixer.SfxVolume, -20f));
        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, -6f));
        // Gain is 10^(dB/20): -20 dB gives 0.1 and -6 dB about 0.501, so 0.5 becomes about 0.025.
        Assert.Equal(0.5f * 0.1f * MathF.Pow(10, -6f / 20f), s.EffectiveVolume, 5);

        Assert.True(mixer.SetFloat(AudioMixer.SfxVolume, -80f));   // the slider's floor is silence
        // Exactly zero, although the formula alone would give 0.0001 at -80 dB.
        Assert.Equal(0f, s.EffectiveVolume);
        // A level below the floor is accepted but stored as SilentDb, as the next read shows.
        Assert.True(mixer.SetFloat(AudioMixer.SfxVolume, -500f));
        Assert.True(mixer.GetFloat(AudioMixer.SfxVolume, out db));
        Assert.Equal(AudioMixer.SilentDb, db);

        // Clearing drops the set value, and the level reads as its 0 dB default again.
        Assert.True(mixer.ClearFloat(AudioMixer.SfxVolume));
        Assert.True(mixer.GetFloat(AudioMixer.SfxVolume, out db));
        Assert.Equal(0f, db);
        Assert.False(mixer.SetFloat("NoSuchLevel", -10f));
        Assert.False(mixer.GetFloat("NoSuchLevel", out _));

        // The music group is untouched by the effects level.
        Assert.Equal(MathF.Pow(10, -6f / 20f), mixer.FindGroup(AudioMixer.MusicGroup)!.EffectiveGain, 5);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
    }

    [Fact]
    public void A_clip_kept_as_16_bit_holds_only_those_and_both_forms_round_trip()
    {
        // Two channels of four samples each, with values out of range, not a number, and too small
        // for 16 bits.
        float[] made = { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, float.NaN, 1e-5f };
        int calls = 0;
        var clip = new AudioClip("track", 1000, 2, made.Length / 2, () => { calls++; return made; }, AudioSampleFormat.Pcm16);
        // Creating the clip does not call the delegate; the samples are made on the first request.
        Assert.Equal(0, clip.StoredBytes);
        Assert.False(clip.SamplesReady);

        var pcm = clip.GetPcm16();
        // Scaled by 32767 and rounded: 0.5 gives 16383.5, hence 16384. 1.7 is clamped to 32767,
        // NaN becomes 0, and 1e-5 gives 0.33, which rounds to 0.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, 0, 0 }, pcm);
        Assert.Same(pcm, clip.GetPcm16());                        // kept, not made again
        Assert.Equal(made.Length * 2L, clip.StoredBytes);         // no float copy kept beside it
        var back = clip.GetSamples();
        Assert.Equal(0.5f, back[1], 4);
        Assert.Equal(1f, back[3]);
        // The floats above were converted back from the kept 16-bit data, so the delegate ran once
        // for both forms.
        Assert.Equal(1, calls);

        var floats = new AudioClip("sfx", 1000, 1, made);
        // A clip built from floats hands out the very array it was given, so writing to the result
        // would change the clip.
        Assert.Same(made, floats.GetSamples());
        Assert.Equal(pcm, floats.GetPcm16());
    }
}
