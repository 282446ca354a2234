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
    /// <summary>The player's ki bar's red flash, lit when a press is refused for want of ki.</summary>
    public BarFlash? playerKiFlash;
    /// <summary>Presses refused for want of ki this match (read by tests).</summary>
    public int Refusals { get; private set; }

    /// <summary>
    /// The ki a press of this button needs now (the charged variants while charging), or 0 for a button
    /// whose press never waits for ki.
    /// </summary>
    public int KiNeededFor(UiButton? button)
    {
        var skm = pSKM;
        if (button == null || skm == null) return 0;
        bool charging = powerUpBtn != null && powerUpBtn.pressing;
        if (button == btn_skill2) return charging ? skm.ki_beam : skm.ki_skill_2;
        if (button == btn_skill3) return skm.ki_skill_3;
        if (button == btn_skill0) return charging ? skm.ki_skill_1 : 0;
        if (button == btn_attack) return player?.GetComponent<CombatFunc>()?.PunchCost() ?? 0;
        return 0;
    }

    /// <summary>
    /// A press of <paramref name="button"/>: when the fighter could act but has too little ki for it, the
    /// press is refused visibly (the button shakes, the ki bar flashes, the refusal sound plays) and true is
    /// returned; otherwise nothing happens here.
    /// </summary>
    public bool RefuseIfKiShort(UiButton? button)
    {
        if (button == null || playerHM == null || IsWatchMode) return false;
        int need = KiNeededFor(button);
        if (need <= 0 || playerHM.currentKi >= need) return false;
        var anim = player?.GetComponent<PlayerAnim>();
        if (anim == null || !anim.CanControl()) return false;   // under a lock it is the lock, not the ki
        Refusals++;
        button.GetComponent<ButtonShake>()?.Shake();
        playerKiFlash?.Flash();
        Services.AudioManager.Play(Services.Sfx.UiDenied);
        return true;
    }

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
