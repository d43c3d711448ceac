using System.Net;
using System.Net.Sockets;
using Quillmere.Kcp;

namespace Quillmere;

/// <summary>
/// One UDP socket and one KCP conversation with the game server. Datagrams arrive on I/O threads and wait in a
/// switch queue; the timer thread feeds them to the engine, drives it and hands each complete message on.
/// </summary>
public sealed class UdpSocket
{
    /// <summary>The conversation id of every KCP conversation.</summary>
    public const uint ConversationId = 123;

    // Consecutive failed receives after which the socket counts as broken rather than briefly unlucky.
    private const int MaxFailedReceives = 100;

    private static readonly DateTime utc_time = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // The engine is not safe for concurrent use: sends, engine steps and replacements all take this lock.
    private readonly object m_lock = new();
    private readonly Action<byte[]> evHandler;
    private readonly Action<string, string> eventAction;
    private readonly SwitchQueue<byte[]> mRecvQueue = new(128);
    private UdpClient? mUdpClient;
    private IPEndPoint? mIPEndPoint;
    private IPEndPoint? mSvrEndPoint;
    private KcpEngine? mKcp;
    private bool mNeedUpdateFlag;
    private uint mNextUpdateTime;
    private bool m_error;
    private bool m_connected;

    /// <summary>Creates a transport that passes each KCP message to handler and each status report to eventAction.</summary>
    public UdpSocket(Action<byte[]> handler, Action<string, string> eventAction)
    {
        evHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        this.eventAction = eventAction ?? throw new ArgumentNullException(nameof(eventAction));
    }

    /// <summary>True once beginning a receive failed; the engine is no longer driven.</summary>
    public bool error
    {
        get { lock (m_lock) return m_error; }
    }

    /// <summary>True while the current socket is connected to the server and not closed.</summary>
    public bool Connected
    {
        get { lock (m_lock) return m_connected; }
    }

    /// <summary>The sender of the last datagram received, or null.</summary>
    public IPEndPoint? RemoteEndPoint
    {
        get { lock (m_lock) return mIPEndPoint; }
    }

    /// <summary>The server's address and port, or null before the first connect.</summary>
    public IPEndPoint? ServerEndPoint
    {
        get { lock (m_lock) return mSvrEndPoint; }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded, in their low 32 bits.</summary>
    public static uint iclock() => unchecked((uint)(long)Math.Round((DateTime.UtcNow - utc_time).TotalMilliseconds));

    /// <summary>Closes the previous socket and conversation, connects a new socket and reports "connected" or "fail".</summary>
    public void Connect(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException("NET: UdpSocket.Connect: \"" + host + "\" is not a numeric IPv4 address", nameof(host));
        var endPoint = new IPEndPoint(address, port);
        UdpClient udp;
        var connected = true;
        lock (m_lock)
        {
            // Its late datagrams and failure reports must never reach the new conversation.
            CloseSocket();
            mSvrEndPoint = endPoint;
            udp = new UdpClient(AddressFamily.InterNetwork);
            mUdpClient = udp;
            m_error = false;
            try
            {
                udp.Connect(endPoint);
            }
            catch (SocketException)
            {
                connected = false;
            }
            if (connected)
            {
                init_kcp(udp);
                m_connected = true;
            }
        }
        if (!connected)
        {
            eventAction("fail", "");
            return;
        }
        _ = ReceiveLoop(udp);
        bool report;
        lock (m_lock) report = !m_error && ReferenceEquals(mUdpClient, udp);
        if (report) eventAction("connected", "");
    }

    /// <summary>Queues the bytes as one KCP message; false when there is no live conversation; a message too large for the window fails.</summary>
    public bool Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (m_lock)
        {
            if (mKcp == null || !m_connected) return false;
            if (mKcp.Send(bytes) == KcpSendResult.TooLarge)
            {
                throw new ArgumentException(
                    "NET: UdpSocket.Send: a message of " + bytes.Length + " bytes needs more KCP fragments than the receive window holds",
                    nameof(bytes));
            }
            mNeedUpdateFlag = true;
            return true;
        }
    }

    /// <summary>One engine step at the current time.</summary>
    public void Update() => update(iclock());

    /// <summary>Feeds the received datagrams to the engine, delivers complete messages and updates the engine when due.</summary>
    public void update(uint current)
    {
        lock (m_lock)
        {
            if (mKcp == null || m_error) return;
            process_recv_queue();
            // Wrap-safe: due when current is at or after the scheduled time on the 32-bit circle.
            if (mNeedUpdateFlag || unchecked((int)(current - mNextUpdateTime)) >= 0)
            {
                mKcp.Update(current);
                mNextUpdateTime = mKcp.Check(current);
                mNeedUpdateFlag = false;
            }
        }
    }

    /// <summary>Closes the socket and ends its conversation; its pending receive reports nothing.</summary>
    public void Close()
    {
        lock (m_lock) CloseSocket();
    }

    private void process_recv_queue()
    {
        var kcp = mKcp!;
        mRecvQueue.Switch();
        while (!mRecvQueue.Empty())
        {
            kcp.Input(mRecvQueue.Pop());
            mNeedUpdateFlag = true;
            // An empty message has size 0; it is taken and dropped, so it cannot block the ones behind it.
            for (var size = kcp.PeekSize(); size >= 0; size = kcp.PeekSize())
            {
                var message = new byte[size];
                if (kcp.Receive(message) > 0) evHandler(message);
            }
        }
    }

    private void init_kcp(UdpClient udp)
    {
        var kcp = new KcpEngine(ConversationId, data => Output(udp, data));
        kcp.SetNoDelay(1, 30, 2, true);
        kcp.SetWindowSize(128, 128);
        mKcp = kcp;
        mRecvQueue.Clear();
        // The first step updates the engine whatever the clock says.
        mNeedUpdateFlag = true;
        mNextUpdateTime = 0;
    }

    private static void Output(UdpClient udp, ReadOnlySpan<byte> datagram)
    {
        try
        {
            udp.Client.Send(datagram);
        }
        catch (SocketException e)
        {
            // A refused or lost datagram is the engine's to resend; it must not break the step.
            Console.WriteLine("UdpSocket send: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void CloseSocket()
    {
        m_connected = false;
        mKcp?.Dispose();
        mKcp = null;
        mUdpClient?.Dispose();
        mRecvQueue.Clear();
    }

    private bool IsCurrent(UdpClient udp)
    {
        lock (m_lock) return m_connected && ReferenceEquals(mUdpClient, udp);
    }

    private async Task ReceiveLoop(UdpClient udp)
    {
        var failures = 0;
        // The socket is connected, so every datagram comes from the server: receiving into one buffer on the socket
        // itself leaves only the datagram's copy behind, not a task, a result and an address for each.
        var buffer = new byte[65536];
        var from = (IPEndPoint?)udp.Client.RemoteEndPoint;
        while (true)
        {
            ValueTask<int> receiving;
            try
            {
                receiving = udp.Client.ReceiveAsync(buffer.AsMemory(), SocketFlags.None);
            }
            catch (Exception e)
            {
                OnReceiveBroken(udp, e);
                return;
            }
            try
            {
                var length = await receiving.ConfigureAwait(false);
                failures = 0;
                lock (m_lock)
                {
                    if (!m_connected || !ReferenceEquals(mUdpClient, udp)) return;
                    mIPEndPoint = from;
                    if (length > 0) mRecvQueue.Push(buffer.AsSpan(0, length).ToArray());
                }
            }
            catch (Exception e)
            {
                // Cut short by our own close or replacement: nothing to report.
                if (!IsCurrent(udp)) return;
                if (e is ObjectDisposedException || ++failures >= MaxFailedReceives)
                {
                    OnReceiveBroken(udp, e);
                    return;
                }
                // For example an unreachable-port notice; receiving goes on.
                Console.WriteLine("UdpSocket receive: " + e.Message);
            }
        }
    }

    private void OnReceiveBroken(UdpClient udp, Exception e)
    {
        lock (m_lock)
        {
            if (!m_connected || !ReferenceEquals(mUdpClient, udp)) return;
            m_error = true;
        }
        Console.WriteLine("UdpSocket receive: " + e);
        eventAction("error", e.ToString());
    }
}
