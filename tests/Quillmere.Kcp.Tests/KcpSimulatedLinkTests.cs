/*
 * Runs two KCP engines against each other in simulated time and checks that what one side sends
 * comes out of the other, under loss, delay and reordering. Most tests build a seeded
 * SimulatedLink and a SimulatedConversation, then let Exchange send, step the clock and drain both
 * engines before comparing message lists. Tests that need control over when data is sent or read
 * drive Step and Drain themselves. Options such as MTU, stream mode and no-delay are set before
 * the first send. The allocation test bypasses the link and wires the engines directly together.
 */
namespace Quillmere.Kcp.Tests;

/// <summary>Two engines against each other over a simulated lossy, reordering, delaying link.</summary>
public sealed class KcpSimulatedLinkTests
{
    /// <summary>
    /// Each row is a seed and a loss percentage. Seed 3 with 30 gives a loss rate of 0.3 and
    /// message seeds 30 and 31, so the two directions carry different data and a failing row can be
    /// replayed.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 10)]
    [InlineData(3, 30)]
    public void HostSettings_DeliverEveryMessageIntactAndInOrderBothWays(int seed, int lossPercent)
    {
        var link = new SimulatedLink(seed, lossPercent / 100.0, minDelayMs: 5, maxDelayMs: 80);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        // The rule serves as an observer: it returns false, so it drops nothing itself, and the
        // link calls it before the random loss. Datagrams that are then lost have their size
        // checked too, on both sides.
        link.DropRule = (_, datagram) =>
        {
            Assert.True(datagram.Length <= KcpEngine.DefaultMtu, $"datagram of {datagram.Length} bytes exceeds the MTU");
            return false;
        };
        var aToB = SimulatedConversation.RandomMessages(seed * 10, 400, 6000);
        var bToA = SimulatedConversation.RandomMessages(seed * 10 + 1, 300, 3000);

        var (atB, atA) = conversation.Exchange(aToB, bToA);

        SimulatedConversation.AssertSameMessages(aToB, atB);
        SimulatedConversation.AssertSameMessages(bToA, atA);
        // The lossless row has nothing to drop. For the others this proves that the run really
        // exercised recovery from loss.
        if (lossPercent > 0)
        {
            Assert.True(link.Dropped > 0);
        }
    }

    /// <summary>
    /// Skips ApplyHostSettings, so both engines keep the settings they were constructed with. The
    /// load is uneven, 200 larger messages one way and 50 small ones back.
    /// </summary>
    [Fact]
    public void DefaultSettings_WithCongestionControl_DeliverEverything()
    {
        var link = new SimulatedLink(seed: 7, lossRate: 0.1, minDelayMs: 10, maxDelayMs: 60);
        using var conversation = new SimulatedConversation(link, hostSettings: false);
        var aToB = SimulatedConversation.RandomMessages(70, 200, 4000);
        var bToA = SimulatedConversation.RandomMessages(71, 50, 500);

        var (atB, atA) = conversation.Exchange(aToB, bToA);

        SimulatedConversation.AssertSameMessages(aToB, atB);
        SimulatedConversation.AssertSameMessages(bToA, atA);
    }

    [Fact]
    public void GentlerNoDelayMode_DeliversEverything()
    {
        var link = new SimulatedLink(seed: 8, lossRate: 0.2, minDelayMs: 1, maxDelayMs: 40);
        using var conversation = new SimulatedConversation(link, hostSettings: false);
        conversation.A.SetNoDelay(2, 10, 2, true);
        conversation.B.SetNoDelay(2, 10, 2, true);
        var aToB = SimulatedConversation.RandomMessages(80, 300, 2000);

        // With nothing to send back, the A side of the loop condition is met from the start, and
        // Exchange ends once B holds all 300 messages. B's engine still has to output
        // acknowledgements over the lossy link.
        var (atB, _) = conversation.Exchange(aToB, []);

        SimulatedConversation.AssertSameMessages(aToB, atB);
    }

    /// <summary>
    /// An MTU of 200 leaves 176 payload bytes after the 24-byte header, so a 20000-byte message
    /// needs 114 fragments. That stays below the window of 128 segments from ApplyHostSettings;
    /// raising the size or lowering the MTU would have to respect this limit.
    /// </summary>
    [Fact]
    public void SmallMtu_ManyFragmentsPerMessage_AllArrive()
    {
        var link = new SimulatedLink(seed: 9, lossRate: 0.15, minDelayMs: 5, maxDelayMs: 50);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        conversation.A.SetMtu(200);
        conversation.B.SetMtu(200);
        link.DropRule = (_, datagram) =>
        {
            Assert.True(datagram.Length <= 200, $"datagram of {datagram.Length} bytes exceeds the MTU");
            return false;
        };
        var aToB = SimulatedConversation.RandomMessages(90, 60, 20000);

        var (atB, _) = conversation.Exchange(aToB, []);

        SimulatedConversation.AssertSameMessages(aToB, atB);
    }

    /// <summary>
    /// The clock starts 2001 ms before it returns to zero, so with 10 ms steps the 201st step takes
    /// it from near the top of the range to 9. Timestamps from before and after the wrap are then
    /// in use together.
    /// </summary>
    [Fact]
    public void ClockWrappingPast32Bits_DuringTransfer_DeliversEverything()
    {
        var link = new SimulatedLink(seed: 11, lossRate: 0.2, minDelayMs: 5, maxDelayMs: 80);
        using var conversation = new SimulatedConversation(link, hostSettings: true, clockStartMs: uint.MaxValue - 2000);
        var aToB = SimulatedConversation.RandomMessages(110, 400, 3000);
        var bToA = SimulatedConversation.RandomMessages(111, 400, 3000);

        var (atB, atA) = conversation.Exchange(aToB, bToA, sendAhead: 64);

        SimulatedConversation.AssertSameMessages(aToB, atB);
        SimulatedConversation.AssertSameMessages(bToA, atA);
        // A clock still above its starting value would mean the transfer finished before the wrap
        // and the test proved nothing. Keep enough data, and a small enough sendAhead, for it to
        // last over two simulated seconds.
        Assert.True(conversation.ClockMs < uint.MaxValue - 2000, "the clock did not wrap during the transfer");
    }

    /// <summary>
    /// Stream mode may join or split the pieces, so message counts and boundaries can't be
    /// compared. The test joins both sides into one byte array and ends its loop on bytes received,
    /// not on messages.
    /// </summary>
    [Fact]
    public void StreamMode_DeliversTheSameByteStream()
    {
        var link = new SimulatedLink(seed: 12, lossRate: 0.1, minDelayMs: 5, maxDelayMs: 50);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        conversation.A.StreamMode = true;
        conversation.B.StreamMode = true;
        var pieces = SimulatedConversation.RandomMessages(120, 300, 3000);
        byte[] expected = pieces.SelectMany(p => p).ToArray();
        foreach (byte[] piece in pieces)
        {
            Assert.Equal(KcpSendResult.Ok, conversation.A.Send(piece));
        }

        var received = new List<byte[]>();
        // The step limit turns a stalled transfer into a failed comparison after 1000 simulated
        // seconds instead of an endless loop.
        for (int step = 0; step < 100_000 && received.Sum(r => r.Length) < expected.Length; step++)
        {
            conversation.Step(10);
            conversation.Drain(conversation.B, received);
        }

        Assert.Equal(expected, received.SelectMany(r => r).ToArray());
    }

    [Fact]
    public void EmptyMessages_AreDeliveredAsEmptyMessages()
    {
        var link = new SimulatedLink(seed: 13, lossRate: 0.1, minDelayMs: 5, maxDelayMs: 30);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        // Empty messages stand first, doubled and between others, so losing or merging one changes
        // the count of five. Drain accepts a PeekSize of 0 as a message and stops only on a
        // negative value.
        List<byte[]> messages = [[], [1, 2, 3], [], [], [4]];

        var (atB, _) = conversation.Exchange(messages, []);

        SimulatedConversation.AssertSameMessages(messages, atB);
    }

    [Fact]
    public void ReceiverThatStopsReading_ClosesTheWindow_AndTransferResumesWhenItReadsAgain()
    {
        var link = new SimulatedLink(seed: 14, lossRate: 0.2, minDelayMs: 5, maxDelayMs: 40);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        var messages = SimulatedConversation.RandomMessages(140, 600, 1000);
        foreach (byte[] message in messages)
        {
            Assert.Equal(KcpSendResult.Ok, conversation.A.Send(message));
        }

        // Without reading, B's queue fills to its window and A must stop with data left over.
        for (int step = 0; step < 2000; step++)
        {
            conversation.Step(10);
        }

        // A queued at least 600 segments against a window of 128, and 20 simulated seconds have
        // passed. Zero here would mean that A kept sending to a peer that had stopped reading.
        Assert.True(conversation.A.WaitSnd() > 0);

        var received = new List<byte[]>();
        for (int step = 0; step < 100_000 && received.Count < messages.Count; step++)
        {
            conversation.Step(10);
            conversation.Drain(conversation.B, received);
        }

        SimulatedConversation.AssertSameMessages(messages, received);
    }

    [Fact]
    public void PeerThatNeverAnswers_MakesTheLinkDead()
    {
        // NextDouble stays below 1.0, so a loss rate of 1.0 drops every datagram and the delays
        // never matter.
        var link = new SimulatedLink(seed: 15, lossRate: 1.0, minDelayMs: 5, maxDelayMs: 5);
        using var conversation = new SimulatedConversation(link, hostSettings: true);
        conversation.A.Send([1, 2, 3]);

        for (int step = 0; step < 100_000 && !conversation.A.IsLinkDead; step++)
        {
            conversation.Step(10);
        }

        Assert.True(conversation.A.IsLinkDead);
        // B sent no message, so it has nothing unacknowledged that could make it give up.
        Assert.False(conversation.B.IsLinkDead);
    }

    [Fact]
    public void SteadyTransfer_AllocatesNothingPerSegment()
    {
        // Each engine's callback refers to the other, so both variables exist before either engine
        // is built. The callbacks read b and a only when output occurs, which must be after both
        // assignments.
        KcpEngine? a = null;
        KcpEngine? b = null;
        a = new KcpEngine(123, datagram => b!.Input(datagram));
        b = new KcpEngine(123, datagram => a.Input(datagram));
        SimulatedConversation.ApplyHostSettings(a);
        SimulatedConversation.ApplyHostSettings(b);
        var message = new byte[3000];
        var into = new byte[8192];
        uint now = 0;

        // Reuses one message and one receive buffer, so the loop itself adds no arrays to the
        // measurement. B is drained in each round to keep its window open, and now carries on
        // across calls so the engines never see time go back.
        void Run(int messages)
        {
            for (int i = 0; i < messages; i++)
            {
                a.Send(message);
                now += 10;
                a.Update(now);
                b.Update(now);
                while (b.Receive(into) >= 0)
                {
                }
            }
        }

        // Warms up the engines over 5000 simulated ms, so that first-use allocations fall outside
        // the measured runs.
        Run(500);
        long allocated = Allocations.LeastOfWarmRuns(() => Run(2000));

        // 2000 messages are 6000 segments each way; a single allocation per segment would break this bound.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated in steady state");
        Assert.Equal(0, a.WaitSnd());
        a.Dispose();
        b.Dispose();
    }
}
