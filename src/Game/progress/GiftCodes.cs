namespace KiClash.Game.Progress;

/// <summary>What a gift code gives.</summary>
public enum GiftReward
{
    /// <summary>Coins, a uniform draw from <see cref="GiftCode.Min"/> up to (not including) <see cref="GiftCode.Max"/>.</summary>
    Coins,
    /// <summary>One chance in four of a random locked character, otherwise <see cref="GiftCodes.FixedCoins"/> coins.</summary>
    CharacterOrCoins,
    /// <summary>A random locked character (<see cref="GiftCodes.NoneLeftCoins"/> coins when none is left).</summary>
    Character,
    /// <summary>The bonus character joins the roster.</summary>
    Bonus,
}

/// <summary>One code of the table: its text, whether it must be typed exactly (case too), and its reward.</summary>
public sealed record GiftCode(string Text, bool ExactCase, GiftReward Reward, int Min = 0, int Max = 0);

/// <summary>
/// The gift codes. The first must be typed exactly as written; the others are written in lower case and match
/// whatever the case of the typed text. Nothing is trimmed: a space before or after makes a code invalid, and so
/// does any other text, however long or odd.
/// </summary>
public static class GiftCodes
{
    /// <summary>The text of the bonus character's code.</summary>
    public const string BonusText = "grandmaster";
    public const int FixedCoins = 2023;
    public const int NoneLeftCoins = 5000;
    /// <summary>Entry 2 gives a character when a draw of 0..19 falls below this.</summary>
    public const int CharacterChance = 5, ChanceOutOf = 20;

    public static readonly GiftCode[] Table =
    [
        new("FirstSpark", ExactCase: true, GiftReward.Coins, 1000, 10000),
        new("paperlantern", ExactCase: false, GiftReward.CharacterOrCoins),
        new("thunderdrum", ExactCase: false, GiftReward.Coins, 1000, 6000),
        new("windwardtea", ExactCase: false, GiftReward.Coins, 1000, 9000),
        new("rivalsgate", ExactCase: false, GiftReward.Character),
        new(BonusText, ExactCase: false, GiftReward.Bonus),
    ];

    /// <summary>The code of the bonus character: its used mark is what adds the bonus character to the roster.</summary>
    public static GiftCode BonusCode => Table[5];

    /// <summary>The index of the entry the typed text matches, in table order; -1 for none.</summary>
    public static int Match(string? input)
    {
        if (string.IsNullOrEmpty(input)) return -1;
        for (int i = 0; i < Table.Length; i++)
        {
            var code = Table[i];
            // lower-casing keeps the length of the text, so a text of another length never matches
            if (input.Length != code.Text.Length) continue;
            if (code.ExactCase ? string.Equals(input, code.Text, StringComparison.Ordinal)
                               : string.Equals(input.ToLowerInvariant(), code.Text, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
