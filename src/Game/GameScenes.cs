using KiClash.Engine;
using KiClash.Game.Content;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game;

/// <summary>Every scene of the game, by name, built in code.</summary>
public static class GameScenes
{
    /// <summary>An empty scene: a smoke test of the engine and the command line.</summary>
    public const string Empty = "Empty";

    /// <summary>The scene the program opens when none is named.</summary>
    public static string StartScene { get; set; } = Fight.StageScene.Name;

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
        registry.Register(Empty, static _ => { });
        registry.Register(EngineDemoScene.Name, EngineDemoScene.Build);
        foreach (var stage in Fight.FightStages.All)
        {
            var s = stage;
            registry.Register(s.SceneName, w => Fight.StageScene.Build(w, s, standalonePair));
        }
        registry.Register(Content.Gallery.GalleryScene.Name, Content.Gallery.GalleryScene.Build);
    }
}
