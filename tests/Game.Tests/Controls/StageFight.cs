using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Controls;

/// <summary>The stage scene "Scene 2" run headless, with handles on the two fighters.</summary>
internal sealed class StageFight
{
    public EngineHost Host { get; }
    public World World => Host.World;

    public StageFight(int seed = 1, string? mode = null, int pQuick = 0, int eQuick = 0, Action<World>? beforeLoad = null, GameObject?[]? players = null, Action<Menu>? menuSetup = null)
    {
        Host = new EngineHost(GameScenes.CreateRegistry(), seed);
        beforeLoad?.Invoke(Host.World);
        if (mode != null)
        {
            // the mode menu comes from the menu scene and survives the load of the stage
            Host.LoadScene(SceneNames.Empty);
            FightStatics.ResetFor(Host.World);
            var menu = Host.World.CreateObject("Menu").AddComponent<Menu>();
            menu.mode = mode;
            menu.pQuick = pQuick;
            menu.eQuick = eQuick;
            menu.isTraining = true;
            if (players != null) menu.players = players;
            menuSetup?.Invoke(menu);
            Host.Step();
            Assert.Same(menu, Menu.instance);
        }
        Host.LoadScene(SceneNames.Stage);
    }

    public UIController Ui => UIController.instance!;

    /// <summary>Runs the match start until both fighters may act.</summary>
    public StageFight Started()
    {
        Assert.True(Host.StepUntil(() => PlayerAnim.CanControl() && EnemyAnim.CanControl(), 600), "the fighters never got control");
        return this;
    }

    public GameObject Player => StartFight.instance!.player!;
    public GameObject Enemy => StartFight.instance!.enemy!;
    public SkillManager PlayerSkills => Player.GetComponent<SkillManager>()!;
    public PlayerAnim PlayerAnim => Player.GetComponent<PlayerAnim>()!;
    public PlayerAnim EnemyAnim => Enemy.GetComponent<PlayerAnim>()!;
    public HealthManager PlayerHM => Player.GetComponent<HealthManager>()!;
    public HealthManager EnemyHM => Enemy.GetComponent<HealthManager>()!;

    /// <summary>Puts a fighter at a place, facing a side (the size of its scale is kept).</summary>
    public static void Place(GameObject fighter, float x, float y, int facing)
    {
        var p = fighter.Transform.Position;
        fighter.Transform.Position = new Vector3(x, y, p.Z);
        var s = fighter.Transform.LocalScale;
        fighter.Transform.LocalScale = new Vector3(MathF.Abs(s.X) * facing, s.Y, s.Z);
    }

    public static int Facing(GameObject fighter) => fighter.Transform.LocalScale.X < 0 ? -1 : 1;
}
