using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The four-step melee combo on one button: spends ki per press, lunges, fires the step's animator trigger,
/// counts confirmed hits towards a knock-down and keeps the fighter's walking speed.
/// </summary>
public sealed class CombatFunc : Component
{
    public enum AttackTrigger { NONE = 0, ATTACK1_1 = 1, ATTACK1_2 = 2, ATTACK1_3 = 3, ATTACK1_4 = 4 }

    public GameObject? attackPoint;
    public float moveSpeed = 4f;
    public float startMoveSpeed;
    public Color afterImageColor = new(0.5f, 0.8f, 1f, 0.6f);
    public float comboMaxTime = 0.4f;
    public float comboCounter;
    public float punchCounter;
    public bool isCombo;
    public AttackTrigger currentComboState;
    public Rigidbody2D? theRB;
    public SpriteRenderer? tri;
    public GameObject? enemy;
    public SkillManager? skillManager;
    public PlayerAnim? anim;
    public GeneralPoint? generalPoint;
    public HealthManager? healthManager;
    public TagManager? tagManager;
    public int apCounter;

    protected override void OnFirstActive()
    {
        startMoveSpeed = moveSpeed;
        theRB = GetComponent<Rigidbody2D>();
        skillManager = GetComponent<SkillManager>();
        anim = GetComponent<PlayerAnim>();
        generalPoint = GetComponent<GeneralPoint>();
        healthManager = GetComponent<HealthManager>();
        tagManager = GetComponent<TagManager>();
        GetEnemy();
        var sf = StartFight.instance;
        if (tri != null && sf.Exists() && sf.player.Exists() && sf.enemy.Exists())
        {
            if (sf.player.Name != sf.enemy.Name) tri.Color = Color.Clear;
            else if (CompareTag("Enemy") && CombatProps.instance != null) tri.Color = CombatProps.instance.red;
            else if (CompareTag("Player") && CombatProps.instance != null) tri.Color = CombatProps.instance.green;
        }
        currentComboState = AttackTrigger.NONE;
        isCombo = false;
        comboCounter = comboMaxTime;
        if (attackPoint != null) attackPoint.Layer = AttackLayers.Of(Tag);
    }

    protected override void OnFrame()
    {
        if (enemy.IsMissing()) GetEnemy();
    }

    /// <summary>
    /// The ki a melee press costs now: <c>ki_attack</c>, except for a fighter whose ki has fallen below it
    /// with its ki ceiling spent down to its ki. Charging cannot raise such a fighter's ki and every skill
    /// costs ki, so only a hit can refill it: its presses are free, and a landed punch refills ki and
    /// ceiling as any other. Without that, two fighters who had spent everything could never hurt each other.
    /// </summary>
    public int PunchCost()
    {
        if (healthManager == null || skillManager == null) return 0;
        int cost = skillManager.ki_attack;
        return healthManager.currentKi < cost && healthManager.currentTKi <= healthManager.currentKi ? 0 : cost;
    }

    /// <summary>The fighter has the ki for a melee press now (see <see cref="PunchCost"/>).</summary>
    public bool CanPayPunch() => healthManager != null && healthManager.currentKi >= PunchCost();

    public void Attack()
    {
        if (anim == null || healthManager == null || skillManager == null) return;
        if (anim.CompareCurrentState("Attack 1-1") || anim.CompareCurrentState("Attack 1-2")
            || anim.CompareCurrentState("Attack 1-3") || anim.CompareCurrentState("Attack 1-4"))
            anim.EnableControl();
        int cost = PunchCost();
        if (healthManager.currentKi < cost || !anim.CanControl() || punchCounter > 0) return;

        punchCounter = CombatProps.instance?.punchMinDisableTime ?? 0f;
        healthManager.ConsumKi(cost);
        AudioManager.Play(Sfx.PunchSwing);
        isCombo = true;
        currentComboState += 1;
        generalPoint?.SetAtkCounter();
        switch (currentComboState)
        {
            case AttackTrigger.ATTACK1_1: anim.Attack1_1(); break;
            case AttackTrigger.ATTACK1_2: anim.Attack1_2(); break;
            case AttackTrigger.ATTACK1_3: anim.Attack1_3(); break;
            case AttackTrigger.ATTACK1_4: anim.Attack1_4(); break;
            default: currentComboState = AttackTrigger.NONE; break;
        }
    }

    /// <summary>The combo timers, advanced every frame by whatever drives the fighter (player controls or CPU brain).</summary>
    public void TickPunchCounter(float dt)
    {
        if (punchCounter > 0) punchCounter -= dt;
    }

    public void TickComboCounter(float dt)
    {
        if (!isCombo) return;
        comboCounter -= dt;
        if (comboCounter < 0) ResetCombo();
    }

    public void AddComboCounter()
    {
        apCounter += 1;
        int needed = CombatProps.instance?.pointToKnockDown ?? 5;
        if (apCounter >= needed)
        {
            SetKnockDownTag();
            apCounter = 0;
        }
    }

    public void SetKnockDownTag() => (tagManager ?? GetComponent<TagManager>())?.SetKnockDown(attackPoint);
    public void SetKnockDownTagOff() => (tagManager ?? GetComponent<TagManager>())?.SetAttackPoint(attackPoint);

    public void ResetCombo()
    {
        apCounter = 0;
        isCombo = false;
        currentComboState = AttackTrigger.NONE;
        comboCounter = comboMaxTime;
        SetKnockDownTagOff();
    }

    public void SetMoveSpeedToStart() => moveSpeed = startMoveSpeed;
    public void ChangeMoveSpeedByRate(float rate) => moveSpeed *= rate;

    public GameObject? GetEnemy()
    {
        var sf = StartFight.instance;
        if (sf.Exists())
        {
            if (CompareTag("Enemy")) enemy = sf.player;
            else if (CompareTag("Player")) enemy = sf.enemy;
        }
        return enemy;
    }

    public PlayerAnim? GetAnim() => anim;

    public void SetHurt(bool isPunch, Rigidbody2D? rb, PlayerAnim? a, GameObject? e) => a?.SetHurtTrue(isPunch);
    public void SetKnockBack(bool isPunch, Rigidbody2D? rb, PlayerAnim? a, GameObject? e) => a?.SetHurtTrue(isPunch);

    public void CombatF_SetSpeedZero(Rigidbody2D? rb)
    {
        if (rb != null) rb.Velocity = new(0, rb.Velocity.Y);
    }

    public float FollowEnemyRotZ(GameObject? point)
    {
        if (point == null || enemy.IsMissing()) return 0;
        var p = point.Transform.Position;
        var e = enemy.Transform.Position;
        return Aim.Degrees(e.Y + 1.5f - p.Y, e.X - p.X);
    }
}

/// <summary>Aiming angles: a single-argument arctangent in degrees (−90..90); the mirroring supplies the side.</summary>
public static class Aim
{
    public static float Degrees(float dy, float dx)
    {
        if (dx == 0) return dy == 0 ? 0 : (dy > 0 ? 90f : -90f);
        return MathF.Atan(dy / dx) * 57.29578f;
    }
}
