using KiClash.Engine.Audio;

namespace KiClash.Game.Content.Sound;

/// <summary>The music: the menu, the fight songs of the stages ("Fight" is the badlands'), and the victory fanfare.</summary>
public enum MusicTrack { Menu, Fight, Victory, Meadow, Ruins, Temple, Ridge, Caldera }

/// <summary>
/// The music tracks, synthesised (stereo, 44100 Hz), each one seamless loop. Lengths are known at
/// once; a track is composed and rendered on first use and kept as 16-bit samples (half the memory of
/// floats: about 4.5 MiB a track), which is what the sound device plays anyway. A fight renders only its
/// stage's song.
/// </summary>
public static class MusicLibrary
{
    public const int SampleRate = Dsp.SampleRate;
    public const int Channels = 2;

    private static readonly MusicTrack[] Tracks = Enum.GetValues<MusicTrack>();
    private static readonly AudioClip[] Clips = BuildClips();
    private static int renders;

    private static AudioClip[] BuildClips()
    {
        var clips = new AudioClip[Tracks.Length];
        foreach (var t in Tracks)
        {
            var plan = Songs.Plan(t);
            var track = t;
            clips[(int)t] = new AudioClip(plan.Name, SampleRate, Channels, plan.Frames, () => Render(track), AudioSampleFormat.Pcm16);
        }
        return clips;
    }

    public static AudioClip Menu => Get(MusicTrack.Menu);
    public static AudioClip Fight => Get(MusicTrack.Fight);
    public static AudioClip Victory => Get(MusicTrack.Victory);

    public static IReadOnlyList<MusicTrack> All => Tracks;

    public static AudioClip Get(MusicTrack track)
    {
        if ((uint)track >= (uint)Clips.Length) throw new ArgumentOutOfRangeException(nameof(track));
        return Clips[(int)track];
    }

    /// <summary>How many times any track has been rendered in this run (each once, normally).</summary>
    public static int RenderCount => Volatile.Read(ref renders);

    /// <summary>Tempo in beats per minute (for anything that wants to move with the music).</summary>
    public static float Bpm(MusicTrack track) => Songs.Plan(track).Bpm;

    /// <summary>Makes every track now, in parallel.</summary>
    public static void WarmUp() => Parallel.For(0, Clips.Length, i => Clips[i].Prepare());

    /// <summary>Composes and renders a track afresh (no cache): interleaved stereo samples.</summary>
    public static float[] Render(MusicTrack track)
    {
        Interlocked.Increment(ref renders);
        var song = Songs.Compose(track);
        if (song.Plan != Songs.Plan(track)) throw new InvalidOperationException($"{track}: composed against the wrong plan");
        var samples = MusicRenderer.Render(song);
        SoundMix.SetLoudness(samples, Channels, SoundLevels.Target(SoundCategory.Music));
        return samples;
    }
}

/// <summary>Warms up every sound of the game (effects and music) ahead of use.</summary>
public static class GameAudio
{
    /// <summary>All clips, the long music tracks first so they start on the workers early.</summary>
    public static IEnumerable<AudioClip> AllClips()
    {
        foreach (var t in MusicLibrary.All) yield return MusicLibrary.Get(t);
        for (int i = 0; i < SoundBank.Count; i++) yield return SoundBank.Get(i);
    }

    /// <summary>Synthesises everything now, spread over the worker threads; returns when done.</summary>
    public static void WarmUpAll()
    {
        var clips = AllClips().ToArray();
        Parallel.For(0, clips.Length, i => clips[i].Prepare());
    }

    /// <summary>Starts <see cref="WarmUpAll"/> in the background (e.g. behind the splash screen).</summary>
    public static Task WarmUpAsync() => Task.Run(WarmUpAll);
}
