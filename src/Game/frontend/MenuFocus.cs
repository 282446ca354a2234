using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Input;
using KiClash.Engine.UI;

namespace KiClash.Game.Frontend;

/// <summary>
/// Keyboard and gamepad play of a menu: one button at a time has the focus, shown by a frame around it
/// (and the button's selected tint). Arrows, WASD, the d-pad or the left stick move the focus to the
/// nearest button in that direction on the screen; Enter, Space or the pad's A (or Start) press it;
/// Escape or the pad's B go back. Holding a direction repeats. Only buttons that could be pressed now
/// take the focus, and while one of the <see cref="layers"/> is shown (a panel over the screen) only its
/// buttons do. A button pressed with the mouse or a touch takes the focus, so keys carry on from there.
/// A focused card inside a scroll area is scrolled into view. The focus falls back to
/// <see cref="preferred"/> (the likely choice of the screen that opened last) whenever the focused
/// button goes away. While a text field is being typed in, the keys are the field's. Nothing is allocated
/// per frame once the lists have grown.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>Seconds a held direction waits before repeating, then between repeats (real time).</summary>
    public const float RepeatDelay = 0.38f, RepeatEvery = 0.11f;
    /// <summary>A stick pushed further than this counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>The branch whose buttons take the focus (default: this object).</summary>
    public GameObject? root;
    /// <summary>The focus frame, a child of the canvas, moved over the focused button every frame.</summary>
    public UiRect? ring;
    /// <summary>Panels over the screen: the last shown one confines the focus to its buttons.</summary>
    public readonly List<GameObject> layers = new();
    /// <summary>Called for Escape or the pad's B; the menu decides what going back means.</summary>
    public Action? back;
    /// <summary>Called for Enter, Space, A or Start when no button has the focus.</summary>
    public Action? pressWithoutFocus;
    /// <summary>Branches whose buttons take the focus whichever layer is shown (a sound toggle shown with every panel).</summary>
    public readonly List<GameObject> shared = new();
    /// <summary>Only while one of the <see cref="layers"/> is shown does the focus do anything (panels over a fight).</summary>
    public bool onlyInLayers;
    /// <summary>Whether the pad's Start presses the focused button (off where Start is the pause).</summary>
    public bool startPresses = true;
    /// <summary>
    /// When above 0: a layer that comes up takes no press until it has been shown this long (real
    /// seconds) and every press key has been up once since, so a key or button still held from before
    /// (a jump tapped in the fight) does not press the panel's button.
    /// </summary>
    public float armDelay;
    /// <summary>Set when the pointer has moved onto a button since the keys last moved the focus: that button looks hovered.</summary>
    public UiButton? Hovered => hovered;

    [NotCopied] private UiButton? current;
    [NotCopied] private UiButton? preferred;
    [NotCopied] private readonly List<UiButton> buttons = new(96);
    [NotCopied] private readonly List<UiButton> gathered = new(8);
    [NotCopied] private Vector2 heldDir;
    [NotCopied] private float repeatAt;
    [NotCopied] private float pulse;
    [NotCopied] private GameObject? lastScope;
    [NotCopied] private float shownAt;
    [NotCopied] private bool armed = true;
    [NotCopied] private UiButton? hovered;
    [NotCopied] private readonly List<(GameObject Layer, UiButton Button)> layerChoice = new();

    /// <summary>The button that has the focus when <paramref name="layer"/> comes up (else its top-left one).</summary>
    public void PreferIn(GameObject layer, UiButton button) => layerChoice.Add((layer, button));

    /// <summary>True while presses are held back because the shown layer has only just come up.</summary>
    public bool Arming => !armed || Scope != lastScope;
    /// <summary>A text field had the keys at the last frame.</summary>
    [NotCopied] private bool typing;

    public UiButton? Current => current != null && Usable(current) ? current : null;

    /// <summary>Where the focus goes now and whenever it is lost: the likely choice of a screen.</summary>
    public void Prefer(UiButton? button)
    {
        preferred = button;
        if (!IsActiveAndEnabled) return;
        if (button != null && Usable(button)) Focus(button);
        else current = null;
    }

    /// <summary>Moves the focus to a button (if it can take it).</summary>
    public void Focus(UiButton? button)
    {
        if (button == null || !Usable(button)) return;
        current = button;
        World.UI.SetSelected(button.GameObject);
        ScrollIntoView(button);
    }

    private GameObject? Scope
    {
        get
        {
            for (int i = layers.Count - 1; i >= 0; i--)
                if (layers[i].Exists() && layers[i].ActiveInHierarchy) return layers[i];
            return onlyInLayers ? null : root ?? GameObject;
        }
    }

    private bool Usable(UiButton b)
    {
        if (b.IsDestroyed || !b.IsInteractable || !b.GameObject.ActiveInHierarchy) return false;
        var scope = Scope;
        if (scope == null) return false;
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == scope) return true;
            for (int i = 0; i < shared.Count; i++) if (t.GameObject == shared[i]) return true;
        }
        return false;
    }

    private static bool PressHeld(InputState input, bool start)
        => input.IsHeld(Key.Enter) || input.IsHeld(Key.KeypadEnter) || input.IsHeld(Key.Space)
           || input.IsHeld(PadButton.South) || (start && input.IsHeld(PadButton.Start));

    /// <summary>A layer that has just come up: its preferred button takes the focus, and presses wait.</summary>
    private void ScopeChanged(GameObject? scope)
    {
        lastScope = scope;
        shownAt = (float)Time.UnscaledTimeSinceStart;
        armed = armDelay <= 0f;
        hovered = null;
        current = null;
        if (scope == null) { World.UI.SetSelected(null); return; }
        for (int i = layerChoice.Count - 1; i >= 0; i--)
            if (layerChoice[i].Layer == scope && Usable(layerChoice[i].Button)) { Focus(layerChoice[i].Button); return; }
    }

    protected override void OnFrame()
    {
        // a focused text field takes the keys, also in the frame it lets them go (its Enter or Escape)
        bool typingNow = World.UI.SelectedObject?.GetComponent<UiInputField>() is { IsFocused: true };
        if (typingNow || typing)
        {
            typing = typingNow;
            heldDir = Vector2.Zero;
            return;
        }
        var input = Input;
        if (player < 0)
        {
            // each player steers a focus of their own elsewhere: only Escape and a pad's Back leave the screen
            heldDir = Vector2.Zero;
            hovered = null;
            current = null;
            if (World.UI.SelectedObject != null) World.UI.SetSelected(null);
            if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.Back)) back?.Invoke();
            return;
        }
        var scope = Scope;
        if (scope != lastScope) ScopeChanged(scope);
        if (scope == null) return;
        if (!armed && (float)Time.UnscaledTimeSinceStart - shownAt >= armDelay && !PressHeld(input, startPresses)) armed = true;
        AdoptPointerChoice();
        if (current == null || !Usable(current))
        {
            current = null;
            if (preferred != null && Usable(preferred)) Focus(preferred);
            else FocusFirst();
        }

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            bool fresh = dir != heldDir;
            float now = (float)Time.UnscaledTimeSinceStart;
            if (fresh) { repeatAt = now + RepeatDelay; Move(dir); }
            else if (now >= repeatAt) { repeatAt = now + RepeatEvery; Move(dir); }
        }
        heldDir = dir;

        if (input.WasPressed(Key.Tab))
        {
            bool back = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
            Step(back ? -1 : 1);
        }

        if (Pressed(input))
        {
            if (!armed) return;
            var c = Current;
            if (c != null) c.Click();
            else pressWithoutFocus?.Invoke();
        }
        else if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East) || input.WasPressed(PadButton.Back))
            back?.Invoke();
    }

    protected override void OnLateFrame()
    {
        if (ring == null) return;
        var c = Scope == null || player < 0 ? null : Current;
        var shown = c?.GetComponent<UiRect>() is { HasLayout: true } rect ? rect : null;
        bool show = shown != null;
        if (ring.GameObject.ActiveSelf != show) ring.GameObject.SetActive(show);
        if (shown == null) return;
        var r = shown.CanvasRect;
        const float margin = 10f;
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        ring.AnchoredPosition = new Vector2(r.X - margin, r.Y - margin);
        ring.SizeDelta = new Vector2(r.Width + 2 * margin, r.Height + 2 * margin);
        pulse += Time.UnscaledDeltaTime;
        if (ring.GetComponent<UiImage>() is { } img)
            img.Color = img.Color.WithAlpha(0.75f + 0.25f * MathF.Sin(pulse * 6f));
    }

    /// <summary>A button pressed by the mouse or a touch, or one the mouse has just moved onto, becomes the focus.</summary>
    private void AdoptPointerChoice()
    {
        if (Input.Pointer(0).MovedThisFrame)
        {
            var hovered = UiSystem.FindHandler<UiButton>(World.UI.Pointer(0).Hovered);
            var hb = hovered?.GetComponent<UiButton>();
            this.hovered = hb != null && Usable(hb) ? hb : null;
            if (hb != null && hb != current && Usable(hb)) { current = hb; World.UI.SetSelected(hb.GameObject); return; }
        }
        var sel = World.UI.SelectedObject;
        if (sel == null || (current != null && sel == current.GameObject)) return;
        var b = sel.GetComponent<UiButton>();
        if (b != null && Usable(b)) current = b;
    }

    /// <summary>
    /// Whose keys move and press the focus: 0 everyone's; 1 the first of two players (WASD, Space or F, the
    /// first pad); 2 the second (the arrows, Enter or keypad 1, the second pad). Escape and Tab work for all.
    /// Below 0: nobody's (the frame is hidden); only Escape and a pad's Back still go back.
    /// </summary>
    public int player;

    private int FocusPad => player == 1 ? 0 : player == 2 ? 1 : -1;

    private bool Pressed(InputState input)
    {
        int pad = FocusPad;
        bool left = player != 2, right = player != 1;
        return (right && (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || (player == 2 && input.WasPressed(Key.Keypad1))))
               || (left && (input.WasPressed(Key.Space) || (player == 1 && input.WasPressed(Key.F))))
               || input.WasPressed(PadButton.South, pad) || (startPresses && input.WasPressed(PadButton.Start, pad));
    }

    private Vector2 Direction(InputState input) => DirectionOf(input, player);

    /// <summary>The direction held by a player's keys and pad (0 everyone's, 1 player 1's, 2 player 2's), one axis at a time.</summary>
    public static Vector2 DirectionOf(InputState input, int player)
    {
        float x = 0, y = 0;
        int pad = player == 1 ? 0 : player == 2 ? 1 : -1;
        bool wasd = player != 2, arrows = player != 1;
        if ((arrows && input.IsHeld(Key.Right)) || (wasd && input.IsHeld(Key.D)) || input.IsHeld(PadButton.DpadRight, pad)) x += 1;
        if ((arrows && input.IsHeld(Key.Left)) || (wasd && input.IsHeld(Key.A)) || input.IsHeld(PadButton.DpadLeft, pad)) x -= 1;
        if ((arrows && input.IsHeld(Key.Up)) || (wasd && input.IsHeld(Key.W)) || input.IsHeld(PadButton.DpadUp, pad)) y += 1;
        if ((arrows && input.IsHeld(Key.Down)) || (wasd && input.IsHeld(Key.S)) || input.IsHeld(PadButton.DpadDown, pad)) y -= 1;
        if (x == 0 && y == 0)
        {
            float sx = input.Axis(PadAxis.LeftX, pad), sy = input.Axis(PadAxis.LeftY, pad);
            if (MathF.Abs(sx) >= StickThreshold && MathF.Abs(sx) >= MathF.Abs(sy)) x = MathF.Sign(sx);
            else if (MathF.Abs(sy) >= StickThreshold) y = MathF.Sign(sy);
        }
        // one axis at a time: on a diagonal the horizontal move wins
        if (x != 0 && y != 0) y = 0;
        return new Vector2(x, y);
    }

    private void Gather()
    {
        buttons.Clear();
        var scope = Scope;
        if (scope == null) return;
        scope.GetComponentsInChildren(buttons);
        for (int i = 0; i < shared.Count; i++)
            if (shared[i].Exists() && shared[i].ActiveInHierarchy) shared[i].GetComponentsInChildren(gathered);
        for (int i = 0; i < gathered.Count; i++) buttons.Add(gathered[i]);
        gathered.Clear();
        for (int i = buttons.Count - 1; i >= 0; i--)
            if (!buttons[i].IsInteractable || buttons[i].GetComponent<UiRect>() is not { HasLayout: true }) buttons.RemoveAt(i);
    }

    private static Vector2 Centre(UiButton b)
    {
        // the lists hold only buttons with a laid-out rectangle; one without counts at the canvas origin
        var r = b.GetComponent<UiRect>()?.CanvasRect ?? default;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>The top-left button of the scope (reading order) takes the focus.</summary>
    private void FocusFirst()
    {
        Gather();
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            var c = Centre(b);
            float score = -c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>Tab and Shift+Tab: the next or the previous button in reading order, round the end.</summary>
    private void Step(int by)
    {
        Gather();
        if (buttons.Count == 0) return;
        buttons.Sort(static (a, b) => ReadingScore(a).CompareTo(ReadingScore(b)));
        int at = Current != null ? buttons.IndexOf(current!) : -1;
        int next = at < 0 ? (by > 0 ? 0 : buttons.Count - 1) : (at + by + buttons.Count) % buttons.Count;
        hovered = null;
        Focus(buttons[next]);
    }

    private static float ReadingScore(UiButton b)
    {
        var c = Centre(b);
        return -c.Y * 4f + c.X;
    }

    /// <summary>The nearest button ahead in a direction (y up), favouring ones in line with the focus.</summary>
    private void Move(Vector2 dir)
    {
        hovered = null;
        if (Current == null) { FocusFirst(); return; }
        Gather();
        var from = Centre(current!);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == current) continue;
            var d = Centre(b) - from;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = ahead + side * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>Moves a scroll area above the button so the button is wholly inside its viewport.</summary>
    public static void ScrollIntoView(UiButton b)
    {
        var rect = b.GetComponent<UiRect>();
        if (rect == null || !rect.HasLayout) return;
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
        {
            var area = t.GameObject.GetComponent<UiScrollArea>();
            if (area == null) continue;
            var view = t.GameObject.GetComponent<UiRect>();
            if (view == null || !view.HasLayout) return;
            // in screen pixels (y down): how far the card sticks out above or below the viewport
            var v = view.ScreenRect;
            var r = rect.ScreenRect;
            const float pad = 14f;
            float dy = 0;
            if (r.Y < v.Y) dy = v.Y - r.Y + pad;
            else if (r.YMax > v.YMax) dy = v.YMax - r.YMax - pad;
            if (dy != 0) area.MoveContent(view.ScreenDeltaToLocal(new Vector2(0, dy)));
            return;
        }
    }
}
