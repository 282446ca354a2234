using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Stages;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// The living things of a stage's sky, between its far and middle layers: birds (bats by night) patrolling
/// between waypoints with their wings beating out of step, floating rocks and lanterns bobbing, clouds
/// drifting, embers rising from the caldera's lava. None has a collider, so nothing touches a fighter.
/// The props sit on a layer that slides with the camera like the backdrop, a little nearer than the far hills.
/// </summary>
public static class StageProps
{
    /// <summary>How the props' layer slides with the camera (0 with the view, 1 with the arena).</summary>
    public const float Parallax = 0.35f;
    /// <summary>Drawn over the far layer (order −99, made before them) and under the middle one (−98).</summary>
    public const int SortingOrder = -99;
    /// <summary>Embers rise over the ground strip (−97, made before them) and behind the fighters.</summary>
    public const int EmberOrder = -97;

    /// <summary>
    /// Builds the theme's props under two new holders (children of <paramref name="parent"/>): the sky's,
    /// which slides by <see cref="Parallax"/>, and the arena's (the embers over the ground), which stays with the fighters.
    /// </summary>
    public static (Transform Sky, Transform Arena) Build(World world, StageTheme theme, FightStage stage, Transform parent)
    {
        var holder = world.CreateObject("Props", parent);
        holder.Transform.LocalPosition = new Vector3(0, 0, 1f);
        var arena = world.CreateObject("Arena Props", parent);
        arena.Transform.LocalPosition = new Vector3(0, 0, 1f);
        var h = holder.Transform;
        float reach = stage.HalfWidth + 3f;
        switch (theme.Id)
        {
            case "meadow":
                Birds(world, h, 3, reach, 2.6f, Color.FromHex("#2E3550"));
                Clouds(world, h, 2, reach, 3.5f);
                break;
            case "badlands":
                Birds(world, h, 2, reach, 2.9f, Color.FromHex("#3A2418"));
                Rocks(world, h, 2, reach, 3.0f);
                break;
            case "ruins":
                Birds(world, h, 3, reach, 2.5f, Color.FromHex("#2A2C36"));
                Debris(world, h, 4, reach, 2.6f);
                break;
            case "temple":
                Lanterns(world, h, 5, reach, 2.2f);
                Clouds(world, h, 3, reach, 3.4f);
                break;
            case "night":
                Birds(world, h, 3, reach, 2.8f, Color.FromHex("#0E0F1C"), speed: 2.2f, flap: 1.8f);
                Rocks(world, h, 2, reach, 3.0f);
                break;
            case "caldera":
                Embers(world, arena.Transform, 9, stage.HalfWidth);
                Debris(world, h, 3, reach, 3.0f);
                break;
        }
        return (h, arena.Transform);
    }

    private static SpriteRenderer Prop(World w, string name, Transform parent, Vector3 at, Sprite sprite, Color color)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new SpriteRenderer { Sprite = sprite, Color = color, SortingOrder = SortingOrder });
    }

    private static readonly Lazy<AnimatorController> flapController = new(() =>
    {
        var birds = PropArt.Birds;
        var clip = new AnimationClip("Flap", 0.48f).Frames(6.25f, birds[0], birds[1], birds[2]);
        var c = new AnimatorController("Bird");
        c.AddState("Flap", clip, loop: true);
        return c;
    });

    /// <summary>Birds patrolling along a row of waypoints across the sky, each starting at a drawn waypoint.</summary>
    private static void Birds(World w, Transform parent, int count, float reach, float y, Color tint, float speed = 1.6f, float flap = 1f)
    {
        var route = w.CreateObject("Bird Route", parent);
        var points = new List<Transform>();
        float[] xs = [-reach, -reach * 0.3f, reach * 0.4f, reach];
        for (int i = 0; i < xs.Length; i++)
        {
            var p = w.CreateObject("Waypoint " + i, route.Transform);
            p.Transform.LocalPosition = new Vector3(xs[i], y, 0);
            points.Add(p.Transform);
        }
        for (int i = 0; i < count; i++)
        {
            var sr = Prop(w, "Bird " + i, parent, new Vector3(xs[i % xs.Length], y + 0.35f * i, 0), PropArt.Birds[1], tint);
            var go = sr.GameObject;
            float scale = 0.8f - 0.12f * i;
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
            var anim = go.AddComponent(new Animator { Controller = flapController.Value });
            go.AddComponent(new RandomAnim());
            go.AddComponent(new SpeedAnimation { anim = anim, speed = flap * (0.85f + 0.15f * i) });
            go.AddComponent(new Move { pos = points, speed = speed * (1f - 0.1f * i), restTime = 0.4f + 0.5f * i });
            go.AddComponent(new UpAndDown { deltaHeight = 0.12f, velocity = 0.25f });
        }
    }

    /// <summary>Floating chunks of ground: a drawn shape and turn, a place in the band, and a slow bob.</summary>
    private static void Rocks(World w, Transform parent, int count, float reach, float y)
    {
        var shapes = Shapes(PropArt.Rocks);
        for (int i = 0; i < count; i++)
        {
            var go = Drifter(w, "Floating Rock " + i, parent, shapes, new Color(0.85f, 0.85f, 0.92f, 1f), i, count, reach, 1.2f, y, 0.6f);
            go.Transform.LocalScale = new Vector3(0.6f + 0.15f * (i % 3), 0.6f + 0.15f * (i % 3), 1);
            go.AddComponent(new UpAndDown { deltaHeight = 0.18f, velocity = 0.16f + 0.04f * i });
        }
    }

    /// <summary>Broken stone hanging in the air at a drawn turn and place, bobbing.</summary>
    private static void Debris(World w, Transform parent, int count, float reach, float y)
    {
        var shapes = Shapes(PropArt.Debris);
        for (int i = 0; i < count; i++)
        {
            var go = Drifter(w, "Debris " + i, parent, shapes, new Color(0.8f, 0.78f, 0.85f, 1f), i, count, reach, 1f, y, 0.7f);
            float s = 0.45f + 0.12f * (i % 3);
            go.Transform.LocalScale = new Vector3(s, s, 1);
            go.AddComponent<RandomRot>();
            go.AddComponent(new UpAndDown { deltaHeight = 0.15f, velocity = 0.12f + 0.05f * i });
        }
    }

    /// <summary>The shapes a <see cref="RandomAnim"/> draws from: the last entry is never drawn, so the list repeats the first shape at its end.</summary>
    private static List<Sprite> Shapes(IReadOnlyList<Sprite> art) => new(art) { art[0] };

    /// <summary>
    /// Piece <paramref name="i"/> of <paramref name="count"/> spread across the band: a drawn shape, and a drawn place
    /// within <paramref name="spread"/> of its lane and between <paramref name="y"/> and <paramref name="y"/> + <paramref name="rise"/>.
    /// </summary>
    private static GameObject Drifter(World w, string name, Transform parent, List<Sprite> shapes, Color tint, int i, int count, float reach, float spread, float y, float rise)
    {
        var go = Prop(w, name, parent, Vector3.Zero, shapes[0], tint).GameObject;
        float lane = count == 1 ? 0f : -1f + 2f * i / (count - 1);
        var random = go.AddComponent(new RandomAnim
        {
            xPos = new Vector2(lane * reach * 0.8f - spread, lane * reach * 0.8f + spread),
            yPos = new Vector2(y, y + rise),
            sprites = shapes,
        });
        random.RandomPos();
        random.RandomSprite();
        return go;
    }

    private static void Lanterns(World w, Transform parent, int count, float reach, float y)
    {
        for (int i = 0; i < count; i++)
        {
            float x = -reach * 0.85f + 2f * reach * 0.85f * i / Math.Max(1, count - 1);
            var sr = Prop(w, "Lantern " + i, parent, new Vector3(x, y + (i % 2) * 0.9f, 0), PropArt.Lantern(), Color.White);
            sr.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            sr.GameObject.AddComponent(new UpAndDown { deltaHeight = 0.22f, velocity = 0.22f + 0.03f * i });
        }
    }

    /// <summary>Clouds that drift right and start again once they have gone their width of the sky.</summary>
    private static void Clouds(World w, Transform parent, int count, float reach, float y)
    {
        for (int i = 0; i < count; i++)
        {
            float x = -reach + 2f * reach * i / Math.Max(1, count);
            var sr = Prop(w, "Cloud " + i, parent, new Vector3(x, y + 0.7f * (i % 2), 0), PropArt.Cloud(), new Color(1, 1, 1, 0.85f));
            sr.Transform.LocalScale = new Vector3(0.9f - 0.15f * (i % 2), 0.9f - 0.15f * (i % 2), 1);
            sr.GameObject.AddComponent(new Parallax { isNormal = true, moveSpeed = 0.25f + 0.1f * i, sizeOneFrame = reach * 0.9f });
            // high clouds: farther off than the layer they sit on, so they also follow the camera a share of its move
            sr.GameObject.AddComponent(new Parallax2 { distanceX = -CloudDepth, smoothingX = 1000f });
        }
    }

    /// <summary>The share of the camera's move the clouds follow on top of their layer's.</summary>
    public const float CloudDepth = 0.4f;

    private static readonly Lazy<AnimatorController> emberController = new(() =>
    {
        var e = PropArt.Embers;
        // the glow flickers on the way up; at the top of its rise the clip sends the ember back to the lava
        var clip = new AnimationClip("Rise", 2.4f).Frames(5f, e[0], e[1], e[0], e[1], e[0], e[1], e[0], e[1], e[0], e[1], e[0], e[1])
            .Event(2.35f, nameof(MoveAndReturn.Back));
        var c = new AnimatorController("Ember");
        c.AddState("Rise", clip, loop: true);
        return c;
    });

    private static void Embers(World w, Transform parent, int count, float reach)
    {
        for (int i = 0; i < count; i++)
        {
            float x = -reach + 2f * reach * (i + 0.5f) / count;
            var sr = Prop(w, "Ember " + i, parent, new Vector3(x, -0.3f + 0.25f * (i % 3), 0), PropArt.Embers[0], Color.White);
            sr.SortingOrder = EmberOrder;
            var go = sr.GameObject;
            go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
            go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
            go.AddComponent(new Animator { Controller = emberController.Value });
            go.AddComponent(new RandomAnim());
            go.AddComponent(new MoveAndReturn { speed = 0.9f + 0.12f * (i % 4), restTime = 0.3f + 0.25f * (i % 3) });
        }
    }
}
