/*
 * Checks the arithmetic that turns anchors, pivots, sizes and canvas scale into boxes, without
 * drawing anything. The boxes are read straight after the properties are set, with no frame
 * between. CanvasBox is in canvas units and ScreenBox in window pixels, and the canvas scale
 * factor links the two. Canvas and Child are also the builders here; other UI tests use Child to
 * place their rectangles.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class UiLayoutTests
{
    // A 1280×720 reference on a 320×240 window: matching the width scales by 0.25, the height by 1/3.
    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(1f, 1f / 3f)]
    public void A_canvas_scales_its_reference_resolution_to_the_window(float match, float factor)
    {
        using var t = new TestEngine();
        t.Frames(1);
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        canvas.MatchWidthOrHeight = match;
        // 320 / 1280 = 0.25 when the width is matched, 240 / 720 = 1/3 when the height is.
        Assert.Equal(factor, canvas.ScaleFactor, 5);
        // The window's width in canvas units is 320 / 0.25 = 1280 or 320 / (1/3) = 960, so
        // matching the height leaves less than the reference width.
        Assert.Equal(320f / factor, canvas.CanvasSize.X, 3);
        var box = canvas.Owner.GetComponent<UiRect>()!.ScreenBox;
        Assert.Equal(new UiBox(0, 0, 320, 240), Round(box));
    }

    /// <summary>
    /// With separate anchors the size is added to the span between them. In the fourth case 1280 -
    /// 20 = 1260 is centred by the pivot, giving 10 to 1270; in the last, 1280 - 100 = 1180 gives
    /// 50 to 1230.
    /// </summary>
    [Theory]
    // anchors min, anchors max, pivot, size, anchored position → box in canvas units (canvas 1280×960)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 590f, 455f, 690f, 505f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -20f, 1170f, 890f, 1270f, 940f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, 10f, 20f, 1270f, 940f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, -100f, 30f, 0f, 5f, 50f, 485f, 1230f, 515f)]
    public void A_rectangle_is_placed_by_anchors_pivot_size_and_anchored_position(
        float aminx, float aminy, float amaxx, float amaxy, float px, float py, float w, float h, float ax, float ay,
        float minx, float miny, float maxx, float maxy)
    {
        using var t = new TestEngine();
        t.Frames(1);
        var canvas = Canvas(t);
        var rect = Child(t, canvas, "r", new(aminx, aminy), new(amaxx, amaxy), new(px, py), new(w, h), new(ax, ay));
        Assert.Equal(new UiBox(minx, miny, maxx, maxy), Round(rect.CanvasBox));
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_scaled_about_their_pivot()
    {
        using var t = new TestEngine();
        t.Frames(1);
        var canvas = Canvas(t);
        var panel = Child(t, canvas, "panel", new(0, 0), new(0, 0), new(0, 0), new(200, 100), new(100, 100));
        var inner = Child(t, panel, "inner", new(1, 1), new(1, 1), new(1, 1), new(50, 20), Vector2.Zero);
        // The panel's upper right corner is at (300, 200), and the child's anchors and pivot both
        // sit there, so it reaches 50 left and 20 down.
        Assert.Equal(new UiBox(250, 180, 300, 200), Round(inner.CanvasBox));
        // The pivot corner stays at (300, 200) while the size doubles to 100x40, so the box grows
        // left and down.
        inner.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UiBox(200, 160, 300, 200), Round(inner.CanvasBox));
        // On the 320×240 window the canvas (1280×960 at a quarter) shows everything at a quarter size.
        Assert.Equal(new UiBox(50, 40, 75, 50), Round(inner.ScreenBox));
    }

    /// <summary>
    /// 1280x960 has the window's proportions, so the scale is a quarter whether width or height is
    /// matched.
    /// </summary>
    internal static UiRect Canvas(TestEngine t)
    {
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(1280, 960);
        return canvas.Owner.GetComponent<UiRect>()!;
    }

    /// <summary>
    /// With equal anchors, size is the rectangle's own size. With anchors from zero to one, a zero
    /// size fills the parent.
    /// </summary>
    internal static UiRect Child(TestEngine t, UiRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 anchored)
    {
        var rect = t.Scene.CreateObject(name, parent.Transform).AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.Size = size;
        rect.AnchoredPosition = anchored;
        return rect;
    }

    /// <summary>
    /// Rounds to three decimals so that float error does not fail the exact comparison of boxes.
    /// </summary>
    private static UiBox Round(UiBox b) => new(MathF.Round(b.MinX, 3), MathF.Round(b.MinY, 3), MathF.Round(b.MaxX, 3), MathF.Round(b.MaxY, 3));
}
