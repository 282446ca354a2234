/*
 * Fills a mono buffer for each numbered effect; the table in SoundBank pairs every row with one
 * method here, and SoundBank.Render calls it on a fresh, silent buffer. One-shot recipes add
 * layers on top of each other, some from the helpers in Layers and some from per-sample loops,
 * then usually run Saturate and finally an echo or reverb over the whole mix. Loop recipes write
 * each sample outright and rely on tones that close over the loop length. No state is shared:
 * oscillators, filters and noise sources are created per call, which lets the bank's warm-up run
 * recipes in parallel. Variants of one idea share the private builders Blast, RisingPower,
 * EnergyLoop and PowerLoop.
 */
using static KiClash.Game.Content.Sound.Layers;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// How each sound effect is made. Every recipe fills a mono buffer; the bank then removes DC, fades the
/// edges (or wraps a loop) and sets the level, so recipes only care about the sound itself.
/// Loop recipes get a buffer a little longer than the loop and must keep steady (no attack or fade):
/// the loop is cut from it once it has settled;
/// <c>seconds</c> is the loop length, for tuning tones with <see cref="Dsp.LoopHz"/>.
/// </summary>
internal static class SoundRecipes
{
    // ---------------------------------------------------------------- menu

    public static void Back(float[] b, float seconds)
    {
        // Two short notes, the second lower (784 then 523 Hz), so the button reads as going back.
        // The quiet sine at 1046 Hz doubles the second note an octave up.
        Tone(b, 0.000f, 0.045f, 784f, Wave.Triangle, 0.8f, decay: 0.05f, sustain: 0.5f, release: 0.02f);
        Tone(b, 0.055f, 0.050f, 523f, Wave.Triangle, 0.8f, decay: 0.06f, sustain: 0.4f, release: 0.04f);
        Tone(b, 0.055f, 0.050f, 1046f, Wave.Sine, 0.15f, decay: 0.03f, sustain: 0.2f, release: 0.03f);
    }

    public static void Click(float[] b, float seconds)
    {
        NoiseBurst(b, 0f, NoiseColour.Band, 3800f, 1.5f, 0.0035f, 1.0f, 101);
        var osc = new Osc();
        var amp = new Decay(1f, 0.006f);
        // Adds to the buffer rather than assigning, because the noise tick is already in it. The
        // same holds for every one-shot loop below.
        for (int i = 0; i < b.Length; i++) b[i] += osc.Sine(1900f) * amp.Next() * 0.5f;
    }

    public static void Confirm(float[] b, float seconds)
    {
        // Each of the two notes is a filtered pulse with a sine one octave below it. The second
        // note, 1568 Hz, is a fifth above the first, so the pair rises where Back falls.
        Tone(b, 0.000f, 0.06f, 1046.5f, Wave.Pulse, 0.5f, decay: 0.08f, sustain: 0.5f, release: 0.03f, lowPassHz: 6000f);
        Tone(b, 0.000f, 0.06f, 523.3f, Wave.Sine, 0.3f, decay: 0.08f, sustain: 0.5f, release: 0.03f);
        Tone(b, 0.070f, 0.14f, 1568f, Wave.Pulse, 0.5f, decay: 0.15f, sustain: 0.4f, release: 0.10f, lowPassHz: 7000f);
        Tone(b, 0.070f, 0.14f, 784f, Wave.Sine, 0.3f, decay: 0.15f, sustain: 0.4f, release: 0.10f);
        // Comes last because it works on what the buffer already holds; a tone added after it
        // would have no echo.
        AddEcho(b, 0.085f, 0.25f, 0.25f);
    }

    public static void Denied(float[] b, float seconds)
    {
        // Each buzz is a square and a saw about a semitone apart, which makes them beat roughly:
        // 207.7 - 196 = 11.7 times a second here and 164.8 - 155.6 = 9.2 times in the second,
        // lower buzz.
        Tone(b, 0.00f, 0.11f, 196f, Wave.Square, 0.6f, decay: 0.2f, sustain: 0.8f, release: 0.02f, lowPassHz: 1600f);
        Tone(b, 0.00f, 0.11f, 207.7f, Wave.Saw, 0.35f, decay: 0.2f, sustain: 0.8f, release: 0.02f, lowPassHz: 1600f);
        Tone(b, 0.16f, 0.16f, 155.6f, Wave.Square, 0.6f, decay: 0.2f, sustain: 0.8f, release: 0.05f, lowPassHz: 1400f);
        Tone(b, 0.16f, 0.16f, 164.8f, Wave.Saw, 0.35f, decay: 0.2f, sustain: 0.8f, release: 0.05f, lowPassHz: 1400f);
    }

    public static void PageTurn(float[] b, float seconds)
    {
        Whoosh(b, 0f, 0.20f, 1800f, 4200f, 2500f, 0.07f, 0.8f, 0.9f, 291);
        NoiseBurst(b, 0.17f, NoiseColour.Low, 900f, 0.7f, 0.012f, 0.5f, 292);
    }

    public static void Coin(float[] b, float seconds)
    {
        Tone(b, 0.000f, 0.07f, 987.8f, Wave.Square, 0.5f, decay: 0.3f, sustain: 0.8f, release: 0.01f, lowPassHz: 9000f);
        Tone(b, 0.075f, 0.30f, 1318.5f, Wave.Square, 0.5f, decay: 0.25f, sustain: 0.2f, release: 0.10f, lowPassHz: 9000f);
        // Struck together with the second note and tuned to twice its pitch (2 x 1318.5 = 2637
        // Hz), so it brightens that note instead of sounding as a third one.
        Bell(b, 0.075f, 2637f, 3.5f, 1.5f, 0.08f, 0.15f);
    }

    public static void Key(float[] b, float seconds)
    {
        Bell(b, 0.00f, 2800f, 2.76f, 2.5f, 0.07f, 0.6f);
        Bell(b, 0.07f, 3400f, 2.76f, 2.0f, 0.06f, 0.45f);
        Bell(b, 0.16f, 2500f, 3.14f, 2.5f, 0.10f, 0.5f);
        // The noise ticks share their start times with the first and last bells, at 0 and 0.16 s;
        // move them together or the strike parts from its ring.
        NoiseBurst(b, 0.00f, NoiseColour.High, 6000f, 0.7f, 0.004f, 0.3f, 261);
        NoiseBurst(b, 0.16f, NoiseColour.High, 6000f, 0.7f, 0.004f, 0.25f, 262);
        AddReverb(b, 0.15f, 0.5f, 0.3f);
    }

    public static void LuckySpin(float[] b, float seconds)
    {
        // Ratchet ticks that slow down like a wheel running out of spin, each a little lower.
        float t = 0f, gap = 0.035f;
        int k = 0;
        // Stops starting ticks 0.3 s before the end, which leaves the last one room to die before
        // the bank's closing fade of 0.15 s. For the table's 1.6 s clip that gives 18 ticks, the
        // last near 1.29 s. The loop ends because gap only grows.
        while (t < seconds - 0.3f)
        {
            // Falls with elapsed time and not per tick: 2400 Hz at the start, about 1915 Hz at the
            // last tick.
            float pitch = 2400f - 600f * (t / seconds);
            NoiseBurst(b, t, NoiseColour.Band, pitch * 1.6f, 2.5f, 0.004f, 0.8f, 300u + (uint)k);
            Tone(b, t, 0.012f, pitch, Wave.Triangle, 0.4f, decay: 0.01f, sustain: 0.2f, release: 0.015f);
            t += gap;
            // Each pause is 9 % longer than the one before, from 35 ms to about 150 ms after the
            // last tick.
            gap *= 1.09f;
            k++;
        }
    }

    public static void RewardFanfare(float[] b, float seconds)
    {
        // A rising major chord, one note every 0.09 s, with the top note held for 0.55 s. That
        // note starts at 3 x 0.09 = 0.27 s, and the chord and bell further down use 0.27 directly,
        // so a change of step or note count must be carried over to them.
        float[] notes = { 523.3f, 659.3f, 784f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.09f;
            float len = i == notes.Length - 1 ? 0.55f : 0.08f;
            Tone(b, at, len, notes[i], Wave.Pulse, 0.35f, decay: 0.3f, sustain: 0.6f, release: 0.25f, lowPassHz: 5000f);
            // The 0.3 % detune makes the saw beat slowly against the pulse, about 3 times a second
            // on the top note.
            Tone(b, at, len, notes[i] * 1.003f, Wave.Saw, 0.25f, decay: 0.3f, sustain: 0.6f, release: 0.25f, lowPassHz: 3500f);
        }
        // the held chord under the top note
        Tone(b, 0.27f, 0.55f, 659.3f, Wave.Saw, 0.18f, attack: 0.02f, decay: 0.4f, sustain: 0.6f, release: 0.3f, lowPassHz: 3000f);
        Tone(b, 0.27f, 0.55f, 784f, Wave.Saw, 0.18f, attack: 0.02f, decay: 0.4f, sustain: 0.6f, release: 0.3f, lowPassHz: 3000f);
        Bell(b, 0.27f, 2093f, 3.0f, 1.2f, 0.25f, 0.15f);
        AddReverb(b, 0.2f, 0.7f, 0.4f);
    }

    public static void CountdownBeep(float[] b, float seconds)
    {
        Tone(b, 0f, 0.12f, 880f, Wave.Sine, 0.7f, decay: 0.2f, sustain: 0.8f, release: 0.05f);
        Tone(b, 0f, 0.12f, 880f, Wave.Pulse, 0.2f, decay: 0.2f, sustain: 0.8f, release: 0.05f, lowPassHz: 3000f);
    }

    public static void LevelUp(float[] b, float seconds)
    {
        float[] notes = { 784f, 987.8f, 1174.7f, 1568f, 1975.5f };
        // The strikes come 0.06 s apart, the fifth at 0.24 s, while earlier bells are still
        // ringing, so the run piles up into a chord.
        for (int i = 0; i < notes.Length; i++) Bell(b, i * 0.06f, notes[i], 2.0f, 1.8f, 0.18f, 0.45f);
        var glitter = new Noise(371);
        var hp = new Svf(7000f, 0.7f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float env = Shape.Hump(t, 0.25f, 0.2f);
            // A second random draw gates the glitter sample by sample: about three in ten pass at
            // full level and the rest at a fifth. The gate follows the high-pass, so the filter
            // does not smooth its jumps.
            b[i] += hp.High(glitter.Next()) * env * 0.12f * (glitter.Next01() < 0.3f ? 1f : 0.2f);
        }
        AddReverb(b, 0.25f, 0.75f, 0.35f);
    }

    // ---------------------------------------------------------------- fight: hits and movement

    public static void HitLight(float[] b, float seconds)
    {
        // The light, medium and heavy hits share one build: a high noise crack, a longer noise
        // body and a falling thump. Weight comes from the numbers; the thump ends at 140, 85 and
        // 52 Hz in turn, rings longer each time and is driven harder into Saturate. Keep that
        // order when tuning one of them.
        NoiseBurst(b, 0f, NoiseColour.High, 3500f, 0.7f, 0.003f, 0.8f, 21);
        NoiseBurst(b, 0f, NoiseColour.Band, 2000f, 0.9f, 0.016f, 1.0f, 22);
        Thump(b, 0f, 320f, 140f, 0.012f, 0.03f, 0.9f);
        Saturate(b, 1.6f);
    }

    public static void HitMedium(float[] b, float seconds)
    {
        NoiseBurst(b, 0f, NoiseColour.High, 3000f, 0.7f, 0.004f, 0.9f, 31);
        NoiseBurst(b, 0f, NoiseColour.Band, 1300f, 0.8f, 0.03f, 1.0f, 32);
        Thump(b, 0f, 240f, 85f, 0.02f, 0.06f, 1.1f, 1.5f);
        Saturate(b, 2.0f);
    }

    public static void HitHeavy(float[] b, float seconds)
    {
        NoiseBurst(b, 0f, NoiseColour.High, 2500f, 0.7f, 0.005f, 1.0f, 51);
        NoiseBurst(b, 0f, NoiseColour.Low, 2800f, 0.8f, 0.05f, 1.0f, 52);
        Thump(b, 0f, 200f, 52f, 0.03f, 0.11f, 1.4f, 1.8f);
        Saturate(b, 2.2f);
        // Added after Saturate, so the reverb tail itself is not distorted. Most recipes with both
        // keep this order.
        AddReverb(b, 0.08f, 0.5f, 0.5f);
    }

    public static void KnockDown(float[] b, float seconds)
    {
        // bone crack, crunch sweeping dark, and a sub drop that lands the body on the ground
        NoiseBurst(b, 0f, NoiseColour.High, 3000f, 0.8f, 0.006f, 1.2f, 211);
        var noise = new Noise(212);
        var lp = new Svf(6000f, 0.9f);
        var env = new Decay(1f, 0.08f);
        var cut = new Sweep(6000f, 350f, 0.25f);
        // 0.6 s is 7.5 times the 0.08 s decay, so nothing audible is lost by stopping there.
        // Math.Min guards against a buffer shorter than that.
        int n = Math.Min(b.Length, Dsp.Frames(0.6f));
        for (int i = 0; i < n; i++)
        {
            // The filter is retuned only every eighth sample (about 0.18 ms), but the sweep must
            // step on every sample. Without the else branch it would take eight times its 0.25 s
            // to fall.
            if ((i & 7) == 0) lp.Set(cut.Next(), 0.9f); else cut.Next();
            b[i] += lp.Low(noise.Next()) * env.Next() * 1.1f;
        }
        Thump(b, 0f, 160f, 38f, 0.05f, 0.24f, 1.6f, 2f);
        Thump(b, 0.005f, 420f, 180f, 0.01f, 0.025f, 0.5f);
        Saturate(b, 2.4f);
        AddReverb(b, 0.12f, 0.7f, 0.5f);
    }

    public static void Block(float[] b, float seconds)
    {
        // a guard: short metallic clang over a dull pad of impact
        Bell(b, 0f, 1180f, 1.41f, 4f, 0.07f, 0.7f);
        Bell(b, 0f, 1730f, 2.23f, 3f, 0.05f, 0.4f);
        NoiseBurst(b, 0f, NoiseColour.High, 4500f, 0.7f, 0.006f, 0.6f, 61);
        Thump(b, 0f, 180f, 110f, 0.02f, 0.035f, 0.6f);
        Saturate(b, 1.4f);
        AddReverb(b, 0.1f, 0.4f, 0.4f);
    }

    public static void Jump(float[] b, float seconds)
    {
        Whoosh(b, 0f, 0.22f, 400f, 2600f, 1800f, 0.08f, 1.1f, 1.0f, 71);
        var osc = new Osc();
        // The chirp rises within 0.12 s and the loop ends at 0.16 s, under the longer whoosh that
        // carries the rest of the jump.
        var f = new Sweep(260f, 720f, 0.12f);
        int n = Math.Min(b.Length, Dsp.Frames(0.16f));
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            b[i] += osc.Sine(f.Next()) * Shape.Hump(t, 0.01f, 0.04f) * 0.25f;
        }
    }

    public static void Land(float[] b, float seconds)
    {
        Thump(b, 0f, 130f, 48f, 0.025f, 0.05f, 1.0f, 1.5f);
        NoiseBurst(b, 0f, NoiseColour.Low, 900f, 0.7f, 0.03f, 0.8f, 81);
        NoiseBurst(b, 0.004f, NoiseColour.Band, 2500f, 1.2f, 0.012f, 0.25f, 82); // grit scattering
    }

    public static void Dash(float[] b, float seconds)
    {
        Whoosh(b, 0f, 0.33f, 2400f, 1500f, 500f, 0.05f, 0.9f, 1.0f, 91);
        Whoosh(b, 0.01f, 0.25f, 5000f, 7000f, 3000f, 0.04f, 1.2f, 0.35f, 92);
    }

    public static void PunchSwing(float[] b, float seconds)
    {
        Whoosh(b, 0f, 0.20f, 700f, 2200f, 800f, 0.055f, 1.0f, 1.0f, 191);
        Whoosh(b, 0f, 0.12f, 300f, 600f, 250f, 0.05f, 0.8f, 0.35f, 192);
    }

    public static void KickSwing(float[] b, float seconds)
    {
        // The same two-layer build as PunchSwing, but longer (0.26 against 0.20 s) and lower
        // throughout, for a heavier limb.
        Whoosh(b, 0f, 0.26f, 400f, 1400f, 450f, 0.08f, 0.9f, 1.0f, 351);
        Whoosh(b, 0f, 0.18f, 180f, 420f, 160f, 0.07f, 0.7f, 0.45f, 352);
    }

    public static void Teleport(float[] b, float seconds)
    {
        // zip up out of sight, then a sparkle where the fighter was
        var osc = new Osc();
        var fm = new FmOsc();
        var f = new Sweep(300f, 4200f, 0.13f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float hz = f.Next();
            // Full level is reached after 20 ms and held until the zip tops out at 0.13 s, then it
            // falls to about 5 % by 0.22 s. Both branches give 1 at 0.13 s, so there is no click.
            // The first relies on Smooth holding at 1 past its end, since t / 0.02 goes up to 6.5.
            float env = t < 0.13f ? Shape.Smooth(t / 0.02f) : MathF.Exp(-(t - 0.13f) / 0.03f);
            b[i] += (osc.Square(hz, 0.3f) * 0.35f + fm.Next(hz, 1.5f, 1.2f) * 0.5f) * env;
        }
        Whoosh(b, 0.02f, 0.35f, 2000f, 6000f, 9000f, 0.12f, 0.8f, 0.5f, 151);
        // Starts at 0.13 s, just as the zip begins to fade, so the sparkle takes over from it.
        Bell(b, 0.13f, 3520f, 1.5f, 2f, 0.06f, 0.25f);
        Bell(b, 0.17f, 4700f, 1.5f, 2f, 0.05f, 0.18f);
        AddEcho(b, 0.06f, 0.3f, 0.3f, 6000f);
    }

    public static void Explosion(float[] b, float seconds) => Blast(b, 1f, 101);

    public static void KnockOut(float[] b, float seconds)
    {
        // the final blow: a heavy hit, a boom, and a falling tone as the loser drops
        Blast(b, 0.7f, 231);
        Thump(b, 0f, 220f, 45f, 0.04f, 0.2f, 0.9f, 2f);
        NoiseBurst(b, 0f, NoiseColour.High, 2800f, 0.8f, 0.007f, 0.9f, 232);
        // Spans the whole clip, so the falling tone stretches with the length given in the table.
        Glide(b, 0f, seconds, 420f, 70f, 1.1f, 0.06f, 0.4f, 0.25f, 0.22f);
        Saturate(b, 1.6f);
        AddReverb(b, 0.2f, 0.85f, 0.5f);
    }

    /// <summary>
    /// Shared by Explosion, KnockOut and Transformation. It ends with Saturate and AddReverb over
    /// the entire buffer, so whatever is already there gets distorted and reverberated too. Call it
    /// first, as KnockOut does, or on a buffer of its own, as Transformation does. gain scales the
    /// layers before Saturate, so it changes how hard they are driven as well as how loud they are.
    /// </summary>
    private static void Blast(float[] b, float gain, uint seed)
    {
        var noise = new Noise(seed);
        var lp = new Svf(8000f, 0.8f);
        var cut = new Sweep(9000f, 250f, 1.0f);
        var rumble = new OnePoleLowPass(180f);
        // The offset seed keeps the crackle from drawing the same random sequence as the noise.
        var crackle = new Crackle(seed + 7, 0.003f);
        var hp = new OnePoleHighPass(1500f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float c = cut.Next();
            // True at i = 0 as well, so the cutoff given to the constructor is replaced before the
            // first sample is filtered. The sweep steps outside the test to stay in real time.
            if ((i & 7) == 0) lp.Set(c, 0.8f);
            float env = (t < 0.004f ? t / 0.004f : 1f) * MathF.Exp(-t / 0.38f);
            float w = noise.Next();
            // One noise sample feeds both layers. The rumble fades more slowly than the filtered
            // roar (at 1 s it is at 19 % against 7 %), so the blast ends in its low part.
            float x = lp.Low(w) * env + rumble.Process(w) * 2.5f * MathF.Exp(-t / 0.6f);
            float debris = MathF.Exp(-t / 0.5f);
            // debris thins the crackle and also quietens it: at 0.5 s both the rate, from 60 to
            // about 22, and the level are down to 37 %.
            x += hp.Process(crackle.Next(60f * debris)) * 0.8f * debris;
            b[i] += x * gain;
        }
        Thump(b, 0f, 90f, 32f, 0.08f, 0.35f, 1.3f * gain, 1.8f);
        Saturate(b, 2.0f);
        AddReverb(b, 0.18f, 0.85f, 0.55f);
    }

    // ---------------------------------------------------------------- fight: ki

    public static void FireballRelease(float[] b, float seconds)
    {
        // whoosh of the throw + a burning energy tone diving away + crackling fire
        Whoosh(b, 0f, 0.55f, 300f, 1600f, 500f, 0.06f, 0.8f, 1.0f, 41);
        // The second saw starts part-way through its cycle, so the two do not begin in step and
        // peak together on the first samples.
        var saw1 = new Osc(); var saw2 = new Osc(0.37f);
        var fm = new FmOsc();
        var lp = new Svf(3000f, 1.2f);
        var pitch = new Sweep(620f, 150f, 0.5f);
        var cut = new Sweep(5000f, 600f, 0.6f);
        var crackle = new Crackle(42, 0.003f);
        var hp = new OnePoleHighPass(2000f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float hz = pitch.Next();
            float c = cut.Next();
            if ((i & 7) == 0) lp.Set(c, 1.2f);
            float env = Shape.Hump(t, 0.012f, 0.18f);
            // The modulation depth follows the envelope, so the tone loses brightness as it loses
            // level. The second saw, 1.2 % sharp, thickens the sound.
            float tone = lp.Low(saw1.Saw(hz) + saw2.Saw(hz * 1.012f)) * 0.45f + fm.Next(hz * 0.5f, 1.0f, 2.5f * env) * 0.4f;
            b[i] += tone * env + hp.Process(crackle.Next(90f * env)) * 0.7f * env;
        }
        Thump(b, 0f, 180f, 70f, 0.03f, 0.07f, 0.6f);
        Saturate(b, 1.8f);
        AddReverb(b, 0.1f, 0.6f, 0.5f);
    }

    public static void KiCharge(float[] b, float seconds)
    {
        RisingPower(b, seconds, 110f, 440f, 500f, 4500f, 111);
    }

    public static void BeamCharge(float[] b, float seconds)
    {
        RisingPower(b, seconds, 73.4f, 220f, 300f, 5000f, 161);
        // Added after RisingPower has run its own Saturate, so the whine stays a pure sine over
        // the driven swell.
        var osc = new Osc();
        var whine = new Sweep(600f, 2600f, seconds);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i * Dsp.InvSampleRate;
            b[i] += osc.Sine(whine.Next()) * 0.12f * Shape.Smooth(t / seconds) * SpinDown(t, seconds, 0.3f);
        }
    }

    /// <summary>Swell of detuned saws and roar whose pitch and brightness climb to the end.</summary>
    private static void RisingPower(float[] b, float seconds, float fromHz, float toHz, float fromCut, float toCut, uint seed)
    {
        var a = new Osc(); var c = new Osc(0.31f); var d = new Osc(0.77f);
        var sub = new Osc();
        var lp = new Svf(fromCut, 1.4f);
        // The climb leaves the last 0.4 s for the release. The clip must therefore be longer than
        // 0.4 s, or the sweeps and the division by climb break down; the table's 1.0 and 1.4 s
        // give climbs of 0.6 and 1.0 s.
        float climb = seconds - 0.4f;
        var pitch = new Sweep(fromHz, toHz, climb);
        var cut = new Sweep(fromCut, toCut, climb);
        var noise = new Noise(seed);
        var roar = new Svf(800f, 0.8f);
        var crackle = new Crackle(seed + 1, 0.003f);
        var hp = new OnePoleHighPass(2500f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float u = MathF.Min(1f, t / climb);
            float hz = pitch.Next();
            float cf = cut.Next();
            if ((i & 7) == 0) { lp.Set(cf, 1.4f); roar.Set(cf * 0.4f, 0.8f); }
            // u is squared so that most of the growth comes late: 0.25 at the start, 0.44
            // half-way, 1 when the climb ends. SpinDown takes over at that same moment and brings
            // it down by about 45 dB.
            float swell = (0.25f + 0.75f * u * u) * SpinDown(t, seconds, seconds - climb); // lets go at full power
            float tone = lp.Low(a.Saw(hz) + c.Saw(hz * 1.007f) + d.Saw(hz * 1.498f) * 0.6f) * 0.35f;
            tone += sub.Sine(hz * 0.5f) * 0.4f;
            float x = tone + roar.Band(noise.Next()) * 0.5f + hp.Process(crackle.Next(20f + 80f * u)) * 0.6f;
            b[i] += x * swell;
        }
        Saturate(b, 1.6f);
    }

    public static void KiBlast(float[] b, float seconds)
    {
        var fm = new FmOsc();
        var pitch = new Sweep(1500f, 180f, 0.16f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float env = Shape.Hump(t, 0.003f, 0.07f);
            // The envelope sets both modulation depth and level, so the shot starts bright and
            // hard and turns duller as it fades.
            b[i] += fm.Next(pitch.Next(), 0.5f, 3f * env) * env * 0.8f;
        }
        NoiseBurst(b, 0f, NoiseColour.Band, 1800f, 0.8f, 0.05f, 0.7f, 121);
        Thump(b, 0f, 200f, 70f, 0.02f, 0.05f, 0.7f);
        Saturate(b, 1.8f);
        AddReverb(b, 0.08f, 0.5f, 0.5f);
    }

    public static void DiscSpin(float[] b, float seconds)
    {
        // a cutting disc of energy: a whirring buzz that rises as it spins up
        var saw = new Osc(); var saw2 = new Osc(0.5f);
        var whirl = new Osc();
        var bp = new Svf(1200f, 1.5f);
        var pitch = new Sweep(140f, 200f, seconds);
        var noise = new Noise(171);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float hz = pitch.Next();
            // The whirl quickens from 18 to 28 turns a second over the clip. wob stays within 0 to
            // 1 and drives both the filter (900 to 2300 Hz) and the level (55 to 100 %), so each
            // turn is heard as a brighter, louder pass.
            float wob = 0.5f + 0.5f * whirl.Sine(18f + 10f * t / seconds);
            if ((i & 15) == 0) bp.Set(900f + 1400f * wob, 1.5f);
            float x = bp.Band(saw.Saw(hz) + saw2.Saw(hz * 2.01f) * 0.5f + noise.Next() * 0.3f);
            float env = Shape.Smooth(t / 0.06f) * (1f - 0.3f * t / seconds) * SpinDown(t, seconds, 0.35f);
            b[i] += x * (0.55f + 0.45f * wob) * env;
        }
        Saturate(b, 1.8f);
    }

    /// <summary>1, then over the last <paramref name="last"/> seconds an exponential fall of about 45 dB.</summary>
    private static float SpinDown(float t, float seconds, float last) =>
        t < seconds - last ? 1f : MathF.Exp(-(t - (seconds - last)) * 5.2f / last);

    public static void Shield(float[] b, float seconds)
    {
        var a = new Osc(); var c = new Osc(0.25f);
        var f = new Sweep(380f, 760f, 0.25f);
        var trem = new Osc();
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float hz = f.Next();
            float env = Shape.Hump(t, 0.05f, 0.2f) * (0.8f + 0.2f * trem.Sine(14f));
            b[i] += (a.Sine(hz) + c.Triangle(hz * 1.505f) * 0.4f) * env * 0.6f;
        }
        // The bells sit at two and three times the 760 Hz on which the sweep ends, so they ring in
        // tune with the raised shield.
        Bell(b, 0.04f, 1520f, 1.41f, 2.5f, 0.2f, 0.35f);
        Bell(b, 0.06f, 2280f, 1.41f, 2f, 0.16f, 0.2f);
        Whoosh(b, 0f, 0.3f, 1000f, 4000f, 3000f, 0.06f, 0.9f, 0.3f, 221);
        AddReverb(b, 0.2f, 0.7f, 0.35f);
    }

    public static void Transformation(float[] b, float seconds)
    {
        // a long climb of roar and chord, then the burst of the new form
        const float burstAt = 1.75f;
        var saws = new Osc[6];
        for (int k = 0; k < saws.Length; k++) saws[k] = new Osc(k * 0.17f);
        // Needs an entry for every oscillator in saws, since both are indexed by the same k. The
        // pairs 1 / 1.006 and 2 / 2.012 beat; 1.498 and 3 add fifths.
        float[] ratios = { 1f, 1.006f, 1.498f, 2f, 2.012f, 3f };
        var sub = new Osc();
        var lp = new Svf(200f, 1.6f);
        var noise = new Noise(181);
        var roar = new Svf(400f, 0.7f);
        var crackle = new Crackle(182, 0.003f);
        var hp = new OnePoleHighPass(2500f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            float rise = Math.Clamp(t / burstAt, 0f, 1f);
            float hz = Shape.ExpLerp(55f, 220f, rise);
            // The filter opens up to the burst and closes again after it. Both branches meet at
            // 6000 Hz, so the brightness does not jump.
            float cf = t < burstAt ? Shape.ExpLerp(200f, 6000f, rise) : Shape.ExpLerp(6000f, 1500f, (t - burstAt) / (seconds - burstAt));
            if ((i & 7) == 0) { lp.Set(cf, 1.6f); roar.Set(cf * 0.5f, 0.7f); }
            float sum = 0f;
            for (int k = 0; k < saws.Length; k++) sum += saws[k].Saw(hz * ratios[k]);
            // The climb grows with the square of rise and reaches 1 at the burst; the second
            // branch starts at 1.2, a deliberate-sounding kick upwards, and then dies with a 0.3 s
            // time constant.
            float env = t < burstAt ? 0.2f + 0.8f * rise * rise : MathF.Exp(-(t - burstAt) / 0.3f) * 1.2f;
            float x = lp.Low(sum) * 0.22f + sub.Sine(hz * 0.5f) * 0.5f + roar.Band(noise.Next()) * 0.6f;
            x += hp.Process(crackle.Next(30f + 120f * rise)) * 0.6f;
            b[i] += x * env;
        }
        int burstStart = Dsp.Frames(burstAt);
        // The blast gets its own buffer because Blast starts at sample 0 and processes everything
        // it is given; run on b it would distort the climb. The clip must be longer than burstAt,
        // or the length here goes negative: 4.2 s leaves 2.45 s for the burst.
        var burst = new float[b.Length - burstStart];
        Blast(burst, 1f, 183);
        SoundMix.AddInto(b, burst, burstStart, 0.7f);
        Bell(b, burstAt, 880f, 2f, 3f, 0.35f, 0.35f);
        Bell(b, burstAt, 1320f, 2f, 3f, 0.3f, 0.25f);
        Saturate(b, 1.8f);
        AddReverb(b, 0.15f, 0.85f, 0.5f);
    }

    public static void RoundGong(float[] b, float seconds)
    {
        // inharmonic partials with their own decays; the upper ones bloom a moment after the strike,
        // which is what makes a gong swell instead of just ringing
        float[] ratio = { 1f, 1.52f, 2.03f, 2.61f, 3.27f, 4.11f, 5.02f, 6.33f, 8.72f, 11.4f, 14.9f, 19.6f, 24.3f };
        // ratio, level and tau are parallel arrays, one entry per partial, and the loops run to
        // ratio.Length. Adding a partial means adding to all three. Higher partials are quieter
        // and shorter, so the gong darkens as it rings.
        float[] level = { 1f, 0.75f, 0.6f, 0.55f, 0.5f, 0.45f, 0.4f, 0.34f, 0.28f, 0.22f, 0.16f, 0.11f, 0.08f };
        float[] tau = { 0.95f, 0.8f, 0.7f, 0.6f, 0.52f, 0.45f, 0.4f, 0.34f, 0.3f, 0.26f, 0.22f, 0.18f, 0.15f };
        const float root = 110f;
        var osc = new Osc[ratio.Length];
        var amp = new Decay[ratio.Length];
        var bloom = new Decay[ratio.Length];
        for (int k = 0; k < ratio.Length; k++)
        {
            osc[k] = new Osc(k * 0.13f);
            amp[k] = new Decay(level[k], tau[k]);
            // Bloom is a dip that wears off: a partial starts at 1 - 0.6 = 40 % and rises towards
            // its full level as bloom decays. For the lowest three this takes about a millisecond,
            // so they speak at once, while the others open over some 0.12 s.
            bloom[k] = new Decay(1f, k < 3 ? 0.001f : 0.12f);
        }
        var shimmer = new Osc();
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dsp.InvSampleRate;
            // One shared drift of 0.2 % either way, so the partials move together and keep their
            // ratios.
            float wobble = 1f + 0.002f * shimmer.Sine(4.5f);
            float sum = 0f;
            for (int k = 0; k < ratio.Length; k++)
                sum += osc[k].Sine(root * ratio[k] * wobble) * amp[k].Next() * (1f - 0.6f * bloom[k].Next());
            float attack = t < 0.006f ? t / 0.006f : 1f;
            b[i] += sum * attack * 0.3f;
        }
        NoiseBurst(b, 0f, NoiseColour.Low, 600f, 0.7f, 0.03f, 0.6f, 241);
        NoiseBurst(b, 0f, NoiseColour.Band, 3800f, 1.0f, 0.45f, 0.15f, 242); // metal shimmer
        Saturate(b, 1.3f);
        AddReverb(b, 0.2f, 0.9f, 0.4f);
    }

    // ---------------------------------------------------------------- loops

    public static void ChargeLoopA(float[] b, float seconds) =>
        EnergyLoop(b, seconds, 65.4f, 880f, 1f, 6f, 0.35f, 25f, 201);

    /// <summary>
    /// The other fighter's charge, set apart from loop A by a higher root and whine, quicker
    /// breathing, more roar and denser crackle.
    /// </summary>
    public static void ChargeLoopB(float[] b, float seconds) =>
        EnergyLoop(b, seconds, 73.4f, 1320f, 1.5f, 8f, 0.45f, 40f, 311);

    /// <summary>
    /// A charging hum: detuned saws on a sub, a filter breathing with two slow cycles, a band of roaring
    /// noise, a thin energy whine and crackle. All tones are tuned to repeat over the loop.
    /// </summary>
    private static void EnergyLoop(float[] b, float seconds, float rootHz, float whineHz, float breathHz,
        float wobbleHz, float roarLevel, float crackleRate, uint seed)
    {
        float f1 = Dsp.LoopHz(rootHz, seconds);
        // A detune in a loop has to be a whole number of cycles per loop, or the voices would not
        // be back in step at the seam. One extra cycle in a 2 s loop is 0.5 Hz.
        float f2 = f1 + 1f / seconds;              // beats once per loop
        float f3 = Dsp.LoopHz(rootHz * 2f, seconds) - 1f / seconds;
        float sub = Dsp.LoopHz(rootHz * 0.5f, seconds);
        float wh = Dsp.LoopHz(whineHz, seconds);
        float breath = Dsp.LoopHz(breathHz, seconds);
        float wobble = Dsp.LoopHz(wobbleHz, seconds);
        var o1 = new Osc(); var o2 = new Osc(0.4f); var o3 = new Osc(0.7f); var os = new Osc();
        var ow = new Osc(); var owv = new Osc();
        var lfo1 = new Osc(); var lfo2 = new Osc();
        var lp = new Svf(600f, 1.8f);
        // Noise and crackle do not repeat over the loop as the tones do; the crossfade in
        // SoundBank.Render hides their seam.
        var noise = new Noise(seed);
        var roar = new Svf(700f, 0.9f);
        var crackle = new Crackle(seed + 1, 0.003f);
        var hp = new OnePoleHighPass(2200f);
        int n = b.Length;
        // Runs over the whole buffer, which is longer than the loop: 2.35 s for a 2 s loop. Tuning
        // must therefore use seconds and never b.Length.
        for (int i = 0; i < n; i++)
        {
            float l1 = lfo1.Sine(breath);
            float l2 = lfo2.Sine(wobble);
            if ((i & 7) == 0)
            {
                lp.Set(500f + 350f * l1 + 200f * l2, 1.8f);
                roar.Set(800f + 300f * l1, 0.9f);
            }
            float saws = o1.Saw(f1) + o2.Saw(f2) + o3.Saw(f3) * 0.6f;
            float x = lp.Low(saws) * 0.45f + os.Sine(sub) * 0.45f;
            x += roar.Band(noise.Next()) * roarLevel * (0.8f + 0.2f * l2);
            // The vibrato moves the phase, not the frequency, at a rate that fits the loop, so the
            // whine still closes at the seam.
            x += ow.SinePm(wh, owv.Sine(wobble) * 0.02f) * 0.06f;
            x += hp.Process(crackle.Next(crackleRate)) * 0.5f;
            // Assigns instead of adding, as the other loops do, so a layer put into the buffer
            // beforehand would be lost.
            b[i] = Dsp.Drive(x, 1.5f);
        }
    }

    public static void AuraLoop(float[] b, float seconds)
    {
        // h2 lies one cycle per loop above its tuned pitch, so it drifts against the other two and
        // returns once per loop.
        float h1 = Dsp.LoopHz(110f, seconds), h2 = Dsp.LoopHz(220f, seconds) + 1f / seconds, h3 = Dsp.LoopHz(330f, seconds);
        float trem = Dsp.LoopHz(3f, seconds), swell = 1f / seconds;
        var o1 = new Osc(); var o2 = new Osc(0.3f); var o3 = new Osc(0.6f);
        var lt = new Osc(); var ls = new Osc();
        var noise = new Noise(271);
        var air = new Svf(4500f, 0.8f);
        var crackle = new Crackle(272, 0.0025f);
        var hp = new OnePoleHighPass(3000f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float tr = 0.8f + 0.2f * lt.Sine(trem);
            float sw = 0.5f + 0.5f * ls.Sine(swell);
            float hum = (o1.Sine(h1) + o2.Sine(h2) * 0.5f + o3.Triangle(h3) * 0.2f) * tr * 0.45f;
            // The slow swell runs once per loop and doubles the air from 0.15 to 0.30 at its top;
            // the next line thickens the crackle with it.
            float x = hum + air.Band(noise.Next()) * (0.15f + 0.15f * sw);
            x += hp.Process(crackle.Next(35f + 20f * sw)) * 0.9f;
            b[i] = Dsp.Drive(x, 1.3f);
        }
    }

    public static void BeamLoop(float[] b, float seconds)
    {
        float f = Dsp.LoopHz(110f, seconds);
        // Two saws lie one cycle per loop above and below the middle one, so their slow beating
        // repeats exactly with the loop.
        float fa = f + 1f / seconds, fb = f - 1f / seconds;
        float low = Dsp.LoopHz(55f, seconds);
        float wob = Dsp.LoopHz(7f, seconds), slow = 1f / seconds;
        var o1 = new Osc(); var o2 = new Osc(0.33f); var o3 = new Osc(0.66f); var sq = new Osc();
        var fm = new FmOsc();
        var lw = new Osc(); var lsl = new Osc();
        var lp = new Svf(2500f, 1.2f);
        var noise = new Noise(281);
        var roar = new Svf(1300f, 0.7f);
        var hiss = new OnePoleHighPass(5000f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float w = lw.Sine(wob);
            float s = lsl.Sine(slow);
            if ((i & 7) == 0)
            {
                lp.Set(2200f + 800f * w + 400f * s, 1.2f);
                roar.Set(1300f + 400f * w, 0.7f);
            }
            float tone = lp.Low(o1.Saw(f) + o2.Saw(fa) + o3.Saw(fb) + sq.Square(low) * 0.8f) * 0.3f;
            tone += fm.Next(f * 2f, 0.5f, 2.5f + 1f * s) * 0.25f;
            // Drawn once and used twice, so that roar and hiss are two bands of the same noise.
            float wn = noise.Next();
            float x = tone + roar.Band(wn) * 0.9f * (0.85f + 0.15f * w) + hiss.Process(wn) * 0.12f;
            b[i] = Dsp.Drive(x, 2.5f);
        }
    }

    public static void PowerLoopA(float[] b, float seconds) =>
        PowerLoop(b, seconds, new[] { 110f, 164.8f, 220f }, 4f, 1760f, 321);

    /// <summary>
    /// The same root, fifth and octave chord as loop A, but higher and pulsing 6 instead of 4 times
    /// a second, which tells the second fighter's boost from the first's.
    /// </summary>
    public static void PowerLoopB(float[] b, float seconds) =>
        PowerLoop(b, seconds, new[] { 130.8f, 196f, 261.6f }, 6f, 2093f, 331);

    /// <summary>A power-up drone: a bright chord pulsing at a steady rate with a shimmering top and air.</summary>
    private static void PowerLoop(float[] b, float seconds, float[] chordHz, float pulseHz, float shimmerHz, uint seed)
    {
        int voices = chordHz.Length;
        var osc = new Osc[voices * 2];
        var hz = new float[voices * 2];
        for (int v = 0; v < voices; v++)
        {
            // Each chord note has two saws, at index 2v and 2v + 1. The second runs one cycle per
            // loop faster and starts half a cycle away, so each pair passes through its full beat
            // once and closes at the seam.
            hz[2 * v] = Dsp.LoopHz(chordHz[v], seconds);
            hz[2 * v + 1] = hz[2 * v] + 1f / seconds;
            osc[2 * v] = new Osc(v * 0.21f);
            osc[2 * v + 1] = new Osc(v * 0.21f + 0.5f);
        }
        float pulse = Dsp.LoopHz(pulseHz, seconds);
        float sh = Dsp.LoopHz(shimmerHz, seconds);
        float shLfo = 2f / seconds;
        var lp = new Osc(); var lsh = new Osc();
        var fm = new FmOsc();
        var filter = new Svf(1500f, 1.5f);
        var noise = new Noise(seed);
        var air = new Svf(3000f, 0.7f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float p = 0.5f + 0.5f * lp.Sine(pulse);
            // Squaring narrows the pulse: the midpoint 0.5 drops to 0.25, so the sound spends more
            // time dark and opens in short peaks. p then moves the cutoff between 700 and 3000 Hz
            // and also sets the level of chord and air.
            p *= p;
            if ((i & 7) == 0) filter.Set(700f + 2300f * p, 1.5f);
            float sum = 0f;
            for (int k = 0; k < osc.Length; k++) sum += osc[k].Saw(hz[k]);
            float x = filter.Low(sum) * 0.25f * (0.55f + 0.45f * p);
            x += fm.Next(sh, 2f, 1f + 0.8f * lsh.Sine(shLfo)) * 0.08f;
            x += air.Band(noise.Next()) * 0.2f * (0.6f + 0.4f * p);
            b[i] = Dsp.Drive(x, 1.4f);
        }
    }
}
