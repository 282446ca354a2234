using System.Collections.Concurrent;
using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Effects;

/// <summary>Full-colour effects and banners.</summary>
public enum EffectKind { HitSpark, DestructionBurst, Explosion, DashPuff, JumpDust, ChargeDust, KiAbsorb, KiDrain, ScreenFlash, FightBanner, KnockOutBanner }

/// <summary>Energy shapes, painted once in greyscale and coloured by an <see cref="EnergyPalette"/>.</summary>
public enum EnergyShape { FireballSmall, FireballMedium, FireballLarge, SpinningDisc, EnergyBall, SelfDestructSphere, MortarBall, Shield, BeamBody, BeamHead, BeamGlow }

public enum FireballSize { Small, Medium, Large }

public enum AuraKind { Flame, Lightning }

/// <summary>White particle sprites for the particle emitter (the emitter tints them).</summary>
public enum ParticleKind { SoftDot, Spark, Star, Smoke, Ember, Debris, Ring, Shard }

/// <summary>
/// Size, pivot and timing of one effect. Sizes are pixels at <see cref="EffectArt.PixelsPerUnit"/>
/// (the fighters' scale: 128 px = 1 world unit), banners at 1 px per unit (HUD pixels of a 1080p screen).
/// </summary>
public readonly record struct EffectEntry(string Name, int Frames, int Width, int Height, float PivotX, float PivotY, float Fps, bool Loop)
{
    public Vector2 Pivot => new(PivotX, PivotY);
}

/// <summary>The three pieces of a beam: the stretchable body strip, the leading head and the glow at the hands.</summary>
public sealed record BeamArt(EffectAnimation Body, EffectAnimation Head, EffectAnimation Glow);

/// <summary>
/// Every effect picture of a fight. Sizes and pivots are known at once; pixels are painted the first
/// time a renderer asks a texture for them, on any thread. Greyscale energy and aura art has a colour
/// variant per palette: a texture that names its greyscale source and the palette's ramp, which a window
/// draws as the greyscale atlas through the ramp, or (where it cannot) paints as a coloured copy.
/// </summary>
public static class EffectArt
{
    /// <summary>Effect sprites share the fighters' scale.</summary>
    public const float PixelsPerUnit = 128f;
    /// <summary>Banners and the flash are screen pictures: 1 px per unit of a 1920x1080 HUD.</summary>
    public const float HudPixelsPerUnit = 1f;

    // ---------------------------------------------------------------- designer tables

    public static readonly EffectEntry[] EffectEntries =
    [
        new("hit-spark",         6, 192, 192, 0.5f, 0.5f, 30, false),
        new("destruction-burst", 7, 320, 320, 0.5f, 0.5f, 24, false),
        new("explosion",         8, 320, 320, 0.5f, 0.42f, 20, false),
        new("dash-puff",         6, 256, 128, 0.5f, 0.25f, 24, false),
        new("jump-dust",         6, 320, 128, 0.5f, 0.2f, 24, false),
        new("charge-dust",       6, 384, 192, 0.5f, 0.12f, 16, true),
        new("ki-absorb",         1, 64, 64, 0.5f, 0.5f, 1, false),
        new("ki-drain",          1, 64, 64, 0.5f, 0.5f, 1, false),
        new("screen-flash",      1, 64, 36, 0.5f, 0.5f, 1, false),
        new("banner-fight",      1, 1024, 300, 0.5f, 0.5f, 1, false),
        new("banner-ko",         1, 900, 340, 0.5f, 0.5f, 1, false),
    ];

    public static readonly EffectEntry[] EnergyEntries =
    [
        new("fireball-s",      4, 120, 60, 0.75f, 0.5f, 16, true),
        new("fireball-m",      4, 184, 92, 0.75f, 0.5f, 16, true),
        new("fireball-l",      4, 296, 148, 0.75f, 0.5f, 14, true),
        new("disc",            6, 176, 176, 0.5f, 0.5f, 30, true),
        new("energy-ball",     4, 128, 128, 0.5f, 0.5f, 16, true),
        new("self-destruct",   4, 384, 384, 0.5f, 0.5f, 14, true),
        new("mortar",          4, 96, 96, 0.5f, 0.5f, 16, true),
        new("shield",          4, 384, 384, 0.5f, 0.5f, 10, true),
        new("beam-body",       4, 256, 160, 0f, 0.5f, 20, true),
        new("beam-head",       4, 224, 224, 0.42f, 0.5f, 20, true),
        new("beam-glow",       1, 192, 192, 0.5f, 0.5f, 1, false),
    ];

    public static readonly EffectEntry[] AuraEntries =
    [
        new("aura-flame",     8, 320, 448, 0.5f, 0.06f, 16, true),
        new("aura-lightning", 6, 320, 448, 0.5f, 0.06f, 18, true),
    ];

    /// <summary>The charge aura: a tall pulsing column around a charging fighter (feet at the pivot), far taller than the stance's aura.</summary>
    public static readonly EffectEntry ChargeEntry = new("aura-charge", 6, 256, 512, 0.5f, 0.04f, 14, true);
    /// <summary>How much larger than its pixels the charge aura is drawn (it is soft, so it scales up well): about five units tall.</summary>
    public const float ChargeScale = 1.35f;

    public static readonly EffectEntry[] ParticleEntries =
    [
        new("p-soft-dot", 1, 32, 32, 0.5f, 0.5f, 1, false),
        new("p-spark",    1, 64, 16, 0.5f, 0.5f, 1, false),
        new("p-star",     1, 48, 48, 0.5f, 0.5f, 1, false),
        new("p-smoke",    1, 96, 96, 0.5f, 0.5f, 1, false),
        new("p-ember",    1, 24, 24, 0.5f, 0.5f, 1, false),
        new("p-debris",   1, 32, 32, 0.5f, 0.5f, 1, false),
        new("p-ring",     1, 128, 128, 0.5f, 0.5f, 1, false),
        new("p-shard",    1, 32, 16, 0.5f, 0.5f, 1, false),
    ];

    /// <summary>Default ki colour per energy shape when a fighter does not choose one.</summary>
    public static EnergyColor DefaultColor(EnergyShape shape) => shape switch
    {
        EnergyShape.SpinningDisc => EnergyColor.Gold,
        EnergyShape.SelfDestructSphere => EnergyColor.Crimson,
        EnergyShape.Shield => EnergyColor.Frost,
        EnergyShape.MortarBall => EnergyColor.Ember,
        _ => EnergyColor.Azure,
    };

    // ---------------------------------------------------------------- atlases

    private static readonly Lazy<SpriteAtlas> effects = new(() => BuildAtlas("fx-effects", EffectEntries, EffectPainters.Paint, 1), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// The energy shapes by atlas: each shape has its own, but the three pieces of a beam share one (a beam draws
    /// them together). A fighter makes a few shapes in a colour or two, so its coloured copies hold only those:
    /// one atlas of every shape took 10.6 MB a colour, most of it shapes nobody in the fight makes.
    /// </summary>
    public static readonly (string Name, EnergyShape[] Shapes)[] EnergyGroups =
    [
        ("fireball-s", [EnergyShape.FireballSmall]),
        ("fireball-m", [EnergyShape.FireballMedium]),
        ("fireball-l", [EnergyShape.FireballLarge]),
        ("disc", [EnergyShape.SpinningDisc]),
        ("energy-ball", [EnergyShape.EnergyBall]),
        ("self-destruct", [EnergyShape.SelfDestructSphere]),
        ("mortar", [EnergyShape.MortarBall]),
        ("shield", [EnergyShape.Shield]),
        ("beam", [EnergyShape.BeamBody, EnergyShape.BeamHead, EnergyShape.BeamGlow]),
    ];

    /// <summary>The index in <see cref="EnergyGroups"/> of each shape's atlas.</summary>
    private static readonly int[] groupOf = MakeGroupIndex();

    private static int[] MakeGroupIndex()
    {
        var of = new int[EnergyEntries.Length];
        Array.Fill(of, -1);
        for (int g = 0; g < EnergyGroups.Length; g++)
            foreach (var shape in EnergyGroups[g].Shapes) of[(int)shape] = g;
        if (Array.IndexOf(of, -1) is int missing and >= 0) throw new InvalidOperationException($"energy shape {(EnergyShape)missing} has no atlas");
        return of;
    }

    private static readonly Lazy<SpriteAtlas>[] energy = [.. Enumerable.Range(0, EnergyGroups.Length).Select(static g =>
        new Lazy<SpriteAtlas>(() => BuildEnergyAtlas(g), LazyThreadSafetyMode.ExecutionAndPublication))];
    // an atlas per aura kind: a fighter wears one kind, so its coloured copy holds only that kind's frames
    private static readonly Lazy<SpriteAtlas>[] auras = [.. Enumerable.Range(0, AuraEntries.Length).Select(static k =>
        new Lazy<SpriteAtlas>(() => BuildAuraAtlas(k), LazyThreadSafetyMode.ExecutionAndPublication))];
    private static readonly Lazy<SpriteAtlas> charge = new(BuildChargeAtlas, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly ConcurrentDictionary<EnergyPalette, Lazy<SpriteAtlas>> chargeByPalette = new();
    private static readonly Lazy<SpriteAtlas> particles = new(() => BuildAtlas("fx-particles", ParticleEntries, ParticlePainters.Paint, 0), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly ConcurrentDictionary<(int Group, EnergyPalette Palette), Lazy<SpriteAtlas>> energyByPalette = new();
    private static readonly ConcurrentDictionary<(AuraKind Kind, EnergyPalette Palette), Lazy<SpriteAtlas>> aurasByPalette = new();
    private static readonly ConcurrentDictionary<(string Atlas, string Name, int Frames), EffectAnimation> animations = new();

    /// <summary>The atlases painted in their own colours (effects, particles, the greyscale energy atlases, then the greyscale auras, one per kind).</summary>
    public static IReadOnlyList<SpriteAtlas> BaseAtlases => [effects.Value, particles.Value, .. EnergyGreyAtlases, .. AuraGreyAtlases];

    /// <summary>The greyscale energy atlases, in the order of <see cref="EnergyGroups"/>.</summary>
    public static IReadOnlyList<SpriteAtlas> EnergyGreyAtlases => [.. energy.Select(a => a.Value)];

    /// <summary>The greyscale aura atlases, one per kind.</summary>
    public static IReadOnlyList<SpriteAtlas> AuraGreyAtlases => [.. auras.Select(a => a.Value)];

    /// <summary>Fresh, uncached copies of the base atlases (same layout, nothing painted): for checks that must paint.</summary>
    internal static SpriteAtlas[] CreateBaseAtlases() =>
    [
        BuildAtlas("fx-effects", EffectEntries, EffectPainters.Paint, 1),
        BuildAtlas("fx-particles", ParticleEntries, ParticlePainters.Paint, 0),
        .. CreateEnergyGreyAtlases(),
        .. Enumerable.Range(0, AuraEntries.Length).Select(BuildAuraAtlas),
    ];

    /// <summary>Fresh, uncached copies of the greyscale energy atlases, in the order of <see cref="EnergyGroups"/>.</summary>
    internal static SpriteAtlas[] CreateEnergyGreyAtlases() => [.. Enumerable.Range(0, EnergyGroups.Length).Select(BuildEnergyAtlas)];

    /// <summary>Fresh, uncached copies of the greyscale aura atlases (one per kind) and of the charge aura's.</summary>
    internal static SpriteAtlas[] CreateAuraGreyAtlases() => [.. Enumerable.Range(0, AuraEntries.Length).Select(BuildAuraAtlas), BuildChargeAtlas()];

    private static SpriteAtlas BuildEnergyAtlas(int group)
    {
        var shapes = EnergyGroups[group].Shapes;
        return BuildAtlas("fx-energy-" + EnergyGroups[group].Name + "-grey", [.. shapes.Select(s => EnergyEntries[(int)s])],
            (i, f, w, h) => EnergyPainters.Paint((int)shapes[i], f, w, h), 0, TextureChannels.IntensityAlpha);
    }

    private static SpriteAtlas BuildAuraAtlas(int kind) =>
        BuildAtlas("fx-" + AuraEntries[kind].Name + "-grey", [AuraEntries[kind]], (_, f, w, h) => AuraPainters.Paint(kind, f, w, h), 0, TextureChannels.IntensityAlpha);

    private static SpriteAtlas BuildChargeAtlas() =>
        BuildAtlas("fx-charge-grey", [ChargeEntry], (_, f, w, h) => AuraPainters.Charge(f, w, h), 0, TextureChannels.IntensityAlpha);

    /// <summary>Effects whose sprites are in HUD pixels rather than world pixels.</summary>
    private static bool IsHud(int index) => index >= (int)EffectKind.ScreenFlash;

    private static SpriteAtlas BuildAtlas(string name, EffectEntry[] plans, Func<int, int, int, int, RgbaImage> paint, int hudFlag, TextureChannels channels = TextureChannels.Rgba)
    {
        var b = new AtlasBuilder(name, PixelsPerUnit) { Channels = channels };
        for (int i = 0; i < plans.Length; i++)
        {
            var s = plans[i];
            int index = i;
            float ppu = hudFlag == 1 && IsHud(i) ? HudPixelsPerUnit : PixelsPerUnit;
            b.AddFrames(s.Name, s.Frames, s.Width, s.Height, s.Pivot, f => paint(index, f, s.Width, s.Height), ppu);
        }
        return b.Build();
    }

    private static EffectAnimation Anim(SpriteAtlas atlas, EffectEntry plan) =>
        animations.GetOrAdd((atlas.Name, plan.Name, plan.Frames), static (_, a) => new EffectAnimation(a.plan.Name, a.atlas.Frames(a.plan.Name, a.plan.Frames), a.plan.Fps, a.plan.Loop), (atlas, plan));

    // ---------------------------------------------------------------- lookups

    public static EffectAnimation Get(EffectKind kind) => Anim(effects.Value, EffectEntries[(int)kind]);

    /// <summary>The first frame of an effect (handy for single-picture effects like the banners).</summary>
    public static Sprite Sprite(EffectKind kind) => Get(kind).First;

    /// <summary>Greyscale energy art for tinting by the renderer (white core, grey body).</summary>
    public static EffectAnimation EnergyGreyscale(EnergyShape shape) => Anim(energy[groupOf[(int)shape]].Value, EnergyEntries[(int)shape]);

    public static EffectAnimation Energy(EnergyShape shape, EnergyColor color) => Energy(shape, EnergyPalette.Of(color));
    public static EffectAnimation Energy(EnergyShape shape) => Energy(shape, DefaultColor(shape));
    /// <summary>Energy art in any fighter colour.</summary>
    public static EffectAnimation Energy(EnergyShape shape, Color color) => Energy(shape, EnergyPalette.FromColor(color));
    public static EffectAnimation Energy(EnergyShape shape, EnergyPalette palette) => Anim(EnergyAtlas(shape, palette), EnergyEntries[(int)shape]);

    public static EffectAnimation Fireball(EnergyColor color, FireballSize size) => Energy(size switch
    {
        FireballSize.Small => EnergyShape.FireballSmall,
        FireballSize.Medium => EnergyShape.FireballMedium,
        _ => EnergyShape.FireballLarge,
    }, color);

    public static BeamArt Beam(EnergyColor color) => Beam(EnergyPalette.Of(color));
    public static BeamArt Beam(Color color) => Beam(EnergyPalette.FromColor(color));
    public static BeamArt Beam(EnergyPalette palette) =>
        new(Energy(EnergyShape.BeamBody, palette), Energy(EnergyShape.BeamHead, palette), Energy(EnergyShape.BeamGlow, palette));

    /// <summary>Greyscale aura frames (tint them, or ask for a coloured copy below).</summary>
    public static EffectAnimation Aura(AuraKind kind) => Anim(auras[(int)kind].Value, AuraEntries[(int)kind]);
    /// <summary>Aura frames in a fighter's aura colour.</summary>
    public static EffectAnimation Aura(AuraKind kind, Color color) => Aura(kind, EnergyPalette.FromColor(color));
    public static EffectAnimation Aura(AuraKind kind, EnergyPalette palette) => Anim(AuraAtlas(kind, palette), AuraEntries[(int)kind]);

    /// <summary>The charge aura in a fighter's aura colour (its own small atlas, painted the first time it is drawn).</summary>
    public static EffectAnimation ChargeAura(Color color) => ChargeAura(EnergyPalette.FromColor(color));
    public static EffectAnimation ChargeAura(EnergyPalette palette) => Anim(ChargeAtlas(palette), ChargeEntry);

    /// <summary>The greyscale charge aura that the coloured ones are mapped from.</summary>
    public static SpriteAtlas ChargeGreyAtlas => charge.Value;

    public static SpriteAtlas ChargeAtlas(EnergyPalette palette) =>
        chargeByPalette.GetOrAdd(palette, static p => new Lazy<SpriteAtlas>(() => charge.Value.Derive("fx-charge-" + Key(p), p.ColorRamp))).Value;

    public static Sprite Particle(ParticleKind kind) => particles.Value[SpriteAtlas.FrameName(ParticleEntries[(int)kind].Name, 0)];

    /// <summary>The coloured atlas that holds a shape (with the other pieces of its group).</summary>
    public static SpriteAtlas EnergyAtlas(EnergyShape shape, EnergyPalette palette) => EnergyAtlas(groupOf[(int)shape], palette);

    /// <summary>Every coloured energy atlas of a palette, in the order of <see cref="EnergyGroups"/>.</summary>
    public static IReadOnlyList<SpriteAtlas> EnergyAtlases(EnergyPalette palette) => [.. Enumerable.Range(0, EnergyGroups.Length).Select(g => EnergyAtlas(g, palette))];

    private static SpriteAtlas EnergyAtlas(int group, EnergyPalette palette) =>
        energyByPalette.GetOrAdd((group, palette), static k => new Lazy<SpriteAtlas>(() =>
            energy[k.Group].Value.Derive("fx-energy-" + EnergyGroups[k.Group].Name + "-" + Key(k.Palette), k.Palette.ColorRamp))).Value;

    public static SpriteAtlas AuraAtlas(AuraKind kind, EnergyPalette palette) =>
        aurasByPalette.GetOrAdd((kind, palette), static k => new Lazy<SpriteAtlas>(() =>
            auras[(int)k.Kind].Value.Derive("fx-" + AuraEntries[(int)k.Kind].Name + "-" + Key(k.Palette), k.Palette.ColorRamp))).Value;

    /// <summary>
    /// A coloured atlas's name part: the body colour, then a digest of all four colours' exact values, so two
    /// palettes that differ anywhere never share a name (baked pixels are found by name).
    /// </summary>
    internal static string Key(EnergyPalette p)
    {
        uint h = 2166136261;
        foreach (var c in (ReadOnlySpan<Color>)[p.Deep, p.Main, p.Bright, p.Core])
            foreach (float f in (ReadOnlySpan<float>)[c.R, c.G, c.B, c.A])
            {
                uint bits = (uint)BitConverter.SingleToInt32Bits(f);
                for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 16777619; }
            }
        return $"{p.Main.R8:X2}{p.Main.G8:X2}{p.Main.B8:X2}-{h:x8}";
    }
}
