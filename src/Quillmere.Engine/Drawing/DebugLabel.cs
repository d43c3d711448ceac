namespace Quillmere.Engine;

/// <summary>One text label of the debug drawing pass: text wrapped inside a rectangle, in one colour, at a pixel size.</summary>
public readonly record struct DebugLabel(RectF Rect, string Text, Colour Colour, float FontSize)
{
    /// <summary>Colour the rectangle is filled with before the text; transparent (the default) fills nothing.</summary>
    public Colour Background { get; init; }
}
