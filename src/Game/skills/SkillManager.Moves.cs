using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

// The parts of the skill manager that the fight core calls into but that belong to the movement,
// special-skill and power-boost work. Each does the part the fight core relies on today; the full moves
// are completed with that work.
public sealed partial class SkillManager
{
    /// <summary>Special-skill set-up: drop the templates this fighter's skill does not use, tag its skill object, set the animator branch.</summary>
    public void Skill3_StartSet()
    {
        if (skill3 != SpecialSkill.isForwardShot) forwardShotBall = null;
        if (skill3 != SpecialSkill.isSelfDestroy) selfDestroyBall = null;
        if (skill3 != SpecialSkill.isFWA && skill3 != SpecialSkill.isShield) shield = null;
        if (shield != null)
        {
            shield.LayerName = Tag + "_Attack";
            shield.Tag = skill3 == SpecialSkill.isFWA ? "SpecialSkill" : "Shield";
        }
        if (anim == null) return;
        anim.SetForwardShot(skill3 == SpecialSkill.isForwardShot);
        anim.SetEnergyBall(skill3 == SpecialSkill.isEnergyBall);
        anim.SetSelfDestroyStart(skill3 == SpecialSkill.isSelfDestroy);
        anim.SetShieldStart(skill3 == SpecialSkill.isShield);
        anim.SetMultiFire(skill3 == SpecialSkill.isMultiFire);
    }

    /// <summary>Starts the special skill when ki and control allow.</summary>
    public void Skill3()
    {
        if (anim == null || healthManager == null || !anim.CanControl() || healthManager.currentKi < ki_skill_3) return;
        if (specialSkillFx2 != null) Instantiate(specialSkillFx2, Transform.Position + new Vector3(0, 1.5f, 0));
        FlipToEnemy();
        healthManager.ConsumKi(ki_skill_3);
        switch (skill3)
        {
            case SpecialSkill.isForwardShot: anim.Skill_Forward_Shot_Anim(); break;
            case SpecialSkill.isEnergyBall: anim.Skill_EnergyBall_Anim(); break;
            case SpecialSkill.isSelfDestroy: anim.Skill_SelfDestroy_Anim(); SetSpeedZero(); break;
            case SpecialSkill.isFWA:
            case SpecialSkill.isShield:
                anim.StartSkill3();
                if (generalPoint != null) generalPoint.forwardAtkCounter = forwardAtkTime;
                break;
            case SpecialSkill.isMultiFire: anim.StartSkill3(); break;
            case SpecialSkill.isKaioken: break;
        }
    }

    /// <summary>Ends a running special skill.</summary>
    public void Skill3_Off()
    {
        anim?.Skill3Off();
        SetSpeedZero();
    }

    /// <summary>The forward rush's speed while in its state.</summary>
    public void FWA_SetSpeed()
    {
        float dir = Transform.LocalScale.X >= 0 ? 1f : -1f;
        SetSpeedForATime(new Vector2(skill3MoveSpeed * dir, 0), forwardAtkTime);
    }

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
