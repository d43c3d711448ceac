using System.Diagnostics;
using System.Globalization;

namespace Quillmere.LuaBench;

/// <summary>
/// The engine process's side: runs one workload at a time as the coordinator asks ("ID iterations" on standard
/// input) and answers "ns-per-op bytes-per-op" on standard output, so that the coordinator can interleave engines.
/// </summary>
internal static class Measure
{
    public static void Serve(IEmbedding embedding)
    {
        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            var id = parts[0];
            var iterations = long.Parse(parts[1], CultureInfo.InvariantCulture);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var result = id == "W2" ? embedding.CallLua(iterations) : embedding.Run(Workloads.Chunk(id, iterations));
            var ns = watch.Elapsed.TotalNanoseconds / iterations;
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ns:F3} {bytes:F3} {result:R}"));
        }
    }
}
