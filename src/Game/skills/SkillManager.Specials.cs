using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Skills;

// The fighter's one special skill: its set-up, its start, and the release operations that its clips call
// at their release frames.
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
            shield.Layer = AttackLayers.Of(Tag);
            shield.Tag = skill3 == SpecialSkill.isFWA ? "SpecialSkill" : "Shield";
        }
        if (anim == null) return;
        anim.SetForwardShot(skill3 == SpecialSkill.isForwardShot);
        anim.SetEnergyBall(skill3 == SpecialSkill.isEnergyBall || skill3 == SpecialSkill.isPowerBoost);
        anim.SetSelfDestroyStart(skill3 == SpecialSkill.isSelfDestroy);
        anim.SetShieldStart(skill3 == SpecialSkill.isFWA || skill3 == SpecialSkill.isShield);
        anim.SetMultiFire(skill3 == SpecialSkill.isMultiFire);
    }

    /// <summary>Starts the special skill when ki and control allow (the skill button, the CPU brain).</summary>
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
            case SpecialSkill.isSelfDestroy: Skill_SelfDestroy(); break;
            case SpecialSkill.isFWA: FWAtk_Movement(); break;
            case SpecialSkill.isShield: Shield(); break;
            case SpecialSkill.isMultiFire: anim.StartSkill3(); break;
            case SpecialSkill.isPowerBoost: PowerBoostOn(); break;
        }
    }

    /// <summary>Ends a running rush or shield (its state leaves on "Skill3Off").</summary>
    public void Skill3_Off()
    {
        anim?.Skill3Off();
        SetSpeedZero();
    }

    public void Skill_SelfDestroy()
    {
        anim?.Skill_SelfDestroy_Anim();
        SetSpeedZero();
    }

    public void FWAtk_Movement()
    {
        anim?.StartSkill3();
        if (generalPoint != null) generalPoint.forwardAtkCounter = forwardAtkTime;
    }

    public void Shield()
    {
        anim?.StartSkill3();
        if (generalPoint != null) generalPoint.forwardAtkCounter = forwardAtkTime;
    }

    /// <summary>The rush's run: its speed ahead for <see cref="forwardAtkTime"/>, then the earlier horizontal speed again.</summary>
    public void FWA_SetSpeed() => SetSpeedForATime(new Vector2(skill3MoveSpeed * Transform.LocalScale.X, 0), forwardAtkTime);

    public void Skill_MoveForward_Shot() => anim?.Skill_Forward_Shot_Anim();
    public void Skill_EnergyBall() => anim?.Skill_EnergyBall_Anim();

    /// <summary>Animation event: nothing to do at this frame (the slide starts with the release).</summary>
    public void MoveForward_Shot_Movement() { }

    /// <summary>
    /// Animation event at the forward shot's release frame: the fighter slides ahead and the ball leaves the
    /// hands, mirrored with the fighter, on this side's attack layer.
    /// </summary>
    public void Release_Skill_MoveForward_Shot()
    {
        if (theRB != null) theRB.Velocity = new Vector2(skill3MoveSpeed * Transform.LocalScale.X, 0);
        if (forwardShotBall == null || attackPoint.IsMissing()) return;
        var copy = Instantiate(forwardShotBall, attackPoint.Transform.Position);
        copy.Layer = AttackLayers.Of(Tag);
        var s = copy.Transform.LocalScale;
        copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
    }

    /// <summary>Animation event at the energy ball's release frame (also each shot of a multi-fire volley).</summary>
    public void Release_Skill_EnergyBall()
    {
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        FlipToEnemy();
        if (energyBall == null) return;
        var copy = Instantiate(energyBall, SkillSpawnPoint());
        copy.Layer = AttackLayers.Of(Tag);
        var ball = copy.GetComponent<Fireball>();
        if (ball != null)
        {
            if (!ball.rotFollowEnemy)
            {
                var s = copy.Transform.LocalScale;
                copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
            }
            if (ball.checkParent) ball.parentAnim = anim;
        }
        TurnToEnemyWhenFar();
    }

    /// <summary>Animation event: a shot with a 30 % chance (a volley's odd extra ball).</summary>
    public void Release_Skill_EnergyBall_WithRate30()
    {
        if (Random.Range(0, 100) < 30) Release_Skill_EnergyBall();
    }

    /// <summary>Animation event: the energy-ball skill's second ball; "down" puts it on the opponent itself.</summary>
    public void Release_EnergyBall_Extra()
    {
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        FlipToEnemy();
        if (energyBallExtra == null) return;
        Vector3 at;
        if (skillSpawnSpot == AppearAtEnemySpot.center && enemy.Exists())
            at = enemy.Transform.Position + new Vector3(0, ChestHeight, 0);
        else if (skillSpawnSpot == AppearAtEnemySpot.down && enemy.Exists()) at = enemy.Transform.Position;
        else if (attackPoint.Exists()) at = attackPoint.Transform.Position;
        else at = Transform.Position;

        var copy = Instantiate(energyBallExtra, at);
        copy.Layer = AttackLayers.Of(Tag);
        if (IsUnaimedFireball(copy))
        {
            var s = copy.Transform.LocalScale;
            copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
        }
        TurnToEnemyWhenFar();
    }

    private void TurnToEnemyWhenFar()
    {
        if (enemy.Exists() && MathF.Abs(enemy.Transform.Position.X - Transform.Position.X) > 2f)
            Transform.LocalRotation = FollowEnemyRotZ(attackPoint);
    }

    /// <summary>Animation event at the self-destruct's release frame: the sphere swells at the hands and ends the skill when it bursts.</summary>
    public void Release_Skill_SelfDestroyBall()
    {
        if (selfDestroyBall == null || attackPoint.IsMissing()) return;
        var copy = Instantiate(selfDestroyBall, attackPoint.Transform.Position);
        copy.Layer = AttackLayers.Of(Tag);
        var ball = copy.GetComponent<SelfDestroyBall>();
        if (ball != null) ball.parentAnim = anim;
    }

    /// <summary>Animation event: the skill object becomes a shield.</summary>
    public void SK_ShieldOn() => shield?.GetComponent<FWA>()?.ShieldOn();
}
