namespace Quillmere;

/// <summary>
/// The KCP session: the TCP session's receive framing, events and log texts over a <see cref="UdpSocket"/>. It
/// counts as connected once the UDP socket is connected; the timer thread drives the engine through <see cref="Update"/>.
/// </summary>
public class KcpClient : SocketClient
{
    private UdpSocket? client;

    /// <summary>Drives the KCP engine one step (timer thread) unless the transport has failed.</summary>
    public override void Update()
    {
        UdpSocket? transport;
        lock (m_syncRoot) transport = client;
        if (transport != null && !transport.error) transport.Update();
    }

    /// <summary>Closes the transport; the accumulator is kept.</summary>
    public override void OnRemove() => Close();

    /// <summary>Closes the previous transport, then connects a new one; events 101 or 100 are posted before it returns.</summary>
    public override void ConnectServer(string host, int port)
    {
        UdpSocket? old;
        UdpSocket? fresh = null;
        lock (m_syncRoot)
        {
            ResetAccumulator();
            this.host = host;
            this.port = port;
            old = client;
            // Each callback names its own transport, so that a replaced one is recognised and ignored.
            fresh = new UdpSocket(bytes => OnTransportMessage(fresh!, bytes), (status, text) => OnStatus(fresh!, status, text));
            client = fresh;
        }
        old?.Close();
        fresh.Connect(host, port);
    }

    /// <summary>A new socket and conversation on the same transport to the stored host and port; fails without a transport.</summary>
    public override void ReConnect()
    {
        UdpSocket? transport;
        lock (m_syncRoot) transport = client;
        if (transport == null) throw new InvalidOperationException("NET: KcpClient.ReConnect: there is no transport; connect first");
        transport.Connect(host, port);
    }

    /// <summary>Sends the payload after a 2-byte little-endian length as one KCP message; a payload above 65535 bytes fails.</summary>
    public override void WriteMessage(byte[] message)
    {
        var frame = BuildFrame(message);
        UdpSocket? transport;
        lock (m_syncRoot) transport = client;
        if (transport == null || !transport.Send(frame)) Util.LogError("client.connected----->>false   SocketClient WriteMessage");
    }

    /// <summary>Sends the bytes as they are as one KCP message when there is a transport.</summary>
    public override void WriteMessageNew(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        UdpSocket? transport;
        lock (m_syncRoot) transport = client;
        // An empty message carries nothing, as an empty write on TCP.
        if (transport != null && message.Length > 0) transport.Send(message);
    }

    /// <summary>Closes the transport; if it was connected, event 102 is posted before this returns.</summary>
    public override void Close()
    {
        var transport = TakeClient(null);
        if (transport == null) return;
        var live = transport.Connected && !transport.error;
        transport.Close();
        // Posted here rather than by the cut-off receive, so it can never land after a later connect's events.
        if (live) OnDisconnected(DisType.Exception, "the transport was closed");
    }

    /// <summary>Connects to the configured socket address and port.</summary>
    public override void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    private protected override void CloseForDisconnect() => TakeClient(null)?.Close();

    private UdpSocket? TakeClient(UdpSocket? expected)
    {
        lock (m_syncRoot)
        {
            var current = client;
            if (current == null || (expected != null && !ReferenceEquals(current, expected))) return null;
            client = null;
            return current;
        }
    }

    private void OnTransportMessage(UdpSocket transport, byte[] bytes)
    {
        lock (m_syncRoot)
        {
            if (!ReferenceEquals(client, transport)) return;
            OnReceive(bytes, bytes.Length);
        }
    }

    private void OnStatus(UdpSocket transport, string status, string text)
    {
        switch (status)
        {
            case "fail":
            case "connected":
                lock (m_syncRoot)
                {
                    if (!ReferenceEquals(client, transport)) return;
                    // A new conversation starts a new stream: bytes of an unfinished frame from the old one go.
                    ResetAccumulator();
                }
                OnConnect(transport);
                break;
            case "error":
                var taken = TakeClient(transport);
                if (taken == null) return;
                taken.Close();
                OnDisconnected(DisType.Exception, text);
                break;
        }
    }

    private static void OnConnect(UdpSocket transport)
    {
        if (transport.Connected)
        {
            NetworkEvents.AddEvent(Protocal.Connect, new ByteBuffer());
            Util.Log("socketclient------------ connect success");
        }
        else
        {
            Util.Log("socketclient------------ connect fail ");
            NetworkEvents.AddEvent(Protocal.ConnectFail, new ByteBuffer());
        }
    }
}
