/*
 * Follows one after-image from its showing through its fade to its return to the pool, then calls
 * it up again. The same image object and its renderer are held throughout, which is how the last
 * part can tell reuse from a new object.
 */
using KiClash.Engine.Graphics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;

namespace KiClash.Game.Tests.Controls;

public class AfterImageTests
{
    [Fact]
    public void An_after_image_shows_the_fighters_frame_in_its_tint_then_thins_out_and_goes_back_to_the_pool()
    {
        var f = new StageFight().Started();
        var skills = f.PlayerSkills;
        var tint = f.Player.GetComponent<CombatFunc>()!.afterImageColor;
        skills.ShowAfterImage();
        var shown = new List<AfterImageFade>();
        f.World.FindComponents(shown);   // the active ones only
        var image = Assert.Single(shown).GameObject;
        var sr = image.GetComponent<SpriteRenderer>()!;
        Assert.Same(f.Player.GetComponent<SpriteRenderer>()!.Sprite, sr.Sprite);
        Assert.Equal(tint, sr.Color);

        float life = image.GetComponent<DestroyOverTime>()!.timeToDestroy;
        float lastAlpha = sr.Color.A;
        // Stops two frames short of the end at 60 frames a second: a life of 0.5 s gives 28
        // checked frames. The four frames stepped afterwards then carry it past its end.
        int frames = (int)(life * 60f) - 2;
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            Assert.True(sr.Color.A < lastAlpha, $"frame {i}: alpha {sr.Color.A} did not fall below {lastAlpha}");
            lastAlpha = sr.Color.A;
        }
        Assert.True(lastAlpha < tint.A * 0.2f, $"still at {lastAlpha} near the end of its life");
        Assert.Equal(new Color(tint.R, tint.G, tint.B, sr.Color.A), sr.Color);   // only the alpha fades
        f.Host.Step(4);
        Assert.False(image.ActiveSelf);

        // shown again from the pool, it starts at the full tint
        for (int i = 0; i < 40 && !image.ActiveSelf; i++) skills.ShowAfterImage();
        // No frame passes between the calls above, so the images shown stay active and the pool
        // has to reach this one within 40 tries.
        Assert.True(image.ActiveSelf);
        Assert.Equal(tint, sr.Color);
    }
}
