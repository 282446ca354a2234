using System.Buffers.Binary;
using System.Globalization;
using KiClash.Desktop;
using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Game.Tests.Desktop;

/// <summary>
/// A pad's Linux event device read apart from the window library: its records decoded into each button's
/// releases (so a press between two polls is known), the devices paired with the library's pads, and the
/// reader where there are no devices to read.
/// </summary>
public class PadEventsTests
{
    /// <summary>The kernel's codes, as its input headers number them (written out here, not taken from the decoder).</summary>
    private static readonly Dictionary<string, int> Codes = new()
    {
        ["BTN_SOUTH"] = 0x130, ["BTN_EAST"] = 0x131, ["BTN_NORTH"] = 0x133, ["BTN_WEST"] = 0x134,
        ["BTN_TL2"] = 0x138, ["BTN_MODE"] = 0x13c, ["BTN_TRIGGER"] = 0x120, ["BTN_DPAD_LEFT"] = 0x222,
        ["ABS_X"] = 0x00, ["ABS_HAT0X"] = 0x10, ["ABS_HAT0Y"] = 0x11,
    };

    /// <summary>
    /// A stream of events ('NAME=VALUE' for a key or an axis, '.' the end of a packet, '!' events lost), the
    /// device's state when it is first read and when it is read after lost events ('NAME' held, 'NAME=VALUE' an
    /// axis; the two split by '|'); then each button's releases counted and the buttons held at the end ('+NAME').
    /// The same comes out however the records are split between reads and whatever their size.
    /// </summary>
    [Theory]
    [InlineData("BTN_SOUTH=1 . BTN_SOUTH=0 .", "|", "South1")]
    [InlineData("BTN_SOUTH=1 BTN_SOUTH=0 .", "|", "South1")]                                   // pressed and let go in one packet, inside one poll
    [InlineData("BTN_SOUTH=1 . BTN_SOUTH=2 . BTN_SOUTH=0 . BTN_SOUTH=1 . BTN_SOUTH=2 .", "|", "South1 +South")]  // repeats are neither presses nor releases
    [InlineData("BTN_EAST=1 . BTN_NORTH=1 BTN_NORTH=0 BTN_WEST=1 .", "|", "North1 +East +West")]
    [InlineData("BTN_SOUTH=0 .", "BTN_SOUTH|", "South1")]                                      // held when the device was opened
    [InlineData("BTN_SOUTH=0 .", "|", "")]                                                     // a release of what was never down
    [InlineData("BTN_TL2=1 BTN_TL2=0 BTN_DPAD_LEFT=1 BTN_DPAD_LEFT=0 .", "|", "DpadLeft1 LeftTrigger1")]
    [InlineData("ABS_HAT0X=-1 . ABS_HAT0X=0 . ABS_HAT0X=1 . ABS_HAT0X=-1 .", "|", "DpadLeft1 DpadRight1 +DpadLeft")]  // the hat rocked over
    [InlineData("ABS_HAT0Y=-1 ABS_HAT0Y=0 . ABS_HAT0Y=1 .", "|", "DpadUp1 +DpadDown")]
    [InlineData("ABS_HAT0X=0 .", "ABS_HAT0X=1|", "DpadRight1")]
    [InlineData("BTN_MODE=1 BTN_MODE=0 BTN_TRIGGER=1 BTN_TRIGGER=0 ABS_X=-32768 ABS_X=0 .", "|", "")]  // no button of the game's
    [InlineData("BTN_SOUTH=1 . ! BTN_SOUTH=0 BTN_EAST=1 . BTN_EAST=0 .", "|", "South1")]      // lost events: read afresh at the packet's end
    [InlineData("BTN_SOUTH=1 . ! BTN_EAST=1 .", "|BTN_SOUTH BTN_WEST ABS_HAT0Y=1", "+DpadDown +South +West")]
    [InlineData("! BTN_SOUTH=1 BTN_SOUTH=0 . BTN_EAST=1 BTN_EAST=0 .", "ABS_HAT0X=1|", "DpadRight1 East1")]
    public void A_device_stream_gives_each_buttons_releases(string stream, string states, string expected)
    {
        string[] state = states.Split('|');
        foreach (int size in new[] { 24, 16 })
        {
            byte[] bytes = Records(stream, size);
            foreach (int chunk in new[] { bytes.Length, 1, 7, size + 5 })
            {
                var device = new FakeDevice(state[0]);
                var decoder = new PadEventDecoder(size);
                decoder.Resync(device, countReleases: false);
                device.Set(state[1]);
                for (int at = 0; at < bytes.Length; at += chunk) decoder.Feed(bytes.AsSpan(at, Math.Min(chunk, bytes.Length - at)), device);
                Assert.Equal(expected, Describe(decoder));
                Assert.Equal(stream.Split(' ').Count(t => t == "!"), decoder.Resyncs);
            }
        }
    }

    /// <summary>The kernel's standard gamepad codes are the game's buttons as the window library names them for a standard pad.</summary>
    [Theory]
    [InlineData(0x130, PadButton.South)]          // BTN_SOUTH (BTN_A)
    [InlineData(0x131, PadButton.East)]           // BTN_EAST (BTN_B)
    [InlineData(0x133, PadButton.North)]          // BTN_NORTH (BTN_X)
    [InlineData(0x134, PadButton.West)]           // BTN_WEST (BTN_Y)
    [InlineData(0x136, PadButton.LeftShoulder)]   // BTN_TL
    [InlineData(0x137, PadButton.RightShoulder)]  // BTN_TR
    [InlineData(0x138, PadButton.LeftTrigger)]    // BTN_TL2
    [InlineData(0x139, PadButton.RightTrigger)]   // BTN_TR2
    [InlineData(0x13a, PadButton.Back)]           // BTN_SELECT
    [InlineData(0x13b, PadButton.Start)]          // BTN_START
    [InlineData(0x13d, PadButton.LeftStick)]      // BTN_THUMBL
    [InlineData(0x13e, PadButton.RightStick)]     // BTN_THUMBR
    [InlineData(0x220, PadButton.DpadUp)]         // BTN_DPAD_UP
    [InlineData(0x221, PadButton.DpadDown)]
    [InlineData(0x222, PadButton.DpadLeft)]
    [InlineData(0x223, PadButton.DpadRight)]
    [InlineData(0x13c, PadButton.None)]           // BTN_MODE: the game has no guide button
    [InlineData(0x132, PadButton.None)]           // BTN_C
    [InlineData(0x120, PadButton.None)]           // BTN_TRIGGER: a joystick's numbered buttons
    [InlineData(30, PadButton.None)]              // KEY_A
    public void Kernel_codes_map_to_the_games_buttons(int code, PadButton button) => Assert.Equal(button, PadEventDecoder.ButtonOf(code));

    /// <summary>The request numbers are the ones the kernel's headers give (printed by a C program including linux/input.h).</summary>
    [Fact]
    public void Request_numbers_are_the_kernels()
    {
        Assert.Equal(0x81004506u, EvdevRequests.Name(256));
        Assert.Equal(0x80604518u, EvdevRequests.KeyState(96));
        Assert.Equal(0x80604521u, EvdevRequests.Bits(PadEventDecoder.EvKey, 96));
        Assert.Equal(0x80184550u, EvdevRequests.Axis(PadEventDecoder.AbsHat0X));
        Assert.Equal(IntPtr.Size == 8 ? 24 : 16, PadEventDecoder.NativeRecordSize);
    }

    /// <summary>
    /// The library's pads ('-' none) and the readable devices ('NAME:NUMBER', split by ','), each pad's device before ('-'
    /// none); then each pad's device. Same names pair in the order of the devices' numbers; a pad keeps its
    /// device while both are there.
    /// </summary>
    [Theory]
    [InlineData("Pad X|Pad Y", "Pad Y:4,Pad X:9", "- -", "9 4")]
    [InlineData("P|P", "P:8,P:6", "- -", "6 8")]             // two of a kind: by number
    [InlineData("P|P", "P:6,P:8", "8 -", "8 6")]             // the first kept its device
    [InlineData("P|P", "P:8,P:9", "- 8", "9 8")]             // the first plugged in again: the second keeps its own
    [InlineData("P|P|P", "P:2,P:1", "- - -", "1 2 -")]       // more pads than devices
    [InlineData("P", "Q:5,P:7", "5", "7")]                    // its old number is another device now
    [InlineData("-|P", "P:1", "- -", "- 1")]
    [InlineData("Q", "P:3", "-", "-")]
    public void Devices_pair_with_pads_by_name_then_number(string pads, string devices, string before, string expected)
    {
        var names = pads.Split('|').Select(n => n == "-" ? null : n).ToArray();
        var list = devices.Split(',').Select(d => (d[..d.LastIndexOf(':')], int.Parse(d[(d.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture))).ToArray();
        var was = before.Split(' ').Select(b => b == "-" ? -1 : int.Parse(b, CultureInfo.InvariantCulture)).ToArray();
        var got = PadPairing.Pair(names, list, was);
        Assert.Equal(expected, string.Join(' ', got.Select(g => g < 0 ? "-" : g.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Without the device folder the reader does not start (one line says so); with a folder whose files are no
    /// event devices or cannot be opened, a pad that comes is named in one line as read at the polls only (with
    /// how many devices could not be opened), nothing is read for it, and the reader ends when it is disposed.
    /// </summary>
    [Fact]
    public void Without_readable_devices_the_pads_are_read_at_the_polls_only()
    {
        var log = new DebugLog();
        string dir = Path.Combine(Path.GetTempPath(), "kiclash-evdev-" + Guid.NewGuid().ToString("N"));
        Assert.Null(EvdevPads.TryStart(log, dir));
        Assert.Single(log.Lines, l => l.Contains(dir, StringComparison.Ordinal) && l.Contains("polls only", StringComparison.Ordinal));
        if (!OperatingSystem.IsLinux()) return;

        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "event0"), Records("BTN_SOUTH=1 BTN_SOUTH=0 .", PadEventDecoder.NativeRecordSize));
            File.WriteAllText(Path.Combine(dir, "eventx"), "");
            File.CreateSymbolicLink(Path.Combine(dir, "event5"), Path.Combine(dir, "gone"));
            using var pads = EvdevPads.TryStart(log, dir);
            Assert.NotNull(pads);
            pads.PadChanged(1, "Test Pad");
            string line = "pad 2 \"Test Pad\": no readable event device of that name (event devices that cannot be opened: 1)";
            for (int i = 0; i < 500 && !log.Contains(line); i++) Thread.Sleep(10);
            Assert.True(log.Contains(line), string.Join('\n', log.Lines));
            Assert.Null(pads.Source(1));
            pads.Dispose();
            Assert.False(pads.Running);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The reader on its own thread, with named pipes standing in for the devices (their name and buttons told
    /// by a fake, their events written into the pipe): two pads of one name read the devices in the order of
    /// their numbers, a press and release written to the second pad's device is counted for it alone, a pad
    /// plugged in later leaves the others' devices as they were, an unplugged device (its pipe closed) or a
    /// pad gone leaves its pad unread, and the reader leaves no device open when it ends.
    /// </summary>
    [Fact]
    public void The_reader_counts_each_pads_releases_from_its_own_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "kiclash-evdev-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var writers = new Dictionary<string, int>();
        try
        {
            var names = new Dictionary<string, string> { ["event4"] = "Pad A", ["event2"] = "Pad A", ["event7"] = "Other" };
            foreach (var file in names.Keys)
            {
                string path = Path.Combine(dir, file);
                Assert.Equal(0, Pipes.mkfifo(path, 0x180));
                writers[file] = Pipes.open(path, Pipes.ReadWrite | Pipes.NonBlock);
                Assert.True(writers[file] >= 0);
            }
            var log = new DebugLog();
            using var pads = EvdevPads.TryStart(log, dir, new FakeQueries(names));
            Assert.NotNull(pads);
            pads.PadChanged(0, "Pad A");
            pads.PadChanged(1, "Pad A");
            Until(() => pads.Source(0) != null && pads.Source(1) != null, log);
            var first = pads.Source(0)!;
            var second = pads.Source(1)!;
            Assert.True(log.Contains($"pad 1 \"Pad A\": its event device {Path.Combine(dir, "event2")} is read"), string.Join('\n', log.Lines));
            Assert.True(log.Contains($"pad 2 \"Pad A\": its event device {Path.Combine(dir, "event4")} is read"), string.Join('\n', log.Lines));

            var bytes = Records("BTN_SOUTH=1 BTN_SOUTH=0 . BTN_EAST=1 .", PadEventDecoder.NativeRecordSize);
            Assert.Equal(bytes.Length, (int)Pipes.write(writers["event4"], bytes, bytes.Length));
            Until(() => second.Releases(PadButton.South) == 1, log);
            Assert.Equal(0, first.Releases(PadButton.South));

            pads.PadChanged(2, "Other");
            Until(() => pads.Source(2) != null, log);
            Assert.Same(first, pads.Source(0));
            Assert.Same(second, pads.Source(1));

            Assert.Equal(0, Pipes.close(writers["event2"]));
            writers.Remove("event2");
            Until(() => pads.Source(0) == null, log);
            Assert.True(log.Contains("went away"), string.Join('\n', log.Lines));
            pads.PadChanged(1, null);
            Until(() => pads.Source(1) == null, log);
            Assert.NotNull(pads.Source(2));

            pads.Dispose();
            Assert.False(pads.Running);
            // every device the reader opened (the one of another name it looked at first included) is closed again
            int open = Directory.GetFiles("/proc/self/fd").Count(f => new FileInfo(f).LinkTarget?.StartsWith(dir, StringComparison.Ordinal) == true);
            Assert.Equal(writers.Count, open);
        }
        finally
        {
            foreach (int fd in writers.Values) _ = Pipes.close(fd);
            Directory.Delete(dir, true);
        }
    }

    private static void Until(Func<bool> done, DebugLog log)
    {
        for (int i = 0; i < 1000 && !done(); i++) Thread.Sleep(5);
        Assert.True(done(), string.Join('\n', log.Lines));
    }

    /// <summary>Names the pipes as devices, all with the standard buttons, all buttons up and the hat centred.</summary>
    private sealed class FakeQueries(Dictionary<string, string> names) : IEventDeviceQueries
    {
        public string? Name(string path, int fd) => names.GetValueOrDefault(Path.GetFileName(path));
        public bool HasPadButtons(string path, int fd) => true;
        public bool ReadKeys(string path, int fd, Span<byte> bits) => true;
        public bool ReadAxis(string path, int fd, int code, out int value)
        {
            value = 0;
            return true;
        }
    }

    private static class Pipes
    {
        public const int ReadWrite = 2, NonBlock = 0x800;
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern int mkfifo(string path, uint mode);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern nint write(int fd, byte[] buffer, nint count);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    private static byte[] Records(string stream, int size)
    {
        var tokens = stream.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var bytes = new byte[tokens.Length * size];
        for (int i = 0; i < tokens.Length; i++)
        {
            var r = bytes.AsSpan(i * size, size);
            r[..(size - 8)].Fill(0xA5);   // the time: never read as a type, code or value
            var (type, code, value) = tokens[i] switch
            {
                "." => (0, 0, 0),
                "!" => (0, 3, 0),
                var t => (t.StartsWith("BTN_", StringComparison.Ordinal) ? 1 : 3, Codes[t[..t.IndexOf('=')]], int.Parse(t[(t.IndexOf('=') + 1)..], CultureInfo.InvariantCulture)),
            };
            BinaryPrimitives.WriteUInt16LittleEndian(r[(size - 8)..], (ushort)type);
            BinaryPrimitives.WriteUInt16LittleEndian(r[(size - 6)..], (ushort)code);
            BinaryPrimitives.WriteInt32LittleEndian(r[(size - 4)..], value);
        }
        return bytes;
    }

    private static string Describe(PadEventDecoder decoder)
    {
        var parts = new List<string>();
        for (var b = PadButton.South; b < PadButton.Count; b++)
            if (decoder.Releases(b) > 0) parts.Add($"{b}{decoder.Releases(b)}");
        parts.Sort(StringComparer.Ordinal);
        var held = new List<string>();
        for (var b = PadButton.South; b < PadButton.Count; b++)
            if (decoder.IsDown(b)) held.Add("+" + b);
        held.Sort(StringComparer.Ordinal);
        return string.Join(' ', parts.Concat(held));
    }

    /// <summary>A device whose keys and axes are as a state string says ('NAME' held, 'NAME=VALUE' an axis).</summary>
    private sealed class FakeDevice : IPadDeviceState
    {
        private readonly HashSet<int> held = new();
        private readonly Dictionary<int, int> axes = new();

        public FakeDevice(string state) => Set(state);

        public void Set(string state)
        {
            held.Clear();
            axes.Clear();
            foreach (var t in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = t.IndexOf('=');
                if (eq < 0) held.Add(Codes[t]);
                else axes[Codes[t[..eq]]] = int.Parse(t[(eq + 1)..], CultureInfo.InvariantCulture);
            }
        }

        public bool ReadKeys(Span<byte> bits)
        {
            foreach (int c in held) bits[c >> 3] |= (byte)(1 << (c & 7));
            return true;
        }

        public bool ReadAxis(int code, out int value)
        {
            value = axes.GetValueOrDefault(code);
            return true;
        }
    }
}
