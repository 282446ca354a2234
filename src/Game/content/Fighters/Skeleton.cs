using System.Numerics;

namespace KiClash.Game.Content.Fighters;

public enum HandShape : byte { Fist, Open, Chop, Relaxed }

public enum Expression : byte { Calm, Fierce, Shout, Hurt, Grin, Closed }

/// <summary>The limb whose swing leaves a motion trail on a strike frame.</summary>
public enum Trail : byte { None, LeadHand, RearHand, RearFoot }

/// <summary>
/// One key pose of the figure, in standard-figure pixels (a 230 px tall fighter) with y up and the
/// origin at the feet pivot. The figure faces +x. "Lead" limbs are the ones toward the opponent (far
/// side, drawn behind the body), "Rear" limbs the near side drawn in front. Angles are degrees,
/// positive = toward the facing direction (forward / clockwise on screen).
/// Legs and arms are placed by their end points (ankles absolute, hands relative to their shoulder)
/// and bent by two-bone IK, so feet stay planted while the hips move.
/// </summary>
public record struct Pose
{
    /// <summary>Hip centre (standing ≈ (0, 108)).</summary>
    public float HipX, HipY;
    /// <summary>Rotation of the whole body around the hips (0 upright, -90 lying on the back).</summary>
    public float Rot;
    /// <summary>Upper body lean over the pelvis; Chest bends the ribcage further.</summary>
    public float Lean, Chest;
    /// <summary>Head tilt (+ = chin down / forward).</summary>
    public float Head;
    /// <summary>Ankle positions (pivot space) and foot angles (+ = toes up).</summary>
    public float LeadFootX, LeadFootY, LeadFootA, RearFootX, RearFootY, RearFootA;
    /// <summary>Hand targets relative to the shoulder (unrotated axes) and hand tilt.</summary>
    public float LeadHandX, LeadHandY, LeadHandA, RearHandX, RearHandY, RearHandA;
    public HandShape LeadHand, RearHand;
    public Expression Face;
    /// <summary>Hair and cloth blown back by motion or energy (0 calm .. 1 storm).</summary>
    public float Wind;
    /// <summary>Chest expansion for breathing (-1..1).</summary>
    public float Breath;
    /// <summary>Bend elbows the other way (arms raised overhead).</summary>
    public bool LeadElbowUp, RearElbowUp;
    /// <summary>A strike frame's motion trail: which limb, and the arc it swept about its shoulder or hip
    /// (degrees, + = it came up from below, - = down from above, 0 = a straight thrust).</summary>
    public Trail Trail;
    public float TrailSweep;

    public static Pose Lerp(in Pose a, in Pose b, float t)
    {
        static float L(float x, float y, float t) => x + (y - x) * t;
        var r = new Pose
        {
            HipX = L(a.HipX, b.HipX, t), HipY = L(a.HipY, b.HipY, t), Rot = L(a.Rot, b.Rot, t),
            Lean = L(a.Lean, b.Lean, t), Chest = L(a.Chest, b.Chest, t), Head = L(a.Head, b.Head, t),
            LeadFootX = L(a.LeadFootX, b.LeadFootX, t), LeadFootY = L(a.LeadFootY, b.LeadFootY, t), LeadFootA = L(a.LeadFootA, b.LeadFootA, t),
            RearFootX = L(a.RearFootX, b.RearFootX, t), RearFootY = L(a.RearFootY, b.RearFootY, t), RearFootA = L(a.RearFootA, b.RearFootA, t),
            LeadHandX = L(a.LeadHandX, b.LeadHandX, t), LeadHandY = L(a.LeadHandY, b.LeadHandY, t), LeadHandA = L(a.LeadHandA, b.LeadHandA, t),
            RearHandX = L(a.RearHandX, b.RearHandX, t), RearHandY = L(a.RearHandY, b.RearHandY, t), RearHandA = L(a.RearHandA, b.RearHandA, t),
            Wind = L(a.Wind, b.Wind, t), Breath = L(a.Breath, b.Breath, t),
        };
        var near = t < 0.5f ? a : b;
        r.LeadHand = near.LeadHand; r.RearHand = near.RearHand; r.Face = near.Face;
        r.LeadElbowUp = near.LeadElbowUp; r.RearElbowUp = near.RearElbowUp;
        r.Trail = near.Trail; r.TrailSweep = near.TrailSweep;
        return r;
    }
}

/// <summary>Length factors of a physique's body parts against the standard figure.</summary>
public readonly record struct BodyShape(float Leg, float Torso, float Arm, float Head, float Waist)
{
    public static BodyShape Of(Physique p) => p switch
    {
        Physique.Lean => new(1.1f, 1.02f, 1.1f, 0.92f, 0.9f),
        Physique.Quick => new(0.88f, 0.9f, 0.9f, 1.16f, 1f),
        Physique.Heavy => new(0.86f, 1.1f, 1.02f, 0.86f, 1.12f),
        Physique.Slim => new(1.06f, 0.98f, 1f, 0.98f, 0.82f),
        Physique.Giant => new(0.98f, 1.14f, 1.14f, 0.8f, 1.08f),
        _ => new(1f, 1f, 1f, 1f, 1f),
    };
}

/// <summary>Body measures of one look in figure pixels (scaled from the standard figure).</summary>
public readonly struct Build
{
    public readonly float Scale;
    /// <summary>Leg and arm length factors of the physique: pose positions of the hips and feet scale with Leg, hand targets with Arm.</summary>
    public readonly float Leg, Arm;
    public readonly float Shin, Thigh, AnkleHeight, HipSpread, HipDrop;
    public readonly float Abdomen, ChestLength, Neck, HeadRx, HeadRy;
    public readonly float UpperArm, Forearm, ShoulderHalf, ShoulderDrop;
    public readonly float ThighR, KneeR, CalfR, AnkleR, FootLength;
    public readonly float UpperArmR, ElbowR, ForearmR, WristR, FistR;
    public readonly float HipHalf, WaistHalf, ChestHalf;
    public readonly float Muscle;

    public Build(FighterLook look)
    {
        float s = look.Height;
        Scale = s;
        float m = look.Muscle;
        float limb = look.LimbThickness * (1f + 0.32f * m);
        float width = look.ShoulderWidth;
        var shape = BodyShape.Of(look.Body);
        Leg = shape.Leg; Arm = shape.Arm;
        float torso = shape.Torso;
        Muscle = m;
        AnkleHeight = 8f * s * Leg;
        Shin = 50f * s * Leg;
        Thigh = 51f * s * Leg;
        HipSpread = 7f * s * width;
        HipDrop = 5f * s;
        Abdomen = 33f * s * torso;
        ChestLength = 39f * s * torso;
        Neck = 9f * s;
        // big builds get relatively smaller heads, which reads as "huge" rather than "zoomed"
        float head = (0.55f + 0.45f * s) * look.HeadSize * shape.Head;
        HeadRx = 17f * head;
        HeadRy = 18.6f * head;
        UpperArm = 42f * s * Arm;
        Forearm = 38f * s * Arm;
        ShoulderHalf = 27f * s * width * (1f + 0.12f * m);
        ShoulderDrop = 7f * s;
        ThighR = 11.8f * s * limb;
        KneeR = 8.2f * s * limb;
        CalfR = 8.8f * s * limb;
        AnkleR = 5.6f * s * look.LimbThickness;
        FootLength = 22f * s;
        UpperArmR = 8f * s * limb * (1f + 0.15f * m);
        ElbowR = 6f * s * limb;
        ForearmR = 6.8f * s * limb;
        WristR = 4.7f * s * look.LimbThickness;
        FistR = 6.4f * s * (0.8f + 0.2f * limb);
        HipHalf = 19f * s * (0.85f + 0.15f * width) * (1f + look.Girth * 0.4f);
        WaistHalf = 16.5f * s * (0.8f + 0.2f * width) * (1f + look.Girth) * shape.Waist;
        ChestHalf = 24.5f * s * width * (1f + 0.14f * m);
    }
}

/// <summary>Joint positions of a solved pose (figure pixels, y up, feet pivot at the origin).</summary>
public struct Rig
{
    public Pose Pose;
    public Vector2 Hip, Waist, Neck, HeadCentre;
    /// <summary>Radians, 0 upright, + forward.</summary>
    public float PelvisAngle, TorsoAngle, ChestAngle, HeadAngle;
    public Vector2 LeadShoulder, LeadElbow, LeadWrist, RearShoulder, RearElbow, RearWrist;
    public float LeadHandAngle, RearHandAngle;
    public Vector2 LeadHipJoint, LeadKnee, LeadAnkle, LeadToe, RearHipJoint, RearKnee, RearAnkle, RearToe;

    /// <summary>Centre of the lead and rear fist or palm.</summary>
    public readonly Vector2 LeadHandCentre(in Build b) => LeadWrist + Dir(LeadHandAngle) * (b.FistR * 0.9f);
    public readonly Vector2 RearHandCentre(in Build b) => RearWrist + Dir(RearHandAngle) * (b.FistR * 0.9f);

    /// <summary>Unit vector for an angle measured from "up", positive toward +x.</summary>
    public static Vector2 Up(float a) => new(MathF.Sin(a), MathF.Cos(a));
    /// <summary>Unit vector of a direction angle in ordinary math convention (radians from +x, counter-clockwise).</summary>
    public static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>Rotates v forward (clockwise) by a radians.</summary>
    public static Vector2 RotF(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    private const float Deg = MathF.PI / 180f;

    public static Rig Solve(in Build b, in Pose p)
    {
        var r = new Rig { Pose = p };
        float s = b.Scale;
        r.Hip = new Vector2(p.HipX * s, p.HipY * s * b.Leg);
        r.PelvisAngle = p.Rot * Deg;
        r.TorsoAngle = (p.Rot + p.Lean * 0.55f) * Deg;
        r.ChestAngle = (p.Rot + p.Lean + p.Chest) * Deg;
        r.HeadAngle = (p.Rot + p.Lean + p.Chest + p.Head) * Deg;
        r.Waist = r.Hip + Up(r.TorsoAngle) * b.Abdomen;
        r.Neck = r.Waist + Up(r.ChestAngle) * b.ChestLength;
        var headUp = Up(r.ChestAngle * 0.5f + r.HeadAngle * 0.5f);
        r.HeadCentre = r.Neck + headUp * (b.Neck + b.HeadRy * 0.78f);

        r.LeadShoulder = r.Neck + RotF(new Vector2(b.ShoulderHalf * 0.42f, -b.ShoulderDrop), r.ChestAngle);
        r.RearShoulder = r.Neck + RotF(new Vector2(-b.ShoulderHalf * 0.62f, -b.ShoulderDrop - 1f * s), r.ChestAngle);

        // arms: IK toward a target relative to the shoulder; elbows hang below the reach line
        var lt = r.LeadShoulder + new Vector2(p.LeadHandX, p.LeadHandY) * (s * b.Arm);
        var rt = r.RearShoulder + new Vector2(p.RearHandX, p.RearHandY) * (s * b.Arm);
        (r.LeadElbow, r.LeadWrist) = Ik(r.LeadShoulder, lt, b.UpperArm, b.Forearm, p.LeadElbowUp ? 1f : -1f);
        (r.RearElbow, r.RearWrist) = Ik(r.RearShoulder, rt, b.UpperArm, b.Forearm, p.RearElbowUp ? 1f : -1f);
        r.LeadHandAngle = Angle(r.LeadWrist - r.LeadElbow) + p.LeadHandA * Deg;
        r.RearHandAngle = Angle(r.RearWrist - r.RearElbow) + p.RearHandA * Deg;

        // legs: IK toward the ankles; knees bend forward
        r.LeadHipJoint = r.Hip + RotF(new Vector2(b.HipSpread, -b.HipDrop), r.PelvisAngle);
        r.RearHipJoint = r.Hip + RotF(new Vector2(-b.HipSpread, -b.HipDrop), r.PelvisAngle);
        float ls = s * b.Leg;
        var la = new Vector2(p.LeadFootX * ls, p.LeadFootY * ls + b.AnkleHeight);
        var ra = new Vector2(p.RearFootX * ls, p.RearFootY * ls + b.AnkleHeight);
        (r.LeadKnee, r.LeadAnkle) = Ik(r.LeadHipJoint, la, b.Thigh, b.Shin, 1f);
        (r.RearKnee, r.RearAnkle) = Ik(r.RearHipJoint, ra, b.Thigh, b.Shin, 1f);
        r.LeadToe = r.LeadAnkle + Dir(p.LeadFootA * Deg) * b.FootLength;
        r.RearToe = r.RearAnkle + Dir(p.RearFootA * Deg) * b.FootLength;
        return r;
    }

    public static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    /// <summary>Two-bone IK: the middle joint lies to the left (side +1) or right (-1) of root→target.</summary>
    public static (Vector2 mid, Vector2 end) Ik(Vector2 root, Vector2 target, float l1, float l2, float side)
    {
        var d = target - root;
        float dist = d.Length();
        var dir = dist > 1e-4f ? d / dist : new Vector2(0, -1);
        float min = MathF.Abs(l1 - l2) + 0.5f, max = (l1 + l2) * 0.999f;
        dist = Math.Clamp(dist, min, max);
        float a = (l1 * l1 - l2 * l2 + dist * dist) / (2f * dist);
        float h = MathF.Sqrt(MathF.Max(0f, l1 * l1 - a * a));
        var left = new Vector2(-dir.Y, dir.X);
        var mid = root + dir * a + left * (h * side);
        return (mid, root + dir * dist);
    }
}
