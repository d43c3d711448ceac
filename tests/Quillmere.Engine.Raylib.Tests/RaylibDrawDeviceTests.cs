/*
 * Checks text and primitive drawing in a real window by measuring the pixels of captured frames
 * and the counters of the glyph cache and the atlas. Most tests open a session, pass labels to
 * DrawAndCapture and count ink inside and outside the label rects, or compare the picture with the
 * headless renderer's. The glyph cache and atlas live as long as the session, so the order of
 * frames within a test matters: later frames rely on what earlier ones rasterised and packed.
 * Tests that need an error or an allocation count drive BeginFrame, the drawing and EndFrame
 * themselves.
 */
namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibDrawDeviceTests
{
    private static readonly Colour Background = new(0.1f, 0.1f, 0.15f);
    private static readonly Colour Ink = new(1f, 0.85f, 0.2f);

    [Fact]
    public void LabelDrawsLatinAndChineseAndLoadsNewChineseGlyphsOnDemand()
    {
        using var session = new RaylibTestSession(640, 360);
        Assert.Equal(640, session.Window.Width);
        Assert.Equal(360, session.Window.Height);

        // Latin in the first line band, Chinese in the second, new Chinese in the third.
        var rect = new RectF(40, 40, 560, 160);
        var first = session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中", Ink, 32)], "frames/first.png");
        var glyphs = session.Draw.Glyphs!;
        // First pixel row of a text line, counted from the label's top at y = 40. Neighbouring
        // bands share one rounded edge, so no gap opens between them when the line height is
        // fractional.
        int Band(int line) => 40 + (int)MathF.Round(line * glyphs.LineHeight(32));

        Assert.Equal(640, first.Width);
        Assert.Equal(360, first.Height);
        Assert.Null(first.FirstNonBackgroundOutside(Background, rect));
        Assert.Equal(0, first.CountForeign(rect, Ink, Background));
        var latin = first.InkColumns(40, Band(0), 600, Band(1), Ink, Background);
        var chinese = first.InkColumns(40, Band(1), 600, Band(2), Ink, Background);
        Assert.True(first.CountInk(40, Band(0), 600, Band(1), Ink, Background) > 300, "no Latin ink in the first line");
        Assert.True(first.CountInk(40, Band(1), 600, Band(2), Ink, Background) > 600, "no Chinese ink in the second line");
        // Seven ideographs at a 32 px em span about 220 px; seven missing-glyph boxes would be far narrower.
        Assert.InRange(chinese.Last - chinese.First, 180, 260);
        Assert.InRange(latin.Last - latin.First, 120, 260);
        // 200 is the bottom edge of the rect. The third band has to be empty here, or the ink
        // found there after the second label would prove nothing.
        Assert.Equal(0, first.CountInk(40, Band(2), 600, 200, Ink, Background));

        // Needs both font families among the system fonts: ideographs and Latin letters in one
        // label resolve to different fonts.
        Assert.Contains("Droid", glyphs.Fonts[glyphs.Resolve('更').FontIndex].Path);
        Assert.Contains("DejaVu", glyphs.Fonts[glyphs.Resolve('V').FontIndex].Path);
        var atlas = session.Draw.Atlas;
        // Baseline for the next two draws: the first must leave these numbers alone, the second
        // must raise them by the new glyphs only.
        int uploads = atlas.UploadCount, rasterised = glyphs.Count, packed = atlas.Count;

        // Same text again: nothing new to rasterise or upload.
        session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中", Ink, 32)], "frames/again.png");
        Assert.Equal((uploads, rasterised, packed), (atlas.UploadCount, glyphs.Count, atlas.Count));

        var second = session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中\n下载完成", Ink, 32)], "frames/second.png");
        // The four new glyphs reach the GPU together in one upload, not one upload each.
        Assert.Equal(uploads + 1, atlas.UploadCount);
        Assert.Equal(packed + 4, atlas.Count); // the four new ideographs, and only them
        Assert.True(glyphs.Count >= rasterised + 4, "new Chinese characters were not rasterised on demand");
        Assert.Null(second.FirstNonBackgroundOutside(Background, rect));
        Assert.True(second.CountInk(40, Band(0), 600, Band(1), Ink, Background) > 300, "Latin ink lost after the atlas grew");
        Assert.True(second.CountInk(40, Band(1), 600, Band(2), Ink, Background) > 600, "earlier Chinese ink lost after the atlas grew");
        Assert.True(second.CountInk(40, Band(2), 600, Band(3), Ink, Background) > 350, "no ink for the newly drawn Chinese characters");
        var added = second.InkColumns(40, Band(2), 600, Band(3), Ink, Background);
        // Four ideographs at 32 px span about 128 px.
        Assert.InRange(added.Last - added.First, 100, 150);

        // The screenshot went through a temporary file that is gone now.
        string[] expected = ["again.png", "first.png", "second.png"];
        Assert.Equal(expected, Directory.GetFiles(Path.Combine(session.Folder, "frames")).Select(f => Path.GetFileName(f)).Order());
    }

    [Fact]
    public void CountsDrawCallsAndTrianglesOfWholePrimitivesAsTheHeadlessDeviceDoes()
    {
        using var session = new RaylibTestSession(64, 64);
        // Takes the same 64x64 size as the window, so both devices get identical calls under
        // identical conditions.
        var headless = new HeadlessDrawDevice(() => 64, () => 64);
        var vertices = new DrawVertex[8];
        foreach (var device in new IDrawDevice[] { session.Draw, headless })
        {
            // The check below adds to the counts read here, so it does not depend on a device
            // starting from zero.
            var before = device.Counts;
            device.BeginFrame(Background);
            device.DrawTriangles(vertices.AsSpan(0, 6), null, DrawBlend.Alpha);
            device.DrawQuads(vertices, null, DrawBlend.Alpha);
            // Two vertices make no whole triangle, so this adds neither a call nor a triangle.
            device.DrawTriangles(vertices.AsSpan(0, 2), null, DrawBlend.Alpha);
            // Labels stay out of the counts, even one with a background.
            device.DrawDebugLabels([new DebugLabel(new RectF(0, 0, 10, 10), "x", Ink, 10f) { Background = Ink }]);
            device.EndFrame();
            // Six vertices are 2 triangles and eight are 2 quads, or 4 triangles: together 6
            // triangles in 2 calls.
            Assert.Equal(new DrawCounts(before.Calls + 2, before.Triangles + 6), device.Counts);
        }
    }

    [Fact]
    public void LongTextWrapsInsideItsRectAndIsClipped()
    {
        using var session = new RaylibTestSession(480, 320);
        var latinRect = new RectF(20, 20, 200, 80);
        var chineseRect = new RectF(260, 20, 120, 80);
        var labels = new[]
        {
            new DebugLabel(latinRect, "The quick brown fox jumps over the lazy dog and keeps running far away", Ink, 20),
            new DebugLabel(chineseRect, "正在下载更新资源请稍候再试一次谢谢", Ink, 20),
        };
        var shot = session.DrawAndCapture(Background, labels, "wrap.png");
        float lineHeight = session.Draw.Glyphs!.LineHeight(20);

        // Both texts overflow three lines, so anything outside the rects would be unclipped text.
        Assert.Null(shot.FirstNonBackgroundOutside(Background, latinRect, chineseRect));
        for (int line = 0; line < 3; line++)
        {
            // Each line's bottom is the next line's top, cut off at y = 100 where both rects end,
            // so that the count stays inside the clipped area.
            int top = 20 + (int)(line * lineHeight), bottom = Math.Min(100, 20 + (int)((line + 1) * lineHeight));
            Assert.True(shot.CountInk(20, top, 220, bottom, Ink, Background) > 40, $"Latin line {line + 1} has no ink (not wrapped?)");
            Assert.True(shot.CountInk(260, top, 380, bottom, Ink, Background) > 40, $"Chinese line {line + 1} has no ink (not wrapped?)");
        }
    }

    [Fact]
    public void WindowTextMatchesTheHeadlessRendererOfTheSameLabels()
    {
        using var session = new RaylibTestSession(480, 320);
        // Wrapping at spaces, between ideographs, around punctuation and brackets, overlong words, fractional
        // rects and sizes, see-through colours and overlapping labels: the two backends must agree on all of it.
        var labels = new[]
        {
            new DebugLabel(new RectF(10, 10, 150, 90), "Version 1.0 ready, Supercalifragilistic words", Ink, 17),
            new DebugLabel(new RectF(180.3f, 10.6f, 121.5f, 130), "更新资源检查中，下载完成「请稍候」再试", new Colour(0.4f, 0.9f, 1f), 20.5f),
            new DebugLabel(new RectF(10, 120, 300, 60), "Mixed 混合 text 文本 wraps 换行", new Colour(1f, 1f, 1f, 0.6f), 26),
            new DebugLabel(new RectF(320, 150, 150, 160), "大字 Big", Ink, 48),
            new DebugLabel(new RectF(20, 200, 280, 110), "tiny 小字 and a tab\there\nnew line 新的一行", new Colour(0.9f, 0.3f, 0.5f), 12),
        };

        var window = session.DrawAndCapture(Background, labels, "window.png");
        var headless = session.DrawHeadless(Background, labels);

        // Guards the comparison below: two empty pictures would agree as well.
        Assert.True(window.CountInk(10, 10, 160, 100, Ink, Background) > 300, "the Latin label drew no ink");
        // Finds the worst pixel and its place, so that a failure says where to look.
        var (difference, x, y) = window.LargestDifference(headless);
        Assert.True(difference <= 2, $"window and headless differ by {difference} at ({x}, {y}): {window[x, y]} vs {headless[x, y]}");
    }

    [Fact]
    public void FullAtlasStartsOverWithThisFramesGlyphsAndAFrameThatCannotFitFailsClearly()
    {
        // The low cap lets two labels fill the atlas, which a test could not do cheaply at a
        // larger size.
        using var session = new RaylibTestSession(640, 480, window => new RaylibDrawDevice(window, SystemFonts.FindStack()) { AtlasMaxSize = 512 });
        var rect = new RectF(0, 0, 640, 480);
        // Takes consecutive code points from U+4E00 on. Offsets 0 to 39 and 100 to 139 do not
        // overlap, so sets A and B have no glyph in common.
        string Ideographs(int from, int count) => string.Concat(Enumerable.Range(0x4E00 + from, count).Select(char.ConvertFromUtf32));
        // Forty 64 px ideographs take more than half of a 512x512 atlas, so two sets cannot share it.
        var setA = new DebugLabel(rect, Ideographs(0, 40), Ink, 64);
        var setB = new DebugLabel(rect, Ideographs(100, 40), Ink, 64);

        var shotA = session.DrawAndCapture(Background, [setA], "a.png");
        var atlas = session.Draw.Atlas;
        Assert.Equal((512, 512), (atlas.Width, atlas.Height)); // grew from its first size while packing
        Assert.Equal(40, atlas.Count);
        Assert.True(shotA.LargestDifference(session.DrawHeadless(Background, [setA])).Difference <= 2, "set A drawn wrongly");

        var shotB = session.DrawAndCapture(Background, [setB], "b.png");
        Assert.Equal(40, atlas.Count); // started over with set B only
        Assert.True(shotB.LargestDifference(session.DrawHeadless(Background, [setB])).Difference <= 2, "set B drawn wrongly after the atlas started over");

        // Runs the frame by hand, because the error has to be caught between BeginFrame and
        // EndFrame.
        session.Window.PollEvents();
        session.Draw.BeginFrame(Background);
        // One call asks for 80 different glyphs. Starting the atlas over cannot help when the same
        // frame needs them all, so the device throws and names the size limit.
        var error = Assert.Throws<InvalidOperationException>(() => session.Draw.DrawDebugLabels([setA, setB]));
        Assert.StartsWith("TEXT:", error.Message);
        Assert.Contains("512x512", error.Message);
        // The failed frame is still closed, so that the next BeginFrame does not follow an open
        // one.
        session.Draw.EndFrame();

        // The device stays usable: set A draws again, correctly.
        var again = session.DrawAndCapture(Background, [setA], "again.png");
        // Asks for an exact match, not the tolerance of 2 used against the headless picture: the
        // same device draws the same label, although set B had pushed its glyphs out in between.
        Assert.True(again.LargestDifference(shotA).Difference == 0, "set A differs after the failed frame");
    }

    [Fact]
    public void FramesWithTextAlreadySeenDoNotAllocate()
    {
        using var session = new RaylibTestSession(320, 200);
        // Built once, outside the measured frames, so that making the labels does not count as an
        // allocation of the device.
        var labels = new List<DebugLabel>
        {
            new(new RectF(10, 10, 300, 80), "Version 1.0 更新资源检查中\n下载完成 wrapped text", Ink, 18),
            new(new RectF(10, 100, 150, 90), "正在下载更新资源请稍候", Ink, 24),
        };
        void Frame()
        {
            session.Window.PollEvents();
            session.Draw.BeginFrame(Background);
            session.Draw.DrawDebugLabels(labels);
            session.Draw.EndFrame();
        }
        // Warms up: these frames rasterise and pack the glyphs, work that is free to allocate. The
        // measured frames find each glyph ready.
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal(0, Allocations.LeastOfWarmRuns(() =>
        {
            // Repeats the frame 20 times in a run, so a single allocation per frame cannot hide.
            // No screenshot is taken, as that would allocate by itself.
            for (int i = 0; i < 20; i++) Frame();
        }));
    }

    [Fact]
    public void ScreenshotBeforeAnyFrameFailsClearly()
    {
        using var session = new RaylibTestSession(160, 120);
        // The session has opened its window, but no frame has been drawn, so there is no picture
        // to save.
        var error = Assert.Throws<InvalidOperationException>(() => session.Draw.SaveScreenshot(Path.Combine(session.Folder, "none.png")));
        Assert.StartsWith("DRAW:", error.Message);
    }
}
