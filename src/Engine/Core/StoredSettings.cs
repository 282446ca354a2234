using System.Text.Json;

namespace KiClash.Engine;

/// <summary>
/// The persistent key/value store of small settings (difficulty, speed, volume, redeemed codes…).
/// Int, float and string values by key; any key text is stored safely (JSON-escaped). Changes are
/// written at the end of the frame in which they happen (and on <see cref="Save"/>), by writing a
/// temporary file and renaming it over the old one, so a crash never leaves a half-written store.
/// A store that cannot be read is moved aside, logged, and the game starts with an empty store.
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

    internal void FlushIfDirty() { if (dirty) Save(); }

    /// <summary>Writes the store now (atomic replace).</summary>
    public void Save()
    {
        dirty = false;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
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
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            log.Error($"stored settings could not be written to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path!));
            var entries = doc.RootElement.GetProperty("entries");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var item in entries.EnumerateArray())
            {
                string key = item.GetProperty("key").GetString() ?? throw new FormatException("entry without key");
                var v = item.GetProperty("value");
                loaded[key] = item.GetProperty("type").GetString() switch
                {
                    "int" => new Entry(Kind.Int, v.GetInt32(), 0, null),
                    "float" => new Entry(Kind.Float, 0, v.GetSingle(), null),
                    "string" => new Entry(Kind.String, 0, 0, v.GetString() ?? ""),
                    var other => throw new FormatException($"unknown value type '{other}'"),
                };
            }
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(path!, aside, overwrite: true); }
            catch (IOException) { }
            log.Error($"stored settings file {path} could not be read ({e.Message}); moved it to {aside} and started with empty settings");
            values.Clear();
        }
    }
}
