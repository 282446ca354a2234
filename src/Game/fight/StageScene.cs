using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Effects;
using KiClash.Game.Content.Sound;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// The stage scene "Scene 2": floor and walls, the limit boxes, start markers, the scene services
/// (combat record with its pool, match start, collision ranks, HUD register, match end, audio) and the
/// stage backdrop. Without a mode menu the fight is the default pair with the CPU side as a training dummy.
/// </summary>
public static class StageScene
{
    public const string Name = "Scene 2";

    /// <summary>Arena: the inner faces of the walls, the floor line and the stage theme.</summary>
    public const float HalfWidth = 9f, FloorY = 0f, StartHalfDistance = 3.5f;
    public const string ThemeId = "badlands";
    public const string GroundLayer = "Ground";
    /// <summary>The still camera: centre height and half the view height.</summary>
    public const float CameraY = 2.6f, CameraSize = 4.2f;
    public const float BackdropHalfWidth = 14f;
    public const float BannerWidth = 5.5f;
    /// <summary>The fight camera's closest and widest half heights: the whole arena fits the widest.</summary>
    public const float CameraMinHalfHeight = 3.7f, CameraMaxHalfHeight = 5f;

    public static void Build(World world)
    {
        FightStatics.ResetFor(world);
        int ground = KiClash.Engine.Layers.Register(GroundLayer);
        var matrix = world.Physics.LayerCollisions;
        // knocked-out fighters sit on "Default": no attack reaches them any more
        matrix.Set("Default", "Player_Attack", false);
        matrix.Set("Default", "Enemy_Attack", false);
        world.Physics.Gravity = new Vector2(0, -9.81f);

        // the fight camera that follows the fighters, and the stage light that dims while a beam fires
        Skills.CameraController.CreateRig(world, CameraMinHalfHeight, CameraMaxHalfHeight, Color.FromHex("#1A1530"));
        Skills.GLController.CreateLight(world, darkLight: 0.35f, darkTime: 1.6f);
        BuildBackdrop(world);

        // floor and walls
        var floor = Solid(world, "Floor", new Vector2(0, FloorY - 1f), new Vector2(HalfWidth * 2 + 6, 2f), ground);
        var left = Solid(world, "LeftWall", new Vector2(-HalfWidth - 1f, 5f), new Vector2(2f, 14f), ground);
        var right = Solid(world, "RightWall", new Vector2(HalfWidth + 1f, 5f), new Vector2(2f, 14f), ground);
        var limits = world.CreateObject("LimitBox");
        // from 1 below the floor line (fighters' feet are their origin, so a teleport's "bottom + 1" is the floor) up to 10
        limits.Transform.LocalPosition = new Vector3(0, FloorY + 4.5f, 0);
        var limitBox = (BoxCollider2D)limits.AddComponent(new BoxCollider2D { Size = new Vector2(HalfWidth * 2, 11f), IsTrigger = true });
        limitBox.Enabled = false;   // a measure of the arena, not a collider anything touches

        // audio service (the first one of the run stays; this one removes itself if there is one)
        BuildAudio(world);

        // pool and combat record
        var services = world.CreateObject("FightServices");
        var pool = services.AddComponent<ObjectPool>();
        services.AddComponent(new CombatProps
        {
            objectPool = pool,
            groundLayer = new LayerMask(1u << ground),
            LBox = left.GetComponent<BoxCollider2D>(), RBox = right.GetComponent<BoxCollider2D>(),
            DBox = floor.GetComponent<BoxCollider2D>(), limitBox = limitBox,
            puDust = EffectTemplates.ChargeDust,
            animationCurves = Projectiles.HeightCurves.Default(),
            UEFx = EffectTemplates.UEFx, absorbFx = EffectTemplates.AbsorbFx, beSpiritFissionFx = EffectTemplates.DrainFx,
        });
        services.AddComponent<CollisonManager>();
        services.AddComponent<PauseSystem>();

        // HUD: register, bars, controls and the banners, on the screen
        var hud = Hud.FightHud.Build(world, out var fightText);
        var uiHide = hud.UI!;

        // start markers and the match start
        var pStart = world.CreateObject("PlayerStart");
        pStart.Transform.LocalPosition = new Vector3(-StartHalfDistance, FloorY, 0);
        var eStart = world.CreateObject("EnemyStart");
        eStart.Transform.LocalPosition = new Vector3(StartHalfDistance, FloorY, 0);
        var starter = world.CreateObject("StartFight");
        starter.AddComponent(new StartFight
        {
            playerStartPos = pStart, enemyStartPos = eStart, halfStartDis = StartHalfDistance,
            fightText = fightText, uiHide = uiHide,
            defaultPlayers = new GameObject?[] { FighterTemplates.Kaito, FighterTemplates.Mira },
        });
        AudioManager.instance?.PlayLevelMusic();
    }

    private static GameObject Solid(World world, string name, Vector2 center, Vector2 size, int layer)
    {
        var go = world.CreateObject(name);
        go.Tag = "Terrain";
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(center, 0);
        go.AddComponent(new BoxCollider2D { Size = size });
        return go;
    }

    private static GameObject Banner(World world, string name, EffectKind kind, GameObject hud)
    {
        var go = world.CreateObject(name, hud.Transform);
        var sprite = EffectArt.Sprite(kind);
        float k = BannerWidth / sprite.Size.X;     // banners are painted for the screen: fit them to a width in the world
        go.Transform.LocalPosition = new Vector3(0, 4.6f, -1f);
        go.Transform.LocalScale = new Vector3(k, k, 1);
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 100 });
        go.SetActive(false);
        return go;
    }

    private static void BuildBackdrop(World world)
    {
        if (!StageArt.TryGet(ThemeId, out var theme)) theme = StageArt.All[0];
        var root = world.CreateObject("Backdrop");
        int order = -100;
        foreach (var layer in theme.Layers)
        {
            // tiles side by side (the sprites' origin is their bottom-left corner), wide enough for the arena and the view
            float w = layer.Sprite.Size.X;
            int tiles = (int)MathF.Ceiling(BackdropHalfWidth * 2 / w);
            float x0 = -tiles * w / 2f;
            for (int i = 0; i < tiles; i++)
            {
                var go = world.CreateObject(layer.Name, root.Transform);
                go.Transform.LocalPosition = new Vector3(x0 + i * w, layer.WorldY, 1f);
                go.AddComponent(new SpriteRenderer { Sprite = layer.Sprite, SortingOrder = order });
            }
            order++;
        }
    }

    internal static void BuildAudio(World world)
    {
        var go = world.CreateObject("AudioManager");
        var am = new AudioManager { mainMixer = AudioMixer.CreateStandard() };
        for (int i = 0; i < SoundBank.Count; i++)
            // the bank's loops (charging, aura, beam, power boost) play until they are stopped
            am.sfxs.Add((AudioSource)go.AddComponent(new AudioSource { Clip = SoundBank.Get(i), Loop = SoundBank.Entries[i].Loop }));
        am.mainMenu = (AudioSource)go.AddComponent(new AudioSource { Clip = MusicLibrary.Menu, Loop = true });
        am.levelMusic = (AudioSource)go.AddComponent(new AudioSource { Clip = MusicLibrary.Fight, Loop = true });
        am.winMusic = (AudioSource)go.AddComponent(new AudioSource { Clip = MusicLibrary.Victory });
        go.AddComponent(am);
    }
}
