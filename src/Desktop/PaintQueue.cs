using System.Collections.Concurrent;
using KiClash.Engine.Graphics;

namespace KiClash.Desktop;

/// <summary>
/// Makes the pixels of textures on worker threads: streamed from their baked file when <c>open</c> finds one
/// (<see cref="TextureBands"/>: the first bands are read at once, and the stream waits for <see cref="TakeLoaded"/>),
/// painted when it does not, or when the file turns out truncated or damaged on the way. Streams start at once:
/// each holds only a few bands of its texture's rows. Paintings go as many at once as a budget of pixels allows, the rest waiting
/// their turn in the order asked: a painting holds floating-point canvases several times its texture's size
/// until it is done. A painting bigger than the whole budget goes alone; small ones never wait. Paintings
/// share the cores among themselves (each paints its parts in parallel), so fewer at once costs little time
/// and much less memory. No thread waits for a turn: a finished job starts the next. <c>onReady</c> is
/// called on the worker when a texture's stream is there to take, or its pixels are painted (or its painting failed).
/// </summary>
public sealed class PaintQueue(long pixelBudget, Action<Texture, Exception> onFailure, Func<Texture, Action<Texture>, TextureBands?>? open = null, Action<Texture>? onReady = null)
{
    /// <summary>Textures at most this many pixels are made at once, whatever the budget holds.</summary>
    public const long SmallPixels = 512 * 512;

    private readonly record struct Job(Texture Texture, bool Paint)
    {
        public long Cost
        {
            get
            {
                long px = (long)Texture.Width * Texture.Height;
                return px <= SmallPixels || !Paint ? 0 : px;
            }
        }
    }

    private readonly Action<Texture, Exception> onFailure = onFailure;
    private readonly Func<Texture, Action<Texture>, TextureBands?>? open = open;
    private readonly Action<Texture>? onReady = onReady;
    private readonly Queue<Job> waiting = new();
    private readonly HashSet<int> asked = new();
    private readonly ConcurrentDictionary<int, TextureBands> loaded = new();
    private readonly object gate = new();
    private long inFlight;

    public long PixelBudget { get; } = Math.Max(1, pixelBudget);

    /// <summary>Asks for a texture's pixels; a texture asked for before is not made again.</summary>
    public void Enqueue(Texture texture)
    {
        lock (gate) if (!asked.Add(texture.Id)) return;
        Submit(new Job(texture, Paint: open == null));
    }

    /// <summary>
    /// Lets a texture be asked for again (its GPU copy was dropped); a stream of it still waiting to be taken
    /// is stopped. A painting of it must not be pending.
    /// </summary>
    public void Forget(Texture texture)
    {
        lock (gate) asked.Remove(texture.Id);
        if (loaded.TryRemove(texture.Id, out var bands)) bands.Dispose();
    }

    /// <summary>Whether the texture's baked file is streaming and waits for <see cref="TakeLoaded"/>.</summary>
    public bool IsLoaded(Texture texture) => loaded.ContainsKey(texture.Id);

    /// <summary>The stream of a texture's baked file, now the caller's to take bands from and dispose.</summary>
    public TextureBands? TakeLoaded(Texture texture) => loaded.TryRemove(texture.Id, out var bands) ? bands : null;

    /// <summary>Stops every stream still waiting to be taken.</summary>
    public void StopStreams()
    {
        foreach (int id in loaded.Keys) if (loaded.TryRemove(id, out var bands)) bands.Dispose();
    }

    private void Submit(Job job)
    {
        long cost = job.Cost;
        lock (gate)
        {
            if (cost > 0 && (waiting.Count > 0 || (inFlight > 0 && inFlight + cost > PixelBudget)))
            {
                waiting.Enqueue(job);
                return;
            }
            inFlight += cost;
        }
        Start(job);
    }

    private void Start(Job job) =>
        ThreadPool.QueueUserWorkItem(static ((PaintQueue Queue, Job Job) work) =>
        {
            var (queue, job) = work;
            var t = job.Texture;
            long cost = job.Cost;
            if (!job.Paint)
            {
                TextureBands? bands = null;
                try
                {
                    bands = queue.open!(t, queue.PaintInstead);
                    // the first bands read here: a file cut short or damaged in them is painted instead at once
                    if (bands != null && !bands.Fill())
                    {
                        bands.Dispose();
                        return;
                    }
                }
                catch (Exception e)
                {
                    bands?.Dispose();
                    queue.onFailure(t, e);   // reported on the main thread when it is drawn
                    queue.onReady?.Invoke(t);
                    return;
                }
                if (bands != null)
                {
                    queue.loaded[t.Id] = bands;
                    queue.onReady?.Invoke(t);
                    return;
                }
                // no usable file (the opener said why): painted, in its turn
                queue.Submit(job with { Paint = true });
                return;
            }
            try { t.GetImage(); }
            catch (Exception e) { queue.onFailure(t, e); }
            finally
            {
                // a painting's canvases are garbage now: collected before the next big job allocates its own,
                // the heap reuses their memory instead of growing by them
                if (cost > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
                queue.Done(cost);
            }
            queue.onReady?.Invoke(t);
        }, (this, job), preferLocal: false);

    private void PaintInstead(Texture texture) => Submit(new Job(texture, Paint: true));

    private void Done(long cost)
    {
        List<Job>? next = null;
        lock (gate)
        {
            inFlight -= cost;
            while (waiting.Count > 0)
            {
                long c = waiting.Peek().Cost;
                if (inFlight > 0 && inFlight + c > PixelBudget) break;
                inFlight += c;
                (next ??= new()).Add(waiting.Dequeue());
            }
        }
        if (next != null) foreach (var j in next) Start(j);
    }
}
