/*
 * Checks the order in which a component's hooks run, by having Journal components write
 * "label:hook" entries into a list that is compared with the expected sequence. The world is built
 * inside TestWorlds.Host, where created and enabled can already run; host.Step then drives the
 * frames. Lists are compared whole where order matters, and cleared between phases so that a later
 * assertion sees new entries only.
 */
using KiClash.Engine;

namespace KiClash.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Object_made_with_the_scene_runs_created_enabled_first_then_step_frame_late()
    {
        var log = new List<string>();
        var host = TestWorlds.Host(w => w.CreateObject("a").AddComponent(new Journal { log = log, label = "a" }));
        Assert.Equal(new[] { "a:created", "a:enabled" }, log);   // created and enabled during the build
        host.Step(2);  // 2/60 s: one physics step lands in the second frame
        // Frame 1 has no physics step, so first is followed directly by frame; in frame 2 the step
        // comes ahead of frame and late.
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:frame", "a:late", "a:step", "a:frame", "a:late" }, log);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_at_the_next_step_and_sees_what_its_creator_set_after_creating_it()
    {
        var log = new List<string>();
        string? tagSeenAtFirstActive = null;
        var host = TestWorlds.Host(w =>
        {
            w.CreateObject("spawner").AddComponent(new Journal
            {
                log = log, label = "s",
                onFrame = j =>
                {
                    // Spawns in the first frame only; without this guard the second Step would add
                    // another child and more entries.
                    if (j.Time.FrameCount != 1) return;
                    var child = j.World.CreateObject("late");
                    // The tag is read when the hook runs, not here, so the test can tell whether
                    // first-active waits for the assignment below.
                    child.AddComponent(new Journal { log = log, label = "n", onFirstActive = n => tagSeenAtFirstActive = n.Tag });
                    child.Tag = "Player";   // set after creation, like the match start tags fighters
                },
            });
        });
        host.Step();
        // The newcomer's created and enabled run inside AddComponent, hence between the spawner's
        // frame and late; it gets no frame or late of its own yet.
        Assert.Equal(new[] { "s:created", "s:enabled", "s:first", "s:frame", "n:created", "n:enabled", "s:late" }, log);
        log.Clear();
        host.Step();
        // Frame 2 has a physics step: the newcomer's first-active runs before it, then it steps like everyone else.
        Assert.Equal(new[] { "n:first", "s:step", "n:step", "s:frame", "n:frame", "s:late", "n:late" }, log);
        Assert.Equal("Player", tagSeenAtFirstActive);
    }

    [Fact]
    public void Components_on_inactive_objects_wait_for_activation_and_disable_with_their_parent()
    {
        var log = new List<string>();
        GameObject parent = null!, child = null!;
        var host = TestWorlds.Host(w =>
        {
            parent = w.CreateObject("p");
            // Deactivated before the child exists, so the child's component is added under an
            // inactive parent and even created is held back.
            parent.SetActive(false);
            child = w.CreateObject("c", parent.Transform);
            child.AddComponent(new Journal { log = log, label = "c" });
        });
        host.Step();
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, log);
        host.Step();
        Assert.Contains("c:first", log);
        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:disabled" }, log);
        host.Step();
        Assert.Equal(new[] { "c:disabled" }, log);   // no frame hooks while inactive
        // Switched off while the parent is inactive, which adds no second disabled entry. The log
        // is not cleared again, so the single entry below covers both this and the reactivation.
        child.GetComponent<Journal>()!.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "c:disabled" }, log);   // a disabled component is not enabled by activation
    }

    [Fact]
    public void Templates_get_no_hooks_and_their_copies_get_their_own_state()
    {
        var templateLog = new List<string>();
        var template = new GameObject("tpl");
        template.AddComponent(new Journal { log = templateLog, label = "t" });
        GameObject copy = null!;
        var host = TestWorlds.Host(w => copy = w.Instantiate(template, System.Numerics.Vector3.Zero));
        host.Step(3);
        Assert.Empty(templateLog);               // the list was copied: the copy journals into its own
        // The copy keeps the label "t" but writes to its own list, so its entries have to be read
        // through the component.
        Assert.Contains("t:first", copy.GetComponent<Journal>()!.log);
        Assert.True(template.IsTemplate);
        Assert.Equal("tpl", copy.Name);
    }
}
