using KiClash.Engine;
using KiClash.Game.Content;

namespace KiClash.Game;

/// <summary>Every scene of the game, by name, built in code.</summary>
public static class GameScenes
{
    /// <summary>An empty scene: a smoke test of the engine and the command line.</summary>
    public const string Empty = "Empty";

    /// <summary>The bootstrap: marks the title screen as due and goes on to the menu scene.</summary>
    public const string Boot = "Boot";

    /// <summary>The scene the program opens when none is named.</summary>
    public static string StartScene { get; set; } = Boot;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        Register(registry);
        return registry;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Empty, static _ => { });
        registry.Register(Boot, static w =>
        {
            var go = w.CreateObject("Boot");
            go.AddComponent(new Frontend.SplashScene { isBackFace = false });
            go.AddComponent<Frontend.JustLoadScene>();
        });
        registry.Register(Frontend.MenuScene.Name, Frontend.MenuScene.Build);
        registry.Register(EngineDemoScene.Name, EngineDemoScene.Build);
        registry.Register(Fight.StageScene.Name, Fight.StageScene.Build);
        registry.Register(Content.Gallery.GalleryScene.Name, Content.Gallery.GalleryScene.Build);
    }
}
