using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>Draws frames with Raylib into an offscreen target that is then copied to the window.</summary>
// Two targets alternate, so the last finished frame stays readable for SaveScreenshot even mid-frame.
public sealed class RaylibDrawDevice : IDrawDevice, IDisposable
{
    // GL blend constants for the plain copy of the frame target to the window.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibWindowDevice _window;
    private readonly IReadOnlyList<string> _fontPaths;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private RaylibFontStack? _fonts;
    private int _current;
    private int _finished = -1;
    private bool _inFrame;
    private bool _disposed;

    /// <summary>Creates the draw device of a window, using the system font stack.</summary>
    public RaylibDrawDevice(RaylibWindowDevice window) : this(window, SystemFonts.FindStack()) { }

    /// <summary>Creates the draw device of a window with the given font files, in stack order.</summary>
    public RaylibDrawDevice(RaylibWindowDevice window, IReadOnlyList<string> fontPaths)
    {
        _window = window;
        _fontPaths = fontPaths;
        window.OnBeforeClose(ReleaseGpu);
    }

    /// <summary>The font stack, loaded on first use of text.</summary>
    internal RaylibFontStack Fonts => _fonts ??= RaylibFontStack.Load(_fontPaths);

    /// <summary>Starts a frame in the offscreen target and clears it to an opaque colour.</summary>
    public void BeginFrame(Colour clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _window.EnsureOpen("DRAW", "begin a frame");
        if (_inFrame) throw new InvalidOperationException("DRAW: BeginFrame called twice; call EndFrame after each BeginFrame");

        int width = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        int height = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        ref var target = ref _targets[_current];
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(target);
            target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            if (!Raylib_cs.Raylib.IsRenderTextureValid(target))
                throw new InvalidOperationException($"DRAW: could not create a {width}x{height} frame target; check the GL driver (Mesa) and free GPU memory");
        }

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.BeginTextureMode(target);
        // The window is opaque, so the frame is too; a see-through clear would only differ in the screenshot.
        Raylib_cs.Raylib.ClearBackground(new Color(Colour.ToByte(clear.R), Colour.ToByte(clear.G), Colour.ToByte(clear.B), (byte)255));
        _inFrame = true;
    }

    /// <summary>Draws each label's text wrapped and clipped to its rectangle, in list order.</summary>
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels)
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: DrawDebugLabels called outside a frame; call it between BeginFrame and EndFrame");
        if (labels.Count == 0) return;
        var fonts = Fonts;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (IsDrawable(label)) fonts.Require(label.Text, label.FontSize);
        }
        fonts.LoadPending();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (IsDrawable(label)) DrawLabel(fonts, label);
        }
    }

    /// <summary>Finishes the frame, copies it to the window and presents it.</summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: EndFrame called without BeginFrame; call BeginFrame first");
        Raylib_cs.Raylib.EndTextureMode();

        var target = _targets[_current];
        Raylib_cs.Raylib.ClearBackground(Color.Black);
        // A straight copy: text edges leave alpha below 1 in the target, which normal blending would darken.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Custom);
        // Render targets are stored bottom-up; a negative source height flips them upright.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib_cs.Raylib.DrawTextureRec(target.Texture, source, Vector2.Zero, Color.White);
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndDrawing();

        _window.NoteEventsPolled();
        _inFrame = false;
        _finished = _current;
        _current ^= 1;
    }

    /// <summary>Writes the last finished frame to a PNG file, atomically, creating its folder.</summary>
    public void SaveScreenshot(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_finished < 0)
            throw new InvalidOperationException($"DRAW: no finished frame to save as {pngPath}; call SaveScreenshot after the first EndFrame");

        var fullPath = Path.GetFullPath(pngPath);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        // Raylib picks the format from the extension, so the temporary name ends in .png too.
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(fullPath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp.png");

        var image = Raylib_cs.Raylib.LoadImageFromTexture(_targets[_finished].Texture);
        try
        {
            if (image.Width == 0)
                throw new InvalidOperationException($"DRAW: could not read the last frame back from the GPU for {pngPath}; check the GL driver");
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib_cs.Raylib.ExportImage(image, temp))
                throw new IOException($"DRAW: could not write screenshot {temp}; check that {folder} is writable and has free space");
            File.Move(temp, fullPath, overwrite: true);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Releases the frame targets and fonts; the window stays open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        ReleaseGpu();
        _disposed = true;
    }

    private void ReleaseGpu()
    {
        if (_disposed) return;
        if (_inFrame)
        {
            Raylib_cs.Raylib.EndTextureMode();
            Raylib_cs.Raylib.EndDrawing();
            _inFrame = false;
        }
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_targets[i]);
            _targets[i] = default;
        }
        _fonts?.Dispose();
        _fonts = null;
        _finished = -1;
        _current = 0;
    }

    private static bool IsDrawable(in DebugLabel label) =>
        !string.IsNullOrEmpty(label.Text) && label.FontSize > 0f && label.Rect.Width > 0f && label.Rect.Height > 0f;

    private static void DrawLabel(RaylibFontStack fonts, in DebugLabel label)
    {
        var rect = label.Rect;
        int left = (int)MathF.Round(rect.X), top = (int)MathF.Round(rect.Y);
        int right = (int)MathF.Round(rect.Right), bottom = (int)MathF.Round(rect.Bottom);
        if (right <= left || bottom <= top) return;

        var c = label.Colour;
        var tint = new Color(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));
        float size = label.FontSize;
        float lineHeight = size * RaylibFontStack.LineSpacing;
        string text = label.Text;

        Raylib_cs.Raylib.BeginScissorMode(left, top, right - left, bottom - top);
        float y = rect.Y;
        int paragraph = 0;
        while (paragraph <= text.Length && y < rect.Bottom)
        {
            int paragraphEnd = text.IndexOf('\n', paragraph);
            if (paragraphEnd < 0) paragraphEnd = text.Length;
            int lineStart = paragraph;
            do
            {
                int lineEnd = BreakLine(fonts, text, lineStart, paragraphEnd, rect.Width, size, out int next);
                DrawRun(fonts, text, lineStart, lineEnd, rect.X, y, size, tint);
                y += lineHeight;
                lineStart = next;
            } while (lineStart < paragraphEnd && y < rect.Bottom);
            paragraph = paragraphEnd + 1;
        }
        Raylib_cs.Raylib.EndScissorMode();
    }

    private static void DrawRun(RaylibFontStack fonts, string text, int start, int end, float x, float lineTop, float size, Color tint)
    {
        for (int i = start; i < end;)
        {
            int cp = TextCodepoints.Read(text, i, out int length);
            i += length;
            var glyph = fonts.Place(cp, size);
            fonts.Draw(glyph, x, lineTop, tint);
            x += glyph.Advance;
        }
    }

    /// <summary>End of the line starting at start (last fitting space or wide-script boundary, else mid-word); next starts the following line.</summary>
    internal static int BreakLine(RaylibFontStack fonts, string text, int start, int end, float maxWidth, float size, out int next)
    {
        float width = 0f;
        int breakAt = -1, breakNext = -1;
        int previous = -1;
        for (int i = start; i < end;)
        {
            int cp = TextCodepoints.Read(text, i, out int length);
            if (cp == ' ')
            {
                // Spaces may hang past the edge; the line breaks before them.
                breakAt = i;
                breakNext = i + length;
                width += fonts.Place(cp, size).Advance;
                previous = cp;
                i += length;
                continue;
            }

            if (i > start && previous != ' ' && (TextCodepoints.IsWide(cp) || TextCodepoints.IsWide(previous))
                && !TextCodepoints.NoBreakBefore(cp) && !TextCodepoints.NoBreakAfter(previous))
            {
                breakAt = i;
                breakNext = i;
            }

            float advance = fonts.Place(cp, size).Advance;
            if (width + advance > maxWidth && i > start)
            {
                if (breakAt > start)
                {
                    next = SkipSpaces(text, breakNext, end);
                    return breakAt;
                }
                next = i;
                return i;
            }
            width += advance;
            previous = cp;
            i += length;
        }
        next = end;
        return end;
    }

    private static int SkipSpaces(string text, int index, int end)
    {
        while (index < end && text[index] == ' ') index++;
        return index;
    }
}
