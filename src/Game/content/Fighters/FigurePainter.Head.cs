/*
 * Draws a fighter's head, hair, cape and tail as layered shapes, and estimates how far the hair
 * can reach. Head paints from back to front: neck, under-hair, skull, ear, face, horns, front
 * hair; later shapes cover the bases of earlier ones, so the order matters. Long, ponytail and
 * mane hair also have a part painted separately by HairBack. Head and HairBack both call
 * SetHeadFrame first, because HP and the helpers below them read the frame fields it fills. Spiky
 * hair comes from lock tables, which Locks turns by wind and phase and Spike makes into polygons.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Fighters;

public sealed partial class FigurePainter
{
    // Head-local frame: u toward the face (forward), v up, in standard head units (the head is about
    // 31 x 34 units); HP() maps to figure space.
    private Vector2 headC, headR, headU;
    /// <summary>
    /// Scale from head units to figure units, separately along u and v. Radii and offsets that
    /// don't go through HP must be multiplied by these by hand, or features drift apart on heads of
    /// other proportions.
    /// </summary>
    private float hsx, hsy;

    private Vector2 HP(float u, float v) => headC + headR * (u * hsx) + headU * (v * hsy);

    /// <summary>
    /// Must run before any HP call for the current pose, since the fields keep their values from
    /// the last call. Forward is taken as the negated perpendicular of up, the same convention Cape
    /// and Tail use.
    /// </summary>
    private void SetHeadFrame()
    {
        headC = r.HeadCentre;
        headU = Rig.Up(r.HeadAngle);
        headR = -Perp(headU);
        // 15.5 and 17 are the half width and half height of the standard head, so a build with
        // those radii gets scale 1, and a HeadRx of 31 would double every u distance.
        hsx = b.HeadRx / 15.5f;
        hsy = b.HeadRy / 17f;
    }

    /// <summary>
    /// Runs from the crown down the face to the chin at v -17.6, then up the back of the skull. The
    /// hairline, ear and face positions elsewhere are plain numbers chosen against this shape, so
    /// changing it means checking them too.
    /// </summary>
    private static readonly Vector2[] HeadOutline =
    [
        new(0, 16.5f), new(10, 13.5f), new(14.3f, 5.5f), new(15.4f, 0), new(15.6f, -4.5f), new(14.2f, -9.5f),
        new(10.5f, -14.5f), new(6.2f, -17.6f), new(1.5f, -17f), new(-5.5f, -12f), new(-12.5f, -4f),
        new(-15.5f, 4f), new(-12f, 13f),
    ];

    private void Head()
    {
        SetHeadFrame();
        float s = S;
        // neck
        var neckTop = HP(-3f, -6f);
        float neckR = 7.4f * s * (1f + b.Muscle * 0.5f);
        t.Capsule(r.Neck - Rig.Up(r.ChestAngle) * (3f * s), neckTop, neckR * 1.12f, neckR * 0.95f, pal.Skin, 0.35f);
        // jaw shadow on the neck
        t.BeginInside();
        t.FlatEllipse(HP(3f, -14.5f), 11f * hsx, 5f * hsy, -r.HeadAngle * 57.3f - 12f, pal.SkinShade);
        t.EndInside();

        // The under-hair has to come before the skull polygon, which then hides the inner ends of
        // those locks.
        HairUnder();

        // The buffer is sized from the table, so points can be added to HeadOutline without
        // touching this method.
        Span<Vector2> pts = stackalloc Vector2[HeadOutline.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = HP(HeadOutline[i].X, HeadOutline[i].Y);
        t.Polygon(pts, pal.Skin, 2.6f * s);
        t.BeginInside();
        // soft cheek blush and jaw shade
        t.FlatEllipse(HP(9.5f, -8.5f), 3.2f * hsx, 1.8f * hsy, 0, Shading.Mix(pal.Skin, Color.FromHex("#ff7a7a"), 0.22f));
        if (look.Beard)
        {
            var beard = Shading.Mix(pal.Hair, pal.Skin, 0.1f);
            t.Flat([HP(-6f, -6f), HP(-1f, -9f), HP(6f, -10.5f), HP(12f, -9f), HP(15f, -10f), HP(11f, -16f), HP(6f, -20.5f), HP(0f, -19f), HP(-6f, -13f)], beard);
            t.Flat([HP(7f, -10.8f), HP(12.5f, -10.3f), HP(11.5f, -12.3f), HP(7.5f, -12.6f)], Shading.Shadow(beard, 0.4f));
        }
        // Markings is optional: with no colour set the pattern fails and neither cheek mark is
        // drawn.
        if (look.Markings is Color mk)
        {
            t.Flat([HP(-1f, -6.8f), HP(5.5f, -6.2f), HP(5f, -8f), HP(0f, -9.5f)], mk, smooth: false);
            t.Flat([HP(10f, -6.5f), HP(13.5f, -6.2f), HP(13f, -7.8f), HP(10.5f, -8.8f)], mk, smooth: false);
        }
        if (look.Scar)
        {
            t.Line(HP(4f, 3f), HP(8.5f, -8f), 1.2f * s, Shading.Shadow(pal.Skin, 0.55f));
            t.Line(HP(3.5f, -1f), HP(7.5f, -0.5f), 0.9f * s, Shading.Shadow(pal.Skin, 0.55f));
        }
        // The inside section must end here, because the ear and horns extend past the skull
        // outline; the pointed ear, for one, reaches u -22 where the skull stops at -15.5.
        t.EndInside();

        Ear();
        Face();
        // Horns go in before HairFront so that a hair cap, when the style has one, covers their
        // bases. Their farthest tip, (13, 23), is about 26.4 units from the centre, within the 28
        // that HairReach allows; lengthen one and the other must follow.
        if (look.Horns)
        {
            var hc = Shading.Mix(Color.FromHex("#e9e1cf"), pal.Hair, 0.15f);
            t.Polygon([HP(6f, 11f), HP(11f, 12f), HP(13f, 23f)], hc, 1.2f * s, smooth: false, ink: 1.2f * s);
            t.Polygon([HP(-3f, 13f), HP(2f, 14.5f), HP(1f, 25f)], Shading.Shadow(hc, 0.2f), 1.2f * s, smooth: false, ink: 1.2f * s);
        }
        HairFront();
    }

    private void Ear()
    {
        float s = S;
        // Both shapes straddle the rear edge of the cap that HairFront paints later, so the cap
        // overlaps the back of the ear and leaves the front showing. The pointed tip at u -22
        // still sticks out behind the cap, whose dome ends near u -17.
        if (look.PointedEars)
        {
            t.Polygon([HP(-7f, 1.5f), HP(-11f, 1f), HP(-22f, 9f), HP(-12.5f, -6.5f), HP(-7.5f, -6f)], pal.Skin, 1.5f * s);
            t.BeginInside();
            t.Line(HP(-11f, -0.5f), HP(-17f, 5f), 1.1f * s, pal.SkinShade);
            t.EndInside();
        }
        else
        {
            t.Ellipse(HP(-9.5f, -3f), 2.8f * hsx, 4.3f * hsy, 8f, pal.Skin, 0.3f, 1.2f * s);
            t.BeginInside();
            t.Taper([HP(-8.6f, 0f), HP(-10.3f, -2f), HP(-9.4f, -5f)], 1.3f * s, 0.5f * s, pal.SkinShade);
            t.EndInside();
        }
    }

    private void Face()
    {
        float s = S;
        var ex = r.Pose.Face;
        var eyeCol = look.GlowingEyes ? Shading.Light(look.AuraColor, 0.35f) : look.EyeColor;
        bool closed = ex == Expression.Closed;
        bool hurt = ex == Expression.Hurt;
        // Either the expression or the eye shape is enough, so a fighter with Fierce eyes keeps
        // lowered brows and narrowed lids in every expression.
        bool fierce = ex is Expression.Fierce or Expression.Shout || look.Eyes == EyeShape.Fierce;

        float eh = look.Eyes switch { EyeShape.Round => 6.6f, EyeShape.Narrow => 3.8f, EyeShape.Fierce => 4.8f, _ => 5.4f };
        if (ex == Expression.Shout) eh *= 1.1f;
        // The factors stack: Fierce eyes while shouting give 4.8 * 1.1 * 0.9 = 4.75. Round eyes
        // skip the squint and stay at 6.6, or 7.26 in a shout.
        if (fierce && look.Eyes != EyeShape.Round) eh *= 0.9f;

        // near eye (left of the nose on screen) and far eye by the face edge
        Eye(new Vector2(2.8f, -3.4f), 9.2f, eh, +1f, eyeCol, closed, hurt);
        Eye(new Vector2(12.4f, -3.4f), 5.4f, eh * 0.96f, -1f, eyeCol, closed, hurt);

        // brows
        if (look.Brow != BrowStyle.None)
        {
            float bw = look.Brow switch { BrowStyle.Heavy => 2.6f, BrowStyle.Thin => 1.1f, _ => 1.7f } * s;
            // The drop is applied in full only at the inner ends, which gives the frowning slope.
            // For a hurt face with eh 5.4 the near brow's inner end falls from v 2.36 to 0.76
            // while its outer end stays at 2.9. Brow heights include eh, so brows follow the eye
            // size.
            float drop = fierce || hurt ? 1.6f : 0f;
            var browCol = Shading.Mix(pal.Hair, pal.Ink, 0.6f);
            t.Taper([HP(-2.5f, 0.2f + eh * 0.5f), HP(2.2f, 1.8f + eh * 0.45f - drop * 0.2f), HP(7.6f, 0.2f + eh * 0.4f - drop)], bw * 0.7f, bw * 1.25f, browCol);
            t.Taper([HP(15.3f, 0.8f + eh * 0.45f), HP(12.6f, 1.6f + eh * 0.45f - drop * 0.3f), HP(10.1f, 0.2f + eh * 0.4f - drop)], bw * 0.55f, bw * 1.05f, browCol);
        }

        // nose: a shadow on the ridge and a nostril tick
        t.Taper([HP(9.2f, -1.5f), HP(11.8f, -6f), HP(13.4f, -8.8f)], 0.4f * s, 1.1f * s, pal.SkinShade);
        t.Line(HP(12f, -9.3f), HP(13.6f, -9.1f), 0.9f * s, Shading.Shadow(pal.Skin, 0.55f));

        // mouth
        switch (ex)
        {
            case Expression.Shout:
            case Expression.Hurt:
            {
                Span<Vector2> m = [HP(6.5f, -11.6f), HP(12.6f, -11.3f), HP(12f, -14.6f), HP(8.8f, -15.6f)];
                t.Polygon(m, pal.Mouth, 0.5f, smooth: true, ink: 1.1f * s);
                t.BeginInside();
                // The teeth strip is wider than the mouth on purpose of coverage: it spans u 6 to
                // 13 across lips that run from 6.5 to 12.6, and the inside section trims it.
                t.Flat([HP(6f, -11.2f), HP(13f, -11f), HP(12.6f, -12.4f), HP(6.5f, -12.6f)], pal.White, smooth: false);
                t.FlatEllipse(HP(10f, -15f), 2.5f * hsx, 1.3f * hsy, 0, Color.FromHex("#c94b5a"));
                t.EndInside();
                break;
            }
            case Expression.Grin:
            {
                Span<Vector2> m = [HP(6f, -11.2f), HP(13f, -10.6f), HP(11.5f, -13.6f), HP(8f, -13.4f)];
                t.Polygon(m, pal.White, 0.3f, smooth: true, ink: 1.1f * s);
                t.BeginInside();
                t.Line(HP(6f, -12.2f), HP(13f, -11.8f), 0.6f * s, Shading.Shadow(pal.White, 0.3f));
                t.EndInside();
                break;
            }
            default:
            {
                // Moves only the rear mouth corner. At 0.4 it sits at v -11.5, above the middle
                // point at -12.3, for a faint smile; at -0.6 it sits at -12.5, below it, for a
                // scowl. Closed and any expression without its own case land here too.
                float curl = ex == Expression.Fierce ? -0.6f : 0.4f;
                t.Taper([HP(7.2f, -11.9f + curl), HP(9.8f, -12.3f), HP(12.4f, -12.1f)], 0.9f * s, 1.3f * s);
                break;
            }
        }
    }

    /// <summary>One anime eye: white almond, iris looking forward, pupil and shine, heavy upper lash.</summary>
    private void Eye(Vector2 c, float w, float h, float innerRight, Color iris, bool closed, bool hurt)
    {
        float s = S;
        // Eye-local coordinates: negative x is the outer corner, positive x the corner by the
        // nose. Only u is mirrored, so one set of numbers serves both eyes.
        Vector2 E(float x, float y) => HP(c.X + x * innerRight, c.Y + y);
        float tilt = look.Eyes is EyeShape.Sharp or EyeShape.Fierce ? 0.9f : 0.3f;
        // Neither of these forms shows an eyeball: hurt is a wedge whose point faces the nose,
        // closed is a single sagging lash line. Returning early also skips the clip below, so
        // there is nothing to pop.
        if (closed || hurt)
        {
            if (hurt)
                t.Taper([E(-w * 0.5f, h * 0.5f), E(w * 0.3f, -h * 0.05f), E(-w * 0.4f, -h * 0.45f)], 1.8f * s, 0.8f * s);
            else
                t.Taper([E(-w * 0.55f, tilt), E(0, -h * 0.25f), E(w * 0.5f, -tilt * 0.3f)], 1.9f * s, 0.7f * s);
            return;
        }
        var outer = E(-w * 0.52f, tilt);
        var inner = E(w * 0.5f, -tilt * 0.4f);
        var top = E(-w * 0.08f, h * 0.58f);
        var top2 = E(w * 0.28f, h * 0.42f);
        var bot = E(0, -h * 0.5f);
        Span<Vector2> sclera = [outer, top, top2, inner, bot];
        t.Flat(sclera, pal.White);
        var sp = Scratch();
        // The clip is built from the same smoothed almond as the white, so the iris, pupil, shine
        // and lid shadow stay within the eye.
        sp.AddPolygon(t.Smooth(sclera, 4), true);
        t.PushClip(sp);
        // iris looks forward (toward +u)
        var ic = HP(c.X + w * 0.12f * innerRight, c.Y - h * 0.04f);
        // Limited by whichever of height and width is tighter. With an eh of 5.4 the near eye is
        // limited by height (3.89 against 4.23), the far one by its 5.4 width (2.48 against 3.73).
        float ir = MathF.Min(h * 0.72f, w * 0.46f);
        t.FlatEllipse(ic, ir * 0.86f * hsx, ir * 1.08f * hsy, 0, Shading.Shadow(iris, 0.35f));
        // Drawn smaller and lower than the dark ellipse beneath, which leaves a dark rim that is
        // thickest at the top.
        t.FlatEllipse(ic - headU * (ir * 0.25f * hsy), ir * 0.66f * hsx, ir * 0.72f * hsy, 0, iris);
        t.FlatEllipse(ic, ir * 0.36f * hsx, ir * 0.52f * hsy, 0, look.GlowingEyes ? Shading.Light(iris, 0.7f) : pal.Ink);
        // The shine sits up and toward the outer corner. Its radius uses a scale of at least 0.8
        // so it stays visible on narrow heads.
        t.FlatCircle(ic + headR * (ir * 0.32f * hsx * -innerRight) + headU * (ir * 0.45f * hsy), ir * 0.24f * MathF.Max(hsx, 0.8f), pal.White);
        // lid shadow across the top of the eye
        t.FlatEllipse(E(0, h * 0.62f), w * 0.62f * hsx, h * 0.3f * hsy, 0, Color.FromHex("#4a3a55").WithAlpha(0.35f));
        // The clip must be popped before the lashes, since the wing lies outside the almond: 0.72
        // of the width from the centre, against 0.52 for the outer corner.
        t.PopClip();
        // upper lash line, heavy at the outer corner, with a small wing
        var wing = E(-w * 0.72f, tilt + h * 0.12f);
        t.Taper([wing, outer, top, top2, inner], 2.3f * s, 0.9f * s);
        t.Taper([E(-w * 0.3f, -h * 0.35f), bot, E(w * 0.3f, -h * 0.35f)], 0.35f * s, 0.6f * s, Shading.Shadow(pal.Skin, 0.6f));
    }

    private VectorPath Scratch() => t.Scratch();

    // ------------------------------------------------------------------ hair

    /// <summary>One lock of hair: base point, direction (degrees from up, + forward), length, base width, bend.</summary>
    private readonly record struct Lock(float U, float V, float Dir, float Len, float Width, float Bend = 0f, float Layer = 1f);

    /// <summary>
    /// A trailing 0 sets Layer, which marks a lock for the pass behind the skull; without it the
    /// lock defaults to 1 and is drawn over the face layer. The first entry grows from (-13, 4) at
    /// -100 degrees, so it points backward and slightly down.
    /// </summary>
    private static readonly Lock[] SpikyUpLocks =
    [
        new(-13, 4, -100, 20, 9, -15, 0), new(-12, 10, -70, 26, 11, -10, 0), new(-6, 15, -35, 30, 12, -8), new(2, 17, -8, 34, 12, -6),
        new(9, 15, 22, 26, 11, -5), new(13, 10, 55, 16, 9, -5),
    ];
    private static readonly Lock[] SpikyUpFringe = [new(7.5f, 12.5f, 174, 12.5f, 4.6f, 22)];

    private static readonly Lock[] SpikyWildLocks =
    [
        new(-13, -2, -130, 20, 9, 15, 0), new(-14, 6, -95, 24, 10, -10, 0), new(-10, 13, -60, 26, 10, -15), new(-2, 17, -25, 27, 11, 10),
        new(6, 16, 10, 25, 11, -15), new(12, 12, 45, 20, 9, 10), new(15, 5, 80, 13, 7, 10),
    ];
    private static readonly Lock[] SpikyWildFringe = [new(7.8f, 12.5f, 172, 12.5f, 4.6f, 25), new(-1.5f, 14, -178, 12, 4.2f, -20)];

    private static readonly Lock[] SpikyBackLocks =
    [
        new(-12, -4, -140, 22, 9, 10, 0), new(-13, 4, -115, 30, 11, 8, 0), new(-9, 12, -95, 34, 12, 10), new(-1, 16, -80, 36, 12, 12),
        new(7, 15, -65, 32, 11, 10), new(12, 11, -40, 22, 9, 8),
    ];
    private static readonly Lock[] SpikyBackFringe = [new(14, 8, 155, 12, 5.5f, 25), new(10, 11, -165, 12, 5.5f, -25)];

    /// <summary>
    /// The layer 0 locks of this style are drawn by HairBack, not HairUnder, unlike those of the
    /// other spiky styles.
    /// </summary>
    private static readonly Lock[] SpikyManeLocks =
    [
        new(-12, -6, -160, 62, 12, 8, 0), new(-13, 2, -145, 74, 14, 10, 0), new(-10, 10, -125, 70, 14, 12, 0), new(-4, 15, -100, 56, 13, 12),
        new(4, 16, -70, 40, 12, 10), new(10, 13, -35, 24, 10, 8),
    ];
    private static readonly Lock[] SpikyManeFringe = [new(8f, 12.5f, 172, 14f, 4.8f, 25), new(-1.5f, 14, -176, 13, 4.4f, -15)];

    private static readonly Lock[] ShortLocks =
    [
        new(-13, 6, -100, 9, 8, -25), new(-9, 13, -70, 11, 9, -30), new(-1, 17, -45, 12, 9, -30), new(7, 16, -15, 10, 8, -30), new(12, 12, 20, 7, 7, -20),
    ];
    private static readonly Lock[] ShortFringe = [new(14, 8, 150, 10, 5.5f, 30), new(9, 11, 165, 11, 6, 25), new(3, 13, -175, 8, 5.5f, 10)];

    private static readonly Lock[] CrestLocks =
    [
        new(-10, 12, -60, 18, 8, -8), new(-5, 15, -35, 24, 8, -8), new(1, 17, -12, 28, 8, -8), new(7, 16, 10, 24, 8, -8), new(11, 13, 30, 16, 7, -6),
    ];

    private static readonly Lock[] LongFront = [new(14.5f, 8, 162, 18, 6.5f, 12), new(9, 12, 174, 20, 7, 8), new(2, 14, -172, 16, 6.5f, 0), new(-5, 15, -150, 14, 7, -5)];

    private void HairBack()
    {
        // Sets the frame itself, so it does not depend on Head having run for this pose.
        SetHeadFrame();
        // Here, as in HairUnder and HairFront, s is the hair size, whereas in Head, Ear, Face and
        // Eye the local s holds S.
        float s = look.HairSize;
        switch (look.Hair)
        {
            case HairStyle.Long:
            {
                // a long sheet hanging down the back, blown back by the wind
                float wind = r.Pose.Wind;
                var top = HP(-4f, 14f);
                // The direction is in figure space rather than head space, so the sheet hangs down
                // even when the head tilts. Without wind it leans slightly back; at wind 1 it is
                // (-1.45, -1), about 55 degrees from vertical.
                var downDir = Vector2.Normalize(new Vector2(-0.25f - wind * 1.2f, -1f));
                float len = 78f * S * s;
                var tip = r.HeadCentre + downDir * len + new Vector2(MathF.Sin(phase * 0.8f) * 2f, 0);
                Span<Vector2> pts =
                [
                    HP(8f, 16f), top, HP(-16f, 6f), HP(-17f, -8f),
                    Along(HP(-17f, -8f), tip, 0.5f) + new Vector2(-5f * S, 0), tip + new Vector2(-4f * S, 0), tip + new Vector2(4f * S, 3f * S),
                    Along(HP(-4f, -10f), tip, 0.5f) + new Vector2(6f * S, 0), HP(-4f, -8f),
                ];
                t.Polygon(pts, Shading.Shadow(pal.Hair, 0.12f), 3f * S);
                t.BeginInside();
                t.Line(Along(HP(-10f, 0f), tip, 0.2f), Along(HP(-10f, 0f), tip, 0.85f), 1f * S, Shading.Shadow(pal.Hair, 0.45f));
                t.EndInside();
                break;
            }
            case HairStyle.Ponytail:
            {
                float wind = r.Pose.Wind;
                float sway = MathF.Sin(phase * 0.9f) * 4f;
                var root = HP(-10f, 12f);
                // Wind and sway both grow from point to point, 12, 22, 34 for wind and 0.3, 1, 1.5
                // for sway, while the root stays put, so the ponytail whips from its free end.
                var c1 = root + new Vector2(-14f - wind * 12f, -6f + sway * 0.3f) * S * s;
                var c2 = root + new Vector2(-22f - wind * 22f, -28f + sway) * S * s;
                var c3 = root + new Vector2(-20f - wind * 34f, -48f + sway * 1.5f) * S * s;
                var spine = Toon.SmoothOpen([root, c1, c2, c3], 5);
                Ribbon(spine, 8f * S * s, 1.5f * S, pal.Hair);
                t.Ellipse(root, 4f * S, 4.5f * S, 0, pal.Trim, 0.3f, 1.2f * S);
                break;
            }
            case HairStyle.SpikyMane:
                Locks(SpikyManeLocks, 0f, s);
                break;
        }
    }

    /// <summary>Hair that sits under the face layer (the back locks of spiky styles).</summary>
    private void HairUnder()
    {
        float s = look.HairSize;
        switch (look.Hair)
        {
            case HairStyle.SpikyUp: Locks(SpikyUpLocks, 0f, s); break;
            case HairStyle.SpikyWild: Locks(SpikyWildLocks, 0f, s); break;
            case HairStyle.SpikyBack: Locks(SpikyBackLocks, 0f, s); break;
        }
    }

    private void HairFront()
    {
        float s = look.HairSize;
        switch (look.Hair)
        {
            case HairStyle.Bald:
            {
                // a shine on the scalp
                t.FlatEllipse(HP(3f, 12.5f), 4.5f * hsx, 2f * hsy, -r.HeadAngle * 57.3f + 20f, Shading.Light(pal.Skin, 0.55f));
                // Bald and Crest return before Cap, which would otherwise cover the scalp with
                // hair.
                return;
            }
            case HairStyle.Crest:
            {
                // shaved sides with stubble, a tall fin along the middle
                t.Flat([HP(12f, 10f), HP(4f, 15.5f), HP(-8f, 14.5f), HP(-14f, 7f), HP(-15f, -2f), HP(-10f, 3f), HP(-2f, 9f), HP(8f, 8.5f)], Shading.Mix(pal.Skin, pal.Hair, 0.35f).WithAlpha(0.8f));
                Locks(CrestLocks, 1f, s);
                return;
            }
        }

        // spikes and bangs first, the cap last so it hides where they grow from
        switch (look.Hair)
        {
            case HairStyle.SpikyUp: Locks(SpikyUpLocks, 1f, s); break;
            case HairStyle.SpikyWild: Locks(SpikyWildLocks, 1f, s); break;
            case HairStyle.SpikyBack: Locks(SpikyBackLocks, 1f, s); break;
            case HairStyle.SpikyMane: Locks(SpikyManeLocks, 1f, s); break;
            // Short hair, like the Long bangs below, passes a fixed size of 1, so HairSize does
            // not alter these locks.
            case HairStyle.Short: Locks(ShortLocks, 1f, 1f); break;
        }
        Cap();
        // a few long bangs fall over the cap's edge
        switch (look.Hair)
        {
            case HairStyle.SpikyUp: Locks(SpikyUpFringe, 1f, s); break;
            case HairStyle.SpikyWild: Locks(SpikyWildFringe, 1f, s); break;
            case HairStyle.SpikyMane: Locks(SpikyManeFringe, 1f, s); break;
            case HairStyle.Long: Locks(LongFront, 1f, 1f); break;
        }
        // Comes after Cap so the bun sits on top of it; the band is drawn last and hides the seam
        // between the two.
        if (look.Hair == HairStyle.TopKnot)
        {
            var bun = HP(-3f, 20f);
            t.Circle(bun, 6.5f * hsx, pal.Hair, 0.4f);
            t.BeginInside();
            t.Line(bun + headR * (-3f * hsx) + headU * (2f * hsy), bun + headR * (2.5f * hsx) + headU * (3.5f * hsy), 1.2f * S, Shading.Light(pal.Hair, 0.35f));
            t.EndInside();
            t.Capsule(HP(-6.5f, 15.5f), HP(1f, 16.5f), 2.2f * S, 2.2f * S, pal.Trim, 0.3f, 1.1f * S);
        }
    }

    /// <summary>
    /// The hair mass over the scalp: a dome from the forehead over the crown to the nape, and a jagged
    /// fringe edge over the forehead whose points depend on the style.
    /// </summary>
    private void Cap()
    {
        // Room for 40 points: the dome takes 17, the nape 2 and the longest fringe 10, making 29.
        // A longer fringe must fit in what is left.
        Span<Vector2> pts = stackalloc Vector2[40];
        int n = 0;
        // dome, front hairline to the nape (angles counter-clockwise from the face direction)
        const int DomeSteps = 16;
        for (int i = 0; i <= DomeSteps; i++)
        {
            // Sweeps 18 to 222 degrees in steps of 12.75. It starts near (15.2, 6.8), close to
            // where each fringe list ends, so the outline closes neatly at the front hairline.
            float a = (18f + (222f - 18f) * i / DomeSteps) * MathF.PI / 180f;
            pts[n++] = HP(-0.6f + MathF.Cos(a) * 16.6f, 1.2f + MathF.Sin(a) * 18.2f);
        }
        // These two points turn the outline back up from the nape along the rear of the ear,
        // leading to the first fringe point.
        pts[n++] = HP(-12f, -9.5f);
        pts[n++] = HP(-10.5f, -3.5f);
        // fringe, back to front: (u, v) pairs alternating root and tip
        ReadOnlySpan<float> fringe = look.Hair switch
        {
            HairStyle.Long => [-8f, 6f, -4f, 9f, -1f, 2.5f, 3f, 8.5f, 6.5f, 1.5f, 10f, 8f, 13.5f, 2.5f, 14.5f, 6f],
            HairStyle.Ponytail or HairStyle.TopKnot => [-8f, 7f, -4f, 10f, 0f, 6f, 4f, 10f, 8.5f, 2.5f, 11f, 9f, 14f, 3.5f, 14.8f, 6.5f],
            HairStyle.Short => [-8.5f, 5f, -5f, 9f, -3f, 3.5f, 0f, 9f, 3.5f, 2f, 6f, 9.5f, 9.5f, 1.5f, 11.5f, 8.5f, 14.5f, 3f, 15f, 6f],
            _ => [-8.5f, 4.5f, -5f, 8.5f, -3.5f, 1f, -0.5f, 8.5f, 2.5f, -0.5f, 5f, 9f, 8.5f, 0.5f, 10.5f, 8.5f, 14f, 1.5f, 15f, 6f],
        };
        for (int i = 0; i + 1 < fringe.Length; i += 2) pts[n++] = HP(fringe[i], fringe[i + 1]);
        t.Polygon(pts[..n], pal.Hair, 3.2f * S, smooth: false);
        t.BeginInside();
        HairShine(HP(-2f, 13.5f), 10f);
        t.EndInside();
    }

    private void HairShine(Vector2 at, float len)
    {
        // Forms above 1 get a brighter streak; Spike makes the same distinction for single locks.
        var hl = Shading.Light(pal.Hair, look.Form > 1 ? 0.6f : 0.35f);
        t.Taper([at - headR * (len * 0.5f * hsx) - headU * (1.5f * hsy), at, at + headR * (len * 0.45f * hsx) - headU * (0.8f * hsy)], 0.8f * S, 2.2f * S, hl);
    }

    private void Locks(Lock[] locks, float layer, float size)
    {
        float wind = r.Pose.Wind;
        float headAngDeg = r.HeadAngle * 57.29578f;
        foreach (var l in locks)
        {
            // Exact comparison works because layers are only ever the literals 0 and 1. Any other
            // value would match no pass and the lock would not be drawn.
            if (l.Layer != layer) continue;
            // wind sweeps tips backward, more for long locks; small flutter per frame
            float flutter = MathF.Sin(phase * 1.3f + l.U * 0.7f + l.V) * (1.5f + wind * 4f);
            // wind turns every lock toward "straight back" (-90) by the shorter way round
            float delta = -90f - l.Dir;
            // Keeps the turn within half a circle. A bang at 174 gives -264, which becomes 96, so
            // it swings on through straight down to the back instead of up over the face.
            if (delta > 180f) delta -= 360f;
            if (delta <= -180f) delta += 360f;
            // Longer locks turn further, up to 65 percent of the way. At wind 1 a length of 34
            // gives 0.53, while a length of 74 would give 0.89 and is capped. Negative wind causes
            // no turn here, though it still affects length, bend and flutter.
            float dir = l.Dir + delta * MathF.Min(0.65f, MathF.Max(0f, wind) * (0.22f + l.Len / 110f)) + flutter;
            float len = l.Len * size * (1f + wind * 0.08f);
            Spike(HP(l.U, l.V), dir + headAngDeg, len * hsy, l.Width * hsx * (0.7f + 0.3f * size), l.Bend - wind * 10f);
        }
    }

    /// <summary>A curved, tapering spike of hair with its own ink, shadow and a light streak.</summary>
    private void Spike(Vector2 root, float dirDeg, float len, float width, float bendDeg)
    {
        const int N = 8;
        // Indices 0 to 7 run up one side, 8 is the tip and 9 to 16 come back down the other, so
        // the points form a closed outline without crossing.
        Span<Vector2> pts = stackalloc Vector2[N * 2 + 1];
        float a0 = dirDeg * MathF.PI / 180f;
        float bend = bendDeg * MathF.PI / 180f;
        var p = root;
        var centre = new Vector2[N + 1];
        centre[0] = p;
        for (int i = 1; i <= N; i++)
        {
            // Takes the bend at the middle of each step, so the curve turns evenly and its total
            // length stays len. The length must not be zero, as the directions below are
            // normalised from these steps.
            float ti = (i - 0.5f) / N;
            p += Rig.Up(a0 + bend * ti) * (len / N);
            centre[i] = p;
        }
        for (int i = 0; i < N; i++)
        {
            float ti = (float)i / N;
            var tan = Vector2.Normalize(centre[i + 1] - centre[i]);
            var n = Perp(tan);
            // Half width, full at the root and shrinking toward zero at the tip; halfway along it
            // is still about 55 percent, slightly fuller than a straight taper.
            float w = width * 0.5f * MathF.Pow(1f - ti, 0.85f);
            pts[i] = centre[i] + n * w;
            pts[N * 2 - i] = centre[i] - n * w;
        }
        pts[N] = centre[N];
        t.Polygon(pts, pal.Hair, MathF.Min(width * 0.35f, 3.5f * S), smooth: false);
        t.BeginInside();
        var hl = Shading.Light(pal.Hair, look.Form > 1 ? 0.62f : 0.32f);
        var mid = Perp(Vector2.Normalize(centre[2] - centre[1])) * (width * 0.12f);
        t.Taper([centre[1] + mid, centre[3] + mid, centre[5] + mid * 0.5f], width * 0.16f, 0.2f, hl);
        t.EndInside();
    }

    /// <summary>A tapering ribbon along a centre line (ponytails, tails).</summary>
    private void Ribbon(ReadOnlySpan<Vector2> spine, float w0, float w1, Color col)
    {
        // Needs at least two spine points: the last direction comes from the previous point, and
        // the position along the ribbon divides by n - 1.
        int n = spine.Length;
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n; i++)
        {
            var tan = i + 1 < n ? spine[i + 1] - spine[i] : spine[i] - spine[i - 1];
            tan = Vector2.Normalize(tan);
            var nn = Perp(tan);
            float ti = (float)i / (n - 1);
            // The first 15 percent is pinched so the ribbon looks gathered at its root: a width of
            // 10 starts at 7.5 and regains its full value around 0.15, where the factor is about
            // 1.
            float w = (w0 + (w1 - w0) * ti) * (ti < 0.15f ? 0.75f + ti * 1.7f : 1f);
            pts[i] = spine[i] + nn * (w * 0.5f);
            pts[n * 2 - 1 - i] = spine[i] - nn * (w * 0.5f);
        }
        t.Polygon(pts, col, w0 * 0.3f, smooth: false);
        t.BeginInside();
        var hl = Shading.Light(col, 0.3f);
        t.Taper([spine[1], spine[n / 2], spine[n * 3 / 4]], w0 * 0.15f, 0.3f, hl);
        t.EndInside();
    }

    // ------------------------------------------------------------------ cape and tail

    private void Cape(Color col)
    {
        float s = S;
        float wind = r.Pose.Wind;
        var cu = Rig.Up(r.ChestAngle);
        var cr = -Perp(cu);
        var a = r.RearShoulder - cr * (3f * s) + cu * (2f * s);
        var bb = r.LeadShoulder + cu * (2f * s);
        var down = Vector2.Normalize(new Vector2(-0.3f - wind * 1.4f, -1f));
        float len = 112f * s;
        var hemC = Along(a, bb, 0.5f) + down * len;
        var side = Perp(down);
        // Two waves 1.7 radians apart. The hem points use them with different signs and offsets,
        // so the edge ripples instead of rising and falling as one.
        float f0 = MathF.Sin(phase * 0.8f) * 4f * s, f1 = MathF.Sin(phase * 0.8f + 1.7f) * 4f * s;
        Span<Vector2> pts =
        [
            a, bb,
            Along(bb, hemC, 0.5f) + side * (-14f * s),
            hemC - side * (24f * s) + down * f0,
            hemC - side * (8f * s) + down * (-4f * s + f1),
            hemC + side * (8f * s) + down * (2f * s - f0),
            hemC + side * (24f * s) + down * f1,
            Along(a, hemC, 0.5f) + side * (20f * s),
        ];
        t.Polygon(pts, Shading.Shadow(col, 0.1f), 5f * s);
        t.BeginInside();
        var fold = Shading.Shadow(col, 0.45f);
        t.Line(Along(a, hemC, 0.25f), hemC + side * (10f * s), 1.1f * s, fold);
        t.Line(Along(bb, hemC, 0.3f), hemC - side * (8f * s), 1.1f * s, fold);
        t.EndInside();
    }

    private void Tail(Color col)
    {
        float s = S;
        var pu = Rig.Up(r.PelvisAngle);
        var pr = -Perp(pu);
        float sway = MathF.Sin(phase * 0.7f) * 6f * s;
        float wind = r.Pose.Wind;
        // Only the root follows the pelvis angle; the remaining points are offsets in figure
        // space, so the tail keeps its upward curl when the body leans.
        var root = r.Hip - pr * (b.HipHalf * 0.7f) - pu * (4f * s);
        var spine = Toon.SmoothOpen(
        [
            root,
            root + new Vector2(-16f - wind * 10f, -14f) * s,
            root + new Vector2(-34f - wind * 20f, -12f + sway * 0.4f) * s,
            root + new Vector2(-46f - wind * 28f, 6f + sway) * s,
            root + new Vector2(-44f - wind * 30f, 24f + sway * 1.2f) * s,
        ], 5);
        Ribbon(spine, 10f * s, 5f * s, col);
    }
}

public sealed partial class FigurePainter
{
    /// <summary>How far hair can reach from the head centre (figure units), for frame bounds.</summary>
    internal static float HairReach(FighterLook look, in Build b)
    {
        // Uses the larger of the two head scales, so a distance measured in head units is never
        // underestimated, whichever way the head is turned.
        float hs = MathF.Max(b.HeadRx / 15.5f, b.HeadRy / 17f);
        float size = look.HairSize;
        // Floor for styles with little hair: the skull and the cap's dome both stay within 20 head
        // units of the centre.
        float reach = 20f * hs;
        void Scan(Lock[] locks, float sz)
        {
            foreach (var l in locks)
            {
                float baseD = MathF.Sqrt(l.U * l.U + l.V * l.V) * hs;
                // Treats each lock as pointing straight away from the centre, the worst case for
                // its direction. The factor 1.1 covers the lengthening Locks adds for wind up to
                // 1.25. At scale and size 1 the tallest SpikyUp lock gives 17.1 + 37.4 + 12 =
                // 66.5.
                reach = MathF.Max(reach, baseD + l.Len * sz * 1.1f * hs + l.Width * hs);
            }
        }
        switch (look.Hair)
        {
            case HairStyle.SpikyUp: Scan(SpikyUpLocks, size); Scan(SpikyUpFringe, size); break;
            case HairStyle.SpikyWild: Scan(SpikyWildLocks, size); Scan(SpikyWildFringe, size); break;
            case HairStyle.SpikyBack: Scan(SpikyBackLocks, size); Scan(SpikyBackFringe, size); break;
            case HairStyle.SpikyMane: Scan(SpikyManeLocks, size); Scan(SpikyManeFringe, size); break;
            case HairStyle.Short: Scan(ShortLocks, 1f); Scan(ShortFringe, 1f); break;
            case HairStyle.Crest: Scan(CrestLocks, size); break;
            case HairStyle.Long: reach = MathF.Max(reach, 84f * b.Scale * size + 22f * hs); break;
            // The 16 covers the ponytail's root at (-10, 12), about 15.6 units out; the rest
            // allows for its length when wind and sway stretch it.
            case HairStyle.Ponytail: reach = MathF.Max(reach, 16f * hs + 60f * b.Scale * size * 1.6f); break;
            case HairStyle.TopKnot: reach = MathF.Max(reach, 28f * hs); break;
        }
        if (look.Horns) reach = MathF.Max(reach, 28f * hs);
        return reach + 4f;
    }

}
