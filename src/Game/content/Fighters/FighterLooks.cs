/*
 * Defines the fighters' appearances as immutable records and looks them up by id. Base forms are
 * written out in full, while a transformed form is a `with` copy of the form before it, so it
 * keeps every value it does not override. The static members build on each other from top to
 * bottom: the looks fill All, and All fills the ById index. Get and TryGet read that index, Chain
 * follows NextForm ids through Get, and Selectable filters All afresh each time it is enumerated.
 * A new look therefore has to be added to All before any lookup or selection can find it.
 */
using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Fighters;

/// <summary>
/// The roster's looks, one entry per fighter and form. Edit freely: every picture of a fighter is
/// painted from these values. Transformation chains link forms through <see cref="FighterLook.NextForm"/>.
/// </summary>
public static class FighterLooks
{
    /// <summary>
    /// Being a method, this can be called by the field initialisers below wherever it stands in the
    /// class. Those calls run during static initialisation, so an exception from parsing a colour
    /// would surface as a TypeInitializationException on first use of the class, not when that
    /// fighter is painted.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);

    // ------------------------------------------------------------ chain 1: Kaito (three forms)
    private static readonly FighterLook Kaito = new()
    {
        Id = "kaito", DisplayName = "Kaito", NextForm = "kaito_blaze",
        Flavour = "A dojo runaway who learned to fight by chasing storms.",
        Body = Physique.Standard, Muscle = 0.45f,
        Skin = C("#f2c7a1"), Eyes = EyeShape.Sharp, EyeColor = C("#3a2a22"),
        Hair = HairStyle.SpikyWild, HairColor = C("#1c2340"),
        Top = TopKind.Gi, TopColor = C("#c8322e"), TrimColor = C("#26212e"), Undershirt = C("#26212e"),
        Trousers = C("#f1ece0"), Belt = C("#1d1a24"), Wristbands = C("#1d1a24"), Boots = C("#4a2f28"),
        AuraColor = C("#ff6a3d"), Aura = AuraKind.Flame, AuraStrength = 0.45f, PortraitTint = C("#5a2530"),
    };

    /// <summary>
    /// Must stay below Kaito: static fields initialise in textual order, and a `with` copy of a
    /// field that is still null throws. Id and Form have to be overridden here. A copied Id would
    /// collide in ById, and a copied Form of 1 would let Selectable offer this form to players.
    /// Body, skin, eye shape, outfit and the Flame aura carry over from Kaito.
    /// </summary>
    private static readonly FighterLook KaitoBlaze = Kaito with
    {
        Id = "kaito_blaze", DisplayName = "Kaito Blaze", NextForm = "kaito_zenith", Form = 2,
        Flavour = "His anger catches fire and his hair goes with it.",
        Muscle = 0.65f, ShoulderWidth = 1.08f, Height = 1.04f,
        Hair = HairStyle.SpikyUp, HairColor = C("#ff7436"), HairSize = 1.22f,
        GlowingEyes = true, EyeColor = C("#ffcf4a"), Brow = BrowStyle.Heavy,
        AuraColor = C("#ffae3a"), AuraStrength = 0.8f, PortraitTint = C("#7a3418"),
    };

    /// <summary>
    /// Copies KaitoBlaze, not Kaito, so the glowing eyes and heavy brow carry over. NextForm must
    /// be cleared explicitly: the copied value is "kaito_zenith", which would make this form its
    /// own successor. Sizes replace the copied ones and do not multiply them, so HairSize goes from
    /// 1.22 to 1.2, not to about 1.46.
    /// </summary>
    private static readonly FighterLook KaitoZenith = KaitoBlaze with
    {
        Id = "kaito_zenith", DisplayName = "Kaito Zenith", NextForm = null, Form = 3,
        Flavour = "White fire, silent steps, nothing left to prove.",
        Muscle = 0.85f, ShoulderWidth = 1.16f, Height = 1.08f,
        Hair = HairStyle.SpikyMane, HairColor = C("#f5f2ff"), HairSize = 1.2f,
        TopColor = C("#9c1f2c"), Markings = C("#ff4fd8"),
        EyeColor = C("#ff8cf0"), AuraColor = C("#ff4fd8"), Aura = AuraKind.Lightning, AuraStrength = 1f, PortraitTint = C("#5b1f6e"),
    };

    // ------------------------------------------------------------ chain 2: Mira (three forms)
    private static readonly FighterLook Mira = new()
    {
        Id = "mira", DisplayName = "Mira Sol", NextForm = "mira_tempest",
        Flavour = "Courier by day, lightning-footed champion by night.",
        Body = Physique.Quick, Height = 0.94f, ShoulderWidth = 0.84f, LimbThickness = 0.84f, Muscle = 0.15f, HeadSize = 0.96f,
        Skin = C("#f6d2b8"), Eyes = EyeShape.Round, EyeColor = C("#2c7a6e"), Brow = BrowStyle.Thin,
        Hair = HairStyle.Ponytail, HairColor = C("#d8487c"),
        Top = TopKind.Tunic, TopColor = C("#18837f"), TrimColor = C("#f0c24b"), Undershirt = C("#1e2b3a"),
        Trousers = C("#1e2b3a"), Belt = C("#f0c24b"), Wristbands = null, Boots = C("#1e2b3a"),
        AuraColor = C("#63f2d8"), Aura = AuraKind.Lightning, AuraStrength = 0.45f, PortraitTint = C("#1d4a52"),
    };

    /// <summary>
    /// Keeps Mira's Quick body, ponytail, round eyes, thin brow, Lightning aura and null
    /// wristbands. A change to any of those in Mira therefore also reaches this form, and through
    /// it MiraEclipse unless that form overrides the value.
    /// </summary>
    private static readonly FighterLook MiraTempest = Mira with
    {
        Id = "mira_tempest", DisplayName = "Mira Tempest", NextForm = "mira_eclipse", Form = 2,
        Flavour = "The storm answers when she calls it by name.",
        Muscle = 0.3f, Height = 0.97f, ShoulderWidth = 0.88f, HairColor = C("#b07bff"), HairSize = 1.3f,
        GlowingEyes = true, EyeColor = C("#d6b8ff"),
        AuraColor = C("#b78cff"), AuraStrength = 0.8f, PortraitTint = C("#3a2466"),
    };

    /// <summary>
    /// EyeColor is not set, so the pale violet of MiraTempest stays, along with GlowingEyes. As the
    /// last link it resets NextForm to null, because the copied id would point back at this very
    /// form.
    /// </summary>
    private static readonly FighterLook MiraEclipse = MiraTempest with
    {
        Id = "mira_eclipse", DisplayName = "Mira Eclipse", NextForm = null, Form = 3,
        Flavour = "The sky goes dark; only her light remains.",
        Muscle = 0.4f, Height = 1.01f, ShoulderWidth = 0.92f,
        Hair = HairStyle.Long, HairColor = C("#efe8ff"), HairSize = 1.25f,
        TopColor = C("#114e5a"), Markings = C("#7e5bff"),
        AuraColor = C("#7e5bff"), AuraStrength = 1f, PortraitTint = C("#1c1446"),
    };

    // ------------------------------------------------------------ the rest of the roster
    private static readonly FighterLook Goran = new()
    {
        Id = "goran", DisplayName = "Goran Tusk",
        Flavour = "Mountain-born wrestler; the mountain lost.",
        Body = Physique.Heavy, Height = 1.18f, ShoulderWidth = 1.38f, LimbThickness = 1.22f, Muscle = 1f, Girth = 0.22f, HeadSize = 0.96f,
        Skin = C("#a86d45"), Eyes = EyeShape.Narrow, EyeColor = C("#2a1a12"), Brow = BrowStyle.Heavy, Beard = true, Scar = true, Horns = true,
        Hair = HairStyle.Bald, HairColor = C("#3b2618"),
        Top = TopKind.Bare, TopColor = C("#a86d45"), TrimColor = C("#a3342b"),
        Trousers = C("#3f5b2e"), Belt = C("#a3342b"), Wristbands = C("#6a4a2a"), Boots = C("#4a3322"),
        AuraColor = C("#8fe05a"), Aura = AuraKind.Flame, AuraStrength = 0.5f, PortraitTint = C("#354a23"),
    };

    /// <summary>
    /// Body selects more than proportions: FighterPoses.StyleOf gives Lean an open lead hand and a
    /// long stride. Its walk has 8 keys at 11 frames per second, so one cycle takes about 0.73
    /// seconds.
    /// </summary>
    private static readonly FighterLook Sora = new()
    {
        Id = "sora", DisplayName = "Sora Quill",
        Flavour = "A temple scribe whose brush strokes became strikes.",
        Body = Physique.Lean, Height = 1.06f, ShoulderWidth = 0.94f, Muscle = 0.4f,
        Skin = C("#efc39c"), Eyes = EyeShape.Narrow, EyeColor = C("#2a2420"),
        Hair = HairStyle.TopKnot, HairColor = C("#1b1b1f"),
        Top = TopKind.Vest, TopColor = C("#d9a43c"), TrimColor = C("#8c2a2a"), Undershirt = C("#8c2a2a"),
        Trousers = C("#5a3d2b"), Belt = C("#8c2a2a"), Wristbands = C("#8c2a2a"), Boots = C("#3b2a20"),
        AuraColor = C("#ffe38a"), Aura = AuraKind.Flame, AuraStrength = 0.4f, PortraitTint = C("#6b4a1e"),
    };

    /// <summary>
    /// Wristbands needs an explicit null, because the record's default is a blue band and leaving
    /// the line out would paint one. The Heavy body brings a Heft of 1.35, which deepens wind-ups:
    /// the jab's second key pulls the hips back to -6 * 1.35 = -8.1.
    /// </summary>
    private static readonly FighterLook Rook = new()
    {
        Id = "rook", DisplayName = "Rook Halvard",
        Flavour = "Fortress captain who brings the wall with him.",
        Body = Physique.Heavy, Height = 1.08f, ShoulderWidth = 1.2f, LimbThickness = 1.08f, Muscle = 0.7f, Girth = 0.1f,
        Skin = C("#e8b994"), Eyes = EyeShape.Fierce, EyeColor = C("#8a1f1f"), Brow = BrowStyle.Heavy,
        Hair = HairStyle.Crest, HairColor = C("#d12f2f"), HairSize = 1.1f,
        Top = TopKind.Armour, TopColor = C("#2d3140"), TrimColor = C("#d12f2f"), Undershirt = C("#2d3140"),
        Trousers = C("#2d3140"), Belt = C("#1d1f28"), Wristbands = null, Boots = C("#1d1f28"),
        ArmourPlates = C("#9aa6b8"), Cape = C("#5b1d1d"),
        AuraColor = C("#ff3b3b"), Aura = AuraKind.Flame, AuraStrength = 0.5f, PortraitTint = C("#3a2226"),
    };

    /// <summary>
    /// HeadSize multiplies the head size the build already has, so 1.02 is a slight enlargement of
    /// the Slim head, not an absolute size. Slim has no KickHop, so the supporting foot stays at
    /// height 0 during the kick.
    /// </summary>
    private static readonly FighterLook Lin = new()
    {
        Id = "lin", DisplayName = "Lin Qiao",
        Flavour = "Her fan dance hides a hundred-punch finish.",
        Body = Physique.Slim, Height = 0.98f, ShoulderWidth = 0.84f, LimbThickness = 0.84f, Muscle = 0.2f, HeadSize = 1.02f,
        Skin = C("#f7dcc6"), Eyes = EyeShape.Round, EyeColor = C("#6b3a22"), Brow = BrowStyle.Thin,
        Hair = HairStyle.Long, HairColor = C("#14121a"),
        Top = TopKind.Tunic, TopColor = C("#f2efe8"), TrimColor = C("#c0263a"), Undershirt = C("#c0263a"),
        Trousers = C("#c0263a"), Belt = C("#14121a"), Wristbands = null, Boots = C("#14121a"),
        AuraColor = C("#ff8fb1"), Aura = AuraKind.Flame, AuraStrength = 0.45f, PortraitTint = C("#5a2a3a"),
    };

    /// <summary>
    /// Standard has no case of its own in StyleOf and takes the fallback arm, which uses the shared
    /// FighterPoses.Guard. Editing that guard changes this fighter together with the others of
    /// Standard build.
    /// </summary>
    private static readonly FighterLook Dax = new()
    {
        Id = "dax", DisplayName = "Dax Cinder",
        Flavour = "Back-alley champion with a grin and a cracked jaw to match.",
        Body = Physique.Standard, Height = 1.02f, ShoulderWidth = 1.1f, Muscle = 0.7f,
        Skin = C("#f0bf95"), Eyes = EyeShape.Sharp, EyeColor = C("#4a6a2a"), Brow = BrowStyle.Heavy, Scar = true,
        Hair = HairStyle.Short, HairColor = C("#e0b04a"),
        Top = TopKind.Vest, TopColor = C("#6b4a33"), TrimColor = C("#b33a2a"), Undershirt = C("#b33a2a"),
        Trousers = C("#2b3548"), Belt = C("#1f1a18"), Wristbands = C("#b33a2a"), Boots = C("#1f1a18"),
        AuraColor = C("#ffb347"), Aura = AuraKind.Flame, AuraStrength = 0.5f, PortraitTint = C("#4a3424"),
    };

    /// <summary>
    /// The plates and the aura use the same hex value but are separate literals, so recolouring one
    /// leaves the other as it was. Brow is left out and stays Normal.
    /// </summary>
    private static readonly FighterLook Yuki = new()
    {
        Id = "yuki", DisplayName = "Yuki Aster",
        Flavour = "Cold as the glacier she trained under, and twice as patient.",
        Body = Physique.Slim, Height = 1f, ShoulderWidth = 0.9f, LimbThickness = 0.9f, Muscle = 0.3f,
        Skin = C("#f7e0d3"), Eyes = EyeShape.Sharp, EyeColor = C("#3a8fe0"),
        Hair = HairStyle.SpikyBack, HairColor = C("#cfe6ff"), HairSize = 0.95f,
        Top = TopKind.Armour, TopColor = C("#1f2d4a"), TrimColor = C("#e8f4ff"), Undershirt = C("#1f2d4a"),
        Trousers = C("#1f2d4a"), Belt = C("#e8f4ff"), Wristbands = null, Boots = C("#e8f4ff"),
        ArmourPlates = C("#8fd3ff"),
        AuraColor = C("#8fd3ff"), Aura = AuraKind.Lightning, AuraStrength = 0.5f, PortraitTint = C("#21406b"),
    };

    /// <summary>
    /// The Quick body hops into its kick: with a KickHop of 26 the kick key lifts the hips to 108 +
    /// 26 = 134 and the supporting foot to 26 * 0.7 = 18.2 standard-figure pixels.
    /// </summary>
    private static readonly FighterLook Tamsin = new()
    {
        Id = "tamsin", DisplayName = "Tamsin Reed",
        Flavour = "Marsh-ranger who kicks faster than frogs can jump.",
        Body = Physique.Quick, Height = 0.93f, ShoulderWidth = 0.88f, LimbThickness = 0.9f, Muscle = 0.25f,
        Skin = C("#e9b98e"), Eyes = EyeShape.Round, EyeColor = C("#3a5a2a"),
        Hair = HairStyle.Ponytail, HairColor = C("#2f8f4a"), HairSize = 1.05f,
        Top = TopKind.Gi, TopColor = C("#7a8b3a"), TrimColor = C("#2a2a22"), Undershirt = C("#2a2a22"),
        Trousers = C("#2a2a22"), Belt = C("#e8d04a"), Wristbands = C("#e8d04a"), Boots = C("#2a2a22"),
        AuraColor = C("#b5ff6a"), Aura = AuraKind.Flame, AuraStrength = 0.45f, PortraitTint = C("#3a4a1e"),
    };

    /// <summary>
    /// Build values can be changed here without retouching the poses, since FighterPoses.For makes
    /// a Build from the look and aims the blows from its solved joints. If a straight punch would
    /// carry the fist past StrikeMaxX, AimHand first lowers the target and then bends the arm.
    /// </summary>
    private static readonly FighterLook Oren = new()
    {
        Id = "oren", DisplayName = "Oren Dunewalker",
        Flavour = "Crossed the red desert on foot to find a worthy rival.",
        Body = Physique.Lean, Height = 1.1f, ShoulderWidth = 1f, LimbThickness = 0.92f, Muscle = 0.45f,
        Skin = C("#c9905f"), Eyes = EyeShape.Narrow, EyeColor = C("#2a1e14"), Beard = true,
        Hair = HairStyle.Long, HairColor = C("#6b4a2a"), HairSize = 0.85f,
        Top = TopKind.Tunic, TopColor = C("#d8c59a"), TrimColor = C("#2e6f8a"), Undershirt = C("#2e6f8a"),
        Trousers = C("#8a6f4a"), Belt = C("#2e6f8a"), Wristbands = C("#2e6f8a"), Boots = C("#4a3a2a"),
        Cape = C("#2e6f8a"),
        AuraColor = C("#ffd27a"), Aura = AuraKind.Flame, AuraStrength = 0.45f, PortraitTint = C("#6b5030"),
    };

    /// <summary>
    /// Trim, belt, wristbands and aura repeat one violet literal, so a new accent colour has to be
    /// entered in all four. Undershirt differs from TopColor here, unlike on the other two armoured
    /// fighters.
    /// </summary>
    private static readonly FighterLook Vex = new()
    {
        Id = "vex", DisplayName = "Vex Morrow",
        Flavour = "Exiled duelist who trades in grudges and thunder.",
        Body = Physique.Lean, Height = 1.08f, ShoulderWidth = 0.96f, LimbThickness = 0.9f, Muscle = 0.4f,
        Skin = C("#e3c1a8"), Eyes = EyeShape.Fierce, EyeColor = C("#e02a5a"), Brow = BrowStyle.Thin, PointedEars = true,
        Markings = C("#6a1f8a"),
        Hair = HairStyle.SpikyWild, HairColor = C("#d9dbe8"), HairSize = 1.05f,
        Top = TopKind.Armour, TopColor = C("#2b2338"), TrimColor = C("#c03aff"), Undershirt = C("#3a1f4a"),
        Trousers = C("#2b2338"), Belt = C("#c03aff"), Wristbands = C("#c03aff"), Boots = C("#2b2338"),
        ArmourPlates = C("#4a3d5e"),
        AuraColor = C("#c03aff"), Aura = AuraKind.Lightning, AuraStrength = 0.55f, PortraitTint = C("#2e1a3d"),
    };

    /// <summary>
    /// LimbThickness is left at its default of 1, which makes these limbs thicker than those of the
    /// other Quick fighters, who use 0.84 or 0.9. The height of 0.88 is the smallest in the roster.
    /// </summary>
    private static readonly FighterLook Juno = new()
    {
        Id = "juno", DisplayName = "Juno Brightwater",
        Flavour = "The youngest student ever to beat her own teacher.",
        Body = Physique.Quick, Height = 0.88f, ShoulderWidth = 0.9f, Muscle = 0.3f, HeadSize = 1f,
        Skin = C("#f6cfae"), Eyes = EyeShape.Round, EyeColor = C("#3a6ad4"),
        Hair = HairStyle.Short, HairColor = C("#ff8a3d"),
        Top = TopKind.Gi, TopColor = C("#3a78d4"), TrimColor = C("#f2f2f2"), Undershirt = C("#f2f2f2"),
        Trousers = C("#f2f2f2"), Belt = C("#f0c040"), Wristbands = C("#f0c040"), Boots = C("#2a3a6a"),
        Emblem = C("#f0c040"),
        AuraColor = C("#7fc6ff"), Aura = AuraKind.Flame, AuraStrength = 0.4f, PortraitTint = C("#20406e"),
    };

    /// <summary>
    /// One gold literal is repeated for eyes, markings, trim, undershirt, belt and wristbands,
    /// while the aura has its own lighter gold. Markings do not depend on Form, so a base form can
    /// carry them too.
    /// </summary>
    private static readonly FighterLook Kuro = new()
    {
        Id = "kuro", DisplayName = "Kuro Ashby",
        Flavour = "Night-market bodyguard; gold on black, calm until it isn't.",
        Body = Physique.Standard, Height = 1.04f, ShoulderWidth = 1.08f, Muscle = 0.6f,
        Skin = C("#8a5a3c"), Eyes = EyeShape.Fierce, EyeColor = C("#d9a83a"), Markings = C("#d9a83a"),
        Hair = HairStyle.SpikyUp, HairColor = C("#eeeeee"), HairSize = 0.9f,
        Top = TopKind.Gi, TopColor = C("#1f1f24"), TrimColor = C("#d9a83a"), Undershirt = C("#d9a83a"),
        Trousers = C("#1f1f24"), Belt = C("#d9a83a"), Wristbands = C("#d9a83a"), Boots = C("#2a2a2a"),
        AuraColor = C("#ffd35a"), Aura = AuraKind.Lightning, AuraStrength = 0.5f, PortraitTint = C("#3a3020"),
    };

    /// <summary>
    /// Tail is null by default, so setting a colour is what gives this fighter one. It repeats the
    /// HairColor value, and both need editing together to keep fur and hair matched.
    /// </summary>
    private static readonly FighterLook Nia = new()
    {
        Id = "nia", DisplayName = "Nia Thornpaw",
        Flavour = "Forest clan scout; the tail is real, so is the bite.",
        Body = Physique.Quick, Height = 0.92f, ShoulderWidth = 0.86f, LimbThickness = 0.9f, Muscle = 0.3f,
        Skin = C("#f1c8a0"), Eyes = EyeShape.Sharp, EyeColor = C("#3aa860"), PointedEars = true,
        Hair = HairStyle.SpikyWild, HairColor = C("#8a4a2a"), HairSize = 0.9f,
        Top = TopKind.Vest, TopColor = C("#2f6b5a"), TrimColor = C("#d9b36a"), Undershirt = C("#d9b36a"),
        Trousers = C("#5a3a2a"), Belt = C("#d9b36a"), Wristbands = C("#d9b36a"), Boots = C("#3a2a20"),
        Tail = C("#8a4a2a"),
        AuraColor = C("#6aff9a"), Aura = AuraKind.Flame, AuraStrength = 0.45f, PortraitTint = C("#244a3a"),
    };

    // ------------------------------------------------------------ bonus
    private static readonly FighterLook Hoben = new()
    {
        Id = "hoben", DisplayName = "Grandmaster Hoben", IsBonus = true,
        Flavour = "Three hundred years of practice, a head taller than any pupil, and still asks for one more round.",
        Body = Physique.Giant, Height = 1.4f, ShoulderWidth = 1.22f, LimbThickness = 1.1f, Muscle = 0.55f, Girth = 0.3f, HeadSize = 1.08f,
        Skin = C("#eac3a0"), Eyes = EyeShape.Narrow, EyeColor = C("#2a2420"), Brow = BrowStyle.Heavy, Beard = true,
        Hair = HairStyle.Bald, HairColor = C("#f2f2f2"),
        Top = TopKind.Tunic, TopColor = C("#7a2a3a"), TrimColor = C("#f0c050"), Undershirt = C("#f0c050"),
        Trousers = C("#e8e0cf"), Belt = C("#f0c050"), Wristbands = null, Boots = C("#3a2a20"),
        AuraColor = C("#fff2a0"), Aura = AuraKind.Flame, AuraStrength = 0.6f, PortraitTint = C("#4a2a3a"),
    };

    /// <summary>Every look, base forms first, then transformed forms, then the bonus fighter.</summary>
    public static IReadOnlyList<FighterLook> All { get; } =
    [
        Kaito, Mira, Goran, Sora, Rook, Lin, Dax, Yuki, Tamsin, Oren, Vex, Juno, Kuro, Nia,
        KaitoBlaze, KaitoZenith, MiraTempest, MiraEclipse,
        Hoben,
    ];

    /// <summary>
    /// Has to follow All, which would still be null if this ran earlier. ToDictionary throws on a
    /// duplicate Id, so a copied form that keeps its parent's Id breaks the whole class on first
    /// use. Keys compare ordinally: "Kaito" does not find "kaito".
    /// </summary>
    private static readonly Dictionary<string, FighterLook> ById = All.ToDictionary(l => l.Id, StringComparer.Ordinal);

    /// <summary>
    /// For ids that are expected to exist: an unknown one throws with the id in the message, and a
    /// null id throws ArgumentNullException from the dictionary.
    /// </summary>
    public static FighterLook Get(string id) =>
        ById.TryGetValue(id, out var l) ? l : throw new KeyNotFoundException($"no fighter look '{id}'");

    /// <summary>
    /// On false, look is null despite its non-nullable type, since the `!` only silences the
    /// compiler. Check the result before using it.
    /// </summary>
    public static bool TryGet(string id, out FighterLook look) => ById.TryGetValue(id, out look!);

    /// <summary>The looks a player picks from (base forms, no bonus).</summary>
    public static IEnumerable<FighterLook> Selectable => All.Where(l => l.Form == 1 && !l.IsBonus);

    /// <summary>The form chain starting at a look (the look itself first).</summary>
    public static IReadOnlyList<FighterLook> Chain(string id)
    {
        // A new list is made per call, so callers do not share one. "kaito" yields kaito,
        // kaito_blaze, kaito_zenith; "kaito_blaze" yields only the last two; "goran" yields itself
        // alone.
        var list = new List<FighterLook>();
        // The loop has no condition and ends only through the break below. That break runs before
        // the step expression, so NextForm is not null when Get receives it. A link to an unknown
        // id throws instead of quietly shortening the chain.
        for (var l = Get(id); ; l = Get(l.NextForm!))
        {
            // Adding before the test keeps the final form in the result and means the list is
            // never returned empty.
            list.Add(l);
            // The count guards against links that form a circle: it stops after the ninth entry,
            // so a form pointing at itself gives nine copies instead of an endless loop. A genuine
            // chain longer than nine would be cut there too.
            if (l.NextForm == null || list.Count > 8) break;
        }
        return list;
    }
}
