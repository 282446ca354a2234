using KiClash.Engine.Audio;
using C = KiClash.Game.Content.Sound.SoundCategory;
using R = KiClash.Game.Content.Sound.SoundRecipes;

namespace KiClash.Game.Content.Sound;

/// <summary>Fills a mono buffer with a sound; <c>seconds</c> is the clip (or loop) length.</summary>
public delegate void SoundRecipe(float[] buffer, float seconds);

/// <summary>One row of the sound-effect table.</summary>
/// <param name="Number">the number the game plays it by</param>
/// <param name="Name">short name (shown in tools and logs)</param>
/// <param name="Seconds">clip length; for a loop, one full cycle</param>
/// <param name="Loop">played as a seamless loop (charging, aura, beam, power boost)</param>
/// <param name="Category">what kind of sound it is; each kind has its own loudness</param>
/// <param name="Trim">loudness relative to the category's (dB, within ±<see cref="SoundLevels.Tolerance"/>): a light hit a little under a heavy one</param>
/// <param name="Recipe">how it is made</param>
public sealed record SoundEntry(int Number, string Name, float Seconds, bool Loop, SoundCategory Category, float Trim, SoundRecipe Recipe)
{
    public int FrameCount => Dsp.Frames(Seconds);

    /// <summary>The integrated loudness the finished sound is set to, in LUFS.</summary>
    public float TargetLufs => SoundLevels.Target(Category) + Trim;
}

/// <summary>What a caller may know about an effect without making it.</summary>
public readonly record struct SoundInfo(int Number, string Name, bool Loop, SoundCategory Category, float TargetLufs, float Seconds, int FrameCount);

/// <summary>
/// The game's numbered sound effects, all synthesised (mono, 44100 Hz). A clip's length is known at once;
/// its samples are made on first <see cref="AudioClip.GetSamples"/> and kept.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Dsp.SampleRate;

    /// <summary>How much of what precedes a loop's start is faded into its end.</summary>
    public const float LoopCrossfadeSeconds = 0.2f;

    /// <summary>Time a loop recipe gets to settle (filters, echoes) before the loop may start.</summary>
    private const float LoopSettleSeconds = 0.1f;

    /// <summary>
    /// A one-shot's last 15 % (6 to 150 ms) fade out: what still rings there (a reverb's last whisper) ends
    /// smoothly. A recipe lets its sound die away before that, so the fade finishes a tail and never cuts one.
    /// </summary>
    public static int ReleaseFrames(int frames) => Math.Clamp(frames * 15 / 100, Dsp.Frames(0.006f), Dsp.Frames(0.15f));

    /// <summary>Stretch searched for a quiet zero crossing to start the loop on.</summary>
    private const float LoopStartWindowSeconds = 0.05f;

    // The table. Change names, lengths, loop flags, kinds and trims here; numbers must stay 0, 1, 2, ... in order.
    //   number  name                 seconds loop   kind         trim   recipe
    private static readonly SoundEntry[] Table =
    {
        new( 0, "ui_back",             0.16f, false, C.Interface,  0.0f, R.Back),
        new( 1, "ui_click",            0.045f,false, C.Interface,  0.0f, R.Click),  // most menu buttons
        new( 2, "hit_light",           0.20f, false, C.Hit,       -1.0f, R.HitLight),
        new( 3, "hit_medium",          0.30f, false, C.Hit,        0.0f, R.HitMedium),
        new( 4, "fireball_release",    0.80f, false, C.Skill,      0.0f, R.FireballRelease),  // a fireball leaves the hand
        new( 5, "hit_heavy",           0.50f, false, C.Hit,       +1.0f, R.HitHeavy),
        new( 6, "block",               0.35f, false, C.Hit,        0.0f, R.Block),
        new( 7, "jump",                0.25f, false, C.Move,       0.0f, R.Jump),
        new( 8, "land",                0.25f, false, C.Move,       0.0f, R.Land),
        new( 9, "dash",                0.36f, false, C.Move,       0.0f, R.Dash),
        new(10, "explosion",           1.80f, false, C.Skill,     -1.0f, R.Explosion),
        new(11, "ki_charge",           1.00f, false, C.Skill,      0.0f, R.KiCharge),
        new(12, "ki_blast",            0.45f, false, C.Skill,      0.0f, R.KiBlast),
        new(13, "ui_confirm",          0.40f, false, C.Interface,  0.0f, R.Confirm),  // confirming: play, buy, pick, roll
        new(14, "ui_denied",           0.45f, false, C.Interface,  0.0f, R.Denied),
        new(15, "teleport",            0.45f, false, C.Skill,      0.0f, R.Teleport),  // every teleport
        new(16, "beam_charge",         1.40f, false, C.Skill,      0.0f, R.BeamCharge),
        new(17, "disc_spin",           1.20f, false, C.Skill,      0.0f, R.DiscSpin),
        new(18, "transformation",      4.20f, false, C.Skill,     -1.5f, R.Transformation),  // the player transforms
        new(19, "punch_swing",         0.22f, false, C.Move,       0.0f, R.PunchSwing),  // each melee attack
        new(20, "charge_loop_a",       2.00f, true,  C.Loop,       0.0f, R.ChargeLoopA),  // charging, one fighter; stopped on pause and at match end
        new(21, "knockdown_hit",       0.90f, false, C.Hit,       +1.0f, R.KnockDown),  // a fighter takes a hit
        new(22, "shield",              1.10f, false, C.Skill,      0.0f, R.Shield),
        new(23, "knockout",            2.80f, false, C.Hit,       -1.5f, R.KnockOut),
        new(24, "round_gong",          3.50f, false, C.Reward,     0.0f, R.RoundGong),
        new(25, "coin",                0.60f, false, C.Reward,     0.0f, R.Coin),
        new(26, "key",                 0.55f, false, C.Reward,     0.0f, R.Key),
        new(27, "aura_loop",           3.00f, true,  C.Loop,       0.0f, R.AuraLoop),  // aura; stopped by the skill upkeep
        new(28, "beam_loop",           2.00f, true,  C.Loop,       0.0f, R.BeamLoop),  // beam firing; stopped as it ends
        new(29, "page_turn",           0.25f, false, C.Interface,  0.0f, R.PageTurn),
        new(30, "lucky_spin",          1.60f, false, C.Reward,    -1.5f, R.LuckySpin),
        new(31, "charge_loop_b",       2.00f, true,  C.Loop,       0.0f, R.ChargeLoopB),  // charging, the other fighter
        new(32, "power_loop_a",        2.00f, true,  C.Loop,       0.0f, R.PowerLoopA),  // power boost on, one fighter
        new(33, "power_loop_b",        2.00f, true,  C.Loop,       0.0f, R.PowerLoopB),  // power boost on, the other fighter
        new(34, "reward_fanfare",      1.40f, false, C.Reward,     0.0f, R.RewardFanfare),
        new(35, "kick_swing",          0.28f, false, C.Move,       0.0f, R.KickSwing),
        new(36, "countdown_beep",      0.20f, false, C.Interface,  0.0f, R.CountdownBeep),
        new(37, "level_up",            1.30f, false, C.Reward,     0.0f, R.LevelUp),
    };

    private static readonly AudioClip[] Clips = BuildClips();
    private static int renders;

    private static AudioClip[] BuildClips()
    {
        var clips = new AudioClip[Table.Length];
        for (int i = 0; i < Table.Length; i++)
        {
            if (Table[i].Number != i) throw new InvalidOperationException($"sound table row {i} is numbered {Table[i].Number}");
            int number = i;
            clips[i] = new AudioClip(Table[i].Name, SampleRate, 1, Table[i].FrameCount, () => Render(number));
        }
        return clips;
    }

    /// <summary>Number of effects; valid numbers are 0 .. Count − 1.</summary>
    public static int Count => Table.Length;

    /// <summary>The designer table, read-only.</summary>
    public static IReadOnlyList<SoundEntry> Entries => Table;

    /// <summary>How many times any effect has been synthesised in this run (each clip once, normally).</summary>
    public static int RenderCount => Volatile.Read(ref renders);

    public static bool IsValid(int number) => (uint)number < (uint)Table.Length;

    /// <summary>The clip for a number (samples not made until asked for).</summary>
    public static AudioClip Get(int number)
    {
        if (!IsValid(number)) throw new ArgumentOutOfRangeException(nameof(number), number, $"sound effects are numbered 0..{Count - 1}");
        return Clips[number];
    }

    /// <summary>The clip, or false for a number outside the table (the game ignores such numbers).</summary>
    public static bool TryGet(int number, out AudioClip clip)
    {
        if (IsValid(number)) { clip = Clips[number]; return true; }
        clip = null!;
        return false;
    }

    public static SoundInfo Info(int number)
    {
        var e = Table[IsValid(number) ? number : throw new ArgumentOutOfRangeException(nameof(number))];
        return new SoundInfo(e.Number, e.Name, e.Loop, e.Category, e.TargetLufs, e.Seconds, e.FrameCount);
    }

    /// <summary>Makes every effect now, spread over the worker threads.</summary>
    public static void WarmUp() => Parallel.For(0, Clips.Length, i => Clips[i].Prepare());

    /// <summary>Synthesises an effect afresh (no cache): the finished samples, ready to play.</summary>
    public static float[] Render(int number)
    {
        var e = Table[IsValid(number) ? number : throw new ArgumentOutOfRangeException(nameof(number))];
        Interlocked.Increment(ref renders);
        int frames = e.FrameCount;
        float[] samples;
        if (e.Loop)
        {
            int crossfade = Dsp.Frames(LoopCrossfadeSeconds);
            int earliest = crossfade + Dsp.Frames(LoopSettleSeconds);
            int window = Dsp.Frames(LoopStartWindowSeconds);
            var render = new float[earliest + window + frames];
            e.Recipe(render, e.Seconds);
            int start = SoundMix.QuietUpwardCrossing(render, earliest, earliest + window);
            samples = SoundMix.WrapLoop(render, start, frames, crossfade);
            SoundMix.RemoveMean(samples);
        }
        else
        {
            samples = new float[frames];
            e.Recipe(samples, e.Seconds);
            SoundMix.BlockDc(samples);
            SoundMix.RemoveMean(samples);
            SoundMix.FadeEdges(samples, Dsp.Frames(0.001f), ReleaseFrames(frames));
        }
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new InvalidOperationException($"sound '{e.Name}' produced a non-finite sample at {i}");
        SoundMix.SetLoudness(samples, 1, e.TargetLufs);
        return samples;
    }
}
