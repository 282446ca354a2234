using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Ads;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

// The results panel and its buttons: the outcome, the pay per mode, the tournament's prize rows, the
// double reward after a rewarded advert, the interstitial counter, and retry, menu and sound.
public sealed partial class UIController
{
    /// <summary>What watching two CPU fighters pays when the player's side wins.</summary>
    public const int WatchWinCoins = 50;
    /// <summary>Results shown since the last interstitial advert (stored across runs).</summary>
    public const string InterKey = StoredKeys.Inter;
    /// <summary>An interstitial advert is asked for at this many results.</summary>
    public const int ResultsPerInterstitial = 3;

    /// <summary>The pause table's and the results panel's buttons, in the order the keyboard walks them.</summary>
    public UiButton?[] pauseButtons = System.Array.Empty<UiButton?>();
    public UiButton?[] endButtons = System.Array.Empty<UiButton?>();
    /// <summary>The sound toggle on the volume panel (shown with the pause table and the results).</summary>
    public UiButton? soundButton;
    /// <summary>The pause button at the top of the HUD.</summary>
    public UiButton? pauseBtn;

    private static Menu? MenuOrNull => Menu.instance.Exists() ? Menu.instance : null;
    private static AudioManager? AudioOrNull => AudioManager.instance.Exists() ? AudioManager.instance : null;
    /// <summary>The run's save data, which the results pay into (a stage scene always has one).</summary>
    private GetData? SaveDataOrNull => GetData.instance.Exists() && GetData.instance.World == World ? GetData.instance : null;

    /// <summary>Fills and shows the results panel and pays; called at the end of the camera's end shots.</summary>
    public void End()
    {
        var menu = MenuOrNull;
        var progress = SaveDataOrNull;
        string mode = menu?.mode ?? "";
        volume?.SetActive(true);

        bool won = playerHM != null && playerHM.currentHP > 0;
        menu?.GetComponent<ReplayRecorder>()?.MatchEnded();
        menu?.GetComponent<ReplayPlayback>()?.MatchEnded();
        bool replay = menu != null && menu.isReplay;
        saveReplayBtn?.SetActive(!replay && menu?.GetComponent<ReplayRecorder>()?.Finished != null);
        if (saveReplayText != null) saveReplayText.Text = "Save replay";
        if (menu != null && menu.twoPlayer)
        {
            // two players: the winner is named and nothing is paid
            claimX2Btn?.SetActive(false);
            SetText(endText, won ? "Player 1 wins" : "Player 2 wins");
            SetText(coinText, "000");
        }
        else if (!won)
        {
            claimX2Btn?.SetActive(false);
            SetText(endText, "Lose");
            SetText(coinText, "000");
        }
        else
        {
            SetText(endText, "Win");
            int coins = mode == GameModes.Watch ? WatchWinCoins : menu?.matchCoins ?? 0;
            if (replay) coins = 0;   // a match played back pays nothing
            progress?.AddCoins(coins);
            SetText(coinText, coins.ToString());
        }

        if (replay) claimX2Btn?.SetActive(false);
        else if (mode == GameModes.Tour && menu != null && progress != null) TourResult(menu, progress, won);

        UI?.SetActive(false);
        endTable?.SetActive(true);

        var settings = World.Settings;
        int shown = StoredKeys.ReadInter(settings) + 1;
        settings.SetInt(InterKey, shown);
        if (shown >= ResultsPerInterstitial) InterstitialAd.For(World)?.ShowAd();
    }

    private void TourResult(Menu menu, GetData progress, bool won)
    {
        // a tournament match is not played again: the result is in the bracket, and the next match starts from it
        foreach (var b in endButtons)
            if (b != null && b.GameObject.Name == "Retry") b.GameObject.SetActive(false);
        SetText(coinText, "000");
        lumorbText?.GameObject.SetActive(false);
        switch (progress.sCounter)
        {
            case 1:
                progress.SetTableS2(won);
                claimX2Btn?.SetActive(false);
                break;
            case 2:
                progress.SetTableS3(won);
                if (won) { claimX2Btn?.SetActive(false); break; }
                coinText?.GameObject.SetActive(true);
                progress.AddCoins(menu.cuCoin);
                SetText(coinText, menu.cuCoin.ToString());
                playerTourStopPoint = 2;
                claimX2Btn?.SetActive(true);
                break;
            case 3:
                claimX2Btn?.SetActive(true);
                coinText?.GameObject.SetActive(true);
                progress.SetWinner(won);
                int prize = won ? menu.winnerCoin : menu.silverCoin;
                progress.AddCoins(prize);
                SetText(coinText, prize.ToString());
                playerTourStopPoint = won ? 4 : 3;
                break;
        }
    }

    /// <summary>The results panel's "Save replay" button and its caption (which then names the file or the trouble).</summary>
    public GameObject? saveReplayBtn;
    public UiText? saveReplayText;

    /// <summary>Saves the match just ended as a replay in the data folder.</summary>
    public void SaveReplay()
    {
        AudioOrNull?.PlaySFX(Sfx.UiClick);
        var recorder = MenuOrNull?.GetComponent<ReplayRecorder>();
        if (recorder == null) return;
        string? path = recorder.Save(out string? problem);
        if (path != null) World.Log.Info("replay saved: " + path);
        else World.Log.Warn("replay not saved: " + problem);
        if (saveReplayText != null) saveReplayText.Text = path != null ? "Replay saved" : "Not saved";
        var button = saveReplayBtn?.GetComponent<UiButton>();
        if (button != null && path != null) button.Interactable = false;
    }

    /// <summary>A rewarded advert started from the double-reward button has been watched: pay once more.</summary>
    public void ClaimX2()
    {
        if (x2Claimed) return;   // the doubled reward pays once per match, however many adverts complete
        var menu = MenuOrNull;
        if (menu == null) return;
        var progress = SaveDataOrNull;
        if (progress == null) return;
        if (menu.mode == GameModes.Tour)
        {
            int prize = playerTourStopPoint switch { 4 => menu.winnerCoin, 3 => menu.silverCoin, 2 => menu.cuCoin, _ => -1 };
            if (prize < 0) return;
            x2Claimed = true;
            coinText?.GameObject.SetActive(true);
            progress.AddCoins(prize);
            SetText(coinText, (2 * prize).ToString());
            return;
        }
        x2Claimed = true;
        progress.AddCoins(menu.matchCoins);
        progress.AddKeys(menu.matchLumorbs);
        SetText(coinText, (2 * menu.matchCoins).ToString());
        // the results panel pays no keys, so the claim's keys are all the keys this match paid
        SetText(lumorbText, menu.matchLumorbs.ToString());
    }

    /// <summary>True once the doubled reward of this match has been paid.</summary>
    public bool X2Claimed => x2Claimed;
    [NotCopied] private bool x2Claimed;

    /// <summary>The double-reward button: the scene's rewarded advert, which pays through <see cref="ClaimX2"/> when watched to the end.</summary>
    public void WatchForX2()
    {
        AudioOrNull?.PlaySFX(Sfx.UiClick);
        RewardAds.For(World)?.AdsNotLoadedYet();
    }

    /// <summary>Plays the same stage again, at the match speed (also from the pause).</summary>
    public void Reload()
    {
        AudioOrNull?.StopSFX(Sfx.ChargeLoopA);
        Time.TimeScale = PauseSystem.MatchSpeed;
        World.Scenes.ReloadActiveScene();
    }

    /// <summary>Back to the menu.</summary>
    public void LoadScene()
    {
        var menu = MenuOrNull;
        if (menu != null) { menu.LoadMenu(); return; }
        // a stage started without the mode menu has none to discard
        AudioOrNull?.PlaySFX(Sfx.UiClick);
        Menu.LoadMenuScene(World!);
        Time.TimeScale = 1f;
    }

    /// <summary>Sound effects on or off, and the caption with them.</summary>
    public void MuteUnmute()
    {
        var audio = AudioOrNull;
        audio?.PlaySFX(Sfx.UiClick);
        audio?.SFXMuteUnMute();
        CheckSFX();
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
