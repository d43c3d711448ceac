namespace Quillmere.Engine;

/// <summary>
/// Rasterises glyphs on demand and keeps them, keyed by codepoint and pixel size. A character comes from the first
/// font of the stack that has it; a character no font has gets the first font's missing-glyph box.
/// Use from one thread (the frame thread).
/// </summary>
public sealed class GlyphCache
{
    /// <summary>Entries kept before the cache starts over, so endless distinct sizes cannot grow it without bound.</summary>
    public const int MaxEntries = 8192;

    /// <summary>The smallest pixel size drawn; smaller sizes are raised to it.</summary>
    public const float MinPixelSize = 1f;

    /// <summary>The largest pixel size drawn; larger sizes are lowered to it.</summary>
    public const float MaxPixelSize = 512f;

    private readonly TrueTypeFont[] _fonts;
    private readonly bool[] _warnedDamaged;
    private readonly Dictionary<(int Codepoint, int QuarterPixels), Kept> _glyphs = [];
    private readonly GlyphOutline _outline = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly Action<string>? _warn;
    private readonly float _ascentPerEm;
    private readonly float _descentPerEm;
    private readonly float _lineGapPerEm;

    /// <summary>Makes a cache over a font stack, first font first; warnings about damaged glyphs go to warn.</summary>
    public GlyphCache(IReadOnlyList<TrueTypeFont> fonts, Action<string>? warn = null)
    {
        if (fonts.Count == 0) throw new ArgumentException("TEXT: the glyph cache needs at least one font; " + SystemFonts.MissingFontsHelp, nameof(fonts));
        _fonts = [.. fonts];
        _warnedDamaged = new bool[_fonts.Length];
        _warn = warn;
        // Lines are tall enough for every font of the stack, so mixed scripts never overlap the next line.
        foreach (var f in _fonts)
        {
            _ascentPerEm = MathF.Max(_ascentPerEm, (float)f.Ascender / f.UnitsPerEm);
            _descentPerEm = MathF.Max(_descentPerEm, -(float)f.Descender / f.UnitsPerEm);
            _lineGapPerEm = MathF.Max(_lineGapPerEm, (float)f.LineGap / f.UnitsPerEm);
        }
        if (_ascentPerEm + _descentPerEm <= 0) (_ascentPerEm, _descentPerEm) = (0.8f, 0.2f); // fonts with zeroed hhea
    }

    /// <summary>
    /// Loads the font files that can be read; each one that cannot is reported to warn and left out.
    /// Returns null when no font could be loaded.
    /// </summary>
    public static GlyphCache? TryLoad(IReadOnlyList<string> fontFiles, Action<string> warn)
    {
        var fonts = new List<TrueTypeFont>(fontFiles.Count);
        foreach (var file in fontFiles)
        {
            try
            {
                fonts.Add(TrueTypeFont.Load(file));
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                warn(e.Message);
            }
        }
        return fonts.Count == 0 ? null : new GlyphCache(fonts, warn);
    }

    /// <summary>The font stack, first font first.</summary>
    public IReadOnlyList<TrueTypeFont> Fonts => _fonts;

    /// <summary>Number of glyphs rasterised and kept.</summary>
    public int Count => _glyphs.Count;

    /// <summary>Distance from the top of a line to its baseline at a pixel size.</summary>
    public float Ascent(float pixelSize) => _ascentPerEm * Clamp(pixelSize);

    /// <summary>Distance from the baseline to the bottom of a line at a pixel size.</summary>
    public float Descent(float pixelSize) => _descentPerEm * Clamp(pixelSize);

    /// <summary>Distance between the baselines of two lines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => (_ascentPerEm + _descentPerEm + _lineGapPerEm) * Clamp(pixelSize);

    /// <summary>Which font of the stack draws a codepoint, and its glyph there; glyph 0 of font 0 when none has it.</summary>
    public (int FontIndex, int GlyphIndex) Resolve(int codepoint)
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            var glyph = _fonts[i].GetGlyphIndex(codepoint);
            if (glyph != 0) return (i, glyph);
        }
        return (0, 0);
    }

    /// <summary>The glyph of a codepoint at a pixel size, rasterised the first time it is asked for.</summary>
    public CachedGlyph Get(int codepoint, float pixelSize)
    {
        var quarter = (int)MathF.Round(Clamp(pixelSize) * 4f); // sizes closer than a quarter pixel share bitmaps
        var key = (codepoint, quarter);
        if (_glyphs.TryGetValue(key, out var kept))
        {
            if (kept.Glyph is { } cached) return cached;
            // Between the two halves of a sweep only the weak reference holds it.
            if (kept.Weak.TryGetTarget(out var alive)) return kept.Glyph = alive;
        }

        if (_glyphs.Count >= MaxEntries) _glyphs.Clear();
        var glyph = Render(codepoint, quarter / 4f);
        _glyphs[key] = new Kept(glyph);
        return glyph;
    }

    /// <summary>Drops every kept glyph.</summary>
    public void Clear() => _glyphs.Clear();

    /// <summary>First half of a sweep: holds every glyph only weakly, so a collection shows which ones texts still lay out.</summary>
    internal void LetGo()
    {
        foreach (var kept in _glyphs.Values) kept.Glyph = null;
    }

    /// <summary>
    /// Second half of a sweep: keeps the glyphs that survived the collection, adding (font, glyph, quarter pixels) of
    /// each to <paramref name="survivors"/>, and forgets the rest; returns how many were forgotten.
    /// </summary>
    internal int HoldSurvivors(HashSet<(int Font, int Glyph, int QuarterPixels)> survivors)
    {
        var forgotten = 0;
        foreach (var (key, kept) in _glyphs)
        {
            if (kept.Glyph == null && kept.Weak.TryGetTarget(out var alive)) kept.Glyph = alive;
            if (kept.Glyph is { } glyph) survivors.Add((glyph.FontIndex, glyph.GlyphIndex, key.QuarterPixels));
            else
            {
                _glyphs.Remove(key);
                forgotten++;
            }
        }
        return forgotten;
    }

    private CachedGlyph Render(int codepoint, float pixelSize)
    {
        var (fontIndex, glyphIndex) = Resolve(codepoint);
        var font = _fonts[fontIndex];
        var scale = font.ScaleForPixelSize(pixelSize);
        try
        {
            var advance = font.GetAdvanceWidth(glyphIndex) * scale;
            font.GetOutline(glyphIndex, _outline);
            return new CachedGlyph(_rasterizer.Rasterize(_outline, scale), advance, fontIndex, glyphIndex);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            // One bad glyph must not stop the frame: draw nothing for it and say so once per font.
            if (!_warnedDamaged[fontIndex])
            {
                _warnedDamaged[fontIndex] = true;
                _warn?.Invoke(e.Message);
            }
            return new CachedGlyph(GlyphBitmap.Empty, pixelSize * 0.5f, fontIndex, glyphIndex);
        }
    }

    // The weak reference is made with the glyph, so a sweep allocates nothing per glyph.
    private sealed class Kept(CachedGlyph glyph)
    {
        public CachedGlyph? Glyph = glyph;
        public readonly WeakReference<CachedGlyph> Weak = new(glyph);
    }

    private static float Clamp(float pixelSize) =>
        float.IsNaN(pixelSize) ? MinPixelSize : Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
}
