namespace Quillmere.Engine;

/// <summary>
/// One glyph placed by the text layout: X is the pen position and Baseline the baseline, in pixels of the target;
/// the bitmap's top-left pixel goes at (round(X) + Left, round(Baseline) + Top). Line counts from 0.
/// </summary>
public readonly record struct PositionedGlyph(int Codepoint, CachedGlyph Glyph, float X, float Baseline, int Line);
