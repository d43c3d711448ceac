/*
 * Draws frames on a headless device and checks the pixels, either through a saved PNG decoded by
 * PngTestReader or through LastFrame. Work goes in the order BeginFrame, drawing, EndFrame, and
 * only an ended frame can be saved. Each test instance has its own temporary folder name, and
 * Dispose removes the folder afterwards.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests.Text;

namespace Quillmere.Engine.Tests.Headless;

public sealed class HeadlessDrawDeviceTests : IDisposable
{
    private static readonly Colour Background = new(0.1f, 0.1f, 0.2f);
    private static readonly Colour Ink = new(1f, 0.8f, 0f);
    private static readonly string[] Stack = [TestFonts.DejaVuPath, TestFonts.DroidPath];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"quillmere-shot-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Label_with_chinese_and_latin_is_drawn_inside_its_rectangle_in_the_saved_screenshot()
    {
        var device = new HeadlessDrawDevice(() => 320, () => 120, Stack);
        var rect = new RectF(20, 30, 260, 40);
        var path = Path.Combine(_folder, "label.png");

        device.BeginFrame(Background);
        device.DrawDebugLabels([new DebugLabel(rect, "更新资源 update 1.2", Ink, 24f)]);
        device.EndFrame();
        device.SaveScreenshot(path);

        var image = PngTestReader.Read(path);
        Assert.Equal((320, 120), (image.Width, image.Height));
        var clear = Bytes(Background);
        var ink = Bytes(Ink);
        // 20 + 4 * 24 = 116, so ink left of x = 116 counts as Chinese and the rest as Latin.
        var chineseEnd = rect.X + 4 * 24f; // four ideographs, one em each
        int inkInChinese = 0, inkInLatin = 0;
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            var p = image.Pixel(x, y);
            // A pixel is judged by its centre, hence the half. Outside the rectangle even a
            // faintly tinted edge pixel fails the test.
            if (!rect.Contains(x + 0.5f, y + 0.5f))
            {
                Assert.True(p == clear, $"pixel ({x}, {y}) outside the label is {p}");
                continue;
            }
            // Only exact ink colour counts; the blended pixels at glyph edges are neither counted
            // nor refused.
            if (p == ink)
            {
                if (x < chineseEnd) inkInChinese++;
                else inkInLatin++;
            }
        }
        Assert.True(inkInChinese > 100, $"only {inkInChinese} fully inked pixels in the Chinese part");
        Assert.True(inkInLatin > 100, $"only {inkInLatin} fully inked pixels in the Latin part");
    }

    [Fact]
    public void Screenshot_shows_the_last_finished_frame_at_the_current_window_size()
    {
        var width = 64;
        var device = new HeadlessDrawDevice(() => width, () => 32, Stack);
        var path = Path.Combine(_folder, "frame.png");
        device.BeginFrame(Colour.Black);
        device.EndFrame();
        // The device was given a function that reads this variable, so the next BeginFrame sees 48
        // without a new device.
        width = 48;
        device.BeginFrame(Colour.White);
        device.EndFrame();

        device.BeginFrame(new Colour(1, 0, 0)); // unfinished: must not show up
        device.SaveScreenshot(path);

        var image = PngTestReader.Read(path);
        Assert.Equal((48, 32), (image.Width, image.Height));
        // White is 255 in all four channels, so one check covers colour and alpha and rules out
        // both the black and the red frame.
        Assert.All(image.Rgba, b => Assert.Equal(255, b));
    }

    [Fact]
    public void Without_fonts_labels_are_skipped_with_a_single_warning()
    {
        var warnings = new List<string>();
        var device = new HeadlessDrawDevice(() => 40, () => 20, [], warnings.Add);
        var label = new DebugLabel(new RectF(0, 0, 40, 20), "hello", Colour.White, 12f);

        // Three frames ask for the same label, so a warning given per frame or per label would
        // appear three times.
        for (var frame = 0; frame < 3; frame++)
        {
            device.BeginFrame(Colour.Black);
            device.DrawDebugLabels([label]);
            device.EndFrame();
        }

        var warning = Assert.Single(warnings);
        Assert.StartsWith(SystemFonts.MissingFontsHelp, warning);
        // Every fourth byte is alpha, which is 255 even on black, so the filter leaves it out.
        Assert.All(device.LastFrame!.Pixels.ToArray().Where((_, i) => i % 4 != 3), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Screenshot_before_any_finished_frame_is_refused()
    {
        var device = new HeadlessDrawDevice(() => 10, () => 10, Stack);
        device.BeginFrame(Colour.Black);

        var e = Assert.Throws<InvalidOperationException>(() => device.SaveScreenshot(Path.Combine(_folder, "none.png")));

        Assert.StartsWith("SCREENSHOT: ", e.Message);
        // The refusal must come before the target folder is created, so that a failed call leaves
        // nothing on disk.
        Assert.False(Directory.Exists(_folder));
    }

    private static (byte, byte, byte, byte) Bytes(Colour c) =>
        (Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));
}
