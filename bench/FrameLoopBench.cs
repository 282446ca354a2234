/*
 * Steps a scene built in code once per measured frame, which exercises component hooks, parented
 * transforms and waiting routines without any fight code. Setup must run first, since it creates
 * the host that Frame and Describe use.
 */
using KiClash.Engine;
using KiClash.Engine.Hosting;

namespace KiClash.Bench;

/// <summary>The bare frame loop: 300 objects with per-frame, per-step and late hooks and repeating wait steps.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    private EngineHost host = null!;

    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => Transform.LocalRotation = angle += 90f * Time.DeltaTime;
        protected override void OnPhysicsStep() => Transform.LocalPosition += new System.Numerics.Vector3(0.001f, 0, 0);
        /// <summary>
        /// Reads the position after the frame's rotation; a child's depends on its parent's
        /// transform too.
        /// </summary>
        protected override void OnLateFrame() { _ = Transform.Position; }
    }

    private sealed class Ticker : Component
    {
        public int ticks;
        protected override void OnFirstActive() => StartRoutine(Tick());
        private IEnumerator<Wait> Tick()
        {
            // Never ends: each pass waits 0.1 s, then one more frame.
            while (true) { ticks++; yield return Wait.Seconds(0.1f); yield return Wait.NextFrame; }
        }
    }

    public void Setup()
    {
        var scenes = new SceneRegistry().Register("bench", w =>
        {
            // Makes 300 roots, 100 children (i = 0, 3, ... 297) and 30 tickers (i = 0, 10, ...
            // 290), hence 400 spinners.
            for (int i = 0; i < 300; i++)
            {
                var go = w.CreateObject("o" + i);
                go.AddComponent<Spinner>();
                if (i % 10 == 0) go.AddComponent<Ticker>();
                if (i % 3 == 0) w.CreateObject("child" + i, go.Transform).AddComponent<Spinner>();
            }
        });
        host = new EngineHost(scenes).LoadScene("bench");
    }

    public void Frame() => host.Step();
    public string Describe() => $"{host.World.Objects.Count} objects";
}
