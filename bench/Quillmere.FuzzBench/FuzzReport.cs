namespace Quillmere.FuzzBench;

/// <summary>What one run of a target did: cases, how many were valid seeds and refused inputs, and the failures.</summary>
public sealed class FuzzReport(string target, int seed)
{
    /// <summary>The most failures kept; the count goes on.</summary>
    public const int KeptFailures = 10;

    public string Target { get; } = target;

    public int Seed { get; } = seed;

    public long Cases { get; internal set; }

    /// <summary>Cases run unchanged, whose outcome was compared with the writer's.</summary>
    public long Pristine { get; internal set; }

    /// <summary>Cases the component refused with its documented error.</summary>
    public long Refused { get; internal set; }

    public long FailureCount { get; internal set; }

    public List<FuzzFailure> Failures { get; } = [];

    public TimeSpan Elapsed { get; internal set; }

    /// <summary>The slowest case.</summary>
    public TimeSpan Slowest { get; internal set; }

    /// <summary>The most bytes one case allocated.</summary>
    public long MostAllocated { get; internal set; }

    internal void Fail(FuzzFailure failure)
    {
        FailureCount++;
        if (Failures.Count < KeptFailures) Failures.Add(failure);
    }

    /// <summary>The summary line.</summary>
    public override string ToString() =>
        Target + ": " + Cases.ToString("N0") + " cases (" + Pristine.ToString("N0") + " valid, " + Refused.ToString("N0") + " refused), "
        + FailureCount + " failures, " + Elapsed.TotalSeconds.ToString("0.0") + " s, slowest case " + Slowest.TotalMilliseconds.ToString("0.0")
        + " ms, most allocated by a case " + (MostAllocated / 1024.0 / 1024.0).ToString("0.0") + " MB";
}
