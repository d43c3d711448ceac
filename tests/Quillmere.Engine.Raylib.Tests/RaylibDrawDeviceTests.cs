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

        // Lines are 32 * 1.2 = 38.4 px apart: Latin in the first band, Chinese in the second, new Chinese in the third.
        var rect = new RectF(40, 40, 560, 160);
        var first = session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中", Ink, 32)], "frames/first.png");

        Assert.Equal(640, first.Width);
        Assert.Equal(360, first.Height);
        Assert.Null(first.FirstNonBackgroundOutside(Background, rect));
        Assert.Equal(0, first.CountForeign(rect, Ink, Background));
        var latin = first.InkColumns(40, 40, 600, 78, Ink, Background);
        var chinese = first.InkColumns(40, 78, 600, 117, Ink, Background);
        Assert.True(first.CountInk(40, 40, 600, 78, Ink, Background) > 300, "no Latin ink in the first line");
        Assert.True(first.CountInk(40, 78, 600, 117, Ink, Background) > 600, "no Chinese ink in the second line");
        // Seven ideographs at a 27 px em span about 190 px; seven '?' substitutes would be far narrower.
        Assert.InRange(chinese.Last - chinese.First, 160, 260);
        Assert.InRange(latin.Last - latin.First, 120, 260);
        Assert.Equal(0, first.CountInk(40, 117, 600, 200, Ink, Background));

        var fonts = session.Draw.Fonts;
        Assert.Contains("Droid", fonts.FontPath(fonts.FontIndexOf('更')));
        Assert.Contains("DejaVu", fonts.FontPath(fonts.FontIndexOf('V')));
        int reloads = fonts.RasteriseCount;

        // Same text again: nothing new to rasterise.
        session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中", Ink, 32)], "frames/again.png");
        Assert.Equal(reloads, fonts.RasteriseCount);

        var second = session.DrawAndCapture(Background, [new DebugLabel(rect, "Version 1.0\n更新资源检查中\n下载完成", Ink, 32)], "frames/second.png");
        Assert.True(fonts.RasteriseCount > reloads, "new Chinese characters did not grow the font");
        Assert.Null(second.FirstNonBackgroundOutside(Background, rect));
        Assert.True(second.CountInk(40, 40, 600, 78, Ink, Background) > 300, "Latin ink lost after the font grew");
        Assert.True(second.CountInk(40, 78, 600, 117, Ink, Background) > 600, "earlier Chinese ink lost after the font grew");
        Assert.True(second.CountInk(40, 117, 600, 155, Ink, Background) > 350, "no ink for the newly drawn Chinese characters");
        var added = second.InkColumns(40, 117, 600, 155, Ink, Background);
        Assert.InRange(added.Last - added.First, 85, 150);

        // The screenshot went through a temporary file that is gone now.
        string[] expected = ["again.png", "first.png", "second.png"];
        Assert.Equal(expected, Directory.GetFiles(Path.Combine(session.Folder, "frames")).Select(f => Path.GetFileName(f)).Order());
    }

    [Fact]
    public void LongTextWrapsInsideItsRectAndIsClipped()
    {
        using var session = new RaylibTestSession(480, 320);
        var latinRect = new RectF(20, 20, 200, 70);
        var chineseRect = new RectF(260, 20, 120, 70);
        var labels = new[]
        {
            new DebugLabel(latinRect, "The quick brown fox jumps over the lazy dog and keeps running far away", Ink, 20),
            new DebugLabel(chineseRect, "正在下载更新资源请稍候再试一次谢谢", Ink, 20),
        };
        var shot = session.DrawAndCapture(Background, labels, "wrap.png");

        // Both texts overflow three lines, so anything outside the rects would be unclipped text.
        Assert.Null(shot.FirstNonBackgroundOutside(Background, latinRect, chineseRect));
        for (int line = 0; line < 3; line++)
        {
            int top = 20 + line * 24, bottom = Math.Min(90, top + 24);
            Assert.True(shot.CountInk(20, top, 220, bottom, Ink, Background) > 40, $"Latin line {line + 1} has no ink (not wrapped?)");
            Assert.True(shot.CountInk(260, top, 380, bottom, Ink, Background) > 40, $"Chinese line {line + 1} has no ink (not wrapped?)");
        }
    }

    [Fact]
    public void LinesBreakAtSpacesForLatinAndAnywhereForChinese()
    {
        using var session = new RaylibTestSession(320, 200);
        var fonts = session.Draw.Fonts;
        const string latin = "Version 1.0 ready";
        const string chinese = "更新资源检查中，下载完成";
        fonts.Require(latin, 20);
        fonts.Require(chinese, 20);
        fonts.LoadPending();

        float versionWidth = Width(fonts, "Version 1.0", 20);
        int end = RaylibDrawDevice.BreakLine(fonts, latin, 0, latin.Length, versionWidth + 10, 20, out int next);
        Assert.Equal("Version 1.0", latin[..end]);
        Assert.Equal("ready", latin[next..]);

        // A word wider than the line is split rather than overflowing.
        end = RaylibDrawDevice.BreakLine(fonts, "Supercalifragilistic", 0, 20, 60, 20, out next);
        Assert.InRange(end, 1, 19);
        Assert.Equal(end, next);

        // The break falls between any two ideographs, but never puts the comma at the start of a line.
        float four = Width(fonts, "更新资源", 20);
        end = RaylibDrawDevice.BreakLine(fonts, chinese, 0, chinese.Length, four + 1, 20, out next);
        Assert.Equal("更新资源", chinese[..end]);
        Assert.Equal(4, next);
        float three = Width(fonts, "检查中", 20);
        end = RaylibDrawDevice.BreakLine(fonts, chinese, 4, chinese.Length, three + 1, 20, out next);
        Assert.Equal("检查", chinese[4..end]);
        Assert.Equal("中，下载完成", chinese[next..]);
    }

    [Fact]
    public void FramesWithTextAlreadySeenDoNotAllocate()
    {
        using var session = new RaylibTestSession(320, 200);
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
        for (int i = 0; i < 3; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ScreenshotBeforeAnyFrameFailsClearly()
    {
        using var session = new RaylibTestSession(160, 120);
        var error = Assert.Throws<InvalidOperationException>(() => session.Draw.SaveScreenshot(Path.Combine(session.Folder, "none.png")));
        Assert.StartsWith("DRAW:", error.Message);
    }

    private static float Width(RaylibFontStack fonts, string text, float size)
    {
        float width = 0;
        foreach (char c in text) width += fonts.Place(c, size).Advance;
        return width;
    }
}
