using System.Runtime.InteropServices;
using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Desktop;

/// <summary>
/// Reads the pads' own Linux event devices (<c>/dev/input/event*</c>) on a thread of its own, so each pad
/// button's releases are counted as they happen (<see cref="PadEventDecoder"/>) and a press that begins and
/// ends between two of the window's polls is still known (<see cref="InputSampler.PadButtonReleases"/>). The
/// window tells which pads it has and their names as they come and go (<see cref="PadChanged"/>); the thread
/// then looks through the devices, opening each read-only and non-blocking (never grabbing one: the window
/// library reads the same device), keeps those that report the standard gamepad buttons, and pairs them with
/// the pads by name (<see cref="PadPairing"/>). A pad without a readable device of its name (no access to the
/// device, or a name the library gives otherwise) is read at the polls only, with a line in the log.
/// </summary>
public sealed unsafe class EvdevPads : IDisposable
{
    public const string DeviceFolder = "/dev/input";

    private readonly string folder;
    private readonly IEventDeviceQueries queries;
    private readonly DebugLog? log;
    private readonly string?[] wanted = new string?[InputState.MaxPads];
    private int wantedVersion;
    /// <summary>Each pad's device, read by the window at every poll.</summary>
    private readonly Device?[] bound = new Device?[InputState.MaxPads];
    /// <summary>What was last logged for each pad, so a pad's line is written when it changes only.</summary>
    private readonly string?[] told = new string?[InputState.MaxPads];
    private readonly int wake;
    private volatile bool stop;
    private bool wakeClosed;
    private readonly Thread thread;

    private EvdevPads(string folder, IEventDeviceQueries queries, int wake, DebugLog? log)
    {
        this.folder = folder;
        this.queries = queries;
        this.wake = wake;
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "pad events" };
        thread.Start();
    }

    /// <summary>Starts the reader, or null (one line in the log) where there are no event devices to read.</summary>
    /// <param name="queries">What an open device is asked besides its events (by default the kernel's requests).</param>
    public static EvdevPads? TryStart(DebugLog? log, string folder = DeviceFolder, IEventDeviceQueries? queries = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!Directory.Exists(folder))
        {
            log?.Info($"no {folder}: the pads are read at the polls only (a press shorter than a poll, about a millisecond, is lost)");
            return null;
        }
        try
        {
            int wake = Libc.eventfd(0, Libc.NonBlock | Libc.CloseOnExec);
            if (wake < 0)
            {
                log?.Info($"no wake-up for the pad event reader (error {Marshal.GetLastPInvokeError()}): the pads are read at the polls only");
                return null;
            }
            return new EvdevPads(folder, queries ?? KernelQueries.Instance, wake, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Info($"no C library calls for the pads' event devices ({e.Message}): the pads are read at the polls only");
            return null;
        }
    }

    /// <summary>A pad came (its name as the window library gives it) or went (null). Called by the window when it changes only.</summary>
    public void PadChanged(int pad, string? name)
    {
        Volatile.Write(ref wanted[pad], name);
        Interlocked.Increment(ref wantedVersion);
        Wake();
    }

    /// <summary>The decoder counting the pad's releases, or null: another one (or none) than before means another device.</summary>
    public PadEventDecoder? Source(int pad) => Volatile.Read(ref bound[pad])?.Decoder;

    /// <summary>Whether the reader's thread still runs.</summary>
    public bool Running => thread.IsAlive;

    /// <summary>Stops the reader: it closes its devices and ends at once.</summary>
    public void Dispose()
    {
        if (stop) return;
        stop = true;
        Wake();
        // the wake-up is closed once nothing can write to it (a reader that does not end keeps it till the process does)
        if (!thread.Join(TimeSpan.FromSeconds(1))) return;
        wakeClosed = true;
        _ = Libc.close(wake);
    }

    private void Wake()
    {
        if (wakeClosed) return;
        long one = 1;
        _ = Libc.write(wake, &one, sizeof(long));
    }

    private void Run()
    {
        var fds = new Libc.PollFd[1 + InputState.MaxPads];
        var devices = new Device?[InputState.MaxPads];
        var slot = new int[InputState.MaxPads];
        byte* buffer = stackalloc byte[64 * 24];
        int seen = -1;
        try
        {
            while (!stop)
            {
                int version = Volatile.Read(ref wantedVersion);
                if (version != seen)
                {
                    seen = version;
                    Rebind(devices);
                }
                fds[0] = new Libc.PollFd { Fd = wake, Events = Libc.PollIn };
                int n = 1;
                for (int p = 0; p < devices.Length; p++)
                    if (devices[p] is { } d) { slot[p] = n; fds[n++] = new Libc.PollFd { Fd = d.Fd, Events = Libc.PollIn }; }
                int ready;
                fixed (Libc.PollFd* f = fds) ready = Libc.poll(f, (ulong)n, 1000);
                if (ready < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Libc.Interrupted) continue;
                    log?.Warn($"the pad event reader stopped (poll error {Marshal.GetLastPInvokeError()}): the pads are read at the polls only");
                    break;
                }
                if ((fds[0].Returned & Libc.PollIn) != 0) { long drained; _ = Libc.read(wake, &drained, sizeof(long)); }
                for (int p = 0; p < devices.Length; p++)
                {
                    if (devices[p] is not { } d) continue;
                    // an error or hang-up the device keeps reporting would wake the thread at once for ever
                    if (!d.Drain(buffer, 64 * 24) || (fds[slot[p]].Returned & (Libc.PollError | Libc.PollHangUp | Libc.PollInvalid)) != 0)
                    {
                        // unplugged (or no longer readable): the window hears of it from the library too
                        Unbind(devices, p);
                        Tell(p, $"pad {p + 1}: its event device {d.Path} went away: the pad is read at the polls only");
                    }
                }
            }
        }
        catch (Exception e)
        {
            // a fault here must not end the game: the pads are then read at the polls only
            log?.Warn($"the pad event reader stopped ({e.GetType().Name}: {e.Message}): the pads are read at the polls only");
        }
        finally
        {
            for (int p = 0; p < devices.Length; p++) Unbind(devices, p);
        }
    }

    private void Unbind(Device?[] devices, int pad)
    {
        if (devices[pad] is not { } d) return;
        Volatile.Write(ref bound[pad], null);
        devices[pad] = null;
        d.Close();
    }

    private void Tell(int pad, string line)
    {
        if (told[pad] == line) return;
        told[pad] = line;
        log?.Info(line);
    }

    /// <summary>Looks through the devices for the pads the window has now and pairs them (on the reader's thread).</summary>
    private void Rebind(Device?[] devices)
    {
        var names = new string?[InputState.MaxPads];
        for (int p = 0; p < names.Length; p++) names[p] = Volatile.Read(ref wanted[p]);
        for (int p = 0; p < devices.Length; p++)
            if (devices[p] is { } d && d.Name != names[p]) Unbind(devices, p);
        if (Array.TrueForAll(names, n => n == null)) return;

        var open = new List<Device>();
        // devices that cannot be opened: by the name the system's device list gives them, where it does
        var unreadable = new List<(string? Name, string Why)>();
        IEnumerable<string> paths;
        try { paths = Directory.EnumerateFiles(folder, "event*").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (int p = 0; p < names.Length; p++)
                if (names[p] != null) Tell(p, $"pad {p + 1} \"{names[p]}\": {folder} cannot be listed ({e.Message}): the pad is read at the polls only");
            return;
        }
        foreach (var path in paths)
        {
            if (!int.TryParse(Path.GetFileName(path).AsSpan(5), out int number)) continue;
            var kept = Array.Find(devices, d => d != null && d.Path == path);
            if (kept != null) { open.Add(kept); continue; }
            var d = Device.Open(path, number, queries, out int error);
            if (d == null) { if (error != 0) unreadable.Add((ListedName(path), $"{path} ({Marshal.GetPInvokeErrorMessage(error)})")); continue; }
            if (Array.IndexOf(names, d.Name) < 0) { d.Close(); continue; }
            open.Add(d);
        }

        var before = new int[devices.Length];
        for (int p = 0; p < before.Length; p++) before[p] = devices[p]?.Number ?? -1;
        var paired = PadPairing.Pair(names, open.ConvertAll(d => (d.Name, d.Number)), before);
        var old = (Device?[])devices.Clone();
        for (int p = 0; p < paired.Length; p++)
        {
            var d = paired[p] < 0 ? null : open.Find(o => o.Number == paired[p]);
            if (d != devices[p])
            {
                devices[p] = d;
                Volatile.Write(ref bound[p], d);
            }
            if (names[p] == null) continue;
            Tell(p, d != null
                ? $"pad {p + 1} \"{names[p]}\": its event device {d.Path} is read as well, so a press shorter than a poll is kept"
                : $"pad {p + 1} \"{names[p]}\": no readable event device of that name{Unreadable(unreadable, names[p]!)}: the pad is read at the polls only (a press shorter than a poll, about a millisecond, is lost)");
        }
        // what no pad reads any more is closed
        foreach (var d in open.Concat(old))
            if (d != null && Array.IndexOf(devices, d) < 0) d.Close();
    }

    /// <summary>The name the system's device list (sysfs) gives an event device, or null.</summary>
    private static string? ListedName(string path)
    {
        try { return File.ReadAllText($"/sys/class/input/{Path.GetFileName(path)}/device/name").TrimEnd('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What the log says of the devices that could not be opened: those of the pad's name by path and reason, the others by number.</summary>
    private static string Unreadable(List<(string? Name, string Why)> unreadable, string name)
    {
        var named = unreadable.FindAll(u => u.Name == name).ConvertAll(u => u.Why);
        if (named.Count > 0) return $" (cannot open {string.Join(", ", named)})";
        return unreadable.Count > 0 ? $" (event devices that cannot be opened: {unreadable.Count})" : "";
    }

    /// <summary>One open event device: its path, number, name and decoder (used on the reader's thread, the decoder's counts on any).</summary>
    private sealed class Device : IPadDeviceState
    {
        private readonly IEventDeviceQueries queries;
        public string Path { get; }
        public int Number { get; }
        public string Name { get; }
        public int Fd { get; private set; }
        public PadEventDecoder Decoder { get; } = new(PadEventDecoder.NativeRecordSize);

        private Device(string path, int number, string name, int fd, IEventDeviceQueries queries)
        {
            Path = path;
            Number = number;
            Name = name;
            Fd = fd;
            this.queries = queries;
        }

        /// <summary>Opens a device read-only and non-blocking if it reports standard gamepad buttons; null otherwise (<paramref name="error"/>: why it could not be opened, or 0).</summary>
        public static Device? Open(string path, int number, IEventDeviceQueries queries, out int error)
        {
            error = 0;
            int fd = Libc.open(path, Libc.ReadOnly | Libc.NonBlock | Libc.CloseOnExec);
            if (fd < 0) { error = Marshal.GetLastPInvokeError(); return null; }
            if (queries.Name(path, fd) is not { } name || !queries.HasPadButtons(path, fd)) { _ = Libc.close(fd); return null; }
            var d = new Device(path, number, name, fd, queries);
            d.Decoder.Resync(d, countReleases: false);
            return d;
        }

        /// <summary>Reads all the device holds into its decoder; false when the device is gone.</summary>
        public bool Drain(byte* buffer, int size)
        {
            while (true)
            {
                long got = (long)Libc.read(Fd, buffer, (nint)size);
                if (got > 0) { Decoder.Feed(new ReadOnlySpan<byte>(buffer, (int)got), this); continue; }
                if (got < 0)
                {
                    int e = Marshal.GetLastPInvokeError();
                    if (e == Libc.Again) return true;
                    if (e == Libc.Interrupted) continue;
                }
                return false;
            }
        }

        public bool ReadKeys(Span<byte> bits) => queries.ReadKeys(Path, Fd, bits);
        public bool ReadAxis(int code, out int value) => queries.ReadAxis(Path, Fd, code, out value);

        public void Close()
        {
            if (Fd < 0) return;
            _ = Libc.close(Fd);
            Fd = -1;
        }
    }

    /// <summary>The kernel's requests to an event device.</summary>
    private sealed class KernelQueries : IEventDeviceQueries
    {
        public static readonly KernelQueries Instance = new();

        public string? Name(string path, int fd)
        {
            byte* name = stackalloc byte[256];
            int length = Libc.ioctl(fd, EvdevRequests.Name(256), name);
            return length > 0 ? Marshal.PtrToStringUTF8((IntPtr)name, Math.Min(length, 256)).TrimEnd('\0') : null;
        }

        public bool HasPadButtons(string path, int fd)
        {
            byte* bits = stackalloc byte[PadEventDecoder.KeyBytes];
            new Span<byte>(bits, PadEventDecoder.KeyBytes).Clear();
            if (Libc.ioctl(fd, EvdevRequests.Bits(PadEventDecoder.EvKey, PadEventDecoder.KeyBytes), bits) < 0) return false;
            for (int c = PadEventDecoder.BtnSouth; c <= PadEventDecoder.BtnThumbr; c++)
                if ((bits[c >> 3] & (1 << (c & 7))) != 0 && PadEventDecoder.IsPadCode(c)) return true;
            return false;
        }

        public bool ReadKeys(string path, int fd, Span<byte> bits)
        {
            fixed (byte* b = bits) return Libc.ioctl(fd, EvdevRequests.KeyState(bits.Length), b) >= 0;
        }

        public bool ReadAxis(string path, int fd, int code, out int value)
        {
            int* info = stackalloc int[6];
            bool ok = Libc.ioctl(fd, EvdevRequests.Axis(code), (byte*)info) >= 0;
            value = ok ? info[0] : 0;
            return ok;
        }
    }

    /// <summary>The C library's calls, with the flag values of x86-64 and arm64 Linux.</summary>
    private static class Libc
    {
        public const int ReadOnly = 0, NonBlock = 0x800, CloseOnExec = 0x80000;
        public const short PollIn = 1, PollError = 8, PollHangUp = 0x10, PollInvalid = 0x20;
        public const int Interrupted = 4, Again = 11;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern nint read(int fd, void* buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, void* buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int ioctl(int fd, nuint request, byte* argument);
        [DllImport("libc", SetLastError = true)] public static extern int poll(PollFd* fds, ulong count, int timeoutMs);
        [DllImport("libc", SetLastError = true)] public static extern int eventfd(uint initial, int flags);

        [StructLayout(LayoutKind.Sequential)]
        public struct PollFd { public int Fd; public short Events; public short Returned; }
    }
}

/// <summary>What the pad reader asks an open event device besides its events: its name, whether it has the standard gamepad buttons, and its state now.</summary>
public interface IEventDeviceQueries
{
    string? Name(string path, int fd);
    bool HasPadButtons(string path, int fd);
    bool ReadKeys(string path, int fd, Span<byte> bits);
    bool ReadAxis(string path, int fd, int code, out int value);
}
