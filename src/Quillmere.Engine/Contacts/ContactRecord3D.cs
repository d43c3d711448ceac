using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A contact between two 3D shapes, as seen by the receivers on one of the two objects: <see cref="Shape"/> is that
/// object's shape, <see cref="Other"/> the shape it touches.
/// </summary>
public readonly struct ContactRecord3D
{
    internal ContactRecord3D(ContactShape3D shape, ContactShape3D other, Vector3 point, Vector3 normal, float depth)
    {
        Shape = shape;
        Other = other;
        Point = point;
        Normal = normal;
        Depth = depth;
    }

    /// <summary>The shape on the receiving object.</summary>
    public ContactShape3D Shape { get; }

    /// <summary>The shape it touches.</summary>
    public ContactShape3D Other { get; }

    /// <summary>The object the other shape is on.</summary>
    public SceneObject OtherObject => Other.Owner;

    /// <summary>The middle of the overlap, in world units.</summary>
    public Vector3 Point { get; }

    /// <summary>A unit vector from the other shape towards this one: the way this shape would move to come apart.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the shapes reach into each other along the normal; 0 when they just touch.</summary>
    public float Depth { get; }

    /// <summary>Always zero: shapes have no velocity, as nothing moves them.</summary>
    public Vector3 RelativeVelocity => Vector3.Zero;
}
