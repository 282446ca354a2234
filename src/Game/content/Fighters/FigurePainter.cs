using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Fighters;

/// <summary>
/// Paints one fighter in one solved pose: ink-outlined, two-tone cel-shaded parts, back to front
/// (cape, tail, back hair, lead arm, lead leg, body, rear leg, belt, head, rear arm), then a heavier
/// silhouette line and, for glowing forms, a rim of aura colour. Figure space is y up with the feet
/// pivot at the origin; set the canvas transform with <see cref="FigureTransform"/>.
/// One painter per canvas (per worker thread); looks and poses are read-only inputs.
/// </summary>
public sealed partial class FigurePainter
{
    private readonly Toon t;
    private Canvas C => t.Canvas;
    private FighterLook look = null!;
    private Build b;
    private Rig r;
    private Palette pal;
    /// <summary>Frame number for cloth and hair flutter (deterministic).</summary>
    private int phase;

    public FigurePainter(Canvas canvas) { t = new Toon(canvas); }

    /// <summary>Transform from figure space (y up, feet at the origin) to canvas pixels.</summary>
    public static Matrix3x2 FigureTransform(float pivotX, float pivotY, float pixelsPerFigureUnit = 1f) =>
        Matrix3x2.CreateScale(pixelsPerFigureUnit, -pixelsPerFigureUnit) * Matrix3x2.CreateTranslation(pivotX, pivotY);

    /// <summary>Ready-made colours of a look.</summary>
    private readonly struct Palette
    {
        public readonly Color Skin, SkinShade, Hair, Top, Trim, Under, Trousers, Belt, Boots, Band, Ink, Mouth, White;
        public Palette(FighterLook l)
        {
            Skin = l.Skin; SkinShade = Shading.Shadow(l.Skin, 0.34f);
            Hair = l.HairColor; Top = l.TopColor; Trim = l.TrimColor; Under = l.Undershirt;
            Trousers = l.Trousers; Belt = l.Belt; Boots = l.Boots; Band = l.Wristbands ?? l.TopColor;
            Ink = Color.FromHex("#17121f");
            Mouth = Color.FromHex("#5a1a22");
            White = Color.FromHex("#fbf8f2");
        }
    }

    /// <summary>Paints a look in a pose. <paramref name="frame"/> only drives flutter of cloth and hair.</summary>
    public void Paint(FighterLook look, in Pose pose, int frame, bool silhouetteLine = true)
    {
        this.look = look;
        b = new Build(look);
        r = Rig.Solve(b, pose);
        pal = new Palette(look);
        phase = frame;
        float k = C.TransformScale;
        t.InkWidth = 1.55f * MathF.Max(0.85f, b.Scale);
        t.ShadeAmount = 0.34f;

        if (look.Cape is Color cape) Cape(cape);
        if (look.Tail is Color tail) Tail(tail);
        HairBack();
        LeadArm();
        Leg(lead: true);
        Body();
        Leg(lead: false);
        Belt();
        Head();
        RearArm();

        if (silhouetteLine && !t.Measuring)
        {
            C.Outline(1.1f * k * MathF.Max(0.9f, b.Scale), pal.Ink);
            if (look.Form > 1 || look.GlowingEyes)
                C.Outline(1.3f * k, look.AuraColor.WithAlpha(0.55f + 0.15f * look.Form));
        }
        // the trail goes on top, unlined: a streak of light where the striking limb has just been
        MotionTrail();
    }

    /// <summary>
    /// The motion trail of a strike frame: speed lines behind a straight thrust, or a crescent along the arc
    /// a swing swept about its shoulder or hip, thick at the fist or foot and thinning out behind it.
    /// </summary>
    private void MotionTrail()
    {
        var p = r.Pose;
        Vector2 root, tip;
        switch (p.Trail)
        {
            case Trail.LeadHand: root = r.LeadShoulder; tip = r.LeadHandCentre(b); break;
            case Trail.RearHand: root = r.RearShoulder; tip = r.RearHandCentre(b); break;
            case Trail.RearFoot: root = r.RearHipJoint; tip = Vector2.Lerp(r.RearAnkle, r.RearToe, 0.6f); break;
            default: return;
        }
        var d = tip - root;
        float rad = d.Length();
        if (rad < 1f) return;
        var core = Shading.Mix(pal.White, look.AuraColor, 0.25f);
        var edge = look.AuraColor;
        float w = (p.Trail == Trail.RearFoot ? b.CalfR : b.FistR) * 1.9f;
        if (MathF.Abs(p.TrailSweep) < 1f)
        {
            var u = d / rad;
            var n = Perp(u);
            for (int i = -1; i <= 1; i++)
            {
                var a = tip - u * (b.FistR * 1.6f) + n * (i * b.FistR * 1.05f);
                var e = a - u * (rad * (0.75f - 0.18f * MathF.Abs(i)));
                Span<Vector2> line = [a, e];
                t.Taper(line, 3.2f * S, 0.4f * S, (i == 0 ? core : edge).WithAlpha(0.8f));
            }
            return;
        }
        const int steps = 14;
        float a0 = MathF.Atan2(d.Y, d.X), sweep = p.TrailSweep * MathF.PI / 180f;
        Span<Vector2> outer = stackalloc Vector2[steps + 1];
        Span<Vector2> crescent = stackalloc Vector2[2 * (steps + 1)];
        for (int i = 0; i <= steps; i++)
        {
            float f = (float)i / steps;
            // start a little behind the limb so the trail does not cover the fist or foot
            float ang = a0 - sweep * (0.06f + 0.94f * f);
            float width = w * (1f - f) * (1f - f * 0.3f);
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            outer[i] = root + dir * (rad + width * 0.35f);
            crescent[i] = outer[i];
            crescent[2 * steps + 1 - i] = root + dir * (rad - width);
        }
        t.Flat(crescent, edge.WithAlpha(0.55f), smooth: false);
        t.Taper(outer, 2.6f * S, 0.3f * S, core.WithAlpha(0.85f));
    }

    /// <summary>Outline and glow widths added around the parts by <see cref="Paint"/>, figure units.</summary>
    private static float SilhouetteMargin(FighterLook look, float scale) =>
        1.1f * MathF.Max(0.9f, scale) + (look.Form > 1 || look.GlowingEyes ? 1.3f : 0f) + 1.5f;

    /// <summary>
    /// Exact bounds (figure units: min x, min y, max x, max y) of everything <see cref="Paint"/> draws for
    /// this pose and frame, found by running the same geometry without painting a pixel.
    /// </summary>
    public static (float minX, float minY, float maxX, float maxY) EstimateBounds(FighterLook look, in Pose pose, int frame = 0)
    {
        var painter = Measurer.Value!;
        painter.t.ResetBounds();
        painter.Paint(look, pose, frame);
        var (a, b, c, d) = painter.t.Bounds;
        float m = SilhouetteMargin(look, look.Height);
        return (a - m, b - m, c + m, d + m);
    }

    /// <summary>
    /// One measuring painter per thread, kept: a fighter's frames are measured by the hundred as its art is laid
    /// out, and a painter made for each frame left its paths and buffers behind (about 10 MB of garbage for
    /// a fight's fighters and forms, which the collector, not running during a scene load, kept resident).
    /// </summary>
    private static readonly ThreadLocal<FigurePainter> Measurer = new(() => new FigurePainter(new Canvas(1, 1)) { t = { Measuring = true } });

    private float S => b.Scale;

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    private static Vector2 Along(Vector2 a, Vector2 b, float f) => a + (b - a) * f;

    // ------------------------------------------------------------------ body

    private void Body()
    {
        var pu = Rig.Up(r.PelvisAngle);
        var pr = -Perp(pu);          // pelvis right (front)
        var tu = Rig.Up(r.TorsoAngle);
        var tr = -Perp(tu);
        var cu = Rig.Up(r.ChestAngle);
        var cr = -Perp(cu);
        float breath = 1f + r.Pose.Breath * 0.035f;
        float ch = b.ChestHalf * breath;
        var H = r.Hip; var W = r.Waist; var N = r.Neck;
        var chestMid = W + cu * (b.ChestLength * 0.42f);
        float crotch = 15f * S;

        Span<Vector2> o =
        [
            H + pr * (b.HipHalf * 0.95f) - pu * crotch,           // front hip (upper thigh)
            H + pr * (b.HipHalf * 1.02f) + pu * (2f * S),
            W + tr * (b.WaistHalf * 1.0f),
            chestMid + cr * (ch * 1.0f),                            // pec
            N + cr * (ch * 0.78f) - cu * (5f * S),                   // front shoulder
            N + cr * (6f * S) + cu * (2.5f * S),                     // neck
            N - cr * (8f * S) + cu * (2.5f * S),
            N - cr * (ch * 1.06f) - cu * (4f * S),                   // rear shoulder (near side)
            chestMid - cr * (ch * 0.98f) - cu * (2f * S),          // lat
            W - tr * (b.WaistHalf * 0.96f),
            H - pr * (b.HipHalf * 1.05f) + pu * (1f * S),
            H - pr * (b.HipHalf * 0.92f) - pu * crotch,
            H - pu * (crotch * 1.15f),
        ];

        // colour zones: above and below the belt line
        var beltY = W - tu * (4f * S);
        float big = 200f * S;
        var upper = new[] { beltY - tr * big, beltY + tr * big, beltY + tr * big + tu * big, beltY - tr * big + tu * big };
        var lower = new[] { beltY - tr * big, beltY + tr * big, beltY + tr * big - tu * big, beltY - tr * big - tu * big };
        Color topCol = look.Top switch
        {
            TopKind.Bare => pal.Skin,
            TopKind.Armour => pal.Under,
            _ => pal.Top,
        };
        Color lowCol = look.Top == TopKind.Gi ? pal.Top : pal.Trousers;
        t.Zoned(o, 4.5f * S, [new Toon.Zone(upper, topCol), new Toon.Zone(lower, lowCol)]);

        t.BeginInside();
        // the gi skirt hangs over the trousers, open at the front
        if (look.Top == TopKind.Gi)
            t.Line([beltY + tr * (b.WaistHalf * 0.3f), H + pr * (b.HipHalf * 0.2f) - pu * (crotch * 1.1f)], 1.2f * S);
        TorsoDetails(H, W, N, pu, pr, tu, tr, cu, cr, ch, chestMid);
        t.EndInside();
    }

    private void TorsoDetails(Vector2 H, Vector2 W, Vector2 N, Vector2 pu, Vector2 pr, Vector2 tu, Vector2 tr, Vector2 cu, Vector2 cr, float ch, Vector2 chestMid)
    {
        float s = S;
        var shade = Shading.Shadow(look.Top == TopKind.Bare ? pal.Skin : pal.Top, 0.45f);
        switch (look.Top)
        {
            case TopKind.Bare:
            {
                var skinLine = Shading.Shadow(pal.Skin, 0.55f);
                // pecs
                var pecC = chestMid + cu * (5f * s);
                t.Taper([pecC - cr * (ch * 0.85f) , pecC - cr * (ch * 0.2f) - cu * (5f * s), pecC + cr * (ch * 0.15f) - cu * (3f * s), pecC + cr * (ch * 0.75f)], 1.8f * s, 0.6f * s, skinLine);
                t.Line(pecC - cu * (3f * s), pecC + cu * (8f * s), 1.0f * s, skinLine);
                // abs
                var absTop = chestMid - cu * (8f * s);
                for (int i = 0; i < 3; i++)
                {
                    var c0 = Along(absTop, W - tu * (6f * s), i / 3f);
                    t.Line(c0 - cr * (5f * s), c0 + cr * (5f * s), 0.9f * s, skinLine);
                }
                t.Line(absTop, W - tu * (8f * s), 0.9f * s, skinLine);
                // obliques
                t.Taper([W + tr * (b.WaistHalf * 0.85f) + tu * (14f * s), W + tr * (b.WaistHalf * 0.6f) - tu * (2f * s)], 1.2f * s, 0.4f * s, skinLine);
                break;
            }
            case TopKind.Gi:
            case TopKind.Vest:
            {
                // V collar showing the undershirt, lapels crossing to the belt
                var nf = N + cr * (5f * s) + cu * (2f * s);
                var nb = N - cr * (8f * s) + cu * (2f * s);
                var vTip = W + tr * (b.WaistHalf * 0.25f) + tu * (6f * s);
                t.Flat([nb, nf, vTip], look.Top == TopKind.Vest ? pal.Skin : pal.Under, smooth: false);
                if (look.Top == TopKind.Vest || look.Muscle > 0.55f)
                {
                    var skinLine = Shading.Shadow(pal.Skin, 0.5f);
                    t.Line(N - cr * (2f * s) - cu * (6f * s), N - cr * (1f * s) - cu * (16f * s), 0.9f * s, skinLine);
                }
                // lapel bands
                var lapel = Shading.Shadow(pal.Top, 0.12f);
                t.Taper([nb - cr * (1.5f * s), Along(nb, vTip, 0.5f) - cr * (3.5f * s), vTip], 5.5f * s, 3f * s, lapel);
                t.Line([nb, Along(nb, vTip, 0.5f) - cr * (1f * s), vTip], 1.1f * s);
                t.Line([nf, Along(nf, vTip, 0.5f) + cr * (0.5f * s), vTip], 1.1f * s);
                // a fold line on the lit side
                t.Line(chestMid + cr * (ch * 0.55f) + cu * (2f * s), W + tr * (b.WaistHalf * 0.7f) + tu * (3f * s), 0.9f * s, shade);
                break;
            }
            case TopKind.Tunic:
            {
                var nf = N + cr * (6f * s) + cu * (3f * s);
                var nb = N - cr * (8f * s) + cu * (3f * s);
                // high collar and a diagonal closure with buttons
                t.Flat([nb - cu * (1f * s), nf - cu * (1f * s), nf - cu * (6f * s), nb - cu * (6f * s)], pal.Trim, smooth: false);
                var c0 = N + cr * (5f * s) - cu * (6f * s);
                var c1 = W + tr * (b.WaistHalf * 0.55f) + tu * (5f * s);
                t.Line(c0, c1, 2.6f * s, pal.Trim);
                for (int i = 0; i < 3; i++) t.FlatCircle(Along(c0, c1, 0.2f + i * 0.3f) - cr * (3.5f * s), 1.4f * s, Shading.Light(pal.Trim, 0.5f));
                t.Line(chestMid - cr * (ch * 0.45f), W - tr * (b.WaistHalf * 0.3f) + tu * (3f * s), 0.9f * s, shade);
                break;
            }
            case TopKind.Armour:
                break;
        }

        if (look.ArmourPlates is Color plate)
        {
            var top = N - cu * (3f * s);
            var bot = W + tu * (8f * s);
            Span<Vector2> pts =
            [
                top - cr * (ch * 0.95f), top + cr * (ch * 0.8f), Along(top, bot, 0.55f) + cr * (ch * 1.02f),
                bot + cr * (b.WaistHalf * 0.75f), bot - tu * (2f * s), bot - cr * (b.WaistHalf * 0.8f), Along(top, bot, 0.55f) - cr * (ch * 1.0f)
            ];
            t.Polygon(pts, plate, 3.5f * s);
            t.BeginInside();
            var hl = Shading.Light(plate, 0.55f);
            t.Line(top + cr * (ch * 0.1f) - cu * (4f * s), Along(top, bot, 0.5f) + cr * (ch * 0.55f), 1.6f * s, hl);
            t.Line(Along(top, bot, 0.62f) - cr * (ch * 0.8f), Along(top, bot, 0.62f) + cr * (ch * 0.9f), 1.0f * s, Shading.Shadow(plate, 0.5f));
            t.EndInside();
            // collar ring
            t.Capsule(N - cr * (7f * s) + cu * (1f * s), N + cr * (5f * s) + cu * (1f * s), 2.6f * s, 2.6f * s, look.TrimColor);
        }

        if (look.Emblem is Color em)
        {
            var ec = Along(N, W, 0.32f) + cr * (ch * 0.45f);
            t.Circle(ec, 5.2f * s, pal.White, 0.2f, 1.1f * s);
            t.FlatCircle(ec, 3.8f * s, em);
            // a small four-point star mark
            var d = 3f * s;
            t.Flat([ec + new Vector2(0, d), ec + new Vector2(d * 0.3f, d * 0.3f), ec + new Vector2(d, 0), ec + new Vector2(d * 0.3f, -d * 0.3f),
                           ec + new Vector2(0, -d), ec + new Vector2(-d * 0.3f, -d * 0.3f), ec + new Vector2(-d, 0), ec + new Vector2(-d * 0.3f, d * 0.3f)], pal.White, smooth: false);
        }
    }

    private void Belt()
    {
        var tu = Rig.Up(r.TorsoAngle);
        var tr = -Perp(tu);
        var c = r.Waist - tu * (4f * S);
        float hw = b.WaistHalf * 1.06f, hh = 3.6f * S;
        if (look.Top == TopKind.Armour && look.ArmourPlates == null) hh = 2.8f * S;
        Span<Vector2> pts = [c - tr * hw + tu * hh, c + tr * hw + tu * hh, c + tr * hw - tu * hh, c - tr * hw - tu * hh];
        t.Polygon(pts, pal.Belt, 2f * S, smooth: false, ink: 1.2f * S);
        // knot and tails on the front side, swinging with the wind
        float wind = r.Pose.Wind;
        float sway = MathF.Sin(phase * 0.9f) * 2f * S;
        var knot = c + tr * (hw * 0.45f);
        var down = -tu;
        var back = new Vector2(-1, 0);
        var tail1 = knot + down * (18f * S) + back * (wind * 14f * S) + new Vector2(sway, 0) + tr * (3f * S);
        var tail2 = knot + down * (15f * S) + back * (wind * 16f * S + 4f * S) - new Vector2(sway * 0.6f, 0);
        t.Capsule(knot, tail2, 2.6f * S, 2.2f * S, Shading.Shadow(pal.Belt, 0.15f), 0.3f, 1.1f * S);
        t.Capsule(knot, tail1, 2.8f * S, 2.4f * S, pal.Belt, 0.3f, 1.1f * S);
        t.Ellipse(knot, 3.8f * S, 3.2f * S, 0, pal.Belt, 0.3f, 1.1f * S);
    }

    // ------------------------------------------------------------------ legs

    private void Leg(bool lead)
    {
        var hip = lead ? r.LeadHipJoint : r.RearHipJoint;
        var knee = lead ? r.LeadKnee : r.RearKnee;
        var ankle = lead ? r.LeadAnkle : r.RearAnkle;
        var toe = lead ? r.LeadToe : r.RearToe;
        float far = lead ? 0.86f : 1f;                      // the far leg reads a touch darker
        Color trousers = lead ? Shading.Brightness(pal.Trousers, far) : pal.Trousers;
        Color boots = lead ? Shading.Brightness(pal.Boots, far) : pal.Boots;

        bool baggy = look.Top != TopKind.Armour;
        float bag = baggy ? 1.16f : 1.03f;
        // thigh and shin in one piece of trouser cloth
        var bootTop = Along(ankle, knee, 0.42f);
        t.Capsule2(hip, knee, bootTop, b.ThighR * bag, b.KneeR * (baggy ? 1.22f : 1.04f), b.CalfR * (baggy ? 1.12f : 1.0f), trousers);
        t.BeginInside();
        var kd = Vector2.Normalize(knee - hip);
        var sd = Vector2.Normalize(bootTop - knee);
        if (baggy)
        {
            // folds where the cloth gathers at the knee and into the boot
            t.Line(Along(hip, knee, 0.55f) + Perp(kd) * (b.ThighR * 0.5f), knee + Perp(kd) * (b.KneeR * 0.2f), 0.9f * S, Shading.Shadow(trousers, 0.5f));
            t.Line(knee - Perp(sd) * (b.KneeR * 0.6f), Along(knee, bootTop, 0.6f) - Perp(sd) * (b.KneeR * 0.1f), 0.9f * S, Shading.Shadow(trousers, 0.5f));
        }
        else
        {
            t.Line(knee + Perp(kd) * (b.KneeR * 0.8f), knee - Perp(kd) * (b.KneeR * 0.3f), 0.9f * S, Shading.Shadow(trousers, 0.5f));
        }
        t.EndInside();
        // boot shaft and foot
        t.Capsule(bootTop, ankle, b.CalfR * 1.02f, b.AnkleR * 1.15f, boots, 0.45f);
        Foot(ankle, toe, boots);
        // boot cuff
        var ax = Vector2.Normalize(knee - ankle);
        var px = Perp(ax);
        float cw = b.CalfR * 1.12f;
        t.Polygon([bootTop + px * cw + ax * (2.2f * S), bootTop - px * cw + ax * (2.2f * S), bootTop - px * cw - ax * (2.2f * S), bootTop + px * cw - ax * (2.2f * S)],
            Shading.Light(boots, 0.25f), 1.2f * S, smooth: false, ink: 1.2f * S);
    }

    private void Foot(Vector2 ankle, Vector2 toe, Color col)
    {
        var f = toe - ankle;
        float len = f.Length();
        var d = len > 0.01f ? f / len : new Vector2(1, 0);
        var up = Perp(d);   // toward the shin
        float h = 7.5f * S;
        Span<Vector2> pts =
        [
            ankle - d * (7f * S) + up * (4f * S),
            ankle - d * (7.5f * S) - up * (h * 0.75f),
            ankle + d * (len * 0.7f) - up * (h * 0.8f),
            toe + d * (3f * S) - up * (h * 0.55f),
            toe + d * (1f * S) + up * (0.5f * S),
            ankle + d * (len * 0.45f) + up * (3.5f * S),
            ankle + up * (6f * S),
        ];
        t.Polygon(pts, col, 2.2f * S);
        t.BeginInside();
        // sole
        t.Line(ankle - d * (8f * S) - up * (h * 0.72f), toe + d * (4f * S) - up * (h * 0.52f), 2.4f * S, Shading.Shadow(col, 0.55f));
        t.EndInside();
    }

    // ------------------------------------------------------------------ arms

    private void LeadArm() => Arm(lead: true);
    private void RearArm() => Arm(lead: false);

    private void Arm(bool lead)
    {
        var sh = lead ? r.LeadShoulder : r.RearShoulder;
        var el = lead ? r.LeadElbow : r.RearElbow;
        var wr = lead ? r.LeadWrist : r.RearWrist;
        float handAngle = lead ? r.LeadHandAngle : r.RearHandAngle;
        var hand = lead ? r.Pose.LeadHand : r.Pose.RearHand;
        float far = lead ? 0.88f : 1f;
        Color skin = lead ? Shading.Brightness(pal.Skin, far) : pal.Skin;

        bool longSleeve = look.Top is TopKind.Armour or TopKind.Tunic;
        bool shortSleeve = look.Top == TopKind.Gi;
        Color sleeve = look.Top == TopKind.Armour ? pal.Under : pal.Top;
        if (lead) sleeve = Shading.Brightness(sleeve, far);

        // upper arm with a deltoid cap rounding the shoulder, in one ink line; a fairly straight arm takes
        // its forearm into the same piece, so the elbow shows no seam (a sharply bent one keeps the forearm's
        // own line, which reads where it crosses the upper arm)
        Color upperCol = longSleeve ? sleeve : skin;
        Color foreCol = longSleeve ? sleeve : skin;
        var ax0 = Vector2.Normalize(el - sh);
        var deltoid = sh + ax0 * (b.UpperArmR * 0.35f) + new Vector2(0, 1.5f * S);
        float bend = MathF.Acos(Math.Clamp(Vector2.Dot(ax0, Vector2.Normalize(wr - el)), -1f, 1f)) * 180f / MathF.PI;
        bool oneLine = bend < 80f;
        t.Limb(deltoid, b.UpperArmR * (1.1f + 0.06f * b.Muscle), sh, el, oneLine ? wr : null, b.UpperArmR, b.ElbowR, b.ForearmR, b.WristR, upperCol);
        if (!longSleeve && b.Muscle > 0.3f)
        {
            // biceps bulge on the inner side
            var ax = Vector2.Normalize(el - sh);
            var mid = Along(sh, el, 0.45f) - Perp(ax) * (b.UpperArmR * 0.15f);
            t.BeginInside();
            t.Taper([Along(sh, el, 0.2f) + Perp(ax) * (b.UpperArmR * 0.55f), mid + Perp(ax) * (b.UpperArmR * 0.5f), Along(sh, el, 0.8f) + Perp(ax) * (b.UpperArmR * 0.35f)], 0.3f * S, 1.2f * S, Shading.Shadow(skin, 0.5f));
            t.EndInside();
        }
        if (shortSleeve)
        {
            var end = Along(sh, el, 0.55f);
            t.Capsule(sh, end, b.UpperArmR * 1.3f, b.UpperArmR * 1.18f, sleeve);
            t.BeginInside();
            t.Line(Along(sh, end, 0.85f) + Perp(Vector2.Normalize(end - sh)) * (b.UpperArmR * 0.5f), end - Perp(Vector2.Normalize(end - sh)) * (b.UpperArmR * 0.7f), 0.9f * S, Shading.Shadow(sleeve, 0.45f));
            t.EndInside();
        }
        if (!oneLine) t.Capsule(el, wr, b.ForearmR, b.WristR, foreCol);
        if (look.Wristbands is Color band)
        {
            var bandCol = lead ? Shading.Brightness(band, far) : band;
            t.Capsule(Along(el, wr, 0.58f), Along(el, wr, 0.97f), b.ForearmR * 1.02f + 1.2f * S, b.WristR + 1.6f * S, bandCol, 0.4f, 1.3f * S);
        }
        else if (longSleeve)
        {
            t.Capsule(Along(el, wr, 0.82f), Along(el, wr, 0.98f), b.WristR + 1.8f * S, b.WristR + 1.6f * S, lead ? Shading.Brightness(pal.Trim, far) : pal.Trim, 0.4f, 1.2f * S);
        }
        Hand(wr, handAngle, hand, skin, lead);

        if (look.ArmourPlates is Color plate)
        {
            // shoulder plate riding on the deltoid
            var ax = Vector2.Normalize(el - sh);
            var c = sh + ax * (3f * S) + new Vector2(0, 3f * S);
            float ang = MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
            var pc = lead ? Shading.Brightness(plate, far) : plate;
            t.Ellipse(c, b.UpperArmR * 1.2f, b.UpperArmR * 1.45f, ang, pc, 0.45f);
            t.BeginInside();
            t.Line(c + new Vector2(-b.UpperArmR * 0.6f, b.UpperArmR * 0.9f), c + new Vector2(b.UpperArmR * 0.5f, b.UpperArmR * 0.4f), 1.4f * S, Shading.Light(pc, 0.6f));
            t.EndInside();
        }
    }

    private void Hand(Vector2 wrist, float angle, HandShape shape, Color skin, bool lead)
    {
        var d = Rig.Dir(angle);
        var n = Perp(d);
        // thumb side: the near hand shows its thumb on top when punching
        float fr = b.FistR;
        switch (shape)
        {
            case HandShape.Fist:
            case HandShape.Relaxed:
            {
                var c = wrist + d * (fr * 0.85f);
                float deg = angle * 180f / MathF.PI;
                t.Ellipse(c, fr * 1.08f, fr * 0.92f, deg, skin, 0.35f);
                t.BeginInside();
                var ks = Shading.Shadow(skin, 0.5f);
                // knuckle line and finger splits
                t.Line(c + d * (fr * 0.35f) + n * (fr * 0.9f), c + d * (fr * 0.35f) - n * (fr * 0.9f), 0.9f * S, ks);
                for (int i = -1; i <= 1; i++)
                    t.Line(c + d * (fr * 0.35f) + n * (fr * 0.42f * i), c + d * (fr * 1.1f) + n * (fr * 0.42f * i), 0.7f * S, ks);
                t.EndInside();
                // thumb across the fingers
                var th0 = c - d * (fr * 0.35f) + n * (fr * (lead ? -0.65f : 0.65f));
                var th1 = c + d * (fr * 0.25f) + n * (fr * (lead ? -0.2f : 0.2f));
                t.Capsule(th0, th1, fr * 0.36f, fr * 0.3f, skin, 0.3f, 1.1f * S);
                break;
            }
            case HandShape.Open:
            case HandShape.Chop:
            {
                // palm facing forward, fingers together, thumb out
                var c = wrist + d * (fr * 0.7f);
                float deg = angle * 180f / MathF.PI;
                t.Ellipse(c, fr * 0.95f, fr * 0.85f, deg, skin, 0.3f);
                var tip = c + d * (fr * (shape == HandShape.Chop ? 1.7f : 1.55f));
                t.Capsule(c + d * (fr * 0.3f), tip, fr * 0.72f, fr * 0.55f, skin, 0.3f);
                t.BeginInside();
                var ks = Shading.Shadow(skin, 0.5f);
                for (int i = -1; i <= 1; i++)
                    t.Line(c + d * (fr * 0.75f) + n * (fr * 0.3f * i), tip + n * (fr * 0.25f * i), 0.6f * S, ks);
                t.EndInside();
                float side = shape == HandShape.Chop ? 0.5f : 1f;
                t.Capsule(c - d * (fr * 0.2f) + n * (fr * 0.6f * side), c + d * (fr * 0.45f) + n * (fr * 1.15f * side), fr * 0.32f, fr * 0.27f, skin, 0.3f, 1.1f * S);
                break;
            }
        }
    }
}
