/*
 * Checks that the HUD mirrors the fighters' state, and that a full transform gauge replaces a
 * fighter with its next form. Most tests take a settled fight from the Fight helper, write health,
 * ki or gauge values straight onto a HealthManager, step the host and then read the sliders, icons
 * and markers. The step matters, because the HUD picks up new values as frames run. After a
 * transformation the old fighter object is gone, so those tests read the new one from the HUD and
 * compare it with the singletons that also refer to it.
 */
using KiClash.Engine.Graphics;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Controls;

/// <summary>The HUD's bars, buttons, markers and the transformation it performs.</summary>
public class HudTests
{
    /// <summary>
    /// Starts a fight in the given mode with the bout points each side already has. The half second
    /// lets the sliders reach their resting values, so later readings measure only what the test
    /// changes.
    /// </summary>
    private static StageFight Fight(string? mode = null, int pQuick = 0, int eQuick = 0)
    {
        var f = new StageFight(mode: mode, pQuick: pQuick, eQuick: eQuick).Started();
        f.Enemy.GetComponent<EnemyAI>()!.isTraining = false;   // a dummy would not lose HP
        f.Host.StepSeconds(0.5f);                             // bars settle
        return f;
    }

    /// <summary>
    /// Two bars show the enemy's health: EHS drops quickly, while enemyHpSlide waits and then
    /// follows. Times here are counted from the latest hit, not the first.
    /// </summary>
    [Fact]
    public void The_lagging_bar_holds_for_a_quarter_second_after_the_latest_hit_then_closes_at_half_the_rate()
    {
        var f = Fight();
        var ui = f.Ui;
        var hm = f.EnemyHM;
        float full = ui.enemyHpSlide!.Value;
        Assert.Equal(1f, full, 3);

        hm.TakeDamage(20);
        float target = (float)hm.currentHP / hm.maxHP;
        f.Host.StepSeconds(0.1f);
        // More than 60% of the drop must be covered after 0.1 s. If the target were 0.8, the bar
        // would have to be below 1 - 0.6 × 0.2 = 0.88.
        Assert.True(ui.EHS!.Value < 1f - 0.6f * (1f - target), "the front bar glides down within a few frames");
        f.Host.StepSeconds(0.1f);
        Assert.Equal(full, ui.enemyHpSlide.Value);           // 0.2 s: still waiting

        hm.TakeDamage(10);                                    // a second hit restarts the wait
        target = (float)hm.currentHP / hm.maxHP;
        f.Host.StepSeconds(0.2f);
        Assert.Equal(full, ui.enemyHpSlide.Value);           // 0.4 s after the first hit, 0.2 after the second
        // Now 0.3 s after the second hit, past the quarter second, so the bar has begun to move.
        f.Host.StepSeconds(0.1f);
        float moving = ui.enemyHpSlide.Value;
        Assert.True(moving < full);
        // rate 5 is half the front bar's rate: it is still on its way when the front bar has arrived
        Assert.True(moving - target > ui.EHS.Value - target);
        // Long enough for the slow bar to arrive; the comparison allows for rounding to two
        // decimals.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(target, ui.enemyHpSlide.Value, 2);
    }

    [Fact]
    public void Healing_moves_the_lagging_bar_at_once_and_a_knock_out_empties_the_front_bar_in_the_same_frame()
    {
        var f = Fight();
        var ui = f.Ui;
        var hm = f.PlayerHM;
        hm.TakeDamage(40);
        // Two seconds outlast the wait and the glide, so the low value is a resting one and any
        // rise comes from the healing.
        f.Host.StepSeconds(2f);
        float low = ui.playerHpSlide!.Value;
        hm.RecorHp(30);
        f.Host.Step();
        Assert.True(ui.playerHpSlide.Value > low, "healing has no wait");

        // Damage equal to the remaining health lands on exactly 0, and the front bar must then
        // read exactly 0 after one frame instead of gliding.
        f.EnemyHM.TakeDamage(f.EnemyHM.currentHP);
        Assert.Equal(0, f.EnemyHM.currentHP);
        f.Host.Step();
        Assert.Equal(0f, ui.EHS!.Value);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void The_full_ki_overlay_shows_only_at_exactly_the_maximum(int belowMax, bool shown)
    {
        var f = Fight();
        var hm = f.PlayerHM;
        // The ceiling is raised to the maximum first, so it does not hold the ki below the value
        // under test.
        hm.currentTKi = hm.maxKi;
        hm.currentKi = hm.maxKi + belowMax;
        // The enemy is full in both rows, which shows that each side's overlay follows its own ki.
        f.EnemyHM.currentKi = f.EnemyHM.maxKi;
        f.Host.Step();
        Assert.Equal(shown, f.Ui.pFullKiSlider!.GameObject.ActiveSelf);
        Assert.True(f.Ui.eFullKiSlider!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The price itself is enough: one ki short leaves the button off and its icon hidden, the
    /// exact price turns both on. Skill 2 and skill 3 are checked in turn with their own prices.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void Skill_buttons_are_usable_and_show_their_icons_from_their_ki_price(int overPrice, bool usable)
    {
        var f = Fight();
        var ui = f.Ui;
        var skm = f.PlayerSkills;
        var hm = f.PlayerHM;
        hm.currentTKi = hm.maxKi;
        hm.currentKi = skm.ki_skill_2 + overPrice;
        f.Host.Step();
        Assert.Equal(usable, ui.btn_skill2!.Interactable);
        Assert.Equal(usable, ui.skill2_btn_img!.ActiveSelf);
        hm.currentKi = skm.ki_skill_3 + overPrice;
        f.Host.Step();
        Assert.Equal(usable, ui.btn_skill3!.Interactable);
        Assert.Equal(usable, ui.skill3_btn_img!.ActiveSelf);
    }

    [Fact]
    public void The_jump_button_is_usable_on_the_ground_and_for_the_one_air_jump()
    {
        var f = Fight();
        var ui = f.Ui;
        var skm = f.PlayerSkills;
        Assert.True(ui.btn_jump!.Interactable);
        skm.Jump();
        // The second jump must happen in the air. Without this wait it could still count as a jump
        // from the ground and leave the air jump unspent.
        f.Host.StepUntil(() => !skm.grounding, 30);
        f.Host.Step();
        Assert.True(ui.btn_jump.Interactable);
        skm.Jump();
        f.Host.Step();
        Assert.False(ui.btn_jump.Interactable);
        Assert.False(ui.jump_btn_img!.ActiveSelf);
    }

    [Fact]
    public void While_charging_with_enough_ki_the_buttons_turn_into_beam_and_teleport()
    {
        var f = Fight();
        var ui = f.Ui;
        var skm = f.PlayerSkills;
        var hm = f.PlayerHM;
        hm.currentTKi = hm.maxKi;
        // The larger of the two prices, so beam and teleport are both affordable and both icons
        // can change.
        hm.currentKi = Math.Max(skm.ki_beam, skm.ki_skill_1);

        ui.powerUpBtn!.BtnDown();
        f.Host.Step();
        Assert.True(ui.beam_btn_img!.ActiveSelf);
        Assert.False(ui.skill2_btn_img!.ActiveSelf);
        Assert.True(ui.tele_btn_img!.ActiveSelf);
        Assert.False(ui.dash_btn_img!.ActiveSelf);

        // the dash button is the super teleport now (charging itself is not a lock)
        f.PlayerAnim.EnableControl();
        ui.Skill0();
        // The pending flag proves the press was taken as a super teleport and not as a dash.
        Assert.True(skm.SuperTelePending);

        ui.powerUpBtn.BtnUp();
        f.Host.Step();
        Assert.False(ui.beam_btn_img.ActiveSelf);
        Assert.False(ui.tele_btn_img.ActiveSelf);
        Assert.True(ui.dash_btn_img.ActiveSelf);
    }

    [Fact]
    public void Charging_below_the_beam_price_leaves_the_fireball_icon()
    {
        var f = Fight();
        var ui = f.Ui;
        var skm = f.PlayerSkills;
        var hm = f.PlayerHM;
        hm.currentTKi = hm.maxKi;
        // One ki below the price, the closest value that must still keep the fireball icon.
        hm.currentKi = skm.ki_beam - 1;
        ui.powerUpBtn!.BtnDown();
        ui.powerUpBtn.pressing = true;
        f.Host.Step();
        Assert.False(ui.beam_btn_img!.ActiveSelf);
        Assert.True(ui.skill2_btn_img!.ActiveSelf);
    }

    /// <summary>
    /// Each array gives the expected state of the two markers in a row. With 5 points both of the
    /// player's markers light and the surplus is ignored; with 1 point only the first does.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new[] { true, false }, new[] { false, false })]
    [InlineData(5, 1, new[] { true, true }, new[] { true, false })]   // more points than markers: bounded by the row
    public void Quick_match_markers_light_the_bouts_won(int pQuick, int eQuick, bool[] pLit, bool[] eLit)
    {
        var f = Fight(GameModes.Quick, pQuick, eQuick);
        var ui = f.Ui;
        // A marker's parent is its whole row, and that is the object shown or hidden by mode.
        Assert.True(ui.pP[0]!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(ui.eP[0]!.Transform.Parent!.GameObject.ActiveSelf);
        for (int i = 0; i < 2; i++)
        {
            // White means lit; an unlit marker has some other colour.
            Assert.Equal(pLit[i], ui.pP[i]!.Color == Color.White);
            Assert.Equal(eLit[i], ui.eP[i]!.Color == Color.White);
        }
    }

    [Fact]
    public void Outside_a_quick_match_the_marker_rows_stay_hidden()
    {
        var f = Fight();
        Assert.False(f.Ui.pP[0]!.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Health, ki and ceiling carry over as fractions of their maximum, not as amounts, since the
    /// next form may have other maximums. Each object that refers to the player must point at the
    /// new one after a single frame, or it would go on using a destroyed fighter.
    /// </summary>
    [Fact]
    public void A_full_gauge_swaps_the_player_for_the_next_form_carrying_hp_ki_and_ceiling()
    {
        var f = Fight("Versus");
        var ui = f.Ui;
        var old = f.Player;
        var hm = f.PlayerHM;
        hm.TakeDamage(33);
        hm.currentKi = 30;
        hm.currentTKi = 70;
        // Taken before the swap, while the old fighter's health can still be read.
        float hpRate = (float)hm.currentHP / hm.maxHP;
        var fx = hm.beSpiritFissionFx;
        var next = f.PlayerSkills.nextTransform!;
        Assert.Equal(FighterTemplates.Get(FighterRoster.KaitoBlaze), next);

        // the stage holds the next form's pictures from the start, so a window reads them with it: its portrait,
        // and one of its frames, whose warming reads every atlas page of the form
        var blaze = KiClash.Game.Content.Fighters.FighterArtLibrary.Shared.Get(FighterRoster.KaitoBlaze.LookId);
        var zenith = KiClash.Game.Content.Fighters.FighterArtLibrary.Shared.Get(FighterRoster.KaitoZenith.LookId);
        var frame = AssertHolds(f.World, blaze);
        Assert.Equal(blaze.Atlases, frame.LayoutTextures);

        hm.transformKi = hm.transformKiMax - 0.05f;   // within 0.1 of full
        f.Host.Step();

        var fresh = ui.player!;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed || old.IsDestroyPending);
        Assert.Equal("Kaito Blaze", fresh.Name);
        var nhm = fresh.GetComponent<HealthManager>()!;
        Assert.True(nhm.isTransform && nhm.isPlayer);
        Assert.Equal("Player", fresh.Tag);
        // The cast drops the fraction: a rate of 0.67 on a maximum of 150 would give 100, from
        // 100.5.
        Assert.Equal((int)(hpRate * nhm.maxHP), nhm.currentHP);
        // The old form's 30 ki and ceiling of 70 are expected back as 0.3 and 0.7 of the new
        // maximums.
        Assert.Equal((int)(0.3f * nhm.maxKi), nhm.currentKi);
        Assert.Equal((int)(0.7f * nhm.maxKi), nhm.currentTKi);
        Assert.Same(fx, nhm.beSpiritFissionFx);
        Assert.Same(fresh, StartFight.instance!.player);
        Assert.Same(fresh, CameraController.instance!.player);
        Assert.Same(next, Menu.instance!.players[0]);
        Assert.Same(nhm, ui.playerHM);
        Assert.Equal(1, AudioTestCount(18));
        // in the same frame: the new form drawn, its portrait up, and the flash that marks the change
        Assert.True(fresh.GetComponent<KiClash.Engine.Graphics.SpriteRenderer>()!.IsVisible);
        Assert.Same(KiClash.Game.Fight.Hud.FighterPortraits.AvatarOf(fresh), ui.playerAvt!.Sprite);
        // Either name is accepted, with or without the suffix an instantiated copy carries.
        Assert.NotNull(f.World.Find("TransformFlash(Clone)") ?? f.World.Find("TransformFlash"));
        // the form after it is held now, and the one it became no more (it shows itself)
        AssertHolds(f.World, zenith);
        Assert.Same(FighterTemplates.Get(FighterRoster.KaitoZenith), FormPreload.instance!.HeldFor(0));

        // the new form still answers the charge button and the other controls
        f.Host.StepSeconds(1f);
        f.PlayerAnim.EnableControl();
        ui.powerUpBtn!.BtnDown();
        f.Host.Step();
        // The press went through the HUD's button but is read on the new fighter's animator, so
        // the button must have been tied to the new form.
        Assert.True(fresh.GetComponent<PlayerAnim>()!.MainAnim()!.GetBool("PowerUp"));
    }

    /// <summary>Asserts the stage holds, for the player's side, exactly this form's portrait and one of its frames; returns the frame.</summary>
    private static Sprite AssertHolds(KiClash.Engine.World world, KiClash.Game.Content.Fighters.FighterArt art)
    {
        var held = new List<SpriteRenderer>();
        // Inactive objects are included, so the held pictures are found even when their holders
        // are switched off.
        world.FindComponents(held, includeInactive: true);
        var sprites = held.Where(r => r.GameObject.Transform.Parent?.GameObject.Name == "Later Forms" && r.GameObject.Name.StartsWith("Player") && r.Sprite != null)
            .Select(r => r.Sprite!).ToList();
        // Exactly two, so pictures left over from an earlier form would fail here as well as
        // missing ones.
        Assert.Equal(2, sprites.Count);
        Assert.Contains(art.Avatar, sprites);
        // Single fails on no match or on two, so just one of the held sprites may belong to the
        // form's clips.
        return Assert.Single(sprites, s => art.Clips.Values.Any(c => c.Frames.Contains(s)));
    }

    private static int AudioTestCount(int sfx) => Services.AudioManager.instance!.PlayCount(sfx);

    /// <summary>
    /// The new enemy is in training if the old one was, or if the player has no health left. The
    /// third row starts with the flag off, so only the player's 0 HP can turn it on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]   // the player already down: the new enemy is frozen
    public void The_enemys_new_form_keeps_its_training_flag(bool training, bool playerDown)
    {
        var f = Fight("Versus");
        var ai = f.Enemy.GetComponent<EnemyAI>()!;
        ai.isTraining = training;
        if (playerDown) f.PlayerHM.currentHP = 0;
        f.EnemyHM.transformKi = f.EnemyHM.transformKiMax;
        f.Host.Step();
        var fresh = f.Ui.enemy!;
        Assert.Equal("Mira Tempest", fresh.Name);
        Assert.Equal("Enemy", fresh.Tag);
        Assert.Equal(training || playerDown, fresh.GetComponent<EnemyAI>()!.isTraining);
        Assert.Same(FighterTemplates.Get(FighterRoster.MiraTempest), Menu.instance!.players[1]);
        Assert.Same(fresh, StartFight.instance!.enemy);
    }

    [Fact]
    public void Watching_two_CPU_fighters_a_player_form_made_after_the_enemy_falls_is_frozen()
    {
        var f = Fight(GameModes.Watch);
        // In this mode the player's fighter has an EnemyAI too. Its flag is cleared first, so
        // finding it set on the new form can only come from the swap with the enemy down.
        f.Player.GetComponent<EnemyAI>()!.isTraining = false;
        f.EnemyHM.currentHP = 0;
        f.PlayerHM.transformKi = f.PlayerHM.transformKiMax;
        f.Host.Step();
        Assert.True(f.Ui.player!.GetComponent<EnemyAI>()!.isTraining);
    }

    /// <summary>
    /// An expected value of 0 or more is compared exactly; -1 stands for any reading above 0. So a
    /// gauge of 2.9 must read 0, and 50 must show something.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0f)]
    [InlineData(50f, -1f)]
    public void A_gauge_below_3_reads_empty(float transformKi, float expected)
    {
        var f = Fight();
        f.PlayerHM.transformKi = transformKi;
        f.Host.Step();
        float v = f.Ui.transformSlider!.Value;
        if (expected >= 0) Assert.Equal(expected, v);
        else Assert.True(v > 0f);
        Assert.True(f.Ui.transformMask!.ActiveSelf);   // this fighter can transform
    }
}
