/*
 * Checks the fight's sound service: playing effects by number, volume and mute through the mixer,
 * the three music tracks, and the components that play through or adjust the service. Most tests
 * get a host and a manager from one of two builders, a hand-made service with silent clips or the
 * game's own, and call the manager directly between frames. Nothing is heard, so results are read
 * from source state, effective volume, mixer levels in decibels, play counts and the world's
 * settings. The stored level lives in those settings under "sfxVolume", which is why several tests
 * look there as well as at the mixer.
 */
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.UI;
using KiClash.Game.Content.Sound;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class AudioTests
{
    /// <summary>
    /// The manager is attached last, once its mixer, effect list and tracks are filled, so it
    /// starts with everything in place. With the default of 34 sources the valid effect numbers run
    /// from 0 to 33. The callback runs while the scene loads, so the captured manager is set before
    /// this returns.
    /// </summary>
    private static (Engine.Hosting.EngineHost host, AudioManager audio) Service(int sources = 34)
    {
        AudioManager audio = null!;
        var host = FightTestKit.Host(w =>
        {
            var go = w.CreateObject("Audio");
            var am = new AudioManager { mainMixer = AudioMixer.CreateStandard() };
            var clip = new AudioClip("beep", 1000, 1, new float[1000]);
            for (int i = 0; i < sources; i++) am.sfxs.Add(go.AddComponent(new AudioSource { Clip = clip }));
            am.mainMenu = go.AddComponent(new AudioSource { Clip = clip, Loop = true });
            am.levelMusic = go.AddComponent(new AudioSource { Clip = clip, Loop = true });
            am.winMusic = go.AddComponent(new AudioSource { Clip = clip, Loop = true });
            audio = go.AddComponent(am);
        });
        return (host, audio);
    }

    private static (Engine.Hosting.EngineHost host, AudioManager audio) GameService()
    {
        AudioManager audio = null!;
        var host = FightTestKit.Host(w => audio = AudioManager.CreateService(w));
        return (host, audio);
    }

    [Theory]
    [InlineData(true)]    // the game's own service, built with the sound bank and the music
    [InlineData(false)]   // a hand-made one whose sources were given no group: the service routes them
    public void Effects_follow_the_volume_and_the_sound_switch_and_music_follows_its_own(bool gameService)
    {
        var (_, audio) = gameService ? GameService() : Service();
        var hit = audio.sfxs[Sfx.PunchSwing];
        var music = audio.levelMusic!;
        audio.PlaySFX(Sfx.PunchSwing);
        audio.PlayLevelMusic();
        Assert.Equal((1f, 1f), (hit.EffectiveVolume, music.EffectiveVolume));

        audio.SetVolume(0.5f);                                   // −40 dB
        // A level of −40 dB is a gain of 10^(−40/20) = 0.01, and the music stays at 1 because it
        // belongs to another group.
        Assert.Equal(0.01f, hit.EffectiveVolume, 5);
        Assert.Equal(1f, music.EffectiveVolume);

        audio.SFXMuteUnMute();
        Assert.True(hit.IsPlaying);
        Assert.Equal(0f, hit.EffectiveVolume);                   // a muted effect plays at zero gain
        // An effect started while the switch is off must be silent too, not just the ones already
        // playing.
        audio.PlaySFX(Sfx.KnockdownHit);
        Assert.Equal(0f, audio.sfxs[Sfx.KnockdownHit].EffectiveVolume);
        audio.SFXMuteUnMute();
        Assert.Equal(0.01f, hit.EffectiveVolume, 5);             // back at the stored level

        audio.MusicMuteUnMute();
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(0.01f, hit.EffectiveVolume, 5);
        audio.MusicMuteUnMute();
        Assert.Equal(1f, music.EffectiveVolume);
        // The hand-made sources were created without a group, so in that case this proves the
        // service assigned one.
        Assert.All(audio.sfxs, s => Assert.Same(audio.mainMixer!.GroupOf(audio.sfx), s.OutputGroup));
    }

    [Fact]
    public void The_game_service_has_every_effect_of_the_bank_and_three_looping_tracks()
    {
        var (_, audio) = GameService();
        Assert.Equal(SoundBank.Count, audio.sfxs.Count);
        // An effect's number is its position in both the bank and the source list, so the two
        // orders must agree entry by entry.
        for (int i = 0; i < audio.sfxs.Count; i++)
            Assert.Equal((SoundBank.Get(i), SoundBank.Entries[i].Loop), (audio.sfxs[i].Clip, audio.sfxs[i].Loop));
        foreach (var track in new[] { audio.mainMenu!, audio.levelMusic!, audio.winMusic! })
        {
            Assert.True(track.Loop, $"{track.Clip!.Name} must loop");
            Assert.Same(audio.mainMixer!.GroupOf(audio.music), track.OutputGroup);
        }
    }

    [Fact]
    public void Numbers_outside_the_list_are_ignored()
    {
        var (_, audio) = Service();
        audio.PlaySFX(-1);
        // 34 is the first number past the end of the default list, so this catches an off-by-one
        // in the range check.
        audio.PlaySFX(34);
        audio.PlaySFXAdjusted(99);
        audio.StopSFX(34);
        Assert.All(audio.sfxs, s => Assert.False(s.IsPlaying));
        // A valid number still plays, which shows that the silence above came from the range check
        // and not from a service unable to play.
        audio.PlaySFX(0);
        Assert.True(audio.sfxs[0].IsPlaying);
    }

    [Fact]
    public void Volume_maps_to_decibels_and_mute_returns_to_the_stored_level()
    {
        var (host, audio) = Service();
        audio.SetVolume(0.5f);
        Assert.Equal(-40f, host.World.Settings.GetFloat("sfxVolume"));
        Assert.True(audio.mainMixer!.GetFloat(audio.sfx, out var v) && v == -40f);

        // A volume of 0.25 is stored as −60 dB. Muting moves the mixer to the manager's own off
        // level, and unmuting has to bring back −60.
        audio.SetVolume(0.25f);
        audio.SFXMuteUnMute();
        audio.mainMixer.GetFloat(audio.sfx, out v);
        Assert.Equal((true, audio.sfxOff), (audio.CheckSFXMute(), v));
        audio.SFXMuteUnMute();
        audio.mainMixer.GetFloat(audio.sfx, out v);
        Assert.Equal((false, -60f), (audio.CheckSFXMute(), v));

        // With the key gone, a mute and unmute ends at 0 dB instead of the earlier −60, so the
        // level is read from the settings at unmute and a missing key counts as 0.
        host.World.Settings.DeleteKey("sfxVolume");
        audio.SFXMuteUnMute();
        audio.SFXMuteUnMute();
        audio.mainMixer.GetFloat(audio.sfx, out v);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Level_music_already_playing_leaves_the_other_tracks_alone()
    {
        var (_, audio) = Service();
        audio.PlayLevelMusic();
        // The menu track is started behind the service's back so that two tracks play at once.
        // Asking again for level music must then change nothing, while the win music stops both.
        audio.mainMenu!.Play();
        audio.PlayLevelMusic();
        Assert.True(audio.mainMenu.IsPlaying);
        audio.PlayWinMusic();
        Assert.Equal((true, false, false), (audio.winMusic!.IsPlaying, audio.levelMusic!.IsPlaying, audio.mainMenu.IsPlaying));
    }

    [Fact]
    public void A_second_service_removes_itself_and_the_first_survives_a_scene_change()
    {
        AudioManager? second = null;
        // Only scene "a" resets the fight statics. Scene "b" leaves them alone, so the first
        // service is still registered when the second one appears.
        var scenes = new SceneRegistry()
            .Register("a", w => { FightStatics.ResetFor(w); w.CreateObject("Audio A").AddComponent<AudioManager>(); })
            .Register("b", w => second = w.CreateObject("Audio B").AddComponent<AudioManager>());
        var host = new Engine.Hosting.EngineHost(scenes).LoadScene("a");
        var first = AudioManager.instance;
        host.World.Scenes.LoadScene("b");
        host.Step();
        host.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.False(first!.IsDestroyed);
        Assert.True(second!.IsDestroyed);
    }

    [Fact]
    public void PlayAudio_on_enable_skips_only_the_first_enabling_when_asked()
    {
        var (host, audio) = Service();
        var go = host.World.CreateObject("Banner");
        // Attaching the component to an active object is the first enabling, which stays silent.
        // The two off and on cycles below then give exactly two plays.
        go.AddComponent(new PlayAudio { onEnable = true, notOnFirstLoad = true, sfxToPlay = 13 });
        Assert.Equal(0, audio.PlayCount(13));
        go.SetActive(false); go.SetActive(true);
        go.SetActive(false); go.SetActive(true);
        Assert.Equal(2, audio.PlayCount(13));
    }

    [Fact]
    public void PlayAudio_random_draws_both_ends_inclusive()
    {
        var (host, audio) = Service();
        var pa = host.World.CreateObject("P").AddComponent<PlayAudio>();
        // If the draws are even, the chance of missing a given number in 300 tries is (2/3)^300,
        // practically nil. The sum of 300 shows that no draw fell outside 3 to 5.
        for (int i = 0; i < 300; i++) pa.PlaySFXRandom(3, 5);
        Assert.True(audio.PlayCount(3) > 0 && audio.PlayCount(4) > 0 && audio.PlayCount(5) > 0);
        Assert.Equal(300, audio.PlayCount(3) + audio.PlayCount(4) + audio.PlayCount(5));
    }

    /// <summary>
    /// Number 20 depends on the side: it stays 20 for the player, becomes 31 for the enemy and −1,
    /// which the service ignores, for an untagged object. Number 7 passes through unchanged even
    /// for the enemy.
    /// </summary>
    [Theory]
    [InlineData(20, "Player", 20)]
    [InlineData(20, "Enemy", 31)]
    [InlineData(20, "Untagged", -1)]
    [InlineData(7, "Enemy", 7)]
    public void Charge_loop_number_follows_the_side(int configured, string tag, int expected)
        => Assert.Equal(expected, PlayAudioWhenEnter.Resolve(configured, tag));

    [Fact]
    public void Volume_slider_shows_the_stored_level()
    {
        var (host, audio) = Service();
        audio.SetVolume(0.5f);
        var go = host.World.CreateObject("VolumeUI");
        var slider = go.AddComponent<UiSlider>();
        go.AddComponent(new Volume { volumeSlider = slider });
        host.Step();
        Assert.Equal(0.5f, slider.Value, 4);
        // Setting the value in code is enough to store the new level; no further step is needed
        // before the setting is read.
        slider.Value = 0.25f;
        Assert.Equal(-60f, host.World.Settings.GetFloat("sfxVolume"), 3);
    }
}
