namespace Quillmere.Kcp.Tests;

/// <summary>A simulated two-way datagram link with loss, random delay (hence reordering) and a simulated clock.</summary>
internal sealed class SimulatedLink
{
    private readonly Random random;
    private readonly double lossRate;
    private readonly int minDelayMs;
    private readonly int maxDelayMs;
    private readonly PriorityQueue<(int To, byte[] Datagram), (long DueMs, long Order)> inFlight = new();
    private long order;

    /// <summary>Creates a link dropping the given share of datagrams and delaying each by minDelayMs..maxDelayMs.</summary>
    public SimulatedLink(int seed, double lossRate, int minDelayMs, int maxDelayMs)
    {
        random = new Random(seed);
        this.lossRate = lossRate;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
    }

    /// <summary>Simulated time in milliseconds since the start.</summary>
    public long NowMs { get; private set; }

    /// <summary>Datagrams handed to the link so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Datagrams the link dropped so far.</summary>
    public int Dropped { get; private set; }

    /// <summary>When set, decides per datagram (side, bytes) whether to drop it, before the random loss.</summary>
    public Func<int, byte[], bool>? DropRule { get; set; }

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

        long due = NowMs + random.Next(minDelayMs, maxDelayMs + 1);
        inFlight.Enqueue((1 - side, copy), (due, order++));
    };

    /// <summary>Advances the clock and feeds every datagram that is due to its engine.</summary>
    public void Advance(int ms, KcpEngine side0, KcpEngine side1)
    {
        NowMs += ms;
        while (inFlight.TryPeek(out var item, out var key) && key.DueMs <= NowMs)
        {
            inFlight.Dequeue();
            KcpInputResult result = (item.To == 0 ? side0 : side1).Input(item.Datagram);
            Assert.Equal(KcpInputResult.Ok, result);
        }
    }
}
