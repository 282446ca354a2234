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

    private void ShowNames()
    {
        // two players: each side's bar says whose it is
        string p1 = TwoPlayer.IsOn ? "P1 " : "", p2 = TwoPlayer.IsOn ? "P2 " : "";
        if (playerName != null && player != null) playerName.Text = p1 + FighterPortraits.NameOf(player);
        if (enemyName != null && enemy != null) enemyName.Text = p2 + FighterPortraits.NameOf(enemy);
    }
}
