namespace KiClash.Engine.Audio;

/// <summary>
/// A mixer: a tree of groups (each with a level in decibels) and named exposed levels that scripts set.
/// A source plays into one group; what it finally sounds at is its own volume times the gain of its
/// group and of every group above it. Levels are decibels: 0 dB is unchanged, −80 dB (or lower) is silent.
/// The mixer is plain data shared across scenes, like a sound asset.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f, MaxDb = 20f;
    /// <summary>Names of the standard mixer's groups and levels.</summary>
    public const string MasterGroup = "Master", MusicGroup = "Music", SfxGroup = "SFX";
    public const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", SfxVolume = "SFXVolume";

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> defaults = new(StringComparer.Ordinal);

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    public AudioMixer(string name = "Main")
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterGroup, null);
        groups.Add(Master);
    }

    /// <summary>The game's mixer: Master with Music and SFX below it, their levels exposed as
    /// <see cref="MasterVolume"/>, <see cref="MusicVolume"/> and <see cref="SfxVolume"/>.</summary>
    public static AudioMixer CreateStandard()
    {
        var m = new AudioMixer();
        m.Expose(MasterVolume, m.Master);
        m.Expose(MusicVolume, m.AddGroup(MusicGroup));
        m.Expose(SfxVolume, m.AddGroup(SfxGroup));
        return m;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) != null) throw new ArgumentException($"mixer '{Name}' already has a group '{name}'", nameof(name));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Makes a group's level settable by <paramref name="parameter"/>; its current level becomes the default.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        exposed[parameter] = group;
        defaults[parameter] = group.VolumeDb;
    }

    /// <summary>The group whose level <paramref name="parameter"/> sets, or null when no such parameter is exposed.</summary>
    public AudioMixerGroup? GroupOf(string parameter) => exposed.TryGetValue(parameter, out var g) ? g : null;

    /// <summary>Sets an exposed level in decibels (clamped to −80..20). False when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = db;
        return true;
    }

    /// <summary>Reads an exposed level in decibels. False (and 0) when no such parameter is exposed.</summary>
    public bool GetFloat(string parameter, out float db)
    {
        if (exposed.TryGetValue(parameter, out var g)) { db = g.VolumeDb; return true; }
        db = 0;
        return false;
    }

    /// <summary>Puts an exposed level back to the value it had when it was exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = defaults[parameter];
        return true;
    }

    /// <summary>Linear gain of a level: 10^(dB/20), and exactly 0 at −80 dB or below.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Level of a linear gain, −80 dB for 0 or less.</summary>
    public static float GainToDb(float gain) => gain <= 0 ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));
}

/// <summary>One bus of a mixer with its own level; sources play into a group.</summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer; Name = name; Parent = parent;
    }

    /// <summary>This group's own level in decibels, −80..20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsNaN(value) ? 0 : Math.Clamp(value, AudioMixer.SilentDb, AudioMixer.MaxDb);
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DbToGain(x.volumeDb);
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
