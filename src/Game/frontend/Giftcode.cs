using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The gift-code panel: a text field for the code (typed or pasted), Submit, and a result panel with the coins
/// or the character won. Each code is redeemed once per device: its used mark ("Giftcode_" and the code in
/// lower case) goes into the stored settings with or before its reward. A text that is not a code, however long
/// or odd, is just an invalid code and changes nothing.
/// </summary>
public sealed class Giftcode : Component
{
    public UiInputField? inputField;
    public GameObject? inforTable;
    public GameObject? table;
    public GameObject? alreadyText;
    public GameObject? errorText;
    public GameObject? claimBtn;
    /// <summary>The card of the character won last.</summary>
    public GameObject? charObj;
    public UiText? coinText;
    public UiImage? charAvt;
    public KiClash.Engine.Graphics.Sprite? avtTarget;
    /// <summary>The line that names what was won.</summary>
    public UiText? resultText;
    public Lobby? lobby;
    public MenuFocus? focus;
    public UiButton? entry, submitBtn;
    /// <summary>The box around the field, which starts the typing.</summary>
    public CodeFieldOpener? codeBox;

    /// <summary>The text of the last submit, whose used mark the reward stores.</summary>
    [NotCopied] private string code = "";

    private static AudioManager? Audio => AudioManager.instance.Exists() ? AudioManager.instance : null;
    private GetData? Data => GetData.instance.Exists() && GetData.instance.World == World ? GetData.instance : null;

    public bool IsOpen => table != null && table.ActiveSelf;

    /// <summary>Opens the panel with the field ready for typing.</summary>
    public void In()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        table?.SetActive(true);
        inforTable?.SetActive(false);
        HideMessages();
        focus?.Prefer(submitBtn);
        if (codeBox != null) codeBox.Open();
        else inputField?.ActivateInputField();
    }

    public void Out()
    {
        Audio?.PlaySFXAdjusted(Sfx.UiClick);
        inputField?.DeactivateInputField();
        table?.SetActive(false);
        focus?.Prefer(entry);
    }

    /// <summary>Escape: the result panel first, then the panel.</summary>
    public bool Close()
    {
        if (inforTable != null && inforTable.ActiveSelf) { Collect(); return true; }
        if (!IsOpen) return false;
        Out();
        return true;
    }

    /// <summary>A changed text takes the last attempt's message away.</summary>
    public void HideMessages()
    {
        alreadyText?.SetActive(false);
        errorText?.SetActive(false);
    }

    public void Submit() => Submit(inputField?.Text ?? "");

    /// <summary>Redeems <paramref name="typed"/>: no such code, already used, or the reward with its used mark.</summary>
    public void Submit(string typed)
    {
        charAvt?.GameObject.SetActive(false);
        coinText?.GameObject.SetActive(false);
        claimBtn?.SetActive(false);
        Audio?.PlaySFX(Sfx.UiConfirm);
        int entryIndex = GiftCodes.Match(typed);
        if (entryIndex < 0) { errorText?.SetActive(true); return; }
        if (StoredKeys.IsGiftcodeUsed(World.Settings, typed)) { alreadyText?.SetActive(true); return; }
        var data = Data;
        if (data == null) return;
        code = typed;
        var gift = GiftCodes.Table[entryIndex];
        switch (gift.Reward)
        {
            case GiftReward.Coins:
                SetGiftCoin(Random.Range(gift.Min, gift.Max));
                break;
            case GiftReward.CharacterOrCoins:
                if (Random.Range(0, GiftCodes.ChanceOutOf) < GiftCodes.CharacterChance) RandomUnhaveChar();
                else SetGiftCoin(GiftCodes.FixedCoins);
                break;
            case GiftReward.Character:
                RandomUnhaveChar();
                break;
            case GiftReward.Bonus:
                StoredKeys.MarkGiftcodeUsed(World.Settings, code);
                lobby?.ShowHideCharacters();
                var list = lobby?.selectCharacters?.characters;
                var bonus = list is { Count: > 0 } ? list[^1] : null;
                charObj = bonus;
                avtTarget = bonus != null ? CharacterArt.Avatar(bonus) : null;
                ShowCharacter(bonus);
                break;
        }
    }

    /// <summary>Pays <paramref name="coin"/> coins, marks the code used and shows the amount.</summary>
    public void SetGiftCoin(int coin)
    {
        var data = Data;
        if (data == null) return;
        // the mark goes in first, so no failure in between leaves a paid code unused
        StoredKeys.MarkGiftcodeUsed(World.Settings, code);
        data.AddCoins(coin);
        lobby?.UpdateResource();
        if (coinText != null)
        {
            coinText.Text = coin.ToString();
            coinText.GameObject.SetActive(true);
        }
        if (resultText != null) resultText.Text = "Coins for you!";
        Finish();
    }

    /// <summary>Marks the code used and unlocks a character drawn from the locked ones (coins when none is left).</summary>
    public void RandomUnhaveChar()
    {
        var data = Data;
        if (data == null) return;
        StoredKeys.MarkGiftcodeUsed(World.Settings, code);
        if (data.notUnlockYet.Count == 0) { SetGiftCoin(GiftCodes.NoneLeftCoins); return; }
        string name = data.notUnlockYet.Keys.ElementAt(Random.Range(0, data.notUnlockYet.Count));
        GameObject? won = null;
        var cards = lobby?.selectCharacters?.characterCards ?? System.Array.Empty<SelectMenu?>();
        foreach (var card in cards)
        {
            if (card?.character == null || card.GameObject.Name != name) continue;
            charObj = card.GameObject;
            won = card.character;
            avtTarget = CharacterArt.Avatar(won);
            data.AddChar(name);
            data.notUnlockYet.Remove(name);
            card.Check();
            break;
        }
        if (won == null) Log.Warn($"gift code: the drawn character \"{name}\" has no card; the code is used and nothing is unlocked");
        ShowCharacter(won);
    }

    private void ShowCharacter(GameObject? who)
    {
        if (charAvt != null)
        {
            charAvt.Sprite = who != null ? CharacterArt.Avatar(who) : null;
            charAvt.GameObject.SetActive(who != null);
        }
        if (resultText != null) resultText.Text = who != null ? CharacterArt.DisplayName(who) + " joins your fighters!" : "Nothing was left to unlock.";
        Finish();
    }

    private void Finish()
    {
        inforTable?.SetActive(true);
        inputField?.DeactivateInputField();
        inputField?.SetTextWithoutNotify("");
        claimBtn?.SetActive(true);
        focus?.Prefer(claimBtn?.GetComponent<UiButton>());
    }

    /// <summary>The result panel's button: back to the code field.</summary>
    public void Collect()
    {
        Audio?.PlaySFX(Sfx.UiClick);
        inforTable?.SetActive(false);
        focus?.Prefer(submitBtn);
    }
}
