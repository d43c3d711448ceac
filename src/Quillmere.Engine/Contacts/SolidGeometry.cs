using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A 3D shape placed in the world: an axis-aligned box, or a sphere.</summary>
internal struct SolidGeometry
{
    public ShapeForm Form;
    public Vector3 Centre;
    public float Radius;
    public WorldBox Bounds;

    public static SolidGeometry Box(Vector3 centre, Vector3 half) =>
        new() { Form = ShapeForm.Box, Centre = centre, Bounds = new WorldBox(centre - half, centre + half) };

    public static SolidGeometry Sphere(Vector3 centre, float radius) =>
        new() { Form = ShapeForm.Round, Centre = centre, Radius = radius, Bounds = new WorldBox(centre - new Vector3(radius), centre + new Vector3(radius)) };
}
