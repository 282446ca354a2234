/*
 * Covers the two full-screen effects of a fighter, fullMapFx and fusionFx, which share the same
 * behaviour: shown at the hands at a size taken from the arena, then shrinking until they switch
 * off. One test calls the show methods directly and measures the scale over time. The other plays
 * a real entrance and an energy ball, and waits for the effects to appear by themselves.
 */
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using static KiClash.Game.Tests.Boost.BoostStage;
using static KiClash.Game.Tests.Specials.SpecialStage;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Boost;

/// <summary>The full-screen effects: one copy per fighter that fills the arena and shrinks away, shown by the fighter's clips.</summary>
public class ScreenFxTests
{
    /// <summary>
    /// ScreenFxTime is 1 s, so the seconds run in the tests are also the share of the shrinking
    /// that is done.
    /// </summary>
    private static FighterTuning Flashy(string variant) =>
        Tuning(SpecialSkill.isEnergyBall, "/screen" + variant, t => t with { FullMapFx = true, FusionFx = true, ScreenFxTime = 1f });

    private static float ArenaScale()
    {
        var box = CombatProps.instance!.limitBox!;
        var b = box.Bounds;
        // The longer side of the arena's box counts, with a fifth added, times the box's own
        // scale: a box of 20 by 10 at scale 1 gives 24.
        return 1.2f * MathF.Max(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y) * box.Transform.LocalScale.X;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_fills_the_arena_at_the_hands_shrinks_away_and_is_reset_only_from_off(bool fusion)
    {
        var f = Stage(Flashy(""));
        var sm = f.PlayerSkills;
        var fx = fusion ? sm.fusionFx! : sm.fullMapFx!;
        Action show = fusion ? sm.FusionFxOn : sm.FullMapFxOn;
        var template = FighterTemplates.Get(Flashy("")).GetComponent<SkillManager>()!;
        Assert.NotSame(fusion ? template.fusionFx : template.fullMapFx, fx);   // the fighter's own copy
        Assert.False(fx.ActiveSelf);
        float full = ArenaScale();
        Assert.True(full > 10f, "it covers the whole arena");

        show();
        var hands = sm.attackPoint!;
        Assert.True(fx.ActiveSelf);
        Assert.Equal(hands.Transform.Position, fx.Transform.Position);
        Assert.Equal(full, fx.Transform.LocalScale.X, 3);

        Run(f, 0.5f);
        float half = fx.Transform.LocalScale.X;
        // Half the time leaves about half the size; the range allows for whole frames.
        Assert.InRange(half, full * 0.45f, full * 0.52f);
        Assert.Equal(half, fx.Transform.LocalScale.Y);

        // shown again while shrinking: it moves to the hands and keeps shrinking from where it was
        StageFight.Place(f.Player, 1f, 0, 1);
        f.Host.Step();
        // Read right before showing again, with no frame between, so any change would come from
        // the call itself.
        float now = fx.Transform.LocalScale.X;
        show();
        Assert.Equal(hands.Transform.Position, fx.Transform.Position);
        Assert.Equal(now, fx.Transform.LocalScale.X);

        // Together with the earlier 0.5 s this passes the full second, which shows that the second
        // call did not restart the shrinking.
        Run(f, 0.6f);
        Assert.False(fx.ActiveSelf, "shrunk to nothing, it switches off");
        show();
        Assert.Equal(full, fx.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_energy_ball_clip_flashes_the_arena_and_the_entrance_shows_the_fusion_glow()
    {
        var t = Flashy("/clips");
        var f = new StageFight(mode: GameModes.Versus, players: [FighterTemplates.Get(t), FighterTemplates.Mira]);
        var template = FighterTemplates.Get(t).GetComponent<SkillManager>()!.fusionFx;
        // The fight may not have a player yet in the first frames, hence the null checks. The
        // template's own effect does not count as a glow.
        bool Glowing() => StartFight.instance?.player is { } p && p.GetComponent<SkillManager>()!.fusionFx is { ActiveSelf: true } fx && fx != template;
        Assert.True(f.Host.StepUntil(Glowing, 600), "the entrance never showed the glow");
        Assert.False(f.PlayerSkills.fullMapFx!.ActiveSelf);
        f.Started();

        // The glow has to be gone before the cast, or the last check could not tell whether the
        // skill had shown it again.
        Assert.True(f.Host.StepUntil(() => !f.PlayerSkills.fusionFx!.ActiveSelf, 600));
        GiveKi(f, f.PlayerSkills.ki_skill_3);
        f.PlayerSkills.Skill3();
        Assert.True(f.Host.StepUntil(() => f.PlayerSkills.fullMapFx.ActiveSelf, 300), "the release never flashed the arena");
        Assert.True(In(f, "EnergyOrb"));
        Assert.False(f.PlayerSkills.fusionFx!.ActiveSelf);
    }
}
