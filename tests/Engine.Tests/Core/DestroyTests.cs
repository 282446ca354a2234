/*
 * Checks when a destroyed object really goes: at the end of the frame, or after a delay counted in
 * scaled time. Journal components write their life-cycle calls to a shared log, which shows the
 * order of events, and IsMissing tells whether an object still counts as present.
 */
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_reads_as_missing()
    {
        var log = new List<string>();
        GameObject victim = null!;
        Journal? seenInSameFrame = null;
        var host = TestWorlds.Host(w =>
        {
            victim = w.CreateObject("victim");
            w.CreateObject("kid", victim.Transform).AddComponent(new Journal { log = log, label = "k" });
            w.CreateObject("killer").AddComponent(new Journal
            {
                label = "x",
                onFrame = j =>
                {
                    // Acts in the second frame alone, which is also the last one Step(2) runs.
                    if (j.Time.FrameCount != 2) return;
                    j.Destroy(victim);
                    seenInSameFrame = victim.GetComponentInChildren<Journal>();
                },
            });
        });
        host.Step(2);
        Assert.NotNull(seenInSameFrame);           // still there during the frame
        Assert.True(victim.IsMissing());
        // Only the parent was destroyed, yet its child's component is missing too: the whole tree
        // goes.
        Assert.True(seenInSameFrame.IsMissing());
        Assert.Equal(new[] { "k:late", "k:disabled", "k:destroyed" }, log.TakeLast(3));   // it finished frame 2, then went
        Assert.Null(host.World.Find("kid"));
        Assert.True(((GameObject?)null).IsMissing());
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]   // half a second at normal speed: gone at the end of the 30th frame
    [InlineData(0.5f, 0.5f, 60)] // at half speed it takes twice as many frames
    [InlineData(2f, 0.5f, 15)]
    public void Delayed_destroy_counts_scaled_seconds(float timeScale, float delay, int goneAfterFrames)
    {
        GameObject obj = null!;
        var host = TestWorlds.Host(w => obj = w.CreateObject("o"));
        host.World.Time.TimeScale = timeScale;
        host.World.Destroy(obj, delay);
        // Checks both sides of the limit. A frame is 1/60 s, so at half speed each adds 1/120 s
        // and 0.5 s takes 60 frames: present after 59, missing after 60.
        host.Step(goneAfterFrames - 1);
        Assert.False(obj.IsMissing());
        host.Step();
        Assert.True(obj.IsMissing());
    }
}
