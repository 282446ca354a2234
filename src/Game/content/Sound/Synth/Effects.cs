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
/// layout). <c>spread</c> shifts the delay lengths so a left and a right instance decorrelate.
/// </summary>
public sealed class Reverb
{
    private struct Comb
    {
        public float[] Buf;
        public int Pos;
        public float Store;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float input, float feedback, float damping)
        {
            float y = Buf[Pos];
            Store = y + (Store - y) * damping;
            Buf[Pos] = input + Store * feedback;
            if (++Pos == Buf.Length) Pos = 0;
            return y;
        }
    }

    private struct AllPass
    {
        public float[] Buf;
        public int Pos;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float b = Buf[Pos];
            Buf[Pos] = x + b * 0.5f;
            if (++Pos == Buf.Length) Pos = 0;
            return b - x;
        }
    }

    private Comb c0, c1, c2, c3;
    private AllPass a0, a1;
    private readonly float feedback;
    private readonly float damping;

    /// <param name="room">0..1, longer tail when larger</param>
    /// <param name="damping">0..1, darker tail when larger</param>
    /// <param name="spread">extra samples on every delay line (decorrelates a second channel)</param>
    public Reverb(float room = 0.8f, float damping = 0.3f, int spread = 0)
    {
        feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        this.damping = Math.Clamp(damping, 0f, 1f);
        c0.Buf = new float[1116 + spread];
        c1.Buf = new float[1188 + spread];
        c2.Buf = new float[1277 + spread];
        c3.Buf = new float[1356 + spread];
        a0.Buf = new float[556 + spread / 2];
        a1.Buf = new float[441 + spread / 2];
    }

    /// <summary>Returns the wet signal only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float input = x * 0.25f;
        float sum = c0.Process(input, feedback, damping) + c1.Process(input, feedback, damping)
                  + c2.Process(input, feedback, damping) + c3.Process(input, feedback, damping);
        return a1.Process(a0.Process(sum));
    }
}
