using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>The fight scene's record of combat tuning values and stage limit boxes; one per fight scene.</summary>
public sealed class CombatProps : Component
{
    public static CombatProps? instance;

    public ObjectPool? objectPool;
    public int atkPointFxSize = 4;
    public int fwaFxSize = 4;
    public int beamFxSize = 4;
    public int fireBallMultiDmgFxSize = 4;
    public int fireBallSize = 6;
    public int haikaiFxSize = 2;
    public GameObject? beSpiritFissionFx;
    public GameObject? UEFx;
    public GameObject? absorbFx;
    /// <summary>Fireball flight curves: each is a list of (time, value) keys.</summary>
    public List<float[]> animationCurves = new();
    public LayerMask groundLayer;
    public float knockBackForce = 14f;
    public float knockBackTime = 0.15f;
    public int pointToKnockDown = 5;
    public float hurtForce = 2.5f;
    public float hurtTime = 0.15f;
    public float hurtTimeScale = 1f / 3f;
    public float afterImageLifeTime = 0.25f;
    public float afterImageTimeBetween = 1f / 12f;
    public BoxCollider2D? limitBox;
    public BoxCollider2D? LBox;
    public BoxCollider2D? RBox;
    public BoxCollider2D? DBox;
    public float jumpForce = 16f;
    public GameObject? puDust;
    /// <summary>Presses closer together than this are ignored: every combo step gets its strike out before the next press can cut it short.</summary>
    public float punchMinDisableTime = 0.12f;
    public Color red = new(1f, 0.25f, 0.2f, 1f);
    public Color green = new(0.3f, 1f, 0.35f, 1f);

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
