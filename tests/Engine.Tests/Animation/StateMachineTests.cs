/*
 * Checks the animator's state machine through small controllers, most of them built in the test
 * that uses them: how triggers, bools, floats and exit times pick transitions, in what order hooks
 * run, and what survives disabling, deactivating or pooling. A test builds its graph, attaches it
 * to an object in an AnimScene, sets parameters and steps whole frames, then reads the state name,
 * times or hook logs. Parameters act when a frame runs, so each set must come before the frame
 * meant to see it. Expected frame counts depend on AnimScene's 0.125 s step.
 */
using KiClash.Engine.Animation;

namespace KiClash.Engine.Tests.Animation;

/// <summary>
/// Two timing rules underlie the frame counts here. The starting state already gains 0.125 s in the
/// first frame, while a state entered by a transition stands at time 0 in the frame that enters it.
/// A 0.5 s clip therefore ends in frame 4 when it belongs to the starting state, but four frames
/// after the entering frame otherwise.
/// </summary>
public class StateMachineTests
{
    /// <summary>
    /// Builds a fresh two-state graph for each caller, who may add hooks, states and transitions
    /// through the out parameters before an animator uses it. Idle is added first and is where the
    /// machine starts. Nothing here reads "Hurt"; a test that needs it adds its own transitions.
    /// </summary>
    private static AnimatorController Fighter(out AnimatorState idle, out AnimatorState attack)
    {
        var c = new AnimatorController("fighter");
        c.AddTrigger("Attack 1-1");
        c.AddBool("Hurt");
        idle = c.AddState("Idle", new AnimationClip("idle", 1f), loop: true);
        attack = c.AddState("Attack 1-1", new AnimationClip("punch", 0.5f));
        idle.AddTransition(attack).OnTrigger("Attack 1-1");
        attack.AddTransition(idle).WithExitTime(1f);   // back to Idle when the punch ends
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it_and_waits_until_one_does()
    {
        var s = new AnimScene();
        var a = s.Animated(Fighter(out _, out _));
        s.Frame();
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Attack 1-1");
        s.Frame();
        Assert.Equal("Attack 1-1", a.CurrentStateName);
        Assert.False(a.GetTrigger("Attack 1-1"));

        // Pressed again mid-swing: nothing leaving the punch uses it, so it stays set and fires the next
        // punch as soon as the first one has returned to Idle.
        a.SetTrigger("Attack 1-1");
        var states = new List<string>();
        // The punch stands at 0 s here, so the frames bring it to 0.125, 0.25, 0.375 and 0.5 s.
        // The fourth returns to Idle, and the waiting trigger starts the second punch a frame
        // later, since one frame takes one transition.
        for (int i = 0; i < 6; i++) { s.Frame(); states.Add(a.CurrentStateName); }
        Assert.Equal(new[] { "Attack 1-1", "Attack 1-1", "Attack 1-1", "Idle", "Attack 1-1", "Attack 1-1" }, states);
        Assert.False(a.GetTrigger("Attack 1-1"));

        // The second punch is at 0.125 s, so three frames end it and the fourth rests in Idle.
        // Without this wait the reset trigger would be tested in a state that ignores it anyway.
        s.Frames(4);
        a.SetTrigger("Attack 1-1");
        a.ResetTrigger("Attack 1-1");   // cleared before the machine saw it
        s.Frames(3);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// The arguments are loop, exit time in passes of the clip, the frame in which Go is set (0
    /// means from the start), and the frame expected to leave. One frame is a quarter pass, so 0.5
    /// is reached in frame 2 and 1.5 in frame 6. With Go set in frame 3, the looping clip has
    /// already passed its half-way mark and must wait for the next crossing, at 1.5 passes in frame
    /// 6.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 0, 4)]   // a punch of 0.5 s at 0.125 s per frame ends in frame 4
    [InlineData(false, 0.5f, 0, 2)]
    [InlineData(false, 0.5f, 3, 3)]   // holding: once reached, the exit time stays reached
    [InlineData(true, 0.5f, 0, 2)]
    [InlineData(true, 0.5f, 3, 6)]    // looping: only when a pass crosses the half-way mark again
    [InlineData(true, 1.5f, 0, 6)]    // beyond one pass: once, after it
    public void An_exit_time_transition_leaves_when_the_normalised_time_is_reached(bool loop, float exitTime, int goFrame, int leaveFrame)
    {
        var c = new AnimatorController("exit");
        c.AddBool("Go");
        var from = c.AddState("From", new AnimationClip("half", 0.5f), loop);
        var to = c.AddState("To");
        from.AddTransition(to).WithExitTime(exitTime).WhenTrue("Go");
        var s = new AnimScene();
        var a = s.Animated(c);
        int left = -1;
        // Ten frames exceed the latest expected exit, frame 6. If the transition never fires, left
        // stays -1 and the assertion fails instead of the loop running on.
        for (int frame = 1; frame <= 10 && left < 0; frame++)
        {
            if (frame == goFrame || (goFrame == 0 && frame == 1)) a.SetBool("Go", true);
            s.Frame();
            if (a.IsInState("To")) left = frame;
        }
        Assert.Equal(leaveFrame, left);
    }

    /// <summary>
    /// Hurt stays true for four frames, so the any-state condition holds in each of them. With
    /// self-transitions allowed the state is entered four times; otherwise once, and it then holds
    /// its last frame although its 0.25 s clip has ended.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_state_transitions_come_first_and_reenter_their_state_only_when_allowed(bool allowSelf)
    {
        var c = Fighter(out var idle, out _);
        var enters = new LogHook { Tag = "hurt" };
        var hurt = c.AddState("Hurt", new AnimationClip("hurt", 0.25f)).AddHook(enters);
        c.AddAnyStateTransition(hurt).WhenTrue("Hurt").AllowSelf(allowSelf);
        hurt.AddTransition(idle).WhenFalse("Hurt");
        var s = new AnimScene();
        var a = s.Animated(c);
        s.Frame();

        // the same frame asks for a punch and a hurt: the hurt wins, the punch's trigger stays set
        a.SetTrigger("Attack 1-1");
        a.SetBool("Hurt", true);
        s.Frames(4);
        Assert.Equal("Hurt", a.CurrentStateName);
        Assert.True(a.GetTrigger("Attack 1-1"));
        // The machine runs its own copy of the hook, but the copy writes to the same Log list, so
        // the entries can be counted through the prototype.
        Assert.Equal(allowSelf ? 4 : 1, enters.Log.Count(l => l.StartsWith("enter")));

        a.SetBool("Hurt", false);
        // Leaving Hurt uses up this frame, so the kept trigger can start the punch only in the
        // next one.
        s.Frame();
        Assert.Equal("Idle", a.CurrentStateName);
        s.Frame();
        Assert.Equal("Attack 1-1", a.CurrentStateName);   // the kept trigger

        a.SetBool("Hurt", true);   // from any state: also out of the punch
        s.Frame();
        Assert.Equal("Hurt", a.CurrentStateName);
    }

    /// <summary>
    /// All three hooks write to one list, which makes their relative order visible. The logged
    /// state name also shows that exit hooks run while the old state is still current, and enter
    /// hooks once the new one is.
    /// </summary>
    [Fact]
    public void On_a_transition_the_old_states_exit_hooks_run_before_the_new_states_enter_hooks()
    {
        var log = new List<string>();
        var c = Fighter(out var idle, out var attack);
        idle.AddHook(new LogHook { Tag = "i1", Log = log }).AddHook(new LogHook { Tag = "i2", Log = log });
        attack.AddHook(new LogHook { Tag = "a1", Log = log });
        var s = new AnimScene();
        var a = s.Animated(c);
        Assert.Empty(log);   // nothing before the first update

        s.Frame();
        Assert.Equal(new[] { "enter:i1:Idle", "enter:i2:Idle" }, log);
        log.Clear();
        a.SetTrigger("Attack 1-1");
        s.Frame();
        Assert.Equal(new[] { "exit:i1:Idle", "exit:i2:Idle", "enter:a1:Attack 1-1" }, log);
        log.Clear();
        // The punch was entered at 0 s, so four frames reach its 0.5 s end and the exit-time
        // transition.
        s.Frames(4);
        Assert.Equal(new[] { "exit:a1:Attack 1-1", "enter:i1:Idle", "enter:i2:Idle" }, log);
    }

    /// <summary>
    /// Records which hook instance ran, how often it had been entered and which object it held.
    /// Seen is one list shared by the prototype and its copies, while visits and dust belong to
    /// each copy, so a test can tell kept fields from fresh ones.
    /// </summary>
    private sealed class DustHook : StateHook
    {
        public List<(DustHook hook, int visits, object dust)> Seen = new();
        private int visits;
        private object? dust;   // made once, reused on every visit

        public override void OnStateEnter(Animator animator) => Seen.Add((this, ++visits, dust ??= new object()));
    }

    [Fact]
    public void A_reused_copy_starts_its_machine_and_its_hooks_afresh()
    {
        var c = new AnimatorController("fighter");
        c.AddBool("PowerUp");
        var idle = c.AddState("Idle", loop: true);
        var proto = new DustHook();
        var power = c.AddState("PowerUp", loop: true).AddHook(proto);
        idle.AddTransition(power).WhenTrue("PowerUp");
        power.AddTransition(idle).WhenFalse("PowerUp");
        var s = new AnimScene();
        var template = new GameObject("Template");
        template.AddComponent(new Animator { Controller = c });

        s.World.Prewarm(template, 1);   // the first copy is one made ahead, its machine built then
        var first = s.World.Instantiate(template, System.Numerics.Vector3.Zero).GetComponent<Animator>()!;
        // A spare count of 0 shows that the prewarmed copy was handed out. The state name can be
        // read before any frame has run.
        Assert.Equal(("Idle", 0), (first.CurrentStateName, s.World.SpareCount(template)));
        first.SetBool("PowerUp", true);
        s.Frames(2);
        Assert.Equal("PowerUp", first.CurrentStateName);
        s.World.Destroy(first.GameObject);
        s.Frame();

        var again = s.World.Instantiate(template, System.Numerics.Vector3.Zero).GetComponent<Animator>()!;
        Assert.Same(first, again);
        // The bool was true when the copy was destroyed, so finding it false, with the machine in
        // Idle, proves that parameters and state were both reset.
        Assert.Equal(("Idle", false), (again.CurrentStateName, again.GetBool("PowerUp")));
        again.SetBool("PowerUp", true);
        s.Frame();
        Assert.Equal("PowerUp", again.CurrentStateName);
        var hook = proto.Seen[^1].hook;
        // One entry comes from each life of the copy. Had visits carried over, the second would
        // read 2 instead of 1.
        Assert.Equal(2, proto.Seen.Count);
        Assert.Same(proto.Seen[0].hook, hook);         // the same hook object, kept by the machine
        Assert.Equal(1, proto.Seen[^1].visits);         // but counting from a fresh start
    }

    [Fact]
    public void Each_machine_has_its_own_hook_copies_which_keep_their_fields_between_visits()
    {
        var c = new AnimatorController("fighter");
        c.AddBool("PowerUp");
        var idle = c.AddState("Idle", loop: true);
        var proto = new DustHook();
        var power = c.AddState("PowerUp", loop: true).AddHook(proto);
        idle.AddTransition(power).WhenTrue("PowerUp");
        power.AddTransition(idle).WhenFalse("PowerUp");
        // a second character: same graph and hooks, other clips
        var other = c.Specialize("other").SetStateClip("PowerUp", new AnimationClip("charge-2", 0.5f));

        var s = new AnimScene();
        var template = new GameObject("Template");
        template.AddComponent(new Animator { Controller = c });
        var one = s.World.Instantiate(template, System.Numerics.Vector3.Zero).GetComponent<Animator>()!;
        var two = s.World.Instantiate(template, System.Numerics.Vector3.Zero).GetComponent<Animator>()!;
        var three = s.Animated(other);
        // Each pass takes one frame into PowerUp and one back to Idle, so the three machines enter
        // it three times each, giving the nine entries below.
        for (int visit = 0; visit < 3; visit++)
        {
            foreach (var a in new[] { one, two, three }) a.SetBool("PowerUp", true);
            s.Frame();
            foreach (var a in new[] { one, two, three }) a.SetBool("PowerUp", false);
            s.Frame();
        }

        Assert.Equal(9, proto.Seen.Count);   // every copy reports to the list shared with the prototype
        var byHook = proto.Seen.GroupBy(x => x.hook).ToList();
        Assert.Equal(3, byHook.Count);
        // The prototype is never run itself; it serves as the source of the copies.
        Assert.DoesNotContain(byHook, g => g.Key == proto);
        foreach (var g in byHook)
        {
            Assert.Equal(new[] { 1, 2, 3 }, g.Select(x => x.visits));
            Assert.Single(g.Select(x => x.dust).Distinct());
        }

        // the specialised machine plays its own clip in the shared state
        foreach (var a in new[] { one, three }) a.SetBool("PowerUp", true);
        // The first frame enters PowerUp at 0 s and the second adds 0.125 s. That is 0.125 of a
        // nominal second but 0.25 of the 0.5 s clip.
        s.Frames(2);
        Assert.Equal(0.125f, one.NormalizedTime);     // no clip: a nominal second
        Assert.Equal(0.25f, three.NormalizedTime);    // its 0.5 s clip
    }

    [Fact]
    public void Parameters_set_while_disabled_are_kept_and_act_once_enabled()
    {
        var c = new AnimatorController("run");
        c.AddBool("Go");
        c.AddFloat("moveSpeed");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f), loop: true);
        var run = c.AddState("Run", loop: true);
        // Both conditions must hold, so the test sets the bool and the float while the machine is
        // disabled.
        idle.AddTransition(run).WhenTrue("Go").When(AnimatorCondition.Greater("moveSpeed", 0.1f));
        var s = new AnimScene();
        var a = s.Animated(c);
        s.Frames(2);
        float held = a.StateTime;

        a.Enabled = false;
        a.SetBool("Go", true);
        a.SetFloat("moveSpeed", 3f);
        s.Frames(5);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(held, a.StateTime);   // time stands still too
        Assert.True(a.GetBool("Go"));

        a.Enabled = true;
        s.Frame();
        Assert.Equal("Run", a.CurrentStateName);

        // names the controller lacks, or of another kind, are logged once and ignored
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("Jump", true);
            a.SetBool("moveSpeed", true);
        }
        Assert.False(a.GetBool("Jump"));
        Assert.Equal(3f, a.GetFloat("moveSpeed"));
        // Three attempts per name leave a single log line each, and the mistyped SetBool has left
        // the float at 3.
        Assert.Single(s.World.Log.Lines, l => l.Contains("'Jump'"));
        Assert.Single(s.World.Log.Lines, l => l.Contains("'moveSpeed' is a Float"));

        // Deactivating the object, unlike disabling the machine, starts it over.
        a.GameObject.SetActive(false);
        // The first frame after reactivation finds Go false again, so the machine stays in Idle
        // although Go was true before.
        a.GameObject.SetActive(true);
        s.Frame();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.GetBool("Go"));
    }

    [Fact]
    public void The_same_animator_runs_a_projectiles_and_the_screen_fades_small_machines()
    {
        var s = new AnimScene();

        var ball = new AnimatorController("fireball");
        ball.AddBool("Destroy");
        var flying = ball.AddState("Idle", new AnimationClip("spin", 0.25f), loop: true);
        // The event at the clip's very end calls DestroyThis by name on a component of the same
        // object, so the string must match SelfDestroyer's method. Burst is entered at 0 s, and
        // two frames reach 0.25 s and fire it.
        var burst = ball.AddState("Burst", new AnimationClip("burst", 0.25f).Event(0.25f, "DestroyThis"));
        flying.AddTransition(burst).WhenTrue("Destroy");
        var projectile = s.Animated(ball, "FireBall");
        projectile.GameObject.AddComponent(new SelfDestroyer());
        s.Frames(5);
        Assert.True(projectile.IsInState("Idle"));
        projectile.SetBool("Destroy", true);
        s.Frame();
        Assert.True(projectile.IsInState("Burst"));
        s.Frames(2);
        Assert.True(projectile.GameObject.IsDestroyed);

        var fade = new AnimatorController("fade");
        fade.AddTrigger("Close");
        var open = fade.AddState("Open");
        var closed = fade.AddState("Closed", new AnimationClip("close", 0.5f));
        open.AddTransition(closed).OnTrigger("Close");
        var screen = s.Animated(fade, "FadeScreen");
        s.Frame();
        screen.SetTrigger("Close");
        s.Frame();
        Assert.Equal("Closed", screen.CurrentStateName);
        Assert.False(screen.GetTrigger("Close"));
    }

    private sealed class SelfDestroyer : Component
    {
        public void DestroyThis() => Destroy(GameObject);
    }
}
