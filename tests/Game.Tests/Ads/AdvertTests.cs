/*
 * Runs the advert service through its three uses in the game (the lobby's rewarded button, the
 * doubled reward on the results panel and the interstitial between results) and then on its own.
 * LobbyRig and AdvertFight start the service with a chosen AdvertOutcome, which decides how it
 * answers. Answers arrive in later frames, so the tests act, step the host until the advert has
 * gone, and then read the save. Two things are followed throughout: coins are paid once and after
 * completion, and the time scale, 0 while an advert shows, returns to 1 however it ends. Save,
 * lobby and menu are reached through static instances, so they belong to the scene loaded last.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Ads;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Ads;

/// <summary>The menu scene with its lobby, the advert service started by the lobby as in a run.</summary>
internal sealed class LobbyRig
{
    public EngineHost Host { get; }
    public World World => Host.World;

    /// <summary>
    /// Pass waitForLoad as false when the outcome stops the advert from loading, as InitFails and
    /// LoadFails do. Otherwise the constructor itself fails after 120 frames without a loaded
    /// advert.
    /// </summary>
    public LobbyRig(AdvertOutcome outcome = AdvertOutcome.Normal, bool waitForLoad = true)
    {
        Host = new EngineHost(GameScenes.CreateRegistry(), 1);
        FightStatics.ResetFor(World);
        // The outcome must be set before the menu loads, because the lobby starts the service by
        // itself and a later change could miss the first initialisation or load.
        AdvertService.Of(World).Outcome = outcome;
        Host.LoadScene(SceneNames.Menu);
        Host.Step();
        Assert.NotNull(RewardAds.For(World));
        if (waitForLoad) Assert.True(Host.StepUntil(() => Reward.loaded, 120), "the lobby's advert never loaded");
    }

    /// <summary>
    /// Looked up again on each access, so after the menu has been reloaded this gives the new
    /// scene's object and not the old one.
    /// </summary>
    public RewardAds Reward => RewardAds.For(World)!;
    public UiButton Button => Reward._showAdButton!;
    public AdvertService Service => AdvertService.Of(World);
    public GetData Save => GetData.instance!;
    /// <summary>
    /// A missing object counts as not shown, so a False assertion also passes when the dialog does
    /// not exist. ActiveSelf is the object's own flag and ignores inactive parents.
    /// </summary>
    public bool Shown(GameObject? go) => go != null && go.ActiveSelf;

    /// <summary>Frames until the advert on screen has gone and the service has answered.</summary>
    public void UntilAnswered(int frames = 60 * 8)
        => Assert.True(Host.StepUntil(() => !Reward.Showing, frames), "the rewarded advert never ended");
}

/// <summary>A fight whose run has the advert service started (as the lobby starts it before a match).</summary>
internal static class AdvertFight
{
    /// <summary>
    /// Order matters here. The outcome is set and the service started in beforeLoad, while the save
    /// callback runs after the StageFight has been constructed, when GetData.instance can be used.
    /// The fight is returned ready for a call to Ui.End.
    /// </summary>
    public static StageFight Start(string mode = GameModes.Versus, Action<Menu>? setup = null, AdvertOutcome outcome = AdvertOutcome.Normal,
        Action<GetData>? save = null)
    {
        var f = new StageFight(mode: mode, menuSetup: setup, beforeLoad: w =>
        {
            AdvertService.Of(w).Outcome = outcome;
            AdsInitializer.Ensure(w).InitializeAds();
        });
        save?.Invoke(GetData.instance!);
        // With InitFails the service never reports itself as started, so the second half of the
        // condition ends the wait at once instead of failing the helper.
        Assert.True(f.Host.StepUntil(() => AdsInitializer.Inited(f.World) || outcome == AdvertOutcome.InitFails, 60), "the advert service never started");
        // Starting the service is not enough for a show: the adverts still have to load, and tests
        // read reward.loaded or end the fight straight after this.
        f.Host.Step(60);
        return f;
    }

    public static RewardAds Reward(StageFight f) => RewardAds.For(f.World)!;
    public static UiButton ClaimButton(StageFight f) => f.Ui.claimX2Btn!.GetComponent<UiButton>()!;
}

public class AdvertTests
{
    // ---------------------------------------------------------------- the lobby's rewarded advert

    [Fact]
    public void A_completed_lobby_advert_pays_the_daily_reward_then_loads_the_next()
    {
        var l = new LobbyRig();
        Assert.True(l.Button.Interactable);
        int coins = l.Save.GetCoins();
        // The prize is read from the lobby and not written as a number, so the test holds when the
        // daily amount changes.
        int daily = Lobby.instance!.dailyRewardCoins;

        l.Button.Click();
        Assert.Equal(0f, l.World.Time.TimeScale);
        Assert.False(l.Button.Interactable);
        Assert.True(l.Service.panel!.GameObject.ActiveSelf);
        // the advert runs on real time under the frozen game: its countdown goes down
        int first = l.Service.panel.SecondsLeft;
        l.Host.StepSeconds(2f);
        Assert.True(l.Service.panel.SecondsLeft < first);
        // Two seconds into the advert the balance is unchanged: payment hangs on the completed
        // answer, not on the show having started.
        Assert.Equal(coins, l.Save.GetCoins());

        l.UntilAnswered();
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.Equal(coins + daily, l.Save.GetCoins());
        // The claim is recorded in the save together with the coins. The test below checks the
        // opposite, that an unfinished advert leaves it unset.
        Assert.True(l.Save.CurrentClaim());
        Assert.Equal((coins + daily).ToString(), Lobby.instance.coins!.Text);
        Assert.False(l.Shown(l.Reward.loadFailDialog));
        // the next advert is loading, and the button comes back once it has
        Assert.True(l.Shown(l.Reward.loadingDialog));
        Assert.True(l.Host.StepUntil(() => l.Reward.loaded, 60));
        Assert.False(l.Shown(l.Reward.loadingDialog));
        Assert.True(l.Button.Interactable);
    }

    [Theory]
    [InlineData(AdvertOutcome.Normal, false)]          // closed by the player before the end: skipped
    [InlineData(AdvertOutcome.Skipped, false)]         // the service reports a skip by itself
    [InlineData(AdvertOutcome.Indeterminate, true)]    // the end is unknown: the message, no pay
    [InlineData(AdvertOutcome.ShowFails, true)]
    public void A_lobby_advert_not_watched_to_the_end_pays_nothing_and_gives_the_time_back(AdvertOutcome outcome, bool message)
    {
        var l = new LobbyRig(outcome);
        int coins = l.Save.GetCoins();
        l.Button.Click();
        Assert.Equal(0f, l.World.Time.TimeScale);
        // Under Normal the advert would play to its end and pay, so it has to be closed by hand
        // after one second. The other three outcomes end without a key press.
        if (outcome == AdvertOutcome.Normal)
        {
            l.Host.StepSeconds(1f);
            l.Host.TapKey(Key.Escape);   // the close control
        }
        l.UntilAnswered();
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.Equal(coins, l.Save.GetCoins());
        Assert.False(l.Save.CurrentClaim());
        // A skip is the player's own choice and shows no message, while an unknown end or a failed
        // show does. None of the four pays.
        Assert.Equal(message, l.Shown(l.Reward.loadFailDialog));
        Assert.False(l.Service.panel!.GameObject.ActiveSelf);
        // Escape closed the advert, not a screen of the menu
        Assert.Equal("home", Lobby.instance!.OpenScreen);
        // the lobby offers its next advert
        Assert.True(l.Host.StepUntil(() => l.Reward.loaded && l.Button.Interactable, 60));
    }

    [Fact]
    public void A_failed_start_names_the_service_in_the_log_and_the_next_lobby_tries_again()
    {
        var l = new LobbyRig(AdvertOutcome.InitFails, waitForLoad: false);
        Assert.True(l.Host.StepUntil(() => l.Shown(l.Reward.loadFailDialog), 120));
        Assert.True(l.World.Log.Contains("Ki Clash advert service: initialisation failed: Internal - "));
        Assert.False(AdsInitializer.Inited(l.World));
        // The button stays usable although nothing is loaded, and the loading dialog must be gone,
        // or the lobby would look as if it were still waiting.
        Assert.True(l.Button.Interactable);
        Assert.False(l.Shown(l.Reward.loadingDialog));
        // a press with the service down shows nothing and pays nothing
        int coins = l.Save.GetCoins();
        l.Button.Click();
        l.Host.Step(30);
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.Equal(coins, l.Save.GetCoins());

        // the next lobby start asks again, and this time the service comes up
        l.Service.Outcome = AdvertOutcome.Normal;
        Menu.instance!.LoadMenu();
        // While the menu reloads, the lookup may give null or an object that has not loaded yet.
        // The pattern treats both as "not yet", so the wait goes on instead of throwing.
        Assert.True(l.Host.StepUntil(() => RewardAds.For(l.World) is { loaded: true } r && r._showAdButton!.Interactable, 120));
        Assert.True(AdsInitializer.Inited(l.World));
    }

    [Fact]
    public void A_failed_load_leaves_the_button_usable_and_a_press_loads_again()
    {
        var l = new LobbyRig(AdvertOutcome.LoadFails, waitForLoad: false);
        Assert.True(l.Host.StepUntil(() => l.Shown(l.Reward.loadFailDialog), 120));
        Assert.False(l.Reward.loaded);
        Assert.True(l.Button.Interactable);
        Assert.False(l.Shown(l.Reward.loadingDialog));
        // the message goes by itself
        l.Host.StepSeconds(4f);
        Assert.False(l.Shown(l.Reward.loadFailDialog));

        // The outcome is changed on the running service, so the same lobby recovers without a new
        // scene: the first press loads and the second shows.
        l.Service.Outcome = AdvertOutcome.Normal;
        l.Button.Click();
        Assert.Equal(1f, l.World.Time.TimeScale);   // nothing to show yet: a load, not a show
        Assert.True(l.Shown(l.Reward.loadingDialog));
        Assert.True(l.Host.StepUntil(() => l.Reward.loaded && l.Button.Interactable, 60));
        l.Button.Click();
        Assert.True(l.Reward.Showing);
    }

    [Fact]
    public void A_show_the_service_never_answers_gives_the_time_back_after_the_wait()
    {
        var l = new LobbyRig(AdvertOutcome.Stalls);
        int coins = l.Save.GetCoins();
        l.Button.Click();
        // One second past the advert's length separates the two states: the service has taken its
        // advert down, but the game is still frozen because RewardAds is waiting for an answer.
        l.Host.StepSeconds(l.Service.AdvertSeconds + 1f);
        Assert.False(l.Service.Showing);            // the advert has gone from the screen...
        Assert.Equal(0f, l.World.Time.TimeScale);   // ...but no answer came
        // Together with the step above this makes StallSeconds + 1 seconds since the click, so the
        // wait has run out with a second to spare.
        l.Host.StepSeconds(l.Reward.StallSeconds - l.Service.AdvertSeconds);
        Assert.False(l.Reward.Showing);
        Assert.Equal(1f, l.World.Time.TimeScale);
        Assert.True(l.Shown(l.Reward.loadFailDialog));
        Assert.Equal(coins, l.Save.GetCoins());
        Assert.True(l.World.Log.Contains("no answer"));
    }

    // ---------------------------------------------------------------- the results panel's doubled reward

    [Theory]
    [InlineData(GameModes.Versus, 0, 240, 7, "240")]    // the match's coins once more and its keys
    [InlineData(GameModes.Tour, 2, 300, 0, "300")]      // a lost semi-final: its prize once more
    public void The_doubled_reward_pays_once_after_a_watched_advert(string mode, int stage, int coins, int keys, string shown)
    {
        // In Versus the match is worth 120 coins, paid by End and again by the advert, which gives
        // 240. In the tournament matchCoins is 0, so the 300 comes from the stage prize alone, 150
        // twice. Keys come to 7 in Versus and 0 in the tournament, although matchLumorbs is 7 in
        // both.
        var f = AdvertFight.Start(mode, m => { m.matchCoins = mode == GameModes.Tour ? 0 : 120; m.matchLumorbs = 7; },
            save: s => { if (stage > 0) { s.fighters1 = [10, 11, 12, 13, 14, 15, 16, 17]; s.fighters2 = [10, 12, 14, 16]; s.fighters3 = [10, 14]; s.sCounter = stage; } });
        var reward = AdvertFight.Reward(f);
        Assert.True(reward.loaded);
        // Health is zeroed before End so that the tournament case is scored as a defeat; the
        // Versus case keeps its health.
        if (mode == GameModes.Tour) f.PlayerHM.currentHP = 0;
        f.Ui.End();
        var claim = AdvertFight.ClaimButton(f);
        Assert.True(claim.GameObject.ActiveInHierarchy && claim.IsInteractable);
        claim.Click();
        Assert.Equal(0f, f.World.Time.TimeScale);
        // End has already paid the plain reward, half of the expected total: 120 of 240, or 150 of
        // 300.
        Assert.Equal(coins / 2, GetData.instance!.GetCoins());   // nothing more until the advert has been watched
        Assert.True(f.Host.StepUntil(() => !reward.Showing, 60 * 8));
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(coins, GetData.instance.GetCoins());
        Assert.Equal(keys, GetData.instance.GetKeys());
        Assert.Equal(shown, f.Ui.coinText!.Text);
        // The button goes dead after the payment, which blocks a second claim by click. The calls
        // below go round the button.
        Assert.False(claim.IsInteractable);

        // a second completed advert (a late load, another caller) pays nothing more
        reward.OnAdLoaded(reward.AdUnitId);
        // A finished load normally makes a rewarded button usable. After a claim it must not, even
        // though another advert is ready.
        Assert.False(claim.IsInteractable);
        f.Ui.ClaimX2();
        Assert.Equal(coins, GetData.instance.GetCoins());
        Assert.Equal(keys, GetData.instance.GetKeys());
    }

    [Fact]
    public void Without_a_started_service_the_doubling_stays_off_and_pays_nothing()
    {
        // StageFight is built directly and not through AdvertFight.Start, so nothing here
        // initialises the advert service.
        var f = new StageFight(mode: GameModes.Versus, menuSetup: m => m.matchCoins = 120);
        f.Host.Step(60);
        f.Ui.End();
        var claim = AdvertFight.ClaimButton(f);
        Assert.False(claim.IsInteractable);
        claim.Click();
        f.Host.Step(30);
        // The 120 coins are the match's own reward from End. The click on the disabled button adds
        // nothing, and the 30 frames leave room for a late answer to show up.
        Assert.Equal(120, GetData.instance!.GetCoins());
        Assert.False(AdvertService.IsShowing(f.World));
        Assert.NotEqual(0f, f.World.Time.TimeScale);
    }

    [Fact]
    public void A_tournament_result_without_a_prize_level_has_nothing_to_double()
    {
        // The save has sCounter at 1, where the lost semi-final case above has 2, and matchCoins
        // is 0. With neither a prize nor match coins, doubling would give 0.
        var f = AdvertFight.Start(GameModes.Tour, m => m.matchCoins = 0,
            save: s => { s.fighters1 = [10, 11, 12, 13, 14, 15, 16, 17]; s.fighters2 = [10, 12, 14, 16]; s.fighters3 = [10, 14]; s.sCounter = 1; });
        f.Ui.End();
        Assert.False(f.Ui.claimX2Btn!.ActiveSelf);
        // Called directly because the button is hidden. The call must return without marking the
        // reward as claimed, which X2Claimed shows.
        f.Ui.ClaimX2();
        Assert.Equal(0, GetData.instance!.GetCoins());
        Assert.Equal("000", f.Ui.coinText!.Text);
        Assert.False(f.Ui.X2Claimed);
    }

    [Fact]
    public void The_advert_has_the_keys_over_the_results_panel()
    {
        var f = AdvertFight.Start(setup: m => m.matchCoins = 120);
        f.Ui.End();
        AdvertFight.ClaimButton(f).Click();
        // Retry would load a scene, so an unchanged count after Enter shows that the key did not
        // reach the panel below.
        int loads = f.World.Scenes.LoadCount;
        // Enter would press Retry on the panel below; Escape would pause: both go to the advert's close control
        f.Host.StepSeconds(0.5f);
        f.Host.TapKey(Key.Enter);
        Assert.Equal(loads, f.World.Scenes.LoadCount);
        // The service answers in a later frame, so the close needs a couple of steps before
        // Showing falls back to false.
        f.Host.Step(2);
        Assert.False(AdvertFight.Reward(f).Showing);
        Assert.Equal(120, GetData.instance!.GetCoins());   // closed early: skipped
        Assert.False(f.Ui.pauseTable!.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Ui.endTable!.ActiveSelf);
    }

    // ---------------------------------------------------------------- the interstitial

    [Fact]
    public void Every_third_result_shows_an_interstitial_and_only_a_completed_one_resets_the_count()
    {
        var f = AdvertFight.Start(outcome: AdvertOutcome.ShowFails);
        var inter = InterstitialAd.For(f.World)!;
        var service = AdvertService.Of(f.World);
        var shown = new List<bool>();
        // Ends the fight once more and records whether an interstitial came up within that same
        // call. If one did, it is followed to its end, with the time scale checked on both sides.
        // Even a show that is going to fail counts as shown, because its failure arrives in a
        // later frame.
        void Result()
        {
            f.Ui.End();
            bool showing = inter.Showing;
            shown.Add(showing);
            if (!showing) return;
            Assert.Equal(0f, f.World.Time.TimeScale);
            Assert.True(f.Host.StepUntil(() => !inter.Showing, 60 * 8));
            Assert.Equal(1f, f.World.Time.TimeScale);
        }

        Result(); Result();
        Result();                                       // the third: asked for, and it fails
        // The failure leaves the count at 3 instead of clearing it, so the next result is already
        // due and asks again.
        Assert.Equal(3, f.World.Settings.GetInt(StoredKeys.Inter));
        service.Outcome = AdvertOutcome.Normal;
        Result();                                       // a failed one is asked for again at the next result
        Assert.True(f.World.Settings.GetInt(StoredKeys.Inter) == 0);
        Result(); Result();                             // after a completed one: two without
        Result();
        // By result: 1 and 2 show nothing, 3 fails, 4 completes and sets the count to 0, 5 and 6
        // show nothing, and 7 is the third again.
        Assert.Equal(new[] { false, false, true, true, false, false, true }, shown);
    }

    [Fact]
    public void An_interstitial_that_never_answers_gives_the_time_back()
    {
        var f = AdvertFight.Start(outcome: AdvertOutcome.Stalls);
        // A stored count of 2 makes the next result the third, so one call to End is enough.
        f.World.Settings.SetInt(StoredKeys.Inter, 2);
        var inter = InterstitialAd.For(f.World)!;
        f.Ui.End();
        Assert.True(inter.Showing);
        // The two steps bracket the limit: half a second before it time is still frozen, and half
        // a second after it time runs again.
        f.Host.StepSeconds(inter.StallSeconds - 0.5f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Host.StepSeconds(1f);
        Assert.False(inter.Showing);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(3, f.World.Settings.GetInt(StoredKeys.Inter));   // not completed: asked for again next time
    }

    // ---------------------------------------------------------------- the service itself

    [Theory]
    [InlineData(false, "LoadFails", AdvertOutcome.Normal)]        // a player's run never takes the setting
    [InlineData(true, "loadfails", AdvertOutcome.LoadFails)]      // a developer's run does, in any case
    [InlineData(true, "stalls", AdvertOutcome.Stalls)]
    [InlineData(true, "7", AdvertOutcome.Normal)]                 // not a name: normal, with a warning
    [InlineData(true, "sometimes", AdvertOutcome.Normal)]
    public void The_outcome_setting_is_read_only_in_a_developer_run(bool developer, string stored, AdvertOutcome expected)
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1);
        var w = host.World;
        if (developer) w.Platform = w.Platform with { IsDeveloper = true };
        // The setting is stored before the first AdvertService.Of for this world, so the service
        // finds it there when it is created.
        w.Settings.SetString(AdvertService.OutcomeKey, stored);
        Assert.Equal(expected, AdvertService.Of(w).Outcome);
        // The warning, recognised by the key's name in the log, is expected for the developer rows
        // "7" and "sometimes". A player's run ignores the setting silently, and a valid name gives
        // no warning. The "7" row matters because Enum.TryParse accepts numeric text even when no
        // member has that value.
        Assert.Equal(developer && expected == AdvertOutcome.Normal, w.Log.Contains(AdvertService.OutcomeKey));
    }

    /// <summary>
    /// Writes down each callback in the order it arrives, so a whole exchange can be compared as
    /// one list. It is a Component so that it can be destroyed with its object while an answer is
    /// still due.
    /// </summary>
    private sealed class Listener : Component, IAdvertInitListener, IAdvertLoadListener, IAdvertShowListener
    {
        public readonly List<string> heard = new();
        public void OnInitializationComplete() => heard.Add("init");
        public void OnInitializationFailed(AdvertError error, string message) => heard.Add("init failed " + error);
        public void OnAdLoaded(string unitId) => heard.Add("loaded " + unitId);
        public void OnAdFailedToLoad(string unitId, AdvertError error, string message) => heard.Add("load failed " + error);
        public void OnShowFailure(string unitId, AdvertError error, string message) => heard.Add("show failed " + error);
        public void OnShowStart(string unitId) => heard.Add("start");
        public void OnShowClick(string unitId) => heard.Add("click");
        public void OnShowComplete(string unitId, ShowCompletionState state) => heard.Add("complete " + state);
    }

    [Fact]
    public void The_service_answers_in_a_later_frame_in_order_and_refuses_what_it_cannot_do()
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1);
        host.LoadScene(SceneNames.Empty);
        var service = AdvertService.Of(host.World);
        var l = host.World.CreateObject("Listener").AddComponent<Listener>();

        service.Load("Rewarded_Android", l);
        service.Show("Rewarded_Android", l);
        Assert.Empty(l.heard);   // never within the call
        host.Step();
        // Both refusals arrive in one step and in the order of the calls.
        Assert.Equal(["load failed NotInitialized", "show failed NotInitialized"], l.heard);

        l.heard.Clear();
        service.Initialize("kiclash-android", testMode: true, l);
        host.StepSeconds(0.5f);
        // The service is initialised by now, so the refusal changes from NotInitialized to
        // NotReady. It is heard before the load's answer, which takes longer.
        service.Show("Rewarded_Android", l);            // not loaded
        service.Load("Rewarded_Android", l);
        host.StepSeconds(0.6f);
        service.Show("Rewarded_Android", l);
        // The first show uses up the loaded advert at once, so this second call is refused while
        // the first is still playing. One step delivers "start" and then the refusal.
        service.Show("Rewarded_Android", l);            // the advert played once: loaded no more
        host.Step();
        service.panel!.Clicked();
        // The margin of 0.2 seconds past the advert's length leaves time for the completed answer
        // to be delivered.
        host.StepSeconds(service.AdvertSeconds + 0.2f);
        Assert.Equal(["init", "show failed NotReady", "loaded Rewarded_Android", "start", "show failed NotReady", "click", "complete Completed"], l.heard);
        Assert.True(service.TestMode);
        Assert.Equal("Advert \u00b7 test mode", service.panel.tag!.Text);

        // a listener gone before its answer hears nothing (and nothing fails)
        l.heard.Clear();
        service.Load("Interstitial_Android", l);
        // The load is still pending when its listener is destroyed. The second that follows is
        // longer than the 0.6 seconds that were enough for the load above, so an answer would have
        // come by then.
        host.World.Destroy(l.GameObject);
        host.StepSeconds(1f);
        Assert.Empty(l.heard);
        Assert.False(host.World.Log.Contains("failed on"));
    }
}
