using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Skills;

/// <summary>
/// A thrown object that releases a projectile or a beam at fixed frames of its own animation (its clip calls
/// <see cref="Release_Skill_EnergyBall"/>, <see cref="Release_Beam"/> and <see cref="DestroyWhenOut"/>). It ends,
/// with its explosion, on touching the opponent or an attack that outranks it, or when its beam is done.
/// </summary>
public sealed class SkillContainer : Component
{
    /// <summary>Explosion made when the container ends (optional).</summary>
    public GameObject? explodeFx;
    private GameObject? enemy;
    public bool hasSprite;
    /// <summary>The container also ends on touching anything on the opponent's attack layer.</summary>
    public bool desAnyECol;
    public GameObject? sprite;
    /// <summary>Projectile released by <see cref="Release_Skill_EnergyBall"/>.</summary>
    public GameObject? energyBall;
    /// <summary>Beam released by <see cref="Release_Beam"/>.</summary>
    public GameObject? beamLine;
    /// <summary>The release point.</summary>
    public GameObject? attackPoint;
    [NotCopied] private bool ended;

    public GameObject? Enemy => enemy;

    protected override void OnFirstActive()
    {
        var ui = UIController.instance;
        if (ui.Exists()) enemy = GameObject.LayerName == "Player_Attack" ? ui.enemy : ui.player;
        if (hasSprite && sprite != null) sprite.Layer = GameObject.Layer;
        TurnToEnemy();
    }

    /// <summary>Faces the opponent by the sign of the horizontal scale (unchanged at equal x).</summary>
    private void TurnToEnemy()
    {
        if (enemy.IsMissing()) return;
        float ex = enemy.Transform.Position.X, x = Transform.Position.X;
        var s = Transform.LocalScale;
        if (ex > x) Transform.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
        else if (ex < x) Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
    }

    /// <summary>Full-circle angle, degrees, from the container to the opponent's chest.</summary>
    public float AimAngle()
    {
        if (enemy.IsMissing()) return 0f;
        var e = enemy.Transform.Position;
        var p = Transform.Position;
        return MathF.Atan2(e.Y + 1.5f - p.Y, e.X - p.X) * (180f / MathF.PI);
    }

    /// <summary>The attack layer of what the container releases: the side opposite its opponent.</summary>
    private string ReleaseLayer => enemy.Exists() && enemy.CompareTag("Enemy") ? "Player_Attack" : "Enemy_Attack";

    private Vector3 ReleasePoint => attackPoint != null && !attackPoint.IsDestroyed ? attackPoint.Transform.Position : Transform.Position;

    /// <summary>Animation event: throws the container's projectile toward the opponent.</summary>
    public void Release_Skill_EnergyBall()
    {
        TurnToEnemy();
        if (energyBall == null) return;
        var copy = Instantiate(energyBall, ReleasePoint);
        copy.LayerName = ReleaseLayer;
        if (SkillManager.IsUnaimedFireball(copy))
        {
            var s = copy.Transform.LocalScale;
            copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
        }
        if (enemy.Exists() && MathF.Abs(enemy.Transform.Position.X - Transform.Position.X) > 2f)
            Transform.LocalRotation = AimAngle();
    }

    /// <summary>Animation event: fires the container's beam at the opponent; the beam ends the container when it is done.</summary>
    public void Release_Beam()
    {
        float angle = AimAngle();
        TurnToEnemy();
        if (beamLine == null) return;
        var copy = Instantiate(beamLine, ReleasePoint, angle);
        copy.LayerName = ReleaseLayer;
        var beam = copy.GetComponent<EnergyBeam>();
        if (beam != null) beam.containerAnim = this;
    }

    protected override void OnContactBegin(Collider other)
    {
        if (enemy.IsMissing()) return;
        string opponent = enemy.Tag;
        bool ends = other.CompareTag(opponent)
                    || (desAnyECol && other.LayerName == opponent + "_Attack");
        if (!ends)
        {
            var ranks = CollisonManager.instance;
            ends = ranks != null && ranks.GetEnumIndex(other.Tag) >= ranks.GetEnumIndex(Tag);
        }
        if (ends) End();
    }

    /// <summary>Ends the container: its explosion (scaled by the container's height), then it is gone.</summary>
    public void End()
    {
        if (ended || IsDestroyed) return;
        ended = true;
        if (explodeFx != null)
        {
            var fx = Instantiate(explodeFx, Transform.Position);
            fx.Layer = GameObject.Layer;
            fx.Transform.LocalScale *= Transform.LocalScale.Y;
        }
        Destroy(GameObject);
    }

    /// <summary>Animation event: a container far outside the arena is removed without its explosion.</summary>
    public void DestroyWhenOut()
    {
        var box = CombatProps.instance?.limitBox;
        if (box == null) return;
        var b = box.Bounds;
        var p = Transform.Position;
        if (p.X > 1.5f * b.Max.X || p.X < 1.5f * b.Min.X || p.Y > 1.5f * b.Max.Y || p.Y < 1.5f * b.Min.Y)
            Destroy(GameObject);
    }
}
