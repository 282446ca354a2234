/*
 * Runs the real menu scene on a headless host and checks its moving parts and its credits link.
 * Both tests follow the same path: build an EngineHost, reset the fight statics for its world,
 * load the menu, then step once before looking anything up. The first samples positions over many
 * steps, because wraps and turns show only as changes between frames. The second clicks a button
 * and reads what the recording link opener received.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Motion;

public class MenuMotionTests
{
    [Fact]
    public void The_menu_sky_drifts_and_wraps_the_bird_turns_and_the_title_slides_in_once()
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1);
        FightStatics.ResetFor(host.World);
        host.LoadScene(SceneNames.Menu);
        host.Step();
        var title = host.Find("Title Screen")!;
        var logo = title.Transform.Find("Logo")!.GameObject.GetComponent<FloatAnim>()!;
        var bands = new List<Parallax>();
        host.World.FindComponents(bands, includeInactive: true);
        // The menu holds several Parallax components, so the cloud band is picked by name and the
        // bird by its bounce flag.
        var band = bands.First(p => p.Name == "Cloud Band" && !p.bounce);
        var bird = bands.First(p => p.bounce);
        host.StepSeconds(MenuMotion.SlideTime + 0.1f);
        Assert.True(logo.IsFinished);
        Assert.Equal(-120f, logo.GetComponent<UiRect>()!.AnchoredPosition.Y, 2);

        // the band drifts left and starts again once it has gone a band's width; the bird turns at its edge
        float lowest = 0;
        bool wrapped = false, turned = false;
        float last = band.rectTransform!.AnchoredPosition.X;
        for (int i = 0; i < 60 * 45; i++)
        {
            host.Step();
            float x = band.rectTransform.AnchoredPosition.X;
            // The band travels left, so an X larger than the previous one can only be the jump
            // back to its start.
            if (x > last) wrapped = true;
            lowest = MathF.Min(lowest, x);
            last = x;
            if (bird.Transform.LocalScale.X < 0) turned = true;
        }
        Assert.True(wrapped);
        Assert.True(lowest > -MenuMotion.BandWidth);
        Assert.True(turned);
        // The bird may overshoot its turning point before it turns, so the limits are widened by
        // BirdSpeed on both sides.
        Assert.InRange(bird.rectTransform!.AnchoredPosition.X, -MenuMotion.BirdTurn - MenuMotion.BirdSpeed, MenuMotion.BirdTurn + MenuMotion.BirdSpeed);
    }

    [Fact]
    public void The_credits_links_open_through_the_link_component()
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1);
        FightStatics.ResetFor(host.World);
        host.LoadScene(SceneNames.Menu);
        host.Step();
        Lobby.instance!.GoToCredit();
        host.Step();
        var credits = Lobby.instance.credit!;
        var button = credits.Transform.Find("Raylib")!;
        Assert.NotNull(button.GameObject.GetComponent<OpenLink>());
        button.GameObject.GetComponent<UiButton>()!.Click();
        // The recorded address ends in a slash that the constant lacks, so the expected text adds
        // it.
        Assert.Equal([MenuScene.RaylibUrl + "/"], ((RecordingLinkOpener)host.World.Links).Opened);
    }
}
