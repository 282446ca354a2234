using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>Whether the match under way is two people on one machine (the mode menu carries it into the stage).</summary>
public static class TwoPlayer
{
    public static bool IsOn => Menu.instance.Exists() && Menu.instance.twoPlayer;
}

/// <summary>
/// The second player's hands on the enemy-side fighter of a two-player match, in place of the CPU brain and
/// through the same commands the brain gives: walk at the fighter's speed, melee press, fireball (the beam
/// while charging), special skill, jump, dash (the teleport behind the opponent while charging) and
/// charging. A press works only when the fighter could act on the matching on-screen button (enough ki, a
/// jump left). Walking stops a charge, as the player's stick does. Once either fighter is down the keys
/// do nothing more, so the winner stops attacking.
/// </summary>
public sealed class SecondPlayerControl : Component
{
    public FightKeys keys = FightKeys.PlayerTwo;
    public PlayerAnim? anim;
    public CombatFunc? combatFunc;
    public SkillManager? skillManager;
    public HealthManager? healthManager;
    public Rigidbody2D? theRB;
    [NotCopied] private bool charging;

    /// <summary>The walk value the latest frame read (−1..1).</summary>
    public float Walk { get; private set; }
    public bool Charging => charging;

    protected override void OnFirstActive()
    {
        anim = GetComponent<PlayerAnim>();
        combatFunc = GetComponent<CombatFunc>();
        skillManager = GetComponent<SkillManager>();
        healthManager = GetComponent<HealthManager>();
        theRB = GetComponent<Rigidbody2D>();
    }

    /// <summary>The match is decided: either side's HP is gone.</summary>
    private bool Decided
    {
        get
        {
            if (healthManager != null && healthManager.currentHP <= 0) return true;
            var ui = UIController.instance;
            return ui.Exists() && ui.playerHM.Exists() && ui.playerHM.currentHP <= 0;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        combatFunc?.TickPunchCounter(dt);
        combatFunc?.TickComboCounter(dt);
        if (anim == null || skillManager == null) return;
        var input = Input;
        if (Decided || Time.TimeScale == 0f)
        {
            Walk = 0;
            StopCharge();
            return;
        }
        Walk = keys.Walk(input, PlayerMovement.DeadZone);
        if (anim.GetKnockDown()) return;

        bool chargeHeld = keys.ChargeHeld(input);
        if (chargeHeld && !charging && anim.CanControl())
        {
            charging = true;
            anim.PowerUp();
        }
        else if (!chargeHeld && charging) StopCharge();
        // walking stops a charge, as the player's stick does
        if (charging && MathF.Abs(Walk) > 0.1f) StopCharge();

        if (keys.PunchPressed(input)) combatFunc?.Attack();
        if (keys.FireballPressed(input))
        {
            if (chargeHeld) { if (skillManager.CanBeam()) skillManager.EnergyBeam(); }
            else if (skillManager.CanSkill2()) skillManager.Skill2();
        }
        if (keys.SpecialPressed(input) && skillManager.CanSkill3()) skillManager.Skill3();
        if (keys.JumpPressed(input) && (skillManager.canDoubleJump || skillManager.grounding)) skillManager.Jump();
        if (keys.DashPressed(input))
        {
            if (chargeHeld) skillManager.SuperTele();
            else skillManager.Dash();
        }
    }

    private void StopCharge()
    {
        if (!charging) return;
        charging = false;
        anim?.PowerOff();
    }

    /// <summary>The walk, as the player's stick steers: at the fighter's speed beyond the dead zone, in no state that moves the fighter itself.</summary>
    protected override void OnPhysicsStep()
    {
        if (anim == null || theRB == null || combatFunc == null) return;
        if (anim.GetKnockDown() || !anim.CanControl()) return;
        if (anim.CompareCurrentState("Forward_Shot") || anim.CompareCurrentState("FWA")) return;
        theRB.Velocity = new(PlayerMovement.SteerSpeed(Walk, combatFunc.moveSpeed), theRB.Velocity.Y);
    }
}
