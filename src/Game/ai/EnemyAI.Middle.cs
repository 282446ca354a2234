using KiClash.Engine;

namespace KiClash.Game.AI;

// Middle range (beyond the near band, up to the fighter's teleport distance): open with a beam, charge,
// evade what is coming, punish a hurt opponent with a teleport behind it, then a main die shared out
// between advancing, the fireball, the special skill, charging and the beam.
public sealed partial class EnemyAI
{
    /// <summary>The numbers that make one level's middle band: each is the highest die that still chooses.</summary>
    private readonly record struct MiddleTable(int Charge, int Evade, int Punish, int Advance, int Skill2, int Special, bool ChargeWindow, int Beam);

    private static readonly MiddleTable HardMiddle = new(Charge: 4, Evade: 49, Punish: 9, Advance: 30, Skill2: 40, Special: 60, ChargeWindow: true, Beam: 95);
    private static readonly MiddleTable MediumMiddle = new(Charge: 49, Evade: 29, Punish: 4, Advance: 20, Skill2: 25, Special: 50, ChargeWindow: true, Beam: 90);
    private static readonly MiddleTable EasyMiddle = new(Charge: 9, Evade: 4, Punish: 0, Advance: 10, Skill2: 25, Special: 40, ChargeWindow: false, Beam: 90);

    /// <summary>Middle range at "Hard" and "Impossible".</summary>
    internal void MiddleDis() => Middle(HardMiddle, AiLevel.BeamTime, SpecialBlock.Hard);

    /// <summary>Middle range at "Medium".</summary>
    internal void MiddleDisM() => Middle(MediumMiddle, AiLevel.BeamTime, SpecialBlock.Medium);

    /// <summary>Middle range at "Easy": its opening beam holds it longer.</summary>
    internal void MiddleDisEz() => Middle(EasyMiddle, AiLevel.EasyOpeningBeamTime, SpecialBlock.Easy);

    private void Middle(in MiddleTable t, float openingBeamTime, SpecialBlock special)
    {
        if (!HasControl || stateCounter > 0) return;
        tally.Decided(AiBand.Middle);

        if (CanBeam && Die() <= 19) { Beam(openingBeamTime); return; }
        if (CanPU && Die() <= t.Charge) { PowerUp(); return; }
        if (OpponentAttacking() && Die() <= t.Evade) { Dodge(); return; }
        if (OpponentHurt() && Die() <= t.Punish) { SuperTele(); return; }

        if (MainDie(out int r)) return;
        if (r <= t.Advance) { MoveFWEnemy(); return; }
        if (r <= t.Skill2 && TrySkill2()) return;
        if (r <= t.Special)
        {
            switch (special)
            {
                case SpecialBlock.Hard: MiddleSpecialHard(); break;
                case SpecialBlock.Medium: MiddleSpecialMedium(); break;
                default: MiddleSpecialEasy(); break;
            }
            return;
        }
        if (r <= 85 && t.ChargeWindow && CanPU) { PowerUp(); return; }
        if (r <= t.Beam && CanBeam) { Beam(); return; }
        MoveFWEnemy();
    }

    private enum SpecialBlock { Hard, Medium, Easy }

    /// <summary>
    /// "Hard"/"Impossible": a self-destruct ball goes off four times in five and a shield every other time
    /// (when ready), else an advance; any other special is used whenever ready.
    /// </summary>
    private void MiddleSpecialHard()
    {
        if (skillManager != null && skillManager.skill3 == Skills.SpecialSkill.isSelfDestroy)
        {
            if (Die() <= 80 && Skill3Ready) Skill3(withCoolDown: false); else MoveFWEnemy();
        }
        else if (skillManager != null && skillManager.skill3 == Skills.SpecialSkill.isShield)
        {
            if (Die() <= 50 && Skill3Ready) Skill3(withCoolDown: false); else MoveFWEnemy();
        }
        else if (Skill3Ready) Skill3(withCoolDown: false);
        else OtherwiseAdvanceChargeOrBeam(70);
    }

    /// <summary>"Medium": self-destruct and shield rarely, other specials whenever ready; each use starts the cool-down.</summary>
    private void MiddleSpecialMedium()
    {
        if (DefensiveSpecial)
        {
            if (Die() <= 30 && Skill3Ready) Skill3(withCoolDown: true); else MoveFWEnemy();
        }
        else if (Skill3Ready) Skill3(withCoolDown: true);
        else OtherwiseAdvanceChargeOrBeam(50);
    }

    /// <summary>"Easy": self-destruct and shield as at "Medium"; any other special is not used here, the brain walks on.</summary>
    private void MiddleSpecialEasy()
    {
        if (DefensiveSpecial)
        {
            if (Die() <= 30 && Skill3Ready) Skill3(withCoolDown: true); else MoveFWEnemy();
        }
        else if (Skill3Ready) MoveFWEnemy();
        else OtherwiseAdvanceChargeOrBeam(30);
    }

    /// <summary>No special to use: advance on a die up to <paramref name="advanceUpTo"/>, else charge, else the beam, else advance.</summary>
    private void OtherwiseAdvanceChargeOrBeam(int advanceUpTo)
    {
        if (Die() <= advanceUpTo) MoveFWEnemy();
        else if (CanPU) PowerUp();
        else if (CanBeam) Beam();
        else MoveFWEnemy();
    }
}
