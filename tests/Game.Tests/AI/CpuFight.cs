using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.AI;

/// <summary>
/// "Scene 2" headless with a mode menu: by default two CPU fighters watched ("CPU" mode) at one level;
/// with mode "Menu" the player's fighter is the player's and only the enemy has a brain.
/// </summary>
internal sealed class CpuFight
{
    public EngineHost Host { get; }
    public World World => Host.World;
    public Menu Menu { get; }

    public CpuFight(int hard, int seed = 1, string mode = GameModes.Watch, bool training = false, Action<World>? beforeLoad = null)
    {
        Host = new EngineHost(GameScenes.CreateRegistry(), seed);
        Host.LoadScene(SceneNames.Empty);
        FightStatics.ResetFor(Host.World);
        Menu = Host.World.CreateObject("Menu").AddComponent<Menu>();
        Menu.mode = mode;
        Menu.hard = hard;
        Menu.isTraining = training;
        beforeLoad?.Invoke(Host.World);
        Host.Step();
        Host.LoadScene(SceneNames.Stage);
    }

    /// <summary>Runs the match start until both fighters may act.</summary>
    public CpuFight Started()
    {
        Assert.True(Host.StepUntil(() => PlayerAnim.CanControl() && EnemyAnim.CanControl(), 600), "the fighters never got control");
        return this;
    }

    public GameObject Player => StartFight.instance!.player!;
    public GameObject Enemy => StartFight.instance!.enemy!;
    public EnemyAI EnemyBrain => Enemy.GetComponent<EnemyAI>()!;
    public EnemyAI? PlayerBrain => Player.GetComponent<EnemyAI>();
    public PlayerAnim PlayerAnim => Player.GetComponent<PlayerAnim>()!;
    public PlayerAnim EnemyAnim => Enemy.GetComponent<PlayerAnim>()!;
    public HealthManager PlayerHM => Player.GetComponent<HealthManager>()!;
    public HealthManager EnemyHM => Enemy.GetComponent<HealthManager>()!;
    public SkillManager EnemySkills => Enemy.GetComponent<SkillManager>()!;

    public bool Decided => PlayerHM.currentHP <= 0 || EnemyHM.currentHP <= 0;

    /// <summary>Puts a fighter at a place on the floor (or above it), facing a side.</summary>
    public static void Place(GameObject fighter, float x, float y, int facing)
    {
        var p = fighter.Transform.Position;
        fighter.Transform.Position = new Vector3(x, y, p.Z);
        var s = fighter.Transform.LocalScale;
        fighter.Transform.LocalScale = new Vector3(MathF.Abs(s.X) * facing, s.Y, s.Z);
    }
}
