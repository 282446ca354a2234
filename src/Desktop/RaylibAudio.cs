using KiClash.Engine;
using KiClash.Engine.Audio;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// Plays a world's audio model through Raylib (see <see cref="SoundVoices"/> for how voices follow the
/// sources). A clip played from memory becomes one Raylib sound (16-bit) shared by every voice on it through
/// aliases; a loop or a music track is an audio stream fed from the clip's 16-bit samples.
/// Without a sound device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Frames per stream buffer (two per stream): 93 ms, so a long frame does not starve a loop.</summary>
    public const int StreamBufferFrames = 4096;

    private readonly RaylibSoundDevice? device;
    private readonly SoundVoices? voices;
    public bool Enabled { get; }

    public RaylibAudio(DebugLog log)
    {
        if (!MayHaveOutput(out var why))
        {
            log.Warn($"sound: no audio output ({why}); the game runs silent");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            Enabled = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
        if (!Enabled)
        {
            log.Warn("sound: no audio device could be opened; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        device = new RaylibSoundDevice(log);
        voices = new SoundVoices(device, log.Error);
    }

    /// <summary>
    /// On Linux, opening sound with no sound card and no sound server only fails after the system's
    /// sound library has printed a screenful of errors; look first. Elsewhere, just try.
    /// </summary>
    private static bool MayHaveOutput(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        why = "no sound card in /dev/snd and no sound server";
        return false;
    }

    /// <summary>
    /// Starts turning the clips of a freshly loaded scene into samples on worker threads, and lets go of
    /// the music no source of it holds.
    /// </summary>
    public void WarmUp(World world)
    {
        if (voices == null) return;
        voices.ReleaseUnused(world.Audio);   // the last scene's songs, unless this one plays them too
        foreach (var s in world.Audio.Sources)
            if (s.Clip != null) voices.Prepare(s.Clip);
    }

    public void Update(World world) => voices?.Update(world.Audio);

    public void Dispose()
    {
        if (!Enabled) return;
        voices?.Dispose();
        device?.Dispose();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Raylib's sounds, sound aliases and audio streams as a <see cref="ISoundDevice"/>.</summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice, IDisposable
{
    private sealed class ClipSound { public Sound Sound; public bool Valid; }

    private readonly List<ClipSound> sounds = new();
    private readonly DebugLog log;

    public RaylibSoundDevice(DebugLog log) => this.log = log;

    public int StreamBufferFrames => RaylibAudio.StreamBufferFrames;

    public IAudioVoice? OpenClip(AudioClip clip)
    {
        var cs = SoundOf(clip);
        return cs == null ? null : new SoundVoice(Raylib.LoadSoundAlias(cs.Sound));
    }

    public IStreamVoice? OpenStream(int sampleRate, int channels)
    {
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        return new StreamVoice(stream, StreamBufferFrames);
    }

    /// <summary>One sound per clip, made once from its 16-bit samples (Raylib keeps its own copy).</summary>
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known) return known.Valid ? known : null;
        var cs = new ClipSound();
        clip.BackendHandle = cs;
        try
        {
            var pcm = clip.GetPcm16();
            if (pcm.Length == 0) return null;
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                cs.Sound = Raylib.LoadSoundFromWave(wave);
            }
            cs.Valid = cs.Sound.FrameCount > 0;
            if (cs.Valid) sounds.Add(cs);
        }
        catch (Exception e)
        {
            log.Error($"sound '{clip.Name}' could not be made: {e.Message}");
        }
        return cs.Valid ? cs : null;
    }

    public void Dispose()
    {
        foreach (var s in sounds) Raylib.UnloadSound(s.Sound);
        sounds.Clear();
    }

    private sealed class SoundVoice(Sound alias) : IAudioVoice
    {
        private Sound alias = alias;
        public void Play() => Raylib.PlaySound(alias);
        public void Stop() => Raylib.StopSound(alias);
        public void Pause() => Raylib.PauseSound(alias);
        public void Resume() => Raylib.ResumeSound(alias);
        public bool IsSounding => Raylib.IsSoundPlaying(alias);
        public void SetVolume(float gain) => Raylib.SetSoundVolume(alias, gain);
        public void SetPitch(float pitch) => Raylib.SetSoundPitch(alias, pitch);
        public void Dispose()
        {
            if (alias.FrameCount == 0) return;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            alias = default;
        }
    }

    private sealed class StreamVoice(AudioStream stream, int bufferFrames) : IStreamVoice
    {
        private AudioStream stream = stream;
        private bool open = true;
        public void Play() => Raylib.PlayAudioStream(stream);
        public void Stop() => Raylib.StopAudioStream(stream);
        public void Pause() => Raylib.PauseAudioStream(stream);
        public void Resume() => Raylib.ResumeAudioStream(stream);
        public bool IsSounding => Raylib.IsAudioStreamPlaying(stream);
        public void SetVolume(float gain) => Raylib.SetAudioStreamVolume(stream, gain);
        public void SetPitch(float pitch) => Raylib.SetAudioStreamPitch(stream, pitch);
        public bool WantsBuffer => Raylib.IsAudioStreamProcessed(stream);

        public void Submit(ReadOnlySpan<short> frames)
        {
            fixed (short* p = frames) Raylib.UpdateAudioStream(stream, p, bufferFrames);
        }

        public void Dispose()
        {
            if (!open) return;
            open = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
