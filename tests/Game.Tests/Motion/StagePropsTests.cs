/*
 * Loads fight stages and checks that their decoration moves without taking part in the fight. The
 * first test runs once for each stage in FightStages.All, following the sprites under the Stage
 * Props object for some seconds and then looking for colliders and logged errors. The second
 * compares two runs of one stage, with the moving props on and off, to show that the fight's
 * random sequence is the same in both.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Motion;

public class StagePropsTests
{
    /// <summary>
    /// Hands out scene names taken from the stage list, so a stage added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in FightStages.All) data.Add(s.SceneName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_stage_has_props_that_move_and_touch_nothing(string scene)
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1).LoadScene(scene);
        host.Step();
        var root = host.Find("Stage Props")!;
        var props = new List<SpriteRenderer>();
        root.GetComponentsInChildren(props, includeInactive: false);
        Assert.True(props.Count >= 3, $"{props.Count} props");
        // Start positions are taken after the first step, once the props have had their first
        // frame, and are matched to the props by list index.
        var before = props.Select(p => p.Transform.Position).ToArray();
        float lowest = float.MaxValue;
        bool fellBack = false;
        var last = before.ToArray();
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            for (int k = 0; k < props.Count; k++)
            {
                var p = props[k].Transform.Position;
                // A drop of more than 0.5 within a single step is far beyond a prop's gentle
                // movement, so it marks a jump back to the start.
                if (p.Y < last[k].Y - 0.5f) fellBack = true;   // an ember sent back to the lava
                lowest = MathF.Min(lowest, p.Y);
                last[k] = p;
            }
        }
        // Compares end with start, so a prop that happens to be back near its start does not
        // count; two that ended elsewhere are enough.
        Assert.True(props.Count(p => Vector3.Distance(p.Transform.Position, before[props.IndexOf(p)]) > 0.05f) >= 2);
        var colliders = new List<Collider>();
        // Inactive children are included here, unlike in the sprite search, so a hidden collider
        // would be found too.
        root.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.True(lowest > -1f, $"a prop went down to {lowest}");
        if (scene == "Scene 6") Assert.True(fellBack, "no ember was sent back by its clip");
        Assert.Equal(0, host.World.Log.Lines.Count(l => l.StartsWith("[error]", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_props_draw_nothing_from_the_fights_random_numbers()
    {
        // Loads the stage, optionally disables the four kinds of moving component before the first
        // step, and returns the next number of the world's generator. A single extra draw by a
        // prop during the three steps would shift the sequence and make the two results differ.
        static uint NextAfterStart(bool withProps)
        {
            var host = new EngineHost(GameScenes.CreateRegistry(), 5).LoadScene("Scene 6");
            var parts = new List<Component>();
            host.Find("Stage Props")!.GetComponentsInChildren(parts, includeInactive: true);
            if (!withProps) foreach (var c in parts) if (c is UpAndDown or Move or RandomAnim or MoveAndReturn) c.Enabled = false;
            host.Step(3);
            return host.World.Random.NextUInt();
        }
        Assert.Equal(NextAfterStart(false), NextAfterStart(true));
    }
}
