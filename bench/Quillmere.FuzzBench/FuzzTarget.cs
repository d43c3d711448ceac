namespace Quillmere.FuzzBench;

/// <summary>
/// One reader under fuzzing: it builds valid inputs, runs any input through the real component and describes the
/// outcome as text. A failure is any exception out of <see cref="Run"/> other than a documented error, which the
/// target itself turns into an outcome.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name given to --target.</summary>
    public abstract string Name { get; }

    /// <summary>What the target feeds and what its oracle checks, one line.</summary>
    public abstract string Description { get; }

    /// <summary>Byte strings that structured mutation may insert or put in place of others (numbers, keys, commands).</summary>
    public virtual IReadOnlyList<byte[]> Tokens => [];

    /// <summary>A valid input and the outcome <see cref="Run"/> must give for it.</summary>
    public abstract FuzzSeed Seed(Random random);

    /// <summary>Runs one input; the outcome as text. Throws <see cref="FuzzOracleException"/> when an invariant breaks.</summary>
    public abstract string Run(byte[] input);

    /// <summary>Per-process setup before the first case (a VM, an engine); idempotent.</summary>
    public virtual void Open()
    {
    }

    /// <summary>Releases what <see cref="Open"/> made.</summary>
    public virtual void Close()
    {
    }

    /// <summary>The outcome of a documented error: its type name, so that round trips compare errors too.</summary>
    protected static string Refused(Exception e) => "refused: " + e.GetType().Name;

    /// <summary>Runs part of the oracle (a model, a canonical form) whose allocations do not count against the component.</summary>
    protected static T Unmetered<T>(Func<T> work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            return work();
        }
        finally
        {
            FuzzRunner.Unmetered += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Fails the case with a message when the condition does not hold.</summary>
    protected static void Require(bool condition, string what)
    {
        if (!condition) throw new FuzzOracleException(what);
    }
}
