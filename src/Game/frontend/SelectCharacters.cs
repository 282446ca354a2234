using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Frontend;

/// <summary>
/// The roster of the menu scene: a scrolling grid of cards, one per character, shared by the versus,
/// quick-match and quest screens. Choosing a card fills a fighter slot and its large preview; the
/// confirm buttons hand the choice to the mode menu; in versus a second fighter is pre-chosen once the
/// first is confirmed. The grid lays the cards out in rows from the top, centred.
/// </summary>
public sealed class SelectCharacters : Component
{
    public SelectMenu?[] characterCards = System.Array.Empty<SelectMenu?>();
    /// <summary>The parent of the cards: the content of the scroll area.</summary>
    public GameObject? charactersList;
    /// <summary>The roster, in display order: a roster index is an index into this list.</summary>
    public List<GameObject> characters = new();
    /// <summary>The bonus character, added by its gift code.</summary>
    public GameObject? nyxar;
    /// <summary>The gift code that brings the bonus character (its stored-settings key marks it used).</summary>
    public string bonusCode = BonusCode;
    public const string BonusCode = GiftCodes.BonusText;
    public UiButton?[] characterButtons = new UiButton?[Capacity];
    public GameObject?[] players = new GameObject?[2];
    public UiButton?[] selectButtons = new UiButton?[2];
    [NotCopied] private int characterCounter;
    public int counter;
    /// <summary>The large previews of the first and second chosen fighter.</summary>
    public UiImage?[] PIs = new UiImage?[2];
    /// <summary>The chosen fighters' names under the previews.</summary>
    public UiText?[] names = new UiText?[2];
    public int col = 4;
    public int dis = -14;
    public float oWidth = 170f, oHeight = 232f;
    public float width, height;
    public float scale = 1f;
    public float topPos = -8f;
    public Menu? menu;
    public Lobby? lobby;
    /// <summary>The placeholders of the player's slot on the quick-match and quest screens, hidden once a fighter is chosen.</summary>
    public List<GameObject> soloEmpty = new();
    /// <summary>Where preview 0 stands outside the versus screen.</summary>
    public Vector2 soloPreviewPos;

    /// <summary>At most this many cards (buttons).</summary>
    public const int Capacity = 70;
    /// <summary>The versus pre-choice draws among this many first roster entries.</summary>
    public const int PreChoicePool = 12;
    public static SelectCharacters? instance;

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;
    private MenuFocus? Focus => lobby?.focus;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void StartFunc()
    {
        instance = this;
        menu?.playBtn?.SetActive(false);
        characterCounter = 0;
        if (charactersList != null)
        {
            characterCounter = charactersList.Transform.ChildCount;
            for (int i = 0; i < characterCounter && i < characterButtons.Length; i++)
                characterButtons[i] = charactersList.Transform.GetChild(i).GameObject.GetComponent<UiButton>();
        }
        counter = 0;
    }

    /// <summary>The button of the first shown card: the focus of a screen that opens on the grid.</summary>
    public UiButton? FirstCardButton()
    {
        foreach (var c in characterCards)
            if (c != null && c.GameObject.ActiveSelf && c.button != null && c.button.Interactable) return c.button;
        return null;
    }

    /// <summary>The card bound to a character template, if any.</summary>
    public SelectMenu? CardOf(GameObject template)
    {
        foreach (var c in characterCards)
            if (c != null && c.character == template) return c;
        return null;
    }

    /// <summary>
    /// The bonus character joins the end of the roster once its gift code has been used on this device, if
    /// there is a card left for it; at most once per menu scene.
    /// </summary>
    public void ShowHideCharacters()
    {
        if (nyxar == null || characters.Contains(nyxar)) return;
        if (!StoredKeys.IsGiftcodeUsed(World.Settings, bonusCode)) return;
        if (characterCards.Length < characters.Count + 1) return;
        characters.Add(nyxar);
    }

    /// <summary>Lays the cards out: rows of <see cref="col"/> from <see cref="topPos"/> down, centred on x = 0.</summary>
    public void DeclareList()
    {
        width = oWidth * scale;
        height = oHeight * scale;
        float step = width - dis;
        for (int a = 0; a < characters.Count && a < characterCards.Length; a++)
        {
            var card = characterCards[a];
            if (card == null) continue;
            card.Bind(characters[a]);
            var r = card.GetComponent<UiRect>();
            if (r == null) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = GridPosition(a, step, col, topPos, height);
            r.SizeDelta = new Vector2(width, height);
        }
        if (charactersList?.GetComponent<UiRect>() is { } content)
        {
            int rows = (Math.Min(characters.Count, characterCards.Length) + col - 1) / Math.Max(1, col);
            content.SizeDelta = new Vector2(content.SizeDelta.X, rows * height - topPos + 24f);
        }
    }

    /// <summary>Where card <paramref name="a"/> of the grid goes.</summary>
    public static Vector2 GridPosition(int a, float step, int col, float topPos, float height)
        => new(step * (a % col) - step * (col - 1) / 2f, topPos - height * (a / col));

    /// <summary>True while the lucky-roll screen is open: the cards then act as the shop.</summary>
    public bool ShopOpen => lobby?.roll != null && lobby.roll.ActiveInHierarchy;
    private bool VersusOpen => lobby != null && lobby.Check2P();
    private bool QuickOpen => lobby?.quickMatch != null && lobby.quickMatch.ActiveInHierarchy;
    private bool TourOpen => lobby?.tour != null && lobby.tour.ActiveInHierarchy;
    private bool QuestsOpen => lobby?.quests != null && lobby.quests.ActiveInHierarchy;

    private void ShowPreview(int slot, GameObject template)
    {
        var pi = PIs[slot];
        if (pi != null)
        {
            pi.Sprite = CharacterArt.Preview(template);
            pi.GameObject.SetActive(true);
        }
        if (names[slot] is { } name) name.Text = CharacterArt.DisplayName(template);
    }

    /// <summary>A card was pressed: its character fills the slot being chosen.</summary>
    public void Select(SelectMenu card)
    {
        if (ShopOpen || counter == 2 || (!VersusOpen && counter != 0)) return;
        var template = card.character;
        if (template == null) return;
        if (TwoChoosing)
        {
            // a click or a touch on the two-player grid settles the first side still open
            ConfirmFor(menu!.players[0] == null ? 0 : 1, template);
            return;
        }
        Audio?.PlaySFX(Sfx.UiClick);
        players[counter] = template;
        ShowPreview(counter, template);
        if (VersusOpen)
        {
            menu?.bgs[counter]?.SetActive(false);
            menu?.dones[counter]?.SetActive(true);
            lobby?.colorM?.SetActive(false);
            if (PIs[0]?.Rect is { } preview && menu?.PIpos1 != null) preview.AnchoredPosition = menu.PIpos1.AnchoredPosition;
            Focus?.Prefer(selectButtons[counter]);
            return;
        }
        if (PIs[0]?.Rect is { } soloPreview) soloPreview.AnchoredPosition = soloPreviewPos;
        foreach (var e in soloEmpty) e.SetActive(false);
        if (menu != null) menu.players[0] = template;
        if (QuickOpen)
        {
            menu?.randomBtn?.SetActive(true);
            menu?.mapBtn?.SetActive(false);
            Focus?.Prefer(menu?.randomBtn?.GetComponent<UiButton>());
        }
        if (QuestsOpen)
        {
            menu?.mapBtn?.SetActive(true);
            Focus?.Prefer(menu?.mapBtn?.GetComponent<UiButton>());
        }
        if (TourOpen) lobby?.tournament?.FighterChosen();
        menu?.playBtn?.SetActive(false);
        lobby?.colorM?.SetActive(false);
    }

    /// <summary>Every shown card's lock state again (after a purchase, a roll or a gift).</summary>
    public void CheckAll()
    {
        foreach (var c in characterCards)
            if (c != null && c.character != null && c.GameObject.ActiveSelf) c.Check();
    }

    /// <summary>A confirm button: slot <paramref name="count"/> is settled.</summary>
    public void Player_Selected(int count)
    {
        Audio?.PlaySFX(Sfx.UiConfirm);
        ResetSelect();
        if (menu != null) menu.players[count] = players[count];
        if (count != 0)
        {
            BothChosen();
            return;
        }
        counter = 1;
        if (QuickOpen)
        {
            menu?.playBtn?.SetActive(false);
            menu?.randomBtn?.SetActive(true);
            menu?.mapBtn?.SetActive(false);
            lobby?.colorM?.SetActive(false);
        }
        if (!VersusOpen)
        {
            lobby?.colorM?.SetActive(true);
            return;
        }
        menu?.dones[0]?.SetActive(false);
        if (characters.Count > 0)
        {
            var second = characters[Random.Range(0, Math.Min(PreChoicePool, characters.Count))];
            players[1] = second;
            ShowPreview(1, second);
        }
        menu?.bgs[1]?.SetActive(false);
        menu?.dones[1]?.SetActive(true);
        lobby?.colorM?.SetActive(false);
        if (PIs[0]?.Rect is { } preview && menu?.PIpos1 != null) preview.AnchoredPosition = menu.PIpos1.AnchoredPosition;
        Focus?.Prefer(selectButtons[1]);
    }

    /// <summary>Both fighters are settled: the stage chooser and Fight! come up.</summary>
    private void BothChosen()
    {
        menu?.dones[1]?.SetActive(false);
        menu?.StagePanel?.SetActive(true);
        menu?.selectArea?.SetActive(false);
        lobby?.scrollArea?.SetActive(false);
        counter = 2;
        lobby?.colorM?.SetActive(false);
        menu?.playBtn?.SetActive(true);
        // two players fight each other: no training dummy, no watching
        bool solo = menu == null || !menu.twoPlayer;
        menu?.trainBtn?.SetActive(solo);
        menu?.watchBtn?.SetActive(solo);
        Focus?.Prefer(menu?.playBtn?.GetComponent<UiButton>());
    }

    /// <summary>True while two people choose their fighters side by side on the versus grid.</summary>
    public bool TwoChoosing => menu != null && menu.twoPlayer && VersusOpen && counter < 2 && !ShopOpen;

    /// <summary>
    /// Two-player choice: side <paramref name="slot"/> (0 left, player 1; 1 right, player 2) settles on a
    /// character, in either order; once both sides are settled the stage chooser comes up. A locked
    /// character or a side already settled is refused (false).
    /// </summary>
    public bool ConfirmFor(int slot, GameObject template)
    {
        if (!TwoChoosing || slot is < 0 or > 1 || menu!.players[slot] != null) return false;
        if (!CharacterArt.IsUnlocked(GetData.Ensure(World), template)) return false;
        Audio?.PlaySFX(Sfx.UiConfirm);
        players[slot] = template;
        menu.players[slot] = template;
        ShowPreview(slot, template);
        menu.bgs[slot]?.SetActive(false);
        menu.dones[slot]?.SetActive(false);
        lobby?.colorM?.SetActive(false);
        if (slot == 0 && PIs[0]?.Rect is { } preview && menu.PIpos1 != null) preview.AnchoredPosition = menu.PIpos1.AnchoredPosition;
        counter = (menu.players[0] != null ? 1 : 0) + (menu.players[1] != null ? 1 : 0);
        if (counter == 2) BothChosen();
        return true;
    }

    /// <summary>Two-player choice: a settled side opens again (its player pressed back); false if it was not settled.</summary>
    public bool Unconfirm(int slot)
    {
        if (!TwoChoosing || slot is < 0 or > 1 || menu!.players[slot] == null) return false;
        Audio?.PlaySFX(Sfx.UiClick);
        players[slot] = null;
        menu.players[slot] = null;
        PIs[slot]?.GameObject.SetActive(false);
        if (names[slot] is { } name) name.Text = "";
        menu.bgs[slot]?.SetActive(true);
        counter = menu.players[0] != null || menu.players[1] != null ? 1 : 0;
        return true;
    }

    /// <summary>Every card button back to plain white, normal and selected.</summary>
    public void ResetSelect()
    {
        foreach (var b in characterButtons)
        {
            if (b == null) continue;
            var c = b.Colors;
            c.Normal = Color.White;
            c.Selected = Color.White;
            b.Colors = c;
        }
    }

    /// <summary>The quick match's random opponent: any roster entry, and the match starts at once.</summary>
    public void RandomE()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        ResetSelect();
        if (characters.Count == 0) return;
        var enemy = characters[Random.Range(0, characters.Count)];
        if (menu != null) menu.players[1] = enemy;
        players[1] = enemy;
        int slot = Math.Min(counter, 1);
        var pi = PIs[slot];
        if (pi != null) pi.Sprite = CharacterArt.Preview(enemy);
        menu?.bgs[slot]?.SetActive(false);
        if (counter > 1) counter = 0;
        menu?.PlayRandom();
    }

    /// <summary>Clears both slots and hides the choice screens' buttons.</summary>
    public void ResetAll()
    {
        foreach (var pi in PIs) pi?.GameObject.SetActive(false);
        foreach (var n in names) if (n != null) n.Text = "";
        players[0] = players[1] = null;
        foreach (var e in soloEmpty) e.SetActive(true);
        if (menu != null)
        {
            foreach (var bg in menu.bgs) bg?.SetActive(true);
            menu.players[0] = menu.players[1] = null;
            foreach (var d in menu.dones) d?.SetActive(false);
            menu.playBtn?.SetActive(false);
            menu.randomBtn?.SetActive(false);
            menu.mapBtn?.SetActive(false);
            menu.resetBtn?.SetActive(false);
            menu.trainBtn?.SetActive(false);
            menu.watchBtn?.SetActive(false);
            menu.map?.SetActive(false);
            lobby?.colorM?.SetActive(true);
        }
        lobby?.tournament?.ResetScene();
        counter = 0;
    }
}

/// <summary>
/// One card of the roster grid: the character's portrait and name on a frame, a padlock while it is
/// locked. Its button chooses the character. The card object carries the character's name.
/// </summary>
public sealed class SelectMenu : Component
{
    public GameObject? character;
    public UiImage? sprite;
    public UiText? label;
    public UiButton? button;
    /// <summary>Padlock shown on locked cards outside the shop.</summary>
    public GameObject? lockIcon;
    public SelectCharacters? roster;
    /// <summary>The lock overlay of a locked card: in the shop a button that opens the buy dialog.</summary>
    public GameObject? lockBtn;
    /// <summary>The price, shown on locked cards in the shop.</summary>
    public UiText? priceLabel;
    /// <summary>The plate the price stands on (shown and hidden with it).</summary>
    public GameObject? priceTag;
    /// <summary>The information mark, shown on unlocked cards in the shop (a press on the card opens the dialog).</summary>
    public GameObject? inforBtn;
    public int price;
    /// <summary>The four bars of the information dialog.</summary>
    public float hpPoint, fxPoint, kiPoint, dmgPoint;
    public SkillManager? skm;
    /// <summary>The buy and information dialogs of the shop.</summary>
    public InforPriceTable? shop;

    /// <summary>Binds the card to a character template and shows it.</summary>
    public void Bind(GameObject template)
    {
        character = template;
        GameObject.Name = template.Name;
        var ui = template.GetComponent<UIElement>();
        skm = template.GetComponent<SkillManager>();
        if (sprite != null) sprite.Sprite = CharacterArt.Avatar(template);
        if (label != null) Fit(label, CharacterArt.DisplayName(template), 27f, 17f);
        price = ui?.price ?? 0;
        if (priceLabel != null) priceLabel.Text = price.ToString();
        (hpPoint, fxPoint, kiPoint, dmgPoint) = Bars(template);
        GameObject.SetActive(true);
        Check();
    }

    /// <summary>
    /// The information dialog's bars of a character template: maximum HP / 3000, effect points / 10,
    /// 500 / the weighted ki costs (cheap skills make a long bar) and the punch's damage × 20 / 500.
    /// </summary>
    public static (float hp, float fx, float ki, float dmg) Bars(GameObject template)
    {
        var ui = template.GetComponent<UIElement>();
        var hm = template.GetComponent<HealthManager>();
        var sk = template.GetComponent<SkillManager>();
        float hp = (hm?.maxHP ?? 0) / 3000f;
        float fx = (ui?.specialFxPoint ?? 0) / 10f;
        int kiSum = sk?.TotalKiPoint() ?? 0;
        float ki = kiSum > 0 ? 500f / kiSum : 0f;
        float dmg = (sk?.TotalDmgPoint() ?? 0) / 500f;
        return (hp, fx, ki, dmg);
    }

    /// <summary>
    /// The card's lock state from the save data: a locked character cannot be chosen. In the shop a locked
    /// card shows its price and opens the buy dialog, an unlocked one its information mark; elsewhere a
    /// locked card shows the padlock.
    /// </summary>
    public void Check()
    {
        bool open = character != null && CharacterArt.IsUnlocked(GetData.Ensure(World), character);
        bool inShop = roster != null && roster.ShopOpen;
        if (button != null) button.Interactable = open;
        lockIcon?.SetActive(!open && !inShop);
        if (lockBtn != null)
        {
            lockBtn.SetActive(!open);
            if (lockBtn.GetComponent<UiButton>() is { } b) b.Interactable = inShop;
        }
        (priceTag ?? priceLabel?.GameObject)?.SetActive(!open && inShop);
        inforBtn?.SetActive(open && inShop);
    }

    protected override void OnEnabled()
    {
        if (character != null) Check();
    }

    /// <summary>The card's button: chooses the character; in the shop it opens the information dialog instead.</summary>
    public void Select()
    {
        if (roster != null && roster.ShopOpen)
        {
            if (shop != null && character != null) { shop.SetSelectMenu(this); shop.InforTable(); }
            return;
        }
        roster?.Select(this);
    }

    /// <summary>The lock overlay: the buy dialog for this character (only in the shop).</summary>
    public void Table(bool on)
    {
        _ = on;
        if (roster == null || !roster.ShopOpen || shop == null || character == null) return;
        shop.SetSelectMenu(this);
        shop.BuyTable();
    }

    /// <summary>The information dialog for this character.</summary>
    public void InforTable()
    {
        if (shop == null || character == null) return;
        shop.SetSelectMenu(this);
        shop.InforTable();
    }

    /// <summary>Developer tool: locks this character again.</summary>
    public void LockClick()
    {
        if (character == null) return;
        GetData.Ensure(World).DeleteChar(character.Name);
        Check();
    }

    /// <summary>Developer tool: locks every character again (the characters open at start reopen as their cards are checked).</summary>
    public void LockAll()
    {
        GetData.Ensure(World).DeleteAllKey();
        Check();
    }

    /// <summary>Sets a one-line label, shrinking its font (down to <paramref name="smallest"/>) until the text fits its width.</summary>
    public static void Fit(UiText label, string text, float largest, float smallest)
    {
        label.Text = text;
        label.FontSize = largest;
        var rect = label.Rect;
        float width = rect != null && rect.HasLayout ? rect.Size.X : 150f;
        while (label.FontSize > smallest && label.PreferredSize.X > width) label.FontSize -= 1f;
    }
}
