using System.Numerics;
using System.Text;
using System.Text.Json;
using KiClash.Engine.Input;

namespace KiClash.Engine.Hosting;

/// <summary>
/// Drives a world frame by frame at a fixed frame time: the API that tests, benchmarks and the program
/// use. Same seed and same inputs give the same result, bit for bit.
/// </summary>
public sealed class EngineHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private InputRecording? playback;
    private int playbackIndex;

    public World World { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Measured figures of this run (start-up times and the like) that the program adds to the status
    /// line, in the order they were first set.
    /// </summary>
    public IList<KeyValuePair<string, double>> Figures { get; } = new List<KeyValuePair<string, double>>();

    /// <summary>Sets a figure of the status line (replaces an earlier value of the same name).</summary>
    public void SetFigure(string name, double value)
    {
        for (int i = 0; i < Figures.Count; i++)
            if (Figures[i].Key == name) { Figures[i] = new(name, value); return; }
        Figures.Add(new(name, value));
    }

    public EngineHost(World world) => World = world;

    public EngineHost(SceneRegistry scenes, int seed = 1, GamePaths? paths = null, bool headless = true, IDateClock? clock = null)
        : this(new World(new WorldOptions
        {
            Seed = seed, Scenes = scenes, Paths = paths ?? GamePaths.Temporary(), Headless = headless, Clock = clock,
            Links = new RecordingLinkOpener(),
        }))
    { }

    public EngineHost LoadScene(string name)
    {
        World.Scenes.LoadSceneNow(name);
        return this;
    }

    /// <summary>Plays a recording back: its events are queued in the frames they name (frames count from this host's first).</summary>
    public void Play(InputRecording recording)
    {
        playback = recording;
        playbackIndex = 0;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        long next = Frames + 1;
        if (playback != null)
        {
            var ev = playback.Events;
            while (playbackIndex < ev.Count && ev[playbackIndex].Frame <= next)
            {
                World.Input.Queue(ev[playbackIndex].Event);
                playbackIndex++;
            }
        }
        World.RunFrame(FrameTime);
        Frames = next;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds or the limit is hit; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    // ---- input injection (applied at the start of the next frame) ----
    public void KeyDown(Key k) => World.Input.Queue(InputEvent.KeyDown(k));
    public void KeyUp(Key k) => World.Input.Queue(InputEvent.KeyUp(k));
    /// <summary>Holds a key for one frame.</summary>
    public void TapKey(Key k) { KeyDown(k); Step(); KeyUp(k); }
    public void PointerDown(Vector2 p, int id = 0) => World.Input.Queue(InputEvent.PointerDown(id, p));
    public void PointerMove(Vector2 p, int id = 0) => World.Input.Queue(InputEvent.PointerMove(id, p));
    public void PointerUp(Vector2 p, int id = 0) => World.Input.Queue(InputEvent.PointerUp(id, p));
    public void Queue(InputEvent e) => World.Input.Queue(e);

    // ---- queries ----
    public GameObject? Find(string name) => World.Find(name);
    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    public T? FindComponent<T>() where T : class => World.FindComponent<T>();

    /// <summary>The closing status object: scene, frames, time, then what every live status reporter adds.</summary>
    public string StatusJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", World.Scenes.ActiveSceneName);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("time", Math.Round(World.Time.TimeSinceStart, 4));
            w.WriteNumber("timeScale", World.Time.TimeScale);
            w.WriteNumber("objects", World.Objects.Count);
            foreach (var (name, value) in Figures) w.WriteNumber(name, Math.Round(value, Math.Abs(value) < 10 ? 3 : 1));   // small figures (frame times) keep their detail
            var reporters = new List<IStatusReporter>();
            World.FindComponents(reporters);
            foreach (var r in reporters)
            {
                try { r.WriteStatus(w); }
                catch (Exception e) { World.Log.Error($"status of {r} failed: {e.Message}"); }
            }
            int errors = 0;
            foreach (var l in World.Log.Lines) if (l.StartsWith("[error]", StringComparison.Ordinal)) errors++;
            w.WriteNumber("logErrors", errors);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
