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
/// A frame of the meta-game screens without a window: the home screen with the daily reward following the
/// clock, or the shop with the focus walking its cards (each showing its price or its information mark) and
/// the purse watching the balances, or the tournament bracket of a running tournament.
/// </summary>
public sealed class MetaBench : IBenchmark
{
    public enum Screen { Home, Shop, Tournament }

    private readonly Screen screen;
    private EngineHost host = null!;
    private int frame;

    public MetaBench(Screen screen) => this.screen = screen;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry(), 5);
        host.World.Render.ScreenSize = new System.Numerics.Vector2(1280, 720);
        host.LoadScene(SceneNames.Boot);
        host.Step(2);
        host.TapKey(Key.Enter);      // past the title
        host.Step();
        var lobby = Lobby.instance!;
        switch (screen)
        {
            case Screen.Shop:
                lobby.GoToLuckyRoll();
                break;
            case Screen.Tournament:
                lobby.GoToTour();
                lobby.tournament!.TourSelectFighter();
                lobby.selectCharacters!.characterCards[0]!.Select();
                lobby.tournament.DeclareTour();
                KiClash.Game.Progress.GetData.instance!.SetTableS2(true);
                lobby.tournament.LoadTour();
                break;
        }
        host.Step();
    }

    private static readonly Key[] walk = [Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Down, Key.Right, Key.Up, Key.Up, Key.Left, Key.Left];

    public void Frame()
    {
        int i = frame++;
        if (screen == Screen.Shop)
        {
            var key = walk[(i / 8) % walk.Length];
            if (i % 8 == 0) host.KeyDown(key);
            else if (i % 8 == 1) host.KeyUp(key);
        }
        host.Step();
        ViewWalk.Walk(host.World);
    }

    public string Describe()
        => $"{screen}: {host.World.Objects.Count} objects, {host.World.UI.DrawItems.Length} UI graphics, focus on {Lobby.instance?.focus?.Current?.GameObject.Name}";
}
