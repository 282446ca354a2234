using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Skills;

namespace KiClash.Bench;

/// <summary>
/// Beams in "Scene 2": the fighters take turns firing at each other (a clash, a normal beam through the
/// opponent, the full-ki beam pulsing on it), over and over. Casting copies a beam template and its end
/// destroys it, so the overall figure includes those; the description adds the garbage of the frames that
/// only run live beams (growing, blocked, pulsing, retracting), which must be none.
/// </summary>
public sealed class BeamBench : IBenchmark
{
    private StageDuel duel = null!;
    private EngineHost host = null!;
    private long frame, beamFrames, beamBytes;
    private int round;
    private long casts;

    public int WarmupFrames => 1200;
    private const long SettledFrame = 20000;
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
        if (frame == SettledFrame) beamFrames = beamBytes = startFrames = upkeepBytes = casts = 0;
        if (duel.ExchangeDue(frame, every: 30))
        {
            var (pVitals, eVitals, pSkills, eSkills) = (duel.PVitals, duel.EVitals, duel.PSkills, duel.ESkills);
            duel.Spread(5f, face: true);
            pVitals.currentTKi = eVitals.currentTKi = 100;
            pVitals.currentKi = eVitals.currentKi = 99;
            switch (round++ % 3)
            {
                case 0: pSkills.EnergyBeam(); eSkills.EnergyBeam(); casts += 2; break;   // clash
                case 1: eSkills.EnergyBeam(); casts++; break;                            // through the player
                default: eVitals.currentKi = 100; eSkills.EnergyBeam(); casts++; break; // full ki: pulsing
            }
        }
        int objects = host.World.Objects.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // frames that make or remove objects (a cast, a flare, a beam's end) are not beam upkeep
        if (host.World.Objects.Count == objects && BeamsAlive())
        {
            beamFrames++;
            beamBytes += used;
            if (Fresh()) startFrames++;
            else upkeepBytes += used;
        }
    }

    private readonly List<EnergyBeam> beams = new(8);
    private long startFrames, upkeepBytes;

    /// <summary>A beam on its first frames (its start runs then): set up once per beam, not upkeep.</summary>
    private bool Fresh()
    {
        foreach (var b in beams) if (b.Age < 0.05f) return true;
        return false;
    }

    private bool BeamsAlive()
    {
        beams.Clear();
        host.World.FindComponents(beams);
        return beams.Count > 0;
    }

    public string Describe()
    {
        long upkeep = beamFrames - startFrames;
        return $"after frame {SettledFrame}: {casts} beams cast; {upkeep} frames of beam upkeep (growing, blocked, pulsing, retracting): "
               + $"{(upkeep > 0 ? upkeepBytes / (double)upkeep : 0):F1} bytes/frame; {startFrames} beam start frames: "
               + $"{(startFrames > 0 ? (beamBytes - upkeepBytes) / (double)startFrames : 0):F1} bytes each";
    }
}
