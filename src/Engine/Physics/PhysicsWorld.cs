namespace KiClash.Engine.Physics;

/// <summary>The 2D physics of one world: bodies, colliders and trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>One physics step: move bodies, resolve against solids, then report contacts.</summary>
    internal void Step(float dt) { }
}
