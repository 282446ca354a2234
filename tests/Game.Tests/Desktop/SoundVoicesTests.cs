/*
 * Drives SoundVoices with fake devices and voices, so playback can be checked sample by sample
 * without sound hardware. A test sets up AudioSources in a world, calls Play, Pause or Stop on
 * them, and then calls SoundVoices.Update, which carries the change over to the device. Looping
 * clips get a streamed voice that is refilled during Update, while one-shots get a clip voice.
 * Raising Free on a fake voice stands for the device finishing a buffer, so the test decides when
 * more samples are wanted.
 */
using System.Numerics;
using KiClash.Desktop;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Hosting;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Desktop;

/// <summary>The sound backend's voice logic, against a device that records what it is handed.</summary>
public class SoundVoicesTests
{
    /// <summary>
    /// Serves for both clip and stream voices; Streamed tells which of the device's two open calls
    /// made it.
    /// </summary>
    private sealed class FakeVoice : IStreamVoice
    {
        public bool Streamed;
        /// <summary>
        /// Sounding stays true through a pause, while IsSounding turns false, so tests can tell a
        /// paused voice from a stopped one.
        /// </summary>
        public bool Sounding, Paused, Disposed;
        /// <summary>
        /// Starts at -1 so that a value never set cannot pass for a gain of 0.
        /// </summary>
        public float Volume = -1, Pitch = -1;
        public int Plays;
        /// <summary>Buffers the device has played out and wants refilled (a fresh stream has two).</summary>
        public int Free = 2;
        public readonly List<short> Fed = new();

        public void Play() { Sounding = true; Paused = false; Plays++; }
        /// <summary>
        /// Stopping drops the queued buffers, so both are free again and a restart can be fed from
        /// the top at once.
        /// </summary>
        public void Stop() { Sounding = false; Paused = false; Free = 2; }
        public void Pause() { if (Sounding) Paused = true; }
        public void Resume() => Paused = false;
        public bool IsSounding => Sounding && !Paused;
        public void SetVolume(float gain) => Volume = gain;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Dispose() => Disposed = true;
        public bool WantsBuffer => Streamed && Free > 0;
        /// <summary>Keep what is fed (off for the allocation check, which counts only).</summary>
        public bool Record = true;
        public int Buffers;
        public void Submit(ReadOnlySpan<short> frames)
        {
            // Uses up one free buffer; at 0 WantsBuffer turns false, which ends a loop that feeds
            // while buffers are wanted.
            Free--;
            Buffers++;
            if (Record) foreach (short x in frames) Fed.Add(x);
        }
    }

    private sealed class FakeDevice : ISoundDevice
    {
        public readonly List<FakeVoice> Opened = new();
        public int StreamBufferFrames { get; init; } = 384;
        public IAudioVoice? OpenClip(AudioClip clip) { var v = new FakeVoice(); Opened.Add(v); return v; }
        public IStreamVoice? OpenStream(int sampleRate, int channels) { var v = new FakeVoice { Streamed = true }; Opened.Add(v); return v; }
    }

    private static AudioClip Ramp(int frames, int channels)
    {
        // every sample distinct, so any skipped, doubled or silent frame shows
        var data = new float[frames * channels];
        // Values lie strictly between 0 and 1: 2000 samples run from 1/2001 to 2000/2001, a step
        // of about 16 levels in 16 bits, so neighbours stay distinct after conversion.
        for (int i = 0; i < data.Length; i++) data[i] = (i + 1) / (float)(data.Length + 1);
        return new AudioClip("ramp", 1000, channels, data);
    }

    /// <summary>
    /// The source is attached but not started; each test calls Play itself and needs the host to
    /// step the world.
    /// </summary>
    private static (EngineHost host, AudioSource source) Speaker(AudioClip clip, bool loop)
    {
        var host = new EngineHost(new SceneRegistry());
        var source = new AudioSource { Clip = clip, Loop = loop };
        host.World.CreateObject("Speaker", Vector3.Zero, source);
        return (host, source);
    }

    [Theory]
    [InlineData(1, 1000, 384)]   // a mono effect loop, wrapping in the middle of a buffer
    [InlineData(2, 1000, 384)]   // a stereo track: frames stay whole across the wrap
    [InlineData(1, 250, 384)]    // a loop shorter than one buffer wraps inside it
    public void A_loop_is_streamed_frame_after_frame_straight_across_every_wrap(int channels, int frames, int bufferFrames)
    {
        var clip = Ramp(frames, channels);
        var (host, source) = Speaker(clip, loop: true);
        var device = new FakeDevice { StreamBufferFrames = bufferFrames };
        var voices = new SoundVoices(device);
        source.Play();
        voices.Update(host.World.Audio);
        var v = Assert.Single(device.Opened);
        Assert.True(v.Streamed && v.IsSounding && v.Plays == 1);
        for (int frame = 0; frame < 12; frame++)
        {
            v.Free++;                                   // the device played one buffer out
            host.Step();
            voices.Update(host.World.Audio);
        }
        Assert.Equal(1, v.Plays);                       // never restarted
        var pcm = clip.GetPcm16();
        // Two buffers fill the fresh stream and twelve more follow, one per frame. With 384 mono
        // frames that is 5376 samples, a little over five rounds of a 1000-frame clip.
        Assert.Equal(14 * bufferFrames * channels, v.Fed.Count);
        Assert.True(v.Fed.Count > 3 * pcm.Length, "the fixture should wrap several times");
        for (int i = 0; i < v.Fed.Count; i++)
            Assert.True(pcm[i % pcm.Length] == v.Fed[i], $"sample {i} is {v.Fed[i]}, expected {pcm[i % pcm.Length]}");
    }

    [Fact]
    public void A_new_play_starts_the_stream_from_the_top_and_a_pause_holds_it_where_it_is()
    {
        var clip = Ramp(1000, 1);
        var pcm = clip.GetPcm16();
        var (host, source) = Speaker(clip, loop: true);
        var device = new FakeDevice { StreamBufferFrames = 100 };
        var voices = new SoundVoices(device);
        source.Play();
        voices.Update(host.World.Audio);
        var v = device.Opened[0];
        v.Free++;
        voices.Update(host.World.Audio);
        // Two buffers of 100 at the start and one for the buffer freed since.
        Assert.Equal(300, v.Fed.Count);

        source.Pause();
        // A free buffer is on offer during the pause, so an unchanged count shows that the pause,
        // not a full queue, holds the feeding back.
        v.Free++;
        voices.Update(host.World.Audio);
        Assert.True(v.Paused);
        Assert.Equal(300, v.Fed.Count);                 // nothing fed while paused
        source.UnPause();
        voices.Update(host.World.Audio);
        Assert.False(v.Paused);
        // The buffer freed during the pause is filled by the first update after UnPause, and
        // sample 300 opens it.
        Assert.Equal(pcm[300], v.Fed[300]);             // goes on where it was

        // Emptied so that the list holds just what follows the restart.
        v.Fed.Clear();
        source.Play();                                  // restart
        voices.Update(host.World.Audio);
        Assert.Equal(2, v.Plays);
        // Free was down to 0, so these 200 samples can arrive only if the voice was stopped first,
        // which frees both buffers of 100.
        Assert.Equal(pcm[..200], v.Fed.ToArray());

        source.Stop();
        voices.Update(host.World.Audio);
        Assert.False(v.Sounding);
    }

    [Fact]
    public void A_one_shot_plays_from_memory_and_a_source_that_leaves_closes_its_voice()
    {
        var (host, source) = Speaker(Ramp(1000, 1), loop: false);
        var device = new FakeDevice();
        var voices = new SoundVoices(device);
        source.Play();
        voices.Update(host.World.Audio);
        var v = Assert.Single(device.Opened);
        Assert.False(v.Streamed);
        Assert.Equal(1, v.Plays);
        source.Play();
        voices.Update(host.World.Audio);
        Assert.Equal(2, v.Plays);                       // restarted, on the same voice

        // Deactivating the object takes its source out of play, and the next Update has to dispose
        // the voice as well as forget it.
        source.GameObject.SetActive(false);
        voices.Update(host.World.Audio);
        Assert.True(v.Disposed);
        Assert.Equal(0, voices.VoiceCount);
    }

    [Fact]
    public void The_sound_effect_volume_and_mute_reach_the_device()
    {
        var host = new EngineHost(new SceneRegistry());
        var audio = AudioManager.CreateService(host.World);
        var device = new FakeDevice();
        var voices = new SoundVoices(device);
        // real bank clips: give the two played ones samples of their own length, so nothing is synthesised
        var punch = new AudioClip("punch", 44100, 1, new float[audio.sfxs[Sfx.PunchSwing].Clip!.FrameCount]);
        var charge = new AudioClip("charge", 44100, 1, new float[audio.sfxs[Sfx.ChargeLoopA].Clip!.FrameCount]);
        audio.sfxs[Sfx.PunchSwing].Clip = punch;
        audio.sfxs[Sfx.ChargeLoopA].Clip = charge;

        // A gain of -40 dB is 10^(-40/20) = 0.01, the figure the voices must receive.
        audio.SetVolume(0.5f);                           // −40 dB
        audio.PlaySFX(Sfx.PunchSwing);
        audio.PlaySFX(Sfx.ChargeLoopA);
        voices.Update(host.World.Audio);
        Assert.Equal(2, device.Opened.Count);
        Assert.All(device.Opened, v => Assert.Equal(0.01f, v.Volume, 5));
        Assert.Contains(device.Opened, v => v.Streamed);  // the charge loop streams

        audio.SFXMuteUnMute();
        voices.Update(host.World.Audio);
        Assert.All(device.Opened, v => Assert.Equal(0f, v.Volume));
        Assert.All(device.Opened, v => Assert.True(v.Sounding));   // muted, not stopped

        // The second call unmutes, and the earlier volume must come back without being set again.
        audio.SFXMuteUnMute();
        voices.Update(host.World.Audio);
        Assert.All(device.Opened, v => Assert.Equal(0.01f, v.Volume, 5));
    }

    [Fact]
    public void Following_playing_streaming_and_idle_sources_allocates_nothing_per_frame()
    {
        var host = new EngineHost(new SceneRegistry());
        var sources = new List<AudioSource>();
        for (int i = 0; i < 24; i++)
        {
            // Mixes lengths of 500 to 2800 frames, mono and stereo; indices 0, 3, 6 up to 21 loop,
            // which makes eight streams and sixteen one-shots.
            var s = new AudioSource { Clip = Ramp(500 + 100 * i, 1 + i % 2), Loop = i % 3 == 0 };
            host.World.CreateObject($"Speaker {i}", Vector3.Zero, s);
            sources.Add(s);
        }
        var device = new FakeDevice { StreamBufferFrames = 256 };
        var voices = new SoundVoices(device);
        foreach (var s in sources) s.Play();
        voices.Update(host.World.Audio);
        // Growing the Fed lists would itself allocate and spoil the count.
        foreach (var v in device.Opened) v.Record = false;
        // A first pass runs every path once (feeding, restarts) so that nothing first-run is counted.
        void Frames()
        {
            for (int frame = 0; frame < 200; frame++)
            {
                foreach (var v in device.Opened) v.Free++;
                // Frames 0, 50, 100 and 150 restart sources 0 to 3, of which 0 and 3 are loops and
                // 1 and 2 one-shots.
                if (frame % 50 == 0) sources[frame / 50].Play();      // restarts too
                host.Step();
                voices.Update(host.World.Audio);
            }
        }
        Frames();

        // The counter covers the current thread alone, so the measured pass has to run right here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Still one voice per source, so the restarts opened no new ones.
        Assert.Equal(24, device.Opened.Count);
        Assert.True(device.Opened.Where(v => v.Streamed).All(v => v.Buffers >= 400), "every loop kept being fed");
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 frames");
    }

    [Fact]
    public void Music_no_source_holds_is_let_go_and_made_again_when_it_plays_again()
    {
        // Counts runs of the sample factory, with Interlocked because a worker may be the one
        // running it.
        int made = 0;
        // 800 stereo frames are 1600 samples, stored as 16-bit values.
        AudioClip Track(string name) => new(name, 1000, 2, 800, () => { Interlocked.Increment(ref made); return new float[1600]; }, AudioSampleFormat.Pcm16);
        var stayed = Track("menu");
        var left = Track("old stage");
        var host = new EngineHost(new SceneRegistry());
        var menu = new AudioSource { Clip = stayed, Loop = true };
        var stage = new AudioSource { Clip = left, Loop = true };
        host.World.CreateObject("Menu music", Vector3.Zero, menu);
        host.World.CreateObject("Stage music", Vector3.Zero, stage);
        stayed.Prepare();
        left.Prepare();
        var device = new FakeDevice();
        var voices = new SoundVoices(device);
        menu.Play();
        stage.Play();
        voices.Update(host.World.Audio);

        stage.GameObject.SetActive(false);                 // the stage is gone
        voices.Update(host.World.Audio);
        Assert.Equal(1, voices.ReleaseUnused(host.World.Audio));
        Assert.Equal(0, left.StoredBytes);
        // 1600 samples of two bytes each, 3200 bytes.
        Assert.Equal(1600 * 2L, stayed.StoredBytes);       // still held by a live source

        stage.GameObject.SetActive(true);
        stage.Play();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Update is called repeatedly because the samples are made in the background; the
        // ten-second limit turns a hang into a failed assertion.
        while (!left.SamplesReady && wait.Elapsed.TotalSeconds < 10) { voices.Update(host.World.Audio); Thread.Sleep(1); }
        // The samples may become ready just after the loop's last Update, so one more is needed to
        // start the voice.
        voices.Update(host.World.Audio);
        // One run for each of the two Prepare calls and one for the released track; the menu track
        // was not made twice.
        Assert.Equal(3, made);                             // made again, on a worker
        var again = device.Opened[^1];
        Assert.True(again.Streamed && again.Plays == 1 && again.Fed.Count > 0, "the track plays again once made");
    }
}
