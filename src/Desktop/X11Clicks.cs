using System.Runtime.InteropServices;
using KiClash.Engine;

namespace KiClash.Desktop;

/// <summary>
/// Counts the releases of the left mouse button as the X server reports them, on a thread and a connection of
/// its own (the X Input extension's raw events, which every client may have besides the window's own events),
/// so a click that begins and ends while the window is busy between two polls is still known
/// (<see cref="KiClash.Engine.Input.InputSampler.PointerReleases"/>). The raw events are the whole screen's
/// and carry no place: a release counts only while the pointer is in the window, as the pointer's crossings of
/// the window's edge say (read on the same connection, so in the order the server saw them), or, before the
/// first crossing, as the pointer's place asked for at once against the window's rectangle
/// (<see cref="SetWindow"/>). On a system without an X server (or without the extension) there is no such
/// count and the polls alone read the mouse.
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    private const int GenericEvent = 35, RawButtonRelease = 16, LeftButton = 1, AllMasterDevices = 1;
    private const int EnterNotify = 7, LeaveNotify = 8;
    private const long EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5;
    /// <summary>The window's own X window (found by the process id it carries), or 0.</summary>
    private readonly ulong window;
    /// <summary>Whether the last crossing of the window's edge went in (1) or out (0); −1 before the first.</summary>
    private int crossedIn = -1;
    private const short PollIn = 1;
    private const int Interrupted = 4;
    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Thread thread;
    private volatile bool stop;
    private long releases;
    private volatile int left, top, right = int.MinValue, bottom = int.MinValue;

    /// <summary>Where the window's drawing area is on the screen, in pixels (call at each poll: it moves and resizes).</summary>
    public void SetWindow(int x, int y, int width, int height)
    {
        left = x;
        top = y;
        right = x + width;
        bottom = y + height;
    }

    /// <summary>Releases counted since the count began.</summary>
    public long Releases => Interlocked.Read(ref releases);

    private X11Clicks(IntPtr display, int opcode, ulong window)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
        thread = new Thread(Run) { IsBackground = true, Name = "X11 clicks" };
        thread.Start();
    }

    /// <summary>Starts counting, or null (logged) where there is nothing to count from.</summary>
    public static X11Clicks? TryStart(DebugLog? log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = X.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { log?.Info("no X connection for the mouse's raw events: the mouse is read at the polls only"); return null; }
            int major = 2, minor = 1;
            if (!X.XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) || X.XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                log?.Info("the X server has no raw input events: the mouse is read at the polls only");
                _ = X.XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var select = new X.XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = (IntPtr)mask };
            if (X.XISelectEvents(d, X.XDefaultRootWindow(d), ref select, 1) != 0)
            {
                log?.Info("the X server refused the raw input events: the mouse is read at the polls only");
                _ = X.XCloseDisplay(d);
                return null;
            }
            // other clients' windows may go away while they are looked at: the errors that gives are ignored for
            // the search (made on the window's thread, which makes no other X calls meanwhile), not fatal
            var before = X.XSetErrorHandler(&IgnoreError);
            ulong window;
            try
            {
                window = FindWindow(d, X.XDefaultRootWindow(d), (ulong)Environment.ProcessId, X.XInternAtom(d, "_NET_WM_PID", true), 0);
                if (window != 0) _ = X.XSelectInput(d, window, EnterWindowMask | LeaveWindowMask);
                _ = X.XSync(d, false);
            }
            finally { _ = X.XSetErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)before); }
            if (window == 0) log?.Info("the window is not among the X server's windows by its process id: a raw click counts by the pointer's place");
            _ = X.XFlush(d);
            return new X11Clicks(d, opcode, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) _ = X.XCloseDisplay(d);
            log?.Info($"no X libraries for the mouse's raw events ({e.Message}): the mouse is read at the polls only");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The window under <paramref name="parent"/> that says it is this process's (window managers put it in a frame of theirs), or 0.</summary>
    private static ulong FindWindow(IntPtr d, ulong parent, ulong pid, ulong pidAtom, int depth)
    {
        if (pidAtom == 0 || depth > 3) return 0;
        if (X.XQueryTree(d, parent, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            var list = (ulong*)children;
            for (uint i = 0; i < count; i++)
            {
                const ulong Cardinal = 6;
                if (X.XGetWindowProperty(d, list[i], pidAtom, 0, 1, false, Cardinal, out _, out int format, out ulong items, out _, out IntPtr value) == 0 && value != IntPtr.Zero)
                {
                    bool ours = format == 32 && items == 1 && *(ulong*)value == pid;
                    _ = X.XFree(value);
                    if (ours) return list[i];
                }
            }
            for (uint i = 0; i < count; i++)
            {
                ulong found = FindWindow(d, list[i], pid, pidAtom, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) _ = X.XFree(children); }
    }

    private void Run()
    {
        // an event is 24 longs; a generic event's cookie keeps its type at 0, extension at 32, event type at 36, data at 48
        byte* ev = stackalloc byte[192];
        var wait = new X.PollFd { Fd = X.XConnectionNumber(display), Events = PollIn };
        ulong root = X.XDefaultRootWindow(display);
        while (!stop)
        {
            while (!stop && X.XPending(display) > 0)
            {
                _ = X.XNextEvent(display, (IntPtr)ev);
                // a crossing event's window is at 32 (after type, serial, send_event, display)
                if (*(int*)ev is EnterNotify or LeaveNotify && *(ulong*)(ev + 32) == window) { crossedIn = *(int*)ev == EnterNotify ? 1 : 0; continue; }
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || !X.XGetEventData(display, (IntPtr)ev)) continue;
                byte* raw = *(byte**)(ev + 48);
                // a raw event's button number is at 56
                if (*(int*)(ev + 36) == RawButtonRelease && raw != null && *(int*)(raw + 56) == LeftButton && OverWindow(root))
                    Interlocked.Increment(ref releases);
                X.XFreeEventData(display, (IntPtr)ev);
            }
            // wakes for the next event, or a tenth of a second on to see whether to stop
            if (X.poll(ref wait, 1, 100) < 0 && Marshal.GetLastPInvokeError() != Interrupted) break;
        }
    }

    /// <summary>Whether the pointer is in the window: as its last crossing of the edge says, else by its place now.</summary>
    private bool OverWindow(ulong root)
    {
        if (crossedIn >= 0) return crossedIn == 1;
        if (!X.XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _)) return false;
        return x >= left && x < right && y >= top && y < bottom;
    }

    public void Dispose()
    {
        stop = true;
        if (thread.Join(1000)) _ = X.XCloseDisplay(display);
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XConnectionNumber(IntPtr display);
        [DllImport("libX11.so.6")] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] public static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
        [DllImport("libX11.so.6")] public static extern int XSelectInput(IntPtr display, ulong window, long mask);
        [DllImport("libX11.so.6")] public static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")]
        public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")]
        public static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
            out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);
        [DllImport("libX11.so.6")]
        public static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport("libX11.so.6")] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
        [DllImport("libc", SetLastError = true)] public static extern int poll(ref PollFd fds, ulong count, int timeoutMs);

        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask { public int DeviceId; public int MaskLength; public IntPtr Mask; }

        [StructLayout(LayoutKind.Sequential)]
        public struct PollFd { public int Fd; public short Events; public short Returned; }
    }
}
