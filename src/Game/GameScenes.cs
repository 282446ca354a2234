using KiClash.Engine;
using KiClash.Game.Content;

namespace KiClash.Game;

/// <summary>Every scene of the game, by name, built in code.</summary>
public static class GameScenes
{
    /// <summary>An empty scene: a smoke test of the engine and the command line.</summary>
    public const string Empty = "Empty";

    /// <summary>The scene the program opens when none is named.</summary>
    public static string StartScene { get; set; } = Fight.StageScene.Name;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        Register(registry);
        return registry;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Empty, static _ => { });
        registry.Register(EngineDemoScene.Name, EngineDemoScene.Build);
        registry.Register(Fight.StageScene.Name, Fight.StageScene.Build);
        registry.Register(Content.Gallery.GalleryScene.Name, Content.Gallery.GalleryScene.Build);
    }
}
