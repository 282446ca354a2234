/*
 * Follows the opening of a match from hidden fighters through the intro poses and the banner to
 * the moment both sides get control. The first test lets the host run and checks each stage by
 * world time or by condition; the second calls the intro exit by hand to pin down its counting.
 */
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Game.AI;
using KiClash.Game.Fight;

namespace KiClash.Game.Tests.Fight;

public class MatchStartTests
{
    [Fact]
    public void Fighters_appear_after_half_a_second_and_get_control_only_after_the_banner()
    {
        var f = new FightScene();
        var start = f.Start;
        Assert.Equal(("Player", "Enemy"), (f.P.Go.Tag, f.E.Go.Tag));
        Assert.Equal(("Player", "Enemy"), (f.P.Go.LayerName, f.E.Go.LayerName));
        Assert.True(f.E.Go.GetComponent<EnemyAI>()!.isTraining, "without a mode menu the CPU side is a training dummy");

        f.Host.Step();
        Assert.False(start.uiHide!.ActiveSelf);
        Assert.Equal(Color.Clear, f.P.Go.GetComponent<SpriteRenderer>()!.Color);
        Assert.False(f.P.Go.GetComponent<Animator>()!.Enabled);

        // The two waits bracket the half second: still invisible at 0.45 s, visible and animating
        // by 0.52 s.
        f.Host.StepUntil(() => f.Host.World.Time.TimeSinceStart >= 0.45, 100);
        Assert.Equal(Color.Clear, f.E.Go.GetComponent<SpriteRenderer>()!.Color);
        f.Host.StepUntil(() => f.Host.World.Time.TimeSinceStart >= 0.52, 100);
        Assert.Equal(Color.White, f.E.Go.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(f.E.Go.GetComponent<Animator>()!.Enabled);

        // both intro poses end; each exit asks for control, which is absorbed
        Assert.True(f.Host.StepUntil(() => start.readies == 2, 300));
        Assert.False(f.P.Anim.firstLoad);
        Assert.False(f.E.Anim.firstLoad);
        Assert.False(f.P.Anim.CanControl() || f.E.Anim.CanControl());
        Assert.True(start.uiHide.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => start.fightText!.ActiveSelf, 300));
        double bannerAt = f.Host.World.Time.TimeSinceStart;
        Assert.False(f.P.Anim.CanControl() || f.E.Anim.CanControl());
        Assert.True(f.Host.StepUntil(() => f.P.Anim.CanControl() && f.E.Anim.CanControl(), 300));
        // The lower margin allows for about one frame of rounding and the upper for about three,
        // at 60 steps a second.
        Assert.InRange(f.Host.World.Time.TimeSinceStart - bannerAt, start.fightTime - 0.02, start.fightTime + 0.05);
    }

    [Fact]
    public void Only_the_second_intro_exit_starts_the_prepare_step()
    {
        var f = new FightScene();
        f.Host.Step();
        var start = f.Start;
        start.ReadyExit();
        Assert.False(start.uiHide!.ActiveSelf);
        start.ReadyExit();
        Assert.True(start.uiHide.ActiveSelf);
        // Hidden again by hand, so that a third exit running the prepare step once more would be
        // seen. The count also has to stop at 2.
        start.uiHide.SetActive(false);
        start.ReadyExit();
        Assert.Equal(2, start.readies);
        Assert.False(start.uiHide.ActiveSelf);
    }
}
