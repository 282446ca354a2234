using KiClash.Engine;
using KiClash.Engine.Input;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Skills;

namespace KiClash.Game.AI;

/// <summary>
/// The CPU brain of a fighter. For now it does what the fight core relies on: the side rule, the training
/// flag (a training dummy stands still, answers only the keyboard test keys and takes no damage), and the
/// CPU's combo timers. The decision loop and tactics come with the CPU work.
/// </summary>
public sealed class EnemyAI : Component
{
    public bool isTraining;
    public int hard = 1;
    public PlayerAnim? anim;
    public GameObject? enemy;
    public SkillManager? skillManager;
    public CombatFunc? combatFunc;
    public HealthManager? healthManager;
    public PlayerAnim? enemyAnim;

    protected override void OnFirstActive()
    {
        bool watch = Menu.instance.Exists() && Menu.instance!.mode == "CPU";
        if (CompareTag("Player") && !watch)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        var sf = StartFight.instance;
        if (sf.Exists()) enemy = CompareTag("Player") ? sf!.enemy : sf!.player;
        anim = GetComponent<PlayerAnim>();
        combatFunc = GetComponent<CombatFunc>();
        skillManager = GetComponent<SkillManager>();
        healthManager ??= GetComponent<HealthManager>();
        enemyAnim = enemy?.GetComponent<PlayerAnim>();
        hard = Menu.instance.Exists() ? Menu.instance!.hard : hard;
        if (hard < 1 || hard > 4) hard = 2;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        combatFunc?.TickPunchCounter(dt);
        if (anim != null && anim.GetKnockDown()) return;
        if (enemy.IsMissing() && combatFunc != null)
        {
            enemy = combatFunc.GetEnemy();
            enemyAnim = enemy?.GetComponent<PlayerAnim>();
        }
        combatFunc?.TickComboCounter(dt);
    }

    protected override void OnPhysicsStep()
    {
        if (anim != null && anim.GetKnockDown()) return;
        if (isTraining || enemy.IsMissing())
        {
            var input = Input;
            if (input.WasPressed(Key.T)) anim?.PowerUp();
            if (input.WasReleased(Key.T)) anim?.PowerOff();
            if (input.WasPressed(Key.Q)) Log.Info($"CanPU: {skillManager?.CanPU()}");
            if (input.WasPressed(Key.E)) skillManager?.Skill3();
            if (input.WasPressed(Key.J)) skillManager?.Jump();
            if (input.WasPressed(Key.S)) combatFunc?.Attack();
        }
    }

    /// <summary>One charge tick of the CPU fighter.</summary>
    public void Ki_PowerUp()
    {
        if (healthManager != null && skillManager != null) healthManager.RecorKi_PU(skillManager.ki_power_up / 2);
    }
}
