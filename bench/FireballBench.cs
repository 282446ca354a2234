using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;

namespace KiClash.Bench;

/// <summary>
/// Fireballs in "Scene 2": the fighters take turns throwing at each other (one ball into the opponent, then the
/// other way, then two that meet and burst each other), over and over. A throw copies the fireball template and
/// a burst removes the ball, so the overall figure includes those; the description adds the garbage of the
/// frames that only run live balls (gathering, flying, bursting into the pool), which must be none.
/// </summary>
public sealed class FireballBench : IBenchmark
{
    private StageDuel duel = null!;
    private EngineHost host = null!;
    private readonly List<Fireball> balls = new(8);
    private long frame, flightFrames, flightBytes, startFrames, startBytes, throws;
    private int round;

    public int WarmupFrames => 1200;
    private const long SettledFrame = 6000;
    public int MeasuredFrames => 6000;

    public void Setup()
    {
        duel = new StageDuel();
        host = duel.Host;
    }

    public void Frame()
    {
        frame++;
        // the run's first frames fill the engine's lists and tables; count from a settled fight on
        if (frame == SettledFrame) flightFrames = flightBytes = startFrames = startBytes = throws = 0;
        if (duel.ExchangeDue(frame, every: 40))
        {
            var (pVitals, eVitals, pSkills, eSkills) = (duel.PVitals, duel.EVitals, duel.PSkills, duel.ESkills);
            duel.Spread(5f, face: false);
            pVitals.currentKi = eVitals.currentKi = 30;
            switch (round++ % 3)
            {
                case 0: pSkills.Skill2(); throws++; break;
                case 1: eSkills.Skill2(); throws++; break;
                default: pSkills.Skill2(); eSkills.Skill2(); throws += 2; break;
            }
        }
        balls.Clear();
        host.World.FindComponents(balls);
        int objects = host.World.Objects.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // frames that make or remove a ball are not flight, nor are a new copy's first frames (the engine sets up
        // its components and its body's first physics step then)
        if (balls.Count > 0 && host.World.Objects.Count == objects)
        {
            bool fresh = false;
            foreach (var b in balls) if (b.AccomCounter > b.accomTime - FreshSeconds) fresh = true;
            if (fresh) { startFrames++; startBytes += used; }
            else { flightFrames++; flightBytes += used; }
        }
    }

    /// <summary>A ball this young is still starting: its first three frames.</summary>
    private const float FreshSeconds = 0.05f;

    public string Describe() =>
        $"after frame {SettledFrame}: {throws} fireballs thrown; {flightFrames} frames of live balls (gathering, flying, bursting): "
        + $"{(flightFrames > 0 ? flightBytes / (double)flightFrames : 0):F1} bytes/frame; {startFrames} ball start frames: "
        + $"{(startFrames > 0 ? startBytes / (double)startFrames : 0):F1} bytes each";
}
