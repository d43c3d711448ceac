using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A contact between two 2D shapes, as seen by the receivers on one of the two objects: <see cref="Shape"/> is that
/// object's shape, <see cref="Other"/> the shape it touches.
/// </summary>
public readonly struct ContactRecord2D
{
    internal ContactRecord2D(ContactShape2D shape, ContactShape2D other, Vector2 point, Vector2 normal, float depth)
    {
        Shape = shape;
        Other = other;
        Point = point;
        Normal = normal;
        Depth = depth;
    }

    /// <summary>The shape on the receiving object.</summary>
    public ContactShape2D Shape { get; }

    /// <summary>The shape it touches.</summary>
    public ContactShape2D Other { get; }

    /// <summary>The object the other shape is on.</summary>
    public SceneObject OtherObject => Other.Owner;

    /// <summary>The middle of the overlap, in world units.</summary>
    public Vector2 Point { get; }

    /// <summary>A unit vector from the other shape towards this one: the way this shape would move to come apart.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the shapes reach into each other along the normal; 0 when they just touch.</summary>
    public float Depth { get; }

    /// <summary>Always zero: shapes have no velocity, as nothing moves them.</summary>
    public Vector2 RelativeVelocity => Vector2.Zero;
}
