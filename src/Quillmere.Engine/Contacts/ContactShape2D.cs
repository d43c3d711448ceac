using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A 2D contact shape, in the world's x-y plane: it uses its object's world position, its world scale along x and y,
/// and its rotation about the view axis (z). It touches only other 2D shapes.
/// </summary>
public abstract class ContactShape2D : ContactShape
{
    private protected ContactShape2D() { }

    /// <summary>The shape's centre relative to its object, in the object's own units (scaled and turned with it).</summary>
    public Vector2 Offset { get; set; }

    /// <inheritdoc/>
    public sealed override bool Is2D => true;

    /// <summary>The axis-aligned rectangle around the shape as it is placed now.</summary>
    public WorldRect Bounds => Place().Bounds;

    // As placed at the last fixed step.
    internal FlatGeometry Geometry;

    internal abstract FlatGeometry Place();

    /// <summary>The object's frame in the plane: the shape's centre, the unit x axis and the scale along x and y.</summary>
    private protected void Frame(out Vector2 centre, out Vector2 axisX, out Vector2 scale)
    {
        var m = Transform.WorldMatrix;
        var x = new Vector2(m.M11, m.M12);
        var y = new Vector2(m.M21, m.M22);
        scale = new Vector2(x.Length(), y.Length());
        axisX = scale.X > 0f ? x / scale.X : Vector2.UnitX;
        var c = Vector3.Transform(new Vector3(Offset, 0f), m);
        centre = new Vector2(c.X, c.Y);
    }
}
