using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A UI text, shaped and drawn with glyphs from the engine's shared glyph atlas (rasterised on demand, so any script the
/// font stack or the system's fonts cover draws, CJK, emoji and right-to-left text included). It wraps inside its
/// rectangle's width unless <see cref="Wrap"/> is off; lines past the rectangle's bottom still draw. Style tags
/// (<see cref="RichText"/>) colour, size, embolden and slant parts of it. A <see cref="UiShadow"/> or
/// <see cref="UiOutline"/> on the same object draws behind it. The layout is kept until the text, its size or its
/// rectangle's size changes.
/// </summary>
public sealed class UiText : UiGraphic
{
    private const float Unbounded = 1e7f;

    private readonly List<PositionedGlyph> _layout = new(32);
    private readonly List<PositionedGlyph> _scratch = new(32);
    private readonly List<TextLine> _lines = new(4);
    private readonly List<TextLine> _measuredLines = new(4);
    private readonly List<RichSpan> _spans = new(4);
    private string _text = "";
    private string? _parsedText;
    private bool _parsedRich;
    private string _plain = "";
    private TextStyleRun[] _styles = new TextStyleRun[4];
    private Colour32[] _spanTints = new Colour32[4];
    private GlyphQuad[] _quads = [];
    private int _quadCount;
    private float[] _lineShift = new float[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private float _blockTop;
    private string? _builtText;
    private BuildKey _builtWith;
    private string? _measuredText;
    private BuildKey _measuredWith;
    private Vector2 _preferred;
    private string? _caretText;
    private int _caretIndex = -1;
    private BuildKey _caretWith;
    private (int Line, float X) _caret;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The glyph size in canvas units (pixels at scale 1); drawn scaled by the canvas's scale factor.</summary>
    public float FontSize { get; set; } = 14f;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.UpperLeft;

    /// <summary>True: lines wrap inside the rectangle's width. False: only "\n" breaks lines, which may overflow.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// True (the default): the tags &lt;color=#rrggbb&gt;, &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt; style the text and are not
    /// drawn; broken tags draw as they stand. False: every character draws as typed. An input field's text never reads tags.
    /// </summary>
    public bool RichText { get; set; } = true;

    /// <summary>
    /// The laid-out text's size in canvas units: the width of its widest line when nothing wraps, and the height of
    /// all its lines as drawn (wrapped inside the rectangle's width when <see cref="Wrap"/> is on). Zero without fonts.
    /// </summary>
    public Vector2 PreferredSize
    {
        get
        {
            var glyphs = Engine.Drawing.Glyphs?.Glyphs;
            if (glyphs == null) return Vector2.Zero;
            var scale = Rect.Canvas?.ScaleFactor ?? 1f;
            var wrapWidth = Wrap ? Rect.ScreenBox.Width : Unbounded;
            var key = new BuildKey(FontSize * scale, wrapWidth, 0f, Alignment, Wrap, LineSpacing, ReadsTags, 0);
            if (ReferenceEquals(_measuredText, _text) && _measuredWith == key) return _preferred;
            var px = key.Size;
            var styles = Styles(px, scale);
            glyphs.Shaper.Layout(_plain, styles, new RectF(0, 0, Unbounded, Unbounded), px, LineSpacing, _scratch);
            var width = WidestLine(_scratch);
            glyphs.Shaper.Layout(_plain, styles, new RectF(0, 0, Wrap ? Math.Max(wrapWidth, 0f) : Unbounded, Unbounded), px, LineSpacing, _scratch, _measuredLines);
            var height = _measuredLines.Count == 0 ? 0f : _measuredLines[^1].Bottom - _measuredLines[0].Top;
            _preferred = new Vector2(width, height) / scale;
            _measuredText = _text;
            _measuredWith = key;
            return _preferred;
        }
    }

    /// <summary>The input field that shows its caret in this text, or null.</summary>
    internal UiInputField? CaretOwner { get; set; }

    private bool ReadsTags => RichText && CaretOwner == null;

    /// <inheritdoc/>
    internal override void DrawUi(DrawBatch batch, UiBox screen, float scale)
    {
        var caret = CaretOwner is { } owner && owner.CaretShows;
        if (_text.Length == 0 && !caret) return;
        var atlas = Engine.Drawing.Glyphs;
        if (atlas == null) return;
        var tint = Colour32.From(DrawColour);
        if (tint.A == 0) return;
        var key = new BuildKey(FontSize * scale, screen.Width, screen.Height, Alignment, Wrap, LineSpacing, ReadsTags, atlas.Generation);
        if (!ReferenceEquals(_builtText, _text) || _builtWith != key) Build(batch, atlas, key, scale);

        var ox = MathF.Round(screen.MinX);
        var top = MathF.Round(screen.MaxY);
        // Effects first, so the text draws over its shadow and outline.
        if (Owner.GetComponent<UiShadow>() is { Enabled: true } shadow) DrawEffect(batch, atlas, shadow, ox, top, scale, tint);
        if (Owner.GetComponent<UiOutline>() is { Enabled: true } outline) DrawEffect(batch, atlas, outline, ox, top, scale, tint);

        for (var s = 0; s < _spans.Count; s++)
            _spanTints[s] = _spans[s].Colour is { } c ? new Colour32(c.R, c.G, c.B, (byte)((c.A * tint.A + 127) / 255)) : tint;
        var colourTint = new Colour32(255, 255, 255, tint.A);
        for (var i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            batch.AddRect(atlas.Texture, DrawBlend.Alpha, new Area(ox + q.Left, top - q.Top - q.Height, q.Width, q.Height), q.TexCoords,
                q.Colour ? colourTint : _spanTints[q.Span]);
        }
        if (caret) DrawCaret(batch, atlas.Glyphs, ox, top, scale, tint);
    }

    private void DrawEffect(DrawBatch batch, GlyphTextureAtlas atlas, UiTextEffect effect, float ox, float top, float scale, Colour32 tint)
    {
        var c = Colour32.From(effect.Colour);
        var colour = new Colour32(c.R, c.G, c.B, (byte)((c.A * tint.A + 127) / 255));
        if (colour.A == 0) return;
        var d = effect.Distance * scale;
        for (var copy = 0; copy < effect.CopyCount; copy++)
        {
            var o = effect.Offset(copy, d);
            for (var i = 0; i < _quadCount; i++)
            {
                ref readonly var q = ref _quads[i];
                batch.AddRect(atlas.Texture, DrawBlend.Alpha, new Area(ox + q.Left + o.X, top - q.Top - q.Height + o.Y, q.Width, q.Height), q.TexCoords, colour);
            }
        }
    }

    // The plain text and its style runs at a pixel size, parsing the tags again only when the text changed.
    private ReadOnlySpan<TextStyleRun> Styles(float px, float scale)
    {
        var rich = ReadsTags;
        if (!ReferenceEquals(_parsedText, _text) || _parsedRich != rich)
        {
            if (rich) _plain = Quillmere.Engine.RichText.Parse(_text, _spans);
            else
            {
                _plain = _text;
                _spans.Clear();
                _spans.Add(new RichSpan(0, _text.Length, null, 0, false, false));
            }
            _parsedText = _text;
            _parsedRich = rich;
            if (_styles.Length < _spans.Count)
            {
                _styles = new TextStyleRun[_spans.Count];
                _spanTints = new Colour32[_spans.Count];
            }
        }
        for (var s = 0; s < _spans.Count; s++)
        {
            var span = _spans[s];
            _styles[s] = new TextStyleRun(span.Start, span.Length, span.Size > 0 ? span.Size * scale : px, span.Bold, span.Italic);
        }
        return _styles.AsSpan(0, _spans.Count);
    }

    private void Build(DrawBatch batch, GlyphTextureAtlas atlas, BuildKey key, float scale)
    {
        // Packing glyphs rewrites the atlas texture, which batched quads of other texts may still sample.
        batch.Flush();
        var glyphs = atlas.Glyphs;
        var px = key.Size;
        var styles = Styles(px, scale);
        var lines = Math.Max(1, glyphs.Shaper.Layout(_plain, styles, new RectF(0, 0, Wrap ? Math.Max(key.Width, 0f) : Unbounded, Unbounded), px, LineSpacing, _layout, _lines));

        if (_lineShift.Length < lines)
        {
            _lineShift = new float[Math.Max(lines, _lineShift.Length * 2)];
            _lineWidth = new float[_lineShift.Length];
        }
        _lineCount = lines;
        Array.Clear(_lineWidth, 0, lines);
        foreach (var g in _layout) _lineWidth[g.Line] = MathF.Max(_lineWidth[g.Line], RightEdge(g));
        for (var i = 0; i < lines; i++) _lineShift[i] = Shift(key.Width, _lineWidth[i]);

        var blockHeight = _lines.Count == 0 ? glyphs.Ascent(px) + glyphs.Descent(px) : _lines[^1].Bottom - _lines[0].Top;
        _blockTop = ((int)Alignment / 3) switch { 1 => (key.Height - blockHeight) * 0.5f, 2 => key.Height - blockHeight, _ => 0f };

        if (_quads.Length < _layout.Count) _quads = new GlyphQuad[Math.Max(_layout.Count, _quads.Length * 2)];
        var generation = atlas.Generation;
        if (!PlaceAll(atlas, styles, px))
        {
            // Full: start the atlas over; texts placed before see the new generation and build again.
            atlas.StartOver();
            generation = atlas.Generation;
            if (!PlaceAll(atlas, styles, px))
                throw new InvalidOperationException($"TEXT: the {_layout.Count} glyphs of '{Owner.Name}' at {px}px do not fit in the glyph atlas; draw it smaller");
        }
        // The atlas grew on the way: the coordinates of the glyphs placed before it grew are stale; all fit now.
        if (atlas.Generation != generation) PlaceAll(atlas, styles, px);
        _builtText = _text;
        _builtWith = key with { Generation = atlas.Generation };
    }

    private static float SizeOf(in PositionedGlyph g, ReadOnlySpan<TextStyleRun> styles, float px) =>
        g.Span < styles.Length ? styles[g.Span].PixelSize : px;

    // The caret goes where a marker typed at the caret would go, so wrapping and spacing come out as drawn.
    private void DrawCaret(DrawBatch batch, GlyphCache glyphs, float ox, float top, float scale, Colour32 tint)
    {
        var index = Math.Clamp(CaretOwner!.CaretPosition, 0, _text.Length);
        if (!ReferenceEquals(_caretText, _text) || _caretIndex != index || _caretWith != _builtWith)
        {
            var px = _builtWith.Size;
            var wrapWidth = Wrap ? Math.Max(_builtWith.Width, 0f) : Unbounded;
            TextLayout.Layout(string.Concat(_text.AsSpan(0, index), "|"), new RectF(0, 0, wrapWidth, Unbounded), px, glyphs, _scratch);
            _caret = _scratch.Count > 0 ? (_scratch[^1].Line, _scratch[^1].X) : (0, 0f);
            _caretText = _text;
            _caretIndex = index;
            _caretWith = _builtWith;
        }
        var (line, x) = _caret;
        var shift = line < _lineCount ? _lineShift[line] : Shift(_builtWith.Width, 0f);
        var width = MathF.Max(1f, MathF.Round(scale * 2f));
        var size = _builtWith.Size;
        var height = glyphs.Ascent(size) + glyphs.Descent(size);
        var lineTop = MathF.Round(_blockTop + (line < _lines.Count ? _lines[line].Top : line * glyphs.LineHeight(size) * LineSpacing));
        batch.AddRect(null, DrawBlend.Alpha, new Area(ox + MathF.Round(shift + x), top - lineTop - height, width, height), new Area(0, 0, 1, 1), tint);
    }

    private float Shift(float boxWidth, float lineWidth) =>
        ((int)Alignment % 3) switch { 1 => (boxWidth - lineWidth) * 0.5f, 2 => boxWidth - lineWidth, _ => 0f };

    private static float WidestLine(List<PositionedGlyph> layout)
    {
        var width = 0f;
        foreach (var g in layout) width = MathF.Max(width, RightEdge(g));
        return width;
    }

    // Ink may reach past the advance (a pixel of smoothing, an italic overhang); a right-aligned line must keep it in.
    private static float RightEdge(in PositionedGlyph g) =>
        g.X + MathF.Max(g.Glyph.Advance, g.Glyph.Bitmap.Width == 0 ? 0f : g.Glyph.Bitmap.Left + g.Glyph.Bitmap.Width);

    // Packs every glyph and makes its quad in one pass; false when the atlas filled up on the way.
    private bool PlaceAll(GlyphTextureAtlas atlas, ReadOnlySpan<TextStyleRun> styles, float px)
    {
        _quadCount = 0;
        foreach (var g in _layout)
        {
            var bitmap = g.Glyph.Bitmap;
            if (bitmap.Width == 0 || bitmap.Height == 0) continue;
            if (!atlas.TryPlace(g.Glyph, SizeOf(g, styles, px), out var uv)) return false;
            var left = MathF.Round(_lineShift[g.Line] + g.X) + bitmap.Left;
            var y = MathF.Round(_blockTop + g.Baseline) + bitmap.Top;
            _quads[_quadCount++] = new GlyphQuad(left, y, bitmap.Width, bitmap.Height, uv, g.Span, bitmap.IsColour);
        }
        return true;
    }

    private readonly record struct BuildKey(float Size, float Width, float Height, UiTextAlignment Alignment, bool Wrap, float Spacing, bool Tags, int Generation);

    // Left and Top are pixels from the rectangle's upper-left corner, y down.
    private readonly record struct GlyphQuad(float Left, float Top, float Width, float Height, Area TexCoords, int Span, bool Colour);
}
