using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;

namespace KiClash.Game.Ads;

/// <summary>
/// The advert itself: a full-screen promotion of one of the game's fighters or modes over everything else,
/// with a countdown and a bar, a close control (the close button, Escape, Enter or Space, or the pad's A, B
/// or Back) that ends it as skipped before its time is up, and completion at the end. It runs on real
/// time, since the game stands at time scale 0 while it plays; its objects are built once and only their
/// texts, pictures and places change.
/// </summary>
public sealed class AdvertPanel : Component
{
    /// <summary>Canvas order above every screen of the game.</summary>
    public const int SortOrder = 200;

    public AdvertService? service;
    public UiButton? closeButton;
    public UiText? closeCaption, countdown, headline, tagline, tag;
    public UiImage? hero, backdrop;
    public UiSlider? bar;
    public UiRect? heroRect;

    [NotCopied] private float elapsed, length;
    [NotCopied] private bool playing;
    [NotCopied] private int shownSeconds = -1;
    [NotCopied] private int shows;

    /// <summary>What the advert is about: a fighter (its preview), or a mode (a stage picture).</summary>
    private readonly record struct Promotion(string Headline, string Tagline, Sprite? Hero, Sprite? Backdrop);

    /// <summary>Seconds the countdown reads now (whole seconds left, rounded up).</summary>
    public int SecondsLeft => playing ? (int)MathF.Ceiling(MathF.Max(0f, length - elapsed) - 1e-4f) : 0;
    public bool Playing => playing;
    public string Headline => headline?.Text ?? "";

    public static AdvertPanel Build(World w, Transform parent, AdvertService service)
    {
        var skin = UiSkin.Default;
        var canvas = parent.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var root = HudKit.Fill(w, "Advert", parent);
        // the black behind the picture takes every touch, so nothing under the advert can be pressed
        HudKit.Image(root, ShapeSprites.Pixel, new Color(0.01f, 0.01f, 0.03f, 1f), raycast: true);
        var rt = root.Transform;
        var backdrop = HudKit.Image(HudKit.Fill(w, "Backdrop", rt), null, new Color(0.7f, 0.7f, 0.75f, 1f));
        HudKit.Image(HudKit.Fill(w, "Shade", rt), ShapeSprites.VerticalFade(), new Color(0f, 0f, 0.02f, 0.8f));

        var heroGo = HudKit.Node(w, "Hero", rt, new(0.5f, 0), new(-420, 70), new(760, 760), new(0.5f, 0));
        var hero = HudKit.Image(heroGo, null, Color.White);
        hero.PreserveAspect = true;

        var plate = HudKit.Node(w, "Headline Plate", rt, new(0.5f, 0.5f), new(420, 120), new(900, 170));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        var headline = HudKit.Text(HudKit.Fill(w, "Headline", plate.Transform, 10, 14, 10, 4), "", 78, MenuKit.Gold);
        headline.OutlineWidth = 5f;
        var tagline = HudKit.Text(HudKit.Node(w, "Tagline", rt, new(0.5f, 0.5f), new(420, -60), new(900, 160)), "", 44, MenuKit.Ink);
        var tag = HudKit.Text(HudKit.Node(w, "Tag", rt, new(0, 1), new(40, -30), new(520, 60), new(0, 1)), "Advert", 36, MenuKit.Soft, TextAlign.MiddleLeft);

        var count = HudKit.Node(w, "Countdown", rt, new(1, 1), new(-330, -30), new(260, 96), new(1, 1));
        HudKit.Sliced(count, skin.PanelInset, new Color(1, 1, 1, 0.9f), 0.6f);
        var countdown = HudKit.Text(HudKit.Fill(w, "Label", count.Transform), "", 40, MenuKit.Ink);

        var close = MenuKit.Button(w, skin.ButtonSecondary, rt, "Close Advert", "Close", new(1, 1), new(-40, -30), new(260, 96), 44, new(1, 1), out var closeCaption);

        var hint = HudKit.Text(HudKit.Node(w, "Keys", rt, new(0.5f, 0.5f), new(420, -250), new(900, 44)),
            "Esc, Enter or B closes the advert; a reward needs it watched to the end", 30, MenuKit.Soft);
        _ = hint;

        var barBox = HudKit.Node(w, "Bar", rt, new(0.5f, 0), new(0, 16), new(1920, 26), new(0.5f, 0));
        HudKit.Image(barBox, ShapeSprites.Pixel, new Color(0, 0, 0, 0.6f));
        var bar = HudKit.Bar(w, "Time", barBox.Transform, ShapeSprites.Pixel, MenuKit.Gold, rightToLeft: false, start: 0f);

        var panel = root.AddComponent(new AdvertPanel
        {
            service = service, closeButton = close, closeCaption = closeCaption, countdown = countdown,
            headline = headline, tagline = tagline, tag = tag, hero = hero, backdrop = backdrop, bar = bar,
            heroRect = heroGo.GetComponent<UiRect>(),
        });
        close.OnClick.Add(panel.Close);
        // a click on the picture is a click on the advert (it opens nothing)
        hero.RaycastTarget = true;
        heroGo.AddComponent(new AdvertClick { panel = panel });
        root.SetActive(false);
        return panel;
    }

    /// <summary>Starts an advert of <paramref name="seconds"/> real seconds.</summary>
    public void Play(string unitId, float seconds, bool testMode)
    {
        var p = PromotionFor(shows++);
        if (headline != null) headline.Text = p.Headline;
        if (tagline != null) tagline.Text = p.Tagline;
        if (hero != null) hero.Sprite = p.Hero;
        if (backdrop != null) backdrop.Sprite = p.Backdrop;
        if (tag != null) tag.Text = testMode ? "Advert \u00b7 test mode" : "Advert";
        length = MathF.Max(0.1f, seconds);
        elapsed = 0f;
        shownSeconds = -1;
        playing = true;
        GameObject.SetActive(true);
        if (closeButton != null) UiSystem.Of(World).SetSelected(closeButton.GameObject);
        Refresh();
    }

    /// <summary>The close control: before the end the advert counts as skipped.</summary>
    public void Close()
    {
        if (!playing) return;
        Finish(reachedEnd: false);
    }

    internal void Clicked()
    {
        if (playing) service?.PanelClicked();
    }

    protected override void OnFrame()
    {
        if (!playing) return;
        var input = Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)
            || input.WasPressed(PadButton.East) || input.WasPressed(PadButton.South) || input.WasPressed(PadButton.Back))
        {
            Close();
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= length) { Finish(reachedEnd: true); return; }
        Refresh();
    }

    private void Refresh()
    {
        float k = Math.Clamp(elapsed / length, 0f, 1f);
        bar?.SetValueWithoutNotify(k);
        int left = SecondsLeft;
        if (left != shownSeconds && countdown != null)
        {
            shownSeconds = left;
            countdown.Text = SecondsText(left);
        }
        // the hero slides in over the first half second and then breathes
        if (heroRect != null)
        {
            float slide = 1f - MathF.Min(1f, elapsed / 0.5f);
            heroRect.AnchoredPosition = new Vector2(-420 - 700 * slide * slide, 70 + 12 * MathF.Sin(elapsed * 2.4f));
        }
    }

    private static readonly string[] secondsTexts = ["Ends in 0", "Ends in 1", "Ends in 2", "Ends in 3", "Ends in 4", "Ends in 5", "Ends in 6", "Ends in 7", "Ends in 8", "Ends in 9"];
    private static string SecondsText(int s) => s >= 0 && s < secondsTexts.Length ? secondsTexts[s] : "Ends in " + s;

    private void Finish(bool reachedEnd)
    {
        playing = false;
        GameObject.SetActive(false);
        service?.PanelFinished(reachedEnd);
    }

    /// <summary>Modes the adverts promote besides the fighters.</summary>
    private static readonly (string Headline, string Tagline)[] modes =
    [
        ("Quick Match", "A random rival, a random stage. First to two bouts takes the coins."),
        ("Quests", "Beat three chosen rivals. Double the reward and take seven keys."),
        ("Versus", "Any fighter, any of six stages. Train, fight, or watch two CPUs clash."),
    ];

    /// <summary>The n-th advert: fighters and modes in turn, each on a stage picture.</summary>
    private static Promotion PromotionFor(int n)
    {
        var stages = StageArt.All;
        var stage = stages.Count > 0 ? stages[n % stages.Count].Preview : null;
        var roster = FighterTemplates.Roster;
        if (n % 3 == 2 || roster.Count == 0)
        {
            var m = modes[(n / 3) % modes.Length];
            var face = roster.Count > 0 ? CharacterArt.Preview(roster[(n * 5) % roster.Count]) : null;
            return new Promotion(m.Headline, m.Tagline, face, stage);
        }
        var fighter = roster[(n * 7 + 12) % roster.Count];
        string name = CharacterArt.DisplayName(fighter);
        return new Promotion(name.ToUpperInvariant(), $"{name} waits in the roster. Win coins in any mode and bring {name} into the fight.",
            CharacterArt.Preview(fighter), stage);
    }
}

/// <summary>A click on the advert's picture.</summary>
public sealed class AdvertClick : Component, IPointerClickHandler
{
    public AdvertPanel? panel;
    public void OnPointerClick(PointerEventData e) => panel?.Clicked();
}
