namespace Quillmere.Engine;

/// <summary>
/// The pixels of one glyph, rows top to bottom: an 8-bit coverage per pixel (0 = empty, 255 = fully inside) and, for a
/// colour glyph (emoji), its straight-alpha RGBA as well, whose alpha equals the coverage.
/// Left and Top place its top-left pixel relative to the pen on the baseline (y grows downwards, so Top is usually negative).
/// The arrays are shared by the glyph cache: read them, never write them.
/// </summary>
public readonly record struct GlyphBitmap(byte[] Coverage, int Width, int Height, int Left, int Top, byte[]? Rgba = null)
{
    /// <summary>A bitmap with no pixels, for glyphs without ink such as a space.</summary>
    public static readonly GlyphBitmap Empty = new([], 0, 0, 0, 0);

    /// <summary>True when the glyph carries its own colours.</summary>
    public bool IsColour => Rgba != null;

    /// <summary>The coverage at a pixel of the bitmap.</summary>
    public byte At(int x, int y) => Coverage[y * Width + x];
}
