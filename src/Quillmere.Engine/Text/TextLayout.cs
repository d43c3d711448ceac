namespace Quillmere.Engine;

/// <summary>
/// Places the glyphs of a string inside a rectangle with the stack's shaper (<see cref="TextShaper"/>): lines break at
/// spaces for Latin text and between any two CJK characters, "\n" forces a break, a word wider than the rectangle
/// breaks between letters, and lines that would end below the rectangle are left out. Closing punctuation never starts
/// a line, opening brackets never end one.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Lays the text out into a caller-owned list (cleared first, reused so no list is allocated per call).
    /// Returns the number of lines that were placed.
    /// </summary>
    public static int Layout(ReadOnlySpan<char> text, RectF rect, float pixelSize, GlyphCache glyphs, List<PositionedGlyph> into) =>
        glyphs.Shaper.Layout(text, default, rect, pixelSize, 1f, into);

    /// <summary>Lays the text out into a new list; use the overload with a list in per-frame code.</summary>
    public static List<PositionedGlyph> Layout(string text, RectF rect, float pixelSize, GlyphCache glyphs)
    {
        var list = new List<PositionedGlyph>(text.Length);
        Layout(text, rect, pixelSize, glyphs, list);
        return list;
    }

    /// <summary>True for CJK and other wide characters, between which a line may break without a space.</summary>
    public static bool IsWide(int cp) => LineBreaking.IsWide(cp);
}
