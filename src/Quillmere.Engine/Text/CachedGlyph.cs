namespace Quillmere.Engine;

/// <summary>A glyph ready to draw at one pixel size: its bitmap, nominal advance in pixels, and which face of the stack gave it.</summary>
public sealed record CachedGlyph(GlyphBitmap Bitmap, float Advance, int FontIndex, int GlyphIndex)
{
    /// <summary>True when no font has the character and this is the missing-glyph box.</summary>
    public bool IsMissing => GlyphIndex == 0;
}
