using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Game.Content.Sound;

namespace KiClash.Game.Services;

/// <summary>
/// The game's one audio service: three music tracks, the numbered sound effects (the number is the index
/// into <see cref="sfxs"/>), the sound-effect volume and the two mute switches. It lives for the whole run.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioSource? mainMenu;
    public AudioSource? levelMusic;
    public AudioSource? winMusic;
    public List<AudioSource> sfxs = new();
    public AudioMixer? mainMixer;
    public float musicOn;
    public float musicOff = -80f;
    public float sfxOn;
    public float sfxOff = -80f;
    public bool musicMute;
    public bool sfxMute;
    public string sfx = AudioMixer.SfxVolume;
    public string music = AudioMixer.MusicVolume;

    /// <summary>How often each sound effect was started since the service was created (read by tests and the status line).</summary>
    [NotCopied] public int[] playCounts = new int[64];

    public const string SfxVolumeKey = Progress.StoredKeys.SfxVolume;

    protected override void OnCreated() => StartFunc();

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Registration: the first living service stays for the run, a later copy removes itself.</summary>
    public void StartFunc()
    {
        if (instance.Exists() && instance != this && instance.World == World)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        RouteToMixer();
        // the stored music level from the first moment (the effects' level is the volume control's)
        musicOn = Progress.StoredKeys.ReadMusicVolume(World.Settings);
        mainMixer?.SetFloat(music, musicOn);
        if (GameObject.Transform.Parent == null) World.KeepAcrossLoads(GameObject);
    }

    /// <summary>
    /// Sends every effect into the mixer group that <see cref="sfx"/> sets and every track into the one that
    /// <see cref="music"/> sets, so the volume and the mute switches reach them. A source already given a
    /// group keeps it.
    /// </summary>
    public void RouteToMixer()
    {
        if (mainMixer == null) return;
        var sfxGroup = mainMixer.GroupOf(sfx);
        var musicGroup = mainMixer.GroupOf(music);
        foreach (var s in sfxs)
            if (s != null) s.OutputGroup ??= sfxGroup;
        foreach (var s in new[] { mainMenu, levelMusic, winMusic })
            if (s != null) s.OutputGroup ??= musicGroup;
    }

    /// <summary>
    /// Builds the game's audio service object: one source per sound effect of the bank (the bank's loops
    /// loop), the three music tracks as loops, the standard mixer, every source routed to its group.
    /// </summary>
    public static AudioManager CreateService(World world, string name = "AudioManager")
    {
        var go = world.CreateObject(name);
        var mixer = AudioMixer.CreateStandard();
        var am = new AudioManager { mainMixer = mixer };
        var sfxGroup = mixer.GroupOf(am.sfx);
        var musicGroup = mixer.GroupOf(am.music);
        for (int i = 0; i < SoundBank.Count; i++)
        {
            var s = new AudioSource { Clip = SoundBank.Get(i), Loop = SoundBank.Entries[i].Loop, OutputGroup = sfxGroup };
            go.AddComponent(s);
            am.sfxs.Add(s);
        }
        AudioSource Track(AudioClip clip)
        {
            var s = new AudioSource { Clip = clip, Loop = true, OutputGroup = musicGroup };
            go.AddComponent(s);
            return s;
        }
        am.mainMenu = Track(MusicLibrary.Menu);
        am.levelMusic = Track(MusicLibrary.Fight);
        am.winMusic = Track(MusicLibrary.Victory);   // rendered as a seamless loop, so it plays as one
        go.AddComponent(am);
        return am;
    }

    private bool InRange(int number) => number >= 0 && number < sfxs.Count && sfxs[number] != null;

    public void PlaySFX(int number)
    {
        if (!InRange(number)) return;
        var s = sfxs[number];
        s.Stop();
        s.Play();
        Count(number);
    }

    public void PlaySFXAdjusted(int number)
    {
        if (!InRange(number)) return;
        var s = sfxs[number];
        s.Pitch = Random.Range(0.8f, 1.2f);
        s.Stop();
        s.Play();
        Count(number);
    }

    public void StopSFX(int number)
    {
        if (!InRange(number)) return;
        sfxs[number].Stop();
    }

    public bool IsPlayingSFX(int number) => InRange(number) && sfxs[number].IsPlaying;

    private void Count(int number)
    {
        if (number >= playCounts.Length) Array.Resize(ref playCounts, number + 1);
        playCounts[number]++;
    }

    public int PlayCount(int number) => number >= 0 && number < playCounts.Length ? playCounts[number] : 0;

    public void PlayMainMenuMusic()
    {
        winMusic?.Stop();
        levelMusic?.Stop();
        mainMenu?.Play();
    }

    public void PlayLevelMusic()
    {
        if (levelMusic != null && levelMusic.IsPlaying) return;
        winMusic?.Stop();
        levelMusic?.Play();
        mainMenu?.Stop();
    }

    public void PlayWinMusic()
    {
        winMusic?.Play();
        levelMusic?.Stop();
        mainMenu?.Stop();
    }

    /// <summary>Slider value 0..1 to a level of (volume − 1) × 80 dB, stored and applied.</summary>
    public void SetVolume(float volume)
    {
        float db = (volume - 1f) * 80f;
        World.Settings.SetFloat(SfxVolumeKey, db);
        mainMixer?.SetFloat(sfx, db);
    }

    /// <summary>Music level 0..1 to (volume − 1) × 80 dB, stored and applied (unless the music is muted).</summary>
    public void SetMusicVolume(float volume)
    {
        float db = (volume - 1f) * 80f;
        World.Settings.SetFloat(Progress.StoredKeys.MusicVolume, db);
        musicOn = db;
        if (!musicMute) mainMixer?.SetFloat(music, db);
    }

    public void MusicMuteUnMute()
    {
        musicMute = !musicMute;
        mainMixer?.SetFloat(music, musicMute ? musicOff : musicOn);
    }

    public void SFXMuteUnMute()
    {
        if (sfxMute)
        {
            float level = Progress.StoredKeys.ReadSfxVolume(World.Settings);
            mainMixer?.SetFloat(sfx, level);
            sfxMute = false;
        }
        else
        {
            mainMixer?.SetFloat(sfx, sfxOff);
            sfxMute = true;
        }
    }

    public bool CheckMusicMute() => musicMute;
    public bool CheckSFXMute() => sfxMute;

    /// <summary>Plays through the living service, if there is one.</summary>
    public static void Play(int number) { if (instance.Exists()) instance.PlaySFX(number); }
    public static void Stop(int number) { if (instance.Exists()) instance.StopSFX(number); }
}
