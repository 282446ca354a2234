using KiClash.Engine;
using KiClash.Game.Content;
using KiClash.Game.Services;

namespace KiClash.Game;

/// <summary>Every scene of the game, by name, built in code.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens when none is named.</summary>
    public static string StartScene { get; set; } = SceneNames.Stage;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        Register(registry);
        return registry;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(SceneNames.Empty, static _ => { });
        registry.Register(SceneNames.EngineDemo, EngineDemoScene.Build);
        registry.Register(SceneNames.Stage, Fight.StageScene.Build);
        registry.Register(SceneNames.Gallery, Content.Gallery.GalleryScene.Build);
    }
}
