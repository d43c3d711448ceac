using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Where two shapes overlap: one point, the normal (a unit vector from the second shape towards the first) and the depth.</summary>
internal struct Overlap
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
}
