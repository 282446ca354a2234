using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>The real stage with both fighters placed facing each other, standing still yet taking damage.</summary>
internal static class BallStage
{
    public static StageFight Stage(float px = -6f, float ex = 6f)
    {
        var f = new StageFight().Started();
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
        StageFight.Place(f.Player, px, 0, 1);
        StageFight.Place(f.Enemy, ex, 0, -1);
        f.Host.Step(3);
        return f;
    }

    /// <summary>A copy of a skill object put where a launcher puts it, on the thrower's attack layer.</summary>
    public static GameObject Launch(StageFight f, GameObject template, Vector2 at, bool player = true)
    {
        var copy = f.World.Instantiate(template, new Vector3(at, 0), 0f);
        copy.LayerName = player ? "Player_Attack" : "Enemy_Attack";
        return copy;
    }

    /// <summary>The thrower's hands: its melee attack point.</summary>
    public static Vector2 Hands(StageFight f, bool player = true) =>
        (player ? f.PlayerSkills : f.Enemy.GetComponent<Skills.SkillManager>()!).attackPoint!.Transform.Position2D;

    /// <summary>A still obstacle of a tag on a layer, a tall thin trigger.</summary>
    public static GameObject Obstacle(StageFight f, string tag, string layer, Vector2 at, Vector2 size)
    {
        var wall = f.World.CreateObject("Obstacle");
        wall.Tag = tag;
        wall.LayerName = layer;
        wall.Transform.Position = new Vector3(at, 0);
        wall.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        wall.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
        return wall;
    }

    public static int Count<T>(StageFight f, Func<T, bool> which) where T : Component
    {
        var all = new List<T>();
        f.World.FindComponents(all);
        int n = 0;
        foreach (var c in all) if (!c.IsDestroyed && which(c)) n++;
        return n;
    }
}
