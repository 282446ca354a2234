using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Effects;

/// <summary>Named colours of ki: fireballs, beams, discs, shields and auras come in each of these.</summary>
public enum EnergyColor { Azure, Ember, Jade, Violet, Crimson, Gold, Rose, Frost }

/// <summary>
/// How greyscale energy art is coloured: dark edges take <see cref="Deep"/>, the body <see cref="Main"/>,
/// the inner glow <see cref="Bright"/> and the hottest centre <see cref="Core"/>.
/// </summary>
public readonly record struct EnergyPalette(Color Deep, Color Main, Color Bright, Color Core)
{
    // Designer table: one row per named ki colour (deep edge, body, inner glow, hot core).
    public static readonly EnergyPalette Azure = new(Hex("#0B2F9E"), Hex("#2E8CFF"), Hex("#8FE3FF"), Hex("#F4FDFF"));
    public static readonly EnergyPalette Ember = new(Hex("#8A1400"), Hex("#FF6A10"), Hex("#FFC94A"), Hex("#FFFBE6"));
    public static readonly EnergyPalette Jade = new(Hex("#07583A"), Hex("#1FD37A"), Hex("#A8FFB8"), Hex("#F2FFF4"));
    public static readonly EnergyPalette Violet = new(Hex("#3A0A8C"), Hex("#9B4DFF"), Hex("#DDB0FF"), Hex("#FBF4FF"));
    public static readonly EnergyPalette Crimson = new(Hex("#5E0010"), Hex("#F0203C"), Hex("#FF8A8A"), Hex("#FFF0EE"));
    public static readonly EnergyPalette Gold = new(Hex("#7A4A00"), Hex("#FFC21A"), Hex("#FFF08A"), Hex("#FFFFF2"));
    public static readonly EnergyPalette Rose = new(Hex("#7A0650"), Hex("#FF4FB8"), Hex("#FFB3E6"), Hex("#FFF4FB"));
    public static readonly EnergyPalette Frost = new(Hex("#1E4A6E"), Hex("#7FD4FF"), Hex("#D8F6FF"), Hex("#FFFFFF"));

    public static EnergyPalette Of(EnergyColor c) => c switch
    {
        EnergyColor.Azure => Azure,
        EnergyColor.Ember => Ember,
        EnergyColor.Jade => Jade,
        EnergyColor.Violet => Violet,
        EnergyColor.Crimson => Crimson,
        EnergyColor.Gold => Gold,
        EnergyColor.Rose => Rose,
        EnergyColor.Frost => Frost,
        _ => throw new ArgumentOutOfRangeException(nameof(c), c, null),
    };

    /// <summary>A palette grown from one colour (a fighter's aura colour): darker edge, lighter glow, near-white core.</summary>
    public static EnergyPalette FromColor(Color c)
    {
        var main = c.WithAlpha(1f);
        return new(
            new Color(main.R * 0.35f, main.G * 0.35f, main.B * 0.45f + 0.05f),
            main,
            Color.Lerp(main, Color.White, 0.55f),
            Color.Lerp(main, Color.White, 0.92f));
    }

    /// <summary>The ramp from greyscale intensity to colour (intensity 0 edge .. 1 hottest).</summary>
    public RampStop[] Ramp() =>
    [
        new(0f, Deep),
        new(0.38f, Main),
        new(0.72f, Bright),
        new(0.95f, Core),
    ];

    public RgbaImage Apply(RgbaImage greyscale) => ImageOps.GradientMap(greyscale, Ramp());

    /// <summary>
    /// The palette's <see cref="Ramp"/> as 256 colours, one object per palette (a renderer keeps its GPU copy in
    /// it); its entries are worked out only when first read.
    /// </summary>
    public ColorRamp ColorRamp => ramps.GetOrAdd(this, static p => new ColorRamp("ramp-" + EffectArt.Key(p), () =>
    {
        var lut = new byte[ColorRamp.Size * 4];
        ImageOps.RampTable(p.Ramp(), lut);
        return lut;
    }));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<EnergyPalette, ColorRamp> ramps = new();

    private static Color Hex(string s) => Color.FromHex(s);
}
