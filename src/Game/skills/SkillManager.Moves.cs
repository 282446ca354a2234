using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

// The power boost's parts that the fight core and the special skill call into; the boost itself is
// completed with the power-boost work.
public sealed partial class SkillManager
{
    /// <summary>
    /// The power boost's entry, started by the special skill of a boosting fighter (no animation). The boost
    /// itself (damage, speed, aura, timer) comes with the power-boost work; until then it only counts the uses.
    /// </summary>
    public void KaiokenOn() => kaiokenStarts++;

    private int kaiokenStarts;
    /// <summary>How often the power boost was started.</summary>
    public int KaiokenStarts => kaiokenStarts;

    /// <summary>End of the power boost: punch damage and walking speed back to normal, aura and its sound off.</summary>
    public void KaiokenOff()
    {
        var dmg = attackPoint?.GetComponent<DamageInfo>();
        if (dmg != null && startDamage > 0) dmg.damage = startDamage;
        combatFunc?.SetMoveSpeedToStart();
        if (kaiokenAura != null)
        {
            AudioManager.Stop(CompareTag("Player") ? 32 : 33);
            kaiokenAura.SetActive(false);
        }
    }
}
