/*
 * Checks where the UI canvas puts its elements, what a raycast finds there, what gets drawn and
 * how often layout runs. Each test builds a UiFixture with a small tree of elements, runs a frame
 * with Step, then reads rectangles, raycast hits or draw items. Two spaces are in play: canvas
 * units with y up, and screen pixels with y down, joined by the canvas's ScaleFactor. After a
 * change to the tree, the tests step again before they raycast or read draw items.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Engine.Tests.Presentation;

public class CanvasLayoutTests
{
    /// <summary>
    /// Shrink takes the smaller of width / 1920 and height / 1080, so the whole reference area
    /// fits. For 1024x768 that is min(0.533, 0.711) = 0.533, and the canvas becomes 1920 x 1440
    /// units: the spare height turns into extra canvas, not into stretching.
    /// </summary>
    [Theory]
    // width, height, mode, expected scale
    [InlineData(1920, 1080, CanvasScaleMode.Shrink, 1f)]
    [InlineData(1280, 720, CanvasScaleMode.Shrink, 2f / 3f)]
    [InlineData(1024, 768, CanvasScaleMode.Shrink, 1024f / 1920f)]     // narrower than 16:9: width decides
    [InlineData(2560, 1080, CanvasScaleMode.Shrink, 1f)]               // wider: height decides
    [InlineData(1024, 768, CanvasScaleMode.MatchHeight, 768f / 1080f)]
    [InlineData(1024, 768, CanvasScaleMode.MatchWidth, 1024f / 1920f)]
    [InlineData(1024, 768, CanvasScaleMode.ConstantPixelSize, 1f)]
    public void Scale_factor_fits_the_reference_resolution_to_the_window(int w, int h, CanvasScaleMode mode, float scale)
    {
        var f = new UiFixture(w, h, mode);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w, h) / scale, f.Canvas.CanvasSize);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    [InlineData(720, 1280)]
    public void Corner_anchored_elements_stay_in_their_corner_and_are_hit_there(int w, int h)
    {
        var f = new UiFixture(w, h);
        // 200x100 box pinned 20 units in from the top-right corner.
        var box = f.Element("Box", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var r = box.GetComponent<UiRect>()!;
        // With the pivot in the box's own top-right corner, the -20, -20 offset is the gap between
        // that corner and the canvas corner.
        r.Pivot = new Vector2(1, 1);
        box.AddComponent(new UiImage());
        f.Step();

        float k = f.Canvas.ScaleFactor;
        var sr = r.ScreenRect;
        // Screen y grows downwards, so the gap at the top shows up as Y. At 1280x720, k is 2/3:
        // XMax is 1266.67, Y is 13.33 and the box is 133.33 x 66.67 pixels.
        Assert.Equal(w - 20 * k, sr.XMax, 2);
        Assert.Equal(20 * k, sr.Y, 2);
        Assert.Equal(200 * k, sr.Width, 2);
        Assert.Equal(100 * k, sr.Height, 2);
        Assert.Same(box, f.World.UI.Raycast(sr.Center));
        // Two pixels past the left and the bottom edge nothing is hit, so the hit area matches the
        // drawn rectangle and does not spill over.
        Assert.Null(f.World.UI.Raycast(new Vector2(sr.X - 2, sr.Center.Y)));
        Assert.Null(f.World.UI.Raycast(new Vector2(sr.Center.X, sr.YMax + 2)));
    }

    [Fact]
    public void Stretched_children_follow_the_parent_and_scale_applies_around_the_pivot()
    {
        var f = new UiFixture(1920, 1080);
        var panel = f.Element("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = f.World.CreateObject("Fill", panel.Transform);
        child.AddComponent(new UiRect().Stretch(10, 20, 30, 40));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Step();

        // Unscaled the panel spans x 760..1160, y 440..640 (canvas, y up); doubled around its centre: 560..1360, 340..740.
        Assert.Equal(new RectF(560, 340, 800, 400), panel.GetComponent<UiRect>()!.CanvasRect);
        // The child is inset by left 10, bottom 20, right 30, top 40 in panel units, so twice that in canvas units.
        Assert.Equal(new RectF(580, 380, 720, 280), child.GetComponent<UiRect>()!.CanvasRect);
        // Size is in the element's own units and ignores the parent's scale: 400 - 10 - 30 = 360
        // and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), child.GetComponent<UiRect>()!.Size);
    }

    [Fact]
    public void Topmost_hit_is_the_last_drawn_and_pass_through_graphics_do_not_block()
    {
        var f = new UiFixture();
        // Three squares share one centre and are drawn in order of creation. On x the back spans
        // 300..700, the front 450..550 and the label 475..525, so x 650 lies on the back alone.
        var back = f.Image("Back", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 400));
        var front = f.Image("Front", Vector2.Zero, new Vector2(500, 500), new Vector2(100, 100));
        var label = new UiText { Text = "over" };
        f.Element("Label", Vector2.Zero, new Vector2(500, 500), new Vector2(50, 50)).AddComponent(label);
        f.Step();
        var centre = f.ScreenOf(new Vector2(500, 500));
        Assert.Same(front.GameObject, f.World.UI.Raycast(centre));          // the label takes no hits by default
        Assert.Same(back.GameObject, f.World.UI.Raycast(f.ScreenOf(new Vector2(650, 500))));

        // The front is still drawn but no longer takes hits, so the ray goes on to the back.
        front.RaycastTarget = false;
        f.Step();
        Assert.Same(back.GameObject, f.World.UI.Raycast(centre));

        front.GameObject.SetActive(false);
        // BlocksRaycasts on a group covers the graphic on the group's own object. With the front
        // hidden and the label taking no hits, nothing is left to find.
        back.GameObject.AddComponent(new UiGroup { BlocksRaycasts = false });
        f.Step();
        Assert.Null(f.World.UI.Raycast(centre));
    }

    [Fact]
    public void The_UI_is_laid_out_once_per_drawn_frame_and_not_at_all_when_nothing_needs_it()
    {
        var f = new UiFixture();
        var button = f.Button("Go", new Vector2(500, 500));
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var ui = f.World.UI;
        f.Step(10);
        Assert.Equal(0, ui.LayoutCount);              // headless and no pointer: nothing laid out

        // as in the window: a layout for drawing after each frame, and the frame's pointer events against it
        var at = f.ScreenOf(new Vector2(500, 500));
        for (int frame = 0; frame < 6; frame++)
        {
            // The press and the release are handled inside Step against the layout made at the end
            // of the frame before, so they must not add a layout of their own.
            if (frame == 2) f.Host.PointerDown(at);
            if (frame == 3) f.Host.PointerUp(at);
            f.Step();
            ui.Layout();
            // Reading the draw items right after Layout has to reuse that layout; a second pass
            // here would make the count 12.
            _ = ui.DrawItems;
        }
        Assert.Equal(6, ui.LayoutCount);
        Assert.Equal(1, clicks);

        // a reader between frames gets a layout of the state the last frame left
        button.GameObject.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(900, 500), new Vector2(300, 100), new Vector2(0.5f, 0.5f));
        f.Step();
        // Step and this read together cost exactly one layout. The rectangle is 300 wide around
        // its centre, so its left edge is at 750.
        Assert.Equal(900 - 150, button.GameObject.GetComponent<UiRect>()!.CanvasRect.X, 3);
        Assert.Equal(7, ui.LayoutCount);
    }

    [Fact]
    public void Groups_multiply_opacity_down_the_branch()
    {
        var f = new UiFixture();
        var outer = f.Element("Outer", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 400));
        outer.AddComponent(new UiGroup { Alpha = 0.5f });
        var inner = f.Element("Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), outer.Transform);
        var innerGroup = new UiGroup { Alpha = 0.4f };
        inner.AddComponent(innerGroup);
        var img = new UiImage { Color = new Color(1, 1, 1, 0.5f) };
        inner.AddComponent(img);
        var outerImg = new UiImage();
        outer.AddComponent(outerImg);
        f.Step();

        // Finds a graphic's final opacity in the current draw list. It throws when the graphic is
        // missing, so an element that was not drawn cannot pass for one with zero alpha.
        float AlphaOf(UiGraphic g)
        {
            foreach (var it in f.World.UI.DrawItems) if (it.Graphic == g) return it.Color.A;
            throw new InvalidOperationException("not drawn");
        }
        Assert.Equal(0.5f, AlphaOf(outerImg), 5);
        // Outer group 0.5, inner group 0.4 and the image's own colour alpha 0.5 multiply to 0.1.
        Assert.Equal(0.5f * 0.4f * 0.5f, AlphaOf(img), 5);

        // This cuts off the groups above but keeps the group itself: 0.4 x 0.5 = 0.2.
        innerGroup.IgnoreParentGroups = true;
        f.Step();
        Assert.Equal(0.4f * 0.5f, AlphaOf(img), 5);

        // Hidden branches are not drawn at all.
        outer.SetActive(false);
        f.Step();
        Assert.Equal(0, f.World.UI.DrawItems.Length);
    }

    [Fact]
    public void Scroll_area_moves_its_content_by_drag_and_wheel_within_bounds_and_clips_hits()
    {
        var f = new UiFixture();
        var view = f.Image("View", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 300));
        var content = f.World.CreateObject("Content", view.Transform);
        // The content is as wide as the viewport, hangs from its top edge and is 900 high. With
        // 300 visible, AnchoredPosition.Y runs from 0 at the top to 900 - 300 = 600 at the bottom.
        var cr = new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 900) };
        content.AddComponent(cr);
        var scroll = new UiScrollArea { Content = cr, ScrollSensitivity = 50 };
        view.GameObject.AddComponent(scroll);
        // An item 450 below the content's top: on screen, but under the viewport (which spans canvas y 350..650).
        var item = f.Image("Item", new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(300, 80), content.Transform);
        f.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        var itemScreen = item.Rect!.ScreenRect.Center;
        // The viewport's top is at 650, so the item's centre starts at 650 - 450 = 200, below the
        // viewport's lower edge at 350.
        Assert.Equal(200f, item.Rect.CanvasRect.Center.Y, 3);
        Assert.Same(view.GameObject, f.World.UI.Raycast(f.ScreenOf(new Vector2(500, 500))));
        Assert.Null(f.World.UI.Raycast(itemScreen));   // cut off by the viewport

        // Wheel towards the user scrolls down: content moves up by 50 per step.
        f.Move(f.ScreenOf(new Vector2(500, 500)));
        f.Host.Queue(Engine.Input.InputEvent.Wheel(-2));
        f.Step();
        Assert.Equal(100f, cr.AnchoredPosition.Y, 3);

        // Dragging up by 1000 screen pixels hits the bottom: 600 is the most the content can move.
        var start = f.ScreenOf(new Vector2(500, 500));
        f.Down(start);
        f.Move(start + new Vector2(0, -500));
        f.Move(start + new Vector2(0, -1000));
        f.Up(start + new Vector2(0, -1000));
        Assert.Equal(600f, cr.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 4);

        // NormalizedPosition.Y is 1 at the top and 0 at the bottom, so 0.5 gives 600 x (1 - 0.5) =
        // 300. The setter moves the content at once, without a frame.
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(300f, cr.AnchoredPosition.Y, 3);
        f.Step();
        // Moved up by 300, the item's centre goes from 200 to 500, inside the viewport, so it can
        // be hit now.
        Assert.Equal(500f, item.Rect.CanvasRect.Center.Y, 3);
        Assert.Same(item.GameObject, f.World.UI.Raycast(item.Rect.ScreenRect.Center));

        scroll.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, cr.AnchoredPosition.Y, 3);
    }
}
