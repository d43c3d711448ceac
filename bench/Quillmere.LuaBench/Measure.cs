using System.Diagnostics;

namespace Quillmere.LuaBench;

/// <summary>Runs each workload on one embedding and prints "workload ns-per-op bytes-per-op" lines.</summary>
internal static class Measure
{
    public static void Run(IEmbedding embedding, long n, int rounds)
    {
        foreach (var (id, _) in Workloads.All)
        {
            var iterations = id == "W2" ? n / 4 : n;
            // Warm up: let both JITs settle.
            RunOnce(embedding, id, iterations / 10);
            RunOnce(embedding, id, iterations / 10);
            var times = new List<double>();
            long bytes = 0;
            for (var round = 0; round < rounds; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                RunOnce(embedding, id, iterations);
                times.Add(watch.Elapsed.TotalNanoseconds / iterations);
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            times.Sort();
            Console.WriteLine($"{id} {times[times.Count / 2]:F2} {(double)bytes / iterations:F3}");
        }
    }

    private static double RunOnce(IEmbedding embedding, string id, long iterations) =>
        id == "W2" ? embedding.CallLua(iterations) : embedding.Run(Workloads.Chunk(id, iterations));
}
