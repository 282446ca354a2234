using System.Numerics;

namespace KiClash.Engine.Graphics;

/// <summary>One live particle (world units, world space).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Seconds lived so far and the seconds it lives in all.</summary>
    public float Age, Life;
    /// <summary>Size multiplier drawn once for this particle.</summary>
    public float SizeFactor;
    public float Rotation, Spin;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
}

/// <summary>
/// A pool of short-lived particles: <see cref="Emit"/> sends a number of them from the object's place
/// (activating the object when it is hidden), each with its own speed, direction, life and spin; they
/// fall with <see cref="Gravity"/>, slow with <see cref="Drag"/>, and fade from
/// <see cref="StartColor"/> to <see cref="EndColor"/> and grow from <see cref="StartSize"/> to
/// <see cref="EndSize"/> over their life. Particles live in world space, so moving the emitter does
/// not drag the ones already out. The pool has a fixed capacity: a full pool emits no more. Its random
/// numbers are its own (seeded by <see cref="Seed"/>), so effects never disturb the game's sequence.
/// Time is scaled: a paused game freezes the particles.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>Most particles alive at once (read when the emitter is created).</summary>
    public int Capacity = 128;
    /// <summary>A picture for every particle; null draws a soft round dot.</summary>
    public Sprite? Sprite;
    public float LifeMin = 0.5f, LifeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    /// <summary>Direction of emission in degrees (0 is +x, 90 is up) and the full width of the cone around it.</summary>
    public float Angle = 90f, Spread = 360f;
    /// <summary>Particles start anywhere inside this radius around the emitter.</summary>
    public float ShapeRadius;
    public Vector2 Gravity;
    /// <summary>Fraction of speed lost per second (0 keeps it).</summary>
    public float Drag;
    public Color StartColor = Color.White, EndColor = Color.White.WithAlpha(0f);
    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize = 0.2f, EndSize = 0.05f;
    /// <summary>0: all the same size; 0.5: sizes from 50 % to 150 %.</summary>
    public float SizeJitter;
    /// <summary>Largest spin in degrees per second, either way.</summary>
    public float SpinMax;
    /// <summary>Particles sent per second while <see cref="IsEmitting"/>.</summary>
    public float RateOverTime;
    /// <summary>Starts emitting over time when enabled.</summary>
    public bool PlayOnEnable;
    /// <summary>Emitted particles move with the emitter's mirroring: a cone angle flips left-right on a mirrored object.</summary>
    public bool FollowMirroring = true;
    public int Seed = 7;
    /// <summary>Multiplies every particle's colour.</summary>
    public Color Tint = Color.White;

    [NotCopied, KeptOnReuse] private Particle[] particles = Array.Empty<Particle>();
    [NotCopied] private int count;
    [NotCopied, KeptOnReuse] private GameRandom? random;
    [NotCopied] private float rateCarry;
    [NotCopied] private bool emitting;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    /// <summary>Emitting over time (after <see cref="Play"/>, until <see cref="Stop"/>).</summary>
    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    protected internal override void OnCreated() => EnsurePool();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnEnable) emitting = true;
    }

    /// <summary>A reused copy keeps its particle buffer and draws the same numbers as a new copy.</summary>
    internal override void PrepareForReuse() => random?.Reseed(Seed);

    protected internal override void PrepareAhead() => EnsurePool();

    private void EnsurePool()
    {
        int cap = Math.Max(1, Capacity);
        if (particles.Length != cap)
        {
            particles = new Particle[cap];
            count = 0;
        }
        random ??= new GameRandom(Seed);
    }

    public void Play() { emitting = true; }

    /// <summary>Stops emitting over time; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        rateCarry = 0;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Sends <paramref name="amount"/> particles now; a hidden object is shown first. Returns how many fit in the pool.</summary>
    public int Emit(int amount)
    {
        if (amount <= 0 || IsDestroyed) return 0;
        if (!GameObject.ActiveInHierarchy && !GameObject.IsTemplate)
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
        }
        if (!Enabled) Enabled = true;
        EnsurePool();
        var m = Transform.WorldMatrix;
        var origin = new Vector2(m.M31, m.M32);
        bool mirrored = FollowMirroring && (m.M11 * m.M22 - m.M12 * m.M21) < 0;
        float scaleMag = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        int made = 0;
        var rnd = random!;
        while (made < amount && count < particles.Length)
        {
            ref var p = ref particles[count++];
            float a = (Angle + rnd.Range(-0.5f, 0.5f) * Spread) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (mirrored) dir.X = -dir.X;
            var offset = Vector2.Zero;
            if (ShapeRadius > 0)
            {
                float ra = rnd.Range(0f, MathF.Tau), rr = ShapeRadius * MathF.Sqrt(rnd.Value);
                offset = new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * rr * scaleMag;
            }
            p.Position = origin + offset;
            p.Velocity = dir * rnd.Range(SpeedMin, SpeedMax) * scaleMag;
            p.Age = 0;
            p.Life = MathF.Max(1e-3f, rnd.Range(LifeMin, LifeMax));
            p.SizeFactor = (1f + rnd.Range(-SizeJitter, SizeJitter)) * scaleMag;
            p.Rotation = SpinMax > 0 ? rnd.Range(0f, 360f) : 0f;
            p.Spin = SpinMax > 0 ? rnd.Range(-SpinMax, SpinMax) : 0f;
            made++;
        }
        return made;
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Moves and ages the particles by <paramref name="dt"/> seconds and emits over time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (emitting && RateOverTime > 0)
        {
            rateCarry += RateOverTime * dt;
            int n = (int)rateCarry;
            if (n > 0) { rateCarry -= n; Emit(n); }
        }
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var g = Gravity * dt;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];   // order does not matter; the last one fills the hole
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle at its age, before the light.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge) * Tint;

    /// <summary>Diameter in world units of a particle at its age.</summary>
    public float SizeOf(in Particle p)
    {
        float t = p.NormalizedAge;
        return (StartSize + (EndSize - StartSize) * t) * p.SizeFactor;
    }
}
