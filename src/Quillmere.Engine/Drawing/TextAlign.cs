namespace Quillmere.Engine;

/// <summary>Where the lines of a text sit against each other.</summary>
public enum TextAlign
{
    Left,
    Centre,
    Right,
}
