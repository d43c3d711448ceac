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
    private readonly Action<string> _warn;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    // Reused every frame: the layout of one label, then the quads of all labels and where each label's quads end.
    private readonly List<PositionedGlyph> _layout = new(64);
    private readonly List<GlyphQuad> _quads = new(256);
    private readonly List<int> _labelEnds = new(16);
    private GlyphCache? _glyphs;
    private bool _fontsTried;
    private bool _warnedNoFonts;
    private RaylibGlyphAtlas? _atlas;
    private int _current;
    private int _finished = -1;
    private bool _inFrame;
    private bool _disposed;
    private readonly RaylibTextures _textures;
    private DrawBlend _blend;
    private bool _clipped;
    private long _calls;
    private long _triangles;

    /// <summary>Creates the draw device of a window, using the system font stack; font warnings go to standard error.</summary>
    public RaylibDrawDevice(RaylibWindowDevice window) : this(window, SystemFonts.FindStack()) { }

    /// <summary>Creates the draw device of a window with the given font files, in stack order; warnings go to warn or standard error.</summary>
    public RaylibDrawDevice(RaylibWindowDevice window, IReadOnlyList<string> fontPaths, Action<string>? warn = null)
    {
        _window = window;
        _fontPaths = fontPaths;
        _warn = warn ?? (message => Console.Error.WriteLine(message));
        _textures = new RaylibTextures(window);
        window.OnBeforeClose(ReleaseGpu);
    }

    /// <summary>The largest side of the glyph atlas texture; set before the first text is drawn.</summary>
    internal int AtlasMaxSize { get; init; } = RaylibGlyphAtlas.DefaultMaxSize;

    /// <summary>The core glyph cache, loading the font stack on first use; null when no font could be loaded.</summary>
    internal GlyphCache? Glyphs
    {
        get
        {
            if (_fontsTried) return _glyphs;
            _fontsTried = true;
            _glyphs = GlyphCache.TryLoad(_fontPaths, _warn);
            return _glyphs;
        }
    }

    /// <summary>The GPU atlas of the glyphs drawn so far, made on first use of text while the window is open.</summary>
    internal RaylibGlyphAtlas Atlas => _atlas ??= new RaylibGlyphAtlas(AtlasMaxSize);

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
        // Meshes come with either winding; the engine draws both sides.
        Rlgl.DisableBackfaceCulling();
        _blend = DrawBlend.Alpha;
        _clipped = false;
        _inFrame = true;
    }

    /// <summary>Draws each label's text laid out by the core text layout, clipped to its rectangle, in list order.</summary>
    public void DrawDebugLabels(IReadOnlyList<DebugLabel> labels)
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: DrawDebugLabels called outside a frame; call it between BeginFrame and EndFrame");
        if (labels.Count == 0) return;
        ResetClip();
        SetBlend(DrawBlend.Alpha);
        var glyphs = Glyphs;
        if (glyphs == null)
        {
            // Without fonts the game still runs, as on the headless backend; the labels are just not drawn.
            if (!_warnedNoFonts)
            {
                _warnedNoFonts = true;
                _warn(SystemFonts.MissingFontsHelp + "; debug labels are not drawn");
            }
            return;
        }

        var atlas = Atlas;
        if (!PlaceLabels(labels, glyphs, atlas))
        {
            // Full: start the atlas over with only this frame's glyphs.
            atlas.Clear();
            if (!PlaceLabels(labels, glyphs, atlas))
                throw new InvalidOperationException(
                    $"TEXT: the glyphs of this frame's {labels.Count} labels do not fit in a {AtlasMaxSize}x{AtlasMaxSize} glyph atlas; " +
                    "draw fewer distinct characters or smaller text in one frame");
        }
        atlas.Upload();

        var frame = _targets[_current].Texture;
        int start = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            int end = _labelEnds[i];
            if (labels[i].Background.A > 0f) FillLabel(labels[i], frame.Width, frame.Height);
            if (end > start) DrawQuads(labels[i], start, end, atlas.Texture, frame.Width, frame.Height);
            start = end;
        }
    }

    /// <inheritdoc/>
    public ITextureDevice Textures => _textures;

    /// <inheritdoc/>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) =>
        Submit(vertices, texture, blend, DrawMode.Triangles, 3);

    /// <inheritdoc/>
    public void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend) =>
        Submit(vertices, texture, blend, DrawMode.Quads, 4);

    /// <inheritdoc/>
    public DrawCounts Counts => new(_calls, _triangles);

    /// <inheritdoc/>
    public void SetClip(int x, int y, int width, int height)
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: SetClip called outside a frame; call it between BeginFrame and EndFrame");
        // Scissor rectangles here are given from the top of the frame target.
        var frameHeight = _targets[_current].Texture.Height;
        Raylib_cs.Raylib.BeginScissorMode(x, frameHeight - (y + height), Math.Max(0, width), Math.Max(0, height));
        _clipped = true;
    }

    /// <inheritdoc/>
    public void ResetClip()
    {
        if (!_clipped) return;
        Raylib_cs.Raylib.EndScissorMode();
        _clipped = false;
    }

    /// <summary>Finishes the frame, copies it to the window and presents it.</summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: EndFrame called without BeginFrame; call BeginFrame first");
        ResetClip();
        SetBlend(DrawBlend.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();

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

    /// <summary>Releases the frame targets and the glyph atlas; the window stays open.</summary>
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
        _atlas?.Dispose();
        _atlas = null;
        _textures.ReleaseAll();
        _finished = -1;
        _current = 0;
    }

    // One rlgl run per call: rlgl batches the vertices and starts a new draw call only when texture or blend change.
    private void Submit(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend, DrawMode mode, int perPrimitive)
    {
        if (!_inFrame) throw new InvalidOperationException("DRAW: geometry drawn outside a frame; call it between BeginFrame and EndFrame");
        var count = vertices.Length - vertices.Length % perPrimitive;
        if (count == 0) return;
        var id = texture == null ? Rlgl.GetTextureIdDefault() : _textures.GlId(texture.DeviceHandle(_textures));
        SetBlend(blend);
        // The engine's y runs upwards and v upwards; the frame target's rows and the textures' rows run downwards.
        float height = _targets[_current].Texture.Height;
        // Begin first: a change of primitive mode starts a draw call with the default texture, which would drop a texture set before it.
        Rlgl.Begin(mode);
        Rlgl.SetTexture(id);
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[i];
            Rlgl.Color4ub(v.Tint.R, v.Tint.G, v.Tint.B, v.Tint.A);
            Rlgl.TexCoord2f(v.U, 1f - v.V);
            Rlgl.Vertex2f(v.X, height - v.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _calls++;
        _triangles += perPrimitive == 4 ? count / 2 : count / 3;
    }

    private void SetBlend(DrawBlend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        switch (blend)
        {
            case DrawBlend.Additive: Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive); break;
            case DrawBlend.Multiply: Raylib_cs.Raylib.BeginBlendMode(BlendMode.Multiplied); break;
            case DrawBlend.Opaque:
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Raylib_cs.Raylib.BeginBlendMode(BlendMode.Custom);
                break;
            default: Raylib_cs.Raylib.EndBlendMode(); break;
        }
    }

    // Lays every label out and finds its glyphs in the atlas; false when the atlas filled up on the way.
    private bool PlaceLabels(IReadOnlyList<DebugLabel> labels, GlyphCache glyphs, RaylibGlyphAtlas atlas)
    {
        _quads.Clear();
        _labelEnds.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!string.IsNullOrEmpty(label.Text) && Colour.ToByte(label.Colour.A) != 0)
            {
                TextLayout.Layout(label.Text, label.Rect, label.FontSize, glyphs, _layout);
                foreach (var placed in _layout)
                {
                    var bitmap = placed.Glyph.Bitmap;
                    if (bitmap.Width == 0 || bitmap.Height == 0) continue;
                    if (!atlas.TryPlace(placed.Glyph, label.FontSize, out var source)) return false;
                    // Whole pixels and the bitmap's own size, as the software canvas places it: texels map 1:1.
                    var position = new Vector2(MathF.Round(placed.X) + bitmap.Left, MathF.Round(placed.Baseline) + bitmap.Top);
                    _quads.Add(new GlyphQuad(source, position, bitmap.IsColour));
                }
            }
            _labelEnds.Add(_quads.Count);
        }
        return true;
    }

    private void DrawQuads(in DebugLabel label, int start, int end, Texture2D atlas, int frameWidth, int frameHeight)
    {
        // The pixels whose centres lie inside the rectangle, as the software canvas clips.
        var rect = label.Rect;
        int left = Math.Clamp((int)MathF.Ceiling(rect.X - 0.5f), 0, frameWidth);
        int top = Math.Clamp((int)MathF.Ceiling(rect.Y - 0.5f), 0, frameHeight);
        int right = Math.Clamp((int)MathF.Ceiling(rect.Right - 0.5f), 0, frameWidth);
        int bottom = Math.Clamp((int)MathF.Ceiling(rect.Bottom - 0.5f), 0, frameHeight);
        if (right <= left || bottom <= top) return;

        var c = label.Colour;
        var tint = new Color(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));
        // A clip change ends the GPU batch, which costs a software renderer dearly: clip only a text that passes its rectangle.
        var clip = false;
        for (int i = start; i < end && !clip; i++)
        {
            var quad = _quads[i];
            clip = quad.Position.X < left || quad.Position.Y < top
                || quad.Position.X + quad.Source.Width > right || quad.Position.Y + quad.Source.Height > bottom;
        }
        if (clip) Raylib_cs.Raylib.BeginScissorMode(left, top, right - left, bottom - top);
        for (int i = start; i < end; i++)
        {
            var quad = _quads[i];
            Raylib_cs.Raylib.DrawTextureRec(atlas, quad.Source, quad.Position, quad.Colour ? new Color((byte)255, (byte)255, (byte)255, tint.A) : tint);
        }
        if (clip) Raylib_cs.Raylib.EndScissorMode();
    }

    private static void FillLabel(in DebugLabel label, int frameWidth, int frameHeight)
    {
        // The same pixels as the glyphs' clip and the software canvas's fill.
        var rect = label.Rect;
        int left = Math.Clamp((int)MathF.Ceiling(rect.X - 0.5f), 0, frameWidth);
        int top = Math.Clamp((int)MathF.Ceiling(rect.Y - 0.5f), 0, frameHeight);
        int right = Math.Clamp((int)MathF.Ceiling(rect.Right - 0.5f), 0, frameWidth);
        int bottom = Math.Clamp((int)MathF.Ceiling(rect.Bottom - 0.5f), 0, frameHeight);
        if (right <= left || bottom <= top) return;
        var c = label.Background;
        Raylib_cs.Raylib.DrawRectangle(left, top, right - left, bottom - top, new Color(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A)));
    }

    /// <summary>One glyph to draw: its atlas rectangle and the target pixel of its top-left corner.</summary>
    private readonly record struct GlyphQuad(Rectangle Source, Vector2 Position, bool Colour);
}
