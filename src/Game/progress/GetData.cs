using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Services;

namespace KiClash.Game.Progress;

/// <summary>
/// What the lobby shows and prices that the save data needs: the lobby's component implements it, and the
/// save data finds it in the running world when it has to refresh the balance labels or pay a daily reward.
/// </summary>
public interface ILobbyResources
{
    /// <summary>Coins of one daily reward.</summary>
    int DailyRewardCoins { get; }
    /// <summary>Keys one lucky roll costs.</summary>
    int GatchaKeys { get; }
    /// <summary>Shows the coin and key balances again.</summary>
    void UpdateResource();
    /// <summary>The "not enough keys" warning of the lucky roll, with its sound.</summary>
    void ShowLumorbWarnText();
}

/// <summary>
/// All the player's progress: coins, keys, which characters are unlocked, the daily-reward flag, the date of
/// the last save and the running tournament. One for the whole run, kept across scene loads, reached through
/// <see cref="instance"/>; it reads the save file once, when it is created, and writes it at once after every
/// change of progress.
/// </summary>
public sealed class GetData : Component, IStatusReporter
{
    // the save record's fields, in its order
    private int coins;
    private int keys;
    /// <summary>Every roster character seen so far, by name: true unlocked, false locked.</summary>
    public Dictionary<string, bool> keyValuePairs = new(StringComparer.Ordinal);
    /// <summary>Names unlocked at least once (values always true; only ever grows).</summary>
    public Dictionary<string, bool> unlocked = new(StringComparer.Ordinal);
    /// <summary>Names locked as of the last full save (values always false): the pool of the lucky roll and the gift codes.</summary>
    public Dictionary<string, bool> notUnlockYet = new(StringComparer.Ordinal);
    private bool claimed;
    /// <summary>Local date of the last save, "yyyy/MM/dd"; null before the first.</summary>
    public string? lastDay;
    public bool startedBF;
    /// <summary>Tournament stage: 0 none, 1 quarter-final, 2 semi-final, 3 final to play, 4 finished.</summary>
    public int sCounter;
    /// <summary>The eight entrants (roster indices), entry 0 the player's fighter; null before the first tournament.</summary>
    public int[]? fighters1;
    public int[]? fighters2 = new int[4];
    public int[]? fighters3 = new int[2];
    public int winner;

    public static GetData? instance;

    /// <summary>Sound of the lucky roll.</summary>
    public const int GatchaSfx = Sfx.UiConfirm;

    [NotCopied] private Snapshot atStart;

    /// <summary>The run's save data in <paramref name="world"/>: the live one, or a new one (which reads the save file).</summary>
    public static GetData Ensure(World world)
    {
        if (instance.Exists() && instance.World == world) return instance;
        var go = world.CreateObject(nameof(GetData));
        return go.AddComponent<GetData>();
    }

    protected override void OnCreated()
    {
        if (GameObject.Transform.Parent == null) World.KeepAcrossLoads(GameObject);
        if (instance.Exists() && instance != this && instance.World == World)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        LoadData();
        atStart = Snapshot.Of(this);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---- balances

    public int GetCoins() => coins;
    public int GetKeys() => keys;

    public void AddCoins(int coinAmount) { coins += coinAmount; SaveWithoutList(); }

    /// <summary>Spends coins (callers check the balance first) and refreshes the lobby's labels.</summary>
    public void WithDrawCoins(int coinAmount) { coins -= coinAmount; SaveWithoutList(); Lobby?.UpdateResource(); }

    public void AddKeys(int keyAmount) { keys += keyAmount; SaveWithoutList(); }

    public void WithDrawKeys(int keyAmount) { keys -= keyAmount; SaveWithoutList(); Lobby?.UpdateResource(); }

    // ---- characters

    public void AddChar(string charName)
    {
        keyValuePairs[charName] = true;
        SaveData();
    }

    /// <summary>Locks a known character again (it stays in <see cref="unlocked"/>); an unknown name changes and saves nothing.</summary>
    public void DeleteChar(string charName)
    {
        if (!keyValuePairs.ContainsKey(charName)) return;
        keyValuePairs[charName] = false;
        SaveData();
    }

    public void DeleteAllKey()
    {
        foreach (var name in keyValuePairs.Keys.ToArray()) keyValuePairs[name] = false;
        SaveData();
    }

    /// <summary>The lucky roll: spends the lobby's price in keys on one character drawn from the locked ones.</summary>
    public void Gatcha()
    {
        var lobby = Lobby;
        if (lobby == null) { Log.Warn("the lucky roll needs the lobby's price; no lobby is open"); return; }
        int price = lobby.GatchaKeys;
        if (keys < price) { lobby.ShowLumorbWarnText(); return; }
        AudioManager.Play(GatchaSfx);
        if (notUnlockYet.Count == 0) return;
        int pick = Random.Range(0, notUnlockYet.Count);
        string name = notUnlockYet.Keys.ElementAt(pick);
        AddChar(name);
        notUnlockYet.Remove(name);
        WithDrawKeys(price);
    }

    // ---- daily reward

    public void Claim()
    {
        claimed = true;
        var lobby = Lobby;
        if (lobby != null) coins += lobby.DailyRewardCoins;
        else Log.Warn("a daily reward was claimed with no lobby open to say its amount: it pays nothing");
        SaveWithoutList();
    }

    public void ResetClaim() { claimed = false; SaveWithoutList(); }
    public bool CurrentClaim() => claimed;

    // ---- saving

    /// <summary>Brings <see cref="unlocked"/> and <see cref="notUnlockYet"/> in line with <see cref="keyValuePairs"/>; writes nothing.</summary>
    public void SaveList()
    {
        foreach (var (name, open) in keyValuePairs.ToArray())
        {
            if (open)
            {
                unlocked.TryAdd(name, true);
                notUnlockYet.Remove(name);
            }
            else notUnlockYet.TryAdd(name, false);
        }
    }

    public void SaveData()
    {
        SaveList();
        SaveWithoutList();
    }

    public void SaveWithoutList()
    {
        lastDay = DateText.ToText(World.Clock.Now);
        saveFailed = World.Paths.Stores && !SaveSystem.Save(this);
    }

    [NotCopied] private bool saveFailed;

    /// <summary>The last save could not be written (the progress is in memory; the next save writes it all).</summary>
    public bool SaveFailed => saveFailed;

    /// <summary>Reads the save file into the fields; without one (or with a damaged one) they keep their values.</summary>
    public void LoadData()
    {
        var data = SaveSystem.Load(World);
        if (data == null) return;
        coins = data.coins;
        keys = data.keys;
        keyValuePairs = data.keyValuePairs;
        unlocked = data.unlocked;
        notUnlockYet = data.notUnlockYet;
        claimed = data.claimed;
        lastDay = data.lastDay;
        startedBF = data.startedBF;
        sCounter = data.sCounter;
        fighters1 = data.fighters1;
        fighters2 = data.fighters2;
        fighters3 = data.fighters3;
        winner = data.winner;
        if (keys < 0) keys = 0;
        if (!TournamentIsWhole())
        {
            Log.Error($"the save file's tournament (stage {sCounter}) lacks its tables; it is dropped and the rest of the progress kept");
            sCounter = 0;
            fighters1 = null;
            fighters2 = new int[4];
            fighters3 = new int[2];
            winner = 0;
        }
    }

    /// <summary>A stage between 0 and 4 with every table it plays from, no roster index below 0.</summary>
    private bool TournamentIsWhole()
    {
        if (sCounter < 0 || sCounter > 4 || winner < 0) return false;
        static bool Table(int[]? t, int n) => t != null && t.Length == n && Array.TrueForAll(t, i => i >= 0);
        if (sCounter >= 1 && !Table(fighters1, 8)) return false;
        if (sCounter >= 2 && !Table(fighters2, 4)) return false;
        if (sCounter >= 3 && !Table(fighters3, 2)) return false;
        return true;
    }

    /// <summary>The save record of the current fields (maps and arrays shared, not copied).</summary>
    internal Data ToRecord() => new()
    {
        coins = coins, keys = keys, keyValuePairs = keyValuePairs, unlocked = unlocked, notUnlockYet = notUnlockYet,
        claimed = claimed, lastDay = lastDay, startedBF = startedBF, sCounter = sCounter,
        fighters1 = fighters1, fighters2 = fighters2, fighters3 = fighters3, winner = winner,
    };

    // ---- tournament table (each ends by writing the save file)

    private int CoinFlip() => Random.Range(0, 2);

    /// <summary>Starts (1, the drawn entrants) or drops (0, none) a tournament.</summary>
    public void SetSCounter(int set, int[]? fighterS1)
    {
        fighters1 = fighterS1;
        sCounter = set;
        SaveWithoutList();
    }

    /// <summary>After the quarter-final: the semi-finalists; a lost one plays the rest out at once.</summary>
    public void SetTableS2(bool uWin)
    {
        if (!HasTable(fighters1, 8)) return;
        var f1 = fighters1!;
        fighters2 = new int[4];
        fighters2[0] = uWin ? f1[0] : f1[1];
        for (int k = 1; k < 4; k++) fighters2[k] = f1[2 * k + CoinFlip()];
        if (uWin) sCounter = 2;
        else SetRandomS3();
        SaveWithoutList();
    }

    public void SetRandomS3()
    {
        if (!HasTable(fighters2, 4)) return;
        fighters3 = new int[2];
        for (int k = 0; k < 2; k++) fighters3[k] = fighters2![2 * k + CoinFlip()];
        sCounter = 3;
        SetRandomWinner();
        SaveWithoutList();
    }

    /// <summary>After the semi-final: the finalists; a lost one draws the winner at once.</summary>
    public void SetTableS3(bool uWin)
    {
        if (!HasTable(fighters1, 8) || !HasTable(fighters2, 4)) return;
        fighters3 = new int[2];
        fighters3[0] = uWin ? fighters1![0] : fighters2![1];
        fighters3[1] = fighters2![2 + CoinFlip()];
        if (uWin) sCounter = 3;
        else SetRandomWinner();
        SaveWithoutList();
    }

    public void SetRandomWinner()
    {
        if (!HasTable(fighters3, 2)) return;
        sCounter = 4;
        winner = fighters3![CoinFlip()];
        SaveWithoutList();
    }

    /// <summary>After the final.</summary>
    public void SetWinner(bool uWin)
    {
        if (!HasTable(fighters1, 8) || !HasTable(fighters3, 2)) return;
        winner = uWin ? fighters1![0] : fighters3![1];
        sCounter = 4;
        SaveWithoutList();
    }

    /// <summary>A table operation needs its tables; without them (no tournament is running) it changes nothing.</summary>
    private bool HasTable(int[]? table, int length)
    {
        if (table != null && table.Length >= length) return true;
        Log.Warn($"a tournament result arrived at stage {sCounter} without the table it needs; nothing was recorded");
        return false;
    }

    // ---- the lobby and the status line

    private ILobbyResources? Lobby => World.FindComponent<ILobbyResources>(includeInactive: true);

    /// <summary>The figures the status line reports: balances, unlocked characters and the tournament stage.</summary>
    public readonly record struct Snapshot(int Coins, int Keys, int Unlocked, int Stage)
    {
        public static Snapshot Of(GetData d) => new(d.coins, d.keys, d.keyValuePairs.Count(kv => kv.Value), d.sCounter);

        public void Write(Utf8JsonWriter json, string name)
        {
            json.WriteStartObject(name);
            json.WriteNumber("coins", Coins);
            json.WriteNumber("keys", Keys);
            json.WriteNumber("unlocked", Unlocked);
            json.WriteNumber("tourStage", Stage);
            json.WriteEndObject();
        }
    }

    /// <summary>The save data as read at start.</summary>
    public Snapshot AtStart => atStart;

    void IStatusReporter.WriteStatus(Utf8JsonWriter json)
    {
        if (instance != this) return;
        atStart.Write(json, "saveStart");
        Snapshot.Of(this).Write(json, "saveEnd");
    }
}
