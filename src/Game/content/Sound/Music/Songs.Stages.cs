/*
 * Composes the looping music of five stages and declares each one's tempo and length as a plan.
 * The composers are private and are reached through Compose. Each opens a SongBuilder on its own
 * plan, sets chords, effects and mix, then appends melody, accompaniment and drum hits to one
 * Song, which Build hands back. Chords must come before a root line, chord hit or arpeggio,
 * because those read the stored chords and throw without them. Notes and hits are only ever added,
 * so overlapping bar ranges for one instrument sound on top of each other rather than replace.
 */
namespace KiClash.Game.Content.Sound;

/// <summary>The fight songs of the other stages, one per stage, each with its own key, tempo and band.</summary>
internal static partial class Songs
{
    /// <summary>Meadow: bright and open, G major, 132 BPM, 12 bars (21.8 s); a singing lead over plucked arpeggios.</summary>
    public static readonly SongPlan MeadowPlan = new("music_meadow", 132f, 12);
    /// <summary>Ruins: gritty, D minor, 136 BPM, 12 bars (21.2 s); saw lead over power chords.</summary>
    public static readonly SongPlan RuinsPlan = new("music_ruins", 136f, 12);
    /// <summary>Temple: stately, A minor, 116 BPM, 12 bars (24.8 s); brass and strings with rolling toms.</summary>
    public static readonly SongPlan TemplePlan = new("music_temple", 116f, 12);
    /// <summary>Ridge: moonlit and tense, F# minor, 124 BPM, 12 bars (23.2 s); soft lead, pad and a running pluck.</summary>
    public static readonly SongPlan RidgePlan = new("music_ridge", 124f, 12);
    /// <summary>Caldera: fast and heavy, C minor, 156 BPM, 16 bars (24.6 s); saw lead, power chords, tom fills.</summary>
    public static readonly SongPlan CalderaPlan = new("music_caldera", 156f, 16);

    /// <summary>
    /// Bars 0-7 run on plucks and closed hats; at bar 8 the strings enter, the open hat takes over
    /// from the closed one and a second crash marks the change.
    /// </summary>
    private static Song Meadow()
    {
        // The chord count must equal the plan's 12 bars or Chords throws. G, for example, is
        // stored as bass root 43 and as the close triad 55, 59, 62 that arpeggios and chord hits
        // use.
        var s = new SongBuilder(MeadowPlan)
            .Chords("G D Em C | G D C D | Em C G D")
            .Effects(echoSteps: 3, echoFeedback: 0.3f, echoLevel: 0.35f, reverbRoom: 0.75f, reverbLevel: 0.3f)
            .Mix(Voice.Lead, 0.42f, 0f, echo: 0.3f, reverb: 0.25f)
            .Mix(Voice.Bass, 0.55f, 0f, reverb: 0f)
            .Mix(Voice.Pluck, 0.24f, -0.35f, echo: 0.3f, reverb: 0.15f)
            .Mix(Voice.Strings, 0.16f, 0.2f, reverb: 0.4f)
            .Mix(Drum.Kick, 0.85f)
            .Mix(Drum.Snare, 0.6f, 0.05f, reverb: 0.15f)
            .Mix(Drum.ClosedHat, 0.22f, 0.3f)
            .Mix(Drum.OpenHat, 0.18f, 0.3f)
            .Mix(Drum.Crash, 0.3f, -0.25f, reverb: 0.1f);

        // The joined strings need a '|' at each seam but none after the last bar: a trailing one
        // would make an empty bar 12 with 0 steps, which throws. The bar count of the text also
        // decides how far the melody reaches.
        s.Melody(Voice.Lead, 0,
            "D5:4 G5:4 B5:4 A5:4 | A5:6 F#5:2 D5:4 E5:4 | G5:4 E5:2 B4:2 E5:4 G5:4 | E5:6 D5:2 C5:4 E5:4 |" +
            "D5:4 G5:4 B5:2 C6:2 D6:4 | C6:4 A5:4 F#5:4 A5:4 | G5:4 E5:4 C5:2 D5:2 E5:4 | F#5:8 A5:4 F#5:4 |" +
            "B5:4 G5:2 E5:2 B5:4 C6:4 | C6:4 G5:4 E5:4 G5:4 | B5:4 D6:4 B5:4 G5:4 | A5:4 F#5:4 E5:4 D5:4");
        // Intervals count from the bar's root, so the G of bar 0 gives 43, 50, 43, 55, 50. Notes
        // starting on a multiple of 4 steps get 0.85; the one at step 6 gets 0.85 × 0.85, about
        // 0.72.
        s.RootLine(Voice.Bass, "0:4 7:2 0:2 12:4 7:4", velocity: 0.85f);
        // Indexes 3 and 4 wrap to the first two chord tones an octave up: over G the figure climbs
        // 55, 59, 62, 67, 71 and comes back down.
        s.Arpeggio(Voice.Pluck, "0:2 1:2 2:2 3:2 4:2 3:2 2:2 1:2", velocity: 0.6f, octave: 0);
        s.ChordHits(Voice.Strings, "x:16", 8, 11, velocity: 0.5f, octave: 1);

        s.Drums(Drum.Kick, "X.......X.x.....", 0, 10);
        // The last bar has its own kick and snare patterns, so the ranges above stop at bar 10;
        // letting them run to 11 would double the shared hits.
        s.Drums(Drum.Kick, "X.......X.x.x.x.", 11, 11);
        s.Drums(Drum.Snare, "....X.......X...", 0, 10);
        s.Drums(Drum.Snare, "....X.......XxXX", 11, 11);
        s.Drums(Drum.ClosedHat, "x.o.x.o.x.o.x.o.", 0, 7);
        s.Drums(Drum.OpenHat, "..x...x...x...x.", 8, 11);
        // A pattern repeats over its whole range, so a single crash needs equal first and last
        // bars.
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        return s.Build();
    }

    private static Song Ruins()
    {
        var s = new SongBuilder(RuinsPlan)
            .Chords("Dm Bb C A | Dm Bb Gm A | F C Bb A")
            .Effects(echoSteps: 3, echoFeedback: 0.3f, echoLevel: 0.3f, reverbRoom: 0.65f, reverbLevel: 0.25f)
            .Mix(Voice.SawLead, 0.36f, 0f, echo: 0.2f, reverb: 0.2f)
            .Mix(Voice.Bass, 0.58f, 0f, reverb: 0f)
            .Mix(Voice.Power, 0.28f, 0f, reverb: 0.1f)
            .Mix(Drum.Kick, 0.9f)
            .Mix(Drum.Snare, 0.7f, 0.05f, reverb: 0.12f)
            .Mix(Drum.ClosedHat, 0.26f, 0.3f)
            .Mix(Drum.Crash, 0.32f, -0.25f, reverb: 0.1f)
            .Mix(Drum.TomLow, 0.6f, -0.3f, reverb: 0.1f);

        // C#5 and C#6 in the bars over A are that chord's major third, as the progression uses A
        // major, not A minor.
        s.Melody(Voice.SawLead, 0,
            "D5:3 F5:3 A5:2 D6:4 C6:2 A5:2 | Bb5:6 A5:2 F5:4 D5:4 | E5:3 G5:3 C6:2 G5:4 E5:4 | C#5:4 E5:4 A5:8 |" +
            "D5:3 F5:3 A5:2 D6:4 E6:2 F6:2 | D6:6 Bb5:2 F5:4 Bb5:4 | G5:3 Bb5:3 D6:2 C6:4 Bb5:4 | A5:4 G5:2 F5:2 E5:4 C#5:4 |" +
            "F5:2 A5:2 C6:4 A5:2 C6:2 F6:4 | E6:4 C6:2 G5:2 E5:4 G5:4 | F5:2 Bb5:2 D6:4 C6:2 Bb5:2 F5:4 | E5:2 G5:2 A5:4 C#6:4 E5:4");
        // The bass reads only the chord's root, not whether it is minor. The closing 10 and 7 are
        // a minor seventh and a fifth above it: 60 and 57 over D (50).
        s.RootLine(Voice.Bass, "0:1 0:1 0:1 0:1 12:2 0:2 0:1 0:1 0:1 0:1 10:2 7:2", velocity: 0.9f);
        // The lengths 3 3 2 3 3 2 start chords on steps 0, 3, 6, 8, 11 and 14, exactly the kick's
        // steps in bars 0-10, so change both together. A power chord has no third and fits major
        // and minor bars alike.
        s.ChordHits(Voice.Power, "p:3 p:3 p:2 p:3 p:3 p:2", velocity: 0.8f);

        s.Drums(Drum.Kick, "X..X..X.X..X..X.", 0, 10);
        s.Drums(Drum.Kick, "X..X..X.X.X.X.X.", 11, 11);
        s.Drums(Drum.Snare, "....X.......X...", 0, 10);
        s.Drums(Drum.Snare, "....X...X.X.XXXX", 11, 11);
        // Bars 3 and 7 take separate calls because a range is contiguous; 3 to 7 would put the tom
        // in bars 4-6 too.
        s.Drums(Drum.TomLow, "..............X.", 3, 3);
        s.Drums(Drum.TomLow, "..............X.", 7, 7);
        s.Drums(Drum.ClosedHat, "x.x.x.x.x.x.x.x.", 0, 11);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        return s.Build();
    }

    private static Song Temple()
    {
        // An echo of 4 steps is one beat on the left and, as the renderer doubles it, two beats on
        // the right. Only the brass sends to it here.
        var s = new SongBuilder(TemplePlan)
            .Chords("Am F G Em | Am F E E | F G Am Am")
            .Effects(echoSteps: 4, echoFeedback: 0.25f, echoLevel: 0.2f, reverbRoom: 0.85f, reverbLevel: 0.4f)
            .Mix(Voice.Brass, 0.45f, 0f, echo: 0.1f, reverb: 0.35f)
            .Mix(Voice.Strings, 0.22f, 0f, reverb: 0.45f)
            .Mix(Voice.Bass, 0.55f, 0f, reverb: 0f)
            .Mix(Drum.Kick, 0.85f)
            .Mix(Drum.Snare, 0.55f, 0.05f, reverb: 0.2f)
            .Mix(Drum.TomHigh, 0.55f, 0.3f, reverb: 0.15f)
            .Mix(Drum.TomLow, 0.62f, -0.3f, reverb: 0.15f)
            .Mix(Drum.Crash, 0.3f, -0.25f, reverb: 0.15f);

        s.Melody(Voice.Brass, 0,
            "A4:4 C5:4 E5:6 D5:2 | C5:4 A4:4 F4:8 | G4:4 B4:4 D5:4 G5:4 | E5:8 D5:4 B4:4 |" +
            "A4:4 C5:4 E5:4 A5:4 | A5:6 G5:2 F5:4 C5:4 | B4:4 E5:4 G#5:8 | G#5:4 F5:4 E5:4 D5:4 |" +
            "C5:4 F5:4 A5:4 F5:4 | D5:4 G5:4 B5:4 G5:4 | A5:8 E5:4 C5:4 | B4:4 C5:4 D5:4 E5:4");
        // The chord is struck again on step 8. The renderer also shifts each string note's pan by
        // its MIDI number modulo 3, so the triad can spread although the mix pan is 0.
        s.ChordHits(Voice.Strings, "x:8 x:8", velocity: 0.5f);
        s.RootLine(Voice.Bass, "0:6 0:2 7:4 0:4", velocity: 0.85f);

        s.Drums(Drum.Kick, "X.....X...X.....", 0, 11);
        // The snare stops at bar 10, leaving the last bar's roll to the low tom.
        s.Drums(Drum.Snare, "........X.......", 0, 10);
        s.Drums(Drum.TomHigh, "..x...x.....x.x.", 0, 11);
        s.Drums(Drum.TomLow, "X.......X...XXXX", 3, 3);
        s.Drums(Drum.TomLow, "X.......X...XXXX", 7, 7);
        s.Drums(Drum.TomLow, "X...X...X.X.XXXX", 11, 11);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        return s.Build();
    }

    private static Song Ridge()
    {
        // F#m is read as letter, accidental, then minor mark, giving root 42 and the triad 54, 57,
        // 61.
        var s = new SongBuilder(RidgePlan)
            .Chords("F#m D A E | F#m D E C# | D E F#m F#m")
            .Effects(echoSteps: 3, echoFeedback: 0.4f, echoLevel: 0.4f, reverbRoom: 0.85f, reverbLevel: 0.38f)
            .Mix(Voice.Lead, 0.4f, 0f, echo: 0.35f, reverb: 0.3f)
            .Mix(Voice.Pad, 0.22f, 0f, reverb: 0.4f)
            .Mix(Voice.Pluck, 0.24f, 0.35f, echo: 0.35f, reverb: 0.15f)
            .Mix(Voice.Bass, 0.55f, 0f, reverb: 0f)
            .Mix(Drum.Kick, 0.85f)
            .Mix(Drum.Snare, 0.55f, 0.05f, reverb: 0.25f)
            .Mix(Drum.ClosedHat, 0.22f, 0.3f)
            .Mix(Drum.Crash, 0.28f, -0.25f, reverb: 0.15f);

        // The F5 that ends bar 7 belongs there: it is the same pitch as E#, the major third of
        // that bar's C# chord.
        s.Melody(Voice.Lead, 0,
            "C#5:6 F#5:2 A5:4 G#5:4 | F#5:8 A5:4 D6:4 | C#6:6 B5:2 A5:4 E5:4 | G#5:8 B5:4 E5:4 |" +
            "F#5:4 A5:4 C#6:4 F#6:4 | E6:4 D6:4 A5:4 F#5:4 | G#5:4 B5:4 E6:4 D6:4 | C#6:8 G#5:4 F5:4 |" +
            "F#5:4 A5:4 D6:6 C#6:2 | B5:4 G#5:4 E5:8 | F#5:6 G#5:2 A5:4 C#6:4 | B5:4 A5:4 G#5:4 E5:4");
        s.ChordHits(Voice.Pad, "x:16", velocity: 0.55f);
        // Sixteen one-step notes fill the bar. With octave 1 the F#m bar starts at 66 and peaks at
        // 81 (index 4) on step 10; notes off the beat drop from 0.5 to 0.4.
        s.Arpeggio(Voice.Pluck, "0:1 1:1 2:1 3:1 2:1 1:1 0:1 1:1 2:1 3:1 4:1 3:1 2:1 1:1 2:1 1:1", velocity: 0.5f, octave: 1);
        s.RootLine(Voice.Bass, "0:3 0:3 12:2 0:3 7:3 0:2", velocity: 0.85f);

        s.Drums(Drum.Kick, "X.....X...X.....", 0, 11);
        s.Drums(Drum.Snare, "....X.......X...", 0, 10);
        s.Drums(Drum.Snare, "....X.......X.xx", 11, 11);
        s.Drums(Drum.ClosedHat, "..x...x...x...x.", 0, 11);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        return s.Build();
    }

    /// <summary>
    /// Splits into two halves: bars 0-7 drive power chords in eighths, while bars 8-15 use longer
    /// ones with sustained strings behind them.
    /// </summary>
    private static Song Caldera()
    {
        var s = new SongBuilder(CalderaPlan)
            .Chords("Cm Ab Bb G | Cm Ab Fm G | Ab Bb Cm Cm | Fm Ab G G")
            .Effects(echoSteps: 3, echoFeedback: 0.28f, echoLevel: 0.3f, reverbRoom: 0.6f, reverbLevel: 0.22f)
            .Mix(Voice.SawLead, 0.36f, 0f, echo: 0.2f, reverb: 0.18f)
            .Mix(Voice.Bass, 0.58f, 0f, reverb: 0f)
            .Mix(Voice.Power, 0.28f, 0f, reverb: 0.1f)
            .Mix(Voice.Strings, 0.14f, 0f, reverb: 0.35f)
            .Mix(Drum.Kick, 0.92f)
            .Mix(Drum.Snare, 0.7f, 0.05f, reverb: 0.12f)
            .Mix(Drum.ClosedHat, 0.26f, 0.3f)
            .Mix(Drum.Crash, 0.33f, -0.25f, reverb: 0.1f)
            .Mix(Drum.TomHigh, 0.55f, 0.3f, reverb: 0.1f)
            .Mix(Drum.TomLow, 0.6f, -0.3f, reverb: 0.1f);

        // B natural in the bars over G is that chord's major third, against the Bb used elsewhere.
        s.Melody(Voice.SawLead, 0,
            "C5:3 Eb5:3 G5:2 C6:4 Bb5:2 G5:2 | Ab5:6 G5:2 Eb5:4 C5:4 | D5:3 F5:3 Bb5:2 D6:4 C6:2 Bb5:2 | B5:8 G5:4 D5:4 |" +
            "C5:3 Eb5:3 G5:2 C6:4 D6:2 Eb6:2 | C6:6 Ab5:2 Eb5:4 Ab5:4 | F5:3 Ab5:3 C6:2 Bb5:4 Ab5:4 | G5:4 F5:2 Eb5:2 D5:4 B4:4 |" +
            "Eb5:2 Ab5:2 C6:4 Ab5:2 C6:2 Eb6:4 | D6:4 Bb5:2 F5:2 D5:4 F5:4 | G5:2 C6:2 Eb6:4 D6:2 C6:2 G5:4 | Eb6:6 D6:2 C6:8 |" +
            "F5:4 Ab5:4 C6:4 F6:4 | Eb6:4 C6:4 Ab5:4 Eb5:4 | D5:2 G5:2 B5:4 D6:4 B5:4 | G5:4 F5:4 Eb5:4 D5:4");
        // The octave falls on steps 2, 6, 10 and 14, between the beats, so it gets 0.765 rather
        // than 0.9.
        s.RootLine(Voice.Bass, "0:1 0:1 12:1 0:1 0:1 0:1 12:1 0:1 0:1 0:1 12:1 0:1 7:1 0:1 12:1 0:1", velocity: 0.9f);
        s.ChordHits(Voice.Power, "p:2 p:2 p:2 p:2 p:2 p:2 p:2 p:2", 0, 7, velocity: 0.8f);
        s.ChordHits(Voice.Power, "p:4 p:4 p:8", 8, 15, velocity: 0.8f);
        s.ChordHits(Voice.Strings, "x:16", 8, 15, velocity: 0.45f);

        s.Drums(Drum.Kick, "X.X...X.X.X...X.", 0, 14);
        s.Drums(Drum.Kick, "X.X.X.X.X.X.X.X.", 15, 15);
        s.Drums(Drum.Snare, "....X.......X...", 0, 6);
        s.Drums(Drum.Snare, "....X.......XoXX", 7, 7);
        s.Drums(Drum.Snare, "....X.......X...", 8, 14);
        // The closing fill is shared out: snare on steps 8-11, high tom on 12-13, low tom on
        // 14-15. The toms are panned to opposite sides, so it moves across the stereo field.
        // Shifting one pattern leaves a gap or a clash.
        s.Drums(Drum.Snare, "....X...XoXo....", 15, 15);
        s.Drums(Drum.TomHigh, "............XX..", 15, 15);
        s.Drums(Drum.TomLow, "..............XX", 15, 15);
        s.Drums(Drum.ClosedHat, "XxoxXxoxXxoxXxox", 0, 15);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        return s.Build();
    }
}
