namespace Quillmere.Engine;

/// <summary>
/// The headless backend's drawing: each frame's draw calls and debug labels are recorded, and a frame is drawn in
/// software into an RGBA canvas (labels with real glyphs from the font stack) only when its pixels are read, so
/// frames nobody looks at cost only the recording. Screenshots show the last finished frame.
/// </summary>
public sealed class HeadlessDrawDevice : IDrawDevice
{
    private readonly Func<int> _width;
    private readonly Func<int> _height;
    private readonly IReadOnlyList<string>? _fontFiles;
    private readonly Action<string> _warn;
    private RecordedFrame _current = new();
    private RecordedFrame _last = new();
    private bool _finished;
    private GlyphCache? _glyphs;
    private bool _fontsTried;
    private bool _warnedNoFonts;
    private bool _inFrame;
    private readonly HeadlessTextures _textures = new();
    private (int X0, int Y0, int X1, int Y1) _clip;
    private long _calls;
    private long _triangles;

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
        _textures.BeforeOverwrite = RasteriseUsesOf;
    }

    /// <summary>Draws every call as it comes instead of when pixels are read: the reference the recorded frames are compared with.</summary>
    public bool RasteriseEachCall { get; init; }

    /// <summary>The last finished frame, drawn now if it was not yet, or null before the first EndFrame.</summary>
    public SoftwareCanvas? LastFrame => _finished ? _last.Rasterise(_glyphs) : null;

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

    /// <summary>Starts a frame of the window's current size, cleared to a colour.</summary>
    public void BeginFrame(Colour clear)
    {
        var w = Math.Max(0, _width());
        var h = Math.Max(0, _height());
        // The last finished frame stays readable while this one is recorded into the other slot.
        _current.Begin(w, h, clear);
        _inFrame = true;
        _clip = (0, 0, w, h);
        if (RasteriseEachCall) _current.Rasterise(_glyphs);
    }

    /// <inheritdoc/>
    public ITextureDevice Textures => _textures;

    /// <inheritdoc/>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) => Record(vertices, false, texture, blend);

    /// <inheritdoc/>
    public void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) => Record(vertices, true, texture, blend);

    /// <inheritdoc/>
    public DrawCounts Counts => new(_calls, _triangles);

    /// <inheritdoc/>
    public void SetClip(int x, int y, int width, int height)
    {
        var frame = Frame("SetClip");
        // Canvas rows run top to bottom.
        var top = frame.Height - (y + height);
        _clip = (Math.Clamp(x, 0, frame.Width), Math.Clamp(top, 0, frame.Height), Math.Clamp(x + width, 0, frame.Width), Math.Clamp(top + height, 0, frame.Height));
    }

    /// <inheritdoc/>
    public void ResetClip()
    {
        var frame = Frame("ResetClip");
        _clip = (0, 0, frame.Width, frame.Height);
    }

    /// <summary>Draws the labels over what the frame has so far, in list order; skipped with one warning when there are no fonts.</summary>
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels)
    {
        if (!_inFrame)
            throw new InvalidOperationException("DRAW: DrawDebugLabels was called outside a frame; call BeginFrame first");
        if (labels.Count == 0) return;
        // Fonts load here rather than when pixels are read, so a missing font is reported during the run.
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
        _current.AddLabels(labels);
        if (RasteriseEachCall) _current.Rasterise(glyphs);
    }

    private void Record(ReadOnlySpan<DrawVertex> vertices, bool quads, Texture? texture, DrawBlend blend)
    {
        var frame = Frame(quads ? "DrawQuads" : "DrawTriangles");
        // The handle is taken now, as a drawing backend would, so uploads happen at the same point of the frame.
        SoftwareTexture? pixels = texture == null ? null : _textures.Get(texture.DeviceHandle(_textures));
        frame.AddDraw(vertices, quads, pixels, blend, _clip);
        // Counted as the window backend counts: a call without a whole primitive draws nothing.
        var triangles = quads ? vertices.Length / 4 * 2 : vertices.Length / 3;
        if (triangles > 0)
        {
            _calls++;
            _triangles += triangles;
        }
        if (RasteriseEachCall) frame.Rasterise(_glyphs);
    }

    // Texture pixels are about to be overwritten in place: drawing recorded before must see the old ones.
    private void RasteriseUsesOf(byte[] rgba)
    {
        if (_finished && _last.Pending && _last.PendingUses(rgba)) _last.Rasterise(_glyphs);
        if (_inFrame && _current.Pending && _current.PendingUses(rgba)) _current.Rasterise(_glyphs);
    }

    private RecordedFrame Frame(string call) =>
        _inFrame ? _current : throw new InvalidOperationException($"DRAW: {call} was called outside a frame; call BeginFrame first");

    /// <summary>Finishes the frame: it becomes the last finished frame.</summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: EndFrame was called without BeginFrame");
        (_current, _last) = (_last, _current);
        _finished = true;
        _inFrame = false;
    }

    /// <summary>Writes the last finished frame to a PNG file, atomically.</summary>
    public void SaveScreenshot(string pngPath)
    {
        var frame = LastFrame
            ?? throw new InvalidOperationException($"SCREENSHOT: cannot write '{pngPath}': no frame has been finished yet; save after EndFrame");
        PngWriter.Write(pngPath, frame.Pixels, frame.Width, frame.Height);
    }
}
