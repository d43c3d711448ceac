/*
 * Renders mixed-script text with a kerned pair and a colour emoji through the real window and
 * through the headless renderer, then compares the two screenshots. The first test goes through
 * Draw, which builds a scene with one UI line, runs the engine and returns the decoded shot
 * together with a separately computed layout, so glyph columns can be found in the pixels. The
 * second test draws a debug label through RaylibTestSession and needs no engine. Ink and Coloured
 * classify the pixels of a shot. Both tests fail with a help text when no display is set.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibTextTests : IDisposable
{
    // Chinese, Latin with a kerned pair, an emoji, Arabic and Thai on one line.
    public const string MixedLine = "中文 AV 😀 سلام ภาษาไทย";
    /// <summary>
    /// Engine, canvas and pixel loops share this size, so one canvas unit is one screenshot pixel
    /// and the loops stay inside the shot.
    /// </summary>
    private const int Width = 480, Height = 120;
    private static readonly Colour Background = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-text", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist yet when a test stops at the display check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The layout of the window run locates the glyphs in both shots, so the headless ink is looked
    /// for in the same columns.
    /// </summary>
    [Fact]
    public void A_line_of_chinese_latin_emoji_arabic_and_thai_draws_each_part_in_the_window_as_headless()
    {
        RaylibTestSession.RequireDisplay();
        var (window, layout) = Draw(RaylibBackend.Create(), "mixed-window.png");
        var (headless, _) = Draw(HeadlessBackend.Create(), "mixed-headless.png");

        foreach (var shot in new[] { window, headless })
        {
            // Each script's glyphs left ink where the layout put them (screenshot rows run top down).
            foreach (var (name, from, to) in new[] { ("Chinese", 0x4E00, 0x9FFF), ("Latin", 'A', 'Z'), ("emoji", 0x1F600, 0x1F64F), ("Arabic", 0x600, 0x6FF), ("Thai", 0xE00, 0xE7F) })
            {
                var part = layout.Where(g => g.Codepoint >= from && g.Codepoint <= to).ToList();
                Assert.True(part.Count > 0 && part.All(g => !g.Glyph.IsMissing), name + ": missing glyphs");
                // The layout starts at x 0 while the UI line starts at canvas x 10, hence the
                // offset. Glyphs spanning layout x 40.6 to 70.2 are searched from column 50 up to,
                // but not including, column 80.
                var x0 = 10 + (int)part.Min(g => g.X);
                var x1 = 10 + (int)part.Max(g => g.X + g.Glyph.Advance);
                Assert.True(Ink(shot, x0, x1) > 20, $"{name}: no ink between x {x0} and {x1}");
            }
            Assert.True(Coloured(shot) > 80, "the emoji's pixels are not coloured");
        }

        // The kerned pair sits closer than the advance of its first letter.
        var a = layout.First(g => g.Codepoint == 'A');
        // Without kerning V would start a full advance after A. The half pixel of margin keeps a
        // rounding difference from passing as kerning.
        var v = layout.First(g => g.Codepoint == 'V');
        Assert.True(v.X - a.X < a.Glyph.Advance - 0.5f, $"AV not kerned: {v.X - a.X} against {a.Glyph.Advance}");

        // A pixel counts when its worst channel is off by more than 8. The limit of 200 is about
        // 0.35% of the 57,600 pixels.
        var differing = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            Color p = window[x, y], q = headless[x, y];
            if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 8) differing++;
        }
        // Filtered glyph texels may round differently on the GPU.
        Assert.True(differing < 200, $"{differing} pixels differ between the window and the headless renderer");
    }

    [Fact]
    public void A_debug_label_draws_an_emoji_in_its_colours_in_the_window_as_headless()
    {
        using var session = new RaylibTestSession(Width, Height);
        var labels = new[] { new DebugLabel(new RectF(10, 10, 400, 80), "fps 😀 سلام", new Colour(0, 1, 0), 40) };

        var window = session.DrawAndCapture(Background, labels, "label.png");
        var headless = session.DrawHeadless(Background, labels);

        foreach (var shot in new[] { window, headless })
        {
            // Green text blended over the grey background keeps red at 51 or less, far below the
            // 180 asked for here, so only an emoji drawn in its own colours can supply these
            // pixels.
            var yellow = 0;
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (shot[x, y] is { R: > 180, G: > 120, B: < 100 } p && p.R > 150) yellow++;
            Assert.True(yellow > 80, $"{yellow} yellow pixels: the emoji took the label's green");
        }
        var differing = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            Color p = window[x, y], q = headless[x, y];
            if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 8) differing++;
        }
        Assert.True(differing < 100, $"{differing} pixels differ between the window and the headless renderer");
    }

    /// <summary>
    /// Counts bright pixels over the full height in columns x0 up to x1, clamped to the shot. The
    /// three channels must each exceed 120, which the background at 51 does not.
    /// </summary>
    private static int Ink(Screenshot shot, int x0, int x1)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var p = shot[x, y];
            if (p.R > 120 && p.G > 120 && p.B > 120) n++;
        }
        return n;
    }

    /// <summary>
    /// Takes the spread between the strongest and weakest channel as a measure of colour: a grey
    /// such as (51, 51, 51) has spread 0, while (255, 200, 0) has 255 and counts.
    /// </summary>
    private static int Coloured(Screenshot shot)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = shot[x, y];
            if (Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 80) n++;
        }
        return n;
    }

    private (Screenshot Shot, List<PositionedGlyph> Layout) Draw(Backend backend, string name)
    {
        // Each screenshot name gets its own engine root, so the window run and the headless run
        // share no data folder.
        var root = Path.Combine(_folder, Path.GetFileNameWithoutExtension(name));
        var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = Width, Height = Height, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        engine.Scene.CreateObject("camera").AddComponent<SceneCamera>().Background = Background;
        var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(Width, Height);
        var rect = engine.Scene.CreateObject("line", canvas.Transform).AddComponent<UiRect>();
        // With anchors and pivot at zero the position is the offset of the lower left corner, so
        // the line covers rows 30 to 90 of the 120.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        (rect.AnchoredPosition, rect.Size) = (new Vector2(10, 30), new Vector2(Width - 20, 60));
        var text = rect.Owner.AddComponent<UiText>();
        text.Text = MixedLine;
        text.FontSize = 28;
        text.Wrap = false;
        text.Alignment = UiTextAlignment.MiddleLeft;
        text.Owner.AddComponent<UiShadow>().Distance = new Vector2(2, -2);
        engine.RunFrame();
        engine.RunFrame();
        var path = Path.Combine(_folder, name);
        backend.Draw.SaveScreenshot(path);
        // QUILLMERE_TEXT_SCREENSHOTS keeps a copy of each screenshot in that folder, to look at.
        if (Environment.GetEnvironmentVariable("QUILLMERE_TEXT_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        // Repeats the layout with the text and font size of the UI line and the engine's own
        // glyphs, in a box too large to limit it. It must run before the engine is disposed on
        // return.
        var layout = TextLayout.Layout(MixedLine, new RectF(0, 0, 1e6f, 1e6f), 28f, engine.Drawing.Glyphs!.Glyphs);
        return (Screenshot.Load(path), layout);
    }
}
