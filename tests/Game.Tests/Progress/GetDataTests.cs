/*
 * Checks the player's saved record: coins, keys, the three character maps, the daily claim and the
 * tournament tables. A test makes a SaveWorld, changes the record through its Save component, then
 * compares the live values with what Reloaded reads from the file or with what a restarted world
 * loads. The record is loaded when Save is first used, so a test that needs an existing file
 * writes it before touching that property. LobbyProbe stands in for the lobby, supplying prices
 * and counting the calls that come back.
 */
using System.Text.Json;
using KiClash.Engine;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Progress;

/// <summary>A lobby that says its prices and counts what the save data asks of it.</summary>
internal sealed class LobbyProbe : Component, ILobbyResources
{
    /// <summary>
    /// The prices are the base of the sums in the lobby test: a roll costs 10 keys and two claims
    /// pay 2 * 250 = 500 coins. The two counters begin at 0 and rise by one per call.
    /// </summary>
    public int dailyRewardCoins = 250, gatchaKeys = 10, refreshes, warnings;
    public int DailyRewardCoins => dailyRewardCoins;
    public int GatchaKeys => gatchaKeys;
    public void UpdateResource() => refreshes++;
    public void ShowLumorbWarnText() => warnings++;
}

public class GetDataTests
{
    /// <summary>
    /// Reads the file itself and not the live component, with a log of its own so that its messages
    /// do not add to the counts taken with LogCount. The file must exist, as a null result is not
    /// handled.
    /// </summary>
    private static Data Reloaded(SaveWorld w) => SaveSystem.Load(w.FilePath, new DebugLog())!;

    [Fact]
    public void A_first_start_has_the_values_at_creation_logs_Load_Fail_once_and_keeps_one_save_data_across_loads()
    {
        var w = new SaveWorld();
        var save = w.Save;
        Assert.Same(save, GetData.instance);
        Assert.Equal((0, 0, 0, 0, 0), (save.GetCoins(), save.GetKeys(), save.keyValuePairs.Count, save.unlocked.Count, save.notUnlockYet.Count));
        Assert.False(save.CurrentClaim());
        Assert.Null(save.lastDay);
        Assert.Null(save.fighters1);
        // The later tables start as arrays of zeros, while the list of eight entrants starts as
        // null; null is what marks that no tournament is running.
        Assert.Equal(new int[4], save.fighters2);
        Assert.Equal(new int[2], save.fighters3);
        Assert.Equal((0, 0, false), (save.sCounter, save.winner, save.startedBF));
        Assert.False(File.Exists(w.FilePath));   // nothing is written until something changes

        // a second one (another scene's) removes itself without reading the file again
        var second = w.World.CreateObject("GetData").AddComponent<GetData>();
        // The duplicate is looked at after one step, when its removal has taken effect.
        w.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(save, GetData.Ensure(w.World));
        // Loading another scene clears ordinary objects, so this shows that the save data is
        // carried across.
        w.Host.LoadScene(SceneNames.Empty);
        w.Host.Step();
        Assert.False(save.IsDestroyed);
        Assert.Same(save, GetData.instance);
        // The count stays at 1 after the duplicate and the scene change, which shows the missing
        // file was looked for a single time.
        Assert.Equal(1, w.LogCount(SaveSystem.LoadFail));
    }

    public static TheoryData<Data> Records => new()
    {
        new Data
        {
            // The names include letters outside ASCII and a symbol, to show that text survives the
            // file unchanged. The values differ from field to field so that two swapped ones would
            // be noticed.
            coins = 1234, keys = 56,
            keyValuePairs = new() { ["Kaito"] = true, ["Mira"] = false, ["Ōkami ✦"] = true },
            unlocked = new() { ["Kaito"] = true, ["Ōkami ✦"] = true, ["Mira"] = true },
            notUnlockYet = new() { ["Mira"] = false },
            claimed = true, lastDay = "2026/03/14", startedBF = true, sCounter = 3,
            fighters1 = new[] { 4, 7, 1, 0, 2, 3, 5, 6 }, fighters2 = new[] { 4, 1, 2, 6 }, fighters3 = new[] { 4, 2 }, winner = 9,
        },
        // empty maps, no date, no entrants, extreme numbers
        new Data
        {
            coins = int.MinValue, keys = int.MaxValue, keyValuePairs = new(), unlocked = new(), notUnlockYet = new(),
            lastDay = null, fighters1 = null, fighters2 = new int[4], fighters3 = new int[2], winner = -1, sCounter = 0,
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_field_reads_back_as_written(Data written)
    {
        var w = new SaveWorld();
        Assert.True(SaveSystem.Save(w.FilePath, written, w.World.Log));
        var read = Reloaded(w);
        // Both records are turned into text and compared whole, so a field added to Data later is
        // covered without a new assertion.
        Assert.Equal(JsonSerializer.Serialize(written, Fields), JsonSerializer.Serialize(read, Fields));
        Assert.Equal(written.keyValuePairs.Keys, read.keyValuePairs.Keys);   // the map's order too
        // Names must stay case-sensitive after loading: kaito and Kaito are different keys.
        Assert.True(read.keyValuePairs.Comparer.Equals("Kaito", "Kaito") && !read.keyValuePairs.Comparer.Equals("kaito", "Kaito"));
    }

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and the comparison would then
    /// pass without looking at them.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    [Fact]
    public void The_live_record_survives_a_restart_and_a_negative_key_balance_loads_as_0()
    {
        var w = new SaveWorld();
        var save = w.Save;
        save.AddCoins(500);
        save.AddKeys(3);
        save.AddChar("Kaito");
        // Mira is put straight into the main map as locked; SaveData then has to bring the list of
        // locked names into line before writing, which the restarted world confirms below.
        save.keyValuePairs["Mira"] = false;
        save.SaveData();
        // No SaveData follows, so SetSCounter has to write the file itself for the restart to see
        // stage 1 and the entrants.
        save.SetSCounter(1, new[] { 0, 1, 2, 3, 4, 5, 6, 7 });

        var again = w.Restart().Save;
        Assert.Equal((500, 3, 1), (again.GetCoins(), again.GetKeys(), again.sCounter));
        Assert.Equal(save.keyValuePairs, again.keyValuePairs);
        Assert.Equal(new[] { "Mira" }, again.notUnlockYet.Keys);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, again.fighters1);

        // a record with keys −5 and coins −5
        var r = new SaveWorld();
        // Written before r.Save is first read, since that is when the file is loaded.
        SaveSystem.Save(r.FilePath, new Data { coins = -5, keys = -5 }, r.World.Log);
        var loaded = r.Save;
        // The two balances are treated differently on loading: negative coins are kept as they
        // are, while negative keys are raised to 0.
        Assert.Equal((-5, 0), (loaded.GetCoins(), loaded.GetKeys()));
        Assert.Equal(0, r.LogCount(SaveSystem.LoadFail));
    }

    [Fact]
    public void Unlocking_and_locking_keep_the_three_maps_in_line_and_in_the_file()
    {
        // keyValuePairs is the main map, from name to open or locked. unlocked gathers names that
        // are or have been open, and notUnlockYet holds the locked ones that a roll can draw from.
        var w = new SaveWorld();
        var save = w.Save;
        save.keyValuePairs["Kaito"] = true;
        save.keyValuePairs["Mira"] = false;
        save.keyValuePairs["Ren"] = false;
        save.SaveList();   // what a roster card does on first sight: no file
        Assert.False(File.Exists(w.FilePath));
        Assert.Equal(new[] { "Kaito" }, save.unlocked.Keys);
        Assert.Equal(new[] { "Mira", "Ren" }, save.notUnlockYet.Keys);

        save.DeleteChar("Nobody");   // not known: nothing changes, nothing is written
        Assert.False(File.Exists(w.FilePath));
        Assert.False(save.keyValuePairs.ContainsKey("Nobody"));

        save.AddChar("Mira");        // a locked name opens
        Assert.True(save.keyValuePairs["Mira"]);
        Assert.True(save.unlocked["Mira"]);
        Assert.False(save.notUnlockYet.ContainsKey("Mira"));
        var file = Reloaded(w);
        Assert.Equal(save.keyValuePairs, file.keyValuePairs);
        Assert.Equal(save.unlocked, file.unlocked);
        Assert.Equal(save.notUnlockYet, file.notUnlockYet);

        save.DeleteChar("Kaito");    // an open name locks again: stays in unlocked, joins the pool
        Assert.False(save.keyValuePairs["Kaito"]);
        Assert.True(save.unlocked.ContainsKey("Kaito"));
        // Sorted before comparing, because a map does not promise any order once entries have been
        // removed and added.
        Assert.Equal(new[] { "Kaito", "Ren" }, save.notUnlockYet.Keys.Order());
        Assert.Equal(save.notUnlockYet.Keys, Reloaded(w).notUnlockYet.Keys);   // in the map's own order

        save.DeleteAllKey();         // every known name locks, including those open before
        Assert.All(save.keyValuePairs.Values, Assert.False);
        Assert.Equal(new[] { "Kaito", "Mira" }, save.unlocked.Keys.Order());   // Ren was never open
        Assert.Equal(new[] { "Kaito", "Mira", "Ren" }, Reloaded(w).notUnlockYet.Keys.Order());
        // A name locked again keeps the value true in unlocked, so that map alone does not tell
        // whether the name is open now; keyValuePairs does.
        Assert.All(Reloaded(w).unlocked.Values, Assert.True);
        Assert.All(Reloaded(w).notUnlockYet.Values, Assert.False);
    }

    [Fact]
    public void The_last_day_is_the_local_date_of_the_last_save()
    {
        // Starts two seconds before midnight, so that the first two saves fall on one day and a
        // small move of the clock reaches the next.
        var w = new SaveWorld(now: new DateTime(2026, 3, 14, 23, 59, 58));
        var save = w.Save;
        save.AddCoins(1);
        w.Clock.Now = new DateTime(2026, 3, 14, 23, 59, 59);
        save.AddCoins(1);
        Assert.Equal("2026/03/14", save.lastDay);
        w.Clock.Now = new DateTime(2026, 3, 15, 0, 0, 1);
        Assert.Equal("2026/03/14", save.lastDay);   // starting or waiting changes nothing
        // ResetClaim saves, and it is the saving that stamps the date: the 15th appears now and
        // not when the clock moved.
        save.ResetClaim();
        Assert.Equal("2026/03/15", save.lastDay);
        Assert.Equal("2026/03/15", Reloaded(w).lastDay);
        Assert.Equal("2026/03/15", w.Restart().Save.lastDay);
    }

    [Fact]
    public void The_lobby_prices_the_roll_and_the_daily_reward_and_refreshes_after_spending()
    {
        var w = new SaveWorld();
        // The lobby exists before the first roll or claim, so both take their prices from it.
        var lobby = w.World.CreateObject("Lobby").AddComponent<LobbyProbe>();
        var save = w.Save;
        save.keyValuePairs["Mira"] = false;
        save.keyValuePairs["Ren"] = false;
        save.SaveData();

        save.AddKeys(9);
        save.Gatcha();                         // one key short: the warning, nothing spent
        Assert.Equal((1, 9), (lobby.warnings, save.GetKeys()));
        save.AddKeys(1);
        save.Gatcha();                         // exactly the price: one of the two opens, 0 keys left
        Assert.Equal(0, save.GetKeys());
        Assert.Single(save.notUnlockYet);
        // Single also checks the count: it would throw if the roll had opened none or both of the
        // names.
        string won = save.keyValuePairs.Single(kv => kv.Value).Key;
        Assert.Equal(save.notUnlockYet.Keys.Single() == "Mira" ? "Ren" : "Mira", won);
        Assert.True(Reloaded(w).keyValuePairs[won]);
        // The refused roll raised a warning but no refresh, so the one refresh comes from the roll
        // that spent keys.
        Assert.Equal(1, lobby.refreshes);

        save.AddChar(save.notUnlockYet.Keys.Single());
        save.AddKeys(10);
        save.Gatcha();                         // nothing left to open: keys kept
        Assert.Equal(10, save.GetKeys());

        // Withdrawing 0 coins still refreshes the lobby. The count going from 1 to 2 also shows
        // that opening a name and the roll with an empty pool did not refresh it.
        save.WithDrawCoins(0);
        Assert.Equal(2, lobby.refreshes);
        save.Claim();
        save.Claim();                          // each claim pays
        Assert.Equal(500, save.GetCoins());
        Assert.True(save.CurrentClaim());
        save.ResetClaim();
        Assert.False(Reloaded(w).claimed);
    }

    /// <summary>
    /// A win moves on to stage 2 with the player in the semi-final. A loss plays the rest at once
    /// and ends at stage 4; it is run with three seeds so that different draws are tried.
    /// </summary>
    public static TheoryData<int, bool, int, int> QuarterFinals => new()
    {
        // seed, player won → stage after, the player's semi-final slot
        { 1, true, 2, 0 }, { 2, false, 4, 1 }, { 3, false, 4, 1 }, { 4, false, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(QuarterFinals))]
    public void A_quarter_final_fills_the_semi_finals_and_a_lost_one_plays_the_rest_out(int seed, bool won, int stage, int slot)
    {
        var w = new SaveWorld(seed: seed);
        var save = w.Save;
        // Eight different numbers show where each later entry came from. Neighbours meet: 10 is
        // the player and 11 the opponent, so a win puts 10 in the first semi-final slot and a loss
        // puts 11 there.
        int[] f1 = { 10, 11, 12, 13, 14, 15, 16, 17 };
        save.SetSCounter(1, f1);
        save.SetTableS2(won);
        Assert.Equal(stage, save.sCounter);
        var f2 = save.fighters2!;
        Assert.Equal(f1[slot], f2[0]);
        // Semi-final slot k is filled from quarter-final pair 2k and 2k + 1: slot 2 takes entries
        // 4 and 5, so it holds 14 or 15. These matches are drawn at random, so either is accepted.
        for (int k = 1; k < 4; k++) Assert.Contains(f2[k], new[] { f1[2 * k], f1[2 * k + 1] });
        if (!won)
        {
            Assert.Contains(save.fighters3![0], new[] { f2[0], f2[1] });
            Assert.Contains(save.fighters3[1], new[] { f2[2], f2[3] });
            Assert.Contains(save.winner, save.fighters3);
        }
        var file = Reloaded(w);
        Assert.Equal((save.sCounter, save.winner), (file.sCounter, file.winner));
        Assert.Equal(save.fighters2, file.fighters2);

        save.SetSCounter(0, null);   // reset: stage 0 and no entrants, in the file too
        Assert.Equal((0, null), (Reloaded(w).sCounter, Reloaded(w).fighters1));
    }

    [Fact]
    public void Semi_final_and_final_results_and_a_result_without_a_tournament()
    {
        var w = new SaveWorld();
        var save = w.Save;
        save.SetSCounter(1, new[] { 10, 11, 12, 13, 14, 15, 16, 17 });
        // Replaces the semi-finalists with known ones, so the player 10 meets 12, and the other
        // finalist must be 14 or 16.
        save.fighters2 = new[] { 10, 12, 14, 16 };
        save.SetTableS3(true);
        Assert.Equal(3, save.sCounter);
        Assert.Equal(10, save.fighters3![0]);
        Assert.Contains(save.fighters3[1], new[] { 14, 16 });
        save.SetWinner(false);
        // Losing the final makes the second finalist the winner and moves the stage to 4.
        Assert.Equal((4, save.fighters3[1]), (save.sCounter, save.winner));

        // Sets the stage back by hand so that the same semi-final can be played again, this time
        // as a loss.
        save.sCounter = 2;
        save.SetTableS3(false);      // lost: the opponent is a finalist and the winner is drawn at once
        Assert.Equal(12, save.fighters3![0]);
        Assert.Equal(4, save.sCounter);
        Assert.Contains(save.winner, save.fighters3);

        // a result with no entrants (no tournament running) records nothing and does not fail
        var v = new SaveWorld();
        // Stage 1 with fighters1 still null is the contradictory state tested here; the stage must
        // stay 1 and no file may appear.
        v.Save.sCounter = 1;
        v.Save.SetTableS2(true);
        Assert.Equal(1, v.Save.sCounter);
        Assert.False(File.Exists(v.FilePath));
    }

    [Fact]
    public void A_save_that_fails_is_logged_keeps_the_values_and_the_next_one_writes_them_all()
    {
        var w = new SaveWorld();
        var save = w.Save;
        Directory.CreateDirectory(w.FilePath);   // a folder where the file should be: every write fails
        save.AddCoins(40);
        save.AddKeys(2);
        Assert.Equal(40, save.GetCoins());
        // Each change tries to save on its own, so two changes leave two log lines.
        Assert.Equal(2, w.LogCount("could not be written"));
        // A failed write must also clean up after itself and leave no temporary file in the
        // folder.
        Assert.Empty(Directory.GetFiles(w.Folder, SaveSystem.TempPattern));
        Directory.Delete(w.FilePath);
        // Only one coin is added now, yet the file must show 41 coins and 2 keys, because a save
        // writes the whole record and not just the latest change.
        save.AddCoins(1);
        var file = Reloaded(w);
        Assert.Equal((41, 2), (file.coins, file.keys));
    }

    [Fact]
    public void A_tournament_without_its_tables_is_dropped_and_the_rest_kept()
    {
        var w = new SaveWorld();
        // Stage 3 needs the finalists, but fighters3 is null. Loading therefore sets the stage to
        // 0 and drops the entrants, logs it once and keeps the 70 coins.
        SaveSystem.Save(w.FilePath, new Data { coins = 70, sCounter = 3, fighters1 = new int[8], fighters2 = new int[4], fighters3 = null }, w.World.Log);
        var save = w.Save;
        Assert.Equal((70, 0, null), (save.GetCoins(), save.sCounter, save.fighters1));
        Assert.Equal(1, w.LogCount("tournament"));
    }

    [Fact]
    public void The_status_line_reports_the_save_data_at_start_and_at_the_end()
    {
        var w = new SaveWorld();
        // Only keyValuePairs is filled, with one open name of two, so the starting unlocked count
        // of 1 has to come from its true values.
        SaveSystem.Save(w.FilePath, new Data { coins = 30, keys = 2, keyValuePairs = new() { ["Kaito"] = true, ["Mira"] = false }, sCounter = 0 }, w.World.Log);
        var save = w.Save;
        save.AddCoins(90);
        save.AddChar("Mira");
        using var doc = JsonDocument.Parse(w.Host.StatusJson());
        // saveStart keeps the values as loaded, even though the status is asked for after the
        // changes; saveEnd shows the present ones, 30 + 90 = 120 coins and two open names.
        var start = doc.RootElement.GetProperty("saveStart");
        var end = doc.RootElement.GetProperty("saveEnd");
        Assert.Equal((30, 2, 1, 0), (start.GetProperty("coins").GetInt32(), start.GetProperty("keys").GetInt32(), start.GetProperty("unlocked").GetInt32(), start.GetProperty("tourStage").GetInt32()));
        Assert.Equal((120, 2, 2), (end.GetProperty("coins").GetInt32(), end.GetProperty("keys").GetInt32(), end.GetProperty("unlocked").GetInt32()));
    }
}
