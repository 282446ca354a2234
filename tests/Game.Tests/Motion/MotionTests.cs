/*
 * Checks the motion components on small worlds built by hand: scrollers, camera layers, slides,
 * bobs, patrols, random looks and switches. Host supplies a blank scene with a fixed frame time,
 * so expected positions follow from step counts, while UiElement, Drawing and Dot supply a canvas
 * element, a chosen random draw and a tiny sprite. A typical test adds a component with fixed
 * settings, steps the host, and compares positions, velocities or flags with numbers worked out by
 * hand. The last test runs many of the components together and measures memory instead of motion.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Engine.UI;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Motion;

public class MotionTests
{
    /// <summary>An empty scene whose every frame is exactly one physics step of 0.02 s.</summary>
    private static EngineHost Host()
    {
        // The frame time equals the physics step, so Step(n) advances n * 0.02 s and tests can
        // turn seconds into steps: 0.5 s is 25 steps.
        var host = new EngineHost(GameScenes.CreateRegistry(), 1) { FrameTime = 0.02f };
        host.LoadScene(SceneNames.Empty);
        return host;
    }

    /// <summary>
    /// Builds a canvas with one 100 by 100 child anchored at the centre, so the returned rect's
    /// AnchoredPosition begins at the given point. The object comes back too, because the component
    /// under test has to be added to it.
    /// </summary>
    private static (GameObject Go, UiRect Rect) UiElement(World w, Vector2 at)
    {
        var root = w.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var go = w.CreateObject("Element", root.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0.5f), at, new Vector2(100, 100));
        return (go, rect);
    }

    /// <summary>A seed whose first decoration draw of Range(0, count) is <paramref name="value"/>.</summary>
    private static GameRandom Drawing(int count, int value)
    {
        // Tries seeds upwards from 1 and returns a new generator for the one that fits, because
        // the trial generator has already spent its first draw. The value must lie in 0 to count -
        // 1; for any other value the loop would not end.
        for (int seed = 1; ; seed++)
            if (new GameRandom(seed).Range(0, count) == value) return new GameRandom(seed);
    }

    /// <summary>
    /// The tests that compare sprites do so by identity, so each call has to give a separate
    /// object; the 4 by 4 image has no meaning of its own.
    /// </summary>
    private static Sprite Dot(string name) => new(name, new Texture(name, 4, 4, () => new RgbaImage(4, 4)), new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    // ---------------------------------------------------------------- scrollers

    [Fact]
    public void An_object_scroller_wraps_to_its_start_after_its_size()
    {
        var host = Host();
        var go = host.World.CreateObject("Strip");
        go.Transform.LocalPosition = new Vector3(3, 2, 5);
        go.AddComponent(new Parallax { isNormal = true, moveSpeed = 5, sizeOneFrame = 10 });
        host.Step(99);   // 1.98 s: 9.9 units on
        Assert.Equal(12.9f, go.Transform.LocalPosition.X, 3);
        host.Step();     // 2 s: the size reached, back to the start (and to the view plane)
        Assert.Equal(new Vector3(3, 2, 0), go.Transform.LocalPosition);
        host.Step();
        // The step after the wrap adds the usual 5 * 0.02 = 0.1 to the start X of 3, so the wrap
        // costs no frame of movement.
        Assert.Equal(3.1f, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// In the UI mode moveSpeed is a distance per step and is not multiplied by time: three steps
    /// of 30 give -90, and the Y of 40 is left alone.
    /// </summary>
    [Fact]
    public void A_UI_scroller_moves_left_each_step_and_starts_again_past_its_size()
    {
        var host = Host();
        var (go, rect) = UiElement(host.World, new Vector2(0, 40));
        go.AddComponent(new Parallax { rectTransform = rect, moveSpeed = 30, sizeOneFrame = 100 });
        host.Step(3);
        Assert.Equal(new Vector2(-90, 40), rect.AnchoredPosition);
        host.Step();   // −120 is past −100: back to the start
        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
    }

    /// <summary>
    /// The element starts on the edge at 100 and moves 2 per step. The first step still carries it
    /// out to 102 and flips its X scale to -1; the following steps bring it back through 100
    /// without a second flip, which would leave it trembling at the edge.
    /// </summary>
    [Fact]
    public void A_bouncing_UI_scroller_at_its_edge_turns_once_and_goes_back()
    {
        var host = Host();
        var (go, rect) = UiElement(host.World, new Vector2(100, 0));
        go.AddComponent(new Parallax { rectTransform = rect, moveSpeed = 2, sizeOneFrame = 100, bounce = true });
        var xs = new List<float>();
        var scales = new List<float>();
        for (int i = 0; i < 6; i++) { host.Step(); xs.Add(rect.AnchoredPosition.X); scales.Add(go.Transform.LocalScale.X); }
        Assert.Equal(new[] { 102f, 100f, 98f, 96f, 94f, 92f }, xs);
        Assert.Equal(new[] { -1f, -1f, -1f, -1f, -1f, -1f }, scales);
        // and at the far edge it turns again
        rect.AnchoredPosition = new Vector2(-99, 0);
        // From -99 this step reaches -101, past the far edge, and flips the scale back to 1. The
        // next step adds 2 and returns to -99.
        host.Step();
        Assert.Equal(1f, go.Transform.LocalScale.X);
        host.Step();
        Assert.Equal(-99f, rect.AnchoredPosition.X);
    }

    /// <summary>
    /// The share t is smoothing times frame time, held at 1 at most, and the layer moves by minus
    /// the camera's move times distance times t. In the third row t is 30 / 60 = 0.5, so x is -2 *
    /// 0.5 * 0.5 = -0.5 and y is 1 * 0.5 * 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 60f, 1f, -1f, 0f)]      // t = 1: half the camera's move, the other way, on x only
    [InlineData(0.5f, 0f, 6000f, 1f, -1f, 0f)]    // t held at 1
    [InlineData(0.5f, 0.5f, 30f, 30f, -0.5f, 0.25f)] // t = 0.5 on both axes
    [InlineData(0f, 0f, 60f, 60f, 0f, 0f)]        // both factors 0: nothing moves
    public void A_camera_layer_follows_a_share_of_the_cameras_move(float dx, float dy, float sx, float sy, float expectX, float expectY)
    {
        // A frame of 1/60 s makes a smoothing of 60 come out as t = 1, which keeps the table's
        // numbers round.
        var host = new EngineHost(GameScenes.CreateRegistry(), 1) { FrameTime = 1f / 60f };
        host.LoadScene(SceneNames.Empty);
        var cam = host.World.CreateObject("Camera");
        cam.AddComponent<Camera2D>();
        var layer = host.World.CreateObject("Layer");
        layer.AddComponent(new Parallax2 { distanceX = dx, distanceY = dy, smoothingX = sx, smoothingY = sy });
        // The layer has to see the camera at the origin for one frame first, since its movement is
        // worked out from the change in the camera's position.
        host.Step();
        cam.Transform.LocalPosition = new Vector3(2, -1, 0);
        host.Step();
        Assert.Equal(expectX, layer.Transform.Position.X, 4);
        Assert.Equal(expectY, layer.Transform.Position.Y, 4);
        // This matters most for the row with t = 0.5: a layer still chasing a fixed target of -1
        // would go on to -0.75 here, while one that uses just this frame's camera move stays at
        // -0.5.
        host.Step();   // the camera stood still: the layer too
        Assert.Equal(expectX, layer.Transform.Position.X, 4);
    }

    // ---------------------------------------------------------------- slides, bobs, patrols

    [Theory]
    [InlineData(false, 0.5f, 25)]
    [InlineData(true, 0.5f, 25)]
    [InlineData(false, 0f, 1)]   // no time: there at the first step
    public void A_slide_reaches_its_target_in_its_time_and_never_moves_again(bool vertical, float time, int steps)
    {
        // isVer picks the axis that slides from startPos to targetPos; the other axis must keep
        // its placed value, 7 for X or 9 for Y.
        var host = Host();
        var (go, rect) = UiElement(host.World, new Vector2(7, 9));
        var slide = go.AddComponent(new FloatAnim { isVer = vertical, startPos = -400, targetPos = 100, floatTime = time });
        // Stops one step short of the end to show the slide does not finish early. With a time of
        // 0 this is Step(0), and the check below is skipped because there is no earlier step to
        // look at.
        host.Step(steps - 1);
        if (steps > 1) Assert.False(slide.IsFinished);
        host.Step();
        Assert.True(slide.IsFinished);
        Assert.Equal(vertical ? new Vector2(7, 100) : new Vector2(100, 9), rect.AnchoredPosition);
        // Moves the element by hand after the end. A slide that kept writing its target would pull
        // it back during the next ten steps.
        rect.AnchoredPosition = new Vector2(3, 3);
        host.Step(10);
        Assert.Equal(new Vector2(3, 3), rect.AnchoredPosition);
    }

    /// <summary>
    /// The first draw of Range(0, 3) decides where the swing is centred: 0 keeps the placed height,
    /// 1 lowers it by deltaHeight and 2 raises it by deltaHeight. With a height of 2 the centres
    /// are 2, 1.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -0.5f)]
    [InlineData(2, 0.5f)]
    public void A_bobbing_prop_swings_about_its_drawn_centre(int draw, float centreOffset)
    {
        var host = Host();
        // The chosen generator has to be in place before the component takes its draw, so it is
        // installed before the prop is created.
        MotionRandom.Use(host.World, Drawing(3, draw));
        var go = host.World.CreateObject("Prop");
        go.Transform.LocalPosition = new Vector3(1, 2, 4);
        var bob = go.AddComponent(new UpAndDown { deltaHeight = 0.5f, velocity = 1f });
        host.Step();
        Assert.Equal(2 + centreOffset, bob.Centre.Y, 4);
        // The prop was placed at Z 4 and is brought to the view plane at 0, while its X stays as
        // it was.
        Assert.Equal(0f, go.Transform.LocalPosition.Z);
        float low = float.MaxValue, high = float.MinValue;
        int turns = 0;
        bool rising = bob.Rising;
        // 300 steps are 6 s, or about 6 units of travel at velocity 1. One sweep between the edges
        // is 1 unit, so at least four turns leaves room for where the swing begins.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            float y = go.Transform.LocalPosition.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            if (bob.Rising != rising) { turns++; rising = bob.Rising; }
        }
        // one frame's move past each edge at most, and it keeps turning
        Assert.InRange(low, bob.Centre.Y - 0.5f - 0.021f, bob.Centre.Y - 0.5f + 0.001f);
        Assert.InRange(high, bob.Centre.Y + 0.5f - 0.001f, bob.Centre.Y + 0.5f + 0.021f);
        Assert.True(turns >= 4, $"{turns} turns");
        Assert.Equal(1f, go.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Drawing(3, 2) makes the patrol start from index 2, the point at X = 4, whose successor wraps
    /// round to index 0.
    /// </summary>
    [Fact]
    public void A_patrol_from_the_last_waypoint_heads_for_the_first_rests_then_goes_on()
    {
        var host = Host();
        MotionRandom.Use(host.World, Drawing(3, 2));
        var w = host.World;
        var points = new List<Transform>();
        foreach (float x in new[] { -4f, 0f, 4f })
        {
            var p = w.CreateObject("Waypoint");
            p.Transform.LocalPosition = new Vector3(x, 0, 0);
            points.Add(p.Transform);
        }
        var go = w.CreateObject("Bird");
        // The bird sits at Y 1 while the waypoints lie at Y 0. The expected velocity has no Y
        // part, so the patrol steers along X alone.
        go.Transform.LocalPosition = new Vector3(4, 1, 0);
        var rb = go.AddComponent(new Rigidbody2D { IsKinematic = true });
        var move = go.AddComponent(new Move { pos = points, speed = 2f, restTime = 0.5f });
        host.Step();
        Assert.Equal((2, 0), (move.CurrentIndex, move.NextIndex));
        Assert.Equal(new Vector2(-2, 0), rb.Velocity);
        Assert.True(go.Transform.LocalScale.X < 0);   // facing left, the way it goes

        // From 4 to -4 is 8 units, which takes 4 s or 200 steps at speed 2, well inside the limit
        // of 300.
        Assert.True(host.StepUntil(() => rb.Velocity == Vector2.Zero, 300));
        Assert.InRange(go.Transform.Position.X, -5f, -3f);
        // 0.4 s is still within the rest of 0.5 s, so the bird must not have set off yet.
        host.StepSeconds(0.4f);
        Assert.Equal(Vector2.Zero, rb.Velocity);   // resting
        Assert.True(host.StepUntil(() => rb.Velocity != Vector2.Zero, 60));
        // After the rest both indices move on by one: it now leaves point 0 at X = -4 for point 1
        // at X = 0, so velocity and scale turn positive.
        Assert.Equal((0, 1), (move.CurrentIndex, move.NextIndex));
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
        Assert.True(go.Transform.LocalScale.X > 0);
    }

    [Fact]
    public void A_patrol_with_no_waypoints_stands_still()
    {
        var host = Host();
        var go = host.World.CreateObject("Bird");
        var rb = go.AddComponent(new Rigidbody2D { IsKinematic = true });
        go.AddComponent(new Move { speed = 2f });
        host.Step(10);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // A component that threw in its update would leave the bird standing still as well, so the
        // log is searched to tell the two cases apart.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rising_prop_sent_back_waits_at_its_start_with_its_animation_off_then_rises_again()
    {
        var host = Host();
        var go = host.World.CreateObject("Ember");
        go.Transform.LocalPosition = new Vector3(1, -2, 0);
        var rb = go.AddComponent(new Rigidbody2D { IsKinematic = true });
        var anim = go.AddComponent<Animator>();
        var prop = go.AddComponent(new MoveAndReturn { speed = 1.5f, restTime = 0.3f });
        // 50 steps are 1 s, which lifts the prop 1.5 units from -2 to -0.5.
        host.Step(50);
        Assert.Equal(-0.5f, go.Transform.LocalPosition.Y, 2);
        // Back acts at once: position, velocity and animator are checked with no step in between.
        prop.Back();
        Assert.Equal(new Vector3(1, -2, 0), go.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.False(anim.Enabled);
        // The rest of 0.3 s lasts 15 steps. After 14 it still waits and after 16 it rises; step 15
        // itself is left unchecked because rounding could put the end on either side of it.
        host.Step(14);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        host.Step(2);
        Assert.Equal(new Vector2(0, 1.5f), rb.Velocity);
        Assert.True(anim.Enabled);
    }

    // ---------------------------------------------------------------- random looks

    [Fact]
    public void Random_sprites_never_show_the_last_of_the_list()
    {
        // The draw leaves out the last entry when the list has more than one. Two sprites
        // therefore give the first each time, and three give the first two. Lists of one and of
        // none are separate cases, checked at the end.
        var host = Host();
        var go = host.World.CreateObject("Prop");
        var sr = go.AddComponent<SpriteRenderer>();
        Sprite a = Dot("a"), b = Dot("b"), c = Dot("c");
        var r = go.AddComponent(new RandomAnim { sprites = [a, b] });
        host.Step();
        for (int i = 0; i < 20; i++) { r.RandomSprite(); Assert.Same(a, sr.Sprite); }
        r.sprites = [a, b, c];
        var seen = new HashSet<Sprite>();
        // Sixty draws give both allowed sprites ample chance to appear, and the set also shows
        // that c was not among them.
        for (int i = 0; i < 60; i++) { r.RandomSprite(); seen.Add(sr.Sprite!); }
        Assert.Equal(new HashSet<Sprite> { a, b }, seen);
        r.sprites = [c];   // a list of one shows that one
        r.RandomSprite();
        Assert.Same(c, sr.Sprite);
        r.sprites = [];    // an empty list leaves the sprite alone
        r.RandomSprite();
        Assert.Same(c, sr.Sprite);
    }

    [Fact]
    public void Random_places_stay_in_their_ranges_scaled_by_the_parent()
    {
        var host = Host();
        var parent = host.World.CreateObject("Group");
        // The drawn X and Y are multiplied by the parent's scale: an X range of 1 to 3 becomes 2
        // to 6.
        parent.Transform.LocalScale = new Vector3(2, -1, 1);
        var go = host.World.CreateObject("Prop", parent.Transform);
        go.Transform.LocalPosition = new Vector3(0, 5, 3);
        var r = go.AddComponent(new RandomAnim { xPos = new Vector2(1, 3), yPos = new Vector2(-1, 0.5f) });
        host.Step();
        for (int i = 0; i < 30; i++)
        {
            // RandomXPos redraws X alone, so Y must keep its 5; Z goes from 3 to 0.
            r.RandomXPos();
            var p = go.Transform.LocalPosition;
            Assert.InRange(p.X, 2f, 6f);
            Assert.Equal((5f, 0f), (p.Y, p.Z));
        }
        for (int i = 0; i < 30; i++)
        {
            r.RandomPos();
            var p = go.Transform.LocalPosition;
            Assert.InRange(p.X, 2f, 6f);
            Assert.InRange(p.Y, -0.5f, 1f);   // the parent's y scale −1 mirrors the range
        }
    }

    /// <summary>
    /// Six copies share one controller and take the same single step, so any difference in their
    /// animation time comes from the point where each one started.
    /// </summary>
    [Fact]
    public void Copies_of_one_animation_start_at_different_points_and_turns_are_whole_degrees()
    {
        var host = Host();
        // Four frames at 4 per second fill the clip's length of 1 s.
        var clip = new AnimationClip("Flap", 1f).Frames(4f, Dot("f0"), Dot("f1"), Dot("f2"), Dot("f3"));
        var controller = new AnimatorController("Prop");
        controller.AddState("Flap", clip, loop: true);
        var times = new List<float>();
        var turns = new List<float>();
        var anims = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            var go = host.World.CreateObject("Bird " + i);
            go.AddComponent<SpriteRenderer>();
            anims.Add(go.AddComponent(new Animator { Controller = controller }));
            go.AddComponent<RandomAnim>();
            go.AddComponent<RandomRot>();
        }
        host.Step();
        foreach (var a in anims)
        {
            // A looping state can count beyond 1, so just the fraction, the place within the loop,
            // is compared.
            times.Add(a.NormalizedTime % 1f);
            turns.Add(a.Transform.LocalRotation);
        }
        // Two copies may draw the same start by chance, so four different values among six are
        // enough.
        Assert.True(times.Distinct().Count() >= 4, string.Join(", ", times));
        Assert.All(turns, t => { Assert.InRange(t, 0f, 359f); Assert.Equal(MathF.Round(t), t); });
        Assert.True(turns.Distinct().Count() >= 4);
    }

    // ---------------------------------------------------------------- switches

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void Swapping_a_groups_opacity_mirrors_it_about_a_half(float before, float after)
    {
        // The swap gives 1 minus the old opacity, so 0.3 becomes 0.7 and the two ends trade
        // places.
        var host = Host();
        var go = host.World.CreateObject("Panel");
        var group = go.AddComponent(new UiGroup { Alpha = before });
        go.AddComponent<SetActive>().SSeAlpha(group);
        Assert.Equal(after, group.Alpha, 5);
    }

    [Fact]
    public void The_switches_hide_toggle_reset_scale_and_wake_an_animation()
    {
        var host = Host();
        var w = host.World;
        var other = w.CreateObject("Other");
        var go = w.CreateObject("Button");
        var anim = w.CreateObject("Sparkle").AddComponent<Animator>();
        // Switched off before the switch component is added, so that the later check can only pass
        // if enableAnimOnEnable turned it on.
        anim.Enabled = false;
        var sw = go.AddComponent(new SetActive { enableAnimOnEnable = true, anim = anim });
        go.AddComponent<SetScaleOneWhenDisable>();
        host.Step();
        Assert.True(anim.Enabled);   // woken when the object was first shown
        sw.ObjSetActive(other);
        Assert.False(other.ActiveSelf);
        sw.ObjSetActive(other);
        Assert.True(other.ActiveSelf);
        // A null target has to be accepted quietly; getting past this call is the check.
        sw.ObjSetActive(null);

        go.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        anim.Enabled = false;
        // SSetActive hides the object that carries the switch. Hiding it also triggers
        // SetScaleOneWhenDisable, which is why the scale of 1.1 is back to 1 without a step.
        sw.SSetActive();
        Assert.False(go.ActiveSelf);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        go.SetActive(true);
        Assert.True(anim.Enabled);
    }

    /// <summary>
    /// Hides and shows the prop to give the multiplication a chance to repeat. Applied once it
    /// gives 1.5 * 2 = 3; applied again on the second showing it would give 6.
    /// </summary>
    [Fact]
    public void An_animation_speed_is_multiplied_once()
    {
        var host = Host();
        var go = host.World.CreateObject("Prop");
        var anim = go.AddComponent(new Animator { Speed = 1.5f });
        go.AddComponent(new SpeedAnimation { anim = anim, speed = 2f });
        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal(3f, anim.Speed);
    }

    /// <summary>
    /// The http and https rows are accepted; the script, file and empty ones are refused.
    /// </summary>
    [Theory]
    [InlineData("https://www.raylib.com", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void A_link_opens_only_through_the_safe_opener(string link, bool opened)
    {
        var host = Host();
        var opener = (RecordingLinkOpener)host.World.Links;
        var go = host.World.CreateObject("Link");
        // The returned flag and the opener's record must agree, so a refused link has to leave the
        // record empty and not merely return false.
        Assert.Equal(opened, go.AddComponent<OpenLink>().Open(link));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    /// <summary>
    /// Places the movers in one world and drives them from Frame. The short distances and rests
    /// make scrollers wrap and the patrol turn repeatedly, so those branches are exercised as well
    /// as plain movement.
    /// </summary>
    [Fact]
    public void The_motion_components_allocate_nothing_per_frame_once_warm()
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1);
        host.LoadScene(SceneNames.Empty);
        var w = host.World;
        var cam = w.CreateObject("Camera");
        cam.AddComponent<Camera2D>();
        var (ui, rect) = UiElement(w, Vector2.Zero);
        ui.AddComponent(new Parallax { rectTransform = rect, moveSpeed = 3, sizeOneFrame = 200, bounce = true });
        var (ui2, rect2) = UiElement(w, Vector2.Zero);
        ui2.AddComponent(new Parallax { rectTransform = rect2, moveSpeed = 3, sizeOneFrame = 50 });
        ui2.AddComponent(new FloatAnim { startPos = -300, targetPos = 0, floatTime = 20 });
        var strip = w.CreateObject("Strip");
        strip.AddComponent(new Parallax { isNormal = true, moveSpeed = 2, sizeOneFrame = 3 });
        strip.AddComponent(new Parallax2 { distanceX = 0.4f, distanceY = 0.2f });
        strip.AddComponent(new UpAndDown { deltaHeight = 0.3f, velocity = 0.5f });
        var points = new List<Transform>();
        foreach (float x in new[] { -1f, 1f }) { var p = w.CreateObject("P"); p.Transform.LocalPosition = new Vector3(x, 0, 0); points.Add(p.Transform); }
        var bird = w.CreateObject("Bird");
        bird.AddComponent(new Rigidbody2D { IsKinematic = true });
        bird.AddComponent(new Move { pos = points, speed = 3, restTime = 0.1f });
        var ember = w.CreateObject("Ember");
        ember.AddComponent(new Rigidbody2D { IsKinematic = true });
        var rise = ember.AddComponent(new MoveAndReturn { speed = 2, restTime = 0.2f });

        void Frame(int i)
        {
            cam.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.05f) * 3, MathF.Cos(i * 0.03f), 0);
            // Frame 0 and each 40th after it send the ember back, so the return and rest path runs
            // during both the warm-up and the measured frames.
            if (i % 40 == 0) rise.Back();
            host.Step();
        }
        CastCacheWarmup.Run();   // as the game and the benches do at start: the runtime's cast table grows no more
        // The first 300 frames let buffers grow and first-time work happen before counting starts.
        for (int i = 0; i < 300; i++) Frame(i);
        // The counter covers this thread alone. Any allocation added between this reading and the
        // last one, even in the test itself, would make the result differ from 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 900; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
