using KiClash.Engine;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The mode menu: carries the match settings from the menu into a stage and survives the load. For now it
/// holds what the match start and the fight read; the menu screens and play operations come with the menu work.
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
    public bool isTraining;
    public int matchCoins;
    public int matchLumorbs;
    /// <summary>Tournament prizes: the winner, the losing finalist, a losing semi-finalist.</summary>
    public int winnerCoin = 600, silverCoin = 300, cuCoin = 150;
    public string mode = GameModes.Versus;
    public string sceneToLoad = SceneNames.Stage;
    public int hard = 2;
    public int pQuick;
    public int eQuick;

    /// <summary>
    /// The end of a match, back to the menu: this menu is discarded (a new one starts from its template
    /// and the stored settings), the fight's loops stop, the menu scene loads and time runs at 1 again.
    /// </summary>
    public void LoadMenu()
    {
        var audio = AudioManager.instance.Exists() ? AudioManager.instance : null;
        audio?.PlaySFX(Sfx.UiClick);
        if (instance == this) instance = null;
        Destroy(GameObject);
        if (audio != null) foreach (int n in Sfx.MatchLoops) audio.StopSFX(n);
        LoadMenuScene(World);
        Time.TimeScale = 1f;
    }

    /// <summary>Loads the menu scene; a build without one plays the stage again instead, and says so.</summary>
    public static void LoadMenuScene(World world)
    {
        if (world.Scenes.Registry.Contains(SceneNames.Menu)) { world.Scenes.LoadScene(SceneNames.Menu); return; }
        world.Log.Info("No scene \"" + SceneNames.Menu + "\" in this build: the stage is played again");
        world.Scenes.ReloadActiveScene();
    }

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
}
