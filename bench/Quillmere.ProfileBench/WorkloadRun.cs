using System.Diagnostics;
using System.Globalization;
using Quillmere.Lua;
using Quillmere.LuaBench;

namespace Quillmere.ProfileBench;

/// <summary>A binding benchmark workload in a VM of its own, registered as the binding benchmark registers it, sampled or not.</summary>
internal static class WorkloadRun
{
    private static readonly LuaClass<object> Statics = LuaClass.Module("Bench")
        .Static("Add", static (double a, double b) => BenchStatics.Add(a, b));

    /// <summary>Nanoseconds per iteration: the median of five runs after two warm-up runs.</summary>
    public static double NsPerOp(string workload, bool profiler, long iterations)
    {
        using var lua = new LuaState(new NoScripts());
        lua.Register(Statics);
#if !NO_PROFILER
        if (profiler) lua.Profile.StartSampling();
#else
        if (profiler) throw new InvalidOperationException("this build has no profiler");
#endif
        var chunk = Workloads.Chunk(workload, iterations);
        var times = new double[7];
        for (var i = 0; i < times.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            var result = Convert.ToDouble(lua.DoString(chunk, "=bench")[0], CultureInfo.InvariantCulture);
            times[i] = watch.Elapsed.TotalNanoseconds / iterations;
            if (result <= 0) throw new InvalidOperationException(workload + " gave " + result);
        }
        var measured = times[2..];
        Array.Sort(measured);
        return measured[measured.Length / 2];
    }

    private sealed class NoScripts : IScriptFileSource
    {
        public byte[]? ReadFile(string fileName) => null;
        public string FindFileError(string fileName) => "";
        public bool AddSearchPath(string path, bool front) => false;
    }
}
