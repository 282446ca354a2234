using System.Reflection;
using System.Reflection.PortableExecutable;
using KiClash.Engine;

namespace KiClash.Engine.Tests.Build;

/// <summary>
/// A Release build on a host that has the compiler puts the engine into its output compiled ahead of time
/// (Directory.Build.targets); the assembly says whether its build was meant to. The file these tests load must
/// match: a native header when it was meant to be precompiled (the IL copied over it, or the step skipped,
/// would start every run on the compiler again), none otherwise.
/// </summary>
public class ReadyToRunOnBuildTests
{
    private static bool HasNativeCode(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    [Fact]
    public void The_engine_in_the_output_is_precompiled_exactly_when_its_build_was_meant_to_be()
    {
        var engine = typeof(World).Assembly;
        var meant = engine.GetCustomAttributes<AssemblyMetadataAttribute>().SingleOrDefault(a => a.Key == "ReadyToRunOnBuild");
        Assert.NotNull(meant);
        Assert.Equal(meant.Value == "true", HasNativeCode(engine.Location));
        // the check itself tells the two apart: this test assembly is never precompiled
        Assert.False(HasNativeCode(typeof(ReadyToRunOnBuildTests).Assembly.Location));
    }
}
