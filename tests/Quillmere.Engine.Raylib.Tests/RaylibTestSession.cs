using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>An open Raylib backend for one test, plus a scratch folder and a headless reference; closes the window on dispose.</summary>
internal sealed class RaylibTestSession : IDisposable
{
    public const string XvfbHelp =
        "RAYLIB TESTS: no display (DISPLAY and WAYLAND_DISPLAY are unset); run them under " +
        "xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test tests/Quillmere.Engine.Raylib.Tests";

    public Backend Backend { get; }
    public RaylibWindowDevice Window => (RaylibWindowDevice)Backend.Window;
    public RaylibDrawDevice Draw => (RaylibDrawDevice)Backend.Draw;
    public string Folder { get; }

    private readonly HeadlessDrawDevice _headless;

    /// <summary>Opens the window; makeDraw replaces the backend's draw device (e.g. with a smaller glyph atlas).</summary>
    public RaylibTestSession(int width, int height, Func<RaylibWindowDevice, RaylibDrawDevice>? makeDraw = null)
    {
        RequireDisplay();
        Folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-tests", Guid.NewGuid().ToString("N"));
        Backend = RaylibBackend.Create();
        if (makeDraw != null) Backend = Backend with { Draw = makeDraw((RaylibWindowDevice)Backend.Window) };
        Backend.Window.Open("Quillmere raylib test", width, height);
        _headless = new HeadlessDrawDevice(() => width, () => height, SystemFonts.FindStack());
    }

    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Fail(XvfbHelp);
    }

    /// <summary>Draws one frame of labels, saves it and reads the PNG back.</summary>
    public Screenshot DrawAndCapture(Colour clear, IReadOnlyList<DebugLabel> labels, string name)
    {
        Backend.Window.PollEvents();
        Backend.Draw.BeginFrame(clear);
        Backend.Draw.DrawDebugLabels(labels);
        Backend.Draw.EndFrame();
        var path = Path.Combine(Folder, name);
        Backend.Draw.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    /// <summary>The same labels drawn by the headless backend's software renderer at the window's size.</summary>
    public Screenshot DrawHeadless(Colour clear, IReadOnlyList<DebugLabel> labels)
    {
        _headless.BeginFrame(clear);
        _headless.DrawDebugLabels(labels);
        _headless.EndFrame();
        return Screenshot.FromCanvas(_headless.LastFrame!);
    }

    public void Dispose()
    {
        (Backend.Draw as IDisposable)?.Dispose();
        Backend.Window.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>Decoded pixels of a saved PNG.</summary>
internal sealed unsafe class Screenshot
{
    private readonly Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"screenshot {path} was not written");
        var image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"screenshot {path} could not be decoded as PNG");
        try
        {
            var colours = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            new ReadOnlySpan<Color>(colours, pixels.Length).CopyTo(pixels);
            Raylib_cs.Raylib.UnloadImageColors(colours);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public static Screenshot FromCanvas(SoftwareCanvas canvas)
    {
        var pixels = new Color[canvas.Width * canvas.Height];
        var bytes = canvas.Pixels;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        return new Screenshot(canvas.Width, canvas.Height, pixels);
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>The largest difference of a colour channel between two shots of the same size, and where it is.</summary>
    public (int Difference, int X, int Y) LargestDifference(Screenshot other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        (int Difference, int X, int Y) largest = (0, 0, 0);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            Color a = this[x, y], b = other[x, y];
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (d > largest.Difference) largest = (d, x, y);
        }
        return largest;
    }

    /// <summary>Pixels in the box that are the ink colour blended over the background at half coverage or more.</summary>
    public int CountInk(int x0, int y0, int x1, int y1, Colour ink, Colour background)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            if (InkCoverage(this[x, y], ink, background) >= 0.5f) count++;
        }
        return count;
    }

    /// <summary>Pixels in the box that are neither background nor a blend towards the ink.</summary>
    public int CountForeign(RectF box, Colour ink, Colour background)
    {
        int count = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        for (int x = (int)box.X; x < (int)box.Right; x++)
        {
            if (InkCoverage(this[x, y], ink, background) < 0f) count++;
        }
        return count;
    }

    /// <summary>How far a pixel lies from the background towards the ink (0 to 1), or -1 if it is some other colour.</summary>
    public static float InkCoverage(Color p, Colour ink, Colour background)
    {
        float[] pixel = [p.R, p.G, p.B];
        float[] from = [Colour.ToByte(background.R), Colour.ToByte(background.G), Colour.ToByte(background.B)];
        float[] to = [Colour.ToByte(ink.R), Colour.ToByte(ink.G), Colour.ToByte(ink.B)];
        int widest = 0;
        for (int c = 1; c < 3; c++)
            if (Math.Abs(to[c] - from[c]) > Math.Abs(to[widest] - from[widest])) widest = c;
        float coverage = (pixel[widest] - from[widest]) / (to[widest] - from[widest]);
        for (int c = 0; c < 3; c++)
        {
            float expected = from[c] + coverage * (to[c] - from[c]);
            if (Math.Abs(pixel[c] - expected) > 12f) return -1f;
        }
        return coverage;
    }

    /// <summary>Columns of the box holding at least one ink pixel, as (first, last), or (-1, -1).</summary>
    public (int First, int Last) InkColumns(int x0, int y0, int x1, int y1, Colour ink, Colour background)
    {
        int first = -1, last = -1;
        for (int x = x0; x < x1; x++)
        {
            if (CountInk(x, y0, x + 1, y1, ink, background) > 0)
            {
                if (first < 0) first = x;
                last = x;
            }
        }
        return (first, last);
    }

    /// <summary>The first pixel outside all the rectangles that is not the background, or null.</summary>
    public (int X, int Y, Color C)? FirstNonBackgroundOutside(Colour background, params RectF[] rects)
    {
        byte r = Colour.ToByte(background.R), g = Colour.ToByte(background.G), b = Colour.ToByte(background.B);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            bool inside = false;
            foreach (var rect in rects) inside |= rect.Contains(x, y);
            if (inside) continue;
            var p = this[x, y];
            if (p.R != r || p.G != g || p.B != b) return (x, y, p);
        }
        return null;
    }
}
