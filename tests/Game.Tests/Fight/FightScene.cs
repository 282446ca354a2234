using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Fight;

/// <summary>"Scene 2" in a headless host, with handles on both fighters.</summary>
internal sealed class FightScene
{
    public readonly EngineHost Host;
    public FightScene(int seed = 1) => Host = new EngineHost(GameScenes.CreateRegistry(), seed).LoadScene(SceneNames.Stage);

    public StartFight Start => StartFight.instance!;
    public Side P => new(Start.player!);
    public Side E => new(Start.enemy!);
    public AudioManager Audio => AudioManager.instance!;

    /// <summary>Runs the intro until both fighters have control.</summary>
    public FightScene UntilControl()
    {
        Assert.True(Host.StepUntil(() => P.Anim.CanControl() && E.Anim.CanControl(), 600), "fighters never got control");
        return this;
    }

    /// <summary>The enemy stands just in front of the player, both facing each other, and may be damaged (unless in training).</summary>
    public FightScene CloseIn(float gap = 1.2f, bool training = false)
    {
        var p = P.Go.Transform.Position;
        E.Go.Transform.Position = new Vector3(p.X + gap, p.Y, p.Z);
        var brain = E.Go.GetComponent<EnemyAI>()!;
        brain.isTraining = training;
        brain.Enabled = training;   // a damageable enemy that stands still: its brain is off, not in training
        // presses here come between frames, before the next physics step, where the centred stick's steering
        // would stop a lunge that a button press (made in the frame update) keeps: no steering in these tests
        P.Go.GetComponent<PlayerMovement>()!.Enabled = false;
        Host.Step();
        return this;
    }

    /// <summary>An attack object of <paramref name="tag"/> with a damage record touches the victim's body.</summary>
    public GameObject Hit(Side victim, string tag, int damage, string layer = "Player_Attack")
    {
        var go = Host.World.CreateObject("Hit:" + tag);
        go.Tag = tag;
        go.LayerName = layer;
        go.Transform.Position = victim.Go.Transform.Position;
        var col = go.AddComponent(new BoxCollider2D { IsTrigger = true, Enabled = false });
        go.AddComponent(new DamageInfo { damage = damage });
        victim.Vitals.ReceiveHit(col);
        return go;
    }

    /// <summary>Presses attack as soon as the press can be accepted; returns whether it was accepted.</summary>
    public bool Punch(Side who, int maxFrames = 60)
    {
        int before = Audio.PlayCount(Sfx.PunchSwing);
        for (int i = 0; i < maxFrames; i++)
        {
            who.General.Attack();
            if (Audio.PlayCount(Sfx.PunchSwing) > before) return true;
            Host.Step();
        }
        return false;
    }
}

internal readonly record struct Side(GameObject Go)
{
    public HealthManager Vitals => Go.GetComponent<HealthManager>()!;
    public PlayerAnim Anim => Go.GetComponent<PlayerAnim>()!;
    public CombatFunc Melee => Go.GetComponent<CombatFunc>()!;
    public GeneralPoint General => Go.GetComponent<GeneralPoint>()!;
    public SkillManager Skills => Go.GetComponent<SkillManager>()!;
    public Rigidbody2D Body => Go.GetComponent<Rigidbody2D>()!;
    public AttackPoint AttackPoint => Melee.attackPoint!.GetComponent<AttackPoint>()!;
    public Collider AttackCollider => Melee.attackPoint!.GetComponent<Collider>()!;
    public string State => Anim.MainAnim()!.CurrentStateName;
}
