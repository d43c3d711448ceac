using Quillmere.Kcp;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// Two KCP engines over a simulated datagram link on a simulated clock: seeded loss, duplication and random delay
/// (hence reordering). Side 0 sends, side 1 receives.
/// </summary>
public sealed class SimulatedLink
{
    private readonly Random random;
    private readonly double loss;
    private readonly double duplication;
    private readonly int maxDelayMs;
    private readonly PriorityQueue<(int To, byte[] Datagram), (long Due, long Order)> inFlight = new();
    private long order;

    /// <summary>A link that loses, duplicates and delays (1 to maxDelayMs) the given shares of datagrams, drawn from the seed.</summary>
    public SimulatedLink(int seed, double loss, double duplication, int maxDelayMs)
    {
        random = new Random(seed);
        this.loss = loss;
        this.duplication = duplication;
        this.maxDelayMs = maxDelayMs;
    }

    /// <summary>Simulated milliseconds.</summary>
    public uint NowMs { get; private set; }

    /// <summary>The output callback of the engine on a side.</summary>
    public Action<ReadOnlySpan<byte>> OutputOf(int side) => datagram =>
    {
        if (random.NextDouble() < loss) return;
        var copies = random.NextDouble() < duplication ? 2 : 1;
        for (var i = 0; i < copies; i++) inFlight.Enqueue((1 - side, datagram.ToArray()), (NowMs + random.Next(1, maxDelayMs + 1), order++));
    };

    /// <summary>Advances the clock and hands each due datagram to its engine (every one must be taken whole), telling of those the receiver took.</summary>
    public void Advance(uint ms, KcpEngine sender, KcpEngine receiver, Action<byte[]>? received = null)
    {
        NowMs += ms;
        while (inFlight.TryPeek(out var item, out var key) && key.Due <= NowMs)
        {
            inFlight.Dequeue();
            var result = (item.To == 0 ? sender : receiver).Input(item.Datagram);
            if (result != KcpInputResult.Ok) throw new FuzzOracleException("a datagram of the engine itself was refused: " + result);
            if (item.To == 1) received?.Invoke(item.Datagram);
        }
    }

    /// <summary>An engine with the session's settings (no delay, 30 ms, fast resend 2, no congestion window, windows 128).</summary>
    public static KcpEngine SessionEngine(Action<ReadOnlySpan<byte>> output)
    {
        var kcp = new KcpEngine(UdpSocket.ConversationId, output);
        kcp.SetNoDelay(1, 30, 2, true);
        kcp.SetWindowSize(128, 128);
        return kcp;
    }
}
