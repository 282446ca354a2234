using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Skills;

// The skill objects that the skill manager and the fight core reach into. Each carries what the fight core
// reads of it today (effect templates for the pools, flags); their own flight and clash rules are
// completed with the fireball and special-skill work. The beam and its container have their own files.

/// <summary>The forward-attack / shield hit object of a special skill.</summary>
public sealed class FWA : Component
{
    public bool attacked;
    public GameObject? hitFx;
    public GameObject? boomFx;
}

/// <summary>The self-destruct ball of a special skill.</summary>
public sealed class SelfDestroyBall : Component
{
    public GameObject? hitFx;
    public GameObject? explodeFx;
    public bool noExplodeFx;
}

/// <summary>
/// A thrown ki ball. For now it flies straight along its facing at <see cref="speed"/>, bursts on the
/// opponent's body or on terrain (a pooled <see cref="explodeFx"/>) and removes itself after
/// <see cref="lifeTime"/>; the gathering, curves, homing and clash ranks come with the projectile work.
/// </summary>
public sealed class Fireball : Component
{
    public GameObject? fireFx;
    public GameObject? explodeFx;
    public GameObject? hitFx;
    public bool isMultiDmg;
    public float speed = 12f;
    public float lifeTime = 2.5f;
    [NotCopied] private float age;

    protected override void OnFirstActive()
    {
        float dir = Transform.LocalScale.X >= 0 ? 1f : -1f;
        float rad = Transform.LocalRotation * (MathF.PI / 180f);
        var rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.Velocity = new Vector2(MathF.Cos(rad) * dir, MathF.Sin(rad) * dir) * speed;
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        if (age >= lifeTime) Destroy(GameObject);
    }

    protected override void OnContactBegin(Collider other)
    {
        bool target = (GameObject.LayerName == "Player_Attack" && other.CompareTag("Enemy"))
                      || (GameObject.LayerName == "Enemy_Attack" && other.CompareTag("Player"))
                      || other.CompareTag("Terrain");
        if (!target) return;
        var pool = CombatProps.instance?.objectPool;
        var pos = Transform.Position;
        if (explodeFx != null) pool?.OPInstantiate(explodeFx.Name, pos.X, pos.Y, 0);
        Destroy(GameObject);
    }
}
