using System.Runtime.InteropServices;
using KiClash.Engine;

namespace KiClash.Desktop;

/// <summary>
/// Counts the releases of the left mouse button as the X server reports them, on a thread and a connection of
/// its own (the X Input extension's raw events, which every client may have besides the window's own events),
/// so a click that begins and ends while the window is busy between two polls is still known
/// (<see cref="KiClash.Engine.Input.InputSampler.PointerReleases"/>). The raw events are the whole screen's:
/// the window counts them only while the pointer is over it. On a system without an X server (or without the
/// extension) there is no such count and the polls alone read the mouse.
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    private const int GenericEvent = 35, RawButtonRelease = 16, LeftButton = 1, AllMasterDevices = 1;
    private const short PollIn = 1;
    private const int Interrupted = 4;
    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Thread thread;
    private volatile bool stop;
    private long releases;

    /// <summary>Releases counted since the count began.</summary>
    public long Releases => Interlocked.Read(ref releases);

    private X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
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
            _ = X.XFlush(d);
            return new X11Clicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) _ = X.XCloseDisplay(d);
            log?.Info($"no X libraries for the mouse's raw events ({e.Message}): the mouse is read at the polls only");
            return null;
        }
    }

    private void Run()
    {
        // an event is 24 longs; a generic event's cookie keeps its type at 0, extension at 32, event type at 36, data at 48
        byte* ev = stackalloc byte[192];
        var wait = new X.PollFd { Fd = X.XConnectionNumber(display), Events = PollIn };
        while (!stop)
        {
            while (!stop && X.XPending(display) > 0)
            {
                _ = X.XNextEvent(display, (IntPtr)ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || !X.XGetEventData(display, (IntPtr)ev)) continue;
                byte* raw = *(byte**)(ev + 48);
                // a raw event's button number is at 56
                if (*(int*)(ev + 36) == RawButtonRelease && raw != null && *(int*)(raw + 56) == LeftButton) Interlocked.Increment(ref releases);
                X.XFreeEventData(display, (IntPtr)ev);
            }
            // wakes for the next event, or a tenth of a second on to see whether to stop
            if (X.poll(ref wait, 1, 100) < 0 && Marshal.GetLastPInvokeError() != Interrupted) break;
        }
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
