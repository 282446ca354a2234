using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

// The power boost, the transformation hook and the full-screen effects that the fighters' clips set off.
public sealed partial class SkillManager
{

    /// <summary>True while the power boost runs.</summary>
    public bool IsBoosted => powerBoostCounter > 0;
    /// <summary>The unboosted punch damage, remembered at the first boost (0 before it).</summary>
    public int StartDamage => startDamage;

    /// <summary>
    /// The power boost, started by the special skill of a boosting fighter (no animation): for
    /// <see cref="powerBoostTime"/> seconds punches hit <see cref="powerBoostDameRate"/> times harder and the
    /// fighter walks <see cref="powerBoostMoveRate"/> times faster. Boosting again while boosted restarts the
    /// timer and compounds both; the end undoes all of it at once.
    /// </summary>
    public void PowerBoostOn()
    {
        powerBoostCounter = powerBoostTime;
        var dmg = attackPoint?.GetComponent<DamageInfo>();
        if (dmg != null)
        {
            if (startDamage == 0) startDamage = dmg.damage;
            dmg.damage = (int)(powerBoostDameRate * dmg.damage);
        }
        combatFunc?.ChangeMoveSpeedByRate(powerBoostMoveRate);
        if (powerBoostAura != null)
        {
            int sfx = BoostSfx();
            if (sfx >= 0) AudioManager.Play(sfx);
            powerBoostAura.SetActive(true);
        }
    }

    /// <summary>End of the power boost: punch damage and walking speed back to normal, aura and its sound off.</summary>
    public void PowerBoostOff()
    {
        var dmg = attackPoint?.GetComponent<DamageInfo>();
        // before any boost there is no remembered damage to go back to
        if (dmg != null && startDamage > 0) dmg.damage = startDamage;
        combatFunc?.SetMoveSpeedToStart();
        if (powerBoostAura != null)
        {
            int sfx = BoostSfx();
            if (sfx >= 0) AudioManager.Stop(sfx);
            powerBoostAura.SetActive(false);
        }
    }

    /// <summary>
    /// A fighter that leaves the fight while boosted (a transformation swaps it for its next form, which starts
    /// unboosted) takes its boost loop with it.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (!IsBoosted || powerBoostAura == null) return;
        int sfx = BoostSfx();
        if (sfx >= 0) AudioManager.Stop(sfx);
    }

    private int BoostSfx() => CompareTag("Player") ? Sfx.PowerLoopA : CompareTag("Enemy") ? Sfx.PowerLoopB : -1;

    /// <summary>Kept for the clips that name it; a transformation is carried out by the HUD.</summary>
    public void TransformSS() { }

    /// <summary>Animation event: the arena-filling effect shows at the hands and shrinks away.</summary>
    public void FullMapFxOn() => ShowScreenFx(fullMapFx);

    /// <summary>Animation event: the fusion effect, shown like the arena-filling one.</summary>
    public void FusionFxOn() => ShowScreenFx(fusionFx);

    private void ShowScreenFx(GameObject? fx)
    {
        if (fx.IsMissing()) return;
        // one still shrinking keeps its size (it is only reset when it comes on from off)
        fx.SetActive(true);
        if (attackPoint.Exists()) fx.Transform.Position = attackPoint.Transform.Position;
    }
}
