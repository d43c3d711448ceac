namespace Quillmere.Engine;

/// <summary>What the frame profiler reads of a script VM. Frame thread only.</summary>
public interface IScriptProfile
{
    /// <summary>Stopwatch ticks spent inside script calls since the VM started, callbacks into scripts counted once.</summary>
    long ScriptTicks { get; }

    /// <summary>Bytes the VM's heap holds now.</summary>
    long MemoryBytes { get; }

    /// <summary>Garbage collection cycles the VM finished since sampling first started.</summary>
    long Collections { get; }

    /// <summary>Starts sampling the running script functions; does nothing when sampling already runs.</summary>
    void StartSampling();

    /// <summary>Stops sampling; the samples taken so far stay.</summary>
    void StopSampling();

    /// <summary>Fills <paramref name="slowest"/> with the functions most samples since the last call fell in, most first, and forgets those samples; returns how many it filled.</summary>
    int TakeSlowest(Span<ProfiledFunction> slowest, out long samples);

    /// <summary>Adds every sampled stack of the VM (frames root first, joined by ';') and its samples to <paramref name="stacks"/>.</summary>
    void AddStacks(Dictionary<string, long> stacks);
}
