using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.AI;

/// <summary>
/// The enemy's brain (Mira) set up in one situation, with the dice scripted, so one tactic call can be
/// read back as the action it started. The brain is switched to training while the situation is built,
/// so its own loop does not act; the tactic is then called directly.
/// </summary>
internal sealed class TacticRig
{
    public CpuFight Fight { get; }
    public EnemyAI Brain => Fight.EnemyBrain;
    private readonly Queue<int> dice = new();

    /// <summary>
    /// Situation tokens: <c>ki=full|reserve|punch|special|empty|spent|capped</c>, <c>opp=STATE</c> (the opponent
    /// frozen in that animator state), <c>own=STATE</c>, <c>above</c> (opponent 1 unit higher), <c>high</c>
    /// (opponent 3.5 units higher), <c>special=KIND</c>, <c>dashcd</c>, <c>skill3cd</c>, <c>busy</c> (an
    /// action with 0.5 s left), <c>nocontrol</c>.
    /// </summary>
    public TacticRig(int hard, string situation)
    {
        Fight = new CpuFight(hard, mode: GameModes.Versus, training: true).Started();
        var tokens = situation.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string ki = "full";
        float oppY = 0f, enemyX = 1.5f;
        int oppFacing = 1;
        foreach (var t in tokens)
        {
            var (key, value) = t.Contains('=') ? (t[..t.IndexOf('=')], t[(t.IndexOf('=') + 1)..]) : (t, "");
            switch (key)
            {
                case "ki": ki = value; break;
                case "opp": Freeze(Fight.PlayerAnim, value); break;
                case "own": Freeze(Fight.EnemyAnim, value); break;
                case "above": oppY = 1f; break;
                case "high": oppY = 3.5f; break;
                case "special": Fight.EnemySkills.skill3 = Enum.Parse<SpecialSkill>(value); break;
                case "mid": enemyX = 5f; break;
                case "far": enemyX = 7.5f; break;
                case "x": enemyX = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "oppback": oppFacing = -1; break;
                case "charging": break;
                case "dashcd": break;
                case "skill3cd": break;
                case "busy": break;
                case "nocontrol": break;
                default: throw new ArgumentException($"unknown situation token '{t}'");
            }
        }
        CpuFight.Place(Fight.Player, 0f, oppY, oppFacing);
        CpuFight.Place(Fight.Enemy, enemyX, 0f, enemyX > 0 ? -1 : 1);
        var hm = Fight.EnemyHM;
        (hm.currentKi, hm.currentTKi) = ki switch
        {
            "full" => (100, 100),       // beam, fireball, special; no charging
            "reserve" => (30, 100),     // fireball; charging
            "punch" => (5, 100),        // melee only; charging
            "special" => (45, 100),     // special and fireball, no beam; charging
            "empty" => (0, 40),         // not even a punch; charging
            "spent" => (0, 0),          // ki and its ceiling spent: charging cannot help, the punch is free
            "capped" => (30, 30),       // fireball; ki has reached its reserve
            _ => throw new ArgumentException(ki),
        };
        Brain.stateCounter = tokens.Contains("busy") ? 0.5f : 0f;
        Brain.dashCounter = tokens.Contains("dashcd") ? 5f : 0f;
        Brain.skill3Counter = tokens.Contains("skill3cd") ? 5f : 0f;
        Brain.skill2Counter = 0f;
        Brain.powerUp = tokens.Contains("charging");
        if (tokens.Contains("nocontrol")) Fight.EnemyAnim.DisableControl();
        Brain.hard = hard;
        Brain.ApplyLevel();
        Brain.dieSource = () => dice.Count > 0 ? dice.Dequeue() : throw new InvalidOperationException("the brain drew more dice than scripted");
    }

    /// <summary>Puts a fighter's animator into a state and keeps it there.</summary>
    private void Freeze(PlayerAnim who, string state)
    {
        state = state.Replace('~', ' ');
        var a = who.MainAnim()!;
        // the parameters that keep the state from leaving at once; the fighter tick would rewrite "moveSpeed"
        var tick = who.GetComponent<GeneralPoint>()!;
        tick.Enabled = false;
        if (state.StartsWith("Hurt", StringComparison.Ordinal))
        {
            a.SetBool("Hurt", true);
            a.SetInteger("RandomNum", state == "Hurt" ? 0 : state[^1] - '1');
        }
        if (state.StartsWith("PowerUp", StringComparison.Ordinal)) a.SetBool("PowerUp", true);
        if (state == "Move") a.SetFloat("moveSpeed", 5f);
        a.Play(state);
        Fight.Host.Step();
        a.Enabled = false;
        tick.Enabled = true;
        Assert.True(a.IsInState(state), $"could not hold {who.Name} in {state}");
    }

    /// <summary>
    /// One step of the brain's own loop, the brain no longer in training: the scripted dice first, then
    /// 99 for every further die (at 99 the far band does nothing). Returns how many dice were drawn.
    /// </summary>
    public int Think(params int[] first)
    {
        int drawn = 0;
        Brain.dieSource = () =>
        {
            int d = drawn < first.Length ? first[drawn] : 99;
            drawn++;
            return d;
        };
        Brain.distanceToPlayer = MathF.Abs(Fight.Enemy.Transform.Position.X - Fight.Player.Transform.Position.X);
        Brain.isTraining = false;
        Brain.Think();
        return drawn;
    }

    /// <summary>Runs one tactic with these dice; returns what it started, and checks every die was drawn.</summary>
    public string Run(Action<EnemyAI> tactic, int[] script)
    {
        foreach (var d in script) dice.Enqueue(d);
        var body = Fight.Enemy.GetComponent<KiClash.Engine.Physics.Rigidbody2D>()!;
        body.Velocity = System.Numerics.Vector2.Zero;
        int punches = AudioManager.instance!.PlayCount(Sfx.PunchSwing);
        tactic(Brain);
        Assert.True(dice.Count == 0, $"the brain left {dice.Count} scripted dice undrawn");
        return Observe(punches, body.Velocity.X);
    }

    private string Observe(int punchesBefore, float vx)
    {
        var b = Brain;
        var a = Fight.EnemyAnim.MainAnim()!;
        var sk = Fight.EnemySkills;
        var seen = new List<string>();
        if (AudioManager.instance!.PlayCount(Sfx.PunchSwing) > punchesBefore) seen.Add("melee");
        if (MathF.Abs(vx) == Fight.Enemy.GetComponent<CombatFunc>()!.moveSpeed && b.stateCounter == b.moveTime) seen.Add("walk");
        if (a.GetBool("Jump_Start")) seen.Add("jump");
        if (sk.SuperTelePending) seen.Add("tele");
        else if (sk.TelePending || a.GetTrigger("Dash")) seen.Add("dash");
        if (a.GetTrigger("Fire")) seen.Add("fireball");
        if (a.GetTrigger("Skill3")) seen.Add(b.skill3Counter == b.skill3Time && b.skill3Time > 0 ? "special+cd" : "special");
        if (a.GetBool("Beam")) seen.Add(b.stateCounter == 1f ? "beam(1s)" : "beam");
        if (b.powerUp)
        {
            if (b.stateCounter == b.powerUpTime) seen.Add("charge");
            else if (b.stateCounter == 2 * b.powerUpTime) seen.Add("charge(2x)");
            else seen.Add("charge-flag");
        }
        if (b.stateCounter == 1f && a.GetTrigger("Skill3")) seen.Add("hold 1s");
        return seen.Count == 0 ? "none" : string.Join("+", seen);
    }
}
