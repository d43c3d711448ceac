/*
 * Tests the frame profiler through a headless engine. The toggle key or a property switches it on,
 * frames are run, and the tests then read one pixel of the last frame to see whether the panel was
 * drawn, and the graph length to see how many frames were measured. Separate tests cover the draw
 * counts of the headless device and the absence of allocations.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>The frame profiler: its key, its panel in the headless frame, the draw counts it reads, and frames that allocate nothing.</summary>
public sealed class FrameProfilerTests
{
    /// <summary>
    /// Reads a point that the panel's backdrop covers when shown. A frame must have been drawn
    /// before, as LastFrame is taken to be set.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) PanelPixel(TestEngine t) =>
        ((HeadlessDrawDevice)t.Backend.Draw).LastFrame!.GetPixel(5, 14);

    /// <summary>
    /// Takes two frames: the toggle acts in the key-down frame, and the key-up frame lets a later
    /// press count as a new one.
    /// </summary>
    private static void Press(TestEngine t, InputKey key)
    {
        t.InputDevice.SetKey(key, true);
        t.Frames(1);
        t.InputDevice.SetKey(key, false);
        t.Frames(1);
    }

    [Fact]
    public void F4_shows_the_panel_above_the_frame_and_hides_it_again_and_off_it_measures_nothing()
    {
        using var t = new TestEngine();
        t.Frames(2);
        var plain = PanelPixel(t);
        Assert.False(t.Engine.Profiler.Enabled);

        Press(t, FrameProfiler.ToggleKey);
        Assert.True(t.Engine.Profiler.Visible);
        Assert.True(t.Engine.Profiler.Enabled);
        t.Frames(3);
        var shown = PanelPixel(t);
        Assert.NotEqual(plain, shown);
        Assert.True(shown.R < plain.R && shown.B < plain.B, "the panel's dark backdrop: " + shown + " over " + plain);
        // Measured from the frame after the key's: the key-up frame and three more.
        Assert.Equal(4, t.Engine.Profiler.GraphLength);

        Press(t, FrameProfiler.ToggleKey);
        Assert.False(t.Engine.Profiler.Enabled);
        Assert.Equal(plain, PanelPixel(t));
        // Hiding keeps the measurements already taken; the length just must not grow while the
        // profiler is off.
        var measured = t.Engine.Profiler.GraphLength;
        t.Frames(3);
        Assert.Equal(measured, t.Engine.Profiler.GraphLength);
    }

    [Fact]
    public void Recording_measures_without_the_panel()
    {
        using var t = new TestEngine();
        t.Frames(1);
        var plain = PanelPixel(t);
        t.Engine.Profiler.Recording = true;
        // Recording is set between frames, so all four are measured. With the key, the frame of
        // the press itself is not.
        t.Frames(4);
        Assert.True(t.Engine.Profiler.Enabled);
        Assert.False(t.Engine.Profiler.Visible);
        Assert.Equal(4, t.Engine.Profiler.GraphLength);
        Assert.Equal(plain, PanelPixel(t));
    }

    [Fact]
    public void The_headless_device_counts_draw_calls_and_triangles_of_whole_primitives_but_not_labels()
    {
        var device = new HeadlessDrawDevice(() => 64, () => 64);
        device.BeginFrame(Colour.Black);
        var vertices = new DrawVertex[8];
        // Six vertices make 2 triangles, and the eight below make 2 quads, or 4 triangles. The
        // last two vertices make no whole triangle and count neither as a call nor as triangles.
        // That leaves 2 calls and 6 triangles.
        device.DrawTriangles(vertices.AsSpan(0, 6), null, DrawBlend.Alpha);
        device.DrawQuads(vertices, null, DrawBlend.Alpha);
        device.DrawTriangles(vertices.AsSpan(0, 2), null, DrawBlend.Alpha);
        device.DrawDebugLabels([new DebugLabel(new RectF(0, 0, 10, 10), "", Colour.White, 10f) { Background = Colour.White }]);
        device.EndFrame();
        Assert.Equal(new DrawCounts(2, 6), device.Counts);
    }

    [Fact]
    public void A_frame_with_the_panel_shown_allocates_nothing()
    {
        using var t = new TestEngine();
        t.Engine.Profiler.Visible = true;
        // Warms up with the panel already shown, so that work done only in early frames stays out
        // of the measurement.
        t.Frames(300);
        // A second's texts are made once a second; one of the five runs may meet that.
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() => t.Frames(30)));
    }
}
