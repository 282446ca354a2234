using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The fighter's one doorway to its animation state machine: parameter writers by the shared names, state
/// queries, and the control lock, which is the animator bool "CanControl".
/// </summary>
public sealed class PlayerAnim : Component
{
    public Animator? anim;
    public bool firstLoad = true;

    protected override void OnCreated()
    {
        anim = GetComponent<Animator>();
        MakeDelayedCalls();
    }

    /// <summary>A copy made ahead (a later form) makes its delayed calls then, not when it comes into the fight.</summary>
    protected override void PrepareAhead() => MakeDelayedCalls();

    /// <summary>Made with the fighter, not at the first dash or beam of the fight; a reused copy keeps its own.</summary>
    private void MakeDelayedCalls()
    {
        lockSoon ??= new DelayedCalls(this, LockFor);
        lockSoonStill ??= new DelayedCalls(this, LockStillFor);
        unlock ??= new DelayedCalls(this, _ => anim?.SetBool("CanControl", true));
        beamLock ??= new DelayedCalls(this, _ => BeamLock());
    }

    protected override void OnFirstActive()
    {
        anim = GetComponent<Animator>() ?? anim;
        var hm = GetComponent<HealthManager>();
        if (hm == null || !hm.isTransform) DisableControl();
        anim?.SetTrigger("Ready");
    }

    public void EnableControl()
    {
        if (firstLoad) { firstLoad = false; return; }
        anim?.SetBool("CanControl", true);
    }

    public void DisableControl() => anim?.SetBool("CanControl", false);
    public bool CanControl() => anim != null && anim.GetBool("CanControl");
    public void PowerUp() => anim?.SetBool("PowerUp", true);
    public void PowerOff() => anim?.SetBool("PowerUp", false);
    public void SetMoveSpeed(float moveSpeed) => anim?.SetFloat("moveSpeed", moveSpeed);
    public void SetYVelo(float yVelo) => anim?.SetFloat("yVelo", yVelo);

    public void SetHurtTrue(bool isPunch)
    {
        int r = Random.Range(0, 3);
        anim?.SetBool("Hurt", true);
        anim?.SetInteger("RandomNum", r);
        DisableControl();
    }

    public void SetHurtFalse()
    {
        anim?.SetBool("Hurt", false);
        EnableControl();
    }

    public void KnockDown_Anim()
    {
        anim?.SetBool("KnockDown", true);
        DisableControl();
        Skills.CameraController.ShakeIn(World, 0.18f, 0.3f);
    }

    public bool GetKnockDown() => anim != null && anim.GetBool("KnockDown");
    public void SetKnockDownAlready() => anim?.SetBool("knockDownAlready", true);

    public void Attack1_1() => anim?.SetTrigger("Attack 1-1");
    public void Attack1_2() => anim?.SetTrigger("Attack 1-2");
    public void Attack1_3() => anim?.SetTrigger("Attack 1-3");
    public void Attack1_4() => anim?.SetTrigger("Attack 1-4");
    public void Combo_Anim() => anim?.SetTrigger("Combo");

    public void Skill0_anim(float dashTime, bool isTele)
    {
        anim?.SetTrigger(isTele ? "Tele" : "Dash");
        (lockSoon ??= new DelayedCalls(this, LockFor)).Start(0.001f, dashTime);
    }

    public void Skill2_Anim() => anim?.SetTrigger("Fire");

    public void Beam_Anim()
    {
        anim?.SetBool("Beam", true);
        (beamLock ??= new DelayedCalls(this, _ => BeamLock())).Start(0.01f);
    }

    public void BeamOff_Anim() => anim?.SetBool("Beam", false);

    public void BeamEnd_Anim()
    {
        anim?.SetTrigger("EndBeam");
        EnableControl();
    }

    public void ResetBeamTrigger() => anim?.ResetTrigger("EndBeam");
    public void Skill_Forward_Shot_Anim() => anim?.SetTrigger("Skill3");
    public void Skill_EnergyBall_Anim() => anim?.SetTrigger("Skill3");

    public void Skill_SelfDestroy_Anim()
    {
        anim?.SetTrigger("Skill3");
        SelfDestroy(true);
    }

    public void SelfDestroy(bool selfDestroy) => anim?.SetBool("SelfDestroy", selfDestroy);

    public void StartSkill3()
    {
        anim?.SetBool("Skill3Off", false);
        anim?.SetTrigger("Skill3");
    }

    public void Skill3Off() => anim?.SetBool("Skill3Off", true);
    public void ResetSKill3() => anim?.SetBool("Skill3Off", false);
    public void SetForwardShot(bool b) => anim?.SetBool("isForwardShot", b);
    public void SetEnergyBall(bool b) => anim?.SetBool("isEnergyBall", b);
    public void SetShieldStart(bool b) => anim?.SetBool("isShield", b);
    public void SetMultiFire(bool b) => anim?.SetBool("isMultiFire", b);
    public void SetSelfDestroyStart(bool b) => anim?.SetBool("isSelfDestroy", b);
    public void Jump() => anim?.SetBool("Jump_Start", true);
    public void JumpAlreadyStart() => anim?.SetBool("Jump_Start", false);
    public void SetJumping_Off(bool tf) => anim?.SetBool("Jumping_Off", tf);

    /// <summary>True when layer 0's current state has exactly this name.</summary>
    public bool CompareCurrentState(string nameToCompare) => anim != null && anim.IsInState(nameToCompare);

    public Animator? MainAnim() => anim;
    public void SetAnim(Animator newAnim) => anim = newAnim;

    // ---- wait steps (scaled time) ----
    // Each is a kept delayed call rather than a fresh routine, so a dash, a beam or a lock in the fight
    // allocates nothing.

    [NotCopied, KeptOnReuse] private DelayedCalls? lockSoon, lockSoonStill, unlock, beamLock;

    /// <summary>After 0.01 s of a beam: control locked and the body stopped.</summary>
    private void BeamLock()
    {
        DisableControl();
        GetComponent<SkillManager>()?.SetSpeedZero();
    }

    /// <summary>Control locked now and freed after <paramref name="disableTime"/>.</summary>
    private void LockFor(float disableTime)
    {
        anim?.SetBool("CanControl", false);
        (unlock ??= new DelayedCalls(this, _ => anim?.SetBool("CanControl", true))).Start(disableTime);
    }

    /// <summary>The same lock as a wait step of its own, for callers that wait on it.</summary>
    public IEnumerator<Wait> DisableControlCo(float disableTime)
    {
        anim?.SetBool("CanControl", false);
        yield return Wait.Seconds(disableTime);
        anim?.SetBool("CanControl", true);
    }

    /// <summary>A timed lock after a short wait, with the body stopped first.</summary>
    public void WaitToDisableControlWithoutMove(float disableTime) =>
        (lockSoonStill ??= new DelayedCalls(this, LockStillFor)).Start(0.001f, disableTime);

    private void LockStillFor(float disableTime)
    {
        GetComponent<SkillManager>()?.SetSpeedZero();
        LockFor(disableTime);
    }
}
