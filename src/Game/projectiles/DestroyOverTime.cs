using KiClash.Engine;

namespace KiClash.Game.Projectiles;

/// <summary>
/// Ends an effect after <see cref="timeToDestroy"/> seconds: destroys it, or, for a pooled effect
/// (<see cref="isDisable"/>), switches it off <see cref="timeToDestroy"/> scaled seconds after every showing, so
/// that the pool can hand it out again.
/// <para>The switch-off keeps a wait step's timing (it is due at the scaled time of the showing plus
/// <see cref="timeToDestroy"/>, frozen while the game is paused, and started afresh by every enabling) but is
/// a deadline checked every frame, so a pooled spark costs nothing per showing.</para>
/// </summary>
public sealed class DestroyOverTime : Component
{
    /// <summary>Seconds of the effect's life.</summary>
    public float timeToDestroy;
    /// <summary>No timed destruction: something else removes the object.</summary>
    public bool notByTime;
    /// <summary>Switch the object off instead of destroying it, after every enabling.</summary>
    public bool isDisable;

    [NotCopied] private double offAt = double.PositiveInfinity;

    protected override void OnFirstActive()
    {
        if (!isDisable && !notByTime) Destroy(GameObject, timeToDestroy);
    }

    protected override void OnEnabled()
    {
        if (isDisable) offAt = Time.TimeSinceStart + timeToDestroy;
    }

    protected override void OnFrame()
    {
        if (Time.TimeSinceStart < offAt - 1e-9) return;
        offAt = double.PositiveInfinity;
        GameObject.SetActive(false);
    }

    /// <summary>Destroys the object now (an animation event of the effect).</summary>
    public void DestroyNow() => Destroy(GameObject);
    /// <summary>Switches the object off now (an animation event of the effect).</summary>
    public void DisableNow() => GameObject.SetActive(false);
}
