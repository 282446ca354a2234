using KiClash.Engine;
using KiClash.Game.Frontend;

namespace KiClash.Game.Ads;

/// <summary>
/// Starts the run's advert service once and knows whether that worked. One for the whole run (it survives
/// scene loads; a later copy removes itself). It does not start the service by itself: the lobby asks
/// (<see cref="InitializeAds"/>), and asks again at its next start while initialisation has not succeeded.
/// It follows the current scene's rewarded and interstitial components, so their dialogs and loads follow
/// the answer.
/// </summary>
public sealed class AdsInitializer : Component, IAdvertInitListener
{
    private string _androidGameId = "kiclash-android";
    private string _iOSGameId = "kiclash-ios";
    private bool _testMode = true;
    [NotCopied] private string _gameId = "";
    [NotCopied] private InterstitialAd? InterstitialAd;
    [NotCopied] private RewardAds? RewardAds;
    public static AdsInitializer? instance;
    /// <summary>The service reported a successful initialisation; never goes back to false.</summary>
    [NotCopied] public bool inited;

    /// <summary>The service this initialiser starts (the run's own, unless a test gives one).</summary>
    public AdvertService? service;

    public AdvertService Service => service.Exists() ? service : service = AdvertService.Of(World);
    public string GameId => _gameId;
    public bool TestMode { get => _testMode; set => _testMode = value; }

    /// <summary>The initialiser of this world's run, if there is one.</summary>
    public static AdsInitializer? For(World world) => instance.Exists() && instance.World == world ? instance : null;

    protected override void OnFirstActive()
    {
        if (instance.Exists() && instance != this && instance.World == World)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (GameObject.Transform.Parent == null) World.KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (RewardAds.IsMissing()) RewardAds = Ads.RewardAds.For(World);
        if (InterstitialAd.IsMissing()) InterstitialAd = Ads.InterstitialAd.For(World);
    }

    private void Follow()
    {
        if (RewardAds.IsMissing()) RewardAds = Ads.RewardAds.For(World);
        if (InterstitialAd.IsMissing()) InterstitialAd = Ads.InterstitialAd.For(World);
    }

    public void InitializeAds()
    {
        Follow();
        if (RewardAds.Exists()) RewardAds.loadingDialog?.SetActive(true);
        _gameId = World.Platform.IsIOS ? _iOSGameId : _androidGameId;
        Service.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        inited = true;
        Follow();
        if (!Lobby.instance.Exists() || Lobby.instance.World != World) InterstitialAd?.LoadAd();
        if (RewardAds.Exists())
        {
            RewardAds.LoadAd();
            RewardAds.loadingDialog?.SetActive(false);
        }
    }

    public void OnInitializationFailed(AdvertError error, string message)
    {
        Log.Info($"{AdvertService.ServiceName}: initialisation failed: {error} - {message}");
        Follow();
        if (RewardAds.IsMissing()) return;
        RewardAds.loaded = false;
        RewardAds.SetButtonInteractable(true);
        RewardAds.loadingDialog?.SetActive(false);
        RewardAds.loadFailDialog?.SetActive(true);
    }

    /// <summary>True once the run's initialiser has a successful initialisation.</summary>
    public static bool Inited(World world) => For(world)?.inited ?? false;

    /// <summary>The service of the run's initialiser, or the run's own service when there is none.</summary>
    public static AdvertService ServiceOf(World world) => For(world)?.Service ?? AdvertService.Of(world);

    /// <summary>Makes the run's initialiser (for a scene that offers adverts).</summary>
    public static AdsInitializer Ensure(World world)
    {
        var existing = For(world);
        if (existing != null) return existing;
        var go = world.CreateObject("AdsInitializer");
        world.KeepAcrossLoads(go);
        var init = go.AddComponent<AdsInitializer>();
        instance = init;
        return init;
    }
}
