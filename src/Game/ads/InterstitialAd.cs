using KiClash.Engine;
using KiClash.Game.Progress;

namespace KiClash.Game.Ads;

/// <summary>
/// The advert between matches: the match end shows it at every third result. It loads when the scene starts
/// (once the service is up), and a show asks for a fresh load and plays at once, at time scale 0. A
/// completed advert (whatever its state) sets the stored count "inter" back to 0, so a failed one is asked
/// for again at the next result. A show the service never answers gives the time scale back after
/// <see cref="StallSeconds"/> of real time. One in the fight scene.
/// </summary>
public sealed class InterstitialAd : Component, IAdvertLoadListener, IAdvertShowListener
{
    private string _androidAdUnitId = "Interstitial_Android";
    private string _iOsAdUnitId = "Interstitial_iOS";
    [NotCopied] private string _adUnitId = "";
    public static InterstitialAd? instance;

    public float stallGraceSeconds = 10f;
    [NotCopied] private bool waitingForShow;
    [NotCopied] private Routine? watchdog;

    public string AdUnitId => _adUnitId;
    public bool Showing => waitingForShow;
    public float StallSeconds => Service.AdvertSeconds + stallGraceSeconds;

    public static InterstitialAd? For(World world) => instance.Exists() && instance.World == world ? instance : null;

    private AdvertService Service => AdsInitializer.ServiceOf(World);

    protected override void OnFirstActive()
    {
        _adUnitId = World.Platform.IsIOS ? _iOsAdUnitId : _androidAdUnitId;
        instance = this;
        if (AdsInitializer.Inited(World)) Service.Load(_adUnitId, this);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void LoadAd()
    {
        if (AdsInitializer.Inited(World)) Service.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        if (waitingForShow) return;
        LoadAd();
        Time.TimeScale = 0f;
        waitingForShow = true;
        watchdog?.Stop();
        if (GameObject.ActiveInHierarchy) watchdog = StartRoutine(Watchdog());
        Service.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string unitId) { }

    /// <summary>
    /// A failed load changes nothing: the time scale is the match's until a show takes it, and a show in
    /// progress answers for itself (a load fails while an advert from the last load plays).
    /// </summary>
    public void OnAdFailedToLoad(string unitId, AdvertError error, string message) { }

    public void OnShowFailure(string unitId, AdvertError error, string message)
    {
        if (!waitingForShow) return;
        EndShow();
    }

    public void OnShowStart(string unitId) { }

    public void OnShowClick(string unitId) { }

    public void OnShowComplete(string unitId, ShowCompletionState state)
    {
        if (!waitingForShow) return;
        World.Settings.SetInt(StoredKeys.Inter, 0);
        EndShow();
    }

    private void EndShow()
    {
        waitingForShow = false;
        watchdog?.Stop();
        watchdog = null;
        Time.TimeScale = 1f;
    }

    private IEnumerator<Wait> Watchdog()
    {
        yield return Wait.UnscaledSeconds(StallSeconds);
        if (!waitingForShow) yield break;
        Log.Warn($"{AdvertService.ServiceName}: no answer {StallSeconds:0} s after an interstitial advert was shown; the game goes on");
        EndShow();
    }
}
