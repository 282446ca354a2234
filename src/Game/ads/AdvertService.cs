using System.Runtime.CompilerServices;
using KiClash.Engine;

namespace KiClash.Game.Ads;

/// <summary>Why the advert service could not do what it was asked.</summary>
public enum AdvertError
{
    /// <summary>Something inside the service went wrong.</summary>
    Internal,
    /// <summary>A game id or unit id that is empty.</summary>
    InvalidArgument,
    /// <summary>Load or show before a successful initialisation.</summary>
    NotInitialized,
    /// <summary>No advert to give for this unit right now.</summary>
    NoFill,
    /// <summary>Show of a unit that has not loaded.</summary>
    NotReady,
    /// <summary>Show while another advert is on screen.</summary>
    AlreadyShowing,
}

/// <summary>How a shown advert ended.</summary>
public enum ShowCompletionState { Skipped, Completed, Indeterminate }

/// <summary>Hears how initialisation went: exactly one of the two calls follows an initialise.</summary>
public interface IAdvertInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdvertError error, string message);
}

/// <summary>Hears how a load went: one of the two calls follows each load.</summary>
public interface IAdvertLoadListener
{
    void OnAdLoaded(string unitId);
    void OnAdFailedToLoad(string unitId, AdvertError error, string message);
}

/// <summary>Hears a show: a failure, or start (and maybe clicks) then one completion.</summary>
public interface IAdvertShowListener
{
    void OnShowFailure(string unitId, AdvertError error, string message);
    void OnShowStart(string unitId);
    void OnShowClick(string unitId);
    void OnShowComplete(string unitId, ShowCompletionState state);
}

/// <summary>
/// What the service does when asked, for trying the game's failure paths: a player's run always has
/// <see cref="Normal"/>; a developer's run (<c>--dev</c>) takes the stored setting
/// <see cref="AdvertService.OutcomeKey"/>.
/// </summary>
public enum AdvertOutcome
{
    /// <summary>Initialisation, loads and shows succeed; a show completes at its end or is skipped by its close control.</summary>
    Normal,
    InitFails,
    LoadFails,
    ShowFails,
    /// <summary>The advert plays, then ends without knowing whether it was watched.</summary>
    Indeterminate,
    /// <summary>The advert closes itself early, as if the player had closed it.</summary>
    Skipped,
    /// <summary>The advert plays, closes, and never calls back.</summary>
    Stalls,
}

/// <summary>
/// The game's own advert service: initialise with a game id and a test-mode flag, load an advert unit, show
/// a loaded unit. It never touches the network: its adverts are promotions of the game's own fighters and
/// modes, played by <see cref="AdvertPanel"/> over everything else for <see cref="AdvertSeconds"/> of real
/// time (the game sits at time scale 0 meanwhile). Every listener call arrives on the main thread in a later
/// frame, as a platform's advert service calls back, and never reaches a listener that has been destroyed.
/// One service per run (it lives across scene loads); nothing is allocated per frame.
/// </summary>
public sealed class AdvertService : Component
{
    /// <summary>The name the service goes by in the log.</summary>
    public const string ServiceName = "Ki Clash advert service";
    /// <summary>Stored setting naming an <see cref="AdvertOutcome"/> (by its name, any case), read only in a developer's run.</summary>
    public const string OutcomeKey = "devAdverts";

    /// <summary>Real seconds from a call to its answer.</summary>
    public float initSeconds = 0.25f, loadSeconds = 0.4f;
    /// <summary>Real seconds an advert plays before it completes.</summary>
    public float AdvertSeconds = 5f;
    /// <summary>Real seconds a self-skipping advert (<see cref="AdvertOutcome.Skipped"/>) plays.</summary>
    public float skipAfterSeconds = 1.5f;
    public AdvertOutcome Outcome = AdvertOutcome.Normal;
    /// <summary>The advert panel; built with the service.</summary>
    public AdvertPanel? panel;

    [NotCopied] private readonly List<Pending> pending = new(8);
    [NotCopied] private readonly HashSet<string> loadedUnits = new(StringComparer.Ordinal);
    [NotCopied] private bool initialised, initialising;
    [NotCopied] private string? gameId;
    [NotCopied] private IAdvertShowListener? showListener;
    [NotCopied] private string? showingUnit;

    private static readonly ConditionalWeakTable<World, AdvertService> byWorld = new();

    /// <summary>The run's service, made (and kept across loads) the first time it is asked for.</summary>
    public static AdvertService Of(World world)
    {
        if (byWorld.TryGetValue(world, out var s) && s.Exists()) return s;
        s = Create(world);
        byWorld.AddOrUpdate(world, s);
        return s;
    }

    /// <summary>True while an advert of this world's service is on screen (the game's own keys stand still).</summary>
    public static bool IsShowing(World world) => byWorld.TryGetValue(world, out var s) && s.Exists() && s.Showing;

    private static AdvertService Create(World world)
    {
        var go = world.CreateObject("Advert Service");
        world.KeepAcrossLoads(go);
        var service = new AdvertService { Outcome = DeveloperOutcome(world) };
        service.panel = AdvertPanel.Build(world, go.Transform, service);
        go.AddComponent(service);
        return service;
    }

    /// <summary>The outcome a developer asked for in the stored settings; always normal in a player's run.</summary>
    public static AdvertOutcome DeveloperOutcome(World world)
    {
        if (!world.Platform.IsDeveloper || !world.Settings.HasKey(OutcomeKey)) return AdvertOutcome.Normal;
        string text = world.Settings.GetString(OutcomeKey, "");
        if (Enum.TryParse<AdvertOutcome>(text, ignoreCase: true, out var o) && Enum.IsDefined(o)) return o;
        world.Log.Warn($"{ServiceName}: stored setting \"{OutcomeKey}\" = \"{text}\" is not one of {string.Join(", ", Enum.GetNames<AdvertOutcome>())}; adverts behave normally");
        return AdvertOutcome.Normal;
    }

    public bool IsInitialized => initialised;
    public bool TestMode { get; private set; }
    public string? GameId => gameId;
    public bool Showing => showingUnit != null;
    public string? ShowingUnit => showingUnit;
    public bool IsLoaded(string unitId) => loadedUnits.Contains(unitId);

    // ---------------------------------------------------------------- the three operations

    /// <summary>Initialises the service once; a later call after a success answers complete again, after a failure tries again.</summary>
    public void Initialize(string gameId, bool testMode, IAdvertInitListener listener)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Queue(Call.InitFailed, listener, "", AdvertError.InvalidArgument, "the game id is empty", initSeconds);
            return;
        }
        this.gameId = gameId;
        TestMode = testMode;
        initialising = true;
        Queue(Call.InitAnswer, listener, "", AdvertError.Internal, "", initSeconds);
    }

    /// <summary>Loads an advert for a unit; the listener hears loaded or failed.</summary>
    public void Load(string unitId, IAdvertLoadListener listener)
    {
        if (string.IsNullOrWhiteSpace(unitId)) { Queue(Call.LoadFailed, listener, unitId ?? "", AdvertError.InvalidArgument, "the unit id is empty", 0); return; }
        if (!initialised) { Queue(Call.LoadFailed, listener, unitId, AdvertError.NotInitialized, "load before initialisation", 0); return; }
        Queue(Call.LoadAnswer, listener, unitId, AdvertError.Internal, "", loadSeconds);
    }

    /// <summary>Shows a loaded unit over everything; the listener hears a failure, or start and then the completion.</summary>
    public void Show(string unitId, IAdvertShowListener listener)
    {
        if (!initialised) { Queue(Call.ShowFailed, listener, unitId ?? "", AdvertError.NotInitialized, "show before initialisation", 0); return; }
        if (string.IsNullOrWhiteSpace(unitId) || !loadedUnits.Contains(unitId))
        {
            Queue(Call.ShowFailed, listener, unitId ?? "", AdvertError.NotReady, $"no advert loaded for \"{unitId}\"", 0);
            return;
        }
        if (Showing) { Queue(Call.ShowFailed, listener, unitId, AdvertError.AlreadyShowing, "another advert is on screen", 0); return; }
        if (Outcome == AdvertOutcome.ShowFails) { Queue(Call.ShowFailed, listener, unitId, AdvertError.Internal, "the advert could not be played", 0); return; }
        loadedUnits.Remove(unitId);   // an advert plays once; the next show needs a new load
        showingUnit = unitId;
        showListener = listener;
        float length = Outcome == AdvertOutcome.Skipped ? MathF.Min(skipAfterSeconds, AdvertSeconds) : AdvertSeconds;
        panel?.Play(unitId, length, TestMode);
        Queue(Call.ShowStart, listener, unitId, AdvertError.Internal, "", 0);
    }

    /// <summary>The panel's answer: the advert ran to its end, or its close control was used before.</summary>
    internal void PanelFinished(bool reachedEnd)
    {
        var listener = showListener;
        string unit = showingUnit ?? "";
        showingUnit = null;
        showListener = null;
        if (listener == null || Outcome == AdvertOutcome.Stalls) return;
        var state = Outcome switch
        {
            AdvertOutcome.Indeterminate => ShowCompletionState.Indeterminate,
            AdvertOutcome.Skipped => ShowCompletionState.Skipped,
            _ => reachedEnd ? ShowCompletionState.Completed : ShowCompletionState.Skipped,
        };
        Queue(Call.ShowComplete, listener, unit, AdvertError.Internal, "", 0, state);
    }

    /// <summary>The panel's "find out more" control: a click on the advert.</summary>
    internal void PanelClicked()
    {
        if (showListener != null && showingUnit != null) Queue(Call.ShowClick, showListener, showingUnit, AdvertError.Internal, "", 0);
    }

    // ---------------------------------------------------------------- answers, delivered on the main thread in a later frame

    private enum Call : byte { InitAnswer, InitFailed, LoadAnswer, LoadFailed, ShowFailed, ShowStart, ShowClick, ShowComplete }

    private readonly record struct Pending(Call Call, object Listener, string Unit, AdvertError Error, string Message, ShowCompletionState State, double At, long Frame);

    private void Queue(Call call, object listener, string unit, AdvertError error, string message, float seconds,
        ShowCompletionState state = ShowCompletionState.Skipped)
    {
        var t = World.Time;
        pending.Add(new Pending(call, listener, unit, error, message, state, t.UnscaledTimeSinceStart + seconds, t.FrameCount));
    }

    protected override void OnFrame()
    {
        if (pending.Count == 0) return;
        var t = Time;
        // answers in the order they were asked for; those not yet due wait
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Frame >= t.FrameCount || p.At > t.UnscaledTimeSinceStart + 1e-9) continue;
            pending.RemoveAt(i);
            i--;
            Deliver(p);
        }
    }

    private void Deliver(in Pending p)
    {
        if (p.Listener is Component c && c.IsDestroyed) return;
        try
        {
            switch (p.Call)
            {
                case Call.InitAnswer:
                    initialising = false;
                    var init = (IAdvertInitListener)p.Listener;
                    if (Outcome == AdvertOutcome.InitFails) init.OnInitializationFailed(AdvertError.Internal, "the service could not start");
                    else { initialised = true; init.OnInitializationComplete(); }
                    break;
                case Call.InitFailed:
                    ((IAdvertInitListener)p.Listener).OnInitializationFailed(p.Error, p.Message);
                    break;
                case Call.LoadAnswer:
                    var load = (IAdvertLoadListener)p.Listener;
                    if (Outcome == AdvertOutcome.LoadFails) load.OnAdFailedToLoad(p.Unit, AdvertError.NoFill, "no advert to give");
                    else { loadedUnits.Add(p.Unit); load.OnAdLoaded(p.Unit); }
                    break;
                case Call.LoadFailed:
                    ((IAdvertLoadListener)p.Listener).OnAdFailedToLoad(p.Unit, p.Error, p.Message);
                    break;
                case Call.ShowFailed:
                    ((IAdvertShowListener)p.Listener).OnShowFailure(p.Unit, p.Error, p.Message);
                    break;
                case Call.ShowStart:
                    ((IAdvertShowListener)p.Listener).OnShowStart(p.Unit);
                    break;
                case Call.ShowClick:
                    ((IAdvertShowListener)p.Listener).OnShowClick(p.Unit);
                    break;
                case Call.ShowComplete:
                    ((IAdvertShowListener)p.Listener).OnShowComplete(p.Unit, p.State);
                    break;
            }
        }
        catch (Exception e) { Log.Error($"{ServiceName}: a listener failed on {p.Call}: {e}"); }
    }

    /// <summary>Initialisation has been asked for and not yet answered.</summary>
    public bool Initializing => initialising;
}
