using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Projectiles;

/// <summary>Small rules that the thrown balls and effects share.</summary>
internal static class ProjectileKit
{
    /// <summary>The fighter an attack object targets: an object on "Player_Attack" aims at the enemy, any other at the player.</summary>
    public static GameObject? OpponentByLayer(GameObject attack)
    {
        var ui = UIController.instance;
        if (!ui.Exists()) return null;
        return attack.LayerName == "Player_Attack" ? ui.enemy : ui.player;
    }

    /// <summary>The collision rank of a tag (0 for a tag outside the rank list).</summary>
    public static int Rank(string tag) => CollisonManager.instance?.GetEnumIndex(tag) ?? 0;

    /// <summary>Heals the thrower by a fraction of an attack's damage, by the attack's side.</summary>
    public static void Vamp(GameObject attack, DamageInfo? damageInfo, float rate)
    {
        if (damageInfo == null) return;
        int heal = (int)(rate * damageInfo.damage);
        var ui = UIController.instance;
        if (attack.LayerName == "Player_Attack") ui?.playerHM?.RecorHp(heal);
        else if (attack.LayerName == "Enemy_Attack") ui?.enemyHM?.RecorHp(heal);
    }

    /// <summary>Unit vector of a heading in degrees about the view axis.</summary>
    public static Vector2 Direction(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    public static float MoveTowards(float current, float goal, float maxDelta) =>
        MathF.Abs(goal - current) <= maxDelta ? goal : current + MathF.Sign(goal - current) * maxDelta;

    /// <summary>Grows width and height toward a goal by at most <paramref name="step"/> each; depth stays.</summary>
    public static void GrowToward(Transform t, Vector3 goal, float step)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(MoveTowards(s.X, goal.X, step), MoveTowards(s.Y, goal.Y, step), s.Z);
    }

    /// <summary>A plain copy of an effect where a ball ends: no turn, the ball's layer, scaled by the ball's height scale.</summary>
    public static GameObject? Burst(Component ball, GameObject? fx)
    {
        if (fx == null) return null;
        var copy = ball.Instantiate(fx, ball.Transform.Position, 0f);
        copy.Layer = ball.GameObject.Layer;
        copy.Transform.LocalScale *= ball.Transform.LocalScale.Y;
        return copy;
    }

    /// <summary>Where an effect of a strike goes: the struck collider's point closest to the ball.</summary>
    public static Vector2 StrikePoint(Collider struck, Component ball) => struck.ClosestPoint(ball.Transform.Position2D);
}
