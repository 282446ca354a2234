using KiClash.Game.Content.Sound;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// One fight stage: the scene that plays it, the backdrop theme it shows, its arena (the inner faces of its
/// walls, how high its limit box reaches, how far apart the fighters start), the fight camera's zoom range
/// and its music.
/// </summary>
public sealed record FightStage
{
    /// <summary>The scene's name: the name the menus, the tournament and stored data use.</summary>
    public required string SceneName { get; init; }
    /// <summary>The stage theme of the art kit (its parallax layers and chooser preview).</summary>
    public required string ThemeId { get; init; }
    /// <summary>Half the width between the walls' inner faces, world units.</summary>
    public float HalfWidth { get; init; } = 9f;
    /// <summary>Height of the limit box's top above the floor (the ceiling of teleports and of the camera).</summary>
    public float Ceiling { get; init; } = 10f;
    /// <summary>Each fighter starts this far from the centre.</summary>
    public float StartHalfDistance { get; init; } = 3.5f;
    /// <summary>The fight camera's closest and widest half heights: at the closest a fighter is about a third of the screen's height.</summary>
    public float CameraMinHalfHeight { get; init; } = 3f;
    public float CameraMaxHalfHeight { get; init; } = 5f;
    public MusicTrack Music { get; init; } = MusicTrack.Fight;
}

/// <summary>
/// The fight stages, in the stage chooser's order. <see cref="Names"/> is the one list of fight scene names:
/// the mode menu's stage list and the tournament's stages read it.
/// </summary>
public static class FightStages
{
    public static IReadOnlyList<FightStage> All { get; } =
    [
        new() { SceneName = "Scene 1", ThemeId = "meadow", HalfWidth = 10f, StartHalfDistance = 4f, CameraMaxHalfHeight = 5.4f, Music = MusicTrack.Meadow },
        new() { SceneName = SceneNames.Stage, ThemeId = "badlands", HalfWidth = 9f, StartHalfDistance = 3.5f, Music = MusicTrack.Fight },
        // a street hemmed in by fallen towers: the tightest arena, fighters start close
        new() { SceneName = "Scene 3", ThemeId = "ruins", HalfWidth = 7.5f, StartHalfDistance = 3f, CameraMaxHalfHeight = 4.6f, Music = MusicTrack.Ruins },
        new() { SceneName = "Scene 4", ThemeId = "temple", HalfWidth = 8.5f, Ceiling = 11f, StartHalfDistance = 3.5f, Music = MusicTrack.Temple },
        // an open ridge under the moon: the widest arena, fighters start far apart
        new() { SceneName = "Scene 5", ThemeId = "night", HalfWidth = 11f, StartHalfDistance = 4.5f, CameraMaxHalfHeight = 5.8f, Music = MusicTrack.Ridge },
        new() { SceneName = "Scene 6", ThemeId = "caldera", HalfWidth = 8f, Ceiling = 9f, StartHalfDistance = 3.25f, CameraMaxHalfHeight = 4.8f, Music = MusicTrack.Caldera },
    ];

    /// <summary>The fight scene names, in the chooser's order.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(s => s.SceneName).ToArray();

    /// <summary>The stage a fight scene plays, or null for a scene that is not a fight stage.</summary>
    public static FightStage? Find(string? sceneName)
    {
        foreach (var s in All) if (s.SceneName == sceneName) return s;
        return null;
    }
}
