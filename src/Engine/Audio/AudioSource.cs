using System.Runtime.CompilerServices;

namespace KiClash.Engine.Audio;

/// <summary>
/// Plays one clip at a time into a mixer group. <see cref="Play"/> always starts from the beginning
/// (a playing source restarts). Playback runs on real (unscaled) time, also without a window, so
/// <see cref="IsPlaying"/> turns false when a clip that does not loop has played to its end; pitch
/// speeds it up. A source that is disabled or whose object is hidden stops.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    private float volume = 1f;
    private float pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>Starts playing each time the source is enabled.</summary>
    public bool PlayOnEnable;
    /// <summary>The mixer group this source plays into (null: straight out at its own volume).</summary>
    public AudioMixerGroup? OutputGroup;

    [NotCopied] private bool playing, paused;
    [NotCopied] private double startedAt;
    [NotCopied] private double positionAtStart;
    [NotCopied] private int playSerial;
    [NotCopied] private AudioSystem? system;
    [NotCopied] internal int systemSlot = -1;
    /// <summary>Slot for the sound backend (its voice for this source); the engine never reads it.</summary>
    [NotCopied] public object? BackendHandle;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch) factor, above 0; 1 is normal.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
            if (p == pitch) return;
            if (playing && !paused) Rebase();
            pitch = p;
        }
    }

    /// <summary>Counts every <see cref="Play"/>: a backend that sees it change restarts its voice.</summary>
    public int PlaySerial => playSerial;

    /// <summary>Playing now: started, not stopped or paused, and (unless looping) not past the clip's end.</summary>
    public bool IsPlaying => playing && !paused && (Loop || RawPosition < (Clip?.Length ?? 0));

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip (wrapped when looping).</summary>
    public float PlaybackTime
    {
        get
        {
            if (!playing || Clip == null) return 0f;
            double p = RawPosition;
            double len = Clip.Length;
            if (len <= 0) return 0f;
            if (Loop) p %= len;
            return (float)Math.Min(p, len);
        }
    }

    /// <summary>What the source finally sounds at: volume times the mixer gains, 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (OutputGroup?.EffectiveGain ?? 1f);

    private double Now => gameObject?.World?.Time.UnscaledTimeSinceStart ?? 0;

    private double RawPosition => paused ? positionAtStart : positionAtStart + (Now - startedAt) * pitch;

    private void Rebase()
    {
        positionAtStart = RawPosition;
        startedAt = Now;
    }

    /// <summary>Plays the clip from its start (restarting it if it plays). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        playing = true;
        paused = false;
        positionAtStart = 0;
        startedAt = Now;
        playSerial++;
        system?.NotePlay(this);
    }

    /// <summary>Plays <paramref name="clip"/> from its start in place of the current clip.</summary>
    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        positionAtStart = 0;
    }

    public void Pause()
    {
        if (!playing || paused) return;
        Rebase();
        paused = true;
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startedAt = Now;
    }

    protected internal override void OnEnabled()
    {
        system ??= AudioSystem.Of(World);
        system.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        system?.Remove(this);
    }
}

/// <summary>The live audio sources of one world, for the sound backend and for tests.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> systems = new();
    private readonly List<AudioSource> sources = new(64);

    public World World { get; }
    /// <summary>Every <see cref="AudioSource.Play"/> so far in this world.</summary>
    public long PlayCount { get; private set; }
    /// <summary>The clip of the latest play, or null.</summary>
    public AudioClip? LastPlayed { get; private set; }

    private AudioSystem(World world) => World = world;

    public static AudioSystem Of(World world) => systems.GetValue(world, static w => new AudioSystem(w));

    /// <summary>Sources enabled on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>True when some live source plays <paramref name="clip"/> now.</summary>
    public bool IsPlaying(AudioClip clip)
    {
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].Clip == clip && sources[i].IsPlaying) return true;
        return false;
    }

    /// <summary>How many live sources play now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sources.Count; i++) if (sources[i].IsPlaying) n++;
            return n;
        }
    }

    internal void NotePlay(AudioSource s)
    {
        PlayCount++;
        LastPlayed = s.Clip;
    }

    internal void Add(AudioSource s)
    {
        if (s.systemSlot >= 0) return;
        s.systemSlot = sources.Count;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        int slot = s.systemSlot;
        if (slot < 0) return;
        int last = sources.Count - 1;
        sources[slot] = sources[last];
        sources[slot].systemSlot = slot;
        sources.RemoveAt(last);
        s.systemSlot = -1;
    }
}

public static class AudioWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's live audio sources.</summary>
        public AudioSystem Audio => AudioSystem.Of(world);
    }
}
