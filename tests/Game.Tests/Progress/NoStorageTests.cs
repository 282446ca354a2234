using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Progress;

public class NoStorageTests
{
    /// <summary>Without a usable HOME or XDG folders the game runs with its progress in memory: no error, no file, one warning.</summary>
    [Fact]
    public void Without_a_folder_to_keep_it_in_the_progress_lives_in_memory()
    {
        var paths = GamePaths.Resolve(null, name => name == "HOME" ? "" : null);
        var host = new EngineHost(new World(new WorldOptions { Scenes = GameScenes.CreateRegistry(), Paths = paths, LogToFile = true }));
        host.LoadScene(SceneNames.Stage);
        host.Step(10);
        var save = GetData.Ensure(host.World);
        save.AddCoins(50);
        host.Step();
        Assert.Equal(50, save.GetCoins());
        Assert.DoesNotContain(host.World.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Single(host.World.Log.Lines, l => l.Contains("nothing is stored this run"));
    }
}
