using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The fight's one-per-scene and one-per-run services live in static <c>instance</c> fields. A fresh world
/// (a new run, a test) must not see the services of an old one: this forgets every instance that belongs to
/// another world.
/// </summary>
public static class FightStatics
{
    public static void ResetFor(World world)
    {
        // the stage's services
        Forget(ref StartFight.instance, world);
        Forget(ref UIController.instance, world);
        Forget(ref PauseSystem.instance, world);
        Forget(ref CombatProps.instance, world);
        Forget(ref CollisonManager.instance, world);
        Forget(ref CameraController.instance, world);
        Forget(ref GLController.instance, world);
        Forget(ref FadeScreen.instance, world);
        Forget(ref FormPreload.instance, world);
        // the menu scene's screens
        Forget(ref Lobby.instance, world);
        Forget(ref SelectCharacters.instance, world);
        Forget(ref InforPriceTable.instance, world);
        // the run's services
        Forget(ref Menu.instance, world);
        Forget(ref AudioManager.instance, world);
        Forget(ref GetData.instance, world);
        Forget(ref Ads.AdsInitializer.instance, world);
        Forget(ref Ads.RewardAds.instance, world);
        Forget(ref Ads.InterstitialAd.instance, world);
    }

    private static void Forget<T>(ref T? instance, World world) where T : Component
    {
        if (instance != null && instance.GameObject.World != world) instance = null;
    }
}
