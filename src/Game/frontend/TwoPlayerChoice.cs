using KiClash.Engine;

namespace KiClash.Game.Frontend;

/// <summary>
/// On the versus screen of a two-player match each player chooses with their own hands: while the left
/// fighter is being chosen the menu focus answers player 1 only (WASD, Space or F, the first pad), while the
/// right one is, player 2 only (the arrows, Enter or keypad 1, the second pad); the stage and Fight! answer
/// both. Anywhere else the focus answers everyone.
/// </summary>
public sealed class TwoPlayerChoice : Component
{
    public Menu? menu;
    public Lobby? lobby;
    public SelectCharacters? roster;
    public MenuFocus? focus;

    /// <summary>Whose turn it is: 0 both, 1 player 1, 2 player 2.</summary>
    public static int Turn(bool twoPlayer, bool versusOpen, int counter)
        => !twoPlayer || !versusOpen ? 0 : counter == 0 ? 1 : counter == 1 ? 2 : 0;

    protected override void OnFrame()
    {
        if (focus == null || menu == null || lobby == null || roster == null) return;
        focus.player = menu.MatchStarting ? 0 : Turn(menu.twoPlayer, lobby.Check2P(), roster.counter);
    }
}
