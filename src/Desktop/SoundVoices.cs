using KiClash.Engine;
using KiClash.Engine.Audio;

namespace KiClash.Desktop;

/// <summary>One playing voice of a sound device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>The device is playing it now.</summary>
    bool IsSounding { get; }
    /// <summary>Linear gain, 0..1.</summary>
    void SetVolume(float gain);
    void SetPitch(float pitch);
}

/// <summary>A voice fed by the game, one buffer of <see cref="ISoundDevice.StreamBufferFrames"/> frames at a time.</summary>
public interface IStreamVoice : IAudioVoice
{
    /// <summary>A buffer has been played out (or never filled) and wants new frames.</summary>
    bool WantsBuffer { get; }
    /// <summary>Hands over the next buffer: exactly <see cref="ISoundDevice.StreamBufferFrames"/> interleaved frames.</summary>
    void Submit(ReadOnlySpan<short> frames);
}

/// <summary>What <see cref="SoundVoices"/> needs from a sound device.</summary>
public interface ISoundDevice
{
    /// <summary>Frames in one stream buffer; a stream holds two.</summary>
    int StreamBufferFrames { get; }
    /// <summary>A voice that plays the whole clip from memory; null when the clip cannot be made.</summary>
    IAudioVoice? OpenClip(AudioClip clip);
    /// <summary>A stream of 16-bit frames; null when the device cannot open one.</summary>
    IStreamVoice? OpenStream(int sampleRate, int channels);
}

/// <summary>
/// Hands a clip's frames to a stream in order, from its start; a looping feed goes on from the first frame
/// right after the last one, so the stream never hears a seam or a gap; a one-shot feed pads its end with silence.
/// </summary>
public sealed class LoopFeeder
{
    private short[] pcm = Array.Empty<short>();
    private int channels = 1;
    private int frames;
    private int frame;

    public bool Loop { get; private set; }
    /// <summary>The next frame to be handed over.</summary>
    public int Position => frame;

    public void Start(short[] interleaved, int channelCount, bool loop)
    {
        pcm = interleaved;
        channels = channelCount;
        frames = interleaved.Length / channelCount;
        frame = 0;
        Loop = loop;
    }

    /// <summary>Fills <paramref name="dst"/> (whole frames) with what plays next.</summary>
    public void Fill(Span<short> dst)
    {
        int want = dst.Length / channels, done = 0;
        while (done < want)
        {
            if (frame >= frames)
            {
                if (!Loop || frames == 0) { dst[(done * channels)..].Clear(); return; }
                frame = 0;
            }
            int run = Math.Min(want - done, frames - frame);
            pcm.AsSpan(frame * channels, run * channels).CopyTo(dst[(done * channels)..]);
            frame += run;
            done += run;
        }
    }
}

/// <summary>
/// Makes a sound device follow a world's audio model. Every source gets its own voice, so two sources can
/// play one clip together. A loop, or a long clip kept as 16-bit (music), is streamed: its frames are fed
/// in order and wrap from the last straight to the first, so a loop never restarts with a gap. Any other
/// clip plays from memory. Each frame the voices follow the model: a new play restarts the voice, a stop or
/// the end of the clip stops it, a pause pauses it, and volume (with the mixer's gains) and pitch follow.
/// Nothing is allocated in a frame once a voice is open.
/// </summary>
public sealed class SoundVoices : IDisposable
{
    private sealed class Voice
    {
        public IAudioVoice? Output;
        public AudioClip? Clip;
        public bool Streamed;
        public int Serial;
        public bool Paused;
        public float Volume = -1, Pitch = -1;
        public readonly LoopFeeder Feed = new();
    }

    private readonly ISoundDevice device;
    private readonly List<(AudioSource Source, Voice Voice)> voices = new();
    /// <summary>16-bit copies of the float clips that stream (clips kept as 16-bit are read in place).</summary>
    private readonly Dictionary<AudioClip, short[]> streamPcm = new();
    /// <summary>Clips kept as 16-bit that this backend has had made: the ones it may let go of.</summary>
    private readonly HashSet<AudioClip> madeTracks = new();
    private readonly HashSet<AudioClip> preparing = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, bool> failed = new();
    private readonly Action<string>? report;
    private short[] buffer = Array.Empty<short>();

    /// <param name="report">told when a clip cannot be made</param>
    public SoundVoices(ISoundDevice device, Action<string>? report = null)
    {
        this.device = device;
        this.report = report;
    }

    /// <summary>Voices open now (one per source that has played since it became live).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Streamed when looping, or when the clip is kept as 16-bit (long music).</summary>
    public static bool Streams(AudioSource source, AudioClip clip) => source.Loop || clip.Format == AudioSampleFormat.Pcm16;

    /// <summary>Starts making clips on worker threads, so playing them later never waits.</summary>
    public void Prepare(AudioClip clip)
    {
        if (clip.Format == AudioSampleFormat.Pcm16) madeTracks.Add(clip);
        if (clip.SamplesReady || !preparing.Add(clip)) return;
        var job = (Clip: clip, Failed: failed);
        ThreadPool.QueueUserWorkItem(static j =>
        {
            try { j.Clip.Prepare(); }
            catch { j.Failed[j.Clip] = true; }   // the main thread tries again and reports it
        }, job, preferLocal: false);
    }

    /// <summary>
    /// Lets go of the samples of every clip kept as 16-bit (music) that no live source holds, so the tracks
    /// of stages left behind do not stay in memory; a track played again is made again on a worker.
    /// Returns how many were let go.
    /// </summary>
    public int ReleaseUnused(AudioSystem audio)
    {
        int released = 0;
        var list = audio.Sources;
        foreach (var clip in madeTracks)
        {
            bool held = false;
            for (int i = 0; i < list.Count && !held; i++) held = list[i].Clip == clip;
            if (held || !clip.Release()) continue;
            preparing.Remove(clip);
            released++;
        }
        madeTracks.RemoveWhere(c => !c.SamplesReady);
        return released;
    }

    public void Update(AudioSystem audio)
    {
        // Voices of sources that left (disabled, destroyed, another scene) stop and go.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var (src, v) = voices[i];
            if (src.BackendHandle == v && !src.IsDestroyed && src.IsActiveAndEnabled) continue;
            Close(v);
            if (src.BackendHandle == v) src.BackendHandle = null;
            voices.RemoveAt(i);
        }
        var list = audio.Sources;
        for (int i = 0; i < list.Count; i++) Follow(list[i]);
    }

    private void Follow(AudioSource src)
    {
        var voice = src.BackendHandle as Voice;
        bool playing = src.IsPlaying, paused = src.IsPaused;
        var clip = src.Clip;
        if (voice == null)
        {
            if (!playing || clip == null) return;
            voice = new Voice { Serial = src.PlaySerial - 1 };
            src.BackendHandle = voice;
            voices.Add((src, voice));
        }
        if (clip == null) { Silence(voice, src); return; }
        bool streamed = Streams(src, clip);
        if (voice.Clip != clip || voice.Streamed != streamed)
        {
            if (!clip.SamplesReady && !failed.ContainsKey(clip))
            {
                Prepare(clip);   // still being made: play it once it is there
                return;
            }
            Open(voice, clip, streamed);
            voice.Serial = src.PlaySerial - 1;
        }
        var output = voice.Output;
        if (output == null) return;   // could not be made: stays silent (reported once)
        float vol = src.EffectiveVolume, pitch = src.Pitch;
        if (vol != voice.Volume) { output.SetVolume(vol); voice.Volume = vol; }
        if (pitch != voice.Pitch) { output.SetPitch(pitch); voice.Pitch = pitch; }

        if (voice.Serial != src.PlaySerial)
        {
            if (!playing && !paused) { Silence(voice, src); return; }
            if (voice.Streamed && !clip.SamplesReady && !failed.ContainsKey(clip))
            {
                Prepare(clip);   // a track let go of: play it once it is made again
                return;
            }
            // a new play: from the start
            output.Stop();
            if (voice.Streamed)
            {
                voice.Feed.Start(StreamPcm(clip), clip.Channels, src.Loop);
                Feed(voice);
            }
            output.Play();
            voice.Paused = false;
            voice.Serial = src.PlaySerial;
        }
        if (paused)
        {
            if (!voice.Paused) { output.Pause(); voice.Paused = true; }
            return;
        }
        if (!playing) { Silence(voice, src); return; }
        if (voice.Paused) { output.Resume(); voice.Paused = false; }
        if (voice.Streamed) Feed(voice);
    }

    private static void Silence(Voice voice, AudioSource src)
    {
        if (voice.Output != null && (voice.Output.IsSounding || voice.Paused)) voice.Output.Stop();
        voice.Paused = false;
        voice.Serial = src.PlaySerial;
    }

    private void Feed(Voice voice)
    {
        var stream = (IStreamVoice)voice.Output!;
        int need = device.StreamBufferFrames * (voice.Clip?.Channels ?? 1);
        if (buffer.Length < need) buffer = new short[need];
        var span = buffer.AsSpan(0, need);
        for (int guard = 0; guard < 4 && stream.WantsBuffer; guard++)
        {
            voice.Feed.Fill(span);
            stream.Submit(span);
        }
    }

    private void Open(Voice voice, AudioClip clip, bool streamed)
    {
        Close(voice);
        voice.Clip = clip;
        voice.Streamed = streamed;
        voice.Volume = voice.Pitch = -1;
        voice.Paused = false;
        try
        {
            if (streamed)
            {
                StreamPcm(clip);   // made now, so a clip that cannot be made fails here, once
                voice.Output = device.OpenStream(clip.SampleRate, clip.Channels);
            }
            else voice.Output = device.OpenClip(clip);
        }
        catch (Exception e)
        {
            voice.Output = null;
            report?.Invoke($"sound '{clip.Name}' could not be made: {e.Message}");
        }
    }

    private short[] StreamPcm(AudioClip clip)
    {
        if (clip.Format == AudioSampleFormat.Pcm16)
        {
            madeTracks.Add(clip);
            return clip.GetPcm16();
        }
        if (!streamPcm.TryGetValue(clip, out var pcm)) streamPcm[clip] = pcm = clip.GetPcm16();
        return pcm;
    }

    private static void Close(Voice v)
    {
        if (v.Output == null) return;
        v.Output.Stop();
        v.Output.Dispose();
        v.Output = null;
        v.Clip = null;
    }

    public void Dispose()
    {
        foreach (var (src, v) in voices)
        {
            Close(v);
            if (src.BackendHandle == v) src.BackendHandle = null;
        }
        voices.Clear();
    }
}
