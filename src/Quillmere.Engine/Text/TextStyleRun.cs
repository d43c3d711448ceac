namespace Quillmere.Engine;

/// <summary>A stretch of a text laid out in one style: UTF-16 start and length, pixel size, bold, italic.</summary>
public readonly record struct TextStyleRun(int Start, int Length, float PixelSize, bool Bold = false, bool Italic = false);
