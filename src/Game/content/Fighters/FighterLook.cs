using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Fighters;

public enum HairStyle
{
    /// <summary>Shaved head.</summary>
    Bald,
    /// <summary>Short neat cut with a fringe.</summary>
    Short,
    /// <summary>Big upward flame of spikes.</summary>
    SpikyUp,
    /// <summary>Spikes thrown in every direction.</summary>
    SpikyWild,
    /// <summary>Spikes swept back like wind-blown grass.</summary>
    SpikyBack,
    /// <summary>Very long spiky mane down the back (ascended look).</summary>
    SpikyMane,
    /// <summary>Long straight hair over the shoulders.</summary>
    Long,
    /// <summary>Tall central crest, shaved sides.</summary>
    Crest,
    /// <summary>High ponytail.</summary>
    Ponytail,
    /// <summary>Bun on top of the head.</summary>
    TopKnot,
}

public enum EyeShape { Round, Sharp, Narrow, Fierce }

public enum TopKind
{
    /// <summary>Wrapped martial-arts jacket with a V collar and short sleeves.</summary>
    Gi,
    /// <summary>Sleeveless wrap (arms bare).</summary>
    Vest,
    /// <summary>Chest plate over a body suit, long sleeves.</summary>
    Armour,
    /// <summary>No top: bare muscular chest.</summary>
    Bare,
    /// <summary>High-collar tunic with long sleeves.</summary>
    Tunic,
}

public enum AuraKind { Flame, Lightning }

/// <summary>
/// The kind of body a fighter has: its proportions, its stance, its walk and how it throws its blows
/// (see <see cref="BodyShape"/> and <see cref="FighterPoses"/>).
/// </summary>
public enum Physique
{
    /// <summary>Balanced all-rounder: the classic guard and run.</summary>
    Standard,
    /// <summary>Tall and lean: long legs and arms, upright side-on stance, long strides.</summary>
    Lean,
    /// <summary>Short and quick: short limbs, big head, bouncing on the toes, fists at the chin.</summary>
    Quick,
    /// <summary>Broad and heavy: short thick legs, long torso, wide low wrestler's stance, stomping walk.</summary>
    Heavy,
    /// <summary>Slim: narrow frame, open-handed flowing stance, gliding steps.</summary>
    Slim,
    /// <summary>A giant: long torso and arms, hunched over smaller opponents, lumbering strides.</summary>
    Giant,
}

public enum BrowStyle { Normal, Heavy, Thin, None }

/// <summary>
/// How one fighter looks: plain data read by the figure painter. Sizes are factors of the standard
/// figure (1 = standard, about 1.8 world units tall); colours are hex strings in the look table.
/// </summary>
public sealed record FighterLook
{
    public required string Id { get; init; }
    public required string DisplayName { get; init; }
    public required string Flavour { get; init; }
    /// <summary>Id of the stronger form this one turns into, null for a final form or a fighter without forms.</summary>
    public string? NextForm { get; init; }
    /// <summary>1 for a base form, 2 and 3 for transformed forms.</summary>
    public int Form { get; init; } = 1;
    public bool IsBonus { get; init; }

    // build
    /// <summary>Body kind: proportions, stance, walk and blows.</summary>
    public Physique Body { get; init; } = Physique.Standard;
    public float Height { get; init; } = 1f;
    public float ShoulderWidth { get; init; } = 1f;
    public float LimbThickness { get; init; } = 1f;
    /// <summary>0 = lean, 1 = heavily muscled.</summary>
    public float Muscle { get; init; } = 0.4f;
    /// <summary>Extra belly/waist width (0 = fit).</summary>
    public float Girth { get; init; }
    /// <summary>Head size factor on top of the build's own.</summary>
    public float HeadSize { get; init; } = 1f;

    // face
    public Color Skin { get; init; } = Color.FromHex("#f2c29b");
    public EyeShape Eyes { get; init; } = EyeShape.Sharp;
    public Color EyeColor { get; init; } = Color.FromHex("#2b2b3a");
    public BrowStyle Brow { get; init; } = BrowStyle.Normal;
    /// <summary>Eyes shine with the aura colour (transformed forms).</summary>
    public bool GlowingEyes { get; init; }
    /// <summary>Face paint / markings colour under the eyes, null for none.</summary>
    public Color? Markings { get; init; }
    public bool Beard { get; init; }
    public bool Scar { get; init; }
    /// <summary>Pointed ears (non-human fighters).</summary>
    public bool PointedEars { get; init; }
    /// <summary>Small horns on the forehead.</summary>
    public bool Horns { get; init; }

    // hair
    public HairStyle Hair { get; init; } = HairStyle.Short;
    public Color HairColor { get; init; } = Color.FromHex("#1e1b26");
    /// <summary>Hair volume factor (transformed forms grow it).</summary>
    public float HairSize { get; init; } = 1f;

    // outfit
    public TopKind Top { get; init; } = TopKind.Gi;
    public Color TopColor { get; init; } = Color.FromHex("#e8632a");
    /// <summary>Collar/cuff trim, armour edging.</summary>
    public Color TrimColor { get; init; } = Color.FromHex("#2a3f8f");
    public Color Undershirt { get; init; } = Color.FromHex("#2a3f8f");
    public Color Trousers { get; init; } = Color.FromHex("#e8632a");
    public Color Belt { get; init; } = Color.FromHex("#2a3f8f");
    /// <summary>Wristband colour, null for none.</summary>
    public Color? Wristbands { get; init; } = Color.FromHex("#2a3f8f");
    public Color Boots { get; init; } = Color.FromHex("#2a3f8f");
    /// <summary>Cape colour, null for none.</summary>
    public Color? Cape { get; init; }
    /// <summary>Shoulder and chest plates colour, null for none.</summary>
    public Color? ArmourPlates { get; init; }
    /// <summary>Tail colour, null for none.</summary>
    public Color? Tail { get; init; }
    /// <summary>An emblem circle on the chest, null for none.</summary>
    public Color? Emblem { get; init; }

    // energy
    public Color AuraColor { get; init; } = Color.FromHex("#7fd4ff");
    public AuraKind Aura { get; init; } = AuraKind.Flame;
    /// <summary>0..1, how big and bright the aura burns (transformed forms: higher).</summary>
    public float AuraStrength { get; init; } = 0.5f;
    /// <summary>Background tint behind the portrait.</summary>
    public Color PortraitTint { get; init; } = Color.FromHex("#3b4a7a");
}
