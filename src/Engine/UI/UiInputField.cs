using KiClash.Engine.Input;

namespace KiClash.Engine.UI;

/// <summary>
/// A one-line text entry. Pressing it focuses it (it becomes the selected object); pressing elsewhere
/// ends the edit. While focused it takes the typed text, Backspace deletes the last character
/// (repeating while held), Enter submits and ends the edit, Escape ends the edit. The text shows in
/// <see cref="TextComponent"/>, and <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    public UiText? TextComponent;
    public UiText? Placeholder;
    /// <summary>Most characters kept (0: no limit).</summary>
    public int MaxLength;
    public UiEvent<string> OnValueChanged = new();
    /// <summary>Runs with the text when the edit ends (focus lost, Enter or Escape).</summary>
    public UiEvent<string> OnEndEdit = new();
    /// <summary>Runs with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit = new();

    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    private string text = "";
    [NotCopied] private bool focused;
    [NotCopied] private double backspaceNext;
    [NotCopied] private double focusTime;

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void Clear() => Text = "";

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
        if (value == text) return;
        text = value;
        RefreshLabels();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Focuses the field (as a press on it does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        if (World.UI.SelectedObject != GameObject) World.UI.SetSelected(GameObject);
        else Focus();
    }

    public void DeactivateInputField()
    {
        if (World.UI.SelectedObject == GameObject) World.UI.SetSelected(null);
        else Unfocus();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        Unfocus();
    }

    private void Focus()
    {
        if (focused || !IsInteractable) return;
        focused = true;
        focusTime = Time.UnscaledTimeSinceStart;
        RefreshLabels();
    }

    private void Unfocus()
    {
        if (!focused) return;
        focused = false;
        RefreshLabels();
        OnEndEdit.Invoke(text);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        RefreshLabels();
    }

    protected internal override void OnDisabled()
    {
        if (focused) { focused = false; OnEndEdit.Invoke(text); }
        base.OnDisabled();
        RefreshLabels();
    }

    protected internal override void OnFrame()
    {
        if (!focused) return;
        if (!IsInteractable) { DeactivateInputField(); return; }
        var input = Input;
        double now = Time.UnscaledTimeSinceStart;
        var typed = input.TypedText;
        if (typed.Length > 0) Append(typed);
        if (input.WasPressed(Key.Backspace)) { DeleteLast(); backspaceNext = now + RepeatDelay; }
        else if (input.IsHeld(Key.Backspace) && now + 1e-9 >= backspaceNext) { DeleteLast(); backspaceNext = now + RepeatInterval; }
        if (input.WasPressed(Key.Enter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        if (input.WasPressed(Key.Escape)) { DeactivateInputField(); return; }
        if (TextComponent != null) TextComponent.ShowCaret = ((now - focusTime) % 1.0) < 0.55;
    }

    private void Append(string typed)
    {
        int room = MaxLength > 0 ? MaxLength - text.Length : int.MaxValue;
        if (room <= 0) return;
        int keep = 0;
        Span<char> buf = typed.Length <= 256 ? stackalloc char[typed.Length] : new char[typed.Length];
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (keep >= room) break;
            buf[keep++] = c;
        }
        if (keep == 0) return;
        Text = string.Concat(text.AsSpan(), buf[..keep]);
    }

    private void DeleteLast()
    {
        if (text.Length == 0) return;
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        Text = text[..^cut];
    }

    private void RefreshLabels()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = text;
            if (!focused) TextComponent.ShowCaret = false;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !focused;
    }
}
