using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An axis-aligned box in 3D, given by its smallest and largest corners.</summary>
public readonly record struct Box3(Vector3 Min, Vector3 Max)
{
    /// <summary>A box that contains nothing; growing it by a point gives that point.</summary>
    public static readonly Box3 Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Centre => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    /// <summary>The smallest box holding this one and a point.</summary>
    public Box3 Include(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The world box around this local box's eight corners after a transform.</summary>
    public Box3 Transformed(in Matrix4x4 matrix)
    {
        if (IsEmpty) return Empty;
        var box = Empty;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            box = box.Include(Vector3.Transform(corner, matrix));
        }
        return box;
    }
}
