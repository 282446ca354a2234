using KiClash.Engine;

using KiClash.Game.Skills;

namespace KiClash.Game.AI;

// Far range (beyond the teleport distance): the beam and the special skill from afar, evading beams,
// answering shots with a shield or self-destruct ball, then a main die between advancing, the fireball,
// the special skill, charging and the beam. Levels 1 and 2 share one far band that charges more and
// copies an opponent who charges.
public sealed partial class EnemyAI
{
    /// <summary>Far range at "Hard" and "Impossible" ("Impossible" never stops to charge here).</summary>
    internal void FarDis()
    {
        if (!HasControl || stateCounter > 0) return;
        tally.Decided(AiBand.Far);

        int r0 = Die();
        if (r0 <= 69)
        {
            if (CanBeam && Die() <= 79) { Beam(); return; }
        }
        else if (Skill3Ready) { Skill3(withCoolDown: false); return; }

        if (AnswerShots(79)) return;

        if (OpponentHurt() && Die() <= 9) { SuperTele(); return; }

        if (MainDie(out int r)) return;
        if (r <= 20) { MoveFWEnemy(); return; }
        if (r <= 30 && TrySkill2()) return;
        if (r <= 60)
        {
            if (Skill3Ready) Skill3(withCoolDown: true);
            else if (CanPU && hard != 4) PowerUp();
            else MoveFWEnemy();
            return;
        }
        if (r <= 95)
        {
            if (CanBeam) Beam();
            else MoveFWEnemy();
        }
    }

    /// <summary>Far range at "Easy" and "Medium".</summary>
    internal void FarDisEz()
    {
        if (!HasControl || stateCounter > 0) return;
        tally.Decided(AiBand.Far);

        if (AnswerShots(59)) return;

        if (OpponentHurt() && Die() <= 4) { SuperTele(); return; }

        if (MainDie(out int r)) return;

        // the opponent charges: charge along (twice as long), unless the choice below starts something else
        int p = Die();
        if (p <= 69 && OpponentCharging())
        {
            powerUp = true;
            stateCounter = 2f * powerUpTime;
        }

        if (r <= 39 && !CheckPUOff()) { PowerUp(); return; }
        if (r <= 59 && CanBeam) { Beam(); return; }
        if (r <= 69 && TrySkill2()) return;
        if (r <= 89)
        {
            bool use = DefensiveSpecial ? Die() <= 4 && Skill3Ready : Skill3Ready;
            if (use) { Skill3(withCoolDown: true); return; }
        }
        if (r <= 94) MoveFWEnemy();
    }

    /// <summary>
    /// Far range's answer to the opponent's ranged attacks: a beam is dodged, a shot met with a defensive
    /// special, each on a die of at most <paramref name="upTo"/>. True when the fighter answered.
    /// </summary>
    private bool AnswerShots(int upTo)
    {
        if (OpponentBeaming())
        {
            if (Die() <= upTo) { Dodge(); return true; }
        }
        else if (OpponentShooting() && DefensiveSpecial && Die() <= upTo) { Skill3(withCoolDown: false); return true; }
        return false;
    }
}
