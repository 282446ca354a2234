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
/// The fight's animator states as key poses, shared by every fighter (builds scale them). Positions are
/// standard-figure pixels, y up, feet pivot at the origin; hands are relative to their shoulders.
/// </summary>
public static class FighterPoses
{
    private const HandShape Fist = HandShape.Fist, Open = HandShape.Open, Chop = HandShape.Chop, Relax = HandShape.Relaxed;

    /// <summary>Fighting stance: lead foot forward, fists up, weight low.</summary>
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

    public static readonly IReadOnlyList<ClipPlan> All = Build();

    public static readonly IReadOnlyList<string> States = All.Select(c => c.State).ToArray();

    private static ClipPlan[] Build()
    {
        var guard = Guard;
        var list = new List<ClipPlan>();

        // ---------------------------------------------------------------- intro and idle
        list.Add(new ClipPlan("Ready", 8, false, 4, Effector.RearHand,
        [
            Stand,
            Stand with { Lean = 12, Head = 10, LeadHandX = 22, LeadHandY = -34, RearHandX = 34, RearHandY = -30, LeadHand = Open, RearHand = Fist, Face = Expression.Closed },
            Stand with { Lean = 14, Head = 12, LeadHandX = 20, LeadHandY = -34, RearHandX = 32, RearHandY = -32, LeadHand = Open, RearHand = Fist, Face = Expression.Closed },
            guard with { HipY = 100, LeadFootX = 28, RearFootX = -30, LeadHandX = 30, LeadHandY = 4, RearHandX = 20, RearHandY = -8, Face = Expression.Shout, Wind = 0.3f },
            guard with { HipY = 102, LeadHandX = 38, LeadHandY = -2 },
            guard,
        ]) { Tweens = 0 });

        list.Add(new ClipPlan("Idle", 8, true, 0, Effector.LeadHand,
        [
            guard with { Breath = -1 },
            guard with { HipY = 102, Breath = 0, LeadHandY = -7.5f, RearHandY = -19 },
            guard with { HipY = 101, Breath = 1, LeadHandY = -8.5f, RearHandY = -20, Lean = 9 },
            guard with { HipY = 102, Breath = 0, LeadHandY = -7.5f, RearHandY = -19 },
        ]) { LoopFrames = 8 });

        // ---------------------------------------------------------------- locomotion
        var run = guard with { Lean = 22, Head = -14, HipY = 100, Face = Expression.Fierce, Wind = 0.5f };
        list.Add(new ClipPlan("Move", 14, true, 0, Effector.LeadHand,
        [
            run with { HipY = 98, LeadFootX = 34, LeadFootY = 0, LeadFootA = 12, RearFootX = -30, RearFootY = 10, RearFootA = -35, LeadHandX = -16, LeadHandY = -30, RearHandX = 34, RearHandY = -10 },
            run with { HipY = 94, LeadFootX = 12, LeadFootY = 0, RearFootX = -18, RearFootY = 30, RearFootA = -30, LeadHandX = 0, LeadHandY = -34, RearHandX = 20, RearHandY = -22 },
            run with { HipY = 102, LeadFootX = -14, LeadFootY = 4, LeadFootA = -20, RearFootX = 12, RearFootY = 26, RearFootA = 0, LeadHandX = 22, LeadHandY = -22, RearHandX = 0, RearHandY = -34 },
            run with { HipY = 106, LeadFootX = -28, LeadFootY = 12, LeadFootA = -40, RearFootX = 30, RearFootY = 8, RearFootA = 5, LeadHandX = 34, LeadHandY = -10, RearHandX = -16, RearHandY = -30 },
            run with { HipY = 98, LeadFootX = -30, LeadFootY = 10, LeadFootA = -35, RearFootX = 34, RearFootY = 0, RearFootA = 12, LeadHandX = 34, LeadHandY = -10, RearHandX = -16, RearHandY = -30 },
            run with { HipY = 94, LeadFootX = -18, LeadFootY = 30, LeadFootA = -30, RearFootX = 12, RearFootY = 0, LeadHandX = 20, LeadHandY = -22, RearHandX = 0, RearHandY = -34 },
            run with { HipY = 102, LeadFootX = 12, LeadFootY = 26, LeadFootA = 0, RearFootX = -14, RearFootY = 4, RearFootA = -20, LeadHandX = 0, LeadHandY = -34, RearHandX = 22, RearHandY = -22 },
            run with { HipY = 106, LeadFootX = 30, LeadFootY = 8, LeadFootA = 5, RearFootX = -28, RearFootY = 12, RearFootA = -40, LeadHandX = -16, LeadHandY = -30, RearHandX = 34, RearHandY = -10 },
        ]));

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
            guard with { HipY = 78, Lean = 26, Head = -12, LeadFootX = 28, RearFootX = -30, LeadHandX = 30, LeadHandY = -30, RearHandX = 16, RearHandY = -40, Wind = 0.3f },
            guard with { HipY = 90, Lean = 16, LeadHandX = 32, LeadHandY = -16, RearHandX = 22, RearHandY = -28 },
            guard,
        ]));

        // ---------------------------------------------------------------- charging
        var charge = new Pose
        {
            HipX = 0, HipY = 96, Lean = -4, Chest = -4, Head = -8,
            LeadFootX = 32, RearFootX = -34, RearFootA = 0,
            LeadHandX = -2, LeadHandY = -48, RearHandX = 2, RearHandY = -48,
            LeadHand = Fist, RearHand = Fist, Face = Expression.Shout, Wind = 0.8f, Breath = 1,
        };
        list.Add(new ClipPlan("PowerUpReady", 12, false, 3, Effector.BothHands,
        [
            guard,
            guard with { HipY = 98, Lean = 2, LeadHandX = 10, LeadHandY = -30, RearHandX = 12, RearHandY = -34, Face = Expression.Closed },
            charge with { HipY = 98, Wind = 0.4f, Face = Expression.Fierce },
            charge,
        ]));
        list.Add(new ClipPlan("PowerUp", 16, true, 0, Effector.BothHands,
        [
            charge,
            charge with { HipY = 95.5f, HipX = 0.8f, Chest = -5, Head = -10, LeadHandY = -49, RearHandY = -49, Wind = 0.95f },
            charge with { HipY = 96.5f, HipX = -0.8f, Chest = -3, Head = -7, Wind = 0.85f },
        ]) { LoopFrames = 6 });

        // ---------------------------------------------------------------- melee
        list.Add(new ClipPlan("Attack 1-1", 16, false, 2, Effector.LeadHand,
        [
            guard,
            guard with { Lean = 12, LeadHandX = 26, LeadHandY = -2, HipX = 3 },
            guard with { HipX = 8, Lean = 16, Head = -8, LeadFootX = 30, LeadHandX = 74, LeadHandY = 4, LeadHandA = 0, RearHandX = 22, RearHandY = -16, Face = Expression.Shout },
            guard with { HipX = 7, Lean = 15, Head = -8, LeadFootX = 30, LeadHandX = 70, LeadHandY = 3, RearHandX = 22, RearHandY = -16, Face = Expression.Fierce },
            guard with { HipX = 2, Lean = 10, LeadHandX = 40, LeadHandY = -4 },
        ]));
        list.Add(new ClipPlan("Attack 1-2", 16, false, 2, Effector.RearHand,
        [
            guard with { LeadHandX = 40, LeadHandY = -4 },
            guard with { HipX = 2, Lean = 6, RearHandX = 12, RearHandY = -20, LeadHandX = 30, LeadHandY = -10, RearFootA = -10 },
            guard with { HipX = 14, Lean = 18, Chest = 4, Head = -20, LeadFootX = 32, RearFootX = -20, RearFootY = 5, RearFootA = -30, RearHandX = 90, RearHandY = -2, LeadHandX = 8, LeadHandY = -26, Face = Expression.Shout },
            guard with { HipX = 13, Lean = 17, Chest = 4, Head = -20, LeadFootX = 32, RearFootX = -20, RearFootY = 5, RearFootA = -30, RearHandX = 86, RearHandY = -3, LeadHandX = 10, LeadHandY = -26, Face = Expression.Fierce },
            guard with { HipX = 4, Lean = 12, RearHandX = 34, RearHandY = -12 },
        ]));
        list.Add(new ClipPlan("Attack 1-3", 16, false, 3, Effector.RearFoot,
        [
            guard,
            guard with { HipX = 4, HipY = 100, Lean = -2, RearFootX = -8, RearFootY = 28, RearFootA = -30, LeadHandX = 26, LeadHandY = -2, RearHandX = 12, RearHandY = -10 },
            guard with { HipX = 0, HipY = 106, Lean = -12, Head = -2, LeadFootX = 10, RearFootX = 40, RearFootY = 72, RearFootA = 30, LeadHandX = 20, LeadHandY = -4, RearHandX = -20, RearHandY = -20, Wind = 0.3f },
            guard with { HipX = -4, HipY = 108, Lean = -24, Chest = -6, Head = 6, LeadFootX = 6, RearFootX = 104, RearFootY = 104, RearFootA = 40, LeadHandX = 24, LeadHandY = 2, RearHandX = -36, RearHandY = -10, Face = Expression.Shout, Wind = 0.4f },
            guard with { HipX = -3, HipY = 107, Lean = -22, Chest = -5, Head = 5, LeadFootX = 6, RearFootX = 100, RearFootY = 100, RearFootA = 40, LeadHandX = 24, LeadHandY = 0, RearHandX = -34, RearHandY = -12, Face = Expression.Fierce },
            guard with { HipX = 2, HipY = 102, Lean = 2, RearFootX = -10, RearFootY = 24, RearFootA = -30 },
        ]));
        list.Add(new ClipPlan("Attack 1-4", 14, false, 3, Effector.RearHand,
        [
            guard,
            guard with { HipX = 2, HipY = 82, Lean = 20, Head = -10, LeadFootX = 28, RearFootX = -30, RearHandX = 6, RearHandY = -40, LeadHandX = 26, LeadHandY = -10, Face = Expression.Fierce },
            guard with { HipX = 8, HipY = 112, Lean = -4, Head = -14, LeadFootX = 24, LeadFootY = 12, LeadFootA = -30, RearFootX = -16, RearFootY = 2, RearFootA = -40, RearHandX = 44, RearHandY = 34, LeadHandX = 6, LeadHandY = -28, Face = Expression.Shout, Wind = 0.5f },
            guard with { HipX = 12, HipY = 122, Lean = -10, Chest = -6, Head = -18, LeadFootX = 26, LeadFootY = 34, LeadFootA = -10, RearFootX = -12, RearFootY = 8, RearFootA = -50, RearHandX = 26, RearHandY = 76, RearElbowUp = false, LeadHandX = -6, LeadHandY = -30, Face = Expression.Shout, Wind = 0.7f },
            guard with { HipX = 11, HipY = 118, Lean = -8, Chest = -5, Head = -16, LeadFootX = 26, LeadFootY = 26, LeadFootA = -10, RearFootX = -12, RearFootY = 4, RearFootA = -50, RearHandX = 22, RearHandY = 72, LeadHandX = -4, LeadHandY = -30, Face = Expression.Fierce, Wind = 0.5f },
            guard with { HipX = 4, HipY = 96, Lean = 12 },
        ]));
        var jabOut = guard with { HipX = 8, Lean = 16, Head = -8, LeadFootX = 30, LeadHandX = 72, LeadHandY = 6, RearHandX = 18, RearHandY = -16, Face = Expression.Shout };
        var crossOut = guard with { HipX = 12, Lean = 17, Chest = 4, Head = -18, LeadFootX = 32, RearFootX = -22, RearFootY = 4, RearFootA = -25, RearHandX = 86, RearHandY = -2, LeadHandX = 6, LeadHandY = -22, Face = Expression.Shout };
        list.Add(new ClipPlan("Combo", 20, true, 1, Effector.BothHands,
        [
            guard with { HipX = 6, Lean = 14, LeadHandX = 30, RearHandX = 24 },
            jabOut with { LeadHandY = 14 },
            guard with { HipX = 8, Lean = 16, LeadHandX = 28, RearHandX = 30, RearHandY = -8 },
            crossOut with { RearHandY = -8 },
            guard with { HipX = 6, Lean = 14, LeadHandX = 34, RearHandX = 22 },
            jabOut with { LeadHandY = -6 },
            guard with { HipX = 8, Lean = 16, LeadHandX = 28, RearHandX = 30, RearHandY = -8 },
            crossOut with { RearHandY = 4 },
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

        list.Add(new ClipPlan("Forward_Shot", 16, false, 2, Effector.LeadHand,
        [
            guard,
            guard with { HipX = -2, Lean = 2, LeadHandX = 14, LeadHandY = -12, LeadHand = Open, LeadHandA = 60, Face = Expression.Fierce },
            guard with { HipX = 8, Lean = 16, Head = -10, LeadFootX = 32, LeadHandX = 76, LeadHandY = 6, LeadHand = Open, LeadHandA = 85, RearHandX = 16, RearHandY = -20, Face = Expression.Shout, Wind = 0.4f },
            guard with { HipX = 7, Lean = 15, Head = -10, LeadFootX = 32, LeadHandX = 72, LeadHandY = 6, LeadHand = Open, LeadHandA = 85, RearHandX = 16, RearHandY = -20, Face = Expression.Fierce, Wind = 0.2f },
            guard with { HipX = 2, Lean = 10, LeadHandX = 40, LeadHandY = -4 },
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

        var fireL = guard with { HipX = 8, HipY = 98, Lean = 14, Head = -10, LeadFootX = 32, RearFootX = -30, LeadHandX = 74, LeadHandY = 8, LeadHand = Open, LeadHandA = 85, RearHandX = 18, RearHandY = -12, RearHand = Open, RearHandA = 60, Face = Expression.Shout, Wind = 0.5f };
        var fireR = guard with { HipX = 12, HipY = 98, Lean = 20, Chest = 4, Head = -10, LeadFootX = 32, RearFootX = -26, RearFootY = 2, RearFootA = -15, RearHandX = 86, RearHandY = -2, RearHand = Open, RearHandA = 85, LeadHandX = 14, LeadHandY = -16, LeadHand = Open, LeadHandA = 60, Face = Expression.Shout, Wind = 0.5f };
        list.Add(new ClipPlan("MultiFire", 18, true, 1, Effector.BothHands,
        [
            fireL with { LeadHandX = 30, LeadHandY = -6, HipX = 6 },
            fireL,
            fireR with { RearHandX = 34, RearHandY = -6, HipX = 8 },
            fireR,
            fireL with { LeadHandX = 32, LeadHandY = 2, HipX = 6 },
            fireL with { LeadHandY = 18 },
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

        // ---------------------------------------------------------------- being hit
        list.Add(new ClipPlan("Hurt", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -4, Lean = -4, Head = -16, LeadHandX = 26, LeadHandY = -2, RearHandX = 16, RearHandY = -12, Face = Expression.Hurt },
            guard with { HipX = -8, HipY = 100, Lean = -18, Chest = -8, Head = -28, LeadFootX = 20, RearFootX = -30, LeadHandX = 20, LeadHandY = 8, RearHandX = -18, RearHandY = -16, LeadHand = Open, RearHand = Open, Face = Expression.Hurt, Wind = -0.4f },
            guard with { HipX = -4, HipY = 101, Lean = -8, Head = -14, LeadHandX = 28, LeadHandY = -6, RearHandX = 12, RearHandY = -18, Face = Expression.Hurt },
        ]));
        list.Add(new ClipPlan("Hurt 2", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -4, Lean = 22, Head = 10, Face = Expression.Hurt },
            guard with { HipX = -10, HipY = 92, Lean = 42, Chest = 10, Head = 16, LeadFootX = 20, RearFootX = -32, LeadHandX = 14, LeadHandY = -36, RearHandX = 24, RearHandY = -30, LeadHand = Relax, RearHand = Fist, Face = Expression.Hurt, Wind = -0.3f },
            guard with { HipX = -6, HipY = 96, Lean = 28, Chest = 4, Head = 8, LeadHandX = 20, LeadHandY = -26, RearHandX = 26, RearHandY = -22, Face = Expression.Hurt },
        ]));
        list.Add(new ClipPlan("Hurt 3", 12, false, 1, Effector.Head,
        [
            guard with { HipX = -6, Lean = -10, Head = 12, Face = Expression.Hurt },
            guard with { HipX = -14, HipY = 96, Rot = -14, Lean = -16, Chest = -6, Head = 20, LeadFootX = 26, LeadFootY = 6, LeadFootA = -20, RearFootX = -34, LeadHandX = 40, LeadHandY = 26, RearHandX = -34, RearHandY = 10, LeadHand = Open, RearHand = Open, Face = Expression.Hurt, Wind = -0.6f },
            guard with { HipX = -8, HipY = 98, Rot = -6, Lean = -8, Head = 6, LeadHandX = 30, LeadHandY = 4, RearHandX = 4, RearHandY = -16, Face = Expression.Hurt },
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
}
