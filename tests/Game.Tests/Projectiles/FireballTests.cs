/*
 * Checks thrown balls by running them in a live stage fight and watching what they do to the
 * fighters. A ball comes either from a fighter's SkillManager or as a copy of a hand-built
 * template, which a test configures through a callback. The test then steps the host frame by
 * frame and reads back position, speed, health and the pooled explosions. The stage is reached
 * through the static CombatProps.instance, so Fight has to run before a test touches the pools,
 * the arena box or the height curves. Height curve evaluation is also tested alone, with no stage.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Projectiles;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Projectiles;

/// <summary>Thrown balls on the real stage with the real fighters: gathering, flight, homing and creeping, clashes, endings.</summary>
public class FireballTests
{
    /// <summary>
    /// Scratch list shared by calls to BallOn. It carries nothing between calls, because each one
    /// empties it before searching.
    /// </summary>
    private static readonly List<Fireball> found = new();

    /// <summary>
    /// The fight with the fighters placed facing each other; the CPU brain is switched off so nobody moves on its
    /// own, yet the enemy is no training dummy: it takes damage.
    /// </summary>
    private static StageFight Fight(float px = -6f, float ex = 6f) => BallStage.Stage(px, ex);

    /// <summary>
    /// Tells the two sides' balls apart by layer alone and returns the first live match, or null
    /// when there is none. Destroyed balls are skipped because their components can still be read
    /// after their end.
    /// </summary>
    private static Fireball? BallOn(StageFight f, string layer)
    {
        found.Clear();
        f.World.FindComponents(found);
        foreach (var b in found) if (!b.IsDestroyed && b.GameObject.LayerName == layer) return b;
        return null;
    }

    /// <summary>A plain test ball: a trigger circle on a kinematic body with a damage record, bursting into the stage's explosion.</summary>
    private static GameObject Template(Action<Fireball> set, string tag = "FireBall", float radius = 0.35f, float scale = 1f)
    {
        // Built outside the world: this object is only the pattern that Throw copies, so one
        // template can serve several throws.
        var go = new GameObject("TestBall") { Tag = tag };
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent(new CircleCollider2D { Radius = radius, IsTrigger = true });
        go.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        go.AddComponent(new DamageInfo { damage = 7, fxDamage = 11 });
        // The defaults are set before the callback runs, so a test's own values win, and the
        // component is attached only once it is fully configured.
        var fb = new Fireball { moveSpeed = 8f, accomTime = 0.1f, explodeFx = EffectTemplates.Explosion };
        set(fb);
        go.AddComponent(fb);
        return go;
    }

    /// <summary>
    /// The layer is what puts a ball on a side, so it is set straight after the copy is made and
    /// before any step can run.
    /// </summary>
    private static Fireball Throw(StageFight f, GameObject template, float x, float y, bool player = true, float rotation = 0f)
    {
        var copy = f.World.Instantiate(template, new Vector3(x, y, 0), rotation);
        copy.LayerName = player ? "Player_Attack" : "Enemy_Attack";
        return copy.GetComponent<Fireball>()!;
    }

    /// <summary>
    /// Pools are keyed by the template's name. Looking one up before it exists fails, which is why
    /// tests that read the hit spark pool create it first.
    /// </summary>
    private static List<GameObject> Pool(GameObject template) => CombatProps.instance!.objectPool!.poolDic[template.Name];

    /// <summary>
    /// Counts active objects instead of existing ones: pooled explosions stay in the pool when
    /// idle, so their mere presence says nothing about a burst.
    /// </summary>
    private static int ActiveBursts()
    {
        int n = 0;
        foreach (var o in Pool(EffectTemplates.Explosion)) if (o.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Built on the ball's own height constant, so the expected aim moves along if that constant is
    /// changed.
    /// </summary>
    private static Vector2 Chest(GameObject fighter) => fighter.Transform.Position2D + new Vector2(0, Fireball.ChestHeight);

    /// <summary>
    /// Heading in degrees from -180 to 180, counted counterclockwise from the right: a target
    /// straight to the left gives 180, one straight below gives -90.
    /// </summary>
    private static float AngleTo(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;

    /// <summary>
    /// Follows one throw through its whole life, for both sides, using the fighters' real ball
    /// template. Scale is compared by absolute value because a ball heading left has mirrored art.
    /// </summary>
    [Theory]
    [InlineData(true)]    // Kaito throws to the right
    [InlineData(false)]   // Mira throws to the left: the art is turned upright
    public void A_thrown_fireball_gathers_at_the_hands_then_flies_at_the_chest_and_bursts(bool player)
    {
        var f = Fight();
        var thrower = player ? f.Player : f.Enemy;
        var target = player ? f.Enemy : f.Player;
        var targetHM = player ? f.EnemyHM : f.PlayerHM;
        var skills = thrower.GetComponent<SkillManager>()!;
        var template = skills.fireBall!;
        float full = template.Transform.LocalScale.X;
        int hp = targetHM.currentHP;

        // Read before the release, since the ball has to start there and stay there until it has
        // gathered.
        var hands = skills.attackPoint!.Transform.Position2D;
        skills.Release_Fireball();
        var ball = BallOn(f, player ? "Player_Attack" : "Enemy_Attack")!;
        Assert.Equal(0f, ball.Transform.LocalRotation);            // thrown unturned: it aims itself
        Assert.Equal(hands, ball.Transform.Position2D);

        // gathering: in place, growing from nothing, aimed at the opponent's chest
        f.Host.Step();
        Assert.True(ball.IsGathering);
        float last = MathF.Abs(ball.Transform.LocalScale.X);
        Assert.True(last < full * 0.5f, $"a gathering ball starts small ({last})");
        while (ball.IsGathering)
        {
            f.Host.Step();
            Assert.Equal(hands, ball.Transform.Position2D);
            float s = MathF.Abs(ball.Transform.LocalScale.X);
            Assert.True(s >= last - 1e-5f);
            last = s;
        }
        // The last size seen may fall one step short of the full one, hence the lower bound of 85
        // percent.
        Assert.InRange(last, full * 0.85f, full + 1e-4f);
        // Mira's ball carries a small aiming error, drawn once per ball
        var error = ball.RandomAccurately;
        Assert.Equal(!player, error != Vector3.Zero);
        // The two angles can differ by a full turn and still mean the same heading. The remainder
        // folds that away: 179.8 against -180 differs by 359.8, which becomes -0.2 and passes.
        float aim = AngleTo(hands, Chest(target) + new Vector2(error.X, error.Y)) - ball.Transform.Rotation;
        Assert.True(MathF.Abs(MathF.IEEERemainder(aim, 360f)) < 0.5f, $"aimed {ball.Transform.Rotation} at {Chest(target)} from {hands}");

        // flight along the heading at its speed; heading left, the art is mirrored top to bottom
        f.Host.Step(2);
        var v = ball.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(ball.moveSpeed, v.Length(), 2);
        Assert.True(player ? v.X > 0 : v.X < 0);
        Assert.Equal(player, ball.Transform.LocalScale.Y > 0);

        Assert.True(f.Host.StepUntil(() => ball.IsDestroyed, 120), "the ball never burst");
        // Exactly one hit's worth of health is gone, so the ball neither struck twice nor had its
        // burst add damage by this point.
        Assert.Equal(hp - template.GetComponent<DamageInfo>()!.damage, targetHM.currentHP);
        // the burst is a pooled explosion, where the ball struck
        GameObject? burst = null;
        foreach (var o in Pool(EffectTemplates.Explosion)) if (o.ActiveInHierarchy) burst = o;
        Assert.NotNull(burst);
        Assert.True(Vector2.Distance(burst.Transform.Position2D, Chest(target)) < 1.2f);
        Assert.Equal(ball.GameObject.LayerName, burst.LayerName);
    }

    /// <summary>
    /// Throws from y 4.5, above the opponent's head, so the ball can only hit if the curve brings
    /// it down. Each case replaces the stage's set of curves with a single one, which leaves the
    /// random draw no choice.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_curving_ball_flies_level_while_its_height_eases_down_onto_the_chest(int curve)
    {
        var f = Fight(ex: 4f);
        // the stage's curve under test is the only one to draw
        CombatProps.instance!.animationCurves = [HeightCurves.Default()[curve]];
        var ball = Throw(f, Template(b => { b.isCurve = true; b.moveSpeed = 8f; }), -6f, 4.5f);
        var chest = Chest(f.Enemy);
        int hp = f.EnemyHM.currentHP;
        float hitY = float.NaN;
        while (!ball.IsDestroyed && f.World.Time.TimeSinceStart < 30)
        {
            // Height at the start of the step. If health drops during that step, this is the
            // height the ball struck from.
            float y = ball.Transform.Position.Y;
            f.Host.Step();
            if (float.IsNaN(hitY) && f.EnemyHM.currentHP < hp) hitY = y;
            if (ball.IsDestroyed) break;
            Assert.InRange(ball.Transform.Position.Y, chest.Y - 0.01f, 4.5f + 0.01f);
            // Horizontal speed stays at the full 8 while the height changes, so the curve moves
            // the ball vertically without taking anything from its forward speed.
            if (!ball.IsGathering && !ball.StartedDestroy) Assert.Equal(8f, ball.GetComponent<Rigidbody2D>()!.Velocity.X, 3);
        }
        // a ball at its start height would fly over the opponent's head: it came down onto the body
        Assert.False(float.IsNaN(hitY), "the curve missed the opponent");
        Assert.InRange(hitY, chest.Y - 0.1f, chest.Y + 0.8f);
    }

    /// <summary>
    /// Keys lie in one flat array as pairs of time and value, hence the step of 2. A value of 1
    /// means the target height is reached, and times past the end hold that value.
    /// </summary>
    [Fact]
    public void Height_curves_pass_through_their_keys_and_end_at_the_target()
    {
        foreach (var keys in HeightCurves.Default())
        {
            for (int i = 0; i < keys.Length; i += 2) Assert.Equal(keys[i + 1], HeightCurves.Evaluate(keys, keys[i]), 4);
            Assert.Equal(1f, HeightCurves.Evaluate(keys, 1.5f));
            float mid = HeightCurves.Evaluate(keys, 0.5f);
            Assert.InRange(mid, 0f, 1f);
        }
        // With null curves the result equals the last argument, 0.25 for 0.25.
        Assert.Equal(0.25f, HeightCurves.Evaluate(null, 0, 0.25f));   // no curves: straight
    }

    /// <summary>
    /// What the opponent does while the ball gathers. The outcome depends on which side of the ball
    /// it ends up on and how near it was to begin with.
    /// </summary>
    public enum Gathering { OpponentMovesOnItsSide, OpponentCrossesOver, CloseOnTheRight }

    [Theory]
    [InlineData(Gathering.OpponentMovesOnItsSide)]   // aims anew at launch
    [InlineData(Gathering.OpponentCrossesOver)]      // keeps its gathering heading
    [InlineData(Gathering.CloseOnTheRight)]          // within 3 units: only turns to face the opponent
    public void A_homing_ball_aims_again_at_launch_unless_the_opponent_crossed_over(Gathering c)
    {
        var f = Fight(ex: 4f);
        var template = Template(b => { b.rotFollowEnemy = true; b.accomTime = 0.5f; b.moveSpeed = 6f; });
        // The opponent starts at x 4. From -4 the ball still has it on the right after it moves to
        // 0. From 0 the ball is passed when it moves to -4. From 6 the ball is only 2 units away,
        // inside the range where it does not aim.
        var at = c switch
        {
            Gathering.OpponentMovesOnItsSide => new Vector2(-4f, 4f),
            Gathering.OpponentCrossesOver => new Vector2(0f, 4f),
            _ => new Vector2(6f, 2f),
        };
        var ball = Throw(f, template, at.X, at.Y);
        // Three steps are well short of the 0.5 second gathering, so this reads the heading held
        // while gathering.
        f.Host.Step(3);
        float gatherAim = AngleTo(at, Chest(f.Enemy));
        if (c == Gathering.CloseOnTheRight) Assert.Equal(180f, ball.Transform.Rotation);
        else Assert.Equal(gatherAim, ball.Transform.Rotation, 1);

        // the opponent moves while the ball gathers
        if (c == Gathering.OpponentMovesOnItsSide) StageFight.Place(f.Enemy, 0f, 0, -1);
        if (c == Gathering.OpponentCrossesOver) StageFight.Place(f.Enemy, -4f, 0, 1);
        if (c == Gathering.CloseOnTheRight) StageFight.Place(f.Enemy, 4f, 3f, -1);   // jumps: still no aiming
        Assert.True(f.Host.StepUntil(() => !ball.IsGathering, 60));
        var chest = Chest(f.Enemy);
        // The launch heading is read a little after gathering ends, while the expected one uses
        // the chest position from the moment it ended.
        f.Host.Step(2);
        float expected = c switch
        {
            Gathering.OpponentMovesOnItsSide => AngleTo(at, chest),
            Gathering.OpponentCrossesOver => gatherAim,
            _ => 180f,
        };
        Assert.Equal(expected, ball.Transform.Rotation, 1);
        // Guards the test itself: if both angles rounded to the same value, a ball that never
        // aimed again would pass as well.
        if (c == Gathering.OpponentMovesOnItsSide) Assert.NotEqual(gatherAim, expected, 1);
    }

    /// <summary>
    /// A moveSpeed of 0 marks the moment the ball has stopped on the opponent, and Touched marks
    /// its letting go. The two cases differ only in where the opponent is then placed: x 4 is ahead
    /// of the ball, x -2 is behind it.
    /// </summary>
    [Theory]
    [InlineData(false)]   // the opponent backs away on its side: the ball creeps after its chest, then flies on
    [InlineData(true)]    // the opponent gets behind the ball: it lets go at once
    public void A_ball_that_stops_on_the_opponent_creeps_after_it_until_it_lets_go(bool crossOver)
    {
        var f = Fight(ex: 2f);
        float hurtForce = CombatProps.instance!.hurtForce;
        var ball = Throw(f, Template(b =>
        {
            b.rotFollowEnemy = true; b.isMultiDmg = true; b.isBall = true; b.moveSpeed = 6f; b.accomTime = 0.05f;
            b.periodTime = 0.2f; b.waitToDestroy = 3f; b.hitFx = EffectTemplates.HitSpark;
        }), -4f, 1.5f);
        Assert.True(f.Host.StepUntil(() => ball.moveSpeed == 0f, 90), "the ball never stopped on the opponent");
        Assert.Equal(f.Enemy.Transform.Position.X, ball.lastPos.X);
        float x0 = ball.Transform.Position.X;

        StageFight.Place(f.Enemy, crossOver ? -2f : 4f, 0, -1);
        if (crossOver)
        {
            f.Host.Step(2);
            Assert.True(ball.Touched);
            // On letting go, the speed comes from the stage's hurtForce and not from the ball's
            // earlier 6.
            Assert.Equal(3f * hurtForce, ball.moveSpeed);
            Assert.True(ball.Transform.Position.X >= x0, "it does not follow an opponent behind it");
            return;
        }
        f.Host.Step(3);
        Assert.False(ball.Touched);
        Assert.True(ball.Transform.Position.X > x0 + 0.05f, "the ball follows the opponent");
        // Creeping ends once the ball has caught up with the chest. The 3 second wait leaves it
        // time to get there before it would burst.
        Assert.True(f.Host.StepUntil(() => ball.Touched, 150), "the ball never reached the chest");
        Assert.Equal(3f * hurtForce, ball.moveSpeed);
    }

    /// <summary>
    /// The large radius and low speed keep the opponent covered throughout, so gaps between strikes
    /// come from the period and not from lost contact.
    /// </summary>
    [Fact]
    public void A_multi_damage_ball_strikes_every_period_until_it_bursts()
    {
        var f = Fight(ex: 2f);
        var pool = CombatProps.instance!.objectPool!;
        pool.CreatePool(2, EffectTemplates.HitSpark);
        // a big slow ball that keeps covering the opponent while it strikes
        var ball = Throw(f, Template(b =>
        {
            b.isMultiDmg = true; b.notChangeSpeed = true; b.moveSpeed = 0.5f; b.periodTime = 0.25f; b.waitToDestroy = 1f;
            b.hitFx = EffectTemplates.HitSpark;
        }, radius: 2.5f), 0f, 1.5f);
        var times = new List<double>();
        int hp = f.EnemyHM.currentHP, sparks = 0;
        while (!ball.IsDestroyed && f.World.Time.TimeSinceStart < 60)
        {
            f.Host.Step();
            if (f.EnemyHM.currentHP < hp) { times.Add(f.World.Time.TimeSinceStart); hp = f.EnemyHM.currentHP; }
            // Works as a flag, not a count: it turns 1 once any spark has been active and stays
            // there.
            foreach (var o in Pool(EffectTemplates.HitSpark)) if (o.ActiveInHierarchy) sparks = Math.Max(sparks, 1);
        }
        Assert.True(ball.IsDestroyed);
        // struck on contact and then every period through the second after it
        Assert.InRange(times.Count, 4, 5);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.25 - 0.03, 0.25 + 0.06);
        // Measured from the first strike, because the wait before bursting starts at contact and
        // not at the throw.
        Assert.InRange(f.World.Time.TimeSinceStart - times[0], 1.0 - 0.04, 1.0 + 0.06);
        Assert.Equal(1, sparks);
    }

    /// <summary>
    /// Counts in frames what the previous test measures in seconds with a tolerance. Here a strike
    /// that slips by one frame through rounding of the summed time fails.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 8)]
    [InlineData(1f / 60f, 12)]
    [InlineData(0.02f, 15)]
    public void A_multi_damage_ball_strikes_again_exactly_every_period_of_frames(float frame, int periodFrames)
    {
        var f = Fight(ex: 2f);
        f.World.Time.TimeScale = 1f;
        f.World.Time.FixedDeltaTime = frame;   // one physics step per frame
        f.Host.FrameTime = frame;
        CombatProps.instance!.objectPool!.CreatePool(2, EffectTemplates.HitSpark);
        var ball = Throw(f, Template(b =>
        {
            b.isMultiDmg = true; b.notChangeSpeed = true; b.moveSpeed = 0f; b.periodTime = periodFrames * frame; b.waitToDestroy = 5f;
            b.hitFx = EffectTemplates.HitSpark;
        }, radius: 2.5f), 2f, 1.5f);
        var strikes = new List<long>();
        int hp = f.EnemyHM.currentHP;
        // Five strikes span four periods, so the loop leaves one period and two frames for the
        // first strike to arrive. With 8 frames per period that is 42 frames in all.
        for (int i = 0; i < 5 * periodFrames + 2 && !ball.IsDestroyed; i++)
        {
            f.Host.Step();
            if (f.EnemyHM.currentHP < hp) { strikes.Add(f.Host.Frames); hp = f.EnemyHM.currentHP; }
        }
        Assert.True(strikes.Count >= 5, string.Join(" ", strikes));
        for (int i = 1; i < strikes.Count; i++) Assert.Equal(periodFrames, strikes[i] - strikes[i - 1]);
    }

    [Theory]
    [InlineData("AttackPoint", false)]
    [InlineData("KnockDownPoint", false)]
    [InlineData("Untagged", false)]     // no rank at all
    [InlineData("FireBall", true)]      // equal rank
    [InlineData("Stun", true)]
    [InlineData("Beam", true)]
    [InlineData("Shield", true)]
    public void A_ball_passes_lower_ranks_and_bursts_at_once_on_equal_or_higher_ones(string tag, bool bursts)
    {
        var f = Fight();
        var wall = f.World.CreateObject("Obstacle");
        wall.Tag = tag;
        wall.LayerName = "Enemy_Attack";
        wall.Transform.Position = new Vector3(0f, 1.5f, 0);
        wall.AddComponent(new Rigidbody2D { IsKinematic = true, GravityScale = 0 });
        wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.3f, 3f), IsTrigger = true });
        // The 5 second wait rules out a timed burst within the 0.7 seconds run here, so a ball
        // that is gone was ended by the obstacle at once.
        var ball = Throw(f, Template(b => b.waitToDestroy = 5f), -3f, 1.5f);
        f.Host.StepSeconds(0.7f);
        if (!bursts)
        {
            Assert.False(ball.IsDestroyed);
            // After 0.1 seconds of gathering, 0.6 seconds at speed 8 cover 4.8 units, which takes
            // the ball from -3 to about 1.8, past the wall at 0.
            Assert.True(ball.Transform.Position.X > 1f);
            Assert.Equal(8f, ball.moveSpeed);
            return;
        }
        Assert.True(ball.IsDestroyed, "the ball outlived a stronger attack");
        // The ball was slowed to 1 by the impact even though it was destroyed at once, and the
        // field is still readable afterwards.
        Assert.Equal(1f, ball.moveSpeed);
        Assert.Equal(1, ActiveBursts());
        Assert.False(wall.IsDestroyed);
    }

    [Fact]
    public void Two_opposing_fireballs_burst_each_other_between_the_fighters()
    {
        var f = Fight();
        int php = f.PlayerHM.currentHP, ehp = f.EnemyHM.currentHP;
        f.PlayerSkills.Release_Fireball();
        f.Enemy.GetComponent<SkillManager>()!.Release_Fireball();
        var a = BallOn(f, "Player_Attack")!;
        var b = BallOn(f, "Enemy_Attack")!;
        // Waits for either ball to end, then requires both to be gone, so they must end each other
        // in the same step.
        Assert.True(f.Host.StepUntil(() => a.IsDestroyed || b.IsDestroyed, 120));
        Assert.True(a.IsDestroyed && b.IsDestroyed, "equal ranks end each other");
        Assert.InRange(a.Transform.Position.X, -4f, 4f);
        Assert.Equal(2, ActiveBursts());
        // Gives the two explosions time to act before health is compared, so the bursts are shown
        // to harm nobody either.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(php, f.PlayerHM.currentHP);
        Assert.Equal(ehp, f.EnemyHM.currentHP);
    }

    /// <summary>
    /// The ball does not follow the opponent, so it keeps its thrown heading of -90 and goes
    /// straight into the floor. A drop of moveSpeed to 1 is the sign that terrain has caught it.
    /// </summary>
    [Theory]
    [InlineData(false)]   // terrain slows it to a crawl and it bursts its wait later
    [InlineData(true)]    // bursting after its gathering: terrain does not stop it
    public void Terrain_stops_a_ball_unless_it_bursts_after_its_gathering(bool desAfterAccom)
    {
        var f = Fight();
        // straight down into the floor
        var ball = Throw(f, Template(b => { b.desAfterAccom = desAfterAccom; b.waitToDestroy = 0.4f; b.moveSpeed = 6f; }), -2f, 1.5f, rotation: -90f);
        double start = f.World.Time.TimeSinceStart;
        double slowed = -1;
        while (!ball.IsDestroyed && f.World.Time.TimeSinceStart - start < 3)
        {
            f.Host.Step();
            if (slowed < 0 && ball.moveSpeed == 1f) slowed = f.World.Time.TimeSinceStart;
        }
        Assert.True(ball.IsDestroyed);
        double end = f.World.Time.TimeSinceStart;
        Assert.Equal(1, ActiveBursts());
        if (desAfterAccom)
        {
            Assert.Equal(6f, ball.moveSpeed);
            // Here the wait runs from the end of gathering, giving 0.1 + 0.4 = 0.5 seconds after
            // the throw, whatever the ball meets on its way.
            Assert.InRange(end - start, 0.1 + 0.4 - 0.04, 0.1 + 0.4 + 0.06);
            return;
        }
        Assert.True(slowed > 0, "the floor never slowed the ball");
        Assert.InRange(end - slowed, 0.4 - 0.04, 0.4 + 0.04);
    }

    [Fact]
    public void A_ball_that_leaves_the_arena_goes_without_a_burst_and_lets_a_carried_opponent_go()
    {
        var f = Fight(ex: 2f);
        var box = CombatProps.instance!.limitBox!;
        // The limit lies a full box height above the top edge, not at the edge. An unscaled box 10
        // high and centred at 5 has its edge at 10 and this limit at 20.
        float top = box.Bounds.Center.Y + box.Size.Y * 1.5f;
        var ball = Throw(f, Template(b =>
        {
            // The 30 second wait keeps a timed burst from ending the ball before it climbs out.
            b.isFlyUp = true; b.flyUpSpeed = 14f; b.setEToChild = true; b.accomTime = 0.05f; b.waitToDestroy = 30f;
        }), 2f, 1.5f);
        float lastY = 0;
        bool carried = false;
        while (!ball.IsDestroyed && f.World.Time.TimeSinceStart < 60)
        {
            // Taken before the step, so after the loop it holds the last height at which the ball
            // was still alive.
            lastY = ball.Transform.Position.Y;
            f.Host.Step();
            if (!ball.IsDestroyed && f.Enemy.Transform.Parent == ball.Transform)
            {
                carried = true;
                Assert.True(f.Enemy.GetComponent<Rigidbody2D>()!.IsKinematic);
            }
        }
        Assert.True(carried, "the ball never picked the opponent up");
        Assert.True(ball.IsDestroyed);
        // it went only once past the limit (the check comes before the step's move)
        Assert.InRange(lastY, top, top + 14f * 0.02f * 2f);
        Assert.Equal(0, ActiveBursts());
        Assert.False(f.Enemy.IsDestroyed);
        // The opponent must outlive the ball, so it has to be detached and get its physics back.
        // Left kinematic, it would no longer respond to gravity.
        Assert.Null(f.Enemy.Transform.Parent);
        Assert.False(f.Enemy.GetComponent<Rigidbody2D>()!.IsKinematic);
    }

    /// <summary>
    /// Only the combination of a thrower check, no exemption from it and a thrower outside the
    /// state ends the ball at once.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]    // alive while its thrower holds "EnergyOrb", gone with a burst when it ends
    [InlineData(true, false, false)]   // the thrower is not in "EnergyOrb": it bursts at once
    [InlineData(true, true, false)]    // not destroyed by its thrower
    [InlineData(false, false, false)]  // no thrower check
    public void A_ball_held_by_its_throwers_state_bursts_when_the_thrower_leaves_it(bool checkParent, bool notByParent, bool inEnergyOrb)
    {
        var f = Fight();
        var main = f.PlayerAnim.MainAnim()!;
        if (inEnergyOrb)
        {
            main.Play("EnergyOrb");
            // The state is entered before the ball exists; otherwise the ball's first check could
            // find the thrower still outside it and end the ball early.
            f.Host.Step();
            Assert.True(f.PlayerAnim.CompareCurrentState("EnergyOrb"));
        }
        // High up and slow, the ball meets neither fighter nor floor, so any burst comes from the
        // thrower check.
        var ball = Throw(f, Template(b => { b.checkParent = checkParent; b.notDistroyByParent = notByParent; b.moveSpeed = 0.5f; }), -2f, 6f);
        ball.parentAnim = f.PlayerAnim;
        f.Host.Step(2);
        bool diesAtOnce = checkParent && !notByParent && !inEnergyOrb;
        Assert.Equal(diesAtOnce, ball.IsDestroyed);
        Assert.Equal(diesAtOnce ? 1 : 0, ActiveBursts());
        if (!inEnergyOrb) return;
        Assert.True(f.Host.StepUntil(() => !f.PlayerAnim.CompareCurrentState("EnergyOrb"), 300));
        f.Host.Step(2);
        Assert.True(ball.IsDestroyed, "the ball outlived its thrower's state");
        Assert.Equal(1, ActiveBursts());
    }

    /// <summary>
    /// The pool holds a single object, which forces the second round to reuse the first round's
    /// burst and shows up anything left over from it.
    /// </summary>
    [Fact]
    public void The_burst_is_a_pooled_effect_sized_from_its_template_and_given_the_balls_burst_damage()
    {
        var f = Fight();
        var fx = new GameObject("TestBurst");
        fx.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        fx.AddComponent(new DamageInfo { damage = 1 });
        fx.AddComponent(new DestroyOverTime { isDisable = true, timeToDestroy = 0.05f });
        var pool = CombatProps.instance!.objectPool!;
        pool.CreatePool(1, fx);
        var template = Template(b => { b.explodeFx = fx; b.damageByFx = true; b.moveSpeed = 0f; }, scale: 2f);

        for (int round = 0; round < 2; round++)
        {
            var ball = Throw(f, template, -1f, 5f, player: false);
            f.Host.Step();
            ball.DestroyThisNow();
            var burst = Pool(fx)[0];
            Assert.True(burst.ActiveInHierarchy);
            Assert.Equal(new Vector2(-1f, 5f), burst.Transform.Position2D);
            Assert.Equal("Enemy_Attack", burst.LayerName);
            // Template scale times the ball's full scale of 2: 0.5 becomes 1 across and 1 becomes
            // 2 in depth. The ball is still gathering after one step, so its momentary size is not
            // what counts. Scaling the reused object again would give 2 across in the second
            // round.
            Assert.Equal(new Vector3(1f, 1f, 2f), burst.Transform.LocalScale);   // not growing with each reuse
            // The ball's fxDamage of 11 replaces the 1 that the effect carries itself.
            Assert.Equal(11, burst.GetComponent<DamageInfo>()!.damage);
            // Longer than the effect's 0.05 seconds, so it has switched itself off and is free for
            // the next round.
            f.Host.StepSeconds(0.2f);
            Assert.False(burst.ActiveInHierarchy);
        }
        Assert.Single(Pool(fx));
    }

    [Fact]
    public void A_held_ball_waits_for_its_call_then_gathers_from_its_template_size()
    {
        var f = Fight();
        var ball = Throw(f, Template(b =>
        {
            b.startWhenCall = true; b.isBigger = true; b.biggerScale = 2f; b.accomTime = 0.3f; b.rotFollowEnemy = true;
        }), -2f, 3f);
        // Longer than the 0.3 second gathering time. The counter still standing at 0.3 shows that
        // gathering has not begun, not that it has finished.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(-2f, 3f), ball.Transform.Position2D);
        Assert.Equal(1f, ball.Transform.LocalScale.X);
        Assert.Equal(0.3f, ball.AccomCounter);
        ball.SetBiggerWhenCall();
        f.Host.Step(2);
        Assert.InRange(ball.Transform.LocalScale.X, 1.01f, 1.5f);   // grows from its size, not from nothing
        Assert.True(f.Host.StepUntil(() => !ball.IsGathering, 60));
        // The target is the template size times biggerScale, 1 × 2, and the last gathering step
        // may stop slightly short of it.
        Assert.InRange(ball.Transform.LocalScale.X, 1.8f, 2f);
        f.Host.Step(3);
        Assert.True(ball.Transform.Position.X > -2f, "released, it flies");
    }
}
