using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Effects;

/// <summary>
/// A row of sprite frames played at a fixed rate. One-shot effects (sparks, bursts, explosions) play once;
/// looping ones (auras, fireballs, beam bodies) wrap around.
/// </summary>
public sealed class EffectAnimation
{
    public string Name { get; }
    public Sprite[] Frames { get; }
    public float Fps { get; }
    public bool Loop { get; }

    public EffectAnimation(string name, Sprite[] frames, float fps, bool loop)
    {
        if (frames.Length == 0) throw new ArgumentException("an animation needs at least one frame", nameof(frames));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        Name = name;
        Frames = frames;
        Fps = fps;
        Loop = loop;
    }

    public int FrameCount => Frames.Length;
    public Sprite this[int index] => Frames[index];
    /// <summary>Seconds one pass of the frames takes.</summary>
    public float Duration => Frames.Length / Fps;
    public Sprite First => Frames[0];

    /// <summary>The frame shown <paramref name="seconds"/> after the start (wraps when looping, holds the last frame otherwise).</summary>
    public Sprite FrameAt(float seconds)
    {
        int i = seconds <= 0 ? 0 : (int)(seconds * Fps);
        if (Loop) i %= Frames.Length;
        else if (i >= Frames.Length) i = Frames.Length - 1;
        return Frames[i];
    }

    /// <summary>True once a one-shot animation has shown its last frame for its full time.</summary>
    public bool IsFinished(float seconds) => !Loop && seconds >= Duration;
}
