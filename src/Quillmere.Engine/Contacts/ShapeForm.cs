namespace Quillmere.Engine;

/// <summary>The outline of a contact shape: a box, or a circle (2D) or sphere (3D).</summary>
internal enum ShapeForm : byte
{
    Box,
    Round,
}
