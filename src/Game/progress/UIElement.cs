using KiClash.Engine;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Progress;

/// <summary>
/// A character's shop card, on its template: the portraits the menus show, its price in coins, the value of
/// its "effect" bar and whether every player has it from the start. The character's name is the template's name.
/// </summary>
public sealed class UIElement : Component
{
    /// <summary>Small portrait: the card, the buy dialog, the tournament table, the gift-code result.</summary>
    public Sprite? avatar;
    /// <summary>Large portrait shown when the character is chosen.</summary>
    public Sprite? preview;
    public int price;
    /// <summary>The "effect" bar, 0..10.</summary>
    public int specialFxPoint;
    public bool openAtStart;
}
