using System.Diagnostics;

namespace Quillmere.FuzzBench;

/// <summary>
/// Runs a target's cases from a seed: each case is a valid seed input (one in eight unchanged, checked against its
/// writer's outcome) or a mutation of one, spliced with another. Besides the target's own oracle every case must stay
/// within an allocation limit and, when a budget is given, a time budget.
/// </summary>
public static class FuzzRunner
{
    /// <summary>Bytes one case may allocate beyond a thousand times its input: a declared length must not be believed.</summary>
    public const long AllocationAllowance = 64L * 1024 * 1024;

    /// <summary>The case number running now and when it started, for a watchdog on another thread.</summary>
    public static long CurrentCase => Volatile.Read(ref currentCase);

    /// <summary>Stopwatch ticks when the current case began; 0 between cases.</summary>
    public static long CurrentStart => Volatile.Read(ref currentStart);

    // Bytes the oracle itself allocated in the current case, left out of the component's count.
    [ThreadStatic]
    internal static long Unmetered;

    private static long currentCase;
    private static long currentStart;

    /// <summary>The input of one case, as the run builds it.</summary>
    public static (byte[] Input, string? Expected) Case(FuzzTarget target, int seed, long index)
    {
        var random = new Random(Mix(seed, index));
        var first = target.Seed(random);
        if (random.Next(8) == 0) return (first.Input, first.Expected);
        var second = target.Seed(random);
        return (Mutator.Mutate(first.Input, second.Input, target.Tokens, random), null);
    }

    /// <summary>Runs cases [from, from + count) of the seed between the target's Open and Close; budget null means no time oracle (tests assert no timings).</summary>
    public static FuzzReport Run(FuzzTarget target, int seed, long count, TimeSpan? budget = null, long from = 0, Action<FuzzReport>? progress = null)
    {
        var report = new FuzzReport(target.Name, seed);
        target.Open();
        try
        {
            RunCases(target, seed, count, budget, from, progress, report);
        }
        finally
        {
            target.Close();
        }
        return report;
    }

    private static void RunCases(FuzzTarget target, int seed, long count, TimeSpan? budget, long from, Action<FuzzReport>? progress, FuzzReport report)
    {
        var total = Stopwatch.StartNew();
        var lastProgress = total.Elapsed;
        for (var index = from; index < from + count; index++)
        {
            var (input, expected) = Case(target, seed, index);
            report.Cases++;
            if (expected != null) report.Pristine++;
            var problem = RunOne(target, input, expected, budget, index, report);
            if (problem != null) report.Fail(new FuzzFailure(target.Name, seed, index, input, problem));
            if (progress != null && total.Elapsed - lastProgress > TimeSpan.FromSeconds(10))
            {
                lastProgress = total.Elapsed;
                report.Elapsed = total.Elapsed;
                progress(report);
            }
        }
        report.Elapsed = total.Elapsed;
    }

    /// <summary>Runs one input through the target and its oracles; the problem, or null when it passed.</summary>
    public static string? RunOne(FuzzTarget target, byte[] input, string? expected, TimeSpan? budget, long index = 0, FuzzReport? report = null)
    {
        Unmetered = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        Volatile.Write(ref currentCase, index);
        Volatile.Write(ref currentStart, started);
        string outcome;
        try
        {
            outcome = target.Run(input);
        }
        catch (FuzzOracleException e)
        {
            return e.Message;
        }
        catch (Exception e)
        {
            return "unexpected " + e.GetType().Name + ": " + e.Message + " at " + FirstFrame(e);
        }
        finally
        {
            Volatile.Write(ref currentStart, 0);
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before - Unmetered;
        if (report != null)
        {
            if (outcome.StartsWith("refused: ", StringComparison.Ordinal)) report.Refused++;
            if (elapsed > report.Slowest) report.Slowest = elapsed;
            if (allocated > report.MostAllocated) report.MostAllocated = allocated;
        }
        if (expected != null && outcome != expected) return "a valid input gave \"" + Cut(outcome) + "\" instead of \"" + Cut(expected) + "\"";
        var limit = AllocationAllowance + 1000L * input.Length;
        var over = budget is { } b && elapsed > b;
        if (allocated <= limit && !over) return null;
        // A process-wide cache (glyphs, say) may grow in whichever case fills it: only what happens again counts.
        var (again, againElapsed) = Measure(target, input);
        if (allocated > limit && again > limit) return "one case allocated " + again + " bytes, more than " + limit + " for " + input.Length + " input bytes";
        if (over && againElapsed > budget!.Value) return "one case took " + againElapsed.TotalMilliseconds.ToString("0") + " ms, over the budget of " + budget.Value.TotalMilliseconds + " ms";
        return null;
    }

    private static (long Allocated, TimeSpan Elapsed) Measure(FuzzTarget target, byte[] input)
    {
        Unmetered = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        try { target.Run(input); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        return (GC.GetAllocatedBytesForCurrentThread() - before - Unmetered, Stopwatch.GetElapsedTime(started));
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        var line = trace.Split('\n').FirstOrDefault(l => l.Contains("Quillmere", StringComparison.Ordinal) && !l.Contains("FuzzBench", StringComparison.Ordinal)) ?? trace.Split('\n')[0];
        return line.Trim();
    }

    private static string Cut(string text) => text.Length <= 300 ? text : text[..300] + "…";

    // A fixed mix, so that a case is the same in every process (string and tuple hashes are randomised per process).
    private static int Mix(int seed, long index)
    {
        var x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)index * 0xBF58476D1CE4E5B9UL;
        x ^= x >> 31;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 29;
        return (int)(x & 0x7FFFFFFF);
    }
}
