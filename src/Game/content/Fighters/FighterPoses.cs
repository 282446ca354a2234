using System.Numerics;

namespace KiClash.Game.Content.Fighters;

/// <summary>Which body point a clip reports per frame as its "attack point" (projectile spawn, hit box).</summary>
public enum Effector { LeadHand, RearHand, BothHands, LeadFoot, RearFoot, Head }

/// <summary>
/// An animation as key poses. Non-looping clips bake one frame per key (plus <see cref="Tweens"/> eased
/// in-between frames after each key except the last), so the impact key lands exactly on a frame.
/// Looping clips sample <see cref="LoopFrames"/> evenly around the cycle of keys, eased between keys.
/// </summary>
public sealed record ClipPlan(string State, float FramesPerSecond, bool Loop, int KeyIndex, Effector Effector, Pose[] Keys)
{
    public int Tweens { get; init; }
    public int LoopFrames { get; init; }

    public int FrameCount => Loop ? (LoopFrames > 0 ? LoopFrames : Keys.Length) : Keys.Length + (Keys.Length - 1) * Tweens;

    /// <summary>Frame index of the impact/release key.</summary>
    public int KeyFrame => Loop ? (LoopFrames > 0 ? KeyIndex * LoopFrames / Keys.Length : KeyIndex) : KeyIndex * (Tweens + 1);

    public Pose Sample(int frame)
    {
        if (Loop)
        {
            int n = FrameCount;
            float u = (float)frame / n * Keys.Length;
            int k = (int)u % Keys.Length;
            float f = u - MathF.Floor(u);
            return Pose.Lerp(Keys[k], Keys[(k + 1) % Keys.Length], Ease(f));
        }
        int seg = frame / (Tweens + 1);
        int sub = frame % (Tweens + 1);
        if (seg >= Keys.Length - 1) return Keys[^1];
        if (sub == 0) return Keys[seg];
        return Pose.Lerp(Keys[seg], Keys[seg + 1], Ease((float)sub / (Tweens + 1)));
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);
}

/// <summary>
/// How one physique stands, walks and throws its blows: its guard, the walk cycle's stride, lift, bounce,
/// lean, sway and pace, the idle bob, and the hop of its kick.
/// </summary>
public sealed record BodyStyle(Pose Guard)
{
    public float Stride { get; init; } = 32f;
    public float Lift { get; init; } = 26f;
    public float Bounce { get; init; } = 5f;
    public float WalkLean { get; init; } = 14f;
    /// <summary>Side-to-side rock of the walk (degrees of body rotation).</summary>
    public float Sway { get; init; }
    public float ArmSwing { get; init; } = 1f;
    public float WalkFps { get; init; } = 14f;
    public float IdleBob { get; init; } = 1.5f;
    public float IdleFps { get; init; } = 8f;
    /// <summary>How high the kick leaves the ground (0 = planted).</summary>
    public float KickHop { get; init; }
    /// <summary>Extra depth of the wind-ups (heavy bodies load up more).</summary>
    public float Heft { get; init; } = 1f;
}

/// <summary>
/// The fight's animator states as key poses. Every physique has its own guard, walk and idle, and throws
/// the same four different blows in its own way: a jab (lead hand), a hook (rear hand, over the top), a
/// kick (rear leg) and a rising uppercut (rear hand) - a giant, towering over the box, hammers its fourth blow down. Each blow winds up, strikes with the limb fully
/// extended on its key frame (aimed at the melee hit box, so the art and the box meet) and recovers.
/// Positions are standard-figure pixels, y up, feet pivot at the origin; hands are relative to their
/// shoulders; the build scales them (hips and feet with its legs, hands with its arms).
/// </summary>
public static class FighterPoses
{
    private const HandShape Fist = HandShape.Fist, Open = HandShape.Open, Relax = HandShape.Relaxed;

    /// <summary>The fighter's melee hit box (centre and size, world units from the feet, facing right) that the four blows are aimed into.</summary>
    public static readonly Vector2 MeleeBoxCentre = new(0.75f, 1.25f), MeleeBoxSize = new(0.9f, 0.7f);
    /// <summary>Where each blow's striking limb lands on its key frame, world units from the feet, facing right
    /// (inside the fighter's melee hit box, which spans x 0.3 to 1.2 and y 0.9 to 1.6).</summary>
    public static readonly Vector2 JabAim = new(1.0f, 1.3f), HookAim = new(0.95f, 1.4f), KickAim = new(1.0f, 1.16f), HammerAim = new(0.9f, 1.2f);
    /// <summary>
    /// Furthest forward a fist or foot may land on a strike frame (world units): long arms punch lower, or bend a
    /// little, rather than pass the hit box. Fighters' hit boxes stretch with their reach (x from 0.3 to 1.2 times
    /// it); strikes land between 0.4 and this, inside the box for any reach from 0.87 to 1.3.
    /// </summary>
    public const float StrikeMaxX = 1.04f;

    /// <summary>Fighting stance of the standard build: lead foot forward, fists up, weight low.</summary>
    public static readonly Pose Guard = new()
    {
        HipX = 0, HipY = 103, Lean = 8, Head = -5,
        LeadFootX = 24, RearFootX = -27, RearFootA = 0,
        LeadHandX = 34, LeadHandY = -6, RearHandX = 26, RearHandY = -18,
        LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce,
    };

    public static readonly Pose Stand = new()
    {
        HipX = 0, HipY = 110, Lean = 2, Head = 0,
        LeadFootX = 12, RearFootX = -14,
        LeadHandX = 8, LeadHandY = -74, RearHandX = -6, RearHandY = -74, LeadHandA = 0, RearHandA = 0,
        LeadHand = Relax, RearHand = Relax, Face = Expression.Calm,
    };

    /// <summary>The stance and walk of each physique.</summary>
    public static BodyStyle StyleOf(Physique p) => p switch
    {
        // upright and side-on, the lead hand open and reaching, long unhurried strides
        Physique.Lean => new BodyStyle(new Pose
        {
            HipX = 0, HipY = 106, Lean = 3, Head = -2,
            LeadFootX = 30, RearFootX = -30,
            LeadHandX = 48, LeadHandY = 0, LeadHandA = 60, RearHandX = 20, RearHandY = -14,
            LeadHand = Open, RearHand = Fist, Face = Expression.Calm,
        }) { Stride = 40, Lift = 24, Bounce = 3, WalkLean = 8, ArmSwing = 0.6f, WalkFps = 11, IdleBob = 1.2f, IdleFps = 6 },
        // low on bent knees and up on the rear toes, both fists at the chin, bouncing
        Physique.Quick => new BodyStyle(new Pose
        {
            HipX = 0, HipY = 94, Lean = 14, Head = -10,
            LeadFootX = 20, RearFootX = -22, RearFootY = 3, RearFootA = -24,
            LeadHandX = 26, LeadHandY = 8, RearHandX = 22, RearHandY = 4,
            LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce,
        }) { Stride = 26, Lift = 26, Bounce = 9, WalkLean = 10, ArmSwing = 0.5f, WalkFps = 18, IdleBob = 4.5f, IdleFps = 12, KickHop = 26 },
        // a wrestler's crouch: feet wide, hips low, open hands reaching low and wide; a stomping, rocking walk
        Physique.Heavy => new BodyStyle(new Pose
        {
            HipX = 0, HipY = 92, Lean = 18, Chest = 4, Head = -14,
            LeadFootX = 36, RearFootX = -38,
            LeadHandX = 40, LeadHandY = -26, LeadHandA = 30, RearHandX = 34, RearHandY = -32, RearHandA = 20,
            LeadHand = Open, RearHand = Open, Face = Expression.Fierce,
        }) { Stride = 22, Lift = 12, Bounce = 3, WalkLean = 6, Sway = 5, ArmSwing = 0.7f, WalkFps = 9, IdleBob = 2f, IdleFps = 6, Heft = 1.35f },
        // weight on the rear leg, the lead foot light on its toes, an open palm forward and a fist at the hip; gliding steps
        Physique.Slim => new BodyStyle(new Pose
        {
            HipX = -5, HipY = 101, Lean = 0, Head = -4,
            LeadFootX = 26, LeadFootY = 2, LeadFootA = -18, RearFootX = -22,
            LeadHandX = 44, LeadHandY = 14, LeadHandA = 75, RearHandX = -2, RearHandY = -50,
            LeadHand = Open, RearHand = Fist, Face = Expression.Calm,
        }) { Stride = 32, Lift = 14, Bounce = 2, WalkLean = 6, ArmSwing = 0.3f, WalkFps = 12, IdleBob = 1.2f, IdleFps = 7 },
        // hunched over smaller opponents, heavy fists hanging low; slow lumbering strides
        Physique.Giant => new BodyStyle(new Pose
        {
            HipX = 0, HipY = 104, Lean = 16, Chest = 8, Head = -22,
            LeadFootX = 28, RearFootX = -32,
            LeadHandX = 30, LeadHandY = -40, RearHandX = 16, RearHandY = -50,
            LeadHand = Fist, RearHand = Fist, Face = Expression.Grin,
        }) { Stride = 30, Lift = 14, Bounce = 4, WalkLean = 6, Sway = 4, ArmSwing = 1.2f, WalkFps = 8, IdleBob = 2.5f, IdleFps = 5, Heft = 1.25f },
        _ => new BodyStyle(Guard) { Stride = 32, Lift = 28, Bounce = 6, WalkLean = 14, WalkFps = 14 },
    };

    /// <summary>The names of the states every fighter has, in clip order.</summary>
    public static readonly IReadOnlyList<string> States = Plans(Physique.Standard, null).Select(c => c.State).ToArray();

    /// <summary>Every clip of one look: its physique's stance and walk, its blows aimed for its own build.</summary>
    public static IReadOnlyList<ClipPlan> For(FighterLook look) => Plans(look.Body, look);

    private static ClipPlan[] Plans(Physique body, FighterLook? look)
    {
        var style = StyleOf(body);
        var guard = style.Guard;
        Build? build = look != null ? new Build(look) : null;
        var list = new List<ClipPlan>();

        // ---------------------------------------------------------------- intro and idle
        list.Add(new ClipPlan("Ready", 8, false, 4, Effector.RearHand,
        [
            Stand,
            Stand with { Lean = 12, Head = 10, LeadHandX = 22, LeadHandY = -34, RearHandX = 34, RearHandY = -30, LeadHand = Open, RearHand = Fist, Face = Expression.Closed },
            Stand with { Lean = 14, Head = 12, LeadHandX = 20, LeadHandY = -34, RearHandX = 32, RearHandY = -32, LeadHand = Open, RearHand = Fist, Face = Expression.Closed },
            guard with { HipY = guard.HipY - 3, LeadFootX = guard.LeadFootX + 4, RearFootX = guard.RearFootX - 3, LeadHandX = 30, LeadHandY = 4, RearHandX = 20, RearHandY = -8, LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 0.3f },
            guard with { HipY = guard.HipY - 1, LeadHandX = guard.LeadHandX + 4 },
            guard,
        ]) { Tweens = 0 });

        float bob = style.IdleBob;
        list.Add(new ClipPlan("Idle", style.IdleFps, true, 0, Effector.LeadHand,
        [
            guard with { Breath = -1 },
            guard with { HipY = guard.HipY - bob * 0.6f, Breath = 0, LeadHandY = guard.LeadHandY - bob * 0.5f, RearHandY = guard.RearHandY - bob * 0.4f },
            guard with { HipY = guard.HipY - bob, Breath = 1, LeadHandY = guard.LeadHandY - bob * 0.8f, RearHandY = guard.RearHandY - bob * 0.7f, Lean = guard.Lean + 1,
                         LeadFootA = guard.LeadFootA + (body == Physique.Quick ? -10 : 0), RearFootA = guard.RearFootA + (body == Physique.Quick ? -6 : 0) },
            guard with { HipY = guard.HipY - bob * 0.6f, Breath = 0, LeadHandY = guard.LeadHandY - bob * 0.5f, RearHandY = guard.RearHandY - bob * 0.4f },
        ]) { LoopFrames = 8 });

        // ---------------------------------------------------------------- locomotion
        list.Add(Walk(style));

        var air = guard with { Face = Expression.Fierce, Wind = 0.4f };
        list.Add(new ClipPlan("Jump", 10, false, 0, Effector.LeadHand,
        [
            air with { HipY = 86, Lean = 20, LeadFootX = 18, RearFootX = -22, LeadHandX = 20, LeadHandY = -30, RearHandX = -20, RearHandY = -34 },
            air with { HipY = 112, Lean = 4, LeadFootX = 14, LeadFootY = 22, LeadFootA = -20, RearFootX = -12, RearFootY = 0, RearFootA = -50, LeadHandX = 24, LeadHandY = 26, RearHandX = -10, RearHandY = 20, Wind = 0.7f },
            air with { HipY = 108, Lean = 8, LeadFootX = 20, LeadFootY = 36, LeadFootA = -10, RearFootX = -8, RearFootY = 14, RearFootA = -45, LeadHandX = 30, LeadHandY = 10, RearHandX = 6, RearHandY = 8, Wind = 0.6f },
        ]));

        list.Add(new ClipPlan("Fall", 8, true, 0, Effector.LeadHand,
        [
            air with { HipY = 104, Lean = 2, Head = -8, LeadFootX = 16, LeadFootY = 8, LeadFootA = -25, RearFootX = -14, RearFootY = 2, RearFootA = -40, LeadHandX = 34, LeadHandY = 8, RearHandX = -26, RearHandY = 2, LeadHand = Open, RearHand = Open, Wind = -0.4f },
            air with { HipY = 105, Lean = 0, Head = -8, LeadFootX = 17, LeadFootY = 10, LeadFootA = -22, RearFootX = -15, RearFootY = 3, RearFootA = -38, LeadHandX = 35, LeadHandY = 12, RearHandX = -27, RearHandY = 6, LeadHand = Open, RearHand = Open, Wind = -0.5f },
        ]) { LoopFrames = 4 });

        list.Add(new ClipPlan("Land", 14, false, 0, Effector.LeadHand,
        [
            guard with { HipY = 78, Lean = 26, Head = -12, LeadFootX = 28, RearFootX = -30, LeadHandX = 30, LeadHandY = -30, RearHandX = 16, RearHandY = -40, LeadHand = Fist, RearHand = Fist, Wind = 0.3f },
            guard with { HipY = (78 + guard.HipY) / 2, Lean = (26 + guard.Lean) / 2, LeadHandX = 32, LeadHandY = -16, RearHandX = 22, RearHandY = -28 },
            guard,
        ]));

        // ---------------------------------------------------------------- charging: a deep wide crouch, fists driven down at the
        // hips, chest thrown out and the head back in a shout (unlike any stance)
        var charge = new Pose
        {
            HipX = 0, HipY = 82, Lean = -4, Chest = -10, Head = -16,
            LeadFootX = 40, RearFootX = -42, LeadFootA = 0, RearFootA = 0,
            LeadHandX = 20, LeadHandY = -56, RearHandX = -20, RearHandY = -56,
            LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 1f, Breath = 1,
        };
        list.Add(new ClipPlan("PowerUpReady", 12, false, 3, Effector.BothHands,
        [
            guard,
            guard with { HipY = guard.HipY - 6, Lean = 2, LeadHandX = 10, LeadHandY = -30, RearHandX = 12, RearHandY = -34, LeadHand = Fist, RearHand = Fist, Face = Expression.Closed },
            charge with { HipY = 90, Chest = -4, Head = -6, Wind = 0.5f, Face = Expression.Fierce },
            charge,
        ]));
        list.Add(new ClipPlan("PowerUp", 16, true, 0, Effector.BothHands,
        [
            charge,
            charge with { HipY = 80.5f, HipX = 1f, Chest = -12, Head = -18, LeadHandY = -57, RearHandY = -57, LeadHandX = 22, RearHandX = -22, Wind = 1f, Breath = 0.6f },
            charge with { HipY = 81.5f, HipX = -1f, Chest = -9, Head = -15, Wind = 0.9f },
        ]) { LoopFrames = 6 });

        // ---------------------------------------------------------------- the four combo blows
        float heft = style.Heft;
        // 1: jab - the lead fist snaps back to the chin, then drives straight out at the chest
        var jab = guard with
        {
            HipX = 12, Lean = 20, Chest = 4, Head = -10, LeadFootX = guard.LeadFootX + 10, LeadFootA = 0,
            RearHandX = 16, RearHandY = -10, LeadHand = Fist, RearHand = Fist, LeadHandA = 0, Face = Expression.Shout, Wind = 0.3f,
            Trail = Trail.LeadHand, TrailSweep = 0,
        };
        jab = AimHand(build, jab, lead: true, JabAim);
        list.Add(new ClipPlan("Attack 1-1", 16, false, 2, Effector.LeadHand,
        [
            guard with { HipX = -3 * heft, Lean = guard.Lean - 4, LeadHandX = 20, LeadHandY = -4, RearHandX = 18, RearHandY = -10, LeadHand = Fist, RearHand = Fist, LeadHandA = 0, Face = Expression.Fierce },
            guard with { HipX = -6 * heft, Lean = guard.Lean - 7 * heft, Head = guard.Head + 3, LeadHandX = 6, LeadHandY = 0, RearHandX = 16, RearHandY = -8, LeadHand = Fist, RearHand = Fist, LeadHandA = 0, Face = Expression.Fierce },
            jab,
            jab with { HipX = jab.HipX - 1, Face = Expression.Fierce, Wind = 0.2f, Trail = Trail.None },
            Pose.Lerp(jab, guard, 0.6f) with { Trail = Trail.None, Face = Expression.Fierce },
        ]));

        // 2: hook - the rear fist cocks far back at head height with the shoulders turned away, then the
        // body whips round and the fist comes over the top at the head, the rear heel up
        var hook = guard with
        {
            HipX = 16, Lean = 24, Chest = 12, Head = -16, LeadFootX = guard.LeadFootX + 8, LeadFootA = 0,
            RearFootX = guard.RearFootX + 10, RearFootY = 6, RearFootA = -38,
            LeadHandX = 6, LeadHandY = -34, RearHand = Fist, LeadHand = Fist, RearHandA = -25, RearElbowUp = true,
            Face = Expression.Shout, Wind = 0.45f, Trail = Trail.RearHand, TrailSweep = -70,
        };
        hook = AimHand(build, hook, lead: false, HookAim);
        list.Add(new ClipPlan("Attack 1-2", 16, false, 2, Effector.RearHand,
        [
            guard with { HipX = -2, Lean = guard.Lean - 3, Chest = -6, RearHandX = -6, RearHandY = 2, RearElbowUp = true, LeadHandX = 30, LeadHandY = -2, LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce },
            guard with { HipX = -6 * heft, Lean = guard.Lean - 8 * heft, Chest = -12, Head = guard.Head + 5, RearHandX = -26, RearHandY = 10, RearElbowUp = true,
                         LeadHandX = 30, LeadHandY = 2, LeadHand = Fist, RearHand = Fist, RearFootA = 0, Face = Expression.Fierce },
            hook,
            hook with { HipX = hook.HipX - 1, Face = Expression.Fierce, Wind = 0.3f, Trail = Trail.None },
            Pose.Lerp(hook, guard, 0.6f) with { Trail = Trail.None, RearElbowUp = false, Face = Expression.Fierce },
        ]));

        // 3: kick - the rear knee comes up chambered, then the leg drives out straight at the body, the fighter
        // leaning back to balance it (a quick body leaves the ground with it)
        float hop = style.KickHop;
        var kick = guard with
        {
            HipX = -4, HipY = 108 + hop, Lean = -26, Chest = -6, Head = 8,
            LeadFootX = 6, LeadFootY = hop * 0.7f, LeadFootA = hop > 0 ? -35 : 0, RearFootA = 30,
            LeadHandX = 26, LeadHandY = 6, RearHandX = -38, RearHandY = -8, LeadHand = Fist, RearHand = Fist,
            Face = Expression.Shout, Wind = 0.5f, Trail = Trail.RearFoot, TrailSweep = 75,
        };
        kick = AimFoot(build, kick, KickAim);
        list.Add(new ClipPlan("Attack 1-3", 16, false, 3, Effector.RearFoot,
        [
            guard with { HipX = 2, HipY = guard.HipY - 3 * heft, Lean = guard.Lean - 6, RearFootA = -12, Face = Expression.Fierce },
            guard with { HipX = 2, HipY = 102 + hop * 0.3f, Lean = -6, Head = -4, LeadFootX = 14, RearFootX = 16, RearFootY = 52, RearFootA = -55,
                         LeadHandX = 24, LeadHandY = 0, RearHandX = -6, RearHandY = -20, LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce, Wind = 0.2f },
            guard with { HipX = 0, HipY = 105 + hop * 0.7f, Lean = -14, Head = 2, LeadFootX = 10, LeadFootY = hop * 0.4f, RearFootX = 54, RearFootY = 84, RearFootA = 10,
                         LeadHandX = 24, LeadHandY = 4, RearHandX = -24, RearHandY = -14, LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 0.35f },
            kick,
            kick with { Face = Expression.Fierce, Wind = 0.3f, Trail = Trail.None },
            guard with { HipX = 2, HipY = guard.HipY - 2, Lean = guard.Lean - 4, RearFootX = -8, RearFootY = 22, RearFootA = -30 },
        ]));

        // 4: uppercut - a deep dip with the rear fist down by the knee, then the body drives up and in and the
        // fist rises under the chin on a bent arm, the forearm upright; it rises again for the second blow
        var upper = guard with
        {
            HipX = 16, HipY = 110, Lean = 12, Chest = -4, Head = -22,
            LeadFootX = guard.LeadFootX + 6, LeadFootY = 0, LeadFootA = 0, RearFootX = -14, RearFootY = 4, RearFootA = -45,
            LeadHandX = -4, LeadHandY = -30, LeadHand = Fist, RearHand = Fist, RearHandA = 0, RearElbowUp = false,
            Face = Expression.Shout, Wind = 0.8f, Trail = Trail.RearHand, TrailSweep = 110,
        };
        var upperHigh = Uppercut(build, upper with { HipY = 113, Head = -24, Trail = Trail.None, Face = Expression.Fierce }, 1.03f);
        var upperLow = Uppercut(build, upper with { HipY = 107, Trail = Trail.None, Face = Expression.Fierce, Wind = 0.5f }, 0.97f);
        upper = Uppercut(build, upper, 1f);
        if (body == Physique.Giant)
        {
            // a giant's fourth blow comes down instead: the rear fist raised high over the head, then hammered down
            // onto the smaller opponent with the whole body folding over it, and down again for the second blow
            var hammer = guard with
            {
                HipX = 14, HipY = guard.HipY - 6, Lean = 34, Chest = 8, Head = -30, LeadFootX = guard.LeadFootX + 8, RearFootA = -20,
                LeadHandX = 6, LeadHandY = -40, LeadHand = Fist, RearHand = Fist, RearHandA = 0, RearElbowUp = false,
                Face = Expression.Shout, Wind = 0.7f, Trail = Trail.RearHand, TrailSweep = -110,
            };
            var hammerLow = AimHand(build, hammer with { HipY = guard.HipY - 9, Lean = 38, Trail = Trail.None, Face = Expression.Fierce }, lead: false, HammerAim - new Vector2(0f, 0.06f));
            var hammerBack = AimHand(build, hammer with { HipY = guard.HipY - 7, Lean = 32, Trail = Trail.None, Face = Expression.Fierce, Wind = 0.5f }, lead: false, HammerAim);
            hammer = AimHand(build, hammer, lead: false, HammerAim);
            list.Add(new ClipPlan("Attack 1-4", 14, false, 3, Effector.RearHand,
            [
                guard with { HipY = guard.HipY + 2, Lean = guard.Lean - 6, RearHandX = 0, RearHandY = 20, RearElbowUp = true, LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce },
                guard with { HipX = -4, HipY = guard.HipY + 4, Lean = -6, Chest = -8, Head = -10, RearHandX = -14, RearHandY = 70, RearElbowUp = true,
                             LeadHandX = 26, LeadHandY = -10, LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 0.3f },
                guard with { HipX = 6, HipY = guard.HipY, Lean = 14, Head = -18, RearHandX = 30, RearHandY = 50, RearElbowUp = true,
                             LeadHandX = 14, LeadHandY = -24, LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 0.5f },
                hammer,
                hammerLow,
                hammerBack,
            ]));
        }
        else
        {
            list.Add(new ClipPlan("Attack 1-4", 14, false, 3, Effector.RearHand,
            [
                guard with { HipY = guard.HipY - 8 * heft, Lean = guard.Lean + 8, RearHandX = 10, RearHandY = -36, LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce },
                guard with { HipX = 2, HipY = 80, Lean = 24, Head = -12, LeadFootX = guard.LeadFootX + 4, RearFootX = guard.RearFootX - 2,
                             RearHandX = 4, RearHandY = -54, LeadHandX = 26, LeadHandY = -8, LeadHand = Fist, RearHand = Fist, Face = Expression.Fierce, Wind = 0.3f },
                guard with { HipX = 8, HipY = 96, Lean = 16, Head = -14, RearHandX = 24, RearHandY = -30, LeadHandX = 10, LeadHandY = -26, LeadHand = Fist, RearHand = Fist,
                             Face = Expression.Shout, Wind = 0.5f },
                upper,
                upperHigh,
                upperLow,
            ]));
        }

        // the rush: a flurry of jabs and hooks
        var jabOut = jab with { Trail = Trail.None };
        var hookOut = hook with { Trail = Trail.None };
        list.Add(new ClipPlan("Combo", 20, true, 1, Effector.BothHands,
        [
            guard with { HipX = 6, Lean = 14, LeadHandX = 30, RearHandX = 24, LeadHand = Fist, RearHand = Fist },
            jabOut,
            guard with { HipX = 8, Lean = 16, LeadHandX = 28, RearHandX = 30, RearHandY = -8, LeadHand = Fist, RearHand = Fist },
            hookOut,
            guard with { HipX = 6, Lean = 14, LeadHandX = 34, RearHandX = 22, LeadHand = Fist, RearHand = Fist },
            jabOut with { LeadHandY = jabOut.LeadHandY - 8 },
            guard with { HipX = 8, Lean = 16, LeadHandX = 28, RearHandX = 30, RearHandY = -8, LeadHand = Fist, RearHand = Fist },
            hookOut with { RearHandY = hookOut.RearHandY - 8 },
        ]));

        // ---------------------------------------------------------------- movement skills
        var dash = guard with
        {
            HipX = 10, HipY = 96, Lean = 38, Chest = 4, Head = -30, LeadFootX = 30, LeadFootY = 4, LeadFootA = 0, RearFootX = -44, RearFootY = 14, RearFootA = -30,
            LeadHandX = -28, LeadHandY = -40, RearHandX = -34, RearHandY = -34, LeadHand = Open, RearHand = Open, Face = Expression.Fierce, Wind = 1f,
        };
        list.Add(new ClipPlan("Dash", 12, false, 1, Effector.Head,
        [
            guard with { HipY = 94, Lean = 26, Wind = 0.5f },
            dash,
            dash with { HipY = 97, Lean = 36, RearFootY = 18, LeadHandY = -38 },
        ]));
        list.Add(new ClipPlan("Tele", 16, false, 2, Effector.Head,
        [
            guard,
            guard with { HipY = 78, Lean = 24, Head = -10, LeadFootX = 26, RearFootX = -28, LeadHandX = 20, LeadHandY = -30, RearHandX = 14, RearHandY = -34, Face = Expression.Closed },
            Stand with { HipY = 114, Lean = 0, LeadFootX = 6, RearFootX = -6, RearFootY = 2, RearFootA = -20, LeadHandX = 4, LeadHandY = -76, RearHandX = -2, RearHandY = -76, Face = Expression.Fierce, Wind = 0.6f },
            guard with { HipY = 96, Lean = 14 },
        ]));

        // ---------------------------------------------------------------- ki attacks
        list.Add(new ClipPlan("Fireball", 16, false, 3, Effector.RearHand,
        [
            guard,
            guard with { HipX = -4, Lean = -6, Chest = -4, RearHandX = -26, RearHandY = -34, RearHand = Open, LeadHandX = 40, LeadHandY = 8, LeadHand = Open, Face = Expression.Fierce },
            guard with { HipX = -6, Lean = -10, Chest = -6, RearHandX = -30, RearHandY = -38, RearHand = Open, RearHandA = 60, LeadHandX = 44, LeadHandY = 14, LeadHand = Open, LeadHandA = 70, Face = Expression.Shout, Wind = 0.3f },
            guard with { HipX = 14, Lean = 18, Chest = 4, Head = -20, LeadFootX = 32, RearFootX = -22, RearFootY = 4, RearFootA = -25, RearHandX = 88, RearHandY = -2, RearHand = Open, RearHandA = 80, LeadHandX = -10, LeadHandY = -22, LeadHand = Fist, Face = Expression.Shout, Wind = 0.5f },
            guard with { HipX = 13, Lean = 17, Chest = 4, Head = -20, LeadFootX = 32, RearFootX = -22, RearFootY = 4, RearFootA = -25, RearHandX = 84, RearHandY = -3, RearHand = Open, RearHandA = 80, LeadHandX = -8, LeadHandY = -22, Face = Expression.Fierce, Wind = 0.3f },
            guard with { HipX = 4, Lean = 12 },
        ]));

        var beamCharge = new Pose
        {
            HipX = -6, HipY = 90, Lean = -8, Chest = -6, Head = -6,
            LeadFootX = 34, RearFootX = -38,
            LeadHandX = -38, LeadHandY = -44, RearHandX = -16, RearHandY = -46, LeadHandA = 40, RearHandA = -50,
            LeadHand = Open, RearHand = Open, Face = Expression.Shout, Wind = 0.7f, Breath = 1,
        };
        list.Add(new ClipPlan("Beam_Ready", 12, true, 0, Effector.BothHands,
        [
            beamCharge,
            beamCharge with { HipY = 89, HipX = -6.6f, LeadHandY = -45, RearHandY = -47, Wind = 0.85f },
            beamCharge with { HipY = 90.5f, HipX = -5.4f, Wind = 0.75f },
            beamCharge with { HipY = 89.5f, HipX = -6.2f, LeadHandY = -43.5f, Wind = 0.9f },
        ]));
        var beamFire = new Pose
        {
            HipX = 8, HipY = 92, Lean = 16, Chest = 2, Head = -20,
            LeadFootX = 36, RearFootX = -40, RearFootY = 0, RearFootA = 0,
            LeadHandX = 62, LeadHandY = 0, RearHandX = 82, RearHandY = -2, LeadHandA = 80, RearHandA = 80,
            LeadHand = Open, RearHand = Open, Face = Expression.Shout, Wind = 1f,
        };
        list.Add(new ClipPlan("Beam", 16, true, 0, Effector.BothHands,
        [
            beamFire,
            beamFire with { HipX = 7, LeadHandX = 59, RearHandX = 79, Head = -15 },
            beamFire with { HipX = 8.6f, LeadHandY = 0.8f, RearHandY = -1.4f },
            beamFire with { HipX = 7.4f, HipY = 92.6f, Head = -17 },
        ]));

        list.Add(new ClipPlan("EnergyOrb", 14, false, 4, Effector.RearHand,
        [
            guard,
            guard with { HipX = -4, HipY = 100, Lean = -10, Chest = -6, Head = -14, RearHandX = -2, RearHandY = 58, RearHand = Open, RearHandA = 0, RearElbowUp = false, LeadHandX = 30, LeadHandY = -10, Face = Expression.Fierce },
            guard with { HipX = -6, HipY = 102, Lean = -14, Chest = -8, Head = -16, RearHandX = -10, RearHandY = 66, RearHand = Open, RearHandA = 0, LeadHandX = 32, LeadHandY = -8, Face = Expression.Shout, Wind = 0.3f },
            guard with { HipX = -8, HipY = 102, Lean = -18, Chest = -8, Head = -16, RearHandX = -26, RearHandY = 60, RearHand = Open, RearHandA = 20, LeadHandX = 36, LeadHandY = -2, Face = Expression.Shout, Wind = 0.3f },
            guard with { HipX = 12, HipY = 98, Lean = 28, Chest = 8, Head = -12, LeadFootX = 32, RearFootX = -24, RearFootY = 4, RearFootA = -25, RearHandX = 70, RearHandY = 34, RearHand = Open, RearHandA = 60, LeadHandX = -6, LeadHandY = -26, Face = Expression.Shout, Wind = 0.5f },
            guard with { HipX = 10, HipY = 97, Lean = 26, Chest = 6, Head = -12, LeadFootX = 32, RearFootX = -24, RearFootY = 4, RearFootA = -25, RearHandX = 64, RearHandY = 8, RearHand = Open, RearHandA = 40, LeadHandX = -4, LeadHandY = -26, Face = Expression.Fierce, Wind = 0.3f },
            guard with { HipX = 3, Lean = 12 },
        ]));

        // the forward shot: a deep lunge, the lead palm driven out flat at full stretch, the rear arm flung back
        var palm = guard with
        {
            HipX = 16, HipY = 86, Lean = 26, Chest = 4, Head = -16, LeadFootX = 48, RearFootX = -44, RearFootA = 0,
            LeadHandX = 88, LeadHandY = 2, LeadHand = Open, LeadHandA = 85, RearHandX = -44, RearHandY = -22, RearHand = Open, RearHandA = 0,
            Face = Expression.Shout, Wind = 0.6f,
        };
        list.Add(new ClipPlan("Forward_Shot", 16, false, 2, Effector.LeadHand,
        [
            guard,
            guard with { HipX = -4, HipY = guard.HipY - 6, Lean = 0, LeadHandX = 8, LeadHandY = -20, LeadHand = Open, LeadHandA = 60, RearHandX = 20, RearHandY = -10, Face = Expression.Fierce },
            palm,
            palm with { HipX = 15, LeadHandX = 84, Face = Expression.Fierce, Wind = 0.4f },
            guard with { HipX = 4, HipY = guard.HipY - 4, Lean = 14, LeadHandX = 44, LeadHandY = -4 },
        ]));

        var rushCrouch = guard with
        {
            HipX = -6, HipY = 80, Lean = 30, Head = -22, LeadFootX = 30, RearFootX = -36, RearFootY = 0, RearFootA = 0,
            LeadHandX = -4, LeadHandY = -38, RearHandX = -20, RearHandY = -36, Face = Expression.Fierce, Wind = 0.5f,
        };
        list.Add(new ClipPlan("FWA_Ready", 12, false, 3, Effector.LeadHand,
        [
            guard,
            guard with { HipY = 92, Lean = 18, Head = -12, LeadHandX = 16, LeadHandY = -24, RearHandX = 0, RearHandY = -30 },
            rushCrouch,
            rushCrouch with { HipY = 78, RearFootY = 4, RearFootA = -20, Wind = 0.8f },
        ]));
        var rushFly = new Pose
        {
            HipX = -10, HipY = 84, Rot = 52, Lean = 10, Chest = 0, Head = -52,
            LeadFootX = -62, LeadFootY = 50, LeadFootA = -70, RearFootX = -76, RearFootY = 28, RearFootA = -60,
            LeadHandX = 72, LeadHandY = -4, RearHandX = -30, RearHandY = -26, LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 1f,
        };
        list.Add(new ClipPlan("FWA", 14, true, 0, Effector.LeadHand,
        [
            rushFly,
            rushFly with { HipY = 86, LeadHandX = 74, LeadFootY = 54, RearFootY = 26, Head = -50 },
            rushFly with { HipY = 85, LeadHandX = 73, LeadFootY = 48, RearFootY = 30 },
        ]) { LoopFrames = 6 });

        var shield = guard with
        {
            HipY = 92, Lean = 10, Head = 6, LeadFootX = 28, RearFootX = -30,
            LeadHandX = 24, LeadHandY = 20, RearHandX = 44, RearHandY = 22, LeadHandA = 0, RearHandA = 0, Face = Expression.Fierce, Wind = 0.2f,
        };
        list.Add(new ClipPlan("Shield", 10, true, 0, Effector.BothHands,
        [
            shield,
            shield with { HipY = 91, Head = 7, LeadHandY = 19, RearHandY = 21 },
            shield with { HipY = 91.5f, Head = 6.5f },
            shield with { HipY = 92.5f, Head = 5.5f, LeadHandY = 20.5f },
        ]));

        // the volley: balls lobbed high, one hand after the other thrown up over the head
        var fireL = guard with { HipX = 2, HipY = 100, Lean = -10, Chest = -6, Head = -24, LeadFootX = 32, RearFootX = -32, LeadHandX = 30, LeadHandY = 74, LeadHand = Open, LeadHandA = 30, RearHandX = 14, RearHandY = -20, RearHand = Open, RearHandA = 60, Face = Expression.Shout, Wind = 0.5f };
        var fireR = guard with { HipX = 4, HipY = 100, Lean = -6, Chest = -8, Head = -24, LeadFootX = 32, RearFootX = -30, RearFootY = 2, RearFootA = -15, RearHandX = 40, RearHandY = 70, RearHand = Open, RearHandA = 30, LeadHandX = 10, LeadHandY = -20, LeadHand = Open, LeadHandA = 60, Face = Expression.Shout, Wind = 0.5f };
        list.Add(new ClipPlan("MultiFire", 18, true, 1, Effector.BothHands,
        [
            fireL with { LeadHandX = 10, LeadHandY = -30, HipX = 0, HipY = 94, Lean = 8 },
            fireL,
            fireR with { RearHandX = 10, RearHandY = -34, HipX = 0, HipY = 94, Lean = 8 },
            fireR,
            fireL with { LeadHandX = 12, LeadHandY = -26, HipX = 0, HipY = 95, Lean = 6 },
            fireL with { LeadHandY = 66 },
        ]));

        var spread = new Pose
        {
            HipX = 0, HipY = 100, Lean = -10, Chest = -10, Head = -24,
            LeadFootX = 34, RearFootX = -34,
            LeadHandX = 56, LeadHandY = 40, RearHandX = -56, RearHandY = 40, LeadHand = Open, RearHand = Open, LeadHandA = 0, RearHandA = 0,
            LeadElbowUp = true, RearElbowUp = false, Face = Expression.Shout, Wind = 1f, Breath = 1,
        };
        list.Add(new ClipPlan("Self Destroy", 10, false, 3, Effector.Head,
        [
            guard,
            charge with { HipY = 90, Lean = 18, Chest = 8, Head = 14, LeadHandX = 20, LeadHandY = -30, RearHandX = 24, RearHandY = -26, Face = Expression.Closed, Wind = 0.5f },
            charge with { HipY = 86, Lean = 26, Chest = 10, Head = 18, LeadHandX = 14, LeadHandY = -20, RearHandX = 20, RearHandY = -16, Face = Expression.Hurt, Wind = 0.8f },
            spread,
            spread with { HipY = 102, Head = -26, LeadHandY = 44, RearHandY = 44 },
            spread with { HipY = 101, Head = -25, LeadHandY = 42, RearHandY = 42, Wind = 0.9f },
        ]));

        // ---------------------------------------------------------------- being hit: each reads from across the room
        // a blow to the face: the head snaps back, the body arches away, the arms fly open
        list.Add(new ClipPlan("Hurt", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -4, Lean = -6, Head = -22, LeadHandX = 26, LeadHandY = 4, RearHandX = 14, RearHandY = -10, LeadHand = Open, RearHand = Fist, Face = Expression.Hurt },
            guard with { HipX = -12, HipY = 100, Lean = -26, Chest = -12, Head = -36, LeadFootX = guard.LeadFootX - 4, RearFootX = -34,
                         LeadHandX = 34, LeadHandY = 24, RearHandX = -30, RearHandY = 8, LeadHand = Open, RearHand = Open, LeadElbowUp = true, Face = Expression.Hurt, Wind = -0.6f },
            guard with { HipX = -6, HipY = 100, Lean = -10, Head = -16, LeadHandX = 28, LeadHandY = -2, RearHandX = 10, RearHandY = -16, LeadHand = Open, Face = Expression.Hurt },
        ]));
        // a blow to the body: doubled over, both arms clutching the middle
        list.Add(new ClipPlan("Hurt 2", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -4, Lean = 26, Head = 12, LeadHand = Fist, RearHand = Fist, Face = Expression.Hurt },
            guard with { HipX = -12, HipY = 88, Lean = 50, Chest = 14, Head = 26, LeadFootX = 22, RearFootX = -32,
                         LeadHandX = 14, LeadHandY = -54, RearHandX = 26, RearHandY = -50, LeadHand = Relax, RearHand = Fist, Face = Expression.Hurt, Wind = -0.3f },
            guard with { HipX = -8, HipY = 94, Lean = 34, Chest = 6, Head = 12, LeadHandX = 18, LeadHandY = -40, RearHandX = 24, RearHandY = -36, LeadHand = Relax, RearHand = Fist, Face = Expression.Hurt },
        ]));
        // knocked off balance: spun back on one foot, arms windmilling
        list.Add(new ClipPlan("Hurt 3", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -6, Lean = -10, Head = 14, Face = Expression.Hurt },
            guard with { HipX = -18, HipY = 97, Rot = -18, Lean = -18, Chest = -8, Head = 24, LeadFootX = 30, LeadFootY = 16, LeadFootA = -10, RearFootX = -36,
                         LeadHandX = 46, LeadHandY = 42, LeadElbowUp = true, RearHandX = -42, RearHandY = 24, LeadHand = Open, RearHand = Open, Face = Expression.Hurt, Wind = -0.8f },
            guard with { HipX = -10, HipY = 98, Rot = -8, Lean = -10, Head = 8, LeadFootY = 4, LeadHandX = 32, LeadHandY = 8, RearHandX = 0, RearHandY = -14, LeadHand = Open, Face = Expression.Hurt },
        ]));

        var lie = new Pose
        {
            HipX = 0, HipY = 18, Rot = -88, Lean = -2, Chest = 0, Head = 4,
            LeadFootX = 96, LeadFootY = 0, LeadFootA = 80, RearFootX = 84, RearFootY = 14, RearFootA = 70,
            LeadHandX = 18, LeadHandY = 22, RearHandX = -6, RearHandY = -18, LeadHand = Relax, RearHand = Relax,
            LeadHandA = 0, RearHandA = 0, Face = Expression.Closed,
        };
        list.Add(new ClipPlan("KnockDown", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -6, Lean = -14, Head = -20, Face = Expression.Hurt, LeadHand = Open, RearHand = Open, LeadHandX = 30, LeadHandY = 16, RearHandX = -20, RearHandY = 0 },
            new Pose { HipX = -18, HipY = 96, Rot = -34, Lean = -8, Head = -14, LeadFootX = 30, LeadFootY = 30, LeadFootA = 20, RearFootX = 12, RearFootY = 6, RearFootA = -10,
                       LeadHandX = 36, LeadHandY = 34, RearHandX = -30, RearHandY = 24, LeadHand = Open, RearHand = Open, LeadElbowUp = true, Face = Expression.Hurt, Wind = -0.8f },
            new Pose { HipX = -26, HipY = 70, Rot = -58, Lean = -6, Head = -6, LeadFootX = 52, LeadFootY = 58, LeadFootA = 40, RearFootX = 40, RearFootY = 30, RearFootA = 30,
                       LeadHandX = 30, LeadHandY = 40, RearHandX = -24, RearHandY = 30, LeadHand = Open, RearHand = Open, LeadElbowUp = true, Face = Expression.Hurt, Wind = -0.8f },
            new Pose { HipX = -20, HipY = 38, Rot = -78, Lean = -4, Head = 0, LeadFootX = 70, LeadFootY = 48, LeadFootA = 60, RearFootX = 60, RearFootY = 36, RearFootA = 50,
                       LeadHandX = 24, LeadHandY = 34, RearHandX = -16, RearHandY = 10, LeadHand = Open, RearHand = Open, Face = Expression.Hurt, Wind = -0.5f },
            lie with { HipX = -6, HipY = 20, LeadFootY = 6, RearFootY = 18, Face = Expression.Hurt },
        ]));
        list.Add(new ClipPlan("Lie", 4, true, 0, Effector.Head,
        [
            lie,
            lie with { Breath = 0.6f, Head = 5 },
        ]));

        var win = guard with
        {
            HipY = 106, Lean = -2, Chest = -4, Head = -10, LeadFootX = 18, RearFootX = -22,
            RearHandX = 6, RearHandY = 74, RearElbowUp = false, LeadHandX = 4, LeadHandY = -40, LeadHandA = 0, Face = Expression.Grin, Wind = 0.4f,
        };
        list.Add(new ClipPlan("Victory", 10, false, 3, Effector.RearHand,
        [
            guard,
            guard with { HipY = 96, Lean = 16, Head = 6, RearHandX = 16, RearHandY = -30, LeadHandX = 20, LeadHandY = -30, Face = Expression.Closed },
            win with { HipY = 108, RearHandX = 10, RearHandY = 60, Face = Expression.Shout },
            win,
            win with { HipY = 105, RearHandY = 72, Wind = 0.5f },
            win with { HipY = 106, Wind = 0.3f },
        ]));

        return list.ToArray();
    }

    /// <summary>The walk cycle of a physique: feet on ellipses half a cycle apart, the hips bobbing twice a cycle, arms swinging against the legs.</summary>
    private static ClipPlan Walk(BodyStyle st)
    {
        var g = st.Guard;
        var keys = new Pose[8];
        float mid = (g.LeadFootX + g.RearFootX) * 0.25f;
        for (int i = 0; i < keys.Length; i++)
        {
            float a = i * MathF.PI * 2f / keys.Length;
            float lc = MathF.Cos(a), ls = MathF.Sin(a), rc = -lc, rs = -ls;
            // a foot on the ground slides back under the body (cos falling), a lifted one swings forward
            float leadUp = MathF.Max(0f, -ls), rearUp = MathF.Max(0f, -rs);
            keys[i] = g with
            {
                HipY = g.HipY - 2f - st.Bounce * MathF.Cos(2f * a),
                HipX = g.HipX + 2f,
                Rot = st.Sway * ls,
                Lean = g.Lean + st.WalkLean,
                Head = g.Head - st.WalkLean * 0.4f,
                LeadFootX = mid + st.Stride * lc, LeadFootY = st.Lift * leadUp, LeadFootA = leadUp > 0.1f ? -30f * leadUp + 10f * lc : 0f,
                RearFootX = mid + st.Stride * rc, RearFootY = st.Lift * rearUp, RearFootA = rearUp > 0.1f ? -30f * rearUp + 10f * rc : 0f,
                LeadHandX = g.LeadHandX - 16f * st.ArmSwing * lc, LeadHandY = g.LeadHandY - 8f * st.ArmSwing * MathF.Abs(lc),
                RearHandX = g.RearHandX + 16f * st.ArmSwing * lc, RearHandY = g.RearHandY - 8f * st.ArmSwing * MathF.Abs(lc),
                Face = Expression.Fierce, Wind = 0.4f,
            };
        }
        return new ClipPlan("Move", st.WalkFps, true, 0, Effector.LeadHand, keys);
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Points a fist at an aim point (world units from the feet) on a strike frame: the arm fully extended
    /// toward it, unless full reach would carry the fist past <see cref="StrikeMaxX"/>, when the elbow gives a
    /// little. Without a build (the state list only) the pose is left as it is.
    /// </summary>
    private static Pose AimHand(Build? build, Pose p, bool lead, Vector2 aim)
    {
        if (build is not { } b) return p;
        var r = Rig.Solve(b, p);
        var sh = lead ? r.LeadShoulder : r.RearShoulder;
        float fist = b.FistR * 0.9f;
        float arm = (b.UpperArm + b.Forearm) * 0.999f;
        float maxX = StrikeMaxX * FighterArt.PixelsPerUnit;
        // a long arm that would pass the box at the aimed height punches down at the smaller opponent
        // instead (aim lower, as far as the box's lower part), and only bends if even that overshoots
        float lowest = (MeleeBoxCentre.Y - MeleeBoxSize.Y * 0.5f + 0.15f) * FighterArt.PixelsPerUnit;
        var target = aim * FighterArt.PixelsPerUnit;
        var dir = Vector2.Normalize(target - sh);
        while (sh.X + dir.X * (arm + fist) > maxX && target.Y > lowest)
        {
            target.Y = MathF.Max(lowest, target.Y - 4f);
            dir = Vector2.Normalize(target - sh);
        }
        float len = arm;
        if (dir.X > 1e-3f && sh.X + dir.X * (arm + fist) > maxX) len = MathF.Max(arm * 0.6f, (maxX - sh.X) / dir.X - fist);
        float k = 1f / (b.Scale * b.Arm);
        Pose Place(float l)
        {
            // full extension reaches a touch past the arm so the IK straightens it completely
            var hand = dir * (l >= arm ? arm * 1.04f : l);
            return lead ? p with { LeadHandX = hand.X * k, LeadHandY = hand.Y * k } : p with { RearHandX = hand.X * k, RearHandY = hand.Y * k };
        }
        var placed = Place(len);
        // a bent arm turns the fist a little past where its wrist points: pull it back until it is inside
        for (int i = 0; i < 8 && len < arm; i++)
        {
            var rr = Rig.Solve(b, placed);
            float over = (lead ? rr.LeadHandCentre(b) : rr.RearHandCentre(b)).X - maxX;
            if (over <= 0f) break;
            len = MathF.Max(arm * 0.5f, len - over / MathF.Max(0.3f, dir.X));
            placed = Place(len);
        }
        return placed;
    }

    /// <summary>Top of the uppercut: the fist rises to just under the hit box's top edge (world units).</summary>
    public const float UppercutTop = 1.52f;

    /// <summary>
    /// The uppercut's strike: the rear fist in front of the face on a bent arm with the forearm upright. A body
    /// too tall to rise into the hit box sinks into its knees instead, so the fist meets the box.
    /// </summary>
    private static Pose Uppercut(Build? build, Pose p, float rise)
    {
        if (build is not { } b) return p;
        float arm = b.UpperArm + b.Forearm;
        float top = UppercutTop * FighterArt.PixelsPerUnit * rise;
        var sh = Rig.Solve(b, p).RearShoulder;
        float want = top - 0.3f * arm;
        // a tall body first leans in over the blow, then sinks into its knees for what is left
        for (int i = 0; i < 5 && sh.Y > want; i++)
        {
            p = p with { Lean = p.Lean + 4f, Head = p.Head - 3f };
            sh = Rig.Solve(b, p).RearShoulder;
        }
        if (sh.Y > want) p = p with { HipY = p.HipY - (sh.Y - want) / (b.Scale * b.Leg) };
        sh = Rig.Solve(b, p).RearShoulder;
        float ppu = FighterArt.PixelsPerUnit;
        var fist = new Vector2(Math.Clamp(sh.X + 0.65f * arm, (MeleeBoxCentre.X - MeleeBoxSize.X * 0.5f + 0.1f) * ppu, (StrikeMaxX - 0.1f) * ppu), MathF.Min(top, sh.Y + 0.3f * arm));
        var wrist = fist - new Vector2(0.2f, 1f) * (b.FistR * 0.9f);
        var hand = (wrist - sh) / (b.Scale * b.Arm);
        return p with { RearHandX = hand.X, RearHandY = hand.Y };
    }

    /// <summary>Drives the rear foot straight out at an aim point (world units) with the leg fully extended, as <see cref="AimHand"/> does for a fist.</summary>
    private static Pose AimFoot(Build? build, Pose p, Vector2 aim)
    {
        if (build is not { } b) return p;
        var r = Rig.Solve(b, p);
        var hip = r.RearHipJoint;
        // the foot's striking point sits past the ankle along the foot
        var toeOff = new Vector2(MathF.Cos(p.RearFootA * Deg), MathF.Sin(p.RearFootA * Deg)) * (b.FootLength * 0.6f);
        var target = aim * FighterArt.PixelsPerUnit - toeOff;
        var dir = Vector2.Normalize(target - hip);
        float leg = (b.Thigh + b.Shin) * 0.999f;
        float len = leg;
        float maxX = StrikeMaxX * FighterArt.PixelsPerUnit - toeOff.X;
        if (dir.X > 1e-3f && hip.X + dir.X * leg > maxX) len = MathF.Max(leg * 0.75f, (maxX - hip.X) / dir.X);
        var ankle = hip + dir * (len >= leg ? leg * 1.04f : len);
        float k = 1f / (b.Scale * b.Leg);
        return p with { RearFootX = ankle.X * k, RearFootY = (ankle.Y - b.AnkleHeight) * k };
    }
}
