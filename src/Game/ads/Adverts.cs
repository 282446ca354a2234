using System.Runtime.CompilerServices;
using KiClash.Engine;

namespace KiClash.Game.Ads;

/// <summary>
/// The advert requests the match end makes. A desktop build has no advertising SDK: <see cref="NoAdverts"/>
/// counts and logs each request and shows nothing, so no reward follows.
/// </summary>
public interface IAdverts
{
    /// <summary>Asks for an interstitial advert; when one completes, the stored "inter" count goes back to 0.</summary>
    void ShowInterstitial();
    /// <summary>Asks for a rewarded advert; <paramref name="onRewarded"/> runs only when one completes.</summary>
    void ShowRewarded(Action onRewarded);
}

/// <summary>No advertising SDK in this build: requests are counted and written to the log.</summary>
public sealed class NoAdverts : IAdverts
{
    private readonly World world;
    public int interstitialRequests, rewardedRequests;

    public NoAdverts(World world) => this.world = world;

    public void ShowInterstitial()
    {
        interstitialRequests++;
        world.Log.Info("Interstitial advert requested (no advert service)");
    }

    public void ShowRewarded(Action onRewarded)
    {
        rewardedRequests++;
        world.Log.Info("Rewarded advert requested (no advert service)");
    }
}

public static class Adverts
{
    private static readonly ConditionalWeakTable<World, IAdverts> byWorld = new();

    public static IAdverts Of(World world) => byWorld.GetValue(world, static w => new NoAdverts(w));
    public static void Use(World world, IAdverts adverts) => byWorld.AddOrUpdate(world, adverts);
}
