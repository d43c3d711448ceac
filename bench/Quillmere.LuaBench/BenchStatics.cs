namespace Quillmere.LuaBench;

/// <summary>The static host functions of the workloads.</summary>
public static class BenchStatics
{
    /// <summary>The sum of two numbers.</summary>
    public static double Add(double a, double b) => a + b;

    /// <summary>The text it was given.</summary>
    public static string Echo(string s) => s;
}
