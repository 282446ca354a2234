using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>The damage record of anything that hurts: HP removed per hit, and what a bursting fireball hands to its burst.</summary>
public sealed class DamageInfo : Component
{
    public int damage;
    public int fxDamage;

    /// <summary>The damage of <paramref name="obj"/>'s own record, else of the nearest record among its parents, else 0.</summary>
    public static int Of(GameObject obj)
    {
        var d = obj.GetComponentInParent<DamageInfo>();
        return d?.damage ?? 0;
    }
}
