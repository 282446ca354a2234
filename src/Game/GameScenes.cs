using KiClash.Engine;
using KiClash.Game.Content;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Game;

/// <summary>Every scene of the game, by name, built in code.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens when none is named.</summary>
    public static string StartScene { get; set; } = SceneNames.Boot;

    /// <summary>
    /// Every scene. <paramref name="standalonePair"/> is who fights in a fight scene that no mode menu set up
    /// (a stage started on its own from the command line); without it Kaito fights Mira.
    /// </summary>
    public static SceneRegistry CreateRegistry((FighterTuning Player, FighterTuning Enemy)? standalonePair = null)
    {
        var registry = new SceneRegistry();
        Register(registry, standalonePair);
        return registry;
    }

    public static void Register(SceneRegistry registry, (FighterTuning Player, FighterTuning Enemy)? standalonePair = null)
    {
        registry.Register(SceneNames.Empty, static _ => { });
        registry.Register(SceneNames.Boot, static w =>
        {
            var go = w.CreateObject("Boot");
            go.AddComponent(new Frontend.SplashScene { isBackFace = false });
            go.AddComponent<Frontend.JustLoadScene>();
        });
        registry.Register(SceneNames.Menu, Frontend.MenuScene.Build);
        registry.Register(SceneNames.EngineDemo, EngineDemoScene.Build);
        foreach (var stage in Fight.FightStages.All)
        {
            var s = stage;
            registry.Register(s.SceneName, w => Fight.StageScene.Build(w, s, standalonePair));
        }
        registry.Register(SceneNames.Gallery, Content.Gallery.GalleryScene.Build);
    }
}
