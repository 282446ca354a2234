/*
 * Drives a UI button with simulated mouse and finger input and checks its state, its tint and the
 * actions it runs. Each test builds its own UiFixture, places a button in canvas units and turns
 * canvas points into screen points with ScreenOf, because the pointer calls take screen pixels.
 * Down, Move, Up and Click then feed the events, and the asserts read the result straight
 * afterwards, so the order of the calls is part of what is tested.
 */
using System.Numerics;
using KiClash.Engine.UI;

namespace KiClash.Engine.Tests.Presentation;

public class ButtonTests
{
    /// <summary>
    /// Walks one button through Normal, Highlighted, Pressed and Selected. The click counts on
    /// release, not on press, so clicks must still be 0 after Down.
    /// </summary>
    [Fact]
    public void States_follow_the_mouse_and_a_click_runs_the_actions_once()
    {
        var f = new UiFixture(1280, 720);
        var b = f.Button("B", new Vector2(400, 300));
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        f.Step();
        var on = f.ScreenOf(new Vector2(400, 300));
        var off = f.ScreenOf(new Vector2(900, 900));
        Assert.Equal(SelectionState.Normal, b.State);

        f.Move(on);
        Assert.Equal(SelectionState.Highlighted, b.State);
        f.Down(on);
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.True(b.IsHeld);
        Assert.Equal(0, clicks);
        f.Up(on);
        Assert.Equal(1, clicks);
        Assert.False(b.IsHeld);
        Assert.Equal(SelectionState.Selected, b.State);       // the last pressed control stays selected

        // Selection outlives the release, so it takes a press on empty canvas to bring the state
        // back to Normal, and that press must not count as a click here.
        f.Move(off);
        f.Click(off);                                          // a press elsewhere clears the selection
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(1, clicks);

        // The state colour tints the button's graphic.
        f.Move(on);
        f.Down(on);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.Tint);
        f.Up(on);
    }

    [Fact]
    public void Release_away_from_the_button_is_no_click_and_touches_click_like_the_mouse()
    {
        var f = new UiFixture(1280, 720);
        var b = f.Button("B", new Vector2(400, 300));
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        f.Step();
        var on = f.ScreenOf(new Vector2(400, 300));
        f.Down(on, id: 3);
        // 400 px is 600 canvas units at this window's scale of 2/3, which puts the finger well
        // clear of the button while it is still down.
        f.Move(on + new Vector2(400, 0), id: 3);
        Assert.Equal(SelectionState.Selected, b.State);       // held, but the finger has left it
        f.Up(on + new Vector2(400, 0), id: 3);
        Assert.Equal(0, clicks);

        f.Click(on, id: 2);
        Assert.Equal(1, clicks);
        Assert.False(b.IsPointerInside);                       // a lifted finger hovers nowhere
    }

    [Fact]
    public void Disabled_buttons_ignore_clicks_and_show_the_disabled_colour()
    {
        var f = new UiFixture();
        var b = f.Button("B", new Vector2(400, 300));
        var group = new UiGroup();
        // The group sits on the button's parent, so its Interactable flag has to reach the button
        // through the hierarchy.
        b.Transform.Parent!.GameObject.AddComponent(group);   // the canvas
        int clicks = 0;
        b.OnClick.Add(() => clicks++);
        var on = f.ScreenOf(new Vector2(400, 300));

        b.Interactable = false;
        f.Click(on);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(b.Colors.Disabled, b.TargetGraphic!.Tint);

        // The button's own flag is on again, so only the group above it can be what disables it in
        // this half.
        b.Interactable = true;
        group.Interactable = false;
        f.Click(on);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.State);

        group.Interactable = true;
        f.Click(on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_actions_can_be_added_and_removed_even_while_running()
    {
        var f = new UiFixture();
        var b = f.Button("B", new Vector2(400, 300));
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action c = () => log.Add("c");
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // remove itself.
        Action selfRemoving = null!;
        selfRemoving = () => { log.Add("once"); b.OnClick.Remove(selfRemoving); };
        b.OnClick.Add(a);
        b.OnClick.Add(selfRemoving);
        b.OnClick.Add(c);
        var on = f.ScreenOf(new Vector2(400, 300));

        // The middle action removes itself during the run. "c" must still follow it, so the
        // removal may not make the running pass skip the next action.
        f.Click(on);
        Assert.Equal(new[] { "a", "once", "c" }, log);
        log.Clear();
        Assert.True(b.OnClick.Remove(a));
        Assert.False(b.OnClick.Remove(a));
        f.Click(on);
        Assert.Equal(new[] { "c" }, log);
        b.OnClick.RemoveAll();
        f.Click(on);
        Assert.Equal(new[] { "c" }, log);
        // Three clicks were made, and the last one ran no actions: ClickCount counts clicks, not
        // the actions they run.
        Assert.Equal(3, b.ClickCount);
    }

    /// <summary>
    /// A second handler component on the button's object, used to show that pointer events reach it
    /// as well as the button.
    /// </summary>
    private sealed class HoldProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int downs, ups;
        public void OnPointerDown(PointerEventData e) => downs++;
        public void OnPointerUp(PointerEventData e) => ups++;
    }

    [Fact]
    public void A_hold_button_sees_press_and_release_on_every_handler_of_its_object()
    {
        var f = new UiFixture(1280, 720);
        var b = f.Button("Charge", new Vector2(400, 300));
        var probe = new HoldProbe();
        b.GameObject.AddComponent(probe);
        // A child icon takes the hit; the press still reaches the button's object.
        f.Image("Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), b.Transform);
        int down = 0, up = 0;
        b.OnDown.Add(() => down++);
        b.OnUp.Add(() => up++);
        var on = f.ScreenOf(new Vector2(400, 300));

        f.Down(on, id: 1);
        // Ten frames of holding must not repeat the down event, so both counts stay at 1.
        f.Step(10);
        Assert.True(b.IsHeld);
        Assert.Equal((1, 0), (down, up));
        Assert.Equal((1, 0), (probe.downs, probe.ups));
        b.Interactable = false;                                  // switched off while held: the release still arrives
        f.Up(on, id: 1);
        Assert.False(b.IsHeld);
        Assert.Equal((1, 1), (down, up));
        Assert.Equal((1, 1), (probe.downs, probe.ups));
    }

    private sealed class Counter : Component
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void Copies_of_a_button_template_get_their_own_click_actions()
    {
        var f = new UiFixture();
        var template = new GameObject("Button Template");
        template.AddComponent(new UiRect().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 100), new Vector2(0.5f, 0.5f)));
        template.AddComponent(new UiImage());
        var tb = new UiButton();
        var tc = new Counter();
        template.AddComponent(tb);
        template.AddComponent(tc);
        // The delegate is bound to the template's own Counter. Instantiate has to point each
        // copy's action at the copy's Counter, or a click on a copy would raise tc.hits instead.
        tb.OnClick.Add(tc.Hit);

        var one = f.World.Instantiate(template, f.Canvas.Transform);
        var two = f.World.Instantiate(template, f.Canvas.Transform);
        // The copies are 300 wide and centred at x 300 and 900, so they span 150..450 and
        // 750..1050 and the click can hit only the first.
        one.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(300, 300);
        two.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(900, 300);
        f.Click(f.ScreenOf(new Vector2(300, 300)));

        Assert.Equal(1, one.GetComponent<Counter>()!.hits);
        Assert.Equal(0, two.GetComponent<Counter>()!.hits);
        Assert.Equal(0, tc.hits);
    }
}
