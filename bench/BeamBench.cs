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
    private EngineHost host = null!;
    private HealthManager pVitals = null!, eVitals = null!;
    private SkillManager pSkills = null!, eSkills = null!;
    private PlayerAnim pAnim = null!, eAnim = null!;
    private long frame, beamFrames, beamBytes;
    private int round;
    private long casts;

    public int WarmupFrames => 1200;
    private const long SettledFrame = 20000;
    public int MeasuredFrames => 6000;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry(), 7).LoadScene(StageScene.Name);
        host.StepUntil(() => StartFight.instance!.player!.GetComponent<PlayerAnim>()!.CanControl(), 600);
        var p = StartFight.instance!.player!;
        var e = StartFight.instance.enemy!;
        pVitals = p.GetComponent<HealthManager>()!;
        eVitals = e.GetComponent<HealthManager>()!;
        pSkills = p.GetComponent<SkillManager>()!;
        eSkills = e.GetComponent<SkillManager>()!;
        pAnim = p.GetComponent<PlayerAnim>()!;
        eAnim = e.GetComponent<PlayerAnim>()!;
    }

    public void Frame()
    {
        frame++;
        // the run's first frames fill the engine's lists and tables; count from a settled fight on
        if (frame == SettledFrame) beamFrames = beamBytes = startFrames = upkeepBytes = casts = 0;
        if (pVitals.currentHP < 40) pVitals.currentHP = pVitals.maxHP;
        bool idle = pAnim.CanControl() && eAnim.CanControl() && pAnim.CompareCurrentState("Idle") && eAnim.CompareCurrentState("Idle");
        if (idle && frame % 30 == 0)
        {
            var p = pVitals.Transform;
            var e = eVitals.Transform;
            p.Position = new Vector3(-5f, p.Position.Y, 0);
            e.Position = new Vector3(5f, e.Position.Y, 0);
            p.LocalScale = new Vector3(MathF.Abs(p.LocalScale.X), p.LocalScale.Y, p.LocalScale.Z);
            e.LocalScale = new Vector3(-MathF.Abs(e.LocalScale.X), e.LocalScale.Y, e.LocalScale.Z);
            pVitals.currentTKi = eVitals.currentTKi = 100;
            pVitals.currentKi = eVitals.currentKi = 99;
            switch (round++ % 3)
            {
                case 0: pSkills.Kamehameha(); eSkills.Kamehameha(); casts += 2; break;   // clash
                case 1: eSkills.Kamehameha(); casts++; break;                            // through the player
                default: eVitals.currentKi = 100; eSkills.Kamehameha(); casts++; break; // full ki: pulsing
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

    private readonly List<Kamehameha> beams = new(8);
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
