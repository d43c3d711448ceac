namespace Quillmere.Kcp;

/// <summary>One KCP segment with its send bookkeeping; pooled by its engine and linked into one list at a time.</summary>
internal sealed class KcpSegment
{
    /// <summary>Previous segment in the list holding this one.</summary>
    public KcpSegment? Prev;

    /// <summary>Next segment in the list holding this one.</summary>
    public KcpSegment? Next;

    /// <summary>Fragments still to follow in the message (0 for the last one).</summary>
    public byte Fragment;

    /// <summary>Sequence number.</summary>
    public uint Sn;

    /// <summary>Send timestamp in milliseconds (engine clock), echoed in the acknowledgement.</summary>
    public uint Ts;

    /// <summary>Time of the next retransmission in milliseconds (engine clock).</summary>
    public uint ResendTs;

    /// <summary>Current retransmission time-out of this segment in milliseconds.</summary>
    public int Rto;

    /// <summary>Acknowledgements of later segments seen since the last transmission.</summary>
    public int FastAck;

    /// <summary>Number of transmissions so far.</summary>
    public int Xmit;

    /// <summary>Payload length in bytes.</summary>
    public int Length;

    /// <summary>Payload storage; at least <see cref="Length"/> bytes.</summary>
    public byte[] Data = [];

    /// <summary>The payload bytes.</summary>
    public Span<byte> Payload => Data.AsSpan(0, Length);

    /// <summary>Makes room for a payload of the given size in bytes, keeping the current bytes.</summary>
    public void EnsureCapacity(int bytes)
    {
        if (Data.Length < bytes)
        {
            Array.Resize(ref Data, bytes);
        }
    }
}
