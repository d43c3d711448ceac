/*
 * Checks the coverage bitmaps made from glyph outlines, from exact values on hand-built squares to
 * looser bounds on real glyphs. The squares go straight to the rasterizer at scale 1, so one
 * outline unit is one pixel; the real glyphs come through the cache. Outlines have y pointing up
 * while bitmap rows run down, which is why the expected tops are negated.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class GlyphRasterizerTests
{
    [Fact]
    public void Square_on_half_pixels_gives_full_inside_and_half_on_its_edges()
    {
        var outline = new GlyphOutline();
        AddSquare(outline, 0.5f, 0.5f, 4.5f, 4.5f, clockwise: true);

        var bmp = new GlyphRasterizer().Rasterize(outline, 1f);

        // A span from 0.5 to 4.5 touches five pixels. Left is floor(0.5) = 0 and Top is
        // floor(-4.5) = -5.
        Assert.Equal((5, 5, 0, -5), (bmp.Width, bmp.Height, bmp.Left, bmp.Top));
        for (var y = 0; y < 5; y++)
        for (var x = 0; x < 5; x++)
        {
            var edgeX = x is 0 or 4;
            var edgeY = y is 0 or 4;
            // A corner pixel is covered by 0.5 x 0.5, so 255 / 4 is about 64; an edge pixel is
            // half covered, about 128. The range below allows for rounding by one.
            var expected = edgeX && edgeY ? 64 : edgeX || edgeY ? 128 : 255;
            Assert.InRange(bmp.At(x, y), expected - 1, expected + 1);
        }
    }

    [Theory]
    [InlineData(false, 0)]   // opposite winding cuts a hole
    [InlineData(true, 255)]  // same winding overlaps: still just inside, never "twice inside"
    public void Inner_square_follows_the_non_zero_rule(bool sameDirection, int expectedCentre)
    {
        var outline = new GlyphOutline();
        AddSquare(outline, 0, 0, 8, 8, clockwise: true);
        AddSquare(outline, 2, 2, 6, 6, clockwise: sameDirection);

        var bmp = new GlyphRasterizer().Rasterize(outline, 1f);

        // Pixel (4, 4) lies in both squares: opposite windings sum to 0 and leave it empty, equal
        // ones sum to 2 and fill it. Pixel (0, 4) lies only in the outer square.
        Assert.Equal(expectedCentre, bmp.At(4, 4));
        Assert.Equal(255, bmp.At(0, 4));
    }

    [Theory]
    [InlineData('A', 32f)]
    [InlineData('O', 24f)]
    [InlineData('中', 32f)]
    [InlineData('更', 13f)]
    public void Real_glyph_has_ink_filling_its_box(int codepoint, float pixelSize)
    {
        var cache = TestFonts.NewCache();
        // The outline must come from the same font the cache picks for this character, or the
        // boxes would not be comparable.
        var font = cache.Fonts[cache.Resolve(codepoint).FontIndex];
        var outline = new GlyphOutline();
        font.GetOutline(font.GetGlyphIndex(codepoint), outline);
        var (xMin, yMin, xMax, yMax) = outline.Bounds();
        var scale = font.ScaleForPixelSize(pixelSize);

        var bmp = cache.Get(codepoint, pixelSize).Bitmap;

        Assert.Equal((int)MathF.Floor(xMin * scale), bmp.Left);
        Assert.Equal((int)MathF.Floor(-yMax * scale), bmp.Top);
        // Rounding outwards to whole pixels adds less than one pixel on each side, hence the
        // allowance of 2.
        Assert.InRange(bmp.Width, (xMax - xMin) * scale, (xMax - xMin) * scale + 2);
        Assert.InRange(bmp.Height, (yMax - yMin) * scale, (yMax - yMin) * scale + 2);
        Assert.True(bmp.Coverage.Max() >= 240, "strokes reach full coverage somewhere");
        Assert.InRange(bmp.Coverage.Sum(c => (double)c) / (255.0 * bmp.Coverage.Length), 0.15, 0.6); // ink, not a filled box
        // Ink reaches all four sides of the box: the box is tight around the glyph.
        Assert.True(Enumerable.Range(0, bmp.Height).Any(y => bmp.At(0, y) > 0), "ink on the left edge");
        Assert.True(Enumerable.Range(0, bmp.Height).Any(y => bmp.At(bmp.Width - 1, y) > 0), "ink on the right edge");
        Assert.True(Enumerable.Range(0, bmp.Width).Any(x => bmp.At(x, 0) > 0), "ink on the top edge");
        Assert.True(Enumerable.Range(0, bmp.Width).Any(x => bmp.At(x, bmp.Height - 1) > 0), "ink on the bottom edge");
    }

    [Fact]
    public void Counter_of_O_stays_empty_inside_a_solid_ring()
    {
        var bmp = TestFonts.NewCache().Get('O', 40f).Bitmap;

        Assert.Equal(0, bmp.At(bmp.Width / 2, bmp.Height / 2));
        // Sampled one pixel in from the border, since the outermost row and column may be only
        // partly covered.
        Assert.Equal(255, bmp.At(bmp.Width / 2, 1));
        Assert.Equal(255, bmp.At(1, bmp.Height / 2));
    }

    private static void AddSquare(GlyphOutline outline, float x0, float y0, float x1, float y1, bool clockwise)
    {
        if (clockwise)
        {
            // Up the left side first, which is clockwise with y pointing up; the other branch
            // visits the same corners in reverse.
            outline.AddPoint(x0, y0, true);
            outline.AddPoint(x0, y1, true);
            outline.AddPoint(x1, y1, true);
            outline.AddPoint(x1, y0, true);
        }
        else
        {
            outline.AddPoint(x0, y0, true);
            outline.AddPoint(x1, y0, true);
            outline.AddPoint(x1, y1, true);
            outline.AddPoint(x0, y1, true);
        }
        // Ends this contour so that a second square added to the outline gets its own winding.
        outline.EndContour();
    }
}
