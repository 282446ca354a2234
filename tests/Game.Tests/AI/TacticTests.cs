using KiClash.Game.AI;

namespace KiClash.Game.Tests.AI;

/// <summary>
/// Each band's choices at each level, one situation and one script of dice per case. The dice are the
/// exact draws in order: a case fails if the brain draws more or fewer than scripted.
/// </summary>
public class TacticTests
{
    private static readonly Dictionary<string, Action<EnemyAI>> tactics = new()
    {
        ["NearDis"] = b => b.NearDis(), ["NearDisM"] = b => b.NearDisM(), ["NearDisEz"] = b => b.NearDisEz(),
        ["MiddleDis"] = b => b.MiddleDis(), ["MiddleDisM"] = b => b.MiddleDisM(), ["MiddleDisEz"] = b => b.MiddleDisEz(),
        ["FarDis"] = b => b.FarDis(), ["FarDisEz"] = b => b.FarDisEz(),
        ["MoveFWEnemy"] = b => b.MoveFWEnemy(), ["Dodge"] = b => b.Dodge(),
    };

    [Theory]
    // ---- near band: break-off die, main die (and the advance die at level 1) ----
    [InlineData("NearDis", 3, "", "80 50", "melee")]
    [InlineData("NearDis", 3, "special=isShield", "80 88", "special")]
    [InlineData("NearDis", 3, "special=isEnergyBall", "80 88", "melee")]
    [InlineData("NearDis", 3, "", "80 95", "fireball")]
    [InlineData("NearDis", 3, "ki=punch", "80 95", "melee")]
    [InlineData("NearDis", 4, "above", "80 30", "tele")]
    [InlineData("NearDis", 4, "above", "80 31", "jump")]
    [InlineData("NearDis", 4, "above dashcd", "80 30", "none")]
    [InlineData("NearDisEz", 1, "above", "80 10", "tele")]
    [InlineData("NearDisEz", 1, "above", "80 11", "jump")]
    [InlineData("NearDis", 3, "busy", "69 10", "melee")]          // seven in ten break off a running action
    [InlineData("NearDis", 3, "busy", "70", "none")]
    [InlineData("NearDisM", 2, "busy", "9 10", "melee")]          // one in ten at the lower levels
    [InlineData("NearDisM", 2, "busy", "10", "none")]
    [InlineData("NearDisEz", 1, "busy own=Move", "99 10", "melee")] // a walk always breaks off up close
    [InlineData("NearDis", 3, "busy own=Move ki=empty", "0", "none")]  // no ki for a punch: the walk runs its time
    // no ki for a punch once the walk is over, or whatever the table draws: charge instead of pressing in vain
    [InlineData("NearDis", 3, "own=Move ki=empty", "0 50", "charge")]
    [InlineData("NearDis", 4, "ki=empty", "80 50", "charge")]
    [InlineData("NearDisM", 2, "ki=empty", "80 78", "charge")]
    [InlineData("NearDisEz", 1, "ki=empty", "80 90", "charge")]
    [InlineData("NearDis", 3, "ki=spent", "80 50", "melee")]        // ki and ceiling spent: the press is free
    [InlineData("NearDisEz", 1, "ki=spent", "80 50", "melee")]
    [InlineData("NearDis", 3, "busy high", "", "none")]             // opponent far above: no break-off die
    [InlineData("NearDisM", 2, "special=isShield", "50 73", "special+cd")]
    [InlineData("NearDisM", 2, "special=isEnergyBall", "50 73", "melee")]
    [InlineData("NearDisM", 2, "", "50 78", "fireball")]
    [InlineData("NearDisM", 2, "", "50 90", "melee")]
    [InlineData("NearDisEz", 1, "special=isSelfDestroy", "50 73", "special+cd+hold 1s")]
    [InlineData("NearDisEz", 1, "special=isEnergyBall", "50 78", "special+cd")]
    [InlineData("NearDisEz", 1, "ki=punch", "50 78", "none")]
    [InlineData("NearDisEz", 1, "", "50 85 0", "walk")]           // level 1 advances by walking, whatever the die
    [InlineData("NearDis", 3, "nocontrol", "50", "none")]
    // ---- middle band ----
    [InlineData("MiddleDis", 3, "", "19", "beam")]
    [InlineData("MiddleDisEz", 1, "", "19", "beam(1s)")]
    [InlineData("MiddleDis", 3, "", "20 25 50", "walk")]
    [InlineData("MiddleDis", 3, "ki=reserve", "4", "charge")]
    [InlineData("MiddleDisM", 2, "ki=reserve", "49", "charge")]
    [InlineData("MiddleDis", 3, "ki=reserve opp=Beam_Ready", "5 49 50", "dash")]
    [InlineData("MiddleDis", 3, "ki=reserve opp=Beam_Ready", "5 49 20", "jump")]
    [InlineData("MiddleDis", 3, "ki=reserve opp=Beam_Ready", "5 49 95", "none")]
    [InlineData("MiddleDisEz", 1, "ki=reserve opp=Forward_Shot", "10 5 20", "fireball")]
    [InlineData("MiddleDis", 3, "ki=reserve opp=Hurt", "5 9", "tele")]
    [InlineData("MiddleDisEz", 1, "ki=reserve opp=Hurt~2", "10 0", "tele")]
    [InlineData("MiddleDisEz", 1, "ki=reserve opp=Hurt", "10 1 5 50", "walk")]
    [InlineData("MiddleDis", 3, "ki=reserve above", "5 30", "tele")]
    [InlineData("MiddleDis", 3, "ki=reserve above", "5 31", "jump")]
    [InlineData("MiddleDis", 3, "ki=reserve", "5 35", "fireball")]
    [InlineData("MiddleDis", 3, "ki=punch", "5 35 70 50", "walk")]
    [InlineData("MiddleDis", 3, "ki=punch", "5 35 71", "charge")]
    [InlineData("MiddleDis", 3, "special=isEnergyBall", "20 55", "special")]
    [InlineData("MiddleDis", 3, "special=isEnergyBall skill3cd", "20 55 71", "beam")]
    [InlineData("MiddleDis", 3, "special=isSelfDestroy", "20 55 80", "special")]
    [InlineData("MiddleDis", 3, "special=isSelfDestroy", "20 55 81 50", "walk")]
    [InlineData("MiddleDis", 3, "special=isShield", "20 55 50", "special")]
    [InlineData("MiddleDis", 3, "special=isShield", "20 55 51 50", "walk")]
    [InlineData("MiddleDisM", 2, "special=isEnergyBall", "20 45", "special+cd")]
    [InlineData("MiddleDisM", 2, "special=isShield", "20 45 30", "special+cd")]
    [InlineData("MiddleDisM", 2, "special=isShield", "20 45 31 50", "walk")]
    [InlineData("MiddleDisEz", 1, "special=isEnergyBall", "20 35 0", "walk")]  // level 1 keeps such a special
    [InlineData("MiddleDisEz", 1, "special=isEnergyBall skill3cd", "20 35 31", "beam")]
    [InlineData("MiddleDisM", 2, "ki=punch", "50 80", "charge")]
    [InlineData("MiddleDisEz", 1, "ki=punch", "10 80 50", "walk")]        // no charge window at level 1
    [InlineData("MiddleDis", 3, "", "20 90", "beam")]
    [InlineData("MiddleDis", 3, "", "20 96 50", "walk")]
    [InlineData("MiddleDis", 3, "busy", "", "none")]
    // ---- far band, levels 3 and 4 ----
    [InlineData("FarDis", 3, "", "69 79", "beam")]
    [InlineData("FarDis", 3, "", "69 80 10 50", "walk")]
    [InlineData("FarDis", 3, "special=isEnergyBall", "70", "special")]
    [InlineData("FarDis", 3, "ki=punch opp=Beam_Ready", "10 79 60", "dash")]
    [InlineData("FarDis", 3, "ki=special special=isShield opp=Forward_Shot", "10 79", "special")]
    [InlineData("FarDis", 3, "ki=special special=isEnergyBall opp=Forward_Shot", "10 97", "none")]
    [InlineData("FarDis", 3, "ki=punch opp=Hurt~3", "10 9", "tele")]
    [InlineData("FarDis", 3, "ki=punch above", "10 31", "jump")]
    [InlineData("FarDis", 3, "ki=punch", "10 25", "charge")]
    [InlineData("FarDis", 4, "ki=punch", "10 25 50", "walk")]              // level 4 never stops to charge here
    [InlineData("FarDis", 3, "ki=reserve", "10 25", "fireball")]
    [InlineData("FarDis", 3, "ki=special special=isEnergyBall", "10 50", "special")]
    [InlineData("FarDis", 3, "ki=punch", "10 90 50", "walk")]
    [InlineData("FarDis", 3, "skill3cd", "70 90", "beam")]                // special cooling down: r0 ≥ 70 falls through
    [InlineData("FarDis", 3, "ki=punch", "10 97", "none")]
    // ---- far band, levels 1 and 2 ----
    [InlineData("FarDisEz", 1, "ki=punch", "39 70", "charge")]
    [InlineData("FarDisEz", 1, "ki=punch opp=Beam_Ready", "60 39 70 50", "walk")]   // charging is unsafe: on to the advance
    [InlineData("FarDisEz", 2, "ki=punch opp=Beam", "59 80", "tele")]
    [InlineData("FarDisEz", 2, "ki=punch opp=Hurt", "4", "tele")]
    [InlineData("FarDisEz", 2, "ki=punch opp=PowerUp", "97 69", "charge(2x)")]
    [InlineData("FarDisEz", 2, "opp=PowerUpReady", "50 69", "beam+charge-flag")]
    [InlineData("FarDisEz", 2, "ki=punch opp=PowerUp", "97 70", "none")]
    [InlineData("FarDisEz", 2, "", "65 99", "fireball")]
    [InlineData("FarDisEz", 1, "special=isEnergyBall", "80 99", "special+cd")]
    [InlineData("FarDisEz", 1, "special=isShield", "80 99 4", "special+cd")]
    [InlineData("FarDisEz", 1, "special=isShield", "80 99 5 50", "walk")]
    [InlineData("FarDisEz", 2, "ki=special special=isSelfDestroy opp=Forward_Shot", "59", "special")]
    [InlineData("FarDisEz", 2, "ki=punch", "95 99", "none")]
    // ---- compound moves ----
    [InlineData("MoveFWEnemy", 2, "", "2", "tele")]
    [InlineData("MoveFWEnemy", 2, "", "3", "dash")]
    [InlineData("MoveFWEnemy", 2, "", "6", "walk")]
    [InlineData("MoveFWEnemy", 1, "", "0", "walk")]
    [InlineData("MoveFWEnemy", 1, "", "5", "walk")]
    [InlineData("MoveFWEnemy", 4, "dashcd", "0", "walk")]
    [InlineData("Dodge", 3, "", "40", "jump")]
    [InlineData("Dodge", 3, "", "41", "dash")]
    [InlineData("Dodge", 3, "", "70", "dash")]
    [InlineData("Dodge", 3, "", "71", "tele")]
    [InlineData("Dodge", 3, "", "90", "tele")]
    [InlineData("Dodge", 3, "", "91", "none")]
    [InlineData("Dodge", 3, "dashcd", "50", "none")]
    public void A_tactic_with_these_dice_starts_this_action(string tactic, int hard, string situation, string dice, string expected)
    {
        var rig = new TacticRig(hard, situation);
        var script = dice.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        Assert.Equal(expected, rig.Run(tactics[tactic], script));
    }
}
