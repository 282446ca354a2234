using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Skills;

namespace KiClash.Game.AI;

// The brain's primitive actions, its two compound moves, facing and aiming, and the reads of both
// fighters' animator states that the tactics share.
public sealed partial class EnemyAI
{
    // ------------------------------------------------------------------ primitive actions

    /// <summary>Walk toward the opponent for <see cref="moveTime"/>, facing the way of the walk.</summary>
    private void Move()
    {
        if (anim == null || !anim.CanControl() || combatFunc == null) return;
        tally.Count(AiMove.Walk);
        SetVelocityX(TowardOpponent() * combatFunc.moveSpeed);
        Flip();
        stateCounter = moveTime;
    }

    /// <summary>Jump toward the opponent; the brain waits about as long as the rise takes.</summary>
    private void Jump()
    {
        tally.Count(AiMove.Jump);
        FlipToEnemy();
        if (combatFunc != null) SetVelocityX(TowardOpponent() * combatFunc.moveSpeed);
        skillManager?.Jump();
        stateCounter = jumpTime;
    }

    /// <summary>Dash (or the fighter's short teleport), when the shared cool-down allows.</summary>
    private void Dash()
    {
        if (dashCounter > 0) return;
        tally.Count(AiMove.Dash);
        skillManager?.Dash();
        dashCounter = dashTime;
    }

    /// <summary>Teleport behind the opponent, when the shared cool-down allows.</summary>
    private void SuperTele()
    {
        if (dashCounter > 0) return;
        tally.Count(AiMove.SuperTele);
        skillManager?.SuperTele();
        dashCounter = dashTime;
    }

    /// <summary>One melee press (the combo step follows from the melee component).</summary>
    private void Attack()
    {
        tally.Count(AiMove.Melee);
        stateCounter = punchTime;
        combatFunc?.Attack();
    }

    /// <summary>Face the opponent, then press melee.</summary>
    private void FacedAttack()
    {
        FlipToEnemy();
        Attack();
    }

    /// <summary>The fireball.</summary>
    private void Skill2()
    {
        tally.Count(AiMove.Skill2);
        skillManager?.Skill2();
        skill2Counter = skill2Time;
    }

    /// <summary>Skill 2 when ki and its cool-down allow; false when it is not possible.</summary>
    private bool TrySkill2()
    {
        if (skillManager == null || !skillManager.CanSkill2() || skill2Counter > 0) return false;
        Skill2();
        return true;
    }

    /// <summary>The fighter's special skill; with the cool-down, <see cref="skill3Counter"/> starts over.</summary>
    private void Skill3(bool withCoolDown)
    {
        tally.Count(AiMove.Skill3);
        skillManager?.Skill3();
        if (withCoolDown) skill3Counter = skill3Time;
    }

    /// <summary>The beam, aimed by facing the opponent.</summary>
    private void Beam(float hold = AiLevel.BeamTime)
    {
        tally.Count(AiMove.Beam);
        FlipToEnemy();
        skillManager?.EnergyBeam();
        stateCounter = hold;
    }

    /// <summary>Charge ki for <see cref="powerUpTime"/> (the pose is held by the frame update).</summary>
    private void PowerUp()
    {
        tally.Count(AiMove.Charge);
        powerUp = true;
        stateCounter = powerUpTime;
    }

    // ------------------------------------------------------------------ compound moves

    /// <summary>
    /// Advance: mostly a walk; now and then a super teleport or a dash instead, when the cool-down
    /// allows (never at level 1).
    /// </summary>
    public void MoveFWEnemy()
    {
        int a = Die();
        bool mayRush = dashCounter <= 0 && hard != 1;
        if (a <= 2)
        {
            if (mayRush) SuperTele(); else Move();
        }
        else if (a <= 5)
        {
            if (mayRush) { FlipToEnemy(); Dash(); }
            else Move();
        }
        else Move();
    }

    /// <summary>Get out of the way: jump, dash, super teleport, or (one time in eleven) stand.</summary>
    public void Dodge()
    {
        tally.Count(AiMove.Dodge);
        int a = Die();
        if (a <= 40) { if (skillManager != null && skillManager.CanJump()) Jump(); }
        else if (a <= 70) Dash();
        else if (a <= 90) SuperTele();
    }

    // ------------------------------------------------------------------ facing and aiming

    /// <summary>+1 when the opponent is to the right, −1 when it is to the left (or level with the fighter).</summary>
    private float TowardOpponent() => enemy.Exists() && enemy.Transform.Position.X < Transform.Position.X ? -1f : 1f;

    private void SetVelocityX(float vx)
    {
        if (theRB != null) theRB.Velocity = new Vector2(vx, theRB.Velocity.Y);
    }

    private void SetFacing(float sign)
    {
        var s = Transform.LocalScale;
        float x = sign > 0 ? MathF.Abs(s.X) : -MathF.Abs(s.X);
        if (x != s.X) Transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    /// <summary>Face the opponent (unchanged when level with it).</summary>
    public void FlipToEnemy()
    {
        if (enemy.IsMissing()) return;
        float ex = enemy.Transform.Position.X, x = Transform.Position.X;
        if (ex > x) SetFacing(1f);
        else if (ex < x) SetFacing(-1f);
    }

    /// <summary>Turn the back on the opponent (unchanged when level with it).</summary>
    public void FlipOpoToEnemy()
    {
        if (enemy.IsMissing()) return;
        float ex = enemy.Transform.Position.X, x = Transform.Position.X;
        if (ex > x) SetFacing(-1f);
        else if (ex < x) SetFacing(1f);
    }

    /// <summary>Face the way the body moves (unchanged while it stands).</summary>
    private void Flip()
    {
        if (theRB == null) return;
        float vx = theRB.Velocity.X;
        if (vx > 0) SetFacing(1f);
        else if (vx < 0) SetFacing(-1f);
    }

    /// <summary>This fighter's rotation about the view axis, 0..360 degrees.</summary>
    public float PlayerRotZ()
    {
        float r = Transform.LocalRotation % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>Angle from a point to the opponent's chest (1.5 above its feet), −90..90 degrees.</summary>
    public float FollowEnemyRotZ(GameObject? point) => point == null ? 0f : FollowEnemyRotZByVector3(point.Transform.Position);

    public float FollowEnemyRotZByVector3(Vector3 position)
    {
        if (enemy.IsMissing()) return 0f;
        var e = enemy.Transform.Position;
        return Aim.Degrees(e.Y + 1.5f - position.Y, e.X - position.X);
    }

    /// <summary>Animation event: turn the body smoothly toward the opponent (facing it before and after).</summary>
    public void Rota()
    {
        if (enemy.IsMissing()) return;
        FlipToEnemy();
        var p = Transform.Position;
        var e = enemy.Transform.Position;
        angle = Aim.Degrees(e.Y - p.Y, e.X - p.X);
        float t = Math.Clamp(turnSpeed * Time.DeltaTime, 0f, 1f);
        float current = Transform.LocalRotation;
        float delta = ((angle - current) % 360f + 540f) % 360f - 180f;   // the short way round
        Transform.LocalRotation = current + delta * t;
        FlipToEnemy();
    }

    // ------------------------------------------------------------------ reading the fight

    private bool OpponentIn(string state) => enemyAnim != null && enemyAnim.CompareCurrentState(state);
    private bool OwnIn(string state) => anim != null && anim.CompareCurrentState(state);

    /// <summary>A projectile, beam or special attack of the opponent is on its way.</summary>
    private bool OpponentAttacking() =>
        OpponentIn("FireBall") || OpponentIn("Forward_Shot") || OpponentIn("EnergyOrb") || OpponentIn("Beam") || OpponentIn("Beam_Ready")
        || OpponentIn("FWA_Ready") || OpponentIn("MultiFire") || OpponentIn("FWA") || OpponentIn("Self Destroy");

    private bool OpponentBeaming() => OpponentIn("EnergyOrb") || OpponentIn("Beam") || OpponentIn("Beam_Ready");
    private bool OpponentShooting() => OpponentIn("FireBall") || OpponentIn("Forward_Shot");
    private bool OpponentHurt() => OpponentIn("Hurt") || OpponentIn("Hurt 2") || OpponentIn("Hurt 3");
    private bool OpponentCharging() => OpponentIn("PowerUp") || OpponentIn("PowerUpReady");

    /// <summary>The opponent stands more than half a unit higher (on a ledge, or in the air).</summary>
    private bool OpponentAbove() => enemy.Exists() && enemy.Transform.Position.Y > Transform.Position.Y + 0.5f;

    /// <summary>
    /// The main die of the middle and far bands, <paramref name="r"/>. Over an opponent above, the fighter
    /// teleports up (r ≤ 30) or jumps and the choice is made (true); otherwise r is remembered as the state.
    /// </summary>
    private bool MainDie(out int r)
    {
        r = Die();
        if (OpponentAbove())
        {
            if (r <= 30) SuperTele();
            else Jump();
            return true;
        }
        stateNum = r;
        return false;
    }

    /// <summary>The special skill is a self-destruct ball or a shield (the tactics use those up close).</summary>
    private bool DefensiveSpecial => skillManager != null && (skillManager.skill3 == SpecialSkill.isSelfDestroy || skillManager.skill3 == SpecialSkill.isShield);

    private bool CanBeam => skillManager != null && skillManager.CanBeam();
    private bool CanPU => skillManager != null && skillManager.CanPU();
    private bool CanSkill3 => skillManager != null && skillManager.CanSkill3();
    private bool Skill3Ready => CanSkill3 && skill3Counter <= 0;
    private bool HasControl => anim != null && anim.CanControl();
    private bool CanPayPunch => combatFunc == null || combatFunc.CanPayPunch();

    /// <summary>
    /// Is charging unsafe? Either fighter walks while the two face opposite ways, or the opponent
    /// prepares or fires a beam.
    /// </summary>
    public bool CheckPUOff()
    {
        bool facingApart = enemy.Exists() && MathF.Sign(enemy.Transform.LocalScale.X) != MathF.Sign(Transform.LocalScale.X);
        if ((OpponentIn("Move") || OwnIn("Move")) && facingApart) return true;
        return OpponentIn("Beam") || OpponentIn("Beam_Ready");
    }
}
