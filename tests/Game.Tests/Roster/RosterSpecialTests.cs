using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Specials;

namespace KiClash.Game.Tests.Roster;

/// <summary>Each character's own template, special and all, on the stage against an opponent that stands and takes it.</summary>
public class RosterSpecialTests
{
    public static IEnumerable<object[]> Everyone => FighterRoster.WithForms.Select(t => new object[] { t.Id });

    [Theory]
    [MemberData(nameof(Everyone))]
    public void Every_fighters_special_skill_lands_or_boosts(string id)
    {
        var t = FighterRoster.Find(id)!;
        // close enough for a shield's bubble or a swelling sphere to reach, far enough for a throw to fly
        float gap = t.Special switch { SpecialSkill.isShield => 1.2f, SpecialSkill.isSelfDestroy => 1.5f, _ => 3.5f };
        var f = SpecialStage.Stage(t, px: -gap / 2, ex: gap / 2);
        SpecialStage.GiveKi(f, 100);
        int hp = f.EnemyHM.currentHP;
        var punch = f.PlayerSkills.attackPoint!.GetComponent<DamageInfo>()!;
        int damage = punch.damage;
        float speed = f.Player.GetComponent<CombatFunc>()!.moveSpeed;

        f.PlayerSkills.Skill3();
        Assert.Equal(100 - t.KiSpecial, f.PlayerHM.currentKi);
        if (t.Special == SpecialSkill.isPowerBoost)
        {
            Assert.Equal((int)(t.PowerBoostDameRate * damage), punch.damage);
            Assert.True(f.Player.GetComponent<CombatFunc>()!.moveSpeed > speed);
            return;
        }
        Assert.True(f.Host.StepUntil(() => f.EnemyHM.currentHP < hp, 300), $"{id}'s {t.Special} never hurt the opponent {gap} units away");
    }
}
