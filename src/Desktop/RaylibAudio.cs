using KiClash.Engine;
using KiClash.Engine.Audio;
using Raylib_cs;

namespace KiClash.Desktop;

/// <summary>
/// Plays a world's audio model through Raylib. Every clip becomes one sound (its samples turned into
/// 16-bit PCM once); every source gets its own voice on that sound, so two sources can play one clip
/// together. Each frame the voices follow the model: a new play restarts the voice, a stop or the end
/// of the clip stops it, loops restart, and volume (with the mixer's gains) and pitch are applied.
/// Without a sound device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private sealed class ClipSound { public Sound Sound; public bool Valid; }

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int Serial;
        public float Volume = -1, Pitch = -1;
    }

    private readonly List<(AudioSource Source, Voice Voice)> voices = new();
    private readonly List<ClipSound> sounds = new();
    private readonly HashSet<AudioClip> preparing = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<AudioClip, bool> failed = new();
    private readonly DebugLog log;
    public bool Enabled { get; }

    public RaylibAudio(DebugLog log)
    {
        this.log = log;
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
        if (!Enabled) log.Warn("sound: no audio device could be opened; the game runs silent");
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

    /// <summary>Starts turning the clips of a freshly loaded scene into samples on worker threads.</summary>
    public void WarmUp(World world)
    {
        if (!Enabled) return;
        foreach (var s in world.Audio.Sources)
            if (s.Clip != null) Prepare(s.Clip);
    }

    /// <summary>Synthesises a clip on a worker thread (once); playing never waits for it on the main thread.</summary>
    private void Prepare(AudioClip clip)
    {
        if (clip.BackendHandle != null || clip.SamplesReady || !preparing.Add(clip)) return;
        var job = (Clip: clip, Failed: failed);
        ThreadPool.QueueUserWorkItem(static j =>
        {
            try { j.Clip.GetSamples(); }
            catch { j.Failed[j.Clip] = true; }   // played on the main thread, it fails again and is reported there
        }, job, preferLocal: false);
    }

    public void Update(World world)
    {
        if (!Enabled) return;
        var sys = world.Audio;
        // Voices of sources that left (disabled, destroyed, another scene) stop and go.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var (src, v) = voices[i];
            if (src.BackendHandle == v && !src.IsDestroyed && src.IsActiveAndEnabled) continue;
            Release(v);
            if (src.BackendHandle == v) src.BackendHandle = null;
            voices.RemoveAt(i);
        }
        var list = sys.Sources;
        for (int i = 0; i < list.Count; i++)
        {
            var src = list[i];
            var voice = src.BackendHandle as Voice;
            bool playing = src.IsPlaying;
            if (voice == null)
            {
                if (!playing || src.Clip == null) continue;
                voice = new Voice { Serial = src.PlaySerial - 1 };
                src.BackendHandle = voice;
                voices.Add((src, voice));
            }
            if (voice.Clip != src.Clip && src.Clip != null && src.Clip.BackendHandle == null && !src.Clip.SamplesReady && !failed.ContainsKey(src.Clip))
            {
                // still being synthesised: start it on a worker and begin playing once it is there
                Prepare(src.Clip);
                continue;
            }
            if (voice.Clip != src.Clip)
            {
                Release(voice);
                voice.Clip = src.Clip;
                if (src.Clip != null && SoundOf(src.Clip) is { } cs) voice.Alias = Raylib.LoadSoundAlias(cs.Sound);
                voice.Volume = voice.Pitch = -1;
                voice.Serial = src.PlaySerial - 1;
            }
            if (voice.Alias.FrameCount == 0) continue;
            float vol = src.EffectiveVolume, pitch = src.Pitch;
            if (vol != voice.Volume) { Raylib.SetSoundVolume(voice.Alias, vol); voice.Volume = vol; }
            if (pitch != voice.Pitch) { Raylib.SetSoundPitch(voice.Alias, pitch); voice.Pitch = pitch; }
            bool sounding = Raylib.IsSoundPlaying(voice.Alias);
            if (!playing) { if (sounding) Raylib.StopSound(voice.Alias); voice.Serial = src.PlaySerial; continue; }
            if (voice.Serial != src.PlaySerial) { Raylib.StopSound(voice.Alias); Raylib.PlaySound(voice.Alias); voice.Serial = src.PlaySerial; }
            else if (!sounding && src.Loop) Raylib.PlaySound(voice.Alias);
        }
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known) return known.Valid ? known : null;
        var cs = new ClipSound();
        clip.BackendHandle = cs;
        try
        {
            var samples = clip.GetSamples();
            if (samples.Length == 0) return null;
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++)
            {
                float f = samples[i];
                pcm[i] = (short)Math.Clamp((int)MathF.Round((float.IsNaN(f) ? 0 : f) * 32767f), -32768, 32767);
            }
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

    private static void Release(Voice v)
    {
        if (v.Alias.FrameCount == 0) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Alias = default;
        v.Clip = null;
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var (_, v) in voices) Release(v);
        voices.Clear();
        foreach (var s in sounds) Raylib.UnloadSound(s.Sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
