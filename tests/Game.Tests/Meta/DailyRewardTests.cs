using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using Act = KiClash.Game.Tests.Frontend.MenuWalk.Act;
using DailyTimer = KiClash.Game.Frontend.Timer;

namespace KiClash.Game.Tests.Meta;

/// <summary>The daily reward: once per local calendar day, whatever the clock or the restarts do.</summary>
public class DailyRewardTests
{
    private static readonly DateTime Day = new(2026, 5, 20);

    private static DailyTimer Timer(MetaRun run) => run.Lobby.timer!;

    /// <summary>A claim press at the clock's time; the coins it paid.</summary>
    private static int Press(MetaRun run, DateTime at)
    {
        run.Clock.Now = at;
        run.Walk.Host.Step();
        int before = run.Data.GetCoins();
        Timer(run).Claim();
        run.Walk.Host.Step();
        return run.Data.GetCoins() - before;
    }

    [Fact]
    public void A_claim_pays_once_a_day_and_again_from_midnight()
    {
        var run = new MetaRun(now: Day.AddHours(23).AddMinutes(59));
        int coins = run.Lobby.dailyRewardCoins;
        Assert.True(Timer(run).canReward);
        Assert.Contains($"{coins} coins", Timer(run).stateText!.Text);
        Assert.Equal(coins, Press(run, Day.AddHours(23).AddMinutes(59)));
        Assert.True(run.Data.CurrentClaim());
        Assert.Equal("2026/05/20", run.World.Settings.GetString(StoredKeys.DailyClaimDay));
        // a second press the same day pays nothing and says when the next one comes
        Assert.Equal(0, Press(run, Day.AddHours(23).AddMinutes(59).AddSeconds(30)));
        Assert.Contains("under a minute", Timer(run).noteText!.Text);
        Assert.True(Timer(run).noteText!.GameObject.ActiveInHierarchy);
        // the lobby left open across midnight: available again, without a new check by hand
        run.Clock.Now = Day.AddDays(1);
        run.Walk.Host.Step();
        Assert.True(Timer(run).canReward);
        Assert.False(run.Data.CurrentClaim());
        Assert.Equal(coins, Press(run, Day.AddDays(1)));
        Assert.Equal(2 * coins, run.File().coins);
    }

    [Theory]
    [InlineData(-1)]     // the clock set back a day
    [InlineData(-400)]   // or a year
    [InlineData(0)]      // or to earlier on the claimed day
    public void Setting_the_clock_back_gives_no_second_claim(int days)
    {
        var run = new MetaRun(now: Day.AddHours(18));
        int coins = run.Lobby.dailyRewardCoins;
        Assert.Equal(coins, Press(run, Day.AddHours(18)));
        Assert.Equal(0, Press(run, Day.AddDays(days).AddHours(1)));
        Assert.False(Timer(run).canReward);
        Assert.Contains("next in", Timer(run).stateText!.Text);
        // the next real day pays again
        Assert.Equal(coins, Press(run, Day.AddDays(1).AddHours(8)));
    }

    [Fact]
    public void A_restart_the_same_day_gives_no_second_claim_and_the_next_day_does()
    {
        var run = new MetaRun(now: Day.AddHours(9));
        int coins = run.Lobby.dailyRewardCoins;
        Assert.Equal(coins, Press(run, Day.AddHours(9)));
        // other saves happen all day: they do not make the reward available again
        run.Data.AddCoins(10);
        var again = run.Restart(Day.AddHours(21));
        Assert.False(Timer(again).canReward);
        Assert.Equal(0, Press(again, Day.AddHours(21)));
        Assert.Equal(coins + 10, again.Data.GetCoins());
        var tomorrow = again.Restart(Day.AddDays(1).AddHours(7));
        Assert.True(Timer(tomorrow).canReward);
        Assert.Equal(coins, Press(tomorrow, Day.AddDays(1).AddHours(7)));
    }

    [Fact]
    public void The_rewarded_advert_pays_by_its_own_deal_and_leaves_the_daily_claim_open()
    {
        var run = new MetaRun(now: Day.AddHours(11));
        int coins = run.Lobby.dailyRewardCoins;
        run.Data.Claim();   // what a watched advert in the lobby pays
        run.Data.Claim();
        Assert.Equal(2 * coins, run.Data.GetCoins());
        Assert.True(Timer(run).canReward);
        Assert.Equal(coins, Press(run, Day.AddHours(11)));
        Assert.Equal(0, Press(run, Day.AddHours(12)));
        Assert.Equal(3 * coins, run.File().coins);
    }

    [Fact]
    public void The_claim_is_made_with_the_keys_alone()
    {
        var run = new MetaRun(now: Day.AddHours(10));
        run.Walk.Do(Act.Left);
        Assert.Equal("Claim", run.Walk.Focused);
        run.Walk.Do(Act.Press);
        Assert.Equal(run.Lobby.dailyRewardCoins, run.Data.GetCoins());
        Assert.Equal(run.Lobby.dailyRewardCoins.ToString(), run.Lobby.coins!.Text);
        Assert.Equal("Claimed", Timer(run).buttonText!.Text);
    }

    [Theory]
    [InlineData("2026/05/20 10:00", "2026/05/20 10:00", "2026/05/21 00:00")]
    [InlineData("2026/05/20 23:59", "2026/05/21 00:00", "2026/05/21 00:00")]   // past midnight: now
    [InlineData("2026/05/20 10:00", "2026/05/18 10:00", "2026/05/21 00:00")]   // the clock set back: still the day after the claim
    public void The_next_claim_is_the_midnight_after_the_claimed_day(string claim, string now, string next)
    {
        static DateTime T(string s) => DateTime.ParseExact(s, "yyyy/MM/dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        var expected = T(next) < T(now) ? T(now) : T(next);
        Assert.Equal(expected, DailyReward.NextAt(T(claim).Date, T(now)));
    }
}
