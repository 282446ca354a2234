namespace KiClash.Engine;

/// <summary>
/// The game's only log: each line goes to stderr (when asked), to the log file in the data folder (when
/// asked) and to an in-memory buffer that tests read. Safe to write from any thread (the window builds the
/// first scene on a worker while it opens, and pictures are painted on workers).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the log lives as long as its world; the program closes its file with Close() when it ends")]
public sealed class DebugLog
{
    private readonly bool toStderr;
    private readonly string? filePath;
    private readonly List<string> lines = new();
    private StreamWriter? file;
    private bool fileFailed;
    private readonly HashSet<string> onceKeys = new();
    private readonly object gate = new();
    private readonly Func<string, Stream> openFile;
    public int Capacity { get; set; } = 2000;

    /// <summary>
    /// A log that writes to stderr and/or appends to <paramref name="filePath"/>. The file is opened with
    /// <paramref name="openFile"/> (by default <see cref="SafeFile.OpenAppend"/>: never through a symbolic
    /// link, a regular file only).
    /// </summary>
    public DebugLog(bool toStderr = false, string? filePath = null, Func<string, Stream>? openFile = null)
    {
        this.toStderr = toStderr;
        this.filePath = filePath;
        this.openFile = openFile ?? SafeFile.OpenAppend;
    }

    /// <summary>The log file could not be opened or written (a full disk, a link in its place…); the log went on without it.</summary>
    public bool FileFailed { get { lock (gate) return fileFailed; } }

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public bool Contains(string text) { lock (gate) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal)); }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>Logs a warning only the first time this key is seen.</summary>
    public void WarnOnce(string key, string message)
    {
        bool first;
        lock (gate) first = onceKeys.Add(key);
        if (first) Write("warn", message);
    }

    private void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        lock (gate) WriteLocked(line);
    }

    private void WriteLocked(string line)
    {
        if (lines.Count >= Capacity) lines.RemoveRange(0, Capacity / 4);
        lines.Add(line);
        if (toStderr) Console.Error.WriteLine(line);
        if (filePath != null && !fileFailed)
        {
            try
            {
                if (file == null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                    file = new StreamWriter(openFile(filePath)) { AutoFlush = true };
                }
                file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                FailFile(e);
            }
        }
    }

    /// <summary>Gives the file up after a failure: whatever it still buffers is dropped, so closing it cannot fail again.</summary>
    private void FailFile(Exception e)
    {
        fileFailed = true;
        DropFile();
        if (toStderr) Console.Error.WriteLine($"[warn] log file {filePath} cannot be written ({e.Message}); logging to stderr only");
    }

    private void DropFile()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            // the bytes it could not write are lost with the file; the stream is closed regardless
        }
    }

    /// <summary>Closes the file; never throws (a failure to write its last bytes counts as a failed file).</summary>
    public void Close()
    {
        lock (gate)
        {
            if (file == null) return;
            try
            {
                file.Flush();
                file.Dispose();
                file = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                FailFile(e);
            }
        }
    }
}
