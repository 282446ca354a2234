using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight.Templates;

/// <summary>The effect templates of the fight (hit sparks, bursts, puffs, dust, auras, after-images, fireballs), built once from the effect art.</summary>
public static class EffectTemplates
{
    private static readonly Dictionary<string, GameObject> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    private static GameObject Cached(string key, Func<GameObject> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var t)) cache[key] = t = make();
            return t;
        }
    }

    /// <summary>An object that plays an effect animation once (or looping) on its sprite renderer.</summary>
    public static GameObject Animated(string name, EffectAnimation art, int sortOrder, float scale = 1f)
        => Animated(name, art, sortOrder, out _, scale);

    /// <summary>An animated effect as above, handing back the renderer that draws it.</summary>
    public static GameObject Animated(string name, EffectAnimation art, int sortOrder, out SpriteRenderer renderer, float scale = 1f)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        renderer = go.AddComponent(new SpriteRenderer { Sprite = art.First, SortingOrder = sortOrder });
        go.AddComponent<SpriteFrameSink>();
        var controller = new AnimatorController(name);
        var clip = new AnimationClip(name, MathF.Max(art.Duration, 1f / 60f)).Frames(art.Fps, art.Frames);
        controller.AddState("Play", clip, art.Loop);
        go.AddComponent(new Animator { Controller = controller });
        return go;
    }

    /// <summary>A pooled effect: it switches itself off when its animation has played.</summary>
    private static GameObject Pooled(string name, EffectKind kind, float scale = 1f)
    {
        var art = EffectArt.Get(kind);
        var go = Animated(name, art, 40, scale);
        go.AddComponent(new DestroyOverTime { isDisable = true, timeToDestroy = art.Duration });
        return go;
    }

    public static GameObject HitSpark => Cached("HitSpark", () => Pooled("HitSpark", EffectKind.HitSpark, 0.8f));

    /// <summary>A hit spark that is copied rather than pooled (falling balls' strikes): it goes when its art has played.</summary>
    public static GameObject CopiedHitSpark => Cached("CopiedHitSpark", () =>
    {
        var art = EffectArt.Get(EffectKind.HitSpark);
        var go = Animated("CopiedHitSpark", art, 40, 0.8f);
        go.AddComponent(new DestroyOverTime { timeToDestroy = art.Duration });
        return go;
    });
    public static GameObject DestructionBurst => Cached("HakaiBurst", () => Pooled("HakaiBurst", EffectKind.DestructionBurst));
    /// <summary>What a burst takes from a fighter it catches, unless the ball that made it hands it its own.</summary>
    public const int ExplosionDamage = 2;
    /// <summary>Reach of a burst's hit circle, in the art's units (the art is 2.5 units wide).</summary>
    public const float ExplosionRadius = 0.8f;

    /// <summary>
    /// The pooled burst of thrown balls: the explosion art with a hit circle tagged "FireBall" that hurts the
    /// opponent once per showing (balls that burst into it hand it their burst damage).
    /// </summary>
    public static GameObject Explosion => Cached("Explosion", () => Burst(Pooled("Explosion", EffectKind.Explosion, 0.7f), ExplosionDamage));

    /// <summary>A burst that is copied rather than pooled (falling balls, the self-destruct sphere): it goes when its art has played.</summary>
    public static GameObject Blast(string name, int damage, float scale = 1f) => Cached("Blast/" + name + "/" + damage + "/" + scale, () =>
    {
        var art = EffectArt.Get(EffectKind.Explosion);
        var go = Animated(name, art, 40, scale);
        go.AddComponent(new DestroyOverTime { timeToDestroy = art.Duration });
        return Burst(go, damage);
    });

    private static GameObject Burst(GameObject go, int damage)
    {
        go.Tag = "FireBall";
        go.AddComponent(new CircleCollider2D { Radius = ExplosionRadius, IsTrigger = true });
        go.AddComponent(new DamageInfo { damage = damage });
        go.AddComponent(new Explosion());
        return go;
    }
    public static GameObject DashPuff => Cached("DashPuff", () => Pooled("DashPuff", EffectKind.DashPuff, 0.8f));

    public static GameObject JumpDust => Cached("JumpDust", () =>
    {
        var go = Animated("JumpDust", EffectArt.Get(EffectKind.JumpDust), 5);
        go.AddComponent(new DestroyOverTime { isDisable = true, timeToDestroy = EffectArt.Get(EffectKind.JumpDust).Duration });
        return go;
    });

    /// <summary>Dust at the feet while charging (a looping effect the power-up hook switches on and off).</summary>
    public static GameObject ChargeDust => Cached("ChargeDust", () => Animated("ChargeDust", EffectArt.Get(EffectKind.ChargeDust), 5));

    /// <summary>A burst-on-demand emitter of glowing motes (the ki taken or drained at a hit).</summary>
    private static GameObject Emitter(string name, Color start, ParticleKind kind)
    {
        var go = new GameObject(name);
        go.AddComponent(new ParticleEmitter
        {
            Sprite = EffectArt.Particle(kind), Capacity = 64,
            LifeMin = 0.35f, LifeMax = 0.7f, SpeedMin = 1.5f, SpeedMax = 3.5f, Angle = 90f, Spread = 360f,
            ShapeRadius = 0.4f, Drag = 1.5f,
            StartColor = start, EndColor = start.WithAlpha(0f), StartSize = 0.45f, EndSize = 0.1f, SizeJitter = 0.3f,
            SortingOrder = 40, Blend = BlendMode.Additive,
        });
        return go;
    }

    public static GameObject AbsorbFx => Cached("AbsorbFx", () => Emitter("AbsorbFx", new(0.5f, 0.9f, 1f, 1f), ParticleKind.SoftDot));
    public static GameObject UEFx => Cached("UEFx", () => Emitter("UEFx", new(0.9f, 0.9f, 1f, 1f), ParticleKind.Star));
    public static GameObject DrainFx => Cached("DrainFx", () => Emitter("DrainFx", new(0.7f, 0.3f, 1f, 1f), ParticleKind.Ember));

    /// <summary>One after-image: a tinted copy of the fighter's current frame.</summary>
    public static GameObject AfterImage => Cached("AfterImage", () =>
    {
        var go = new GameObject("AfterImage");
        // a tinted ghost of the fighter's frame that thins out behind it
        go.AddComponent(new SpriteRenderer { SortingOrder = 9 });
        go.AddComponent(new DestroyOverTime { isDisable = true, timeToDestroy = 0.25f });
        go.AddComponent(new AfterImageFade());
        return go;
    });

    /// <summary>A character's aura behind it (child of the fighter).</summary>
    public static GameObject Aura(FighterTuning t)
    {
        var art = EffectArt.Aura(t.AuraKind, t.AuraColor);
        var go = Animated("Aura", art, 8, 0.9f);
        return go;
    }

    /// <summary>
    /// The charge aura of a look: the tall pulsing column round a charging fighter (child of the fighter, on only
    /// in the charge states). It starts without a picture, so its art is painted the first time a fighter charges
    /// rather than with the stage.
    /// </summary>
    public static GameObject ChargeAura(Color auraColor)
    {
        var go = Animated(FighterAnimGraph.ChargeAuraPath, EffectArt.ChargeAura(auraColor), 7, out var renderer, EffectArt.ChargeScale);
        renderer.Sprite = null;
        return go;
    }

    /// <summary>The power boost's aura round the fighter, drawn behind it as the idle aura is (child of the fighter, off until the boost starts).</summary>
    public static GameObject BoostAura(FighterTuning t)
    {
        var go = Animated("BoostAura", EffectArt.Aura(t.BoostAuraKind, t.BoostAuraColor), 8, 1f);
        return go;
    }

    /// <summary>
    /// A glow one unit across that fills the arena when shown and shrinks to nothing over
    /// the character's <see cref="FighterTuning.ScreenFxTime"/> (the full-screen effects of the fighters' clips).
    /// </summary>
    public static GameObject ScreenFx(FighterTuning t, string name, Color color) => Cached("ScreenFx/" + name + "/" + t.Id, () =>
    {
        var go = new GameObject(name);
        go.AddComponent(new SpriteRenderer
        {
            Sprite = EffectArt.Particle(ParticleKind.SoftDot), Color = color, DrawMode = SpriteDrawMode.Stretched,
            Size = Vector2.One, SortingOrder = 45,
        });
        go.AddComponent(new FullmapFx { time = t.ScreenFxTime });
        return go;
    });

    /// <summary>What marks a transformation: a white glow over the fighter that fades, and a burst, gone once played.</summary>
    public static GameObject TransformFlash => Cached("TransformFlash", () =>
    {
        var burst = EffectArt.Get(EffectKind.DestructionBurst);
        var go = Animated("TransformFlash", burst, 9, 1.2f);   // behind the new form, which shows through it
        var flash = new GameObject("Flash");
        flash.Transform.SetParent(go.Transform, false);
        flash.AddComponent(new SpriteRenderer
        {
            Sprite = EffectArt.Particle(ParticleKind.SoftDot), Color = new Color(1f, 0.97f, 0.85f, 0.75f), DrawMode = SpriteDrawMode.Stretched,
            Size = new Vector2(1.9f, 2.3f), SortingOrder = 42, Blend = BlendMode.Additive,
        });
        flash.AddComponent(new DestroyOverTime { timeToDestroy = 0.45f });
        flash.AddComponent<Fight.AfterImageFade>();
        go.AddComponent(new DestroyOverTime { timeToDestroy = burst.Duration });
        return go;
    });

    /// <summary>The flash at the hands where a fireball starts to gather.</summary>
    public static GameObject FireFlash => Cached("FireFlash", () => Pooled("FireFlash", EffectKind.HitSpark, 0.5f));

    /// <summary>
    /// The fireball of a character: a trigger ball tagged "FireBall" with its damage record, gathering at the
    /// hands (growing from nothing), then flying at the opponent's chest, or along a height curve, and bursting
    /// into a pooled explosion. Its own machine loops "Idle"; "Destroy" plays it out and bursts it.
    /// </summary>
    public static GameObject Fireball(FighterTuning t) =>
        Ball("Fireball_" + t.Id, t.Fireball, EffectArt.Fireball(t.Fireball.Color, t.Fireball.Size), "FireBall");

    /// <summary>The forward shot's ball: thrown level along the facing while the fighter slides, striking as it passes through.</summary>
    public static GameObject ForwardShotBall(FighterTuning t) =>
        Ball("ForwardShot_" + t.Id, t.ForwardShot, EffectArt.Fireball(t.ForwardShot.Color, t.ForwardShot.Size), "FireBall");

    /// <summary>
    /// The energy-ball special's ball: tagged "SpecialSkill", so it hurts as a special does, passes fireballs
    /// and punches, cancels a rush and gives way to beams and shields.
    /// </summary>
    public static GameObject EnergyBall(FighterTuning t) =>
        Ball("EnergyBall_" + t.Id, t.EnergyBall, EffectArt.Energy(EnergyShape.EnergyBall, t.EnergyBall.Color), "SpecialSkill");

    private static GameObject Ball(string name, FireballTuning f, EffectAnimation art, string tag) => Cached("Ball/" + name, () =>
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(f.Scale, f.Scale, 1);
        go.Tag = tag;
        go.AddComponent(new SpriteRenderer { Sprite = art.First, SortingOrder = 30 });
        go.AddComponent<SpriteFrameSink>();
        go.AddComponent(new Animator { Controller = BallMachine(name, art) });
        go.AddComponent(new CircleCollider2D { Radius = 0.35f, IsTrigger = true });
        go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        go.AddComponent(new DamageInfo { damage = f.Damage, fxDamage = f.BurstDamage });
        go.AddComponent(new Fireball
        {
            moveSpeed = f.Speed, accomTime = f.GatherTime, waitToDestroy = f.WaitToDestroy,
            rotFollowEnemy = f.Aimed, isCurve = f.IsCurve,
            nearlyAccurately = f.AimError.Y > 0, accuRange = f.AimError,
            isBigger = true, biggerScale = 1f,
            isMultiDmg = f.IsMultiDmg, periodTime = f.PeriodTime, hitFx = f.IsMultiDmg ? HitSpark : null,
            explodeFx = Explosion, fireFx = FireFlash, damageByFx = true,
        });
        return go;
    });

    /// <summary>Name of the fighter's rush / shield hit object (the path its clips switch on and off).</summary>
    public const string SkillObjectName = "FWA";

    /// <summary>
    /// The fighter's rush or shield hit object, inactive until the skill's clip switches it on. It has a body of
    /// its own so that what it touches is its business, not its owner's: a fireball stopped by a shield does not
    /// reach the fighter behind it. For a shield it is a bubble round the fighter (its origin at the fighter's,
    /// since a shield holds its owner at its own place); for a rush a box ahead of the chest. A fighter with
    /// another special gets an empty object, which the shared clips switch on and off to no effect.
    /// </summary>
    public static GameObject SkillObject(FighterTuning t)
    {
        var go = new GameObject(SkillObjectName);
        go.SetActive(false);
        if (t.Special != SpecialSkill.isShield && t.Special != SpecialSkill.isFWA) return go;
        go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        if (t.Special == SpecialSkill.isShield)
        {
            var sh = t.ShieldObject;
            var art = EffectArt.Energy(EnergyShape.Shield, sh.Color);
            var look = Animated("ShieldLook", art, 31);
            look.Transform.SetParent(go.Transform, false);
            look.Transform.LocalPosition = new Vector3(0.2f, 1.1f, -0.05f);
            float k = art.First.Size.Y > 0 ? 2f * sh.Radius / art.First.Size.Y : 1f;
            look.Transform.LocalScale = new Vector3(k, k, 1);
            go.AddComponent(new CircleCollider2D { Radius = sh.Radius, Offset = new Vector2(0.2f, 1.1f), IsTrigger = true });
            go.AddComponent(new DamageInfo { damage = sh.Damage });
            go.AddComponent(new FWA { isShield = true, isBoom = sh.IsBoom, hitFx = HitSpark, boomFx = sh.IsBoom ? DestructionBurst : null });
        }
        else
        {
            var r = t.Rush;
            go.AddComponent(new BoxCollider2D { Size = r.Size, Offset = r.Offset, IsTrigger = true });
            go.AddComponent(new DamageInfo { damage = r.Damage });
            go.AddComponent(new FWA { isBoom = r.IsBoom, hitFx = HitSpark, boomFx = Explosion });
        }
        return go;
    }

    /// <summary>
    /// A character's falling balls as a skill effect: <see cref="MortarTuning.Count"/> trigger balls side by side
    /// under one holder. The launcher puts a copy at the hands on its attack layer; each ball leaves the holder
    /// as it starts, rises and comes down on the opponent, and bursts into a copied blast.
    /// </summary>
    public static GameObject MortarVolley(FighterTuning t) => Cached("Mortar/" + t.Id, () =>
    {
        var m = t.Mortar;
        var art = EffectArt.Energy(EnergyShape.MortarBall, m.Color);
        string name = "Mortar_" + t.Id;
        var holder = new GameObject(name + "_Volley");
        // the balls leave it as they start: the empty holder goes soon after
        holder.AddComponent(new DestroyOverTime { timeToDestroy = 1f });
        var blast = Blast("MortarBlast", m.BurstDamage, 0.5f);
        for (int i = 0; i < m.Count; i++)
        {
            var go = new GameObject(name) { Tag = "FireBall" };
            go.Transform.SetParent(holder.Transform);
            go.Transform.LocalPosition = new Vector3((i - (m.Count - 1) / 2f) * m.Spacing, 0, 0);
            go.Transform.LocalScale = new Vector3(m.Scale, m.Scale, 1);
            go.AddComponent(new SpriteRenderer { Sprite = art.First, SortingOrder = 30 });
            go.AddComponent<SpriteFrameSink>();
            go.AddComponent(new Animator { Controller = BallMachine(name, art) });
            go.AddComponent(new CircleCollider2D { Radius = 0.3f, IsTrigger = true });
            go.AddComponent(new Rigidbody2D { GravityScale = m.GravityScale });
            go.AddComponent(new DamageInfo { damage = m.Damage });
            go.AddComponent(new FallBall
            {
                isFall = true, startVel = m.StartVel, accomTime = m.GatherTime, waitToDestroy = m.WaitToDestroy,
                isBigger = true, biggerScale = 1f, explodeFx = blast, hitFx = CopiedHitSpark,
            });
        }
        return holder;
    });

    /// <summary>
    /// A character's self-destruct sphere: a trigger circle tagged "SpecialSkill" that swells at the hands,
    /// strikes an opponent it covers every period, and bursts into a copied blast when fully grown.
    /// </summary>
    public static GameObject SelfDestructSphere(FighterTuning t) => Cached("SelfDestruct/" + t.Id, () =>
    {
        var d = t.SelfDestruct;
        var art = EffectArt.Energy(EnergyShape.SelfDestructSphere, d.Color);
        var go = Animated("SelfDestruct_" + t.Id, art, 30, d.Scale);
        go.Tag = "SpecialSkill";
        go.AddComponent(new CircleCollider2D { Radius = 1.2f, IsTrigger = true });
        go.AddComponent(new DamageInfo { damage = d.Damage });
        go.AddComponent(new SelfDestroyBall
        {
            accomTime = d.GrowTime, biggerScale = d.FullSize, isMultiDmg = true, periodTime = d.PeriodTime,
            hitFx = HitSpark, explodeFx = Blast("SelfDestructBlast", d.BurstDamage, 1.2f),
        });
        return go;
    });

    /// <summary>A ball's small machine: "Idle" loops its art; the bool "Destroy" plays it once more and bursts it.</summary>
    public static AnimatorController BallMachine(string name, EffectAnimation art)
    {
        var controller = new AnimatorController(name);
        controller.AddBool("Destroy");
        float length = MathF.Max(art.Duration, 1f / 60f);
        var idle = controller.AddState("Idle", new AnimationClip(name, length).Frames(art.Fps, art.Frames), loop: true);
        var burst = controller.AddState("Burst", new AnimationClip(name + " burst", length).Frames(art.Fps, art.Frames).Event(length, "DestroyThisNow"));
        idle.AddTransition(burst).WhenTrue("Destroy");
        return controller;
    }
}
