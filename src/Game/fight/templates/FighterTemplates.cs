using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Progress;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight.Templates;

/// <summary>
/// Builds the fighter templates in code: the root with every fighter component, body collider, rigid body,
/// sprite and animator, and the children the code relies on (attack point, knock-down box, mirror-match
/// marker, aura). Templates are built once per character and never changed; fights copy them.
/// </summary>
public static class FighterTemplates
{
    /// <summary>Body size in world units (the art's fighters stand about 2.2 units tall with the feet at the origin).</summary>
    public static readonly Vector2 BodySize = new(0.8f, 2.0f);
    /// <summary>Where the melee hit box sits in front of the chest, and its size.</summary>
    public static readonly Vector2 AttackPointOffset = new(0.75f, 1.25f), AttackPointSize = new(0.9f, 0.7f);
    /// <summary>Height of the aura's origin above the feet (its art rises from a point near its bottom).</summary>
    public const float AuraHeight = -0.15f;
    public static readonly Vector2 KnockDownBoxOffset = new(0.8f, 1.1f), KnockDownBoxSize = new(1.1f, 1.0f);

    private static readonly Dictionary<string, GameObject> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static GameObject Kaito => Get(FighterRoster.Kaito);
    public static GameObject Mira => Get(FighterRoster.Mira);

    /// <summary>The roster's templates in the menus' order (see <see cref="FighterRoster.All"/>), built on first use.</summary>
    public static IReadOnlyList<GameObject> Roster => roster.Value;
    /// <summary>The bonus fighter's template (the roster's extra slot).</summary>
    public static GameObject Bonus => Get(FighterRoster.Bonus);

    private static readonly Lazy<GameObject[]> roster = new(() => FighterRoster.All.Select(Get).ToArray());

    /// <summary>The template of a tuning id (the template's name); null for a name no character has.</summary>
    public static GameObject? Find(string id) => FighterRoster.Find(id) is { } t ? Get(t) : null;

    public static GameObject Get(FighterTuning t)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(t.Id, out var go)) cache[t.Id] = go = Build(t);
            return go;
        }
    }

    private static GameObject Build(FighterTuning t)
    {
        var art = FighterArtLibrary.Shared.Get(t.LookId);
        var root = new GameObject(t.Id) { Tag = "Untagged" };

        var rb = root.AddComponent<Rigidbody2D>();
        rb.GravityScale = HealthManager.NormalGravity;
        // the body stays upright while the fighter turns to aim: turned about the feet it would lean into a wall
        root.AddComponent(new CapsuleCollider2D { Size = BodySize, Offset = new Vector2(0, BodySize.Y / 2), Upright = true });
        var sr = root.AddComponent(new SpriteRenderer { Sprite = art.Clip("Idle").Frames[0], SortingOrder = 10 });
        root.AddComponent<SpriteFrameSink>();
        root.AddComponent(new Animator { Controller = FighterAnimGraph.For(t) });

        // children first, so the components below can point at them
        var ap = new GameObject("AttackPoint") { Tag = "AttackPoint" };
        ap.Transform.SetParent(root.Transform, false);
        // long arms strike from further ahead
        ap.Transform.LocalPosition = new Vector3(AttackPointOffset.X * t.Reach, AttackPointOffset.Y, 0);
        var apCol = ap.AddComponent(new BoxCollider2D { Size = new Vector2(AttackPointSize.X * t.Reach, AttackPointSize.Y), IsTrigger = true });
        apCol.Enabled = false;
        ap.AddComponent(new DamageInfo { damage = t.PunchDamage });
        ap.AddComponent(new AttackPoint { hitFx = EffectTemplates.HitSpark, haikaiFx = EffectTemplates.DestructionBurst, col = apCol });

        var kd = new GameObject("KnockDownBox") { Tag = "KnockDownPoint" };
        kd.Transform.SetParent(root.Transform, false);
        kd.Transform.LocalPosition = new Vector3(KnockDownBoxOffset, 0);
        var kdCol = kd.AddComponent(new BoxCollider2D { Size = KnockDownBoxSize, IsTrigger = true });
        kdCol.Enabled = false;
        kd.AddComponent(new DamageInfo { damage = t.RushDamage });
        kd.AddComponent(new KnockDownPoint { col = kdCol });

        var tri = new GameObject("SideMarker");
        tri.Transform.SetParent(root.Transform, false);
        tri.Transform.LocalPosition = new Vector3(0, BodySize.Y + 0.45f, 0);
        tri.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1);
        var triSr = tri.AddComponent(new SpriteRenderer { Sprite = Content.Effects.EffectArt.Particle(Content.Effects.ParticleKind.Shard), SortingOrder = 12 });

        GameObject? aura = null;
        if (t.ThunderAura)
        {
            aura = EffectTemplates.Aura(t);
            aura.Transform.SetParent(root.Transform, false);
            aura.Transform.LocalPosition = new Vector3(0, AuraHeight, 0.01f);
            aura.SetActive(false);
        }

        var chargeAura = EffectTemplates.ChargeAura(art.Look.AuraColor);
        chargeAura.Transform.SetParent(root.Transform, false);
        chargeAura.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        chargeAura.SetActive(false);

        GameObject? boostAura = null;
        if (t.Special == SpecialSkill.isPowerBoost && t.BoostAura)
        {
            boostAura = EffectTemplates.BoostAura(t);
            boostAura.Transform.SetParent(root.Transform, false);
            boostAura.Transform.LocalPosition = new Vector3(0, AuraHeight, -0.01f);
            boostAura.SetActive(false);
        }

        var skillObject = EffectTemplates.SkillObject(t);
        skillObject.Transform.SetParent(root.Transform, false);

        var hm = root.AddComponent(new HealthManager
        {
            HPScale = t.HPScale, maxHP = t.MaxHP, maxKi = t.MaxKi, canTransform = t.CanTransform, theRB = rb,
        });
        root.AddComponent(new SkillManager
        {
            ki_skill_1 = t.KiTele, ki_skill_2 = t.KiFireball, ki_skill_3 = t.KiSpecial, ki_beam = t.KiBeam,
            ki_power_up = t.KiPowerUp, ki_attack = t.KiAttack, ki_hurt = t.KiHurt,
            fireBall = EffectTemplates.Fireball(t),
            beamLine = BeamTemplates.BeamLine(t), bigBeamLine = BeamTemplates.BigBeamLine(t), specialSkillFx = BeamTemplates.StartFlare(t),
            dashFx = EffectTemplates.DashPuff, jumpFx = EffectTemplates.JumpDust,
            dashSpeed = t.DashSpeed, dashTime = t.DashTime, isTele = t.IsTele, teleDis = t.TeleDis, teleTime = t.TeleTime,
            skill3 = t.Special, skill3MoveSpeed = t.Skill3MoveSpeed, forwardAtkTime = t.ForwardAtkTime, skillSpawnSpot = t.SkillSpawnSpot,
            forwardShotBall = EffectTemplates.ForwardShotBall(t),
            energyBall = t.Special switch
            {
                SpecialSkill.isMultiFire => EffectTemplates.MortarVolley(t),
                SpecialSkill.isEnergyBall => EffectTemplates.EnergyBall(t),
                _ => null,
            },
            selfDestroyBall = EffectTemplates.SelfDestructSphere(t),
            shield = skillObject,
            afterImage = EffectTemplates.AfterImage, thunderAura = aura, theSR = sr,
            powerBoostDameRate = t.PowerBoostDameRate, powerBoostMoveRate = t.PowerBoostMoveRate, powerBoostTime = t.PowerBoostTime, powerBoostAura = boostAura,
            isInstinct = t.IsInstinct, instinctRate = t.InstinctRate, isKiAbsorb = t.IsKiAbsorb,
            fullMapFx = t.FullMapFx ? EffectTemplates.ScreenFx(t, "ArenaFlash", t.AuraColor with { A = 0.6f }) : null,
            fusionFx = t.FusionFx ? EffectTemplates.ScreenFx(t, "FusionGlow", new Color(1f, 0.95f, 0.7f, 0.6f)) : null,
            nextTransform = t.NextForm != null && FighterRoster.Find(t.NextForm) is { } next ? Get(next) : null,
        });
        root.AddComponent(new CombatFunc { attackPoint = ap, moveSpeed = t.MoveSpeed, comboMaxTime = t.ComboWindow, afterImageColor = t.AfterImageColor, tri = triSr });
        // steering runs before the fighter tick in each physics step, so facing follows the stick's velocity
        root.AddComponent(new PlayerMovement { theRB = rb });
        root.AddComponent<GeneralPoint>();
        root.AddComponent<PlayerAnim>();
        root.AddComponent(new PlayerAttack { healthManager = hm });
        root.AddComponent(new EnemyAI { healthManager = hm, theRB = rb });
        root.AddComponent<TagManager>();
        root.AddComponent<FighterStatus>();
        root.AddComponent(new UIElement
        {
            avatar = art.Avatar, preview = art.Preview, price = t.Price, specialFxPoint = t.SpecialFxPoint, openAtStart = t.OpenAtStart,
        });
        return root;
    }

}
