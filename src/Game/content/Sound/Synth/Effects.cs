using System.Runtime.CompilerServices;

namespace KiClash.Game.Content.Sound;

/// <summary>
/// Feedback echo with a darkening filter in the loop. Allocates its delay line once when built;
/// processing allocates nothing.
/// </summary>
public sealed class Echo
{
    private readonly float[] line;
    private int pos;
    private readonly float feedback;
    private OnePoleLowPass damp;

    public Echo(float delaySeconds, float feedback, float dampHz = 5000f)
    {
        line = new float[Math.Max(1, Dsp.Frames(delaySeconds))];
        this.feedback = feedback;
        damp = new OnePoleLowPass(dampHz);
    }

    /// <summary>Returns only the echoes (wet signal) for input <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float wet = line[pos];
        line[pos] = x + damp.Process(wet) * feedback;
        if (++pos == line.Length) pos = 0;
        return wet;
    }
}

/// <summary>
/// Small room/hall reverb: four parallel damped comb filters into two all-passes (the classic Schroeder
/// layout). <paramref name="spread"/> shifts the delay lengths so a left and a right instance decorrelate.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassLengths = { 556, 441 };

    private readonly float[][] combs;
    private readonly int[] combPos;
    private readonly float[] combStore;
    private readonly float[][] allPasses;
    private readonly int[] apPos;
    private readonly float feedback;
    private readonly float damping;

    /// <param name="room">0..1, longer tail when larger</param>
    /// <param name="damping">0..1, darker tail when larger</param>
    public Reverb(float room = 0.8f, float damping = 0.3f, int spread = 0)
    {
        feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        this.damping = Math.Clamp(damping, 0f, 1f);
        combs = new float[CombLengths.Length][];
        combPos = new int[CombLengths.Length];
        combStore = new float[CombLengths.Length];
        for (int i = 0; i < combs.Length; i++) combs[i] = new float[CombLengths[i] + spread];
        allPasses = new float[AllPassLengths.Length][];
        apPos = new int[AllPassLengths.Length];
        for (int i = 0; i < allPasses.Length; i++) allPasses[i] = new float[AllPassLengths[i] + spread / 2];
    }

    /// <summary>Returns the wet signal only.</summary>
    public float Process(float x)
    {
        float input = x * 0.25f;
        float sum = 0f;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] buf = combs[c];
            int p = combPos[c];
            float y = buf[p];
            combStore[c] = y + (combStore[c] - y) * damping;
            buf[p] = input + combStore[c] * feedback;
            if (++p == buf.Length) p = 0;
            combPos[c] = p;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            float[] buf = allPasses[a];
            int p = apPos[a];
            float b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum;
            if (++p == buf.Length) p = 0;
            apPos[a] = p;
        }
        return sum;
    }
}
