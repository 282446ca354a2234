using KiClash.Engine.Input;

namespace KiClash.Desktop;

/// <summary>A pad's device asked for its state now (after events were lost, or when it is first read).</summary>
public interface IPadDeviceState
{
    /// <summary>Fills <paramref name="bits"/> with which key codes are down (bit c of byte c / 8 for code c); false when it cannot be read.</summary>
    bool ReadKeys(Span<byte> bits);

    /// <summary>An absolute axis's value now; false when it cannot be read.</summary>
    bool ReadAxis(int code, out int value);
}

/// <summary>
/// Decodes the records a Linux event device hands out (<c>struct input_event</c>: a time, then a 16-bit type, a
/// 16-bit code and a 32-bit value) into a pad's buttons, and counts each button's releases as they come, so a
/// press that began and ended between two of the window's polls is still known
/// (<see cref="InputSampler.PadButtonReleases"/>). The codes are the kernel's standard gamepad ones: the four
/// face buttons by compass point, the shoulders (<c>BTN_TL</c>, <c>BTN_TR</c>) and lower triggers
/// (<c>BTN_TL2</c>, <c>BTN_TR2</c>), Select and Start, the sticks' clicks, and the d-pad as buttons
/// (<c>BTN_DPAD_*</c>) or as the first hat's two axes (−1 left or up, +1 right or down). Other codes are left out:
/// analog sticks and triggers move too slowly to pass the game's threshold and back between two polls a
/// millisecond apart, and pads whose driver names its buttons by number (the joystick range) have no standard
/// meaning to map. Key repeats (value 2) are no press. After <c>SYN_DROPPED</c> (the device's queue overflowed)
/// the events up to the next <c>SYN_REPORT</c> are left out and the buttons are read afresh from the device: a
/// button found up that was down counts as released. Records may arrive split anywhere. One thread feeds a
/// decoder; the counts may be read from any.
/// </summary>
public sealed class PadEventDecoder
{
    public const int EvSyn = 0x00, EvKey = 0x01, EvAbs = 0x03;
    public const int SynReport = 0, SynDropped = 3;
    public const int BtnSouth = 0x130, BtnEast = 0x131, BtnNorth = 0x133, BtnWest = 0x134;
    public const int BtnTl = 0x136, BtnTr = 0x137, BtnTl2 = 0x138, BtnTr2 = 0x139;
    public const int BtnSelect = 0x13a, BtnStart = 0x13b, BtnMode = 0x13c, BtnThumbl = 0x13d, BtnThumbr = 0x13e;
    public const int BtnDpadUp = 0x220, BtnDpadDown = 0x221, BtnDpadLeft = 0x222, BtnDpadRight = 0x223;
    public const int AbsHat0X = 0x10, AbsHat0Y = 0x11;
    /// <summary>Bytes of the kernel's key state (<c>KEY_CNT</c> bits).</summary>
    public const int KeyBytes = 0x300 / 8;

    /// <summary>The record's size in this process: two longs of time, then 8 bytes (24 on 64-bit systems, 16 on 32-bit).</summary>
    public static int NativeRecordSize => 2 * IntPtr.Size + 8;

    private static readonly (int Code, PadButton Button)[] Codes =
    {
        (BtnSouth, PadButton.South), (BtnEast, PadButton.East), (BtnNorth, PadButton.North), (BtnWest, PadButton.West),
        (BtnTl, PadButton.LeftShoulder), (BtnTr, PadButton.RightShoulder), (BtnTl2, PadButton.LeftTrigger), (BtnTr2, PadButton.RightTrigger),
        (BtnSelect, PadButton.Back), (BtnStart, PadButton.Start), (BtnThumbl, PadButton.LeftStick), (BtnThumbr, PadButton.RightStick),
        (BtnDpadUp, PadButton.DpadUp), (BtnDpadDown, PadButton.DpadDown), (BtnDpadLeft, PadButton.DpadLeft), (BtnDpadRight, PadButton.DpadRight),
    };

    /// <summary>The game's button for a kernel key code, or <see cref="PadButton.None"/> (the guide button, <c>BTN_MODE</c>, has none in the game).</summary>
    public static PadButton ButtonOf(int code)
    {
        foreach (var (c, b) in Codes)
            if (c == code) return b;
        return PadButton.None;
    }

    /// <summary>Whether the key code is one of the standard gamepad buttons this decoder reads (a device with none is no pad of this kind).</summary>
    public static bool IsPadCode(int code) => ButtonOf(code) != PadButton.None || code == BtnMode;

    private readonly int recordSize;
    private readonly byte[] carry;
    private int carried;
    private bool dropping;
    private readonly bool[] down = new bool[(int)PadButton.Count];
    private readonly long[] releases = new long[(int)PadButton.Count];
    private long resyncs;

    /// <param name="recordSize">Bytes a record takes (<see cref="NativeRecordSize"/> for a real device).</param>
    public PadEventDecoder(int recordSize)
    {
        if (recordSize is not (16 or 24)) throw new ArgumentOutOfRangeException(nameof(recordSize), "an input event is 16 or 24 bytes");
        this.recordSize = recordSize;
        carry = new byte[recordSize];
    }

    /// <summary>Releases of the button counted so far.</summary>
    public long Releases(PadButton button) => Interlocked.Read(ref releases[(int)button]);

    /// <summary>Whether the button is down, as the events so far say (read on the feeding thread).</summary>
    public bool IsDown(PadButton button) => down[(int)button];

    /// <summary>Times the buttons were read afresh after the device's queue overflowed.</summary>
    public long Resyncs => Interlocked.Read(ref resyncs);

    /// <summary>Decodes the bytes read from the device (any split of its records), asking <paramref name="device"/> for its state after lost events.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, IPadDeviceState device)
    {
        if (carried > 0)
        {
            int take = Math.Min(recordSize - carried, bytes.Length);
            bytes[..take].CopyTo(carry.AsSpan(carried));
            carried += take;
            bytes = bytes[take..];
            if (carried < recordSize) return;
            Record(carry, device);
            carried = 0;
        }
        for (; bytes.Length >= recordSize; bytes = bytes[recordSize..]) Record(bytes[..recordSize], device);
        bytes.CopyTo(carry);
        carried = bytes.Length;
    }

    private void Record(ReadOnlySpan<byte> r, IPadDeviceState device)
    {
        int at = recordSize - 8;
        int type = BitConverter.ToUInt16(r[at..]), code = BitConverter.ToUInt16(r[(at + 2)..]), value = BitConverter.ToInt32(r[(at + 4)..]);
        if (type == EvSyn)
        {
            if (code == SynDropped) dropping = true;
            else if (code == SynReport && dropping)
            {
                dropping = false;
                Interlocked.Increment(ref resyncs);
                Resync(device, countReleases: true);
            }
            return;
        }
        if (dropping) return;
        if (type == EvKey && value is 0 or 1)
        {
            var b = ButtonOf(code);
            if (b != PadButton.None) Set(b, value == 1, true);
        }
        else if (type == EvAbs && code is AbsHat0X or AbsHat0Y) Hat(code, value, true);
    }

    /// <summary>
    /// Reads the buttons from the device as they are now; with <paramref name="countReleases"/>, a button
    /// found up that was down counts as released (the first reading of a device counts none).
    /// </summary>
    public void Resync(IPadDeviceState device, bool countReleases)
    {
        Span<byte> bits = stackalloc byte[KeyBytes];
        bits.Clear();
        if (device.ReadKeys(bits))
            foreach (var (c, b) in Codes) Set(b, (bits[c >> 3] & (1 << (c & 7))) != 0, countReleases);
        if (device.ReadAxis(AbsHat0X, out int x)) Hat(AbsHat0X, x, countReleases);
        if (device.ReadAxis(AbsHat0Y, out int y)) Hat(AbsHat0Y, y, countReleases);
    }

    private void Hat(int code, int value, bool countReleases)
    {
        var (less, more) = code == AbsHat0X ? (PadButton.DpadLeft, PadButton.DpadRight) : (PadButton.DpadUp, PadButton.DpadDown);
        // one side lets go before the other comes down (a rocking thumb passes the middle)
        if (value >= 0) Set(less, false, countReleases);
        if (value <= 0) Set(more, false, countReleases);
        if (value < 0) Set(less, true, countReleases);
        if (value > 0) Set(more, true, countReleases);
    }

    private void Set(PadButton b, bool isDown, bool countRelease)
    {
        if (down[(int)b] == isDown) return;
        down[(int)b] = isDown;
        if (!isDown && countRelease) Interlocked.Increment(ref releases[(int)b]);
    }
}

/// <summary>
/// Which event device reads which of the window library's pads: by name (the library's name for the pad, the
/// device's own name), pads of the same name to their devices in the order of the devices' numbers. A pad keeps
/// the device it had while both are still there, so a second pad of the same name plugged in later does not swap
/// the two.
/// </summary>
public static class PadPairing
{
    /// <param name="pads">Each pad slot's name, or null where no pad is.</param>
    /// <param name="devices">The readable pad devices: their names and event numbers.</param>
    /// <param name="before">Each pad's event number so far, or −1.</param>
    /// <returns>Each pad's event number, or −1 where no device of its name is left.</returns>
    public static int[] Pair(IReadOnlyList<string?> pads, IReadOnlyList<(string Name, int Event)> devices, IReadOnlyList<int> before)
    {
        var paired = new int[pads.Count];
        Array.Fill(paired, -1);
        var used = new bool[devices.Count];
        for (int p = 0; p < pads.Count; p++)
        {
            if (pads[p] is not { } name || p >= before.Count || before[p] < 0) continue;
            int d = Find(devices, used, name, before[p]);
            if (d < 0) continue;
            used[d] = true;
            paired[p] = devices[d].Event;
        }
        for (int p = 0; p < pads.Count; p++)
        {
            if (pads[p] is not { } name || paired[p] >= 0) continue;
            int d = Find(devices, used, name, -1);
            if (d < 0) continue;
            used[d] = true;
            paired[p] = devices[d].Event;
        }
        return paired;
    }

    /// <summary>The unused device of that name with that event number (any: the lowest), or −1.</summary>
    private static int Find(IReadOnlyList<(string Name, int Event)> devices, bool[] used, string name, int number)
    {
        int best = -1;
        for (int d = 0; d < devices.Count; d++)
        {
            if (used[d] || devices[d].Name != name || (number >= 0 && devices[d].Event != number)) continue;
            if (best < 0 || devices[d].Event < devices[best].Event) best = d;
        }
        return best;
    }
}

/// <summary>The event devices' request numbers (the kernel's <c>_IOC</c> encoding: direction, size, type 'E', number).</summary>
public static class EvdevRequests
{
    private const uint Read = 2;
    private static uint Ioc(uint nr, uint size) => (Read << 30) | (size << 16) | ((uint)'E' << 8) | nr;

    /// <summary>The device's name (<c>EVIOCGNAME</c>).</summary>
    public static uint Name(int length) => Ioc(0x06, (uint)length);
    /// <summary>Which keys are down (<c>EVIOCGKEY</c>).</summary>
    public static uint KeyState(int length) => Ioc(0x18, (uint)length);
    /// <summary>Which codes of an event type the device reports (<c>EVIOCGBIT</c>).</summary>
    public static uint Bits(int type, int length) => Ioc(0x20 + (uint)type, (uint)length);
    /// <summary>An absolute axis's value and range (<c>EVIOCGABS</c>: six 32-bit numbers, the value first).</summary>
    public static uint Axis(int code) => Ioc(0x40 + (uint)code, 24);
}
