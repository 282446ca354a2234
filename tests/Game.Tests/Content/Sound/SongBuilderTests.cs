/*
 * Checks how SongBuilder turns note, chord and drum text into timed notes, and how MusicRenderer
 * wraps a ringing note round the loop. The builder tests start from OneBar, a single bar at 120
 * beats per minute with one chord, in which a pattern must fill 16 steps. The renderer test builds
 * its own song and measures the samples with SoundChecks.
 */
using KiClash.Game.Content.Sound;

namespace KiClash.Game.Tests.Content.Sound;

public class SongBuilderTests
{
    private static SongBuilder OneBar(string chord = "Am") =>
        new SongBuilder(new SongPlan("test", 120f, 1)).Chords(chord);

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("E2", 40)]
    public void Note_names_map_to_midi_numbers(string name, int midi) =>
        Assert.Equal(midi, SongBuilder.ParseNote(name));

    [Fact]
    public void Melody_places_notes_and_skips_rests()
    {
        var song = OneBar().Melody(Voice.Lead, 0, "C4:4 r:4 E4:8").Build();
        // Each token moves the position on by its length: C4 covers steps 0 to 3, the rest uses up
        // 4 to 7 without a note, and E4 starts at 8.
        Assert.Equal(new[] { (0, 4, 60), (8, 8, 64) }, song.Notes.Select(n => (n.Step, n.Steps, n.Midi)).ToArray());
    }

    [Fact]
    public void Chord_parts_follow_the_bar_chord()
    {
        var song = OneBar("Am").ChordHits(Voice.Pad, "x:16").RootLine(Voice.Bass, "0:8 12:8").Build();
        // Am becomes A3, C4 and E4.
        Assert.Equal(new[] { 57, 60, 64 }, song.Notes.Where(n => n.Voice == Voice.Pad).Select(n => n.Midi).ToArray());
        // The first number of each bass token is semitones above the chord root, so 0 gives 45 and
        // 12 gives 57, an octave higher.
        Assert.Equal(new[] { 45, 57 }, song.Notes.Where(n => n.Voice == Voice.Bass).Select(n => n.Midi).ToArray());
    }

    [Theory]
    [InlineData("melody", "C4:4 E4:4 G4:4 C5:3")]   // 15 steps
    [InlineData("melody", "C4:4 E4 G4:8")]          // no length
    [InlineData("melody", "H4:16")]                 // no such note
    [InlineData("drums", "x...x...x...x..")]        // 15 steps
    [InlineData("drums", "x...x...q...x...")]       // unknown hit
    [InlineData("chords", "x:8 y:8")]               // unknown chord hit
    public void Malformed_patterns_are_rejected(string part, string pattern)
    {
        var b = OneBar();
        // The builder is made outside the lambda, so only the pattern call can supply the expected
        // exception.
        Assert.Throws<FormatException>(() =>
        {
            switch (part)
            {
                case "melody": b.Melody(Voice.Lead, 0, pattern); break;
                case "drums": b.Drums(Drum.Kick, pattern); break;
                default: b.ChordHits(Voice.Pad, pattern); break;
            }
        });
    }
}

public class MusicRendererTests
{
    [Fact]
    public void A_note_ringing_past_the_loop_end_carries_on_at_the_loop_start()
    {
        // one 2 s bar, a single pad chord in the last beat: its release (0.7 s) runs over the end
        var song = new SongBuilder(new SongPlan("tail", 120f, 1)).Chords("C")
            .ChordHits(Voice.Pad, "r:12 x:4").Mix(Voice.Pad, 0.5f, reverb: 0f).Build();
        // The chord starts at step 12, which is 1.5 s, and is held to 2 s. Its 0.7 s release
        // therefore lands on 0 to 0.7 s of the loop, leaving 1 s silent.
        var s = MusicRenderer.Render(song);
        int frames = s.Length / 2;

        double head = SoundChecks.Rms(s, 0, 4410, 0, 2);    // first 0.1 s: only the wrapped tail sounds here
        double middle = SoundChecks.Rms(s, 44100, 4410, 0, 2); // 1 s in: silence between tail and note
        Assert.True(head > 0.02, $"tail missing at the start ({head:F4})");
        Assert.True(middle < 1e-3, $"sound where there should be none ({middle:F4})");
        Assert.True(SoundChecks.WrapStep(s, 0, 2) <= 3 * SoundChecks.MeanStep(s, 0, 2) + 1e-4);
        // The tail must be folded back in, not appended, so the length stays that of the plan.
        Assert.Equal(new SongPlan("tail", 120f, 1).Frames, frames);
    }
}
