using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;
using KiClash.Game;
using KiClash.Game.Content;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// A frame of the engine demo scene without a window, as the window would run it: the frame itself
/// (sprites, particles, UI pointer routing for a mouse sweeping over the button and a finger working
/// the stick), then the UI layout with its draw list and the sorted renderer walk the drawing reads.
/// </summary>
public sealed class PresentationBench : IBenchmark
{
    private EngineHost host = null!;
    private Vector2 over, stick;
    private int frame;
    private int walked;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry()).LoadScene(SceneNames.EngineDemo);
        host.World.Render.ScreenSize = new Vector2(1280, 720);
        host.Step();
        over = host.World.FindComponent<UiButton>()!.GetComponent<UiRect>()!.ScreenRect.Center;
        stick = host.World.FindComponent<VirtualJoystick>()!.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    public void Frame()
    {
        int i = frame++;
        host.PointerMove(over + new Vector2(MathF.Sin(i * 0.1f) * 200, 0));
        if (i % 240 == 0) host.PointerDown(stick, 1);
        else if (i % 240 == 200) host.PointerUp(stick, 1);
        else host.PointerMove(stick + new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 60, 1);
        host.Step();
        walked = ViewWalk.Walk(host.World);
    }

    public string Describe()
        => $"{host.World.Objects.Count} objects, {host.World.Render.Renderers.Count} renderers, {host.World.UI.DrawItems.Length} UI graphics, {walked} items drawn";
}
