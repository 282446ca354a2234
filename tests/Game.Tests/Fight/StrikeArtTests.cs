/*
 * Compares drawn strikes with the physics that deals the blows, and the charge aura with the
 * stance aura. The main test drives a fighter through the four attack states and, on steps where
 * the hit box is on, looks up the shown sprite in the clip to find its frame and strike point. The
 * clip's data and the live collider must agree on both time and place. A small test ties the
 * constants of the art to those of the fighter templates.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Fight;

/// <summary>The art of the four blows against the hit box the clips switch on, and the charge aura, in a running fight.</summary>
public class StrikeArtTests
{
    [Fact]
    public void The_art_aims_at_the_fighters_own_hit_box()
    {
        // The box is stated in two places; if one changes alone, the poses would aim at a spot the
        // collider no longer covers.
        Assert.Equal(FighterTemplates.AttackPointOffset, FighterPoses.MeleeBoxCentre);
        Assert.Equal(FighterTemplates.AttackPointSize, FighterPoses.MeleeBoxSize);
    }

    [Theory]
    [InlineData("Kaito")]    // standard
    [InlineData("Kuro")]     // standard, long reach
    [InlineData("Sora")]     // lean
    [InlineData("Mira")]     // quick
    [InlineData("Goran")]    // heavy
    [InlineData("Lin")]      // slim
    [InlineData("Hoben")]    // giant
    public void Each_blow_turns_its_hit_box_on_at_its_strike_frame_with_the_fist_or_foot_inside_it(string fighter)
    {
        var f = new StageFight(mode: "Menu", players: [FighterTemplates.Get(FighterRoster.Find(fighter)!), FighterTemplates.Mira]).Started();
        var p = f.Player;
        var hm = f.PlayerHM;
        hm.currentKi = hm.currentTKi = 100;
        var general = p.GetComponent<GeneralPoint>()!;
        var col = p.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<Collider>()!;
        var sr = p.GetComponent<SpriteRenderer>()!;
        var art = FighterArtLibrary.Shared.Get(FighterRoster.Find(fighter)!.LookId);
        var audio = AudioManager.instance!;
        string State() => f.PlayerAnim.MainAnim()!.CurrentStateName;
        foreach (var state in new[] { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4" })
        {
            int before = audio.PlayCount(Sfx.PunchSwing);
            // Repeats the attack call until a new swing sound shows that the blow has begun. No
            // step is taken after that sound, so the loop below sees the blow from its start.
            for (int i = 0; i < 60 && audio.PlayCount(Sfx.PunchSwing) == before; i++) { general.Attack(); if (audio.PlayCount(Sfx.PunchSwing) == before) f.Host.Step(); }
            var clip = art.Clip(state);
            var onAt = new List<int>();
            bool was = false;
            // The first two steps are allowed to show the previous state, as the change to the new
            // clip may not be visible yet.
            for (int i = 0; i < 60 && (i < 2 || State() == state); i++)
            {
                f.Host.Step();
                bool on = col.Enabled;
                if (on && State() == state)
                {
                    // The index of the sprite on show is the frame number; -1 means that the
                    // picture belongs to another clip.
                    int frame = Array.IndexOf(clip.Frames, sr.Sprite);
                    Assert.True(frame >= 0, $"{fighter} {state}: the hit box is on over a frame of another clip");
                    // Only the change from off to on is recorded, so onAt[0] is the frame on which
                    // the box first opened.
                    if (!was) onAt.Add(frame);
                    // the striking limb of the frame on show lies inside the live hit box
                    var hand = clip.HandPositions[frame];
                    float facing = MathF.Sign(p.Transform.LocalScale.X);
                    // Hand positions are drawn for a fighter looking right, so X is mirrored by
                    // the facing: a hand at 0.8 on a fighter at X 2 looking left lies at 1.2.
                    var at = p.Transform.Position2D + new Vector2(hand.X * facing, hand.Y);
                    var box = col.Bounds;
                    Assert.True(box.Contains(at), $"{fighter} {state} frame {frame}: the strike point {at} is outside the hit box {box.Min}..{box.Max}");
                }
                was = on;
            }
            Assert.NotEmpty(onAt);
            // The box must open on the clip's KeyFrame, neither earlier nor later.
            Assert.Equal(clip.KeyFrame, onAt[0]);
            // Gives the fighter up to 60 steps to return to Idle before the next blow is asked
            // for.
            f.Host.StepUntil(() => State() == "Idle", 60);
        }
    }

    [Fact]
    public void Charging_lights_a_charge_aura_taller_than_the_stance_aura_and_nothing_else_does()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        var aura = p.Go.Transform.Find(FighterAnimGraph.ChargeAuraPath)!.GameObject;
        Assert.False(aura.ActiveSelf);
        p.Anim.PowerUp();
        Assert.True(f.Host.StepUntil(() => p.State == "PowerUp", 120));
        f.Host.Step(3);
        Assert.True(aura.ActiveSelf);
        var sr = aura.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(sr.Sprite);
        // Height on screen is the sprite's own height times the object's scale; either alone would
        // mislead.
        float tall = sr.Sprite!.Size.Y * aura.Transform.LocalScale.Y;
        var stance = KiClash.Game.Content.Effects.EffectArt.Aura(KiClash.Game.Content.Effects.AuraKind.Flame).First;
        // The factors make 1.17, so a stance frame 2 units tall asks for a charge aura above 2.34.
        Assert.True(tall > 1.3f * stance.Size.Y * 0.9f, $"the charge aura is only {tall:0.0} units tall");

        p.Anim.PowerOff();
        Assert.True(f.Host.StepUntil(() => p.State == "Idle", 60));
        f.Host.Step();
        Assert.False(aura.ActiveSelf);
    }
}
