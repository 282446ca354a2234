using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Projectiles;

/// <summary>
/// The energy sphere of the self-destruct special: it swells in place at the thrower's attack point and bursts
/// when fully grown, which ends the thrower's self-destruct animation. It strikes the opponent it covers (every
/// <see cref="periodTime"/> with <see cref="isMultiDmg"/>), and an attack of strictly higher rank bursts it early;
/// an equal rank does not. It never moves by itself.
/// <para>It deals no damage itself: the struck fighter's vitals read its <see cref="DamageInfo"/>.</para>
/// </summary>
public sealed class SelfDestroyBall : Component
{
    /// <summary>Seconds of growth from nothing to full size (per unit of the template's size).</summary>
    public float accomTime;
    /// <summary>Pooled effect at each strike on the opponent.</summary>
    public GameObject? hitFx;
    /// <summary>Shown (a plain copy) where the sphere bursts.</summary>
    public GameObject? explodeFx;
    /// <summary>Strikes again and again: the hit collider rests <see cref="periodTime"/> after each strike.</summary>
    public bool isMultiDmg;
    /// <summary>Starts at full size and never bursts by growth.</summary>
    public bool instantAccom;
    /// <summary>Bursts without an effect.</summary>
    public bool noExplodeFx;
    /// <summary>Full size as a multiple of the template's size; also the growth speed.</summary>
    public float biggerScale;
    /// <summary>Seconds the hit collider rests after a strike.</summary>
    public float periodTime;
    /// <summary>The thrower's animation interface, filled in by the launcher: the burst ends its self-destruct.</summary>
    public PlayerAnim? parentAnim;

    private GameObject? enemy;
    private Vector3 biggerVec;
    private Collider? col;
    private float periodCounter;
    private bool hasSprite;
    private GameObject? sprite;
    private ObjectPool? objPool;

    [NotCopied] private bool ended;

    /// <summary>Closer than this (in width and height scale together) to full size, a growing sphere bursts.</summary>
    public const float FullSizeGap = 0.1f;

    public GameObject? Enemy => enemy;
    public bool HasSprite => hasSprite;
    public GameObject? Sprite => sprite;
    public Vector3 BiggerVec => biggerVec;
    public float PeriodCounter => periodCounter;

    protected override void OnFirstActive()
    {
        objPool = CombatProps.instance?.objectPool;
        col = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(includeInactive: true);
        var sr = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        hasSprite = sr != null;
        sprite = sr?.GameObject;
        enemy = World.FindWithTag(GameObject.LayerName == "Player_Attack" ? "Enemy" : "Player");
        if (sprite != null) sprite.Layer = GameObject.Layer;
        biggerVec = Transform.LocalScale * biggerScale;
        if (!instantAccom) Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (periodCounter >= 0) periodCounter -= Time.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (ended) return;
        // the opponent may have been swapped for its next form
        if (enemy.IsMissing()) enemy = ProjectileKit.OpponentByLayer(GameObject);
        if (!instantAccom)
        {
            ProjectileKit.GrowToward(Transform, biggerVec, MathF.Abs(biggerScale * Time.DeltaTime / accomTime));
            var s = Transform.LocalScale;
            if (Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(biggerVec.X, biggerVec.Y)) < FullSizeGap)
            {
                Explode();
                return;
            }
        }
        if (Countdown.Due(periodCounter) && col != null) col.Enabled = true;
    }

    protected override void OnContactBegin(Collider other)
    {
        if (ended) return;
        if (enemy.Exists() && other.CompareTag(enemy.Tag))
        {
            if (hitFx != null && objPool != null)
            {
                var at = ProjectileKit.StrikePoint(other, this);
                objPool.OPInstantiate(hitFx.Name, at.X, at.Y, 0);
            }
            if (isMultiDmg && col != null && col.Enabled)
            {
                col.Enabled = false;
                periodCounter = periodTime;
            }
            return;
        }
        // only a strictly stronger attack bursts the sphere
        if (ProjectileKit.Rank(other.Tag) > ProjectileKit.Rank(Tag)) Explode();
    }

    private void Explode()
    {
        ended = true;
        if (!noExplodeFx) ProjectileKit.Burst(this, explodeFx);
        Destroy(GameObject);
        if (parentAnim.Exists()) parentAnim.SelfDestroy(false);
    }
}
