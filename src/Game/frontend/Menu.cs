using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>One stage of the chooser: the fight scene it loads, its picture and its shown name.</summary>
public sealed record StageEntry(string sceneName, Sprite? preview, string title);

/// <summary>
/// The mode menu: carries the match settings from the menu scene into a stage and survives the load
/// (the two chosen fighters, mode, difficulty, game speed, HP scale, training, the stage and the pay),
/// owns the stage chooser with its previews and swipe, and starts matches through the loading screen.
/// At the end of a match <see cref="LoadMenu"/> discards it and the menu scene makes a fresh one.
/// </summary>
public sealed class Menu : Component
{
    public GameObject?[] players = new GameObject?[2];
    public float timeScale = 0.8f;
    public float[] speedMode = { 0.8f, 1f, 1.2f };
    public int speedIdx;
    public float hpScale = 1f;
    public float[] hpMode = { 1f, 1.5f, 2f };
    public int hpIdx;
    public static Menu? instance;
    /// <summary>The quest panel (mode "Map"), toggled by <see cref="Map"/>.</summary>
    public GameObject? map;
    public GameObject? selectArea;
    public GameObject?[] bgs = new GameObject?[2];
    public GameObject? playBtn, resetBtn, mapBtn, randomBtn, trainBtn, watchBtn;
    public GameObject?[] dones = new GameObject?[2];
    public GameObject? loadingScene;
    public bool isTraining;
    /// <summary>Two people at one machine: the enemy side is the second player's, and the match pays nothing.</summary>
    public bool twoPlayer;
    /// <summary>A saved match played back: it pays nothing and records nothing.</summary>
    public bool isReplay;
    public GameObject? menu2;
    public UiRect? PIpos1;
    public int matchCoins;
    /// <summary>Keys the doubled reward of a match pays.</summary>
    public int matchLumorbs = 3;
    /// <summary>Tournament prizes: the winner, the losing finalist, a losing semi-finalist.</summary>
    public int winnerCoin = 600, silverCoin = 300, cuCoin = 150;
    public string mode = GameModes.Versus;
    public string sceneToLoad = SceneNames.Stage;
    public int hard = 2;
    public string[] tourScenes = System.Array.Empty<string>();
    public StageEntry[] scenes = System.Array.Empty<StageEntry>();
    public int pQuick;
    public int eQuick;
    public Lobby? lobby;
    public SelectCharacters? selectCharacters;
    public Tournament? tournament;
    /// <summary>Builds the audio service when the run has none yet.</summary>
    public Action<World>? audioManager;
    public int sceneIndex;
    /// <summary>Screen y (upwards) where the pending swipe began; <see cref="NoSwipe"/> when none is pending.</summary>
    public float yTouchPos = NoSwipe;
    public UiImage? sceneAvt, nextSceneAvt, preSceneAvt;
    /// <summary>The stage chooser around <see cref="sceneAvt"/> (frame, previous and next previews), shown and hidden with it.</summary>
    public GameObject? stageChooser;
    public GameObject? StagePanel => stageChooser ?? sceneAvt?.GameObject;
    /// <summary>The shown name of the chosen stage.</summary>
    public UiText? sceneTitle;

    public const float NoSwipe = 1000f;
    /// <summary>A swipe over the stage picture must travel further than this (screen pixels) to turn it.</summary>
    public const float SwipeDistance = 120f;

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;

    /// <summary>
    /// The menu of the menu scene takes difficulty, speed and HP scale from the stored settings when it
    /// starts; a menu made by hand for a stage (tests, benchmarks) keeps the values it was given.
    /// </summary>
    public bool readsStoredSettings;

    protected override void OnFirstActive()
    {
        if (readsStoredSettings)
        {
            // a damaged or hand-edited value reads as the key's default, never as an index out of the tables
            var settings = World.Settings;
            hard = StoredKeys.ReadHard(settings);
            if (!settings.HasKey(StoredKeys.Hard)) settings.SetInt(StoredKeys.Hard, hard);
            SetTimeScale(StoredKeys.ReadSpeedIdx(settings, speedMode.Length));
            SetHPScale(StoredKeys.ReadHpIdx(settings, hpMode.Length));
        }

        if (GameObject.Transform.Parent == null) World.KeepAcrossLoads(GameObject);
        if (instance.Exists() && instance != this && instance.World == World) Destroy(GameObject);
        else instance = this;

        if (Audio == null) audioManager?.Invoke(World);
        if (readsStoredSettings) Audio?.PlayMainMenuMusic();
        if (selectCharacters != null) selectCharacters.StartFunc();
        if (lobby != null)
        {
            lobby.StartFunc();
            lobby.HardCheck();
            lobby.SpeedCheck();
            lobby.HPCheck();
        }
        tournament?.StartFunc();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- settings

    public void SetTimeScale(int idx)
    {
        if (idx < 0 || idx >= speedMode.Length) idx = speedMode.Length - 1;
        speedIdx = idx;
        timeScale = speedMode[idx];
        World.Settings.SetInt(StoredKeys.SpeedIdx, idx);
    }

    public void SetHPScale(int idx)
    {
        if (idx < 0 || idx >= hpMode.Length) idx = 0;
        hpIdx = idx;
        hpScale = hpMode[idx];
        World.Settings.SetInt(StoredKeys.HpIdx, idx);
    }

    // ---------------------------------------------------------------- stage chooser

    public void NextScene()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        if (scenes.Length == 0) return;
        sceneIndex = sceneIndex + 1 >= scenes.Length ? 0 : sceneIndex + 1;
        ShowScenes();
    }

    public void PreScene()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        if (scenes.Length == 0) return;
        sceneIndex = sceneIndex - 1 < 0 ? scenes.Length - 1 : sceneIndex - 1;
        ShowScenes();
    }

    public void RandomScene()
    {
        if (scenes.Length == 0) return;
        sceneIndex = Random.Range(0, scenes.Length);
        ShowScenes();
    }

    private void ShowScenes()
    {
        var entry = scenes[sceneIndex];
        sceneToLoad = entry.sceneName;
        if (sceneAvt != null) sceneAvt.Sprite = entry.preview;
        if (sceneTitle != null) sceneTitle.Text = entry.title;
        if (nextSceneAvt != null) nextSceneAvt.Sprite = scenes[sceneIndex + 1 >= scenes.Length ? 0 : sceneIndex + 1].preview;
        if (preSceneAvt != null) preSceneAvt.Sprite = scenes[sceneIndex - 1 < 0 ? scenes.Length - 1 : sceneIndex - 1].preview;
    }

    /// <summary>A press on the stage picture: the swipe starts where the newest touch began.</summary>
    public void SceneTouch()
    {
        var input = Input;
        float h = World.UI.ScreenSize.Y;
        for (int i = 0; i < KiClash.Engine.Input.InputState.MaxPointers; i++)
            if (input.PhaseOf(i) == KiClash.Engine.Input.PointerPhase.Began) yTouchPos = h - input.Pointer(i).Position.Y;
    }

    /// <summary>The end of a swipe at screen y (upwards): far enough up turns to the previous stage, down to the next.</summary>
    public void SceneUnTouch(float newY)
    {
        float d = newY - yTouchPos;
        if (d > SwipeDistance) PreScene();
        else if (d < -SwipeDistance) NextScene();
        yTouchPos = NoSwipe;
    }

    protected override void OnFrame()
    {
        if (yTouchPos == NoSwipe) return;
        var input = Input;
        for (int i = 0; i < KiClash.Engine.Input.InputState.MaxPointers; i++)
        {
            if (input.PhaseOf(i) != KiClash.Engine.Input.PointerPhase.Ended) continue;
            SceneUnTouch(World.UI.ScreenSize.Y - input.Pointer(i).Position.Y);
            break;
        }
    }

    // ---------------------------------------------------------------- starting a match

    private int MenuCoins => lobby != null ? lobby.menuCoins : Lobby.DefaultMenuCoins;
    private int QuickCoins => lobby != null ? lobby.quickCoins : Lobby.DefaultQuickCoins;

    /// <summary>A base pay scaled by the difficulty: half on "Easy", as is on "Medium", twice on "Hard", three times on "Impossible".</summary>
    public static int ScaledCoins(int baseCoins, int hard, int unchanged) => hard switch
    {
        1 => baseCoins / 2,
        2 => baseCoins,
        3 => baseCoins * 2,
        4 => baseCoins * 3,
        _ => unchanged,
    };

    public void PlayRandom()
    {
        if (mode == GameModes.Versus)
        {
            if (sceneIndex >= 0 && sceneIndex < scenes.Length) sceneToLoad = scenes[sceneIndex].sceneName;
            matchCoins = ScaledCoins(MenuCoins, hard, matchCoins);
        }
        else if (mode == GameModes.Quick)
        {
            if (scenes.Length > 0) sceneToLoad = scenes[Random.Range(0, scenes.Length)].sceneName;
            matchCoins = ScaledCoins(QuickCoins, hard, matchCoins);
        }
        StartMatch(trainingRule: true);
    }

    public void Play(string scenetoload)
    {
        sceneToLoad = scenetoload;
        if (mode == GameModes.Versus) matchCoins = MenuCoins;
        else if (mode == GameModes.Quick) matchCoins = QuickCoins;
        StartMatch(trainingRule: false);
    }

    /// <summary>A tournament match: the prizes scaled by the tournament's difficulty, a stage drawn from its list.</summary>
    public void PlayTour()
    {
        int level = StoredKeys.ReadTourHard(World.Settings, hard);
        int Scale(int coins) => level switch { 4 => coins * 3, 3 => coins * 2, 1 => coins / 2, _ => coins };
        winnerCoin = Scale(winnerCoin);
        silverCoin = Scale(silverCoin);
        cuCoin = Scale(cuCoin);
        if (tourScenes.Length > 0) sceneToLoad = tourScenes[Random.Range(0, tourScenes.Length)];
        mode = GameModes.Tour;
        StartMatch(trainingRule: false);
    }

    public void TrainBtn()
    {
        isTraining = true;
        PlayRandom();
    }

    public void Watch()
    {
        mode = GameModes.Watch;
        PlayRandom();
    }

    public void Map()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        map?.SetActive(!map.ActiveSelf);
    }

    [NotCopied] private bool started;

    /// <summary>True once a play operation has handed the match to the loading screen.</summary>
    public bool MatchStarting => started;

    private void StartMatch(bool trainingRule)
    {
        Audio?.PlaySFX(Sfx.UiConfirm);
        var roster = selectCharacters;
        if (roster != null)
            foreach (var b in roster.selectButtons)
                if (b != null) b.Interactable = true;
        if (trainingRule && isTraining) matchCoins = 0;
        if (twoPlayer) { matchCoins = 0; isTraining = false; }
        var group = GetComponent<UiGroup>();
        if (group != null)
        {
            // what is left of the menu rides along into the fight unseen and untouchable
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
        if (roster != null)
        {
            roster.counter = 0;
            roster.Enabled = false;
        }
        if (menu2 != null) Destroy(menu2);
        var focus = GetComponent<MenuFocus>();
        if (focus != null) focus.Enabled = false;
        started = true;
        // every match is recorded, so its results can save it as a replay
        if (GetComponent<ReplayRecorder>() == null) GameObject.AddComponent<ReplayRecorder>();
        Lobby.MatchStarted(World, mode);
        loadingScene?.SetActive(true);
    }

    // ---------------------------------------------------------------- back to the menu

    /// <summary>
    /// The end of a match, back to the menu: this menu is discarded (a new one starts from its template
    /// and the stored settings), the fight's loops stop, the menu scene loads and time runs at 1 again.
    /// </summary>
    public void LoadMenu()
    {
        var audio = Audio;
        audio?.PlaySFX(Sfx.UiClick);
        if (instance == this) instance = null;
        Destroy(GameObject);
        if (audio != null) foreach (int n in Sfx.MatchLoops) audio.StopSFX(n);
        LoadMenuScene(World);
        Time.TimeScale = 1f;
    }

    /// <summary>Loads the named scene at once.</summary>
    public void LoadScene(string name) => World.Scenes.LoadScene(name);

    /// <summary>Loads the menu scene; a build without one plays the stage again instead, and says so.</summary>
    public static void LoadMenuScene(World world)
    {
        if (world.Scenes.Registry.Contains(SceneNames.Menu)) { world.Scenes.LoadScene(SceneNames.Menu); return; }
        world.Log.Info("No scene \"" + SceneNames.Menu + "\" in this build: the stage is played again");
        world.Scenes.ReloadActiveScene();
    }
}
