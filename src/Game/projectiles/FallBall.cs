using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Projectiles;

/// <summary>
/// A ball that rains down on the opponent. It sits as a child in a skill's effect and leaves it when it starts.
/// In mortar mode (<see cref="isFall"/>) it is fired almost straight up at <see cref="startVel"/>; near the top of
/// its flight it sets its own sideways speed to come down on the opponent's chest, and keeps correcting it all the
/// way down. In curve mode (<see cref="isCurve"/>) it travels <see cref="startVel"/> per second toward the opponent
/// along a parabola that starts level and passes through the opponent's chest, on top of the speed its launcher
/// gave it. It bursts <see cref="waitToDestroy"/> after it strikes the opponent or lands,
/// at once against an attack of equal or higher rank, and a mortar ball that falls far below the arena is removed.
/// <para>Like every ball it deals no damage itself: the struck fighter's vitals read its <see cref="DamageInfo"/>.</para>
/// </summary>
public sealed class FallBall : Component
{
    /// <summary>Seconds from a strike or landing to the burst.</summary>
    public float waitToDestroy;
    /// <summary>Seconds of gathering (growth) after the start; the ball already flies meanwhile.</summary>
    public float accomTime;
    /// <summary>Shown (a plain copy) at each strike on the opponent.</summary>
    public GameObject? hitFx;
    /// <summary>Shown (a plain copy) where the ball bursts.</summary>
    public GameObject? explodeFx;
    /// <summary>Grows from nothing to <see cref="biggerScale"/> times its size while gathering.</summary>
    public bool isBigger;
    /// <summary>Growth factor, and growth speed (scale units per gathering time).</summary>
    public float biggerScale;
    /// <summary>Launch speed of a mortar ball; step length of a curving one.</summary>
    public float startVel;
    /// <summary>Freezes the ball's own animation when it strikes the opponent while in "Idle".</summary>
    public bool stopAnimWhenCol;
    /// <summary>Heals the thrower by <see cref="vampRate"/> of the damage when it strikes.</summary>
    public bool isVamp;
    public float vampRate;
    /// <summary>Mortar mode: fired steeply up, then coming down on the opponent.</summary>
    public bool isFall;
    /// <summary>Curve mode: steps along a parabola through the opponent's chest.</summary>
    public bool isCurve;
    /// <summary>Found when the ball starts: a sprite on the ball or a child.</summary>
    public bool hasSprite;
    /// <summary>Found when the ball starts: the object carrying that sprite.</summary>
    public GameObject? sprite;

    private float accomCounter;
    private Rigidbody2D? theRB;
    private GameObject? enemy;
    private Animator? anim;
    private bool hasAnim = true;
    private bool startedDestroy;
    private Vector3 biggerVec;
    private bool reached;
    private DamageInfo? damageInfo;
    private float a;
    private float b;
    /// <summary>Curve mode: distance travelled toward the opponent, its sign, and the height the curve starts from.</summary>
    private float travelled;
    private float toward;
    private float curveTop;

    [NotCopied] private double burstAt = double.PositiveInfinity;
    [NotCopied] private bool ended;

    /// <summary>Height of the opponent's chest above its feet: where the ball comes down.</summary>
    public const float ChestHeight = Fireball.ChestHeight;
    /// <summary>Below this vertical speed a mortar ball is at the top of its flight.</summary>
    public const float TopSpeed = 0.5f;

    public bool StartedDestroy => startedDestroy;
    public bool Reached => reached;
    public float AccomCounter => accomCounter;
    public GameObject? Enemy => enemy;
    /// <summary>The parabola of curve mode: the ball's height is its start height + a × (distance travelled)²,
    /// and b is the start's height above the chest, so it crosses the chest at the opponent's x.</summary>
    public (float a, float b) Curve => (a, b);

    // ------------------------------------------------------------------ start

    protected override void OnFirstActive()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            GameObject.Layer = parent.GameObject.Layer;
            Transform.SetParent(null, keepWorldPosition: true);
        }

        damageInfo = GetComponent<DamageInfo>() ?? GetComponentInChildren<DamageInfo>(includeInactive: true);
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        if (anim == null) hasAnim = false;
        var sr = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        hasSprite = sr != null;
        sprite = sr?.GameObject;
        theRB = GetComponent<Rigidbody2D>();
        enemy = ProjectileKit.OpponentByLayer(GameObject);
        if (sprite != null) sprite.Layer = GameObject.Layer;

        biggerVec = Transform.LocalScale * biggerScale;
        if (isBigger) Transform.LocalScale = Vector3.Zero;
        accomCounter = accomTime;

        if (isFall)
        {
            // a little forward or backward of straight up: the ball drifts before it aims
            Transform.Rotation = Random.Range(85, 95);
            if (theRB != null) theRB.Velocity = ProjectileKit.Direction(Transform.Rotation) * startVel;
            return;
        }
        if (isCurve)
        {
            if (theRB != null) theRB.IsKinematic = true;
            if (enemy.Exists())
            {
                var p = Transform.Position;
                var e = enemy.Transform.Position;
                float c = p.Y - (e.Y + ChestHeight);
                float d = p.X - e.X;
                // straight above the opponent there is no parabola to follow: the ball drops straight to the chest
                a = d != 0f ? c / d / -d : 0f;
                b = c;
                toward = -MathF.Sign(d);
            }
            curveTop = Transform.Position.Y;
            travelled = 0f;
            var v = theRB?.Velocity ?? Vector2.Zero;
            Transform.Rotation = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
        }
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        if (accomCounter >= 0) accomCounter -= Time.DeltaTime;
        if (startedDestroy && !ended && Time.TimeSinceStart >= burstAt - 1e-9) Explode();
    }

    // ------------------------------------------------------------------ every physics step

    protected override void OnPhysicsStep()
    {
        if (ended) return;
        float dt = Time.DeltaTime;
        // the opponent may have been swapped for its next form since the throw
        if (enemy.IsMissing()) enemy = ProjectileKit.OpponentByLayer(GameObject);
        if (hasAnim && anim != null) anim.Enabled = true;

        if (accomCounter > 0)
        {
            if (isBigger) ProjectileKit.GrowToward(Transform, biggerVec, MathF.Abs(biggerScale * dt / accomTime));
        }
        else
        {
            if (isFall) MortarStep();
            if (isCurve) CurveStep(dt);
        }

        if (isFall && CombatProps.instance?.limitBox is { } box && Transform.Position.Y < 10f * box.Bounds.Min.Y)
        {
            Log.Info("out");
            ended = true;
            Destroy(GameObject);
        }
    }

    private void MortarStep()
    {
        if (theRB == null) return;
        var v = theRB.Velocity;
        if (v.X == 0f)
        {
            if (v.Y > 0) Transform.Rotation = 90f;
            else if (v.Y < 0) { MirrorX(); Transform.Rotation = -90f; }
            return;
        }
        if (MathF.Abs(v.Y) < TopSpeed)
        {
            if (!reached)
            {
                reached = true;
                v.X = Aim(v.X);
                theRB.Velocity = v;
            }
            Transform.Rotation = v.X > 0 ? 0f : -180f;
            return;
        }
        if (v.Y < 0)
        {
            MirrorX();
            v.X = Aim(v.X);
            theRB.Velocity = v;
        }
        Transform.Rotation = 90f - MathF.Atan(v.X / v.Y) * (180f / MathF.PI);
    }

    /// <summary>
    /// The sideways speed that brings the ball down on the opponent's chest: the distance to go over the time
    /// the fall from here, at the present vertical speed, takes to reach the chest's height, with a random push
    /// of 1 to 1.3 (re-aimed every step of the fall, the push only settles it sooner). With no time left to
    /// reach the chest (level with it, or already below) the speed is kept.
    /// </summary>
    private float Aim(float vx)
    {
        if (enemy.IsMissing() || theRB == null) return vx;
        float t = TimeToChest(enemy, theRB);
        if (!(t > 1e-4f)) return vx;
        float k = Random.Range(1f, 1.3f);
        return k * (enemy.Transform.Position.X - Transform.Position.X) / t;
    }

    /// <summary>Seconds until the ball, at its present vertical speed and under its gravity, falls to the opponent's chest height; NaN if it never does.</summary>
    private float TimeToChest(GameObject opponent, Rigidbody2D body)
    {
        float vy = body.Velocity.Y;
        float h = Transform.Position.Y - (opponent.Transform.Position.Y + ChestHeight);
        float g = -World.Physics.Gravity.Y * body.GravityScale;
        if (g <= 0f) return vy < 0f ? -h / vy : float.NaN;
        float disc = vy * vy + 2f * g * h;
        return disc < 0f ? float.NaN : (vy + MathF.Sqrt(disc)) / g;
    }

    private void CurveStep(float dt)
    {
        float step = startVel * dt;
        var p = Transform.Position;
        Vector2 move;
        if (toward != 0f)
        {
            float next = travelled + step;
            move = new Vector2(toward * step, a * (next * next - travelled * travelled));
            travelled = next;
        }
        else
        {
            // straight above: down to the chest at the ball's speed, then it stays at that height
            float chest = curveTop - b;
            move = new Vector2(0f, MathF.Abs(p.Y - chest) <= step ? chest - p.Y : -MathF.Sign(p.Y - chest) * step);
        }
        Transform.Position = new Vector3(p.X + move.X, p.Y + move.Y, p.Z);

        // the heading follows the ball's motion: its own step along the curve and the launcher's speed
        var v = move / dt + (theRB?.Velocity ?? Vector2.Zero);
        if (v.X == 0f)
        {
            if (v.Y > 0) Transform.Rotation = 90f;
            else if (v.Y < 0) { MirrorX(); Transform.Rotation = -90f; }
            return;
        }
        if (v.Y == 0f)
        {
            Transform.Rotation = v.X > 0 ? 0f : -180f;
            return;
        }
        if (v.Y < 0) MirrorX();
        Transform.Rotation = 90f - MathF.Atan(v.X / v.Y) * (180f / MathF.PI);
    }

    private void MirrorX()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnContactBegin(Collider other)
    {
        if (ended) return;
        if (enemy.Exists() && other.CompareTag(enemy.Tag))
        {
            if (isVamp) ProjectileKit.Vamp(GameObject, damageInfo, vampRate);
            if (hitFx != null) Instantiate(hitFx, new Vector3(ProjectileKit.StrikePoint(other, this), 0), 0f);
            if (!startedDestroy)
            {
                DestroyThis();
                if (hasAnim && anim != null && stopAnimWhenCol && anim.IsInState("Idle")) anim.Speed = 0f;
            }
            return;
        }
        var ground = CombatProps.instance?.DBox;
        if (ground != null && other.GameObject.Name == ground.GameObject.Name)
        {
            if (!isCurve && !startedDestroy) DestroyThis();
            return;
        }
        if (ProjectileKit.Rank(other.Tag) >= ProjectileKit.Rank(Tag)) DestroyThisNow();
    }

    // ------------------------------------------------------------------ endings

    /// <summary>The timed burst: <see cref="waitToDestroy"/> scaled seconds from now (once).</summary>
    public void DestroyThis()
    {
        if (startedDestroy) return;
        startedDestroy = true;
        burstAt = Time.TimeSinceStart + waitToDestroy;
    }

    /// <summary>Bursts and goes at once.</summary>
    public void DestroyThisNow()
    {
        if (!ended) Explode();
    }

    private void Explode()
    {
        ended = true;
        ProjectileKit.Burst(this, explodeFx);
        Destroy(GameObject);
    }
}
