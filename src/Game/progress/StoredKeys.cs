using KiClash.Engine;

namespace KiClash.Game.Progress;

/// <summary>
/// Every key the game keeps in the stored settings, and how each is read. A stored value outside its range or
/// of the wrong type (a hand-edited or damaged settings file) reads as the key's default, never as an index
/// out of range; the sound level is held to its range.
/// </summary>
public static class StoredKeys
{
    /// <summary>CPU difficulty 1 Easy, 2 Medium, 3 Hard, 4 Impossible; default 2.</summary>
    public const string Hard = "Hard";
    /// <summary>Index into the game-speed table; default the last index.</summary>
    public const string SpeedIdx = "speedIdx";
    /// <summary>Index into the HP-scale table; default 0.</summary>
    public const string HpIdx = "hpIdx";
    /// <summary>The difficulty frozen for the running tournament (1..4); missing: the current difficulty.</summary>
    public const string TourHard = "tourHard";
    /// <summary>1 while the title screen is still to be shown in this run, else 0.</summary>
    public const string LoadTime = "LoadTime";
    /// <summary>Match ends since the last completed interstitial advert.</summary>
    public const string Inter = "inter";
    /// <summary>Sound-effects mixer level in dB: 0 full, −80 silence; default full.</summary>
    public const string SfxVolume = "sfxVolume";
    /// <summary>The on-screen stick and buttons in a fight: 0 auto (on a desktop shown once the mouse or a touch uses them), 1 always, 2 never.</summary>
    public const string TouchControls = "touchControls";
    /// <summary>Music mixer level in dB: 0 full, −80 silence; default full.</summary>
    public const string MusicVolume = "musicVolume";
    /// <summary>1: the window fills the screen; 0 (default): a window.</summary>
    public const string FullScreen = "fullScreen";
    /// <summary>Screen shake on knock-downs, beams and explosions: 1 on (default), 0 off.</summary>
    public const string ScreenShake = "screenShake";
    /// <summary>Followed by the lower-cased code text: the gift code was redeemed on this device (value 1).</summary>
    public const string GiftcodePrefix = "Giftcode_";
    /// <summary>Local date ("yyyy/MM/dd") of the last daily-reward claim; missing before the first.</summary>
    public const string DailyClaimDay = "dailyClaimDay";

    public const int MinHard = 1, MaxHard = 4, DefaultHard = 2;
    public const float SilentLevel = -80f, FullLevel = 0f;

    /// <summary>Every fixed key (the gift codes add one key each under <see cref="GiftcodePrefix"/>).</summary>
    public static readonly string[] All = { Hard, SpeedIdx, HpIdx, TourHard, LoadTime, Inter, SfxVolume, TouchControls, ScreenShake, DailyClaimDay, MusicVolume, FullScreen };

    private const int Missing = int.MinValue;

    /// <summary>An integer key, or null when it is missing or not an integer.</summary>
    public static int? ReadInt(StoredSettings s, string key)
    {
        int v = s.GetInt(key, Missing);
        return v == Missing ? null : v;
    }

    public static int ReadHard(StoredSettings s) => InRange(ReadInt(s, Hard), MinHard, MaxHard) ?? DefaultHard;

    /// <summary>The tournament's difficulty, or <paramref name="currentHard"/> when none (or a bad one) is stored.</summary>
    public static int ReadTourHard(StoredSettings s, int currentHard) => InRange(ReadInt(s, TourHard), MinHard, MaxHard) ?? currentHard;

    /// <summary>An index into the game-speed table of <paramref name="tableLength"/> entries; default the last.</summary>
    public static int ReadSpeedIdx(StoredSettings s, int tableLength)
        => InRange(ReadInt(s, SpeedIdx), 0, tableLength - 1) ?? Math.Max(0, tableLength - 1);

    /// <summary>An index into the HP-scale table of <paramref name="tableLength"/> entries; default 0.</summary>
    public static int ReadHpIdx(StoredSettings s, int tableLength) => InRange(ReadInt(s, HpIdx), 0, tableLength - 1) ?? 0;

    public static bool ReadLoadTime(StoredSettings s) => ReadInt(s, LoadTime) == 1;

    /// <summary>Results since the last interstitial; missing or negative counts as 0.</summary>
    public static int ReadInter(StoredSettings s) => Math.Max(0, ReadInt(s, Inter) ?? 0);

    /// <summary>The sound-effects level, held between silence and full; full when missing.</summary>
    public static float ReadSfxVolume(StoredSettings s)
    {
        if (!s.HasKey(SfxVolume)) return FullLevel;
        float v = s.GetFloat(SfxVolume, float.NaN);
        return float.IsFinite(v) ? Math.Clamp(v, SilentLevel, FullLevel) : FullLevel;
    }

    /// <summary>The music level, held between silence and full; full when missing.</summary>
    public static float ReadMusicVolume(StoredSettings s)
    {
        if (!s.HasKey(MusicVolume)) return FullLevel;
        float v = s.GetFloat(MusicVolume, float.NaN);
        return float.IsFinite(v) ? Math.Clamp(v, SilentLevel, FullLevel) : FullLevel;
    }

    public static bool ReadFullScreen(StoredSettings s) => ReadInt(s, FullScreen) == 1;

    public const int TouchAuto = 0, TouchAlways = 1, TouchNever = 2;

    /// <summary>The on-screen controls mode; auto when missing or out of range.</summary>
    public static int ReadTouchControls(StoredSettings s) => InRange(ReadInt(s, TouchControls), TouchAuto, TouchNever) ?? TouchAuto;

    /// <summary>Whether the screen shakes; on when missing or not 0/1.</summary>
    public static bool ReadScreenShake(StoredSettings s) => (InRange(ReadInt(s, ScreenShake), 0, 1) ?? 1) == 1;

    public static string GiftcodeKey(string code) => GiftcodePrefix + code.ToLowerInvariant();
    public static bool IsGiftcodeUsed(StoredSettings s, string code) => s.HasKey(GiftcodeKey(code));
    public static void MarkGiftcodeUsed(StoredSettings s, string code) => s.SetInt(GiftcodeKey(code), 1);

    private static int? InRange(int? v, int min, int max) => v is int x && x >= min && x <= max ? x : null;
}
