/*
 * Drives the booted game through its menu, by keys, pointer, pad or direct method calls, and
 * checks the state each rule leaves behind. A test builds a MenuWalk, which boots a host with a
 * fixed seed, and most start from Home, which presses once to leave the title. Input only takes
 * effect when the host steps, so frames are stepped between queued input and the checks on it.
 * Menu and lobby are reached through static instances that the walk reads afresh at each use, so a
 * reference held in a local must be fetched again after LoadMenu.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Frontend;

/// <summary>The menu's rules one at a time: settings, pay, the stage chooser, the loading screen, going back, the grid.</summary>
public class FrontDoorTests
{
    /// <summary>The lobby's home screen after the title.</summary>
    private static MenuWalk Home(Action<World>? beforeBoot = null)
    {
        // The callback runs on the new world before the boot scene loads, so it can prepare what
        // the menu reads as it starts.
        var g = new MenuWalk(beforeBoot: beforeBoot);
        g.Do(Press);
        Assert.True(g.Shown(g.Lobby.home));
        return g;
    }

    /// <summary>
    /// Gives the point in the same screen coordinates the pointer events use. The object must have
    /// been laid out by a step first, or the rectangle is not yet where the player would see it.
    /// </summary>
    private static Vector2 ScreenCentre(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void The_setting_buttons_cycle_their_labels_and_store_each_value()
    {
        var g = Home();
        var lobby = g.Lobby;
        Assert.Equal(("Medium", "Medium", "Fast", "X1"), (lobby.hardTMP!.Text, lobby.hardTMP2!.Text, lobby.speedText!.Text, lobby.hpText!.Text));
        string[] hard = new string[4], speed = new string[3], hp = new string[3];
        // One full turn for each setting: as many calls as there are labels, so the last call must
        // wrap back to the starting label.
        for (int i = 0; i < 4; i++) { lobby.Hard(); hard[i] = lobby.hardTMP.Text; }
        for (int i = 0; i < 3; i++) { lobby.Speed(); speed[i] = lobby.speedText.Text; }
        for (int i = 0; i < 3; i++) { lobby.HP(); hp[i] = lobby.hpText.Text; }
        Assert.Equal(new[] { "Hard", "Impossible", "Easy", "Medium" }, hard);
        Assert.Equal(new[] { "Slow", "Medium", "Fast" }, speed);
        Assert.Equal(new[] { "X1.5", "X2", "X1" }, hp);
        // From Medium two steps reach Impossible, stored as 4 because levels count from 1. One
        // speed step wraps Fast round to Slow, index 0, and one HP step goes from X1 to X1.5,
        // index 1.
        lobby.Hard(); lobby.Hard(); lobby.Speed(); lobby.HP();
        Assert.Equal((4, 0, 1), (g.World.Settings.GetInt(StoredKeys.Hard), g.World.Settings.GetInt(StoredKeys.SpeedIdx), g.World.Settings.GetInt(StoredKeys.HpIdx)));
        Assert.Equal((0.8f, 1.5f), (g.Menu.timeScale, g.Menu.hpScale));
        // the next menu comes back with them
        g.Menu.LoadMenu();
        g.Host.Step(2);
        // Goes through g.Menu and not a kept local, so the values are those of the menu current
        // after the reload, which can only have them from the stored settings.
        Assert.Equal((4, 0, 1), (g.Menu.hard, g.Menu.speedIdx, g.Menu.hpIdx));
        Assert.Equal(("Impossible", "Slow", "X1.5"), (g.Lobby.hardTMP!.Text, g.Lobby.speedText!.Text, g.Lobby.hpText!.Text));
    }

    /// <summary>
    /// Levels 1, 3 and 4 multiply the base amount by a half, two and three; the base itself depends
    /// on the mode.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Versus, 1, false, Lobby.DefaultMenuCoins / 2)]
    [InlineData(GameModes.Versus, 3, false, Lobby.DefaultMenuCoins * 2)]
    [InlineData(GameModes.Quick, 1, false, Lobby.DefaultQuickCoins / 2)]
    [InlineData(GameModes.Quick, 4, false, Lobby.DefaultQuickCoins * 3)]
    [InlineData(GameModes.Versus, 4, true, 0)]   // training pays nothing whatever the level
    public void A_match_pays_the_lobby_amount_scaled_by_the_difficulty(string mode, int hard, bool training, int coins)
    {
        var g = Home();
        var menu = g.Menu;
        // The fields are set directly, without walking the lobby screens, so only the sum worked
        // out in PlayRandom is under test.
        menu.mode = mode;
        menu.hard = hard;
        menu.isTraining = training;
        menu.PlayRandom();
        Assert.Equal(coins, menu.matchCoins);
        // No frame is stepped before this check: PlayRandom itself must switch the loading screen
        // on.
        Assert.True(menu.loadingScene!.ActiveInHierarchy);
    }

    [Fact]
    public void Play_with_a_scene_name_pays_the_unscaled_amount_and_loads_that_scene()
    {
        var g = Home();
        var menu = g.Menu;
        // The top level would triple the pay if Play scaled it as PlayRandom does, so an unscaled
        // result cannot pass by chance.
        menu.hard = 4;
        menu.mode = GameModes.Quick;
        menu.Play(SceneNames.Fights[^1]);
        Assert.Equal((Lobby.DefaultQuickCoins, SceneNames.Fights[^1]), (menu.matchCoins, menu.sceneToLoad));
    }

    [Theory]
    [InlineData(-121, 1)]    // upwards (screen y falls) further than 120 px: the previous stage
    [InlineData(-120, 0)]
    [InlineData(120, 0)]
    [InlineData(121, -1)]    // downwards: the next stage
    public void A_swipe_over_the_stage_picture_turns_it_only_past_120_pixels(float screenDy, int previous)
    {
        var g = Home();
        var menu = g.Menu;
        g.Do(Press);                 // versus
        var roster = g.Lobby.selectCharacters!;
        roster.Select(roster.characterCards[0]!);
        roster.Player_Selected(0);
        // No card is picked for the second slot: once slot 0 is confirmed it already holds a drawn
        // opponent, and confirming that one brings up the stage panel.
        roster.Player_Selected(1);
        g.Host.Step();
        Assert.True(g.Shown(menu.StagePanel));
        int n = menu.scenes.Length, before = menu.sceneIndex;
        var at = ScreenCentre(menu.sceneAvt!.GameObject);
        g.Host.PointerDown(at);
        // The press needs a frame of its own, so that the menu records where it began before the
        // pointer moves away.
        g.Host.Step();
        Assert.NotEqual(Menu.NoSwipe, menu.yTouchPos);
        g.Host.PointerMove(at + new Vector2(0, screenDy));
        g.Host.PointerUp(at + new Vector2(0, screenDy));
        g.Host.Step();
        // The C# remainder keeps the sign of its left side, so n is added before the second
        // remainder. With 5 stages, stage 0 and one step back: -1 % 5 is -1, plus 5 is 4, the last
        // stage.
        Assert.Equal(((before - previous) % n + n) % n, menu.sceneIndex);
        Assert.Equal(Menu.NoSwipe, menu.yTouchPos);
        // Holds in the cases that do not turn as well: the scene to load must match the stage
        // shown even when the swipe was too short.
        Assert.Equal(menu.scenes[menu.sceneIndex].sceneName, menu.sceneToLoad);
    }

    [Fact]
    public void The_stage_chooser_wraps_both_ways_and_its_previews_show_the_neighbours()
    {
        var g = Home();
        var menu = g.Menu;
        int n = menu.scenes.Length;
        // With fewer than three stages the previous and next previews could be the same picture,
        // and the checks below would not tell them apart.
        Assert.True(n >= 3);
        menu.sceneIndex = 0;
        menu.PreScene();
        Assert.Equal(n - 1, menu.sceneIndex);
        // One step back from 0 lands on n - 1, whose next neighbour wraps to 0 and whose previous
        // one is n - 2. With 5 stages that is 4, 0 and 3.
        Assert.Same(menu.scenes[0].preview, menu.nextSceneAvt!.Sprite);
        Assert.Same(menu.scenes[n - 2].preview, menu.preSceneAvt!.Sprite);
        menu.NextScene();
        Assert.Equal(0, menu.sceneIndex);
        Assert.Same(menu.scenes[0].preview, menu.sceneAvt!.Sprite);
    }

    [Fact]
    public void The_loading_bar_fills_to_its_aim_waits_a_second_and_then_loads_the_fight()
    {
        var g = Home();
        var menu = g.Menu;
        // The fighters are put straight into the menu's slots, so the fight can load without a
        // walk through the roster.
        menu.players[0] = menu.selectCharacters!.characters[0];
        menu.players[1] = menu.selectCharacters.characters[1];
        menu.sceneToLoad = SceneNames.Fights[0];
        menu.Play(SceneNames.Fights[0]);
        g.Host.Step();
        var loading = menu.loadingScene!.GetComponent<LoadingScene>()!;
        var bar = loading.slider!;
        g.Host.StepSeconds(1f);
        // The bar moves at about a quarter per second, so one second brings it near 0.25 and two
        // bring it to its first aim of 0.5.
        Assert.InRange(bar.Value, 0.2f, 0.3f);
        g.Host.StepSeconds(1.02f);
        // Exact equality and not a range: the bar has to stop on its aim without overshooting.
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(2, loading.phase);
        g.Host.StepSeconds(0.9f);
        Assert.Equal(MenuScene.Name, g.Scene);
        // 0.9 seconds into the pause no load may have begun; the next check allows only 10 more
        // steps for it to start.
        Assert.Null(loading.Load);
        Assert.True(g.Host.StepUntil(() => loading.Load != null, 10));
        float lowest = 1f;
        while (g.Scene == MenuScene.Name)
        {
            // Read before the step, because the step may swap the scene and the loop then ends
            // without another look at the bar.
            lowest = MathF.Min(lowest, bar.Value);
            g.Host.Step();
        }
        Assert.True(lowest >= 0.8f, $"the bar fell to {lowest} while loading");
        Assert.Equal(SceneNames.Fights[0], g.Scene);
        Assert.Same(menu, Menu.instance);   // the mode menu came along
    }

    [Fact]
    public void The_next_tip_button_turns_to_the_next_tip_and_wraps()
    {
        var g = Home();
        g.Menu.loadingScene!.SetActive(true);
        g.Host.Step();
        var tips = g.Menu.loadingScene.GetComponentInChildren<Tips>()!;
        Assert.True(tips.tips.Length >= 6);
        int first = tips.currentTips;
        Assert.True(tips.tips[first]!.ActiveSelf);
        // Jumps to the end to reach the wrap with one click. Only the index moves here, so the
        // object of the tip shown first is not checked afterwards.
        tips.currentTips = tips.tips.Length - 1;
        tips.Click();
        Assert.Equal(0, tips.currentTips);
        Assert.True(tips.tips[0]!.ActiveSelf);
        Assert.False(tips.tips[^1]!.ActiveSelf);
    }

    [Fact]
    public void Back_on_versus_clears_a_chosen_fighter_first_and_goes_home_the_second_time()
    {
        var g = Home();
        g.Do(Press, Press);          // versus, then the first card
        var roster = g.Lobby.selectCharacters!;
        // The roster holds the fighter picked on screen; the menu's own array is filled only when
        // the slot is confirmed. Back has to clear the confirmed one too.
        Assert.NotNull(roster.players[0]);
        roster.Player_Selected(0);
        Assert.NotNull(g.Menu.players[0]);
        g.Do(Back);
        Assert.True(g.Shown(g.Lobby.menu));
        Assert.Equal(new GameObject?[] { null, null }, g.Menu.players);
        Assert.Equal(0, roster.counter);
        // A card's object bears its fighter's name, so this says the focus is on the first card
        // again.
        Assert.Equal(roster.characters[0].Name, g.Focused);
        g.Do(Back);
        Assert.True(g.Shown(g.Lobby.home));
        Assert.False(g.Shown(g.Lobby.menu) || g.Shown(g.Lobby.scrollArea));
        Assert.Equal("Versus", g.Focused);
    }

    /// <summary>
    /// The draw is random but the host's seed is fixed, so each run sees the same sequence. More
    /// than 4 different opponents in 60 rounds rules out a constant choice.
    /// </summary>
    [Fact]
    public void The_versus_pre_choice_draws_among_the_first_twelve_roster_entries()
    {
        var g = Home();
        g.Do(Press);
        var roster = g.Lobby.selectCharacters!;
        var firstTwelve = roster.characters.Take(SelectCharacters.PreChoicePool).ToHashSet();
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            // Empties both slots, so that each round makes a new draw and does not find the last
            // opponent still in place.
            roster.ResetAll();
            roster.Select(roster.characterCards[0]!);
            roster.Player_Selected(0);
            Assert.Contains(roster.players[1]!, firstTwelve);
            seen.Add(roster.players[1]!);
        }
        Assert.True(seen.Count > 4, "the pre-choice is not drawn");
    }

    [Fact]
    public void The_grid_fills_rows_from_the_top_centred_on_the_middle()
    {
        // Index 5 in 4 columns is column 1 of row 1. Columns centre on 1.5, so x is (1 - 1.5) *
        // 150 = -75, and y is 0 - 232. Index 3 below is column 3 of row 0: x is 1.5 * 150 = 225,
        // and y stays at the top, -10.
        Assert.Equal(new Vector2(-75, -232), SelectCharacters.GridPosition(5, 150, 4, 0, 232));
        Assert.Equal(new Vector2(225, -10), SelectCharacters.GridPosition(3, 150, 4, -10, 232));
    }

    [Fact]
    public void Cards_show_the_save_data_lock_state_and_a_locked_card_cannot_be_chosen()
    {
        var g = Home();
        var data = GetData.instance!;
        var roster = g.Lobby.selectCharacters!;
        var open = roster.characterCards.First(c => c!.character!.GetComponent<UIElement>()!.openAtStart)!;
        var locked = roster.characterCards.First(c => !c!.character!.GetComponent<UIElement>()!.openAtStart)!;
        // seen for the first time: recorded as locked, in memory only
        Assert.False(data.keyValuePairs[locked.character!.Name]);
        Assert.False(File.Exists(SaveSystem.PathOf(g.World)));
        Assert.True(locked.lockIcon!.ActiveSelf);
        // Opens the versus screen so the cards are active; otherwise the clicks and the
        // re-enabling further down would not act on cards in use.
        g.Do(Press);
        // A click on a button that is not interactable must do nothing, so the slot stays empty.
        locked.button!.Click();
        Assert.Null(roster.players[0]);
        // bought: the card opens the next time it shows
        data.AddChar(locked.character.Name);
        // AddChar changes the save data only; the card follows when it checks that data again.
        locked.Check();
        Assert.True(locked.button.Interactable);
        locked.button.Click();
        Assert.Same(locked.character, roster.players[0]);
        // every character locked again: the open-at-start one opens again when its card is next enabled
        data.DeleteAllKey();
        open.GameObject.SetActive(false);
        open.GameObject.SetActive(true);
        Assert.True(open.button!.Interactable);
        // Opening is written back to the data as well, not just shown on the button.
        Assert.True(data.keyValuePairs[open.character!.Name]);
    }

    [Fact]
    public void The_wheel_scrolls_the_card_grid_and_the_keys_scroll_the_focused_card_into_view()
    {
        var g = Home();
        // Unlocks the fighters before the screen opens, so their cards are interactable from the
        // moment they show.
        foreach (var c in g.Lobby.selectCharacters!.characters) GetData.instance!.AddChar(c.Name);
        g.Do(Press);
        var content = g.Lobby.selectCharacters!.charactersList!.GetComponent<UiRect>()!;
        var view = content.Transform.Parent!.GameObject.GetComponent<UiRect>()!;
        float top = content.AnchoredPosition.Y;
        // the mouse moving onto a card gives it the focus
        var third = g.Lobby.selectCharacters!.characterCards[2]!;
        g.Host.PointerMove(third.GetComponent<UiRect>()!.ScreenRect.Center);
        g.Host.Step(2);
        Assert.Same(third.button, g.Focus.Current);
        g.Host.Queue(InputEvent.Wheel(-2));
        g.Host.Step(2);
        Assert.True(content.AnchoredPosition.Y > top, $"the wheel did not scroll: {top} -> {content.AnchoredPosition.Y}, hit {g.World.UI.Raycast(view.ScreenRect.Center)}, size {content.SizeDelta}");
        // Far more than was scrolled down: the grid must stop at its starting position and not run
        // past it.
        g.Host.Queue(InputEvent.Wheel(20));
        g.Host.Step(2);
        Assert.Equal(top, content.AnchoredPosition.Y);
        // down the grid by keys: the focused card is always wholly inside the viewport
        for (int i = 0; i < 4; i++)
        {
            g.Do(Down);
            g.Host.Step();
            var card = g.Focus.Current!.GetComponent<UiRect>()!.ScreenRect;
            Assert.NotNull(g.Focus.Current!.GetComponent<SelectMenu>());
            // The half pixel on each side allows for rounding in the layout.
            Assert.True(card.Y >= view.ScreenRect.Y - 0.5f && card.YMax <= view.ScreenRect.YMax + 0.5f, $"card at {card} outside {view.ScreenRect}");
        }
        // Guards the loop above: had the four rows fitted without scrolling, its checks would have
        // passed without proving anything.
        Assert.True(content.AnchoredPosition.Y > top, "the keys never scrolled the grid");
    }

    [Fact]
    public void A_quest_is_chosen_by_keys_and_fights_its_rival_on_a_real_stage_for_keys()
    {
        var g = Home();
        g.Do(Down, Down);
        Assert.Equal("Quests", g.Focused);
        g.Do(Press, Press);          // the quest screen, then the first card
        var menu = g.Menu;
        Assert.Equal(GameModes.Map, menu.mode);
        Assert.NotNull(menu.players[0]);
        Assert.Equal("Choose Quest", g.Focused);
        g.Do(Press);
        Assert.True(g.Shown(menu.map));
        // Escape closes the panel and leaves the screen as it was
        g.Do(Back);
        Assert.False(g.Shown(menu.map));
        Assert.True(g.Shown(g.Lobby.quests));
        // One press is enough because closing the panel gives the focus back to the button that
        // opened it.
        g.Do(Press);
        Assert.True(g.Shown(menu.map), "the quest panel did not open again");
        var (rival, coins) = MenuScene.Quests[0];
        Assert.StartsWith("Quest ", g.Focused);
        var roster = g.Lobby.selectCharacters!;
        g.Do(Press);
        Assert.True(menu.MatchStarting);
        // The quest table names its rival by index into the roster, so reordering the roster
        // changes who is fought.
        Assert.Same(roster.characters[rival], menu.players[1]);
        Assert.Equal((Quest.QuestKeys, coins), (menu.matchLumorbs, menu.matchCoins));
        Assert.Contains(menu.sceneToLoad, SceneNames.Fights);
    }

    [Fact]
    public void The_credits_open_their_links_through_the_link_opener_and_escape_closes_them()
    {
        var g = Home();
        g.Do(Down, Down, Down);
        Assert.Equal("Credits", g.Focused);
        g.Do(Press);
        Assert.True(g.Shown(g.Lobby.credit));
        Assert.Equal("Font Licence", g.Focused);   // the focus stays inside the panel
        // Matches the raw text, so the order of the two fields and their spacing matter too.
        Assert.Contains("\"menuScreen\":\"credits\",\"menuFocus\":\"Font Licence\"", g.Host.StatusJson());
        g.Do(Down, Down, Down);
        Assert.Equal("Close", g.Focused);
        g.Do(Up, Press);
        // Here the world's link opener only records what it is given, so the test can read it.
        // Single also fails if one press opened two links.
        Assert.StartsWith(MenuScene.FontUrl, Assert.Single(((RecordingLinkOpener)g.World.Links).Opened));
        g.Do(Back);
        Assert.False(g.Shown(g.Lobby.credit));
        Assert.Equal("Credits", g.Focused);
    }

    [Theory]
    [InlineData(1, 2, 50)]       // the tournament's own level wins over the menu's
    [InlineData(3, 1, 202)]
    [InlineData(null, 4, 303)]   // without one, the menu's level
    [InlineData(null, 2, 101)]
    public void A_tournament_match_scales_its_prizes_by_the_tournament_level(int? tourHard, int hard, int winner)
    {
        var g = Home();
        // With null the key stays unset, which is what makes PlayTour fall back to the menu's
        // level. It must be stored before PlayTour runs.
        if (tourHard is int t) g.World.Settings.SetInt(StoredKeys.TourHard, t);
        var menu = g.Menu;
        menu.hard = hard;
        // PlayTour scales this field in place. The odd amount shows the rounding at level 1: 101 /
        // 2 gives 50.
        menu.winnerCoin = 101;
        menu.PlayTour();
        Assert.Equal((winner, GameModes.Tour), (menu.winnerCoin, menu.mode));
        Assert.Contains(menu.sceneToLoad, SceneNames.Fights);
    }

    [Fact]
    public void A_held_direction_repeats_and_the_pad_stick_moves_the_focus_too()
    {
        var g = Home();
        Assert.Equal("Versus", g.Focused);
        g.Host.KeyDown(Key.Down);
        // The press moves once, the first repeat comes after the delay and the second one interval
        // later. The extra half interval keeps the release clear of a third: Versus, Quick Match,
        // Quests, Credits.
        g.Host.StepSeconds(MenuFocus.RepeatDelay + MenuFocus.RepeatEvery * 1.5f);
        g.Host.KeyUp(Key.Down);
        g.Host.Step();
        Assert.Equal("Credits", g.Focused);   // one step, then two repeats
        // A positive value on this axis moves up, from Credits to Quests. The stick is centred
        // again a frame later, before it can repeat.
        g.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 0.9f));
        g.Host.Step();
        g.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, 0f));
        g.Host.Step();
        Assert.Equal("Quests", g.Focused);
        g.Host.Queue(InputEvent.PadAxisValue(PadAxis.LeftY, -0.3f));   // inside the dead zone
        g.Host.Step(30);
        Assert.Equal("Quests", g.Focused);
    }

    [Fact]
    public void Each_press_on_the_way_to_a_match_plays_its_sound()
    {
        var g = Home();
        var audio = AudioManager.instance!;
        // (what is pressed, the sound it must play)
        (string press, int sfx)[] steps =
        [
            ("Versus", Sfx.UiClick), ("first card", Sfx.UiClick), ("Confirm", Sfx.UiConfirm), ("Confirm", Sfx.UiConfirm),
            ("Next stage", Sfx.UiClick), ("Fight!", Sfx.UiConfirm),
        ];
        foreach (var (press, sfx) in steps)
        {
            if (press == "Next stage") g.Do(Up);   // from Fight! up to the stage's next preview
            if (press == "Fight!") g.Do(Down);     // and back down
            // Checks the navigation before the sound, so a focus on the wrong button is not
            // reported as a missing sound. The Fight! button's object is named Play.
            if (press is "Next stage" or "Fight!") Assert.Equal(press == "Fight!" ? "Play" : "Next Stage", g.Focused);
            // Counts are compared around each press, since the same sound is expected several
            // times on the way.
            int before = audio.PlayCount(sfx);
            g.Do(Press);
            Assert.True(audio.PlayCount(sfx) > before, $"pressing {press} played no sound {sfx}");
        }
        Assert.True(g.Menu.MatchStarting);
    }

    [Fact]
    public void The_versus_path_also_plays_by_mouse_clicks_and_touches()
    {
        // Does not use Home, which leaves the title by a key: here that step has to work by a
        // click too.
        var g = new MenuWalk();
        // Presses and releases in separate frames at the target's centre, with the same pointer id
        // for both. Id 0 is the mouse, a higher one a finger.
        void Click(GameObject target, int pointer = 0)
        {
            g.Host.Step();   // a screen that just opened is laid out (and drawn) before anyone can point at it
            var at = ScreenCentre(target);
            g.Host.PointerDown(at, pointer);
            g.Host.Step();
            g.Host.PointerUp(at, pointer);
            g.Host.Step();
        }
        Click(g.Menu.GetComponent<SplashScene>()!.gameScreen!);
        Assert.True(g.Shown(g.Lobby.home));
        Click(g.Lobby.versusEntry!.GameObject);
        Assert.True(g.Shown(g.Lobby.menu));
        var roster = g.Lobby.selectCharacters!;
        Click(roster.characterCards[1]!.GameObject, pointer: 1);   // a finger
        Assert.Same(roster.characters[1], roster.players[0]);
        Click(roster.selectButtons[0]!.GameObject);
        // Replaces the opponent that was drawn when slot 0 was confirmed, so the pair checked
        // below is known exactly.
        Click(roster.characterCards[2]!.GameObject);
        Click(roster.selectButtons[1]!.GameObject);
        Assert.Equal(new[] { roster.characters[1], roster.characters[2] }, g.Menu.players);
        int stage = g.Menu.sceneIndex;
        Click(g.Menu.nextSceneAvt!.GameObject);
        // The starting stage is not assumed, so the expected index wraps in case it was the last
        // one.
        Assert.Equal((stage + 1) % g.Menu.scenes.Length, g.Menu.sceneIndex);
        Click(g.Menu.playBtn!);
        Assert.True(g.Menu.MatchStarting);
        Assert.Equal(g.Menu.scenes[g.Menu.sceneIndex].sceneName, g.Menu.sceneToLoad);
    }

    [Fact]
    public void The_bonus_fighter_joins_the_grid_only_after_his_gift_code()
    {
        var g = Home();
        var roster = g.Lobby.selectCharacters!;
        var bonus = roster.nyxar!;
        Assert.DoesNotContain(bonus, roster.characters);
        Assert.DoesNotContain(roster.characterCards, c => c!.GameObject.ActiveSelf && c.character == bonus);
        StoredKeys.MarkGiftcodeUsed(g.World.Settings, SelectCharacters.BonusCode);
        // The roster takes the code into account when the menu loads, so the menu is loaded again
        // and the roster fetched anew. The fighter object itself stays the same one.
        g.Menu.LoadMenu();
        g.Host.Step(2);
        roster = g.Lobby.selectCharacters!;
        Assert.Same(bonus, roster.characters[^1]);
        g.Do(Press);
        var card = roster.CardOf(bonus)!;
        Assert.True(card.GameObject.ActiveInHierarchy && card.button!.Interactable);   // open at start
        // Building the list a second time must not add him twice.
        roster.ShowHideCharacters();
        Assert.Single(roster.characters, c => c == bonus);
    }
}
