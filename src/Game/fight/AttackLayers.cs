using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// The layer of the objects a fighter releases: its tag followed by "_Attack". Looked up without building
/// the name, so a throw or a cast in the fight allocates nothing.
/// </summary>
public static class AttackLayers
{
    public static readonly int Player = Layers.Register("Player_Attack");
    public static readonly int Enemy = Layers.Register("Enemy_Attack");

    public static int Of(string tag) => tag == "Player" ? Player : tag == "Enemy" ? Enemy : Layers.Register(tag + "_Attack");
}
