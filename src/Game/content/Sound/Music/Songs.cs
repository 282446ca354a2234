/*
 * Maps each music track to its plan and to the composer that writes it, and holds the menu, fight
 * and victory songs. Plan answers questions of tempo and length without composing; Compose runs a
 * private method that fills a SongBuilder and returns the Song for rendering. The two switches
 * must stay in step, with each composer building on the plan that Plan returns for the same track,
 * or the announced length would differ from the rendered one. A new track needs an arm in both.
 */
namespace KiClash.Game.Content.Sound;

/// <summary>
/// The game's three songs, written with <see cref="SongBuilder"/>. Each is one loop: its last bar leads
/// back into its first.
/// </summary>
internal static partial class Songs
{
    /// <summary>Main menu: upbeat and heroic, D major, 128 BPM, 16 bars (30 s).</summary>
    public static readonly SongPlan MenuPlan = new("music_menu", 128f, 16);

    /// <summary>Fight: driving rock/electronic, E minor, 150 BPM, 16 bars (25.6 s).</summary>
    public static readonly SongPlan FightPlan = new("music_fight", 150f, 16);

    /// <summary>Victory: a brass fanfare that rounds back on itself, C major, 120 BPM, 12 bars (24 s).</summary>
    public static readonly SongPlan VictoryPlan = new("music_victory", 120f, 12);

    /// <summary>
    /// Enough to size a loop beforehand: the menu's 128 BPM gives 5168 samples per step, and 256
    /// steps make 1,323,008 frames, about 30 s. A track without an arm throws.
    /// </summary>
    public static SongPlan Plan(MusicTrack track) => track switch
    {
        MusicTrack.Menu => MenuPlan,
        MusicTrack.Fight => FightPlan,
        MusicTrack.Victory => VictoryPlan,
        MusicTrack.Meadow => MeadowPlan,
        MusicTrack.Ruins => RuinsPlan,
        MusicTrack.Temple => TemplePlan,
        MusicTrack.Ridge => RidgePlan,
        MusicTrack.Caldera => CalderaPlan,
        _ => throw new ArgumentOutOfRangeException(nameof(track)),
    };

    /// <summary>
    /// Nothing is cached: each call writes a new Song with its own note and hit lists. The patterns
    /// are parsed here, so a malformed one throws when its track is composed, not when the class
    /// loads.
    /// </summary>
    public static Song Compose(MusicTrack track) => track switch
    {
        MusicTrack.Menu => Menu(),
        MusicTrack.Fight => Fight(),
        MusicTrack.Victory => Victory(),
        MusicTrack.Meadow => Meadow(),
        MusicTrack.Ruins => Ruins(),
        MusicTrack.Temple => Temple(),
        MusicTrack.Ridge => Ridge(),
        MusicTrack.Caldera => Caldera(),
        _ => throw new ArgumentOutOfRangeException(nameof(track)),
    };

    private static Song Menu()
    {
        // Sixteen chords match the plan's 16 bars. In the melody below, the final r:4 adds no note
        // but still counts its steps; without it bar 15 would hold 12 and throw.
        var s = new SongBuilder(MenuPlan)
            .Chords("D A Bm G | D A G A | Bm G D A | Bm G A A")
            .Effects(echoSteps: 3, echoFeedback: 0.35f, echoLevel: 0.4f, reverbRoom: 0.8f, reverbLevel: 0.35f)
            .Mix(Voice.Lead, 0.42f, 0f, echo: 0.3f, reverb: 0.25f)
            .Mix(Voice.Bass, 0.55f, 0f, reverb: 0f)
            .Mix(Voice.Pad, 0.2f, 0f, reverb: 0.35f)
            .Mix(Voice.Strings, 0.16f, 0f, reverb: 0.4f)
            .Mix(Voice.Pluck, 0.22f, -0.35f, echo: 0.3f, reverb: 0.15f)
            .Mix(Drum.Kick, 0.85f)
            .Mix(Drum.Snare, 0.6f, 0.05f, reverb: 0.15f)
            .Mix(Drum.ClosedHat, 0.2f, 0.3f)
            .Mix(Drum.OpenHat, 0.17f, 0.3f)
            .Mix(Drum.Crash, 0.32f, -0.25f, reverb: 0.1f);

        // Section A (bars 0-7): the call. Section B (8-15): climbs higher, then turns home.
        s.Melody(Voice.Lead, 0,
            "A4:4 D5:2 E5:2 F#5:6 E5:2 | E5:4 C#5:2 A4:2 E5:4 F#5:2 E5:2 | D5:4 B4:2 D5:2 F#5:6 A5:2 | G5:6 F#5:2 E5:4 D5:4 |" +
            "A4:4 D5:2 E5:2 F#5:4 A5:4 | B5:4 A5:2 F#5:2 E5:4 C#5:4 | D5:2 E5:2 G5:4 F#5:2 E5:2 D5:2 B4:2 | C#5:4 E5:4 A5:8 |" +
            "F#5:2 F#5:2 F#5:2 E5:2 D5:4 F#5:4 | G5:4 B5:4 A5:2 G5:2 F#5:4 | F#5:2 A5:2 D6:4 C#6:2 B5:2 A5:4 | E5:4 A5:4 C#6:4 B5:4 |" +
            "B5:6 A5:2 F#5:4 D5:4 | G5:4 F#5:2 G5:2 B5:4 A5:4 | A5:4 G5:2 F#5:2 E5:4 C#5:4 | C#5:2 D5:2 E5:2 F#5:2 E5:4 r:4");

        // The octave notes start on steps 4 and 12, together with the snare. Over D (root 50) the
        // bar runs 50, 50, 62, 50, 50, 50, 62, 57.
        s.RootLine(Voice.Bass, "0:2 0:2 12:2 0:2 0:2 0:2 12:2 7:2", velocity: 0.85f);
        s.ChordHits(Voice.Pad, "x:16", velocity: 0.55f);
        // Stops after bar 7, where the strings take over its place above the pad.
        s.Arpeggio(Voice.Pluck, "0:2 1:2 2:2 3:2 4:2 3:2 2:2 1:2", 0, 7, velocity: 0.6f, octave: 0);
        // Uses the same voicing as the pad, one octave higher: 66, 69, 74 over D against the pad's
        // 54, 57, 62.
        s.ChordHits(Voice.Strings, "x:16", 8, 15, velocity: 0.5f, octave: 1);

        s.Drums(Drum.Kick, "X...x...X...x...", 0, 14);
        // Ranges are inclusive, so the main pattern ends at bar 14 and this busier bar alone leads
        // back to the start.
        s.Drums(Drum.Kick, "X...x...X.x.x.x.", 15, 15);
        s.Drums(Drum.Snare, "....X.......X...", 0, 6);
        s.Drums(Drum.Snare, "....X.......X.xx", 7, 7);
        s.Drums(Drum.Snare, "....X.......X...", 8, 14);
        s.Drums(Drum.Snare, "....X...X.x.XxXX", 15, 15);
        s.Drums(Drum.ClosedHat, "o.x.o.x.o.x.o.x.", 0, 7);
        // From bar 8 the closed hat keeps only soft hits on the beats, and the open hat takes the
        // steps between them; the two patterns share no step.
        s.Drums(Drum.ClosedHat, "o...o...o...o...", 8, 15);
        s.Drums(Drum.OpenHat, "..x...x...x...x.", 8, 15);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        return s.Build();
    }

    /// <summary>
    /// Changes character at bar 8: the power chords lengthen, plucks and strings join, and the kick
    /// moves to the beats.
    /// </summary>
    private static Song Fight()
    {
        var s = new SongBuilder(FightPlan)
            .Chords("Em C D B | Em C D B | Am C Em D | Am C B B")
            .Effects(echoSteps: 3, echoFeedback: 0.3f, echoLevel: 0.35f, reverbRoom: 0.7f, reverbLevel: 0.28f)
            .Mix(Voice.SawLead, 0.36f, 0f, echo: 0.2f, reverb: 0.2f)
            .Mix(Voice.Bass, 0.55f, 0f, reverb: 0f)
            .Mix(Voice.Power, 0.26f, 0f, reverb: 0.1f)
            .Mix(Voice.Pluck, 0.15f, 0.4f, echo: 0.3f, reverb: 0.1f)
            .Mix(Voice.Strings, 0.14f, 0f, reverb: 0.4f)
            .Mix(Drum.Kick, 0.9f)
            .Mix(Drum.Snare, 0.7f, 0.05f, reverb: 0.12f)
            .Mix(Drum.ClosedHat, 0.27f, 0.3f)
            .Mix(Drum.OpenHat, 0.22f, 0.3f)
            .Mix(Drum.Crash, 0.33f, -0.25f, reverb: 0.1f)
            .Mix(Drum.TomHigh, 0.55f, 0.3f, reverb: 0.1f)
            .Mix(Drum.TomLow, 0.6f, -0.3f, reverb: 0.1f);

        // D# in the bars over B is that chord's major third, outside the natural E minor scale but
        // intended by the chord.
        s.Melody(Voice.SawLead, 0,
            "E5:3 B4:3 E5:2 G5:4 F#5:2 E5:2 | G5:3 E5:3 C5:2 E5:4 G5:2 A5:2 | A5:3 F#5:3 D5:2 A5:4 B5:2 A5:2 | F#5:4 D#5:4 B4:4 D#5:2 F#5:2 |" +
            "E5:3 B4:3 E5:2 G5:4 B5:4 | C6:3 B5:3 G5:2 E5:4 G5:4 | A5:2 B5:2 A5:2 F#5:2 D5:4 F#5:4 | D#5:2 F#5:2 B5:8 A5:2 F#5:2 |" +
            "A4:2 C5:2 E5:2 A5:6 G5:2 E5:2 | G5:4 E5:2 C5:2 G5:6 A5:2 | B5:4 G5:2 E5:2 B5:4 C6:2 B5:2 | A5:6 F#5:2 D5:4 F#5:4 |" +
            "E5:2 A5:2 C6:4 B5:2 A5:2 E5:4 | G5:2 C6:2 E6:4 D6:2 C6:2 G5:4 | F#5:2 B5:2 D#6:4 B5:2 A5:2 F#5:2 D#5:2 | E5:2 F#5:2 G5:2 A5:2 B5:8");

        // Each group of one 2-step and two 1-step notes fills a beat, so the fast pairs always
        // lead into the next one. Em sits on 40, the lowest root the builder yields.
        s.RootLine(Voice.Bass, "0:2 0:1 0:1 12:2 0:1 0:1 0:2 0:1 0:1 12:2 7:1 0:1", velocity: 0.9f);
        s.ChordHits(Voice.Power, "p:2 p:2 p:2 p:2 p:2 p:2 p:2 p:2", 0, 7, velocity: 0.8f);
        // Chords start on steps 0, 6 and 8. The middle one is off the beat and is played at 0.68
        // instead of 0.8.
        s.ChordHits(Voice.Power, "p:6 p:2 p:8", 8, 15, velocity: 0.8f);
        // The figure repeats every 8 steps, so the accented beats alternate between its lowest and
        // highest notes: 67 and 83 over Em.
        s.Arpeggio(Voice.Pluck, "0:1 1:1 2:1 3:1 4:1 3:1 2:1 1:1 0:1 1:1 2:1 3:1 4:1 3:1 2:1 1:1", 8, 15, velocity: 0.55f, octave: 1);
        s.ChordHits(Voice.Strings, "x:16", 8, 15, velocity: 0.45f);

        s.Drums(Drum.Kick, "X..x..x.X..x....", 0, 7);
        s.Drums(Drum.Kick, "X...X...X...X.x.", 8, 15);
        s.Drums(Drum.Snare, "....X.......X...", 0, 6);
        s.Drums(Drum.Snare, "....X.......XoXX", 7, 7);
        s.Drums(Drum.Snare, "....X.......X...", 8, 14);
        // The fill passes from snare (steps 8-11) to high tom (12-13) to low tom (14-15), so the
        // three patterns must be edited together.
        s.Drums(Drum.Snare, "....X...XoXo....", 15, 15);
        s.Drums(Drum.TomHigh, "............XX..", 15, 15);
        s.Drums(Drum.TomLow, "..............XX", 15, 15);
        s.Drums(Drum.ClosedHat, "XxoxXxoxXxoxXxox", 0, 7);
        s.Drums(Drum.ClosedHat, "x...x...x...x...", 8, 15);
        s.Drums(Drum.OpenHat, "..x...x...x...x.", 8, 15);
        s.Drums(Drum.Crash, "X...............", 0, 0);
        // Together the four crash calls mark the start of each four-bar group.
        s.Drums(Drum.Crash, "X...............", 4, 4);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        s.Drums(Drum.Crash, "X...............", 12, 12);
        return s.Build();
    }

    private static Song Victory()
    {
        // At 120 BPM a step is 5512.5 samples, which Math.Round takes to the even 5512, so the 12
        // bars last just under 24 s.
        var s = new SongBuilder(VictoryPlan)
            .Chords("C C F G | Am F G C | Ab Bb C G")
            .Effects(echoSteps: 4, echoFeedback: 0.25f, echoLevel: 0.2f, reverbRoom: 0.85f, reverbLevel: 0.4f)
            .Mix(Voice.Brass, 0.45f, 0f, echo: 0.1f, reverb: 0.35f)
            .Mix(Voice.Strings, 0.2f, 0f, reverb: 0.45f)
            .Mix(Voice.Bass, 0.45f, 0f, reverb: 0.05f)
            .Mix(Voice.Timpani, 0.5f, -0.15f, reverb: 0.25f)
            .Mix(Drum.Kick, 0.65f)
            .Mix(Drum.Snare, 0.5f, 0.1f, reverb: 0.2f)
            .Mix(Drum.ClosedHat, 0.14f, 0.3f)
            .Mix(Drum.Crash, 0.34f, -0.25f, reverb: 0.15f);

        // Written an octave above where it sounds: transpose lowers each note by 12, so the held
        // E6 of bar 10 (88) plays as 76.
        s.Melody(Voice.Brass, 0,
            "G4:3 G4:1 C5:4 E5:4 G5:4 | E5:3 G5:1 C6:12 | A5:4 F5:2 A5:2 C6:4 A5:4 | B5:4 G5:2 D5:2 G5:8 |" +
            "E5:4 A5:4 C6:4 B5:2 A5:2 | F5:4 A5:4 C6:4 D6:2 C6:2 | D6:4 B5:4 G5:4 A5:2 B5:2 | C6:12 r:4 |" +
            "C6:3 C6:1 Eb6:4 C6:4 Ab5:4 | D6:3 D6:1 F6:4 D6:4 Bb5:4 | E6:16 | D6:2 C6:2 B5:2 A5:2 G5:8",
            velocity: 0.85f, transpose: -12);

        s.ChordHits(Voice.Strings, "x:16", velocity: 0.5f);
        s.RootLine(Voice.Bass, "0:4 0:2 7:2 0:4 12:4", velocity: 0.8f);

        // the timpani plays each bar's root, so it is always in the chord
        s.RootLine(Voice.Timpani, "0:8 0:8", 0, 9, velocity: 0.9f);
        // Under the melody's held note the strokes double in speed at step 8: four of 2 steps,
        // then eight of 1. Bars 0-9, 10 and 11 have separate calls so no strokes pile up.
        s.RootLine(Voice.Timpani, "0:2 0:2 0:2 0:2 0:1 0:1 0:1 0:1 0:1 0:1 0:1 0:1", 10, 10, velocity: 0.85f);
        // One full-strength stroke on the root of G, the chord that leads back to the opening C.
        s.RootLine(Voice.Timpani, "0:16", 11, 11, velocity: 1f);
        // With no range given, the pattern covers bar 0 to the song's last.
        s.Drums(Drum.Kick, "X.......X.......");
        s.Drums(Drum.Snare, "....X.......X...", 0, 6);
        s.Drums(Drum.Snare, "....X...xoxoXxxx", 7, 7);
        s.Drums(Drum.Snare, "....X.......X...", 8, 10);
        s.Drums(Drum.Snare, "....X...xoxoXxxx", 11, 11);
        s.Drums(Drum.ClosedHat, "..x...x...x...x.");
        s.Drums(Drum.Crash, "X...............", 0, 0);
        s.Drums(Drum.Crash, "X...............", 4, 4);
        s.Drums(Drum.Crash, "X...............", 8, 8);
        // This extra crash falls with the long melody note and the start of the timpani roll.
        s.Drums(Drum.Crash, "X...............", 10, 10);
        return s.Build();
    }
}
