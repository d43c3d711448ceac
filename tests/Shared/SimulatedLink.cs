using Quillmere.Kcp;

namespace Quillmere.Testing;

/// <summary>
/// Two KCP engines over a simulated two-way datagram link on a simulated clock: seeded loss, random delay (hence
/// reordering) and, when asked for, duplication.
/// </summary>
internal sealed class SimulatedLink
{
    private readonly Random random;
    private readonly double lossRate;
    private readonly int minDelayMs;
    private readonly int maxDelayMs;
    private readonly double? duplication;
    private readonly PriorityQueue<(int To, byte[] Datagram), (long DueMs, long Order)> inFlight = new();
    private long order;

    /// <summary>
    /// A link dropping the given share of datagrams and delaying each by minDelayMs..maxDelayMs, duplicating the given
    /// share; without a duplication share it draws nothing for it, so that a seed gives the same run as a link that
    /// never duplicates.
    /// </summary>
    public SimulatedLink(int seed, double lossRate, int minDelayMs, int maxDelayMs, double? duplication = null)
    {
        random = new Random(seed);
        this.lossRate = lossRate;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
        this.duplication = duplication;
    }

    /// <summary>Simulated time in milliseconds since the start.</summary>
    public long NowMs { get; private set; }

    /// <summary>Datagrams handed to the link so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Datagrams the link dropped so far.</summary>
    public int Dropped { get; private set; }

    /// <summary>When set, decides per datagram (side, bytes) whether to drop it, before the random loss.</summary>
    public Func<int, byte[], bool>? DropRule { get; set; }

    /// <summary>What a refused datagram throws; the engines only ever send datagrams they must take.</summary>
    public Func<string, Exception> Failure { get; init; } = message => new InvalidOperationException(message);

    /// <summary>The output callback of the engine on the given side (0 or 1).</summary>
    public Action<ReadOnlySpan<byte>> OutputOf(int side) => datagram =>
    {
        Sent++;
        byte[] copy = datagram.ToArray();
        if ((DropRule?.Invoke(side, copy) ?? false) || random.NextDouble() < lossRate)
        {
            Dropped++;
            return;
        }

        var copies = duplication is { } share && random.NextDouble() < share ? 2 : 1;
        for (var i = 0; i < copies; i++)
        {
            long due = NowMs + random.Next(minDelayMs, maxDelayMs + 1);
            inFlight.Enqueue((1 - side, i == 0 ? copy : copy.ToArray()), (due, order++));
        }
    };

    /// <summary>Advances the clock and feeds every datagram that is due to its engine, telling of those side 1 took.</summary>
    public void Advance(int ms, KcpEngine side0, KcpEngine side1, Action<byte[]>? received = null)
    {
        NowMs += ms;
        while (inFlight.TryPeek(out var item, out var key) && key.DueMs <= NowMs)
        {
            inFlight.Dequeue();
            KcpInputResult result = (item.To == 0 ? side0 : side1).Input(item.Datagram);
            if (result != KcpInputResult.Ok) throw Failure("a datagram of the engine itself was refused: " + result);
            if (item.To == 1) received?.Invoke(item.Datagram);
        }
    }
}
