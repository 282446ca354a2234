using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The home screen of the menu scene: the coin and key balances, the three match settings as cycling
/// buttons with their labels, and the entries to versus, quick match, the quests and the credits. It
/// switches between the mode screens, places the shared card grid for each, and holds the economy
/// amounts the rest of the game reads (the pay of a versus and a quick match, the daily reward, the
/// price of a lucky roll).
/// </summary>
public sealed class Lobby : Component, ILobbyResources, KiClash.Engine.Hosting.IStatusReporter
{
    /// <summary>Base coins of a won versus match and of a won quick match at "Medium".</summary>
    public int DailyRewardCoins => dailyRewardCoins;
    public int GatchaKeys => gatchaKeys;

    public const int DefaultMenuCoins = 120, DefaultQuickCoins = 150;

    /// <summary>The versus screen (mode "Menu").</summary>
    public GameObject? menu;
    public GameObject? quickMatch;
    /// <summary>The lucky-roll screen; while it is open the cards act as the shop.</summary>
    public GameObject? roll;
    /// <summary>The tournament screen.</summary>
    public GameObject? tour;
    /// <summary>The quest screen (mode "Map").</summary>
    public GameObject? quests;
    public GameObject? credit;
    public GameObject? pos2, pos1;
    public GameObject? scrollArea;
    public GameObject? colorM;
    public static Lobby? instance;
    public GameObject? backBtn;
    public SelectCharacters? selectCharacters;
    public GameObject?[] otherBgs = System.Array.Empty<GameObject?>();
    public UiText? coins, lumorb, wishPriceLabel;
    public UiText? hardTMP, hardTMP2, speedText, hpText;
    public int menuCoins = DefaultMenuCoins;
    public int quickCoins = DefaultQuickCoins;
    public int dailyRewardCoins = 150;
    public int gatchaKeys = 10;
    public GameObject? notEnoughLumorbText;
    /// <summary>The lobby's own home screen (entries, balances, settings).</summary>
    public GameObject? home;
    public Menu? menuComp;
    /// <summary>The keyboard and pad focus of the menu: each screen names its likely first choice.</summary>
    public MenuFocus? focus;
    public UiButton? homeFirst, versusEntry, quickEntry, questEntry, creditEntry, twoPlayerEntry, settingsEntry, replaysEntry;
    /// <summary>The list of saved replays, over the home screen.</summary>
    public ReplayList? replays;
    /// <summary>The settings screen over the lobby.</summary>
    public SettingsPanel? settings;
    /// <summary>The versus screen's two slot headings ("You" and "Opponent", or "Player 1" and "Player 2").</summary>
    public UiText?[] versusHeadings = System.Array.Empty<UiText?>();
    /// <summary>The versus screen's "CPU level" line, hidden when two people play.</summary>
    public GameObject?[] versusCpuLine = System.Array.Empty<GameObject?>();
    /// <summary>The hint in the versus screen's empty right slot: the CPU's opponent, or player 2's choice.</summary>
    public UiText? versusOpponentHint;
    public UiButton? tourEntry, shopEntry, giftEntry;
    /// <summary>The tournament screen's component.</summary>
    public Tournament? tournament;
    /// <summary>The daily reward.</summary>
    public Timer? timer;
    /// <summary>The shop's focus when it opens (the lucky roll).</summary>
    public UiButton? shopFirst;
    /// <summary>Closers of panels over a screen (dialogs): Escape closes the first one that is open.</summary>
    public readonly List<Func<bool>> panelClosers = new();


    public static readonly string[] HardLabels = { "Easy", "Medium", "Hard", "Impossible" };
    public static readonly string[] SpeedLabels = { "Slow", "Medium", "Fast" };
    public static readonly string[] HpLabels = { "X1", "X1.5", "X2" };

    /// <summary>The mode of the last match started in each run, so the home screen comes back with the focus on its entry.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, string> lastMode = new();

    /// <summary>Remembers the mode of a match that is starting.</summary>
    public static void MatchStarted(World world, string mode) => lastMode.AddOrUpdate(world, mode);

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;
    private Menu? Mode => menuComp != null && menuComp.Exists() ? menuComp : Menu.instance.Exists() ? Menu.instance : null;

    /// <summary>Seconds (scaled) after the lobby's start that it loads an advert or starts the advert service.</summary>
    public const float AdvertStartDelay = 0.5f;

    protected override void OnFirstActive()
    {
        instance = this;
        StartRoutine(AdvertStart());
    }

    /// <summary>The advert service is started at the first lobby (and again at each later one until that works); once up, a rewarded advert is loaded.</summary>
    private IEnumerator<Wait> AdvertStart()
    {
        yield return Wait.Seconds(AdvertStartDelay);
        var init = Ads.AdsInitializer.For(World);
        if (init == null) yield break;
        if (!init.inited) { init.InitializeAds(); yield break; }
        var reward = Ads.RewardAds.For(World);
        if (reward != null && !reward.loaded) reward.LoadAd();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The home screen at menu start.</summary>
    public void StartFunc()
    {
        instance = this;
        menu?.SetActive(false);
        quickMatch?.SetActive(false);
        roll?.SetActive(false);
        quests?.SetActive(false);
        tour?.SetActive(false);
        home?.SetActive(true);
        scrollArea?.SetActive(false);
        backBtn?.SetActive(false);
        selectCharacters?.ResetAll();
        if (wishPriceLabel != null) wishPriceLabel.Text = gatchaKeys.ToString();
        UpdateResource();
        focus?.Prefer(lastMode.TryGetValue(World, out var last) ? EntryFor(last) ?? homeFirst : homeFirst);
    }

    public void UpdateResource()
    {
        var data = GetData.Ensure(World);
        if (coins != null) coins.Text = data.GetCoins().ToString();
        if (lumorb != null) lumorb.Text = data.GetKeys().ToString();
    }

    // ---------------------------------------------------------------- screens

    /// <summary>Places the card grid where a marker stands and shows it.</summary>
    public void PlaceScrollAt(GameObject? marker) => PlaceScroll(marker);

    private void PlaceScroll(GameObject? marker)
    {
        if (scrollArea == null || marker == null) return;
        var to = marker.GetComponent<UiRect>();
        var area = scrollArea.GetComponent<UiRect>();
        if (to != null && area != null)
        {
            area.AnchorMin = to.AnchorMin;
            area.AnchorMax = to.AnchorMax;
            area.Pivot = to.Pivot;
            area.AnchoredPosition = to.AnchoredPosition;
            area.SizeDelta = to.SizeDelta;
        }
        scrollArea.SetActive(true);
    }

    public void GoToMenu()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        var m = Mode;
        m?.StagePanel?.SetActive(false);
        home?.SetActive(false);
        tour?.SetActive(false);
        menu?.SetActive(true);
        backBtn?.SetActive(true);
        pos2?.SetActive(true);
        pos1?.SetActive(false);
        PlaceScroll(pos2);
        colorM?.SetActive(true);
        if (m != null)
        {
            m.mode = GameModes.Versus;
            m.twoPlayer = false;
            m.RandomScene();
        }
        SetVersusHeadings("You", "Opponent", cpu: true);
        FocusFirstCard();
    }

    /// <summary>The versus screen for two people: player 1 chooses the left fighter, player 2 the right; no CPU, no pay.</summary>
    public void GoToTwoPlayer()
    {
        GoToMenu();
        if (Mode != null) Mode.twoPlayer = true;
        SetVersusHeadings("Player 1", "Player 2", cpu: false);
    }

    private void SetVersusHeadings(string left, string right, bool cpu)
    {
        foreach (var line in versusCpuLine) line?.SetActive(cpu);
        if (versusOpponentHint != null) versusOpponentHint.Text = cpu ? "The opponent" : "Player 2 chooses";
        if (versusHeadings.Length > 0 && versusHeadings[0] is { } leftHeading) leftHeading.Text = left;
        if (versusHeadings.Length > 1 && versusHeadings[1] is { } rightHeading) rightHeading.Text = right;
    }

    public void GoToRandom()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        home?.SetActive(false);
        tour?.SetActive(false);
        quickMatch?.SetActive(true);
        backBtn?.SetActive(true);
        PlaceScroll(pos1);
        colorM?.SetActive(true);
        if (Mode != null) Mode.mode = GameModes.Quick;
        FocusFirstCard();
    }

    public void GoToTour()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        home?.SetActive(false);
        tour?.SetActive(true);
        backBtn?.SetActive(true);
        if (Mode != null) Mode.mode = GameModes.Tour;
        tournament?.Opened();
    }

    public void GoToMap()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        home?.SetActive(false);
        backBtn?.SetActive(true);
        tour?.SetActive(false);
        quests?.SetActive(true);
        PlaceScroll(pos1);
        colorM?.SetActive(true);
        if (Mode != null) Mode.mode = GameModes.Map;
        FocusFirstCard();
    }

    public void GoToLuckyRoll()
    {
        UpdateResource();
        notEnoughLumorbText?.SetActive(false);
        tour?.SetActive(false);
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        colorM?.SetActive(false);
        home?.SetActive(false);
        roll?.SetActive(true);
        backBtn?.SetActive(true);
        PlaceScroll(pos2);
        selectCharacters?.CheckAll();
        focus?.Prefer(shopFirst ?? selectCharacters?.FirstCardButton());
    }

    /// <summary>The settings over the lobby; its first control takes the focus.</summary>
    public void GoToSettings()
    {
        if (settings == null) return;
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        settings.GameObject.SetActive(true);
        focus?.Prefer(settings.firstButton);
    }

    public void GoToCredit()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        credit?.SetActive(true);
    }

    private void FocusFirstCard()
    {
        var roster = selectCharacters;
        if (focus == null || roster == null) return;
        focus.Prefer(roster.FirstCardButton());
    }

    /// <summary>Back: clears a versus choice first, otherwise returns to the home screen.</summary>
    public void Back()
    {
        if (tournament != null && tournament.CloseChoice()) return;
        var m = Mode;
        bool versusOpen = menu != null && menu.ActiveInHierarchy;
        if (m == null || (m.players[0] == null && m.players[1] == null) || !versusOpen)
        {
            StartSet();
            return;
        }
        Audio?.PlaySFX(Sfx.UiClick);
        selectCharacters?.ResetAll();
        m.StagePanel?.SetActive(false);
        m.selectArea?.SetActive(true);
        scrollArea?.SetActive(true);
        FocusFirstCard();
    }

    /// <summary>Back to the home screen.</summary>
    public void StartSet()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        bool wasShop = roll != null && roll.ActiveInHierarchy;
        menu?.SetActive(false);
        tour?.SetActive(false);
        quickMatch?.SetActive(false);
        roll?.SetActive(false);
        quests?.SetActive(false);
        if (Mode?.map != null) Mode.map.SetActive(false);
        home?.SetActive(true);
        scrollArea?.SetActive(false);
        bool wasTwoPlayer = Mode != null && Mode.twoPlayer;
        if (Mode != null) Mode.twoPlayer = false;
        backBtn?.SetActive(false);
        selectCharacters?.ResetAll();
        UpdateResource();
        focus?.Prefer((wasTwoPlayer ? twoPlayerEntry : wasShop ? shopEntry : EntryFor(Mode?.mode)) ?? homeFirst);
    }

    /// <summary>The home entry of a mode, so that coming back puts the focus where the player left.</summary>
    private UiButton? EntryFor(string? mode) => mode switch
    {
        GameModes.Versus or GameModes.Watch => versusEntry,
        GameModes.Quick => quickEntry,
        GameModes.Map => questEntry,
        GameModes.Tour => tourEntry,
        _ => null,
    };

    /// <summary>True while the versus screen is open.</summary>
    public bool Check2P() => menu != null && menu.ActiveInHierarchy;

    /// <summary>True while the home screen is open (no mode screen, no panel over it).</summary>
    public bool AtHome => home != null && home.ActiveInHierarchy && (credit == null || !credit.ActiveInHierarchy);

    // ---------------------------------------------------------------- settings

    public void Hard()
    {
        var m = Mode;
        if (m == null) return;
        m.hard = m.hard + 1 > 4 ? 1 : m.hard + 1;
        World.Settings.SetInt(StoredKeys.Hard, m.hard);
        HardCheck();
    }

    public void Speed()
    {
        var m = Mode;
        if (m == null) return;
        int next = m.speedIdx + 1;
        m.SetTimeScale(next >= m.speedMode.Length ? 0 : next);
        SpeedCheck();
    }

    public void HP()
    {
        var m = Mode;
        if (m == null) return;
        int next = m.hpIdx + 1;
        m.SetHPScale(next >= m.hpMode.Length ? 0 : next);
        HPCheck();
    }

    private static void Label(UiText? label, string[] names, int index)
    {
        if (label != null && index >= 0 && index < names.Length) label.Text = names[index];
    }

    public void HardCheck()
    {
        int h = Mode?.hard ?? 0;
        Label(hardTMP, HardLabels, h - 1);
        Label(hardTMP2, HardLabels, h - 1);
    }

    public void SpeedCheck() => Label(speedText, SpeedLabels, Mode?.speedIdx ?? -1);

    public void HPCheck() => Label(hpText, HpLabels, Mode?.hpIdx ?? -1);

    public void ShowLumorbWarnText()
    {
        Audio?.PlaySFX(Sfx.UiConfirm);
        notEnoughLumorbText?.SetActive(true);
    }

    /// <summary>Closes the first open dialog over a screen; false when none is open.</summary>
    public bool ClosePanel()
    {
        foreach (var close in panelClosers)
            if (close()) return true;
        return false;
    }

    /// <summary>
    /// The bonus character joins the roster once its gift code has been used on this device and the grid has a
    /// card to spare: it is appended to the roster list and bound to the next card, which is shown.
    /// </summary>
    public void ShowHideCharacters()
    {
        var roster = selectCharacters;
        if (roster == null) return;
        int before = roster.characters.Count;
        roster.ShowHideCharacters();
        if (roster.characters.Count != before) roster.DeclareList();
    }

    public void PlaySfx(int sfx) => Audio?.PlaySFX(sfx);

    public void SetActiveOff(GameObject gO) => gO.SetActive(false);

    /// <summary>The open screen, as the status line names it.</summary>
    public string OpenScreen
    {
        get
        {
            if (credit != null && credit.ActiveInHierarchy) return "credits";
            if (replays != null && replays.GameObject.ActiveInHierarchy) return "replays";
            if (Mode?.map != null && Mode.map.ActiveInHierarchy) return "quest table";
            if (Check2P())
            {
                string screen = Mode != null && Mode.twoPlayer ? "two players" : "versus";
                return Mode?.StagePanel is { } p && p.ActiveInHierarchy ? screen + " stage" : screen;
            }
            if (quickMatch != null && quickMatch.ActiveInHierarchy) return "quick match";
            if (quests != null && quests.ActiveInHierarchy) return "quests";
            if (roll != null && roll.ActiveInHierarchy) return "shop";
            if (tour != null && tour.ActiveInHierarchy) return tournament?.selectFighterTable is { ActiveInHierarchy: true } ? "tournament choice" : "tournament";
            return "home";
        }
    }

    /// <summary>Adds the open screen and the focused button to the closing status line.</summary>
    void KiClash.Engine.Hosting.IStatusReporter.WriteStatus(System.Text.Json.Utf8JsonWriter json)
    {
        if (instance != this) return;
        var title = Mode?.GetComponent<SplashScene>()?.gameScreen;
        json.WriteString("menuScreen", title != null && title.ActiveInHierarchy ? "title" : OpenScreen);
        json.WriteString("menuFocus", focus?.Current?.GameObject.Name ?? "");
    }

    public void SetBgsOff()
    {
        foreach (var bg in otherBgs) bg?.SetActive(false);
    }
}
