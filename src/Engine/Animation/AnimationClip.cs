using KiClash.Engine.Graphics;

namespace KiClash.Engine.Animation;

/// <summary>What a discrete clip track switches.</summary>
public enum TrackKind
{
    /// <summary>The sprite shown by the target's <see cref="ISpriteSink"/>.</summary>
    Sprite,
    /// <summary>The target object's active flag.</summary>
    Active,
    /// <summary>The enabled flag of the first collider on the target object.</summary>
    Collider,
}

/// <summary>
/// One discrete track of a clip: keys at times, each holding its value until the next key. The target is
/// an object under the animated one named by <see cref="Path"/>: "" is the animated object itself, "A/B" is
/// child B of its child A, a single name without '/' is searched for among all descendants.
/// </summary>
public sealed class ClipTrack
{
    private readonly List<(float time, Sprite? sprite, bool value, int seq)> building = new();

    public TrackKind Kind { get; }
    public string Path { get; }

    internal float[] times = Array.Empty<float>();
    internal Sprite?[] sprites = Array.Empty<Sprite?>();
    internal bool[] values = Array.Empty<bool>();

    internal ClipTrack(TrackKind kind, string path)
    {
        Kind = kind;
        Path = path;
    }

    public int KeyCount => building.Count;

    internal void Add(float time, Sprite? sprite, bool value) => building.Add((time, sprite, value, building.Count));

    internal void Freeze(float length)
    {
        building.Sort(static (a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.seq.CompareTo(b.seq));
        int n = building.Count;
        times = new float[n];
        sprites = new Sprite?[n];
        values = new bool[n];
        for (int i = 0; i < n; i++)
        {
            times[i] = Math.Clamp(building[i].time, 0f, length);
            sprites[i] = building[i].sprite;
            values[i] = building[i].value;
        }
    }
}

/// <summary>
/// A call made by a clip at a time: the public method <see cref="FunctionName"/> of every component on the
/// animated object that has one, enabled or not. The method may take no argument, or one int, float or
/// string, which receives <see cref="Int"/>, <see cref="Float"/> or <see cref="String"/>. The method is
/// looked up once per component type and bound once per component; an event nobody receives is logged once.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; internal set; }
    public string FunctionName { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
    /// <summary>Which argument the clip's author gave; it picks the overload when a component has several.</summary>
    public EventArgument Argument { get; init; }
    internal int order;

    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Time = time;
        FunctionName = functionName;
    }
}

public enum EventArgument { None, Int, Float, String }

/// <summary>
/// A clip: a length in seconds, discrete tracks (sprite frames, child objects switched on and off, a
/// collider enabled and disabled) and events. Clips are shared data; once a controller using the clip has
/// been played, the clip is frozen and further edits throw.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private bool frozen;

    internal AnimationEvent[] eventArray = Array.Empty<AnimationEvent>();
    internal float[] eventTimes = Array.Empty<float>();
    internal ClipTrack[] trackArray = Array.Empty<ClipTrack>();

    public string Name { get; }
    public float Length { get; }

    public AnimationClip(string name, float length)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than 0 seconds");
        Name = name;
        Length = length;
    }

    public IReadOnlyList<ClipTrack> Tracks => tracks;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Frames shown one after another at <paramref name="framesPerSecond"/>, from time 0.</summary>
    public AnimationClip Frames(float framesPerSecond, params Sprite[] frames) => Frames("", framesPerSecond, frames);

    public AnimationClip Frames(string path, float framesPerSecond, params Sprite[] frames)
    {
        if (!(framesPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        for (int i = 0; i < frames.Length; i++) SpriteAt(i / framesPerSecond, frames[i], path);
        return this;
    }

    public AnimationClip SpriteAt(float time, Sprite? sprite, string path = "")
    {
        Track(TrackKind.Sprite, path).Add(time, sprite, false);
        return this;
    }

    /// <summary>Switches the object at <paramref name="path"/> active or inactive at <paramref name="time"/>.</summary>
    public AnimationClip SetActive(string path, float time, bool active)
    {
        Track(TrackKind.Active, path).Add(time, null, active);
        return this;
    }

    /// <summary>Enables or disables the first collider on the object at <paramref name="path"/> at <paramref name="time"/>.</summary>
    public AnimationClip SetCollider(string path, float time, bool enabled)
    {
        Track(TrackKind.Collider, path).Add(time, null, enabled);
        return this;
    }

    public AnimationClip Event(float time, string function) => Event(new AnimationEvent(time, function));
    public AnimationClip Event(float time, string function, int arg) => Event(new AnimationEvent(time, function) { Int = arg, Argument = EventArgument.Int });
    public AnimationClip Event(float time, string function, float arg) => Event(new AnimationEvent(time, function) { Float = arg, Argument = EventArgument.Float });
    public AnimationClip Event(float time, string function, string arg) => Event(new AnimationEvent(time, function) { String = arg, Argument = EventArgument.String });

    public AnimationClip Event(AnimationEvent e)
    {
        ThrowIfFrozen();
        e.order = events.Count;
        events.Add(e);
        return this;
    }

    private ClipTrack Track(TrackKind kind, string path)
    {
        ThrowIfFrozen();
        path ??= "";
        foreach (var t in tracks)
            if (t.Kind == kind && t.Path == path) return t;
        var track = new ClipTrack(kind, path);
        tracks.Add(track);
        return track;
    }

    private void ThrowIfFrozen()
    {
        if (frozen) throw new InvalidOperationException($"clip '{Name}' is already in use by an animator and cannot change");
    }

    internal void Freeze()
    {
        if (frozen) return;
        frozen = true;
        foreach (var t in tracks) t.Freeze(Length);
        trackArray = tracks.ToArray();
        var sorted = events.ToArray();
        Array.Sort(sorted, static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.order.CompareTo(b.order));
        eventArray = sorted;
        eventTimes = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i].Time = Math.Clamp(sorted[i].Time, 0f, Length);
            eventTimes[i] = sorted[i].Time;
        }
    }

    public override string ToString() => $"AnimationClip({Name}, {Length}s)";
}
