/*
 * Turns the entry and exit of animation states into calls on the components that sit beside the
 * Animator: PlayerAnim for control and flags, Rigidbody2D for motion, and SkillManager, CombatFunc
 * or AttackPoint for the move itself. The hooks do not call one another. They meet only in what
 * they write, such as the control lock, IsKinematic and Velocity, so a change to one has to be
 * checked against the hooks of the same and neighbouring states. Components are looked up with
 * null checks, so a hook skips a part its object lacks.
 */
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Physics;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

// The behaviours that the fighter's animation attaches to single states: they lock and free control,
// freeze the body, release beams, reset the attack point and start and stop looping sounds exactly when
// a state is entered or left. One instance per state per machine; remembered fields last between visits.

public sealed class ControlWithAnimator : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.DisableControl();
    public override void OnStateExit(Animator a) => a.GetComponent<PlayerAnim>()?.EnableControl();
}

/// <summary>
/// Locks on entry and frees on exit without testing any condition, just as ControlWithAnimator
/// does.
/// </summary>
public sealed class DisableIfActive : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.DisableControl();
    public override void OnStateExit(Animator a) => a.GetComponent<PlayerAnim>()?.EnableControl();
}

public sealed class DisableAnim : StateHook
{
    public override void OnStateEnter(Animator a)
    {
        var rb = a.GetComponent<Rigidbody2D>();
        // Only the sideways speed is dropped; keeping Y lets a fighter in the air go on falling or
        // rising.
        if (rb != null) rb.Velocity = new(0, rb.Velocity.Y);
        // This hook has no exit half, so the Animator stays off until other code enables it, as
        // StartFight.Show does.
        a.Enabled = false;
    }
}

public sealed class DisableWhenExit : StateHook
{
    public override void OnStateExit(Animator a) => a.GameObject.SetActive(false);
}

public sealed class FreezeBody : StateHook
{
    public Rigidbody2D? rb;

    public override void OnStateEnter(Animator a)
    {
        rb = a.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        rb.IsKinematic = true;
        rb.Velocity = default;
    }

    public override void OnStateExit(Animator a)
    {
        // Sets the body to non-kinematic whatever it was before entry; the old value is not
        // remembered.
        if (rb != null) rb.IsKinematic = false;
    }
}

public sealed class FWShot : StateHook
{
    public bool isFreezeBody;
    public Rigidbody2D? rb;

    public override void OnStateEnter(Animator a)
    {
        if (!isFreezeBody) return;
        rb = a.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        rb.IsKinematic = true;
        rb.Velocity = default;
    }

    public override void OnStateExit(Animator a)
    {
        // Releases only a body this hook was set to freeze and that is still kinematic.
        if (isFreezeBody && rb != null && rb.IsKinematic) rb.IsKinematic = false;
        // Runs even when isFreezeBody is false, so the shot's speed on both axes ends with the
        // state.
        var body = a.GetComponent<Rigidbody2D>();
        if (body != null) body.Velocity = default;
    }
}

public sealed class Jump : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.JumpAlreadyStart();
}

public sealed class JumpingOff : StateHook
{
    public PlayerAnim? anim;

    public override void OnStateEnter(Animator a)
    {
        anim ??= a.GetComponent<PlayerAnim>();
        anim?.SetJumping_Off(true);
    }

    public override void OnStateExit(Animator a)
    {
        anim ??= a.GetComponent<PlayerAnim>();
        anim?.SetJumping_Off(false);
    }
}

public sealed class KnockDownScript : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.SetKnockDownAlready();
}

public sealed class PlayAudioWhenEnter : StateHook
{
    public int sfxToPlay;
    public bool dontStopWhenExit;

    /// <summary>The looping charge sound <see cref="Sfx.ChargeLoopA"/> belongs to the player side; the enemy side uses <see cref="Sfx.ChargeLoopB"/>; others are silent.</summary>
    public static int Resolve(int sfx, string tag)
    {
        // Only ChargeLoopA depends on the side. On an object tagged "Enemy" it becomes
        // ChargeLoopB, so one fighter ending its charge does not cut the other's loop; an untagged
        // object gets -1, which both callers skip.
        if (sfx != Sfx.ChargeLoopA) return sfx;
        return tag switch { "Player" => Sfx.ChargeLoopA, "Enemy" => Sfx.ChargeLoopB, _ => -1 };
    }

    public override void OnStateEnter(Animator a)
    {
        int n = Resolve(sfxToPlay, a.GameObject.Tag);
        if (n >= 0) AudioManager.Play(n);
    }

    public override void OnStateExit(Animator a)
    {
        if (dontStopWhenExit) return;
        // Worked out again from the current tag, so the tag must match the one at entry for the
        // same sound to be stopped.
        int n = Resolve(sfxToPlay, a.GameObject.Tag);
        if (n >= 0) AudioManager.Stop(n);
    }
}

public sealed class PowerUpExit : StateHook
{
    public GameObject? dust;

    public override void OnStateEnter(Animator a)
    {
        // The dust is made on the first visit and then only switched on and off; it is made again
        // if the object has gone. Without a CombatProps instance or a puDust template the state
        // runs with no dust.
        if (dust.IsMissing())
        {
            var template = CombatProps.instance?.puDust;
            if (template != null)
            {
                dust = a.World.Instantiate(template, a.Transform.Position);
                dust.Transform.SetParent(a.Transform, true);
            }
        }
        dust?.SetActive(true);
    }

    public override void OnStateExit(Animator a)
    {
        // Cleared on any way out of the state, so the flag does not outlast an interrupted charge.
        a.SetBool("PowerUp", false);
        if (dust.Exists()) dust.SetActive(false);
    }
}

public sealed class Ready : StateHook
{
    public override void OnStateExit(Animator a)
    {
        // StartFight counts these exits: the first raises readies from 0 to 1, the second to 2 and
        // starts the intro, and later ones return at once.
        StartFight.instance?.ReadyExit();
        a.GetComponent<PlayerAnim>()?.EnableControl();
    }
}

public sealed class ReleaseBeamWhenEnter : StateHook
{
    public bool isSkill3;

    public override void OnStateEnter(Animator a)
    {
        if (!isSkill3) a.GetComponent<SkillManager>()?.Release_Beam();
    }
}

public sealed class ResetAttackPoint : StateHook
{
    public bool whenEnter;
    public bool whenExit;

    public override void OnStateEnter(Animator a)
    {
        // The true argument includes inactive children, so an attack point that is switched off is
        // still found.
        if (whenEnter) a.GameObject.GetComponentInChildren<AttackPoint>(true)?.ResetAttackPoint();
    }

    public override void OnStateExit(Animator a)
    {
        if (whenExit) a.GameObject.GetComponentInChildren<AttackPoint>(true)?.TurnColOff();
    }
}

public sealed class ResetBeamTriggerWhenEnter : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.ResetBeamTrigger();
}

public sealed class SetBeamFalseWhenEnter : StateHook
{
    public override void OnStateEnter(Animator a) => a.GetComponent<PlayerAnim>()?.BeamOff_Anim();
}

public sealed class SetKnockDownOffWhenExit : StateHook
{
    public CombatFunc? combatFunc;

    public override void OnStateEnter(Animator a) => combatFunc ??= a.GetComponent<CombatFunc>();

    public override void OnStateExit(Animator a)
    {
        combatFunc ??= a.GetComponent<CombatFunc>();
        combatFunc?.SetKnockDownTagOff();
    }
}

public sealed class SetXVelZero : StateHook
{
    public override void OnStateEnter(Animator a)
    {
        var rb = a.GetComponent<Rigidbody2D>();
        if (rb != null) rb.Velocity = new(0, rb.Velocity.Y);
    }
}

public sealed class SkillShieldState : StateHook
{
    public Rigidbody2D? rb;

    public override void OnStateEnter(Animator a)
    {
        var sm = a.GetComponent<SkillManager>();
        var body = a.GetComponent<Rigidbody2D>();
        // A shield holds the body still, while FWA gets its speed from SkillManager; gravity goes
        // to zero below for either, and for any other skill3 too.
        if (sm != null && sm.skill3 == SpecialSkill.isShield)
        {
            rb = body;
            if (rb != null) { rb.IsKinematic = true; rb.Velocity = default; }
        }
        else if (sm != null && sm.skill3 == SpecialSkill.isFWA) sm.FWA_SetSpeed();
        if (body != null) body.GravityScale = 0;
    }

    public override void OnStateExit(Animator a)
    {
        a.GetComponent<PlayerAnim>()?.ResetSKill3();
        var body = a.GetComponent<Rigidbody2D>();
        // Restores the shared constant, not the scale found at entry, so a custom scale would be
        // lost here.
        if (body != null) body.GravityScale = HealthManager.NormalGravity;
        var fwa = a.GameObject.GetComponentInChildren<FWA>(true);
        if (fwa != null) fwa.attacked = false;
        var sm = a.GetComponent<SkillManager>();
        // rb is set only by the shield branch of the entry, so a body this hook never froze is
        // left alone.
        if (sm != null && sm.skill3 == SpecialSkill.isShield && rb != null) rb.IsKinematic = false;
    }
}
