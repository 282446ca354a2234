/*
 * Builds an engine host around one scene made by a delegate and records component hooks as text.
 * Host registers the delegate and loads its scene at once, so a test only has to step the host;
 * Journal components added in the delegate collect the entries.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;

namespace KiClash.Engine.Tests.Core;

/// <summary>Small helpers for building throwaway worlds in tests.</summary>
internal static class TestWorlds
{
    public static EngineHost Host(Action<World> build, int seed = 1)
    {
        var scenes = new SceneRegistry().Register("test", build);
        return new EngineHost(scenes, seed).LoadScene("test");
    }
}

/// <summary>Writes every hook call into a shared journal as "name:hook".</summary>
internal sealed class Journal : Component
{
    public List<string> log = new();
    public string label = "";
    /// <summary>
    /// Both run after their own hook is logged, so entries a callback causes come later in the log.
    /// </summary>
    public Action<Journal>? onFirstActive, onFrame;

    private void Add(string hook) => log.Add($"{label}:{hook}");
    protected override void OnCreated() => Add("created");
    protected override void OnEnabled() => Add("enabled");
    protected override void OnDisabled() => Add("disabled");
    protected override void OnFirstActive() { Add("first"); onFirstActive?.Invoke(this); }
    protected override void OnFrame() { Add("frame"); onFrame?.Invoke(this); }
    protected override void OnPhysicsStep() => Add("step");
    protected override void OnLateFrame() => Add("late");
    protected override void OnDestroyed() => Add("destroyed");
}
