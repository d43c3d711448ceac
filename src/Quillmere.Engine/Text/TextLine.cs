namespace Quillmere.Engine;

/// <summary>One laid-out line: its top, baseline and bottom in pixels of the target (y down), and its glyphs' range in the layout.</summary>
public readonly record struct TextLine(float Top, float Baseline, float Bottom, int FirstGlyph, int GlyphCount);
