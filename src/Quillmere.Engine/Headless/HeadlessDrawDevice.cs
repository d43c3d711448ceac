namespace Quillmere.Engine;

/// <summary>
/// The headless backend's drawing: frames are drawn in software into an RGBA canvas, debug labels with real glyphs
/// from the font stack. EndFrame swaps the back canvas to the front, so screenshots show the last finished frame.
/// </summary>
public sealed class HeadlessDrawDevice : IDrawDevice
{
    private readonly Func<int> _width;
    private readonly Func<int> _height;
    private readonly IReadOnlyList<string>? _fontFiles;
    private readonly Action<string> _warn;
    private SoftwareCanvas? _back;
    private SoftwareCanvas? _front;
    private GlyphCache? _glyphs;
    private bool _fontsTried;
    private bool _warnedNoFonts;
    private bool _inFrame;
    private readonly HeadlessTextures _textures = new();
    private (int X0, int Y0, int X1, int Y1) _clip;

    /// <summary>
    /// Makes the device for a window whose size is read at each frame. Font files default to SystemFonts.FindStack();
    /// warnings (missing or damaged fonts) go to warn, or to standard error when it is null.
    /// </summary>
    public HeadlessDrawDevice(Func<int> width, Func<int> height, IReadOnlyList<string>? fontFiles = null, Action<string>? warn = null)
    {
        _width = width;
        _height = height;
        _fontFiles = fontFiles;
        _warn = warn ?? (message => Console.Error.WriteLine(message));
    }

    /// <summary>The last finished frame, or null before the first EndFrame.</summary>
    public SoftwareCanvas? LastFrame => _front;

    /// <summary>The glyph cache, loading the font stack on first use; null when no font could be loaded.</summary>
    public GlyphCache? Glyphs
    {
        get
        {
            if (_fontsTried) return _glyphs;
            _fontsTried = true;
            var files = _fontFiles ?? SystemFonts.FindStack();
            _glyphs = GlyphCache.TryLoad(files, _warn);
            return _glyphs;
        }
    }

    /// <summary>Starts a frame: resizes the back canvas if the window size changed and clears it.</summary>
    public void BeginFrame(Colour clear)
    {
        var w = Math.Max(0, _width());
        var h = Math.Max(0, _height());
        if (_back == null || _back.Width != w || _back.Height != h) _back = new SoftwareCanvas(w, h);
        _back.Clear(clear);
        _inFrame = true;
        _clip = (0, 0, w, h);
    }

    /// <inheritdoc/>
    public ITextureDevice Textures => _textures;

    /// <inheritdoc/>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) => Rasterize(vertices, false, texture, blend);

    /// <inheritdoc/>
    public void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) => Rasterize(vertices, true, texture, blend);

    /// <inheritdoc/>
    public void SetClip(int x, int y, int width, int height)
    {
        var canvas = FrameCanvas("SetClip");
        // Canvas rows run top to bottom.
        var top = canvas.Height - (y + height);
        _clip = (Math.Clamp(x, 0, canvas.Width), Math.Clamp(top, 0, canvas.Height), Math.Clamp(x + width, 0, canvas.Width), Math.Clamp(top + height, 0, canvas.Height));
    }

    /// <inheritdoc/>
    public void ResetClip()
    {
        var canvas = FrameCanvas("ResetClip");
        _clip = (0, 0, canvas.Width, canvas.Height);
    }

    /// <summary>Draws the labels into the back canvas, in list order; skipped with one warning when there are no fonts.</summary>
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels)
    {
        if (!_inFrame || _back == null)
            throw new InvalidOperationException("DRAW: DrawDebugLabels was called outside a frame; call BeginFrame first");
        if (labels.Count == 0) return;
        var glyphs = Glyphs;
        if (glyphs == null)
        {
            // Without fonts the game still runs; the labels are just not drawn.
            if (!_warnedNoFonts)
            {
                _warnedNoFonts = true;
                _warn(SystemFonts.MissingFontsHelp + "; debug labels are not drawn");
            }
            return;
        }
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Background.A > 0f) _back.FillRect(label.Rect, label.Background);
            _back.DrawText(label, glyphs);
        }
    }

    private void Rasterize(ReadOnlySpan<DrawVertex> vertices, bool quads, Texture? texture, DrawBlend blend)
    {
        var canvas = FrameCanvas(quads ? "DrawQuads" : "DrawTriangles");
        SoftwareTexture? pixels = texture == null ? null : _textures.Get(texture.DeviceHandle(_textures));
        SoftwareRasterizer.Draw(canvas, _clip, vertices, quads, pixels, blend);
    }

    private SoftwareCanvas FrameCanvas(string call) =>
        _inFrame && _back != null ? _back : throw new InvalidOperationException($"DRAW: {call} was called outside a frame; call BeginFrame first");

    /// <summary>Finishes the frame: the back canvas becomes the last finished frame.</summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: EndFrame was called without BeginFrame");
        (_front, _back) = (_back, _front);
        _inFrame = false;
    }

    /// <summary>Writes the last finished frame to a PNG file, atomically.</summary>
    public void SaveScreenshot(string pngPath)
    {
        if (_front == null)
            throw new InvalidOperationException($"SCREENSHOT: cannot write '{pngPath}': no frame has been finished yet; save after EndFrame");
        PngWriter.Write(pngPath, _front.Pixels, _front.Width, _front.Height);
    }
}
