/*
 * Supplies the pages that the Gallery component turns through, and draws their items into the
 * world and UI roots it hands them. GalleryPages.CreateAll fixes the page order. For a chosen
 * item, Gallery calls Prefetch, polls IsReady, calls Show once, then calls Frame with the seconds
 * since showing; Activate answers a key press and Leave runs when another page is selected. Pages
 * that draw fighters share the worker tasks in FighterLayouts, so a layout is requested once per
 * look id. Pages that animate or mark their items keep references from Show for Frame to use, and
 * must replace them in the next Show, because changing item within a page does not call Leave.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Skin;
using KiClash.Game.Content.Sound;
using KiClash.Game.Content.Stages;
using FxAura = KiClash.Game.Content.Effects.AuraKind;

namespace KiClash.Game.Content.Gallery;

/// <summary>One page of the gallery: a list of items, of which one is on show.</summary>
public abstract class GalleryPage
{
    /// <summary>Fighters, Effects, Stages, UI skin, Sounds or Music.</summary>
    public abstract string Section { get; }
    public abstract string Title { get; }
    /// <summary>What an item is called in the caption ("Pose", "Effect", ...).</summary>
    public virtual string ItemNoun => "Item";
    /// <summary>
    /// Items are numbered from 0 to one less than this count. Gallery clamps or wraps its selection
    /// to that range, and with a count of one the Up and Down keys do nothing.
    /// </summary>
    public abstract int ItemCount { get; }
    public abstract string ItemName(int item);
    /// <summary>
    /// Asked for as soon as the item is selected, before its layout is known to be ready, and again
    /// after Show. It must therefore not rely on anything Show builds.
    /// </summary>
    public virtual string ItemDetail(int item) => "";
    /// <summary>What Enter / Space does here, for the key hint ("" for nothing).</summary>
    public virtual string ActionHint => "";
    /// <summary>
    /// Half the height of the view in world units, applied by Gallery when a page or item is
    /// selected. The default shows 5 units over a canvas 1080 high, so one world unit is 216 canvas
    /// units; captions placed under world sprites depend on that ratio.
    /// </summary>
    public virtual float CameraSize => 2.5f;
    /// <summary>
    /// Gallery resets the camera to x = 0 and this height at each selection, so a page whose Frame
    /// moves the camera need not put it back.
    /// </summary>
    public virtual float CameraY => 0f;

    /// <summary>Starts making what the item needs (on a worker) so it is ready when shown.</summary>
    public virtual void Prefetch(int item) { }
    /// <summary>
    /// Polled once a frame until it returns true, so it has to answer without waiting.
    /// </summary>
    public virtual bool IsReady(int item) => true;
    /// <summary>
    /// Called with new, empty roots after the previous item's objects were destroyed. What is
    /// placed through the view goes away with the item, but references a page has kept do not, so
    /// they have to be reset here.
    /// </summary>
    public abstract void Show(GalleryView view, int item);
    /// <summary>
    /// Runs only while the item is on show. The first time passed in is already one frame's delta
    /// rather than 0, because Gallery adds the delta before calling.
    /// </summary>
    public virtual void Frame(Gallery gallery, int item, float time) { }
    public virtual void Activate(Gallery gallery, int item) { }
    /// <summary>
    /// Called on the old page before its objects are destroyed, and only when the page index
    /// changes. It can also come when the item was still being laid out and Show never ran, so it
    /// has to cope with empty state.
    /// </summary>
    public virtual void Leave(Gallery gallery) { }

    /// <summary>
    /// Taking a FormattableString keeps the format and its arguments apart until here, so 0.5 is
    /// written with a point even where the system's culture uses a comma.
    /// </summary>
    protected static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Every page, in order: a page per fighter look, then effects, stages, UI skin, sounds and music.</summary>
public static class GalleryPages
{
    /// <summary>
    /// Pages of one section must stand next to each other: Gallery's section jump walks back and
    /// forth while the neighbouring page has the same Section text. A call makes new page objects,
    /// while the fighter layouts behind them are static and shared.
    /// </summary>
    public static List<GalleryPage> CreateAll()
    {
        var pages = new List<GalleryPage>();
        foreach (var look in FighterLooks.All) pages.Add(new FighterPage(look));
        // Reports the section "Fighters" as well, so it has to stay directly beside the fighter
        // pages.
        pages.Add(new LineUpPage());
        pages.Add(new EffectsPage());
        pages.Add(new StagesPage());
        pages.Add(new SkinPage());
        pages.Add(new SoundsPage());
        pages.Add(new MusicPage());
        return pages;
    }
}

/// <summary>Fighter layouts made on workers (the first one of a look takes a while), shared by the pages.</summary>
internal static class FighterLayouts
{
    /// <summary>
    /// Maps a look id to its layout task. Entries are not removed, so a finished layout is there at
    /// once when a page is visited again, and several pages showing the same look use one result.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Task<FighterArt>> tasks = new(StringComparer.Ordinal);

    /// <summary>
    /// The first request for an id starts the work on the thread pool; later ones return the stored
    /// task, which makes it cheap enough to call every frame. The id reaches the factory as its
    /// argument, so the static lambda captures nothing.
    /// </summary>
    public static Task<FighterArt> Request(string id) => tasks.GetOrAdd(id, static i => Task.Run(() => FighterArtLibrary.Shared.Get(i)));

    /// <summary>
    /// Asking also starts the work if nobody has requested it yet. A task that failed counts as
    /// completed too, in which case Get throws its exception when the page is shown.
    /// </summary>
    public static bool IsReady(string id) => Request(id).IsCompleted;

    /// <summary>
    /// Blocks until the layout is finished. The pages call it while showing an item, after IsReady
    /// has returned true, so there it returns without a wait. GetResult throws the task's own
    /// exception instead of an AggregateException.
    /// </summary>
    public static FighterArt Get(string id) => Request(id).GetAwaiter().GetResult();
}

// ====================================================================== fighters

/// <summary>A fighter look in every pose, animated, with its portrait and preview.</summary>
public sealed class FighterPage(FighterLook look) : GalleryPage
{
    public FighterLook Look { get; } = look;
    /// <summary>
    /// Where the soles stand, in world units. With the camera at height 0 and a half height of 2.5
    /// this is 0.65 above the bottom edge, and left of centre so that the preview and portrait fit
    /// on the right. The after-images on the effects page are placed from it too.
    /// </summary>
    public static readonly Vector2 FeetAt = new(-1.5f, -1.85f);
    /// <summary>Drawn a little larger than in a fight, to look at the details.</summary>
    public const float FigureScale = 1.25f;
    /// <summary>
    /// Matched against the clip's State in Show; these poses get the charge column and dust behind
    /// and in front of the figure.
    /// </summary>
    private static readonly string[] ChargePoses = ["PowerUp", "PowerUpReady"];

    public override string Section => "Fighters";
    /// <summary>
    /// The form is tested first, so a bonus look in a later form is titled by its form and not
    /// marked as a bonus.
    /// </summary>
    public override string Title => Look.Form > 1 ? $"{Look.DisplayName} (form {Look.Form})" : Look.IsBonus ? $"{Look.DisplayName} (bonus)" : Look.DisplayName;
    public override string ItemNoun => "Pose";
    public override int ItemCount => FighterPoses.States.Count;
    public override string ItemName(int item) => FighterPoses.States[item];

    public override string ItemDetail(int item)
    {
        // The plans are indexed with the same number as FighterPoses.States, so both lists have to
        // keep the same order or the detail line would describe another pose.
        var plan = FighterPoses.For(Look)[item];
        return Invariant($"{plan.FrameCount} frames at {plan.FramesPerSecond:0.#} fps, {(plan.Loop ? "looping" : "once")}  ·  strikes with the {plan.Effector}");
    }

    /// <summary>
    /// The item is ignored because one layout holds the clips for the whole look; after the first
    /// pose is ready, moving through the others needs no further work.
    /// </summary>
    public override void Prefetch(int item) => FighterLayouts.Request(Look.Id);
    public override bool IsReady(int item) => FighterLayouts.IsReady(Look.Id);

    public override void Show(GalleryView view, int item)
    {
        var art = FighterLayouts.Get(Look.Id);
        var clip = art.Clip(ItemName(item));
        // Sorting orders build the picture from back to front: shadow -2, charge aura -1, figure
        // 1, dust 2.
        var shadow = view.Sprite("Shadow", ShapeSprites.SoftDot(64), FeetAt + new Vector2(0, 0.02f), 1f, -2, new Color(0, 0, 0, 0.5f));
        var sr = shadow.GetComponent<SpriteRenderer>()!;
        // Stretched mode takes its extent from Size, so the object stays at scale 1 and
        // FigureScale goes into the size instead: 1.6 × 1.25 gives a shadow 2 units wide, and 0.34
        // × 1.25 one 0.425 high.
        sr.DrawMode = SpriteDrawMode.Stretched;
        sr.Size = new Vector2(1.6f, 0.34f) * FigureScale;
        if (Array.IndexOf(ChargePoses, clip.State) >= 0)
        {
            // charging: the tall pulsing charge column and the rising debris, as in a fight
            var charge = EffectArt.ChargeAura(Look.AuraColor);
            view.Clip("Aura", charge.Frames, charge.Fps, true, FeetAt, FigureScale * EffectArt.ChargeScale, -1);
            var dust = EffectArt.Get(EffectKind.ChargeDust);
            view.Clip("Charge dust", dust.Frames, dust.Fps, true, FeetAt, FigureScale * 0.8f, 2);
        }
        // A pose that does not loop is still replayed by GalleryClip, which holds the last frame
        // for a moment and then starts over.
        view.Clip("Figure", clip.Frames, clip.FramesPerSecond, clip.Loop, FeetAt, FigureScale, 1);

        view.Image(art.Preview, new Vector2(1, 0), new Vector2(-330, 420), new Vector2(520, 520));
        view.Image(art.Avatar, new Vector2(1, 1), new Vector2(-150, -250), new Vector2(170, 170));
        view.Text("portrait", 22, new Vector2(1, 1), new Vector2(-150, -345), new Vector2(200, 30), TextAlign.MiddleCenter, GalleryScene.Muted);
        view.Text(Look.Flavour, 26, new Vector2(0, 0), new Vector2(52, 124), new Vector2(1800, 34), TextAlign.MiddleLeft, GalleryScene.Muted);
    }
}

// ====================================================================== line-ups

/// <summary>
/// Fighters side by side: every build in the same pose, every build throwing each blow at its strike frame
/// (with the melee hit box it switches on), one fighter's four blows, idle against charging, the hurt,
/// knock-down and knock-out poses, the transformation chains and the special skills.
/// </summary>
public sealed class LineUpPage : GalleryPage
{
    /// <summary>One fighter of each physique, in the order of <see cref="Physique"/>.</summary>
    public static IReadOnlyList<string> BuildIds { get; } =
        Enum.GetValues<Physique>().Select(p => FighterLooks.All.First(l => l.Body == p && l.Form == 1).Id).ToArray();
    /// <summary>
    /// Look id used for the combo, hurt and special-skill line-ups. The constructor looks it up for
    /// the display name, so it must be an id that FighterLooks knows.
    /// </summary>
    public const string Star = "kaito";

    /// <summary>A figure on show: which look, which clip, and which frame (-1 plays the clip).</summary>
    private sealed record Cell(string Id, string State, int Frame, string Label, bool HitBox = false, bool ChargeAura = false, bool IdleAura = false);

    private sealed record Item(string Name, string Detail, Cell[] Cells);

    /// <summary>
    /// Filled by the constructor and not changed afterwards; the position in the list is the item
    /// number.
    /// </summary>
    private readonly List<Item> items = new();

    /// <summary>
    /// Builds descriptions only; no layout is requested until Prefetch. In a cell, frame -1 plays
    /// the clip, -2 holds the clip's key frame, and 0 or more holds that frame.
    /// </summary>
    public LineUpPage()
    {
        // Makes one cell for each id in BuildIds, labelled with the physique, so a new physique
        // joins these line-ups by itself once a first-form look has it.
        Cell[] Builds(string state, int frame, bool box) =>
            BuildIds.Select(id => new Cell(id, state, frame, $"{FighterLooks.Get(id).Body}", box)).ToArray();
        items.Add(new("Every build · guard", "one fighter of each physique in its own stance: " + string.Join(", ", Enum.GetNames<Physique>()), Builds("Idle", -1, false)));
        items.Add(new("Every build · walk", "each physique's own stride, bounce and sway", Builds("Move", -1, false)));
        (string State, string Blow)[] blows = [("Attack 1-1", "jab"), ("Attack 1-2", "hook"), ("Attack 1-3", "kick"), ("Attack 1-4", "uppercut")];
        foreach (var (state, blow) in blows)
            items.Add(new($"Every build · {blow} at its strike frame", $"{state}: the frame the hit box (red) turns on" + (blow == "uppercut" ? "; the giant hammers down instead" : ""), Builds(state, -2, true)));
        var star = FighterLooks.Get(Star);
        items.Add(new($"{star.DisplayName} · the four combo blows", "jab, hook, kick and uppercut at their strike frames, with the hit box",
            blows.Select(b => new Cell(Star, b.State, -2, b.Blow, true)).ToArray()));
        items.Add(new($"{star.DisplayName} · the four combo blows, played", "wind-up, strike and recovery of each",
            blows.Select(b => new Cell(Star, b.State, -1, b.Blow)).ToArray()));
        items.Add(new($"{star.DisplayName} · idle against charging", "the calm aura of the stance against the tall pulsing charge aura with rising debris",
            [new Cell(Star, "Idle", -1, "idle", IdleAura: true), new Cell(Star, "PowerUp", -1, "charging", ChargeAura: true),
             new Cell("goran", "Idle", -1, "idle", IdleAura: true), new Cell("goran", "PowerUp", -1, "charging", ChargeAura: true)]));
        items.Add(new($"{star.DisplayName} · hurt, knock-down and knock-out", "the three hurt poses at their worst, the fall and lying knocked out",
            [new Cell(Star, "Hurt", -2, "face"), new Cell(Star, "Hurt 2", -2, "body"), new Cell(Star, "Hurt 3", -2, "off balance"),
             new Cell(Star, "KnockDown", 2, "falling"), new Cell(Star, "Lie", -1, "knocked out")]));
        // Starts from first-form looks that have a next form and joins their chains into one row.
        // Two chains of three forms would give six cells, and Show shrinks the figures once there
        // are more than six.
        var chains = FighterLooks.All.Where(l => l.Form == 1 && l.NextForm != null).SelectMany(l => FighterLooks.Chain(l.Id)).ToArray();
        items.Add(new("The transformation chains", "each form bigger, brighter and wilder than the one before",
            chains.Select(l => new Cell(l.Id, "Idle", -1, $"form {l.Form}", IdleAura: l.Form > 1)).ToArray()));
        (string State, string Name)[] specials = [("Forward_Shot", "forward shot"), ("EnergyOrb", "energy orb"), ("MultiFire", "volley"), ("Self Destroy", "self-destruct"), ("FWA", "rush"), ("Shield", "shield")];
        items.Add(new("The special skills", "each special's own pose at its release frame",
            specials.Select(sp => new Cell(Star, sp.State, -2, sp.Name)).ToArray()));
    }

    public override string Section => "Fighters";
    public override string Title => "Line-ups";
    public override string ItemNoun => "Line-up";
    public override int ItemCount => items.Count;
    public override string ItemName(int item) => items[item].Name;
    public override string ItemDetail(int item) => items[item].Detail;
    public override float CameraSize => 2.6f;

    /// <summary>
    /// Several cells often name the same look; the repeated requests return the same task.
    /// </summary>
    public override void Prefetch(int item) { foreach (var c in items[item].Cells) FighterLayouts.Request(c.Id); }
    /// <summary>
    /// The line-up waits until the layouts of all its looks are finished, since Show draws the
    /// whole row in one go.
    /// </summary>
    public override bool IsReady(int item) => items[item].Cells.All(c => FighterLayouts.IsReady(c.Id));

    /// <summary>The looks an item shows (tests).</summary>
    public IEnumerable<string> LooksOf(int item) => items[item].Cells.Select(c => c.Id);

    public override void Show(GalleryView view, int item)
    {
        // The number of cells sets the figure scale: more than six are drawn at 0.62, up to four
        // without a charge aura at 1, and the rest at 0.78. The four combo blows get 1, while idle
        // against charging, also four cells, gets 0.78 because of its tall auras.
        var cells = items[item].Cells;
        // four figures without the tall charge aura have room to be drawn at fight size
        float scale = cells.Length > 6 ? 0.62f : cells.Length <= 4 && !cells.Any(c => c.ChargeAura) ? 1f : 0.78f;
        // Divides 8.6 of the roughly 9.24 units visible at 16:9 into equal slots, with the feet
        // 0.32 of the way into a slot, leaving more room on the right. Four cells give a step of
        // 2.15 and feet at x = -3.612, -1.462, 0.688 and 2.838.
        float width = 8.6f, step = width / cells.Length;
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            var art = FighterLayouts.Get(c.Id);
            var clip = art.Clip(c.State);
            var feet = new Vector2(-width / 2 + step * (i + 0.32f), -1.75f);
            // The shadow lies at -3, below the charge aura at -2 and the idle aura at -1. The
            // figure is at 1, dust or hit box at 2 and the strike point at 3.
            var shadow = view.Sprite("Shadow", ShapeSprites.SoftDot(64), feet + new Vector2(0, 0.02f), 1f, -3, new Color(0, 0, 0, 0.5f));
            var sr = shadow.GetComponent<SpriteRenderer>()!;
            sr.DrawMode = SpriteDrawMode.Stretched;
            sr.Size = new Vector2(1.4f, 0.3f) * scale;
            var look = art.Look;
            if (c.ChargeAura)
            {
                var charge = EffectArt.ChargeAura(look.AuraColor);
                view.Clip("Charge aura", charge.Frames, charge.Fps, true, feet, scale * EffectArt.ChargeScale, -2);
                var dust = EffectArt.Get(EffectKind.ChargeDust);
                view.Clip("Charge dust", dust.Frames, dust.Fps, true, feet, scale * 0.8f, 2);
            }
            else if (c.IdleAura)
            {
                // Two enums are called AuraKind, one for fighters and one for effects, hence the
                // FxAura alias. Lightning maps to lightning and whatever else a look has becomes
                // flame. An AuraStrength of 1 draws the aura at 1.2 times the figure's scale, 0 at
                // 0.85 times.
                var aura = EffectArt.Aura(look.Aura == Fighters.AuraKind.Lightning ? FxAura.Lightning : FxAura.Flame, look.AuraColor);
                view.Clip("Aura", aura.Frames, aura.Fps, true, feet, scale * (0.85f + 0.35f * look.AuraStrength), -1);
            }
            // A fixed frame is limited to the last one the clip has, so asking for frame 2 of a
            // two-frame clip shows frame 1 instead of running past the array.
            if (c.Frame == -1) view.Clip("Figure", clip.Frames, clip.FramesPerSecond, clip.Loop, feet, scale, 1);
            else view.Sprite("Figure", clip.Frames[c.Frame == -2 ? clip.KeyFrame : Math.Min(c.Frame, clip.Frames.Length - 1)], feet, scale, 1);
            if (c.HitBox)
            {
                // The box is an offset from the feet, so both its centre and its size are
                // multiplied by the figure's scale to stay aligned with the smaller drawings.
                var box = view.Sprite("Hit box", ShapeSprites.Pixel, feet + FighterPoses.MeleeBoxCentre * scale, 1f, 2, new Color(1f, 0.15f, 0.1f, 0.3f));
                var bsr = box.GetComponent<SpriteRenderer>()!;
                bsr.DrawMode = SpriteDrawMode.Stretched;
                bsr.Size = FighterPoses.MeleeBoxSize * scale;
                // Taken at the key frame, which matches the drawn picture because the cells with a
                // hit box use frame -2. A cell that showed another frame would have its marker off
                // the hand.
                var hit = clip.HandPositions[clip.KeyFrame];
                // 32 divided by the pixels per unit is the circle's own width, so the quotient
                // makes the dot 0.08 units wide before the figure's scale. At 100 pixels per unit
                // the circle is 0.32 wide and the factor is 0.25.
                view.Sprite("Strike point", ShapeSprites.Circle(32), feet + hit * scale, 0.08f / (32f / ShapeSprites.Circle(32).PixelsPerUnit) * scale, 3, new Color(1f, 0.95f, 0.3f, 0.9f));
            }
            // a caption under each figure, in canvas units (1080 / the view's 2 × 2.6 world units)
            float k = 1080f / (2f * CameraSize);
            // With k about 207.7, the first of four figures, feet at (-3.612, -1.75), gets its
            // name at about (-750, -401) and its label at about -434. This conversion holds
            // because the page leaves CameraY at 0 and x at 0.
            view.Text(look.DisplayName, 22, new Vector2(0.5f, 0.5f), new Vector2(feet.X * k, (feet.Y - 0.18f) * k), new Vector2(260, 28), TextAlign.MiddleCenter, GalleryScene.Ink);
            view.Text(c.Label, 20, new Vector2(0.5f, 0.5f), new Vector2(feet.X * k, (feet.Y - 0.34f) * k), new Vector2(260, 26), TextAlign.MiddleCenter, GalleryScene.Muted);
        }
    }
}

// ====================================================================== effects

/// <summary>Every effect: sparks and bursts, energy shapes, fireballs and beams in every colour, auras, particles, after-images.</summary>
public sealed class EffectsPage : GalleryPage
{
    /// <summary>
    /// Build runs anew at each Show and fills the view. NeedsFighter names the look whose layout
    /// Build will fetch, so that Prefetch and IsReady can wait for it; null means there is nothing
    /// to wait for.
    /// </summary>
    private sealed record Item(string Name, string Detail, Action<GalleryView> Build, string? NeedsFighter = null);

    private readonly List<Item> items = new();
    /// <summary>The fighter whose sprite the after-images copy.</summary>
    public static string AfterImageFighter => FighterLooks.All[0].Id;

    /// <summary>
    /// The constructor lists the items and reads their plans, while the artwork is fetched inside
    /// the lambdas, when an item is shown.
    /// </summary>
    public EffectsPage()
    {
        foreach (var kind in Enum.GetValues<EffectKind>())
        {
            var k = kind;
            // The enum's numeric value is the index into the table, so the entries must stand in
            // the enum's order.
            var plan = EffectArt.EffectEntries[(int)k];
            items.Add(new(Spaced(k.ToString()), Frames(plan), v => Single(v, EffectArt.Get(k))));
        }
        foreach (var shape in Enum.GetValues<EnergyShape>())
        {
            // The beam's three parts are left out here because the beam items below show them
            // assembled.
            if (shape is EnergyShape.BeamBody or EnergyShape.BeamHead or EnergyShape.BeamGlow) continue;
            var s = shape;
            var plan = EffectArt.EnergyEntries[(int)s];
            items.Add(new(Spaced(s.ToString()) + " · " + EffectArt.DefaultColor(s), Frames(plan), v => Single(v, EffectArt.Energy(s))));
        }
        foreach (var size in Enum.GetValues<FireballSize>())
        {
            var z = size;
            items.Add(new($"Fireballs, {z.ToString().ToLowerInvariant()}, in every colour", string.Join(", ", Enum.GetNames<EnergyColor>()), v => Grid(v, c => EffectArt.Fireball(c, z))));
        }
        // Written out by hand, four colours to a sheet to suit the row spacing in Beams. The
        // fireball grid picks up a new EnergyColor by itself, but the beams show it only after it
        // is added here.
        EnergyColor[][] beamRows = [[EnergyColor.Azure, EnergyColor.Gold, EnergyColor.Jade, EnergyColor.Crimson], [EnergyColor.Violet, EnergyColor.Ember, EnergyColor.Rose, EnergyColor.Frost]];
        foreach (var row in beamRows)
        {
            var r = row;
            items.Add(new("Beams · " + string.Join(", ", r), "body stretched along its length, head in front, glow at the hands", v => Beams(v, r)));
        }
        foreach (var kind in Enum.GetValues<FxAura>())
        {
            var k = kind;
            items.Add(new($"Aura · {k.ToString().ToLowerInvariant()}", "in azure, gold and crimson", v => Auras(v, k)));
        }
        items.Add(new("Particles", string.Join(", ", Enum.GetNames<ParticleKind>()), Particles));
        // Passing the fighter's id here is what keeps the item from being shown before its layout
        // exists, so the Get in AfterImages does not hold up a frame.
        items.Add(new("After-images", "tinted copies of the fighter's own sprite trailing a dash", AfterImages, AfterImageFighter));
    }

    public override string Section => "Effects";
    public override string Title => "Effects";
    public override string ItemNoun => "Effect";
    public override int ItemCount => items.Count;
    public override string ItemName(int item) => items[item].Name;
    public override string ItemDetail(int item) => items[item].Detail;

    public override void Prefetch(int item) { if (items[item].NeedsFighter is { } id) FighterLayouts.Request(id); }
    public override bool IsReady(int item) => items[item].NeedsFighter is not { } id || FighterLayouts.IsReady(id);
    public override void Show(GalleryView view, int item) => items[item].Build(view);

    private static string Frames(EffectEntry s) => Invariant($"{s.Frames} frame{(s.Frames == 1 ? "" : "s")}{(s.Frames > 1 ? $" at {s.Fps:0.#} fps" : "")}, {(s.Loop ? "looping" : "once")}  ·  {s.Width}×{s.Height} px");

    /// <summary>
    /// Puts a space before each capital after the first character and lowers it: "ChargeDust"
    /// becomes "Charge dust". The first letter is kept because the builder is still empty then.
    /// </summary>
    private static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char ch in name)
        {
            if (char.IsUpper(ch) && sb.Length > 0) sb.Append(' ').Append(char.ToLowerInvariant(ch));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Scale that fits a sprite inside a box of world units (never more than twice its size).</summary>
    private static float Fit(Sprite s, float w, float h) => MathF.Min(2f, MathF.Min(w / s.Size.X, h / s.Size.Y));

    private static void Single(GalleryView v, EffectAnimation a)
    {
        // The tightest of three limits wins. A sprite of 5 × 2 units allows 1.5 by width and 1.7
        // by height, so it is drawn at 1.5; one of 3 × 1 would allow 2.5 and is held at 2.
        float k = Fit(a.First, 7.5f, 3.4f);
        // Centring is worked out from the first frame and kept for the whole clip. A picture 2
        // units high with its pivot at the bottom middle, at scale 1.5, is moved down by 1.5, and
        // a further 0.25 sets it a little below the middle.
        v.Clip(a.Name, a.Frames, a.Fps, a.Loop, Centred(a.First, k) + new Vector2(0, -0.25f), k);
    }

    /// <summary>Where to put a sprite's pivot so that the picture itself is centred on the point (0, 0).</summary>
    private static Vector2 Centred(Sprite s, float k) => new Vector2((s.Pivot.X - 0.5f) * s.Size.X, (s.Pivot.Y - 0.5f) * s.Size.Y) * k;

    private static void Grid(GalleryView v, Func<EnergyColor, EffectAnimation> art)
    {
        var colours = Enum.GetValues<EnergyColor>();
        for (int i = 0; i < colours.Length; i++)
        {
            var a = art(colours[i]);
            float k = Fit(a.First, 1.9f, 1.2f);
            // Four columns, then the next row: i = 5 is column 1, row 1, at (-1.1, -1.15). Its
            // caption lands at about (-238, -373), using 216 canvas units per world unit, a factor
            // that is valid while this page keeps the default CameraSize.
            var at = new Vector2(-3.3f + (i % 4) * 2.2f, 0.6f - (i / 4) * 1.75f);
            v.Clip(a.Name, a.Frames, a.Fps, a.Loop, at + Centred(a.First, k), k);
            // the caption under it, in canvas units (1080 / the view's height of 2 × 2.5 world units)
            v.Text(colours[i].ToString(), 24, new Vector2(0.5f, 0.5f), at * 216f + new Vector2(0, -125f), new Vector2(300, 30), TextAlign.MiddleCenter, GalleryScene.Muted);
        }
    }

    private static void Beams(GalleryView v, EnergyColor[] colours)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            var beam = EffectArt.Beam(colours[i]);
            // Rows go down by 0.82, so four beams sit at y = 0.95, 0.13, -0.69 and -1.51.
            float y = 0.95f - i * 0.82f, k = 0.5f;
            var body = v.Clip("Beam body", beam.Body.Frames, beam.Body.Fps, true, new Vector2(-2.9f, y), k, 0);
            var sr = body.Renderer!;
            sr.DrawMode = SpriteDrawMode.Tiled;
            // The object is scaled by k, so the length is divided by k first: 5.6 / 0.5 is 11.2 in
            // local units and 5.6 on screen. The height stays that of one tile, so tiling repeats
            // along the length alone. The head is then placed 5.6 to the right of the body's
            // start.
            sr.Size = new Vector2(5.6f / k, beam.Body.First.Size.Y);
            v.Clip("Beam head", beam.Head.Frames, beam.Head.Fps, true, new Vector2(-2.9f + 5.6f, y), k, 1);
            v.Clip("Beam glow", beam.Glow.Frames, beam.Glow.Fps, true, new Vector2(-2.9f, y), k, 2);
        }
    }

    private static void Auras(GalleryView v, FxAura kind)
    {
        EnergyColor[] colours = [EnergyColor.Azure, EnergyColor.Gold, EnergyColor.Crimson];
        for (int i = 0; i < colours.Length; i++)
        {
            var a = EffectArt.Aura(kind, EnergyPalette.Of(colours[i]));
            v.Clip(a.Name, a.Frames, a.Fps, a.Loop, new Vector2(-2.7f + i * 2.7f, -1.75f), 0.95f);
        }
    }

    private static void Particles(GalleryView v)
    {
        var kinds = Enum.GetValues<ParticleKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var s = EffectArt.Particle(kinds[i]);
            // Fitting to 0.8 inside a spacing of 0.9 leaves a gap between neighbours. Starting at
            // -3.15, eight kinds end at 3.15, which centres the row; another count would shift it
            // off centre.
            float k = Fit(s, 0.8f, 0.8f) * 1.0f;
            v.Sprite(kinds[i].ToString(), s, new Vector2(-3.15f + i * 0.9f, 0f), k, 0, Color.FromHex("#FFE9A8"));
        }
    }

    private static void AfterImages(GalleryView v)
    {
        var art = FighterLayouts.Get(AfterImageFighter);
        var clip = art.Clip("Dash");
        // The middle frame of the dash, by whole-number division: index 2 of five frames. The
        // copies and the fighter share it.
        var sprite = clip.Frames[clip.Frames.Length / 2];
        var tint = art.Look.AuraColor;
        // Copies are laid from the oldest to the newest, closer to the fighter and stronger as
        // they go: i = 3 is at +1.2 with alpha 0.22, i = 2 at +1.9 with 0.44, i = 1 at +2.6 with
        // 0.66. The sorting order -i puts older ones further back, and the fighter stands in front
        // at +3.4.
        for (int i = 3; i >= 1; i--)
            v.Sprite("After-image " + i, sprite, FighterPage.FeetAt + new Vector2(1.2f + (3 - i) * 0.7f, 0), 1f, -i, tint.WithAlpha(0.22f * (4 - i)));
        v.Sprite("Fighter", sprite, FighterPage.FeetAt + new Vector2(3.4f, 0), 1f, 1);
    }
}

// ====================================================================== stages

/// <summary>Every stage as a fighter would see it, the camera drifting so the layers' parallax shows, with its chooser preview.</summary>
public sealed class StagesPage : GalleryPage
{
    /// <summary>
    /// Filled by Show and moved by Place on each frame. The transforms belong to objects Gallery
    /// destroys with the item, so the list is emptied before a new stage is built and on leaving
    /// the page.
    /// </summary>
    private readonly List<(StageLayer Layer, Transform[] Tiles)> tiles = new();
    /// <summary>
    /// The furthest the camera drifts to either side of x = 0, in world units. Show also counts it
    /// in when it decides how many tiles a layer gets.
    /// </summary>
    public const float PanRange = 6f;

    public override string Section => "Stages";
    public override string Title => "Stages";
    public override string ItemNoun => "Stage";
    public override int ItemCount => StageArt.All.Count;
    public override string ItemName(int item) => StageArt.All[item].DisplayName;
    public override float CameraSize => 4.2f;
    /// <summary>
    /// With a half height of 4.2 the view reaches from -1.6 to 6.8.
    /// </summary>
    public override float CameraY => 2.6f;

    public override string ItemDetail(int item)
    {
        var t = StageArt.All[item];
        return $"{t.Layers.Count} layers: " + string.Join(", ", t.Layers.Select(l => Invariant($"{l.Role.ToString().ToLowerInvariant()} ({l.Parallax:0.##})"))) + "  ·  the camera drifts to show the parallax";
    }

    public override void Show(GalleryView view, int item)
    {
        tiles.Clear();
        var theme = StageArt.All[item];
        // Rises by one per layer, so a layer later in the theme's list is drawn in front of the
        // earlier ones; the list therefore has to run from back to front.
        int order = -100;
        float halfView = CameraSize * 16f / 9f + PanRange;
        foreach (var layer in theme.Layers)
        {
            // Enough tiles for the view plus the drift, and one spare for the part of a tile cut
            // off at the left. At 16:9, halfView is about 13.47, so a tile 10 wide gives 26.93 /
            // 10, rounded up to 3, plus 1, making 4.
            int n = (int)MathF.Ceiling(2 * halfView / layer.TileWidth) + 1;
            var row = new Transform[n];
            for (int i = 0; i < n; i++) row[i] = view.Sprite(layer.Name, layer.Sprite, new Vector2(0, layer.WorldY), 1f, order).Transform;
            tiles.Add((layer, row));
            order++;
        }
        // The tiles were all created at x = 0; this spreads them out so the stage is complete
        // before the first Frame.
        Place(0f);
        // The dark backing is created before the preview so it lies behind it. It is 20 wider, and
        // reaches 46 below the preview to hold the caption.
        view.Image(ShapeSprites.Pixel, new Vector2(1, 0), new Vector2(-250, 300), new Vector2(404, 276), new Color(0.03f, 0.03f, 0.08f, 0.8f));
        view.Image(theme.Preview, new Vector2(1, 0), new Vector2(-250, 316), new Vector2(384, 216));
        view.Text("chooser preview", 24, new Vector2(1, 0), new Vector2(-50, 172), new Vector2(400, 30), TextAlign.MiddleCenter, GalleryScene.Ink);
    }

    public override void Frame(Gallery gallery, int item, float time)
    {
        // One full swing takes about 21 seconds (2π / 0.3), and the far right is reached after
        // about 5.2. The same x goes to the camera and to Place, as the tiles have to be laid for
        // where the camera now is.
        float x = MathF.Sin(time * 0.3f) * PanRange;
        if (gallery.Camera != null) gallery.Camera.Transform.LocalPosition = new Vector3(x, CameraY, -10);
        Place(x);
    }

    /// <summary>Lays each layer's tiles side by side from where its parallax puts them for a camera at <paramref name="cameraX"/>.</summary>
    private void Place(float cameraX)
    {
        foreach (var (layer, row) in tiles)
        {
            float origin = layer.TileOrigin(cameraX);
            float left = cameraX - CameraSize * 16f / 9f - 0.5f;
            // Finds the last tile position at or before the view's left edge, less a half-unit
            // margin. For a camera and origin at 0 and a width of 10, the edge is -7.97 and the
            // index -1, so the tiles go to -10, 0, 10 and so on. Floor matters here: a plain cast
            // would round -0.8 to 0 and leave a gap on the left.
            int first = (int)MathF.Floor((left - origin) / layer.TileWidth);
            for (int i = 0; i < row.Length; i++)
                row[i].LocalPosition = new Vector3(origin + (first + i) * layer.TileWidth, layer.WorldY, 1f);
        }
    }

    public override void Leave(Gallery gallery) => tiles.Clear();
}

// ====================================================================== UI skin

/// <summary>The UI skin: panels and buttons, the fight bars, the icons and markers, the lobby background.</summary>
public sealed class SkinPage : GalleryPage
{
    /// <summary>
    /// The position in this list is also the case number in ItemDetail and Show. A new sheet needs
    /// a case in both, or it falls through to the lobby background's.
    /// </summary>
    private static readonly string[] Names = ["Panels and buttons", "Bars", "Icons and markers", "Lobby background"];
    /// <summary>
    /// The bars that Frame animates, with a phase for each row. Show empties the list first, so on
    /// sheets without bars Frame has nothing to do.
    /// </summary>
    private readonly List<(UiImage Front, UiImage? Lag, float Phase)> bars = new();

    public override string Section => "UI skin";
    public override string Title => "UI skin";
    public override string ItemNoun => "Sheet";
    public override int ItemCount => Names.Length;
    public override string ItemName(int item) => Names[item];

    public override string ItemDetail(int item) => item switch
    {
        0 => "panel, inset and title plate nine-sliced at any size; buttons normal, pressed and disabled in both colours",
        1 => "HP (front and lagging), ki and transform bars filling and draining; the full-ki overlay on the ki bar",
        2 => "punch, fireball, beam, special, dash, teleport, jump and charge; padlock, coin, key, bout markers, stick",
        _ => "behind the menus",
    };

    /// <summary>A skin piece as a sprite the UI draws nine-sliced.</summary>
    public static Sprite Sliced(NineSlice n)
    {
        // Builds a new sprite over the same texture region and sets the border on that one,
        // leaving the skin's sprite as it is. The border's order is left, bottom, right, top.
        var s = n.Sprite;
        return new Sprite(s.Name, s.Texture, s.Region, s.Pivot, s.PixelsPerUnit) { Border = new Vector4(n.Left, n.Bottom, n.Right, n.Top) };
    }

    public override void Show(GalleryView view, int item)
    {
        var skin = UiSkin.Default;
        bars.Clear();
        var mid = new Vector2(0.5f, 0.5f);
        switch (item)
        {
            case 0:
                view.Image(Sliced(skin.Panel), mid, new Vector2(-470, -40), new Vector2(760, 600), type: ImageType.Sliced);
                // The panel's top edge is at -40 + 300 = 260 and the plate spans 202 to 298, so
                // the plate straddles that edge.
                view.Image(Sliced(skin.TitlePlate), mid, new Vector2(-470, 250), new Vector2(460, 96), type: ImageType.Sliced);
                view.Text("TITLE PLATE", 40, mid, new Vector2(-470, 252), new Vector2(460, 60), TextAlign.MiddleCenter, GalleryScene.Ink);
                view.Image(Sliced(skin.PanelInset), mid, new Vector2(-470, -80), new Vector2(620, 380), type: ImageType.Sliced);
                view.Text("panel with an inset", 30, mid, new Vector2(-470, -80), new Vector2(600, 40), TextAlign.MiddleCenter, GalleryScene.Muted);
                string[] states = ["NORMAL", "PRESSED", "DISABLED"];
                var looks = new[] { skin.Button, skin.ButtonSecondary };
                for (int l = 0; l < 2; l++)
                    for (int s = 0; s < 3; s++)
                    {
                        var b = s == 0 ? looks[l].Normal : s == 1 ? looks[l].Pressed : looks[l].Disabled;
                        var at = new Vector2(230 + l * 400, 170 - s * 170);
                        view.Image(Sliced(b), mid, at, new Vector2(360, 130), type: ImageType.Sliced);
                        // The label sits 6 units lower on the pressed button, so the text goes
                        // down with it.
                        view.Text(states[s], 40, mid, at + new Vector2(0, s == 1 ? 0 : 6), new Vector2(340, 60), TextAlign.MiddleCenter, Color.White);
                    }
                break;
            case 1:
                (Sprite Fill, Sprite? Lag, string Name)[] rows = [(skin.HpFill, skin.HpLagFill, "HP"), (skin.KiFill, null, "KI"), (skin.TransformFill, null, "TRANSFORM")];
                for (int r = 0; r < rows.Length; r++)
                {
                    var at = new Vector2(80, 200 - r * 170);
                    view.Text(rows[r].Name, 34, mid, at + new Vector2(-620, 0), new Vector2(300, 50), TextAlign.MiddleRight, GalleryScene.Ink);
                    // The order of creation is the order of drawing: trough, lagging fill, front
                    // fill, frame, then the overlay on the ki row. Moving the frame up would let
                    // the fills cover its edge.
                    view.Image(Sliced(skin.BarTrough), mid, at, new Vector2(900, 84), type: ImageType.Sliced);
                    UiImage? lag = rows[r].Lag is { } lagSprite ? Fill(view, lagSprite, at) : null;
                    var front = Fill(view, rows[r].Fill, at);
                    view.Image(Sliced(skin.BarFrame), mid, at, new Vector2(900, 84), type: ImageType.Sliced);
                    if (r == 1) view.Image(Sliced(skin.FullKiOverlay), mid, at, new Vector2(960, 130), type: ImageType.Sliced);
                    // The phase starts the three bars at different points of the same wave, so
                    // they do not move in step.
                    bars.Add((front, lag, r * 1.3f));
                }
                break;
            case 2:
                var icons = Enum.GetValues<SkillIcon>();
                for (int i = 0; i < icons.Length; i++)
                {
                    var at = new Vector2(-630 + i * 180, 170);
                    view.Image(skin.Icon(icons[i]), mid, at, new Vector2(150, 150));
                    view.Text(icons[i].ToString().ToLowerInvariant(), 24, mid, at + new Vector2(0, -100), new Vector2(170, 30), TextAlign.MiddleCenter, GalleryScene.Muted);
                }
                (Sprite Sprite, string Name, Vector2 Size)[] small =
                [
                    (skin.Padlock, "padlock", new(96, 112)), (skin.Coin, "coin", new(96, 96)), (skin.Key, "key", new(128, 80)),
                    (skin.BoutEmpty, "bout", new(64, 64)), (skin.BoutFilled, "bout won", new(64, 64)),
                    (skin.JoystickBase, "stick", new(200, 200)),
                ];
                for (int i = 0; i < small.Length; i++)
                {
                    var at = new Vector2(-600 + i * 210, -150);
                    view.Image(small[i].Sprite, mid, at, small[i].Size);
                    // The knob is tied to the label "stick"; changing that text in the list above
                    // would drop it from the sheet.
                    if (small[i].Name == "stick") view.Image(skin.JoystickKnob, mid, at + new Vector2(30, 20), new Vector2(100, 100));
                    view.Text(small[i].Name, 24, mid, at + new Vector2(0, -130), new Vector2(200, 30), TextAlign.MiddleCenter, GalleryScene.Muted);
                }
                break;
            default:
                view.Image(skin.LobbyBackground, mid, Vector2.Zero, new Vector2(1920, 1080), out var bg);
                bg.Stretch();
                break;
        }
    }

    private static UiImage Fill(GalleryView view, Sprite sprite, Vector2 at)
    {
        // The trough's 900 × 84 less a margin of 26 at the sides and 20 above and below, which
        // makes the fill 848 × 44.
        var img = view.Image(sprite, new Vector2(0.5f, 0.5f), at, new Vector2(900 - 2 * 26, 84 - 2 * 20), type: ImageType.Filled);
        img.FillMethod = FillMethod.Horizontal;
        return img;
    }

    public override void Frame(Gallery gallery, int item, float time)
    {
        foreach (var (front, lag, phase) in bars)
        {
            // drains in steps, refills smoothly; the lagging bar follows the front one down a moment later
            float f = 0.55f + 0.45f * MathF.Cos(time * 0.9f + phase);
            front.FillAmount = f;
            // The lagging bar takes the value of 0.6 seconds ago or the present one, whichever is
            // larger. While the front drains, the older value is higher and shows past it; while
            // it refills, both are equal and the lag is hidden. The Max on the time holds the
            // start value during the first 0.6 seconds.
            if (lag != null) lag.FillAmount = MathF.Max(f, 0.55f + 0.45f * MathF.Cos(MathF.Max(0, time - 0.6f) * 0.9f + phase));
        }
    }

    public override void Leave(Gallery gallery) => bars.Clear();
}

// ====================================================================== sound

/// <summary>The sound bank: every numbered effect, played with Enter / Space (loops play until pressed again).</summary>
public sealed class SoundsPage : GalleryPage
{
    public const int Rows = 13;
    /// <summary>
    /// One text per sound, in the bank's order. It is empty before the first Show and after Leave,
    /// so Frame's loop then does nothing.
    /// </summary>
    private UiText[] rows = [];
    /// <summary>
    /// 0 until the sounds have been asked for, then 1 for the life of the process. It is an int so
    /// Interlocked.Exchange can set it, and static because the music page warms the audio through
    /// the same method.
    /// </summary>
    private static int warmed;

    public override string Section => "Sounds";
    public override string Title => "Sounds";
    public override string ItemNoun => "Sound";
    public override int ItemCount => SoundBank.Count;
    public override string ItemName(int item) => Invariant($"{item}  {SoundBank.Entries[item].Name}");
    public override string ActionHint => "play (again: stop a loop)";

    public override string ItemDetail(int item)
    {
        var e = SoundBank.Entries[item];
        return Invariant($"{e.Seconds:0.00} s{(e.Loop ? ", a seamless loop" : "")}  ·  {e.Category}, {e.TargetLufs:0} LUFS");
    }

    /// <summary>In a window, synthesises every sound on workers the first time a sound page is shown.</summary>
    internal static void WarmAudio(Gallery g)
    {
        // Exchange returns the old value, so only the first caller sees 0 and starts the work; the
        // task is not waited for. The headless test comes first, so a run without a window leaves
        // the flag unset.
        if (!g.World.Headless && Interlocked.Exchange(ref warmed, 1) == 0) _ = GameAudio.WarmUpAsync();
    }

    public override void Show(GalleryView view, int item)
    {
        WarmAudio(view.Gallery);
        rows = new UiText[SoundBank.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            // Fills columns of 13 from the top down: i = 14 is column 1, row 1, at (680, -284).
            var at = new Vector2(80 + (i / Rows) * 600, -230 - (i % Rows) * 54);
            rows[i] = view.Text(ItemName(i), 30, new Vector2(0, 1), at, new Vector2(580, 46), TextAlign.MiddleLeft, GalleryScene.Muted);
        }
        // Marks the chosen and playing rows at once, instead of leaving them plain until the next
        // frame.
        Frame(view.Gallery, item, 0);
    }

    public override void Frame(Gallery gallery, int item, float time)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            // Gallery compares this clip with the one on the speaker, so the marks rely on the
            // bank returning the same clip for a number each time.
            bool playing = gallery.IsPlaying(SoundBank.Get(i));
            // The chosen row keeps the accent colour even while it plays, whereas in the text
            // below the playing mark wins over the dot. A row that is both shows the play mark in
            // the accent colour.
            rows[i].Color = i == item ? GalleryScene.Accent : playing ? GalleryScene.Ink : GalleryScene.Muted;
            rows[i].Text = (playing ? "▶ " : i == item ? "• " : "  ") + ItemName(i);
        }
    }

    public override void Activate(Gallery gallery, int item)
    {
        var clip = SoundBank.Get(item);
        var e = SoundBank.Entries[item];
        // Only a loop that is already sounding is stopped. A one-shot is started again from
        // another press, even if it has not finished.
        if (e.Loop && gallery.IsPlaying(clip)) gallery.StopSound();
        else gallery.Play(clip, e.Loop);
    }

    public override void Leave(Gallery gallery)
    {
        // Without this a loop would go on sounding on other pages. Moving to another sound on this
        // page does not come here, so a loop keeps playing while the list is browsed.
        gallery.StopSound();
        rows = [];
    }
}

/// <summary>The three music tracks; Enter / Space starts or stops the chosen one, looping.</summary>
public sealed class MusicPage : GalleryPage
{
    private UiText? position;
    /// <summary>
    /// The item the texts were built for; Frame skips its update when it is asked about a different
    /// one.
    /// </summary>
    private int shownItem;

    public override string Section => "Music";
    public override string Title => "Music";
    public override string ItemNoun => "Track";
    public override int ItemCount => MusicLibrary.All.Count;
    public override string ItemName(int item) => MusicLibrary.All[item].ToString();
    public override string ActionHint => "start / stop";

    public override string ItemDetail(int item)
    {
        var t = MusicLibrary.All[item];
        // The length shown comes from the clip itself, so the track is fetched as soon as it is
        // selected, not when it is started.
        var clip = MusicLibrary.Get(t);
        return Invariant($"{clip.Length:0.0} s loop at {MusicLibrary.Bpm(t):0} beats a minute, stereo");
    }

    public override void Show(GalleryView view, int item)
    {
        SoundsPage.WarmAudio(view.Gallery);
        shownItem = item;
        for (int i = 0; i < ItemCount; i++)
            view.Text((i == item ? "• " : "  ") + ItemName(i), 56, new Vector2(0.5f, 0.5f), new Vector2(0, 160 - i * 110), new Vector2(900, 80), TextAlign.MiddleCenter, i == item ? GalleryScene.Accent : GalleryScene.Muted);
        // Left empty here, as Frame writes the position or "stopped" into it from the first frame
        // on.
        position = view.Text("", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(900, 44), TextAlign.MiddleCenter, GalleryScene.Ink);
    }

    public override void Frame(Gallery gallery, int item, float time)
    {
        // Covers calls before Show or after Leave, when there is no text to write to.
        if (position == null || item != shownItem) return;
        var clip = MusicLibrary.Get(MusicLibrary.All[item]);
        var speaker = gallery.Speaker;
        position.Text = gallery.IsPlaying(clip) && speaker != null ? Invariant($"▶ playing  {speaker.PlaybackTime:0.0} / {clip.Length:0.0} s") : "stopped";
    }

    public override void Activate(Gallery gallery, int item)
    {
        var clip = MusicLibrary.Get(MusicLibrary.All[item]);
        // Compares with the chosen track only. If another one is playing, this press puts the
        // chosen track on the same speaker instead of stopping the sound.
        if (gallery.IsPlaying(clip)) gallery.StopSound();
        else gallery.Play(clip, loop: true);
    }

    public override void Leave(Gallery gallery)
    {
        // Stops the music on the way out, and the text reference is dropped because Gallery
        // destroys its object right after.
        gallery.StopSound();
        position = null;
    }
}
