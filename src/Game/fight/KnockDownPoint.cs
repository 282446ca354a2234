using KiClash.Engine;
using KiClash.Engine.Physics;

namespace KiClash.Game.Fight;

/// <summary>An extra knock-down hit box on a fighter: it strikes the opponent once, then its collider is off until an animation turns it on.</summary>
public sealed class KnockDownPoint : Component
{
    public Collider? col;

    protected override void OnFirstActive()
    {
        col ??= GetComponent<Collider>();
        var parent = Transform.Parent?.GameObject;
        if (parent != null) GameObject.Layer = AttackLayers.Of(parent.Tag);
    }

    protected override void OnContactBegin(Collider other) => Touch(other);

    internal void Touch(Collider other)
    {
        string layer = GameObject.LayerName;
        if ((layer == "Player_Attack" && other.CompareTag("Enemy")) || (layer == "Enemy_Attack" && other.CompareTag("Player")))
        {
            var c = col ?? GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }
    }
}
