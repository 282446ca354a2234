/*
 * Keeps one fighter's HP, ki and gauge, and applies attack contacts to them. OnContactBegin passes
 * each contact to ReceiveHit, which picks by the attack's tag a reaction (through GeneralPoint or
 * SkillManager), the damage and any ki gain; TakeDamage carries a knock-out on to PauseSystem,
 * which ends the match or starts the next bout. StartFunc needs isPlayer set first and gives the
 * tag by which GeneralPoint finds its opponent. Spending and recovering ki keep it at or below its
 * ceiling, except for one charge tick in RecorKi_PU.
 */
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// A fighter's vitals: HP, ki and its ceiling, and the transformation gauge. Turns every hit that touches
/// the fighter's body into damage, ki changes and a hit reaction, and starts the end of a bout at 0 HP.
/// </summary>
public sealed class HealthManager : Component
{
    public bool isPlayer;
    public EnemyAI? enemyAI;
    public GeneralPoint? generalPoint;
    public PlayerAnim? anim;
    public Rigidbody2D? theRB;
    public float HPScale = 1f;
    public int currentHP;
    public int maxHP = 100;
    public int currentKi;
    public int maxKi = 100;
    public int currentTKi;
    public bool isTransform;
    public float transformKi;
    public float transformKiMax = 100f;
    public float transformKiSpeed = 5f;
    public bool canTransform;
    public ParticleEmitter? beSpiritFissionFx;
    public SkillManager? skillManager;
    /// <summary>The fighter's normal gravity scale, also set at a knock-out.</summary>
    public const float NormalGravity = 5f;

    public int GetCurrentHealth() => currentHP;
    public int GetMaxHealth() => maxHP;
    public int GetCurrentKi() => currentKi;
    public int GetMaxKi() => maxKi;
    public int GetCurrentTKi() => currentTKi;
    public float GetCurrentTransformKi() => transformKi;
    public float GetMaxTransformKi() => transformKiMax;

    /// <summary>Side set-up: tag and layer "Player" or "Enemy", and the sibling references.</summary>
    public void StartFunc()
    {
        string side = isPlayer ? "Player" : "Enemy";
        GameObject.Tag = side;
        GameObject.LayerName = side;
        enemyAI = isPlayer ? null : GetComponent<EnemyAI>();
        skillManager = GetComponent<SkillManager>();
        generalPoint = GetComponent<GeneralPoint>();
    }

    private static float HpSetting => Menu.instance.Exists() ? Menu.instance.hpScale : 1f;

    protected override void OnFirstActive()
    {
        anim = GetComponent<PlayerAnim>();
        theRB ??= GetComponent<Rigidbody2D>();
        // A transformed fighter skips this and keeps what TransformSet gave it. The casts drop
        // fractions: with maxHP 100, HPScale 1 and a menu setting of 1.5, HP is 150; with maxKi
        // 100, ki starts at 25 and its ceiling at 40.
        if (!isTransform)
        {
            maxHP = (int)(HpSetting * (HPScale * maxHP));
            currentHP = maxHP;
            currentKi = maxKi / 4;
            currentTKi = (int)(maxKi / 2.5f);
        }
        transformKi = 0;
    }

    protected override void OnFrame()
    {
        if (anim != null && (anim.CompareCurrentState("PowerUp") || anim.CompareCurrentState("PowerUpReady"))) return;
        // Outside the charging states the gauge drains by transformKiSpeed a second, so 20 at the
        // default 5 is gone in 4 s.
        if (transformKi > 0 && canTransform) transformKi -= Time.DeltaTime * transformKiSpeed;
    }

    protected override void OnContactBegin(Collider other) => ReceiveHit(other);

    /// <summary>A trigger contact of the fighter's body with an attack object.</summary>
    internal void ReceiveHit(Collider col)
    {
        if (col.IsMissing()) return;
        var obj = col.GameObject;
        int d = DamageInfo.Of(obj);
        skillManager ??= GetComponent<SkillManager>();
        generalPoint ??= GetComponent<GeneralPoint>();
        switch (obj.Tag)
        {
            case "AttackPoint":
            {
                var ap = obj.GetComponent<AttackPoint>();
                if (ap == null)
                {
                    generalPoint?.SetHurt(true);
                    TakeDamage(d);
                    return;
                }
                // An attack point already marked as having hit is ignored, so one strike counts
                // once even if contact begins again.
                if (ap.attacked) return;
                if (skillManager != null && skillManager.isInstinct && anim != null && anim.CanControl())
                {
                    int r = Random.Range(0, 100);
                    // A rate of 30 dodges on rolls below 30. Returning here skips the damage and
                    // also ConfirmAttacked, so the dodged strike is not marked as used.
                    if (skillManager.instinctRate > r) { skillManager.UltraTele(); return; }
                }
                // The reaction comes before the damage, so when this hit knocks the fighter out,
                // the velocity set by TakeDamage replaces the hurt push.
                generalPoint?.SetHurt(true);
                TakeDamage(d);
                if (skillManager != null && skillManager.isKiAbsorb) AbsorbKi();
                if (ap.isSpiritFission) BeSpiritFission(obj);
                ap.ConfirmAttacked();
                return;
            }
            // Unlike an attack point, this tag and the three below call AbsorbKi whether or not
            // isKiAbsorb is set; there the flag only picks the effect.
            case "Stun":
                generalPoint?.SetHurtStun(false);
                TakeDamage(d);
                AbsorbKi();
                return;
            case "FireBall":
            case "SpecialSkill":
            case "Beam":
                generalPoint?.SetHurt(false);
                TakeDamage(d);
                AbsorbKi();
                return;
            case "KnockDownPoint":
            {
                AudioManager.Play(Sfx.KnockdownHit);
                skillManager?.SetKnockBack(IsCarriedByFighter(obj), obj.Transform);
                TakeDamage(d);
                if (skillManager != null && skillManager.isKiAbsorb) AbsorbKi();
                var ap = obj.GetComponent<AttackPoint>();
                if (ap != null)
                {
                    // From here on the object acts as an ordinary attack point: a later contact
                    // under this tag hurts without knocking back.
                    obj.Tag = "AttackPoint";
                    if (obj.Name == "AttackPoint") ap.ConfirmAttacked();
                }
                return;
            }
            case "Shield":
                generalPoint?.SetHurt(false);
                TakeDamage(d);
                return;
        }
    }

    private static bool IsCarriedByFighter(GameObject hitBox)
    {
        var parent = hitBox.Transform.Parent?.GameObject;
        if (parent == null) return false;
        FightRegister.Get(out var p, out var e);
        return parent == p || parent == e;
    }

    /// <summary>All the damage the hits on this fighter carried, also the hits a training dummy shrugs off (the training panel reads it).</summary>
    [NotCopied] public int damageTaken;
    /// <summary>All the ki this fighter has spent on moves (the training panel reads it).</summary>
    [NotCopied] public int kiSpent;

    public void TakeDamage(int dmgAmount)
    {
        // Without this test, another hit on a fallen fighter would run the knock-out again and
        // score a second point in a quick match.
        if (currentHP <= 0) return;
        damageTaken += dmgAmount;
        if (!isPlayer && enemyAI != null && enemyAI.isTraining) return;
        currentHP -= dmgAmount;
        if (currentHP > 0) return;

        // Knock-out.
        if (theRB != null) { theRB.IsKinematic = false; theRB.GravityScale = NormalGravity; }
        FightRegister.Get(out var p, out var e);
        if (p.Exists()) p.LayerName = "Default";
        if (e.Exists()) e.LayerName = "Default";
        var ui = UIController.instance;
        if (ui.Exists() && ui.koDialog != null) ui.koDialog.SetActive(true);
        if (StartFight.instance.Exists()) StartFight.instance.SetAllTraining();
        if (theRB != null) theRB.Velocity = new(0, theRB.Velocity.Y);
        anim?.KnockDown_Anim();
        // The last hit may take more than was left, for example 10 - 25 = -15, so HP is set to 0.
        currentHP = 0;

        var menu = Menu.instance.Exists() ? Menu.instance : null;
        var pause = PauseSystem.instance.Exists() ? PauseSystem.instance : null;
        if (menu == null || menu.mode != GameModes.Quick)
        {
            pause?.End();
            return;
        }
        // The point goes to the other side: a beaten player raises eQuick. At 1 point the next
        // bout follows; at 2 the match ends.
        int scorerPoints;
        if (isPlayer) scorerPoints = ++menu.eQuick;
        else scorerPoints = ++menu.pQuick;
        if (ui.Exists()) ui.SetQuickPoint();
        if (scorerPoints < 2) pause?.ChallengeNext();
        else pause?.End();
    }

    /// <summary>
    /// Lowers ki and its ceiling together. From ki 25 and ceiling 40, spending 30 leaves 0 and 10;
    /// spending 50 leaves 0 and 0, as the ceiling may not end below ki.
    /// </summary>
    public void ConsumKi(int kiAmount)
    {
        kiSpent += kiAmount;
        currentKi -= kiAmount;
        currentTKi -= kiAmount;
        if (currentKi < 0) currentKi = 0;
        if (currentTKi < currentKi) currentTKi = currentKi;
    }

    /// <summary>
    /// Lowers the ceiling by rate times the cost, fractions dropped: a cost of 30 at 0.5 takes 15
    /// off it.
    /// </summary>
    public void ConsumKiNTKi(int kiAmount, float rate)
    {
        kiSpent += kiAmount;
        currentKi -= kiAmount;
        currentTKi -= (int)(kiAmount * rate);
        if (currentKi < 0) currentKi = 0;
        if (currentTKi < currentKi) currentTKi = currentKi;
    }

    /// <summary>
    /// The ceiling rises before ki is limited to it: with maxKi 100, ki 95 and ceiling 98, adding
    /// 10 gives 100 for both.
    /// </summary>
    public void RecorKi(int kiAmount)
    {
        currentKi += kiAmount;
        currentTKi = Math.Min(maxKi, currentTKi + kiAmount);
        currentKi = Math.Min(currentKi, currentTKi);
    }

    public void RecorKi_Attack(int kiAmount) => RecorKi(kiAmount);

    public void RecorHp(int hpAmount) => currentHP = Math.Min(maxHP, currentHP + hpAmount);

    /// <summary>One charge tick: the gauge fills, and ki rises toward its ceiling (it may pass it for one tick).</summary>
    public void RecorKi_PU(int kiAmount)
    {
        transformKi += transformKiSpeed / 1.5f;
        if (transformKiSpeed > transformKiMax) transformKiSpeed = transformKiMax;
        // With ki 38, ceiling 40 and an amount of 5, ki goes to 43 on this tick and back to 40 on
        // the next.
        if (currentKi < currentTKi) currentKi += kiAmount;
        else currentKi = currentTKi;
    }

    public void AbsorbKi()
    {
        skillManager ??= GetComponent<SkillManager>();
        if (skillManager == null || skillManager.ki_hurt == 0) return;
        RecorKi(skillManager.ki_hurt);
        skillManager.EmitFx(skillManager.isKiAbsorb ? skillManager.UEFx : skillManager.absorbFx);
    }

    /// <summary>
    /// The hit costs this fighter ki and ceiling through ConsumKi, so the loss also counts in
    /// kiSpent; without an AttackPoint the amount is 0.
    /// </summary>
    public void BeSpiritFission(GameObject col)
    {
        var ap = col.GetComponent<AttackPoint>();
        int amount = ap?.spiritFissonAmount ?? 0;
        if (beSpiritFissionFx != null && !beSpiritFissionFx.IsDestroyed)
        {
            beSpiritFissionFx.Transform.Position = Transform.Position;
            if (!beSpiritFissionFx.GameObject.ActiveSelf) beSpiritFissionFx.GameObject.SetActive(true);
            beSpiritFissionFx.Emit(1);
        }
        ConsumKi(amount);
    }

    public void StartBeSpiritFission()
    {
        // A repeated call keeps the existing copy, which stays inactive until BeSpiritFission
        // first shows it.
        if (beSpiritFissionFx.Exists()) return;
        var template = CombatProps.instance?.beSpiritFissionFx;
        if (template == null) return;
        var copy = Instantiate(template, Transform.Position);
        beSpiritFissionFx = copy.GetComponent<ParticleEmitter>();
        copy.SetActive(false);
    }

    /// <summary>
    /// Carries vitals into a new form. Called before first activation, it sets isTransform so that
    /// OnFirstActive does not overwrite them. hpRate is a share of the new maximum: 0.5 of 200
    /// gives 100. Each call scales maxHP again, so it belongs once to each form.
    /// </summary>
    public void TransformSet(float hpRate, int newKi, int newTKi)
    {
        isTransform = true;
        maxHP = (int)(HpSetting * HPScale * maxHP);
        currentHP = (int)(maxHP * hpRate);
        currentKi = newKi;
        currentTKi = Math.Min(maxKi, newTKi);
        currentKi = Math.Min(currentKi, currentTKi);
        currentHP = Math.Min(currentHP, maxHP);
    }

    public void ResetTransformKi() => transformKi = 0;

    public void SetAnim(PlayerAnim newAnim) => anim = newAnim;
}
