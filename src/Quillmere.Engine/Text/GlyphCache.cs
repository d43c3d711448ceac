using SkiaSharp;

namespace Quillmere.Engine;

/// <summary>
/// The text stack: its fonts, which font draws each character, the shaper, and the glyphs rasterised so far, keyed by
/// face, glyph and pixel size. A character comes from the first configured font that has it; for one none has, the
/// system's font matching (fontconfig, through Skia's font manager) is asked once and its answer kept. A character no
/// font has gets the first font's missing-glyph box. Use from one thread (the frame thread).
/// </summary>
public sealed class GlyphCache
{
    /// <summary>Entries kept before the cache starts over, so endless distinct sizes cannot grow it without bound.</summary>
    public const int MaxEntries = 8192;

    /// <summary>The smallest pixel size drawn; smaller sizes are raised to it.</summary>
    public const float MinPixelSize = 1f;

    /// <summary>The largest pixel size drawn; larger sizes are lowered to it.</summary>
    public const float MaxPixelSize = 512f;

    private readonly List<FontFace> _faces;
    private readonly int _configured;
    private readonly bool _systemFallback;
    private const int BmpSize = 0x10000;
    private const short Unknown = -2;
    private readonly short[] _faceOfBmp = NewBmpTable();          // codepoint -> face, -1 when no font has it
    private readonly Dictionary<int, int> _faceOf = [];           // the same past the basic plane
    private readonly Dictionary<int, int> _emojiFaceOf = [];
    private readonly Dictionary<string, int> _fallbackFaces = []; // family and style -> face
    private readonly Dictionary<(int Face, bool Bold, bool Italic), int> _variants = [];
    private readonly HashSet<int> _warnedDamaged = [];
    private readonly Dictionary<(int Face, int Glyph, int QuarterPixels), Kept> _glyphs = [];
    private readonly SkiaGlyphRasterizer _rasterizer = new();
    private readonly Action<string>? _warn;
    private readonly Action<string>? _info;
    private readonly float _ascentPerEm;
    private readonly float _descentPerEm;
    private readonly float _lineGapPerEm;
    private TextShaper? _shaper;

    /// <summary>
    /// Makes a cache over a font stack, first font first; systemFallback asks the system for characters none of them
    /// has. Warnings about damaged glyphs go to warn.
    /// </summary>
    public GlyphCache(IReadOnlyList<FontFace> fonts, Action<string>? warn = null, bool systemFallback = true, Action<string>? info = null)
    {
        _info = info;
        if (fonts.Count == 0) throw new ArgumentException("TEXT: the glyph cache needs at least one font; " + SystemFonts.MissingFontsHelp, nameof(fonts));
        _faces = [.. fonts];
        _configured = _faces.Count;
        _systemFallback = systemFallback;
        _warn = warn;
        // Lines are tall enough for every configured font, so mixed scripts never overlap the next line; fonts found
        // later for single characters do not change the line height of texts already laid out.
        foreach (var f in _faces)
        {
            _ascentPerEm = MathF.Max(_ascentPerEm, f.AscentPerEm);
            _descentPerEm = MathF.Max(_descentPerEm, f.DescentPerEm);
            _lineGapPerEm = MathF.Max(_lineGapPerEm, f.LineGapPerEm);
        }
        if (_ascentPerEm + _descentPerEm <= 0) (_ascentPerEm, _descentPerEm) = (0.8f, 0.2f); // fonts with zeroed hhea
    }

    /// <summary>
    /// Loads the font files that can be read; each one that cannot is reported to warn and left out.
    /// Returns null when no font could be loaded.
    /// </summary>
    public static GlyphCache? TryLoad(IReadOnlyList<string> fontFiles, Action<string> warn, bool systemFallback = true, Action<string>? info = null)
    {
        var fonts = new List<FontFace>(fontFiles.Count);
        foreach (var file in fontFiles)
        {
            try
            {
                fonts.Add(FontFace.Load(file));
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                warn(e.Message);
            }
        }
        return fonts.Count == 0 ? null : new GlyphCache(fonts, warn, systemFallback, info);
    }

    /// <summary>The faces: the configured stack first, then those found for single characters and bold or italic variants.</summary>
    public IReadOnlyList<FontFace> Fonts => _faces;

    internal FontFace FaceAt(int index) => _faces[index];

    /// <summary>Number of configured fonts, at the start of <see cref="Fonts"/>.</summary>
    public int ConfiguredCount => _configured;

    /// <summary>Number of glyphs rasterised and kept.</summary>
    public int Count => _glyphs.Count;

    /// <summary>Shapes and lays out texts with this stack.</summary>
    public TextShaper Shaper => _shaper ??= new TextShaper(this);

    /// <summary>Distance from the top of a line to its baseline at a pixel size.</summary>
    public float Ascent(float pixelSize) => _ascentPerEm * Clamp(pixelSize);

    /// <summary>Distance from the baseline to the bottom of a line at a pixel size.</summary>
    public float Descent(float pixelSize) => _descentPerEm * Clamp(pixelSize);

    /// <summary>Extra room between two lines at a pixel size.</summary>
    public float LineGap(float pixelSize) => _lineGapPerEm * Clamp(pixelSize);

    /// <summary>Distance between the baselines of two lines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => (_ascentPerEm + _descentPerEm + _lineGapPerEm) * Clamp(pixelSize);

    /// <summary>Which face draws a codepoint, and its glyph there; glyph 0 of font 0 when none has it.</summary>
    public (int FontIndex, int GlyphIndex) Resolve(int codepoint)
    {
        var face = FaceOf(codepoint);
        return face < 0 ? (0, 0) : (face, _faces[face].GetGlyphIndex(codepoint));
    }

    /// <summary>The face that draws a codepoint (configured fonts first, then the system's choice), or -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        // The basic plane, where nearly every character of a game's texts lies, is looked up in a table.
        if ((uint)codepoint < BmpSize && _faceOfBmp[codepoint] != Unknown) return _faceOfBmp[codepoint];
        if (_faceOf.TryGetValue(codepoint, out var known)) return known;
        var found = -1;
        for (var i = 0; i < _configured && found < 0; i++)
            if (_faces[i].HasGlyph(codepoint)) found = i;
        if (found < 0 && _systemFallback) found = FindSystemFace(codepoint);
        if ((uint)codepoint < BmpSize) _faceOfBmp[codepoint] = (short)found;
        else _faceOf[codepoint] = found;
        return found;
    }

    /// <summary>
    /// The face that draws a codepoint as a colour emoji: a colour face that has it (configured first, then the
    /// system's emoji font, asked once), else <see cref="FaceOf"/>'s answer, so a plain font's black-and-white copy of
    /// an emoji gives way to the colour one.
    /// </summary>
    public int EmojiFaceOf(int codepoint)
    {
        if (_emojiFaceOf.TryGetValue(codepoint, out var known)) return known;
        var found = -1;
        for (var i = 0; i < _faces.Count && found < 0; i++)
            if (_faces[i].IsColour && _faces[i].HasGlyph(codepoint)) found = i;
        if (found < 0 && _systemFallback)
        {
            var face = FindSystemFace(codepoint, EmojiLanguage);
            if (face >= 0 && _faces[face].IsColour) found = face;
        }
        if (found < 0) found = FaceOf(codepoint);
        _emojiFaceOf[codepoint] = found;
        return found;
    }

    /// <summary>The face to draw a face's text in bold or italic: the family's own when it has one, else made up from the face.</summary>
    public int Styled(int face, bool bold, bool italic)
    {
        if (!bold && !italic) return face;
        if (_variants.TryGetValue((face, bold, italic), out var known)) return known;
        var variant = _faces.Count;
        _faces.Add(_faces[face].Variant(bold, italic));
        _variants[(face, bold, italic)] = variant;
        return variant;
    }

    /// <summary>The nominal glyph of a codepoint at a pixel size, rasterised the first time it is asked for.</summary>
    public CachedGlyph Get(int codepoint, float pixelSize)
    {
        var (face, glyph) = Resolve(codepoint);
        return Get(face, glyph, pixelSize);
    }

    /// <summary>A glyph of a face at a pixel size, rasterised the first time it is asked for.</summary>
    public CachedGlyph Get(int face, int glyph, float pixelSize)
    {
        var quarter = QuarterPixels(pixelSize); // sizes closer than a quarter pixel share bitmaps
        var key = (face, glyph, quarter);
        if (_glyphs.TryGetValue(key, out var kept))
        {
            if (kept.Glyph is { } cached) return cached;
            // Between the two halves of a sweep only the weak reference holds it.
            if (kept.Weak.TryGetTarget(out var alive)) return kept.Glyph = alive;
        }

        if (_glyphs.Count >= MaxEntries) Clear();
        var rendered = Render(face, glyph, quarter / 4f);
        _glyphs[key] = new Kept(rendered);
        return rendered;
    }

    /// <summary>Drops every kept glyph.</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _shaper?.ForgetGlyphs();
    }

    /// <summary>Sizes closer than a quarter pixel share bitmaps; the atlas keys its places the same way.</summary>
    internal static int QuarterPixels(float pixelSize) => (int)MathF.Round(Clamp(pixelSize) * 4f);

    /// <summary>First half of a sweep: holds every glyph only weakly, so a collection shows which ones texts still lay out.</summary>
    internal void LetGo()
    {
        foreach (var kept in _glyphs.Values) kept.Glyph = null;
        _shaper?.ForgetGlyphs(); // its shaped runs must not hold glyphs alive through the sweep
    }

    /// <summary>
    /// Second half of a sweep: keeps the glyphs that survived the collection, adding (face, glyph, quarter pixels) of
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

    // fontconfig's language for emoji, so the match prefers the colour emoji font to a plain font's copies.
    private static readonly string[] EmojiLanguage = ["und-Zsye"];

    private int FindSystemFace(int codepoint, string[]? languages = null)
    {
        SKTypeface? match;
        try
        {
            match = languages == null
                ? SKFontManager.Default.MatchCharacter(codepoint)
                : SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, languages, codepoint);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
        if (match == null) return -1;
        var key = match.FamilyName + "|" + match.FontWeight + "|" + match.FontSlant;
        if (!_fallbackFaces.TryGetValue(key, out var face))
        {
            face = -1;
            // The configured fonts were asked already; the system may name one of them again.
            for (var i = 0; i < _configured && face < 0; i++)
                if (_faces[i].Typeface.FamilyName == match.FamilyName && _faces[i].Typeface.FontWeight == match.FontWeight) face = i;
            if (face < 0 && FontFace.FromTypeface(match) is { } loaded)
            {
                face = _faces.Count;
                _faces.Add(loaded);
                _info?.Invoke($"TEXT: the system's font matching gave '{match.FamilyName}' for U+{codepoint:X4}; it draws what no configured font has of its characters");
            }
            else match.Dispose();
            _fallbackFaces[key] = face;
        }
        else match.Dispose();
        return face >= 0 && _faces[face].HasGlyph(codepoint) ? face : -1;
    }

    private CachedGlyph Render(int faceIndex, int glyph, float pixelSize)
    {
        var face = _faces[faceIndex];
        var advance = face.GetAdvanceWidth(glyph) * face.ScaleForPixelSize(pixelSize);
        try
        {
            return new CachedGlyph(_rasterizer.Rasterize(face, glyph, pixelSize), advance, faceIndex, glyph);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // One bad glyph must not stop the frame: draw nothing for it and say so once per face.
            if (_warnedDamaged.Add(faceIndex)) _warn?.Invoke(e.Message);
            return new CachedGlyph(GlyphBitmap.Empty, advance, faceIndex, glyph);
        }
    }

    // The weak reference is made with the glyph, so a sweep allocates nothing per glyph.
    private sealed class Kept(CachedGlyph glyph)
    {
        public CachedGlyph? Glyph = glyph;
        public readonly WeakReference<CachedGlyph> Weak = new(glyph);
    }

    private static short[] NewBmpTable()
    {
        var table = new short[BmpSize];
        Array.Fill(table, Unknown);
        return table;
    }

    private static float Clamp(float pixelSize) =>
        float.IsNaN(pixelSize) ? MinPixelSize : Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
}
