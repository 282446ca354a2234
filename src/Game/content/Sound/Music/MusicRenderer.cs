using System.Runtime.CompilerServices;
namespace KiClash.Game.Content.Sound;

/// <summary>
/// Plays a <see cref="Song"/> into one seamless stereo loop (interleaved, 44100 Hz). Anything that rings
/// past the loop's end (note releases, cymbals) is wrapped into its start, and the echo and reverb run
/// once over the loop's last seconds before the real pass, so their tails carry across the seam too.
/// </summary>
internal static class MusicRenderer
{
    public static float[] Render(Song song)
    {
        var plan = song.Plan;
        int n = plan.Frames;
        int sps = plan.SamplesPerStep;
        var left = new float[n];
        var right = new float[n];
        var echoSend = new float[n];
        var verbSend = new float[n];

        var kit = DrumKit.Shared;
        foreach (var hit in song.Hits)
        {
            var mix = song.DrumMix[(int)hit.Drum];
            Dsp.Pan(mix.Pan, out float pl, out float pr);
            float g = mix.Gain * hit.Velocity;
            AddWrapped(kit[(int)hit.Drum], hit.Step * sps, g * pl, g * pr, 0f, g * mix.Reverb, left, right, echoSend, verbSend);
        }

        var scratch = new float[Dsp.SampleRate * 4];
        foreach (var note in song.Notes)
        {
            var mix = song.VoiceMix[(int)note.Voice];
            int gate = (int)(note.Steps * sps * Instruments.GateFraction(note.Voice));
            int len = gate + Dsp.Frames(Instruments.ReleaseSeconds(note.Voice));
            if (len > scratch.Length) scratch = new float[len];
            var span = scratch.AsSpan(0, len);
            Instruments.Render(note.Voice, Dsp.NoteHz(note.Midi), note.Velocity, gate, span);
            float pan = mix.Pan;
            if (note.Voice is Voice.Pad or Voice.Strings or Voice.Power) pan += (note.Midi % 3 - 1) * 0.35f;
            Dsp.Pan(pan, out float pl, out float pr);
            float g = mix.Gain;
            AddWrapped(span, note.Step * sps, g * pl, g * pr, g * mix.Echo, g * mix.Reverb, left, right, echoSend, verbSend);
        }

        ApplyEffects(song, left, right, echoSend, verbSend);
        return Master(left, right);
    }

    /// <summary>Adds a voice at <paramref name="start"/>; what runs past the end continues at the loop's start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWrapped(ReadOnlySpan<float> src, int start, float gl, float gr, float ge, float gv,
        float[] left, float[] right, float[] echo, float[] verb)
    {
        int n = left.Length;
        int pos = start % n;
        int done = 0;
        while (done < src.Length)
        {
            int run = Math.Min(src.Length - done, n - pos);
            for (int i = 0; i < run; i++)
            {
                float x = src[done + i];
                int k = pos + i;
                left[k] += x * gl;
                right[k] += x * gr;
                echo[k] += x * ge;
                verb[k] += x * gv;
            }
            done += run;
            pos = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void ApplyEffects(Song song, float[] left, float[] right, float[] echoSend, float[] verbSend)
    {
        int n = left.Length;
        float stepSeconds = song.Plan.StepSeconds;
        var echoL = new Echo(song.EchoSteps * stepSeconds, song.EchoFeedback, 4500f);
        var echoR = new Echo(song.EchoSteps * 2 * stepSeconds, song.EchoFeedback, 4500f);
        var verbL = new Reverb(song.ReverbRoom, 0.4f, 0);
        var verbR = new Reverb(song.ReverbRoom, 0.4f, 23);

        // Warm the delay lines on the loop's own ending so the seam hears the same tails as the rest.
        int preRoll = Math.Min(n, Dsp.Frames(4f));
        for (int i = n - preRoll; i < n; i++)
        {
            echoL.Process(echoSend[i]);
            echoR.Process(echoSend[i]);
            verbL.Process(verbSend[i]);
            verbR.Process(verbSend[i]);
        }
        float el = song.EchoLevel, rl = song.ReverbLevel;
        for (int i = 0; i < n; i++)
        {
            float e = echoSend[i], v = verbSend[i];
            left[i] += echoL.Process(e) * el + verbL.Process(v) * rl;
            right[i] += echoR.Process(e) * el + verbR.Process(v) * rl;
        }
    }

    /// <summary>Gentle bus saturation, DC removal and −1 dBFS peak; interleaves to L R L R.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Master(float[] left, float[] right)
    {
        int n = left.Length;
        float peak = MathF.Max(SoundMix.Peak(left), SoundMix.Peak(right));
        float pre = peak > 0f ? 1.3f / peak : 1f;
        var outBuf = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            outBuf[2 * i] = Dsp.SoftClip(left[i] * pre);
            outBuf[2 * i + 1] = Dsp.SoftClip(right[i] * pre);
        }
        SoundMix.RemoveMean(outBuf, 2);
        SoundMix.Normalise(outBuf, SoundMix.PeakCeiling);
        StartNearSilence(outBuf);
        return outBuf;
    }

    /// <summary>
    /// Shifts the loop by at most 20 ms so it begins where both channels are closest to silence: a cold
    /// start then has no click, and the wrap is untouched (a loop rotated is the same loop).
    /// </summary>
    private static void StartNearSilence(float[] stereo)
    {
        int n = stereo.Length / 2;
        int window = Math.Min(n / 2, Dsp.Frames(0.02f));
        int best = 0;
        float bestScore = float.MaxValue;
        for (int d = -window; d < window; d++)
        {
            int i = (d + n) % n, prev = (i - 1 + n) % n;
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            float score = MathF.Abs(l) + MathF.Abs(r) + 0.5f * (MathF.Abs(l - stereo[2 * prev]) + MathF.Abs(r - stereo[2 * prev + 1]));
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best == 0) return;
        var head = stereo[..(2 * best)];
        Array.Copy(stereo, 2 * best, stereo, 0, stereo.Length - 2 * best);
        Array.Copy(head, 0, stereo, stereo.Length - 2 * best, head.Length);
    }
}
