using KiClash.Engine;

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
    public string mode = "Menu";
    public string sceneToLoad = "Scene 2";
    public int hard = 2;
    public int pQuick;
    public int eQuick;

    protected override void OnFirstActive()
    {
        if (instance.Exists() && instance != this && instance!.World == World)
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
