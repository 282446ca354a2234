/*
 * Holds a fighter's ki prices, effect templates and skill state, and carries its ki skills from
 * the button press to the projectile. OnFirstActive runs first and finds the sibling components,
 * the opponent and the effect pool that the other methods work on. A throw has two halves: Skill2
 * checks, pays and starts a clip, and the ball appears later, when the clip's event calls
 * Release_Fireball. OnFrame runs down the boost and fireball timers, looks for a missing opponent
 * again and governs the thunder aura. The aiming, facing and speed helpers are shared with the
 * dash, teleport, boost and special-skill methods.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

/// <summary>The fighter's one special skill.</summary>
public enum SpecialSkill { isForwardShot = 0, isEnergyBall = 1, isSelfDestroy = 2, isFWA = 3, isShield = 4, isMultiFire = 5, isPowerBoost = 6 }

/// <summary>Where a special-skill projectile appears; only <c>center</c> and <c>down</c> differ from the attack point.</summary>
public enum AppearAtEnemySpot { none = 0, center = 1, back = 2, front = 3, above = 4, down = 5 }

/// <summary>
/// Everything a fighter does with ki beyond plain punches: the ki prices, the availability tests, the
/// fireball, and the shared services of the skills (facing the opponent, aiming, knock-back, after-images,
/// effects, speed changes). Buttons, the CPU brain, state hooks and animation events all come through here.
/// </summary>
public sealed partial class SkillManager : Component
{
    /// <summary>
    /// Taken from CombatProps in OnFirstActive. While it is null, after-images and dash puffs are
    /// skipped rather than made some other way.
    /// </summary>
    private ObjectPool? objPool;
    public int ki_skill_1;
    public int ki_skill_2;
    public int ki_skill_3;
    public int ki_beam;
    public int ki_power_up;
    public int ki_attack;
    public int ki_hurt;
    public bool grounding;
    /// <summary>
    /// Set by a jump from the ground and cleared by the jump in the air, so each take-off gives one
    /// extra jump.
    /// </summary>
    public bool canDoubleJump;
    public GameObject? fireBall;
    /// <summary>
    /// Seconds left in which another throw counts as a follow-up and grows; zero or below means the
    /// next ball has its plain damage and size.
    /// </summary>
    private float fireBallCounter;
    /// <summary>
    /// Growth factor of the current run of quick throws, from 1 up to fireBallBiggerRateMax. It
    /// multiplies up from throw to throw, so it has to outlive the single ball.
    /// </summary>
    private float fireBallCurrentBiggerRate = 1f;
    public float fireBallMaxTime = 0.2f;
    public float fireBallBiggerRateMax = 3f;
    public float fireballBiggerRate = 0.06f;
    public GameObject? beamLine;
    public GameObject? bigBeamLine;
    public GameObject? specialSkillFx;
    public GameObject? specialSkillFx2;
    /// <summary>
    /// The boosted damage is cut to a whole number: at a rate of 1.5, a punch of 15 becomes 22.
    /// </summary>
    public float powerBoostDameRate;
    public float powerBoostMoveRate;
    public float powerBoostTime;
    /// <summary>
    /// Seconds of boost left; above zero is what IsBoosted means. PowerBoostOn fills it and OnFrame
    /// runs it down.
    /// </summary>
    private float powerBoostCounter;
    public GameObject? fullMapFx;
    public GameObject? fusionFx;
    public float skill3MoveSpeed;
    public GameObject? forwardShotBall;
    public GameObject? energyBall;
    public GameObject? energyBallExtra;
    public GameObject? shield;
    public float forwardAtkTime;
    private CombatFunc? combatFunc;
    public AppearAtEnemySpot skillSpawnSpot;
    public SpecialSkill skill3;
    public GameObject? selfDestroyBall;
    public float dashSpeed;
    public float dashTime;
    public bool isTele;
    public GameObject? dashFx;
    public GameObject? jumpFx;
    public float teleDis;
    public float teleTime;
    public bool isInstinct;
    public bool isKiAbsorb;
    public ParticleEmitter? UEFx;
    public ParticleEmitter? absorbFx;
    public float instinctRate = 30f;
    public SpriteRenderer? theSR;
    public GameObject? afterImage;
    private Color afterImageColor;
    public GameObject? thunderAura;
    public GameObject? powerBoostAura;
    public GameObject? attackPoint;
    public GameObject? enemy;
    private PlayerAnim? anim;
    private Rigidbody2D? theRB;
    private HealthManager? healthManager;
    /// <summary>
    /// Makes the first frame look up the opponent even if OnFirstActive found one, because that
    /// first choice goes by tag alone and knows nothing of watch mode.
    /// </summary>
    private bool firstLoad = true;
    public GameObject? nextTransform;
    /// <summary>
    /// Zero doubles as "not remembered yet". It is taken once, before the first boost multiplies
    /// the damage, so a second boost cannot record an already raised value.
    /// </summary>
    private int startDamage;
    private GeneralPoint? generalPoint;

    /// <summary>After-images alive at once: a knock-back or dash trails one every afterImageTimeBetween for afterImageLifeTime.</summary>
    public const int AfterImagePoolSize = 6;

    public float FireBallCurrentBiggerRate => fireBallCurrentBiggerRate;
    public float FireBallCounter => fireBallCounter;
    public float PowerBoostCounter => powerBoostCounter;

    // ------------------------------------------------------------------ setup and upkeep

    /// <summary>Spare copies kept ready of each projectile a fighter throws (more are made, once, when more fly at once).</summary>
    private const int ThrownCopiesKept = 3;
    /// <summary>Retired copies kept of each start flare: a beam cut short can be cast again before its flare has gone.</summary>
    private const int FlaresKept = 2;

    /// <summary>
    /// The order matters: components come first because facing and the skill set-up use them, and
    /// Skill3_StartSet clears unused templates before the prewarming and the pools read those
    /// fields.
    /// </summary>
    protected override void OnFirstActive()
    {
        anim = GetComponent<PlayerAnim>();
        theRB = GetComponent<Rigidbody2D>();
        combatFunc = GetComponent<CombatFunc>();
        healthManager = GetComponent<HealthManager>();
        theSR = GetComponent<SpriteRenderer>();
        generalPoint = GetComponent<GeneralPoint>();
        if (combatFunc != null)
        {
            // Tint and attack point belong to CombatFunc; this class keeps its own references so
            // that the skills need not ask for them each time.
            afterImageColor = combatFunc.afterImageColor;
            attackPoint = combatFunc.attackPoint;
        }

        // From here on these three fields hold this fighter's own switched-off copy instead of the
        // template, so later code may move it and switch it on and off directly.
        if (jumpFx != null) { jumpFx = Instantiate(jumpFx, Transform.Position); jumpFx.SetActive(false); }
        if (fullMapFx != null) { fullMapFx = Instantiate(fullMapFx, fullMapFx.Transform.LocalPosition); fullMapFx.SetActive(false); }
        if (fusionFx != null) { fusionFx = Instantiate(fusionFx, fusionFx.Transform.LocalPosition); fusionFx.SetActive(false); }

        var sf = StartFight.instance;
        // Provisional choice by tag; OnFrame settles it on the first frame and searches again
        // whenever the opponent is missing.
        if (sf.Exists()) enemy = CompareTag("Player") ? sf.enemy : sf.player;
        if (enemy.Exists()) FlipToEnemy();

        StartFx();
        Skill3_StartSet();

        // Retired copies wait for what this fighter throws and casts, so a throw in the fight allocates nothing.
        World.Prewarm(fireBall, ThrownCopiesKept);
        World.Prewarm(beamLine, 1);
        World.Prewarm(bigBeamLine, 1);
        World.Prewarm(energyBall, ThrownCopiesKept);
        World.Prewarm(energyBallExtra, ThrownCopiesKept);
        World.Prewarm(forwardShotBall, 1);
        World.Prewarm(selfDestroyBall, 1);
        World.Prewarm(specialSkillFx, FlaresKept);   // the flares at a beam's or a special's start
        World.Prewarm(specialSkillFx2, FlaresKept);

        var props = CombatProps.instance;
        objPool = props?.objectPool;
        // Without a pool the fighter still works, as the set-up above is complete by now; it just
        // has no pooled effects.
        if (objPool == null || props == null) return;
        CreatePools(objPool, props);
    }

    /// <summary>
    /// The pools of the effects this fighter's skills take. It reads only the fighter's tuning, so the stage
    /// also calls it on the templates of later forms, whose pools then exist before a transformation.
    /// </summary>
    internal void CreatePools(ObjectPool pool, CombatProps props)
    {
        // Pools are looked up by the template's name later on, so the effect passed here must be
        // the same one that the skill asks for.
        pool.CreatePool(props.atkPointFxSize, dashFx);
        pool.CreatePool(AfterImagePoolSize, afterImage);
        pool.CreatePool(props.beamFxSize, beamLine?.GetComponent<EnergyBeam>()?.hitFx);
        pool.CreatePool(props.beamFxSize, bigBeamLine?.GetComponent<EnergyBeam>()?.hitFx);
        var fb = fireBall?.GetComponent<Fireball>();
        pool.CreatePool(props.fireBallSize, fb?.fireFx);
        pool.CreatePool(props.fireBallSize, fb?.explodeFx);
        CreateSpecialPools(pool, props);
    }

    /// <summary>
    /// Sizes the pools for the one special skill this fighter has. Rush, shield and power boost
    /// have no case here, so they add no pools.
    /// </summary>
    private void CreateSpecialPools(ObjectPool pool, CombatProps props)
    {
        switch (skill3)
        {
            case SpecialSkill.isForwardShot:
            {
                var ball = forwardShotBall?.GetComponent<Fireball>();
                pool.CreatePool(props.fireBallMultiDmgFxSize, ball?.hitFx);
                pool.CreatePool(props.atkPointFxSize, ball?.explodeFx);
                break;
            }
            case SpecialSkill.isEnergyBall:
            case SpecialSkill.isMultiFire:
            {
                // The energy-ball template can be one of three things, tried in this order: a
                // fireball, a beam, or a container that holds a beam line. The first match decides
                // which hit effect is pooled.
                if (energyBall?.GetComponent<Fireball>() is { } ball)
                {
                    int d = energyBall.GetComponent<DamageInfo>()?.damage ?? 0;
                    // Damage picks the pool size: a ball of 41 or more uses atkPointFxSize
                    // throughout, while one of 40 uses fwaFxSize, except that a multi-damage ball
                    // keeps atkPointFxSize for its fire and explosion.
                    if (d >= 41)
                    {
                        if (ball.isMultiDmg) pool.CreatePool(props.atkPointFxSize, ball.hitFx);
                        pool.CreatePool(props.atkPointFxSize, ball.fireFx);
                        pool.CreatePool(props.atkPointFxSize, ball.explodeFx);
                    }
                    else if (ball.isMultiDmg)
                    {
                        pool.CreatePool(props.fwaFxSize, ball.hitFx);
                        pool.CreatePool(props.atkPointFxSize, ball.fireFx);
                        pool.CreatePool(props.atkPointFxSize, ball.explodeFx);
                    }
                    else
                    {
                        pool.CreatePool(props.fwaFxSize, ball.fireFx);
                        pool.CreatePool(props.fwaFxSize, ball.explodeFx);
                    }
                }
                else if (energyBall?.GetComponent<EnergyBeam>() is { } beam) pool.CreatePool(props.beamFxSize, beam.hitFx);
                else if (energyBall?.GetComponent<SkillContainer>()?.beamLine is { } line)
                    pool.CreatePool(props.beamFxSize, line.GetComponent<EnergyBeam>()?.hitFx);
                var extra = energyBallExtra?.GetComponent<Fireball>();
                // The extra ball's fire effect decides for both: without it, no pool is made for
                // its explosion either.
                if (extra?.fireFx != null)
                {
                    pool.CreatePool(props.fireBallSize, extra.fireFx);
                    pool.CreatePool(props.fireBallSize, extra.explodeFx);
                }
                break;
            }
            case SpecialSkill.isSelfDestroy:
            {
                var ball = selfDestroyBall?.GetComponent<SelfDestroyBall>();
                if (ball == null) break;
                pool.CreatePool(props.fwaFxSize, ball.hitFx);
                if (!ball.noExplodeFx && ball.explodeFx != null) pool.CreatePool(props.atkPointFxSize, ball.explodeFx);
                break;
            }
        }
    }

    /// <summary>
    /// Upkeep in a fixed order: timers first, then the opponent and attack point, then the aura.
    /// </summary>
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (powerBoostCounter > 0)
        {
            powerBoostCounter -= dt;
            // The counter is set to exactly zero so that this branch is not entered again next
            // frame and PowerBoostOff runs once for each boost that runs out.
            if (Countdown.Due(powerBoostCounter)) { powerBoostCounter = 0f; PowerBoostOff(); }
        }
        // The growth falls back to 1 on a frame that finds the window already closed, so a pause
        // between throws ends the run.
        if (fireBallCounter > 0) fireBallCounter -= dt;
        else fireBallCurrentBiggerRate = 1f;

        // Also covers an opponent or attack point that goes away during the fight: the search
        // repeats each frame until both exist.
        if (firstLoad || enemy.IsMissing() || attackPoint.IsMissing())
        {
            var sf = StartFight.instance;
            if (sf.Exists())
            {
                var menu = Menu.instance;
                bool watch = menu.Exists() && menu.mode == GameModes.Watch;
                // Outside watch mode the tag is enough for the player. Otherwise a fighter takes
                // sf.player, unless it is sf.player itself, in which case it takes sf.enemy; so it
                // never targets itself through sf.player.
                if (CompareTag("Player") && !watch) enemy = sf.enemy;
                else enemy = sf.player != GameObject ? sf.player : sf.enemy;
            }
            if (combatFunc != null) attackPoint = combatFunc.attackPoint;
            firstLoad = false;
        }

        if (thunderAura != null && anim != null)
        {
            // A fully transparent sprite counts as hidden, so the aura does not hang around a
            // fighter that cannot be seen.
            bool hidden = theSR != null && theSR.Color == Color.Clear;
            bool mayShow = !hidden && (anim.CompareCurrentState("Idle") || anim.CompareCurrentState("PowerUp")
                || anim.CompareCurrentState("PowerUpReady") || anim.CompareCurrentState("Beam") || anim.CompareCurrentState("Beam_Ready"));
            // The aura is switched off and its loop stopped on each frame outside the listed
            // states, so no state needs its own clean-up on leaving. Switching it back on starts
            // no sound here.
            if (!mayShow)
            {
                thunderAura.SetActive(false);
                AudioManager.Stop(Sfx.AuraLoop);
            }
            else if (!thunderAura.ActiveSelf) thunderAura.SetActive(true);
        }
    }

    // ------------------------------------------------------------------ ki

    public void Ki_Attack() => healthManager?.RecorKi_Attack(ki_power_up);

    /// <summary>
    /// Reads as 0 without a HealthManager, so the tests below then fail for any price above zero.
    /// </summary>
    private int Ki => healthManager?.currentKi ?? 0;
    /// <summary>
    /// These tests look at ki alone. Whether the fighter has control is checked separately, when
    /// the skill starts.
    /// </summary>
    public bool CanBeam() => Ki >= ki_beam;
    public bool CanTele() => Ki >= ki_skill_1;
    public bool CanSkill2() => Ki >= ki_skill_2;
    public bool CanSkill3() => Ki >= ki_skill_3;
    public bool CanPU() => healthManager != null && healthManager.currentKi < healthManager.currentTKi;

    /// <summary>
    /// Weighted sum of the prices. With a beam of 50, an attack of 2 and skills of 5, 10 and 30 it
    /// gives 50 + 20 + 25 + 20 + 30 = 145.
    /// </summary>
    public int TotalKiPoint() => ki_beam + 10 * ki_attack + 5 * ki_skill_1 + 2 * ki_skill_2 + ki_skill_3;

    /// <summary>
    /// Twenty times the current punch damage, so 10 gives 200, and a running boost raises the
    /// result. The fallback to CombatFunc lets it work before OnFirstActive has filled attackPoint.
    /// </summary>
    public int TotalDmgPoint()
    {
        var ap = attackPoint ?? GetComponent<CombatFunc>()?.attackPoint;
        return 20 * (ap?.GetComponent<DamageInfo>()?.damage ?? 0);
    }

    // ------------------------------------------------------------------ fireball

    public void Skill2()
    {
        // Ki is paid here, at the start of the clip, and not at the release; a throw cut short
        // before its release frame has already been paid for.
        if (anim == null || healthManager == null || !anim.CanControl() || healthManager.currentKi < ki_skill_2) return;
        FlipToEnemy();
        healthManager.ConsumKi(ki_skill_2);
        anim.Skill2_Anim();
    }

    /// <summary>
    /// Animation event at the release frame of the throw: a copy of the fireball at the hands, unturned, on this
    /// side's attack layer; one thrown within <see cref="fireBallMaxTime"/> of the last grows in damage and size.
    /// The ball aims itself; one that does not (it flies along its mirror scale) is mirrored with the thrower.
    /// The thrower turns to the opponent's chest.
    /// </summary>
    public void Release_Fireball()
    {
        AudioManager.Play(Sfx.FireballRelease);
        if (fireBall == null || attackPoint.IsMissing()) return;
        var copy = Instantiate(fireBall, attackPoint.Transform.Position);
        copy.Layer = AttackLayers.Of(Tag);
        var dmg = copy.GetComponent<DamageInfo>();
        if (fireBallCounter > 0 && dmg != null)
        {
            // Follow-ups multiply the rate up to the cap. With the default 0.06 and a base damage
            // of 40, the second ball has rate 1.06 and damage 42, the third 1.1236 and 44.
            fireBallCurrentBiggerRate = MathF.Min(fireBallBiggerRateMax, fireBallCurrentBiggerRate * (1f + fireballBiggerRate));
            // Starts from the template's damage, because the rate already contains the growth of
            // the earlier throws.
            int baseDamage = fireBall.GetComponent<DamageInfo>()?.damage ?? dmg.damage;
            dmg.damage = (int)(fireBallCurrentBiggerRate * baseDamage);
            // Size grows half as fast as damage: a rate of 1.06 gives 1.03 times the size, and a
            // rate of 3 gives twice the size.
            copy.Transform.LocalScale *= 1f + (fireBallCurrentBiggerRate - 1f) * 0.5f;
        }
        if (IsUnaimedFireball(copy))
        {
            var s = copy.Transform.LocalScale;
            // The thrower's x scale brings its size as well as its side: at -1.2 the ball is
            // mirrored and 1.2 times as wide.
            copy.Transform.LocalScale = new Vector3(s.X * Transform.LocalScale.X, s.Y, s.Z);
        }
        // Each throw opens the window anew, a plain first one included, so a run lasts as long as
        // no gap exceeds fireBallMaxTime.
        fireBallCounter = fireBallMaxTime;
        Transform.LocalRotation = FollowEnemyRotZ(attackPoint);
    }

    // ------------------------------------------------------------------ aiming and facing

    public float FollowEnemyRotZ(GameObject? point)
    {
        // Zero means untilted, so with no opponent the callers that assign this result turn the
        // fighter upright.
        if (point == null || enemy.IsMissing()) return 0;
        var p = point.Transform.Position;
        var e = enemy.Transform.Position;
        // The rise comes before the run, and the target is 1.5 above the opponent's position. From
        // a point at (0, 1.5) to an opponent at (4, 0) the rise is 0 and the run 4.
        return Aim.Degrees(e.Y + 1.5f - p.Y, e.X - p.X);
    }

    /// <summary>
    /// Aims at the opponent's position itself, without the 1.5 lift; SetKnockBack uses it for
    /// punches.
    /// </summary>
    public float FollowEnemyRotZByVector3(Vector3 p)
    {
        if (enemy.IsMissing()) return 0;
        var e = enemy.Transform.Position;
        return Aim.Degrees(e.Y - p.Y, e.X - p.X);
    }

    /// <summary>
    /// Here the lift is on the starting side: the angle runs from 1.5 above the given place to the
    /// skill. Without a skill it is 0, which leaves a knock-back level.
    /// </summary>
    public float FollowSkillRotZByVector3(Vector3 p, Transform? skill)
    {
        if (skill == null) return 0;
        var s = skill.Position;
        return Aim.Degrees(s.Y - p.Y - 1.5f, s.X - p.X);
    }

    public void FlipToEnemy()
    {
        if (enemy.IsMissing()) return;
        float ex = enemy.Transform.Position.X, x = Transform.Position.X;
        var s = Transform.LocalScale;
        // Taking the absolute value first makes repeated calls harmless and keeps the fighter's
        // size. At equal x neither branch runs and the facing stays.
        if (ex > x) Transform.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
        else if (ex < x) Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
    }

    // ------------------------------------------------------------------ knock-back, after-images, effects

    public void SetKnockBack(bool isPunch, Transform? skill)
    {
        FlipToEnemy();
        // A teleport still waiting for its jump moment would otherwise move the fighter out of the
        // knock-back.
        StopCor();
        anim?.SetHurtTrue(true);
        var own = Transform.Position;
        float angle = isPunch ? FollowEnemyRotZByVector3(own) : FollowSkillRotZByVector3(own, skill);
        // The push follows the way the opponent faces, and a bigger opponent pushes harder, since
        // the scale is not reduced to its sign. Without an opponent it goes right.
        float s = enemy.Exists() ? enemy.Transform.LocalScale.X : 1f;
        float f = CombatProps.instance?.knockBackForce ?? 0f;
        // Sideways the full force, upwards half of it times the sine of the angle. With force 10,
        // scale 1 and 30 degrees the velocity is (10, 2.5).
        if (theRB != null) theRB.Velocity = new(f * s, 0.5f * f * MathF.Sin(angle * (MathF.PI / 180f)) * s);
        if (generalPoint != null)
        {
            generalPoint.knockBack = true;
            generalPoint.SetKnockBackCounter();
        }
    }

    /// <summary>
    /// A tinted copy of the fighter's current frame that fades out after <c>CombatProps.afterImageLifeTime</c>.
    /// After-images come from the scene's pool (they switch themselves off), so trailing them costs nothing per frame.
    /// </summary>
    public void ShowAfterImage()
    {
        // The counter restarts before the checks, so it also does so for a fighter that has no
        // after-image to show.
        generalPoint?.SetAfterImageCounter();
        if (afterImage == null || objPool == null) return;
        var copy = objPool.GetObject(afterImage.Name);
        if (copy == null) return;
        float life = CombatProps.instance?.afterImageLifeTime ?? 0.25f;
        var timer = copy.GetComponent<DestroyOverTime>();
        // The copy must switch off rather than be destroyed, because the pool hands it out again.
        if (timer != null) { timer.isDisable = true; timer.timeToDestroy = life; }
        var sr = copy.GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.Sprite = theSR?.Sprite;
            sr.Color = afterImageColor;
        }
        var fade = copy.GetComponent<AfterImageFade>();
        // Marks whose image this is; EndAfterImages relies on it, as pools go by name and may
        // serve more than one fighter.
        if (fade != null) fade.owner = this;
        copy.Transform.LocalScale = Transform.LocalScale;
        copy.Transform.LocalRotation = Transform.Rotation;
        copy.SetActive(true);
        copy.Transform.Position = Transform.Position;
    }

    /// <summary>
    /// Switches off this fighter's after-images still fading (when it leaves for its next form): they show its
    /// frames, whose pages a window lets go of then.
    /// </summary>
    internal void EndAfterImages()
    {
        if (afterImage == null || objPool == null || !objPool.poolDic.TryGetValue(afterImage.Name, out var copies)) return;
        for (int i = 0; i < copies.Count; i++)
        {
            var c = copies[i];
            // Destroyed copies are skipped before anything else on them is read, and the owner
            // test leaves another fighter's images alone.
            if (!c.IsDestroyed && c.ActiveSelf && c.GetComponent<AfterImageFade>()?.owner == this) c.SetActive(false);
        }
    }

    public void StartFx()
    {
        var props = CombatProps.instance;
        if (props == null) return;
        // Each effect is made just for a fighter that can use it: one with ki absorption, or one
        // whose ki_hurt is at least 1.
        if (isKiAbsorb && props.UEFx != null) UEFx = MakeChildEffect(props.UEFx);
        if (ki_hurt >= 1 && props.absorbFx != null) absorbFx = MakeChildEffect(props.absorbFx);
    }

    /// <summary>
    /// The copy hangs on the fighter and so moves with it. It stays switched off until EmitFx first
    /// needs it.
    /// </summary>
    private ParticleEmitter? MakeChildEffect(GameObject template)
    {
        var copy = Instantiate(template, Transform.Position);
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, true);
        return copy.GetComponent<ParticleEmitter>();
    }

    public void EmitFx(ParticleEmitter? emitter)
    {
        if (emitter == null || emitter.IsDestroyed) return;
        if (!emitter.GameObject.ActiveSelf) emitter.GameObject.SetActive(true);
        emitter.Emit(1);
    }

    // ------------------------------------------------------------------ speed

    public void SetSpeedZero()
    {
        // The vertical speed is kept, so a fighter stopped in the air goes on falling.
        if (theRB != null) theRB.Velocity = new(0, theRB.Velocity.Y);
    }

    /// <summary>Moves at <paramref name="speed"/> for <paramref name="time"/>, then takes back the horizontal speed it had (a kept delayed call: no garbage).</summary>
    public void SetSpeedForATime(Vector2 speed, float time)
    {
        // Must be read before the next line overwrites it. A fighter walking at 3 and sent off at
        // 8 gets 3 back when the time is up.
        var remembered = theRB?.Velocity ?? Vector2.Zero;
        if (theRB != null) theRB.Velocity = speed;
        (speedBack ??= new DelayedCalls(this, RestoreSpeedX)).Start(time, remembered.X);
    }

    /// <summary>
    /// Bound to this fighter's own RestoreSpeedX, so a copy has to make its own, which
    /// MakeDelayedCalls does.
    /// </summary>
    [NotCopied, KeptOnReuse] private DelayedCalls? speedBack;

    private void RestoreSpeedX(float x)
    {
        // Gives back the sideways speed alone; the vertical speed is whatever jumping or falling
        // has made of it meanwhile.
        if (theRB != null) theRB.Velocity = new(x, theRB.Velocity.Y);
    }

    // ------------------------------------------------------------------ animation events

    public void Combo() => anim?.Combo_Anim();

    public void ResetATP()
    {
        // Falls back to CombatFunc's attack point while this class has none; with neither, nothing
        // happens.
        var ap = attackPoint ?? combatFunc?.attackPoint;
        var point = ap?.GetComponent<AttackPoint>();
        if (point != null) point.attacked = false;
    }
}
