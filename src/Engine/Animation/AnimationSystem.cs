namespace KiClash.Engine.Animation;

/// <summary>Advances every animation state machine of a world after the frame updates.</summary>
public sealed class AnimationSystem
{
    private readonly World world;
    internal AnimationSystem(World world) => this.world = world;

    internal void Update(float scaledDeltaTime) { }
}
