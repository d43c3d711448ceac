using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A 2D box shape; it turns with its object about the view axis.</summary>
public sealed class ContactBox2D : ContactShape2D
{
    /// <summary>Width and height in the object's own units; negative values count as positive.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override FlatGeometry Place()
    {
        Frame(out var centre, out var axisX, out var scale);
        return FlatGeometry.Box(centre, Vector2.Abs(Size) * scale * 0.5f, axisX);
    }
}
