using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The melee hit box of a fighter (child "AttackPoint"). The attack clips switch its collider on in the
/// active frames; the victim's vitals confirm a hit back to it, which shows the spark, counts the combo and
/// refills the attacker's ki.
/// </summary>
public sealed class AttackPoint : Component
{
    public GameObject? hitFx;
    public GameObject? haikaiFx;
    public Collider? col;
    public bool attacked;
    public bool isHakai;
    public bool isSpiritFission;
    public int spiritFissonAmount;
    public float haikaiRate;
    public CombatFunc? combatFunc;
    public SkillManager? skillManager;
    public ObjectPool? objPool;

    /// <summary>Times this attack point has confirmed a hit (diagnostics for tests and the status line).</summary>
    public int confirmedHits;

    protected override void OnFirstActive()
    {
        var sf = StartFight.instance;
        if (isSpiritFission && sf.Exists())
        {
            var parent = Transform.Parent?.GameObject;
            var victim = parent != null && parent.CompareTag("Player") ? sf.enemy : sf.player;
            victim?.GetComponent<HealthManager>()?.StartBeSpiritFission();
        }
        combatFunc = GetComponentInParent<CombatFunc>();
        skillManager = GetComponentInParent<SkillManager>();
        var props = CombatProps.instance;
        objPool = props?.objectPool;
        col ??= GetComponent<Collider>();
        if (props != null && objPool != null)
        {
            objPool.CreatePool(props.atkPointFxSize, hitFx);
            if (isHakai) objPool.CreatePool(props.haikaiFxSize, haikaiFx);
        }
    }

    public void ResetAttackPoint() => attacked = false;

    public void TurnColOff()
    {
        var c = col ?? GetComponent<Collider>();
        if (c != null) c.Enabled = false;
    }

    public bool GetAttacked() => attacked;

    public void ConfirmAttacked()
    {
        attacked = true;
        confirmedHits++;
        var pos = Transform.Position;
        bool burst = false;
        if (isHakai && haikaiFx != null)
        {
            int r = Random.Range(0, 100);
            if (haikaiRate > r)
            {
                burst = true;
                var fx = objPool?.OPInstantiate(haikaiFx.Name, pos.X, pos.Y, pos.Z);
                if (fx != null) fx.Layer = GameObject.Layer;
            }
        }
        if (!burst && hitFx != null) objPool?.OPInstantiate(hitFx.Name, pos.X, pos.Y, pos.Z);
        combatFunc?.AddComboCounter();
        skillManager?.Ki_Attack();
    }
}
