using System.Numerics;
using System.Runtime.CompilerServices;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;

namespace KiClash.Engine.UI;

/// <summary>One graphic to draw, worked out by the layout: screen rectangle, final colour and clipping.</summary>
public struct UiDrawItem
{
    public UiGraphic Graphic;
    /// <summary>Screen pixels, y down, width and height positive.</summary>
    public RectF ScreenRect;
    /// <summary>The element is mirrored (a negative scale up its hierarchy).</summary>
    public bool FlipX, FlipY;
    /// <summary>Colour times state tint times group opacity.</summary>
    public Color Color;
    /// <summary>Screen pixels per canvas unit of this element (canvas scale times its scales).</summary>
    public float PixelScale;
    /// <summary>When <see cref="Clipped"/>, only the part inside <see cref="Clip"/> (screen pixels) is drawn and hit.</summary>
    public RectF Clip;
    public bool Clipped;
    public bool Raycastable;
}

/// <summary>
/// The screen-space UI of one world: it lays out every canvas (rectangles from anchors, sizes and
/// scales), builds the list of graphics to draw back to front, finds the topmost graphic under a
/// pointer, and routes this frame's pointer events to the controls: press, release, click, enter,
/// exit, drag and wheel, for the mouse (pointer 0) and every touch. It runs once a frame, from the
/// first canvas's frame update, and again before drawing. Reach it with <c>world.UI</c>.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> systems = new();

    /// <summary>Screen pixels a pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = new(4);
    private readonly PointerEventData[] pointers = new PointerEventData[InputState.MaxPointers];
    private readonly List<UiSelectable> laidOutControls = new(32);
    private UiDrawItem[] items = new UiDrawItem[64];
    private int itemCount;
    private long lastUpdateFrame = -1;
    private long layoutCount;
    private long nextCanvasSequence;
    private GameObject? selected;

    public World World { get; }

    private UiSystem(World world)
    {
        World = world;
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData(this, i);
    }

    public static UiSystem Of(World world) => systems.GetValue(world, static w => new UiSystem(w));

    public Vector2 ScreenSize => RenderRegistry.Of(World).ScreenSize;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>This frame's graphics in drawing order (back to front), laid out if the latest layout is stale.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems
    {
        get
        {
            LayoutIfStale();
            return items.AsSpan(0, itemCount);
        }
    }

    /// <summary>The selected object: the control pressed last (an input field has focus while selected).</summary>
    public GameObject? SelectedObject => selected != null && !selected.IsDestroyed ? selected : null;

    public PointerEventData Pointer(int id) => pointers[id];

    /// <summary>Layouts made so far (the status line and tests read it: one per drawn frame at most).</summary>
    public long LayoutCount => layoutCount;

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.sequence = nextCanvasSequence++;
        canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// Once per frame: this frame's pointer events, against the layout on screen (the one made for the last
    /// drawing) or a fresh one when there is none. A frame without pointer events lays nothing out here:
    /// the window lays the UI out once, for drawing, and whatever reads a place or an interactable state
    /// lays it out first when that is stale. Later calls in the same frame do nothing.
    /// </summary>
    public void Update()
    {
        long frame = World.Time.FrameCount;
        if (frame == lastUpdateFrame) return;
        lastUpdateFrame = frame;
        if (!HasPointerEvents(World.Input)) return;
        LayoutIfStale();
        RouteEvents(World.Input);
        // The events may have changed control states: show them now, not only at the next layout.
        for (int i = 0; i < laidOutControls.Count; i++)
            if (!laidOutControls[i].isDestroyed) laidOutControls[i].ApplyTint();
    }

    private static bool HasPointerEvents(InputState input)
    {
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp or InputEventKind.Wheel) return true;
        return false;
    }

    /// <summary>
    /// When the latest layout was made: 2F during frame F, 2F + 1 after it (for drawing). A layout holds for
    /// reads in the frame it was made in and, when made after a frame, in the next frame too (that is what the
    /// screen shows while it runs); a read between frames wants one made after the last frame.
    /// </summary>
    private long layoutStamp = long.MinValue;

    private long Stamp => 2 * World.Time.FrameCount + (World.InFrame ? 0 : 1);

    /// <summary>Lays out unless the latest layout still holds now.</summary>
    public void LayoutIfStale()
    {
        long needed = World.InFrame ? 2 * World.Time.FrameCount - 1 : 2 * World.Time.FrameCount + 1;
        if (layoutStamp < needed) Layout();
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Places every element and rebuilds the draw list (the window calls this before drawing).</summary>
    public void Layout()
    {
        layoutStamp = Stamp;
        itemCount = 0;
        layoutCount++;
        laidOutControls.Clear();
        var screen = ScreenSize;
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            float k = c.ScaleFor(screen);
            var root = new UiFrame { Origin = Vector2.Zero, Scale = Vector2.One, Local = new RectF(0, 0, screen.X / k, screen.Y / k) };
            var ctx = new Walk { K = k, ScreenHeight = screen.Y, Alpha = 1f, Interactable = true, Blocks = true };
            Visit(c.GameObject, root, ctx, isCanvasRoot: true);
        }
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } parent && parent.IsActiveAndEnabled) return true;
        return false;
    }

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].SortOrder > item.SortOrder || (canvases[j].SortOrder == item.SortOrder && canvases[j].sequence > item.sequence)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private struct Walk
    {
        public float K, ScreenHeight, Alpha;
        public bool Interactable, Blocks, Clipped;
        public RectF Clip;
    }

    private void Visit(GameObject go, UiFrame parent, Walk ctx, bool isCanvasRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.components;
        var frame = parent;
        UiScrollArea? scroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.isDestroyed) continue;
            switch (comp)
            {
                case UiRect r when !isCanvasRoot:
                    frame = parent.Child(r);
                    r.frame = frame;
                    r.screenScale = ctx.K;
                    r.screenHeight = ctx.ScreenHeight;
                    r.layoutCount = layoutCount;
                    break;
                case UiGroup g when g.enabled:
                    if (g.IgnoreParentGroups) { ctx.Alpha = g.Alpha; ctx.Interactable = g.Interactable; ctx.Blocks = g.BlocksRaycasts; }
                    else { ctx.Alpha *= g.Alpha; ctx.Interactable &= g.Interactable; ctx.Blocks &= g.BlocksRaycasts; }
                    break;
                case UiScrollArea s when s.enabled && s.Clip:
                    scroll = s;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiSelectable sel && !sel.isDestroyed)
            {
                sel.groupsAllowInteraction = ctx.Interactable;
                sel.ApplyTint();
                laidOutControls.Add(sel);
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g || g.isDestroyed || !g.enabled) continue;
            var screenRect = frame.ScreenRect(ctx.K, ctx.ScreenHeight);
            var c = g.Color * g.tint;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new UiDrawItem
            {
                Graphic = g,
                ScreenRect = screenRect,
                FlipX = frame.Scale.X < 0,
                FlipY = frame.Scale.Y < 0,
                Color = c.WithAlpha(c.A * ctx.Alpha),
                PixelScale = ctx.K * MathF.Abs(frame.Scale.Y),
                Clip = ctx.Clip,
                Clipped = ctx.Clipped,
                Raycastable = g.RaycastTarget && ctx.Blocks,
            };
        }
        if (scroll != null)
        {
            var r = frame.ScreenRect(ctx.K, ctx.ScreenHeight);
            ctx.Clip = ctx.Clipped ? RectF.Intersect(ctx.Clip, r) : r;
            ctx.Clipped = true;
        }
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].GameObject, frame, ctx, false);
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The object of the topmost hit-taking graphic under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        LayoutIfStale();
        for (int i = itemCount - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.Raycastable || !it.ScreenRect.Contains(screen)) continue;
            if (it.Clipped && !it.Clip.Contains(screen)) continue;
            var go = it.Graphic.gameObject;
            if (go == null || go.IsDestroyed || !it.Graphic.isLive) continue;
            return go;
        }
        return null;
    }

    /// <summary>True when a pointer at this screen point would hit the UI (so the world below should ignore it).</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    // ------------------------------------------------------------------ selection

    public void SetSelected(GameObject? obj)
    {
        if (obj != null && obj.IsDestroyed) obj = null;
        if (obj == selected) return;
        var old = selected;
        selected = obj;
        if (old != null && !old.IsDestroyed) Send<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (obj != null) Send<ISelectHandler>(obj, null, static (h, _) => h.OnSelect());
    }

    // ------------------------------------------------------------------ events

    private void RouteEvents(InputState input)
    {
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: if ((uint)e.PointerId < (uint)pointers.Length) Down(pointers[e.PointerId], e.Position); break;
                case InputEventKind.PointerMove: if ((uint)e.PointerId < (uint)pointers.Length) Move(pointers[e.PointerId], e.Position); break;
                case InputEventKind.PointerUp: if ((uint)e.PointerId < (uint)pointers.Length) Up(pointers[e.PointerId], e.Position); break;
                case InputEventKind.Wheel: Wheel(e.Value); break;
            }
        }
    }

    private void Down(PointerEventData d, Vector2 pos)
    {
        if (d.IsDown) Up(d, pos);
        d.ResetPress();
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.PressPosition = pos;
        d.IsDown = true;
        d.EligibleForClick = true;
        var hit = Raycast(pos);
        UpdateHover(d, hit);
        var press = Bubble<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e!));
        var click = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = press ?? click;
        d.ClickTarget = click;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        SetSelected(FindHandler<ISelectHandler>(hit));
    }

    private void Move(PointerEventData d, Vector2 pos)
    {
        d.Delta = pos - d.Position;
        d.Position = pos;
        if (d.PointerId == 0 || d.IsDown) UpdateHover(d, Raycast(pos));
        if (!d.IsDown || d.PointerDrag == null) return;
        if (!d.Dragging && (!d.UseDragThreshold || Vector2.Distance(pos, d.PressPosition) >= DragThreshold))
        {
            d.Dragging = true;
            Send<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e!));
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                // The drag belongs to something else (a scroll area): the pressed control lets go and will not click.
                Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e!));
                d.PointerPress = null;
                d.EligibleForClick = false;
            }
        }
        if (d.Dragging && d.PointerDrag != null) Send<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e!));
    }

    private void Up(PointerEventData d, Vector2 pos)
    {
        if (!d.IsDown) return;
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = Raycast(pos);
        if (d.PointerPress != null) Send<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e!));
        if (d.EligibleForClick && d.ClickTarget != null && FindHandler<IPointerClickHandler>(hit) == d.ClickTarget)
            Send<IPointerClickHandler>(d.ClickTarget, d, static (h, e) => h.OnPointerClick(e!));
        if (d.Dragging && d.PointerDrag != null) Send<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e!));
        d.ResetPress();
        if (d.PointerId != 0) UpdateHover(d, null);   // a lifted finger hovers over nothing
        else UpdateHover(d, hit);
    }

    private void Wheel(float dy)
    {
        var d = pointers[0];
        d.ScrollDelta = new Vector2(0, dy);
        Bubble<IScrollHandler>(Raycast(d.Position), d, static (h, e) => h.OnScroll(e!));
        d.ScrollDelta = Vector2.Zero;
    }

    private void UpdateHover(PointerEventData d, GameObject? hit)
    {
        d.Hovered = hit;
        var handler = FindHandler<IPointerEnterHandler>(hit);
        var old = d.HoverHandler;
        if (handler == old) return;
        d.HoverHandler = handler;
        if (old != null && !old.IsDestroyed) Send<IPointerExitHandler>(old, d, static (h, e) => h.OnPointerExit(e!));
        if (handler != null) Send<IPointerEnterHandler>(handler, d, static (h, e) => h.OnPointerEnter(e!));
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isLive && !comps[i].isDestroyed) return t.GameObject;
        }
        return null;
    }

    private GameObject? Bubble<T>(GameObject? start, PointerEventData? e, Action<T, PointerEventData?> run) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Send(target, e, run);
        return target;
    }

    /// <summary>Runs the event on every live component of type T on one object; a failing handler is logged and the others still run.</summary>
    private void Send<T>(GameObject target, PointerEventData? e, Action<T, PointerEventData?> run) where T : class
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isLive || comps[i].isDestroyed) continue;
            try { run(h, e); }
            catch (Exception ex) { World.Log.Error($"UI event {typeof(T).Name} on {comps[i]} failed: {ex}"); }
        }
    }
}

public static class UiWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's screen-space UI: layout, draw list, pointer routing and selection.</summary>
        public UiSystem UI => UiSystem.Of(world);
    }
}
