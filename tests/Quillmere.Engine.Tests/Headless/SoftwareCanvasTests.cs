/*
 * Fills rectangles on a tiny canvas and reads pixels back to pin down two rules: how source and
 * background blend, and which pixels a fractional rectangle covers.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Headless;

public class SoftwareCanvasTests
{
    [Theory]
    [InlineData(1f, 255, 0, 0)]          // opaque source replaces
    [InlineData(0.5f, 128, 0, 127)]      // half over blue mixes evenly
    [InlineData(0f, 0, 0, 255)]          // transparent source changes nothing
    public void FillRect_blends_source_over_an_opaque_background(float alpha, int r, int g, int b)
    {
        var canvas = new SoftwareCanvas(4, 4);
        canvas.Clear(new Colour(0, 0, 1));

        canvas.FillRect(new RectF(0, 0, 4, 4), new Colour(1, 0, 0, alpha));

        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)255), canvas.GetPixel(2, 2));
    }

    /// <summary>
    /// Alpha is stored apart from colour: green stays 255 and only alpha drops to 128. Colour
    /// already multiplied by alpha would read 128 in green as well.
    /// </summary>
    [Fact]
    public void Half_transparent_over_transparent_keeps_the_source_colour_at_half_alpha()
    {
        var canvas = new SoftwareCanvas(2, 2);
        canvas.Clear(Colour.Clear);

        canvas.FillRect(new RectF(0, 0, 2, 2), new Colour(0, 1, 0, 0.5f));

        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)128), canvas.GetPixel(0, 0));
    }

    /// <summary>
    /// A rectangle from 1.6 to 2.6 holds only the centre 2.5, so it fills pixel 2 alone, though it
    /// also overlaps pixel 1.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1.6f, 1, 2)]   // centres 1.5 and 2.5 inside
    [InlineData(1.6f, 1.0f, 2, 2)]   // centre 1.5 left of the edge
    [InlineData(-3f, 20f, 0, 7)]     // clipped to the canvas
    public void FillRect_covers_the_pixels_whose_centres_are_inside(float x, float width, int firstX, int lastX)
    {
        var canvas = new SoftwareCanvas(8, 1);
        canvas.Clear(Colour.Black);

        canvas.FillRect(new RectF(x, 0, width, 1), Colour.White);

        // Checks the whole row, so paint outside the expected range fails as surely as a gap
        // inside it.
        for (var px = 0; px < 8; px++)
            Assert.Equal(px >= firstX && px <= lastX ? (byte)255 : (byte)0, canvas.GetPixel(px, 0).R);
    }
}
