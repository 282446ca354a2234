using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KiClash.Engine;

/// <summary>
/// Careful file access for everything the game reads from or writes to disk (stored settings, the save
/// file, the log, recorded input, screenshots, the font).
/// <list type="bullet">
/// <item>Reads take regular files only: a FIFO, a device, a socket or a folder in a file's place is refused
/// at once (a FIFO would hang the start, <c>/dev/zero</c> would fill memory), and so is a file longer than
/// the caller's cap.</item>
/// <item>Whole-file writes (<see cref="WriteAtomic"/>) go to a temporary file with a unique name, created
/// exclusively (a file or link already at that name is never opened), flushed to the disk and then
/// renamed over the target: a crash leaves the old or the new file, never half of one, and a symbolic
/// link at the target is replaced, never followed.</item>
/// <item>Appends (<see cref="OpenAppend"/>, the log) never follow a symbolic link and take a regular file only.</item>
/// </list>
/// On Linux the checks are made on the opened file itself (no gap between a check and the open); elsewhere
/// they are made on the path just before it is opened.
/// </summary>
public static class SafeFile
{
    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">there is no file</exception>
    /// <exception cref="IOException">not a regular file, longer than the cap, or unreadable</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path, maxBytes);
        var buffer = new byte[fs.Length];
        fs.ReadExactly(buffer);
        // a file that grows while it is read is read up to the length it had
        return buffer;
    }

    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> bytes for reading (for streaming a large
    /// one; the length is checked when it is opened).
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        var fs = Linux ? LinuxOpen(path, O_RDONLY | O_NONBLOCK, write: false) : PortableOpenRead(path);
        try
        {
            long length = fs.Length;
            if (length > maxBytes)
                throw new FileTooLargeException($"{path} is {Size(length)}, more than the {Size(maxBytes)} it may have");
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file for appending, created (owner read/write) if missing: never through a symbolic link,
    /// and only a regular file.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (Linux) return LinuxOpen(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK, write: true);
        RefuseLink(path);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return fs;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the bytes <paramref name="write"/> produces: a unique temporary
    /// file beside it, created exclusively, flushed to the disk, then renamed over it. The temporary file
    /// is removed when anything fails; the target is then left as it was.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        // a device or FIFO at the target would be replaced by the rename: such a name is never ours to write
        if (WhatIsAt(full) is { } other) throw new NotRegularFileException($"{full} is {other}, not a file to write");
        string dir = Path.GetDirectoryName(full)!;
        // the name only has to be unlikely to be taken (it is created exclusively): the shared random numbers
        // do that without loading the system's crypto library (5 MB of a window's working set) for each save
        string tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Random.Shared.NextInt64(1L << 48):x12}.tmp");
        try
        {
            // CreateNew is an exclusive create: it fails on anything already there, a link included
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files of <see cref="WriteAtomic(string, Action{Stream})"/> for <paramref name="path"/>
    /// older than <paramref name="age"/>: what a write cut off by a crash or a kill left behind (a younger one
    /// may be another run's write in progress). Returns how many were removed; never throws.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, TimeSpan age)
    {
        int removed = 0;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) return 0;
            var before = DateTime.UtcNow - age;
            foreach (var tmp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(full)}.*.tmp"))
            {
                try
                {
                    var info = new FileInfo(tmp);
                    if (info.LinkTarget != null || info.LastWriteTimeUtc > before) continue;
                    info.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return removed;
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/> (see <see cref="WriteAtomic(string, Action{Stream})"/>).</summary>
    public static void WriteAtomic(string path, ReadOnlyMemory<byte> data) => WriteAtomic(path, s => s.Write(data.Span));

    /// <summary>
    /// A name beside <paramref name="path"/> that nothing has yet: <c>PATH.SUFFIX</c>, or with "-2", "-3"…
    /// after it. Only a hint: <see cref="MoveAside"/> is what claims it.
    /// </summary>
    public static string FreeName(string path, string suffix)
    {
        string name = path + "." + suffix;
        for (int n = 2; File.Exists(name) || Directory.Exists(name) || IsLink(name); n++) name = $"{path}.{suffix}-{n}";
        return name;
    }

    /// <summary>
    /// Moves a file to a new name beside it that nothing has (see <see cref="FreeName"/>), never over an
    /// earlier one; returns the name it was moved to.
    /// </summary>
    /// <exception cref="IOException">the file could not be moved</exception>
    public static string MoveAside(string path, string suffix)
    {
        for (int attempt = 0; ; attempt++)
        {
            string aside = FreeName(path, suffix);
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (attempt < 20 && (File.Exists(aside) || IsLink(aside)) && File.Exists(path))
            {
                // someone took the name in between: try the next one
            }
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> to a new file beside <paramref name="path"/> under a name nothing has
    /// (see <see cref="FreeName"/>), created exclusively; returns its name.
    /// </summary>
    public static string WriteCopyAside(string path, string suffix, ReadOnlySpan<byte> data)
    {
        for (int attempt = 0; ; attempt++)
        {
            string aside = FreeName(path, suffix);
            try
            {
                using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(data);
                fs.Flush(flushToDisk: true);
                return aside;
            }
            catch (IOException) when (attempt < 20 && (File.Exists(aside) || IsLink(aside)))
            {
                // someone took the name in between: try the next one
            }
        }
    }

    /// <summary>The size in words, for messages.</summary>
    public static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):F1} MiB"
        : bytes >= 1 << 10 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new NotRegularFileException($"{path} is a symbolic link; it is not followed");
    }

    private static FileStream PortableOpenRead(string path)
    {
        if (Directory.Exists(path)) throw new NotRegularFileException($"{path} is a folder, not a file");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    // ---- Linux: open(2) with the flags .NET does not offer, and statx(2) on the opened file ----

    /// <summary>Linux, with the C library's open and statx at hand (glibc 2.28 and later, musl 1.2.5 and later).</summary>
    private static bool Linux => linux ??= OperatingSystem.IsLinux() && NativeCallsWork();

    private static bool? linux;

    private static bool NativeCallsWork()
    {
        try
        {
            // statx may also be missing from the kernel or refused by a sandbox: then the portable checks serve
            return SysStatx(AT_FDCWD, "/", 0, STATX_TYPE, new byte[256]) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int ELOOP = 40, ENOENT = 2, EACCES = 13, ENXIO = 6;
    private const int AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100, AT_FDCWD = -100, STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int SysClose(int fd);

    private static FileStream LinuxOpen(string path, int flags, bool write)
    {
        int fd = SysOpen(path, flags | O_CLOEXEC, 0x180 /* 0600 */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = errno switch
            {
                ELOOP => $"{path} is a symbolic link; it is not followed",
                ENOENT => $"{path} does not exist",
                EACCES => $"{path} may not be {(write ? "written" : "read")}",
                ENXIO => $"{path} is not a regular file",   // a socket
                _ => $"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})",
            };
            if (errno == ENOENT) throw new FileNotFoundException(message, path);
            if (errno == EACCES) throw new UnauthorizedAccessException(message);
            if (errno == ELOOP) throw new NotRegularFileException(message);
            if (errno == ENXIO) throw new NotRegularFileException(message);
            throw new IOException(message);
        }
        var buffer = new byte[256];
        int mode;
        if (SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            _ = SysClose(fd);   // the refusal below is what is reported, not a failure to close
            throw new IOException($"{path} cannot be examined ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        mode = BitConverter.ToUInt16(buffer, 28);   // stx_mode
        if ((mode & S_IFMT) != S_IFREG)
        {
            _ = SysClose(fd);   // the refusal below is what is reported, not a failure to close
            throw new NotRegularFileException($"{path} is {Kind(mode)}, not a regular file");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        return new FileStream(handle, write ? FileAccess.Write : FileAccess.Read, bufferSize: 0);
    }

    /// <summary>
    /// What stands at a path when it is neither nothing, a regular file nor a symbolic link ("a folder",
    /// "a FIFO", "a character device"…); null otherwise. The link itself is looked at, not followed.
    /// </summary>
    public static string? WhatIsAt(string path)
    {
        if (Linux)
        {
            var buffer = new byte[256];
            if (SysStatx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return null;   // nothing there (or unreachable: the open says why)
            int mode = BitConverter.ToUInt16(buffer, 28);
            return (mode & S_IFMT) is S_IFREG or S_IFLNK ? null : Kind(mode);
        }
        return Directory.Exists(path) ? "a folder" : null;
    }

    private static string Kind(int mode) => (mode & S_IFMT) switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a FIFO",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "a special file",
    };
}

/// <summary>A file longer than its reader allows.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>Something other than a regular file (a FIFO, a device, a folder, a link not followed) where a file was expected.</summary>
public sealed class NotRegularFileException(string message) : IOException(message);
