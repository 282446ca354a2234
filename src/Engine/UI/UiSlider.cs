using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.UI;

public enum SliderDirection : byte { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 unless changed), shown by
/// stretching <see cref="FillRect"/> across its parent from the start side and placing
/// <see cref="HandleRect"/> at the value. An interactable slider follows a pointer pressed or dragged
/// on it. Every change of value runs <see cref="OnValueChanged"/> with the new value (setting the
/// same value again does not). HUD bars are non-interactable sliders.
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler, IBeginDragHandler
{
    public float MinValue = 0f, MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public UiRect? FillRect;
    public UiRect? HandleRect;
    public UiEvent<float> OnValueChanged = new();

    private float value;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    /// <summary>Moves the fill and handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (!vertical) { if (reverse) min.X = 1 - t; else max.X = t; }
            else { if (reverse) min.Y = 1 - t; else max.Y = t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - t : t;
            var min = Vector2.Zero; var max = Vector2.One;
            if (!vertical) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        e.UseDragThreshold = false;
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    /// <summary>The area the value runs across: the fill's parent, else the handle's parent, else the slider itself.</summary>
    private UiRect? Area
    {
        get
        {
            var r = FillRect?.Transform.Parent?.GameObject.GetComponent<UiRect>()
                    ?? HandleRect?.Transform.Parent?.GameObject.GetComponent<UiRect>();
            return r ?? GetComponent<UiRect>();
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = Area;
        if (area == null || !area.HasLayout) return;
        var r = area.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - screen.X) / r.Width,
            SliderDirection.BottomToTop => (r.YMax - screen.Y) / r.Height,
            _ => (screen.Y - r.Y) / r.Height,
        };
        if (float.IsNaN(t) || float.IsInfinity(t)) return;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }
}
