/*
 * Feeds damaged datagrams to KcpEngine.Input and checks both the result it names and what became
 * deliverable. The first tests break one header field at a time in an otherwise valid push. The
 * last two use seeded random damage in bulk, so a failing run can be repeated. PeekSize and
 * Receive show whether a rejected segment left anything behind.
 */
namespace Quillmere.Kcp.Tests;

/// <summary>Malformed datagrams are rejected with a named result and never throw or corrupt the engine.</summary>
public sealed class KcpInputValidationTests
{
    private const uint Conv = 123;

    /// <summary>
    /// Output is discarded because these tests look at the input side alone. The first Update
    /// starts the clock, and the caller disposes the engine.
    /// </summary>
    private static KcpEngine Engine()
    {
        var engine = new KcpEngine(Conv, _ => { });
        SimulatedConversation.ApplyHostSettings(engine);
        engine.Update(0);
        return engine;
    }

    [Fact]
    public void WrongConversation_IsRejected_AndDeliversNothing()
    {
        using var engine = Engine();
        // Sequence number 0 is the one a fresh engine expects, so the conversation number is all
        // that keeps this push from being delivered.
        byte[] push = WireSegment.Encode(Conv + 1, KcpCommand.Push, 0, 128, 0, 0, 0, [1, 2]);
        Assert.Equal(KcpInputResult.WrongConversation, engine.Input(push));
        Assert.Equal(KcpEngine.NoMessage, engine.PeekSize());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(23)]
    public void ShorterThanAHeader_IsTruncated(int length)
    {
        using var engine = Engine();
        byte[] push = WireSegment.Encode(Conv, KcpCommand.Push, 0, 128, 0, 0, 0, []);
        Assert.Equal(KcpInputResult.Truncated, engine.Input(push.AsSpan(0, length)));
    }

    [Fact]
    public void PartialHeaderAfterAGoodSegment_IsTruncated_ButTheGoodSegmentCounts()
    {
        using var engine = Engine();
        byte[] push = WireSegment.Encode(Conv, KcpCommand.Push, 0, 128, 0, 0, 0, [7]);
        // One complete 25-byte segment followed by three stray bytes. Segments are handled in
        // order, so the first is already accepted when the rest proves too short.
        byte[] datagram = [.. push, 1, 2, 3];
        Assert.Equal(KcpInputResult.Truncated, engine.Input(datagram));
        Assert.Equal(1, engine.PeekSize());
    }

    [Fact]
    public void LengthBeyondTheDatagram_IsRejected()
    {
        using var engine = Engine();
        byte[] push = WireSegment.Encode(Conv, KcpCommand.Push, 0, 128, 0, 0, 0, [1, 2, 3, 4]);
        // The header still claims four payload bytes but only three remain.
        Assert.Equal(KcpInputResult.LengthBeyondData, engine.Input(push.AsSpan(0, push.Length - 1)));
        // Bytes 20 to 23 hold the length. Changing the outer two gives 0xFF0000FF, which would be
        // negative if read as a signed number and so could slip past a careless comparison.
        push[20] = 0xFF;
        push[23] = 0xFF;
        Assert.Equal(KcpInputResult.LengthBeyondData, engine.Input(push));
        Assert.Equal(KcpEngine.NoMessage, engine.PeekSize());
    }

    /// <summary>
    /// 80 and 85 lie just outside the command codes 81 to 84; 0 and 255 are the ends of the byte's
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    [InlineData(85)]
    [InlineData(255)]
    public void UnknownCommand_IsRejected(byte command)
    {
        using var engine = Engine();
        byte[] segment = WireSegment.Encode(Conv, KcpCommand.Push, 0, 128, 0, 0, 0, [1]);
        segment[4] = command;
        Assert.Equal(KcpInputResult.UnknownCommand, engine.Input(segment));
        Assert.Equal(KcpEngine.NoMessage, engine.PeekSize());
    }

    [Fact]
    public void RandomBytes_NeverThrow_AndAlwaysGiveANamedResult()
    {
        var random = new Random(2024);
        var sink = new OutputCapture();
        using var engine = new KcpEngine(Conv, sink.Output);
        SimulatedConversation.ApplyHostSettings(engine);
        // Leaves segments of its own outstanding, so that random acknowledgements have something
        // to act on.
        engine.Send(new byte[5000]);
        var buffer = new byte[1 << 16];
        uint now = 0;

        for (int i = 0; i < 50_000; i++)
        {
            var datagram = new byte[random.Next(0, 400)];
            random.NextBytes(datagram);

            // Most datagrams get a plausible start so that they reach the deeper checks.
            if (datagram.Length >= KcpEngine.HeaderSize && random.Next(4) != 0)
            {
                BitConverter.TryWriteBytes(datagram.AsSpan(0, 4), Conv);
                // The upper bound is exclusive, so this picks 81 to 84.
                datagram[4] = (byte)random.Next(81, 85);
                if (random.Next(2) == 0)
                {
                    // Half of these also get a length that fits: a 100-byte datagram gets 0 to 76,
                    // the space left after the header. The others keep a random length, which
                    // usually runs past the end.
                    BitConverter.TryWriteBytes(datagram.AsSpan(20, 4), (uint)random.Next(0, datagram.Length - KcpEngine.HeaderSize + 1));
                }
            }

            KcpInputResult result = engine.Input(datagram);
            Assert.True(Enum.IsDefined(result));
            // Once per 100 inputs the clock moves 10 ms, so the state left by the bad input is
            // also run through sending, Check and Receive. Emptying the sink keeps captured output
            // from piling up.
            if (i % 100 == 0)
            {
                now += 10;
                engine.Update(now);
                engine.Check(now);
                // Receive returns the message length, and a negative code once nothing more can be
                // read.
                while (engine.Receive(buffer) >= 0)
                {
                }

                sink.Datagrams.Clear();
            }
        }
    }

    [Fact]
    public void MutatedRealDatagrams_NeverThrow()
    {
        var link = new SimulatedLink(seed: 5, lossRate: 0.0, minDelayMs: 1, maxDelayMs: 1);
        var captured = new List<byte[]>();
        // The rule is used as a tap: it keeps each datagram it is shown and returns false, so none
        // is dropped.
        link.DropRule = (_, datagram) =>
        {
            captured.Add(datagram);
            return false;
        };
        using (var conversation = new SimulatedConversation(link, hostSettings: true))
        {
            conversation.Exchange(SimulatedConversation.RandomMessages(50, 30, 4000), SimulatedConversation.RandomMessages(51, 30, 100));
        }

        var random = new Random(6);
        using var victim = Engine();
        var buffer = new byte[1 << 16];
        for (int round = 0; round < 20; round++)
        {
            foreach (byte[] original in captured)
            {
                // The copy leaves the captured datagram intact for later rounds, while the victim
                // engine carries its state through all twenty.
                byte[] datagram = (byte[])original.Clone();
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    // The XOR value is 1 to 255, so each step does change the byte it hits.
                    datagram[random.Next(datagram.Length)] ^= (byte)random.Next(1, 256);
                }

                Assert.True(Enum.IsDefined(victim.Input(datagram)));
                while (victim.Receive(buffer) >= 0)
                {
                }
            }

            victim.Update((uint)(round * 10));
        }
    }
}
