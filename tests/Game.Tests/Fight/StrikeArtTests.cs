using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game.Tests.Fight;

/// <summary>The art of the four blows against the hit box the clips switch on, and the charge aura, in a running fight.</summary>
public class StrikeArtTests
{
    [Fact]
    public void The_art_aims_at_the_fighters_own_hit_box()
    {
        Assert.Equal(FighterTemplates.AttackPointOffset, FighterPoses.MeleeBoxCentre);
        Assert.Equal(FighterTemplates.AttackPointSize, FighterPoses.MeleeBoxSize);
    }

    [Fact]
    public void Each_blow_turns_its_hit_box_on_at_its_strike_frame_with_the_fist_or_foot_inside_it()
    {
        var f = new FightScene().UntilControl();
        var p = f.P;
        p.Vitals.currentKi = p.Vitals.currentTKi = 100;
        var sr = p.Go.GetComponent<SpriteRenderer>()!;
        var art = FighterArtLibrary.Shared.Get(sr.Sprite!.Name.Split('/')[0]);
        foreach (var state in new[] { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4" })
        {
            Assert.True(f.Punch(p));
            var clip = art.Clip(state);
            var onAt = new List<int>();
            bool was = false;
            for (int i = 0; i < 60 && (i < 2 || p.State == state); i++)
            {
                f.Host.Step();
                bool on = p.AttackCollider.Enabled;
                if (on && p.State == state)
                {
                    int frame = Array.IndexOf(clip.Frames, sr.Sprite);
                    Assert.True(frame >= 0, $"{state}: the hit box is on over a frame of another clip");
                    if (!was) onAt.Add(frame);
                    // the striking limb of the frame on show lies inside the live hit box
                    var hand = clip.HandPositions[frame];
                    float facing = MathF.Sign(p.Go.Transform.LocalScale.X);
                    var at = p.Go.Transform.Position2D + new Vector2(hand.X * facing, hand.Y);
                    var box = p.AttackCollider.Bounds;
                    Assert.True(box.Contains(at),
                        $"{state} frame {frame}: the strike point {at} is outside the hit box {box.Min}..{box.Max}");
                }
                was = on;
            }
            Assert.NotEmpty(onAt);
            Assert.Equal(clip.KeyFrame, onAt[0]);
            f.Host.StepUntil(() => p.State == "Idle", 60);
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
        float tall = sr.Sprite!.Size.Y * aura.Transform.LocalScale.Y;
        var stance = KiClash.Game.Content.Effects.EffectArt.Aura(KiClash.Game.Content.Effects.AuraKind.Flame).First;
        Assert.True(tall > 1.3f * stance.Size.Y * 0.9f, $"the charge aura is only {tall:0.0} units tall");

        p.Anim.PowerOff();
        Assert.True(f.Host.StepUntil(() => p.State == "Idle", 60));
        f.Host.Step();
        Assert.False(aura.ActiveSelf);
    }
}
