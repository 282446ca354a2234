using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Projectiles;

/// <summary>
/// The pooled burst that thrown balls leave. It hurts the opponent once per showing: its collider goes off at
/// the first touch of a fighter tagged <see cref="enemyTag"/>, and comes back, with the burst's own damage,
/// each time the pool hands it out again. When it goes back to the pool it drops the size its spawner gave it.
/// </summary>
public sealed class Explosion : Component
{
    /// <summary>The tag of the fighter this burst may hit: "Enemy" for a burst on "Player_Attack", "Player" for one on "Enemy_Attack".</summary>
    public string? enemyTag;
    /// <summary>The damage every showing starts with: the burst's own, as it was made.</summary>
    public int startDmg;

    // set once the burst's own damage is kept; copied with the object, so a pool's grown copy keeps the original's
    private bool keptDmg;
    [NotCopied] private DamageInfo? damageInfo;
    [NotCopied] private Collider? col;

    protected override void OnEnabled()
    {
        damageInfo ??= GetComponent<DamageInfo>();
        col ??= GetComponent<Collider>();
        if (damageInfo != null)
        {
            // the first showing keeps what the burst was made with, before any spawner writes its own damage
            if (!keptDmg) { startDmg = damageInfo.damage; keptDmg = true; }
            damageInfo.damage = startDmg;
        }
        if (col != null) col.Enabled = true;
        Skills.CameraController.ShakeIn(World, 0.22f, 0.35f);
        TakeEnemyTag();
    }

    // a spawner gives the burst its layer only after taking it from the pool: the side is read again at a touch
    private void TakeEnemyTag()
    {
        var layer = GameObject.LayerName;
        if (layer == "Player_Attack") enemyTag = "Enemy";
        else if (layer == "Enemy_Attack") enemyTag = "Player";
    }

    protected override void OnContactBegin(Collider other)
    {
        TakeEnemyTag();
        if (enemyTag != null && other.CompareTag(enemyTag) && col != null) col.Enabled = false;
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
