namespace Quillmere.Kcp.Tests;

/// <summary>Two engines joined by a simulated link, driven by a simulated 32-bit millisecond clock.</summary>
internal sealed class SimulatedConversation : IDisposable
{
    /// <summary>Conversation id used by the host.</summary>
    public const uint HostConversation = 123;

    private readonly uint clockStartMs;
    private readonly byte[] receiveBuffer = new byte[1 << 20];

    /// <summary>Creates both engines; hostSettings applies the host's no-delay and window settings to both.</summary>
    public SimulatedConversation(SimulatedLink link, bool hostSettings, uint clockStartMs = 0)
    {
        Link = link;
        this.clockStartMs = clockStartMs;
        A = new KcpEngine(HostConversation, link.OutputOf(0));
        B = new KcpEngine(HostConversation, link.OutputOf(1));
        if (hostSettings)
        {
            ApplyHostSettings(A);
            ApplyHostSettings(B);
        }
    }

    /// <summary>The engine on side 0.</summary>
    public KcpEngine A { get; }

    /// <summary>The engine on side 1.</summary>
    public KcpEngine B { get; }

    /// <summary>The link between them.</summary>
    public SimulatedLink Link { get; }

    /// <summary>The engines' clock in milliseconds (wraps at 2^32).</summary>
    public uint ClockMs => unchecked(clockStartMs + (uint)Link.NowMs);

    /// <summary>No-delay 1, interval 30 ms, fast resend 2, congestion control off, windows 128/128.</summary>
    public static void ApplyHostSettings(KcpEngine engine)
    {
        engine.SetNoDelay(1, 30, 2, true);
        engine.SetWindowSize(128, 128);
    }

    /// <summary>Advances the clock by the given milliseconds, delivers due datagrams and updates both engines.</summary>
    public void Step(int ms)
    {
        Link.Advance(ms, A, B);
        A.Update(ClockMs);
        B.Update(ClockMs);
    }

    /// <summary>Takes every complete message waiting in the engine.</summary>
    public void Drain(KcpEngine engine, List<byte[]> into)
    {
        while (engine.PeekSize() >= 0)
        {
            int length = engine.Receive(receiveBuffer);
            Assert.True(length >= 0, $"receive gave {length}");
            into.Add(receiveBuffer.AsSpan(0, length).ToArray());
        }
    }

    /// <summary>Sends the messages each way (keeping at most sendAhead segments waiting) until all arrive or maxSteps pass.</summary>
    public (List<byte[]> AtB, List<byte[]> AtA) Exchange(IReadOnlyList<byte[]> aToB, IReadOnlyList<byte[]> bToA, int sendAhead = 256, int stepMs = 10, int maxSteps = 200_000)
    {
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        int nextA = 0;
        int nextB = 0;
        for (int step = 0; step < maxSteps && (atB.Count < aToB.Count || atA.Count < bToA.Count); step++)
        {
            while (nextA < aToB.Count && A.WaitSnd() < sendAhead)
            {
                Assert.Equal(KcpSendResult.Ok, A.Send(aToB[nextA++]));
            }

            while (nextB < bToA.Count && B.WaitSnd() < sendAhead)
            {
                Assert.Equal(KcpSendResult.Ok, B.Send(bToA[nextB++]));
            }

            Step(stepMs);
            Drain(B, atB);
            Drain(A, atA);
        }

        return (atB, atA);
    }

    /// <summary>Disposes both engines.</summary>
    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }

    /// <summary>Messages of pseudo-random sizes 0..maxBytes with pseudo-random contents.</summary>
    public static List<byte[]> RandomMessages(int seed, int count, int maxBytes)
    {
        var random = new Random(seed);
        var messages = new List<byte[]>(count);
        for (int i = 0; i < count; i++)
        {
            var message = new byte[random.Next(0, maxBytes + 1)];
            random.NextBytes(message);
            messages.Add(message);
        }

        return messages;
    }

    /// <summary>Asserts both lists hold the same messages in the same order.</summary>
    public static void AssertSameMessages(IReadOnlyList<byte[]> expected, IReadOnlyList<byte[]> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i].AsSpan().SequenceEqual(actual[i]), $"message {i} differs ({expected[i].Length} bytes sent, {actual[i].Length} received)");
        }
    }
}
