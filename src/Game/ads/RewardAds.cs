using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;

namespace KiClash.Game.Ads;

/// <summary>
/// A rewarded advert offered by a button: the button is off until an advert has loaded, a press shows it (the
/// game stands at time scale 0 meanwhile), and an advert watched to its end pays: in a fight
/// (<see cref="isX2"/>) the match reward once more through the HUD, at most once per match; in the lobby
/// the daily reward, after which the next advert loads. A skipped advert pays nothing and says nothing; a
/// failed load or show, or one whose end is unknown, shows <see cref="loadFailDialog"/>. A show the service
/// never answers gives the time scale back after <see cref="StallSeconds"/> of real time. One per scene
/// that offers a rewarded advert.
/// </summary>
public sealed class RewardAds : Component, IAdvertLoadListener, IAdvertShowListener
{
    public UiButton? _showAdButton;
    private string _androidAdUnitId = "Rewarded_Android";
    private string _iOSAdUnitId = "Rewarded_iOS";
    [NotCopied] private string _adUnitId = "";
    public static RewardAds? instance;
    public UIController? uiController;
    /// <summary>True: the advert doubles the match reward; false: it pays the daily reward.</summary>
    public bool isX2;
    [NotCopied] public bool loaded;
    public GameObject? loadFailDialog;
    public GameObject? loadingDialog;

    /// <summary>Real seconds beyond the advert's own length that a show may go unanswered before the game takes its time back.</summary>
    public float stallGraceSeconds = 10f;

    [NotCopied] private bool waitingForShow;
    [NotCopied] private bool x2Paid;
    [NotCopied] private bool x2Bound;
    [NotCopied] private Routine? watchdog;
    [NotCopied] private Action? showWithX2;

    public string AdUnitId => _adUnitId;
    /// <summary>An advert of this component is on screen (or was started and has not answered).</summary>
    public bool Showing => waitingForShow;
    /// <summary>The doubled match reward has been paid in this scene.</summary>
    public bool X2Paid => x2Paid;
    public float StallSeconds => Service.AdvertSeconds + stallGraceSeconds;

    /// <summary>The rewarded-advert component of this world's current scene, if any.</summary>
    public static RewardAds? For(World world) => instance.Exists() && instance.World == world ? instance : null;

    private AdvertService Service => AdsInitializer.ServiceOf(World);
    private static bool Inited(World w) => AdsInitializer.Inited(w);

    protected override void OnFirstActive()
    {
        _adUnitId = World.Platform.IsIOS ? _iOSAdUnitId : _androidAdUnitId;
        instance = this;
        StartCheck();
        if (CombatProps.instance.Exists() && CombatProps.instance.World == World && Inited(World)) Service.Load(_adUnitId, this);
    }

    protected override void OnDestroyed()
    {
        _showAdButton?.OnClick.RemoveAll();
        if (instance == this) instance = null;
    }

    /// <summary>The button goes off until an advert has loaded.</summary>
    public void StartCheck() => SetButtonInteractable(false);

    public void LoadAd()
    {
        if (!Inited(World)) return;
        loadingDialog?.SetActive(true);
        Service.Load(_adUnitId, this);
    }

    /// <summary>The advert button: shows a loaded advert, or starts a load.</summary>
    public void AdsNotLoadedYet()
    {
        if (AdsInitializer.For(World) == null) return;
        if (Inited(World))
        {
            if (loaded) { ShowAd(); return; }
            LoadAd();
        }
        else loadFailDialog?.SetActive(true);   // the service has not started: say so rather than do nothing
        SetButtonInteractable(false);
    }

    public void ShowAd()
    {
        if (waitingForShow) return;   // one advert at a time (the button may carry this and the doubling action)
        if (isX2 && x2Paid) return;
        if (!loaded) { LoadAd(); return; }
        loaded = false;   // a loaded advert plays once
        SetButtonInteractable(false);
        Time.TimeScale = 0f;
        waitingForShow = true;
        watchdog?.Stop();
        watchdog = StartRoutine(Watchdog());
        Service.Show(_adUnitId, this);
    }

    public void ShowAdWithX2() => ShowAd();

    public void OnAdLoaded(string unitId)
    {
        loadingDialog?.SetActive(false);
        loaded = true;
        if (unitId != _adUnitId) return;
        if (isX2 && x2Paid) return;   // the doubling has been paid: the button stays off
        SetButtonInteractable(true);
        if (isX2 && !x2Bound && _showAdButton != null)
        {
            x2Bound = true;
            _showAdButton.OnClick.Add(showWithX2 ??= ShowAdWithX2);
        }
    }

    public void OnAdFailedToLoad(string unitId, AdvertError error, string message)
    {
        loaded = false;
        SetButtonInteractable(true);
        loadingDialog?.SetActive(false);
        loadFailDialog?.SetActive(true);
    }

    public void OnShowComplete(string unitId, ShowCompletionState state)
    {
        if (!waitingForShow) return;   // answered after the wait was given up: the game has moved on
        EndShow();
        if (unitId != _adUnitId) return;
        switch (state)
        {
            case ShowCompletionState.Completed:
                if (isX2 && uiController.Exists())
                {
                    if (x2Paid) break;
                    x2Paid = true;
                    uiController.ClaimX2();
                }
                else if (GetData.instance.Exists() && GetData.instance.World == World)
                {
                    GetData.instance.Claim();
                    if (Lobby.instance.Exists() && Lobby.instance.World == World) Lobby.instance.UpdateResource();
                    SetButtonInteractable(true);
                    LoadAd();
                }
                break;
            case ShowCompletionState.Indeterminate:
                loadFailDialog?.SetActive(true);
                OfferAgain();
                break;
            case ShowCompletionState.Skipped:
                OfferAgain();
                break;
        }
    }

    public void OnShowFailure(string unitId, AdvertError error, string message)
    {
        if (!waitingForShow) return;
        EndShow();
        loadFailDialog?.SetActive(true);
        OfferAgain();
    }

    public void OnShowStart(string unitId) { }

    public void OnShowClick(string unitId) { }

    private void EndShow()
    {
        waitingForShow = false;
        watchdog?.Stop();
        watchdog = null;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// After a show that paid nothing: the lobby loads its next advert, so its button comes back; a fight's
    /// doubling was offered once and stays off.
    /// </summary>
    private void OfferAgain()
    {
        if (!isX2) LoadAd();
    }

    private IEnumerator<Wait> Watchdog()
    {
        yield return Wait.UnscaledSeconds(StallSeconds);
        if (!waitingForShow) yield break;
        Log.Warn($"{AdvertService.ServiceName}: no answer {StallSeconds:0} s after a rewarded advert was shown; the game goes on");
        EndShow();
        loadFailDialog?.SetActive(true);
        OfferAgain();
    }

    public void SetButtonInteractable(bool on)
    {
        if (_showAdButton != null) _showAdButton.Interactable = on;
    }
}
