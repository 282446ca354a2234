/*
 * Runs the game headlessly for the meta-screen tests and plays its fights. MetaRun builds a
 * MenuWalk over a data folder, presses past the title and checks that the home screen shows, so a
 * test starts from a known place. Its properties look up the live screens and save data on each
 * access, while File() reads the saved copy from disk for comparison. Restart builds a second run
 * over the same folder, so only what was saved carries over. FightBot.Play works on the same
 * MenuWalk: each frame it reads both fighters, queues input events and steps the host.
 */
using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Tests.Frontend;
using KiClash.Game.Tests.Progress;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Meta;

/// <summary>The game from its bootstrap to the lobby's home over one data folder and a clock the test sets; a new run over the folder is a restart.</summary>
internal sealed class MetaRun
{
    public MenuWalk Walk { get; }
    public string Folder { get; }
    public FixedDateClock Clock { get; }

    public MetaRun(string? folder = null, DateTime? now = null, bool pad = false, int seed = 3, bool developer = false, Action<GetData>? before = null)
    {
        // Without a folder the run gets that of a new SaveWorld; passing an existing one is how
        // Restart and tests with a prepared save load earlier progress.
        Folder = folder ?? new SaveWorld().Folder;
        Clock = new FixedDateClock(now ?? new DateTime(2026, 5, 20, 12, 0, 0));
        var clock = Clock;
        // The clock and the developer flag are set before GetData.Ensure, so the caller's action
        // already works on save data in a world that has both.
        Walk = new MenuWalk(pad, seed, w =>
        {
            w.Clock = clock;
            if (developer) w.Platform = w.Platform with { IsDeveloper = true };
            if (before != null) before(GetData.Ensure(w));
        }, new GamePaths(Folder, Folder));
        Walk.Do(Press);   // the title
        Assert.True(Walk.Shown(Lobby.home));
    }

    /// <summary>
    /// Only the folder, the time and the pad choice pass on. The seed goes back to 3, the developer
    /// flag to false, and no setup action runs again.
    /// </summary>
    public MetaRun Restart(DateTime? now = null, bool pad = false) => new(Folder, now ?? Clock.Now, pad);

    public World World => Walk.World;
    public Lobby Lobby => Walk.Lobby;
    public SelectCharacters Roster => Lobby.selectCharacters!;
    /// <summary>
    /// Read through a static, not through this run's World, so after Restart use the new run's
    /// properties rather than those of the old one.
    /// </summary>
    public GetData Data => GetData.instance!;
    /// <summary>
    /// Taken from the first card, yet tests read dialogs opened by other cards through it, so the
    /// cards have to share one table.
    /// </summary>
    public InforPriceTable Shop => Roster.characterCards[0]!.shop!;
    public Giftcode Gift => World.FindComponent<Giftcode>(includeInactive: true)!;
    public Tournament Tour => Lobby.tournament!;

    /// <summary>The save file as it is on disk now.</summary>
    public Data File() => SaveSystem.Load(Path.Combine(Folder, SaveSystem.FileName), new DebugLog())!;

    /// <summary>
    /// Skips empty slots and cards without a character; a name on no card makes First throw.
    /// </summary>
    public SelectMenu Card(string name) => Roster.characterCards.First(c => c?.character?.Name == name)!;

    /// <summary>The shop screen open, every card checked (so every character is known to the save data).</summary>
    public MetaRun OpenShop()
    {
        // The step after the call gives the opened screen a frame to update before its state is
        // checked.
        Lobby.GoToLuckyRoll();
        Walk.Host.Step();
        Assert.True(Roster.ShopOpen);
        return this;
    }
}

/// <summary>A player on the keys (or the pad) who minds the ki: charges it when low and far, walks up and punches, throws fireballs from afar.</summary>
internal static class FightBot
{
    /// <summary>
    /// The input the bot holds down, one at a time; separate from MenuWalk's Act, whose members are
    /// imported above.
    /// </summary>
    private enum Act { None, Left, Right, Charge }
    /// <summary>
    /// Horizontal distance at which the bot stops walking and starts to punch.
    /// </summary>
    private const float Reach = 1.4f;
    /// <summary>
    /// Frames from one punch press to the next.
    /// </summary>
    private const int Every = 20;

    /// <summary>Plays until the results panel shows or <paramref name="maxFrames"/> pass.</summary>
    public static void Play(KiClash.Game.Tests.Frontend.MenuWalk g, int maxFrames)
    {
        var host = g.Host;
        Act held = Act.None;
        void Hold(Act a)
        {
            // Asking for the input already held queues nothing, so a direction held over many
            // frames sends a single down event. A change releases the old input first, and None
            // only releases.
            if (a == held) return;
            Release(held);
            switch (a)
            {
                case Act.Left: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadDown(KiClash.Engine.Input.PadButton.DpadLeft) : KiClash.Engine.Input.InputEvent.KeyDown(KiClash.Engine.Input.Key.Left)); break;
                case Act.Right: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadDown(KiClash.Engine.Input.PadButton.DpadRight) : KiClash.Engine.Input.InputEvent.KeyDown(KiClash.Engine.Input.Key.Right)); break;
                // On the pad the charge is an analogue trigger, held by the value 1 and let go by
                // 0, instead of a button pair.
                case Act.Charge: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadAxisValue(KiClash.Engine.Input.PadAxis.RightTrigger, 1f) : KiClash.Engine.Input.InputEvent.KeyDown(KiClash.Engine.Input.Key.I)); break;
            }
            held = a;
        }
        void Release(Act a)
        {
            switch (a)
            {
                case Act.Left: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadUp(KiClash.Engine.Input.PadButton.DpadLeft) : KiClash.Engine.Input.InputEvent.KeyUp(KiClash.Engine.Input.Key.Left)); break;
                case Act.Right: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadUp(KiClash.Engine.Input.PadButton.DpadRight) : KiClash.Engine.Input.InputEvent.KeyUp(KiClash.Engine.Input.Key.Right)); break;
                case Act.Charge: host.Queue(g.Pad ? KiClash.Engine.Input.InputEvent.PadAxisValue(KiClash.Engine.Input.PadAxis.RightTrigger, 0f) : KiClash.Engine.Input.InputEvent.KeyUp(KiClash.Engine.Input.Key.I)); break;
            }
        }
        // Queues one edge only, so a press needs a second call with down false on a later frame.
        void Tap(KiClash.Engine.Input.Key key, KiClash.Engine.Input.PadButton button, bool down)
            => host.Queue(g.Pad ? (down ? KiClash.Engine.Input.InputEvent.PadDown(button) : KiClash.Engine.Input.InputEvent.PadUp(button))
                                : (down ? KiClash.Engine.Input.InputEvent.KeyDown(key) : KiClash.Engine.Input.InputEvent.KeyUp(key)));
        bool charging = false;
        int beamAt = -1;
        for (int f = 0; f < maxFrames && !g.ResultsShown; f++)
        {
            var sf = KiClash.Game.Fight.StartFight.instance;
            // Looked up again each frame, since the fighters may not exist yet; the host is
            // stepped either way, so the scene can go on.
            if (sf?.player is { } p && p.Exists() && sf.enemy is { } e && e.Exists())
            {
                var hm = p.GetComponent<KiClash.Game.Fight.HealthManager>()!;
                float dx = e.Transform.Position.X - p.Transform.Position.X;
                float dist = MathF.Abs(dx);
                // Ki as a share of its maximum; the floor of 1 keeps a maximum of 0 from dividing
                // by zero.
                float ki = hm.currentKi / (float)Math.Max(1, hm.maxKi);
                bool near = dist <= Reach;
                // Two pairs of limits stop the bot flickering between charging and walking. At ki
                // 0.10 and distance 4 it starts, and goes on until ki passes 0.95 or the enemy
                // comes within 2.5.
                if (charging && (ki > 0.95f || dist < 2.5f)) charging = false;
                if (!charging && ki < 0.15f && dist > 3.5f) charging = true;
                if (beamAt >= 0)
                {
                    // the beam: K pressed while the charge is held
                    Hold(Act.Charge);
                    // Begun at frame 100, beamAt is 106: the charge is held from 100, K goes down
                    // at 106 and up at 108, and the sequence ends at 146.
                    if (f == beamAt) Tap(KiClash.Engine.Input.Key.K, KiClash.Engine.Input.PadButton.North, true);
                    if (f == beamAt + 2) { Tap(KiClash.Engine.Input.Key.K, KiClash.Engine.Input.PadButton.North, false); }
                    if (f >= beamAt + 40) beamAt = -1;
                }
                else if (charging) Hold(Act.Charge);
                else if (!near && ki > 0.7f && dist > 4f) { beamAt = f + 6; Hold(Act.Charge); }
                else if (dist > Reach) Hold(dx > 0 ? Act.Right : Act.Left);
                else Hold(Act.None);
                // Taps wait while a beam or a charge is under way, as K pressed with the charge
                // held is the beam.
                if (beamAt < 0 && !charging)
                {
                    if (near && f % Every == 0) Tap(KiClash.Engine.Input.Key.J, KiClash.Engine.Input.PadButton.West, true);
                    if (near && f % Every == 1) Tap(KiClash.Engine.Input.Key.J, KiClash.Engine.Input.PadButton.West, false);
                    if (!near && dist > 3f && ki > 0.15f && f % 24 == 0) Tap(KiClash.Engine.Input.Key.K, KiClash.Engine.Input.PadButton.North, true);
                    // Sent whether or not K went down two frames earlier, so a press is still
                    // released if the distance or ki has changed since.
                    if (f % 24 == 2) Tap(KiClash.Engine.Input.Key.K, KiClash.Engine.Input.PadButton.North, false);
                    if (ki > 0.5f && f % 150 == 75) Tap(KiClash.Engine.Input.Key.L, KiClash.Engine.Input.PadButton.East, true);
                    if (f % 150 == 77) Tap(KiClash.Engine.Input.Key.L, KiClash.Engine.Input.PadButton.East, false);
                }
            }
            host.Step();
        }
        // The bot may stop in the middle of a press, so held input, J and K are let go, and the
        // last step delivers those events before the caller uses the menus.
        Hold(Act.None);
        Tap(KiClash.Engine.Input.Key.J, KiClash.Engine.Input.PadButton.West, false);
        Tap(KiClash.Engine.Input.Key.K, KiClash.Engine.Input.PadButton.North, false);
        host.Step();
    }
}
