using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using KiClash.Game.Tests.Specials;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Boost;

/// <summary>Fighters with the boost special, the dodging instinct, ki absorption or the full-screen effects, on the real stage.</summary>
internal static class BoostStage
{
    /// <summary>Kaito's tuning with a boost of 10 damage punches, rates 1.5 and 1.2, for 2 s.</summary>
    public static FighterTuning Booster(string variant = "", bool aura = true) =>
        SpecialStage.Tuning(SpecialSkill.isPowerBoost, "/boost" + variant, t => t with
        {
            PunchDamage = 10, PowerBoostDameRate = 1.5f, PowerBoostMoveRate = 1.2f, PowerBoostTime = 2f, BoostAura = aura,
        });

    /// <summary>The booster on the enemy side against Mira, its brain off.</summary>
    public static StageFight EnemyBooster(FighterTuning t)
    {
        var f = new StageFight(mode: GameModes.Versus, players: [FighterTemplates.Mira, FighterTemplates.Get(t)]).Started();
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
        StageFight.Place(f.Player, -3f, 0, 1);
        StageFight.Place(f.Enemy, 3f, 0, -1);
        f.Host.Step(3);
        return f;
    }

    /// <summary>Runs the fight for a span of game time (the game speed stretches it).</summary>
    public static void Run(StageFight f, float seconds) => f.Host.StepSeconds(seconds / f.World.Time.TimeScale);

    public static DamageInfo Punch(GameObject fighter) => fighter.GetComponent<CombatFunc>()!.attackPoint!.GetComponent<DamageInfo>()!;

    /// <summary>
    /// The enemy's own punch reaches the player's body as a fresh swing: not yet landed, not armed for a
    /// knock-down (each call starts the swing again).
    /// </summary>
    public static void EnemyPunch(StageFight f)
    {
        var melee = f.Enemy.GetComponent<CombatFunc>()!;
        var ap = melee.attackPoint!;
        melee.apCounter = 0;
        ap.Tag = "AttackPoint";
        ap.GetComponent<AttackPoint>()!.attacked = false;
        f.PlayerHM.ReceiveHit(ap.GetComponent<Collider>()!);
    }

    /// <summary>An object of a tag carrying a damage record touches the player's body.</summary>
    public static void HitPlayer(StageFight f, string tag, int damage)
    {
        var go = f.World.CreateObject("Hit:" + tag);
        go.Tag = tag;
        go.LayerName = "Enemy_Attack";
        go.Transform.Position = f.Player.Transform.Position;
        var col = go.AddComponent(new BoxCollider2D { IsTrigger = true, Enabled = false });
        go.AddComponent(new DamageInfo { damage = damage });
        f.PlayerHM.ReceiveHit(col);
    }
}
