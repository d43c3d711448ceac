namespace Quillmere.GameServer;

/// <summary>What the HTTP endpoint shares between requests: the POSTs received so far, the log and the server's stop.</summary>
public sealed class HttpEndpoint
{
    private readonly object gate = new();
    private readonly List<HttpPost> posts = [];
    private int stalled;
    private int answers;

    /// <summary>Creates the endpoint's state; stalled answers end when <paramref name="stopping"/> is cancelled.</summary>
    public HttpEndpoint(Action<string> log, CancellationToken stopping)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Stopping = stopping;
    }

    /// <summary>The folder whose PNG and JPG files /http/image serves by name, or null for generated pictures only.</summary>
    public string? ImageFolder { get; init; }

    /// <summary>Where request lines go.</summary>
    public Action<string> Log { get; }

    /// <summary>Cancelled when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>Every POST so far, in the order they were read.</summary>
    public IReadOnlyList<HttpPost> Posts
    {
        get { lock (gate) return [.. posts]; }
    }

    /// <summary>How many answers have begun so far (the request was read, its answer is being sent).</summary>
    public int Answers => Volatile.Read(ref answers);

    /// <summary>How many answers have begun a stall so far.</summary>
    public int Stalled => Volatile.Read(ref stalled);

    /// <summary>Waits until the POST with the given index (from 0) was read; fails after the timeout.</summary>
    public HttpPost WaitForPost(int index, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (posts.Count <= index)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("no POST #" + (index + 1) + " within " + timeout);
                Monitor.Wait(gate, left);
            }
            return posts[index];
        }
    }

    internal void OnAnswer() => Interlocked.Increment(ref answers);

    internal void OnStall() => Interlocked.Increment(ref stalled);

    internal void Record(HttpPost post)
    {
        lock (gate)
        {
            posts.Add(post);
            Monitor.PulseAll(gate);
        }
    }
}
