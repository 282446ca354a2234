using System.Globalization;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// Writes songs from short text patterns, one 16th note per step, 16 steps a bar, bars split by '|'.
/// <list type="bullet">
/// <item>Drums: one character per step: 'X' accent, 'x' hit, 'o' ghost, '.' nothing.</item>
/// <item>Melodies: "E5:3 B4:3 r:2 ..." = note (or r for rest) : steps. Each bar must add up to 16.</item>
/// <item>Chords: one symbol per bar ("Em C D B"), sharps '#', flats 'b', minor 'm'.</item>
/// <item>Bass and chord rhythms: "0:2 12:2 7:4 r:2 ..." = semitones above the bar's chord root : steps.</item>
/// <item>Arpeggios: "0:1 1:1 2:1 3:1 ..." = index into the bar's chord tones (3 and up climb an octave) : steps.</item>
/// </list>
/// Malformed patterns throw at once, naming the bar, so a typo cannot pass as music.
/// </summary>
internal sealed class SongBuilder
{
    private readonly Song song;
    private int[][] chordTones = Array.Empty<int[]>();
    private int[] chordRoots = Array.Empty<int>();

    public SongBuilder(SongPlan plan) { song = new Song(plan); }

    public int Bars => song.Plan.Bars;

    public Song Build() => song;

    public SongBuilder Mix(Voice v, float gain, float pan = 0f, float echo = 0f, float reverb = 0.2f)
    {
        song.VoiceMix[(int)v] = new ChannelMix(gain, pan, echo, reverb);
        return this;
    }

    public SongBuilder Mix(Drum d, float gain, float pan = 0f, float reverb = 0.05f)
    {
        song.DrumMix[(int)d] = new ChannelMix(gain, pan, 0f, reverb);
        return this;
    }

    public SongBuilder Effects(int echoSteps, float echoFeedback, float echoLevel, float reverbRoom, float reverbLevel)
    {
        song.EchoSteps = echoSteps; song.EchoFeedback = echoFeedback; song.EchoLevel = echoLevel;
        song.ReverbRoom = reverbRoom; song.ReverbLevel = reverbLevel;
        return this;
    }

    /// <summary>One chord symbol per bar for the whole song ('|' allowed for readability).</summary>
    public SongBuilder Chords(string progression)
    {
        var symbols = progression.Split(new[] { ' ', '|', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        if (symbols.Length != Bars) throw new FormatException($"{song.Plan.Name}: {symbols.Length} chords for {Bars} bars");
        chordTones = new int[Bars][];
        chordRoots = new int[Bars];
        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, minor) = ParseChord(symbols[bar]);
            chordRoots[bar] = root;
            chordTones[bar] = Voicing(root, minor);
        }
        return this;
    }

    /// <summary>A drum pattern (one or more bars, repeated) over bars from..to inclusive.</summary>
    public SongBuilder Drums(Drum drum, string pattern, int fromBar = 0, int toBar = -1)
    {
        var bars = SplitBars(pattern);
        for (int b = 0; b < bars.Length; b++)
        {
            bars[b] = bars[b].Replace(" ", "");
            if (bars[b].Length != SongPlan.StepsPerBar)
                throw new FormatException($"{song.Plan.Name} {drum}: pattern bar {b} has {bars[b].Length} steps");
        }
        if (toBar < 0) toBar = Bars - 1;
        for (int bar = fromBar; bar <= toBar; bar++)
        {
            string p = bars[(bar - fromBar) % bars.Length];
            for (int s = 0; s < p.Length; s++)
            {
                float vel = p[s] switch
                {
                    'X' => 1f, 'x' => 0.78f, 'o' => 0.45f, '.' => 0f,
                    _ => throw new FormatException($"{song.Plan.Name} {drum}: '{p[s]}' in bar {bar}"),
                };
                if (vel > 0f) song.Hits.Add(new DrumHit(drum, bar * SongPlan.StepsPerBar + s, vel));
            }
        }
        return this;
    }

    /// <summary>A melody written with note names, starting at <paramref name="fromBar"/>.</summary>
    public SongBuilder Melody(Voice voice, int fromBar, string notes, float velocity = 0.8f, int transpose = 0)
    {
        int toBar = fromBar + SplitBars(notes).Length - 1;
        EachToken(voice, notes, fromBar, toBar, (bar, step, token, steps) =>
        {
            if (token == "r") return;
            int midi = ParseNote(token, bar) + transpose;
            float vel = velocity * (step % 4 == 0 ? 1f : 0.88f);
            AddNote(voice, bar * SongPlan.StepsPerBar + step, steps, midi, vel);
        });
        return this;
    }

    /// <summary>A rhythm of intervals over each bar's chord root (bass octave plus <paramref name="octave"/>).</summary>
    public SongBuilder RootLine(Voice voice, string rhythm, int fromBar = 0, int toBar = -1, float velocity = 0.8f, int octave = 0)
    {
        RequireChords();
        EachToken(voice, rhythm, fromBar, toBar, (bar, step, token, steps) =>
        {
            if (token == "r") return;
            int interval = int.Parse(token, CultureInfo.InvariantCulture);
            float vel = velocity * (step % 4 == 0 ? 1f : 0.85f);
            AddNote(voice, bar * SongPlan.StepsPerBar + step, steps, chordRoots[bar] + interval + 12 * octave, vel);
        });
        return this;
    }

    /// <summary>Each hit plays the whole chord ("x:4"); "p:4" plays a power chord (root, fifth, octave).</summary>
    public SongBuilder ChordHits(Voice voice, string rhythm, int fromBar = 0, int toBar = -1, float velocity = 0.6f, int octave = 0)
    {
        RequireChords();
        EachToken(voice, rhythm, fromBar, toBar, (bar, step, token, steps) =>
        {
            int at = bar * SongPlan.StepsPerBar + step;
            float vel = velocity * (step % 4 == 0 ? 1f : 0.85f);
            if (token == "x")
                foreach (int m in chordTones[bar]) AddNote(voice, at, steps, m + 12 * octave, vel);
            else if (token == "p")
            {
                int root = chordRoots[bar] + 12 + 12 * octave;
                AddNote(voice, at, steps, root, vel);
                AddNote(voice, at, steps, root + 7, vel);
                AddNote(voice, at, steps, root + 12, vel * 0.7f);
            }
            else if (token != "r") throw new FormatException($"{song.Plan.Name} {voice}: '{token}' in bar {bar}");
        });
        return this;
    }

    /// <summary>Arpeggio over each bar's chord tones.</summary>
    public SongBuilder Arpeggio(Voice voice, string pattern, int fromBar = 0, int toBar = -1, float velocity = 0.5f, int octave = 1)
    {
        RequireChords();
        EachToken(voice, pattern, fromBar, toBar, (bar, step, token, steps) =>
        {
            if (token == "r") return;
            var tones = chordTones[bar];
            int idx = int.Parse(token, CultureInfo.InvariantCulture);
            int midi = tones[idx % tones.Length] + 12 * (idx / tones.Length) + 12 * octave;
            float vel = velocity * (step % 4 == 0 ? 1f : 0.8f);
            AddNote(voice, bar * SongPlan.StepsPerBar + step, steps, midi, vel);
        });
        return this;
    }

    /// <summary>
    /// Walks a rhythm of bars ("|" between them) over bars <paramref name="fromBar"/> to <paramref name="toBar"/>
    /// (−1: the song's last), repeating it as needed: <paramref name="play"/> gets each token with its bar, its
    /// step in the bar and its length; every bar must fill exactly.
    /// </summary>
    private void EachToken(Voice voice, string rhythm, int fromBar, int toBar, Action<int, int, string, int> play)
    {
        var bars = SplitBars(rhythm);
        if (toBar < 0) toBar = Bars - 1;
        for (int bar = fromBar; bar <= toBar; bar++)
        {
            int step = 0;
            foreach (var (token, steps) in Tokens(bars[(bar - fromBar) % bars.Length], bar))
            {
                play(bar, step, token, steps);
                step += steps;
            }
            CheckBar(step, bar, voice);
        }
    }

    private void AddNote(Voice voice, int step, int steps, int midi, float vel)
    {
        if (step < 0 || step >= song.Plan.Steps) throw new FormatException($"{song.Plan.Name} {voice}: note past the song's end at step {step}");
        song.Notes.Add(new NoteEvent(voice, step, steps, midi, vel));
    }

    private void RequireChords()
    {
        if (chordRoots.Length == 0) throw new InvalidOperationException($"{song.Plan.Name}: set the chords first");
    }

    private void CheckBar(int steps, int bar, Voice voice)
    {
        if (steps != SongPlan.StepsPerBar)
            throw new FormatException($"{song.Plan.Name} {voice}: bar {bar} has {steps} steps, not {SongPlan.StepsPerBar}");
    }

    private static string[] SplitBars(string text)
    {
        var parts = text.Split('|');
        for (int i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
        return parts;
    }

    private IEnumerable<(string token, int steps)> Tokens(string bar, int barIndex)
    {
        foreach (var item in bar.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = item.IndexOf(':');
            if (colon <= 0 || !int.TryParse(item.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int steps) || steps <= 0)
                throw new FormatException($"{song.Plan.Name}: bar {barIndex}: '{item}' is not 'what:steps'");
            yield return (item[..colon], steps);
        }
    }

    private static readonly int[] LetterPitch = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    private static int PitchClass(string s, ref int i)
    {
        char c = char.ToUpperInvariant(s[i]);
        if (c < 'A' || c > 'G') throw new FormatException($"'{s}' is not a note");
        int pc = LetterPitch[c - 'A'];
        i++;
        if (i < s.Length && s[i] == '#') { pc++; i++; }
        else if (i < s.Length && s[i] == 'b') { pc--; i++; }
        return (pc + 12) % 12;
    }

    /// <summary>"C4" = 60, "F#5" = 78, "Bb3" = 58.</summary>
    internal static int ParseNote(string token, int bar = -1)
    {
        int i = 0;
        int pc = PitchClass(token, ref i);
        if (i >= token.Length || !int.TryParse(token.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"bar {bar}: note '{token}' needs an octave");
        return pc + 12 * (octave + 1);
    }

    private static (int root, bool minor) ParseChord(string symbol)
    {
        int i = 0;
        int pc = PitchClass(symbol, ref i);
        bool minor = i < symbol.Length && symbol[i] == 'm';
        if (minor) i++;
        if (i != symbol.Length) throw new FormatException($"chord '{symbol}' is not understood");
        return (40 + (pc + 8) % 12, minor); // root in the bass octave, E2 (40) .. D#3 (51)
    }

    /// <summary>Triad in close position around middle C (each tone within F#3..F4).</summary>
    private static int[] Voicing(int root, bool minor)
    {
        int[] tones = { root, root + (minor ? 3 : 4), root + 7 };
        for (int k = 0; k < 3; k++)
        {
            while (tones[k] < 54) tones[k] += 12;
            while (tones[k] >= 66) tones[k] -= 12;
        }
        Array.Sort(tones);
        return tones;
    }
}
