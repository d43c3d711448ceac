using Quillmere.Kcp;

namespace Quillmere.FuzzBench.Targets;

/// <summary>KCP engines as the session sets them up, and the simulated link the KCP targets run them over.</summary>
public static class SessionKcp
{
    /// <summary>An engine with the session's settings (no delay, 30 ms, fast resend 2, no congestion window, windows 128).</summary>
    public static KcpEngine Engine(Action<ReadOnlySpan<byte>> output)
    {
        var kcp = new KcpEngine(UdpSocket.ConversationId, output);
        kcp.SetNoDelay(1, 30, 2, true);
        kcp.SetWindowSize(128, 128);
        return kcp;
    }

    /// <summary>A link that loses, duplicates and delays (1 to maxDelayMs) the given shares of datagrams, drawn from the seed; a refused datagram breaks the oracle.</summary>
    internal static SimulatedLink Link(int seed, double loss, double duplication, int maxDelayMs) =>
        new(seed, loss, 1, maxDelayMs, duplication) { Failure = message => new FuzzOracleException(message) };
}
