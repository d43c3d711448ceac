namespace Quillmere.LuaBench;

/// <summary>The host object of the instance-method and property workloads.</summary>
public sealed class BenchObject
{
    /// <summary>A number the property workload reads and writes.</summary>
    public double Value { get; set; }

    /// <summary>Adds to the running total and returns it.</summary>
    public double Add(double x) => Value += x;
}

/// <summary>A plain host class with a vector property, as scripts meet on positions (Quillmere and raw C).</summary>
public sealed class VectorObject
{
    /// <summary>The vector the Vector3 workload reads and writes.</summary>
    public System.Numerics.Vector3 Position { get; set; }
}

/// <summary>The peers' vector: a host struct with the fields the workload text reads.</summary>
public struct BenchVector3(float x, float y, float z)
{
#pragma warning disable IDE1006, CA1051 // Lower case, as the workload text reads them.
    public float x = x;
    public float y = y;
    public float z = z;
#pragma warning restore IDE1006, CA1051

    /// <summary>The script-facing constructor, as Vector3.New.</summary>
    public static BenchVector3 New(double x, double y, double z) => new((float)x, (float)y, (float)z);
}

/// <summary>The peers' host class with a vector property.</summary>
public sealed class PeerVectorObject
{
    /// <summary>The vector the Vector3 workload reads and writes.</summary>
    public BenchVector3 Position { get; set; }
}
