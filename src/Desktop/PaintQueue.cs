using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// Paints textures on worker threads, as many at once as a budget of pixels allows (a big texture's painting
/// holds floating-point canvases several times its own size until it is done), the rest waiting their turn in
/// the order asked. A texture bigger than the whole budget paints alone. The paint jobs share the cores among
/// themselves (each paints its parts in parallel), so fewer at once costs little time and much less memory.
/// No thread waits for a turn: a finished job starts the next.
/// </summary>
public sealed class PaintQueue(long pixelBudget, Action<Texture, Exception> onFailure)
{
    /// <summary>Textures at most this many pixels are painted at once, whatever the budget holds.</summary>
    public const long SmallPixels = 512 * 512;

    private readonly Action<Texture, Exception> onFailure = onFailure;
    private readonly Queue<Texture> waiting = new();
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

    private static long Cost(Texture t)
    {
        long px = (long)t.Width * t.Height;
        return px <= SmallPixels ? 0 : px;
    }

    private void Start(Texture texture) =>
        ThreadPool.QueueUserWorkItem(static ((PaintQueue Queue, Texture Texture) job) =>
        {
            var (queue, t) = job;
            try { t.GetImage(); }
            catch (Exception e) { queue.onFailure(t, e); }   // reported on the main thread when it is drawn
            finally
            {
                // the job's canvases are garbage now: collected before the next big job allocates its own, the
                // heap reuses their memory instead of growing by them
                if (Cost(t) > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
                queue.Done(Cost(t));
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
