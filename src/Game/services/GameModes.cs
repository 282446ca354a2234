namespace KiClash.Game.Services;

/// <summary>The values of <c>Menu.mode</c>: which kind of match the mode menu carries into a stage.</summary>
public static class GameModes
{
    /// <summary>"Menu": the lobby's versus match; the player chooses both fighters and the stage.</summary>
    public const string Versus = "Menu";

    /// <summary>"Quick": a match against a random opponent, played to two won bouts.</summary>
    public const string Quick = "Quick";

    /// <summary>"Tour": a match of the eight-fighter tournament.</summary>
    public const string Tour = "Tour";

    /// <summary>"Map": the lobby's map entry; no stage or reward logic of its own.</summary>
    public const string Map = "Map";

    /// <summary>"CPU": watching two CPU fighters; a win of the player side pays a fixed amount.</summary>
    public const string Watch = "CPU";
}
