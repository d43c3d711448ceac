using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A 3D contact shape: it uses its object's world position and world scale. Boxes ignore rotation (they stay aligned
/// with the world axes); spheres do not need it. It touches only other 3D shapes.
/// </summary>
public abstract class ContactShape3D : ContactShape
{
    private protected ContactShape3D() { }

    /// <summary>The shape's centre relative to its object, in the object's own units (scaled and turned with it).</summary>
    public Vector3 Offset { get; set; }

    /// <inheritdoc/>
    public sealed override bool Is2D => false;

    /// <summary>The axis-aligned box around the shape as it is placed now.</summary>
    public WorldBox Bounds => Place().Bounds;

    // As placed at the last fixed step.
    internal SolidGeometry Geometry;

    internal abstract SolidGeometry Place();

    /// <summary>The object's frame: the shape's centre and the object's world scale along its own axes.</summary>
    private protected void Frame(out Vector3 centre, out Vector3 scale)
    {
        var m = Transform.WorldMatrix;
        scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        centre = Vector3.Transform(Offset, m);
    }
}
