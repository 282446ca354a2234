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

    /// <summary>
    /// The x that keeps the whole of a fighter's solid body between the walls, for the fighter placed at
    /// <paramref name="x"/> as it stands now (turned and scaled as it is): the body's far side touches the
    /// left wall's right edge or the right wall's left edge, never passes it. Where the arena is narrower
    /// than the body, the left limit wins. Without a solid body the origin itself is clamped.
    /// </summary>
    public float ClampBodyX(GameObject fighter, float x)
    {
        float left = 0f, right = 0f;
        var body = SolidBody(fighter);
        if (body != null)
        {
            var b = body.Bounds;
            float at = fighter.Transform.Position.X;
            left = MathF.Max(0f, at - b.Min.X);
            right = MathF.Max(0f, b.Max.X - at);
        }
        if (RBox.Exists()) x = MathF.Min(x, RBox.Bounds.Min.X - right);
        if (LBox.Exists()) x = MathF.Max(x, LBox.Bounds.Max.X + left);
        return x;
    }

    private static Collider? SolidBody(GameObject fighter)
    {
        var comps = fighter.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsTrigger: false, Enabled: true } c) return c;
        return null;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
