using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight.Templates;

/// <summary>
/// Every playable character's tuning, in the roster order of the menus, with the two transformation chains
/// and the bonus fighter. Each record is what its template sets: vitals, melee, ki prices, the fireball,
/// dash or teleport, the special skill, the beams, the boosts and the shop card.
/// </summary>
public static class FighterRoster
{
    // ------------------------------------------------------------------ open at start

    /// <summary>A temple scribe: teleports, a stuttering multi-hit fireball, and ki brush strokes that rain down as mortars.</summary>
    public static readonly FighterTuning Sora = new()
    {
        Id = "Sora", LookId = "sora",
        MaxHP = 513, PunchDamage = 3, RushDamage = 6, MoveSpeed = 4.6f,
        AfterImageColor = new(1f, 0.9f, 0.55f, 0.55f),
        KiFireball = 9,
        // a slow ball that strikes again and again as it passes through
        Fireball = new() { Color = EnergyColor.Gold, Size = FireballSize.Medium, Damage = 2, Speed = 9f, GatherTime = 0.2f, IsMultiDmg = true, PeriodTime = 0.12f, Aimed = true },
        IsTele = true, TeleDis = 5.5f,
        Special = SpecialSkill.isMultiFire, KiSpecial = 35,
        Mortar = new() { Color = EnergyColor.Gold, Count = 3, Damage = 5, BurstDamage = 3 },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.89f, 0.54f, 1f),
        Beam = new() { Color = EnergyColor.Gold, MoveSpeed = 19f, Height = 0.9f, Damage = 13 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Gold, Height = 1.3f, Damage = 5 },
        Price = 400, SpecialFxPoint = 5, OpenAtStart = true,
    };

    /// <summary>A marsh ranger: the quickest feet, long dashes, cheap darting fireballs and a sliding shot.</summary>
    public static readonly FighterTuning Tamsin = new()
    {
        Id = "Tamsin", LookId = "tamsin",
        MaxHP = 532, PunchDamage = 3, RushDamage = 5, MoveSpeed = 5.6f, Reach = 1f,
        AfterImageColor = new(0.7f, 1f, 0.4f, 0.55f),
        KiFireball = 5,
        // a small, very fast ball straight at the chest
        Fireball = new() { Color = EnergyColor.Jade, Damage = 3, Speed = 17f, GatherTime = 0.08f },
        DashSpeed = 20f, DashTime = 0.22f,
        Special = SpecialSkill.isForwardShot, KiSpecial = 30, Skill3MoveSpeed = 14f,
        ForwardShot = new FireballTuning
        {
            Color = EnergyColor.Jade, Size = FireballSize.Medium, Scale = 0.9f, Damage = 2, Speed = 16f, GatherTime = 0.06f, Aimed = false,
            IsMultiDmg = true, PeriodTime = 0.1f, BurstDamage = 3,
        },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(0.71f, 1f, 0.42f, 1f),
        Beam = new() { Color = EnergyColor.Jade, MoveSpeed = 20f, Height = 0.85f, Damage = 12 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Jade, MoveSpeed = 17f, Height = 1.25f, Damage = 4, PeriodTime = 0.15f },
        Price = 450, SpecialFxPoint = 4, OpenAtStart = true,
    };

    /// <summary>A back-alley champion: heavy hands, a straight fireball, and a boost that turns every punch into a haymaker.</summary>
    public static readonly FighterTuning Dax = new()
    {
        Id = "Dax", LookId = "dax",
        MaxHP = 361, PunchDamage = 4, RushDamage = 8, MoveSpeed = 4.6f,
        AfterImageColor = new(1f, 0.7f, 0.3f, 0.55f),
        KiFireball = 9,
        Fireball = new() { Color = EnergyColor.Ember, Damage = 5, Speed = 13f, GatherTime = 0.14f },
        DashSpeed = 16f,
        Special = SpecialSkill.isPowerBoost, KiSpecial = 30, PowerBoostDameRate = 1.6f, PowerBoostMoveRate = 1.2f, PowerBoostTime = 7f,
        BoostAuraKind = AuraKind.Flame, BoostAuraColor = new(1f, 0.55f, 0.15f, 1f),
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.7f, 0.28f, 1f),
        Beam = new() { Color = EnergyColor.Ember, MoveSpeed = 14f, Height = 1.15f, Damage = 15 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Ember, Height = 1.5f, Damage = 6 },
        Price = 500, SpecialFxPoint = 4, OpenAtStart = true,
    };

    /// <summary>A fan dancer: light, quick punches, teleports, a swooping fireball and a hundred-blow rush.</summary>
    public static readonly FighterTuning Lin = new()
    {
        Id = "Lin", LookId = "lin",
        MaxHP = 513, PunchDamage = 3, RushDamage = 5, MoveSpeed = 5.3f, Reach = 1f,
        AfterImageColor = new(1f, 0.56f, 0.7f, 0.55f),
        KiFireball = 7, KiPowerUp = 5,
        Fireball = new() { Color = EnergyColor.Rose, Damage = 4, Speed = 14f, GatherTime = 0.1f, IsCurve = true, AimError = new(0.05f, 0.2f) },
        IsTele = true, TeleDis = 6.5f,
        // the rush strikes every frame it overlaps the opponent: a flurry that keeps hitting as it runs
        Special = SpecialSkill.isFWA, KiSpecial = 35, Skill3MoveSpeed = 13f, ForwardAtkTime = 0.7f,
        Rush = new() { Damage = 1 },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.56f, 0.69f, 1f),
        Beam = new() { Color = EnergyColor.Rose, MoveSpeed = 18f, Height = 0.95f, Damage = 13 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Rose, MoveSpeed = 16f, Height = 1.35f, Damage = 4, PeriodTime = 0.15f },
        Price = 600, SpecialFxPoint = 6, OpenAtStart = true,
    };

    /// <summary>A prodigy: charges fast, a swooping fireball, and a wide volley of four mortars.</summary>
    public static readonly FighterTuning Juno = new()
    {
        Id = "Juno", LookId = "juno",
        MaxHP = 475, PunchDamage = 3, RushDamage = 6, MoveSpeed = 5f, Reach = 1f,
        AfterImageColor = new(0.5f, 0.78f, 1f, 0.55f),
        KiFireball = 7, KiPowerUp = 6,
        Fireball = new() { Color = EnergyColor.Azure, Damage = 4, Speed = 14f, GatherTime = 0.12f, IsCurve = true, AimError = new(0.05f, 0.25f) },
        DashSpeed = 18f,
        Special = SpecialSkill.isMultiFire, KiSpecial = 40,
        Mortar = new() { Color = EnergyColor.Azure, Count = 4, Spacing = 0.45f, Scale = 0.75f, Damage = 4, BurstDamage = 2 },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(0.5f, 0.78f, 1f, 1f),
        Beam = new() { Color = EnergyColor.Azure, MoveSpeed = 17f, Height = 1f, Damage = 14 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Azure, Height = 1.4f, Damage = 5 },
        Price = 650, SpecialFxPoint = 6, OpenAtStart = true,
    };

    // ------------------------------------------------------------------ bought or won

    /// <summary>A forest scout: fast, teleports, a multi-hit ball, and a feral boost that speeds her up more than it hardens her blows.</summary>
    public static readonly FighterTuning Nia = new()
    {
        Id = "Nia", LookId = "nia",
        MaxHP = 493, PunchDamage = 3, RushDamage = 6, MoveSpeed = 5.4f,
        AfterImageColor = new(0.4f, 1f, 0.6f, 0.55f),
        KiFireball = 8,
        Fireball = new() { Color = EnergyColor.Jade, Size = FireballSize.Medium, Damage = 2, Speed = 11f, GatherTime = 0.14f, IsMultiDmg = true, PeriodTime = 0.1f },
        IsTele = true, TeleDis = 6f,
        Special = SpecialSkill.isPowerBoost, KiSpecial = 28, PowerBoostDameRate = 1.4f, PowerBoostMoveRate = 1.35f, PowerBoostTime = 6f,
        BoostAuraKind = AuraKind.Lightning, BoostAuraColor = new(0.45f, 1f, 0.55f, 1f),
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(0.42f, 1f, 0.6f, 1f),
        Beam = new() { Color = EnergyColor.Jade, MoveSpeed = 17f, Height = 1f, Damage = 14 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Jade, Height = 1.4f, Damage = 5, PeriodTime = 0.18f },
        Price = 1200, SpecialFxPoint = 5,
    };

    /// <summary>An exiled duelist: teleports, a swooping thunder ball, and an energy orb that bursts out of the ground under the opponent.</summary>
    public static readonly FighterTuning Vex = new()
    {
        Id = "Vex", LookId = "vex",
        MaxHP = 380, PunchDamage = 4, RushDamage = 7, MoveSpeed = 4.7f,
        AfterImageColor = new(0.75f, 0.3f, 1f, 0.55f),
        KiFireball = 8,
        Fireball = new() { Color = EnergyColor.Violet, Damage = 5, Speed = 13f, GatherTime = 0.12f, IsCurve = true, AimError = new(0.05f, 0.15f) },
        IsTele = true, TeleDis = 6f,
        Special = SpecialSkill.isEnergyBall, KiSpecial = 40, SkillSpawnSpot = AppearAtEnemySpot.down,
        EnergyBall = new() { Color = EnergyColor.Violet, Scale = 1.1f, Damage = 13, Speed = 9f, GatherTime = 0.35f, BurstDamage = 4 },
        ThunderAura = true, AuraKind = AuraKind.Lightning, AuraColor = new(0.75f, 0.23f, 1f, 1f),
        Beam = new() { Color = EnergyColor.Violet, MoveSpeed = 17f, Height = 1.05f, Damage = 15 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Violet, Height = 1.45f, Damage = 6, PeriodTime = 0.18f },
        Price = 2200, SpecialFxPoint = 7,
    };

    /// <summary>A glacier hermit: the most HP, patient, teleports, a creeping frost ball, a frost shield and a thick, hard beam.</summary>
    public static readonly FighterTuning Yuki = new()
    {
        Id = "Yuki", LookId = "yuki",
        MaxHP = 608, PunchDamage = 3, RushDamage = 6, MoveSpeed = 4.4f,
        AfterImageColor = new(0.6f, 0.85f, 1f, 0.55f),
        KiFireball = 8, KiBeam = 45,
        // a big, slow ball that creeps across the arena: easy to see, hard to walk through
        Fireball = new() { Color = EnergyColor.Frost, Size = FireballSize.Large, Scale = 1f, Damage = 8, Speed = 6.5f, GatherTime = 0.25f, BurstDamage = 2 },
        IsTele = true, TeleDis = 5.5f,
        Special = SpecialSkill.isShield, KiSpecial = 30, ForwardAtkTime = 1f,
        ShieldObject = new() { Color = EnergyColor.Frost, Damage = 5, Radius = 1.4f },
        ThunderAura = true, AuraKind = AuraKind.Lightning, AuraColor = new(0.56f, 0.83f, 1f, 1f),
        Beam = new() { Color = EnergyColor.Frost, MoveSpeed = 15f, Height = 1.35f, Damage = 19 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Frost, Height = 1.7f, Damage = 7 },
        Price = 3500, SpecialFxPoint = 6,
    };

    /// <summary>A fortress captain: the longest reach, slow feet, a heavy straight ball and a crimson shield that bursts what it meets.</summary>
    public static readonly FighterTuning Rook = new()
    {
        Id = "Rook", LookId = "rook",
        MaxHP = 513, PunchDamage = 4, RushDamage = 7, MoveSpeed = 3.9f, Reach = 1.1f,
        AfterImageColor = new(1f, 0.25f, 0.25f, 0.55f),
        KiFireball = 10,
        Fireball = new() { Color = EnergyColor.Crimson, Size = FireballSize.Medium, Damage = 6, Speed = 11f, GatherTime = 0.18f },
        DashSpeed = 14f,
        Special = SpecialSkill.isShield, KiSpecial = 30, ForwardAtkTime = 1.1f,
        ShieldObject = new() { Color = EnergyColor.Crimson, Damage = 6, Radius = 1.5f, IsBoom = true },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.23f, 0.23f, 1f),
        // a steady torrent that hurts every fifth of a second
        Beam = new() { Color = EnergyColor.Crimson, MoveSpeed = 13f, Height = 1.3f, Damage = 5, IsMultiDmg = true, PeriodTime = 0.2f },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Crimson, Height = 1.6f, Damage = 7 },
        Price = 1500, SpecialFxPoint = 6,
    };

    /// <summary>A desert wanderer: heavy hands, a slow sun ball, and a swelling sun sphere that burns anyone close.</summary>
    public static readonly FighterTuning Oren = new()
    {
        Id = "Oren", LookId = "oren",
        MaxHP = 361, PunchDamage = 4, RushDamage = 7, MoveSpeed = 4.2f, Reach = 1.05f,
        AfterImageColor = new(1f, 0.82f, 0.48f, 0.55f),
        KiFireball = 9,
        Fireball = new() { Color = EnergyColor.Gold, Size = FireballSize.Large, Scale = 0.95f, Damage = 7, Speed = 7.5f, GatherTime = 0.22f, BurstDamage = 2 },
        DashSpeed = 15f,
        Special = SpecialSkill.isSelfDestroy, KiSpecial = 40,
        SelfDestruct = new() { Color = EnergyColor.Gold, FullSize = 2.6f, GrowTime = 1.2f, Damage = 2, PeriodTime = 0.3f, BurstDamage = 24 },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.82f, 0.48f, 1f),
        Beam = new() { Color = EnergyColor.Gold, MoveSpeed = 13f, Height = 1.4f, Damage = 17 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Gold, Height = 1.75f, Damage = 6 },
        Price = 1800, SpecialFxPoint = 8,
    };

    /// <summary>A night-market bodyguard: heavy hands, teleports, a straight gold ball and a nova that goes off at close range.</summary>
    public static readonly FighterTuning Kuro = new()
    {
        Id = "Kuro", LookId = "kuro",
        MaxHP = 380, PunchDamage = 4, RushDamage = 8, MoveSpeed = 4.1f, Reach = 1.1f,
        AfterImageColor = new(1f, 0.83f, 0.35f, 0.55f),
        KiFireball = 10,
        Fireball = new() { Color = EnergyColor.Gold, Damage = 6, Speed = 14f, GatherTime = 0.14f },
        IsTele = true, TeleDis = 5f,
        Special = SpecialSkill.isSelfDestroy, KiSpecial = 35,
        SelfDestruct = new() { Color = EnergyColor.Crimson, FullSize = 2.2f, GrowTime = 0.9f, Damage = 3, PeriodTime = 0.25f, BurstDamage = 20 },
        ThunderAura = true, AuraKind = AuraKind.Lightning, AuraColor = new(1f, 0.83f, 0.35f, 1f),
        Beam = new() { Color = EnergyColor.Gold, MoveSpeed = 16f, Height = 1.15f, Damage = 16 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Gold, Height = 1.5f, Damage = 6 },
        Price = 3000, SpecialFxPoint = 7,
    };

    /// <summary>A mountain wrestler: the slowest feet, light jabs, a creeping boulder of a ball, a rush that ends in a blast and the widest beam.</summary>
    public static readonly FighterTuning Goran = new()
    {
        Id = "Goran", LookId = "goran",
        MaxHP = 398, PunchDamage = 3, RushDamage = 8, MoveSpeed = 3.6f, Reach = 1f,
        AfterImageColor = new(0.55f, 0.88f, 0.35f, 0.55f),
        KiFireball = 11, KiPowerUp = 4, KiBeam = 55,
        Fireball = new() { Color = EnergyColor.Jade, Size = FireballSize.Large, Scale = 1.1f, Damage = 6, Speed = 6f, GatherTime = 0.3f, BurstDamage = 3 },
        DashSpeed = 13f, DashTime = 0.3f,
        // a charge that bursts at the first touch of the opponent
        Special = SpecialSkill.isFWA, KiSpecial = 35, Skill3MoveSpeed = 11f, ForwardAtkTime = 0.9f,
        Rush = new() { Damage = 6, IsBoom = true, Size = new(1.3f, 1.8f), Offset = new(0.8f, 1.0f) },
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(0.56f, 0.88f, 0.35f, 1f),
        // the widest, slowest beam
        Beam = new() { Color = EnergyColor.Jade, MoveSpeed = 11f, Height = 1.6f, Damage = 21 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Jade, MoveSpeed = 11f, Height = 2f, Damage = 7 },
        Price = 2600, SpecialFxPoint = 6,
    };

    // ------------------------------------------------------------------ the two chains

    /// <summary>A hard-hitting brawler: slower on foot, heavier punches and fireballs, a flame aura, and two stronger forms.</summary>
    public static readonly FighterTuning Kaito = new()
    {
        Id = "Kaito", LookId = "kaito",
        MaxHP = 380, PunchDamage = 4, RushDamage = 7, MoveSpeed = 4.2f,
        AfterImageColor = new(1f, 0.45f, 0.3f, 0.55f),
        KiFireball = 9,
        // a heavy ball, gathered a moment longer, that flies straight at the chest
        Fireball = new() { Color = EnergyColor.Ember, Damage = 6, Speed = 12f, GatherTime = 0.15f },
        DashSpeed = 15f, Special = SpecialSkill.isForwardShot,
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.42f, 0.24f, 1f),
        // a heavy, slower beam that hits hard once; at full ki a swelling torrent
        Beam = new() { Color = EnergyColor.Azure, MoveSpeed = 14f, Height = 1.25f, Damage = 16 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Azure, Height = 1.6f, Damage = 6 },
        CanTransform = true, NextForm = "Kaito Blaze",
        Price = 5500, SpecialFxPoint = 9,
    };

    /// <summary>A quick striker: fast feet, cheap fireballs, short teleports instead of dashes, a lightning aura, and two stronger forms.</summary>
    public static readonly FighterTuning Mira = new()
    {
        Id = "Mira", LookId = "mira",
        MaxHP = 493, PunchDamage = 3, RushDamage = 5, MoveSpeed = 5.2f,
        AfterImageColor = new(0.4f, 0.95f, 0.85f, 0.55f),
        KiFireball = 7,
        // a quick, light ball that swoops along a height curve onto the chest
        Fireball = new() { Color = EnergyColor.Jade, Damage = 4, Speed = 15f, GatherTime = 0.1f, IsCurve = true, AimError = new(0.05f, 0.2f) },
        DashSpeed = 18f, IsTele = true, KiPowerUp = 5, Special = SpecialSkill.isEnergyBall,
        ThunderAura = true, AuraKind = AuraKind.Lightning, AuraColor = new(0.39f, 0.95f, 0.85f, 1f),
        // a fast, slimmer beam; at full ki a quick-pulsing one
        Beam = new() { Color = EnergyColor.Violet, MoveSpeed = 18f, Height = 1.1f, Damage = 13 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Violet, MoveSpeed = 16f, Height = 1.45f, Damage = 4, PeriodTime = 0.15f },
        CanTransform = true, NextForm = "Mira Tempest",
        Price = 5000, SpecialFxPoint = 10,
    };

    // ---- transformed forms: each hits harder and moves faster than the one before ----

    public static readonly FighterTuning KaitoBlaze = Kaito with
    {
        Id = "Kaito Blaze", LookId = "kaito_blaze",
        PunchDamage = 5, RushDamage = 9, MoveSpeed = 4.6f, Fireball = Kaito.Fireball with { Damage = 8 }, KiPowerUp = 5, DashSpeed = 17f,
        AuraColor = new(1f, 0.68f, 0.23f, 1f), NextForm = "Kaito Zenith",
        // the blazing form burns its ki into a red boost: harder punches and quicker feet for a while
        Special = SpecialSkill.isPowerBoost, KiSpecial = 30, PowerBoostDameRate = 1.5f, PowerBoostMoveRate = 1.2f, PowerBoostTime = 6f,
    };

    public static readonly FighterTuning KaitoZenith = KaitoBlaze with
    {
        Id = "Kaito Zenith", LookId = "kaito_zenith",
        PunchDamage = 6, RushDamage = 11, MoveSpeed = 5f, Fireball = Kaito.Fireball with { Damage = 10 }, KiPowerUp = 6, DashSpeed = 19f,
        AuraKind = AuraKind.Lightning, AuraColor = new(1f, 0.31f, 0.85f, 1f),
        // the last form drinks ki from every blow it takes, and arrives in a fused glow
        Special = SpecialSkill.isForwardShot, KiSpecial = 40, IsKiAbsorb = true, KiHurt = 3, FusionFx = true,
        CanTransform = false, NextForm = null,
    };

    public static readonly FighterTuning MiraTempest = Mira with
    {
        Id = "Mira Tempest", LookId = "mira_tempest",
        PunchDamage = 4, RushDamage = 7, MoveSpeed = 5.6f, Fireball = Mira.Fireball with { Damage = 6 }, KiPowerUp = 6, DashSpeed = 20f,
        // the storm form slips away from punches now and then, reappearing behind the puncher
        IsInstinct = true, InstinctRate = 30f,
        NextForm = "Mira Eclipse",
    };

    public static readonly FighterTuning MiraEclipse = MiraTempest with
    {
        Id = "Mira Eclipse", LookId = "mira_eclipse",
        PunchDamage = 5, RushDamage = 9, MoveSpeed = 6f, Fireball = Mira.Fireball with { Damage = 8 }, KiPowerUp = 7, DashSpeed = 22f,
        // its energy ball floods the arena with light as it leaves the hands
        FullMapFx = true,
        CanTransform = false, NextForm = null,
    };

    // ------------------------------------------------------------------ the bonus fighter

    /// <summary>
    /// The grandmaster, joined only by his gift code: small and old, he slips away from punches, teleports, and
    /// drops his energy orb right on the opponent's chest.
    /// </summary>
    public static readonly FighterTuning Hoben = new()
    {
        Id = "Hoben", LookId = "hoben",
        MaxHP = 380, PunchDamage = 4, RushDamage = 7, MoveSpeed = 4.8f, Reach = 0.9f,
        AfterImageColor = new(1f, 0.95f, 0.63f, 0.55f),
        KiFireball = 8,
        Fireball = new() { Color = EnergyColor.Gold, Damage = 5, Speed = 13f, GatherTime = 0.12f, IsCurve = true, AimError = new(0.05f, 0.1f) },
        IsTele = true, TeleDis = 6f,
        Special = SpecialSkill.isEnergyBall, KiSpecial = 40, SkillSpawnSpot = AppearAtEnemySpot.center,
        EnergyBall = new() { Color = EnergyColor.Gold, Scale = 1f, Damage = 12, Speed = 10f, GatherTime = 0.4f, BurstDamage = 4 },
        IsInstinct = true, InstinctRate = 20f,
        ThunderAura = true, AuraKind = AuraKind.Flame, AuraColor = new(1f, 0.95f, 0.63f, 1f),
        Beam = new() { Color = EnergyColor.Gold, MoveSpeed = 16f, Height = 1.2f, Damage = 16 },
        BigBeam = BeamTuning.BigDefault with { Color = EnergyColor.Gold, Height = 1.55f, Damage = 6 },
        Price = 6000, SpecialFxPoint = 8, OpenAtStart = true,
    };

    /// <summary>
    /// The roster list in the menus' order (an index into it is a roster index): the fighters open at start
    /// first, then the rest from the cheapest up. The locked fighters' prices follow strength as the balance
    /// round-robin measures it, with the two fighters that transform the dearest. All are base forms, so the
    /// versus pre-choice, which draws among the first twelve, always gets one.
    /// </summary>
    public static IReadOnlyList<FighterTuning> All { get; } =
        [Sora, Tamsin, Dax, Lin, Juno, Nia, Rook, Oren, Vex, Goran, Kuro, Yuki, Mira, Kaito];

    /// <summary>The bonus fighter, in the roster's extra slot: not in <see cref="All"/> until its gift code is used.</summary>
    public static FighterTuning Bonus => Hoben;

    /// <summary>The transformed forms, each reached only by transforming.</summary>
    public static IReadOnlyList<FighterTuning> Forms { get; } = [KaitoBlaze, KaitoZenith, MiraTempest, MiraEclipse];

    /// <summary>Every tuning: the roster, the forms and the bonus fighter.</summary>
    public static IReadOnlyList<FighterTuning> WithForms { get; } = [.. All, .. Forms, Hoben];

    /// <summary>The roster as a menu shows it: with the bonus fighter appended once its gift code is used.</summary>
    public static IReadOnlyList<FighterTuning> Listed(bool bonusJoined) => bonusJoined ? [.. All, Hoben] : All;

    /// <summary>A tuning by its id (the template's name), exact.</summary>
    public static FighterTuning? Find(string id)
    {
        var all = WithForms;
        for (int i = 0; i < all.Count; i++) if (all[i].Id == id) return all[i];   // (a foreach over the list would box its enumerator: a fight asks at each change of form)
        return null;
    }

    /// <summary>A tuning by a name typed by a person: its id, ignoring case and surrounding blanks.</summary>
    public static FighterTuning? FindByName(string name)
    {
        string n = name.Trim();
        foreach (var t in WithForms) if (string.Equals(t.Id, n, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>
    /// The two fighters of a fight scene started on its own: two different roster fighters drawn from the
    /// seed, so every seed names a pair and every fighter is reachable.
    /// </summary>
    public static (FighterTuning Player, FighterTuning Enemy) PairForSeed(int seed)
    {
        var r = new Random(seed);
        int a = r.Next(All.Count);
        int b = r.Next(All.Count - 1);
        if (b >= a) b++;
        return (All[a], All[b]);
    }
}
