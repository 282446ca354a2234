namespace KiClash.Game.AI;

/// <summary>
/// What a difficulty level changes in the CPU brain's loop: the length of a charge, the cool-down written
/// after some special-skill uses, how far the near band reaches, and how readily the brain breaks off what
/// it is doing when its opponent dashes or teleports. The choice tables of each band live with the tactics.
/// </summary>
public readonly record struct AiLevel(int Value, string Name, float PowerUpTime, float Skill3Time, float NearBand, int DashBreakOff)
{
    /// <summary>The level a stored or chosen value out of 1..4 plays at ("Medium").</summary>
    public const int Fallback = 2;

    /// <summary>A break-off die that never succeeds.</summary>
    public const int Never = -1;

    public static readonly AiLevel Easy = new(1, "Easy", 3.2f, 15f, 2f, 10);
    public static readonly AiLevel Medium = new(2, "Medium", 2.8f, 10f, 3f, 10);
    public static readonly AiLevel Hard = new(3, "Hard", 1f, 0f, 4f, 50);
    public static readonly AiLevel Impossible = new(4, "Impossible", 1f, 0f, 4f, Never);

    /// <summary>The level for a difficulty value; anything outside 1..4 plays as "Medium".</summary>
    public static AiLevel For(int hard) => hard switch
    {
        1 => Easy,
        2 => Medium,
        3 => Hard,
        4 => Impossible,
        _ => Medium,
    };

    public static bool IsValid(int hard) => hard is >= 1 and <= 4;

    // the same at every level
    public const float MoveTime = 1f;
    public const float PunchTime = 0f;
    public const float Skill2Time = 0f;
    public const float DashTime = 10f;
    /// <summary>How long a beam holds the brain before it may decide again (a level-1 opening beam holds it longer).</summary>
    public const float BeamTime = 0.6f, EasyOpeningBeamTime = 1f;
}
