using KiClash.Engine;

namespace KiClash.Game.Progress;

/// <summary>
/// The daily reward's rule: one claim per local calendar day. What counts is the day of the last claim,
/// kept in the stored settings (<see cref="StoredKeys.DailyClaimDay"/>), not the day of the last save (the
/// save file is written all day long). A claim becomes available again at local midnight after the claimed
/// day; a clock set back to that day or earlier gives nothing until the claimed day has passed.
/// </summary>
public static class DailyReward
{
    /// <summary>The day of the last claim, or null when none is stored (or the stored text is not a date).</summary>
    public static DateTime? LastClaimDay(StoredSettings settings)
    {
        if (!settings.HasKey(StoredKeys.DailyClaimDay)) return null;
        return DateText.TryParse(settings.GetString(StoredKeys.DailyClaimDay, ""), out var day) ? day.Date : null;
    }

    /// <summary>True when a claim may be made at <paramref name="now"/>: never claimed, or claimed on an earlier day.</summary>
    public static bool IsAvailable(DateTime? lastClaimDay, DateTime now) => lastClaimDay is not { } last || now.Date > last;

    /// <summary>When the next claim becomes available: now if it is, else the midnight after the claimed day.</summary>
    public static DateTime NextAt(DateTime? lastClaimDay, DateTime now)
        => lastClaimDay is { } last && !IsAvailable(last, now) ? last.AddDays(1) : now;

    /// <summary>Records a claim made at <paramref name="now"/>.</summary>
    public static void RecordClaim(StoredSettings settings, DateTime now) => settings.SetString(StoredKeys.DailyClaimDay, DateText.ToText(now));

    /// <summary>"5 h 12 min", "12 min", "under a minute", "2 days 3 h": how long until <paramref name="next"/>.</summary>
    public static string Wait(DateTime next, DateTime now)
    {
        var left = next - now;
        if (left.TotalMinutes < 1) return "under a minute";
        int minutes = (int)Math.Ceiling(left.TotalMinutes);
        int days = minutes / (24 * 60), hours = minutes / 60 % 24, mins = minutes % 60;
        if (days > 0) return days == 1 ? $"1 day {hours} h" : $"{days} days {hours} h";
        return hours > 0 ? $"{hours} h {mins} min" : $"{mins} min";
    }
}
