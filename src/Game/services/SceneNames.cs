namespace KiClash.Game.Services;

/// <summary>The names of the game's scenes, as the scene registry, the command line and the menus know them.</summary>
public static class SceneNames
{
    /// <summary>The bootstrap the program starts in: it marks the title screen as due and goes on to the menu scene.</summary>
    public const string Boot = "Boot";

    /// <summary>The menu scene with the lobby; a match returns to it.</summary>
    public const string Menu = "Menu 2";

    /// <summary>The fight stage a match loads when none was chosen (also in stored data and the match flow).</summary>
    public const string Stage = "Scene 2";

    /// <summary>Every fight stage's scene, in the stage chooser's order (the menus' and the tournament's stage list).</summary>
    public static IReadOnlyList<string> Fights => Fight.FightStages.Names;

    /// <summary>An empty scene: a smoke test of the engine and the command line.</summary>
    public const string Empty = "Empty";

    /// <summary>A small showcase of the engine layer: sprites, particles, a beam, a sound.</summary>
    public const string EngineDemo = "Engine Demo";

    /// <summary>Every picture and sound the game makes, page by page.</summary>
    public const string Gallery = "Gallery";
}
