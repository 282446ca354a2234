using System.Numerics;
using KiClash.Engine;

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

    public bool Started => started;

    protected override void OnFirstActive() => StartRoutine(StartCo());

    private IEnumerable<Wait> StartCo()
    {
        yield return Wait.Seconds(accomTime);
        v = Transform.LocalScale;
        startScale = new Vector2(v.X, v.Y);
        counter = time;
        started = true;
    }

    protected override void OnFrame()
    {
        if (!started || stop) return;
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
