using System.Globalization;
using KiClash.Engine.Audio;

namespace KiClash.Game.Content.Sound;

/// <summary>Kinds of sound, each levelled to its own loudness.</summary>
public enum SoundCategory
{
    /// <summary>Blows landing, blocks, knock-downs, the knockout.</summary>
    Hit,
    /// <summary>Swings, jumps, landings, dashes: the fighters moving, under the blows they lead to.</summary>
    Move,
    /// <summary>Ki skills: fireballs, blasts, teleports, charges, the transformation.</summary>
    Skill,
    /// <summary>Sounds held while something lasts (charging, aura, beam, power boost), under the hits.</summary>
    Loop,
    /// <summary>Menu buttons.</summary>
    Interface,
    /// <summary>Coins, keys, the lucky roll, fanfares, the round gong.</summary>
    Reward,
    /// <summary>The three music tracks, under the effects.</summary>
    Music,
}

/// <summary>
/// One measured sound: its peak, loudness, the loudness its category asks for, and for a one-shot how far
/// it has died away where its closing fade begins (<see cref="SoundBank.ReleaseFrames"/>) and at its very end.
/// </summary>
public readonly record struct SoundLevel(string Name, SoundCategory Category, bool Loop, float PeakDb, float Lufs, float TargetLufs,
    float FadeStartDb, float TailDb)
{
    /// <summary>Loudness off the category's target, in dB.</summary>
    public float OffTarget => Lufs - TargetLufs;
}

/// <summary>
/// How the mix is levelled: every sound is set to the integrated loudness (<see cref="Loudness"/>) of its
/// category, whatever its peak, so a click sits with the other buttons and a beam loop under the blows.
/// </summary>
public static class SoundLevels
{
    /// <summary>How far a sound may sit from its category's loudness.</summary>
    public const float Tolerance = 2f;

    /// <summary>Target integrated loudness of a category, in LUFS.</summary>
    public static float Target(SoundCategory c) => c switch
    {
        SoundCategory.Hit => -17f,
        SoundCategory.Move => -20f,
        SoundCategory.Skill => -18f,
        SoundCategory.Loop => -23f,
        SoundCategory.Interface => -20f,
        SoundCategory.Reward => -19f,
        _ => -23f,
    };

    /// <summary>Measures samples made for a sound of the given category.</summary>
    public static SoundLevel Measure(string name, SoundCategory category, bool loop, float[] samples, int channels)
    {
        float tail = Loudness.Silent, fadeStart = Loudness.Silent;
        if (!loop && channels == 1)
        {
            tail = Loudness.TailDb(samples);
            fadeStart = Loudness.TailDb(samples, SoundBank.ReleaseFrames(samples.Length));
        }
        return new SoundLevel(name, category, loop, Loudness.PeakDb(samples), Loudness.Integrated(samples, channels),
            Target(category), fadeStart, tail);
    }

    /// <summary>Every effect of the bank and every music track, measured (synthesises what is not made yet).</summary>
    public static List<SoundLevel> MeasureAll()
    {
        GameAudio.WarmUpAll();
        var rows = new List<SoundLevel>();
        foreach (var e in SoundBank.Entries)
            rows.Add(Measure(e.Name, e.Category, e.Loop, SoundBank.Get(e.Number).GetSamples(), 1));
        foreach (var t in MusicLibrary.All)
        {
            var clip = MusicLibrary.Get(t);
            rows.Add(Measure(clip.Name, SoundCategory.Music, true, clip.GetSamples(), clip.Channels));
        }
        return rows;
    }

    /// <summary>A table of <paramref name="rows"/>, then each category's spread.</summary>
    public static string Report(IReadOnlyList<SoundLevel> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("sound                 category   peak dBFS   LUFS  target    off   fade starts   end (dB)");
        foreach (var r in rows)
            sb.AppendLine(string.Format(ci, "{0,-21} {1,-9} {2,9:0.0} {3,7:0.0} {4,6:0.0} {5,6:+0.0;-0.0;0.0} {6,13} {7,10}",
                r.Name, r.Category, r.PeakDb, r.Lufs, r.TargetLufs, MathF.Round(r.OffTarget, 1) + 0f,
                r.Loop ? "loop" : r.FadeStartDb.ToString("0.0", ci), r.Loop ? "" : r.TailDb.ToString("0.0", ci)));
        sb.AppendLine();
        foreach (var g in rows.GroupBy(r => r.Category))
            sb.AppendLine(string.Format(ci, "{0,-9} target {1,6:0.0} LUFS  measured {2,6:0.0} .. {3,6:0.0}  (worst {4:+0.0;-0.0;0.0} dB off)",
                g.Key, Target(g.Key), g.Min(r => r.Lufs), g.Max(r => r.Lufs), MathF.Round(g.MaxBy(r => MathF.Abs(r.OffTarget)).OffTarget, 1) + 0f));
        return sb.ToString();
    }
}
