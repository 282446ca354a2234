using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The player side's melee timers and charge entry points. It stays only on the "Player"-tagged fighter
/// outside watch mode. (The on-screen controls that press into it come with the player-controls work.)
/// </summary>
public sealed class PlayerAttack : Component
{
    public GameObject? attackPoint;
    public SkillManager? skillManager;
    public CombatFunc? combatFunc;
    public HealthManager? healthManager;

    protected override void OnFirstActive()
    {
        bool watch = Menu.instance.Exists() && Menu.instance!.mode == "CPU";
        if (!CompareTag("Player") || watch)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        skillManager = GetComponent<SkillManager>();
        combatFunc = GetComponent<CombatFunc>();
        healthManager ??= GetComponent<HealthManager>();
        attackPoint = combatFunc?.attackPoint;
        if (attackPoint != null) attackPoint.LayerName = Tag + "_Attack";
    }

    protected override void OnFrame()
    {
        if (combatFunc == null) return;
        float dt = Time.DeltaTime;
        combatFunc.TickPunchCounter(dt);
        combatFunc.TickComboCounter(dt);
    }

    /// <summary>One charge tick of the player fighter.</summary>
    public void Ki_PowerUp()
    {
        if (healthManager != null && skillManager != null) healthManager.RecorKi_PU(skillManager.ki_power_up / 2);
    }

    public void Ki_Attack()
    {
        if (healthManager != null && skillManager != null) healthManager.RecorKi(skillManager.ki_power_up);
    }

    public float PlayerRotZ()
    {
        float r = Transform.Rotation % 360f;
        return r < 0 ? r + 360f : r;
    }
}
