/*
 * Walks one save through the daily reward, the shop, a gift code and the tournament entry using
 * pointer events, with text input only for the code. Click does the pointing: it finds the centre
 * of a target's rectangle and sends a press and a release there. The steps build on each other, as
 * the coins given at the start pay for the fighter and each screen is left before the next is
 * opened.
 */
using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;

namespace KiClash.Game.Tests.Meta;

/// <summary>The meta-game screens by mouse clicks and touches alone.</summary>
public class PointerTests
{
    /// <summary>
    /// The target needs a UiRect. Press and release go to the same point with a step after each, so
    /// the game handles them in separate frames and has reacted by the time Click returns.
    /// </summary>
    private static void Click(MetaRun run, GameObject target, int pointer = 0)
    {
        var host = run.Walk.Host;
        host.Step();   // a screen that just opened is laid out before anyone can point at it
        var at = target.GetComponent<UiRect>()!.ScreenRect.Center;
        host.PointerDown(at, pointer);
        host.Step();
        host.PointerUp(at, pointer);
        host.Step();
    }

    [Theory]
    [InlineData(0)]   // the mouse
    [InlineData(3)]   // a touch
    public void Shop_tournament_gift_code_and_daily_reward_play_by_pointer(int pointer)
    {
        // 1200 is exactly Nia's price, so after the purchase the daily reward alone is left, which
        // the later coin check relies on.
        var run = new MetaRun(before: d => d.AddCoins(1200));
        // the daily reward
        Click(run, run.Lobby.timer!.GetComponentInChildren<UiButton>()!.GameObject, pointer);
        Assert.Equal(1200 + run.Lobby.dailyRewardCoins, run.Data.GetCoins());

        // the shop: a locked card, Buy
        Click(run, run.Lobby.shopEntry!.GameObject, pointer);
        Assert.True(run.Roster.ShopOpen);
        var nia = run.Card("Nia");
        // A locked card is pressed through its lock button; once bought, the card's own object
        // takes the click and opens the information instead.
        Click(run, nia.lockBtn!, pointer);
        Assert.True(run.Shop.BuyOpen);
        Click(run, run.Shop.buyFirst!.GameObject, pointer);
        Assert.True(run.Data.keyValuePairs["Nia"]);
        Assert.Equal(run.Lobby.dailyRewardCoins, run.Data.GetCoins());
        Click(run, nia.GameObject, pointer);
        Assert.True(run.Shop.InforOpen);
        Click(run, run.Shop.inforFirst!.GameObject, pointer);
        Assert.False(run.Shop.InforOpen);
        Click(run, run.Lobby.backBtn!, pointer);
        Assert.True(run.Walk.Shown(run.Lobby.home));

        // a gift code typed into the clicked field
        Click(run, run.Lobby.giftEntry!.GameObject, pointer);
        Click(run, run.Gift.inputField!.GameObject, pointer);
        Assert.True(run.Gift.inputField.IsFocused);
        // Typed text is queued without a target, so the field must have been focused by the click
        // before.
        run.Walk.Host.Queue(InputEvent.TextTyped("rivalsgate"));
        run.Walk.Host.Step();
        Click(run, run.Gift.submitBtn!.GameObject, pointer);
        Assert.True(run.Gift.inforTable!.ActiveSelf);
        // The code counts as used from the submit on, before the claim button is clicked.
        Assert.True(StoredKeys.IsGiftcodeUsed(run.World.Settings, "rivalsgate"));
        Click(run, run.Gift.claimBtn!, pointer);
        Click(run, run.Gift.table!.GetComponentsInChildrenList<UiButton>().First(b => b.GameObject.Name == "Close").GameObject, pointer);
        Assert.False(run.Gift.IsOpen);

        // the tournament: start, a card, declare, fight
        Click(run, run.Lobby.tourEntry!.GameObject, pointer);
        Click(run, run.Tour.startBtn!, pointer);
        // Card 2 is chosen, so the player's entry, the first of fighters1, must be 2 after the
        // declaration.
        Click(run, run.Roster.characterCards[2]!.GameObject, pointer);
        Assert.True(run.Tour.declareBtn!.ActiveSelf);
        Click(run, run.Tour.declareBtn, pointer);
        Assert.Equal(1, run.Data.sCounter);
        Assert.Equal(2, run.Data.fighters1![0]);
        Click(run, run.Tour.fightBtn!, pointer);
        // The walk ends once the match is starting; no fight is played here.
        Assert.True(run.Walk.Menu.MatchStarting);
    }
}

internal static class ChildrenExtensions
{
    /// <summary>
    /// Wraps the list-filling lookup so that callers can chain LINQ on the result.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list);
        return list;
    }
}
