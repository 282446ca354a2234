using System.Text;
using KiClash.Engine.Input;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.TwoPlayer;

/// <summary>Two people on one machine: the enemy side is steered by the second player's keys and pad.</summary>
public class TwoPlayerTests
{
    private static StageFight TwoPlayerFight() => new(mode: GameModes.Versus, menuSetup: m =>
    {
        m.twoPlayer = true;
        m.isTraining = false;
    });

    /// <summary>One player's input as recorded lines: a key held over a span of frames, and taps every few frames.</summary>
    private static void Hold(StringBuilder s, string key, int from, int to) => s.Append($"{from} key down {key}\n{to} key up {key}\n");

    private static void Taps(StringBuilder s, string key, int from, int to, int every)
    {
        for (int f = from; f < to; f += every) s.Append($"{f} key down {key}\n{f + 2} key up {key}\n");
    }

    [Fact]
    public void Two_input_streams_fight_a_match_to_a_knock_out_with_no_pay()
    {
        var f = TwoPlayerFight().Started();
        var brainless = f.Enemy;
        Assert.Null(brainless.GetComponent<EnemyAI>());
        Assert.NotNull(brainless.GetComponent<SecondPlayerControl>());
        Assert.StartsWith("P1 ", f.Ui.playerName!.Text);
        Assert.StartsWith("P2 ", f.Ui.enemyName!.Text);
        int coins = GetData.instance!.GetCoins();

        // a short match: both fighters start low, so the streams below decide it in a few seconds
        f.PlayerHM.currentHP = 60;
        f.EnemyHM.currentHP = 40;
        long at = f.Host.Frames + 1;
        int a = (int)at;
        var p1 = new StringBuilder();
        Hold(p1, "D", a, a + 3000);                 // player 1 walks in ...
        Taps(p1, "F", a + 30, a + 3000, 9);         // ... and punches
        var p2 = new StringBuilder();
        Hold(p2, "Left", a, a + 20);                // player 2 steps in, then charges where it stands
        Hold(p2, "Keypad6", a + 25, a + 3000);
        f.Host.Play(InputRecording.Parse(p1.ToString() + p2.ToString()));

        bool p2Walked = false, p2Charged = false;
        bool over = f.Host.StepUntil(() =>
        {
            p2Walked |= f.Host.Frames < at + 20 && f.Enemy.GetComponent<SecondPlayerControl>()!.Walk < 0;
            p2Charged |= f.EnemyAnim.MainAnim()!.GetBool("PowerUp");
            return PauseSystem.instance!.ended;
        }, 3000);

        Assert.True(over, $"no knock-out: P1 {f.PlayerHM.currentHP} HP, P2 {f.EnemyHM.currentHP} HP");
        Assert.True(p2Walked, "player 2's arrow did not walk the enemy side");
        Assert.True(p2Charged, "player 2's charge key did not charge");
        Assert.Equal(0, f.EnemyHM.currentHP);
        Assert.True(f.PlayerHM.currentHP > 0);

        Assert.True(f.Host.StepUntil(() => f.Ui.endTable!.ActiveInHierarchy, 1200), "no results panel");
        Assert.Equal("Player 1 wins", f.Ui.endText!.Text);
        Assert.Equal(coins, GetData.instance!.GetCoins());
        Assert.False(f.Ui.claimX2Btn != null && f.Ui.claimX2Btn.ActiveSelf, "a two-player match offers no doubled reward");
    }

    public static TheoryData<string, bool, bool> Devices => new()
    {
        // an input line, whether it walks player 1, whether it walks player 2
        { "key down D", true, false },
        { "key down Right", false, true },
        { "pad down DpadRight", true, false },
        { "pad2 down DpadRight", false, true },
        { "axis2 LeftX 1", false, true },
    };

    [Theory, MemberData(nameof(Devices))]
    public void Each_side_walks_on_its_own_keys_and_pad_only(string line, bool movesP1, bool movesP2)
    {
        var f = TwoPlayerFight().Started();
        StageFight.Place(f.Player, -4f, 0f, 1);
        StageFight.Place(f.Enemy, 4f, 0f, -1);
        float p1 = f.Player.Transform.Position.X, p2 = f.Enemy.Transform.Position.X;
        f.Host.Queue(InputRecording.Parse("1 " + line).Events[0].Event);
        f.Host.Step(20);
        Assert.Equal(movesP1, f.Player.Transform.Position.X > p1 + 0.3f);
        Assert.Equal(movesP2, f.Enemy.Transform.Position.X > p2 + 0.3f);
    }

    [Fact]
    public void A_second_pad_line_reads_back_exactly_and_stays_apart_from_the_first()
    {
        const string text = "3 pad2 down South\n4 axis2 LeftTrigger 0.75\n5 pad down West\n";
        var rec = InputRecording.Parse(text);
        Assert.Equal(text, rec.ToText());
        var host = new KiClash.Engine.Hosting.EngineHost(new KiClash.Engine.SceneRegistry());
        foreach (var (_, e) in rec.Events) host.Queue(e);
        host.Step();
        var state = host.World.Input;
        Assert.True(state.IsHeld(PadButton.South, 1));
        Assert.False(state.IsHeld(PadButton.South, 0));
        Assert.True(state.IsHeld(PadButton.South));            // "any pad" still sees it
        Assert.Equal(0.75f, state.Axis(PadAxis.LeftTrigger, 1));
        Assert.Equal(0f, state.Axis(PadAxis.LeftTrigger, 0));
        Assert.True(state.IsHeld(PadButton.West, 0));
        Assert.False(state.IsHeld(PadButton.West, 1));
    }

    /// <summary>One key pressed and let go, then a frame for the menu to follow.</summary>
    private static void Key1(KiClash.Game.Tests.Frontend.MenuWalk g, Key k)
    {
        g.Host.KeyDown(k);
        g.Host.Step();
        g.Host.KeyUp(k);
        g.Host.Step();
    }

    [Fact]
    public void Both_players_choose_at_once_on_their_own_focus_in_either_order_and_the_match_is_theirs()
    {
        var g = new KiClash.Game.Tests.Frontend.MenuWalk();
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Press);   // the title
        g.Lobby.twoPlayerEntry!.Click();
        g.Host.Step(2);                  // the screen opens, then its cards are laid out under the frames
        Assert.Equal("two players", g.Lobby.OpenScreen);
        Assert.Equal("Player 1", g.Lobby.versusHeadings[0]!.Text);
        var roster = g.Lobby.selectCharacters!;
        var choice = g.Menu.GetComponent<KiClash.Game.Frontend.TwoPlayerChoice>()!;
        Assert.True(choice.Choosing);
        Assert.True(g.Shown(choice.frames[0]!.GameObject) && g.Shown(choice.frames[1]!.GameObject), "both focus frames show");
        Assert.False(g.Shown(g.Focus.ring!.GameObject), "the single menu focus frame stands aside");
        KiClash.Engine.GameObject Card(int i) => roster.characterCards[i]!.character!;
        Assert.Equal(0, choice.FocusOf(0));
        Assert.Equal(3, choice.FocusOf(1));

        // each focus follows its own player's keys only
        Key1(g, Key.Left);
        Assert.Equal((0, 2), (choice.FocusOf(0), choice.FocusOf(1)));
        Key1(g, Key.D);
        Assert.Equal((1, 2), (choice.FocusOf(0), choice.FocusOf(1)));

        // player 2 settles first; their focus then stays put while player 1 goes on moving
        Key1(g, Key.Enter);
        Assert.Same(Card(2), g.Menu.players[1]);
        Assert.Null(g.Menu.players[0]);
        Key1(g, Key.Right);
        Key1(g, Key.D);
        Assert.Equal((2, 2), (choice.FocusOf(0), choice.FocusOf(1)));
        Key1(g, Key.A);

        // player 2 opens their side again and takes another card
        Key1(g, Key.Backspace);
        Assert.Null(g.Menu.players[1]);
        Assert.True(choice.Choosing);
        Key1(g, Key.Right);
        Key1(g, Key.Keypad1);
        Assert.Same(Card(3), g.Menu.players[1]);
        Assert.True(choice.Choosing, "one side settled is not yet both");

        Key1(g, Key.F);                  // player 1's confirm
        Assert.Same(Card(1), g.Menu.players[0]);
        Assert.Equal(2, roster.counter);
        Assert.False(choice.Choosing);
        Assert.Equal("Play", g.Focused);
        Assert.False(g.Shown(g.Menu.trainBtn) || g.Shown(g.Menu.watchBtn), "two players get no training or watching");

        Key1(g, Key.Space);              // Fight! answers either
        Assert.True(g.Menu.MatchStarting);
        Assert.Equal(0, g.Menu.matchCoins);
        g.UntilFight();
        Assert.StartsWith(Card(1).Name, g.Player.Name);
        Assert.StartsWith(Card(3).Name, g.Enemy.Name);
        Assert.NotNull(g.Enemy.GetComponent<SecondPlayerControl>());
        Assert.Null(g.Enemy.GetComponent<EnemyAI>());
        Assert.StartsWith("P2 ", UIController.instance!.enemyName!.Text);
    }

    /// <summary>One pad button pressed and let go on pad <paramref name="pad"/>, then a frame for the menu to follow.</summary>
    private static void Pad1(KiClash.Game.Tests.Frontend.MenuWalk g, int pad, PadButton b)
    {
        g.Host.Queue(InputEvent.PadDown(b, pad));
        g.Host.Step();
        g.Host.Queue(InputEvent.PadUp(b, pad));
        g.Host.Step();
    }

    [Fact]
    public void Each_pad_steers_its_own_side_and_a_click_settles_the_side_still_open()
    {
        var g = new KiClash.Game.Tests.Frontend.MenuWalk();
        g.Do(KiClash.Game.Tests.Frontend.MenuWalk.Act.Press);
        g.Lobby.twoPlayerEntry!.Click();
        g.Host.Step(2);
        var roster = g.Lobby.selectCharacters!;
        var choice = g.Menu.GetComponent<KiClash.Game.Frontend.TwoPlayerChoice>()!;
        KiClash.Engine.GameObject Card(int i) => roster.characterCards[i]!.character!;

        Pad1(g, 1, PadButton.DpadLeft);
        Assert.Equal((0, 2), (choice.FocusOf(0), choice.FocusOf(1)));
        Pad1(g, 1, PadButton.South);
        Assert.Same(Card(2), g.Menu.players[1]);
        Assert.Null(g.Menu.players[0]);
        Pad1(g, 1, PadButton.East);       // player 2's B opens their side again; the screen stays
        Assert.Null(g.Menu.players[1]);
        Assert.Equal("two players", g.Lobby.OpenScreen);

        Pad1(g, 0, PadButton.DpadRight);
        Pad1(g, 0, PadButton.South);
        Assert.Same(Card(1), g.Menu.players[0]);
        Assert.Null(g.Menu.players[1]);

        roster.characterCards[3]!.button!.Click();   // a click takes the side still open: the right
        g.Host.Step();
        Assert.Same(Card(1), g.Menu.players[0]);
        Assert.Same(Card(3), g.Menu.players[1]);
        Assert.Equal(2, roster.counter);
        Assert.Equal("Play", g.Focused);
    }
}
