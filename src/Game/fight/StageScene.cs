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
/// A fight stage's scene: floor and walls, the limit boxes, start markers, the scene services (combat
/// record with its pool, match start, collision ranks, HUD register, match end, audio), the stage's
/// parallax backdrop and its music. Without a mode menu the fight is the scene's default pair with the CPU
/// side as a training dummy.
/// </summary>
public static class StageScene
{
    /// <summary>"Scene 2"'s arena: the inner faces of the walls, the floor line and the start distance.</summary>
    public const float HalfWidth = 9f, FloorY = 0f, StartHalfDistance = 3.5f;
    public const string GroundLayer = "Ground";
    /// <summary>How far past the walls the backdrop reaches (the widest view at any aspect stays covered).</summary>
    public const float BackdropMargin = 14f;
    /// <summary>"Scene 2"'s fight camera: its closest and widest half heights (the whole arena fits the widest).</summary>
    public const float CameraMinHalfHeight = 3f, CameraMaxHalfHeight = 5f;

    /// <summary>"Scene 2" with Kaito and Mira.</summary>
    public static void Build(World world) => Build(world, FightStages.Find(SceneNames.Stage)!, null);

    /// <summary>
    /// Builds a stage. <paramref name="pair"/> is the fight of a scene started on its own (no mode menu
    /// chose it); without it Kaito fights Mira.
    /// </summary>
    public static void Build(World world, FightStage stage, (FighterTuning Player, FighterTuning Enemy)? pair)
    {
        FightStatics.ResetFor(world);
        int ground = KiClash.Engine.Layers.Register(GroundLayer);
        var matrix = world.Physics.LayerCollisions;
        // knocked-out fighters sit on "Default": no attack reaches them any more
        matrix.Set("Default", "Player_Attack", false);
        matrix.Set("Default", "Enemy_Attack", false);
        world.Physics.Gravity = new Vector2(0, -9.81f);

        if (!StageArt.TryGet(stage.ThemeId, out var theme)) theme = StageArt.All[0];
        // the fight camera that follows the fighters, and the stage light that dims while a beam fires
        var rig = Skills.CameraController.CreateRig(world, stage.CameraMinHalfHeight, stage.CameraMaxHalfHeight, Color.FromHex("#1A1530"));
        Skills.GLController.CreateLight(world, darkLight: 0.35f, darkTime: 1.6f);
        BuildBackdrop(world, theme, stage, rig);

        // floor and walls
        float hw = stage.HalfWidth, wallHeight = stage.Ceiling + 4f;
        var floor = Solid(world, "Floor", new Vector2(0, FloorY - 1f), new Vector2(hw * 2 + 6, 2f), ground);
        var left = Solid(world, "LeftWall", new Vector2(-hw - 1f, wallHeight / 2 - 2f), new Vector2(2f, wallHeight), ground);
        var right = Solid(world, "RightWall", new Vector2(hw + 1f, wallHeight / 2 - 2f), new Vector2(2f, wallHeight), ground);
        var limits = world.CreateObject("LimitBox");
        // from 1 below the floor line (fighters' feet are their origin, so a teleport's "bottom + 1" is the floor) up to the ceiling
        limits.Transform.LocalPosition = new Vector3(0, FloorY + (stage.Ceiling - 1f) / 2f, 0);
        var limitBox = limits.AddComponent(new BoxCollider2D { Size = new Vector2(hw * 2, stage.Ceiling + 1f), IsTrigger = true });
        limitBox.Enabled = false;   // a measure of the arena, not a collider anything touches

        // audio service (the first one of the run stays; this one removes itself if there is one)
        BuildAudio(world);
        // the run's save data, which the results pay into: a stage started on its own reads the save file here
        Progress.GetData.Ensure(world);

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
        services.AddComponent<FighterPush>();
        services.AddComponent<PauseSystem>();
        services.AddComponent<TrainingTools>();
        services.AddComponent(new StageInfo { stage = stage, theme = theme });

        // HUD: register, bars, controls and the banners, on the screen
        var hud = Hud.FightHud.Build(world, out var fightText);
        var uiHide = hud.UI!;
        BuildAdverts(world, hud);

        // start markers and the match start
        var pStart = world.CreateObject("PlayerStart");
        pStart.Transform.LocalPosition = new Vector3(-stage.StartHalfDistance, FloorY, 0);
        var eStart = world.CreateObject("EnemyStart");
        eStart.Transform.LocalPosition = new Vector3(stage.StartHalfDistance, FloorY, 0);
        var (pTuning, eTuning) = pair ?? (FighterRoster.Kaito, FighterRoster.Mira);
        var starter = world.CreateObject("StartFight");
        starter.AddComponent(new StartFight
        {
            playerStartPos = pStart, enemyStartPos = eStart, halfStartDis = stage.StartHalfDistance,
            fightText = fightText, uiHide = uiHide,
            defaultPlayers = new GameObject?[] { FighterTemplates.Get(pTuning), FighterTemplates.Get(eTuning) },
        });
        PlayMusic(MusicLibrary.Get(stage.Music));
    }

    /// <summary>The stage's song on the run's audio service, started afresh if another song was on.</summary>
    private static void PlayMusic(AudioClip clip)
    {
        var audio = AudioManager.instance;
        if (!audio.Exists()) return;
        var source = audio.levelMusic;
        if (source != null && source.Clip != clip)
        {
            source.Stop();
            source.Clip = clip;
        }
        audio.PlayLevelMusic();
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

    /// <summary>
    /// The theme's layers, back to front, each a row of tiles under one holder that the parallax component
    /// slides with the camera; the tiles reach past the walls by <see cref="BackdropMargin"/>.
    /// </summary>
    private static void BuildBackdrop(World world, StageTheme theme, FightStage stage, Skills.CameraController rig)
    {
        var root = world.CreateObject("Backdrop");
        var holders = new Transform[theme.Layers.Count];
        var factors = new float[theme.Layers.Count];
        int order = -100;
        float reach = stage.HalfWidth + BackdropMargin;
        for (int l = 0; l < theme.Layers.Count; l++)
        {
            var layer = theme.Layers[l];
            var holder = world.CreateObject(layer.Name, root.Transform);
            holder.Transform.LocalPosition = new Vector3(0, 0, 1f);
            // tiles side by side (the sprites' origin is their bottom-left corner), tile 0 centred on the holder
            float w = layer.TileWidth;
            int m = (int)MathF.Ceiling((reach + w / 2f) / w);
            for (int k = -m; k <= m; k++)
            {
                var go = world.CreateObject(layer.Name, holder.Transform);
                go.Transform.LocalPosition = new Vector3(-w / 2f + k * w, layer.WorldY, 0);
                go.AddComponent(new SpriteRenderer { Sprite = layer.Sprite, SortingOrder = order });
            }
            holders[l] = holder.Transform;
            factors[l] = layer.Parallax;
            order++;
        }
        root.AddComponent(new ParallaxBackdrop { view = rig.Transform, layers = holders, parallax = factors });
        // the sky's props between the far and middle layers, the arena's over the ground
        var props = world.CreateObject("Stage Props");
        var (sky, arena) = StageProps.Build(world, theme, stage, props.Transform);
        props.AddComponent(new ParallaxBackdrop { view = rig.Transform, layers = [sky, arena], parallax = [StageProps.Parallax, 1f] });
    }

    private static void BuildAudio(World world) => AudioManager.CreateService(world);

    /// <summary>The results panel's doubled reward (a rewarded advert on its button) and the interstitial of the match end.</summary>
    private static void BuildAdverts(World world, UIController hud)
    {
        var go = world.CreateObject("Adverts");
        GameObject? loading = null, fail = null;
        if (hud.endTable?.Transform.Parent is { } canvas) (loading, fail) = Ads.AdvertDialogs.Build(world, canvas, 165f);
        go.AddComponent(new Ads.RewardAds
        {
            _showAdButton = hud.claimX2Btn?.GetComponent<KiClash.Engine.UI.UiButton>(),
            isX2 = true, uiController = hud, loadingDialog = loading, loadFailDialog = fail,
        });
        go.AddComponent<Ads.InterstitialAd>();
        // while an advert plays, the panels' keys reach only its close control
        if (Ads.AdvertService.Of(world).panel is { } advert) hud.panelFocus?.layers.Add(advert.GameObject);
    }
}
