using System.Diagnostics;
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;

namespace KiClash.Bench;

/// <summary>
/// A fight's physics load: two fighters (dynamic bodies with box colliders and an attack-point trigger
/// child, standing on a floor between two walls, walking to and fro, testing for ground every step and
/// driving their animators) and fifty kinematic trigger objects flying across the stage on both attack
/// layers, overlapping the fighters and each other. One frame is one physics step (50 frames a second).
/// <para>With a count of projectiles the stage grows with them (the floor and the lane they fly along are as
/// long as 50 of them need per 16 units), so each meets as many others whatever the count: the cost per
/// projectile must then stay the same (the <c>projectiles</c> curve).</para>
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private readonly int shots;
    private readonly float halfLane;
    private EngineHost host = null!;

    public PhysicsBench(int shots = 50)
    {
        this.shots = shots;
        halfLane = 8f * Math.Max(1f, shots / 50f);
    }

    public int Shots => shots;
    private static long begins, ends;

    private sealed class Counter : Component
    {
        protected override void OnContactBegin(Collider other) => begins++;
        protected override void OnContactEnd(Collider other) => ends++;
    }

    private sealed class Sink : Component, ISpriteSink
    {
        public Sprite? sprite;
        public void SetSprite(Sprite? s) => sprite = s;
    }

    private static readonly int MoveSpeed = Animator.StringToHash("moveSpeed");
    private static readonly int YVelo = Animator.StringToHash("yVelo");
    private static readonly int Attack = Animator.StringToHash("Attack 1-1");

    /// <summary>Walks, checks the ground and punches, like the fighter tick.</summary>
    private sealed class Walker : Component
    {
        public float speed = 4f;
        public bool grounded;
        private Rigidbody2D rb = null!;
        private Animator anim = null!;
        private int steps;
        private static readonly LayerMask Ground = LayerMask.Of("Default");

        protected override void OnFirstActive()
        {
            rb = GetComponent<Rigidbody2D>()!;
            anim = GetComponent<Animator>()!;
        }

        protected override void OnPhysicsStep()
        {
            var p = rb.Position;
            if (p.X > 7f) speed = -MathF.Abs(speed);
            else if (p.X < -7f) speed = MathF.Abs(speed);
            rb.Velocity = new Vector2(speed, rb.Velocity.Y);
            grounded = World.Physics.OverlapCircle(p, 0.5f, Ground) != null;
            if (++steps % 40 == 0) anim.SetTrigger(Attack);
            anim.SetFloat(MoveSpeed, MathF.Abs(rb.Velocity.X));
            anim.SetFloat(YVelo, rb.Velocity.Y);
        }

        public void Release_Punch(int power) => steps += power & 0;
    }

    /// <summary>Flies back and forth across the stage.</summary>
    private sealed class Mover : Component
    {
        public float halfLane = 8f;
        private Rigidbody2D rb = null!;
        protected override void OnFirstActive() => rb = GetComponent<Rigidbody2D>()!;
        protected override void OnPhysicsStep()
        {
            var p = rb.Position;
            var v = rb.Velocity;
            if ((p.X > halfLane && v.X > 0) || (p.X < -halfLane && v.X < 0)) rb.Velocity = -v;
        }
    }

    private static AnimatorController FighterController()
    {
        var tex = new Texture("fighter", 64, 64, static () => new RgbaImage(64, 64));
        var frames = new Sprite[6];
        for (int i = 0; i < frames.Length; i++) frames[i] = new Sprite("f" + i, tex, new RectInt(0, 0, 64, 64), new Vector2(0.5f, 0));
        var c = new AnimatorController("bench-fighter");
        c.AddFloat("moveSpeed");
        c.AddFloat("yVelo");
        c.AddTrigger("Attack 1-1");
        var idle = c.AddState("Idle", new AnimationClip("idle", 0.5f).Frames(12, frames), loop: true);
        var move = c.AddState("Move", new AnimationClip("move", 0.5f).Frames(12, frames), loop: true);
        var punch = c.AddState("Attack 1-1", new AnimationClip("punch", 0.3f).Frames(20, frames)
            .SetCollider("AttackPoint", 0f, false).SetCollider("AttackPoint", 0.1f, true).SetCollider("AttackPoint", 0.2f, false)
            .Event(0.1f, "Release_Punch", 1));
        idle.AddTransition(move).When(AnimatorCondition.Greater("moveSpeed", 0.1f));
        move.AddTransition(idle).When(AnimatorCondition.Less("moveSpeed", 0.1f));
        c.AddAnyStateTransition(punch).OnTrigger("Attack 1-1");
        punch.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    public void Setup()
    {
        var controller = FighterController();
        var scenes = new SceneRegistry().Register("bench", w =>
        {
            void Solid(string name, Vector2 at, Vector2 size)
            {
                var go = w.CreateObject(name);
                go.Tag = "Terrain";
                go.Transform.LocalPosition = new Vector3(at, 0);
                go.AddComponent(new BoxCollider2D { Size = size });
            }
            Solid("Floor", new Vector2(0, -0.5f), new Vector2(2 * halfLane + 8, 1));
            Solid("LBox", new Vector2(-halfLane - 2.5f, 5), new Vector2(1, 12));
            Solid("RBox", new Vector2(halfLane + 2.5f, 5), new Vector2(1, 12));

            for (int f = 0; f < 2; f++)
            {
                string side = f == 0 ? "Player" : "Enemy";
                var fighter = w.CreateObject(side);
                fighter.Tag = side;
                fighter.LayerName = side;
                fighter.Transform.LocalPosition = new Vector3(f == 0 ? -3 : 3, 1, 0);
                fighter.AddComponent(new Rigidbody2D { GravityScale = 5f });
                fighter.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) });
                fighter.AddComponent(new Sink());
                fighter.AddComponent(new Animator { Controller = controller });
                fighter.AddComponent(new Walker { speed = f == 0 ? 4f : -3f });
                fighter.AddComponent(new Counter());
                var point = w.CreateObject("AttackPoint", fighter.Transform);
                point.LayerName = side + "_Attack";
                point.Tag = "AttackPoint";
                point.Transform.LocalPosition = new Vector3(0.8f, 0.2f, 0);
                point.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.4f), IsTrigger = true });
                point.AddComponent(new Counter());
            }

            for (int i = 0; i < shots; i++)
            {
                var go = w.CreateObject("Shot" + i);
                go.LayerName = i % 2 == 0 ? "Player_Attack" : "Enemy_Attack";
                go.Tag = "FireBall";
                go.Transform.LocalPosition = new Vector3(-halfLane + 2 * halfLane * i / Math.Max(1, shots - 1), 0.5f + (i % 5) * 0.6f, 0);
                go.AddComponent(new Rigidbody2D { IsKinematic = true, Velocity = new Vector2(i % 3 == 0 ? 3f : -2.5f, 0) });
                go.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f), IsTrigger = true });
                go.AddComponent(new Mover { halfLane = halfLane });
                go.AddComponent(new Counter());
            }
        });
        host = new EngineHost(scenes).LoadScene("bench");
        host.FrameTime = 0.02f;
    }

    /// <summary>A long warm-up (400 s of fight): the figure is the steady state after the JIT has tiered up,
    /// as in a match; with the default 600 frames much of the step still runs unoptimised code.</summary>
    public int WarmupFrames => shots > 50 ? 2000 : 20000;
    public int MeasuredFrames => shots > 500 ? 1000 : 3000;
    public void Frame() => host.Step();

    public string Describe()
        => $"{host.World.Physics.ColliderCount} colliders, {host.World.Physics.BodyCount} bodies, {host.World.Physics.ContactCount} open contacts, "
           + $"{begins} begins/{ends} ends so far, fighters at {Where("Player")} and {Where("Enemy")} in {State("Player")}, "
           + $"{host.World.Log.Lines.Count} log lines, one physics step per frame";

    // ------------------------------------------------------------------ the curve

    private const int Rounds = 5, PreRoll = 2000, CurveFrames = 10000;

    /// <summary>Frames in a block: about the same time at every count (1.4 ms at 1,000 and 2,000), so a block is as likely to be struck at each.</summary>
    private static int BlockOf(int count) => Math.Clamp(20000 / Math.Max(1, count), 10, 100);

    /// <summary>
    /// The physics load at each of <paramref name="counts"/> live projectiles, in microseconds a frame.
    /// <para>The lane's crowding comes and goes (open contacts swing between about half and twice their
    /// average over thousands of frames), so every run measures the same frames of the same fight: a fresh
    /// load, 2,000 frames to settle, then 10,000 frames measured, after the warm-up of <see cref="WarmUp"/>.
    /// Five runs of each count, going round the counts (10, 100, 1,000, 2,000, then again), so a stretch
    /// when other work takes the core falls on different counts. As the runs repeat the same work frame for
    /// frame, the figure takes each block of frames (20 at 1,000, 10 at 2,000: about the same time, see
    /// <see cref="BlockOf"/>) from the run that did it fastest: a block in which the core was taken away is
    /// left out, not averaged in. Each run's own average is printed beside it.</para>
    /// </summary>
    public static double[] MeasureCurve(int[] counts, TextWriter log)
    {
        WarmUp(counts);
        int most = CurveFrames / BlockOf(counts.Max());
        var best = new long[counts.Length, most];
        var runMicros = new double[counts.Length, Rounds];
        var worstMicros = new double[counts.Length];
        var bytes = new long[counts.Length];
        var worstBytes = new long[counts.Length];
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < counts.Length; i++)
            {
                var b = new PhysicsBench(counts[i]);
                int block = BlockOf(counts[i]), blocks = CurveFrames / block;
                b.Setup();
                for (int f = 0; f < PreRoll; f++) b.Frame();
                GC.Collect();
                long worstTicks = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int k = 0; k < blocks; k++)
                {
                    long b0 = Stopwatch.GetTimestamp();
                    for (int f = 0; f < block; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        b.Frame();
                        long a1 = GC.GetAllocatedBytesForCurrentThread();
                        worstBytes[i] = Math.Max(worstBytes[i], a1 - a0);
                        worstTicks = Math.Max(worstTicks, Stopwatch.GetTimestamp() - t0);
                    }
                    long ticks = Stopwatch.GetTimestamp() - b0;
                    if (round == 0 || ticks < best[i, k]) best[i, k] = ticks;
                }
                runMicros[i, round] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / CurveFrames;
                bytes[i] = Math.Max(bytes[i], GC.GetAllocatedBytesForCurrentThread() - before);
                double worst = worstTicks * 1e6 / Stopwatch.Frequency;
                worstMicros[i] = round == 0 ? worst : Math.Min(worstMicros[i], worst);
            }

        var us = new double[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            long sum = 0;
            for (int k = 0; k < CurveFrames / BlockOf(counts[i]); k++) sum += best[i, k];
            us[i] = sum * 1e6 / Stopwatch.Frequency / CurveFrames;
        }
        int thousand = Array.IndexOf(counts, 1000);
        for (int i = 0; i < counts.Length; i++)
        {
            var runs = string.Join(", ", Enumerable.Range(0, Rounds).Select(k => runMicros[i, k].ToString("F1")));
            string goal = counts[i] == 1000 ? $"; goal <= 150 us: {(us[i] <= 150 ? "met" : "NOT met")}"
                : counts[i] == 2000 && thousand >= 0 ? $"; {us[i] / us[thousand]:F2} x 1,000, goal <= 2 x: {(us[i] <= 2 * us[thousand] ? "met" : "NOT met")}"
                    + $" (each {us[i] / counts[i] / (us[thousand] / 1000):F2} x the cost of one at 1,000; {us[i] / 300:F2} of 2 x 0.15 ms)"
                : "";
            log.WriteLine($"projectiles {counts[i],5}: {us[i],7:F1} us/frame ({us[i] / counts[i]:F3} us each; runs {runs}), worst frame {worstMicros[i]:F0} us, "
                + $"{bytes[i] / (double)CurveFrames:F1} bytes/frame, worst frame {worstBytes[i]} bytes{goal}");
        }
        return us;
    }

    /// <summary>
    /// Runs the load until the step's code is compiled in its final form (at least two seconds), then once
    /// through every count unmeasured: without that the first run of each count came out 10–70 % slower.
    /// </summary>
    private static void WarmUp(int[] counts)
    {
        var b = new PhysicsBench(1000);
        b.Setup();
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < b.WarmupFrames || warm.Elapsed.TotalSeconds < 2.0; i++) b.Frame();
        foreach (var n in counts)
        {
            var c = new PhysicsBench(n);
            c.Setup();
            for (int i = 0; i < PreRoll + CurveFrames; i++) c.Frame();
        }
    }

    private string Where(string name) { var p = host.World.Find(name)!.Transform.Position2D; return $"({p.X:F1}, {p.Y:F2})"; }
    private string State(string name) => host.World.Find(name)!.GetComponent<Animator>()!.CurrentStateName;
}
