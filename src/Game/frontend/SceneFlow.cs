using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>The bootstrap: goes straight on to the menu scene.</summary>
public sealed class JustLoadScene : Component
{
    protected override void OnFirstActive() => World.Scenes.LoadScene(SceneNames.Menu);
}

/// <summary>
/// Decides whether the title screen shows: the splash at the start of the game marks it as due
/// ("LoadTime" 1); the one in front of the title shows the title when it is due and marks it done, so
/// the title shows once per run and never again on a return from a match.
/// </summary>
public sealed class SplashScene : Component
{
    public string sceneToLoad = SceneNames.Menu;
    public bool isBackFace;
    public GameObject? gameScreen;

    protected override void OnFirstActive()
    {
        var settings = World.Settings;
        if (!isBackFace)
        {
            settings.SetInt(StoredKeys.LoadTime, 1);
            return;
        }
        if (!settings.HasKey(StoredKeys.LoadTime)) return;
        gameScreen?.SetActive(settings.GetInt(StoredKeys.LoadTime) == 1);
        settings.SetInt(StoredKeys.LoadTime, 0);
    }

    public void LoadMenu() => World.Scenes.LoadSceneInBackground(sceneToLoad);
}

/// <summary>
/// The loading screen a match start switches on: the bar fills to <see cref="aim"/> over
/// <see cref="firstTime"/> seconds, waits a second, then the fight scene loads in the background while
/// the bar runs from 0.8 to 1. One of <see cref="BGs"/> is drawn as the backdrop.
/// </summary>
public sealed class LoadingScene : Component
{
    public UiSlider? slider;
    public float aim = 0.5f;
    public float firstTime = 2f;
    public GameObject?[] BGs = System.Array.Empty<GameObject?>();
    /// <summary>Names the two fighters of the coming match.</summary>
    public UiText? matchLabel;
    /// <summary>The scene to load when no mode menu names one.</summary>
    public string fallbackScene = SceneNames.Stage;

    /// <summary>1 filling, 2 waiting, 3 loading.</summary>
    [NotCopied] public int phase;
    [NotCopied] private SceneLoadOperation? load;

    public SceneLoadOperation? Load => load;

    protected override void OnFirstActive()
    {
        if (BGs.Length > 0)
        {
            int pick = Random.Range(0, BGs.Length);
            for (int i = 0; i < BGs.Length; i++) BGs[i]?.SetActive(i == pick);
        }
        if (slider != null) slider.SetValueWithoutNotify(0f);
        phase = 1;
        var menu = Menu.instance.Exists() ? Menu.instance : null;
        if (matchLabel != null && menu?.players[0] != null && menu.players[1] != null)
            matchLabel.Text = CharacterArt.DisplayName(menu.players[0]!) + "   vs   " + CharacterArt.DisplayName(menu.players[1]!);
    }

    protected override void OnFrame()
    {
        if (slider == null) return;
        float v = slider.Value;
        if (v != aim)
        {
            float stepBy = aim * Time.DeltaTime / firstTime;
            v = v < aim ? MathF.Min(aim, v + stepBy) : MathF.Max(aim, v - stepBy);
            slider.SetValueWithoutNotify(v);
            if (v == aim && phase == 1) Wait();
        }
        if (load != null && !load.IsDone)
            slider.SetValueWithoutNotify(Math.Clamp(0.8f + 0.2f * (load.Progress / 0.9f), 0f, 1f));
    }

    /// <summary>The second phase: a second's pause, then the background load.</summary>
    public void Wait()
    {
        if (phase >= 2) return;
        phase = 2;
        StartRoutine(WaitCo());
    }

    private IEnumerator<Wait> WaitCo()
    {
        yield return KiClash.Engine.Wait.Seconds(1f);
        phase = 3;
        string scene = Menu.instance.Exists() ? Menu.instance.sceneToLoad : fallbackScene;
        if (!World.Scenes.Registry.Contains(scene))
        {
            Log.Error($"LoadingScene: no scene named \"{scene}\"; loading \"{fallbackScene}\" instead");
            scene = fallbackScene;
        }
        load = World.Scenes.LoadSceneInBackground(scene);
        if (slider != null) slider.SetValueWithoutNotify(Math.Clamp(0.8f + 0.2f * (load.Progress / 0.9f), 0f, 1f));
    }
}

/// <summary>One tip at a time; the next-tip button turns to the next one.</summary>
public sealed class Tips : Component
{
    public GameObject?[] tips = System.Array.Empty<GameObject?>();
    [NotCopied] public int currentTips;

    protected override void OnFirstActive()
    {
        AudioManager.Play(Sfx.UiClick);
        if (tips.Length == 0) return;
        tips[currentTips]?.SetActive(false);
        int next = currentTips;
        if (tips.Length > 1)
            while (next == currentTips) next = Random.Range(0, tips.Length);
        Show(next);
    }

    public void Click()
    {
        AudioManager.Play(Sfx.UiClick);
        if (tips.Length == 0) return;
        tips[currentTips]?.SetActive(false);
        Show(currentTips + 1 >= tips.Length ? 0 : currentTips + 1);
    }

    private void Show(int index)
    {
        tips[index]?.SetActive(true);
        currentTips = index;
    }
}

/// <summary>
/// The quest panel of the quest screen: each entry is a match against a chosen opponent whose doubled
/// reward pays extra keys. A quest is fought on a real stage (the first of the chooser's list).
/// </summary>
public sealed class Quest : Component
{
    public GameObject? table;
    /// <summary>Keys the doubled reward of a quest match pays.</summary>
    public const int QuestKeys = 7;

    public void Click() => table?.SetActive(!table.ActiveSelf);

    public void Play(GameObject enemy) => Play(enemy, 0);

    /// <summary>A quest match against <paramref name="enemy"/> whose win pays <paramref name="coins"/> (scaled by the difficulty).</summary>
    public void Play(GameObject enemy, int coins)
    {
        var menu = Menu.instance;
        if (menu.IsMissing() || menu.players[0] == null) return;
        menu.players[1] = enemy;
        menu.matchLumorbs = QuestKeys;
        menu.matchCoins = Menu.ScaledCoins(coins, menu.hard, coins);
        string scene = menu.scenes.Length > 0 ? menu.scenes[menu.sceneIndex < menu.scenes.Length ? menu.sceneIndex : 0].sceneName : menu.sceneToLoad;
        menu.Play(scene);
    }
}
