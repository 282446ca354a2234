using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// The player fighter's combo timers and its ki entry points. The charging clip calls
/// <see cref="Ki_PowerUp"/> at its charge-tick frames while the fighter charges. Only on the player-side
/// fighter outside watch mode; it removes itself everywhere else.
/// </summary>
public sealed class PlayerAttack : Component
{
    public GameObject? attackPoint;
    public SkillManager? skillManager;
    public CombatFunc? combatFunc;
    public HealthManager? healthManager;

    protected override void OnFirstActive()
    {
        bool watch = Menu.instance.Exists() && Menu.instance.mode == GameModes.Watch;
        if (!CompareTag("Player") || watch)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        skillManager = GetComponent<SkillManager>();
        combatFunc = GetComponent<CombatFunc>();
        healthManager ??= GetComponent<HealthManager>();
        attackPoint = combatFunc?.attackPoint;
        if (attackPoint != null) attackPoint.Layer = AttackLayers.Of(Tag);
    }

    protected override void OnFrame()
    {
        if (combatFunc == null) return;
        float dt = Time.DeltaTime;
        combatFunc.TickPunchCounter(dt);
        combatFunc.TickComboCounter(dt);
    }

    /// <summary>One charge tick: half the punch refill (whole ki) toward the ceiling, and the transformation gauge.</summary>
    public void Ki_PowerUp()
    {
        if (healthManager == null || skillManager == null) return;
        healthManager.RecorKi_PU(skillManager.ki_power_up / 2);
    }

    /// <summary>The punch refill.</summary>
    public void Ki_Attack()
    {
        if (healthManager == null || skillManager == null) return;
        healthManager.RecorKi(skillManager.ki_power_up);
    }

    /// <summary>The fighter's rotation about the screen axis, in [0, 360).</summary>
    public float PlayerRotZ()
    {
        float r = Transform.Rotation % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
