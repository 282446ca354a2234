using System.Numerics;

namespace KiClash.Engine.UI;

/// <summary>
/// One pointer's state while the UI routes its events: pointer 0 is the mouse, higher ids are touches.
/// Positions are screen pixels from the top-left. The UI keeps one of these per pointer and reuses it.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel movement of a scroll event (y: positive is away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsDown { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set false in a press handler to start dragging with the first movement (sliders, the joystick).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object that took the press, the one that would take a click, the one that takes drags.</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? ClickTarget { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost hit object under the pointer at the latest event.</summary>
    public GameObject? Hovered { get; internal set; }
    internal GameObject? HoverHandler;
    internal bool EligibleForClick;
    /// <summary>The UI that sends the event.</summary>
    public UiSystem System { get; }

    internal PointerEventData(UiSystem system, int id)
    {
        System = system;
        PointerId = id;
    }

    internal void ResetPress()
    {
        IsDown = false;
        Dragging = false;
        UseDragThreshold = true;
        PointerPress = ClickTarget = PointerDrag = null;
        EligibleForClick = false;
    }
}

/// <summary>A pointer was pressed on this object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The pointer that pressed this object was released (wherever it is now).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Pressed and released on the same object without a drag taken elsewhere.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>This object became the UI's selected object (a press on it).</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// A list of actions run in order when the event fires (a button's click actions). Actions can be
/// added and removed at any time, also while the event runs; the change counts from the next run.
/// Firing allocates nothing.
/// </summary>
[CopiedWithOwner]
public sealed class UiEvent
{
    private List<Action> actions = new();
    [NotCopied] private Action[]? snapshot;

    public int Count => actions.Count;
    public void Add(Action action) { actions.Add(action ?? throw new ArgumentNullException(nameof(action))); snapshot = null; }
    /// <summary>Removes the last added copy of the action; false when it is not there.</summary>
    public bool Remove(Action action)
    {
        int i = actions.LastIndexOf(action);
        if (i < 0) return false;
        actions.RemoveAt(i);
        snapshot = null;
        return true;
    }
    public void RemoveAll() { actions.Clear(); snapshot = null; }

    public void Invoke()
    {
        var run = snapshot ??= actions.ToArray();
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}

/// <summary>A list of actions that take a value (a slider's new value, an input field's text).</summary>
[CopiedWithOwner]
public sealed class UiEvent<T>
{
    private List<Action<T>> actions = new();
    [NotCopied] private Action<T>[]? snapshot;

    public int Count => actions.Count;
    public void Add(Action<T> action) { actions.Add(action ?? throw new ArgumentNullException(nameof(action))); snapshot = null; }
    public bool Remove(Action<T> action)
    {
        int i = actions.LastIndexOf(action);
        if (i < 0) return false;
        actions.RemoveAt(i);
        snapshot = null;
        return true;
    }
    public void RemoveAll() { actions.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        var run = snapshot ??= actions.ToArray();
        for (int i = 0; i < run.Length; i++) run[i](value);
    }
}
