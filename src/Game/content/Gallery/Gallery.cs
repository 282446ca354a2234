using System.Numerics;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Sound;

namespace KiClash.Game.Content.Gallery;

/// <summary>
/// Turns the gallery's pages and shows the chosen item. A page builds its objects under a fresh world
/// root and UI root each time an item is shown, and animates them every frame. Pages that need a
/// fighter's layout ask for it on a worker and show "Laying out…" until it is there, so turning a page
/// never stalls a frame; the pixels are painted by the window's renderer as they are drawn.
/// </summary>
public sealed class Gallery : Component, IStatusReporter
{
    public Camera2D? Camera;
    public UiText? TitleText, ItemText, DetailText, PageText, HintText, StatusText;
    public Transform? UiRoot;
    public AudioSource? Speaker;

    /// <summary>Held Up/Down repeats after this long, this often.</summary>
    public float RepeatDelay = 0.35f, RepeatEvery = 0.07f;

    [NotCopied] private List<GalleryPage> pages = new();
    [NotCopied] private int[] itemOf = [];
    [NotCopied] private GameObject? worldRoot, uiRoot;
    [NotCopied] private bool shown;
    [NotCopied] private float itemTime, holdTime, repeatTime;

    public IReadOnlyList<GalleryPage> Pages => pages;
    public int PageIndex { get; private set; }
    public GalleryPage Page => pages[PageIndex];
    public int ItemIndex => itemOf[PageIndex];
    public string ItemName => Page.ItemName(ItemIndex);
    /// <summary>True once the current item is on show (false while its layout is still being made).</summary>
    public bool Showing => shown;
    /// <summary>The objects of the item on show (world and UI), for checks.</summary>
    public GameObject? WorldContent => worldRoot;
    public GameObject? UiContent => uiRoot;
    /// <summary>Seconds since the current item was shown.</summary>
    public float ItemTime => itemTime;

    protected override void OnFirstActive()
    {
        pages = GalleryPages.CreateAll();
        itemOf = new int[pages.Count];
        if (HintText != null) HintText.Text = "";
        Select(0, 0);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        HandleInput(dt);
        if (!shown && Page.IsReady(ItemIndex)) Show();
        if (shown)
        {
            itemTime += dt;
            Page.Frame(this, ItemIndex, itemTime);
        }
    }

    private void HandleInput(float dt)
    {
        var input = Input;
        if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight)) TurnPage(+1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft)) TurnPage(-1);
        else if (input.WasPressed(Key.PageDown) || input.WasPressed(PadButton.RightShoulder)) JumpSection(+1);
        else if (input.WasPressed(Key.PageUp) || input.WasPressed(PadButton.LeftShoulder)) JumpSection(-1);

        int step = 0;
        bool down = input.IsHeld(Key.Down) || input.IsHeld(PadButton.DpadDown), up = input.IsHeld(Key.Up) || input.IsHeld(PadButton.DpadUp);
        if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown)) { step = +1; holdTime = repeatTime = 0; }
        else if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) { step = -1; holdTime = repeatTime = 0; }
        else if (down ^ up)
        {
            holdTime += dt;
            if (holdTime > RepeatDelay && (repeatTime += dt) >= RepeatEvery) { repeatTime = 0; step = down ? +1 : -1; }
        }
        if (step != 0) ChangeItem(step);

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.South)) Activate();
    }

    // ------------------------------------------------------------------ navigation (keys call these)

    public void TurnPage(int by) => Select(Wrap(PageIndex + by, pages.Count), -1);

    /// <summary>To the first page of the next (or previous) section: fighters, effects, stages, skin, sounds, music.</summary>
    public void JumpSection(int by)
    {
        string section = Page.Section;
        int i = PageIndex;
        if (by > 0)
        {
            do i = Wrap(i + 1, pages.Count); while (pages[i].Section == section && i != PageIndex);
        }
        else
        {
            // back to the start of this section, or if already there, to the start of the one before
            while (i > 0 && pages[i - 1].Section == section) i--;
            if (i == PageIndex)
            {
                i = Wrap(i - 1, pages.Count);
                string before = pages[i].Section;
                while (i > 0 && pages[i - 1].Section == before) i--;
            }
        }
        Select(i, -1);
    }

    public void ChangeItem(int by)
    {
        int n = Page.ItemCount;
        if (n > 1) Select(PageIndex, Wrap(ItemIndex + by, n));
    }

    public void GoTo(int page, int item = -1) => Select(Wrap(page, pages.Count), item);

    /// <summary>Enter / Space: the page's action on the chosen item (play a sound, start or stop a track).</summary>
    public void Activate()
    {
        if (shown) Page.Activate(this, ItemIndex);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private void Select(int page, int item)
    {
        if (page != PageIndex) Page.Leave(this);
        PageIndex = page;
        if (item >= 0) itemOf[page] = Math.Clamp(item, 0, Math.Max(0, Page.ItemCount - 1));
        Clear();
        if (Camera != null)
        {
            Camera.OrthographicSize = Page.CameraSize;
            Camera.Transform.LocalPosition = new Vector3(0, Page.CameraY, -10);
        }
        Page.Prefetch(ItemIndex);
        // the neighbours too, so the next turn of the page finds its layout made
        pages[Wrap(page + 1, pages.Count)].Prefetch(itemOf[Wrap(page + 1, pages.Count)]);
        pages[Wrap(page - 1, pages.Count)].Prefetch(itemOf[Wrap(page - 1, pages.Count)]);
        UpdateCaption();
        if (Page.IsReady(ItemIndex)) Show();
        else if (StatusText != null) StatusText.Text = "Laying out…";
    }

    private void Clear()
    {
        if (worldRoot != null) World.Destroy(worldRoot);
        if (uiRoot != null) World.Destroy(uiRoot);
        worldRoot = uiRoot = null;
        shown = false;
        itemTime = 0;
    }

    private void Show()
    {
        Clear();
        worldRoot = World.CreateObject("Gallery Item");
        uiRoot = GalleryScene.Ui(UiRoot ?? Transform, "Gallery Item UI").Stretch().GameObject;
        if (StatusText != null) StatusText.Text = "";
        Page.Show(new GalleryView(this, worldRoot.Transform, uiRoot.Transform), ItemIndex);
        shown = true;
        UpdateCaption();
    }

    private void UpdateCaption()
    {
        var p = Page;
        int sectionPages = 0, sectionIndex = 0;
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].Section == p.Section) { if (i == PageIndex) sectionIndex = sectionPages; sectionPages++; }
        if (TitleText != null)
            TitleText.Text = sectionPages > 1 ? $"{p.Section}  ·  {p.Title}  ({sectionIndex + 1}/{sectionPages})"
                : p.Title == p.Section ? p.Section : $"{p.Section}  ·  {p.Title}";
        if (ItemText != null) ItemText.Text = p.ItemCount > 0 ? $"{p.ItemNoun} {ItemIndex + 1}/{p.ItemCount}:  {p.ItemName(ItemIndex)}" : "";
        if (DetailText != null) DetailText.Text = p.ItemDetail(ItemIndex);
        if (PageText != null) PageText.Text = $"page {PageIndex + 1}/{pages.Count}";
        if (HintText != null)
        {
            string action = p.ActionHint;
            HintText.Text = $"← → page     ↑ ↓ {p.ItemNoun.ToLowerInvariant()}     PgUp PgDn section" + (action.Length > 0 ? $"     Enter / Space {action}" : "");
        }
    }

    // ------------------------------------------------------------------ sound

    /// <summary>Plays a clip on the gallery's speaker (a loop keeps going until stopped).</summary>
    public void Play(AudioClip clip, bool loop)
    {
        if (Speaker == null) return;
        Speaker.Loop = loop;
        Speaker.Play(clip);
    }

    public void StopSound() => Speaker?.Stop();

    public bool IsPlaying(AudioClip clip) => Speaker != null && Speaker.Clip == clip && Speaker.IsPlaying;

    void IStatusReporter.WriteStatus(Utf8JsonWriter json)
    {
        json.WriteStartObject("gallery");
        json.WriteString("section", Page.Section);
        json.WriteString("page", Page.Title);
        json.WriteNumber("pageIndex", PageIndex);
        json.WriteNumber("pages", pages.Count);
        json.WriteString("item", ItemName);
        json.WriteBoolean("showing", shown);
        json.WriteEndObject();
    }
}

/// <summary>Where a page puts the item it shows: under a world root and a UI root that go when the item changes.</summary>
public readonly record struct GalleryView(Gallery Gallery, Transform World, Transform Ui)
{
    public GameObject Sprite(string name, Sprite? sprite, Vector2 at, float scale = 1f, int order = 0, Color? color = null)
    {
        var go = Gallery.World.CreateObject(name, World);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, Color = color ?? Color.White });
        return go;
    }

    /// <summary>A sprite that plays frames: looping ones wrap, one-shots hold their last frame a moment and start again.</summary>
    public GalleryClip Clip(string name, Sprite[] frames, float fps, bool loop, Vector2 at, float scale = 1f, int order = 0, Color? color = null)
    {
        var go = Sprite(name, frames[0], at, scale, order, color);
        var clip = new GalleryClip { Frames = frames, Fps = fps, Loop = loop, Renderer = go.GetComponent<SpriteRenderer>() };
        go.AddComponent(clip);
        return clip;
    }

    public UiText Text(string text, float size, Vector2 anchor, Vector2 at, Vector2 box, TextAlign align, Color color)
    {
        var t = GalleryScene.Text(Ui, "Text", text, size, align, color, out var rect);
        rect.Place(anchor, at, box, anchor);
        return t;
    }

    public UiImage Image(Sprite? sprite, Vector2 anchor, Vector2 at, Vector2 size, Color? color = null, ImageType type = ImageType.Simple)
        => Image(sprite, anchor, at, size, out _, color, type);

    /// <summary>An image placed like the other overload, handing back its rectangle for further layout.</summary>
    public UiImage Image(Sprite? sprite, Vector2 anchor, Vector2 at, Vector2 size, out UiRect rect, Color? color = null, ImageType type = ImageType.Simple)
    {
        var img = GalleryScene.Image(Ui, sprite?.Name ?? "Image", sprite, color ?? Color.White, out rect, type);
        rect.Place(anchor, at, size, new Vector2(0.5f, 0.5f));
        return img;
    }
}

/// <summary>Plays a row of frames on a sprite renderer.</summary>
public sealed class GalleryClip : Component
{
    public Sprite[] Frames = [];
    public float Fps = 12;
    public bool Loop = true;
    /// <summary>How long a one-shot holds its last frame before it plays again.</summary>
    public float Hold = 0.6f;
    public SpriteRenderer? Renderer;
    [NotCopied] private float time;

    public int FrameIndex { get; private set; }

    protected override void OnFrame()
    {
        if (Frames.Length == 0 || Renderer == null) return;
        time += Time.UnscaledDeltaTime;
        float length = Frames.Length / Fps;
        if (!Loop && time >= length + Hold) time = 0;
        int i = (int)(time * Fps);
        FrameIndex = Loop ? i % Frames.Length : Math.Min(i, Frames.Length - 1);
        Renderer.Sprite = Frames[FrameIndex];
    }
}
