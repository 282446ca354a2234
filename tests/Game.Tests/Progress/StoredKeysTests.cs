/*
 * Checks how StoredKeys turns raw stored settings into values the game can use. Store builds fresh
 * settings holding at most one key, and each theory reads that key back through its own reader.
 * Bad indexes and difficulties fall back to a default, whereas the sound level is clamped to the
 * nearest limit.
 */
using KiClash.Engine;
using KiClash.Game.Progress;

namespace KiClash.Game.Tests.Progress;

public class StoredKeysTests
{
    /// <summary>
    /// The runtime type of the value picks the setter, which is how a row stores a wrong type on
    /// purpose. Null matches no case, so the key stays missing.
    /// </summary>
    private static StoredSettings Store(string key, object? value)
    {
        var s = new StoredSettings(null, new DebugLog());
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            case string t: s.SetString(key, t); break;
        }
        return s;
    }

    [Theory]
    // key, stored value (null: missing) → what the game reads
    [InlineData("Hard", null, 2)]
    [InlineData("Hard", 4, 4)]
    [InlineData("Hard", -3, 2)]
    [InlineData("Hard", 5, 2)]
    [InlineData("Hard", "3", 2)]          // the wrong type counts as missing
    [InlineData("speedIdx", null, 2)]     // the last of three speeds
    [InlineData("speedIdx", 0, 0)]
    [InlineData("speedIdx", 99, 2)]
    [InlineData("speedIdx", -1, 2)]
    [InlineData("hpIdx", null, 0)]
    [InlineData("hpIdx", 2, 2)]
    [InlineData("hpIdx", 3, 0)]
    [InlineData("tourHard", null, 3)]     // missing: the current difficulty (3 here)
    [InlineData("tourHard", 1, 1)]
    [InlineData("tourHard", 0, 3)]
    [InlineData("inter", null, 0)]
    [InlineData("inter", 5, 5)]
    [InlineData("inter", -7, 0)]
    [InlineData("LoadTime", 1, 1)]
    [InlineData("LoadTime", 7, 0)]
    public void Stored_values_out_of_range_read_as_the_default(string key, object? stored, int expected)
    {
        var s = Store(key, stored);
        // The 3 passed for speedIdx and hpIdx is the number of choices, so 0 to 2 are valid; the 3
        // passed for tourHard is the current difficulty to fall back on. The boolean LoadTime is
        // mapped to 1 or 0 to share the expected column.
        int read = key switch
        {
            StoredKeys.Hard => StoredKeys.ReadHard(s),
            StoredKeys.SpeedIdx => StoredKeys.ReadSpeedIdx(s, 3),
            StoredKeys.HpIdx => StoredKeys.ReadHpIdx(s, 3),
            StoredKeys.TourHard => StoredKeys.ReadTourHard(s, 3),
            StoredKeys.Inter => StoredKeys.ReadInter(s),
            StoredKeys.LoadTime => StoredKeys.ReadLoadTime(s) ? 1 : 0,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, read);
        Assert.Contains(key, StoredKeys.All);
    }

    /// <summary>
    /// Limits are -80 and 0: 15 comes down to 0 and -500 up to -80, while -20 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(-20f, -20f)]
    [InlineData(15f, 0f)]
    [InlineData(-500f, -80f)]
    [InlineData(3, 0f)]                   // an integer where a level belongs: full level
    public void The_sound_level_is_held_between_silence_and_full(object? stored, float expected)
        => Assert.Equal(expected, StoredKeys.ReadSfxVolume(Store(StoredKeys.SfxVolume, stored)));

    [Fact]
    public void A_gift_code_is_used_in_any_case_once_marked()
    {
        var s = new StoredSettings(null, new DebugLog());
        StoredKeys.MarkGiftcodeUsed(s, "KiWave");
        // The code is lowered to form the key, so KiWave and KIWAVE meet in one entry.
        Assert.True(s.HasKey("Giftcode_kiwave"));
        Assert.True(StoredKeys.IsGiftcodeUsed(s, "KIWAVE"));
        // Spaces are not trimmed: a leading one makes it a different code.
        Assert.False(StoredKeys.IsGiftcodeUsed(s, " kiwave"));
    }
}
