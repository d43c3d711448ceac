using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A 2D shape placed in the world: a box turned about the view axis, or a circle.</summary>
internal struct FlatGeometry
{
    public ShapeForm Form;
    public Vector2 Centre;
    // Box only: half extents along the box's own axes, and its x axis in the world (a unit vector).
    public Vector2 Half;
    public Vector2 AxisX;
    public float Radius;
    public WorldRect Bounds;

    public readonly Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public static FlatGeometry Box(Vector2 centre, Vector2 half, Vector2 axisX)
    {
        var axisY = new Vector2(-axisX.Y, axisX.X);
        var reach = new Vector2(
            MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y,
            MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y);
        return new FlatGeometry { Form = ShapeForm.Box, Centre = centre, Half = half, AxisX = axisX, Bounds = new WorldRect(centre - reach, centre + reach) };
    }

    public static FlatGeometry Circle(Vector2 centre, float radius) =>
        new() { Form = ShapeForm.Round, Centre = centre, Radius = radius, AxisX = Vector2.UnitX, Bounds = new WorldRect(centre - new Vector2(radius), centre + new Vector2(radius)) };
}
