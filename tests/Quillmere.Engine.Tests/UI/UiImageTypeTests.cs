/*
 * Draws one UI image at a time through the headless renderer and judges it by reading pixels back,
 * with rows counted upwards from the lower left. A drawing test opens a DrawingScene, places the
 * image with the Image helper, sets its type and options, then calls Frame; a property changed
 * afterwards needs another Frame before the pixels are read. Flat colours are compared as exact
 * bytes, while borders blurred by filtering are measured with RunFrom and Near. The last two tests
 * draw nothing and check how fill amounts and sprite borders are limited.
 */
using System.Numerics;
using Quillmere.Engine.Tests.Drawing;

namespace Quillmere.Engine.Tests;

/// <summary>The sliced, tiled and filled image types, checked in the pixels of the headless renderer.</summary>
public sealed class UiImageTypeTests
{
    /// <summary>
    /// Converted by the same helper that gives the background's bytes, so that these compare
    /// directly with what Pixel returns.
    /// </summary>
    private static readonly (byte, byte, byte, byte) Red = DrawingScene.Bytes(new Colour(1, 0, 0));
    private static readonly (byte, byte, byte, byte) Green = DrawingScene.Bytes(new Colour(0, 1, 0));
    private static readonly (byte, byte, byte, byte) Blue = DrawingScene.Bytes(new Colour(0, 0, 1));
    private static readonly (byte, byte, byte, byte) Yellow = DrawingScene.Bytes(new Colour(1, 1, 0));
    private static readonly (byte, byte, byte, byte) Back = DrawingScene.Bytes(DrawingScene.Background);

    /// <summary>
    /// Takes position and size in canvas units from the lower left, since anchors and pivot are
    /// zero. Dividing the 320x240 window by canvasScale shrinks the reference resolution and so
    /// enlarges the drawing: at 2 the reference is 160x120, and x = 10, w = 140 covers pixels 20 to
    /// 299.
    /// </summary>
    private static UiImage Image(DrawingScene s, float x, float y, float w, float h, float canvasScale = 1f)
    {
        var canvas = s.Test.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320 / canvasScale, 240 / canvasScale);
        var rect = UiLayoutTests.Child(s.Test, canvas.Owner.GetComponent<UiRect>()!, "image", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
        return rect.Owner.AddComponent<UiImage>();
    }

    // 12 × 12: a red frame 4 pixels wide around green.
    internal static Sprite Frame()
    {
        var texture = new Texture(12, 12, "frame");
        for (var y = 0; y < 12; y++)
        for (var x = 0; x < 12; x++)
            texture.WritePixel(x, y, x < 4 || y < 4 || x >= 8 || y >= 8 ? new Colour(1, 0, 0) : new Colour(0, 1, 0));
        // A border of 4 on each side of 12 pixels leaves the green 4x4 middle as the stretchable
        // centre, matching the painted frame exactly.
        return new Sprite(texture, border: new Vector4(4, 4, 4, 4), name: "frame");
    }

    // Pixels in a row mostly of the colour: an enlarged border's last pixel is filtered with its neighbour.
    private static int RunFrom(DrawingScene s, int x, int y, int dx, int dy, (byte R, byte G, byte B, byte A) colour)
    {
        // Steps by (dx, dy) until the first pixel that is not near the colour, so a start on
        // another colour gives 0. The walk has no limit of its own: the run must end at a
        // different colour inside the window.
        var n = 0;
        while (Near(s.Pixel(x + n * dx, y + n * dy), colour)) n++;
        return n;
    }

    /// <summary>
    /// Alpha is ignored and each channel must differ by less than 100. Against (255, 0, 0), a pixel
    /// (191, 64, 0) is off by 64 and counts, while (127, 128, 0) is off by 128 and ends the run.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) < 100 && Math.Abs(a.G - b.G) < 100 && Math.Abs(a.B - b.B) < 100;

    /// <summary>
    /// The first two cases change the size at scale 1 and expect 4 pixels of border both times. The
    /// third covers 280x200 pixels like the second, but through a canvas scale of 2, and expects 8.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 40, 30, 1f)]
    [InlineData(10, 10, 280, 200, 1f)]
    [InlineData(10, 10, 140, 100, 2f)]
    public void A_sliced_image_keeps_its_border_at_any_size_and_scales_it_with_the_canvas_only(int x, int y, int w, int h, float canvasScale)
    {
        using var s = new DrawingScene();
        var image = Image(s, x, y, w, h, canvasScale);
        image.Sprite = Frame();
        image.Type = UiImageType.Sliced;
        s.Frame();

        // Expected values in screen pixels: everything given in canvas units is multiplied by the
        // canvas scale.
        var border = (int)(4 * canvasScale);
        int sx = (int)(x * canvasScale), sy = (int)(y * canvasScale), sw = (int)(w * canvasScale), sh = (int)(h * canvasScale);
        Assert.Equal(border, RunFrom(s, sx, sy + sh / 2, 1, 0, Red));                // left
        // The last pixel inside is at sx + sw - 1, and the walk goes inwards from there.
        Assert.Equal(border, RunFrom(s, sx + sw - 1, sy + sh / 2, -1, 0, Red));     // right
        Assert.Equal(border, RunFrom(s, sx + sw / 2, sy, 0, 1, Red));               // bottom
        Assert.Equal(border, RunFrom(s, sx + sw / 2, sy + sh - 1, 0, -1, Red));     // top
        Assert.Equal(Green, s.Pixel(sx + sw / 2, sy + sh / 2));
        // The pixels just outside, at sx - 1 and sx + sw, must be background, which pins the
        // image's width as well as its border.
        Assert.Equal(Back, s.Pixel(sx - 1, sy + sh / 2));
        Assert.Equal(Back, s.Pixel(sx + sw, sy + sh / 2));
    }

    [Fact]
    public void A_sliced_frame_without_its_centre_leaves_the_middle_open_and_a_simple_image_stretches_the_border()
    {
        using var s = new DrawingScene();
        var image = Image(s, 20, 20, 100, 60);
        image.Sprite = Frame();
        image.Type = UiImageType.Sliced;
        image.FillCentre = false;
        s.Frame();
        // (70, 50) is the middle of the image: 20 + 100 / 2 and 20 + 60 / 2.
        Assert.Equal(Back, s.Pixel(70, 50));
        Assert.Equal(4, RunFrom(s, 20, 50, 1, 0, Red));

        image.Type = UiImageType.Simple;
        s.Frame();
        // Stretched as a whole, 4 of 12 texels over 100 pixels make about 33 red ones; asking for
        // more than 20 leaves room for the filtered edge.
        Assert.True(RunFrom(s, 20, 50, 1, 0, Red) > 20, "a simple image stretches its border with the rest");
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_at_its_own_size_and_cuts_the_last_tiles()
    {
        using var s = new DrawingScene();
        // 8 × 8: the left half blue, the right half yellow.
        var texture = new Texture(8, 8, "halves") { Sampling = TextureSampling.Nearest };
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            texture.WritePixel(x, y, x < 4 ? new Colour(0, 0, 1) : new Colour(1, 1, 0));
        // 22 pixels hold two whole tiles and 6 pixels of a third; 10 pixels of height hold one
        // tile and 2 rows of the next.
        var image = Image(s, 40, 40, 22, 10);
        image.Sprite = new Sprite(texture);
        image.Type = UiImageType.Tiled;
        s.Frame();

        // Indexed by x % 8 to repeat per tile: the last column, x = 21, gives 5 and so yellow. The
        // exact comparison relies on nearest sampling, which blends no neighbours.
        var expected = new[] { Blue, Blue, Blue, Blue, Yellow, Yellow, Yellow, Yellow };
        for (var x = 0; x < 22; x++)
        {
            Assert.Equal(expected[x % 8], s.Pixel(40 + x, 41));
            // Row 49 is the image's last and belongs to the cut second row of tiles.
            Assert.Equal(expected[x % 8], s.Pixel(40 + x, 49));
        }
        // 40 + 22 and 40 + 10 are the first column and row past the image.
        Assert.Equal(Back, s.Pixel(62, 41));
        Assert.Equal(Back, s.Pixel(41, 50));
    }

    /// <summary>
    /// Origin 1 starts at the far side: a quarter of 80 is 20 pixels, so the band begins at 40 + 80
    /// - 20 = 100. Half of the height 40 is 20, so the upper band begins at 60.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 0.25f, 40, 40, 20, 40)]
    [InlineData(UiFillMethod.Horizontal, 1, 0.25f, 100, 40, 20, 40)]
    [InlineData(UiFillMethod.Vertical, 0, 0.5f, 40, 40, 80, 20)]
    [InlineData(UiFillMethod.Vertical, 1, 0.5f, 40, 60, 80, 20)]
    public void A_band_fill_shows_the_amount_from_its_origin(UiFillMethod method, int origin, float amount, int fx, int fy, int fw, int fh)
    {
        using var s = new DrawingScene();
        var image = Image(s, 40, 40, 80, 40);
        // No sprite is set, so the band is filled with the plain colour.
        image.Colour = new Colour(0, 0, 1);
        image.Type = UiImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        s.Frame();
        // A count equal to the band's area means that it has no gaps; the zero outside means that
        // nothing spills over.
        Assert.Equal(fw * fh, s.CountNonBackground(new Area(fx, fy, fw, fh), inside: true));
        Assert.Equal(0, s.CountNonBackground(new Area(fx, fy, fw, fh), inside: false));
    }

    [Theory]
    [InlineData(2, true, 0.25f, new[] { true, false, false, false })]    // from the top, clockwise: upper right
    [InlineData(2, false, 0.25f, new[] { false, true, false, false })]   // from the top, the other way: upper left
    [InlineData(0, true, 0.5f, new[] { false, true, true, false })]      // from the bottom, clockwise: the left half
    [InlineData(2, true, 0.75f, new[] { true, false, true, true })]      // three quarters from the top: all but upper left
    [InlineData(1, true, 1f, new[] { true, true, true, true })]
    [InlineData(1, true, 0f, new[] { false, false, false, false })]
    public void A_radial_fill_sweeps_around_the_centre(int origin, bool clockwise, float amount, bool[] quarters)
    {
        using var s = new DrawingScene();
        var image = Image(s, 100, 60, 100, 80); // centre (150, 100)
        image.Sprite = Frame();
        image.Colour = new Colour(0, 0, 1);
        image.Type = UiImageType.Filled;
        image.FillMethod = UiFillMethod.Radial;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        s.Frame();
        // Upper right, upper left, lower left, lower right, well inside each quarter.
        var probes = new[] { (175, 120), (125, 120), (125, 80), (175, 80) };
        // Each probe lies 25 across and 20 up or down from the centre, clear of the sweep's edges
        // at these amounts. Hidden quarters are checked as strictly as shown ones.
        for (var i = 0; i < 4; i++)
        {
            var (px, py) = probes[i];
            Assert.True(quarters[i] == (s.Pixel(px, py) != Back), $"quarter {i} at ({px}, {py}): {s.Pixel(px, py)}");
        }
        if (amount > 0f) Assert.Equal(0, s.CountNonBackground(new Area(100, 60, 100, 80), inside: false));
    }

    [Fact]
    public void The_fill_amount_is_kept_between_0_and_1()
    {
        using var s = new DrawingScene();
        var image = Image(s, 0, 0, 10, 10);
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
        // NaN compares false with both limits, so an ordinary clamp would let it through; it has
        // to be caught separately and become 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void A_border_that_does_not_fit_the_sprite_is_refused_with_its_name()
    {
        var texture = new Texture(8, 8, "small");
        // 5 in X and 5 in Z together need 10 of the 8 pixels available. The message must carry the
        // sprite's name so that the faulty asset can be found.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, border: new Vector4(5, 0, 5, 0), name: "small"));
        Assert.Contains("'small' border", e.Message);
    }
}
