using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Globalization;

namespace KiClash.Engine;

/// <summary>Local date and time, injectable so tests and the daily reward can be driven.</summary>
public interface IDateClock
{
    DateTime Now { get; }
}

public sealed class SystemDateClock : IDateClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that says what it is told.</summary>
public sealed class FixedDateClock : IDateClock
{
    public DateTime Now { get; set; }
    public FixedDateClock(DateTime now) => Now = now;
}

/// <summary>The game's date text: "yyyy/MM/dd" in the invariant culture.</summary>
public static class DateText
{
    public const string Format = "yyyy/MM/dd";

    public static string ToText(DateTime date) => date.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime date)
        => DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}

/// <summary>
/// Which platform the game runs on; a desktop build is neither Android nor iOS. <see cref="IsDeveloper"/>
/// marks a developer's run (the program's <c>--dev</c>): the game then shows its developer tools, which a
/// player's run never does.
/// </summary>
public sealed record PlatformInfo(bool IsAndroid, bool IsIOS, bool IsDesktop)
{
    public static readonly PlatformInfo Desktop = new(false, false, true);

    public bool IsDeveloper { get; init; }
}

/// <summary>Opens web links in the user's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Returns false (with a log line) when the link is refused or cannot be opened.</summary>
    bool Open(string url);
}

public static class LinkRules
{
    /// <summary>Only absolute http or https addresses are ever opened.</summary>
    public static bool IsAllowed([NotNullWhen(true)] string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>Hands the address to the system opener (xdg-open, open, or the Windows shell) as one argument, never through a shell.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly DebugLog log;
    public SystemLinkOpener(DebugLog log) => this.log = log;

    public bool Open(string url)
    {
        if (!LinkRules.IsAllowed(url, out var uri))
        {
            log.Warn($"link refused (not an absolute http or https address): {url}");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe");
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
            else psi = new ProcessStartInfo("xdg-open");
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            log.Warn($"could not open link {uri}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records links instead of opening them (headless runs and tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly DebugLog? log;
    public List<string> Opened { get; } = new();
    public RecordingLinkOpener(DebugLog? log = null) => this.log = log;

    public bool Open(string url)
    {
        if (!LinkRules.IsAllowed(url, out var uri))
        {
            log?.Warn($"link refused (not an absolute http or https address): {url}");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        return true;
    }
}
