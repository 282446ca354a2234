using System.Diagnostics.CodeAnalysis;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The shop's two dialogs over the card grid: the buy dialog of a locked character (its portrait, its price,
/// Buy, and the warning when the coins do not suffice) and the information dialog of an unlocked one (the
/// fighter standing, and bars for HP, special effect, ki thrift and damage). Buying spends the coins, unlocks
/// the character and saves at once. In a developer's run the information dialog also locks characters again.
/// </summary>
public sealed class InforPriceTable : Component
{
    public static InforPriceTable? instance;

    /// <summary>The card the dialogs are for, and its character's shop data.</summary>
    public SelectMenu? selectMenu;
    public UIElement? uIElement;
    public GameObject? buyTable;
    public UiImage? buyAVt;
    public UiText? buyPriceLabel;
    public UiText? buyName;
    /// <summary>"Not enough coins".</summary>
    public GameObject? warnText;
    public UiImage? idleSprite;
    public GameObject? inforTable;
    public UiText? inforName;
    public UiSlider? hpSlider, kiSlider, effectSlider, damageSlider;
    /// <summary>The re-lock buttons (shown only in a developer's run).</summary>
    public GameObject? devTools;
    public MenuFocus? focus;
    public UiButton? buyFirst, inforFirst;
    /// <summary>Refreshes the shop's balances after a purchase.</summary>
    public Action? changed;

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;

    protected override void OnFirstActive() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    [MemberNotNullWhen(true, nameof(buyTable))]
    public bool BuyOpen => buyTable != null && buyTable.ActiveSelf;
    [MemberNotNullWhen(true, nameof(inforTable))]
    public bool InforOpen => inforTable != null && inforTable.ActiveSelf;

    public void SetSelectMenu(SelectMenu selectmenu)
    {
        selectMenu = selectmenu;
        uIElement = selectmenu.character?.GetComponent<UIElement>();
    }

    /// <summary>Opens or closes the buy dialog; opened, it shows the character's portrait and price.</summary>
    public void BuyTable()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        if (buyTable == null) return;
        bool open = !buyTable.ActiveSelf;
        if (open)
        {
            warnText?.SetActive(false);
            if (buyAVt != null) buyAVt.Sprite = uIElement?.avatar;
            if (buyPriceLabel != null) buyPriceLabel.Text = (uIElement?.price ?? 0).ToString();
            if (buyName != null && selectMenu?.character != null) buyName.Text = CharacterArt.DisplayName(selectMenu.character);
        }
        buyTable.SetActive(open);
        if (open) focus?.Focus(buyFirst);
        else FocusCard();
    }

    /// <summary>The buy button: with coins enough, spends the price and unlocks the character; otherwise the warning.</summary>
    public void UnlockClick()
    {
        Audio?.PlaySFX(Sfx.UiConfirm);
        var data = GetData.Ensure(World);
        var card = selectMenu;
        if (card?.character == null || uIElement == null) return;
        int price = uIElement.price;
        if (data.GetCoins() < price)
        {
            warnText?.SetActive(true);
            return;
        }
        data.WithDrawCoins(price);
        data.AddChar(card.character.Name);
        BuyTable();
        card.Check();
        changed?.Invoke();
        FocusCard();
    }

    /// <summary>Opens or closes the information dialog; opened, it shows the fighter and the card's four bars.</summary>
    public void InforTable()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        if (inforTable == null) return;
        bool open = !inforTable.ActiveSelf;
        var card = selectMenu;
        if (open && card?.character != null)
        {
            if (idleSprite != null) idleSprite.Sprite = card.character.GetComponent<SpriteRenderer>()?.Sprite;
            if (inforName != null) inforName.Text = CharacterArt.DisplayName(card.character);
            Set(hpSlider, card.hpPoint);
            Set(effectSlider, card.fxPoint);
            Set(kiSlider, card.kiPoint);
            Set(damageSlider, card.dmgPoint);
            devTools?.SetActive(World.Platform.IsDeveloper);
        }
        inforTable.SetActive(open);
        if (open) focus?.Focus(inforFirst);
        else FocusCard();
    }

    private static void Set(UiSlider? slider, float value) => slider?.SetValueWithoutNotify(value);

    /// <summary>Developer tools of the information dialog: this character, or every one, locked again.</summary>
    public void LockThis()
    {
        var card = selectMenu;
        if (card == null) return;
        card.LockClick();
        CloseAll();
        changed?.Invoke();
    }

    public void LockEvery()
    {
        var card = selectMenu;
        if (card == null) return;
        card.LockAll();
        card.roster?.CheckAll();
        CloseAll();
        changed?.Invoke();
    }

    /// <summary>Closes whichever dialog is open (Escape); false when none was.</summary>
    public bool CloseAll()
    {
        bool any = false;
        if (BuyOpen) { buyTable.SetActive(false); any = true; }
        if (InforOpen) { inforTable.SetActive(false); any = true; }
        if (any) { Audio?.PlaySFX(Sfx.UiClick); FocusCard(); }
        return any;
    }

    /// <summary>The focus goes back to the card the dialog was for (its buy overlay if it is still locked).</summary>
    private void FocusCard()
    {
        var card = selectMenu;
        if (focus == null || card == null) return;
        var overlay = card.lockBtn != null && card.lockBtn.ActiveSelf ? card.lockBtn.GetComponent<UiButton>() : null;
        focus.Focus(overlay ?? card.button);
    }

    /// <summary>The largest value each bar is drawn against: the roster's largest, with a little room above it.</summary>
    public static (float hp, float fx, float ki, float dmg) BarRanges(IEnumerable<GameObject> roster)
    {
        float hp = 0, fx = 0, ki = 0, dmg = 0;
        foreach (var t in roster)
        {
            var b = SelectMenu.Bars(t);
            hp = MathF.Max(hp, b.hp); fx = MathF.Max(fx, b.fx); ki = MathF.Max(ki, b.ki); dmg = MathF.Max(dmg, b.dmg);
        }
        const float room = 1.12f;
        static float R(float v, float room) => v > 0 ? v * room : 1f;
        return (R(hp, room), MathF.Max(1f, fx), R(ki, room), R(dmg, room));
    }
}
