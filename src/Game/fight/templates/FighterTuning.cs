using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight.Templates;

/// <summary>
/// The tuning of one playable character: everything its template sets, in one readable record.
/// Times are seconds, speeds world units per second, ki and damage whole points.
/// </summary>
public sealed record FighterTuning
{
    public required string Id { get; init; }
    /// <summary>Look in the fighter art kit.</summary>
    public required string LookId { get; init; }

    // vitals
    public float HPScale { get; init; } = 1f;
    /// <summary>
    /// The character's HP before the match's HP setting (what the shop's HP bar shows): two CPU brains at
    /// "Hard" trade blows for about half a minute.
    /// </summary>
    public int MaxHP { get; init; } = 380;
    public int MaxKi { get; init; } = 100;
    public bool CanTransform { get; init; }

    // melee
    public int PunchDamage { get; init; } = 3;
    public int RushDamage { get; init; } = 6;
    public float MoveSpeed { get; init; } = 4.5f;
    /// <summary>
    /// The combo window, counted from the press that opens it: long enough for four presses at a player's
    /// pace (about one every 0.3 s) and the rush that the fourth step runs into, where the knock-down lands.
    /// </summary>
    public float ComboWindow { get; init; } = 1.4f;
    public Color AfterImageColor { get; init; } = new(0.5f, 0.8f, 1f, 0.55f);
    /// <summary>
    /// Reach of the fists: scales how far ahead of the chest the melee hit box sits and how wide it is
    /// (long arms strike from further away; short ones must step in).
    /// </summary>
    public float Reach { get; init; } = 1f;

    // ki prices and gains
    public int KiTele { get; init; } = 10;
    public int KiFireball { get; init; } = 8;
    public int KiSpecial { get; init; } = 40;
    public int KiBeam { get; init; } = 50;
    public int KiPowerUp { get; init; } = 4;
    public int KiAttack { get; init; } = 1;
    public int KiHurt { get; init; } = 2;

    // skills
    /// <summary>The thrown ki ball (the fireball button).</summary>
    public FireballTuning Fireball { get; init; } = new();
    public float DashSpeed { get; init; } = 16f;
    public float DashTime { get; init; } = 0.25f;
    public bool IsTele { get; init; }
    public float TeleDis { get; init; } = 6f;
    public float TeleTime { get; init; } = 0.3f;
    public SpecialSkill Special { get; init; } = SpecialSkill.isEnergyBall;
    /// <summary>Slide of the forward shot and run of the rush, units per second.</summary>
    public float Skill3MoveSpeed { get; init; } = 12f;
    /// <summary>
    /// Counted from the start of a rush or shield (its wind-up included): how long the rush runs or the
    /// shield stands.
    /// </summary>
    public float ForwardAtkTime { get; init; } = 0.8f;
    /// <summary>Where the energy ball (and a volley) appears: at the hands, on the opponent's chest, or on the ground under it.</summary>
    public AppearAtEnemySpot SkillSpawnSpot { get; init; } = AppearAtEnemySpot.none;
    /// <summary>The ball thrown while sliding forward: level along the facing, striking again and again as it passes.</summary>
    public FireballTuning ForwardShot { get; init; } = new()
    {
        Size = FireballSize.Large, Scale = 1f, Damage = 3, Speed = 14f, GatherTime = 0.08f, Aimed = false,
        IsMultiDmg = true, PeriodTime = 0.12f, BurstDamage = 3,
    };
    /// <summary>The big ball of the energy-ball special, gathered a moment at the hands, then flung at the chest.</summary>
    public FireballTuning EnergyBall { get; init; } = new()
    {
        Scale = 1.1f, Damage = 12, Speed = 11f, GatherTime = 0.3f, BurstDamage = 4,
    };
    /// <summary>The rush's hit object.</summary>
    public RushTuning Rush { get; init; } = new();
    /// <summary>The shield's hit object.</summary>
    public ShieldTuning ShieldObject { get; init; } = new();
    /// <summary>The beam (fired while charging) and the big beam fired at full ki.</summary>
    public BeamTuning Beam { get; init; } = new();
    public BeamTuning BigBeam { get; init; } = BeamTuning.BigDefault;
    /// <summary>The balls that rain down on the opponent, for a special skill that launches them.</summary>
    public MortarTuning Mortar { get; init; } = new();
    /// <summary>The swelling sphere of the self-destruct special.</summary>
    public SelfDestructTuning SelfDestruct { get; init; } = new();
    public bool ThunderAura { get; init; }
    public Content.Effects.AuraKind AuraKind { get; init; } = Content.Effects.AuraKind.Flame;
    public Color AuraColor { get; init; } = new(1f, 0.55f, 0.25f, 1f);

    // power boost, dodging instinct, ki absorption, full-screen effects
    /// <summary>Punch damage factor of the power boost (the boost special).</summary>
    public float PowerBoostDameRate { get; init; } = 1.5f;
    /// <summary>Walking speed factor of the power boost.</summary>
    public float PowerBoostMoveRate { get; init; } = 1.2f;
    /// <summary>How long a power boost lasts, seconds.</summary>
    public float PowerBoostTime { get; init; } = 6f;
    /// <summary>The boost shows an aura and plays its loop (a boost without one is silent).</summary>
    public bool BoostAura { get; init; } = true;
    public Content.Effects.AuraKind BoostAuraKind { get; init; } = Content.Effects.AuraKind.Flame;
    public Color BoostAuraColor { get; init; } = new(1f, 0.2f, 0.18f, 1f);
    /// <summary>Dodges punches by teleporting behind the puncher, now and then.</summary>
    public bool IsInstinct { get; init; }
    /// <summary>Chance in percent of that dodge, per punch that reaches a fighter in control.</summary>
    public float InstinctRate { get; init; } = 30f;
    /// <summary>Absorbs ki from every hit, punches and knock-downs too (with <see cref="KiHurt"/> above 0).</summary>
    public bool IsKiAbsorb { get; init; }
    /// <summary>The beam clip fills the arena with a flash as it fires.</summary>
    public bool FullMapFx { get; init; }
    /// <summary>The entrance clip fills the arena with a fusion glow.</summary>
    public bool FusionFx { get; init; }
    /// <summary>Seconds in which a full-screen effect shrinks away.</summary>
    public float ScreenFxTime { get; init; } = 0.6f;

    // transformation chain
    /// <summary>Id of the tuning of the stronger form this one turns into (null: none).</summary>
    public string? NextForm { get; init; }

    // shop card
    /// <summary>Price in coins of a locked character.</summary>
    public int Price { get; init; }
    /// <summary>The card's "effect" bar, 0..10: how much the special and the forms light up the stage.</summary>
    public int SpecialFxPoint { get; init; } = 5;
    /// <summary>Unlocked for every player from the start.</summary>
    public bool OpenAtStart { get; init; }
}

/// <summary>
/// One beam of a character. Speeds are units per second, the height a multiple of the art's strip (1.25 units),
/// times seconds. A single-damage beam hurts once on entry; a multi-damage one every <see cref="PeriodTime"/>.
/// </summary>
public sealed record BeamTuning
{
    public EnergyColor Color { get; init; } = EnergyColor.Azure;
    /// <summary>Growth of the length.</summary>
    public float MoveSpeed { get; init; } = 15f;
    /// <summary>Thickness: the template's height scale.</summary>
    public float Height { get; init; } = 1f;
    /// <summary>Growth of the drawn height (beams that swell as they fire).</summary>
    public bool IsBigger { get; init; }
    public float HMoveSpeed { get; init; }
    public int Damage { get; init; } = 15;
    public bool IsMultiDmg { get; init; }
    public float PeriodTime { get; init; } = 0.2f;
    /// <summary>From the first clash or hit to the start of the retraction.</summary>
    public float WaitToDestroy { get; init; } = 0.35f;
    /// <summary>How fast the height shrinks at the end (scale units per second).</summary>
    public float DestroySpeed { get; init; } = 4f;
    /// <summary>A halo at the hands that pulses to 1 / <see cref="PulseScale"/> of its size every <see cref="PulseTime"/>
    /// seconds while the beam fires; no halo when <see cref="PulseTime"/> is 0.</summary>
    public float PulseScale { get; init; } = 1.3f;
    public float PulseTime { get; init; }

    /// <summary>The full-ki beam: thicker, swelling, hitting again and again.</summary>
    public static BeamTuning BigDefault { get; } = new()
    {
        Height = 1.35f, IsBigger = true, HMoveSpeed = 0.25f, Damage = 6, IsMultiDmg = true, PeriodTime = 0.2f,
        MoveSpeed = 13f, WaitToDestroy = 1f, DestroySpeed = 4.5f, PulseTime = 0.06f,
    };
}

/// <summary>
/// The fireball of a character. It gathers at the hands for <see cref="GatherTime"/> seconds (growing from
/// nothing), then flies at <see cref="Speed"/> toward the opponent's chest as it was when the gathering ended,
/// or, with <see cref="IsCurve"/>, level while its height eases along one of the stage's height curves to the
/// chest. It bursts <see cref="WaitToDestroy"/> after it strikes.
/// </summary>
public sealed record FireballTuning
{
    public EnergyColor Color { get; init; } = EnergyColor.Azure;
    public FireballSize Size { get; init; } = FireballSize.Small;
    /// <summary>The template's scale (its full size once gathered).</summary>
    public float Scale { get; init; } = 0.85f;
    public int Damage { get; init; } = 5;
    public float Speed { get; init; } = 13f;
    public float GatherTime { get; init; } = 0.15f;
    public bool IsCurve { get; init; }
    /// <summary>
    /// (min, max) of the random aiming error drawn per ball, units at the chest (doubled, either sign, on each
    /// axis); zero aims exactly.
    /// </summary>
    public Vector2 AimError { get; init; }
    public float WaitToDestroy { get; init; }
    /// <summary>What the ball's burst takes when it catches the struck fighter too (on top of <see cref="Damage"/>).</summary>
    public int BurstDamage { get; init; } = 1;
    /// <summary>Flies at the opponent's chest; otherwise level along the thrower's facing.</summary>
    public bool Aimed { get; init; } = true;
    /// <summary>Strikes every <see cref="PeriodTime"/> while it passes through the opponent, rather than once.</summary>
    public bool IsMultiDmg { get; init; }
    public float PeriodTime { get; init; } = 0.15f;
}

/// <summary>
/// The rush's hit box ahead of the fighter. It strikes once per frame it overlaps the opponent (a flurry), or,
/// with <see cref="IsBoom"/>, bursts once at the first touch and stops the run.
/// </summary>
public sealed record RushTuning
{
    public int Damage { get; init; } = 1;
    public bool IsBoom { get; init; }
    public Vector2 Size { get; init; } = new(1.1f, 1.6f);
    public Vector2 Offset { get; init; } = new(0.7f, 1.0f);
}

/// <summary>The shield: a bubble round the fighter that pins it, stops what reaches it and hurts an opponent that touches it.</summary>
public sealed record ShieldTuning
{
    public EnergyColor Color { get; init; } = EnergyColor.Frost;
    public int Damage { get; init; } = 3;
    public float Radius { get; init; } = 1.4f;
    public bool IsBoom { get; init; }
}

/// <summary>
/// Balls fired almost straight up that come down on the opponent's chest. <see cref="Count"/> of them leave
/// the hands side by side, <see cref="Spacing"/> apart; each grows from nothing over <see cref="GatherTime"/>
/// as it rises, bursts <see cref="WaitToDestroy"/> after it strikes or lands, and its burst hurts once more.
/// </summary>
public sealed record MortarTuning
{
    public EnergyColor Color { get; init; } = EnergyColor.Ember;
    public int Count { get; init; } = 3;
    public float Spacing { get; init; } = 0.5f;
    /// <summary>The template's scale (its full size once grown).</summary>
    public float Scale { get; init; } = 0.9f;
    public int Damage { get; init; } = 5;
    /// <summary>Launch speed, units per second: about five units of rise under the ball's gravity.</summary>
    public float StartVel { get; init; } = 10f;
    public float GravityScale { get; init; } = 1f;
    public float GatherTime { get; init; } = 0.25f;
    public float WaitToDestroy { get; init; }
    public int BurstDamage { get; init; } = 3;
}

/// <summary>
/// The self-destruct sphere: it swells at the hands to <see cref="FullSize"/> times its template size over
/// <see cref="GrowTime"/> seconds, striking an opponent it covers every <see cref="PeriodTime"/>, then bursts
/// for <see cref="BurstDamage"/>.
/// </summary>
public sealed record SelfDestructTuning
{
    public EnergyColor Color { get; init; } = EnergyColor.Gold;
    public float Scale { get; init; } = 1f;
    public float FullSize { get; init; } = 2.5f;
    public float GrowTime { get; init; } = 1.2f;
    public int Damage { get; init; } = 2;
    public float PeriodTime { get; init; } = 0.3f;
    public int BurstDamage { get; init; } = 25;
}

