namespace Quillmere.Engine;

/// <summary>
/// An 8-bit coverage bitmap of one glyph (0 = empty, 255 = fully inside), rows top to bottom.
/// Left and Top place its top-left pixel relative to the pen on the baseline (y grows downwards, so Top is usually negative).
/// The array is shared by the glyph cache: read it, never write it.
/// </summary>
public readonly record struct GlyphBitmap(byte[] Coverage, int Width, int Height, int Left, int Top)
{
    /// <summary>A bitmap with no pixels, for glyphs without ink such as a space.</summary>
    public static readonly GlyphBitmap Empty = new([], 0, 0, 0, 0);

    /// <summary>The coverage at a pixel of the bitmap.</summary>
    public byte At(int x, int y) => Coverage[y * Width + x];
}
