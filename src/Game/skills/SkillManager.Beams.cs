using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Skills;

// The beam attacks of the skill manager: casting, the release from the "Beam" state, a special skill's
// second beam and the thrown container.
public sealed partial class SkillManager
{
    /// <summary>Height of the opponent's chest above its feet, where the centre spawns aim.</summary>
    public const float ChestHeight = 1.5f;

    /// <summary>
    /// Casting the beam (the fireball button while charging, or the CPU brain): with control and enough ki,
    /// the start effect shows, ki drops by <see cref="ki_beam"/> (its ceiling by half of that), the fighter
    /// stops and plants itself. The animation runs through "Beam_Ready" into "Beam", whose entry releases the beam.
    /// </summary>
    public void EnergyBeam()
    {
        if (anim == null || healthManager == null || !anim.CanControl() || healthManager.currentKi < ki_beam) return;
        if (specialSkillFx != null) Instantiate(specialSkillFx, Transform.Position + new Vector3(0, ChestHeight, 0));
        healthManager.ConsumKiNTKi(ki_beam, 0.5f);
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        anim.Beam_Anim();
    }

    /// <summary>
    /// The beam leaves (the "Beam" state's entry hook). A standing fighter fires level; one in the air aims at the
    /// opponent's chest and turns to it. A fighter that cast at full ki fires the big beam.
    /// </summary>
    public void Release_Beam()
    {
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        float angle = FollowEnemyRotZ(attackPoint);
        if (grounding) angle = 0f;
        else FlipToEnemy();
        Transform.LocalRotation = angle;

        bool fullKi = healthManager != null && ki_beam + healthManager.currentKi == healthManager.maxKi;
        var template = fullKi ? bigBeamLine : beamLine;
        if (template == null || attackPoint.IsMissing()) return;
        CastBeam(template, attackPoint, Transform.LocalRotation);
    }

    /// <summary>Animation event of a special skill: its second beam, always turned toward the opponent; it lives with "EnergyOrb".</summary>
    public void Release_Second_Beam()
    {
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        float angle = FollowEnemyRotZ(attackPoint);
        FlipToEnemy();
        Transform.LocalRotation = angle;
        if (energyBall == null || attackPoint.IsMissing()) return;
        CastBeam(energyBall, attackPoint, angle);
    }

    /// <summary>
    /// A copy of a beam template at the attack point, turned by <paramref name="angle"/>, on this side's attack
    /// layer, mirrored with the fighter and tied to its animator (which the beam frees when it ends).
    /// </summary>
    private void CastBeam(GameObject template, GameObject from, float angle)
    {
        var copy = Instantiate(template, from.Transform.Position, angle);
        copy.Layer = AttackLayers.Of(Tag);
        var s = template.Transform.LocalScale;
        copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
        var beam = copy.GetComponent<EnergyBeam>();
        if (beam != null) beam.parentAnim = anim;
    }

    /// <summary>
    /// Where a special's object appears, by <see cref="skillSpawnSpot"/>: on the floor under the opponent
    /// ("down"), at its chest ("center"), otherwise at the hands (or the fighter itself without them).
    /// </summary>
    private Vector3 SkillSpawnPoint()
    {
        if (skillSpawnSpot == AppearAtEnemySpot.down && enemy.Exists())
        {
            var e = enemy.Transform.Position;
            var floor = CombatProps.instance?.DBox;
            return new Vector3(e.X, floor != null ? floor.Bounds.Max.Y : e.Y, e.Z);
        }
        if (skillSpawnSpot == AppearAtEnemySpot.center && enemy.Exists())
            return enemy.Transform.Position + new Vector3(0, ChestHeight, 0);
        return attackPoint.Exists() ? attackPoint.Transform.Position : Transform.Position;
    }

    /// <summary>Animation event of a special skill: throws its container (or projectile) at the spot the skill names.</summary>
    public void ReleaseSkillContainer()
    {
        if (theRB != null) theRB.Velocity = Vector2.Zero;
        FlipToEnemy();
        if (energyBall == null) return;
        var copy = Instantiate(energyBall, SkillSpawnPoint());
        copy.Layer = AttackLayers.Of(Tag);
        if (IsUnaimedFireball(copy))
        {
            var s = copy.Transform.LocalScale;
            copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
        }
        if (enemy.Exists() && MathF.Abs(enemy.Transform.Position.X - Transform.Position.X) > 2f)
            Transform.LocalRotation = FollowEnemyRotZ(attackPoint);
    }

    /// <summary>
    /// A fireball that flies along its mirror scale rather than turning to the opponent itself: its launcher
    /// mirrors it with the thrower.
    /// </summary>
    public static bool IsUnaimedFireball(GameObject obj) => obj.GetComponent<Fireball>() is { rotFollowEnemy: false };
}
