using System.Globalization;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Fight;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// Records every match the mode menu starts, so its results panel can save it as a replay. When a fight
/// stage is about to be built, the match gets a seed of its own (drawn from the run's random numbers) and
/// the physics steps restart their phase, so the match depends on nothing that came before it; from the
/// stage's first frame on, every input event is kept with its frame, up to the frame the results come up.
/// Lives on the mode menu, which rides along into the stage. A retried stage is a new match.
/// </summary>
public sealed class ReplayRecorder : Component
{
    [NotCopied] private ReplayFile? current;
    [NotCopied] private long startFrame;
    [NotCopied] private bool ended;
    [NotCopied] private Action<string>? onBuilding;

    /// <summary>The match recorded so far (null before a stage or after a non-fight scene).</summary>
    public ReplayFile? Current => current;
    /// <summary>Frames of the recorded match so far (the stage's first frame is 1).</summary>
    public long Frame => current == null ? 0 : Time.FrameCount - startFrame;
    /// <summary>The finished match, once its results are up.</summary>
    public ReplayFile? Finished => ended ? current : null;

    protected override void OnFirstActive()
    {
        onBuilding = OnBuilding;
        World.Scenes.SceneBuilding += onBuilding;
    }

    protected override void OnDestroyed()
    {
        if (onBuilding != null) World.Scenes.SceneBuilding -= onBuilding;
    }

    private void OnBuilding(string scene)
    {
        current = null;
        ended = false;
        var menu = GetComponent<Menu>();
        if (menu == null || !FightStages.Names.Contains(scene) || GetComponent<ReplayPlayback>() != null) return;
        int seed = World.Random.Range(1, int.MaxValue);
        ReplayPlayback.StartMatchClock(World, seed);
        bool tour = menu.mode == GameModes.Tour;
        current = new ReplayFile
        {
            Seed = seed,
            Stage = scene,
            Player = menu.players[0]?.Name ?? "",
            Enemy = menu.players[1]?.Name ?? "",
            // a tournament match plays as a versus match at the tournament's level (the bracket is not replayed)
            Mode = tour ? GameModes.Versus : menu.mode,
            Hard = tour ? StoredKeys.ReadTourHard(World.Settings, menu.hard) : menu.hard,
            TwoPlayer = menu.twoPlayer,
            Training = menu.isTraining,
            TimeScale = menu.timeScale,
            HpScale = menu.hpScale,
            PQuick = menu.pQuick,
            EQuick = menu.eQuick,
            ScreenWidth = World.Render.ScreenSize.X,
            ScreenHeight = World.Render.ScreenSize.Y,
        };
        startFrame = World.Time.FrameCount;
    }

    protected override void OnFrame()
    {
        if (current == null || ended) return;
        long frame = Time.FrameCount - startFrame;
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++) current.Input.Add(frame, events[i]);
    }

    /// <summary>The results are up: the match ends here, with the fighters as they stand.</summary>
    public void MatchEnded()
    {
        if (current == null || ended) return;
        current.Frames = (int)Math.Min(int.MaxValue, Time.FrameCount - startFrame);
        current.Outcome = ReplayPlayback.Outcome();
        ended = true;
    }

    /// <summary>
    /// Saves the finished match in the data folder's replay folder and returns the file's path; null and a
    /// reason when there is nothing to save or the file cannot be written.
    /// </summary>
    public string? Save(out string? problem)
    {
        problem = null;
        var replay = Finished;
        if (replay == null) { problem = "no finished match to save"; return null; }
        try
        {
            string folder = ReplayPlayback.Folder(World);
            Directory.CreateDirectory(folder);
            string stamp = World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string name = $"{stamp} {replay.Player} vs {replay.Enemy}";
            string path = Path.Combine(folder, name + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name} ({n}){ReplayFile.Extension}");
            replay.Save(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
