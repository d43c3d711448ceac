using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An axis-aligned box in UI space: y grows upwards, as screen points with the origin at the lower left.</summary>
public readonly record struct UiBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    public Vector2 Min => new(MinX, MinY);

    public Vector2 Size => new(Width, Height);

    /// <summary>Edges included, so that neighbouring boxes both claim the point on their shared edge.</summary>
    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    public static UiBox FromMinSize(Vector2 min, Vector2 size) => new(min.X, min.Y, min.X + size.X, min.Y + size.Y);
}
