namespace KiClash.Game.Services;

/// <summary>
/// The numbers of the sound effects, as <see cref="AudioManager"/> plays them (the index into its list). Each
/// name is the sound bank's name for that number.
/// </summary>
public static class Sfx
{
    public const int UiBack = 0;
    /// <summary>Most menu and panel buttons.</summary>
    public const int UiClick = 1;
    public const int HitLight = 2;
    public const int HitMedium = 3;
    /// <summary>A fireball leaves the hand.</summary>
    public const int FireballRelease = 4;
    public const int HitHeavy = 5;
    public const int Block = 6;
    public const int Jump = 7;
    public const int Land = 8;
    public const int Dash = 9;
    public const int Explosion = 10;
    public const int KiCharge = 11;
    public const int KiBlast = 12;
    /// <summary>Confirming: play, buy, pick, roll.</summary>
    public const int UiConfirm = 13;
    public const int UiDenied = 14;
    /// <summary>Every teleport.</summary>
    public const int Teleport = 15;
    /// <summary>A beam gathering before it fires.</summary>
    public const int BeamCharge = 16;
    public const int DiscSpin = 17;
    /// <summary>A fighter transforms into its next form.</summary>
    public const int Transformation = 18;
    /// <summary>Each melee attack.</summary>
    public const int PunchSwing = 19;
    /// <summary>The player side's charging loop.</summary>
    public const int ChargeLoopA = 20;
    /// <summary>A fighter takes a knock-down hit.</summary>
    public const int KnockdownHit = 21;
    public const int Shield = 22;
    public const int Knockout = 23;
    public const int RoundGong = 24;
    public const int Coin = 25;
    public const int Key = 26;
    /// <summary>A fighter's aura while charging.</summary>
    public const int AuraLoop = 27;
    /// <summary>A beam firing; stopped as it ends.</summary>
    public const int BeamLoop = 28;
    public const int PageTurn = 29;
    public const int LuckySpin = 30;
    /// <summary>The enemy side's charging loop.</summary>
    public const int ChargeLoopB = 31;
    /// <summary>The player side's power boost.</summary>
    public const int PowerLoopA = 32;
    /// <summary>The enemy side's power boost.</summary>
    public const int PowerLoopB = 33;
    public const int RewardFanfare = 34;
    public const int KickSwing = 35;
    public const int CountdownBeep = 36;
    public const int LevelUp = 37;

    /// <summary>The loops that may still be playing when a match ends or is left: both charging loops and both power boosts.</summary>
    public static ReadOnlySpan<int> MatchLoops => [ChargeLoopA, ChargeLoopB, PowerLoopA, PowerLoopB];
}
