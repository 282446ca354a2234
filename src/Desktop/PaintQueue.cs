using System.Collections.Concurrent;
using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// Makes the pixels of textures on worker threads: read from their baked file when <c>load</c> finds one
/// (into native memory, held until <see cref="TakeLoaded"/> hands them over and <see cref="Release"/> gives
/// them back), painted otherwise. As many at once as a budget of pixels allows (a big texture's painting
/// holds floating-point canvases several times its own size until it is done; read pixels count a quarter,
/// their own four bytes against a painting's sixteen), the rest waiting their turn in the order asked. A
/// texture bigger than the whole budget goes alone. Painting jobs share the cores among themselves (each
/// paints its parts in parallel), so fewer at once costs little time and much less memory. No thread waits
/// for a turn: a finished job starts the next.
/// </summary>
public sealed class PaintQueue(long pixelBudget, Action<Texture, Exception> onFailure, Func<Texture, NativePixels?>? load = null)
{
    /// <summary>Textures at most this many pixels are painted at once, whatever the budget holds.</summary>
    public const long SmallPixels = 512 * 512;

    private readonly Action<Texture, Exception> onFailure = onFailure;
    private readonly Func<Texture, NativePixels?>? load = load;
    private readonly Queue<Texture> waiting = new();
    private readonly ConcurrentDictionary<int, (NativePixels Pixels, long Cost)> loaded = new();
    private readonly object gate = new();
    private long inFlight;

    public long PixelBudget { get; } = Math.Max(1, pixelBudget);

    public void Enqueue(Texture texture)
    {
        long cost = Cost(texture);
        lock (gate)
        {
            if (cost > 0 && (waiting.Count > 0 || (inFlight > 0 && inFlight + cost > PixelBudget)))
            {
                waiting.Enqueue(texture);
                return;
            }
            inFlight += cost;
        }
        Start(texture);
    }

    /// <summary>Whether the texture's pixels were read from its baked file and wait for <see cref="TakeLoaded"/>.</summary>
    public bool IsLoaded(Texture texture) => loaded.ContainsKey(texture.Id);

    /// <summary>
    /// The read pixels of a texture, now the caller's: it disposes them once on the GPU and then calls
    /// <see cref="Release"/> with them, which lets the next textures start.
    /// </summary>
    public NativePixels? TakeLoaded(Texture texture, out long cost)
    {
        if (loaded.TryRemove(texture.Id, out var e)) { cost = e.Cost; return e.Pixels; }
        cost = 0;
        return null;
    }

    public void Release(long cost) => Done(cost);

    private static long Cost(Texture t)
    {
        long px = (long)t.Width * t.Height;
        return px <= SmallPixels ? 0 : px;
    }

    private void Start(Texture texture) =>
        ThreadPool.QueueUserWorkItem(static ((PaintQueue Queue, Texture Texture) job) =>
        {
            var (queue, t) = job;
            long cost = Cost(t);
            bool painted = false;
            try
            {
                if (queue.load?.Invoke(t) is { } pixels)
                {
                    long held = cost / 4;
                    queue.loaded[t.Id] = (pixels, held);
                    cost -= held;   // the rest is given back now, the pixels' own share when they are released
                }
                else
                {
                    painted = true;
                    t.GetImage();
                }
            }
            catch (Exception e) { queue.onFailure(t, e); }   // reported on the main thread when it is drawn
            finally
            {
                // a painting's canvases are garbage now: collected before the next big job allocates its own,
                // the heap reuses their memory instead of growing by them
                if (painted && cost > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
                queue.Done(cost);
            }
        }, (this, texture), preferLocal: false);

    private void Done(long cost)
    {
        List<Texture>? next = null;
        lock (gate)
        {
            inFlight -= cost;
            while (waiting.Count > 0)
            {
                long c = Cost(waiting.Peek());
                if (inFlight > 0 && inFlight + c > PixelBudget) break;
                inFlight += c;
                (next ??= new()).Add(waiting.Dequeue());
            }
        }
        if (next != null) foreach (var t in next) Start(t);
    }
}
