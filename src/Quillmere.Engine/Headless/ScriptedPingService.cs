namespace Quillmere.Engine;

/// <summary>
/// Echo probes whose round-trip times are given beforehand, answered on the engine's frame clock: a probe with
/// time t ms is done once t ms of frame time have passed since it started. Lets tests (and runs without a network)
/// drive the ping components deterministically. Frame thread only.
/// </summary>
public sealed class ScriptedPingService : IPingService
{
    private readonly FrameClock _clock;
    private readonly Dictionary<string, Queue<int?>> _plans = new(StringComparer.Ordinal);
    private readonly List<ScriptedPingProbe> _started = [];

    /// <summary>Creates a service answering on the given clock (an engine's <see cref="Engine.Time"/>).</summary>
    public ScriptedPingService(FrameClock clock) => _clock = clock;

    /// <summary>Every probe started so far, oldest first.</summary>
    public IReadOnlyList<ScriptedPingProbe> Started => _started;

    /// <summary>
    /// Queues the answers of the next probes to an address, one per probe in the order they start: a time in
    /// milliseconds, or null for an echo that never comes back. Probes beyond the queue never finish either, as to
    /// an address that does not exist.
    /// </summary>
    public void Plan(string address, params int?[] times)
    {
        if (!_plans.TryGetValue(address, out var queue)) _plans.Add(address, queue = new Queue<int?>());
        foreach (var t in times)
        {
            if (t < 0) throw new ArgumentOutOfRangeException(nameof(times), "PING: a scripted round-trip time is at least 0 ms, not " + t);
            queue.Enqueue(t);
        }
    }

    /// <inheritdoc/>
    public IPingProbe Start(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        int? time = _plans.TryGetValue(address, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
        var probe = new ScriptedPingProbe(address, time, _clock);
        _started.Add(probe);
        return probe;
    }
}
