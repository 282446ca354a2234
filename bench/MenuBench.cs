using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;
using KiClash.Engine.Input;
using KiClash.Game;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// A frame of the versus screen without a window: the focus walking the card grid by arrow keys (with the
/// grid scrolling the focused card into view), the mouse wheel over the grid, the focus ring, the UI
/// layout with its draw list and the renderer walk the drawing reads.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    private EngineHost host = null!;
    private int frame;
    private int walked;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry(), 5);
        host.World.Render.ScreenSize = new System.Numerics.Vector2(1280, 720);
        host.LoadScene(SceneNames.Boot);
        host.Step(2);
        host.TapKey(Key.Enter);      // past the title
        host.Step();
        foreach (var c in FrontendLists.Characters()) KiClash.Game.Progress.GetData.instance!.AddChar(c.Name);
        host.TapKey(Key.Enter);      // versus
        host.Step();
        host.PointerMove(host.World.FindComponent<KiClash.Engine.UI.UiScrollArea>()!.GetComponent<KiClash.Engine.UI.UiRect>()!.ScreenRect.Center);
    }

    private static readonly Key[] walk = [Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Down, Key.Down, Key.Right, Key.Up, Key.Up, Key.Up];

    public void Frame()
    {
        int i = frame++;
        var key = walk[(i / 8) % walk.Length];
        if (i % 8 == 0) host.KeyDown(key);
        else if (i % 8 == 1) host.KeyUp(key);
        else if (i % 97 == 50) host.Queue(InputEvent.Wheel(i % 2 == 0 ? 1 : -1));
        host.Step();
        walked = ViewWalk.Walk(host.World);
    }

    public string Describe()
        => $"{host.World.Objects.Count} objects, {host.World.UI.DrawItems.Length} UI graphics, {walked} items drawn, focus on {Lobby.instance?.focus?.Current?.GameObject.Name}";
}
