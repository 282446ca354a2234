using KiClash.Engine;

namespace KiClash.Game.AI;

// Close range: mostly melee presses, as fast as the combo allows, with a jump or a teleport when the
// opponent stands above, and a few special skills, fireballs and advances depending on the level.
// Every tactic ends at the first action it takes.
public sealed partial class EnemyAI
{
    /// <summary>Close range at "Hard" and "Impossible".</summary>
    internal void NearDis()
    {
        if (!NearOpening(breakOff: 70, teleportAbove: 30, out int d)) return;
        if (d <= 85) FacedAttack();
        else if (d <= 90)
        {
            if (DefensiveSpecial && CanSkill3) Skill3(withCoolDown: false);
            else FacedAttack();
        }
        else if (d <= 97)
        {
            if (!TrySkill2()) FacedAttack();
        }
        else FacedAttack();
    }

    /// <summary>Close range at "Medium".</summary>
    internal void NearDisM()
    {
        if (!NearOpening(breakOff: 10, teleportAbove: 30, out int d)) return;
        if (d <= 70) FacedAttack();
        else if (d <= 75)
        {
            if (DefensiveSpecial && CanSkill3) Skill3(withCoolDown: true);
            else FacedAttack();
        }
        else if (d <= 80)
        {
            if (!TrySkill2()) FacedAttack();
        }
        else FacedAttack();
    }

    /// <summary>Close range at "Easy": slower to press again, and it wanders forward now and then.</summary>
    internal void NearDisEz()
    {
        if (!NearOpening(breakOff: 10, teleportAbove: 10, out int d)) return;
        if (d <= 70) FacedAttack();
        else if (d <= 75)
        {
            if (DefensiveSpecial && CanSkill3)
            {
                Skill3(withCoolDown: true);
                stateCounter = 1f;
            }
            else FacedAttack();
        }
        else if (d <= 80)
        {
            if (CanSkill3) Skill3(withCoolDown: true);
        }
        else MoveFWEnemy();
    }

    /// <summary>
    /// The steps every near-band tactic starts with. The break-off test runs on every call, also while
    /// an action runs: with the opponent not far above, the running action is cut short by a die below
    /// <paramref name="breakOff"/>, or always while walking or charging, except that a fighter walking
    /// without the ki for a punch keeps walking. Then, only when deciding: an opponent above is answered
    /// with a super teleport (die ≤ <paramref name="teleportAbove"/>) or a jump. Returns true with the
    /// main die when the table decides.
    /// </summary>
    private bool NearOpening(int breakOff, int teleportAbove, out int d)
    {
        d = 0;
        if (enemy.IsMissing()) return false;
        if (enemy.Transform.Position.Y - Transform.Position.Y < 3f)
        {
            int b = Die();
            // a walk without the ki for a punch runs its time out (it never stands in for a decision for longer)
            if (OwnIn("Move") && !CanPayPunch && stateCounter > 0) return false;
            if (b < breakOff || OwnIn("Move") || OwnIn("PowerUp") || OwnIn("PowerUpReady")) stateCounter = 0;
        }
        if (!HasControl || stateCounter > 0) return false;
        stateCounter = 0;
        tally.Decided(AiBand.Near);

        d = Die();
        if (OpponentAbove())
        {
            if (d <= teleportAbove) SuperTele();
            else if (skillManager != null && skillManager.CanJump()) Jump();
            return false;
        }
        stateNum = d;
        if (!CanPayPunch)
        {
            // every choice of the table would press a punch it cannot pay for: charge instead (a punch it
            // cannot pay for leaves ki below its ceiling, so charging raises it; see CombatFunc.PunchCost)
            PowerUp();
            return false;
        }
        return true;
    }
}
