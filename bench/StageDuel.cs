using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.Fight;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// "Scene 2" run to the moment both fighters may act, with handles on their vitals, skills and animation, for
/// the benches that stage one exchange after another (beams, fireballs).
/// </summary>
public sealed class StageDuel
{
    public EngineHost Host { get; }
    public HealthManager PVitals { get; }
    public HealthManager EVitals { get; }
    public SkillManager PSkills { get; }
    public SkillManager ESkills { get; }
    public PlayerAnim PAnim { get; }
    public PlayerAnim EAnim { get; }

    public StageDuel(int seed = 7)
    {
        Host = new EngineHost(GameScenes.CreateRegistry(), seed).LoadScene(SceneNames.Stage);
        Host.StepUntil(() => StartFight.instance!.player!.GetComponent<PlayerAnim>()!.CanControl(), 600);
        var p = StartFight.instance!.player!;
        var e = StartFight.instance.enemy!;
        PVitals = p.GetComponent<HealthManager>()!;
        EVitals = e.GetComponent<HealthManager>()!;
        PSkills = p.GetComponent<SkillManager>()!;
        ESkills = e.GetComponent<SkillManager>()!;
        PAnim = p.GetComponent<PlayerAnim>()!;
        EAnim = e.GetComponent<PlayerAnim>()!;
    }

    /// <summary>
    /// Keeps the player alive and says whether the next exchange may start this frame: every
    /// <paramref name="every"/> frames, with both fighters in "Idle" under control.
    /// </summary>
    public bool ExchangeDue(long frame, int every)
    {
        if (PVitals.currentHP < 40) PVitals.currentHP = PVitals.maxHP;
        return BothIdle && frame % every == 0;
    }

    /// <summary>Both fighters stand in "Idle" with control: ready for the next exchange.</summary>
    public bool BothIdle => PAnim.CanControl() && EAnim.CanControl() && PAnim.CompareCurrentState("Idle") && EAnim.CompareCurrentState("Idle");

    /// <summary>Puts the player at −<paramref name="x"/> and the enemy at +<paramref name="x"/>; with <paramref name="face"/>, facing each other.</summary>
    public void Spread(float x, bool face)
    {
        var p = PVitals.Transform;
        var e = EVitals.Transform;
        p.Position = new Vector3(-x, p.Position.Y, 0);
        e.Position = new Vector3(x, e.Position.Y, 0);
        if (!face) return;
        p.LocalScale = new Vector3(MathF.Abs(p.LocalScale.X), p.LocalScale.Y, p.LocalScale.Z);
        e.LocalScale = new Vector3(-MathF.Abs(e.LocalScale.X), e.LocalScale.Y, e.LocalScale.Z);
    }
}
