/*
 * Draws the pieces of the interface, such as panels, buttons, bars, icons and joystick parts, as
 * separate images. Each public method makes its own canvas, stacks shapes from the outline inwards
 * and returns the result, so no state passes between calls and they can run in any order. Within a
 * method the order does matter: later shapes cover earlier ones, holes are erased before an
 * outline or glow is added, and highlights come after the fill they lie on. Margins and line
 * widths are mostly fixed pixels, so very small sizes squeeze or clip the shapes.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Content.Skin;

/// <summary>Paints the interface pieces; each on its own canvas.</summary>
internal static class SkinPainters
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static RgbaImage Panel(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float r = 22;
        // The shadow ends at h and the ink above it at h - 3, leaving a 3 pixel strip visible at
        // the bottom. The dark rim likewise shows 2 pixels below the light one. Radii shrink by as
        // much as the sides move in (22, 19, 14), which keeps the corners parallel.
        p.RoundRect(1, 3, w - 2, h - 3, r, UiStyle.Ink.WithAlpha(0.6f));          // drop shadow
        p.RoundRect(1, 1, w - 2, h - 4, r, UiStyle.Ink);
        p.RoundRect(4, 4, w - 8, h - 10, r - 3, UiStyle.PanelRimDark);
        p.RoundRect(4, 4, w - 8, h - 12, r - 3, UiStyle.PanelRim);
        cv.FillRoundedRect(9, 9, w - 18, h - 20, r - 8, Color.White);
        var body = cv.NewPath().AddRoundedRect(9, 9, w - 18, h - 20, r - 8);
        // The gradient's ends, 9 and h - 11, are the body's own top and bottom; change them
        // together with the rectangle.
        cv.Fill(body, Paint.Linear(V(0, 9), UiStyle.PanelTop, V(0, h - 11), UiStyle.PanelBottom));
        p.Rect(16, 12, w - 32, 2, UiStyle.PanelShine);
        return cv.ToImage();
    }

    public static RgbaImage Inset(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        p.RoundRect(0, 0, w, h, 14, UiStyle.InsetEdge);
        p.RoundRect(2, 2, w - 4, h - 4, 12, UiStyle.InsetFill);
        // A dark strip just under the top edge makes the field look sunk in.
        p.RoundRect(3, 3, w - 6, 6, 4, UiStyle.Ink.WithAlpha(0.6f));
        return cv.ToImage();
    }

    public static RgbaImage TitlePlate(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // Three nested hexagons with their side points at 2, 7 and 12 pixels from the edge. The
        // bottom margin is 2 pixels larger than the top one in each. The innermost needs w above
        // 40 and h above 26 to keep its shape.
        Span<Vector2> plate = [V(14, 4), V(w - 14, 4), V(w - 2, h / 2f), V(w - 14, h - 6), V(14, h - 6), V(2, h / 2f)];
        p.Polygon(plate, UiStyle.Ink);
        Span<Vector2> rim = [V(17, 8), V(w - 17, 8), V(w - 7, h / 2f), V(w - 17, h - 10), V(17, h - 10), V(7, h / 2f)];
        p.Polygon(rim, UiStyle.PanelRim);
        Span<Vector2> body = [V(20, 12), V(w - 20, 12), V(w - 12, h / 2f), V(w - 20, h - 14), V(20, h - 14), V(12, h / 2f)];
        p.Polygon(body, V(0, 12), Color.FromHex("#D8242E"), V(0, h - 14), Color.FromHex("#8A0E18"));
        p.Rect(24, 15, w - 48, 3, Color.White.WithAlpha(0.35f));
        return cv.ToImage();
    }

    public static RgbaImage Button(int w, int h, ButtonLook look)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // Pressing moves the face down 7 pixels and hides the lip. With h = 100 the raised face
        // spans 4 to 87 with the lip showing down to 96; the pressed face spans 11 to 96.
        float r = 26, lip = 9, drop = look.Pressed ? lip - 2 : 0;
        float top = 2 + drop, bodyH = h - 4 - lip;
        // The ink ends at h - 2 in both states, so the button's foot stays put when one picture
        // replaces the other.
        p.RoundRect(1, top - 1, w - 2, h - top - 1 + (look.Pressed ? 0 : 0), r + 1, UiStyle.Ink);
        if (!look.Pressed) p.RoundRect(4, top + 2, w - 8, bodyH + lip - 4, r - 2, look.Lip);
        var body = cv.NewPath().AddRoundedRect(4, top + 2, w - 8, (look.Pressed ? bodyH + 2 : bodyH) - 4, r - 2);
        cv.Fill(body, Paint.Linear(V(0, top), look.Top, V(0, top + bodyH), look.Bottom));
        // glossy band on the upper half
        p.RoundRect(14, top + 7, w - 28, bodyH * 0.32f, 12, Color.White.WithAlpha(look.Pressed ? 0.18f : 0.32f));
        return cv.ToImage();
    }

    public static RgbaImage BarFrame(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        p.RoundRect(0, 0, w, h, 14, UiStyle.Ink);
        var rim = cv.NewPath().AddRoundedRect(3, 3, w - 6, h - 6, 11);
        cv.Fill(rim, Paint.Linear(V(0, 3), UiStyle.FrameLight, V(0, h - 3), UiStyle.FrameDark));
        p.RoundRect(8, 8, w - 16, h - 16, 7, UiStyle.Ink);
        // Cuts a see-through window 10 pixels in, leaving 2 pixels of the inner ink as a line
        // around it.
        cv.Erase(cv.NewPath().AddRoundedRect(10, 10, w - 20, h - 20, 6));
        return cv.ToImage();
    }

    public static RgbaImage BarTrough(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // Matches the frame's inner ink rectangle, 8 pixels in, so at equal sizes the trough runs
        // 2 pixels under the frame and leaves no gap at the window.
        p.RoundRect(8, 8, w - 16, h - 16, 7, UiStyle.Trough.WithAlpha(0.92f));
        p.Rect(12, 10, w - 24, 4, Color.Black.WithAlpha(0.5f));
        return cv.ToImage();
    }

    /// <summary>Bar fill: uniform along its length so it can be stretched to any fraction.</summary>
    public static RgbaImage BarFill(int w, int h, Color light, Color main)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // Both gradients have the main colour at half height, so they meet without a seam.
        p.VGradient(0, 0, w, h * 0.5f, light, main);
        p.VGradient(0, h * 0.5f, w, h * 0.5f, main, Shading.Shadow(main, 0.35f));
        p.Rect(0, h * 0.16f, w, h * 0.12f, Color.White.WithAlpha(0.45f));
        return cv.ToImage();
    }

    public static RgbaImage FullKi(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        // The clear margin gives the glow room to spread. The ring is 5 pixels thick, and w and h
        // must exceed 46 for its hole to exist.
        float inset = 18;
        p.RoundRect(inset, inset, w - 2 * inset, h - 2 * inset, 12, UiStyle.FullKiGlow);
        cv.Erase(cv.NewPath().AddRoundedRect(inset + 5, inset + 5, w - 2 * inset - 10, h - 2 * inset - 10, 8));
        var img = cv.ToImage();
        ImageOps.Glow(img, 8, UiStyle.FullKiGlow, 1.3f);
        return img;
    }

    /// <summary>
    /// Returns the canvas rather than an image so that Icon can still draw on it. The disc and its
    /// shadow, 2 pixels lower, fit inside the canvas from about s = 67.
    /// </summary>
    private static Canvas IconBase(int s, Color disc)
    {
        var cv = new Canvas(s, s);
        var p = new Pen(cv);
        float c = s / 2f, r = s * 0.47f;
        p.Circle(c, c + 2, r, UiStyle.Ink.WithAlpha(0.6f));
        p.Circle(c, c, r, UiStyle.Ink);
        p.Circle(c, c, r - 4, Color.Lerp(disc, Color.White, 0.5f));
        var body = cv.NewPath().AddCircle(V(c, c), r - 7);
        cv.Fill(body, Paint.Radial(V(c - r * 0.3f, c - r * 0.4f), r * 1.5f, Color.Lerp(disc, Color.White, 0.35f), Shading.Shadow(disc, 0.4f)));
        p.Ellipse(c - r * 0.1f, c - r * 0.52f, r * 0.56f, r * 0.22f, 0, Color.White.WithAlpha(0.28f));
        return cv;
    }

    public static RgbaImage Icon(int s, SkillIcon icon)
    {
        // The enum value is the index into the disc colours, so the array must follow the enum's
        // order and have an entry for each icon, or the lookup throws.
        var cv = IconBase(s, UiStyle.IconDiscs[(int)icon]);
        // The glyph gets its own canvas so the outline follows its shape alone and not the disc.
        // Its offsets are fixed pixels, reaching about 44 from the centre, so a smaller s shrinks
        // the disc but not the glyph.
        var glyph = new Canvas(s, s);
        var g = new Pen(glyph);
        var w = UiStyle.Glyph;
        float c = s / 2f;
        // There is no default: a new icon without a case comes out as a bare disc.
        switch (icon)
        {
            case SkillIcon.Punch:
                // a fist seen from the front: four knuckles over a palm, thumb across
                g.RoundRect(c - 28, c - 14, 56, 42, 12, w);
                for (int i = 0; i < 4; i++) g.RoundRect(c - 30 + i * 15, c - 30, 15, 26, 7, w);
                break;
            case SkillIcon.Fireball:
                g.Capsule(V(c + 10, c + 2), V(c - 38, c - 22), 22, 3, w);
                g.Capsule(V(c + 10, c + 2), V(c - 40, c + 4), 20, 3, w);
                g.Capsule(V(c + 10, c + 2), V(c - 30, c + 26), 18, 3, w);
                g.Circle(c + 12, c + 2, 24, w);
                break;
            case SkillIcon.Beam:
                g.Rect(c - 40, c - 10, 56, 20, w);
                g.Circle(c + 18, c, 22, w);
                g.Star(c + 18, c, 34, 8, 4, 0, w);
                g.Line(V(c - 40, c - 20), V(c - 14, c - 20), 4, w);
                g.Line(V(c - 40, c + 20), V(c - 14, c + 20), 4, w);
                break;
            case SkillIcon.Special:
                g.Star(c, c, 38, 15, 8, -90, w);
                break;
            case SkillIcon.Dash:
                for (int i = 0; i < 2; i++)
                {
                    // Chevrons sit 24 apart and are 12 thick along the middle, leaving 12 pixels
                    // between them, or 4 once both are outlined.
                    float x = c - 18 + i * 24;
                    g.Polygon([V(x, c - 26), V(x + 22, c), V(x, c + 26), V(x - 10, c + 26), V(x + 10, c), V(x - 10, c - 26)], w);
                }
                g.Line(V(c - 40, c - 12), V(c - 26, c - 12), 4, w);
                g.Line(V(c - 44, c + 2), V(c - 28, c + 2), 4, w);
                g.Line(V(c - 40, c + 16), V(c - 26, c + 16), 4, w);
                break;
            case SkillIcon.Teleport:
                // a vanishing silhouette: head and body drawn in broken bands, with sparkles
                g.Circle(c - 4, c - 22, 11, w);
                for (int i = 0; i < 4; i++)
                {
                    // Bands narrow from 34 to 24, 14 and 4 pixels, and the shift of 3 per step
                    // keeps them all centred on c - 4. They are 7 high every 11 pixels, and fade
                    // from full to 0.4 alpha.
                    float y = c - 8 + i * 11, half = 17 - i * 2;
                    g.RoundRect(c - 4 - half + i * 3, y, half * 2 - i * 6, 7, 3, w.WithAlpha(1 - i * 0.2f));
                }
                g.Star(c + 26, c - 18, 12, 3, 4, 0, w);
                g.Star(c + 22, c + 18, 8, 2, 4, 0, w);
                g.Star(c - 30, c + 6, 7, 2, 4, 0, w);
                break;
            case SkillIcon.Jump:
                g.Polygon([V(c, c - 34), V(c + 26, c - 6), V(c + 11, c - 6), V(c + 11, c + 18), V(c - 11, c + 18), V(c - 11, c - 6), V(c - 26, c - 6)], w);
                g.Line(V(c - 26, c + 30), V(c + 26, c + 30), 5, w);
                break;
            case SkillIcon.Charge:
                g.Polygon([V(c + 8, c - 38), V(c - 20, c + 6), V(c - 2, c + 6), V(c - 10, c + 38), V(c + 22, c - 8), V(c + 4, c - 8), V(c + 14, c - 38)], w);
                break;
        }
        // Outlining after all the parts are joined gives one contour around the whole glyph. The
        // inner details come later, on top of the finished shape.
        glyph.Outline(4, UiStyle.Ink);
        var ink = new Pen(glyph);
        if (icon == SkillIcon.Punch)
        {
            // Lines at c - 15, c and c + 15 fall exactly where the four 15 pixel knuckles meet;
            // without them the fist would be one blob.
            for (int i = 1; i < 4; i++) ink.Line(V(c - 30 + i * 15, c - 26), V(c - 30 + i * 15, c - 8), 3, UiStyle.Ink);
            ink.RoundRect(c - 24, c + 2, 34, 12, 6, UiStyle.Ink);
            ink.RoundRect(c - 22, c + 4, 30, 8, 4, w);
        }
        if (icon == SkillIcon.Fireball) ink.Circle(c + 16, c - 2, 9, UiStyle.IconDiscs[(int)SkillIcon.Fireball]);
        cv.DrawCanvas(glyph, 0, 0);
        return cv.ToImage();
    }

    public static RgbaImage Padlock(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cx = w / 2f;
        // With y pointing down, 180 to 360 degrees is the upper half circle. The body is painted
        // afterwards and starts slightly above the arc's centre, so it covers both ends of the
        // shackle.
        p.Arc(cx, h * 0.42f, w * 0.26f, 180, 360, 13, UiStyle.SteelDark, 20);
        p.Arc(cx, h * 0.42f, w * 0.26f, 190, 300, 5, UiStyle.Steel, 14);
        var body = cv.NewPath().AddRoundedRect(w * 0.12f, h * 0.4f, w * 0.76f, h * 0.52f, 12);
        cv.Fill(body, Paint.Linear(V(0, h * 0.4f), UiStyle.GoldLight, V(0, h * 0.92f), UiStyle.GoldDark));
        p.Rect(w * 0.18f, h * 0.45f, w * 0.64f, 4, Color.White.WithAlpha(0.5f));
        p.Circle(cx, h * 0.6f, 9, UiStyle.Ink);
        p.Polygon([V(cx - 5, h * 0.62f), V(cx + 5, h * 0.62f), V(cx + 7, h * 0.78f), V(cx - 7, h * 0.78f)], UiStyle.Ink);
        cv.Outline(3, UiStyle.Ink);
        return cv.ToImage();
    }

    public static RgbaImage Coin(int s)
    {
        var cv = new Canvas(s, s);
        var p = new Pen(cv);
        float c = s / 2f, r = s * 0.44f;
        // The darker disc 3 pixels lower shows as the coin's thickness. At s = 128 it ends near
        // 123, which leaves room for the 3 pixel outline.
        p.Circle(c, c + 3, r, UiStyle.GoldDark);
        p.Circle(c, c, r, UiStyle.Gold);
        p.Ring(c, c, r * 0.78f, 3, UiStyle.GoldDark);
        p.Star(c, c, r * 0.55f, r * 0.24f, 5, -90, UiStyle.GoldDark);
        // The light star is smaller and shifted up and left, so the dark one shows beside it like
        // a raised edge.
        p.Star(c - 1, c - 2, r * 0.5f, r * 0.21f, 5, -90, UiStyle.GoldLight);
        p.Arc(c, c, r * 0.9f, 200, 260, 5, Color.White.WithAlpha(0.8f), 10);
        cv.Outline(3, UiStyle.Ink);
        return cv.ToImage();
    }

    public static RgbaImage Key(int w, int h)
    {
        var cv = new Canvas(w, h);
        var p = new Pen(cv);
        float cy = h / 2f;
        p.Circle(30, cy, 24, UiStyle.Gold);
        p.Circle(30, cy, 10, Color.Clear);
        p.Rect(48, cy - 7, w - 60, 14, UiStyle.Gold);
        p.Rect(w - 34, cy + 4, 10, 18, UiStyle.Gold);
        p.Rect(w - 20, cy + 4, 8, 14, UiStyle.Gold);
        p.Rect(50, cy - 6, w - 64, 4, UiStyle.GoldLight);
        p.Arc(30, cy, 18, 200, 280, 4, UiStyle.GoldLight, 10);
        // The hole must be cut before the outline, so that its inner edge gets an ink line too.
        cv.Erase(cv.NewPath().AddCircle(V(30, cy), 10));
        cv.Outline(3, UiStyle.Ink);
        return cv.ToImage();
    }

    public static RgbaImage Marker(int s, bool filled)
    {
        var cv = new Canvas(s, s);
        var p = new Pen(cv);
        float c = s / 2f;
        p.Circle(c, c, s * 0.44f, UiStyle.Ink);
        if (filled)
        {
            p.Circle(c, c, s * 0.38f, UiStyle.GoldDark);
            p.Star(c, c, s * 0.36f, s * 0.16f, 5, -90, UiStyle.Gold);
            p.Star(c, c - 1, s * 0.22f, s * 0.1f, 5, -90, UiStyle.GoldLight);
            var img = cv.ToImage();
            // Only the filled marker glows; the empty one is drawn below and returned plain.
            return ImageOps.Glow(img, 3, UiStyle.Gold, 0.8f);
        }
        p.Circle(c, c, s * 0.38f, UiStyle.MarkerRim);
        p.Circle(c, c, s * 0.3f, UiStyle.MarkerEmpty);
        return cv.ToImage();
    }

    public static RgbaImage JoystickBase(int s)
    {
        var cv = new Canvas(s, s);
        var p = new Pen(cv);
        float c = s / 2f, r = s * 0.47f;
        p.Radial(c, c, r, UiStyle.StickBase.WithAlpha(0.25f), UiStyle.StickBase.WithAlpha(0.55f));
        p.Ring(c, c, r - 3, 5, UiStyle.StickRim.WithAlpha(0.55f));
        p.Ring(c, c, r * 0.55f, 2, UiStyle.StickRim.WithAlpha(0.2f));
        for (int i = 0; i < 4; i++)
        {
            var d = EffectPainters.Dir(i * 90);
            // n is d turned by a quarter, so it spans the arrow's base. For d = (1, 0) the tip
            // lies r - 14 right of the centre, with the base 16 pixels behind it and 13 to either
            // side.
            var n = new Vector2(-d.Y, d.X);
            var tip = new Vector2(c, c) + d * (r - 14);
            p.Polygon([tip, tip - d * 16 + n * 13, tip - d * 16 - n * 13], UiStyle.StickRim.WithAlpha(0.6f));
        }
        return cv.ToImage();
    }

    public static RgbaImage JoystickKnob(int s)
    {
        var cv = new Canvas(s, s);
        var p = new Pen(cv);
        float c = s / 2f, r = s * 0.44f;
        p.Circle(c, c + 3, r, UiStyle.Ink.WithAlpha(0.45f));
        p.Circle(c, c, r, UiStyle.Ink.WithAlpha(0.85f));
        var body = cv.NewPath().AddCircle(V(c, c), r - 4);
        cv.Fill(body, Paint.Radial(V(c - r * 0.3f, c - r * 0.35f), r * 1.4f, UiStyle.KnobTop, UiStyle.KnobBottom));
        p.Ring(c, c, r * 0.55f, 3, UiStyle.KnobBottom);
        p.Ellipse(c - r * 0.2f, c - r * 0.45f, r * 0.4f, r * 0.16f, -10, Color.White.WithAlpha(0.8f));
        // Fading the flattened image makes the knob evenly translucent; fading each layer instead
        // would let the lower ones show through.
        return ImageOps.ScaleAlpha(cv.ToImage(), 0.92f);
    }
}
