namespace KiClash.Game.Content.Sound;

/// <summary>Instruments a song's notes are played on.</summary>
internal enum Voice { Bass, Pad, Strings, Lead, SawLead, Brass, Power, Pluck, Timpani }

/// <summary>Drum sounds of the kit.</summary>
internal enum Drum { Kick, Snare, ClosedHat, OpenHat, Crash, TomLow, TomHigh }

/// <summary>A note: starts on a 16th step, lasts some steps; pitch as a MIDI number.</summary>
internal readonly record struct NoteEvent(Voice Voice, int Step, int Steps, int Midi, float Velocity);

internal readonly record struct DrumHit(Drum Drum, int Step, float Velocity);

/// <summary>How loud a voice (or drum) sits in the mix and how much of it goes to the echo and the reverb.</summary>
internal readonly record struct ChannelMix(float Gain, float Pan, float Echo, float Reverb);

/// <summary>Tempo and length of a song, known before anything is composed or rendered.</summary>
internal readonly record struct SongPlan(string Name, float Bpm, int Bars)
{
    public const int StepsPerBar = 16;

    /// <summary>Samples per 16th note, whole so every step lands on a sample.</summary>
    public int SamplesPerStep => (int)Math.Round(Dsp.SampleRate * 60.0 / Bpm / 4.0);

    public int Steps => Bars * StepsPerBar;

    public int Frames => Steps * SamplesPerStep;

    public float StepSeconds => SamplesPerStep / (float)Dsp.SampleRate;
}

/// <summary>A composed song: the notes and hits of one loop plus its mix.</summary>
internal sealed class Song
{
    public SongPlan Plan { get; }
    public List<NoteEvent> Notes { get; } = new();
    public List<DrumHit> Hits { get; } = new();
    public ChannelMix[] VoiceMix { get; } = new ChannelMix[Enum.GetValues<Voice>().Length];
    public ChannelMix[] DrumMix { get; } = new ChannelMix[Enum.GetValues<Drum>().Length];

    /// <summary>Echo delay in 16th steps and its feedback.</summary>
    public int EchoSteps { get; set; } = 3;
    public float EchoFeedback { get; set; } = 0.35f;
    public float ReverbRoom { get; set; } = 0.8f;
    public float ReverbLevel { get; set; } = 0.3f;
    public float EchoLevel { get; set; } = 0.35f;

    public Song(SongPlan plan)
    {
        Plan = plan;
        for (int i = 0; i < VoiceMix.Length; i++) VoiceMix[i] = new ChannelMix(0.5f, 0f, 0f, 0.2f);
        for (int i = 0; i < DrumMix.Length; i++) DrumMix[i] = new ChannelMix(0.6f, 0f, 0f, 0.05f);
    }
}
