using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Projectiles;

/// <summary>
/// Every ki ball, energy ball, disc and forward shot a fighter throws. A copy of a projectile template appears
/// on its thrower's attack layer and from then on acts alone: it gathers in place for <see cref="accomTime"/>
/// (growing, rising from the ground, turning toward the opponent), then flies straight along its heading,
/// straight up, or along a random height curve to the opponent's chest; some kinds stop near the target,
/// creep after the opponent, carry the opponent along or heal their thrower. It ends by bursting into a pooled
/// effect (after <see cref="waitToDestroy"/> once it struck, or at once against an attack of equal or higher
/// rank), or it is removed without a burst when it leaves the arena.
/// <para>The ball deals no damage itself: the struck fighter's vitals read its <see cref="DamageInfo"/> and react
/// by its tag. The template's switches below say which behaviour a ball has; they combine freely.</para>
/// </summary>
public sealed class Fireball : Component
{
    /// <summary>Flight speed, units per second; rewritten on contact and by creeping.</summary>
    public float moveSpeed;
    /// <summary>Seconds from the start of the timed destruction to the burst.</summary>
    public float waitToDestroy;
    /// <summary>Length of the gathering, seconds; growth and rising complete over it.</summary>
    public float accomTime;
    /// <summary>Aim at the opponent and fly along the heading at <see cref="moveSpeed"/>.</summary>
    public bool rotFollowEnemy;
    /// <summary>With <see cref="rotFollowEnemy"/>: aim exactly at the opponent when the gathering ends, even if it crossed over.</summary>
    public bool rotStartMove;
    /// <summary>Pooled effect of every multi-damage contact.</summary>
    public GameObject? hitFx;
    /// <summary>Pooled burst at the end.</summary>
    public GameObject? explodeFx;
    /// <summary>Pooled effect shown once, where the ball is, in its first step.</summary>
    public GameObject? fireFx;
    /// <summary>Strikes again and again: each contact shows <see cref="hitFx"/> and rests the hit collider for <see cref="periodTime"/>.</summary>
    public bool isMultiDmg;
    /// <summary>Bursts <see cref="waitToDestroy"/> after its gathering, whatever it touches; terrain does not stop it.</summary>
    public bool desAfterAccom;
    /// <summary>Flies level at <see cref="moveSpeed"/> while its height follows a random curve to the target's height.</summary>
    public bool isCurve;
    /// <summary>Grows from nothing to <see cref="biggerScale"/> times its size while gathering.</summary>
    public bool isBigger;
    /// <summary>With <see cref="isMultiDmg"/>: stops at the first contact and creeps after the opponent.</summary>
    public bool isBall;
    /// <summary>Holds still (no gathering, growth or flight) until <see cref="SetBiggerWhenCall"/>.</summary>
    public bool startWhenCall;
    /// <summary>With <see cref="isBigger"/>: grows only in width.</summary>
    public bool onlyHorizon;
    public float biggerScale;
    /// <summary>Seconds the hit collider rests after a multi-damage contact.</summary>
    public float periodTime;
    /// <summary>Spins the sprite at <see cref="rotSpeed"/>.</summary>
    public bool isRot;
    /// <summary>Never turns while gathering.</summary>
    public bool notRotAccom;
    /// <summary>Gives the sprite one random spin angle.</summary>
    public bool isRandomRot;
    /// <summary>Scales the ball once by a random factor from <see cref="randomSizeRange"/>.</summary>
    public bool isRandomSize;
    /// <summary>Starts on the ground and rises while gathering (the launcher fills in <see cref="parentAnim"/>).</summary>
    public bool isComingFromGround;
    public Vector2 randomSizeRange;
    /// <summary>(min, max) of the random extra height of <see cref="isComingFromGround"/>.</summary>
    public Vector2 floatY;
    /// <summary>Spin of <see cref="isRot"/>, degrees per second.</summary>
    public float rotSpeed = 5f;
    /// <summary>Found when the ball starts: a sprite on the ball or a child.</summary>
    public bool hasSprite;
    /// <summary>Found when the ball starts: the object carrying that sprite.</summary>
    public GameObject? sprite;
    /// <summary>Freezes the ball's own animation when it strikes the opponent while in "Idle".</summary>
    public bool stopAnimWhenCol;
    /// <summary>The ball no longer drives its own motion (set by <see cref="isStayAWhile"/>).</summary>
    public bool stayStill;
    /// <summary>Heals the thrower by <see cref="vampRate"/> of the damage when it strikes.</summary>
    public bool isVamp;
    public float vampRate;
    /// <summary>The opponent's place at the previous multi-damage contact; <see cref="NoContact"/> when none yet.</summary>
    public Vector2 lastPos;
    /// <summary>Starts on the ground top.</summary>
    public bool isGroundSkill;
    /// <summary>With <see cref="isMultiDmg"/> and not <see cref="isBall"/>: keeps its speed on contact.</summary>
    public bool notChangeSpeed;
    /// <summary>Dies as soon as its thrower leaves the state "EnergyOrb".</summary>
    public bool checkParent;
    /// <summary>Switches the <see cref="checkParent"/> test off.</summary>
    public bool notDistroyByParent;
    /// <summary>The thrower's animation interface, filled in by launchers that need it.</summary>
    public PlayerAnim? parentAnim;
    /// <summary>Stops within 1 unit of its target point and sets its own animator's "Destroy".</summary>
    public bool isStayAWhile;
    /// <summary>Aims at the target shifted by a random offset drawn once.</summary>
    public bool nearlyAccurately;
    /// <summary>Hands the burst effect the ball's <see cref="DamageInfo.fxDamage"/>.</summary>
    public bool damageByFx;
    /// <summary>Flies straight up at <see cref="flyUpSpeed"/> after gathering.</summary>
    public bool isFlyUp;
    /// <summary>Carries the opponent along as a child from the first contact.</summary>
    public bool setEToChild;
    public float flyUpSpeed;
    /// <summary>(min, max) size of each component of the random aiming offset.</summary>
    public Vector2 accuRange;

    private SpriteRenderer? theSR;
    private ObjectPool? objPool;
    private float accomCounter;
    private float _animationTimePosition;
    private float startYPos;
    private bool rotStarted;
    private bool rotated;
    private bool startedDestroy;
    private bool fireFxInstantiated;
    private bool touched;
    private bool setedEToChild;
    private Rigidbody2D? theRB;
    private int ranIndex;
    private Vector2 curveVec;
    private float xDis;
    private float moveTime;
    private GameObject? enemy;
    private Animator? anim;
    private bool hasAnim = true;
    private Vector3 biggerVec;
    private float ePosX;
    private float eFirstPosX;
    private Collider? col;
    private float periodCounter;
    private float floatFromGroundDis;
    private DamageInfo? damageInfo;
    private Vector2 target;
    private Vector3 randomAccurately;

    // The timed destruction's burst is due at this scaled time (checked after the ball's own upkeep, as a wait step is).
    [NotCopied] private double burstAt = double.PositiveInfinity;
    [NotCopied] private bool ended;

    /// <summary>Height of the opponent's chest above its feet: where balls aim.</summary>
    public const float ChestHeight = 1.5f;
    /// <summary><see cref="lastPos"/> before any multi-damage contact.</summary>
    public static readonly Vector2 NoContact = new(1000f, 1000f);
    /// <summary>Closer than this to the opponent, a ball does not aim but only turns to face it.</summary>
    public const float CloseRange = 3f;

    public bool StartedDestroy => startedDestroy;
    public float AccomCounter => accomCounter;
    public bool IsGathering => accomCounter >= 0 && !startWhenCall;
    public Vector2 Target => target;
    public Vector3 RandomAccurately => randomAccurately;
    public bool Touched => touched;
    public GameObject? Enemy => enemy;

    // ------------------------------------------------------------------ start

    protected override void OnFirstActive()
    {
        var props = CombatProps.instance;
        objPool = props?.objectPool;
        var parent = Transform.Parent;
        if (parent != null) GameObject.Layer = parent.GameObject.Layer;

        if (nearlyAccurately)
        {
            float r1 = Random.Range(accuRange.X, accuRange.Y);
            float r2 = Random.Range(accuRange.X, accuRange.Y);
            int k1 = Random.Range(0, 100);
            int k2 = Random.Range(0, 100);
            randomAccurately = new Vector3(2f * AimSign(k1) * r1, 2f * AimSign(k2) * r2, 0);
        }
        lastPos = NoContact;

        damageInfo = GetComponent<DamageInfo>() ?? GetComponentInChildren<DamageInfo>(includeInactive: true);
        anim = GetComponent<Animator>();
        col = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(includeInactive: true);

        theSR = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        hasSprite = theSR != null;
        sprite = theSR?.GameObject;
        if (anim == null)
        {
            anim = GetComponentInChildren<Animator>(includeInactive: true);
            if (anim == null) hasAnim = false;
        }

        theRB = GetComponent<Rigidbody2D>();
        FindEnemy();

        if (sprite != null) sprite.Layer = GameObject.Layer;

        biggerVec = Transform.LocalScale * biggerScale;
        if (isBigger && !startWhenCall) Transform.LocalScale = Vector3.Zero;

        if (isGroundSkill) SetHeight(GroundTop());
        if (isComingFromGround)
        {
            float throwerY = parentAnim.Exists() ? parentAnim.Transform.Position.Y : Transform.Position.Y;
            floatFromGroundDis = throwerY - GroundTop() + Random.Range(floatY.X, floatY.Y);
            SetHeight(GroundTop());
        }
        if (isRandomSize) Transform.LocalScale *= Random.Range(randomSizeRange.X, randomSizeRange.Y);

        accomCounter = accomTime;
        eFirstPosX = enemy.Exists() ? enemy.Transform.Position.X : 0f;
    }

    /// <summary>The sign of one aiming-offset component from a draw of 0..99: above 50 is +1, else −1.</summary>
    public static int AimSign(int draw) => draw > 50 ? 1 : -1;

    private void FindEnemy()
    {
        var ui = UIController.instance;
        if (ui.Exists()) enemy = GameObject.LayerName == "Player_Attack" ? ui.enemy : ui.player;
    }

    // ------------------------------------------------------------------ interfaces

    /// <summary>Releases a held ball: it gathers from now on (from its template size).</summary>
    public void SetBiggerWhenCall() => startWhenCall = false;

    /// <summary>Full-circle angle, degrees, from the ball to the opponent's chest.</summary>
    public float FollowEnemyRotZ()
    {
        if (enemy.IsMissing()) return Transform.Rotation;
        var d = Chest(enemy) - Transform.Position2D;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    /// <summary>As <see cref="FollowEnemyRotZ"/>, with the ball's random aiming offset added.</summary>
    public float NearlyFollowEnemyRotZ()
    {
        if (enemy.IsMissing()) return Transform.Rotation;
        var d = Chest(enemy) - Transform.Position2D;
        return MathF.Atan2(d.Y + randomAccurately.Y, d.X + randomAccurately.X) * (180f / MathF.PI);
    }

    private static Vector2 Chest(GameObject opponent)
    {
        var e = opponent.Transform.Position;
        return new Vector2(e.X, e.Y + ChestHeight);
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // the opponent may have been swapped for its next form since the throw
        if (enemy.IsMissing()) FindEnemy();

        if (accomCounter >= 0 && !startWhenCall)
        {
            accomCounter -= dt;
            if (accomCounter < 0) EndGathering();
        }

        if (periodCounter >= 0)
        {
            periodCounter -= dt;
            if (Countdown.Due(periodCounter) && col != null) col.Enabled = true;
        }

        if (startedDestroy && !ended && Time.TimeSinceStart >= burstAt - 1e-9) Explode();
    }

    private void EndGathering()
    {
        if (enemy.Exists())
        {
            var e = enemy.Transform.Position;
            ePosX = e.X;
            target = new Vector2(e.X + randomAccurately.X, e.Y + ChestHeight + randomAccurately.Y);
        }
        if (!isCurve) return;
        var p = Transform.Position;
        startYPos = p.Y;
        int curves = CombatProps.instance?.animationCurves.Count ?? 0;
        ranIndex = Random.Range(0, curves);
        if (theRB != null)
        {
            float vx = p.X > target.X ? -moveSpeed : moveSpeed;
            theRB.Velocity = new Vector2(vx, theRB.Velocity.Y);
        }
        xDis = MathF.Abs(p.X - target.X);
        moveTime = xDis / moveSpeed;
    }

    // ------------------------------------------------------------------ every physics step

    protected override void OnPhysicsStep()
    {
        if (ended) return;
        float dt = Time.DeltaTime;
        if (hasAnim && anim != null) anim.Enabled = true;

        if (accomCounter >= 0 && !startWhenCall) Gather(dt);
        else if (accomCounter > 0) { /* held until called: no motion at all */ }
        else if (!Fly(dt)) return;

        SpinSprite(dt);

        if (checkParent && parentAnim.Exists() && !notDistroyByParent && !parentAnim.CompareCurrentState("EnergyOrb"))
        {
            DestroyThisNow();
            return;
        }
        DestroyWhenOut();
    }

    private void Gather(float dt)
    {
        if (isBigger) Grow(dt);
        if (isComingFromGround)
        {
            float goal = GroundTop() + floatFromGroundDis;
            float step = MathF.Abs(floatFromGroundDis / accomTime * dt);
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, MoveTowards(p.Y, goal, step), 0);
        }

        if (enemy.Exists())
        {
            var e = enemy.Transform.Position;
            var p = Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(e.X, e.Y)) < CloseRange)
            {
                if (p.X > e.X) Transform.Rotation = 180f;
                rotated = true;
            }
        }

        if (notRotAccom) rotated = true;
        else if (!rotated && enemy.Exists())
        {
            if (nearlyAccurately) { Transform.Rotation = NearlyFollowEnemyRotZ(); rotated = true; }
            else if (rotFollowEnemy) { Transform.Rotation = FollowEnemyRotZ(); rotated = true; }
        }

        SpawnFireFx();
    }

    private void Grow(float dt)
    {
        var s = Transform.LocalScale;
        float g = biggerVec.X;
        if (onlyHorizon)
        {
            float step = MathF.Abs(g * dt / accomTime);
            Transform.LocalScale = new Vector3(MoveTowards(s.X, g, step), s.Y, s.Z);
            return;
        }
        float stepAll = MathF.Abs(biggerVec.Y * dt / accomTime);
        float v = MoveTowards(s.X, g, stepAll);
        Transform.LocalScale = new Vector3(v, MathF.Abs(v), 1f);
    }

    /// <summary>One flight step; false when the step ends early (the burst was started, or the ball only turned).</summary>
    private bool Fly(float dt)
    {
        SpawnFireFx();

        if (desAfterAccom && !startedDestroy)
        {
            DestroyThis();
            return false;
        }

        if (rotFollowEnemy && !rotStarted && enemy.Exists())
        {
            var e = enemy.Transform.Position;
            var p = Transform.Position;
            rotStarted = true;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(e.X, e.Y)) < CloseRange)
            {
                if (p.X > e.X) Transform.Rotation = 180f;
                return false;
            }
            if (rotStartMove) Transform.Rotation = FollowEnemyRotZ();
            // the opponent stayed on one side of the ball while it gathered: aim anew
            else if ((p.X - ePosX) * (p.X - eFirstPosX) > 0)
                Transform.Rotation = nearlyAccurately ? NearlyFollowEnemyRotZ() : FollowEnemyRotZ();
        }

        if (isStayAWhile && !stayStill && Vector2.Distance(Transform.Position2D, target) <= 1f)
        {
            stayStill = true;
            if (theRB != null) theRB.Velocity = Vector2.Zero;
            if (hasAnim && anim != null) anim.SetBool("Destroy", true);
        }

        if (!stayStill) Move(dt);
        return true;
    }

    private void Move(float dt)
    {
        float heading = Transform.Rotation;
        float rad = heading * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));

        if (isCurve)
        {
            _animationTimePosition += dt;
            float t = moveTime > 0 ? _animationTimePosition / moveTime : 1f;
            float frac = Math.Clamp(HeightCurves.Evaluate(CombatProps.instance?.animationCurves, ranIndex, t), 0f, 1f);
            var p = Transform.Position;
            curveVec = new Vector2(p.X, startYPos + (target.Y - startYPos) * frac);
            Transform.Position = new Vector3(curveVec, 0);
        }
        else if (theRB != null)
        {
            if (rotFollowEnemy) theRB.Velocity = dir * moveSpeed;
            else if (isFlyUp) theRB.Velocity = new Vector2(0, flyUpSpeed);
            else theRB.Velocity = dir * moveSpeed * Transform.LocalScale.X;
        }

        // upright art: a ball heading left is mirrored top to bottom
        float a = heading % 360f;
        if (a < 0) a += 360f;
        if (a > 90f && a < 270f)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X, -MathF.Abs(s.Y), s.Z);
        }

        if (moveSpeed == 0f) Creep(dt);
    }

    /// <summary>A ball that stopped on the opponent follows its chest while the opponent stays on the side it was struck from.</summary>
    private void Creep(float dt)
    {
        if (enemy.IsMissing()) return;
        var e = enemy.Transform.Position;
        var c = new Vector2(e.X, e.Y + ChestHeight);
        var p = Transform.Position2D;
        float hurtForce = CombatProps.instance?.hurtForce ?? 0f;
        if (Vector2.Distance(p, c) > 0.1f && !touched && (lastPos.X - p.X) * (e.X - p.X) > 0)
        {
            var to = Vector2.Lerp(p, c, Math.Clamp(hurtForce * dt, 0f, 1f));
            Transform.Position = new Vector3(to, 0);
        }
        else
        {
            touched = true;
            moveSpeed = hurtForce * 3f;
        }
    }

    private void SpawnFireFx()
    {
        if (fireFxInstantiated || fireFx == null) return;
        fireFxInstantiated = true;
        var p = Transform.Position;
        objPool?.OPInstantiate(fireFx.Name, p.X, p.Y, p.Z);
    }

    private void SpinSprite(float dt)
    {
        if (!hasSprite || sprite.IsMissing()) return;
        var t = sprite.Transform;
        // still unturned (a rotation within a hair of none)
        if (isRandomRot && MathF.Abs(MathF.Cos(t.LocalRotation * (MathF.PI / 360f))) > 0.999999f)
            t.LocalRotation += Random.Range(0, 360);
        if (isRot) t.LocalRotation += rotSpeed * dt;
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnContactBegin(Collider other)
    {
        if (ended) return;
        if (enemy.Exists() && other.CompareTag(enemy.Tag))
        {
            StrikeOpponent(other, enemy);
            return;
        }
        if (!other.CompareTag("Terrain") || desAfterAccom)
        {
            var ranks = CollisonManager.instance;
            int otherRank = ranks?.GetEnumIndex(other.Tag) ?? 0;
            int ownRank = ranks?.GetEnumIndex(Tag) ?? 0;
            if (otherRank < ownRank) return;     // a weaker attack passes through
            moveSpeed = 1f;
            DestroyThisNow();
            return;
        }
        moveSpeed = 1f;
        if (!startedDestroy) DestroyThis();
    }

    private void StrikeOpponent(Collider other, GameObject opponent)
    {
        if (setEToChild && !setedEToChild)
        {
            setedEToChild = true;
            other.GameObject.Transform.SetParent(Transform);
            var body = opponent.GetComponent<Rigidbody2D>();
            if (body != null) body.IsKinematic = true;
        }

        if (isVamp && damageInfo != null)
        {
            int heal = (int)(vampRate * damageInfo.damage);
            var ui = UIController.instance;
            if (GameObject.LayerName == "Player_Attack") ui?.playerHM?.RecorHp(heal);
            else if (GameObject.LayerName == "Enemy_Attack") ui?.enemyHM?.RecorHp(heal);
        }

        if (isMultiDmg)
        {
            if (hitFx != null)
            {
                var at = other.ClosestPoint(Transform.Position2D);
                objPool?.OPInstantiate(hitFx.Name, at.X, at.Y, 0);
            }
            if (col != null && col.Enabled)
            {
                col.Enabled = false;
                periodCounter = periodTime;
            }
            float hurtForce = CombatProps.instance?.hurtForce ?? 0f;
            var e = opponent.Transform.Position;
            if (isBall)
            {
                if (lastPos != NoContact && Vector2.Distance(new Vector2(e.X, e.Y), lastPos) > 5f) moveSpeed = hurtForce * 3f;
                else if (!touched) moveSpeed = 0f;
                lastPos = new Vector2(e.X, e.Y);
            }
            else if (!notChangeSpeed) moveSpeed = hurtForce * 3f * 1.05f;
        }

        if (!startedDestroy && !desAfterAccom)
        {
            DestroyThis();
            if (hasAnim && anim != null && stopAnimWhenCol && anim.IsInState("Idle")) anim.Speed = 0f;
        }
    }

    // ------------------------------------------------------------------ endings

    /// <summary>The timed destruction: the ball bursts <see cref="waitToDestroy"/> scaled seconds from now (once).</summary>
    public void DestroyThis()
    {
        if (startedDestroy) return;
        startedDestroy = true;
        burstAt = Time.TimeSinceStart + waitToDestroy;
    }

    /// <summary>Bursts and goes at once.</summary>
    public void DestroyThisNow()
    {
        if (ended) return;
        Explode();
    }

    private void Explode()
    {
        ended = true;
        if (explodeFx != null && objPool != null)
        {
            var p = Transform.Position;
            var fx = objPool.OPInstantiate(explodeFx.Name, p.X, p.Y, p.Z);
            if (fx != null)
            {
                fx.Layer = GameObject.Layer;
                // sized from its template, not from whatever size the pooled copy was last given
                fx.Transform.LocalScale = explodeFx.Transform.LocalScale * MathF.Abs(Transform.LocalScale.Y);
                if (damageByFx && damageInfo != null)
                {
                    var fxDamage = fx.GetComponent<DamageInfo>();
                    if (fxDamage != null) fxDamage.damage = damageInfo.fxDamage;
                }
            }
        }
        ReleaseCarried();
        Destroy(GameObject);
    }

    /// <summary>Outside the arena (half again beyond the limit box's size from its centre) the ball goes without a burst.</summary>
    public void DestroyWhenOut()
    {
        var props = CombatProps.instance;
        var box = props?.limitBox;
        if (props == null || box == null || ended) return;
        var centre = box.Bounds.Center;
        var size = box.Size;
        float s = props.Transform.LocalScale.X;
        var p = Transform.Position;
        if (MathF.Abs(size.X * s * 1.5f) < MathF.Abs(p.X - centre.X) || MathF.Abs(size.Y * s * 1.5f) < MathF.Abs(p.Y - centre.Y))
        {
            ended = true;
            ReleaseCarried();
            Destroy(GameObject);
        }
    }

    private void ReleaseCarried()
    {
        if (!setedEToChild || enemy.IsMissing()) return;
        if (enemy.Transform.Parent == Transform) enemy.Transform.SetParent(null);
        var body = enemy.GetComponent<Rigidbody2D>();
        if (body != null) body.IsKinematic = false;
    }

    // ------------------------------------------------------------------ helpers

    private static float GroundTop() => CombatProps.instance?.DBox?.Bounds.Max.Y ?? 0f;

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private static float MoveTowards(float current, float goal, float maxDelta) =>
        MathF.Abs(goal - current) <= maxDelta ? goal : current + MathF.Sign(goal - current) * maxDelta;
}
