using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Fight;

namespace KiClash.Game.Tests.Fight;

/// <summary>Throwaway worlds for fight tests.</summary>
internal static class FightTestKit
{
    /// <summary>A world built by <paramref name="build"/>, loaded and not yet stepped.</summary>
    public static EngineHost Host(Action<World> build, int seed = 1)
    {
        var scenes = new SceneRegistry().Register("test", w => { FightStatics.ResetFor(w); build(w); });
        return new EngineHost(scenes, seed).LoadScene("test");
    }
}
