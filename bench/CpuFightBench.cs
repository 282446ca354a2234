using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// A fight frame of "Scene 2" in watch mode: two CPU brains at "Impossible" fight each other with every
/// move they choose (walks, melee combos, fireballs, charges, dashes, teleports). HP is topped up so the
/// fight never ends, and the transformation gauges are held empty so the same two fighters stay.
/// The brains draw from the world's seeded random, so every run plays the same fight.
/// </summary>
public sealed class CpuFightBench : IBenchmark
{
    /// <summary>
    /// False: the fireball is priced out of reach, so the brains choose everything else. Every fireball
    /// thrown is a fresh copy of its template (the projectile is not pooled), so this variant is the
    /// one that shows what the brains themselves cost.
    /// </summary>
    private readonly bool withFireballs;

    public CpuFightBench(bool withFireballs = true) => this.withFireballs = withFireballs;

    private EngineHost host = null!;
    private EnemyAI pBrain = null!, eBrain = null!;
    private HealthManager pVitals = null!, eVitals = null!;

    public int WarmupFrames => 900;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry(), 7);
        WatchFight.Load(host, SceneNames.Stage, level: 4);
        WatchFight.AwaitControl(host, 600);
        var p = StartFight.instance!.player!;
        var e = StartFight.instance.enemy!;
        pBrain = p.GetComponent<EnemyAI>()!;
        eBrain = e.GetComponent<EnemyAI>()!;
        pVitals = p.GetComponent<HealthManager>()!;
        eVitals = e.GetComponent<HealthManager>()!;
        if (!withFireballs)
            p.GetComponent<KiClash.Game.Skills.SkillManager>()!.ki_skill_2 = e.GetComponent<KiClash.Game.Skills.SkillManager>()!.ki_skill_2 = 1000;
    }

    public void Frame()
    {
        if (pVitals.currentHP < 30) pVitals.currentHP = pVitals.maxHP;
        if (eVitals.currentHP < 30) eVitals.currentHP = eVitals.maxHP;
        pVitals.transformKi = eVitals.transformKi = 0;
        host.Step();
    }

    private static int Actions(AiTally t)
    {
        int n = 0;
        for (var m = AiMove.Walk; m < AiMove.Count; m++) n += t[m];
        return n;
    }

    public string Describe() =>
        $"{host.World.Objects.Count} objects, {Actions(pBrain.tally)} + {Actions(eBrain.tally)} CPU actions "
        + $"({pBrain.tally[AiMove.Melee] + eBrain.tally[AiMove.Melee]} melee, {pBrain.tally[AiMove.Skill2] + eBrain.tally[AiMove.Skill2]} fireballs, "
        + $"{pBrain.tally[AiMove.Walk] + eBrain.tally[AiMove.Walk]} walks, {pBrain.tally[AiMove.Charge] + eBrain.tally[AiMove.Charge]} charges, "
        + $"{pBrain.tally[AiMove.Dash] + eBrain.tally[AiMove.Dash] + pBrain.tally[AiMove.SuperTele] + eBrain.tally[AiMove.SuperTele]} dashes/teleports)";
}
