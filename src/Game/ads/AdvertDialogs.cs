using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Ads;

/// <summary>
/// The two messages of a rewarded advert, built hidden on a screen's canvas: "loading" while an advert loads
/// and "could not be shown" after a failure. Both are notes at the foot of the screen that never take a
/// press or the focus away from the screen's buttons; the failure note goes by itself after a few seconds
/// (real time) or at a click.
/// </summary>
public static class AdvertDialogs
{
    public const string LoadingText = "Loading an advert\u2026";
    public const string FailText = "No advert could be shown. Try again later.";

    /// <summary>The notes centred at the foot of the screen, <paramref name="y"/> canvas units up.</summary>
    public static (GameObject Loading, GameObject Fail) Build(World w, Transform parent, float y = 200f)
        => Build(w, parent, new Vector2(0.5f, 0), new Vector2(0, y));

    /// <summary>The notes at a place of the screen (their pivot is the same anchor point).</summary>
    public static (GameObject Loading, GameObject Fail) Build(World w, Transform parent, Vector2 anchor, Vector2 pos)
    {
        var skin = UiSkin.Default;
        var loading = Note(w, skin, parent, "Advert Loading", LoadingText, anchor, pos, out _);
        var spinner = HudKit.Node(w, "Spinner", loading.Transform, new(0, 0.5f), new(36, 0), new(44, 44), new(0, 0.5f));
        HudKit.Image(spinner, ShapeSprites.Ring(64, 10), MenuKit.Gold);
        spinner.AddComponent(new Spin());
        var fail = Note(w, skin, parent, "Advert Failed", FailText, anchor, pos, out var failPlate);
        failPlate.RaycastTarget = true;
        fail.AddComponent(new ClickToHide { hide = fail.AddComponent<SetActive>() });
        fail.AddComponent(new HideAfter { seconds = 3.5f });
        loading.SetActive(false);
        fail.SetActive(false);
        return (loading, fail);
    }

    private static GameObject Note(World w, UiSkin skin, Transform parent, string name, string text, Vector2 anchor, Vector2 pos, out UiImage plate)
    {
        var go = HudKit.Node(w, name, parent, anchor, pos, new(900, 88), anchor);
        plate = HudKit.Sliced(go, skin.PanelInset, new Color(1, 1, 1, 0.95f), 0.6f);
        HudKit.Text(HudKit.Fill(w, "Label", go.Transform, 90, 8, 30, 8), text, 38, MenuKit.Ink);
        return go;
    }
}

/// <summary>Hides its object a number of real seconds after it was shown.</summary>
public sealed class HideAfter : Component
{
    public float seconds = 3f;
    [NotCopied] private double hideAt;

    protected override void OnEnabled() => hideAt = Time.UnscaledTimeSinceStart + seconds;

    protected override void OnFrame()
    {
        if (Time.UnscaledTimeSinceStart >= hideAt) GameObject.SetActive(false);
    }
}

/// <summary>A click or touch on the object hides it (it takes no focus: keys pass it by).</summary>
public sealed class ClickToHide : Component, IPointerClickHandler
{
    public SetActive? hide;
    public void OnPointerClick(PointerEventData e)
    {
        if (hide != null) hide.SSetActive();
        else GameObject.SetActive(false);
    }
}

/// <summary>Turns its object at a steady rate in real time (a busy sign that turns under time scale 0 too).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = -300f;

    protected override void OnFrame()
    {
        var t = Transform;
        t.LocalRotation = (t.LocalRotation + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}

/// <summary>The lobby's rewarded advert: a button that pays the daily reward for an advert watched to the end.</summary>
public static class LobbyAdvert
{
    /// <summary>Builds the button on the lobby's home screen and the component with its messages; returns the component.</summary>
    public static RewardAds Build(World w, Transform home, Transform canvas, int coins)
    {
        var skin = UiSkin.Default;
        // over the right-hand column of entries, the coin inside the button at its left
        var button = MenuKit.Button(w, skin.Button, home, "Advert Reward", $"Watch an advert: +{coins}", new(1, 1), new(-62, -40),
            new(436, 104), 34, new(1, 1), out _, out var captionRect);
        captionRect.Stretch(84, 16, 14, 6);
        var icon = HudKit.Node(w, "Coin", button.Transform, new(0, 0.5f), new(22, 2), new(60, 60), new(0, 0.5f));
        HudKit.Image(icon, skin.Coin, Color.White).PreserveAspect = true;
        // between the logo and the entries, clear of every button
        var (loading, fail) = AdvertDialogs.Build(w, canvas, new Vector2(0.5f, 1), new Vector2(0, -196));
        var ads = new RewardAds { _showAdButton = button, isX2 = false, loadingDialog = loading, loadFailDialog = fail };
        button.OnClick.Add(ads.AdsNotLoadedYet);
        var holder = w.CreateObject("Lobby Advert", canvas);
        holder.AddComponent(ads);
        return ads;
    }
}
