using System.Numerics;
using KiClash.Engine.Hosting;
using KiClash.Game;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Engine.UI;
using KiClash.Engine.Graphics;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// A fight frame of "Scene 2": both fighters trade four-step combos at close range (hits, hurt reactions,
/// sparks from the pool, knock-down rushes, state hooks, animation events); HP and ki are topped up so the
/// fight never ends.
/// </summary>
public sealed class FightBench : IBenchmark
{
    /// <summary>Also lays out the match HUD and walks the sorted draw list every frame, as the window does.</summary>
    private readonly bool withView;
    private int drawn;

    public FightBench(bool withView = false) => this.withView = withView;

    private EngineHost host = null!;
    private HealthManager pVitals = null!, eVitals = null!;
    private GeneralPoint pGeneral = null!, eGeneral = null!;
    private long frame;
    private int pPresses, ePresses;
    private const int Cycle = 60;
    private readonly bool attackBack = Environment.GetEnvironmentVariable("FIGHT_BENCH_ONESIDED") == null;
    private int hitsAtStart;
    private CombatFunc eCombat = null!;
    private AttackPoint pPoint = null!, ePoint = null!;
    private KiClash.Engine.Physics.Rigidbody2D pBody = null!, eBody = null!;

    public int WarmupFrames => 900;

    public void Setup()
    {
        host = new EngineHost(GameScenes.CreateRegistry(), 7).LoadScene(SceneNames.Stage);
        host.World.Render.ScreenSize = new Vector2(1280, 720);
        host.StepUntil(() => StartFight.instance!.player!.GetComponent<PlayerAnim>()!.CanControl(), 600);
        var p = StartFight.instance!.player!;
        var e = StartFight.instance.enemy!;
        // a damageable enemy driven by this bench, not by its brain
        var brain = e.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
        eCombat = e.GetComponent<CombatFunc>()!;
        pVitals = p.GetComponent<HealthManager>()!;
        eVitals = e.GetComponent<HealthManager>()!;
        pGeneral = p.GetComponent<GeneralPoint>()!;
        eGeneral = e.GetComponent<GeneralPoint>()!;
        pPoint = p.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<AttackPoint>()!;
        pBody = p.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
        eBody = e.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
        ePoint = e.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<AttackPoint>()!;
    }

    public void Frame()
    {
        frame++;
        var p = pVitals.Transform;
        var e = eVitals.Transform;
        if (frame % Cycle == 0)
        {
            // the players step back in and face each other twice a second
            p.Position = new Vector3(-0.6f, p.Position.Y, 0);
            e.Position = new Vector3(0.6f, e.Position.Y, 0);
            p.LocalScale = new Vector3(MathF.Abs(p.LocalScale.X), p.LocalScale.Y, p.LocalScale.Z);
            e.LocalScale = new Vector3(-MathF.Abs(e.LocalScale.X), e.LocalScale.Y, e.LocalScale.Z);
            pBody.Velocity = new Vector2(0, pBody.Velocity.Y);
            eBody.Velocity = new Vector2(0, eBody.Velocity.Y);
        }
        pVitals.currentKi = pVitals.currentTKi = 100;
        eVitals.currentKi = eVitals.currentTKi = 100;
        if (pVitals.currentHP < 30) pVitals.currentHP = pVitals.maxHP;
        if (eVitals.currentHP < 30) eVitals.currentHP = eVitals.maxHP;
        // each side throws one four-step sequence per cycle, so sequences end in the combo rush and its knock-down
        if (frame % Cycle == 0) pPresses = ePresses = 0;
        var audio = KiClash.Game.Services.AudioManager.instance!;
        int sounds = audio.PlayCount(Sfx.PunchSwing);
        if (withView)
        {
            // the player punches through the keyboard, as a person at the window does
            if (frame % 2 == 1) host.KeyUp(KiClash.Engine.Input.Key.J);
            else if (pPresses < 4) host.KeyDown(KiClash.Engine.Input.Key.J);
        }
        else if (pPresses < 4) { pGeneral.Attack(); if (audio.PlayCount(Sfx.PunchSwing) > sounds) pPresses++; }
        sounds = audio.PlayCount(Sfx.PunchSwing);
        if (attackBack && ePresses < 4 && frame % Cycle > Cycle / 2) { eGeneral.Attack(); if (audio.PlayCount(Sfx.PunchSwing) > sounds) ePresses++; }
        // the CPU side's punch and combo timers run down in its brain, which is off here
        eCombat.TickPunchCounter(host.FrameTime);
        eCombat.TickComboCounter(host.FrameTime);
        int playerSounds = audio.PlayCount(Sfx.PunchSwing);
        host.Step();
        if (withView && audio.PlayCount(Sfx.PunchSwing) > playerSounds) pPresses++;
        if (withView) drawn = ViewWalk.Walk(host.World);
        if (frame == 1) hitsAtStart = pPoint.confirmedHits;
        if (Environment.GetEnvironmentVariable("FIGHT_BENCH_TRACE") != null && frame < 400 && frame % 10 == 0)
            Console.WriteLine($"{frame}: p {pVitals.GetComponent<PlayerAnim>()!.MainAnim()!.CurrentStateName} ctl={pVitals.GetComponent<PlayerAnim>()!.CanControl()} x={p.Position.X:F2} sx={p.LocalScale.X} | e {eVitals.GetComponent<PlayerAnim>()!.MainAnim()!.CurrentStateName} ctl={eVitals.GetComponent<PlayerAnim>()!.CanControl()} x={e.Position.X:F2} hp={eVitals.currentHP} hits={pPoint.confirmedHits}");
    }

    public string Describe() => (withView ? $"{drawn} items drawn with the HUD, " : "") + $"{host.World.Objects.Count} objects, {KiClash.Game.Services.AudioManager.instance!.PlayCount(Sfx.KnockdownHit)} knock-down hits, {pPoint.confirmedHits - hitsAtStart} player hits and {ePoint.confirmedHits} enemy hits landed";
}
