/*
 * Runs the sending side on a clock that the caller supplies. Update stores the time and calls
 * Flush when the schedule is due, while Check works out how long the caller may wait. Flush packs
 * acknowledgements, window commands and data into the shared buffer; Reserve passes it to output
 * whenever the next piece would not fit. Flush does nothing until Update has run once, because
 * every timestamp it writes comes from the stored time.
 */
using System.Buffers.Binary;

namespace Quillmere.Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Advances the engine to the current time in milliseconds; flushes when the interval has come.</summary>
    public void Update(uint currentMs)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = currentMs;
        if (!updated)
        {
            updated = true;
            // The first call makes the schedule due at once, so it flushes without waiting an
            // interval.
            tsFlush = current;
        }

        int slap = Diff(current, tsFlush);

        // A clock jump (or a long pause) restarts the schedule instead of catching up.
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = current;
            slap = 0;
        }

        if (slap >= 0)
        {
            // Stepping from the planned time keeps the rhythm when a call comes late. With
            // interval 100 and a plan of 1000, a call at 1030 plans 1100; a call at 1250 finds
            // 1100 already past and plans 1350.
            tsFlush += (uint)interval;
            if (Diff(current, tsFlush) >= 0)
            {
                tsFlush = current + (uint)interval;
            }

            Flush();
        }
    }

    /// <summary>The time in milliseconds at which Update is next needed, given the current time in milliseconds.</summary>
    public uint Check(uint currentMs)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!updated)
        {
            return currentMs;
        }

        uint nextFlush = tsFlush;
        int slap = Diff(currentMs, nextFlush);
        if (slap >= 10000 || slap < -10000)
        {
            nextFlush = currentMs;
        }

        if (Diff(currentMs, nextFlush) >= 0)
        {
            return currentMs;
        }

        int untilFlush = Diff(nextFlush, currentMs);
        int untilPacket = int.MaxValue;
        // The list is ordered by sequence number, not by resend time, so the scan can stop early
        // only at an overdue segment.
        for (KcpSegment? segment = sendBuffer.First; segment is not null; segment = segment.Next)
        {
            int untilResend = Diff(segment.ResendTs, currentMs);
            if (untilResend <= 0)
            {
                return currentMs;
            }

            untilPacket = Math.Min(untilPacket, untilResend);
        }

        int wait = Math.Min(Math.Min(untilPacket, untilFlush), interval);
        return currentMs + (uint)wait;
    }

    /// <summary>Sends pending acknowledgements, window probes and data at the time of the last Update; nothing before the first Update.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!updated)
        {
            return;
        }

        int offset = 0;
        // Taken once, so all headers of this flush tell the same window. The cast loses nothing
        // because rcvWnd is at most 65535.
        ushort window = (ushort)UnusedReceiveWindow();

        for (int i = 0; i < ackCount; i++)
        {
            offset = Reserve(offset, HeaderSize);
            // The peer's ts goes back unchanged, which lets it compute the round-trip time from
            // its own clock.
            WriteHeader(offset, KcpCommand.Ack, 0, window, ackList[i * 2 + 1], ackList[i * 2], 0);
            offset += HeaderSize;
        }

        ackCount = 0;
        // Must run before the probe bits are tested, since it may set ProbeAskSend for this flush.
        ScheduleWindowProbe();

        if ((probe & ProbeAskSend) != 0)
        {
            offset = Reserve(offset, HeaderSize);
            WriteHeader(offset, KcpCommand.WindowAsk, 0, window, 0, 0, 0);
            offset += HeaderSize;
        }

        if ((probe & ProbeAskTell) != 0)
        {
            offset = Reserve(offset, HeaderSize);
            WriteHeader(offset, KcpCommand.WindowTell, 0, window, 0, 0, 0);
            offset += HeaderSize;
        }

        probe = 0;

        // A closed peer window gives a limit of 0: nothing new enters flight, but segments already
        // there are still resent.
        int sendLimit = Math.Min(sndWnd, rmtWnd);
        if (!noCongestionWindow)
        {
            sendLimit = Math.Min(cwnd, sendLimit);
        }

        // The limit counts from the oldest unacknowledged segment. With sndUna 10, limit 4 and
        // sndNxt 13, one segment leaves as 13 and then the loop stops.
        while (Diff(sndNxt, sndUna + (uint)sendLimit) < 0 && sendQueue.First is { } next)
        {
            sendQueue.Remove(next);
            sendBuffer.AddLast(next);
            next.Ts = current;
            next.Sn = sndNxt++;
            next.ResendTs = current;
            next.Rto = rxRto;
            next.FastAck = 0;
            // Zero marks the segment as not yet sent, so the loop below transmits it in this same
            // flush.
            next.Xmit = 0;
        }

        int resendAfterSkips = fastResend > 0 ? fastResend : int.MaxValue;
        // Without no-delay, the first time-out gets an extra eighth: 200 ms becomes 225.
        int firstRtoPadding = noDelay == 0 ? rxRto >> 3 : 0;
        bool lost = false;
        bool fastResent = false;

        for (KcpSegment? segment = sendBuffer.First; segment is not null; segment = segment.Next)
        {
            bool send = false;
            if (segment.Xmit == 0)
            {
                send = true;
                segment.Xmit++;
                segment.Rto = rxRto;
                segment.ResendTs = current + (uint)(segment.Rto + firstRtoPadding);
            }
            else if (Diff(current, segment.ResendTs) >= 0)
            {
                send = true;
                segment.Xmit++;
                // Back-off after a time-out, from 200 ms with rxRto steady at 200: mode 0 gives
                // 400, 800; mode 1 gives 300, 450; mode 2 and above gives 300, 400.
                if (noDelay == 0)
                {
                    segment.Rto += Math.Max(segment.Rto, rxRto);
                }
                else
                {
                    int step = noDelay < 2 ? segment.Rto : rxRto;
                    segment.Rto += step / 2;
                }

                segment.ResendTs = current + (uint)segment.Rto;
                lost = true;
            }
            else if (segment.FastAck >= resendAfterSkips && segment.Xmit <= FastResendLimit)
            {
                // Enough later segments were acknowledged to presume this one missing before its
                // time-out. Rto is not raised, and the skip count starts again from zero.
                send = true;
                segment.Xmit++;
                segment.FastAck = 0;
                segment.ResendTs = current + (uint)segment.Rto;
                fastResent = true;
            }

            if (send)
            {
                // Stamped anew on each transmission, so the echoed time refers to this sending and
                // not to the first.
                segment.Ts = current;
                offset = Reserve(offset, HeaderSize + segment.Length);
                WriteHeader(offset, KcpCommand.Push, segment.Fragment, window, segment.Ts, segment.Sn, (uint)segment.Length);
                offset += HeaderSize;
                segment.Payload.CopyTo(buffer.AsSpan(offset));
                offset += segment.Length;
                if (segment.Xmit >= DeadLinkTransmissions)
                {
                    // Only a flag for the caller; sending goes on.
                    linkDead = true;
                }
            }
        }

        if (offset > 0)
        {
            output(buffer.AsSpan(0, offset));
        }

        // Comes last because it needs the outcome of the loop, and sndNxt must already count the
        // segments numbered above.
        AdjustCongestionWindow(fastResent, lost, resendAfterSkips);
    }

    // Sends the datagram built so far when the next piece would overflow the MTU; returns the new write offset.
    private int Reserve(int offset, int bytes)
    {
        // The test for a positive offset prevents an empty datagram. At MTU 1400, 58
        // acknowledgements fill 1392 bytes; the next would reach 1416, so the buffer goes out
        // first.
        if (offset > 0 && offset + bytes > mtu)
        {
            output(buffer.AsSpan(0, offset));
            return 0;
        }

        return offset;
    }

    /// <summary>
    /// Fills all 24 header bytes, leaving nothing stale in the reused buffer. The layout must match
    /// what Input reads. Every command carries rcvNxt, so each one also acknowledges all earlier
    /// segments.
    /// </summary>
    private void WriteHeader(int offset, KcpCommand cmd, byte frg, ushort window, uint ts, uint sn, uint length)
    {
        Span<byte> header = buffer.AsSpan(offset, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, conv);
        header[4] = (byte)cmd;
        header[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], window);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], length);
    }

    // While the peer's window is closed, ask for it after a growing wait.
    private void ScheduleWindowProbe()
    {
        if (rmtWnd != 0)
        {
            tsProbe = 0;
            probeWait = 0;
            return;
        }

        // The first flush that sees a closed window only starts the timer. Probes then follow
        // after waits of 7000, 10500, 15750 ms and so on, up to 120000.
        if (probeWait == 0)
        {
            probeWait = ProbeInitialMs;
            tsProbe = current + (uint)probeWait;
        }
        else if (Diff(current, tsProbe) >= 0)
        {
            probeWait = Math.Max(probeWait, ProbeInitialMs);
            probeWait = Math.Min(probeWait + probeWait / 2, ProbeLimitMs);
            tsProbe = current + (uint)probeWait;
            probe |= ProbeAskSend;
        }
    }

    /// <summary>
    /// Applies both penalties in order, so a time-out overrides a fast resend. With 20 segments in
    /// flight and a skip limit of 2, a fast resend sets ssthresh 10 and cwnd 12; a loss in the same
    /// flush then makes them 6 and 1.
    /// </summary>
    private void AdjustCongestionWindow(bool fastResent, bool lost, int resendAfterSkips)
    {
        if (fastResent)
        {
            int inflight = (int)(sndNxt - sndUna);
            ssthresh = Math.Max(inflight / 2, MinSlowStartThreshold);
            // Computed as long and capped, since the caller may choose a very large skip limit.
            cwnd = (int)Math.Min((long)ssthresh + resendAfterSkips, int.MaxValue / 2);
            incr = (int)Math.Min((long)cwnd * mss, int.MaxValue / 2);
        }

        if (lost)
        {
            ssthresh = Math.Max(cwnd / 2, MinSlowStartThreshold);
            cwnd = 1;
            incr = mss;
        }

        // cwnd starts at 0, which holds back all data under congestion control; this opens it to
        // one segment for the next flush.
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = mss;
        }
    }
}
