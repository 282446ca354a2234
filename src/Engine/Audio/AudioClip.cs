namespace KiClash.Engine.Audio;

/// <summary>
/// A sound known by length. Samples (mono or interleaved stereo floats in −1..1) are produced on first
/// request, so headless runs never synthesise audio.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? generator;
    private float[]? samples;
    private readonly object gate = new();

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>Slot for the audio backend; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<float[]> generator)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || frameCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Channels = channels; FrameCount = frameCount;
        this.generator = generator;
    }

    public AudioClip(string name, int sampleRate, int channels, float[] data)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Channels = channels; FrameCount = data.Length / channels;
        samples = data;
    }

    /// <summary>True once the samples exist (made, or given); asking for them then costs nothing.</summary>
    public bool SamplesReady => Volatile.Read(ref samples) != null;

    public float[] GetSamples()
    {
        if (samples != null) return samples;
        lock (gate)
        {
            if (samples != null) return samples;
            var made = generator!();
            if (made.Length != FrameCount * Channels)
                throw new InvalidOperationException($"clip '{Name}' generated {made.Length} samples, declared {FrameCount * Channels}");
            samples = made;
            return samples;
        }
    }
}
