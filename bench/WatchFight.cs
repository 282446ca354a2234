using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// A fight between two CPU brains, started the way the menu starts one: an empty scene with a "Menu" in
/// watch mode at a brain level (with the two fighters, when given), one step so the menu wakes, then the stage.
/// </summary>
public static class WatchFight
{
    /// <summary>Loads <paramref name="stage"/> behind a watch-mode menu; <paramref name="timeScale"/>, when given, replaces the menu's own.</summary>
    public static void Load(EngineHost host, string stage, int level, FighterTuning? player = null, FighterTuning? enemy = null, float? timeScale = null)
    {
        var world = host.World;
        host.LoadScene(SceneNames.Empty);
        FightStatics.ResetFor(world);
        var menu = world.CreateObject("Menu").AddComponent<Menu>();
        menu.mode = GameModes.Watch;
        menu.hard = level;
        if (timeScale is float scale) menu.timeScale = scale;
        if (player != null && enemy != null) menu.players = [FighterTemplates.Get(player), FighterTemplates.Get(enemy)];
        menu.sceneToLoad = stage;
        host.Step();
        host.LoadScene(stage);
    }

    /// <summary>Steps until the player's fighter has control, at most <paramref name="frames"/> frames; false when it never does.</summary>
    public static bool AwaitControl(EngineHost host, int frames)
        => host.StepUntil(() => StartFight.instance?.player?.GetComponent<PlayerAnim>()?.CanControl() == true, frames);
}
