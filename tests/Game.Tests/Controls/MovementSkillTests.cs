using KiClash.Game.Fight;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Controls;

/// <summary>Teleports, their arena clamp and cancellation, and the double jump, on the real stage and fighters.</summary>
public class MovementSkillTests
{
    // Scene 2's arena: walls' inner faces at x = ±9, limit box from y = -1 to 10 (teleports keep 1 unit inside it).
    // A fighter's body is 0.8 wide around its origin, so a teleport against a wall ends with the origin 0.4 from it.
    public enum Tele { Ultra, SuperWithoutAnim, UpBack, UpBackRate2 }

    private static void Do(SkillManager skm, Tele t)
    {
        switch (t)
        {
            case Tele.Ultra: skm.UltraTele(); break;
            case Tele.SuperWithoutAnim: skm.SuperTeleWithoutAnim(); break;
            case Tele.UpBack: skm.TeleUpBack(); break;
            default: skm.TeleUpBackWithRate(2f); break;
        }
    }

    [Theory]
    // behind an opponent facing left is to its right: past the right wall ends with the body against the wall's left edge
    [InlineData(Tele.SuperWithoutAnim, 8.4f, 0f, -1, 8.6f, 0f)]
    // behind an opponent facing right, near the left wall: the body against the wall's right edge
    [InlineData(Tele.Ultra, -8f, 0f, 1, -8.6f, 0f)]
    // 3 above an opponent high in the air passes the top: 1 unit below the limit box's top
    [InlineData(Tele.UpBack, 0f, 7.5f, 1, -1.5f, 9f)]
    // the positions of the edge cases: 2.5 to the left of an opponent facing right, at its height
    [InlineData(Tele.Ultra, 1f, 2f, 1, -1.5f, 2f)]
    // rate 2 against an opponent facing left: 3 to its right and 6 above it
    [InlineData(Tele.UpBackRate2, 0f, 1f, -1, 3f, 7f)]
    public void Instant_teleports_land_behind_the_opponent_inside_the_arena(Tele t, float ex, float ey, int eFacing, float x, float y)
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Enemy, ex, ey, eFacing);
        StageFight.Place(f.Player, -5f, 0f, 1);
        Do(f.PlayerSkills, t);
        var p = f.Player.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        // it turns to face the opponent
        Assert.Equal(p.X < ex ? 1 : -1, StageFight.Facing(f.Player));
    }

    /// <summary>Every kind of teleport aimed past a wall leaves the whole body in the arena, a bigger body further from the wall.</summary>
    [Theory]
    [InlineData("short", 1f, 8.6f)]
    [InlineData("short", 1.25f, 8.5f)]
    [InlineData("super", 1f, 8.6f)]
    [InlineData("super", 1.25f, 8.5f)]
    [InlineData("far", 1f, 8.6f)]
    public void A_teleport_into_a_wall_keeps_the_body_out_of_it(string kind, float size, float x)
    {
        var f = new StageFight().Started();
        // the teleport's own clamp: without the push boxes, which would then move one of the two out of the other
        f.World.FindComponent<FighterPush>()!.Enabled = false;
        var skm = f.PlayerSkills;
        f.Player.Transform.LocalScale = new(size, size, size);
        StageFight.Place(f.Enemy, 8.5f, 0f, -1);   // behind it is inside the right wall
        StageFight.Place(f.Player, kind == "short" ? 7f : 2f, 0f, 1);
        skm.isTele = true;
        skm.teleDis = 6f;
        float from = f.Player.Transform.Position.X;
        switch (kind)
        {
            case "short": skm.Dash(); break;
            case "super": skm.SuperTele(); break;
            default: skm.SSuperTele(); break;
        }
        // the frame the teleport happens in is drawn as it is: the body must already be out of the wall
        if (kind != "far") Assert.True(f.Host.StepUntil(() => MathF.Abs(f.Player.Transform.Position.X - from) > 0.5f, 60), "no teleport");
        Assert.Equal(x, f.Player.Transform.Position.X, 2);
        var body = f.Player.GetComponent<KiClash.Engine.Physics.CapsuleCollider2D>()!.Bounds;
        Assert.True(body.Max.X <= 9.001f, $"the body reaches {body.Max.X}, past the wall's face at 9");
    }

    /// <summary>A fighter against a wall turned to aim keeps its body upright: nothing of it enters the wall, and the physics does not shove it away.</summary>
    [Theory]
    [InlineData(8.6f, -1, -45f)]
    [InlineData(8.6f, -1, -80f)]
    [InlineData(-8.6f, 1, 45f)]
    public void A_fighter_turned_to_aim_against_a_wall_keeps_its_body_upright(float x, int facing, float turn)
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Enemy, 0f, 0f, -1);
        StageFight.Place(f.Player, x, 0f, facing);   // the body's side on a wall's face
        f.Player.Transform.LocalRotation = turn;
        var body = f.Player.GetComponent<KiClash.Engine.Physics.CapsuleCollider2D>()!;
        Assert.InRange(body.Bounds.Min.X, -9.001f, 9.001f);
        Assert.InRange(body.Bounds.Max.X, -9.001f, 9.001f);
        f.Player.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!.Velocity = System.Numerics.Vector2.Zero;
        f.Host.Step();
        Assert.Equal(x, f.Player.Transform.Position.X, 2);
    }

    [Fact]
    public void A_bigger_fighter_lands_at_the_same_distance_and_keeps_its_size()
    {
        var f = new StageFight().Started();
        f.Enemy.Transform.LocalScale = new(1.25f, 1.25f, 1.25f);
        f.Player.Transform.LocalScale = new(1.25f, 1.25f, 1.25f);
        StageFight.Place(f.Enemy, 0f, 0f, -1);
        StageFight.Place(f.Player, -4f, 0f, 1);
        f.PlayerSkills.UltraTele();
        Assert.Equal(2.5f, f.Player.Transform.Position.X, 3);
        f.PlayerSkills.SSuperTele();   // 5 behind, then faces across the opponent
        Assert.Equal(5f, f.Player.Transform.Position.X, 3);
        Assert.Equal(-1.25f, f.Player.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Without_control_only_the_instant_teleports_work_and_only_in_EnergyOrb()
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Enemy, 2f, 0f, -1);
        StageFight.Place(f.Player, -2f, 0f, 1);
        var skm = f.PlayerSkills;
        var animator = f.PlayerAnim.MainAnim()!;

        f.PlayerAnim.DisableControl();
        skm.UltraTele();
        Assert.Equal(-2f, f.Player.Transform.Position.X, 3);   // no control, not in "EnergyOrb"

        animator.Play("EnergyOrb");
        f.Host.Step();
        f.PlayerAnim.DisableControl();
        Assert.True(f.PlayerAnim.CompareCurrentState("EnergyOrb"));
        skm.Dash();
        skm.SuperTele();
        Assert.False(skm.SuperTelePending);
        Assert.False(animator.GetTrigger("Dash") || animator.GetTrigger("Tele"));
        skm.SuperTeleWithoutAnim();
        Assert.Equal(3f, f.Player.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_super_teleport_jumps_at_a_tenth_of_its_lock_unless_a_hurt_comes_first(bool hurtFirst)
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Enemy, 2f, 0f, -1);
        StageFight.Place(f.Player, -2f, 0f, 1);
        var skm = f.PlayerSkills;
        skm.SuperTele();
        Assert.True(skm.SuperTelePending);
        if (hurtFirst) f.Player.GetComponent<GeneralPoint>()!.SetHurt(true);
        f.Host.StepSeconds(skm.teleTime);
        float x = f.Player.Transform.Position.X;
        if (hurtFirst)
        {
            Assert.False(skm.SuperTelePending);
            Assert.True(x < 0f, $"the hurt fighter still teleported to {x}");
        }
        else
        {
            Assert.Equal(4f, x, 1);                         // 2 behind an opponent facing left
            Assert.Equal(-1, StageFight.Facing(f.Player));  // and turned across it
        }
    }

    [Fact]
    public void A_knock_back_before_the_moment_cancels_the_short_teleport()
    {
        var f = new StageFight().Started();
        var skm = f.PlayerSkills;
        skm.isTele = true;
        StageFight.Place(f.Enemy, 5f, 0f, -1);
        StageFight.Place(f.Player, -2f, 0f, 1);
        skm.Dash();
        Assert.True(skm.TelePending);
        skm.SetKnockBack(true, f.Enemy.Transform);   // the enemy faces left: the player is thrown left
        f.Host.StepSeconds(skm.teleTime);
        Assert.False(skm.TelePending);
        Assert.True(f.Player.Transform.Position.X < -2f);
    }

    [Fact]
    public void The_short_teleport_moves_forward_by_its_distance_at_a_fifth_of_its_lock()
    {
        var f = new StageFight().Started();
        var skm = f.PlayerSkills;
        skm.isTele = true;
        skm.teleDis = 3f;
        StageFight.Place(f.Enemy, 6f, 0f, -1);
        StageFight.Place(f.Player, -4f, 0f, 1);
        skm.Dash();
        f.Host.StepSeconds(skm.teleTime * 0.1f);
        Assert.Equal(-4f, f.Player.Transform.Position.X, 1);
        f.Host.StepSeconds(skm.teleTime * 0.2f);
        Assert.Equal(-1f, f.Player.Transform.Position.X, 1);
    }

    [Fact]
    public void One_extra_jump_in_the_air_and_another_only_after_landing()
    {
        var f = new StageFight().Started();
        var skm = f.PlayerSkills;
        var rb = f.Player.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
        float force = CombatProps.instance!.jumpForce;
        Assert.True(skm.grounding);

        skm.Jump();
        Assert.Equal(force, rb.Velocity.Y, 3);
        Assert.True(skm.canDoubleJump);
        Assert.True(f.Host.StepUntil(() => !skm.grounding, 30));

        skm.Jump();
        Assert.Equal(force * 0.5f, rb.Velocity.Y, 3);
        Assert.False(skm.canDoubleJump);
        f.Host.Step();
        float vy = rb.Velocity.Y;
        Assert.False(skm.CanJump());
        skm.Jump();
        Assert.Equal(vy, rb.Velocity.Y, 3);   // a third jump is refused

        Assert.True(f.Host.StepUntil(() => skm.grounding && rb.Velocity.Y <= 0.01f, 300), "never landed");
        f.Host.Step(3);
        Assert.True(skm.CanJump());
        skm.Jump();
        Assert.True(skm.canDoubleJump);
        Assert.Equal(force, rb.Velocity.Y, 3);
    }
    [Theory]
    [InlineData(-1, -1)]   // a puff used facing left and handed out again facing left still points left
    [InlineData(-1, 1)]
    [InlineData(1, -1)]
    public void A_reused_dash_puff_faces_the_way_its_fighter_faces(int firstFacing, int secondFacing)
    {
        var f = new StageFight().Started();
        var pool = CombatProps.instance!.objectPool!.poolDic[f.PlayerSkills.dashFx!.Name];
        foreach (var puff in pool) puff.SetActive(false);

        StageFight.Place(f.Player, 0f, 0f, firstFacing);
        f.PlayerSkills.IntsantiateDashFx();
        var used = Assert.Single(pool, o => o.ActiveSelf);
        Assert.Equal(firstFacing, MathF.Sign(used.Transform.LocalScale.X));
        used.SetActive(false);   // its lifetime ends and it waits in the pool

        StageFight.Place(f.Player, 0f, 0f, secondFacing);
        f.PlayerSkills.IntsantiateDashFx();
        var again = Assert.Single(pool, o => o.ActiveSelf);
        Assert.Same(used, again);
        Assert.Equal(secondFacing, MathF.Sign(again.Transform.LocalScale.X));
    }
}
