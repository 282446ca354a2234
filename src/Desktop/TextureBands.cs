using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// A texture's baked file on its way to the GPU a band of rows at a time: a worker inflates the rows into a few
/// band buffers of its own (<see cref="Fill"/>), the main thread takes them in order, uploads each and gives it
/// back (<see cref="TryTake"/>, <see cref="Return"/>), which sets the worker going again. So a texture in flight
/// holds at most <see cref="Capacity"/> bands, never the whole picture. The band of the last rows comes only
/// once the file's end and checksum were found intact; a file found truncated or damaged on the way ends the
/// stream as <see cref="Refused"/> (the callback given says so once, on the worker), and what was taken of it must
/// not be shown. <see cref="Dispose"/> (from the main thread) stops it wherever it is: a worker in the middle of a
/// band finishes that band and then frees everything, nothing is read after.
/// </summary>
public sealed unsafe class TextureBands : IDisposable
{
    /// <summary>Bytes of pixels a band holds at most (a 2048-wide page: 64 rows); at least one row.</summary>
    public const int BandBytes = 512 * 1024;
    /// <summary>Bands a stream may fill ahead once its texture is on the GPU and taking them.</summary>
    public const int OpenCapacity = 6;
    /// <summary>Bands filled ahead while nothing takes them yet (the window not open, or the upload budget spent).</summary>
    public const int WaitingCapacity = 2;

    /// <summary>A band of rows ready to upload: <see cref="Rows"/> rows from row <see cref="Y"/>, the texture's full width.</summary>
    public readonly struct Band(byte* data, int y, int rows, int rowBytes, bool last)
    {
        public byte* Data { get; } = data;
        public ReadOnlySpan<byte> Pixels => new(Data, Rows * rowBytes);
        public int Y { get; } = y;
        public int Rows { get; } = rows;
        /// <summary>The last rows: the whole file was found intact.</summary>
        public bool Last { get; } = last;
    }

    /// <summary>Works on a band's pixels in place.</summary>
    public delegate void SpanAction(Span<byte> pixels);

    private readonly BakedTexture.BandReader reader;
    private readonly SpanAction? map;
    private readonly Action<TextureBands> onRefused;
    private readonly NativePixels?[] buffers = new NativePixels?[OpenCapacity];
    private readonly int[] bandY = new int[OpenCapacity], bandRows = new int[OpenCapacity];
    private readonly bool[] bandLast = new bool[OpenCapacity];
    private readonly object gate = new();
    private int head, filled, capacity = WaitingCapacity;
    private bool working, ended, disposed, freed, taken;

    /// <param name="map">Applied to each band's pixels on the worker once they are read (a colour variant's ramp over its greyscale source's rows), or null.</param>
    public TextureBands(Texture texture, BakedTexture.BandReader reader, Action<TextureBands> onRefused, int bandBytes = BandBytes, SpanAction? map = null)
    {
        this.map = map;
        if (reader.Width != texture.Width || reader.Height != texture.Height) throw new ArgumentException($"a reader of {reader.Width}x{reader.Height} for {texture.Width}x{texture.Height}", nameof(reader));
        if (map != null && reader.Output != BakedTexture.PixelFormat.Rgba8) throw new ArgumentException("only RGBA rows are mapped", nameof(map));
        Texture = texture;
        this.reader = reader;
        this.onRefused = onRefused;
        // a file of blocks is read in whole rows of blocks
        int step = reader.RowStep;
        BandRows = Math.Min(Math.Max(step, bandBytes / reader.RowBytes / step * step), reader.Height);
    }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public int BandRows { get; }
    /// <summary>Whether the bands hold BC7 blocks (a row of blocks for every 4 rows) rather than RGBA rows.</summary>
    public bool Blocks => reader.Output == BakedTexture.PixelFormat.Bc7;
    /// <summary>Bytes of a band's row of pixels (4 a pixel, or 1 for blocks).</summary>
    public int RowBytes => reader.RowBytes;

    /// <summary>Why the file was refused (truncated, damaged…), or null while it reads well.</summary>
    public string? Refused { get; private set; }

    /// <summary>Band buffers that exist now (each <see cref="BandRows"/> rows).</summary>
    public int BuffersHeld { get { lock (gate) return buffers.Count(b => b != null); } }

    /// <summary>How many bands the worker may fill ahead (at most <see cref="OpenCapacity"/>); raising it sets the worker going.</summary>
    public int Capacity
    {
        get { lock (gate) return capacity; }
        set
        {
            lock (gate)
            {
                capacity = Math.Clamp(value, 1, OpenCapacity);
                if (!StartWorker()) return;
            }
            Schedule();
        }
    }

    /// <summary>The next band in order, when one is filled (it stays the caller's until <see cref="Return"/>).</summary>
    public bool TryTake(out Band band)
    {
        lock (gate)
        {
            if (taken) throw new InvalidOperationException("the band taken was not given back");
            if (filled == 0 || Refused != null || disposed) { band = default; return false; }
            int i = head;
            band = new Band(buffers[i]!.Data, bandY[i], bandRows[i], reader.RowBytes, bandLast[i]);
            taken = true;
            return true;
        }
    }

    /// <summary>Gives back the band taken, its rows uploaded; the worker fills the buffer again.</summary>
    public void Return()
    {
        lock (gate)
        {
            if (!taken) throw new InvalidOperationException("no band was taken");
            taken = false;
            head = (head + 1) % OpenCapacity;
            filled--;
            if (!StartWorker()) return;
        }
        Schedule();
    }

    /// <summary>
    /// Waits at most <paramref name="milliseconds"/> for a band to take; true when there is one, false when the
    /// time ran out or no band will come (refused, stopped, every row taken).
    /// </summary>
    public bool Wait(double milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (gate)
        {
            while (filled == 0 && working && Refused == null && !disposed)
            {
                double left = milliseconds - clock.Elapsed.TotalMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(left, int.MaxValue)));
            }
            return filled > 0 && Refused == null && !disposed;
        }
    }

    /// <summary>
    /// Fills free band buffers with the next rows until there is no free one (up to <see cref="Capacity"/>), the
    /// last rows are in or the file is refused; on the calling thread. Returns false when the file was refused.
    /// </summary>
    public bool Fill()
    {
        lock (gate)
        {
            if (working) return Refused == null;
            working = true;
        }
        return Run();
    }

    private bool StartWorker()
    {
        if (working || ended || disposed || Refused != null || filled >= capacity) return false;
        working = true;
        return true;
    }

    private void Schedule() => ThreadPool.UnsafeQueueUserWorkItem(static b => b.Run(), this, preferLocal: false);

    private bool Run()
    {
        while (true)
        {
            int slot;
            NativePixels buffer;
            lock (gate)
            {
                if (disposed || ended || Refused != null || filled >= capacity)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    if (disposed) Free();
                    return Refused == null;
                }
                slot = (head + filled) % OpenCapacity;
                buffer = buffers[slot] ??= new NativePixels(Width, BandRows, reader.RowBytes / Width);
            }
            int y = reader.RowsRead;
            var result = reader.Read(buffer.Span, out int rows, out string? why);
            if (map != null && result != BakedTexture.BandReader.Result.Refused) map(buffer.Span[..(rows * Width * 4)]);
            bool refused = false;
            lock (gate)
            {
                if (result == BakedTexture.BandReader.Result.Refused)
                {
                    Refused = why;
                    refused = !disposed;
                }
                else
                {
                    bandY[slot] = y;
                    bandRows[slot] = rows;
                    bandLast[slot] = result == BakedTexture.BandReader.Result.Last;
                    ended = bandLast[slot];
                    filled++;
                }
                Monitor.PulseAll(gate);
            }
            if (refused) onRefused(this);
        }
    }

    /// <summary>Stops the stream and frees its buffers and file now, or as soon as its worker is done with its band.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Monitor.PulseAll(gate);
            if (!working) Free();
        }
    }

    private void Free()
    {
        if (freed) return;
        freed = true;
        reader.Dispose();
        for (int i = 0; i < buffers.Length; i++)
        {
            buffers[i]?.Dispose();
            buffers[i] = null;
        }
    }
}
