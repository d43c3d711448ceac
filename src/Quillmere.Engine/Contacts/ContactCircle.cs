namespace Quillmere.Engine;

/// <summary>A 2D circle shape; its radius grows with the larger of its object's x and y scales.</summary>
public sealed class ContactCircle : ContactShape2D
{
    /// <summary>The radius in the object's own units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override FlatGeometry Place()
    {
        Frame(out var centre, out _, out var scale);
        return FlatGeometry.Circle(centre, MathF.Abs(Radius) * MathF.Max(scale.X, scale.Y));
    }
}
