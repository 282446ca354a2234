/*
 * Paints the frames of energy shots, beams and shields as heat values in grey, to be coloured
 * later. Paint picks one painter by shape, and that painter builds the frame from scratch, so
 * frames share no state and can be made in any order. Most animated painters turn the frame into a
 * phase over one full turn, which drives pulses and waves. Shapes are generally layered from cool
 * and wide to hot and small, with a soft glow added last. BeamBody instead computes each pixel,
 * because its ends must join. Ray and Dir come from EffectPainters.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Effects;

/// <summary>
/// Paints energy shapes in greyscale: the red channel is "heat" (1 = white-hot core, 0.3 = outer glow),
/// which <see cref="EnergyPalette"/> turns into colour. Each frame is painted on its own canvas.
/// </summary>
internal static class EnergyPainters
{
    /// <summary>
    /// The three fireball sizes share one painter. It still needs the shape, to look up the right
    /// frame count and to pick its sparks. Unlisted values throw.
    /// </summary>
    public static RgbaImage Paint(int shape, int frame, int w, int h) => (EnergyShape)shape switch
    {
        EnergyShape.FireballSmall or EnergyShape.FireballMedium or EnergyShape.FireballLarge => Fireball(frame, w, h, shape),
        EnergyShape.SpinningDisc => Disc(frame, w, h),
        EnergyShape.EnergyBall => EnergyBall(frame, w, h),
        EnergyShape.SelfDestructSphere => SelfDestruct(frame, w, h),
        EnergyShape.MortarBall => Mortar(frame, w, h),
        EnergyShape.Shield => Shield(frame, w, h),
        EnergyShape.BeamBody => BeamBody(frame, w, h),
        EnergyShape.BeamHead => BeamHead(frame, w, h),
        EnergyShape.BeamGlow => BeamGlow(w, h),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>Greyscale heat colour.</summary>
    internal static Color G(float v, float a = 1f) => new(v, v, v, a);

    /// <summary>
    /// Returns an int, so callers must cast to float before dividing; otherwise f / count would be
    /// 0 for each frame of the loop. The enum value is the index into EnergyEntries, so both must
    /// keep the same order.
    /// </summary>
    private static int FrameCount(EnergyShape s) => EffectArt.EnergyEntries[(int)s].Frames;

    /// <summary>A flame tail: round front at (cx, cy) with radius r, tongues trailing left for <paramref name="length"/> px.</summary>
    private static void Tail(Pen p, float cx, float cy, float r, float length, float phase, float tongues, Color c)
    {
        const int N = 40;
        // Room for 93 points, of which 92 are used: 13 for the front, 40 for the lower edge with
        // the tip, and 39 for the upper edge. Only the filled part is passed on as the polygon.
        Span<Vector2> pts = stackalloc Vector2[N * 2 + 13];
        int n = 0;
        // front half circle, top to bottom through the right
        for (int i = 0; i <= 12; i++)
        {
            float ang = -MathF.PI / 2 + MathF.PI * i / 12f;
            pts[n++] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        // lower edge to the tip, then upper edge back
        for (int i = 1; i <= N; i++)
        {
            float t = i / (float)N;
            pts[n++] = Edge(t, +1);
        }
        // Starts at N - 1 because the lower edge has already placed the tip, and stops at 1
        // because the front arc supplies the point where the outline closes.
        for (int i = N - 1; i >= 1; i--)
        {
            float t = i / (float)N;
            pts[n++] = Edge(t, -1);
        }
        p.Polygon(pts[..n], c);

        Vector2 Edge(float t, int side)
        {
            float x = cx - t * length;
            // Half width falls from r at the ball to 0 at the tip, with about 0.59 r left halfway.
            // The zero at t = 1 is what lets both edges meet in one point.
            float hw = r * MathF.Pow(1 - t, 0.75f);
            // The factor is never below 1, so tongues only push outwards and cannot pinch the tail
            // shut. The lower edge uses another speed and offset, so the two sides do not mirror
            // each other.
            float flick = 1 + tongues * MathF.Max(0, MathF.Sin(t * 17 + phase * (side > 0 ? 1.3f : 1f) + (side > 0 ? 1.7f : 0)));
            float mid = cy + r * 0.14f * MathF.Sin(t * 7 + phase);
            return new Vector2(x, mid + side * hw * flick);
        }
    }

    private static RgbaImage Fireball(int f, int w, int h, int shape)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float phase = f / (float)FrameCount((EnergyShape)shape) * MathF.Tau;
        // The ball sits at the right end and faces right. Its widest layer ends 0.155 h before the
        // canvas edge, which leaves room for the glow.
        float r = h * 0.3f, cx = w - h * 0.5f, cy = h / 2f;
        float length = cx - h * 0.1f;
        // Three tails, each shorter, narrower and hotter than the one before. Their phases are 2.1
        // apart, about a third of a turn, so the layers flicker out of step.
        Tail(p, cx, cy, r * 1.15f, length, phase, 0.3f, G(0.32f, 0.85f));
        Tail(p, cx, cy, r * 0.9f, length * 0.74f, phase + 2.1f, 0.25f, G(0.6f));
        Tail(p, cx, cy, r * 0.6f, length * 0.48f, phase + 4.2f, 0.2f, G(0.86f));
        p.Circle(cx, cy, r * 0.92f, G(0.72f));
        p.Radial(cx + r * 0.12f, cy - r * 0.05f, r * 0.8f, G(1f), G(0.82f));
        // sparks shed behind the ball
        var rng = ArtRandom.For("fireball-sparks", shape);
        // Each spark draws its start in the loop and then its height. Life wraps at 1, so a spark
        // that has drifted off behind starts again at the ball.
        for (int i = 0; i < 5; i++)
        {
            float life = (f / (float)FrameCount((EnergyShape)shape) + rng.Next()) % 1f;
            float x = cx - r - life * length * 0.9f, y = cy + rng.Range(-1f, 1f) * r * (0.6f + life * 0.6f);
            p.Star(x, y, r * 0.28f * (1 - life * 0.6f), r * 0.08f, 4, 0, G(0.95f, 1 - life * 0.7f));
        }
        var img = cv.ToImage();
        // The integer division gives less than 3 for canvases below 30 px, so small fireballs are
        // held at a glow radius of 3.
        return ImageOps.Glow(img, Math.Max(3, h / 10), G(0.28f), 0.9f);
    }

    private static RgbaImage Disc(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f, R = w * 0.42f;
        const int Teeth = 8;
        float step = 360f / Teeth;
        // The disc turns by just one tooth over the loop: with 8 teeth that is 45 degrees, after
        // which the toothed outline lines up with frame 0.
        float rot = f / (float)FrameCount(EnergyShape.SpinningDisc) * step;
        // motion smear trailing the teeth
        for (int k = 0; k < Teeth; k++)
            p.Arc(cx, cy, R * 0.9f, rot + k * step - 30, rot + k * step - 4, 6, G(0.45f, 0.5f), 8);
        // Three points per tooth. With a step of 45 degrees they lie at 0, 9 and 38.25 degrees,
        // and the next tip follows at 45, so each tooth has a long flat side and a steep one.
        Span<Vector2> pts = stackalloc Vector2[Teeth * 3];
        for (int i = 0; i < Teeth; i++)
        {
            float a = rot + i * step;
            var o = new Vector2(cx, cy);
            pts[3 * i] = o + EffectPainters.Dir(a) * R;                      // tooth tip
            pts[3 * i + 1] = o + EffectPainters.Dir(a + step * 0.2f) * R * 0.8f;
            pts[3 * i + 2] = o + EffectPainters.Dir(a + step * 0.85f) * R * 0.7f; // long back slope
        }
        p.Polygon(pts, G(0.52f));
        p.Circle(cx, cy, R * 0.66f, G(0.78f));
        p.Ring(cx, cy, R * 0.66f, 3, G(1f));
        // A cooler plate under the hot centre separates it from the bright disc. The two arcs
        // painted later at 0.56 R run in the band left visible between 0.46 R and 0.66 R.
        p.Circle(cx, cy, R * 0.46f, G(0.42f, 0.9f));
        p.Radial(cx, cy, R * 0.34f, G(1f), G(0.85f));
        p.Arc(cx, cy, R * 0.56f, rot + 200, rot + 250, 5, G(1f, 0.9f), 10);
        p.Arc(cx, cy, R * 0.56f, rot + 20, rot + 70, 5, G(1f, 0.9f), 10);
        var img = cv.ToImage();
        return ImageOps.Glow(img, 7, G(0.3f), 0.9f);
    }

    private static RgbaImage EnergyBall(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        float phase = f / (float)FrameCount(EnergyShape.EnergyBall) * MathF.Tau;
        float pulse = 1 + 0.05f * MathF.Sin(phase);
        p.Radial(cx, cy, w * 0.5f, G(0.35f, 0.7f), G(0.2f, 0));
        // Two spiky layers turn against each other, so the rim seems to boil. Four frames at 6.4
        // degrees make 25.6, close to the 25.7 between points of a 14-point star; the second layer
        // is near one point as well (32 against 32.7).
        p.Star(cx, cy, w * 0.44f * pulse, w * 0.29f, 14, f * 6.4f, G(0.5f, 0.85f));
        p.Star(cx, cy, w * 0.38f * pulse, w * 0.27f, 11, -f * 8f, G(0.65f, 0.8f));
        p.Circle(cx, cy, w * 0.29f * pulse, G(0.74f));
        p.Radial(cx, cy, w * 0.23f, G(1f), G(0.84f));
        p.Ellipse(cx - w * 0.08f, cy - w * 0.1f, w * 0.07f, w * 0.04f, -35, G(1f, 0.9f));
        return ImageOps.Glow(cv.ToImage(), 5, G(0.3f), 0.8f);
    }

    private static RgbaImage SelfDestruct(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f, R = w * 0.34f;
        float phase = f / (float)FrameCount(EnergyShape.SelfDestructSphere) * MathF.Tau;
        p.Radial(cx, cy, w * 0.5f, G(0.36f, 0.75f), G(0.2f, 0));
        p.Circle(cx, cy, R * (1 + 0.03f * MathF.Sin(phase)), G(0.5f));
        p.Radial(cx, cy, R * 0.9f, G(0.98f), G(0.6f));
        // unstable crackle across the surface
        var rng = ArtRandom.For("self-destruct", f);
        // One buffer serves all the bolts. It is allocated outside the loop because stack memory
        // is released only when the method returns.
        Span<Vector2> bolt = stackalloc Vector2[9];
        for (int b = 0; b < 7; b++)
        {
            // The random stream is keyed by the frame, so the bolts jump to new places in each
            // frame instead of moving.
            float a0 = rng.Range(0, 360);
            var start = new Vector2(cx, cy) + EffectPainters.Dir(a0) * R * rng.Range(0.1f, 0.3f);
            var dir = EffectPainters.Dir(a0 + rng.Range(-40, 40));
            for (int i = 0; i < bolt.Length; i++)
            {
                float t = i / (float)(bolt.Length - 1);
                var n = new Vector2(-dir.Y, dir.X);
                // Distance grows with t and its jitter is scaled by t too, so the start barely
                // moves along the bolt while the far end varies by up to a quarter of R. The
                // sideways offset of up to 0.09 R makes the zigzag.
                bolt[i] = start + dir * (t * R * rng.Range(0.8f, 1.05f)) + n * rng.Range(-1f, 1f) * R * 0.09f;
            }
            // The wide dim stroke must come first, so that the thin white one lies on it as a hot
            // core.
            p.Polyline(bolt, 5, G(0.55f, 0.8f));
            p.Polyline(bolt, 2, G(1f));
        }
        // rotating broken shells of energy
        for (int k = 0; k < 4; k++)
        {
            // Four arcs of 55 degrees with 35-degree gaps repeat every 90 degrees; four frames of
            // 22 degrees bring them to 88, almost the starting pattern.
            float a = k * 90 + f * 22;
            p.Arc(cx, cy, R * 1.14f, a, a + 55, 6, G(0.85f, 0.85f), 14);
        }
        p.Circle(cx - R * 0.3f, cy - R * 0.34f, R * 0.12f, G(1f, 0.9f));
        return ImageOps.Glow(cv.ToImage(), 12, G(0.32f), 0.9f);
    }

    private static RgbaImage Mortar(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f, R = w * 0.27f;
        var rng = ArtRandom.For("mortar", f);
        Span<Vector2> flame = stackalloc Vector2[22];
        for (int i = 0; i < flame.Length; i++)
        {
            float a = i * 360f / flame.Length + f * 9;
            // Even points are flame tips, redrawn at random in each frame, and odd points are the
            // valleys. Valleys at 1.12 R stay outside the body circle, so flame shows all round
            // it, and tips of at most 1.7 R (0.459 w) stay within the canvas.
            float r = (i & 1) == 0 ? R * rng.Range(1.45f, 1.7f) : R * 1.12f;
            flame[i] = new Vector2(cx, cy) + EffectPainters.Dir(a) * r;
        }
        p.Polygon(flame, G(0.42f, 0.9f));
        p.Circle(cx, cy, R, G(0.62f));
        p.Radial(cx, cy, R * 0.8f, G(0.96f), G(0.7f));
        p.Circle(cx - R * 0.35f, cy - R * 0.35f, R * 0.22f, G(1f));
        return ImageOps.Glow(cv.ToImage(), 4, G(0.3f), 0.8f);
    }

    private static RgbaImage Shield(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f, R = w * 0.44f;
        int frames = FrameCount(EnergyShape.Shield);
        // bubble body: almost clear in the middle, denser towards the rim
        p.Radial(cx, cy, R, G(0.55f, 0.12f), G(0.7f, 0.5f));
        // hex weave inside the bubble
        var clip = cv.NewPath().AddCircle(new(cx, cy), R - 4);
        // The hex grid is larger than the bubble and is cut to it here. The clip must be removed
        // before the rims are painted, since they lie outside the clipped circle.
        cv.PushClip(clip);
        // Spacing for hexagons with corners left and right: columns are 1.5 radii apart and rows
        // are the square root of 3 radii apart. Odd columns shift by half a row so the cells
        // interlock; col & 1 is also 1 for negative odd columns.
        float hr = R * 0.2f, hx = hr * 1.5f, hy = hr * MathF.Sqrt(3);
        Span<Vector2> hex = stackalloc Vector2[6];
        // Picks which cells flash: 0, 7, 14, 21, then 28 % 23 = 5. As 7 and 23 share no factor,
        // the choice repeats only after 23 frames.
        int lit = f * 7 % 23;
        int idx = 0;
        for (int col = -4; col <= 4; col++)
            for (int row = -4; row <= 4; row++)
            {
                float x = cx + col * hx, y = cy + row * hy + (col & 1) * hy / 2;
                for (int k = 0; k < 6; k++) hex[k] = new Vector2(x, y) + EffectPainters.Dir(k * 60) * hr * 0.96f;
                // The index must advance for each cell. Of the 81 cells every 23rd matches, so
                // with lit = 7 the cells 7, 30, 53 and 76 flash, and three or four are lit at a
                // time.
                bool flash = idx++ % 23 == lit;
                p.Polyline(hex, 2.5f, G(0.9f, flash ? 0.6f : 0.16f), closed: true);
                if (flash) p.Polygon(hex, G(0.85f, 0.22f));
            }
        cv.PopClip();
        p.Ring(cx, cy, R, 9, G(0.88f));
        // The outer rim is a fixed 8 px beyond R, and the margin is only 0.06 w, so a canvas
        // narrower than about 134 px would cut it off.
        p.Ring(cx, cy, R + 8, 3, G(0.6f, 0.6f));
        // the sheen slides around the bubble over the loop
        float sheen = 200 + f * 360f / frames;
        p.Arc(cx, cy, R * 0.82f, sheen, sheen + 55, 11, G(1f, 0.8f), 16);
        p.Arc(cx, cy, R * 0.82f, sheen + 66, sheen + 76, 8, G(1f, 0.7f), 6);
        return ImageOps.Glow(cv.ToImage(), 9, G(0.35f), 0.8f);
    }

    /// <summary>
    /// Soft step in pixels: 1 when x is well inside edge, 0.5 at the edge, 0 outside, with a ramp
    /// soft px wide. With soft = 1.6, full strength is reached 0.8 px inside.
    /// </summary>
    private static float Smooth(float edge, float x, float soft) => Math.Clamp((edge - x) / soft + 0.5f, 0, 1);

    /// <summary>Beam strip, painted per pixel so its left and right edges meet exactly when tiled.</summary>
    private static RgbaImage BeamBody(int f, int w, int h)
    {
        var img = new RgbaImage(w, h);
        var px = img.Pixels;
        float phase = f / (float)FrameCount(EnergyShape.BeamBody) * MathF.Tau;
        float mid = h / 2f;
        for (int x = 0; x < w; x++)
        {
            // One full turn over the strip's width. Waves below must use whole multiples of u, so
            // that column w would equal column 0, and whole multiples of phase, so that the loop
            // closes in time.
            float u = x / (float)w * MathF.Tau;
            float glow = h * 0.5f;
            // The body stays between 0.256 h and 0.344 h, above the core's maximum of 0.15 h and
            // below the glow's 0.5 h. The divisions by body - core and glow - body rely on that
            // gap; larger waves could bring them to zero.
            float body = h * 0.3f + h * 0.03f * MathF.Sin(2 * u - phase) + h * 0.014f * MathF.Sin(5 * u - 2 * phase);
            float core = h * 0.13f + h * 0.02f * MathF.Sin(3 * u - phase + 1);
            for (int y = 0; y < h; y++)
            {
                float d = MathF.Abs(y + 0.5f - mid);
                float inBody = Smooth(body, d, 1.6f);
                // heat falls smoothly from the core to the body's edge
                float k = Math.Clamp((d - core) / (body - core), 0, 1);
                float coreIn = Smooth(core, d, 3f);
                // Heat is 0.98 in the core, then falls from 0.74 beside it to 0.46 at the body's
                // edge; coreIn blends the two over 3 px.
                float v = coreIn * 0.98f + (1 - coreIn) * (0.74f - 0.28f * k);
                // bright flow lines sliding along the beam
                float row = MathF.Sin(d * 0.42f);
                // Only the crests of row above 0.8 make lines, and the factor 5 stretches that
                // last 0.2 to a range of 0 to 1, so a line adds at most 0.22. The d term slants
                // the lines without breaking the tiling, as it does not depend on x.
                if (d > core && row > 0.8f) v += 0.22f * (row - 0.8f) * 5 * MathF.Max(0, MathF.Sin(3 * u - 2 * phase + d * 0.1f));
                float outer = Math.Clamp(1 - (d - body) / (glow - body), 0, 1);
                if (inBody <= 0) v = 0.34f;
                // Outside the body the heat is constant and only alpha falls, by the square of the
                // distance left: 0.8 next to the body, 0.2 halfway, 0 at the edge of the strip.
                float a = inBody + (1 - inBody) * outer * outer * 0.8f;
                int i = (y * w + x) * 4;
                byte b = ImageOps.ToByte(Math.Clamp(v, 0, 1));
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = ImageOps.ToByte(a);
            }
        }
        return img;
    }

    private static RgbaImage BeamHead(int f, int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w * 0.42f, cy = h / 2f;
        float phase = f / (float)FrameCount(EnergyShape.BeamHead) * MathF.Tau;
        p.Radial(cx, cy, w * 0.5f, G(0.35f, 0.8f), G(0.25f, 0));
        // forward rays
        var rng = ArtRandom.For("beam-head", f);
        for (int i = 0; i < 7; i++)
        {
            float a = rng.Range(-55, 55);
            // Rays point right, within 55 degrees of the beam's direction. The longest ends at
            // 0.42 w + 0.56 w = 0.98 w, just inside the canvas, so moving cx or lengthening the
            // rays would cut their tips.
            EffectPainters.Ray(p, new Vector2(cx, cy), a, w * 0.2f, w * rng.Range(0.45f, 0.56f), rng.Range(8, 16), G(0.7f, 0.8f));
        }
        // Only the horizontal radius pulses, by 4 percent, so the height of the head stays
        // constant. Hotter layers are shifted further right, which puts the brightest spot towards
        // the front.
        p.Ellipse(cx, cy, w * 0.34f * (1 + 0.04f * MathF.Sin(phase)), h * 0.36f, 0, G(0.55f));
        p.Ellipse(cx + w * 0.03f, cy, w * 0.26f, h * 0.28f, 0, G(0.8f));
        p.Radial(cx + w * 0.05f, cy, w * 0.2f, G(1f), G(0.9f));
        p.Star(cx + w * 0.05f, cy, w * 0.3f, w * 0.05f, 4, f * 11, G(1f, 0.9f));
        return ImageOps.Glow(cv.ToImage(), 7, G(0.3f), 0.8f);
    }

    private static RgbaImage BeamGlow(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f, cy = h / 2f;
        // A still picture with no frame input. The fading disc comes first, then a long and a
        // short four-pointed star 45 degrees apart, and last a small hot centre that hides where
        // the points cross.
        p.Radial(cx, cy, w * 0.5f, G(0.75f, 0.9f), G(0.3f, 0));
        p.Star(cx, cy, w * 0.48f, w * 0.04f, 4, 0, G(1f, 0.85f));
        p.Star(cx, cy, w * 0.3f, w * 0.03f, 4, 45, G(1f, 0.6f));
        p.Radial(cx, cy, w * 0.18f, G(1f), G(0.9f, 0));
        return cv.ToImage();
    }
}
