namespace Quillmere.LuaBench;

/// <summary>The host object of the instance-method and property workloads.</summary>
public sealed class BenchObject
{
    /// <summary>A number the property workload reads and writes.</summary>
    public double Value { get; set; }

    /// <summary>Adds to the running total and returns it.</summary>
    public double Add(double x) => Value += x;
}
