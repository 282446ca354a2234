using KiClash.Engine.Graphics;

namespace KiClash.Engine.UI;

public enum SelectionState : byte { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The colours a control shows its state with; they multiply its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };

    public readonly Color For(SelectionState s)
    {
        var c = s switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Selected => Selected,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        float k = ColorMultiplier;
        return new Color(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), Math.Min(1, c.A * k));
    }
}

/// <summary>
/// Base of the controls a pointer works (button, slider, input field). Its state is, in this order
/// of precedence: disabled (not interactable, or a group above says so), pressed (a pointer is down
/// on it and still over it), selected (the UI's selected object: the last one pressed), highlighted
/// (the mouse is over it), normal. The state colour tints <see cref="TargetGraphic"/> (by default the
/// graphic on the same object).
/// </summary>
public abstract class UiSelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public bool Interactable = true;
    public ColorBlock Colors = ColorBlock.Default;
    public UiGraphic? TargetGraphic;

    [NotCopied] private int pointersInside, pointersDown;
    [NotCopied] internal bool groupsAllowInteraction = true;
    [NotCopied] private bool selected;

    /// <summary>Interactable here and not switched off by a group above, and enabled on an active object.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            if (gameObject?.World is { } w) UiSystem.Of(w).LayoutIfStale();   // the groups above are known from the layout
            return groupsAllowInteraction;
        }
    }

    /// <summary>A pointer is down on this control (pressed here and not yet released). The charge button is held this way.</summary>
    public bool IsHeld => pointersDown > 0;
    public bool IsPointerInside => pointersInside > 0;
    public bool IsSelected => selected;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable) return SelectionState.Disabled;
            if (pointersDown > 0 && pointersInside > 0) return SelectionState.Pressed;
            if (selected) return SelectionState.Selected;
            if (pointersInside > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
    }

    protected internal override void OnDisabled()
    {
        pointersInside = pointersDown = 0;
        selected = false;
        if (TargetGraphic != null) TargetGraphic.tint = Colors.For(SelectionState.Disabled);
    }

    /// <summary>Puts the state colour on the target graphic (the UI calls this every layout).</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic != null) TargetGraphic.tint = Colors.For(State);
    }

    public virtual void OnPointerDown(PointerEventData e) { pointersDown++; }
    public virtual void OnPointerUp(PointerEventData e) { if (pointersDown > 0) pointersDown--; }
    public virtual void OnPointerEnter(PointerEventData e) { pointersInside++; }
    public virtual void OnPointerExit(PointerEventData e) { if (pointersInside > 0) pointersInside--; }
    public virtual void OnSelect() { selected = true; }
    public virtual void OnDeselect() { selected = false; }
}

/// <summary>
/// A push button: a click (press and release on it) runs <see cref="OnClick"/>'s actions when it is
/// interactable. <see cref="OnDown"/> and <see cref="OnUp"/> run when a pointer presses it and lets
/// go (a hold-to-charge button uses these and <see cref="UiSelectable.IsHeld"/>).
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick = new();
    public UiEvent OnDown = new();
    public UiEvent OnUp = new();

    /// <summary>Clicks run so far.</summary>
    [NotCopied] public int ClickCount;
    [NotCopied] private int downsSent;

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Runs the click actions as a click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        ClickCount++;
        OnClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        downsSent++;
        OnDown.Invoke();
    }

    /// <summary>Every press that ran <see cref="OnDown"/> runs <see cref="OnUp"/> on release, even if the button was switched off meanwhile.</summary>
    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (downsSent == 0) return;
        downsSent--;
        OnUp.Invoke();
    }
}
