namespace Quillmere.Engine;

/// <summary>
/// One glyph placed by the text layout: X is where its bitmap's origin goes and Baseline the baseline, in pixels of
/// the target; the bitmap's top-left pixel goes at (round(X) + Left, round(Baseline) + Top). Line counts from 0;
/// Span is the index of the style run the glyph's character belongs to (0 for a text without runs).
/// </summary>
public readonly record struct PositionedGlyph(int Codepoint, CachedGlyph Glyph, float X, float Baseline, int Line, int Span = 0);
