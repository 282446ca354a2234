using KiClash.Engine;

namespace KiClash.Game.Services;

/// <summary>Plays a configured sound when its object is shown, or when a control or an animation event calls it.</summary>
public sealed class PlayAudio : Component
{
    public bool playAudioWhenEnter;
    public bool random;
    public bool onEnable;
    public bool notOnFirstLoad;
    public int sfxToPlay;
    public int start;
    public int end;
    private bool firstLoad = true;

    protected override void OnFirstActive()
    {
        if (playAudioWhenEnter) PlayConfigured();
    }

    protected override void OnEnabled()
    {
        if (!onEnable) return;
        if (notOnFirstLoad && firstLoad) { firstLoad = false; return; }
        PlayConfigured();
    }

    private void PlayConfigured()
    {
        if (random) PlaySFXRandom(start, end);
        else PlaySFX(sfxToPlay);
    }

    public void PlaySFX(int n) { if (AudioManager.instance.Exists()) AudioManager.instance.PlaySFX(n); }
    public void PlaySFXAdjust(int n) { if (AudioManager.instance.Exists()) AudioManager.instance.PlaySFXAdjusted(n); }
    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public void PlaySFXRandom(int from, int to) => PlaySFX(Random.Range(from, to + 1));
    public void PlaySFXRandomWithoutPara() => PlaySFXRandom(start, end);
    public void StopAudio(int n) { if (AudioManager.instance.Exists()) AudioManager.instance.StopSFX(n); }
}

/// <summary>A marker with no behaviour, kept for objects whose sounds end with them.</summary>
public sealed class StopAudioWhenExit : Component { }
