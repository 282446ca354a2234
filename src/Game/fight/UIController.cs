using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.AI;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The match HUD and the switchboard between the on-screen controls and the player's fighter. It keeps
/// the scene's register of which fighter is the player and which the enemy, mirrors HP, ki and transform
/// ki on bars every frame (the lagging HP bar waits 0.25 s after the latest hit), enables the skill buttons
/// by the player's ki, shows the charged button variants while the charge button is held, shows the won
/// bouts of a quick match, and swaps a fighter for its next form when its transformation gauge is full.
/// One per stage scene.
/// </summary>
public sealed partial class UIController : Component
{
    public static UIController? instance;

    /// <summary>The enemy-side fighter; set by the set-up and by <see cref="Transform"/>.</summary>
    public GameObject? enemy;
    /// <summary>The player-side fighter; set by the set-up and by <see cref="Transform"/>.</summary>
    public GameObject? player;
    public HealthManager? enemyHM;
    public HealthManager? playerHM;
    /// <summary>The lagging HP bars (they move only after the lag time).</summary>
    public UiSlider? enemyHpSlide;
    public UiSlider? playerHpSlide;
    public UiSlider? enemyKiSlide;
    public UiSlider? playerKiSlide;
    /// <summary>The front HP bars (they follow HP at once, smoothed).</summary>
    public UiSlider? EHS;
    public UiSlider? PHS;
    /// <summary>The transform-ki reserve bars (the ki ceiling over the ki maximum).</summary>
    public UiSlider? playerTKiSlider;
    public UiSlider? enemyTKiSlider;
    /// <summary>The full-ki overlays, shown only while ki is at its maximum.</summary>
    public UiSlider? pFullKiSlider;
    public UiSlider? eFullKiSlider;
    public VirtualJoystick? joystick;
    public PowerUpButton? powerUpBtn;
    /// <summary>Scaled seconds between the latest HP loss and the moment the lagging bar starts to move.</summary>
    public float checkTime = 0.25f;
    private float pCheckCounter;
    private float eCheckCounter;
    private float eLastHP;
    private float pLastHP;
    /// <summary>The whole in-fight HUD.</summary>
    public GameObject? UI;
    public GameObject? pauseTable;
    public GameObject? volume;
    /// <summary>The on-screen controls (joystick and buttons), with a group fade.</summary>
    public GameObject? navigation;
    /// <summary>The knock-out banner.</summary>
    public GameObject? koDialog;
    /// <summary>Developer button that toggles the enemy's training flag; hidden in a built game.</summary>
    public GameObject? aiButton;
    public UiImage? playerAvt;
    public UiImage? enemyAvt;
    public GameObject? endTable;
    public GameObject? claimX2Btn;
    public UiText? endText;
    public UiText? coinText;
    public UiText? lumorbText;
    public UiText? sfxText;
    private SkillManager? playerSKM;
    private GeneralPoint? playerGeneralPoint;
    /// <summary>The player's won-bout markers in a quick match.</summary>
    public UiImage?[] pP = new UiImage?[2];
    /// <summary>The enemy's won-bout markers.</summary>
    public UiImage?[] eP = new UiImage?[2];
    public int playerTourStopPoint;
    private SkillManager? pSKM;
    public UiButton? btn_skill3;
    public UiButton? btn_skill2;
    public UiButton? btn_jump;
    public GameObject? skill3_btn_img;
    public GameObject? skill2_btn_img;
    public GameObject? beam_btn_img;
    public GameObject? tele_btn_img;
    public GameObject? dash_btn_img;
    public GameObject? jump_btn_img;
    public Animator? pTransformBarAnim;
    public Animator? eTransformBarAnim;
    /// <summary>The transformation gauges (transform ki over its maximum).</summary>
    public UiSlider? transformSlider;
    public UiSlider? eTransformSlider;
    public GameObject? transformMask;
    public GameObject? eTransformMask;

    /// <summary>Time left before the player's lagging HP bar may move.</summary>
    public float PlayerLagCounter => pCheckCounter;
    public float EnemyLagCounter => eCheckCounter;
    public SkillManager? PlayerSkills => pSKM;
    public GeneralPoint? PlayerGeneralPoint => playerGeneralPoint;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstActive()
    {
        // the developer button shows only in a developer's run
        aiButton?.SetActive(World.Platform.IsDeveloper);
        if (IsWatchMode) SetNaviOff();
        StartFunc();
    }

    private static bool IsWatchMode => Menu.instance.Exists() && Menu.instance.mode == GameModes.Watch;

    public GameObject? GetPlayer() => player;
    public GameObject? GetEnemy() => enemy;

    /// <summary>Hides the on-screen controls.</summary>
    public void SetNaviOff() => navigation?.SetActive(false);

    /// <summary>Fades the on-screen controls out when shown and in when hidden.</summary>
    public void NaviHideShow()
    {
        var group = navigation?.GetComponent<UiGroup>();
        if (group != null) group.Alpha = MathF.Abs(1f - group.Alpha);
    }

    /// <summary>Shows the won bouts of a quick match: both marker rows, and the won ones in opaque white.</summary>
    public void SetQuickPoint()
    {
        var menu = Menu.instance;
        if (pP.Length > 0) pP[0]?.Transform.Parent?.GameObject.SetActive(true);
        if (eP.Length > 0) eP[0]?.Transform.Parent?.GameObject.SetActive(true);
        int p = menu.Exists() ? menu.pQuick : 0, e = menu.Exists() ? menu.eQuick : 0;
        for (int i = 0; i < Math.Min(p, pP.Length); i++) if (pP[i] is { } mark) mark.Color = Color.White;
        for (int i = 0; i < Math.Min(e, eP.Length); i++) if (eP[i] is { } mark) mark.Color = Color.White;
    }

    /// <summary>Finds the fighters and sets up bars, portraits, masks and the camera target.</summary>
    private void StartFunc()
    {
        var sf = StartFight.instance;
        if (sf.IsMissing()) return;
        enemy = sf.enemy;
        enemyHM = enemy?.GetComponent<HealthManager>();
        player = sf.player;
        pSKM = playerSKM = player?.GetComponent<SkillManager>();
        playerHM = player?.GetComponent<HealthManager>();
        playerGeneralPoint = player?.GetComponent<GeneralPoint>();
        if (enemyHpSlide != null && enemyHM != null) enemyHpSlide.Value = Ratio(enemyHM.currentHP, enemyHM.maxHP);
        if (playerHpSlide != null && playerHM != null) playerHpSlide.Value = Ratio(playerHM.currentHP, playerHM.maxHP);
        if (playerAvt != null && player != null) playerAvt.Sprite = FighterPortraits.AvatarOf(player) ?? playerAvt.Sprite;
        if (enemyAvt != null && enemy != null) enemyAvt.Sprite = FighterPortraits.AvatarOf(enemy) ?? enemyAvt.Sprite;
        if (Menu.instance.Exists() && Menu.instance.mode == GameModes.Quick) SetQuickPoint();
        transformMask?.SetActive(playerHM != null && playerHM.canTransform);
        eTransformMask?.SetActive(enemyHM != null && enemyHM.canTransform);
        if (CameraController.instance.Exists()) CameraController.instance.player = player;
        ShowNames();
        CheckSFX();
    }

    /// <summary>The sound toggle's caption.</summary>
    public void CheckSFX()
    {
        if (sfxText == null) return;
        bool muted = AudioManager.instance.Exists() && AudioManager.instance.sfxMute;
        sfxText.Text = muted ? "Sound: Off" : "Sound: On";
    }

    // ---- button handlers ----

    /// <summary>One melee press.</summary>
    public void Attack()
    {
        if (RefuseIfKiShort(btn_attack)) return;
        playerGeneralPoint?.Attack();
    }

    /// <summary>The dash button: the super teleport while charging, else the dash.</summary>
    public void Skill0()
    {
        if (playerSKM == null || RefuseIfKiShort(btn_skill0)) return;
        if (powerUpBtn != null && powerUpBtn.pressing) playerSKM.SuperTele();
        else playerSKM.Dash();
    }

    /// <summary>The fireball button: the beam while charging, else the fireball.</summary>
    public void Skill2()
    {
        var skm = player?.GetComponent<SkillManager>();
        if (skm == null || RefuseIfKiShort(btn_skill2)) return;
        if (powerUpBtn != null && powerUpBtn.pressing) skm.EnergyBeam();
        else skm.Skill2();
    }

    /// <summary>The special-skill button.</summary>
    public void Skill3()
    {
        if (RefuseIfKiShort(btn_skill3)) return;
        player?.GetComponent<SkillManager>()?.Skill3();
    }

    /// <summary>Stops the player's charging.</summary>
    public void PowerOff() => playerGeneralPoint?.PowerOff();

    public void Jump() => player?.GetComponent<SkillManager>()?.Jump();

    /// <summary>Developer toggle: the enemy stands still and takes no damage, or fights again.</summary>
    public void SetEnemyAI()
    {
        var ai = enemy?.GetComponent<EnemyAI>();
        if (ai != null) ai.isTraining = !ai.isTraining;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        if (playerHM.IsMissing() || enemyHM.IsMissing() || player.IsMissing() || enemy.IsMissing())
        {
            // The fighters are made by the match start; take them as soon as they exist.
            StartFunc();
            if (playerHM.IsMissing() || enemyHM.IsMissing()) return;
        }
        var p = playerHM!;
        var e = enemyHM!;
        float dt = Time.DeltaTime;

        // 1. front HP bars
        float eHp = Ratio(e.currentHP, e.maxHP), pHp = Ratio(p.currentHP, p.maxHP);
        if (EHS != null && EHS.Value != eHp) EHS.Value = Glide(EHS.Value, eHp, dt, 10f);
        if (PHS != null && PHS.Value != pHp) PHS.Value = Glide(PHS.Value, pHp, dt, 10f);

        // 2. buttons (not when two CPU fighters are watched)
        if (!IsWatchMode && pSKM != null) UpdateButtons(p);

        // 3. damage lag
        if (pLastHP > p.currentHP) pCheckCounter = checkTime;
        if (eLastHP > e.currentHP) eCheckCounter = checkTime;

        // 4. lagging HP bars
        if (pCheckCounter <= 0f) { if (playerHpSlide != null) playerHpSlide.Value = Glide(playerHpSlide.Value, pHp, dt, 5f); }
        else pCheckCounter -= dt;
        if (eCheckCounter <= 0f) { if (enemyHpSlide != null) enemyHpSlide.Value = Glide(enemyHpSlide.Value, eHp, dt, 5f); }
        else eCheckCounter -= dt;

        // 5. ki bars
        GlideIfDifferent(enemyKiSlide, Ratio(e.currentKi, e.maxKi), dt);
        GlideIfDifferent(playerKiSlide, Ratio(p.currentKi, p.maxKi), dt);

        // 6. transform-ki reserve bars
        GlideIfDifferent(enemyTKiSlider, Ratio(e.currentTKi, e.maxKi), dt);
        GlideIfDifferent(playerTKiSlider, Ratio(p.currentTKi, p.maxKi), dt);

        // 7. full-ki overlays
        SetShown(eFullKiSlider?.GameObject, e.currentKi == e.maxKi);
        SetShown(pFullKiSlider?.GameObject, p.currentKi == p.maxKi);

        // 8. knock-out snap
        if (e.currentHP == 0 && EHS != null) EHS.Value = 0f;
        if (p.currentHP == 0 && PHS != null) PHS.Value = 0f;

        // 9. remember HP
        eLastHP = e.currentHP;
        pLastHP = p.currentHP;

        // 10, 11. transformation gauges; the HUD decides the moment of transformation for both sides
        if (p.canTransform && TransformGauge(p, pTransformBarAnim, transformSlider, dt)) Transform(player!);
        var eh = enemyHM;
        if (eh.Exists() && eh.canTransform && enemy.Exists() && TransformGauge(eh, eTransformBarAnim, eTransformSlider, dt)) Transform(enemy!);
    }

    private void UpdateButtons(HealthManager p)
    {
        var skm = pSKM!;
        int ki = p.currentKi;
        if (btn_skill2 != null)
        {
            btn_skill2.Interactable = ki >= skm.ki_skill_2;
            SetShown(skill2_btn_img, btn_skill2.Interactable);
        }
        if (btn_skill3 != null)
        {
            btn_skill3.Interactable = ki >= skm.ki_skill_3;
            SetShown(skill3_btn_img, btn_skill3.Interactable);
        }
        if (btn_jump != null)
        {
            btn_jump.Interactable = skm.canDoubleJump || skm.grounding;
            SetShown(jump_btn_img, btn_jump.Interactable);
        }
        if (powerUpBtn != null && powerUpBtn.pressing)
        {
            if (ki >= skm.ki_beam) { SetShown(beam_btn_img, true); SetShown(skill2_btn_img, false); }
            if (ki >= skm.ki_skill_1) { SetShown(tele_btn_img, true); SetShown(dash_btn_img, false); }
        }
        else
        {
            SetShown(beam_btn_img, false);
            SetShown(tele_btn_img, false);
            SetShown(dash_btn_img, true);
        }
        // moving the stick cancels charging
        if (joystick != null && (MathF.Abs(joystick.Horizontal) > 0.1f || MathF.Abs(joystick.Vertical) > 0.1f))
        {
            var anim = player?.GetComponent<PlayerAnim>()?.MainAnim();
            if (anim != null && anim.GetBool("PowerUp")) playerGeneralPoint?.PowerOff();
        }
    }

    /// <summary>Runs one side's gauge; true when that side transforms now.</summary>
    private static bool TransformGauge(HealthManager hm, Animator? barAnim, UiSlider? gauge, float dt)
    {
        if (barAnim != null && !barAnim.Enabled) barAnim.Enabled = true;
        if (hm.transformKi >= 3f)
        {
            if (gauge != null) gauge.Value = Glide(gauge.Value, hm.transformKi / hm.transformKiMax, dt, 10f);
            return hm.transformKi >= hm.transformKiMax || MathF.Abs(hm.transformKi - hm.transformKiMax) < 0.1f;
        }
        if (gauge != null) gauge.Value = 0f;
        return false;
    }

    // ---- transformation ----

    /// <summary>Replaces a fighter by the template of its next form, carrying its HP, ki and ceiling ratios.</summary>
    public new void Transform(GameObject transformObj)
    {
        if (transformObj.IsMissing()) return;
        var next = transformObj.GetComponent<SkillManager>()?.nextTransform;
        var oldHM = transformObj.GetComponent<HealthManager>();
        if (next == null || oldHM == null) return;   // the last form of a chain has nowhere to go
        bool isPlayerSide = transformObj == player;
        bool watch = IsWatchMode;

        AudioManager.Stop(isPlayerSide ? Sfx.ChargeLoopA : Sfx.ChargeLoopB);
        AudioManager.Play(Sfx.Transformation);

        bool carriedTraining = true;
        if (!isPlayerSide || watch)
        {
            var ai = transformObj.GetComponent<EnemyAI>();
            carriedTraining = ai != null && ai.isTraining;
        }

        var fissionFx = oldHM.beSpiritFissionFx;
        var pos = transformObj.Transform.Position;

        var sideHM = isPlayerSide ? playerHM : enemyHM;
        sideHM ??= oldHM;
        float hpRate = Ratio(sideHM.currentHP, sideHM.maxHP);
        float kiRate = Ratio(sideHM.currentKi, sideHM.maxKi);
        float tkiRate = Ratio(sideHM.currentTKi, sideHM.maxKi);

        transformObj.GetComponent<SkillManager>()?.EndAfterImages();   // they show the form that goes
        transformObj.SetActive(false);
        Destroy(transformObj);

        var fresh = Instantiate(next, pos, 0f);
        if (isPlayerSide) player = fresh; else enemy = fresh;
        FormPreload.FormChanged(World, isPlayerSide ? 0 : 1, next);   // the form after this one is read ahead now
        // the flash and burst that mark the change, over the new form
        Instantiate(EffectTemplates.TransformFlash, pos + new System.Numerics.Vector3(0f, 1f, 0f), 0f);

        fresh.GetComponent<PlayerAnim>()?.EnableControl();

        var hm = fresh.GetComponent<HealthManager>();
        if (hm != null)
        {
            hm.beSpiritFissionFx = fissionFx;
            int newMaxKi = hm.maxKi;
            hm.TransformSet(hpRate, (int)(kiRate * newMaxKi), (int)(tkiRate * newMaxKi));
            hm.isPlayer = isPlayerSide;
            hm.StartFunc();
        }

        if (!isPlayerSide)
        {
            var ai = fresh.GetComponent<EnemyAI>();
            if (ai != null)
            {
                ai.isTraining = carriedTraining;
                if (playerHM.Exists() && playerHM.currentHP == 0) ai.isTraining = true;
            }
        }
        else if (watch)
        {
            var ai = fresh.GetComponent<EnemyAI>();
            if (ai != null)
            {
                ai.isTraining = carriedTraining;
                if (enemyHM.Exists() && enemyHM.currentHP == 0) ai.isTraining = true;
            }
        }

        if (Menu.instance.Exists()) Menu.instance.players[isPlayerSide ? 0 : 1] = next;

        var sf = StartFight.instance;
        if (sf.Exists())
        {
            sf.enemy = enemy;
            sf.player = player;
        }
        StartFunc();
    }

    // ---- helpers ----

    private static float Ratio(int value, int max) => max == 0 ? 0f : (float)value / max;

    /// <summary>The smoothing step: b + (t − b) × clamp(Δt × r, 0, 1).</summary>
    public static float Glide(float b, float t, float dt, float rate) => b + (t - b) * Math.Clamp(dt * rate, 0f, 1f);

    private static void GlideIfDifferent(UiSlider? s, float target, float dt)
    {
        if (s != null && s.Value != target) s.Value = Glide(s.Value, target, dt, 10f);
    }

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj != null && obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}
