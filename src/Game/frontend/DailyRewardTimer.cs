using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// The lobby's daily reward: claimable once per local calendar day (<see cref="DailyReward"/>). The panel says
/// whether it is ready and, once claimed, how long until the next one; a press while it is not ready pays
/// nothing and says when it comes. The check runs when the lobby opens and again as the clock passes midnight.
/// </summary>
public sealed class Timer : Component
{
    [NotCopied] private bool claimed;
    /// <summary>Result of the last check: a claim may be made now.</summary>
    [NotCopied] public bool canReward;
    public UiText? stateText;
    public UiText? buttonText;
    /// <summary>Shown for a while after a press that could not be paid.</summary>
    public UiText? noteText;
    /// <summary>The note's panel (the note's own object when none).</summary>
    public GameObject? note;
    public Lobby? lobby;

    [NotCopied] private float noteLeft;
    [NotCopied] private long shownMinute = long.MinValue;
    [NotCopied] private bool shownAvailable;
    /// <summary>The stored claim day as the last check read it.</summary>
    [NotCopied] private DateTime? lastClaim;

    /// <summary>Seconds the "not yet" note stays.</summary>
    public const float NoteSeconds = 3f;

    private GetData Data => GetData.Ensure(World);
    private int Coins => lobby?.DailyRewardCoins ?? 0;

    protected override void OnFirstActive() => Check();

    /// <summary>Whether a claim may be made now; the save data's claimed flag follows.</summary>
    public void Check()
    {
        var data = Data;
        claimed = data.CurrentClaim();
        var now = World.Clock.Now;
        lastClaim = DailyReward.LastClaimDay(World.Settings);
        canReward = DailyReward.IsAvailable(lastClaim, now);
        if (canReward && claimed) data.ResetClaim();
        Refresh(now, force: true);
    }

    /// <summary>The claim button: pays the day's reward once; otherwise says when the next one comes.</summary>
    public void Claim()
    {
        var now = World.Clock.Now;
        var last = lastClaim = DailyReward.LastClaimDay(World.Settings);
        canReward = DailyReward.IsAvailable(last, now);
        if (!canReward)
        {
            AudioManager.Play(Sfx.UiClick);
            if (noteText != null)
            {
                noteText.Text = "Already claimed today. The next one comes in " + DailyReward.Wait(DailyReward.NextAt(last, now), now) + ".";
                (note ?? noteText.GameObject).SetActive(true);
                noteLeft = NoteSeconds;
            }
            return;
        }
        AudioManager.Play(Sfx.UiConfirm);
        // the day is recorded before the pay, so no failure in between pays a day twice
        DailyReward.RecordClaim(World.Settings, now);
        lastClaim = now.Date;
        Data.Claim();
        claimed = true;
        canReward = false;
        lobby?.UpdateResource();
        (note ?? noteText?.GameObject)?.SetActive(false);
        Refresh(now, force: true);
    }

    protected override void OnFrame()
    {
        if (noteLeft > 0)
        {
            noteLeft -= Time.UnscaledDeltaTime;
            if (noteLeft <= 0) (note ?? noteText?.GameObject)?.SetActive(false);
        }
        var now = World.Clock.Now;
        bool available = DailyReward.IsAvailable(lastClaim, now);
        if (available != canReward) { Check(); return; }
        Refresh(now, force: false);
    }

    /// <summary>The panel's texts, rebuilt only when the state or the minute changes.</summary>
    private void Refresh(DateTime now, bool force)
    {
        long minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (!force && minute == shownMinute && shownAvailable == canReward) return;
        shownMinute = minute;
        shownAvailable = canReward;
        if (stateText != null)
        {
            stateText.Text = canReward
                ? $"{Coins} coins are waiting"
                : "Claimed today\nnext in " + DailyReward.Wait(DailyReward.NextAt(lastClaim, now), now);
        }
        if (buttonText != null) buttonText.Text = canReward ? "Claim" : "Claimed";
    }
}
