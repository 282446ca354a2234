using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Fight.Hud;

namespace KiClash.Game.Fight;

// The HUD's own additions: the buttons the keyboard and gamepad press, the fighters' names, and the
// portraits and names drawn from the fighters' looks.
public sealed partial class UIController
{
    /// <summary>The attack, dash and charge buttons (the keyboard and gamepad press them like a touch).</summary>
    public UiButton? btn_attack;
    public UiButton? btn_skill0;
    public UiButton? btn_charge;
    public UiText? playerName;
    public UiText? enemyName;
    /// <summary>The one choice among the panels' buttons, shared by the mouse, the keys and the pad.</summary>
    public Frontend.MenuFocus? panelFocus;
    /// <summary>The fight's keyboard and pad play, which also owns the help overlay.</summary>
    public DesktopControls? desktopControls;
    /// <summary>The settings panel, opened from the pause panel.</summary>
    public GameObject? settingsPanel;

    /// <summary>True while the pause table, the results panel, the settings or the help overlay is up.</summary>
    public bool PanelShown =>
        (pauseTable != null && pauseTable.ActiveInHierarchy) || (endTable != null && endTable.ActiveInHierarchy)
        || (settingsPanel != null && settingsPanel.ActiveInHierarchy) || (desktopControls != null && desktopControls.HelpShown);

    /// <summary>The pause panel's Settings button: the settings over the pause, which come back to it.</summary>
    public void OpenSettings()
    {
        if (settingsPanel == null) return;
        pauseTable?.SetActive(false);
        volume?.SetActive(false);
        settingsPanel.SetActive(true);
    }

    /// <summary>Back from the settings to the pause panel.</summary>
    public void CloseSettings()
    {
        if (settingsPanel == null || !settingsPanel.ActiveSelf) return;
        settingsPanel.SetActive(false);
        bool paused = Time.TimeScale == 0f;
        pauseTable?.SetActive(paused);
        volume?.SetActive(paused);
    }

    private void ShowNames()
    {
        // two players: each side's bar says whose it is
        string p1 = TwoPlayer.IsOn ? "P1 " : "", p2 = TwoPlayer.IsOn ? "P2 " : "";
        if (playerName != null && player != null) playerName.Text = p1 + FighterPortraits.NameOf(player);
        if (enemyName != null && enemy != null) enemyName.Text = p2 + FighterPortraits.NameOf(enemy);
    }
}
