using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight.Templates;

/// <summary>
/// The beam templates of a character, built once from its <see cref="BeamTuning"/> and the beam art: a
/// kinematic trigger tagged "Beam" whose body strip tiles along its length, a head at the tip and a glow at
/// the hands, all unlit so the beam burns bright on the dimmed stage. Also the flare shown when a beam is cast.
/// </summary>
public static class BeamTemplates
{
    /// <summary>Length of a beam the moment it leaves the hands.</summary>
    public const float StartLength = 0.15f;
    /// <summary>The collider's height as a share of the drawn strip (the bright part of the art, not its haze).</summary>
    public const float ColliderShare = 0.62f;
    /// <summary>Sorting: beams draw over the fighters (10) and fireballs (30).</summary>
    public const int BodyOrder = 32, HeadOrder = 33, GlowOrder = 34;
    /// <summary>Size of the pulsing halo at the hands, relative to the glow's art.</summary>
    public const float HaloScale = 1.6f;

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

    public static GameObject BeamLine(FighterTuning t) => Cached("BeamLine/" + t.Id, () => Build("BeamLine_" + t.Id, t.Beam));
    public static GameObject BigBeamLine(FighterTuning t) => Cached("BigBeamLine/" + t.Id, () => Build("BigBeamLine_" + t.Id, t.BigBeam));

    /// <summary>The beam's start: a flare of the beam's glow at the chest.</summary>
    public static GameObject StartFlare(FighterTuning t) => Cached("BeamFlare/" + t.Id, () =>
    {
        var art = EffectArt.Beam(t.Beam.Color);
        var go = new GameObject("BeamFlare_" + t.Id);
        go.AddComponent(new SpriteRenderer { Sprite = art.Glow.First, SortingOrder = GlowOrder, Blend = BlendMode.Additive, Unlit = true });
        go.AddComponent(new Flare { lifeTime = 0.5f, startScale = 0.4f, endScale = 2.2f });
        return go;
    });

    public static GameObject Build(string name, BeamTuning b)
    {
        var art = EffectArt.Beam(b.Color);
        float strip = art.Body.First.Size.Y;
        var go = new GameObject(name) { Tag = EnergyBeam.BeamTag };
        go.Transform.LocalScale = new Vector3(1, b.Height, 1);

        var body = go.AddComponent(new SpriteRenderer
        {
            Sprite = art.Body.First, DrawMode = SpriteDrawMode.TiledX, Size = new Vector2(StartLength, strip),
            SortingOrder = BodyOrder, Blend = BlendMode.Additive, Unlit = true,
        });
        var capsule = go.AddComponent(new CapsuleCollider2D
        {
            Direction = CapsuleDirection2D.Horizontal, IsTrigger = true,
            Size = new Vector2(StartLength, strip * ColliderShare), Offset = new Vector2(StartLength / 2f, 0),
        });
        go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        go.AddComponent(new DamageInfo { damage = b.Damage, fxDamage = b.Damage });
        var tags = go.AddComponent(new TagManager());

        var head = new GameObject("Head");
        head.Transform.SetParent(go.Transform, false);
        head.Transform.LocalPosition = new Vector3(StartLength, 0, -0.01f);
        var headSr = head.AddComponent(new SpriteRenderer { Sprite = art.Head.First, SortingOrder = HeadOrder, Blend = BlendMode.Additive, Unlit = true });

        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var glowSr = glow.AddComponent(new SpriteRenderer { Sprite = art.Glow.First, SortingOrder = GlowOrder, Blend = BlendMode.Additive, Unlit = true });

        ScaleHz? pulse = null;
        if (b.PulseTime > 0f)
        {
            var halo = new GameObject("Halo");
            halo.Transform.SetParent(go.Transform, false);
            halo.Transform.LocalPosition = new Vector3(0, 0, -0.03f);
            halo.Transform.LocalScale = new Vector3(HaloScale, HaloScale, 1);
            halo.AddComponent(new SpriteRenderer
            {
                Sprite = art.Glow.First, SortingOrder = GlowOrder, Blend = BlendMode.Additive, Unlit = true,
                Color = new Color(1f, 1f, 1f, 0.55f),
            });
            pulse = halo.AddComponent(new ScaleHz { scale = b.PulseScale, time = b.PulseTime, hasScaleY = true });
        }

        go.AddComponent(new EnergyBeam
        {
            hasScaleHz = pulse != null, scaleHz = pulse,
            moveSpeed = b.MoveSpeed, hMoveSpeed = b.HMoveSpeed, isBigger = b.IsBigger,
            theSR = body, capsuleCollider = capsule, waitToDestroy = b.WaitToDestroy,
            hitFx = b.IsMultiDmg ? EffectTemplates.HitSpark : null, isMultiDmg = b.IsMultiDmg,
            periodTime = b.PeriodTime, destroySpeed = b.DestroySpeed, tagManager = tags,
        });
        go.AddComponent(new BeamLook
        {
            bodyArt = art.Body, headArt = art.Head, body = body, head = headSr, glow = glowSr,
            baseHeight = strip, glowScale = 1.1f,
        });
        return go;
    }
}
