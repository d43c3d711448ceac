namespace Quillmere.Engine;

/// <summary>A 3D sphere shape; its radius grows with the largest of its object's scales.</summary>
public sealed class ContactSphere : ContactShape3D
{
    /// <summary>The radius in the object's own units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override SolidGeometry Place()
    {
        Frame(out var centre, out var scale);
        return SolidGeometry.Sphere(centre, MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
