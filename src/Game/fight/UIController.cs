using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// The match HUD. For now it holds what the fight core needs of it: the two-fighter register, the
/// knock-out banner and the quick-match point display; the bars and buttons are completed with the HUD.
/// </summary>
public sealed class UIController : Component
{
    public static UIController? instance;
    public GameObject? player;
    public GameObject? enemy;
    public GameObject? koDialog;
    /// <summary>Bout markers of a quick match: player side first, then enemy side.</summary>
    public GameObject?[] pQuickMarks = new GameObject?[2];
    public GameObject?[] eQuickMarks = new GameObject?[2];

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstActive()
    {
        koDialog?.SetActive(false);
        SyncFighters();
    }

    /// <summary>Takes the current fighters from the match start controller.</summary>
    public void SyncFighters()
    {
        var sf = StartFight.instance;
        if (sf.IsMissing()) return;
        player = sf!.player;
        enemy = sf.enemy;
    }

    protected override void OnFrame()
    {
        if (player.IsMissing() || enemy.IsMissing()) SyncFighters();
    }

    /// <summary>Shows the bouts won so far in a quick match.</summary>
    public void SetQuickPoint()
    {
        var menu = Frontend.Menu.instance;
        int p = menu.Exists() ? menu!.pQuick : 0, e = menu.Exists() ? menu!.eQuick : 0;
        for (int i = 0; i < pQuickMarks.Length; i++) pQuickMarks[i]?.SetActive(i < p);
        for (int i = 0; i < eQuickMarks.Length; i++) eQuickMarks[i]?.SetActive(i < e);
    }
}
