using System.Runtime.CompilerServices;
using KiClash.Engine;

namespace KiClash.Game.Services;

/// <summary>
/// The draws of the decorative motion components come from a random stream of their own, seeded the same in
/// every run, so props and poses never take numbers from the fight's stream: a fight plays the same for a seed
/// whatever decorations its stage has.
/// </summary>
public static class MotionRandom
{
    public const int Seed = 8301;
    private static readonly ConditionalWeakTable<World, GameRandom> byWorld = new();

    public static GameRandom Of(World world) => byWorld.GetValue(world, static _ => new GameRandom(Seed));

    /// <summary>Gives the world's decorations a stream of their own seed (tests fix a draw with it).</summary>
    public static void Use(World world, GameRandom random) => byWorld.AddOrUpdate(world, random);
}
