using System.Diagnostics;

namespace Quillmere.UpdateBench;

/// <summary>Growth of the process's memory over a stretch of work: peak minus start, sampled every 20 ms on a side thread.</summary>
internal sealed class MemorySampler : IDisposable
{
    private readonly Process process = Process.GetCurrentProcess();
    private readonly Thread thread;
    private volatile bool running = true;
    private long peakWorking;
    private long peakPrivate;
    private long peakHeap;
    private int gen0;
    private int gen1;
    private int gen2;
    private long allocated;

    /// <summary>Settles the heap, takes the start values and starts sampling.</summary>
    public MemorySampler()
    {
        // Garbage of earlier work would otherwise be freed during the stretch and hide growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        process.Refresh();
        StartWorking = peakWorking = process.WorkingSet64;
        StartPrivate = peakPrivate = process.PrivateMemorySize64;
        StartHeap = peakHeap = GC.GetTotalMemory(false);
        (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        allocated = GC.GetTotalAllocatedBytes(precise: true);
        thread = new Thread(Sample) { IsBackground = true, Name = "memory sampler" };
        thread.Start();
    }

    public long StartWorking { get; }

    public long StartPrivate { get; }

    public long StartHeap { get; }

    public Growth Result { get; private set; }

    /// <summary>Stops sampling after one last sample and fixes the result.</summary>
    public Growth Stop()
    {
        if (!running) return Result;
        running = false;
        thread.Join();
        Take();
        var allocatedNow = GC.GetTotalAllocatedBytes(precise: true);
        var (c0, c1, c2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        // What a full collection leaves tells buffering that is kept from garbage that is only late to go.
        var retained = GC.GetTotalMemory(forceFullCollection: true);
        const double mb = 1024 * 1024;
        Result = new Growth(
            (peakWorking - StartWorking) / mb,
            (peakPrivate - StartPrivate) / mb,
            (peakHeap - StartHeap) / mb,
            (retained - StartHeap) / mb,
            (allocatedNow - allocated) / mb,
            c0,
            c1,
            c2);
        return Result;
    }

    public void Dispose() => Stop();

    private void Sample()
    {
        while (running)
        {
            Take();
            Thread.Sleep(20);
        }
    }

    private void Take()
    {
        process.Refresh();
        peakWorking = Math.Max(peakWorking, process.WorkingSet64);
        peakPrivate = Math.Max(peakPrivate, process.PrivateMemorySize64);
        peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
    }

    /// <summary>Peak minus start in MB, the heap kept after a full collection, and what was allocated and collected meanwhile.</summary>
    internal readonly record struct Growth(double Working, double Private, double Heap, double Retained, double AllocatedMb, int Gen0, int Gen1, int Gen2);
}
