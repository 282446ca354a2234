using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The tournament screen: an eight-fighter knock-out bracket (quarter-finals, semi-finals, final) kept in the
/// save data, so it goes on match by match across restarts. Start opens the fighter choice, Declare draws seven
/// distinct opponents around the player's fighter, Fight plays the player's next match, Reset drops the
/// tournament. The difficulty is frozen for the whole tournament in the stored setting "tourHard".
/// </summary>
public sealed class Tournament : Component
{
    public const int Entrants = 8;

    [NotCopied] private int[] allCharsIndex = System.Array.Empty<int>();
    [NotCopied] private List<int> allCharsIndexExcept = new();
    public List<GameObject> allChars = new();
    public int[] fighters1 = new int[Entrants];
    public int[]? fighters2, fighters3;
    public int winner;
    public UiImage?[] avts1 = new UiImage?[8];
    public UiImage?[] avts2 = new UiImage?[4];
    public UiImage?[] avts3 = new UiImage?[2];
    public UiImage? winnerImg;
    public GameObject? startBtn, fightBtn, declareBtn, resetBtn;
    public GameObject? selectFighterTable;
    /// <summary>The bracket, hidden while the fighter is chosen.</summary>
    public GameObject? bracket;
    /// <summary>What stage the tournament is at and who the next opponent is.</summary>
    public UiText? stageText;
    /// <summary>The prizes at the tournament's difficulty.</summary>
    public UiText? prizeText;
    public Lobby? lobby;
    public SelectCharacters? roster;
    public Menu? menu;
    public MenuFocus? focus;

    public static readonly Color Filled = Color.White;
    public static readonly Color Undecided = new(0, 0, 0, 0);
    public static readonly Color Silhouette = new(0, 0, 0, 1);

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;
    private Menu? Mode => menu != null && menu.Exists() ? menu : Menu.instance.Exists() ? Menu.instance : null;
    private GetData Data => GetData.Ensure(World);

    /// <summary>The screen at menu start: the bracket as saved, with Start or Fight.</summary>
    public void StartFunc()
    {
        allChars = roster?.characters ?? allChars;
        var d = Data;
        if (d.sCounter > 0 && !TablesFitRoster(d))
        {
            Log.Error($"the saved tournament names a fighter the roster does not have (stage {d.sCounter}, {allChars.Count} fighters); it is dropped");
            d.SetSCounter(0, null);
        }
        if (d.sCounter == 0)
        {
            startBtn?.SetActive(true);
            fightBtn?.SetActive(false);
            ClearBracket(Undecided);
        }
        else
        {
            startBtn?.SetActive(false);
            fightBtn?.SetActive(true);
            LoadTour();
        }
        declareBtn?.SetActive(false);
        selectFighterTable?.SetActive(false);
        bracket?.SetActive(true);
        resetBtn?.SetActive(d.sCounter > 0);
        ShowStage();
    }

    /// <summary>Every roster index of the saved tables is inside the roster (a save from a larger roster is not).</summary>
    private bool TablesFitRoster(GetData d)
    {
        int n = allChars.Count;
        static bool Fits(int[]? t, int n) => t == null || Array.TrueForAll(t, i => i >= 0 && i < n);
        if (!Fits(d.fighters1, n)) return false;
        if (d.sCounter >= 2 && !Fits(d.fighters2, n)) return false;
        if (d.sCounter >= 3 && !Fits(d.fighters3, n)) return false;
        if (d.sCounter >= 4 && (d.winner < 0 || d.winner >= n)) return false;
        return d.fighters1 != null && d.fighters1.Length >= Entrants;
    }

    /// <summary>The lobby opened the screen: the focus on the likely next step.</summary>
    public void Opened()
    {
        StartFunc();
        FocusNext();
    }

    private void FocusNext()
    {
        if (focus == null) return;
        var next = fightBtn != null && fightBtn.ActiveSelf ? fightBtn : startBtn;
        focus.Prefer(next?.GetComponent<UiButton>());
    }

    public void LoadTour()
    {
        allChars = roster?.characters ?? allChars;
        var d = Data;
        ClearBracket(Undecided);
        if (d.fighters1 == null) return;
        for (int i = 0; i < avts1.Length && i < d.fighters1.Length; i++) Show(avts1[i], d.fighters1[i]);
        if (d.sCounter > 1 && d.fighters2 != null)
            for (int i = 0; i < avts2.Length && i < d.fighters2.Length; i++) Show(avts2[i], d.fighters2[i]);
        if (d.sCounter > 2 && d.fighters3 != null)
            for (int i = 0; i < avts3.Length && i < d.fighters3.Length; i++) Show(avts3[i], d.fighters3[i]);
        if (d.sCounter == 4)
        {
            Show(winnerImg, d.winner);
            fightBtn?.SetActive(false);
            startBtn?.SetActive(true);
        }
    }

    private void Show(UiImage? img, int index)
    {
        if (img == null) return;
        if (index < 0 || index >= allChars.Count) { img.Color = Undecided; return; }
        img.Sprite = CharacterArt.Avatar(allChars[index]);
        img.Color = Filled;
    }

    private void ClearBracket(Color c)
    {
        foreach (var i in avts1) if (i != null) i.Color = c;
        foreach (var i in avts2) if (i != null) i.Color = c;
        foreach (var i in avts3) if (i != null) i.Color = c;
        if (winnerImg != null) winnerImg.Color = c;
    }

    /// <summary>Start: freezes the difficulty and opens the fighter choice on the card grid.</summary>
    public void TourSelectFighter()
    {
        var m = Mode;
        World.Settings.SetInt(StoredKeys.TourHard, m?.hard ?? StoredKeys.DefaultHard);
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        roster?.ResetAll();
        selectFighterTable?.SetActive(true);
        bracket?.SetActive(false);
        lobby?.backBtn?.SetActive(true);
        if (lobby?.scrollArea != null)
        {
            lobby.PlaceScrollAt(lobby.pos1);
            // the grid from its first row
            if (lobby.scrollArea.GetComponentInChildren<UiScrollArea>(includeInactive: true)?.Content is { } content)
                content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        }
        lobby?.colorM?.SetActive(true);
        startBtn?.SetActive(false);
        declareBtn?.SetActive(false);
        resetBtn?.SetActive(false);
        focus?.Prefer(roster?.FirstCardButton());
    }

    /// <summary>A fighter was picked on the grid: Declare shows.</summary>
    public void FighterChosen()
    {
        declareBtn?.SetActive(true);
        focus?.Prefer(declareBtn?.GetComponent<UiButton>());
    }

    /// <summary>Declare: the player's fighter in slot 0 and seven distinct others drawn around it; stage 1, saved.</summary>
    public void DeclareTour()
    {
        allChars = roster?.characters ?? allChars;
        var m = Mode;
        var chosen = m?.players[0];
        if (chosen == null || allChars.Count < Entrants) return;
        int n = allChars.Count;
        allCharsIndex = new int[n];
        for (int i = 0; i < n; i++) allCharsIndex[i] = i;
        allCharsIndexExcept = new List<int>(allCharsIndex);
        int me = allChars.FindIndex(c => c.Name == chosen.Name);
        if (me < 0) me = 0;
        fighters1 = new int[Entrants];
        fighters1[0] = me;
        allCharsIndexExcept.Remove(me);
        for (int slot = 1; slot < Entrants; slot++)
        {
            int at = Random.Range(0, allCharsIndexExcept.Count);
            fighters1[slot] = allCharsIndexExcept[at];
            allCharsIndexExcept.RemoveAt(at);
        }
        ClearBracket(Undecided);
        for (int i = 0; i < avts1.Length; i++) Show(avts1[i], fighters1[i]);
        Data.SetSCounter(1, fighters1);

        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        selectFighterTable?.SetActive(false);
        bracket?.SetActive(true);
        lobby?.backBtn?.SetActive(true);
        lobby?.scrollArea?.SetActive(false);
        lobby?.colorM?.SetActive(false);
        startBtn?.SetActive(false);
        declareBtn?.SetActive(false);
        fightBtn?.SetActive(true);
        resetBtn?.SetActive(true);
        if (roster?.PIs[0] is { } preview) preview.GameObject.SetActive(false);
        if (roster?.names[0] is { } name) name.Text = "";
        ShowStage();
        focus?.Prefer(fightBtn?.GetComponent<UiButton>());
    }

    /// <summary>The player's next match: against entry 1 of the stage's table. Nothing at stage 0 or 4.</summary>
    public void Fight()
    {
        LoadFighter();
        var d = Data;
        int[]? table = d.sCounter switch { 1 => fighters1, 2 => fighters2, 3 => fighters3, _ => null };
        if (table == null || table.Length < 2 || fighters1.Length < 1) return;
        if (!InRoster(fighters1[0]) || !InRoster(table[1])) return;
        var m = Mode;
        if (m == null) return;
        m.players[0] = allChars[fighters1[0]];
        m.players[1] = allChars[table[1]];
        m.PlayTour();
    }

    private bool InRoster(int i) => i >= 0 && i < allChars.Count;

    public void LoadFighter()
    {
        allChars = roster?.characters ?? allChars;
        var d = Data;
        fighters1 = d.fighters1 ?? new int[Entrants];
        fighters2 = d.fighters2;
        fighters3 = d.fighters3;
        winner = d.winner;
    }

    /// <summary>Reset: every slot a black silhouette, the tournament dropped and saved.</summary>
    public void ResetTour()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        ClearBracket(Silhouette);
        Data.SetSCounter(0, null);
        StartCheckFunc();
        resetBtn?.SetActive(false);
        ShowStage();
        focus?.Prefer(startBtn?.GetComponent<UiButton>());
    }

    public void StartCheckFunc()
    {
        switch (Data.sCounter)
        {
            case 0: startBtn?.SetActive(true); fightBtn?.SetActive(false); break;
            case 1: startBtn?.SetActive(false); fightBtn?.SetActive(true); break;
        }
    }

    /// <summary>The roster reset its screens (silent: the screen change that asked for it has its own click).</summary>
    public void ResetScene()
    {
        StartCheckFunc();
        selectFighterTable?.SetActive(false);
        bracket?.SetActive(true);
        declareBtn?.SetActive(false);
    }

    /// <summary>Back while the fighter choice is open: closes only the choice. False when it was not open.</summary>
    public bool CloseChoice()
    {
        if (selectFighterTable == null || !selectFighterTable.ActiveInHierarchy) return false;
        Audio?.PlaySFX(Sfx.UiClick);
        selectFighterTable.SetActive(false);
        bracket?.SetActive(true);
        declareBtn?.SetActive(false);
        startBtn?.SetActive(true);
        lobby?.backBtn?.SetActive(true);
        lobby?.scrollArea?.SetActive(false);
        lobby?.colorM?.SetActive(false);
        if (roster?.PIs[0] is { } preview) preview.GameObject.SetActive(false);
        StartCheckFunc();
        resetBtn?.SetActive(Data.sCounter > 0);
        FocusNext();
        return true;
    }

    /// <summary>The line under the bracket: the stage, the next opponent or the winner; and the prizes.</summary>
    private void ShowStage()
    {
        var d = Data;
        string Name(int i) => InRoster(i) ? CharacterArt.DisplayName(allChars[i]) : "?";
        int[]? next = d.sCounter switch { 1 => d.fighters1, 2 => d.fighters2, 3 => d.fighters3, _ => null };
        string round = d.sCounter switch { 1 => "Quarter-final", 2 => "Semi-final", 3 => "Final", _ => "" };
        if (stageText != null)
        {
            if (d.sCounter == 0) stageText.Text = "Eight fighters, three rounds. Press Start and choose yours.";
            else if (d.sCounter == 4) stageText.Text = d.fighters1 != null && d.winner == d.fighters1[0]
                ? $"You won the tournament with {Name(d.winner)}!"
                : $"{Name(d.winner)} won the tournament. Start a new one?";
            else if (next != null && next.Length > 1 && d.fighters1 != null) stageText.Text = $"{round}: {Name(d.fighters1[0])} vs {Name(next[1])}";
        }
        if (prizeText != null)
        {
            var m = Mode;
            int level = StoredKeys.ReadTourHard(World.Settings, m?.hard ?? StoredKeys.DefaultHard);
            if (d.sCounter == 0 && m != null) level = m.hard;
            int Scale(int c) => level switch { 4 => c * 3, 3 => c * 2, 1 => c / 2, _ => c };
            int w = m?.winnerCoin ?? 0, s = m?.silverCoin ?? 0, c = m?.cuCoin ?? 0;
            string levelName = level >= 1 && level <= 4 ? Lobby.HardLabels[level - 1] : "";
            prizeText.Text = $"CPU level {levelName}   \u00b7   prizes: winner {Scale(w)}, finalist {Scale(s)}, semi-finalist {Scale(c)} coins";
        }
    }
}
