/*
 * Checks how world objects turn into what is drawn: camera mapping, sprite placement and
 * mirroring, draw order, global light and particles. Tests build a bare world without a scene,
 * attach components and read the computed values directly. Frames are stepped only where time or
 * removal matters, as for particles and destroyed objects. The expected numbers follow from the
 * shared sprite, 2 by 1 units with its pivot at the middle of its bottom edge.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;

namespace KiClash.Engine.Tests.Presentation;

public class WorldRenderingTests
{
    private static readonly Texture Tex = new("t", 100, 50, () => new RgbaImage(100, 50));
    private static readonly Sprite FeetPivot = new("s", Tex, new RectInt(0, 0, 100, 50), new Vector2(0.5f, 0f), 50f);   // 2 x 1 units

    /// <summary>
    /// Returns the world without its host; a test that needs frames wraps the world in a new host.
    /// </summary>
    private static World NewWorld(float w = 1280, float h = 720)
    {
        var world = new EngineHost(new SceneRegistry()).World;
        world.Render.ScreenSize = new Vector2(w, h);
        return world;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Camera_maps_world_to_screen_and_back(int w, int h)
    {
        // The camera at y 1 with size 5 sees y from -4 to 6. Screen y runs downwards, so world 6
        // maps to 0 and world -4 to the full height.
        var world = NewWorld(w, h);
        var cam = new Camera2D { OrthographicSize = 5 };
        world.CreateObject("Camera", new Vector3(3, 1, -10), cam);
        Assert.Same(cam, world.Render.MainCamera);
        Assert.Equal(w / (float)h, cam.Aspect, 5);
        Assert.Equal(new Vector2(w / 2f, h / 2f), cam.WorldToScreen(new Vector2(3, 1)));
        Assert.Equal(0f, cam.WorldToScreen(new Vector2(3, 6)).Y, 3);                 // top edge of the view
        Assert.Equal((float)h, cam.WorldToScreen(new Vector2(3, -4)).Y, 3);          // bottom edge
        Assert.Equal((float)w, cam.WorldToScreen(new Vector2(3 + cam.HalfWidth, 1)).X, 3);
        // This point lies above the visible range, so the round trip also shows that mapping does
        // not clamp to the screen.
        var p = new Vector2(-2.5f, 7.25f);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
        Assert.Equal(new RectF(3 - cam.HalfWidth, -4, 2 * cam.HalfWidth, 10), cam.ViewBounds);
    }

    [Fact]
    public void Mirroring_by_negative_scale_flips_the_sprite_about_its_pivot()
    {
        var world = NewWorld();
        var fighter = world.CreateObject("Fighter");
        fighter.Transform.LocalPosition = new Vector3(4, 0, 0);
        var child = world.CreateObject("Body", fighter.Transform);
        var sr = new SpriteRenderer { Sprite = FeetPivot };
        child.AddComponent(sr);
        Assert.False(sr.GetDraw().FlipX);
        Assert.Equal(new RectF(3, 0, 2, 1), sr.WorldBounds);

        // Width becomes 2 × 1.5 = 3 around the pivot at x 4, so the left edge moves to 2.5. The
        // negative sign must come out as FlipX with a positive size and no rotation, not as a half
        // turn.
        fighter.Transform.LocalScale = new Vector3(-1.5f, 1.5f, 1);
        var d = sr.GetDraw();
        Assert.True(d.FlipX);
        Assert.Equal(new Vector2(4, 0), d.Position);
        Assert.Equal(3f, d.Size.X, 4);
        Assert.Equal(0f, d.Rotation, 3);
        var b = sr.WorldBounds;
        Assert.Equal(2.5f, b.X, 4);
        Assert.Equal(3f, b.Width, 4);

        sr.FlipX = true;                                   // flipping a mirrored sprite shows it unmirrored
        Assert.False(sr.GetDraw().FlipX);
    }

    [Fact]
    public void A_beam_is_drawn_at_its_explicit_width_from_its_origin_in_its_aim()
    {
        var world = NewWorld();
        var fighter = world.CreateObject("Fighter");
        fighter.Transform.LocalScale = new Vector3(-1, 1, 1);      // facing left
        var beamSprite = new Sprite("beam", Tex, new RectInt(0, 0, 100, 50), new Vector2(0, 0.5f), 50f);
        // The sprite is 2 units long by itself; in Tiled mode Size decides the drawn extent, here
        // 6 by 1.
        var beam = new SpriteRenderer { Sprite = beamSprite, DrawMode = SpriteDrawMode.Tiled, Size = new Vector2(6, 1) };
        var go = world.CreateObject("Beam", fighter.Transform);
        go.Transform.LocalRotation = 30;                           // aimed 30° up in the fighter's frame
        go.AddComponent(beam);
        Span<Vector2> c = stackalloc Vector2[4];
        // Corners 1 and 2 are the two at the far end, so their midpoint lies on the beam's centre
        // line. Aimed at 30° and mirrored, it is (-6 cos 30°, 6 sin 30°), about (-5.2, 3).
        beam.GetWorldCorners(c);
        // The far end lies 6 units from the origin, up and to the left.
        var far = (c[1] + c[2]) / 2;
        Assert.Equal(-6 * MathF.Cos(MathF.PI / 6), far.X, 4);
        Assert.Equal(6 * MathF.Sin(MathF.PI / 6), far.Y, 4);
        var d = beam.GetDraw();
        Assert.Equal(new Vector2(6, 1), d.Size);
        Assert.True(d.FlipX);
        Assert.Equal(-30f, d.Rotation, 3);                          // mirrored: the picture turns the other way on screen
    }

    [Fact]
    public void Renderers_are_drawn_by_layer_then_order_then_depth_and_leave_when_hidden()
    {
        var world = NewWorld();
        SpriteRenderer Make(string name, int layer, int order, float z)
        {
            var r = new SpriteRenderer { Sprite = FeetPivot, SortingLayer = layer, SortingOrder = order };
            world.CreateObject(name, new Vector3(0, 0, z), r);
            return r;
        }
        // Created out of drawing order, so the sort has to do the work. Far and near tie on layer
        // and order, and the larger z is drawn first, beneath the other.
        var front = Make("front", 1, 0, 0);
        var near = Make("near", 0, 5, -1);
        var far = Make("far", 0, 5, 3);
        var back = Make("back", 0, -2, 0);
        Assert.Equal(new Renderer[] { back, far, near, front }, world.Render.SortedRenderers());

        // Order counts only within a layer: even 100 keeps near below front, while a higher layer
        // lifts it on top.
        near.SortingOrder = 100;
        Assert.Equal(new Renderer[] { back, far, near, front }, world.Render.SortedRenderers());
        near.SortingLayer = 2;
        Assert.Equal(new Renderer[] { back, far, front, near }, world.Render.SortedRenderers());

        far.GameObject.SetActive(false);
        world.Destroy(back.GameObject);
        // One frame is run before the list is read again, by which time both the deactivated and
        // the destroyed object must be gone from it.
        new EngineHost(world).Step();
        Assert.Equal(new Renderer[] { front, near }, world.Render.SortedRenderers());

        near.Color = new Color(0, 0, 0, 0);                       // hidden like a fighter before its intro
        Assert.False(near.IsVisible);
        Assert.True(front.IsVisible);
    }

    [Fact]
    public void The_global_light_dims_the_world_tint()
    {
        var world = NewWorld();
        Assert.Equal(Color.White, world.Render.WorldTint);
        var light = new Light2D { Intensity = 0.4f };
        world.CreateObject("Light", Vector3.Zero, light);
        Assert.Equal(0.4f, world.Render.LightIntensity);
        // Intensity scales red, green and blue but leaves alpha at 1, so dimming does not make the
        // world transparent.
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), world.Render.WorldTint);
        // Disabling the only light brings full brightness back at once, with no frame in between.
        light.Enabled = false;
        Assert.Equal(1f, world.Render.LightIntensity);
    }

    [Fact]
    public void Particles_emit_from_the_pool_age_fade_and_die()
    {
        var host = new EngineHost(new SceneRegistry());
        var holder = host.World.CreateObject("Effects");
        holder.SetActive(false);
        // Fixed life, speed and angle, with no spread, take chance out: each particle starts along
        // +x at 2 units a second and lives 0.5 s, or 30 frames.
        var p = new ParticleEmitter { Capacity = 10, LifeMin = 0.5f, LifeMax = 0.5f, SpeedMin = 2, SpeedMax = 2, Angle = 0, Spread = 0,
            Gravity = new Vector2(0, -10), StartColor = Color.White, EndColor = Color.Clear, StartSize = 1, EndSize = 0 };
        var go = host.World.CreateObject("Sparks", holder.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        go.AddComponent(p);

        Assert.Equal(10, p.Emit(25));                  // the pool holds 10
        Assert.True(holder.ActiveSelf);                // emitting shows the hidden effect
        Assert.True(p.IsRegistered);
        Assert.Equal(new Vector2(1, 2), p.Particles[0].Position);

        host.Step(15);                                 // 0.25 s: halfway through life
        var q = p.Particles[0];
        // Gravity is purely vertical, so x advances evenly: 1 + 2 × 0.25 = 1.5. Alpha and size are
        // both half way to zero.
        Assert.Equal(1f + 2 * 0.25f, q.Position.X, 2);
        Assert.True(q.Position.Y < 2f);               // falling
        Assert.Equal(0.5f, p.ColorOf(q).A, 1);
        Assert.Equal(0.5f, p.SizeOf(q), 1);
        // 15 + 16 = 31 frames, one more than the lifetime, so rounding in the summed frame times
        // cannot leave a particle alive.
        host.Step(16);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);

        // Mirrored emitters throw the other way.
        holder.Transform.LocalScale = new Vector3(-1, 1, 1);
        // The mirror is set on the parent, so the emitter has to take its direction from the
        // inherited transform, not just its own scale.
        p.Emit(1);
        Assert.True(p.Particles[0].Velocity.X < 0);
    }
}
