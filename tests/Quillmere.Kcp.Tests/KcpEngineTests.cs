/*
 * Drives a KcpEngine by hand with a virtual clock and inspects the datagrams it hands to its
 * output callback. Send queues data, Update moves the clock and sends what is due, Flush sends
 * without moving the clock, and Input takes in a datagram from the other side. OutputCapture holds
 * the datagrams until Take removes them, and WireSegment encodes and parses segments, so a test
 * can lose, reorder or forge traffic. Most engines use the host settings, under which a
 * 128-segment window is advertised.
 */
namespace Quillmere.Kcp.Tests;

/// <summary>Single-engine behaviour checked against the wire: headers, fragments, acknowledgements, resends, windows.</summary>
public sealed class KcpEngineTests
{
    private const uint Conv = 123;

    /// <summary>
    /// The caller owns the engine and disposes it. The capture is passed in so the test can read
    /// what this engine sends.
    /// </summary>
    private static KcpEngine HostEngine(OutputCapture capture)
    {
        var engine = new KcpEngine(Conv, capture.Output);
        SimulatedConversation.ApplyHostSettings(engine);
        return engine;
    }

    [Fact]
    public void Send_PutsOnePushSegmentWithTheReferenceHeaderLayout()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);

        Assert.Equal(KcpSendResult.Ok, engine.Send([0xAA, 0xBB, 0xCC]));
        engine.Update(1000);

        byte[] datagram = Assert.Single(capture.Datagrams);
        // The numbers are little-endian: 1000 is 0x3E8, so its bytes are E8 03 00 00. The fields
        // before the payload add up to 24 bytes.
        byte[] expected =
        [
            123, 0, 0, 0, // conv
            81, // push
            0, // frg
            128, 0, // wnd
            0xE8, 0x03, 0, 0, // ts 1000
            0, 0, 0, 0, // sn
            0, 0, 0, 0, // una
            3, 0, 0, 0, // len
            0xAA, 0xBB, 0xCC,
        ];
        Assert.Equal(expected, datagram);
    }

    [Fact]
    public void Send_LargeMessage_IsSplitIntoMssFragmentsCountingDown()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        // Three full fragments and ten bytes over make four segments.
        var message = new byte[engine.Mss * 3 + 10];
        new Random(1).NextBytes(message);

        engine.Send(message);
        // WaitSnd counts segments, not messages, and counts them before anything has been sent.
        Assert.Equal(4, engine.WaitSnd());
        engine.Update(0);

        var pushes = capture.Segments().Where(s => s.Cmd == (byte)KcpCommand.Push).ToList();
        // Frg says how many fragments of the message still follow, so 0 marks the last one, while
        // Sn counts upwards across segments.
        Assert.Equal([3, 2, 1, 0], pushes.Select(s => (int)s.Frg));
        Assert.Equal([0u, 1u, 2u, 3u], pushes.Select(s => s.Sn));
        Assert.Equal(message, pushes.SelectMany(s => s.Payload).ToArray());
        Assert.All(capture.Datagrams, d => Assert.True(d.Length <= engine.Mtu));
    }

    /// <summary>
    /// Pins the limit on both sides: 128 full fragments are refused and 127 are accepted. A refused
    /// message must leave nothing queued, or the peer would get part of it.
    /// </summary>
    [Fact]
    public void Send_MessageNeedingAWholeWindowOfFragments_IsRejected()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);

        Assert.Equal(KcpSendResult.TooLarge, engine.Send(new byte[engine.Mss * 128]));
        Assert.Equal(0, engine.WaitSnd());
        Assert.Equal(KcpSendResult.Ok, engine.Send(new byte[engine.Mss * 127]));
        Assert.Equal(127, engine.WaitSnd());
    }

    [Fact]
    public void ReceivedPush_IsAcknowledgedWithItsSnAndTimestamp_AndTheAckEmptiesTheSender()
    {
        var senderOut = new OutputCapture();
        var receiverOut = new OutputCapture();
        using var sender = HostEngine(senderOut);
        using var receiver = HostEngine(receiverOut);
        sender.Send([1, 2, 3]);
        sender.Update(500);
        // The receiver needs an Update as well, because Flush sends nothing before the first one.
        receiver.Update(500);

        Assert.Equal(KcpInputResult.Ok, receiver.Input(senderOut.Take().Single()));
        receiver.Flush();

        WireSegment ack = Assert.Single(receiverOut.Segments());
        Assert.Equal((byte)KcpCommand.Ack, ack.Cmd);
        Assert.Equal(0u, ack.Sn);
        // The ack returns the push's own timestamp, 500, and its Una of 1 names the next segment
        // expected, meaning everything below 1 has arrived.
        Assert.Equal(500u, ack.Ts);
        Assert.Equal(1u, ack.Una);
        // Sending alone does not release the segment; it stays counted until the ack is fed in.
        Assert.Equal(1, sender.WaitSnd());
        Assert.Equal(KcpInputResult.Ok, sender.Input(receiverOut.Take().Single()));
        Assert.Equal(0, sender.WaitSnd());
    }

    /// <summary>
    /// Fast resend: an ack for a later segment counts as a skip of each earlier one still
    /// unacknowledged. The ack of 1 skips segment 0 once and nothing is resent; the ack of 2 skips
    /// it a second time and it goes out again. Segment 3 is also unacknowledged but has not been
    /// skipped, so it stays put.
    /// </summary>
    [Fact]
    public void SegmentSkippedByTwoAcks_IsResentWithoutWaitingForItsTimeout()
    {
        var senderOut = new OutputCapture();
        var receiverOut = new OutputCapture();
        using var sender = HostEngine(senderOut);
        using var receiver = HostEngine(receiverOut);
        for (int i = 0; i < 4; i++)
        {
            sender.Send([(byte)i]);
        }

        sender.Update(1000);
        receiver.Update(1000);
        // All four one-byte messages travel in one datagram, each in its own segment. Take empties
        // the capture, so later checks see new traffic alone.
        var pushes = WireSegment.Parse(senderOut.Take().Single());
        Assert.Equal(4, pushes.Count);

        // Segment 0 is lost; segments 1 and 2 arrive in separate datagrams, each acknowledged on its own.
        var acks = new List<byte[]>();
        foreach (int sn in new[] { 1, 2 })
        {
            WireSegment p = pushes[sn];
            // Each push is encoded again by itself, and the flush after it makes the receiver
            // answer with a separate ack.
            receiver.Input(WireSegment.Encode(Conv, KcpCommand.Push, p.Frg, p.Wnd, p.Ts, p.Sn, p.Una, p.Payload));
            receiver.Flush();
            acks.Add(receiverOut.Take().Single());
        }

        // The clock stands still, so a resend now can only be the fast resend.
        sender.Input(acks[0]);
        sender.Flush();
        Assert.DoesNotContain(senderOut.Segments(), s => s.Cmd == (byte)KcpCommand.Push);

        sender.Input(acks[1]);
        sender.Flush();
        var resent = senderOut.Segments().Where(s => s.Cmd == (byte)KcpCommand.Push).ToList();
        Assert.Equal([0u], resent.Select(s => s.Sn));
    }

    [Fact]
    public void UnacknowledgedSegment_IsResentAfterItsTimeout_AtTheTimeCheckNames()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        engine.Send([9]);
        uint now = 100;
        engine.Update(now);
        // Discards the first transmission so that the loop counts resends alone.
        capture.Take();

        int resends = 0;
        // Nothing ever acknowledges the segment, so resends go on; the bound of 1000 steps ends
        // the loop if they fail to come.
        for (int i = 0; i < 1000 && resends < 3; i++)
        {
            uint next = engine.Check(now);
            Assert.True(next - now <= 30u, "Check named a time further than one interval away");
            // Check may answer "now", and stepping by one then keeps the clock from standing
            // still.
            now = next == now ? now + 1 : next;
            engine.Update(now);
            resends += capture.Take().SelectMany(d => WireSegment.Parse(d)).Count(s => s.Cmd == (byte)KcpCommand.Push && s.Sn == 0);
        }

        Assert.Equal(3, resends);
    }

    [Fact]
    public void Check_BeforeAnyUpdate_AsksForAnUpdateNow_AndWrapsWithTheClock()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        Assert.Equal(77u, engine.Check(77));

        // 30 ms after this time is past the end of the 32-bit clock and lands on 24. The distance
        // therefore has to come from an unsigned subtraction, not from comparing the two values.
        uint now = uint.MaxValue - 5;
        engine.Update(now);
        uint next = engine.Check(now);
        Assert.Equal(30u, unchecked(next - now));
        Assert.True(next < now, "the time returned should have wrapped past zero");
    }

    [Fact]
    public void RetransmissionTimeout_StaysAtOrAboveTheModesMinimum()
    {
        foreach (bool host in new[] { true, false })
        {
            KcpEngine? a = null;
            KcpEngine? b = null;
            // Each engine's output goes straight into the other's Input. The lambda can name b
            // before it is assigned because output first happens in Update, when both exist.
            a = new KcpEngine(Conv, d => b!.Input(d));
            b = new KcpEngine(Conv, d => a.Input(d));
            if (host)
            {
                SimulatedConversation.ApplyHostSettings(a);
                SimulatedConversation.ApplyHostSettings(b);
            }

            uint now = 0;
            // Messages go out in the first 50 steps, and the remaining steps let the acks settle.
            // Delivery takes no virtual time, so the measured round trip is short and the timeout
            // comes down to its minimum.
            for (int i = 0; i < 1000; i++)
            {
                if (i < 50)
                {
                    a.Send([1]);
                }

                now += 10;
                a.Update(now);
                b.Update(now);
            }

            Assert.Equal(0, a.WaitSnd());
            // The minimum is 30 ms with the host settings and 100 ms with the defaults.
            Assert.Equal(host ? 30 : 100, a.RetransmissionTimeoutMs);
            a.Dispose();
            b.Dispose();
        }
    }

    [Fact]
    public void Receive_NamesMissingMessagesAndShortBuffers_AndWaitsForAllFragments()
    {
        var senderOut = new OutputCapture();
        using var sender = HostEngine(senderOut);
        using var receiver = HostEngine(new OutputCapture());
        var buffer = new byte[10000];
        Assert.Equal(KcpEngine.NoMessage, receiver.PeekSize());
        Assert.Equal(KcpEngine.NoMessage, receiver.Receive(buffer));

        // Two full fragments and one byte make three segments.
        var message = new byte[sender.Mss * 2 + 1];
        new Random(2).NextBytes(message);
        sender.Send(message);
        sender.Update(0);
        receiver.Update(0);
        var pushes = senderOut.Segments();
        Assert.Equal(3, pushes.Count);

        // Last fragments first: nothing is complete until the first one arrives.
        foreach (WireSegment p in new[] { pushes[2], pushes[1] })
        {
            receiver.Input(WireSegment.Encode(Conv, KcpCommand.Push, p.Frg, p.Wnd, p.Ts, p.Sn, p.Una, p.Payload));
            Assert.Equal(KcpEngine.NoMessage, receiver.PeekSize());
        }

        WireSegment first = pushes[0];
        receiver.Input(WireSegment.Encode(Conv, KcpCommand.Push, first.Frg, first.Wnd, first.Ts, first.Sn, first.Una, first.Payload));
        Assert.Equal(message.Length, receiver.PeekSize());
        // A buffer one byte short is refused without consuming the message, as the next call still
        // gets it whole.
        Assert.Equal(KcpEngine.BufferTooSmall, receiver.Receive(new byte[message.Length - 1]));
        Assert.Equal(message.Length, receiver.Receive(buffer));
        Assert.Equal(message, buffer[..message.Length]);
        Assert.Equal(KcpEngine.NoMessage, receiver.Receive(buffer));
    }

    [Fact]
    public void ClosedRemoteWindow_StopsData_ProbesAfterAWait_AndReopensOnATell()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        engine.Update(0);
        // A WindowTell with a window of 0 tells the engine that the peer has no room.
        Assert.Equal(KcpInputResult.Ok, engine.Input(WireSegment.Encode(Conv, KcpCommand.WindowTell, 0, 0, 0, 0, 0, [])));
        engine.Send([5, 6, 7]);

        uint now = 0;
        // Covers 30 seconds of virtual time in steps of 30 ms, long enough for at least one window
        // probe to fall due.
        for (int i = 0; i < 1000; i++)
        {
            now += 30;
            engine.Update(now);
        }

        var sent = capture.Take().SelectMany(d => WireSegment.Parse(d)).ToList();
        Assert.DoesNotContain(sent, s => s.Cmd == (byte)KcpCommand.Push);
        Assert.Contains(sent, s => s.Cmd == (byte)KcpCommand.WindowAsk);

        // The same command with a window of 128 reopens the way, and the waiting message goes out
        // on the next update.
        engine.Input(WireSegment.Encode(Conv, KcpCommand.WindowTell, 0, 128, 0, 0, 0, []));
        now += 30;
        engine.Update(now);
        WireSegment push = Assert.Single(capture.Segments(), s => s.Cmd == (byte)KcpCommand.Push);
        Assert.Equal(new byte[] { 5, 6, 7 }, push.Payload);
    }

    [Fact]
    public void WindowAsk_IsAnsweredWithAWindowTellOfTheFreeWindow()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        engine.Update(0);

        engine.Input(WireSegment.Encode(Conv, KcpCommand.WindowAsk, 0, 128, 0, 0, 0, []));
        engine.Flush();

        WireSegment tell = Assert.Single(capture.Segments());
        Assert.Equal((byte)KcpCommand.WindowTell, tell.Cmd);
        // Nothing is waiting to be received, so the whole window is free.
        Assert.Equal(128, tell.Wnd);
    }

    [Fact]
    public void Flush_BeforeTheFirstUpdate_SendsNothing()
    {
        var capture = new OutputCapture();
        using var engine = HostEngine(capture);
        engine.Send([1]);
        engine.Flush();
        Assert.Empty(capture.Datagrams);
    }

    [Fact]
    public void Settings_RejectBadValues_AndAfterDisposeTheEngineRefusesWork()
    {
        var engine = HostEngine(new OutputCapture());
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.SetMtu(KcpEngine.MinMtu - 1));
        engine.SetMtu(500);
        // With the 24-byte header, an MTU of 500 leaves 476 bytes of payload per segment.
        Assert.Equal(500 - KcpEngine.HeaderSize, engine.Mss);
        Assert.Equal(Conv, engine.Conversation);

        engine.Dispose();
        // A second Dispose must be harmless.
        engine.Dispose();
        Assert.Throws<ObjectDisposedException>(() => engine.Send([1]));
        Assert.Throws<ObjectDisposedException>(() => engine.Update(0));
    }

    [Fact]
    public void TryReadConversation_ReadsTheFirstFourBytesOfAFullHeader()
    {
        byte[] datagram = WireSegment.Encode(0xDEADBEEF, KcpCommand.Ack, 0, 0, 0, 0, 0, []);
        Assert.True(KcpEngine.TryReadConversation(datagram, out uint conversation));
        Assert.Equal(0xDEADBEEFu, conversation);
        // 23 bytes do hold the conversation number, but a full 24-byte header is required before
        // it is read.
        Assert.False(KcpEngine.TryReadConversation(datagram.AsSpan(0, 23), out _));
    }
}
