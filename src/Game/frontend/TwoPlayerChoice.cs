using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Engine.UI;

namespace KiClash.Game.Frontend;

/// <summary>
/// On the versus screen of a two-player match both players choose at once, each with a focus of their own
/// on the card grid: player 1 (WASD, F or Space to settle, G to open again; the first pad: d-pad or stick,
/// A, B) for the left fighter, player 2 (the arrows, Enter or keypad 1 to settle, Backspace or keypad 2 to
/// open again; the second pad) for the right one, in either order. Each focus is a frame of its own colour
/// with a "P1" or "P2" tag. Once both sides are settled the stage and Fight! answer both through the menu
/// focus, as everywhere else.
/// </summary>
public sealed class TwoPlayerChoice : Component
{
    public Menu? menu;
    public Lobby? lobby;
    public SelectCharacters? roster;
    public MenuFocus? focus;
    /// <summary>The two players' focus frames (player 1's, player 2's), children of the canvas.</summary>
    public UiRect?[] frames = new UiRect?[2];

    /// <summary>How far each frame stands out around its card: player 2's further, so both show on one card.</summary>
    public static readonly float[] Margins = { 8f, 20f };

    [NotCopied] private readonly int[] at = new int[2];
    [NotCopied] private readonly Vector2[] held = new Vector2[2];
    [NotCopied] private readonly float[] repeatAt = new float[2];
    [NotCopied] private bool choosing;

    /// <summary>The roster index of the card player <paramref name="side"/> (0 or 1) has the focus on.</summary>
    public int FocusOf(int side) => at[side];

    /// <summary>True while both players choose on the grid.</summary>
    public bool Choosing => choosing;

    protected override void OnFrame()
    {
        if (focus == null || menu == null || lobby == null || roster == null) return;
        bool now = !menu.MatchStarting && roster.TwoChoosing;
        focus.player = now ? -1 : 0;
        if (now && !choosing) Begin();
        choosing = now;
        if (!choosing) return;
        var input = Input;
        int count = Math.Min(roster.characters.Count, roster.characterCards.Length);
        for (int side = 0; side < 2 && roster.TwoChoosing; side++)
        {
            bool settled = menu.players[side] != null;
            if (settled)
            {
                held[side] = Vector2.Zero;
                if (BackPressed(input, side)) roster.Unconfirm(side);
                continue;
            }
            Steer(input, side, count);
            if (ConfirmPressed(input, side) && at[side] < count && roster.characterCards[at[side]]?.character is { } template)
                roster.ConfirmFor(side, template);
        }
        if (!roster.TwoChoosing) { choosing = false; focus.player = 0; }
    }

    /// <summary>The choice opens: player 1 on the first card, player 2 on the last card of the first row.</summary>
    private void Begin()
    {
        int count = Math.Min(roster!.characters.Count, roster.characterCards.Length);
        at[0] = 0;
        at[1] = Math.Max(0, Math.Min(roster.col, count) - 1);
        held[0] = held[1] = Vector2.Zero;
    }

    private void Steer(InputState input, int side, int count)
    {
        var dir = MenuFocus.DirectionOf(input, side + 1);
        if (dir != Vector2.Zero && count > 0)
        {
            float t = (float)Time.UnscaledTimeSinceStart;
            bool fresh = dir != held[side];
            if (fresh || t >= repeatAt[side])
            {
                repeatAt[side] = t + (fresh ? MenuFocus.RepeatDelay : MenuFocus.RepeatEvery);
                at[side] = Step(at[side], dir, roster!.col, count);
                if (roster.characterCards[at[side]]?.button is { } b) MenuFocus.ScrollIntoView(b);
            }
        }
        held[side] = dir;
    }

    /// <summary>The card a direction (y up) leads to on a grid of <paramref name="col"/> columns; at an edge it stays.</summary>
    public static int Step(int from, Vector2 dir, int col, int count)
    {
        col = Math.Max(1, col);
        int to = from;
        if (dir.X > 0 && from % col < col - 1) to = from + 1;
        else if (dir.X < 0 && from % col > 0) to = from - 1;
        else if (dir.Y < 0) to = from + col;
        else if (dir.Y > 0) to = from - col;
        return to >= 0 && to < count ? to : from;
    }

    private static bool ConfirmPressed(InputState input, int side) => side == 0
        ? input.WasPressed(Key.F) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.South, 0)
        : input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Keypad1) || input.WasPressed(PadButton.South, 1);

    private static bool BackPressed(InputState input, int side) => side == 0
        ? input.WasPressed(Key.G) || input.WasPressed(PadButton.East, 0)
        : input.WasPressed(Key.Backspace) || input.WasPressed(Key.Keypad2) || input.WasPressed(PadButton.East, 1);

    protected override void OnLateFrame()
    {
        for (int side = 0; side < 2; side++)
        {
            var frame = frames[side];
            if (frame == null) continue;
            UiRect? card = null;
            if (choosing && roster != null && at[side] < roster.characterCards.Length
                && roster.characterCards[at[side]]?.GetComponent<UiRect>() is { HasLayout: true } r && r.GameObject.ActiveInHierarchy)
                card = r;
            bool show = card != null;
            if (frame.GameObject.ActiveSelf != show) frame.GameObject.SetActive(show);
            if (card == null) continue;
            var rect = card.CanvasRect;
            float m = Margins[side];
            frame.AnchorMin = frame.AnchorMax = Vector2.Zero;
            frame.Pivot = Vector2.Zero;
            frame.AnchoredPosition = new Vector2(rect.X - m, rect.Y - m);
            frame.SizeDelta = new Vector2(rect.Width + 2 * m, rect.Height + 2 * m);
            // a settled player's frame dims: that side waits for the other
            if (frame.GetComponent<UiImage>() is { } img)
                img.Color = img.Color.WithAlpha(menu != null && menu.players[side] != null ? 0.4f : 1f);
        }
    }
}
