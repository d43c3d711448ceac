using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;

namespace Quillmere.Engine;

/// <summary>
/// One font of the text stack: the typeface that rasterises its glyphs and the shaping font that places them, the
/// latter scaled to font units so one shaping serves every pixel size. A bold or italic variant without a face of its
/// own shares the regular shaping font and is emboldened or slanted when drawn. Use from the frame thread.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly HarfBuzzSharp.Font _shaping;
    private readonly Face? _face;
    private readonly Blob? _blob;
    private readonly bool _ownsShaping;

    private FontFace(string name, SKTypeface typeface, HarfBuzzSharp.Font shaping, Face? face, Blob? blob, bool ownsShaping, bool emboldened, bool slanted)
    {
        Path = name;
        Typeface = typeface;
        _shaping = shaping;
        _face = face;
        _blob = blob;
        _ownsShaping = ownsShaping;
        Emboldened = emboldened;
        Slanted = slanted;
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
        GlyphCount = typeface.GlyphCount;
        IsColour = face is { } f && (f.HasColorPng || f.HasColorLayers || f.HasColorSvg);
        if (shaping.TryGetHorizontalFontExtents(out var extents))
        {
            AscentPerEm = extents.Ascender / (float)UnitsPerEm;
            DescentPerEm = -extents.Descender / (float)UnitsPerEm;
            LineGapPerEm = extents.LineGap / (float)UnitsPerEm;
        }
        SpaceAdvance = shaping.TryGetNominalGlyph(' ', out var space) ? shaping.GetHorizontalGlyphAdvance(space) : UnitsPerEm / 3;
    }

    /// <summary>The file the face came from, or the family name of a face the system's font matching found.</summary>
    public string Path { get; }

    /// <summary>The typeface glyphs are rasterised from.</summary>
    public SKTypeface Typeface { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Number of glyphs in the font.</summary>
    public int GlyphCount { get; }

    /// <summary>True for a colour font (bitmap, layered or SVG glyphs, as emoji fonts are): its glyphs keep their colours.</summary>
    public bool IsColour { get; }

    /// <summary>True when bold is made by thickening the regular outlines.</summary>
    public bool Emboldened { get; }

    /// <summary>True when italic is made by slanting the regular outlines.</summary>
    public bool Slanted { get; }

    /// <summary>Top of a line above the baseline, in ems.</summary>
    public float AscentPerEm { get; }

    /// <summary>Bottom of a line below the baseline, in ems.</summary>
    public float DescentPerEm { get; }

    /// <summary>Extra room between lines, in ems.</summary>
    public float LineGapPerEm { get; }

    /// <summary>The advance of a space, in font units (a tab is four).</summary>
    public int SpaceAdvance { get; }

    internal HarfBuzzSharp.Font Shaping => _shaping;

    /// <summary>Loads a font file (the first face of a collection); throws IOException or InvalidDataException when it cannot.</summary>
    public static FontFace Load(string path)
    {
        if (!File.Exists(path)) throw new IOException($"TEXT: could not read font '{path}': the file does not exist; install the font or remove it from the stack");
        var typeface = SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"TEXT: could not read font '{path}': not a font file the rasteriser knows; use a TrueType or OpenType font");
        var blob = Blob.FromFile(path);
        return FromParts(path, typeface, blob, 0);
    }

    /// <summary>A face for a typeface the system's font matching found, its bytes read through the typeface.</summary>
    internal static FontFace? FromTypeface(SKTypeface typeface)
    {
        using var stream = typeface.OpenStream(out var index);
        if (stream == null || stream.Length <= 0) return null;
        var bytes = new byte[stream.Length];
        if (stream.Read(bytes, bytes.Length) != bytes.Length) return null;
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var blob = new Blob(pin.AddrOfPinnedObject(), bytes.Length, MemoryMode.ReadOnly, () => pin.Free());
        return FromParts(typeface.FamilyName, typeface, blob, index);
    }

    /// <summary>A bold or italic variant: its own face when the family has one, else this face thickened or slanted.</summary>
    internal FontFace Variant(bool bold, bool italic)
    {
        var style = new SKFontStyle(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal, italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
        var match = SKFontManager.Default.MatchFamily(Typeface.FamilyName, style);
        if (match != null && match.FamilyName == Typeface.FamilyName && (!bold || match.FontWeight >= 600) && (!italic || match.FontSlant != SKFontStyleSlant.Upright)
            && FromTypeface(match) is { } own)
            return own;
        match?.Dispose();
        return new FontFace(Path, Typeface, _shaping, _face, null, ownsShaping: false, emboldened: bold, slanted: italic);
    }

    /// <summary>The glyph for a Unicode codepoint, or 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GetGlyphIndex(int codepoint) =>
        codepoint >= 0 && _shaping.TryGetNominalGlyph(codepoint, out var glyph) ? (int)glyph : 0;

    /// <summary>True when the font maps the codepoint to a real glyph.</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>The advance width of a glyph, in font units.</summary>
    public int GetAdvanceWidth(int glyph) => _shaping.GetHorizontalGlyphAdvance((uint)glyph);

    /// <summary>Scale from font units to pixels for a size in pixels per em.</summary>
    public float ScaleForPixelSize(float pixelSize) => pixelSize / UnitsPerEm;

    public void Dispose()
    {
        if (!_ownsShaping) return;
        _shaping.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
        Typeface.Dispose();
    }

    private static FontFace FromParts(string name, SKTypeface typeface, Blob blob, int index)
    {
        var face = new Face(blob, index);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            typeface.Dispose();
            throw new InvalidDataException($"TEXT: could not read font '{name}': it holds no glyphs; use another font");
        }
        face.MakeImmutable();
        var shaping = new HarfBuzzSharp.Font(face);
        shaping.SetFunctionsOpenType();
        // Font units: one shaping of a text serves every size, scaled when laid out.
        shaping.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(name, typeface, shaping, face, blob, ownsShaping: true, emboldened: false, slanted: false);
    }
}
