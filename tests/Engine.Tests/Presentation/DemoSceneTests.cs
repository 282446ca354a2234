/*
 * Plays the engine's demo scene headless, feeding keys and pointers to an EngineHost and reading
 * the outcome from its world. Load gives each test a fresh host, so clicks and sounds start from
 * nothing. Input is followed by a Step before its effect is read. One test checks what the
 * controls do; the other repeats pointer input for many frames and checks the managed memory they
 * allocate.
 */
using System.Numerics;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;
using KiClash.Game;
using KiClash.Game.Content;
using KiClash.Game.Services;

namespace KiClash.Engine.Tests.Presentation;

public class DemoSceneTests
{
    private static EngineHost Load()
    {
        var host = new EngineHost(GameScenes.CreateRegistry()).LoadScene(SceneNames.EngineDemo);
        host.World.Render.ScreenSize = new Vector2(1280, 720);
        return host;
    }

    [Fact]
    public void The_demo_reacts_to_the_stick_the_button_and_the_slider()
    {
        var host = Load();
        var w = host.World;
        host.Step();
        var hero = w.Find("Hero")!.Transform;
        // Taken after one step, so the 30 held frames (half a second) are measured from where the
        // scene settled the hero.
        float x0 = hero.Position.X;

        host.KeyDown(Input.Key.Left);
        host.Step(30);
        host.KeyUp(Input.Key.Left);
        host.Step();
        Assert.True(hero.Position.X < x0 - 2f);
        Assert.True(hero.IsMirrored);                    // faces where it walks

        var button = w.FindComponent<UiButton>()!;
        var at = button.GetComponent<UiRect>()!.ScreenRect.Center;
        host.PointerMove(at); host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);
        // Press and release fall in separate frames, over the same point, which makes exactly one
        // click.
        host.PointerDown(at); host.Step();
        host.PointerUp(at); host.Step();
        Assert.Equal(1, button.ClickCount);
        Assert.Equal("Blasts: 1", w.Find("Blast Count")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1, w.Audio.PlayCount);

        var slider = w.FindComponent<UiSlider>()!;
        var track = slider.GetComponent<UiRect>()!.ScreenRect;
        host.PointerDown(new Vector2(track.X + 5, track.Center.Y)); host.Step();
        host.PointerMove(new Vector2(track.X - 100, track.Center.Y)); host.Step();   // dragged past the left end: minimum
        host.PointerUp(new Vector2(track.X - 100, track.Center.Y)); host.Step();
        Assert.Equal(0f, slider.Value);
        // The slider's minimum leaves the light at 0.15, not at full darkness.
        Assert.Equal(0.15f, w.Render.LightIntensity, 4);
    }

    [Fact]
    public void A_warm_frame_of_the_demo_allocates_nothing()
    {
        var host = Load();
        var w = host.World;
        var button = w.FindComponent<UiButton>()!;
        host.Step();
        var over = button.GetComponent<UiRect>()!.ScreenRect.Center;
        var stick = w.FindComponent<VirtualJoystick>()!.GetComponent<UiRect>()!.ScreenRect.Center;

        void Frame(int i)
        {
            // The mouse sweeps across the button and a finger circles on the stick: hit tests and drags every frame.
            host.PointerMove(over + new Vector2(MathF.Sin(i * 0.1f) * 200, 0));
            // Finger 1 works in cycles of 240 frames: pressed at 0, dragged until 200, then moved
            // while lifted.
            if (i % 240 == 0) host.PointerDown(stick, 1);
            else if (i % 240 == 200) host.PointerUp(stick, 1);
            else host.PointerMove(stick + new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 60, 1);
            host.Step();
            w.UI.Layout();
            _ = w.Render.SortedRenderers();
        }
        // Warm-up covers two whole cycles, so first-use allocations are over; the measured frames
        // then include presses at 720 and 960 and releases at 680, 920 and 1160.
        for (int i = 0; i < 600; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 1200; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Guards against a hollow pass: an empty scene would allocate nothing too.
        Assert.True(w.UI.DrawItems.Length > 20);
        Assert.True(w.Render.Renderers.Count >= 8);
    }
}
