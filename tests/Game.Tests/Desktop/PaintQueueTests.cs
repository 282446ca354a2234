using KiClash.Desktop;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Tests.Desktop;

public class PaintQueueTests
{
    [Theory]
    [InlineData(3_000_000, new[] { 2048 * 1024, 2048 * 768, 2048 * 768, 2048 * 1952, 2048 * 384, 2048 * 1356 })]
    [InlineData(1, new[] { 1024 * 1024, 1024 * 1024, 1024 * 1024 })]   // every big one alone
    [InlineData(100_000_000, new[] { 2048 * 2048, 2048 * 2048, 2048 * 2048 })]   // all at once
    public void Big_textures_paint_within_the_budget_small_ones_never_wait_and_a_failure_stops_nothing(long budget, int[] bigPixels)
    {
        long inFlight = 0, most = 0, biggest = bigPixels.Max();
        int failures = 0;
        var queue = new PaintQueue(budget, (_, _) => Interlocked.Increment(ref failures));
        var smallDone = new ManualResetEventSlim();
        var bigs = new List<Texture>();

        Texture Big(int px, bool fail) => new($"big{bigs.Count}", px / 512, 512, () =>
        {
            long now = Interlocked.Add(ref inFlight, px);
            InterlockedMax(ref most, now);
            // no big one finishes before the small one is painted: were the small one queued behind them, it
            // would be painted only after this wait runs out, later than the test waits for it
            smallDone.Wait(TimeSpan.FromSeconds(15));
            // with room for all, a painting waits (a while) for another to join it: on a busy pool they may start late
            if (budget >= bigPixels.Sum()) SpinWait.SpinUntil(() => Volatile.Read(ref inFlight) > px, 5000);
            Interlocked.Add(ref inFlight, -px);
            if (fail) throw new InvalidOperationException("painter failed");
            return new RgbaImage(px / 512, 512);
        });

        foreach (int px in bigPixels) bigs.Add(Big(px, fail: bigs.Count == 0));
        foreach (var t in bigs) queue.Enqueue(t);
        // queued behind the big ones, a small texture is painted at once
        var small = new Texture("small", 64, 64, () => { smallDone.Set(); return new RgbaImage(64, 64); });
        queue.Enqueue(small);
        Assert.True(smallDone.Wait(TimeSpan.FromSeconds(10)), "the small texture waited for the big ones");

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // the failing one reports on its own worker, which may finish after the others
        while ((bigs.Skip(1).Any(t => !t.PixelsReady) || Volatile.Read(ref failures) == 0) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.All(bigs.Skip(1), t => Assert.True(t.PixelsReady, t.Name));
        Assert.Equal(1, failures);
        Assert.InRange(most, 1, Math.Max(budget, biggest));
        if (budget >= bigPixels.Sum()) Assert.True(most > biggest, "with room for all, they paint together");
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
