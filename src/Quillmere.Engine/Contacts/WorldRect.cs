using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An axis-aligned rectangle in 2D world units, from its lowest to its highest corner.</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Max)
{
    /// <summary>The middle of the rectangle.</summary>
    public Vector2 Centre => (Min + Max) * 0.5f;

    /// <summary>Width and height.</summary>
    public Vector2 Size => Max - Min;

    /// <summary>True when the rectangles overlap or touch.</summary>
    public bool Touches(WorldRect other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;
}
