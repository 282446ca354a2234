using KiClash.Engine;
using KiClash.Engine.Physics;

namespace KiClash.Game.Projectiles;

/// <summary>
/// Switches an attack's collider off at its first touch of the opponent fighter or of one of the opponent's
/// attacks. Terrain and anything else leave it on; an object on neither attack layer never switches it.
/// </summary>
public sealed class DisableColWhenCol : Component
{
    /// <summary>The collider to switch off.</summary>
    public Collider? col;

    protected override void OnContactBegin(Collider other)
    {
        var own = GameObject.LayerName;
        var theirs = other.GameObject.LayerName;
        bool opposing = own switch
        {
            "Player_Attack" => theirs == "Enemy_Attack" || theirs == "Enemy",
            "Enemy_Attack" => theirs == "Player_Attack" || theirs == "Player",
            _ => false,
        };
        if (opposing && col != null) col.Enabled = false;
    }
}
