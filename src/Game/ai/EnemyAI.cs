using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.AI;

/// <summary>
/// The brain of a CPU fighter. It drives the fighter through the same operations as the player's buttons
/// (melee presses, dash, super teleport, jump, charging, beam, fireball, special skill). It is a timer-driven
/// chooser: every physics step it checks a few interrupts, and whenever the current action's timer
/// (<see cref="stateCounter"/>) has run out and the fighter has control, it picks a new action by the
/// distance to its opponent (near, middle or far band) and its difficulty level, with dice of 0..99 drawn
/// from the world's seeded random. A training dummy (<see cref="isTraining"/>) takes no decisions and only
/// answers the keyboard test keys.
/// </summary>
public sealed partial class EnemyAI : Component
{
    public bool isTraining;
    public int hard = 1;
    public PlayerAnim? anim;
    public Rigidbody2D? theRB;
    public GameObject? enemy;
    public SkillManager? skillManager;
    public CombatFunc? combatFunc;
    public HealthManager? healthManager;
    public float turnSpeed = 6f;
    public float angle;
    public float stateCounter;
    public float powerUpTime;
    public float moveTime;
    public float jumpTime;
    public float skill3Time;
    public float punchTime;
    public float skill2Time;
    public int stateNum;
    public float distanceToPlayer;
    public float dashTime = AiLevel.DashTime;
    public float dashCounter;
    public float skill3Counter;
    public float skill2Counter;
    public bool powerUp;
    public PlayerAnim? enemyAnim;

    /// <summary>The level whose parameters are in force; a changed <see cref="hard"/> is applied at the next step.</summary>
    [NotCopied] private int appliedHard;
    [NotCopied] private AiLevel level = AiLevel.Easy;

    /// <summary>What this brain chose so far (developer figures).</summary>
    [NotCopied] public readonly AiTally tally = new();

    /// <summary>Tests replace the dice with a script; the game always draws from the world's random.</summary>
    [NotCopied] internal Func<int>? dieSource;

    public AiLevel Level => level;

    private static bool WatchMode => Menu.instance.Exists() && Menu.instance.mode == GameModes.Watch;

    // ------------------------------------------------------------------ set-up

    protected override void OnFirstActive()
    {
        // the player's own fighter is steered by the player, except when two CPU fighters are watched
        if (CompareTag("Player") && !WatchMode)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        // two people at one machine: the second player's hands take the brain's place (also on a later form)
        if (TwoPlayer.IsOn)
        {
            if (GetComponent<SecondPlayerControl>() == null) GameObject.AddComponent<SecondPlayerControl>();
            GameObject.RemoveComponent(this);
            return;
        }
        var sf = StartFight.instance;
        if (sf.Exists()) enemy = CompareTag("Player") ? sf.enemy : sf.player;
        anim = GetComponent<PlayerAnim>();
        combatFunc = GetComponent<CombatFunc>();
        skillManager = GetComponent<SkillManager>();
        healthManager ??= GetComponent<HealthManager>();
        theRB ??= GetComponent<Rigidbody2D>();
        enemyAnim = enemy.Exists() ? enemy.GetComponent<PlayerAnim>() : null;
        FlipToEnemy();

        float jumpForce = CombatProps.instance.Exists() ? CombatProps.instance.jumpForce : 0f;
        float gravity = theRB != null && theRB.GravityScale != 0 ? theRB.GravityScale : 1f;
        jumpTime = jumpForce / 9.8f / gravity;

        // a tournament is fought at the level it was entered at
        var menu = Menu.instance.Exists() ? Menu.instance : null;
        if (menu != null && menu.mode == GameModes.Tour && World.Settings.HasKey("tourHard")) hard = World.Settings.GetInt("tourHard");
        else if (menu != null) hard = menu.hard;
        ApplyLevel();
    }

    /// <summary>Sets the parameters of the current <see cref="hard"/> (a value outside 1..4 becomes "Medium").</summary>
    internal void ApplyLevel()
    {
        if (!AiLevel.IsValid(hard)) hard = AiLevel.Fallback;
        level = AiLevel.For(hard);
        appliedHard = hard;
        powerUpTime = level.PowerUpTime;
        skill3Time = level.Skill3Time;
        moveTime = AiLevel.MoveTime;
        punchTime = AiLevel.PunchTime;
        skill2Time = AiLevel.Skill2Time;
        dashTime = AiLevel.DashTime;
    }

    // ------------------------------------------------------------------ every frame: timers

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (skill2Counter > 0) skill2Counter -= dt;
        combatFunc?.TickPunchCounter(dt);
        if (anim != null && anim.GetKnockDown()) return;
        // key presses belong to frames (a frame may run no physics step), so the dummy reads them here
        if (isTraining || enemy.IsMissing()) TestKeys();

        if (enemy.Exists()) distanceToPlayer = MathF.Abs(Transform.Position.X - enemy.Transform.Position.X);
        else if (combatFunc != null)
        {
            // the opponent was replaced by its next form
            enemy = combatFunc.GetEnemy();
            enemyAnim = enemy.Exists() ? enemy.GetComponent<PlayerAnim>() : null;
        }

        if (stateCounter > 0) stateCounter -= dt;
        if (dashCounter > 0) dashCounter -= dt;
        if (skill3Counter > 0) skill3Counter -= dt;

        // hold the charging pose for as long as the charge runs
        if (powerUp && stateCounter > 0) anim?.PowerUp();

        combatFunc?.TickComboCounter(dt);
    }

    // ------------------------------------------------------------------ every physics step: the decision loop

    protected override void OnPhysicsStep() => Think();

    /// <summary>One physics step of the brain: interrupts, then at most one tactic call.</summary>
    internal void Think()
    {
        if (anim == null || anim.GetKnockDown()) return;
        if (isTraining || enemy.IsMissing()) return;   // a training dummy takes no decisions
        if (appliedHard != hard) ApplyLevel();
        if (!anim.CanControl()) return;

        // the action has visibly ended
        if (anim.CompareCurrentState("Idle") && stateCounter > 0) stateCounter = 0;

        // the opponent dashes or teleports: maybe answer at once
        if (OpponentIn("Dash") || OpponentIn("Tele"))
        {
            int d = Die();
            if (level.DashBreakOff != AiLevel.Never && d <= level.DashBreakOff) stateCounter = 0;
        }

        // ending a charge: its time is up, or ki has reached the reserve and charging on is pointless or unsafe
        if (powerUp && (stateCounter <= 0 || (skillManager != null && !skillManager.CanPU() && (hard >= 3 || CheckPUOff()))))
        {
            powerUp = false;
            stateCounter = 0;
        }

        // "Impossible" re-decides every step, except while charging
        if (hard == 4 && stateCounter > 0 && !powerUp) stateCounter = 0;

        CheckWalls();

        float near = level.NearBand;
        float middle = skillManager?.teleDis ?? 0f;
        switch (hard)
        {
            case 1:
                if (distanceToPlayer <= near) NearDisEz();
                else if (distanceToPlayer <= middle) MiddleDisEz();
                else FarDisEz();
                break;
            case 2:
                if (distanceToPlayer <= near) NearDisM();
                else if (distanceToPlayer <= middle) MiddleDisM();
                else FarDisEz();
                break;
            default:
                if (distanceToPlayer <= near) NearDis();
                else if (distanceToPlayer <= middle) MiddleDis();
                else FarDis();
                break;
        }
    }

    /// <summary>
    /// Pressed against the left wall the brain decides anew every step; a dash into either wall ends at
    /// once, with control given back (the right wall only counts during a dash).
    /// </summary>
    private void CheckWalls()
    {
        var props = CombatProps.instance;
        if (props.IsMissing() || anim == null) return;
        float x = Transform.Position.X;
        bool dashing = anim.CompareCurrentState("Dash");
        bool atLeft = props.LBox.Exists() && MathF.Abs(x - props.LBox.Bounds.Max.X) < 1f;
        bool atRight = props.RBox.Exists() && MathF.Abs(x - props.RBox.Bounds.Min.X) < 1f && dashing;
        if (!atLeft && !atRight) return;
        stateCounter = 0;
        if (dashing) anim.EnableControl();
    }

    /// <summary>
    /// The training dummy's keyboard test keys, in a developer's run only: on the desktop the keyboard also
    /// plays the fight, and J (the punch) would make the dummy jump at every press.
    /// </summary>
    private void TestKeys()
    {
        if (!World.Platform.IsDeveloper) return;
        var input = Input;
        if (input.WasPressed(Key.T)) anim?.PowerUp();
        if (input.WasReleased(Key.T)) anim?.PowerOff();
        if (input.WasPressed(Key.Q)) Log.Info(skillManager != null && skillManager.CanPU() ? "CanPU: True" : "CanPU: False");
        if (input.WasPressed(Key.E)) skillManager?.Skill3();
        if (input.WasPressed(Key.J)) skillManager?.Jump();
        if (input.WasPressed(Key.S)) Attack();
    }

    /// <summary>A die of 0..99 (both ends included).</summary>
    private int Die() => dieSource?.Invoke() ?? Random.Range(0, 100);

    // ------------------------------------------------------------------ animation-event targets

    public void SetAnim(PlayerAnim newAnim) => anim = newAnim;
    public void SetEnemy(GameObject newEnemy) => enemy = newEnemy;
    public void SetEnemyAnim(PlayerAnim newAnim) => enemyAnim = newAnim;

    /// <summary>One charge tick of the CPU fighter.</summary>
    public void Ki_PowerUp()
    {
        if (healthManager != null && skillManager != null) healthManager.RecorKi_PU(skillManager.ki_power_up / 2);
    }

    public void SetSpeedZero()
    {
        if (theRB != null) theRB.Velocity = new(0, theRB.Velocity.Y);
    }
}
