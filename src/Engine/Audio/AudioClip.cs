namespace KiClash.Engine.Audio;

/// <summary>How a clip keeps its samples once they are made.</summary>
public enum AudioSampleFormat
{
    /// <summary>32-bit floats in −1..1, exactly as made (effects: small, and tools read them as made).</summary>
    Float32,
    /// <summary>16-bit integers, half the memory (long music tracks; what the sound device plays anyway).</summary>
    Pcm16,
}

/// <summary>
/// A sound known by length. Samples (mono or interleaved stereo, −1..1) are produced on first request, so
/// headless runs never synthesise audio, and are then kept in the clip's <see cref="Format"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? generator;
    private float[]? samples;
    private short[]? pcm;
    private readonly object gate = new();

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>How the samples are kept once made.</summary>
    public AudioSampleFormat Format { get; }
    /// <summary>Slot for the audio backend; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<float[]> generator,
        AudioSampleFormat format = AudioSampleFormat.Float32)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || frameCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Channels = channels; FrameCount = frameCount; Format = format;
        this.generator = generator;
    }

    public AudioClip(string name, int sampleRate, int channels, float[] data)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Channels = channels; FrameCount = data.Length / channels;
        Format = AudioSampleFormat.Float32;
        samples = data;
    }

    /// <summary>True once the samples exist (made, or given); asking for them then costs no synthesis.</summary>
    public bool SamplesReady => Volatile.Read(ref samples) != null || Volatile.Read(ref pcm) != null;

    /// <summary>Bytes the kept samples take (0 before they are made).</summary>
    public long StoredBytes => (Volatile.Read(ref samples)?.Length ?? 0) * 4L + (Volatile.Read(ref pcm)?.Length ?? 0) * 2L;

    /// <summary>Makes the samples now (once), without handing them out.</summary>
    public void Prepare()
    {
        if (SamplesReady) return;
        lock (gate)
        {
            if (SamplesReady) return;
            var made = generator!();
            if (made.Length != FrameCount * Channels)
                throw new InvalidOperationException($"clip '{Name}' generated {made.Length} samples, declared {FrameCount * Channels}");
            if (Format == AudioSampleFormat.Pcm16) Volatile.Write(ref pcm, ToPcm16(made));
            else Volatile.Write(ref samples, made);
        }
    }

    /// <summary>
    /// Lets go of the kept samples of a clip that can make them again (one built with a generator), so a
    /// long track nobody plays stops taking memory; the next use makes them afresh. False (and nothing
    /// happens) for a clip given its data, or while its samples are being made.
    /// </summary>
    public bool Release()
    {
        if (generator == null || !Monitor.TryEnter(gate)) return false;
        try
        {
            bool had = SamplesReady;
            Volatile.Write(ref samples, null);
            Volatile.Write(ref pcm, null);
            return had;
        }
        finally { Monitor.Exit(gate); }
    }

    /// <summary>
    /// The samples as floats. A <see cref="AudioSampleFormat.Float32"/> clip hands out the kept array (do not
    /// change it); a <see cref="AudioSampleFormat.Pcm16"/> clip converts afresh on every call (for tools and tests).
    /// </summary>
    public float[] GetSamples()
    {
        Prepare();
        if (samples != null) return samples;
        var p = pcm!;
        var f = new float[p.Length];
        for (int i = 0; i < p.Length; i++) f[i] = p[i] * (1f / 32767f);
        return f;
    }

    /// <summary>
    /// The samples as 16-bit integers. A <see cref="AudioSampleFormat.Pcm16"/> clip hands out the kept array
    /// (do not change it); a <see cref="AudioSampleFormat.Float32"/> clip converts afresh on every call.
    /// </summary>
    public short[] GetPcm16()
    {
        Prepare();
        return pcm ?? ToPcm16(samples!);
    }

    /// <summary>Rounds floats to 16-bit samples (±1 to ±32767; NaN to 0).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var p = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            p[i] = (short)Math.Clamp((int)MathF.Round((float.IsNaN(f) ? 0 : f) * 32767f), -32768, 32767);
        }
        return p;
    }
}
