/*
 * Runs two fighters in a full fight scene and checks the least distance FighterPush keeps between
 * them. Still() sets the starting positions and silences the enemy's brain, so movement comes from
 * the pressed keys and the fight's own reactions. The first test punches an enemy against the
 * right wall; the second walks into it and then jumps over.
 */
using System.Numerics;
using KiClash.Engine.Input;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

/// <summary>The fighters' push boxes: solid on the ground, crossed in the air.</summary>
public class PushTests
{
    /// <summary>
    /// The brain is switched off only after UntilControl has brought the fight to the point where
    /// fighters can act. The closing step lets the scene react to the new positions before a test
    /// reads them.
    /// </summary>
    private static FightScene Still(float px, float ex)
    {
        var f = new FightScene().UntilControl();
        var brain = f.E.Go.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;   // damageable, but no brain fighting back
        f.P.Go.Transform.Position = new Vector3(px, 0, 0);
        f.E.Go.Transform.Position = new Vector3(ex, 0, 0);
        f.Host.Step();
        return f;
    }

    [Theory]
    [InlineData(8)]    // mashing
    [InlineData(15)]   // four presses a second
    public void In_the_corner_a_full_combo_lands_and_the_attacker_stays_in_front(int framesBetweenPresses)
    {
        float wall = StageScene.HalfWidth;
        // The fighters start 1.15 apart, with the victim 0.45 from the wall and so almost no room
        // to be pushed back.
        var f = Still(wall - 1.6f, wall - 0.45f);
        var p = f.P; var e = f.E;
        p.Vitals.currentKi = p.Vitals.currentTKi = p.Vitals.maxKi;
        var push = f.Host.World.FindComponent<FighterPush>()!;
        float closest = float.MaxValue;
        // Four presses, then 60 frames for the last blow to play out: 92 frames at a spacing of 8,
        // 120 at 15.
        for (int frame = 0; frame < 4 * framesBetweenPresses + 60; frame++)
        {
            if (frame % framesBetweenPresses == 0 && frame < 4 * framesBetweenPresses) f.Host.KeyDown(Key.J);
            // The key goes up two frames after each press, so that the next KeyDown is a new press
            // and not a held key.
            if (frame % framesBetweenPresses == 2) f.Host.KeyUp(Key.J);
            f.Host.Step();
            float px = p.Go.Transform.Position.X, ex = e.Go.Transform.Position.X;
            Assert.True(px < ex, $"frame {frame}: the attacker ({px:F2}) passed the victim ({ex:F2})");
            Assert.True(p.Go.Transform.LocalScale.X > 0, $"frame {frame}: the attacker turned to the wall");
            // The gap counts only while both stand on the ground, since fighters may cross in the
            // air.
            if (p.Go.Transform.Position.Y < 0.1f && e.Go.Transform.Position.Y < 0.1f) closest = MathF.Min(closest, ex - px);
        }
        Assert.True(f.Audio.PlayCount(Sfx.KnockdownHit) >= 1, "the combo never reached its knock-down");
        Assert.True(p.AttackPoint.confirmedHits >= 6, $"only {p.AttackPoint.confirmedHits} blows landed");
        Assert.True(closest >= push.minGap - 0.01f, $"the fighters stood {closest:F2} apart");
    }

    [Fact]
    public void A_walking_fighter_pushes_the_other_gently_and_a_jump_crosses_over()
    {
        var f = Still(-1.5f, 0f);
        var push = f.Host.World.FindComponent<FighterPush>()!;
        f.Host.KeyDown(Key.D);
        f.Host.StepSeconds(1f);
        float px = f.P.Go.Transform.Position.X, ex = f.E.Go.Transform.Position.X;
        // Walking for a second must end in contact: the lower bound forbids overlap, the upper one
        // shows that the walker really caught up.
        Assert.InRange(ex - px, push.minGap - 0.01f, push.minGap + 0.05f);
        Assert.True(ex > 0.5f, $"the standing fighter was not pushed ({ex:F2})");
        // pushing is slower than walking free
        float speed = f.P.Melee.moveSpeed;
        // The walker started at -1.5, so px + 1.5 is the distance covered; it must fall at least
        // 0.5 short of a free walk.
        Assert.True(px + 1.5f < speed * 1f - 0.5f, $"the walker went {px + 1.5f:F2} in 1 s at {speed}/s");

        // over the top: a jump carries the walker past
        f.Host.TapKey(Key.Space);
        // D is still held, so the jump keeps its forward movement; landing beyond minGap on the
        // far side counts as crossed.
        Assert.True(f.Host.StepUntil(() => f.P.Go.Transform.Position.X > f.E.Go.Transform.Position.X + push.minGap, 120), "the jump did not cross");
        f.Host.KeyUp(Key.D);
    }
}
