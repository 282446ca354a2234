using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Frontend;

/// <summary>The game from its bootstrap, driven by the keyboard or by the gamepad alone.</summary>
internal sealed class MenuWalk
{
    public EngineHost Host { get; }
    public World World => Host.World;
    public bool Pad { get; }

    public MenuWalk(bool pad = false, int seed = 3, Action<World>? beforeBoot = null, GamePaths? paths = null)
    {
        Pad = pad;
        Host = new EngineHost(GameScenes.CreateRegistry(), seed, paths);
        FightStatics.ResetFor(Host.World);
        beforeBoot?.Invoke(Host.World);
        Host.LoadScene(SceneNames.Boot);
        Host.Step(2);
    }

    public enum Act { Press, Back, Left, Right, Up, Down }

    private (Key key, PadButton button) Map(Act a) => a switch
    {
        Act.Press => (Key.Enter, PadButton.South),
        Act.Back => (Key.Escape, PadButton.East),
        Act.Left => (Key.Left, PadButton.DpadLeft),
        Act.Right => (Key.Right, PadButton.DpadRight),
        Act.Up => (Key.Up, PadButton.DpadUp),
        _ => (Key.Down, PadButton.DpadDown),
    };

    /// <summary>One press and release of the action's key (or pad button), then a frame for the screen to follow.</summary>
    public MenuWalk Do(params Act[] acts)
    {
        foreach (var a in acts)
        {
            var (key, button) = Map(a);
            Host.Queue(Pad ? InputEvent.PadDown(button) : InputEvent.KeyDown(key));
            Host.Step();
            Host.Queue(Pad ? InputEvent.PadUp(button) : InputEvent.KeyUp(key));
            Host.Step();
        }
        return this;
    }

    public string Scene => World.Scenes.ActiveSceneName;
    public Lobby Lobby => Lobby.instance!;
    public Menu Menu => Menu.instance!;
    public MenuFocus Focus => Menu.GetComponent<MenuFocus>()!;
    /// <summary>The name of the focused button's object.</summary>
    public string? Focused => Focus.Current?.GameObject.Name;

    public bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>Runs frames until the fight scene has started and both fighters may act.</summary>
    public void UntilFight()
    {
        Assert.True(Host.StepUntil(() => Scene != MenuScene.Name && StartFight.instance != null, 60 * 8), "the loading screen never loaded the fight");
        Assert.True(Host.StepUntil(() => PlayerAnim.CanControl() && EnemyAnim.CanControl(), 60 * 6), "the fighters never got control");
    }

    public GameObject Player => StartFight.instance!.player!;
    public GameObject Enemy => StartFight.instance!.enemy!;
    public HealthManager PlayerHM => Player.GetComponent<HealthManager>()!;
    public HealthManager EnemyHM => Enemy.GetComponent<HealthManager>()!;
    private PlayerAnim PlayerAnim => Player.GetComponent<PlayerAnim>()!;
    private PlayerAnim EnemyAnim => Enemy.GetComponent<PlayerAnim>()!;

    /// <summary>
    /// Plays the fight on the player's keys (or pad): walks up to the opponent and punches, until the
    /// results panel is up or the frame limit is reached. Returns the lowest HP the player had.
    /// </summary>
    public int FightToResults(int maxFrames, bool attack = true)
    {
        int lowest = int.MaxValue;
        Key held = Key.None;
        PadButton heldPad = PadButton.None;
        for (int f = 0; f < maxFrames; f++)
        {
            var ui = UIController.instance;
            if (ui?.endTable != null && ui.endTable.ActiveInHierarchy) break;
            if (StartFight.instance?.player is { } p && p.Exists())
            {
                lowest = Math.Min(lowest, p.GetComponent<HealthManager>()!.currentHP);
                if (attack && StartFight.instance.enemy is { } e && e.Exists())
                {
                    float dx = e.Transform.Position.X - p.Transform.Position.X;
                    Key want = MathF.Abs(dx) > 1.7f ? (dx > 0 ? Key.Right : Key.Left) : Key.None;
                    PadButton wantPad = want == Key.Right ? PadButton.DpadRight : want == Key.Left ? PadButton.DpadLeft : PadButton.None;
                    if (Pad && wantPad != heldPad)
                    {
                        if (heldPad != PadButton.None) Host.Queue(InputEvent.PadUp(heldPad));
                        if (wantPad != PadButton.None) Host.Queue(InputEvent.PadDown(wantPad));
                        heldPad = wantPad;
                    }
                    else if (!Pad && want != held)
                    {
                        if (held != Key.None) Host.KeyUp(held);
                        if (want != Key.None) Host.KeyDown(want);
                        held = want;
                    }
                    if (want == Key.None && f % 14 == 0) Host.Queue(Pad ? InputEvent.PadDown(PadButton.West) : InputEvent.KeyDown(Key.J));
                    if (want == Key.None && f % 14 == 1) Host.Queue(Pad ? InputEvent.PadUp(PadButton.West) : InputEvent.KeyUp(Key.J));
                }
            }
            Host.Step();
        }
        if (held != Key.None) Host.KeyUp(held);
        if (heldPad != PadButton.None) Host.Queue(InputEvent.PadUp(heldPad));
        Host.Queue(Pad ? InputEvent.PadUp(PadButton.West) : InputEvent.KeyUp(Key.J));
        Host.Step();
        return lowest;
    }

    public bool ResultsShown => UIController.instance?.endTable is { } t && t.ActiveInHierarchy;

    /// <summary>Waits until a fight panel just shown takes presses (it holds them back a moment).</summary>
    public MenuWalk PanelReady()
    {
        Assert.True(Host.StepUntil(() => UIController.instance?.panelFocus is { Arming: false }, 60), "the panel never took presses");
        return this;
    }
}
