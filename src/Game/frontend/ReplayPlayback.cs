using System.Globalization;
using System.Text;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game.Frontend;

/// <summary>
/// Plays a saved match back. <see cref="Begin"/> puts a mode menu with the match's settings in place and
/// loads its stage; when the stage is built the seed and the step phase are set as the match had them, and
/// from then on the recorded input is fed in frame by frame, the live input kept out (the window leaves it
/// out while a playback runs). The window asks <see cref="StepsFor"/> how many frames to run: paused,
/// 0.25× to 4×, or one frame at a time; the frames are the same at every speed, only how many are shown
/// per displayed frame changes. At the results the fighters are compared with the saved outcome.
/// </summary>
public sealed class ReplayPlayback : Component, IStatusReporter
{
    /// <summary>The speeds the viewer steps through.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const int NormalSpeed = 2;

    public ReplayFile? file;
    [NotCopied] private long startFrame = -1;
    [NotCopied] private int next;
    [NotCopied] private bool over;
    [NotCopied] private double owed;
    [NotCopied] private int frameSteps;
    [NotCopied] private Action<string>? onBuilding, onLoaded;
    [NotCopied] private UiText? caption;

    public int SpeedIndex { get; private set; } = NormalSpeed;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused { get; private set; }
    /// <summary>Frames of the match played so far.</summary>
    public long Played => startFrame < 0 ? 0 : Time.FrameCount - startFrame;
    /// <summary>The playback has left its stage (the viewer went back, or the stage was played again).</summary>
    public bool Over => over;
    /// <summary>The fighters when the playback's results came up (null before).</summary>
    public string? EndOutcome { get; private set; }
    public long EndFrame { get; private set; }
    /// <summary>The results came up at the saved frame with the saved fighters.</summary>
    public bool Same => file != null && EndOutcome == file.Outcome && EndFrame == file.Frames;

    /// <summary>The playback under way in a world, if any.</summary>
    public static ReplayPlayback? Active(World world)
        => running.TryGetValue(world, out var p) && p.Exists() && !p.over ? p : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ReplayPlayback> running = new();

    /// <summary>The replay folder of a world's data folder.</summary>
    public static string Folder(World world) => Path.Combine(world.Paths.DataDir, ReplayFile.FolderName);

    /// <summary>Gives a match its seed and restarts the step phase (the recorder and the playback do the same).</summary>
    public static void StartMatchClock(World world, int seed)
    {
        world.Random.Reseed(seed);
        world.Time.RestartSteps();
        world.Input.Clear();
    }

    /// <summary>Both fighters as they stand, one line: template, HP, ki, state and place of each.</summary>
    public static string Outcome()
    {
        var sf = StartFight.instance;
        if (sf.IsMissing()) return "";
        var s = new StringBuilder();
        foreach (var f in new[] { sf.player, sf.enemy })
        {
            if (f.IsMissing()) continue;
            var hm = f.GetComponent<HealthManager>();
            var state = f.GetComponent<PlayerAnim>()?.MainAnim()?.CurrentStateName ?? "";
            var p = f.Transform.Position;
            if (s.Length > 0) s.Append(" | ");
            s.Append(CultureInfo.InvariantCulture, $"{f.Name} hp {hm?.currentHP ?? 0} ki {hm?.currentKi ?? 0} {state} x {p.X:0.00} y {p.Y:0.00}");
        }
        return s.ToString();
    }

    /// <summary>
    /// Starts playing a replay in a world: a fresh mode menu with the match's settings (the one in place is
    /// discarded); the stage loads once both have started. The fighters are checked first: an unknown name refuses the replay.
    /// </summary>
    public static void Begin(World world, ReplayFile replay, float speed = 1f)
    {
        if (WhyNot(world.Scenes.Registry, replay) is { } bad) throw new ReplayException(bad);
        var player = FighterRoster.Find(replay.Player)!;
        var enemy = FighterRoster.Find(replay.Enemy)!;

        var old = Menu.instance;
        if (old.Exists())
        {
            Menu.instance = null;
            world.Destroy(old.GameObject);
        }
        var go = world.CreateObject("Menu");
        var menu = new Menu
        {
            mode = replay.Mode,
            twoPlayer = replay.TwoPlayer,
            isTraining = replay.Training,
            isReplay = true,
            hard = replay.Hard,
            timeScale = replay.TimeScale,
            hpScale = replay.HpScale,
            pQuick = replay.PQuick,
            eQuick = replay.EQuick,
            sceneToLoad = replay.Stage,
        };
        menu.players = new GameObject?[] { FighterTemplates.Get(player), FighterTemplates.Get(enemy) };
        go.AddComponent(menu);
        var playback = go.AddComponent(new ReplayPlayback { file = replay });
        playback.SetSpeed(speed);
        running.AddOrUpdate(world, playback);
    }

    /// <summary>The scene a run started with <c>--replay</c> begins in: it only sets the playback up.</summary>
    public const string SceneName = "Replay";

    /// <summary>Why a replay cannot be played in this build (a fighter or stage it does not know), or null.</summary>
    public static string? WhyNot(SceneRegistry scenes, ReplayFile replay)
    {
        if (FighterRoster.Find(replay.Player) == null) return $"the replay file is damaged: there is no fighter '{replay.Player}'";
        if (FighterRoster.Find(replay.Enemy) == null) return $"the replay file is damaged: there is no fighter '{replay.Enemy}'";
        if (!FightStages.Names.Contains(replay.Stage) || !scenes.Contains(replay.Stage)) return $"the replay file is damaged: there is no stage '{replay.Stage}'";
        return null;
    }

    protected override void OnFirstActive()
    {
        onBuilding = OnBuilding;
        onLoaded = OnLoaded;
        World.Scenes.SceneBuilding += onBuilding;
        World.Scenes.SceneLoaded += onLoaded;
        // the mode menu beside it has started too (it came first): the stage may load
        if (file != null && startFrame < 0) World.Scenes.LoadScene(file.Stage);
    }

    protected override void OnDestroyed()
    {
        if (onBuilding != null) World.Scenes.SceneBuilding -= onBuilding;
        if (onLoaded != null) World.Scenes.SceneLoaded -= onLoaded;
    }

    private void OnBuilding(string scene)
    {
        if (file == null) return;
        if (startFrame >= 0 || scene != file.Stage)
        {
            // the stage is left (or played again live): the playback is over
            over = startFrame >= 0 || over;
            return;
        }
        StartMatchClock(World, file.Seed);
        // the screen it was played on (a window sets its own size again each frame; pointers are scaled to it)
        if (file.ScreenWidth > 0 && file.ScreenHeight > 0) World.Render.ScreenSize = new(file.ScreenWidth, file.ScreenHeight);
        startFrame = World.Time.FrameCount;
        next = 0;
        QueueUpTo(1);
    }

    private void OnLoaded(string scene)
    {
        if (over || file == null || scene != file.Stage) return;
        // the viewer's line over the stage
        var root = World.CreateObject("Replay Overlay");
        root.AddComponent<Canvas>().SortOrder = 30;
        var strip = HudKit.Node(World, "Strip", root.Transform, new(0.5f, 0), new(0, 8), new(1500, 54), new(0.5f, 0));
        HudKit.Image(strip, ShapeSprites.Pixel, new Color(0, 0, 0, 0.6f));
        caption = HudKit.Text(HudKit.Fill(World, "Caption", strip.Transform), "", 30, new Color(1f, 0.9f, 0.55f, 1f));
        ShowCaption();
    }

    /// <summary>Queues the recorded events of every frame up to <paramref name="frame"/> (applied at the next frame's start).</summary>
    private void QueueUpTo(long frame)
    {
        if (file == null) return;
        var events = file.Input.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next].Event;
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp && file.ScreenWidth > 0 && file.ScreenHeight > 0)
            {
                var screen = World.Render.ScreenSize;
                e = e with { Position = new(e.Position.X * screen.X / file.ScreenWidth, e.Position.Y * screen.Y / file.ScreenHeight) };
            }
            Input.Queue(e);
            next++;
        }
    }

    protected override void OnFrame()
    {
        if (over || startFrame < 0) return;
        QueueUpTo(Played + 1);
        if (caption != null && Time.FrameCount % 15 == 0) ShowCaption();
    }

    /// <summary>The results are up in the playback: keep the fighters for the comparison.</summary>
    public void MatchEnded()
    {
        if (EndOutcome != null || startFrame < 0) return;
        EndOutcome = Outcome();
        EndFrame = Played;
        ShowCaption();
    }

    // ---- the viewer's controls ----

    public void TogglePause() { Paused = !Paused; owed = 0; ShowCaption(); }
    public void Faster() { SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1); ShowCaption(); }
    public void Slower() { SpeedIndex = Math.Max(0, SpeedIndex - 1); ShowCaption(); }
    public void SetSpeed(float speed)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++) if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        SpeedIndex = best;
        ShowCaption();
    }
    /// <summary>While paused: one more frame.</summary>
    public void StepFrame() { if (Paused) frameSteps++; }

    /// <summary>Leaves the playback for the lobby.</summary>
    public void Leave()
    {
        over = true;
        var menu = GetComponent<Menu>();
        if (menu != null) menu.LoadMenu();   // the playback's menu goes with it; the lobby makes its own
        else
        {
            Time.TimeScale = 1f;
            Menu.LoadMenuScene(World);
        }
    }

    /// <summary>
    /// How many game frames to run for <paramref name="clockFrames"/> frames of real time: none while paused
    /// (but one per frame step), else the speed times the real frames, the remainder carried over.
    /// </summary>
    public int StepsFor(int clockFrames)
    {
        if (Paused)
        {
            int n = frameSteps;
            frameSteps = 0;
            return n;
        }
        owed += clockFrames * (double)Speed;
        int steps = (int)owed;
        owed -= steps;
        return steps;
    }

    private void ShowCaption()
    {
        if (caption == null || file == null) return;
        string state = EndOutcome != null ? (Same ? "ended as saved" : "ended differently from the save")
            : Paused ? "paused" : Speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        caption.Text = $"REPLAY  {file.Player} vs {file.Enemy}  ·  {state}  ·  frame {Math.Min(Played, file.Frames)}/{file.Frames}"
                       + "  ·  Space pause  ·  ←/→ speed  ·  N next frame  ·  Esc leave";
    }

    public void WriteStatus(Utf8JsonWriter json)
    {
        if (file == null) return;
        json.WriteStartObject("replay");
        json.WriteNumber("frames", file.Frames);
        json.WriteNumber("played", Played);
        json.WriteNumber("speed", Speed);
        json.WriteString("result", EndOutcome == null ? "unfinished" : Same ? "same" : "different");
        json.WriteString("outcome", EndOutcome ?? "");
        json.WriteEndObject();
    }
}
