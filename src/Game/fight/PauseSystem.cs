using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// The end of a match. For now: the knock-out asks it to end the match or to play the next bout of a quick
/// match; it stops control and the brains, waits, and reloads the stage for a next bout. The end shots,
/// results panel and pause come with the match-end work.
/// </summary>
public sealed class PauseSystem : Component
{
    public static PauseSystem? instance;
    /// <summary>True once the match has been decided (read by tests and the status line).</summary>
    public bool ended;
    public bool nextBout;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void End()
    {
        if (ended) return;
        ended = true;
        StartFight.instance?.SetAllTraining();
    }

    public void ChallengeNext()
    {
        if (nextBout) return;
        nextBout = true;
        StartRoutine(NextBoutCo());
    }

    private IEnumerator<Wait> NextBoutCo()
    {
        StartFight.instance?.SetAllTraining();
        yield return Wait.Seconds(StartFight.instance?.waitToEndTime ?? 3f);
        World.Scenes.ReloadActiveScene();
    }
}
