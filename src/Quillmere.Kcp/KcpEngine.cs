using System.Buffers.Binary;

namespace Quillmere.Kcp;

/// <summary>One KCP conversation: reliable, ordered messages over a lossy datagram link; does no I/O and reads no clock.</summary>
/// <remarks>Not safe for concurrent use. Datagrams go out through the output callback during Update or Flush.</remarks>
public sealed partial class KcpEngine : IDisposable
{
    /// <summary>Size of a segment header in bytes.</summary>
    public const int HeaderSize = 24;

    /// <summary>Default maximum datagram size in bytes.</summary>
    public const int DefaultMtu = 1400;

    /// <summary>Smallest maximum datagram size accepted by <see cref="SetMtu"/>, in bytes.</summary>
    public const int MinMtu = 50;

    /// <summary>Result of <see cref="Receive"/> and <see cref="PeekSize"/> when no complete message is waiting.</summary>
    public const int NoMessage = -1;

    /// <summary>Result of <see cref="Receive"/> when the buffer is shorter than the next message.</summary>
    public const int BufferTooSmall = -3;

    /// <summary>Default send window in segments.</summary>
    public const int DefaultSendWindow = 32;

    /// <summary>Default (and smallest) receive window in segments.</summary>
    public const int DefaultReceiveWindow = 128;

    /// <summary>Default update interval in milliseconds.</summary>
    public const int DefaultIntervalMs = 100;

    /// <summary>Transmissions of one segment after which the link counts as dead.</summary>
    public const int DeadLinkTransmissions = 20;

    private const int RtoNoDelayMinMs = 30;
    private const int RtoMinMs = 100;
    private const int RtoDefaultMs = 200;
    private const int RtoMaxMs = 60000;
    private const int IntervalMinMs = 10;
    private const int IntervalMaxMs = 5000;
    private const int InitialSlowStartThreshold = 2; // segments
    private const int MinSlowStartThreshold = 2; // segments
    private const int ProbeInitialMs = 7000;
    private const int ProbeLimitMs = 120000;
    private const int FastResendLimit = 5; // transmissions after which fast resend gives way to the time-out
    private const int MaxWireWindow = ushort.MaxValue; // segments

    // Bits of `probe`: what window command the next flush must send.
    private const int ProbeAskSend = 1;
    private const int ProbeAskTell = 2;

    private readonly uint conv;
    private readonly Action<ReadOnlySpan<byte>> output;

    private readonly KcpSegmentList sendQueue = new();
    private readonly KcpSegmentList sendBuffer = new();
    private readonly KcpSegmentList receiveQueue = new();
    private readonly KcpSegmentList receiveBuffer = new();
    private readonly Stack<KcpSegment> pool = new();

    // Pending acknowledgements as (sn, ts) pairs.
    private uint[] ackList = new uint[64];
    private int ackCount;

    private byte[] buffer;
    private int mtu;
    private int mss;
    private bool disposed;

    private uint sndUna;
    private uint sndNxt;
    private uint rcvNxt;

    private int sndWnd = DefaultSendWindow;
    private int rcvWnd = DefaultReceiveWindow;
    private int rmtWnd = DefaultReceiveWindow;
    private int cwnd;
    private int incr;
    private int ssthresh = InitialSlowStartThreshold;
    private int probe;
    private uint tsProbe;
    private int probeWait;

    private int rxSrtt;
    private int rxRttVal;
    private int rxRto = RtoDefaultMs;
    private int rxMinRto = RtoMinMs;

    private uint current;
    private int interval = DefaultIntervalMs;
    private uint tsFlush = DefaultIntervalMs;
    private bool updated;

    private int noDelay;
    private int fastResend;
    private bool noCongestionWindow;
    private bool linkDead;

    /// <summary>Creates a conversation with the given id; output receives each datagram to send (valid only during the call).</summary>
    public KcpEngine(uint conversation, Action<ReadOnlySpan<byte>> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        conv = conversation;
        this.output = output;
        mtu = DefaultMtu;
        mss = mtu - HeaderSize;
        buffer = new byte[(mtu + HeaderSize) * 3];
    }

    /// <summary>The conversation id carried by every segment.</summary>
    public uint Conversation => conv;

    /// <summary>Maximum datagram size in bytes.</summary>
    public int Mtu => mtu;

    /// <summary>Maximum payload of one segment in bytes.</summary>
    public int Mss => mss;

    /// <summary>When true, sends form a byte stream (segments are filled up and carry no message boundaries).</summary>
    public bool StreamMode { get; set; }

    /// <summary>Current retransmission time-out in milliseconds.</summary>
    public int RetransmissionTimeoutMs => rxRto;

    /// <summary>Smoothed round-trip time in milliseconds (0 before the first measurement).</summary>
    public int SmoothedRttMs => rxSrtt;

    /// <summary>True once a segment was transmitted <see cref="DeadLinkTransmissions"/> times without acknowledgement.</summary>
    public bool IsLinkDead => linkDead;

    /// <summary>Reads the conversation id of a datagram; false when it is shorter than a segment header.</summary>
    public static bool TryReadConversation(ReadOnlySpan<byte> datagram, out uint conversation)
    {
        if (datagram.Length < HeaderSize)
        {
            conversation = 0;
            return false;
        }

        conversation = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        return true;
    }

    /// <summary>Queues one message (or, in stream mode, bytes) for sending; it leaves at the next Update or Flush.</summary>
    public KcpSendResult Send(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int merge = 0;
        KcpSegment? tail = StreamMode ? sendQueue.Last : null;
        if (tail is not null && tail.Length < mss)
        {
            merge = Math.Min(data.Length, mss - tail.Length);
        }

        int rest = data.Length - merge;
        int count = rest <= mss ? 1 : (rest + mss - 1) / mss;
        if (count >= DefaultReceiveWindow)
        {
            return KcpSendResult.TooLarge;
        }

        if (merge > 0)
        {
            tail!.EnsureCapacity(tail.Length + merge);
            data[..merge].CopyTo(tail.Data.AsSpan(tail.Length));
            tail.Length += merge;
            data = data[merge..];
        }

        if (StreamMode && data.Length == 0)
        {
            return KcpSendResult.Ok;
        }

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, mss);
            KcpSegment segment = Rent(size);
            data[..size].CopyTo(segment.Data);
            segment.Length = size;
            segment.Fragment = StreamMode ? (byte)0 : (byte)(count - i - 1);
            sendQueue.AddLast(segment);
            data = data[size..];
        }

        return KcpSendResult.Ok;
    }

    /// <summary>Size in bytes of the next complete message, or <see cref="NoMessage"/>.</summary>
    public int PeekSize()
    {
        KcpSegment? first = receiveQueue.First;
        if (first is null)
        {
            return NoMessage;
        }

        if (first.Fragment == 0)
        {
            return first.Length;
        }

        if (receiveQueue.Count < first.Fragment + 1)
        {
            return NoMessage;
        }

        int length = 0;
        for (KcpSegment? s = first; s is not null; s = s.Next)
        {
            length += s.Length;
            if (s.Fragment == 0)
            {
                break;
            }
        }

        return length;
    }

    /// <summary>Takes the next complete message into the buffer: its length in bytes, or <see cref="NoMessage"/> or <see cref="BufferTooSmall"/>.</summary>
    public int Receive(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int size = PeekSize();
        if (size < 0)
        {
            return NoMessage;
        }

        if (size > destination.Length)
        {
            return BufferTooSmall;
        }

        bool windowWasFull = receiveQueue.Count >= rcvWnd;
        int length = 0;
        while (receiveQueue.First is { } segment)
        {
            segment.Payload.CopyTo(destination[length..]);
            length += segment.Length;
            int fragment = segment.Fragment;
            receiveQueue.Remove(segment);
            Return(segment);
            if (fragment == 0)
            {
                break;
            }
        }

        MoveReceivedInOrder();

        // The peer stopped sending at our zero window; tell it the window reopened.
        if (windowWasFull && receiveQueue.Count < rcvWnd)
        {
            probe |= ProbeAskTell;
        }

        return length;
    }

    /// <summary>Number of segments not yet acknowledged: queued plus in flight.</summary>
    public int WaitSnd() => sendBuffer.Count + sendQueue.Count;

    /// <summary>Sets the maximum datagram size in bytes (at least <see cref="MinMtu"/>).</summary>
    public void SetMtu(int bytes)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, MinMtu);
        buffer = new byte[(bytes + HeaderSize) * 3];
        mtu = bytes;
        mss = bytes - HeaderSize;
    }

    /// <summary>Sets the send and receive windows in segments; a value of 0 or less leaves that window as it is.</summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        if (sendWindow > 0)
        {
            sndWnd = sendWindow;
        }

        if (receiveWindow > 0)
        {
            // A whole message must fit, and the window field on the wire has 16 bits.
            rcvWnd = Math.Clamp(receiveWindow, DefaultReceiveWindow, MaxWireWindow);
        }
    }

    /// <summary>Sets the update interval in milliseconds, clamped to 10..5000.</summary>
    public void SetInterval(int intervalMs) => interval = Math.Clamp(intervalMs, IntervalMinMs, IntervalMaxMs);

    /// <summary>Sets no-delay mode (0 off, 1 on, 2 on with gentler back-off), interval in milliseconds, fast resend after that many skipping acks (0 off), congestion control off.</summary>
    public void SetNoDelay(int noDelayMode, int intervalMs, int resend, bool noCongestionControl)
    {
        noDelay = Math.Max(noDelayMode, 0);
        rxMinRto = noDelay != 0 ? RtoNoDelayMinMs : RtoMinMs;
        SetInterval(intervalMs);
        fastResend = Math.Max(resend, 0);
        noCongestionWindow = noCongestionControl;
    }

    /// <summary>Releases the queued segments; the engine is unusable afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        sendQueue.Clear();
        sendBuffer.Clear();
        receiveQueue.Clear();
        receiveBuffer.Clear();
        pool.Clear();
        ackCount = 0;
    }

    private KcpSegment Rent(int payloadBytes)
    {
        KcpSegment segment = pool.Count > 0 ? pool.Pop() : new KcpSegment();
        segment.EnsureCapacity(Math.Max(payloadBytes, mss));
        segment.Length = 0;
        segment.Fragment = 0;
        segment.FastAck = 0;
        segment.Xmit = 0;
        return segment;
    }

    private void Return(KcpSegment segment) => pool.Push(segment);

    // Moves the in-order prefix of the receive buffer to the receive queue while the window allows.
    private void MoveReceivedInOrder()
    {
        while (receiveBuffer.First is { } segment && segment.Sn == rcvNxt && receiveQueue.Count < rcvWnd)
        {
            receiveBuffer.Remove(segment);
            receiveQueue.AddLast(segment);
            rcvNxt++;
        }
    }

    private int UnusedReceiveWindow() => receiveQueue.Count < rcvWnd ? rcvWnd - receiveQueue.Count : 0;

    // Signed distance between two 32-bit times or sequence numbers, correct across wrap-around.
    private static int Diff(uint later, uint earlier) => (int)(later - earlier);
}
