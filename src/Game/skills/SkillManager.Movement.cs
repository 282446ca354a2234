using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

// Movement beyond walking: the dash, the short forward teleport, the teleports to a fixed spot behind the
// opponent, and the jump with one extra jump in the air. Teleports are instant position changes, clamped
// into the arena, with a pooled dash puff and the teleport sound. None of them costs ki.
public sealed partial class SkillManager
{

    // kept delayed calls rather than fresh routines, so a teleport in the fight allocates nothing
    [NotCopied, KeptOnReuse] private DelayedCalls? teleRoutine;
    [NotCopied, KeptOnReuse] private DelayedCalls? superTeleRoutine;

    protected override void OnCreated() => MakeDelayedCalls();

    /// <summary>A copy made ahead (a later form) makes its delayed calls then, not when it comes into the fight.</summary>
    protected override void PrepareAhead() => MakeDelayedCalls();

    /// <summary>Made with the fighter, not at its first teleport; a reused copy keeps its own.</summary>
    private void MakeDelayedCalls()
    {
        teleRoutine ??= new DelayedCalls(this, _ => TeleCo());
        superTeleRoutine ??= new DelayedCalls(this, _ => SuperTeleCo());
        speedBack ??= new DelayedCalls(this, RestoreSpeedX);
    }

    /// <summary>A short teleport is waiting for its jump moment.</summary>
    public bool TelePending => teleRoutine is { AnyRunning: true };
    /// <summary>A super teleport is waiting for its jump moment.</summary>
    public bool SuperTelePending => superTeleRoutine is { AnyRunning: true };

    /// <summary>The dash button: a dash (or a short teleport on a fighter with <see cref="isTele"/>) with a puff.</summary>
    public void Dash()
    {
        if (anim == null || !anim.CanControl()) return;
        if (isTele)
        {
            (teleRoutine ??= new DelayedCalls(this, _ => TeleCo())).Start(teleTime * 0.2f);
            anim.Skill0_anim(teleTime, true);
        }
        else anim.Skill0_anim(dashTime, false);
        IntsantiateDashFx();
    }

    /// <summary>A fifth of the lock after the dash button: the short teleport's jump.</summary>
    private void TeleCo()
    {
        var p = Transform.Position;
        p.X += teleDis * Facing(Transform.LocalScale.X);
        Transform.Position = ClampToArena(p);
    }

    /// <summary>The dash button while charging: after a tenth of the lock the fighter reappears 2 units behind its opponent.</summary>
    public void SuperTele()
    {
        if (anim == null || !anim.CanControl()) return;
        (superTeleRoutine ??= new DelayedCalls(this, _ => SuperTeleCo())).Start(teleTime * 0.1f);
        anim.Skill0_anim(teleTime, true);
        IntsantiateDashFx();
    }

    /// <summary>A tenth of the lock after the button: the super teleport's jump.</summary>
    private void SuperTeleCo()
    {
        if (enemy.IsMissing()) return;
        Transform.Position = ClampToArena(BehindOpponent(enemy, 2f, 0f));
        FaceAcross();
    }

    /// <summary>Animation event: 1 unit behind the opponent.</summary>
    public void SuperTeleWithoutAnim() => InstantTele(1f, 0f);

    /// <summary>Animation event: <paramref name="rate"/> units behind the opponent.</summary>
    public void SuperTeleWithoutAnimWithRate(float rate) => InstantTele(rate, 0f);

    /// <summary>The dodge: 2.5 units behind the opponent.</summary>
    public void UltraTele() => InstantTele(2.5f, 0f);

    /// <summary>Animation event: 1.5 units behind the opponent and 3 above it.</summary>
    public void TeleUpBack() => InstantTele(1.5f, 3f);

    /// <summary>Animation event: 1.5 × rate behind the opponent and 3 × rate above it.</summary>
    public void TeleUpBackWithRate(float rate) => InstantTele(1.5f * rate, 3f * rate);

    private void InstantTele(float behind, float above)
    {
        if (anim == null) return;
        if (!anim.CanControl() && !anim.CompareCurrentState("EnergyOrb")) return;
        if (enemy.IsMissing()) return;
        AudioManager.Play(Sfx.Teleport);
        IntsantiateDashFx();
        Transform.Position = ClampToArena(BehindOpponent(enemy, behind, above));
        FlipToEnemy();
    }

    /// <summary>Animation event: 5 units behind the opponent, no gate, no sound, no puff.</summary>
    public void SSuperTele()
    {
        if (enemy.IsMissing()) return;
        Transform.Position = ClampToArena(BehindOpponent(enemy, 5f, 0f));
        FaceAcross();
    }

    /// <summary>Cancels a pending short teleport and a pending super teleport, so a fighter hit before the jump moment stays where the hit takes it.</summary>
    public void StopCor()
    {
        teleRoutine?.StopAll();
        superTeleRoutine?.StopAll();
    }

    /// <summary>Control, and either standing or a second jump still in hand.</summary>
    public bool CanJump() => anim != null && anim.CanControl() && (grounding || canDoubleJump);

    /// <summary>A jump from the ground (with dust), or the one extra jump in the air at half the force.</summary>
    public void Jump()
    {
        if (!CanJump()) return;
        float force = CombatProps.instance.Exists() ? CombatProps.instance.jumpForce : 0f;
        if (grounding)
        {
            if (jumpFx.Exists())
            {
                var p = Transform.Position;
                jumpFx.Transform.Position = new Vector3(p.X, p.Y, jumpFx.Transform.Position.Z);
                jumpFx.SetActive(false);   // a dust still playing starts over
                jumpFx.SetActive(true);
            }
            anim?.Jump();
            if (theRB != null) theRB.Velocity = new Vector2(theRB.Velocity.X, force);
            canDoubleJump = true;
        }
        else
        {
            anim?.Jump();
            canDoubleJump = false;
            if (theRB != null) theRB.Velocity = new Vector2(theRB.Velocity.X, force * 0.5f);
        }
    }

    /// <summary>A dash puff from the pool at the attack point, facing the way the fighter faces.</summary>
    public void IntsantiateDashFx()
    {
        if (dashFx == null || objPool.IsMissing()) return;
        var at = attackPoint.Exists() ? attackPoint.Transform.Position : Transform.Position;
        var puff = objPool.OPInstantiate(dashFx.Name, at.X, at.Y, at.Z);
        if (puff == null) return;
        // A pooled puff comes back with the mirroring of its last use, so the side is set, not flipped.
        var s = puff.Transform.LocalScale;
        float x = Transform.LocalScale.X < 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X);
        if (x != s.X) puff.Transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    // ---- places ----

    /// <summary>
    /// The point <paramref name="behind"/> units behind the opponent (on the side it turns its back to)
    /// and <paramref name="above"/> units above it. The opponent's facing is the sign of its x scale, so
    /// a bigger fighter's scale does not stretch the distance.
    /// </summary>
    private static Vector3 BehindOpponent(GameObject opponent, float behind, float above)
    {
        var e = opponent.Transform.Position;
        return new Vector3(e.X - behind * Facing(opponent.Transform.LocalScale.X), e.Y + above, e.Z);
    }

    /// <summary>Faces across the opponent after a jump behind it: left when right of it, else right (the size is kept).</summary>
    private void FaceAcross()
    {
        if (enemy.IsMissing()) return;
        var s = Transform.LocalScale;
        float mag = MathF.Abs(s.X);
        if (mag == 0f) mag = 1f;
        Transform.LocalScale = new Vector3(Transform.Position.X > enemy.Transform.Position.X ? -mag : mag, s.Y, s.Z);
    }

    private static float Facing(float scaleX) => scaleX < 0f ? -1f : 1f;

    /// <summary>
    /// Clamps a place for this fighter into the arena: its body between the walls (its side touching a
    /// wall's inner face at the most, see <see cref="CombatProps.ClampBodyX"/>), and its feet from 1 above
    /// the limit box's bottom to 1 below its top (the lower limit wins when they cross).
    /// </summary>
    public Vector3 ClampToArena(Vector3 p)
    {
        var props = CombatProps.instance;
        if (props.IsMissing()) return p;
        p.X = props.ClampBodyX(GameObject, p.X);
        if (props.limitBox.Exists())
        {
            var b = props.limitBox.Bounds;
            p.Y = MathF.Min(p.Y, b.Max.Y - 1f);
            p.Y = MathF.Max(p.Y, b.Min.Y + 1f);
        }
        return p;
    }
}
