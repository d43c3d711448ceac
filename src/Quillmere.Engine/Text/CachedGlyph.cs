namespace Quillmere.Engine;

/// <summary>A glyph ready to draw at one pixel size: its coverage bitmap, advance in pixels, and which font of the stack gave it.</summary>
public sealed record CachedGlyph(GlyphBitmap Bitmap, float Advance, int FontIndex, int GlyphIndex)
{
    /// <summary>True when no font of the stack has the character and this is the missing-glyph box.</summary>
    public bool IsMissing => GlyphIndex == 0;
}
