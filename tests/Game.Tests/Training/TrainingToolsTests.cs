/*
 * Drives the training tools through real key presses on a running stage and reads back the move
 * panel, the drawn boxes and the dummy's conduct. CloseTraining sets up the fight, Tap presses a
 * key for one frame, and Tools finds the component whose properties are checked. F2 toggles the
 * boxes, F3 moves to the next dummy mode, and J and K punch and throw. Since moves and hits unfold
 * over many frames, the tests either wait well past the end of a move or watch every frame. The
 * last test covers matches in which the tools must stay inactive.
 */
using System.Text.Json;
using KiClash.Engine.Input;
using KiClash.Game.AI;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Training;

/// <summary>The training panel, the hit-box view and the dummy's behaviours.</summary>
public class TrainingToolsTests
{
    private static TrainingTools Tools(StageFight f) => f.World.FindComponent<TrainingTools>()!;

    /// <summary>A stage started on its own: Kaito against the training dummy, the two close together.</summary>
    private static StageFight CloseTraining()
    {
        var f = new StageFight().Started();
        StageFight.Place(f.Player, -1f, 0f, 1);
        StageFight.Place(f.Enemy, 0.2f, 0f, -1);
        f.Host.Step(2);
        return f;
    }

    /// <summary>
    /// The key is down for exactly one frame, then released before the remaining frames run. The
    /// total is 1 + after, so Tap(f, Key.J, 60) advances 61 frames.
    /// </summary>
    private static void Tap(StageFight f, Key k, int after = 1)
    {
        f.Host.KeyDown(k);
        f.Host.Step();
        f.Host.KeyUp(k);
        f.Host.Step(after);
    }

    [Fact]
    public void The_panel_names_the_last_move_with_its_damage_ki_cost_and_frames()
    {
        var f = CloseTraining();
        var t = Tools(f);
        Assert.True(t.Active);
        Assert.Equal("Last move: none yet", t.Readout);

        // a punch that lands on the dummy: its damage counts although the dummy loses no HP
        int hp = f.EnemyHM.currentHP;
        Tap(f, Key.J, 60);
        Assert.Equal("Attack 1-1", t.MoveName);
        Assert.True(t.MoveDamage > 0, "the landed punch carried no damage");
        Assert.Equal(hp, f.EnemyHM.currentHP);
        int frames = t.MoveFrames;
        Assert.InRange(frames, 2, 59);   // the punch ended before the wait did
        // Another 30 idle frames must leave the count alone, which shows that it stops with the
        // move and does not run until the next one.
        f.Host.Step(30);
        Assert.Equal(frames, t.MoveFrames);
        Assert.Contains($"Damage {t.MoveDamage}", t.Readout);
        Assert.Contains($"Frames {frames}", t.Readout);

        // a fireball from further off costs its ki, and its hit counts for it when it lands later
        StageFight.Place(f.Player, -5f, 0f, 1);
        // Both ki values are raised to the maximum, so that a lack of ki can't be what keeps the
        // fireball from starting.
        f.PlayerHM.currentKi = f.PlayerHM.currentTKi = f.PlayerHM.maxKi;
        f.Host.Step(30);
        var skm = f.PlayerSkills;
        // The long wait covers the throw and the flight over roughly five units, as the damage is
        // credited only when the ball lands.
        Tap(f, Key.K, 180);
        Assert.Equal("Fireball", t.MoveName);
        Assert.Equal(skm.ki_skill_2, t.MoveKi);
        Assert.True(t.MoveDamage > 0, "the fireball's hit did not count for it");

        // The same move is read once more from the host's status JSON, so the panel and the status
        // output have to agree.
        using var status = JsonDocument.Parse(f.Host.StatusJson());
        var training = status.RootElement.GetProperty("training");
        Assert.Equal("Fireball", training.GetProperty("move").GetString());
        Assert.Equal(skm.ki_skill_2, training.GetProperty("kiCost").GetInt32());
    }

    [Fact]
    public void The_hit_box_view_draws_both_bodies_and_a_punch_and_goes_away_again()
    {
        var f = CloseTraining();
        var t = Tools(f);
        Assert.Equal(0, t.BoxCount);
        Tap(f, Key.F2);
        Assert.True(t.showBoxes);
        // Boxes with Hit set belong to attacks, so the rest are the bodies, and at least the two
        // fighters must be among them.
        var bodies = Enumerable.Range(0, t.BoxCount).Select(t.Box).Where(b => !b.Hit).ToList();
        Assert.True(bodies.Count >= 2, $"only {bodies.Count} bodies drawn");
        // the player's body box sits where its collider is
        var body = f.Player.GetComponent<KiClash.Engine.Physics.CapsuleCollider2D>() as KiClash.Engine.Physics.Collider
                   ?? f.Player.GetComponent<KiClash.Engine.Physics.BoxCollider2D>();
        Assert.NotNull(body);
        var bounds = body!.Bounds;
        Assert.Contains(bodies, b => Vector2Near(b.Center, bounds.Center) && Vector2Near(b.Size, bounds.Size));

        bool hitDrawn = false;
        f.Host.KeyDown(Key.J);
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            if (i == 0) f.Host.KeyUp(Key.J);
            // The results are joined with or over 20 frames because a punch shows its hit box only
            // during part of its motion; looking at one frame could miss it.
            hitDrawn |= Enumerable.Range(0, t.BoxCount).Any(n => t.Box(n).Hit);
        }
        Assert.True(hitDrawn, "the punch's hit box was never drawn");

        Tap(f, Key.F2);
        Assert.Equal(0, t.BoxCount);
        Assert.False(t.showBoxes);
    }

    /// <summary>
    /// Compares centres as well as sizes, accepting a distance below 0.02 units so that rounding
    /// doesn't fail the match.
    /// </summary>
    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.02f;

    [Theory]
    [InlineData(DummyMode.Stand)]
    [InlineData(DummyMode.Jump)]
    [InlineData(DummyMode.Dodge)]
    [InlineData(DummyMode.FightBack)]
    public void The_dummy_stands_jumps_dodges_by_teleport_or_fights_back(DummyMode mode)
    {
        var f = CloseTraining();
        var t = Tools(f);
        // The number of taps is the enum's value, so the test relies on the tools starting at
        // value 0 and on F3 following the enum's order. Reordering DummyMode breaks it unless the
        // key's order changes along with it.
        for (int i = 0; i < (int)mode; i++) Tap(f, Key.F3);   // F3 walks through the behaviours
        Assert.Equal(mode, t.mode);
        var ai = f.Enemy.GetComponent<EnemyAI>()!;
        Assert.Equal(mode != DummyMode.FightBack, ai.isTraining);

        float highest = 0f;
        int lowestPlayerHp = f.PlayerHM.currentHP;
        var seen = new HashSet<string>();
        // Called after each stepped frame, because a jump's peak or a short state such as "Tele"
        // would be gone by the end of a round.
        void Watch()
        {
            highest = MathF.Max(highest, f.Enemy.Transform.Position.Y);
            lowestPlayerHp = Math.Min(lowestPlayerHp, f.PlayerHM.currentHP);
            seen.Add(f.EnemyAnim.MainAnim()!.CurrentStateName);
        }
        // Six punches with 60 watched frames after each give the dummy repeated cause to react, so
        // one round without a reaction does not decide the result.
        for (int round = 0; round < 6; round++)
        {
            // the player punches from where it stands, again and again
            f.Host.KeyDown(Key.J);
            f.Host.Step();
            f.Host.KeyUp(Key.J);
            for (int i = 0; i < 60; i++) { f.Host.Step(); Watch(); }
        }
        string states = string.Join(", ", seen);
        // Covers walking, attacking, throwing and charging. Jump and Tele are left out on purpose,
        // since they are the proper reaction in two of the modes and are judged separately in the
        // switch.
        bool acted = seen.Contains("Move") || seen.Any(s => s.StartsWith("Attack", StringComparison.Ordinal)) || seen.Contains("Fireball") || seen.Contains("PowerUp");
        switch (mode)
        {
            case DummyMode.Stand:
                Assert.True(highest < 0.3f && !seen.Contains("Tele") && !acted, $"the standing dummy did something: {states}");
                break;
            case DummyMode.Jump:
                Assert.True(highest > 1f && seen.Contains("Jump"), $"the dummy jumped only to {highest}: {states}");
                Assert.DoesNotContain("Tele", seen);
                break;
            case DummyMode.Dodge:
                Assert.True(seen.Contains("Tele"), $"the dummy never teleported: {states}");
                Assert.False(acted, states);
                break;
            case DummyMode.FightBack:
                Assert.True(acted, $"the dummy did not fight back: {states}");
                // Even a dummy that fights back must leave both fighters with HP after all rounds.
                Assert.True(f.PlayerHM.currentHP > 0 && f.EnemyHM.currentHP > 0, "training ended in a knock-out");
                break;
        }
    }

    [Fact]
    public void The_tools_stay_out_of_a_real_match_and_a_two_player_match()
    {
        // The two matches each break a different condition: this one has training off, while the
        // second has it on but with two players. Either alone must keep the tools inactive.
        var real = new StageFight(mode: GameModes.Versus, menuSetup: m => m.isTraining = false).Started();
        real.Host.Step(2);
        Assert.False(Tools(real).Active);
        using (var status = JsonDocument.Parse(real.Host.StatusJson())) Assert.False(status.RootElement.TryGetProperty("training", out _));
        var two = new StageFight(mode: GameModes.Versus, menuSetup: m => { m.isTraining = true; m.twoPlayer = true; }).Started();
        two.Host.Step(2);
        Assert.False(Tools(two).Active);
    }
}
