using System.Numerics;
using KiClash.Engine;
using KiClash.Game.Fight;

namespace KiClash.Game.Projectiles;

/// <summary>
/// Makes an object pulse between its size and that size divided by <see cref="scale"/>, switching every
/// <see cref="time"/> seconds, from <see cref="accomTime"/> seconds after it first shows. The first switch
/// restores the start size, the second shrinks it, and so on: one full pulse takes 2 × <see cref="time"/>.
/// </summary>
public sealed class ScaleHz : Component
{
    /// <summary>Divisor of the small size.</summary>
    public float scale;
    /// <summary>Seconds before the pulse starts.</summary>
    public float accomTime;
    /// <summary>Pulse the height too; otherwise only the width.</summary>
    public bool hasScaleY;
    /// <summary>Seconds per half pulse.</summary>
    public float time;

    private Vector3 v;
    private float counter;
    private Vector2 startScale;
    private bool odd;
    private bool stop;
    private bool started;

    /// <summary>Scaled seconds left of the start delay (counted here rather than in a wait step, so a copy starts without garbage).</summary>
    private float startIn;

    public bool Started => started;

    protected override void OnFirstActive() => startIn = accomTime;

    protected override void OnFrame()
    {
        if (!started)
        {
            startIn -= Time.DeltaTime;
            if (!Countdown.Due(startIn)) return;
            v = Transform.LocalScale;
            startScale = new Vector2(v.X, v.Y);
            counter = time;
            started = true;
            return;
        }
        if (stop) return;
        counter -= Time.DeltaTime;
        if (counter <= 0)
        {
            if (odd)
            {
                v.X /= scale;
                if (hasScaleY) v.Y /= scale;
                odd = false;
            }
            else
            {
                v.X = startScale.X;
                if (hasScaleY) v.Y = startScale.Y;
                odd = true;
            }
            counter = time;
        }
        Transform.LocalScale = v;
    }

    /// <summary>Freezes the pulse at the size it has now.</summary>
    public void Stop() => stop = true;
}
