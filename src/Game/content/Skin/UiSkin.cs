/*
 * Builds the interface's sprites once and hands them out as properties. The private UiSkin
 * constructor registers each small piece with an AtlasBuilder as a name, a size, a pivot and a
 * paint callback, calls Build, then fetches the sprites back by the same names; a name changed on
 * one side must change on the other. The size tables feed the registration, the painter and the
 * nine-slice borders, so the three stay in step. Button and bar colours flow from UiStyle through
 * two private tables into the callbacks. Callers share one instance through UiSkin.Default.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Content.Skin;

/// <summary>
/// A sprite meant to be drawn as nine pieces: the corners keep their size, the edges stretch along one
/// axis and the centre along both. Borders are in the sprite's pixels.
/// </summary>
public readonly record struct NineSlice(Sprite Sprite, int Left, int Top, int Right, int Bottom)
{
    /// <summary>
    /// Read from the sprite's region instead of being stored, so the size can't drift from the
    /// sprite. Left + Right must stay below this width for a stretchable centre to remain.
    /// </summary>
    public int Width => Sprite.Region.Width;
    public int Height => Sprite.Region.Height;
}

/// <summary>The three looks of a button.</summary>
public sealed record ButtonSkin(NineSlice Normal, NineSlice Pressed, NineSlice Disabled);

/// <summary>Round action icons of the fight HUD.</summary>
public enum SkillIcon { Punch, Fireball, Beam, Special, Dash, Teleport, Jump, Charge }

/// <summary>
/// The game's interface skin: panels, buttons, bars, icons, markers, joystick and the lobby backdrop.
/// Sprites are measured in HUD pixels of a 1920x1080 screen (1 px per unit). All small pieces share one
/// atlas texture; the lobby backdrop is its own texture, painted at two thirds size and shown stretched.
/// </summary>
public sealed class UiSkin
{
    /// <summary>
    /// The factory runs on the first read of Default, on one thread while others wait. The delay
    /// also matters for order: static fields initialise from top to bottom, so building the skin
    /// right here would find ButtonLooks and BarFills, declared further down, still null.
    /// </summary>
    private static readonly Lazy<UiSkin> lazyDefault = new(() => new UiSkin(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static UiSkin Default => lazyDefault.Value;

    /// <summary>
    /// Applies to the atlas pieces. The lobby backdrop gets its own ratio in the constructor.
    /// </summary>
    public const float PixelsPerUnit = 1f;

    // ---------------------------------------------------------------- designer tables: sizes and borders

    public static readonly (int W, int H, int Border) PanelSize = (96, 96, 32);
    /// <summary>
    /// One border serves all four sides: 64 - 2 × 20 leaves a 24 pixel square to stretch.
    /// </summary>
    public static readonly (int W, int H, int Border) InsetSize = (64, 64, 20);
    /// <summary>
    /// Side is used for left and right, Cap for top and bottom, leaving 192 - 88 = 104 by 72 - 48 =
    /// 24 pixels to stretch.
    /// </summary>
    public static readonly (int W, int H, int Side, int Cap) TitlePlateSize = (192, 72, 44, 24);
    /// <summary>Button borders: the lip at the bottom is taller than the top edge.</summary>
    public static readonly (int W, int H, int Side, int Top, int Bottom) ButtonSize = (192, 88, 36, 30, 38);
    /// <summary>
    /// Shared by the frame and the trough, so the two line up when drawn at the same size. The
    /// stretchable middle is 256 - 44 = 212 by 48 - 28 = 20 pixels.
    /// </summary>
    public static readonly (int W, int H, int Side, int Cap) BarFrameSize = (256, 48, 22, 14);
    /// <summary>
    /// No borders here: the fills are plain sprites, not nine-slices.
    /// </summary>
    public static readonly (int W, int H) BarFillSize = (64, 32);
    /// <summary>
    /// Side is used as the border on all four sides, so just 72 - 2 × 34 = 4 rows are left to
    /// stretch vertically. Raising Side to 36 or more, or lowering H to 68 or less, would use up
    /// that middle.
    /// </summary>
    public static readonly (int W, int H, int Side) FullKiSize = (256, 72, 34);
    public const int IconSize = 128;
    public static readonly (int W, int H) PadlockSize = (96, 112);
    public const int CoinSize = 96;
    public static readonly (int W, int H) KeySize = (128, 80);
    /// <summary>
    /// One size for the empty and the filled bout marker, so swapping one for the other doesn't
    /// move the layout.
    /// </summary>
    public const int MarkerSize = 48;
    public const int JoystickBaseSize = 256;
    public const int JoystickKnobSize = 128;
    /// <summary>
    /// Must keep the same aspect ratio as LobbyShownSize, because the scale is worked out from the
    /// widths alone: 1280 / 1920 and 720 / 1080 are both two thirds.
    /// </summary>
    public static readonly (int W, int H) LobbyPaintSize = (1280, 720);
    public static readonly (int W, int H) LobbyShownSize = (1920, 1080);

    // ---------------------------------------------------------------- the skin

    public SpriteAtlas Atlas { get; }

    public NineSlice Panel { get; }
    public NineSlice PanelInset { get; }
    public NineSlice TitlePlate { get; }
    public ButtonSkin Button { get; }
    public ButtonSkin ButtonSecondary { get; }

    /// <summary>Frame drawn over a bar (its inner window is transparent).</summary>
    public NineSlice BarFrame { get; }
    /// <summary>Dark trough drawn under a bar's fill.</summary>
    public NineSlice BarTrough { get; }
    /// <summary>
    /// The four fills have their pivot at the middle of the left edge, so scaling one horizontally
    /// makes it grow and shrink from the left.
    /// </summary>
    public Sprite HpFill { get; }
    public Sprite HpLagFill { get; }
    public Sprite KiFill { get; }
    public Sprite TransformFill { get; }
    /// <summary>Glow laid over the ki bar while ki is full; stretch it over the bar frame.</summary>
    public NineSlice FullKiOverlay { get; }
    /// <summary>
    /// These flat colours are the same values that BarFills uses as the bottom colour of each fill,
    /// so something tinted with them matches its bar.
    /// </summary>
    public Color HpFrontColor => UiStyle.HpFront;
    public Color HpLagColor => UiStyle.HpLag;
    public Color KiColor => UiStyle.Ki;
    public Color TransformColor => UiStyle.Transform;

    public Sprite Padlock { get; }
    public Sprite Coin { get; }
    public Sprite Key { get; }
    public Sprite BoutEmpty { get; }
    public Sprite BoutFilled { get; }
    public Sprite JoystickBase { get; }
    public Sprite JoystickKnob { get; }
    public Sprite LobbyBackground { get; }

    /// <summary>
    /// Indexed by the numeric value of SkillIcon. This relies on the enum counting up from 0
    /// without gaps, as the array has just as many slots as the enum has members.
    /// </summary>
    private readonly Sprite[] icons;
    /// <summary>
    /// A value outside the enum, made by a cast, throws an index error.
    /// </summary>
    public Sprite Icon(SkillIcon icon) => icons[(int)icon];
    public Sprite IconPunch => Icon(SkillIcon.Punch);
    public Sprite IconFireball => Icon(SkillIcon.Fireball);
    public Sprite IconBeam => Icon(SkillIcon.Beam);
    public Sprite IconSpecial => Icon(SkillIcon.Special);
    public Sprite IconDash => Icon(SkillIcon.Dash);
    public Sprite IconTeleport => Icon(SkillIcon.Teleport);
    public Sprite IconJump => Icon(SkillIcon.Jump);
    public Sprite IconCharge => Icon(SkillIcon.Charge);
    /// <summary>While charging, the fireball button becomes the beam.</summary>
    public Sprite IconFireballCharged => IconBeam;
    /// <summary>While charging, the dash button becomes the teleport.</summary>
    public Sprite IconDashCharged => IconTeleport;

    /// <summary>Every sprite of the skin, for checks and previews.</summary>
    public IReadOnlyList<Sprite> AllSprites { get; }

    /// <summary>A fresh, uncached skin (nothing painted): for checks that must paint.</summary>
    internal static UiSkin CreateFresh() => new();

    /// <summary>
    /// Runs in three stages: register the pieces, build the atlas, then look the sprites up. A new
    /// piece needs a registration before Build and a matching lookup after it.
    /// </summary>
    private UiSkin()
    {
        var b = new AtlasBuilder("ui-skin", PixelsPerUnit);
        var centre = new Vector2(0.5f, 0.5f);
        b.Add("panel", PanelSize.W, PanelSize.H, centre, () => SkinPainters.Panel(PanelSize.W, PanelSize.H));
        b.Add("panel-inset", InsetSize.W, InsetSize.H, centre, () => SkinPainters.Inset(InsetSize.W, InsetSize.H));
        b.Add("title-plate", TitlePlateSize.W, TitlePlateSize.H, centre, () => SkinPainters.TitlePlate(TitlePlateSize.W, TitlePlateSize.H));
        // Both loop variables are new in each round, so a callback keeps its own look even when it
        // runs after the loop has ended.
        foreach (var (name, look) in ButtonLooks)
            b.Add(name, ButtonSize.W, ButtonSize.H, centre, () => SkinPainters.Button(ButtonSize.W, ButtonSize.H, look));
        b.Add("bar-frame", BarFrameSize.W, BarFrameSize.H, centre, () => SkinPainters.BarFrame(BarFrameSize.W, BarFrameSize.H));
        b.Add("bar-trough", BarFrameSize.W, BarFrameSize.H, centre, () => SkinPainters.BarTrough(BarFrameSize.W, BarFrameSize.H));
        // Pivot (0, 0.5) instead of the centre: a bar drawn at half width then keeps its left end
        // in place instead of shrinking from both ends.
        foreach (var (name, top, bottom) in BarFills)
            b.Add(name, BarFillSize.W, BarFillSize.H, new Vector2(0f, 0.5f), () => SkinPainters.BarFill(BarFillSize.W, BarFillSize.H, top, bottom));
        b.Add("full-ki", FullKiSize.W, FullKiSize.H, centre, () => SkinPainters.FullKi(FullKiSize.W, FullKiSize.H));
        foreach (var icon in Enum.GetValues<SkillIcon>())
        {
            // The callback captures this per-round variable, so each one paints its own icon
            // whenever it is called.
            var ic = icon;
            // The name comes from the enum member, so Punch becomes "icon-punch". Invariant
            // lowercasing keeps it the same under each system language. The lookup that fills the
            // icons array builds the name the same way, and a new enum member is registered and
            // fetched without further edits here, though the painter and UiStyle.IconDiscs must
            // also know it.
            b.Add("icon-" + icon.ToString().ToLowerInvariant(), IconSize, IconSize, centre, () => SkinPainters.Icon(IconSize, ic));
        }
        b.Add("padlock", PadlockSize.W, PadlockSize.H, centre, () => SkinPainters.Padlock(PadlockSize.W, PadlockSize.H));
        b.Add("coin", CoinSize, CoinSize, centre, () => SkinPainters.Coin(CoinSize));
        b.Add("key", KeySize.W, KeySize.H, centre, () => SkinPainters.Key(KeySize.W, KeySize.H));
        b.Add("bout-empty", MarkerSize, MarkerSize, centre, () => SkinPainters.Marker(MarkerSize, filled: false));
        b.Add("bout-filled", MarkerSize, MarkerSize, centre, () => SkinPainters.Marker(MarkerSize, filled: true));
        b.Add("joystick-base", JoystickBaseSize, JoystickBaseSize, centre, () => SkinPainters.JoystickBase(JoystickBaseSize));
        b.Add("joystick-knob", JoystickKnobSize, JoystickKnobSize, centre, () => SkinPainters.JoystickKnob(JoystickKnobSize));
        // Registrations have to come before this call, and the lookups below need its result.
        Atlas = b.Build();

        Panel = new(Atlas["panel"], PanelSize.Border, PanelSize.Border, PanelSize.Border, PanelSize.Border);
        PanelInset = new(Atlas["panel-inset"], InsetSize.Border, InsetSize.Border, InsetSize.Border, InsetSize.Border);
        TitlePlate = new(Atlas["title-plate"], TitlePlateSize.Side, TitlePlateSize.Cap, TitlePlateSize.Side, TitlePlateSize.Cap);
        // The looks share one set of borders, so a button's corners and content area stay put when
        // it is pressed or disabled. The argument order is left, top, right, bottom.
        NineSlice Btn(string n) => new(Atlas[n], ButtonSize.Side, ButtonSize.Top, ButtonSize.Side, ButtonSize.Bottom);
        Button = new(Btn("button"), Btn("button-pressed"), Btn("button-disabled"));
        ButtonSecondary = new(Btn("button2"), Btn("button2-pressed"), Btn("button2-disabled"));
        BarFrame = new(Atlas["bar-frame"], BarFrameSize.Side, BarFrameSize.Cap, BarFrameSize.Side, BarFrameSize.Cap);
        BarTrough = new(Atlas["bar-trough"], BarFrameSize.Side, BarFrameSize.Cap, BarFrameSize.Side, BarFrameSize.Cap);
        HpFill = Atlas["fill-hp"];
        HpLagFill = Atlas["fill-hp-lag"];
        KiFill = Atlas["fill-ki"];
        TransformFill = Atlas["fill-transform"];
        FullKiOverlay = new(Atlas["full-ki"], FullKiSize.Side, FullKiSize.Side, FullKiSize.Side, FullKiSize.Side);
        icons = new Sprite[Enum.GetValues<SkillIcon>().Length];
        // Fills each slot by enum value, with the name built exactly as at registration.
        foreach (var icon in Enum.GetValues<SkillIcon>()) icons[(int)icon] = Atlas["icon-" + icon.ToString().ToLowerInvariant()];
        Padlock = Atlas["padlock"];
        Coin = Atlas["coin"];
        Key = Atlas["key"];
        BoutEmpty = Atlas["bout-empty"];
        BoutFilled = Atlas["bout-filled"];
        JoystickBase = Atlas["joystick-base"];
        JoystickKnob = Atlas["joystick-knob"];

        // Kept out of the atlas: at 1280 × 720 it dwarfs the other pieces. The paint callback is
        // handed over here, like those of the atlas.
        var lobby = new Texture("ui-lobby", LobbyPaintSize.W, LobbyPaintSize.H, () => LobbyPainter.Paint(LobbyPaintSize.W, LobbyPaintSize.H));
        // The ratio is 1280 / 1920 = 0.667 pixels per unit, so 1280 pixels span 1920 units. The
        // float cast is needed: in whole numbers the division would give 0.
        LobbyBackground = Sprite.Whole("lobby", lobby, new Vector2(0.5f, 0.5f), LobbyPaintSize.W / (float)LobbyShownSize.W);

        // Copies the atlas sprites into a new list and appends the backdrop, which the atlas
        // doesn't hold.
        var all = new List<Sprite>(Atlas.Sprites) { LobbyBackground };
        AllSprites = all;
    }

    /// <summary>
    /// The names here are the ones the constructor asks for through Btn; renaming one breaks that
    /// lookup. A pressed look keeps the lip colour of its normal look and sets the last flag. The
    /// two disabled looks have equal colours but separate entries, so either can be restyled alone.
    /// </summary>
    private static readonly (string Name, ButtonLook Look)[] ButtonLooks =
    [
        ("button", new ButtonLook(UiStyle.ButtonTop, UiStyle.ButtonBottom, UiStyle.ButtonLip, false)),
        ("button-pressed", new ButtonLook(UiStyle.ButtonPressedTop, UiStyle.ButtonPressedBottom, UiStyle.ButtonLip, true)),
        ("button-disabled", new ButtonLook(UiStyle.DisabledTop, UiStyle.DisabledBottom, UiStyle.DisabledLip, false)),
        ("button2", new ButtonLook(UiStyle.Button2Top, UiStyle.Button2Bottom, UiStyle.Button2Lip, false)),
        ("button2-pressed", new ButtonLook(UiStyle.Button2PressedTop, UiStyle.Button2PressedBottom, UiStyle.Button2Lip, true)),
        ("button2-disabled", new ButtonLook(UiStyle.DisabledTop, UiStyle.DisabledBottom, UiStyle.DisabledLip, false)),
    ];

    /// <summary>
    /// Each fill runs from a light top colour to the bar's plain colour at the bottom. The names
    /// must match the lookups of HpFill, HpLagFill, KiFill and TransformFill.
    /// </summary>
    private static readonly (string Name, Color Top, Color Bottom)[] BarFills =
    [
        ("fill-hp", UiStyle.HpFrontLight, UiStyle.HpFront),
        ("fill-hp-lag", UiStyle.HpLagLight, UiStyle.HpLag),
        ("fill-ki", UiStyle.KiLight, UiStyle.Ki),
        ("fill-transform", UiStyle.TransformLight, UiStyle.Transform),
    ];
}

/// <summary>Colours of the interface (designer data).</summary>
public static class UiStyle
{
    public static readonly Color Ink = Color.FromHex("#120C22");
    public static readonly Color PanelTop = Color.FromHex("#2E2B62");
    public static readonly Color PanelBottom = Color.FromHex("#1A1840");
    public static readonly Color PanelRim = Color.FromHex("#E8B440");
    public static readonly Color PanelRimDark = Color.FromHex("#9A6A1C");
    public static readonly Color PanelShine = Color.FromHex("#6A66B8");
    public static readonly Color InsetFill = Color.FromHex("#131230");
    public static readonly Color InsetEdge = Color.FromHex("#3E3A7A");

    /// <summary>
    /// Each Top and Bottom pair goes into a ButtonLook. The pressed pairs are darker than the
    /// normal ones, while the lip colour is shared by both states.
    /// </summary>
    public static readonly Color ButtonTop = Color.FromHex("#FFC24A");
    public static readonly Color ButtonBottom = Color.FromHex("#F26A00");
    public static readonly Color ButtonPressedTop = Color.FromHex("#F0A030");
    public static readonly Color ButtonPressedBottom = Color.FromHex("#D05400");
    public static readonly Color ButtonLip = Color.FromHex("#A63E00");
    public static readonly Color Button2Top = Color.FromHex("#6FD2FF");
    public static readonly Color Button2Bottom = Color.FromHex("#1E78E0");
    public static readonly Color Button2PressedTop = Color.FromHex("#4CB6F0");
    public static readonly Color Button2PressedBottom = Color.FromHex("#1660C0");
    public static readonly Color Button2Lip = Color.FromHex("#0E4696");
    /// <summary>
    /// Used by the disabled look of both button families, so a change here shows in both.
    /// </summary>
    public static readonly Color DisabledTop = Color.FromHex("#A8A8B4");
    public static readonly Color DisabledBottom = Color.FromHex("#72727E");
    public static readonly Color DisabledLip = Color.FromHex("#50505A");

    /// <summary>
    /// The plain colour of each bar serves twice, as the bottom of its fill and as the flat colour
    /// UiSkin exposes; its Light partner is used for the top of the fill.
    /// </summary>
    public static readonly Color HpFront = Color.FromHex("#4CCB3A");
    public static readonly Color HpFrontLight = Color.FromHex("#D2FF6A");
    public static readonly Color HpLag = Color.FromHex("#D0202A");
    public static readonly Color HpLagLight = Color.FromHex("#FF7A6A");
    public static readonly Color Ki = Color.FromHex("#1E88FF");
    public static readonly Color KiLight = Color.FromHex("#8AF4FF");
    public static readonly Color Transform = Color.FromHex("#FF8A12");
    public static readonly Color TransformLight = Color.FromHex("#FFF27A");
    public static readonly Color FrameLight = Color.FromHex("#F2F2FA");
    public static readonly Color FrameDark = Color.FromHex("#7C7C98");
    public static readonly Color Trough = Color.FromHex("#0C0A1C");
    public static readonly Color FullKiGlow = Color.FromHex("#7CF4FF");

    /// <summary>Disc colour of each round icon, in <see cref="SkillIcon"/> order.</summary>
    public static readonly Color[] IconDiscs =
    [
        Color.FromHex("#E8333A"), Color.FromHex("#FF7A12"), Color.FromHex("#1E9CFF"), Color.FromHex("#9B4DFF"),
        Color.FromHex("#22B85A"), Color.FromHex("#12B8B0"), Color.FromHex("#3A7CF0"), Color.FromHex("#F2B31A"),
    ];
    public static readonly Color Glyph = Color.FromHex("#FFFFFF");

    public static readonly Color Gold = Color.FromHex("#FFC83A");
    public static readonly Color GoldLight = Color.FromHex("#FFF0A0");
    public static readonly Color GoldDark = Color.FromHex("#C07A10");
    public static readonly Color Steel = Color.FromHex("#C8CEDA");
    public static readonly Color SteelDark = Color.FromHex("#7A8296");
    public static readonly Color MarkerEmpty = Color.FromHex("#2A2846");
    public static readonly Color MarkerRim = Color.FromHex("#8A88A8");

    public static readonly Color StickBase = Color.FromHex("#101024");
    public static readonly Color StickRim = Color.FromHex("#FFFFFF");
    public static readonly Color KnobTop = Color.FromHex("#FFFFFF");
    public static readonly Color KnobBottom = Color.FromHex("#A8B0C8");
}

/// <summary>
/// Carries one row of ButtonLooks to the painter. Being a value type, it is held by each paint
/// callback as its own copy.
/// </summary>
internal readonly record struct ButtonLook(Color Top, Color Bottom, Color Lip, bool Pressed);
