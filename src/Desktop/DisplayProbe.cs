using System.Net.Sockets;

namespace KiClash.Desktop;

/// <summary>
/// Finds out, before the window library is touched, whether a display server can be reached: the
/// library ends the whole process when it cannot open one. On Linux and the BSDs that means DISPLAY
/// (an X server, whose socket must accept a connection) or WAYLAND_DISPLAY (a compositor socket).
/// Windows and macOS always have their desktop.
/// </summary>
public static class DisplayProbe
{
    private static Task<(bool Ok, string Reason)>? early;

    /// <summary>Starts the probe on a worker (it takes a few milliseconds), so it runs while the command line is checked.</summary>
    public static void Start()
    {
        early ??= Task.Run(() => (Probe(out var reason), reason));
    }

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not. Waits for a probe <see cref="Start"/> began.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        if (early == null) return Probe(out reason);
        (bool ok, reason) = early.GetAwaiter().GetResult();
        return ok;
    }

    private static bool Probe(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        var why = new List<string>();
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            if (WaylandReachable(wayland, out var w)) return true;
            why.Add(w);
        }
        if (!string.IsNullOrWhiteSpace(x))
        {
            if (XReachable(x, out var w)) return true;
            why.Add(w);
        }
        reason = string.Join("; ", why);
        return false;
    }

    private static bool WaylandReachable(string name, out string reason)
    {
        string path = name.StartsWith('/') ? name
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/" + Environment.UserName, name);
        if (TryUnix(path)) { reason = ""; return true; }
        reason = $"WAYLAND_DISPLAY={name}: nothing answers at {path}";
        return false;
    }

    /// <summary>DISPLAY is [host]:number[.screen]; an empty host (or "unix") means the local socket.</summary>
    private static bool XReachable(string display, out string reason)
    {
        reason = "";
        if (display.StartsWith('/'))
        {
            // A launchd-style socket path ending in ":N".
            int c = display.LastIndexOf(':');
            string p = c > 0 ? display[..c] : display;
            if (File.Exists(p) || TryUnix(p)) return true;
            reason = $"DISPLAY={display}: no socket at {p}";
            return false;
        }
        int colon = display.LastIndexOf(':');
        if (colon < 0 || colon == display.Length - 1)
        {
            reason = $"DISPLAY={display} is not of the form [host]:number";
            return false;
        }
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, out int number) || number < 0)
        {
            reason = $"DISPLAY={display} has no display number";
            return false;
        }
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            if (TryUnix(path) || TryUnix("\0" + path)) return true;
            reason = $"DISPLAY={display}: no X server answers at {path}";
            return false;
        }
        if (TcpAnswers(host, 6000 + number)) return true;
        reason = $"DISPLAY={display}: no X server answers at {host}:{6000 + number}";
        return false;
    }

    // The sockets library is touched only in the methods that use it, so a local display never loads it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool TcpAnswers(string host, int port)
    {
        try
        {
            using var tcp = new TcpClient();
            var task = tcp.ConnectAsync(host, port);
            return task.Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }

    /// <summary>True when something accepts a connection on the Unix socket at <paramref name="path"/> (a leading NUL: Linux's abstract names).</summary>
    public static bool Answers(string path) => TryUnix(path);

    private static bool TryUnix(string path)
    {
        try
        {
            if (!path.StartsWith('\0') && !File.Exists(path) && !Directory.Exists(Path.GetDirectoryName(path) ?? "/")) return false;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { return false; }
        if (OperatingSystem.IsLinux() && ConnectsOnLinux(path) is { } answered) return answered;
        return SocketAnswers(path);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool SocketAnswers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The connection made with the C library's own calls: loading the sockets library takes longer than
    /// the probe itself (10–30 ms of the start, while the window waits for the answer). Null when the
    /// calls are not there or the name does not fit, and the sockets library is asked instead.
    /// </summary>
    private static unsafe bool? ConnectsOnLinux(string path)
    {
        const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000, PathRoom = 108;
        int bytes = System.Text.Encoding.UTF8.GetByteCount(path);
        if (bytes >= PathRoom) return null;
        byte* address = stackalloc byte[2 + PathRoom];
        new Span<byte>(address, 2 + PathRoom).Clear();
        *(ushort*)address = AfUnix;
        System.Text.Encoding.UTF8.GetBytes(path, new Span<byte>(address + 2, PathRoom));
        // a path is passed with its closing NUL, an abstract name (a leading NUL) as its bytes alone
        int length = 2 + bytes + (path.StartsWith('\0') ? 0 : 1);
        try
        {
            int fd = LibC.socket(AfUnix, SockStream | SockCloexec, 0);
            if (fd < 0) return null;
            try { return LibC.connect(fd, address, length) == 0; }
            finally { _ = LibC.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static unsafe class LibC
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int socket(int domain, int type, int protocol);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int connect(int fd, byte* address, int length);

        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern int close(int fd);
    }
}
