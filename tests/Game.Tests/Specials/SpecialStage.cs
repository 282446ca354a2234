using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Specials;

/// <summary>
/// The real stage with a player fighter whose template selects a special skill (Kaito's tuning with that
/// kind) against Mira standing still yet taking damage; both on the floor, facing each other.
/// </summary>
internal static class SpecialStage
{
    public static FighterTuning Tuning(SpecialSkill kind, string variant = "", Func<FighterTuning, FighterTuning>? tweak = null)
    {
        var t = FighterRoster.Kaito with { Id = $"Kaito/{kind}{variant}", Special = kind, CanTransform = false, NextForm = null };
        return tweak != null ? tweak(t) : t;
    }

    public static StageFight Stage(FighterTuning t, float px = -3f, float ex = 3f)
    {
        var f = new StageFight(mode: GameModes.Versus, players: [FighterTemplates.Get(t), FighterTemplates.Mira]).Started();
        var brain = f.Enemy.GetComponent<EnemyAI>()!;
        brain.isTraining = false;
        brain.Enabled = false;
        StageFight.Place(f.Player, px, 0, 1);
        StageFight.Place(f.Enemy, ex, 0, -1);
        f.Host.Step(3);
        return f;
    }

    public static StageFight Stage(SpecialSkill kind, float px = -3f, float ex = 3f) => Stage(Tuning(kind), px, ex);

    public static Animator Animator(StageFight f) => f.PlayerAnim.MainAnim()!;

    public static bool In(StageFight f, string state) => f.PlayerAnim.CompareCurrentState(state);

    /// <summary>Ki enough for the special, and nothing more.</summary>
    public static void GiveKi(StageFight f, int ki)
    {
        f.PlayerHM.currentTKi = Math.Max(f.PlayerHM.currentTKi, ki);
        f.PlayerHM.currentKi = ki;
    }

    /// <summary>The live objects carrying a component, whose name starts with a prefix.</summary>
    public static List<T> Live<T>(StageFight f, string prefix) where T : Component
    {
        var all = new List<T>();
        f.World.FindComponents(all);
        all.RemoveAll(c => c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal));
        return all;
    }

    public static FWA HitObject(StageFight f) => f.Player.GetComponentInChildren<FWA>(includeInactive: true)!;

    public static float KeyTime(string state) => KiClash.Game.Content.Fighters.FighterArtLibrary.Shared.Get("kaito").Clips[state].KeyTime;

    public static Vector2 Pos(GameObject o) => o.Transform.Position2D;
}
