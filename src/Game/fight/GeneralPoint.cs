/*
 * Turns reaction flags and countdown timers into body velocity, facing and animator values. Calls
 * such as SetHurt and SetAtkCounter start a timer and a first velocity; OnFrame runs the timers
 * down by frame time, and OnPhysicsStep reads them to push, bounce, stop and release the fighter.
 * Knock-back takes precedence over hurt, and facing by movement applies only when neither is
 * active. The fighter's tag must be set before the opponent is looked up, because it decides which
 * side counts as the enemy.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// Moves a fighter's body in answer to hits and to its own animator state: hurt, stun and knock-back with
/// wall bounces, facing, attack lunges, combo rushes and dashes, after-image spacing, the ground test, and
/// the animator's "moveSpeed" and "yVelo".
/// </summary>
public sealed class GeneralPoint : Component
{
    public bool hurt;
    public SkillManager? skillManager;
    public PlayerAnim? anim;
    public float hurtCounter;
    public float knockBackCounter;
    public float afterImageCounter;
    public float attackCounter;
    public float forwardAtkCounter;
    public Rigidbody2D? theRB;
    public GameObject? enemy;
    public CombatFunc? combatFunc;
    public bool bounced;
    public bool rotWhenEnergyOrb;
    public bool knockBack;
    public bool stun;

    private static CombatProps? Props => CombatProps.instance;

    protected override void OnFirstActive()
    {
        skillManager = GetComponent<SkillManager>();
        // An energy ball that carries an EnergyBeam lets the fighter keep its rotation during
        // "EnergyOrb"; otherwise the physics step resets it to 0.
        rotWhenEnergyOrb = skillManager?.energyBall != null && skillManager.energyBall.GetComponent<EnergyBeam>() != null;
        anim = GetComponent<PlayerAnim>();
        theRB = GetComponent<Rigidbody2D>();
        combatFunc = GetComponent<CombatFunc>();
        var sf = StartFight.instance;
        if (sf.Exists()) enemy = CompareTag("Player") ? sf.enemy : sf.player;
    }

    /// <summary>
    /// The sign is the way the opponent faces, so hurt pushes follow its blow; 1 (rightward) when
    /// there is no opponent.
    /// </summary>
    private float OpponentScaleX => enemy.Exists() ? enemy.Transform.LocalScale.X : 1f;

    private void Face(bool right)
    {
        var s = Transform.LocalScale;
        float mag = MathF.Abs(s.X);
        Transform.LocalScale = new Vector3(right ? mag : -mag, s.Y, s.Z);
    }

    private void FaceOpponent()
    {
        if (enemy.IsMissing()) return;
        float ex = enemy.Transform.Position.X, x = Transform.Position.X;
        if (ex > x) Face(true);
        else if (ex < x) Face(false);
    }

    /// <summary>
    /// Below this horizontal speed a fighter counts as standing still when it turns to face its movement:
    /// resting on the floor leaves a drift of a few millionths per step in the body's velocity, which must
    /// not turn a standing fighter's back on its opponent.
    /// </summary>
    public const float StandStillSpeed = 0.01f;

    private void Flip(float vx)
    {
        if (vx > StandStillSpeed) Face(true);
        else if (vx < -StandStillSpeed) Face(false);
    }

    /// <summary>
    /// Turns the fighter against its motion: after bouncing off the left wall it moves right but
    /// faces left.
    /// </summary>
    private void FlipReverse(float vx)
    {
        if (vx > 0) Face(false);
        else if (vx < 0) Face(true);
    }

    public void SetHurt(bool isPunch)
    {
        FaceOpponent();
        skillManager?.StopCor();
        anim?.SetHurtTrue(false);
        hurt = true;
        hurtCounter = Props?.hurtTime ?? 0.15f;
        if (theRB != null) theRB.Velocity = new(3f * (Props?.hurtForce ?? 0f) * OpponentScaleX, 0);
    }

    /// <summary>
    /// Starts the hurt timer at half length. With the fallback values that is 0.075 s, already
    /// below the 0.1 s where the push phase ends, so the physics step holds a stunned fighter still
    /// instead of pushing it.
    /// </summary>
    public void SetHurtStun(bool isPunch)
    {
        FaceOpponent();
        skillManager?.StopCor();
        combatFunc?.SetHurt(isPunch, theRB, anim, enemy);
        hurt = true;
        stun = true;
        hurtCounter = (Props?.hurtTime ?? 0.15f) * 0.5f;
    }

    /// <summary>
    /// Starts the timer only: the physics step ignores it unless knockBack is also set, and ends
    /// the knock-back once the timer is at or below 0.
    /// </summary>
    public void SetKnockBackCounter() => knockBackCounter = Props?.knockBackTime ?? 0.15f;

    /// <summary>
    /// Starts the attack lunge the way the fighter faces. The fallback values give 0.15 × 1/3 =
    /// 0.05 s, after which the physics step stops it during the "Attack 1-x" states.
    /// </summary>
    public void SetAtkCounter()
    {
        var p = Props;
        attackCounter = (p?.hurtTime ?? 0.15f) * (p?.hurtTimeScale ?? 1f / 3f);
        if (theRB != null) theRB.Velocity = new(3f * (p?.hurtForce ?? 0f) * Transform.LocalScale.X, 0);
    }

    public void SetAfterImageCounter() => afterImageCounter = Props?.afterImageTimeBetween ?? 1f / 12f;

    public void FlipToEnemy() => FaceOpponent();

    public void Attack() => combatFunc?.Attack();

    public void PowerUp()
    {
        if (anim != null && anim.CanControl()) anim.PowerUp();
    }

    public void PowerOff() => anim?.PowerOff();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (forwardAtkCounter > 0) forwardAtkCounter -= dt;
        if (afterImageCounter > 0) afterImageCounter -= dt;
        if (knockBackCounter > 0) knockBackCounter -= dt;
        if (hurtCounter > 0) hurtCounter -= dt;
        if (attackCounter > 0) attackCounter -= dt;
        if (anim == null) return;
        if (anim.CompareCurrentState("Combo"))
        {
            if (theRB != null) theRB.Velocity = new(Transform.LocalScale.X * (Props?.hurtForce ?? 0f), theRB.Velocity.Y);
            return;
        }
        if (anim.CompareCurrentState("FWA") && forwardAtkCounter <= 0) skillManager?.Skill3_Off();
    }

    protected override void OnPhysicsStep()
    {
        // Looks again whenever the opponent is gone or was not yet known at first activation.
        if (enemy.IsMissing())
        {
            var ui = UIController.instance;
            if (ui.Exists()) enemy = CompareTag("Player") ? ui.enemy : ui.player;
            else if (StartFight.instance.Exists()) enemy = CompareTag("Player") ? StartFight.instance.enemy : StartFight.instance.player;
        }
        if (theRB == null || anim == null) return;
        var p = Props;
        // A downed fighter keeps only its vertical speed. The return leaves hurt and knockBack as
        // they are while their timers run on in OnFrame, so a reaction that ran out meanwhile is
        // cleared on the first step after the knock-down.
        if (anim.GetKnockDown())
        {
            theRB.Velocity = new(0, theRB.Velocity.Y);
            return;
        }
        if (anim.CompareCurrentState("Beam") && theRB.Velocity.LengthSquared() >= 1e-10f) theRB.Velocity = Vector2.Zero;
        if (anim.CompareCurrentState("Dash") && skillManager != null)
        {
            theRB.Velocity = new(skillManager.dashSpeed * Transform.LocalScale.X, theRB.Velocity.Y);
            if (afterImageCounter <= 0) skillManager.ShowAfterImage();
        }

        float x = Transform.Position.X;
        // Inner edges of the two walls. A missing box gives an infinite edge, so the distance
        // tests below fail and there is no bounce.
        float leftWall = p?.LBox != null ? p.LBox.Bounds.Max.X : float.NegativeInfinity;
        float rightWall = p?.RBox != null ? p.RBox.Bounds.Min.X : float.PositiveInfinity;
        if (knockBack)
        {
            float force = p?.knockBackForce ?? 0f;
            if (!bounced)
            {
                // Within 1 unit of a wall the fighter is sent back: with the left edge at -10, x =
                // -9.4 is 0.6 away and moves right at force. Setting bounced stops the next step,
                // still near the wall, from bouncing it again.
                if (MathF.Abs(x - leftWall) < 1f) { theRB.Velocity = new(force, 0); bounced = true; FlipReverse(force); }
                else if (MathF.Abs(x - rightWall) < 1f) { theRB.Velocity = new(-force, 0); bounced = true; FlipReverse(-force); }
            }
            if (knockBackCounter <= 0)
            {
                knockBack = false;
                anim.SetHurtFalse();
                bounced = false;
                theRB.Velocity = new(0, theRB.Velocity.Y);
            }
            if (afterImageCounter <= 0) skillManager?.ShowAfterImage();
        }
        else if (hurt)
        {
            float hurtTime = p?.hurtTime ?? 0.15f;
            float scale = p?.hurtTimeScale ?? 1f / 3f;
            float push = 3f * (p?.hurtForce ?? 0f);
            if (!bounced)
            {
                // Push phase at the start of the timer: with 0.15 s and a scale of 1/3 it lasts
                // while hurtCounter is above 0.1, so about 0.05 s. After it a stunned fighter is
                // stopped on both axes, another only sideways.
                if (hurtCounter > hurtTime * (1f - scale))
                {
                    theRB.Velocity = new(push * OpponentScaleX, 0);
                    if (MathF.Abs(x - leftWall) < 1f) { theRB.Velocity = new(push, 0); bounced = true; FlipReverse(push); }
                    else if (MathF.Abs(x - rightWall) < 1f) { theRB.Velocity = new(-push, 0); bounced = true; FlipReverse(-push); }
                }
                else if (stun) theRB.Velocity = Vector2.Zero;
                else theRB.Velocity = new(0, theRB.Velocity.Y);
            }
            else if (hurtCounter <= 0) theRB.Velocity = new(0, theRB.Velocity.Y);
            if (hurtCounter <= 0)
            {
                hurt = false;
                bounced = false;
                anim.SetHurtFalse();
            }
        }
        else if (anim.CanControl()) Flip(theRB.Velocity.X);

        bool keepRotation = anim.CompareCurrentState("Beam") || anim.CompareCurrentState("Beam_Ready")
                            || anim.CompareCurrentState("Fireball") || (rotWhenEnergyOrb && anim.CompareCurrentState("EnergyOrb"));
        if (!keepRotation && Transform.LocalRotation != 0) Transform.LocalRotation = 0;
        if (anim.CompareCurrentState("Attack 1-1") || anim.CompareCurrentState("Attack 1-2")
            || anim.CompareCurrentState("Attack 1-3") || anim.CompareCurrentState("Attack 1-4"))
        {
            float sx = Transform.LocalScale.X;
            // NaN makes both closeness tests false, so without an opponent only attackCounter ends
            // the lunge.
            float ex = enemy.Exists() ? enemy.Transform.Position.X : float.NaN;
            bool closeRight = sx == 1f && ex - x > 0 && ex - x < 0.3f;
            bool closeLeft = sx == -1f && x - ex > 0 && x - ex < 0.3f;
            if (closeRight || closeLeft || attackCounter <= 0) theRB.Velocity = new(0, theRB.Velocity.Y);
        }

        // Looks for groundLayer within 0.5 of the fighter's position; without CombatProps the
        // fighter counts as off the ground.
        if (skillManager != null)
            skillManager.grounding = p != null && World.Physics.OverlapCircle(Transform.Position2D, 0.5f, p.groundLayer) != null;
        anim.SetMoveSpeed(MathF.Abs(theRB.Velocity.X));
        anim.SetYVelo(theRB.Velocity.Y);
    }
}
