/*
 * Checks the software canvas by drawing simple shapes and comparing pixels or total alpha with
 * values worked out by geometry. Opaque white shapes are used for areas, since the sum of their
 * alpha is the covered area in square pixels. Separate tests cover blending, edge coverage,
 * winding, clipping, strokes, gradients, images, transforms, PNG output and the reuse of pixel
 * buffers. Apart from that reuse, which depends on nested scopes, each test works on canvases of
 * its own.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Tests.Content.Fighters;

public class CanvasTests
{
    /// <summary>
    /// For opaque paint this is the covered area, with partly covered edge pixels counting by their
    /// share: two half-covered pixels add 1.
    /// </summary>
    private static float AlphaSum(Canvas c)
    {
        float s = 0;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) s += c.AlphaAt(x, y);
        return s;
    }

    /// <summary>
    /// Compares channel by channel, since blending and coverage leave small rounding differences
    /// that exact equality would reject.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < tol && MathF.Abs(expected.G - actual.G) < tol
            && MathF.Abs(expected.B - actual.B) < tol && MathF.Abs(expected.A - actual.A) < tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void SourceOverBlendsStraightAlpha()
    {
        var c = new Canvas(8, 8);
        c.FillRect(0, 0, 4, 8, Color.Red);
        c.FillRect(0, 0, 8, 8, new Color(0, 0, 1, 0.5f));
        AssertColor(new Color(0.5f, 0, 0.5f, 1f), c.GetPixel(1, 1));      // over opaque
        AssertColor(new Color(0, 0, 1, 0.5f), c.GetPixel(6, 1));          // over transparent: colour kept, alpha 0.5

        var d = new Canvas(4, 4);
        d.FillRect(0, 0, 4, 4, new Color(1, 0, 0, 0.5f));
        d.FillRect(0, 0, 4, 4, new Color(0, 0, 1, 0.5f));
        // Alpha is 0.5 + 0.5 × 0.5 = 0.75. Red keeps 0.25 of that and blue 0.5, so dividing by
        // 0.75 gives 1/3 and 2/3: the stored colour is not multiplied by alpha.
        AssertColor(new Color(1f / 3f, 0, 2f / 3f, 0.75f), d.GetPixel(2, 2));

        var img = d.ToImage();
        // The same pixel in bytes: a third of 255 is 85, two thirds 170, and 0.75 × 255 = 191.25
        // becomes 191.
        Assert.Equal(new byte[] { 85, 0, 170, 191 }, img.Pixels[..4]);
    }

    [Fact]
    public void CoverageIsExactAreaAtEdges()
    {
        var c = new Canvas(40, 40);
        // The rectangle runs from x 10.5 to 30.5, so columns 10 and 30 are half covered and the
        // area stays 20 × 10 = 200.
        c.FillRect(10.5f, 10, 20, 10, Color.White);
        Assert.Equal(200f, AlphaSum(c), 2);
        Assert.Equal(0.5f, c.AlphaAt(10, 15), 3);
        Assert.Equal(1f, c.AlphaAt(11, 15), 3);
        Assert.Equal(0.5f, c.AlphaAt(30, 15), 3);
        Assert.Equal(0f, c.AlphaAt(31, 15), 3);

        var circle = new Canvas(64, 64);
        // The centre is off the pixel grid, so the area cannot come out right through symmetry
        // alone.
        circle.FillCircle(32.3f, 31.7f, 20f, Color.White);
        Assert.Equal(MathF.PI * 400f, AlphaSum(circle), 0);    // within 0.5 px² of pi r²
    }

    [Fact]
    public void PolygonsUseNonZeroWinding()
    {
        // a pentagram drawn in one stroke crosses itself; the centre has winding 2 and stays filled
        var star = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Each point is two fifths of a turn after the last, which makes the stroke cross
            // itself; the first is the top tip at (32, 4).
            float a = -MathF.PI / 2 + i * 2 * MathF.Tau / 5;
            star[i] = new(32 + MathF.Cos(a) * 28, 32 + MathF.Sin(a) * 28);
        }
        var c = new Canvas(64, 64);
        c.FillPolygon(star, Color.White);
        Assert.Equal(1f, c.AlphaAt(32, 32), 3);
        Assert.Equal(1f, c.AlphaAt(32, 10), 3);
        Assert.Equal(0f, c.AlphaAt(4, 4), 3);

        // a concave L shape: the notch stays empty, the area is exact
        var l = new[] { new Vector2(10, 10), new(30, 10), new(30, 20), new(20, 20), new(20, 40), new(10, 40) };
        var d = new Canvas(48, 48);
        d.FillPolygon(l, Color.White);
        // The top bar is 20 × 10 and the leg below it 10 × 20, together 400.
        Assert.Equal(400f, AlphaSum(d), 2);
        Assert.Equal(0f, d.AlphaAt(25, 30), 3);

        // an inner contour of opposite direction is a hole; the same direction is not
        var path = new VectorPath()
            .AddPolygon([new(0, 0), new(40, 0), new(40, 40), new(0, 40)])
            .AddPolygon([new(10, 10), new(10, 30), new(30, 30), new(30, 10)]);
        var e = new Canvas(48, 48);
        e.Fill(path, Color.White);
        Assert.Equal(0f, e.AlphaAt(20, 20), 3);
        // The 40 × 40 square less the 20 × 20 hole leaves 1200.
        Assert.Equal(1200f, AlphaSum(e), 2);
    }

    /// <summary>
    /// The whole diamond has an area of 2 × 10 × 10 = 200, from which the quarter and the halves
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f)]       // diamond of half-diagonal 10 around the top-left corner: a quarter shows
    [InlineData(64f, 32f, 100f)]    // on the right edge: half shows
    [InlineData(32f, 64f, 100f)]    // on the bottom edge: half shows
    [InlineData(-20f, 32f, 0f)]     // fully outside
    public void ShapesAreClippedAtTheCanvasEdges(float cx, float cy, float visibleArea)
    {
        var c = new Canvas(64, 64);
        c.FillPolygon([new(cx, cy - 10), new(cx + 10, cy), new(cx, cy + 10), new(cx - 10, cy)], Color.White);
        Assert.Equal(visibleArea, AlphaSum(c), 2);
    }

    [Fact]
    public void ClippedEdgeKeepsFullCoverageInside()
    {
        var c = new Canvas(20, 10);
        // The left edge lies far outside the canvas, yet it still has to count towards the
        // winding, or the pixels inside would come out empty.
        c.FillPolygon([new(-30, -5), new(5.5f, -5), new(5.5f, 20), new(-30, 20)], Color.White);
        for (int x = 0; x < 5; x++) Assert.Equal(1f, c.AlphaAt(x, 5), 3);
        Assert.Equal(0.5f, c.AlphaAt(5, 5), 3);
        Assert.Equal(0f, c.AlphaAt(6, 5), 3);
    }

    [Fact]
    public void OutlineDilatesBehindThePaint()
    {
        var c = new Canvas(64, 64);
        var fill = new Color(1, 0.5f, 0, 1);
        c.FillCircle(32, 32, 10, fill);
        // The outline grows from what is already painted, so the fill has to come first.
        c.Outline(3f, Color.Black);
        AssertColor(fill, c.GetPixel(32, 32));                  // inside untouched
        AssertColor(Color.Black, c.GetPixel(32 + 11, 32));      // in the band
        AssertColor(Color.Black, c.GetPixel(32, 32 - 12));
        // The band ends at 10 + 3 = 13 from the centre; the points at 11 and 12 are in it, this
        // one at 16 is not.
        Assert.Equal(0f, c.AlphaAt(32 + 16, 32), 3);            // past the band
        // the band is a ring of about 3 px: area grows from pi*10² to about pi*13²
        Assert.InRange(AlphaSum(c), MathF.PI * 12.5f * 12.5f, MathF.PI * 14f * 14f);
    }

    [Fact]
    public void StrokeUnionBlendsOverlapsOnce()
    {
        var c = new Canvas(64, 64);
        var half = new Color(1, 1, 1, 0.5f);
        // The whole line must be blended as one shape: painting the segments one after the other
        // would give 0.75 where they overlap.
        c.StrokePolyline([new(10, 10), new(50, 10), new(50, 50)], 8f, half);
        Assert.Equal(0.5f, c.AlphaAt(50, 10), 3);   // the join, covered by two segments and a cap
        Assert.Equal(0.5f, c.AlphaAt(30, 10), 3);
        Assert.Equal(0f, c.AlphaAt(30, 30), 3);
    }

    [Fact]
    public void CapsuleAndEllipseCoverTheirArea()
    {
        var c = new Canvas(100, 60);
        c.FillCapsule(new(20, 30), new(80, 30), 10, 10, Color.White);
        // The round ends make one full circle of radius 10, and the middle is a 60 × 20 rectangle.
        Assert.Equal(MathF.PI * 100 + 60 * 20, AlphaSum(c), 0);

        var e = new Canvas(100, 100);
        // Turning the ellipse does not change its area, so pi times the two radii still holds.
        e.FillEllipse(50, 50, 30, 12, 35f, Color.White);
        Assert.Equal(MathF.PI * 30 * 12, AlphaSum(e), 0);

        var t = new Canvas(100, 60);
        t.FillCapsule(new(20, 30), new(80, 30), 12, 4, Color.White);
        // The radius falls from 12 to 4 along the capsule: 10 below the centre is still inside at
        // the thick end, while 6 below is already outside near the thin end.
        Assert.Equal(1f, t.AlphaAt(20, 30 + 10), 3);     // thick end
        Assert.Equal(0f, t.AlphaAt(78, 30 + 6), 3);      // thin end
    }

    [Fact]
    public void GradientsRunFromFirstToSecondColour()
    {
        var c = new Canvas(16, 100);
        c.FillLinearGradientRect(0, 0, 16, 100, Color.Red, Color.Blue);
        // The middle of the first pixel is already half a pixel into the gradient, so the end
        // colours are met only nearly and the tolerance is wider.
        AssertColor(Color.Red, c.GetPixel(8, 0), 0.02f);
        AssertColor(Color.Blue, c.GetPixel(8, 99), 0.02f);
        AssertColor(new Color(0.5f, 0, 0.5f, 1), c.GetPixel(8, 50), 0.02f);

        var r = new Canvas(64, 64);
        // The outer colour is white too, only transparent, so just the alpha falls: halfway, at 15
        // of 30, it is about 0.5.
        r.FillRadialGradient(32, 32, 30, Color.White, Color.White.WithAlpha(0));
        Assert.True(r.AlphaAt(32, 32) > 0.95f);
        Assert.InRange(r.AlphaAt(32 + 15, 32), 0.45f, 0.55f);
        Assert.Equal(0f, r.AlphaAt(32 + 31, 32), 3);
    }

    [Fact]
    public void ClipLimitsDrawingAndPops()
    {
        var c = new Canvas(32, 32);
        c.PushClip(new VectorPath().AddRect(0, 0, 16, 32));
        c.FillRect(0, 0, 32, 32, Color.White);
        c.PopClip();
        // Only the left half was filled, 16 × 32. After the pop the same fill reaches the whole
        // canvas, and the half that is already opaque gains nothing.
        Assert.Equal(16f * 32f, AlphaSum(c), 2);
        c.FillRect(0, 0, 32, 32, Color.White);
        Assert.Equal(32f * 32f, AlphaSum(c), 2);
    }

    [Fact]
    public void DrawImageBlendsAndClipsAndCloneIsIndependent()
    {
        var img = new RgbaImage(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) img.SetPixel(x, y, new Color(0, 1, 0, 1));
        var c = new Canvas(8, 8);
        c.FillRect(0, 0, 8, 8, Color.Red);
        // Taken before the image is drawn; its corner staying red shows that the copy has its own
        // pixels.
        var before = c.Clone();
        c.DrawImage(img, 6, 6, 0.5f);                     // only 2x2 lands inside
        AssertColor(new Color(0.5f, 0.5f, 0, 1), c.GetPixel(7, 7));
        AssertColor(Color.Red, c.GetPixel(5, 5));
        AssertColor(Color.Red, before.GetPixel(7, 7));

        var d = new Canvas(8, 8);
        d.DrawImage(img, 2.5f, 2f);                       // half a pixel over: the edge column is half covered
        // The image spans x 2.5 to 6.5, so columns 2 and 6 are half covered and those between are
        // full.
        Assert.Equal(0.5f, d.AlphaAt(2, 3), 2);
        Assert.Equal(1f, d.AlphaAt(3, 3), 2);
        Assert.Equal(0.5f, d.AlphaAt(6, 3), 2);
    }

    [Fact]
    public void TransformMapsShapesAndMirrorsKeepFill()
    {
        // The scale is applied first, then the shift: x becomes 64 - 2x. The other order would put
        // the shape left of the canvas. Mirroring reverses the direction of the outline, which
        // must not empty the fill.
        var c = new Canvas(64, 64) { Transform = Matrix3x2.CreateScale(-2f, 2f) * Matrix3x2.CreateTranslation(64, 0) };
        c.FillRect(0, 0, 10, 10, Color.White);     // lands on x 44..64, y 0..20
        Assert.Equal(400f, AlphaSum(c), 2);
        Assert.Equal(1f, c.AlphaAt(50, 10), 3);
        Assert.Equal(0f, c.AlphaAt(10, 10), 3);
    }

    [Fact]
    public void PngHasSignatureAndDecodableSize()
    {
        var c = new Canvas(3, 2);
        c.FillRect(0, 0, 3, 2, Color.Blue);
        var bytes = PngWriter.Encode(c.ToImage());
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // In a PNG the width follows the 8-byte signature and the 8 bytes of chunk length and
        // type, so it starts at byte 16 and the height at 20, both with the highest byte first.
        Assert.Equal(3, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        Assert.Equal(2, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
    }

    [Fact]
    public void Recycled_canvases_start_transparent_and_never_share_pixels_with_a_live_one()
    {
        Canvas first, second, third;
        // The outer scope keeps buffers from one Recycling scope to the next. A canvas made in a
        // Recycling scope must not be used after that scope, because its buffer may be lent again;
        // first and second are not read past theirs.
        using (Canvas.KeepSpares())
        {
            using (Canvas.Recycling())
            {
                first = new Canvas(80, 80);
                // Filled with opaque paint so that leftover or shared pixels would show up in the
                // alpha sum of the next canvas.
                first.Clear(Color.White);
                second = new Canvas(80, 80);   // the first is still in use: its buffer is not lent again
                Assert.Equal(0f, AlphaSum(second));
            }
            using (Canvas.Recycling())
            {
                third = new Canvas(80, 80);   // a spare from the scope before, cleared
                Assert.Equal(0f, AlphaSum(third));
                third.Clear(Color.Black);
                Assert.Equal(0f, AlphaSum(new Canvas(80, 81)));   // another size, its own buffer
            }
        }
        // outside any scope a canvas owns its pixels
        var own = new Canvas(80, 80);
        own.Clear(Color.White);
        using (Canvas.KeepSpares())
        using (Canvas.Recycling())
            Assert.Equal(0f, AlphaSum(new Canvas(80, 80)));
        // The sum is still 6400 after another canvas of the same size was made inside the scopes,
        // so the buffer of this one was neither lent nor cleared.
        Assert.Equal(80f * 80f, AlphaSum(own));
    }
}
