/*
 * Checks gift codes from the plain text match up to the panel that takes them. The first tests
 * call GiftCodes.Match and read its table directly; the others build a MetaRun, submit a text
 * through run.Gift, and compare the coins, the roster, the panel's labels and the used marks in
 * the world's settings. Restart() gives a new run on the same stored state, which shows what
 * outlasts a session. The last two tests send no text to Submit themselves but drive the interface
 * through run.Walk, once by keyboard and once by pad.
 */
using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Meta;

/// <summary>Gift codes: exact matching, used marks in the stored settings, the rewards, and the field typed into.</summary>
public class GiftCodeTests
{
    /// <summary>
    /// Match returns the zero-based index in GiftCodes.Table, or -1 for no match. "rivalsGATE"
    /// gives 4 because the case of that entry is ignored, while "firstspark" gives -1 because entry
    /// 0 is compared as written. Spaces, line ends and embedded nulls count as characters, so they
    /// turn a valid code into an unknown one.
    /// </summary>
    [Theory]
    [InlineData("FirstSpark", 0)]
    [InlineData("firstspark", -1)]         // the first code only exactly as written
    [InlineData("FIRSTSPARK", -1)]
    [InlineData("paperlantern", 1)]
    [InlineData("PaperLantern", 1)]        // the others in any case
    [InlineData("THUNDERDRUM", 2)]
    [InlineData("WindwardTea", 3)]
    [InlineData("rivalsGATE", 4)]
    [InlineData("GrandMaster", 5)]
    [InlineData(" grandmaster", -1)]       // no trimming
    [InlineData("grandmaster ", -1)]
    [InlineData("grandmaster\n", -1)]
    [InlineData("grand\u0000master", -1)]
    [InlineData("gr\u00e4ndmaster", -1)]
    [InlineData("\ud83d\ude00", -1)]
    [InlineData("", -1)]
    public void A_code_matches_its_entry_exactly_apart_from_the_case_of_entries_two_to_six(string typed, int entry)
        => Assert.Equal(entry, GiftCodes.Match(typed));

    [Fact]
    public void Every_code_text_is_our_own_and_entries_two_to_six_are_lower_case()
    {
        Assert.Equal(6, GiftCodes.Table.Length);
        // Entry 0 is skipped because it keeps its capitals; its exact spelling is part of the
        // code.
        Assert.All(GiftCodes.Table.Skip(1), c => Assert.Equal(c.Text.ToLowerInvariant(), c.Text));
        // Compared in lower case, entry 0 included, because used marks are stored under the
        // lower-cased text. Two codes that differ only in case would share one mark, and using one
        // would use up the other.
        Assert.Equal(GiftCodes.Table.Length, GiftCodes.Table.Select(c => c.Text.ToLowerInvariant()).Distinct().Count());
    }

    /// <summary>
    /// Counts how many table entries are marked used, so a test can tell that no code was spent,
    /// whichever one the typed text resembles.
    /// </summary>
    private static int UsedMarks(World w) => GiftCodes.Table.Count(c => StoredKeys.IsGiftcodeUsed(w.Settings, c.Text));

    [Theory]
    [InlineData("FIRSTSPARK")]
    [InlineData(" thunderdrum")]
    [InlineData("thunderdrum\t")]
    [InlineData("\u202ethunderdrum")]
    public void An_invalid_code_shows_the_error_and_changes_nothing(string typed)
    {
        var run = new MetaRun();
        run.Gift.In();
        // Taken after the panel opens, so settings written by opening it are not blamed on the
        // submit. Comparing the total also catches a mark stored under an unexpected name, which
        // UsedMarks would miss.
        int keysBefore = run.World.Settings.Count;
        run.Gift.Submit(typed);
        Assert.True(run.Gift.errorText!.ActiveSelf);
        Assert.False(run.Gift.inforTable!.ActiveSelf);
        Assert.Equal(0, run.Data.GetCoins());
        Assert.Equal(keysBefore, run.World.Settings.Count);
        Assert.Equal(0, UsedMarks(run.World));
    }

    [Fact]
    public void An_overlong_or_odd_text_is_an_invalid_code()
    {
        var run = new MetaRun();
        // The texts are 5000 letters, control characters, a valid code repeated to 3300
        // characters, half of a surrogate pair, and the dotted capital and dotless small i, whose
        // case conversion depends on the culture.
        var odd = new[] { new string('a', 5000), "\u0001\u0002\u0003", string.Concat(Enumerable.Repeat("thunderdrum", 300)), "\ud800", "\u0130\u0131" };
        foreach (var t in odd)
        {
            run.Gift.Submit(t);
            Assert.True(run.Gift.errorText!.ActiveSelf);
        }
        Assert.Equal(0, run.Data.GetCoins());
        Assert.Equal(0, UsedMarks(run.World));
    }

    [Theory]
    [InlineData("FirstSpark", 1000, 10000)]
    [InlineData("ThunderDrum", 1000, 6000)]
    [InlineData("windwardtea", 1000, 9000)]
    public void A_coin_code_pays_once_per_device_in_any_case(string typed, int min, int maxExclusive)
    {
        var run = new MetaRun();
        run.Gift.In();
        run.Gift.Submit(typed);
        int coins = run.Data.GetCoins();
        // The payout is a range, not a fixed amount. InRange includes its upper bound, so 10000
        // exclusive becomes 9999.
        Assert.InRange(coins, min, maxExclusive - 1);
        Assert.True(run.Gift.inforTable!.ActiveSelf);
        Assert.Equal(coins.ToString(), run.Gift.coinText!.Text);
        Assert.Equal("", run.Gift.inputField!.Text);
        // The mark's key is the prefix plus the lower-cased text, however the code was typed; this
        // is what makes another spelling count as the same code.
        Assert.Equal(1, run.World.Settings.GetInt(StoredKeys.GiftcodePrefix + typed.ToLowerInvariant()));
        Assert.Equal(coins, run.File().coins);
        run.Gift.Collect();

        // again, in another case where that matches, and after a restart: already used
        var again = GiftCodes.Table[0].Text == typed ? typed : typed.ToUpperInvariant();
        run.Gift.Submit(again);
        Assert.True(run.Gift.alreadyText!.ActiveSelf);
        Assert.Equal(coins, run.Data.GetCoins());
        run.Walk.Host.Step();
        var restarted = run.Restart();
        restarted.Gift.Submit(again);
        Assert.True(restarted.Gift.alreadyText!.ActiveSelf);
        Assert.Equal(coins, restarted.Data.GetCoins());
    }

    [Fact]
    public void The_character_code_unlocks_a_locked_one_and_with_none_left_pays_5000()
    {
        var run = new MetaRun().OpenShop();
        int locked = run.Data.notUnlockYet.Count;
        run.Gift.Submit("rivalsgate");
        Assert.Equal(locked - 1, run.Data.notUnlockYet.Count);
        Assert.Equal(0, run.Data.GetCoins());
        Assert.True(run.Gift.charAvt!.GameObject.ActiveSelf);
        // Finds the unlocked character through the card object the gift panel shows, as the test
        // does not know beforehand which one it will be. Single throws unless exactly one card
        // matches.
        var won = run.Roster.characterCards.Single(c => c?.character != null && ReferenceEquals(c.GameObject, run.Gift.charObj))!;
        Assert.True(run.Data.keyValuePairs[won.character!.Name]);
        Assert.True(won.button!.Interactable);

        // everything unlocked: the same reward is 5000 coins, and the code is used
        var full = new MetaRun().OpenShop();
        // Unlocks the whole roster first, since the coins replace the character only when
        // notUnlockYet is empty.
        foreach (var c in full.Roster.characters) full.Data.AddChar(c.Name);
        Assert.Empty(full.Data.notUnlockYet);
        full.Gift.Submit("RivalsGate");
        Assert.Equal(GiftCodes.NoneLeftCoins, full.Data.GetCoins());
        Assert.True(StoredKeys.IsGiftcodeUsed(full.World.Settings, "rivalsgate"));
        // The literal pins the amount itself; the check against NoneLeftCoins alone would pass
        // with any value.
        Assert.Equal("5000", full.Gift.coinText!.Text);
    }

    [Fact]
    public void The_bonus_code_puts_the_bonus_card_in_the_grid_at_once()
    {
        var run = new MetaRun().OpenShop();
        var bonus = run.Roster.nyxar!;
        int before = run.Roster.characters.Count;
        // The bonus character must be missing beforehand, or the growth by one and the last place
        // checked below would prove nothing.
        Assert.DoesNotContain(bonus, run.Roster.characters);
        run.Gift.Submit("grandmaster");
        Assert.Equal(before + 1, run.Roster.characters.Count);
        Assert.Same(bonus, run.Roster.characters[^1]);
        var card = run.Roster.CardOf(bonus)!;
        Assert.True(card.GameObject.ActiveInHierarchy, "the card shows without a restart");
        Assert.Same(CharacterArt.Avatar(bonus), run.Gift.charAvt!.Sprite);
        Assert.True(run.Gift.charAvt.GameObject.ActiveSelf);
        // and it comes back with every later menu
        run.Walk.Host.Step();
        // No code is submitted in this run, so the bonus card can only come from what was stored.
        var next = run.Restart();
        next.OpenShop();
        Assert.Same(bonus, next.Roster.characters[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_code_is_typed_or_pasted_and_submitted_with_the_keys_alone(bool paste)
    {
        var run = new MetaRun();
        var g = run.Walk;
        // These moves lead the lobby's focus to the Gift Code button, which the next line
        // confirms. A change in the lobby's layout can break the path.
        g.Do(Right, Down, Down);
        Assert.Equal("Gift Code", g.Focused);
        g.Do(Press);
        g.Host.Step();
        Assert.True(run.Gift.IsOpen);
        Assert.True(run.Gift.inputField!.IsFocused, "the field takes the keys as the panel opens");
        // letters that also move the focus (w, a, s, d) go into the field
        if (paste) g.Host.Queue(InputEvent.TextTyped("windWARDtea"));
        else foreach (char c in "windWARDtea")
        {
            // as a keyboard does: the key goes down, its character is typed, the key comes up
            var key = Key.A + (char.ToLowerInvariant(c) - 'a');
            g.Host.KeyDown(key);
            g.Host.Queue(InputEvent.TextTyped(c.ToString()));
            g.Host.Step();
            g.Host.KeyUp(key);
            g.Host.Step();
        }
        g.Host.Step();
        Assert.Equal("windWARDtea", run.Gift.inputField.Text);
        // The field has the typing while the panel's focus rests on Submit, so a single Enter is
        // enough to send the code.
        Assert.Equal("Submit", g.Focused);
        g.Do(Press);   // Enter submits the field
        // 8999 is the inclusive form of this code's exclusive limit of 9000.
        Assert.InRange(run.Data.GetCoins(), 1000, 8999);
        Assert.True(run.Gift.inforTable!.ActiveSelf);
        Assert.Equal("Collect", g.Focused);
        int coins = run.Data.GetCoins();
        g.Do(Press);
        Assert.False(run.Gift.inforTable.ActiveSelf);
        // the field again: focused by its box, typed, Enter; a used code now
        for (int i = 0; i < 8 && g.Focused != "Code Field"; i++) g.Do(Up);   // over the on-screen keys
        Assert.Equal("Code Field", g.Focused);
        g.Do(Press);
        g.Host.Step();
        Assert.True(run.Gift.inputField.IsFocused);
        g.Host.Queue(InputEvent.TextTyped("WINDWARDTEA"));
        g.Host.Step();
        g.Do(Press);
        Assert.True(run.Gift.alreadyText!.ActiveSelf);
        Assert.Equal(coins, run.Data.GetCoins());
        g.Do(Back);   // the first Escape ends the typing
        g.Do(Back);   // the second closes the panel
        Assert.False(run.Gift.IsOpen);
        Assert.Equal("Gift Code", g.Focused);
    }

    [Fact]
    public void A_code_is_entered_with_the_pad_alone_on_the_on_screen_keys()
    {
        var run = new MetaRun(pad: true);
        var g = run.Walk;
        g.Do(Right, Down, Down, Press);
        g.Host.Step();
        Assert.True(run.Gift.IsOpen);
        // walks the focus to a key with the d-pad, nearest way first, then presses it
        void PadTo(string name)
        {
            // Positions are read again on each pass, because a move may land on a key that is not
            // in line with the last one. At most 30 moves are made before the name is checked.
            for (int i = 0; i < 30 && g.Focused != name; i++)
            {
                var target = run.Gift.table!.GetComponentsInChildrenList<KiClash.Engine.UI.UiButton>().First(b => b.GameObject.Name == name).GetComponent<KiClash.Engine.UI.UiRect>()!.CanvasRect;
                var at = g.Focus.Current?.GetComponent<KiClash.Engine.UI.UiRect>()!.CanvasRect ?? default;
                // Measures from centre to centre, so keys of different widths still line up. A
                // positive dy means the target is higher up.
                float dx = target.X + target.Width / 2 - (at.X + at.Width / 2), dy = target.Y + target.Height / 2 - (at.Y + at.Height / 2);
                // Rows come before columns: with dx 100 and dy -60 it goes Down until dy is within
                // 20, then Right. Without a focus there is nothing to measure from, so Down is
                // sent to get one.
                g.Do(g.Focus.Current == null ? Down : MathF.Abs(dy) > 20 ? (dy > 0 ? Up : Down) : (dx > 0 ? Right : Left));
            }
            Assert.Equal(name, g.Focused);
            g.Do(Press);
        }
        g.Do(Down);   // the first pad press ends the typing the panel opened with
        Assert.False(run.Gift.inputField!.IsFocused);
        PadTo("Key Shift");
        // The keys are named after small letters, so the text is lower-cased to find them; the
        // capital R comes from the Shift pressed before.
        foreach (char c in "RivalsGate".ToLowerInvariant()) PadTo("Key " + c);
        Assert.Equal("Rivalsgate", run.Gift.inputField.Text);   // Shift holds for one letter
        // Delete takes off the final "e" and the next key puts it back, so an unchanged text shows
        // that exactly one letter was removed.
        PadTo("Key Delete");
        PadTo("Key e");
        Assert.Equal("Rivalsgate", run.Gift.inputField.Text);
        // The field holds "Rivalsgate" with a small g, which is accepted because this entry
        // ignores case.
        PadTo("Submit");
        Assert.True(run.Gift.inforTable!.ActiveSelf);
        Assert.True(StoredKeys.IsGiftcodeUsed(run.World.Settings, "rivalsgate"));
    }
}
