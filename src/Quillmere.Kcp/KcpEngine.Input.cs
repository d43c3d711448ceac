/*
 * Applies received datagrams to the state that Flush later sends from. Input walks the segments of
 * a datagram: each valid header updates the peer's window and releases acknowledged segments, then
 * its command is handled. Nothing is sent here; acknowledgements and window replies are only noted
 * in ackList and probe for the next flush. Round-trip times are measured against the time given to
 * the last Update.
 */
using System.Buffers.Binary;

namespace Quillmere.Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Takes one received datagram; malformed input is rejected with a result, never an exception.</summary>
    public KcpInputResult Input(ReadOnlySpan<byte> datagram)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (datagram.Length < HeaderSize)
        {
            return KcpInputResult.Truncated;
        }

        uint previousUna = sndUna;
        bool sawAck = false;
        uint maxAck = 0;
        KcpInputResult result = KcpInputResult.Ok;

        while (datagram.Length > 0)
        {
            if (datagram.Length < HeaderSize)
            {
                // Segments handled before the bad one keep their effect; only the rest of the
                // datagram is dropped.
                result = KcpInputResult.Truncated;
                break;
            }

            uint segmentConv = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
            byte cmd = datagram[4];
            byte frg = datagram[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(datagram[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(datagram[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            datagram = datagram[HeaderSize..];

            if (segmentConv != conv)
            {
                result = KcpInputResult.WrongConversation;
                break;
            }

            // Compared unsigned, so a length above int.MaxValue is rejected here, before the casts
            // to int below.
            if (len > (uint)datagram.Length)
            {
                result = KcpInputResult.LengthBeyondData;
                break;
            }

            if (cmd < (byte)KcpCommand.Push || cmd > (byte)KcpCommand.WindowTell)
            {
                result = KcpInputResult.UnknownCommand;
                break;
            }

            ReadOnlySpan<byte> payload = datagram[..(int)len];
            datagram = datagram[(int)len..];

            // Window and una count for every command, not just acknowledgements. sndUna is
            // refreshed right away because AcknowledgeOne checks its range against it.
            rmtWnd = wnd;
            AcknowledgeUpTo(una);
            UpdateSendUna();

            switch ((KcpCommand)cmd)
            {
                case KcpCommand.Ack:
                    int rtt = Diff(current, ts);
                    // A timestamp ahead of the local time gives a negative value and is not
                    // measured, but the acknowledgement still counts.
                    if (rtt >= 0)
                    {
                        UpdateRtt(rtt);
                    }

                    AcknowledgeOne(sn);
                    UpdateSendUna();
                    if (!sawAck)
                    {
                        sawAck = true;
                        maxAck = sn;
                    }
                    else if (Diff(sn, maxAck) > 0)
                    {
                        maxAck = sn;
                    }

                    break;

                case KcpCommand.Push:
                    if (Diff(sn, rcvNxt + (uint)rcvWnd) < 0)
                    {
                        // Old duplicates are acknowledged again, since the earlier acknowledgement
                        // may have been lost and the peer would keep resending. With rcvNxt 10 and
                        // rcvWnd 128, segments 10 to 137 are taken, 9 is only acknowledged, and
                        // 138 is ignored.
                        PushAck(sn, ts);
                        if (Diff(sn, rcvNxt) >= 0)
                        {
                            AcceptData(sn, frg, ts, payload);
                        }
                    }

                    break;

                case KcpCommand.WindowAsk:
                    probe |= ProbeAskTell;
                    break;

                case KcpCommand.WindowTell:
                    // The window field was taken above.
                    break;
            }
        }

        if (sawAck)
        {
            // Runs once per datagram with its highest acknowledged number, so several
            // acknowledgements arriving together count as one skip.
            CountSkips(maxAck);
        }

        // The window grows at most one time per datagram, and only if the oldest unacknowledged
        // number advanced.
        if (Diff(sndUna, previousUna) > 0)
        {
            GrowCongestionWindow();
        }

        return result;
    }

    /// <summary>
    /// Keeps a smoothed time and deviation in integer arithmetic. With interval 100, a first sample
    /// of 80 gives 80 and 40, so the time-out is 80 + 160 = 240. A second sample of 120 gives 85
    /// and 40, so 245.
    /// </summary>
    private void UpdateRtt(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttVal = (3 * rxRttVal + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            if (rxSrtt < 1)
            {
                // Zero means no measurement yet, so a smoothed value must not fall to it.
                rxSrtt = 1;
            }
        }

        int rto = rxSrtt + Math.Max(interval, 4 * rxRttVal);
        rxRto = Math.Clamp(rto, rxMinRto, RtoMaxMs);
    }

    /// <summary>
    /// Relies on sendBuffer being in sequence order. With nothing in flight, sndUna equals sndNxt.
    /// </summary>
    private void UpdateSendUna() => sndUna = sendBuffer.First is { } first ? first.Sn : sndNxt;

    // Drops every in-flight segment below una: the peer has all of them.
    private void AcknowledgeUpTo(uint una)
    {
        while (sendBuffer.First is { } segment && Diff(una, segment.Sn) > 0)
        {
            sendBuffer.Remove(segment);
            Return(segment);
        }
    }

    /// <summary>
    /// Releases a single segment, which may leave a gap behind older ones. Numbers outside sndUna
    /// up to, but not including, sndNxt are ignored.
    /// </summary>
    private void AcknowledgeOne(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0)
        {
            return;
        }

        for (KcpSegment? segment = sendBuffer.First; segment is not null; segment = segment.Next)
        {
            if (segment.Sn == sn)
            {
                sendBuffer.Remove(segment);
                Return(segment);
                break;
            }

            // The list has passed the place where sn would be, so it was acknowledged earlier.
            if (Diff(sn, segment.Sn) < 0)
            {
                break;
            }
        }
    }

    // Every in-flight segment older than the newest acknowledged one was skipped once more.
    private void CountSkips(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0)
        {
            return;
        }

        // With 5, 6 and 8 in flight and 7 acknowledged, 5 and 6 gain a skip and 8 does not. Flush
        // compares this count with the fast resend limit.
        for (KcpSegment? segment = sendBuffer.First; segment is not null; segment = segment.Next)
        {
            if (Diff(sn, segment.Sn) < 0)
            {
                break;
            }

            if (segment.Sn != sn)
            {
                segment.FastAck++;
            }
        }
    }

    /// <summary>
    /// cwnd counts segments, while incr tracks the same window in bytes so that growth can be
    /// fractional. Below ssthresh each call adds a whole segment.
    /// </summary>
    private void GrowCongestionWindow()
    {
        if (cwnd >= rmtWnd)
        {
            return;
        }

        if (cwnd < ssthresh)
        {
            cwnd++;
            incr += mss;
        }
        else
        {
            if (incr < mss)
            {
                incr = mss;
            }

            // At mss 1376, cwnd 4 and incr 5504, this adds 344 + 86 = 430 bytes. cwnd stays 4
            // until incr reaches 6880, the size of five segments.
            incr += mss * mss / incr + mss / 16;
            if ((cwnd + 1) * mss <= incr)
            {
                cwnd = (incr + mss - 1) / mss;
            }
        }

        if (cwnd > rmtWnd)
        {
            cwnd = rmtWnd;
            incr = rmtWnd * mss;
        }
    }

    /// <summary>
    /// Each entry takes two slots, so the initial 64 hold 32 acknowledgements and the 33rd doubles
    /// the array. Flush empties the list by resetting ackCount.
    /// </summary>
    private void PushAck(uint sn, uint ts)
    {
        if ((ackCount + 1) * 2 > ackList.Length)
        {
            Array.Resize(ref ackList, ackList.Length * 2);
        }

        ackList[ackCount * 2] = sn;
        ackList[ackCount * 2 + 1] = ts;
        ackCount++;
    }

    // Files a data segment into the receive buffer by sequence number, dropping duplicates.
    private void AcceptData(uint sn, byte frg, uint ts, ReadOnlySpan<byte> payload)
    {
        if (Diff(sn, rcvNxt + (uint)rcvWnd) >= 0 || Diff(sn, rcvNxt) < 0)
        {
            return;
        }

        // Searches backwards from the newest segment for the closest older one. With 11 and 14
        // held, 12 gets anchor 11; anchor ends null if no held segment is older. A duplicate
        // returns before a segment is rented.
        KcpSegment? anchor = receiveBuffer.Last;
        while (anchor is not null)
        {
            if (anchor.Sn == sn)
            {
                return;
            }

            if (Diff(sn, anchor.Sn) > 0)
            {
                break;
            }

            anchor = anchor.Prev;
        }

        KcpSegment segment = Rent(payload.Length);
        // Copied because the span belongs to the caller, while the segment may wait long for a gap
        // to close.
        payload.CopyTo(segment.Data);
        segment.Length = payload.Length;
        segment.Sn = sn;
        segment.Ts = ts;
        segment.Fragment = frg;
        receiveBuffer.InsertAfter(anchor, segment);
        // This arrival may fill the gap: if 11 and 12 are held and 10 arrives, all three move on,
        // as far as the receive queue has room.
        MoveReceivedInOrder();
    }
}
