using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A 3D box shape. It stays aligned with the world axes whatever its object's rotation; only position and scale apply.</summary>
public sealed class ContactBox3D : ContactShape3D
{
    /// <summary>Width, height and depth in the object's own units; negative values count as positive.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override SolidGeometry Place()
    {
        Frame(out var centre, out var scale);
        return SolidGeometry.Box(centre, Vector3.Abs(Size) * scale * 0.5f);
    }
}
