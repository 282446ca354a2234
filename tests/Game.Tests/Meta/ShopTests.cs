/*
 * Checks buying, locking, fighter information and the lucky roll against three views of the same
 * state: the cards and dialogs, the live save data, and the file on disk. Most tests open the shop
 * first, because that checks every card and so enters every character in the save data. They then
 * give coins or keys, call the screen's operation directly and compare the balance and lock state
 * before and after. The last test makes the same purchase through focus moves and presses alone.
 */
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Meta;

/// <summary>The shop side of the card grid and the lucky roll, through the screens' operations and by keys.</summary>
public class ShopTests
{
    private const string Nia = "Nia";   // the cheapest locked fighter

    [Theory]
    [InlineData(0, true)]     // exactly the price: bought, 0 coins left
    [InlineData(1, true)]
    [InlineData(-1, false)]   // one coin short: the warning, nothing spent
    public void Buying_spends_the_price_only_when_the_coins_suffice(int aboveThePrice, bool bought)
    {
        // The shop must be open before keyValuePairs is indexed by name, as a character whose card
        // was never checked may have no entry.
        var run = new MetaRun().OpenShop();
        var card = run.Card(Nia);
        int price = card.price;
        Assert.Equal(1200, price);
        // With -1 the player holds 1199 coins against a price of 1200.
        run.Data.AddCoins(price + aboveThePrice);
        Assert.False(run.Data.keyValuePairs[Nia]);
        Assert.True(card.priceTag!.ActiveInHierarchy, "a locked card shows its price in the shop");

        card.Table(true);
        Assert.True(run.Shop.BuyOpen);
        Assert.Equal(price.ToString(), run.Shop.buyPriceLabel!.Text);
        run.Shop.UnlockClick();

        // A purchase with 1201 coins leaves 1; a refused one with 1199 leaves all 1199.
        Assert.Equal(bought ? aboveThePrice : price + aboveThePrice, run.Data.GetCoins());
        Assert.Equal(bought, run.Data.keyValuePairs[Nia]);
        Assert.Equal(!bought, run.Shop.warnText!.ActiveSelf);
        Assert.Equal(!bought, run.Shop.BuyOpen);   // a purchase closes the dialog
        Assert.Equal(bought, card.button!.Interactable);
        Assert.Equal(!bought, card.priceTag.ActiveInHierarchy);
        // what the file holds is what the screen shows
        var file = run.File();
        Assert.Equal(run.Data.GetCoins(), file.coins);
        Assert.Equal(bought, file.keyValuePairs[Nia]);
        // A purchase moves the name from one collection to the other, so exactly one of them holds
        // it.
        Assert.Equal(bought, file.unlocked.ContainsKey(Nia));
        Assert.Equal(!bought, file.notUnlockYet.ContainsKey(Nia));
    }

    [Fact]
    public void The_lock_state_of_a_card_follows_the_save_data_in_and_out_of_the_shop()
    {
        // The keys are cleared during setup, so the first sight of the cards in the menu has to
        // create the entries checked below.
        var run = new MetaRun(before: d => d.DeleteAllKey());
        // outside the shop: a never-seen locked character shows the padlock, no price, and is recorded as locked in memory only
        run.Lobby.GoToMenu();
        run.Walk.Host.Step();
        var nia = run.Card(Nia);
        Assert.True(nia.lockIcon!.ActiveInHierarchy);
        Assert.False(nia.priceTag!.ActiveInHierarchy);
        Assert.False(nia.lockBtn!.GetComponent<KiClash.Engine.UI.UiButton>()!.Interactable, "outside the shop a locked card is not a button");
        Assert.False(run.Data.keyValuePairs[Nia]);
        Assert.Contains(Nia, run.Data.notUnlockYet.Keys);
        // Passes with no save file at all or with one that lacks the name; the file is loaded only
        // if it exists.
        Assert.False(System.IO.File.Exists(Path.Combine(run.Folder, SaveSystem.FileName)) && run.File().keyValuePairs.ContainsKey(Nia),
            "seeing a card writes nothing");
        // the characters open at start are open again, whatever the save says
        var sora = run.Roster.characters[0].Name;
        Assert.True(run.Card(sora).button!.Interactable);
        Assert.True(run.Data.keyValuePairs[sora]);

        // in the shop: the price instead of the padlock, and the information mark on open cards
        run.Lobby.StartSet();
        run.OpenShop();
        Assert.False(nia.lockIcon.ActiveInHierarchy);
        Assert.True(nia.priceTag.ActiveInHierarchy);
        Assert.True(run.Card(sora).inforBtn!.ActiveInHierarchy);
        Assert.False(nia.inforBtn!.ActiveInHierarchy);
    }

    [Fact]
    public void In_the_shop_a_card_press_shows_the_fighter_instead_of_choosing_it()
    {
        var run = new MetaRun().OpenShop();
        var sora = run.Card(run.Roster.characters[0].Name);
        // The same call that picks a fighter elsewhere must leave the first player slot empty in
        // both the roster and the menu.
        sora.Select();
        Assert.Null(run.Roster.players[0]);
        Assert.Null(run.Walk.Menu.players[0]);
        Assert.True(run.Shop.InforOpen);
        Assert.Same(sora.character!.GetComponent<SpriteRenderer>()!.Sprite, run.Shop.idleSprite!.Sprite);
        // Both arrays run in the order health, effect, ki, damage, so each slider is compared with
        // its own card value.
        Assert.Equal(new[] { sora.hpPoint, sora.fxPoint, sora.kiPoint, sora.dmgPoint },
            new[] { run.Shop.hpSlider!.Value, run.Shop.effectSlider!.Value, run.Shop.kiSlider!.Value, run.Shop.damageSlider!.Value });
        Assert.False(run.Shop.devTools!.ActiveSelf, "a player's run has no re-lock buttons");
        // every bar fits its slider, for every fighter
        foreach (var c in run.Roster.characterCards.Where(c => c?.character != null))
        {
            // The lower bound of 0.01 makes an empty bar fail too, not only one longer than its
            // slider.
            Assert.InRange(c!.hpPoint, 0.01f, run.Shop.hpSlider.MaxValue);
            Assert.InRange(c.kiPoint, 0.01f, run.Shop.kiSlider!.MaxValue);
            Assert.InRange(c.dmgPoint, 0.01f, run.Shop.damageSlider!.MaxValue);
            Assert.InRange(c.fxPoint, 0.01f, run.Shop.effectSlider.MaxValue);
        }
        run.Walk.Do(Back);
        Assert.False(run.Shop.InforOpen);
        Assert.True(run.Roster.ShopOpen, "Escape closes the dialog first");
    }

    [Fact]
    public void The_bars_are_the_template_values_over_their_scales()
    {
        // A bare object with just the components the bars read: health 3000 gives 1, effect 7
        // gives 0.7 and the ki total of 1000 gives 0.5. Nothing here supplies damage, so the last
        // bar is 0.
        var t = new GameObject("Probe");
        t.AddComponent(new HealthManager { maxHP = 3000 });
        t.AddComponent(new UIElement { specialFxPoint = 7 });
        // 100 + 10×20 + 5×60 + 2×50 + 300 = 1000
        t.AddComponent(new SkillManager { ki_beam = 100, ki_attack = 20, ki_skill_1 = 60, ki_skill_2 = 50, ki_skill_3 = 300 });
        var (hp, fx, ki, dmg) = SelectMenu.Bars(t);
        Assert.Equal((1f, 0.7f, 0.5f, 0f), (hp, fx, ki, dmg));
    }

    [Fact]
    public void A_developer_locks_characters_again_and_those_open_at_start_reopen()
    {
        var run = new MetaRun(developer: true).OpenShop();
        var sora = run.Card(run.Roster.characters[0].Name);
        // The re-lock buttons sit in the information dialog, so it has to be opened before they
        // can be checked.
        sora.InforTable();
        Assert.True(run.Shop.devTools!.ActiveSelf);
        // Nia is unlocked first so that locking has something to undo; she is not open at start
        // and therefore stays locked, unlike Sora.
        run.Data.AddChar(Nia);
        run.Shop.LockEvery();
        Assert.False(run.File().keyValuePairs[Nia]);
        Assert.True(run.File().unlocked.ContainsKey(Nia), "a name locked again stays in the unlocked list");
        Assert.True(run.Data.keyValuePairs[sora.character!.Name], "open at start: unlocked again as soon as its card is checked");
        Assert.False(run.Card(Nia).button!.Interactable);

        run.Data.AddChar(Nia);
        // LockThis takes no argument and works on the fighter whose information is showing, so
        // Nia's dialog is opened first.
        run.Card(Nia).InforTable();
        run.Shop.LockThis();
        Assert.False(run.Data.keyValuePairs[Nia]);
        Assert.True(run.Card(Nia).priceTag!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 1)]    // exactly the price: one character, 0 keys left
    [InlineData(5, 1)]
    [InlineData(-1, 0)]   // short: the warning, nothing changes
    public void The_lucky_roll_spends_its_keys_on_one_locked_character(int aboveThePrice, int gained)
    {
        // With the shop opened every character is known, so the locked and open counts add up to
        // the whole roster.
        var run = new MetaRun().OpenShop();
        int price = run.Lobby.gatchaKeys;
        run.Data.AddKeys(price + aboveThePrice);
        int lockedBefore = run.Data.notUnlockYet.Count;
        var roll = run.Lobby.roll!.GetComponent<LuckyRoll>()!;
        roll.Roll();
        Assert.Equal(lockedBefore - gained, run.Data.notUnlockYet.Count);
        // Open characters are the roster less the locked ones. With 12 characters and 7 locked,
        // say, a successful roll leaves 6 locked and 6 open; a refused one leaves 7 and 5.
        Assert.Equal(run.Roster.characters.Count - lockedBefore + gained, run.Data.keyValuePairs.Count(kv => kv.Value));
        Assert.Equal(gained == 1 ? aboveThePrice : price + aboveThePrice, run.Data.GetKeys());
        Assert.Equal(gained == 0, run.Lobby.notEnoughLumorbText!.ActiveSelf);
        Assert.Equal(run.Data.GetKeys(), run.File().keys);
        if (gained == 1)
        {
            // The roll picks the character itself, so the test finds the winner from the file:
            // unlocked now and not one of the first five, which are open from the start.
            string won = run.File().keyValuePairs.First(kv => kv.Value && run.File().unlocked.ContainsKey(kv.Key) && !run.Roster.characters.Take(5).Any(c => c.Name == kv.Key)).Key;
            Assert.True(run.Card(won).button!.Interactable, "the card shows the new state at once");
            // The result text carries the display name, which need not equal the name used as the
            // save key.
            Assert.Contains(CharacterArt.DisplayName(run.Card(won).character!), roll.result!.Text);
        }
    }

    [Fact]
    public void The_roll_with_nothing_left_to_unlock_plays_its_sound_and_keeps_the_keys()
    {
        var run = new MetaRun().OpenShop();
        // Unlocking the whole roster leaves the roll no candidate, while the keys given next cover
        // its price, so a lack of keys cannot be what stops it.
        foreach (var c in run.Roster.characters) run.Data.AddChar(c.Name);
        run.Data.AddKeys(run.Lobby.gatchaKeys);
        // Counted beforehand, so the check is for one more play whatever has sounded already.
        int sounds = AudioManager.instance!.PlayCount(GetData.GatchaSfx);
        run.Lobby.roll!.GetComponent<LuckyRoll>()!.Roll();
        Assert.Equal(run.Lobby.gatchaKeys, run.Data.GetKeys());
        Assert.Equal(sounds + 1, AudioManager.instance.PlayCount(GetData.GatchaSfx));
        Assert.Equal(run.Roster.characters.Count, run.Data.keyValuePairs.Count(kv => kv.Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fighter_is_bought_with_the_keys_or_the_pad_alone(bool pad)
    {
        // 1500 coins less the price of 1200 leave the 300 checked after the purchase.
        var run = new MetaRun(pad: pad, before: d => d.AddCoins(1500));
        var g = run.Walk;
        g.Do(Right);
        Assert.Equal("Tournament", g.Focused);
        g.Do(Down);
        Assert.Equal("Shop", g.Focused);
        g.Do(Press);
        Assert.True(run.Roster.ShopOpen);
        Assert.Equal("Roll", g.Focused);
        // right of the roll are the cards; the fifth (the second row's first) is the last open one, the sixth is Nia
        g.Do(Right);
        Assert.NotNull(g.Focus.Current!.GetComponentInParent<SelectMenu>());
        // Three moves right, then down, until Nia's card has the focus. The limit of 12 turns a
        // changed grid layout into a failed check below instead of an endless loop. The focus may
        // sit on a child of the card, so the card is looked up through the parents.
        for (int i = 0; i < 12 && g.Focus.Current!.GetComponentInParent<SelectMenu>()!.character!.Name != Nia; i++)
            g.Do(i < 3 ? Right : Down);
        Assert.Equal(Nia, g.Focus.Current!.GetComponentInParent<SelectMenu>()!.character!.Name);
        g.Do(Press);
        Assert.True(run.Shop.BuyOpen);
        Assert.Equal("Buy", g.Focused);
        g.Do(Press);
        Assert.Equal(300, run.Data.GetCoins());
        Assert.True(run.Data.keyValuePairs[Nia]);
        Assert.False(run.Shop.BuyOpen);
        // the focus is back on the card, now open: a press shows its information
        Assert.Equal(Nia, g.Focused);
        g.Do(Press);
        Assert.True(run.Shop.InforOpen);
        // The first Back closes the information dialog, the second leaves the shop for the home
        // screen.
        g.Do(Back, Back);
        Assert.True(g.Shown(run.Lobby.home));
    }
}
