using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Services;

namespace KiClash.Game.Frontend;

/// <summary>
/// What moves in the menus: a band of clouds drifting across the dusk behind every screen (and the title's),
/// a bird crossing the sky and turning at either side, and the plates that slide in the first time their
/// screen opens (the title's logo and fighters, each mode screen's heading).
/// </summary>
public static class MenuMotion
{
    /// <summary>Canvas units the clouds drift each physics step (50 a second), and how far before they start again (one band's width).</summary>
    public const float CloudSpeed = 1f, BandWidth = 1920f;
    /// <summary>Canvas units the bird flies each step, and how far either side of the middle it turns.</summary>
    public const float BirdSpeed = 2.4f, BirdTurn = 1060f;
    /// <summary>Seconds a heading or a title plate takes to slide in.</summary>
    public const float SlideTime = 0.45f;

    private static readonly Color CloudTint = new(1f, 1f, 1f, 0.5f);

    /// <summary>The drifting sky over a backdrop: made right after the backdrop, so everything else is drawn over it.</summary>
    public static GameObject Sky(World w, Transform parent)
    {
        var sky = HudKit.Fill(w, "Drifting Sky", parent);
        var band = HudKit.Node(w, "Cloud Band", sky.Transform, new(0.5f, 1), new(0, -60), new(BandWidth * 2, 320), new(0.25f, 1));
        // two bands side by side: when the pair has drifted one band's width it starts again, and the view never sees the seam
        var left = HudKit.Node(w, "Band A", band.Transform, new(0, 0.5f), Vector2.Zero, new(BandWidth, 320), new(0, 0.5f));
        HudKit.Image(left, PropArt.CloudBand(), CloudTint);
        var right = HudKit.Node(w, "Band B", band.Transform, new(0, 0.5f), new(BandWidth, 0), new(BandWidth, 320), new(0, 0.5f));
        HudKit.Image(right, PropArt.CloudBand(), CloudTint);
        band.AddComponent(new Parallax { rectTransform = band.GetComponent<UiRect>(), moveSpeed = CloudSpeed, sizeOneFrame = BandWidth });

        var bird = HudKit.Node(w, "Bird", sky.Transform, new(0.5f, 1), new(-400, -210), new(96, 60));
        HudKit.Image(bird, PropArt.Birds[1], new Color(0.18f, 0.1f, 0.25f, 0.9f)).PreserveAspect = true;
        bird.AddComponent(new Parallax { rectTransform = bird.GetComponent<UiRect>(), moveSpeed = BirdSpeed, sizeOneFrame = BirdTurn, bounce = true });
        return sky;
    }

    /// <summary>Slides a plate in along one axis from <paramref name="from"/> to where it stands now.</summary>
    public static FloatAnim? SlideIn(GameObject? plate, float from, bool vertical)
    {
        var rect = plate?.GetComponent<UiRect>();
        if (plate == null || rect == null) return null;
        float to = vertical ? rect.AnchoredPosition.Y : rect.AnchoredPosition.X;
        return plate.AddComponent(new FloatAnim { isVer = vertical, startPos = from, targetPos = to, floatTime = SlideTime });
    }

    /// <summary>The headings of the mode screens slide down the first time each screen opens.</summary>
    public static void Headings(params GameObject?[] screens)
    {
        foreach (var s in screens)
            if (s?.Transform.Find("Heading") is { } heading) SlideIn(heading.GameObject, 160f, vertical: true);
    }

    /// <summary>The title's logo drops in and its two fighters slide in from the sides.</summary>
    public static void Title(GameObject title)
    {
        var t = title.Transform;
        SlideIn(t.Find("Logo")?.GameObject, 260f, vertical: true);
        SlideIn(t.Find("Hero")?.GameObject, -1300f, vertical: false);
        SlideIn(t.Find("Rival")?.GameObject, 1300f, vertical: false);
    }

    /// <summary>A button left grown by the focus is back to its size the next time its screen opens.</summary>
    public static void ResetScaleOnHide(GameObject root)
    {
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
            if (b.GetComponent<FocusGrow>() != null && b.GetComponent<SetScaleOneWhenDisable>() == null)
                b.GameObject.AddComponent<SetScaleOneWhenDisable>();
    }
}
