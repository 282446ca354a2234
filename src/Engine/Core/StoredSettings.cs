using System.Text.Json;

namespace KiClash.Engine;

/// <summary>
/// The persistent key/value store of small settings (difficulty, speed, volume, redeemed codes…).
/// Int, float and string values by key; any key text is stored safely (JSON-escaped). Changes are
/// written at the end of the frame in which they happen (and on <see cref="Save"/>), by writing a
/// temporary file and renaming it over the old one, so a crash never leaves a half-written store.
/// A store that cannot be read is moved aside under a name of its own, logged, and the game starts with an
/// empty store; an entry whose value does not fit its type is dropped and logged. A write that fails is
/// logged once and tried again later, never thrown.
/// </summary>
public sealed class StoredSettings
{
    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog log;
    private bool dirty;

    /// <summary>A store backed by a file (null: in memory only).</summary>
    public StoredSettings(string? path, DebugLog log)
    {
        this.path = path;
        this.log = log;
        if (path != null) Load();
    }

    public string? FilePath => path;
    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "stored floats must be finite");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == e) return;
        values[key] = e;
        dirty = true;
    }

    /// <summary>The longest a stored-settings file may be (a store of a few small values is a few KiB).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The first and the longest wait before a failed write is tried again.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromMinutes(1);

    private bool readOnly;
    private string? lastFailure;
    private long nextAttemptMs;
    private TimeSpan retryWait = FirstRetry;

    /// <summary>Writes tried so far (developer figure).</summary>
    public int WriteAttempts { get; private set; }

    /// <summary>The clock the retries are timed by, in milliseconds (tests replace it).</summary>
    public Func<long> ClockMs { get; set; } = () => Environment.TickCount64;

    /// <summary>The last write failed (and has not succeeded since), or the store could not be kept on disk at all.</summary>
    public bool WriteFailed => lastFailure != null;

    /// <summary>
    /// Writes a changed store at the end of a frame. After a failed write the next try waits, one second
    /// at first and twice as long after each failure up to a minute, so a full disk or a read-only folder
    /// costs one attempt now and then, not one a frame.
    /// </summary>
    internal void FlushIfDirty()
    {
        if (!dirty) return;
        if (lastFailure != null && ClockMs() < nextAttemptMs) return;
        Save();
    }

    /// <summary>
    /// Writes the store now (atomic replace, see <see cref="SafeFile.WriteAtomic(string, Action{Stream})"/>).
    /// A failure is logged once (again only when its reason changes) and never thrown; the store stays
    /// changed and is written by a later try.
    /// </summary>
    public void Save()
    {
        dirty = false;
        if (path == null) return;
        if (readOnly) return;
        WriteAttempts++;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomic(path, WriteJson);
            if (lastFailure != null) log.Info($"stored settings written to {path} again");
            lastFailure = null;
            retryWait = FirstRetry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            dirty = true;
            nextAttemptMs = ClockMs() + (long)retryWait.TotalMilliseconds;
            retryWait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, retryWait.Ticks * 2));
            if (lastFailure != e.Message)
                log.Error($"stored settings could not be written to {path}: {e.Message} (tried again now and then; logged again only if the reason changes)");
            lastFailure = e.Message;
        }
    }

    private void WriteJson(Stream fs)
    {
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartArray("entries");
        foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString("key", key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.I); break;
                case Kind.Float: w.WriteString("type", "float"); w.WriteNumber("value", e.F); break;
                default: w.WriteString("type", "string"); w.WriteString("value", e.S); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A temporary file of a write older than this was left by a run that stopped mid-write.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private void Load()
    {
        int stale = SafeFile.RemoveStaleTemporaries(path!, StaleTemporaryAge);
        if (stale > 0) log.Info($"stored settings: removed {stale} temporary file(s) beside {path} left by a write that was cut off");
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path!, MaxFileBytes); }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        catch (FileTooLargeException e) { SetAside(e.Message); return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not a file we may read (a FIFO, a device, a folder, no permission): leave it alone and keep
            // this run's settings in memory only
            readOnly = true;
            lastFailure = e.Message;
            log.Error($"stored settings file {path} cannot be read ({e.Message}); it is left as it is and this run's settings are not stored");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Array)
                throw new FormatException("no list of entries");
            int index = 0, dropped = 0;
            foreach (var item in entries.EnumerateArray())
            {
                index++;
                if (ReadEntry(item, out string? key, out var entry, out string? problem)) values[key!] = entry;
                else
                {
                    dropped++;
                    log.Error($"stored settings file {path}: entry {index}{(key != null ? " " + Excerpt(key) : "")} dropped: {problem}");
                }
            }
            if (dropped > 0) KeepCopy(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            SetAside(e.Message);
        }
    }

    /// <summary>One entry: a string key, a known type and a value that fits it (a finite single-precision float, a 32-bit int, a string).</summary>
    private static bool ReadEntry(JsonElement item, out string? key, out Entry entry, out string? problem)
    {
        key = null;
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
        if (!item.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String) { problem = "no key"; return false; }
        key = k.GetString()!;
        if (!item.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) { problem = "no type"; return false; }
        if (!item.TryGetProperty("value", out var v)) { problem = "no value"; return false; }
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { problem = $"the value {Excerpt(v.GetRawText())} is not a 32-bit whole number"; return false; }
                entry = new Entry(Kind.Int, i, 0, null);
                break;
            case "float":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                { problem = $"the value {Excerpt(v.GetRawText())} is not a finite single-precision number"; return false; }
                entry = new Entry(Kind.Float, 0, f, null);
                break;
            case "string":
                if (v.ValueKind != JsonValueKind.String) { problem = $"the value {Excerpt(v.GetRawText())} is not a string"; return false; }
                entry = new Entry(Kind.String, 0, 0, v.GetString() ?? "");
                break;
            default:
                problem = $"unknown value type {Excerpt(t.GetString() ?? "")}";
                return false;
        }
        problem = null;
        return true;
    }

    /// <summary>Keeps the file as it was read, entries dropped from it included, beside it under a name of its own.</summary>
    private void KeepCopy(byte[] bytes)
    {
        try
        {
            string copy = SafeFile.WriteCopyAside(path!, $"corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}", bytes);
            log.Info($"stored settings file {path} as it was read is kept as {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"stored settings file {path}: a copy as it was read could not be kept ({e.Message})");
        }
    }

    /// <summary>
    /// Moves an unreadable store aside under a name no earlier one has, and says what really happened;
    /// when it cannot be moved it is left in place and not written over.
    /// </summary>
    private void SetAside(string why)
    {
        values.Clear();
        try
        {
            string aside = SafeFile.MoveAside(path!, $"corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
            log.Error($"stored settings file {path} could not be read ({why}); moved it to {aside} and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            lastFailure = e.Message;
            log.Error($"stored settings file {path} could not be read ({why}) and could not be moved aside ({e.Message}); "
                + "it is left as it is, and this run starts with empty settings that are not stored");
        }
    }

    /// <summary>A short excerpt of untrusted text for a log line.</summary>
    public static string Excerpt(string text, int max = 60)
    {
        var t = text.Length > max ? text[..max] + "…" : text;
        var sb = new System.Text.StringBuilder(t.Length + 2).Append('"');
        foreach (char c in t) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Append('"').ToString();
    }
}
