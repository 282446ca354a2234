using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>The two current fighter objects: the HUD's register when there is a HUD, else the match start controller's.</summary>
public static class FightRegister
{
    public static void Get(out GameObject? player, out GameObject? enemy)
    {
        var ui = UIController.instance;
        if (ui.Exists() && (ui.player.Exists() || ui.enemy.Exists()))
        {
            player = ui.player; enemy = ui.enemy;
            return;
        }
        var sf = StartFight.instance;
        player = sf.Exists() ? sf.player : null;
        enemy = sf.Exists() ? sf.enemy : null;
    }
}
