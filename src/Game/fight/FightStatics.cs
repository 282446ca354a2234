using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// The fight's one-per-scene and one-per-run services live in static <c>instance</c> fields. A fresh world
/// (a new run, a test) must not see the services of an old one: this forgets every instance that belongs to
/// another world.
/// </summary>
public static class FightStatics
{
    public static void ResetFor(World world)
    {
        if (StartFight.instance != null && StartFight.instance.GameObject.World != world) StartFight.instance = null;
        if (UIController.instance != null && UIController.instance.GameObject.World != world) UIController.instance = null;
        if (PauseSystem.instance != null && PauseSystem.instance.GameObject.World != world) PauseSystem.instance = null;
        if (CombatProps.instance != null && CombatProps.instance.GameObject.World != world) CombatProps.instance = null;
        if (CollisonManager.instance != null && CollisonManager.instance.GameObject.World != world) CollisonManager.instance = null;
        if (Menu.instance != null && Menu.instance.GameObject.World != world) Menu.instance = null;
        if (AudioManager.instance != null && AudioManager.instance.GameObject.World != world) AudioManager.instance = null;
    }
}
