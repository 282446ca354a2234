using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// Ends an effect after <see cref="timeToDestroy"/> scaled seconds: destroys it, or for a pooled effect
/// (<see cref="isDisable"/>) switches it off on every showing so that the pool can hand it out again.
/// (The timer is a per-frame counter so a pooled spark costs nothing per showing.)
/// </summary>
public sealed class DestroyOverTime : Component
{
    public float timeToDestroy = 0.3f;
    public bool notByTime;
    public bool isDisable;
    [NotCopied] private float left = -1f;

    protected override void OnFirstActive()
    {
        if (!isDisable && !notByTime) Destroy(GameObject, timeToDestroy);
    }

    protected override void OnEnabled()
    {
        if (isDisable) left = timeToDestroy;
    }

    protected override void OnFrame()
    {
        if (left < 0) return;
        left -= Time.DeltaTime;
        if (left <= 0) { left = -1f; GameObject.SetActive(false); }
    }

    public void DestroyNow() => Destroy(GameObject);
    public void DisableNow() => GameObject.SetActive(false);
}
